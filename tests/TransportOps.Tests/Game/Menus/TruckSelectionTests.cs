/*
 * Drives the test controller by direct calls on a hand-built screen and steps time where a change
 * of truck has to run. Such a change takes about two seconds: the animator leaves, the model is
 * swapped after one second, and the paging buttons work again after another. Index, lock panel and
 * price text change at once, without waiting for the swap. Purchases are paid from the XP value in
 * the store, and a watched video adds to it only if this screen asked for it.
 */
using System.Globalization;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The truck selection controller <c>test</c> on a small rig: the screen object with its animator,
/// the paging buttons, three truck models, the lock panel and the XP text.</summary>
public class TruckSelectionTests
{
    /// <summary>
    /// XP price by truck index; the first truck is owned from the start.
    /// </summary>
    private static readonly int[] Prices = { 0, 500, 1500 };

    private sealed class Rig
    {
        public TestHost Host = null!;
        public test T = null!;
        public Animator Anim = null!;
        public Button Left = null!, Right = null!;
        public Label XP = null!, BuyText = null!;
        public AudioSource Click = null!;
        public SceneObject Panel = null!, Menu = null!;
        public SettingsStore Store => Host.Store;
        public int Clicks => Click.PlayCount;
        /// <summary>
        /// Index of the first visible truck, which lags behind truckNo while a change is running.
        /// </summary>
        public int Shown => Array.FindIndex(T.totalobjects, o => o.ActiveSelf);
    }

    /// <summary>
    /// XP is written before the store callback, so a test could still override it there. Both come
    /// before Build, because the controller reads the store when it starts.
    /// </summary>
    private static Rig Make(int xp = 0, Action<SettingsStore>? store = null)
    {
        var r = new Rig { Host = new TestHost(rethrow: true) };
        r.Store.SetInt("XP", xp);
        store?.Invoke(r.Store);
        // SelectButton loads a scene by this name; a single object is enough to see that it became
        // active.
        r.Host.Engine.Scenes.Add("Level1", e => e.CreateObject("GameplayStandIn"));
        r.Host.Build(e =>
        {
            var sound = e.CreateObject("Sound").AddComponent<soundManagerGamePlay>();
            r.Click = sound.Owner.AddComponent<AudioSource>();
            r.Click.Clip = new AudioClip("click", new float[64]);
            sound.buttonClicked = r.Click;
            r.Menu = e.CreateObject("MainMenu");
            r.Menu.Hide();
            r.Panel = e.CreateObject("TruckSelection");
            r.Anim = r.Panel.AddComponent<Animator>();
            // The Button flag alone moves the animator: false leads to Leaving, true to Shown. The
            // tests can therefore read the phase of a change from the flag or from the state.
            r.Anim.AddState("Shown", null).AddState("Leaving", null)
                .AddTransition(null, "Leaving", "Button", false).AddTransition(null, "Shown", "Button", true);
            r.T = r.Panel.AddComponent<test>();
            r.T.soundManagerGamePlayHandler = sound;
            r.T.truckselection = r.Panel;
            r.T.mainMenu = r.Menu;
            // The names are crossed: left is the forward button, on the object Next, and right is
            // the backward one, on Previous. The backward button starts hidden because truck 0 is
            // on show.
            r.Left = e.CreateObject("Next", r.Panel).AddComponent<Button>();
            r.Right = e.CreateObject("Previous", r.Panel).AddComponent<Button>();
            r.Right.Owner.Hide();
            r.T.left = r.Left.Owner;
            r.T.right = r.Right.Owner;
            r.T.totalobjects = Enumerable.Range(0, 3).Select(i =>
            {
                var o = e.CreateObject("Truck" + i, r.Panel);
                if (i > 0) o.Hide();
                return o;
            }).ToArray();
            r.XP = e.CreateObject("XPText", r.Panel).AddComponent<Label>();
            r.T.XPText = r.XP;
            r.T.Lockeddialoge = e.CreateObject("Locked", r.Panel);
            r.BuyText = e.CreateObject("BuyText", r.T.Lockeddialoge).AddComponent<Label>();
            r.T.buyText = r.BuyText;
            r.T.selectButton = e.CreateObject("Select", r.Panel);
            r.T.Loading = e.CreateObject("Loading");
            r.T.Loading.Hide();
            r.T.xps = Prices;
        });
        return r;
    }

