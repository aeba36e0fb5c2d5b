using System.Diagnostics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The menu as a keyboard and gamepad player meets it: the daily bonus answers the keys its text
/// names and waits its turn behind the welcome bonus, Enter on a selection does the screen's main thing,
/// and a link that cannot be opened says so on screen.</summary>
public class MenuKeysAndPanelsTests
{
    /// <summary>
    /// The welcome bonus is marked as granted, because the daily bonus waits behind it. The daily
    /// bonus setting is left unset so that its panel can come up.
    /// </summary>
    private static MenuScene BonusDue() => new(s => s.SetInt(GameConstants.WelcomeBonus, 0));

    /// <summary>
    /// The extra preparation runs last, so a test can add coins or XP, or override the two settings
    /// that keep the panels away.
    /// </summary>
    private static MenuScene NoPanels(Action<SettingsStore>? more = null) => new(s =>
    {
        s.SetInt(GameConstants.WelcomeBonus, 0);
        s.SetInt(Constants.DAILY_BONUS_DONT_SHOW_AGAIN, 0);
        more?.Invoke(s);
    });

    public static TheoryData<string, int, bool> BonusKeys() => new()
    {
        // input, coins after, claimed
        { "Enter", 100, true },
        { "Space", 100, true },
        { "PadA", 100, true },
        { "Escape", 0, false },
        { "Backspace", 0, false },
        { "PadB", 0, false },
    };

    [Theory]
    [MemberData(nameof(BonusKeys))]
    public void DailyBonus_ConfirmCollectsTheDayOnOffer_AndBackClosesIt(string input, int coins, bool claimed)
    {
        var m = BonusDue();
        // The bonus opens after a short delay, not with the first frame, so a tap before this wait
        // would reach the main screen instead.
        m.Host.StepSeconds(1.2);
        Assert.True(m.R.DailyBonus.ActiveInHierarchy);

        // Gamepad buttons belong to PadButton and need their own cases; the other names are parsed
        // as Key members, so a new keyboard row must match one exactly.
        switch (input)
        {
            case "PadA": m.Tap(PadButton.A); break;
            case "PadB": m.Tap(PadButton.B); break;
            default: m.Tap(Enum.Parse<Key>(input)); break;
        }

        Assert.False(m.R.DailyBonus.ActiveInHierarchy);
        Assert.Equal(coins, m.Store.GetInt(GameConstants.COINS));
        // A claim moves the day number from 0 to 1 and pays 100 coins. Closing with a back key
        // leaves both at 0, so the offer is not used up.
        Assert.Equal(claimed ? 1 : 0, m.Store.GetInt(Constants.DAILY_BONUS_NUMBER));
        // The key that closed the bonus does nothing on the main screen underneath.
        Assert.Equal("1,0,0,0", m.Screens());
        Assert.DoesNotContain("exit-dialog", m.Ads);
    }

    [Fact]
    public void DailyBonus_OpeningSettingsFirst_PutsTheBonusOffUntilTheyClose()
    {
        var m = BonusDue();
        // Settings is opened before the bonus delay has run out. The two seconds below are longer
        // than the 1.2 that brings the bonus up elsewhere, so its absence shows that it is being
        // held back.
        m.ClickOn(m.R.SettingsButton);
        m.Host.StepSeconds(2);
        Assert.False(m.R.DailyBonus.ActiveInHierarchy);
        m.Tap(Key.Escape);
        Assert.False(m.R.Settings.ActiveInHierarchy);
        // Closing the other panel starts a wait of its own; the extra 0.1 second steps past its
        // end.
        m.Host.StepSeconds(DailyBonus.AfterOtherPanelSeconds + 0.1);
        Assert.True(m.R.DailyBonus.ActiveInHierarchy);
    }

    [Fact]
    public void SubmarineScreen_EnterGoesOnWithAnOwnedSubmarine_AndBuysALockedOne()
    {
        var m = NoPanels(s => s.SetInt(GameConstants.COINS, 5000));
        m.ClickOn(m.R.PlayButton);
        // Focus decides what Enter does: on an owned submarine it rests on the forward button, on
        // a locked one on the buy button.
        Assert.Same(m.R.SubForwardButton, m.R.Navigation.Focus);

        m.Tap(Key.Right);                                 // submarine 1, locked, 3000 coins
        Assert.Same(m.R.Submarines.Buy, m.R.Navigation.Focus);
        m.Tap(Key.Enter);
        Assert.Equal(1, m.Store.GetInt("LockedSub1"));
        // 5000 coins less the price of 3000 leaves 2000. Focus then returns to the forward button,
        // so the same key that bought the submarine now goes on.
        Assert.Equal(2000, m.Store.GetInt(GameConstants.COINS));
        Assert.Equal("0,1,0,0", m.Screens());             // buying stays on the screen
        Assert.Same(m.R.SubForwardButton, m.R.Navigation.Focus);

        m.Tap(Key.Enter);
        Assert.Equal("0,0,1,0", m.Screens());
    }

