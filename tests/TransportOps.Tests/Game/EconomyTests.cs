/*
 * Checks what an empty store yields for the player's starting values, and that a change to the
 * coin balance reaches the store, the component's own field and the label together.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game;

public class EconomyTests
{
    /// <summary>
    /// Nothing has been stored, so each value is the default handed to GetInt, or 0 where none is
    /// given. The last two lines pin the exact text of the numbered keys, since saved games are
    /// looked up by it.
    /// </summary>
    [Fact]
    public void FreshInstall_ReadsTheDocumentedDefaults()
    {
        var s = new SettingsStore(null);
        Assert.Equal(1, s.GetInt(GameConstants.currentLevelPref, StoreKeys.SelectedLevelDefault));
        Assert.Equal(1, s.GetInt(GameConstants.unlockLevelPref, StoreKeys.UnlockLevelDefault));
        Assert.Equal(0, s.GetInt(GameConstants.COINS));
        Assert.Equal(0, s.GetInt(StoreKeys.XP));
        Assert.Equal(1, s.GetInt(StoreKeys.RateIt, StoreKeys.RateItDefault));
        Assert.Equal(0, s.GetInt(GameConstants.tutorial));
        Assert.Equal("LockedSub3", StoreKeys.LockedSub(3));
        Assert.Equal("unLockTruck1", StoreKeys.UnlockTruck(1));
    }

    /// <summary>
    /// SetCoins adds its argument to the balance. Debt is allowed, as 300 - 500 gives -200, and
    /// sums beyond an int stop at its ends.
    /// </summary>
    [Theory]
    [InlineData(300, -500, -200, "-200")]
    [InlineData(0, 1000, 1000, "1000")]
    [InlineData(int.MaxValue, 1, int.MaxValue, "2147483647")]
    [InlineData(int.MinValue + 5, -3000, int.MinValue, "-2147483648")]
    public void SetCoins_StoresAndShowsTheNewTotal(int start, int add, int total, string shown)
    {
        var host = new TestHost(rethrow: true);
        host.Store.SetInt("coins", start);
        EconomySystem eco = null!;
        host.Build(e =>
        {
            var o = e.CreateObject("Economy");
            eco = o.AddComponent<EconomySystem>();
            eco.cointext = e.CreateObject("CoinText", o).AddComponent<Label>();
        });
        // No frame has been stepped yet, so the instance must already be set while the scene is
        // being built.
        Assert.Same(eco, EconomySystem.instance);
        Assert.Equal(start, eco.GetCoins());
        eco.SetCoins(add);
        Assert.Equal(total, host.Store.GetInt("coins"));
        Assert.Equal(total, eco.coins);
        Assert.Equal(shown, eco.cointext!.Text);
    }
}