    [Fact]
    public void FreshInstall_OwnsTheFirstTruck_AndPricesTheOthers()
    {
        var r = Make();
        // Unlock keys count from 1, so unLockTruck1 stands for the truck at index 0.
        Assert.Equal(1, r.Store.GetInt("unLockTruck1"));
        Assert.True(r.T.selectButton!.ActiveSelf);
        Assert.False(r.T.Lockeddialoge!.ActiveSelf);
        Assert.Equal("   0", r.XP.Text);

        r.T.OnNextButton();
        Assert.True(r.T.Lockeddialoge.ActiveSelf);
        Assert.False(r.T.selectButton.ActiveSelf);
        Assert.Equal("You Need 500 XPs to Buy This Truck.", r.BuyText.Text);
        // Waits until the change to truck 1 is over; until then the forward button is disabled.
        r.Host.StepSeconds(2.1);
        r.T.OnNextButton();
        Assert.Equal("You Need 1500 XPs to Buy This Truck.", r.BuyText.Text);
    }

    [Theory]
    [InlineData(600, true, 100)]
    [InlineData(500, true, 0)]     // exactly enough
    [InlineData(499, false, 499)]  // one short
    [InlineData(40000, true, 39500)]
    public void Buying_ChargesXP_OnlyWhenItCoversThePrice(int xp, bool bought, int after)
    {
        var r = Make(xp);
        r.T.OnNextButton();
        // Counted after paging, which plays a click as well, so the check below sees only the
        // click of the buy button.
        int clicks = r.Clicks;
        r.T.BuyButtonClicked();

        Assert.Equal(clicks + 1, r.Clicks);
        // unLockTruck2 is the truck at index 1, the one just paged to.
        Assert.Equal(bought ? 1 : 0, r.Store.GetInt("unLockTruck2"));
        Assert.Equal(after, r.Store.GetInt("XP"));
        Assert.Equal(!bought, r.T.Lockeddialoge!.ActiveSelf);
        Assert.Equal(bought, r.T.selectButton!.ActiveSelf);
        // The text set at the start has three leading spaces, the one written after a purchase
        // only one. The number of spaces thus tells whether the text was rewritten: 600 XP gives "
        // 600" at first and " 100" after buying.
        var oldText = "   " + xp.ToString("N0", CultureInfo.CurrentCulture);
        Assert.Equal(bought ? " " + after.ToString("N0", CultureInfo.CurrentCulture) : oldText, r.XP.Text);
        if (!bought) Assert.Equal("You Need 500 XPs to Buy This Truck.", r.BuyText.Text);
    }