    [Fact]
    public void TruckScreen_EnterSelectsAnOwnedTruck_AndBuysALockedOne()
    {
        var m = NoPanels(s => s.SetInt(StoreKeys.XP, 2000));
        m.ClickOn(m.R.PlayButton);
        m.ClickOn(m.R.SubForwardButton);
        m.ClickOn(m.R.TruckButton);
        Assert.Equal("0,0,0,1", m.Screens());
        Assert.Same(m.R.Trucks.Select, m.R.Navigation.Focus);

        m.Tap(Key.Right);                                 // truck 1, locked, 1500 XP
        // The focus is checked after 2.1 seconds here, while the submarine screen is checked
        // straight after its tap.
        m.Host.StepSeconds(2.1);
        Assert.Same(m.R.Trucks.Buy, m.R.Navigation.Focus);
        m.Tap(Key.Enter);
        // The two keys count differently: truck 1 on this screen is unlocked under number 2 but
        // stored as selected under 1. The price takes 2000 XP down to 500.
        Assert.Equal(1, m.Store.GetInt(StoreKeys.UnlockTruck(2)));
        Assert.Equal(500, m.Store.GetInt(StoreKeys.XP));
        Assert.Equal("0,0,0,1", m.Screens());
        Assert.Same(m.R.Trucks.Select, m.R.Navigation.Focus);

        m.Tap(Key.Enter);
        Assert.Equal(1, m.Store.GetInt(StoreKeys.TruckSelected));
        Assert.True(m.StepUntilScene(GameScenes.Gameplay));
    }

    public static TheoryData<string> Links() => new() { "PolicyButton", "Community", "Game1" };

    [Theory]
    [MemberData(nameof(Links))]
    public void LinkWithoutASystemOpener_ShowsTheAddressForAFewSeconds(string buttonName)
    {
        var m = NoPanels();
        var started = new List<string>();
        m.Host.Engine.Services.Device = new SystemDevice(m.Host.Engine, psi =>
        {
            started.Add(psi.FileName);
            return false;                                 // what a missing opener reports
        });
        if (buttonName != "PolicyButton") m.ClickOn(m.R.AboutButton);
        var button = (buttonName == "PolicyButton" ? m.R.MainScreen : m.R.About).FindDeep(buttonName)!.GetComponent<Button>()!;
        m.ClickOn(button);

        Assert.Single(started);
        var notice = m.R.LinkNotice;
        Assert.True(notice.Owner.ActiveInHierarchy);
        Assert.StartsWith(LinkNotice.Prefix + "https://", notice.text!.Text);
        var order = new List<Widget>();
        WidgetTree.CollectDrawOrder(m.Host.Engine, order);
        Assert.True(order.FindIndex(w => w.Owner == notice.Owner) > order.FindIndex(w => w.Owner == m.R.About), "the notice draws over the about panel");
        // It covers no text or button of the screen or the panel under it.
        var at = notice.Owner.GetComponent<Image>()!.CanvasRect;
        var covered = order.Where(w => w is Label or Button && w.Owner != notice.text.Owner && w.Owner.ActiveInHierarchy &&
                                       w.CanvasRect.X < at.Right && at.X < w.CanvasRect.Right && w.CanvasRect.Y < at.Bottom && at.Y < w.CanvasRect.Bottom)
            .Select(w => w.Owner.Name + (w is Label l ? $" \"{l.Text}\"" : "")).ToList();
        Assert.True(covered.Count == 0, "the notice covers " + string.Join(", ", covered));

        m.Host.StepSeconds(LinkNotice.ShowSeconds + 0.2);
        Assert.False(notice.Owner.ActiveInHierarchy);
    }

