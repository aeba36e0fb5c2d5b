/*
 * Drives ChnageSub by direct calls on a hand-built panel joined to a real EconomySystem, without
 * the menu scene. Make seeds the store, builds the objects and steps once, so the controller has
 * started before a test pages or buys. The tests then compare what is visible, what the store
 * holds and what the labels say. Each call of Make has its own host and store, so nothing carries
 * over unless a test copies it.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The submarine selection controller on a small rig: four models, the lock, the price and the buy
/// button, and the coin balance.</summary>
public class SubmarineSelectionTests
{
    /// <summary>
    /// Indexed like the submarines; the first has price 0 and is owned from the start.
    /// </summary>
    private static readonly int[] Prices = { 0, 2000, 5000, 9000 };

    private sealed class Rig
    {
        public TestHost Host = null!;
        public ChnageSub Sub = null!;
        public EconomySystem Economy = null!;
        public SceneObject Lock = null!, Buy = null!;
        public Label Price = null!, Coins = null!;
        public SettingsStore Store => Host.Store;
        /// <summary>
        /// Index of the first visible model, or -1 when none is. It cannot notice a second visible
        /// model, which is why the tests check VisibleCount beside it.
        /// </summary>
        public int Shown => Array.FindIndex(Sub.submarines, s => s.ActiveSelf);
        public int VisibleCount => Sub.submarines.Count(s => s.ActiveSelf);
    }

    private static Rig Make(Action<SettingsStore>? store = null)
    {
        var r = new Rig { Host = new TestHost(rethrow: true) };
        store?.Invoke(r.Host.Store);
        r.Host.Build(e =>
        {
            var eco = e.CreateObject("Economy");
            r.Economy = eco.AddComponent<EconomySystem>();
            r.Coins = e.CreateObject("CoinText", eco).AddComponent<Label>();
            r.Economy.cointext = r.Coins;
            var panel = e.CreateObject("SubSelection");
            r.Sub = panel.AddComponent<ChnageSub>();
            r.Sub.submarines = Enumerable.Range(0, 4).Select(i =>
            {
                var m = e.CreateObject("Submarine" + i, panel);
                // Every model starts hidden, so the one found visible later was shown by the
                // controller.
                m.Hide();
                return m;
            }).ToArray();
            r.Lock = e.CreateObject("Lock", panel);
            r.Buy = e.CreateObject("Buy", panel);
            r.Lock.Hide();
            r.Buy.Hide();
            r.Price = e.CreateObject("Price", r.Buy).AddComponent<Label>();
            r.Sub.lockedImg = r.Lock;
            r.Sub.buyBtn = r.Buy;
            r.Sub.subPriceText = r.Price;
            r.Sub.subPrice = Prices;
        });
        r.Host.Step();
        return r;
    }

    [Fact]
    public void FreshInstall_OwnsTheFirst_AndShowsLockAndPriceOnTheOthers()
    {
        var r = Make();
        // The controller itself writes the ownership of the first submarine on its first start;
        // the test seeded nothing.
        Assert.Equal(1, r.Store.GetInt("LockedSub0"));
        Assert.Equal(0, r.Shown);
        Assert.False(r.Lock.ActiveSelf);
        for (int i = 1; i <= 3; i++)
        {
            r.Sub.NextSub();
            Assert.Equal(i, r.Shown);
            Assert.Equal(1, r.VisibleCount);
            Assert.Equal(i, r.Store.GetInt("subselected"));   // stored at once, although locked
            Assert.True(r.Lock.ActiveSelf);
            Assert.True(r.Buy.ActiveSelf);
            Assert.Equal(Prices[i].ToString(System.Globalization.CultureInfo.InvariantCulture), r.Price.Text);
        }
        // Three steps back from index 3 reach the owned submarine 0, where lock and buy button
        // must go away again.
        r.Sub.PreviousSub();
        r.Sub.PreviousSub();
        r.Sub.PreviousSub();
        Assert.False(r.Lock.ActiveSelf);
        Assert.False(r.Buy.ActiveSelf);
    }

    [Theory]
    [InlineData(2500, true, 500)]
    [InlineData(2000, true, 0)]      // exactly enough
    [InlineData(1999, false, 1999)]  // one short
    [InlineData(100000, true, 98000)]
    public void Buying_PaysThroughTheBalance_OnlyWhenItCoversThePrice(int coins, bool bought, int after)
    {
        var r = Make(s => s.SetInt("coins", coins));
        // Paging to index 1 puts the 2000 submarine on show, as PurchasedSub buys the current one.
        // With 2500 coins 500 remain; with 1999 nothing is taken.
        r.Sub.NextSub();
        r.Sub.PurchasedSub();

        Assert.Equal(bought, r.Sub.IsOwned(1));
        Assert.Equal(bought ? 1 : 0, r.Store.GetInt("LockedSub1"));
        // The balance lives in three places, the economy's field, the store and the label, and a
        // purchase has to keep them equal.
        Assert.Equal(after, r.Economy.coins);
        Assert.Equal(after, r.Store.GetInt("coins"));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Coins.Text);
        Assert.Equal(!bought, r.Lock.ActiveSelf);
        Assert.Equal(!bought, r.Buy.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false, 0)]   // backward at the first: stays, stores 0 again
    [InlineData(3, true, 3)]    // forward at the last: stays, stores 3 again
    public void PagingPastAnEnd_KeepsTheIndex_ButStoresAndRefreshesAgain(int at, bool forward, int stored)
    {
        var r = Make();
        for (int i = 0; i < at; i++) r.Sub.NextSub();
        // 99 is no submarine's index and the lock is hidden by hand, so finding the right values
        // afterwards proves that the blocked press wrote and refreshed them again.
        r.Store.SetInt("subselected", 99);
        r.Lock.Hide();

        if (forward) r.Sub.NextSub(); else r.Sub.PreviousSub();

        Assert.Equal(at, r.Sub.currentSub);
        Assert.Equal(at, r.Shown);
        Assert.Equal(1, r.VisibleCount);
        Assert.Equal(stored, r.Store.GetInt("subselected"));
        Assert.Equal(at != 0, r.Lock.ActiveSelf);   // the lock display is refreshed
        Assert.Contains(r.Host.Log.Lines, l => l.Contains("previous Sub" + at, StringComparison.Ordinal));
    }

    [Fact]
    public void ReopeningAfterAVisitThatEndedOnTwo_ShowsZero_AndKeepsTwoStoredUntilAPagePress()
    {
        // The stored choice is not read back into the screen: it opens at 0, and the first page
        // press then overwrites the 2 with 1.
        var r = Make(s => s.SetInt("subselected", 2));
        Assert.Equal(0, r.Shown);
        Assert.Equal(2, r.Store.GetInt("subselected"));
        r.Sub.NextSub();
        Assert.Equal(1, r.Store.GetInt("subselected"));
    }

    [Fact]
    public void Ownership_OutlivesTheScreen()
    {
        var r = Make(s => { s.SetInt("coins", 6000); });
        r.Sub.NextSub();
        r.Sub.NextSub();
        r.Sub.PurchasedSub();
        // A second rig has a new, empty store, so copying this single key shows that ownership
        // rests on it alone.
        var again = Make(s => { s.SetInt("LockedSub2", r.Store.GetInt("LockedSub2")); });
        again.Sub.NextSub();
        again.Sub.NextSub();
        Assert.False(again.Lock.ActiveSelf);
        // 6000 coins less the 5000 of submarine 2.
        Assert.Equal(1000, r.Store.GetInt("coins"));
    }
}