    [Theory]
    [InlineData("en-US", 1234567, "   1,234,567")]
    [InlineData("de-DE", 1234567, "   1.234.567")]
    [InlineData("en-US", 999, "   999")]
    [InlineData("de-DE", 0, "   0")]
    public void XPText_UsesTheLocalesGrouping(string culture, int xp, string shown)
    {
        // The current culture outlives the test on its thread, so it is put back even when an
        // assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(shown, Make(xp).XP.Text);
            Assert.Equal(" " + shown.TrimStart(), test.FormatXP(xp, " "));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ForwardAtTheLastTruck_DoesNothing_NotEvenTheClick()
    {
        var r = Make();
        r.T.OnNextButton();
        r.Host.StepSeconds(2.1);
        r.T.OnNextButton();
        r.Host.StepSeconds(2.1);
        Assert.Equal(2, r.T.truckNo);
        // At the last truck there is nothing further on, so the forward button is hidden and only
        // the backward one remains.
        Assert.False(r.Left.Owner.ActiveSelf);
        Assert.True(r.Right.Owner.ActiveSelf);
        int clicks = r.Clicks;

        r.T.OnNextButton();

        Assert.Equal(2, r.T.truckNo);
        Assert.Equal(clicks, r.Clicks);
        // A change begins by setting the flag to false, so true means that none was started.
        Assert.True(r.Anim.GetBool("Button"));     // no change animation started
        Assert.True(r.Right.Interactable);
        Assert.Equal(2, r.Shown);
    }

    [Fact]
    public void BackwardAtTheFirstTruck_ClicksAndRestartsTheChangeForTruckZero()
    {
        var r = Make();
        // Unlike forward at the last truck, this is not ignored: the index stays at 0, yet the
        // whole change runs, with its click and with both buttons disabled.
        r.T.OnBackButton();

        Assert.Equal(0, r.T.truckNo);
        Assert.Equal(1, r.Clicks);
        Assert.False(r.Anim.GetBool("Button"));
        Assert.Equal("Leaving", r.Anim.CurrentState);
        Assert.False(r.Left.Interactable);
        Assert.False(r.Right.Interactable);
        Assert.False(r.Right.Owner.ActiveSelf);
        // Just past the first second: the model has been swapped and the animator is back in
        // Shown, but the buttons stay disabled for one second more.
        r.Host.StepSeconds(1.05);
        Assert.True(r.Anim.GetBool("Button"));
        Assert.Equal("Shown", r.Anim.CurrentState);
        Assert.Equal(0, r.Shown);
        Assert.False(r.Left.Interactable);
        r.Host.StepSeconds(1.0);
        Assert.True(r.Left.Interactable);
        Assert.True(r.Right.Interactable);
    }

    [Fact]
    public void TwoPressesInsideTheChange_RunTwoChangesThatEachShowTheCurrentTruck()
    {
        // Presses at 0 s and 0.5 s start two overlapping changes. They swap at 1.0 s and 1.5 s,
        // and the first ends at 2.0 s, so the checks come just after, at 1.05, 1.55 and 2.05 s.
        // Each swap reads truckNo when it happens and not when its button was pressed, so truck 1
        // never appears.
        var r = Make();
        r.T.OnNextButton();                    // to truck 1; the backward button stays pressable
        Assert.True(r.Right.Interactable);
        Assert.False(r.Left.Interactable);
        r.Host.StepSeconds(0.5);
        r.T.OnBackButton();                    // back to truck 0 while the first change runs
        Assert.Equal(0, r.T.truckNo);
        Assert.False(r.Right.Interactable);

        r.Host.StepSeconds(0.55);              // the first change swaps in the truck of the index now: 0
        Assert.Equal(0, r.Shown);
        Assert.Equal(1, r.T.totalobjects.Count(o => o.ActiveSelf));
        Assert.True(r.Anim.GetBool("Button"));
        r.Host.StepSeconds(0.5);               // the second change swaps again, still 0
        Assert.Equal(0, r.Shown);
        Assert.False(r.Left.Interactable);
        r.Host.StepSeconds(0.5);               // the first change ends: buttons back
        Assert.True(r.Left.Interactable);
        Assert.True(r.Right.Interactable);
        Assert.Equal(2, r.Clicks);
    }

    [Fact]
    public void RewardedVideo_PaysOnlyWhenThisScreenAskedForIt_AndOnce()
    {
        var r = Make(xp: 1000);
        var ads = r.Host.Ads;

        // The test ads finish a ready video within the call, so a reward would already be in the
        // store on the next line. Nothing is paid, as isWatchVideoClicked is not set.
        ads.ShowRewardedVideo(1, null, null);         // asked for by the level selection
        Assert.Equal(1000, r.Store.GetInt("XP"));

        r.T.WatchVideoClicked();
        Assert.Equal(1300, r.Store.GetInt("XP"));
        // The number is grouped by the current culture, so the expected text takes its separator
        // from there.
        Assert.Equal(" 1,300".Replace(",", CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator), r.XP.Text);
        // Clearing the flag with the payment is what keeps the later video from paying 300 again.
        Assert.False(r.T.isWatchVideoClicked);
        Assert.Contains("rewarded:4", ads.Calls);

        ads.ShowRewardedVideo(1, null, null);         // a later video from elsewhere
        Assert.Equal(1300, r.Store.GetInt("XP"));
    }

    [Fact]
    public void RewardedVideo_NotReady_KeepsTheRewardDue_ForTheNextVideoWhileTheScreenIsOn()
    {
        var r = Make(xp: 0);
        var ads = r.Host.Ads;
        ads.VideoReady = false;
        r.T.WatchVideoClicked();
        // The request stays open because no video ran to clear it, and any later video that
        // reaches the screen will settle it.
        Assert.True(r.T.isWatchVideoClicked);
        Assert.Equal(0, r.Store.GetInt("XP"));

        ads.VideoReady = true;
        r.Panel.Hide();                               // hidden: no subscription, nothing paid
        ads.ShowRewardedVideo(1, null, null);
        Assert.Equal(0, r.Store.GetInt("XP"));
        // Showing the panel subscribes it again. The flag outlived the hiding, so the next video
        // pays the 300 although another screen asked for it.
        r.Panel.Show();
        ads.ShowRewardedVideo(1, null, null);
        Assert.Equal(300, r.Store.GetInt("XP"));
    }

    [Fact]
    public void Select_StoresTheTruck_LoadsTheGameplayScene_AndLeavesTheLevelAlone()
    {
        // unLockTruck3 makes the truck at index 2 an owned one, so it can be selected without
        // buying. The level is set to 4 to show that selecting a truck leaves it alone.
        var r = Make(xp: 5000, store: s => { s.SetInt("SelectedLevelPref", 4); s.SetInt("unLockTruck3", 1); });
        r.T.OnNextButton();
        r.Host.StepSeconds(2.1);
        r.T.OnNextButton();
        r.Host.StepSeconds(2.1);
        r.T.SelectButton();

        Assert.Equal(2, r.Store.GetInt("TruckSelected"));
        // The panel closes and the menu returns within the call, while the scene changes only on
        // the next step.
        Assert.False(r.Panel.ActiveSelf);
        Assert.True(r.Menu.ActiveSelf);
        r.Host.Step();
        Assert.Equal("Level1", r.Host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(4, r.Store.GetInt("SelectedLevelPref"));
    }
}