    /// <summary>More games opens through the advertisement service, which says whether the page opened: the
    /// notice with the service's address follows a failure, and nothing follows a success.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MoreGames_ThroughTheAdService_ShowsTheAddressOnlyWhenItCouldNotOpen(bool opens)
    {
        var m = NoPanels();
        var e = m.Host.Engine;
        var started = new List<string>();
        var ads = new InHouseAds(e, new SystemDevice(e, psi => { started.Add(psi.FileName); return opens; }));
        e.Services.Ads = ads;
        m.ClickOn(m.R.AboutButton);
        m.ClickOn(m.R.About.FindDeep("MoreGames")!.GetComponent<Button>()!);

        Assert.Single(started);
        var notice = m.R.LinkNotice;
        Assert.Equal(!opens, notice.Owner.ActiveInHierarchy);
        if (!opens) Assert.Equal(LinkNotice.Prefix + ads.MoreGamesUrl, notice.text!.Text);
    }

    [Fact]
    public void LinkThatOpens_ShowsNoNotice()
    {
        var m = NoPanels();
        m.ClickOn(m.R.PolicyButton);
        Assert.Contains("open:" + Menus_Script_Handler.PrivacyPolicyUrl, ((RecordingDevice)m.Host.Engine.Services.Device).Calls);
        Assert.False(m.R.LinkNotice.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void SubmarinePaging_LogsAtDebugLevel_AndTheFileLogLeavesDebugOut()
    {
        var m = NoPanels();
        m.ClickOn(m.R.PlayButton);
        m.Tap(Key.Right);
        Assert.Contains("debug: previous Sub1", m.Host.Log.Lines);

        var path = Path.Combine(Path.GetTempPath(), "to-log-" + Guid.NewGuid().ToString("N") + ".log");
        // The inner using block closes the log before the file is read, and the finally block
        // deletes it even when a check fails.
        try
        {
            using (var log = new FileLog(path, toStderr: false) { WritesDebug = false })
            {
                log.Debug("previous Sub1");
                log.Info("Submarine 1 bought for 3000 coins.");
            }
            var lines = File.ReadAllLines(path);
            Assert.Single(lines);
            // Just the end of the line is compared, so the log may put its own text in front of
            // the message.
            Assert.EndsWith("Submarine 1 bought for 3000 coins.", lines[0]);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string> SelectionScreens() => new() { "submarine", "level", "truck" };

    /// <summary>Nothing a selection screen draws lies over the coin balance, so it reads at full brightness.</summary>
    [Theory]
    [MemberData(nameof(SelectionScreens))]
    public void CoinBalance_IsDrawnOverEverySelectionScreen(string screen)
    {
        var m = NoPanels(s => s.SetInt(GameConstants.COINS, 1234));
        m.ClickOn(m.R.PlayButton);
        if (screen != "submarine") m.ClickOn(m.R.SubForwardButton);
        if (screen == "truck") m.ClickOn(m.R.TruckButton);
        m.Step(2);

        var order = new List<Widget>();
        WidgetTree.CollectDrawOrder(m.Host.Engine, order);
        var coinText = m.R.CoinText;
        int at = order.IndexOf(coinText);
        Assert.True(at >= 0, "the coin balance is not drawn");
        Assert.Equal(1f, coinText.Color.A);
        var box = coinText.CanvasRect;
        // Widgets after the coin text are painted over it, so none may share any area with it. The
        // comparisons are strict: rectangles that merely touch at an edge do not overlap.
        foreach (var w in order.Skip(at + 1))
        {
            var r = w.CanvasRect;
            bool overlaps = r.X < box.Right && box.X < r.Right && r.Y < box.Bottom && box.Y < r.Bottom;
            Assert.False(overlaps, $"'{w.Owner.Name}' is drawn over the coin balance");
        }
        // The coin bar's background must come after the last header as well. With no header drawn
        // the index is -1, so a bar that is drawn passes.
        Assert.True(order.IndexOf(m.R.CoinBar.GetComponent<Image>()!) > order.FindLastIndex(w => w.Owner.Name == "Header"), "a header lies over the coin bar");
    }

    /// <summary>A locked level's padlock keeps clear of the level's key number in the card's top right corner.</summary>
    [Fact]
    public void LockedLevels_ThePadlockLeavesTheKeyNumberFree()
    {
        var m = NoPanels();
        m.ClickOn(m.R.PlayButton);
        m.ClickOn(m.R.SubForwardButton);
        // The loop starts at 1 because the first level is open when no unlock is stored, and so
        // has no padlock to check.
        for (int i = 1; i < MainMenuScene.LevelCount; i++)
        {
            var card = m.R.LevelButtons[i];
            Assert.False(card.Interactable);
            var padlock = card.Owner.GetChild(1).GetComponent<Image>()!;
            Assert.True(padlock.Enabled);
            Assert.Equal((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card.PromptText);
            // The renderer writes the key number at the card's top right: 18 units high, one digit wide.
            var c = card.CanvasRect;
            // The box is 24 wide and 22 high, set against the card's right and top edges. For a
            // card with its right edge at 200 and its top at 50, it covers x from 176 to 200 and y
            // from 50 to 72.
            var number = new RectF(c.Right - 24, c.Y, 24, 22);
            var l = padlock.CanvasRect;
            bool overlaps = l.X < number.Right && number.X < l.Right && l.Y < number.Bottom && number.Y < l.Bottom;
            Assert.False(overlaps, $"level {i + 1}: the padlock covers the key number");
        }
    }

    /// <summary>The quit dialog answers the keys every other dialog does: it takes the focus (no ring is left
    /// on the menu behind it) on No, its main choice, so a stray Enter never quits; the arrows move between Yes
    /// and No, Enter presses, and Escape is No.</summary>
    [Theory]
    [InlineData(new[] { Key.Left, Key.Enter }, true)] // to Yes
    [InlineData(new[] { Key.Left, Key.Right, Key.Enter }, false)] // back to No
    [InlineData(new[] { Key.Escape }, false)]
    [InlineData(new[] { Key.Enter }, false)] // the focus starts on No, the dialog's main choice
    public void TheQuitDialog_ByKeys(Key[] keys, bool quits)
    {
        var m = NoPanels();
        var e = m.Host.Engine;
        var ads = new InHouseAds(e, new SystemDevice(e, _ => true));
        e.Services.Ads = ads;
        var nav = e.FindComponents<MenuNavigation>().Single();
        m.Tap(Key.Down);
        var behind = Assert.IsType<Button>(nav.Focus);
        Assert.True(behind.IsFocused);

        m.Tap(Key.Escape);
        Assert.True(ads.ExitDialogShowing);
        var focus = Assert.IsType<Button>(nav.Focus);
        Assert.Equal("No", focus.Owner.Name);
        Assert.False(behind.IsFocused);

        foreach (var k in keys) m.Tap(k);
        Assert.False(ads.ExitDialogShowing);
        Assert.Equal(quits, e.QuitRequested);
        if (!quits)
        {
            Assert.Same(behind, nav.Focus); // the focus is back where it was
            Assert.True(behind.IsFocused);
        }
    }
}

/// <summary>The menu in windows of other shapes: in one narrower than 960 × 640 the canvas scales uniformly, so
/// buttons keep their shape, and the dimmers and backdrops still cover the whole window.</summary>
public class MenuWindowShapeTests
{
    [Theory]
    [InlineData(960, 640, false)]
    [InlineData(1920, 1080, false)]
    [InlineData(800, 600, true)]
    [InlineData(600, 900, true)]
    public void NarrowWindow_KeepsTheButtonsShape_AndTheDimmerCoversIt(int w, int h, bool uniform)
    {
        var m = new MenuScene();
        m.Host.Engine.ScreenWidth = w;
        m.Host.Engine.ScreenHeight = h;
        m.Step();
        Assert.True(m.R.WelcomeBonus.ActiveInHierarchy);

        var play = m.R.PlayButton.ScreenRect(w, h);
        float shape = play.Width / play.Height, designed = m.R.PlayButton.Size.X / m.R.PlayButton.Size.Y;
        if (uniform) Assert.Equal(designed, shape, 0.01f);
        else Assert.Equal(designed * (w / 960f) / (h / 640f), shape, 0.01f);

        var dim = m.R.WelcomeBonus.GetComponent<Image>()!.ScreenRect(w, h);
        Assert.True(dim.X <= 0 && dim.Y <= 0 && dim.Right >= w && dim.Bottom >= h, $"the dimmer covers {dim} of a {w} × {h} window");
        var coins = m.R.CoinBar.GetComponent<Image>()!.ScreenRect(w, h);
        Assert.True(coins.X >= 0 && coins.Right <= w + 0.5f && coins.Y >= 0, $"the coin balance lies at {coins}, off the window");
    }
}
