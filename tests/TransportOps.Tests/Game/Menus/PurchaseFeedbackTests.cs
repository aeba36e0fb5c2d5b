/*
 * Drives the submarine and truck selections inside a full menu scene and checks how a buy button
 * looks and what a press on it does. Open seeds the balance, brings one shop to its first priced
 * item and hands back the button, its feedback component and two delegates that read ownership and
 * balance afresh on each call. The two theories sit on either side of the price: one unit short,
 * then exactly enough. The last test covers the paging arrows and the price texts of the submarine
 * row.
 */
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The shops in the real menu tell the player when the balance is short: the buy button looks
/// disabled, and a press says so with a notice and a buzz and buys nothing.</summary>
public class PurchaseFeedbackTests
{
    public enum Shop { Submarine, Truck }

    private static (MenuScene M, Button Buy, PurchaseFeedback Feedback, Func<bool> Owned, Func<int> Balance) Open(Shop shop, int balance)
    {
        // The same amount goes into coins and XP, so one parameter serves both shops although they
        // charge different currencies.
        var m = new MenuScene(s =>
        {
            s.SetInt(GameConstants.WelcomeBonus, 0);
            s.SetInt(Constants.DAILY_BONUS_DONT_SHOW_AGAIN, 0);
            s.SetInt(GameConstants.COINS, balance);
            s.SetInt(StoreKeys.XP, balance);
        });
        if (shop == Shop.Submarine)
        {
            m.Menu.playButton();
            m.Step();
            m.R.Submarines.Next.Click();   // submarine 1, 3000 coins
            m.Step();
            return (m, m.R.Submarines.Buy, m.R.SubSelection.GetComponent<PurchaseFeedback>()!,
                () => m.R.Submarines.Controller.IsOwned(1), () => m.Store.GetInt(GameConstants.COINS));
        }
        // The truck shop is reached by swapping the panels directly, without going through the
        // missions screen first.
        m.R.MainScreen.Hide();
        m.R.TruckSelection.Show();
        m.Step();
        m.R.Trucks.Forward.Click();         // truck 1, 1500 XP
        m.Step();
        return (m, m.R.Trucks.Buy, m.R.TruckSelection.GetComponent<PurchaseFeedback>()!,
            () => m.R.Trucks.Controller.IsOwned(1), () => m.Store.GetInt(StoreKeys.XP));
    }

    /// <summary>
    /// Each balance is one below the price: 2999 against 3000 coins, 1499 against 1500 XP.
    /// </summary>
    [Theory]
    [InlineData(Shop.Submarine, 2999, "Not enough coins")]
    [InlineData(Shop.Truck, 1499, "Not enough XP")]
    public void UnaffordablePurchase_LooksDisabled_SaysSoWithABuzz_AndBuysNothing(Shop shop, int balance, string notice)
    {
        var (m, buy, feedback, owned, left) = Open(shop, balance);
        Assert.Equal(PurchaseFeedback.DimTint, buy.NormalTint);
        Assert.True(buy.Owner.Find("Text")!.GetComponent<Label>()!.Opacity < 1);
        Assert.False(feedback.NoticeShown);

        // The button is only dimmed; it must still take the press, or the notice could never
        // appear.
        buy.Click();
        m.Step();
        Assert.False(owned());
        Assert.Equal(balance, left());
        Assert.True(feedback.NoticeShown);
        Assert.Equal(notice, feedback.noticeText!.Text);
        Assert.Equal(1, feedback.buzz!.PlayCount);

        m.Host.StepSeconds(PurchaseFeedback.NoticeSeconds + 0.2);
        Assert.False(feedback.NoticeShown);
    }

    [Theory]
    [InlineData(Shop.Submarine, 3000)]
    [InlineData(Shop.Truck, 1500)]
    public void AffordablePurchase_LooksReady_AndBuysWithoutANotice(Shop shop, int balance)
    {
        var (m, buy, feedback, owned, left) = Open(shop, balance);
        Assert.Equal(Color.White, buy.NormalTint);
        buy.Click();
        m.Step();
        Assert.True(owned());
        // A balance equal to the price is enough, and the whole of it is spent: 3000 - 3000 = 0.
        Assert.Equal(0, left());
        Assert.False(feedback.NoticeShown);
        Assert.Equal(0, feedback.buzz!.PlayCount);
    }

    [Fact]
    public void SubmarineRow_DimsTheArrowAtEachEnd_AndGivesOnePriceEverywhere()
    {
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0));
        m.Menu.playButton();
        m.Step();
        var parts = m.R.Submarines;
        Assert.Equal(PurchaseFeedback.DimTint, parts.Previous.NormalTint);
        Assert.Equal(Color.White, parts.Next.NormalTint);
        // Three clicks lead from submarine 0 to submarine 3, the last one, where the forward arrow
        // must dim.
        for (int i = 0; i < 3; i++) parts.Next.Click();
        m.Step();
        Assert.Equal(3, parts.Controller.currentSub);
        Assert.Equal(PurchaseFeedback.DimTint, parts.Next.NormalTint);
        Assert.Equal(Color.White, parts.Previous.NormalTint);

        var caption = m.R.SubForwardButton.Owner.Find("Text")!.GetComponent<Label>()!.Text;
        Assert.Equal("10000", parts.Price.Text);
        Assert.Equal("Locked: 10000", caption);
    }
}
