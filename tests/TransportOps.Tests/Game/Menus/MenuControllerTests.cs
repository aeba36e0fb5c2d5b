/*
 * Covers the menu from its first opening to the start of a level: coins, screen changes, locks,
 * ads and the rewarded-video route into a locked level. Each test creates a MenuScene, whose
 * callback fills the store before the menu reads it, then calls the controller or clicks a button
 * and checks store, screens, ads and events. Screens() reads as main, submarine selection, level
 * selection, truck selection, with a 1 for the one shown. WelcomeBonus stored as 0 means the bonus
 * has been granted, so most tests set it to keep coins and panel out of the way.
 */
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The menu controller: welcome bonus, screens, level locks, level starts and the watch-video play.</summary>
public class MenuControllerTests
{
    [Fact]
    public void WelcomeBonus_IsGrantedOncePerInstallation_AndItsPanelCloses()
    {
        var m = new MenuScene();
        Assert.Equal(1000, m.Store.GetInt(GameConstants.COINS));
        // The fallback of 1 differs from the expected 0, so this passes only if the menu really
        // stored the value.
        Assert.Equal(0, m.Store.GetInt(GameConstants.WelcomeBonus, 1));
        Assert.True(m.R.WelcomeBonus.ActiveSelf);
        Assert.Equal("1000", m.R.CoinText.Text);

        m.R.WelcomeOkButton.Click();
        Assert.False(m.R.WelcomeBonus.ActiveSelf);

        // Loads the menu again on the same store, as a later visit would; a second grant would
        // show as 2000 coins.
        m.Host.Engine.Scenes.LoadNow("Main_Menu");
        m.Step();
        Assert.Equal(1000, m.Store.GetInt(GameConstants.COINS));
        Assert.False(m.R.WelcomeBonus.ActiveSelf);
    }

    /// <summary>Coins won before the first menu (a mission opened straight from the command line) are kept:
    /// the welcome bonus adds to them, whichever of the menu's components reads the store first.</summary>
    [Fact]
    public void WelcomeBonus_AddsToCoinsWonBeforeTheFirstMenu()
    {
        var m = new MenuScene(s => s.SetInt(GameConstants.COINS, 2000));
        Assert.True(m.R.WelcomeBonus.ActiveSelf);
        Assert.Equal(3000, m.Store.GetInt(GameConstants.COINS));
        // Store, economy component and label must agree on 2000 + 1000. A component that kept the
        // total it read before the grant would still show 2000.
        Assert.Equal(3000, m.R.Economy.coins);
        Assert.Equal("3000", m.R.CoinText.Text);
    }

    [Fact]
    public void CoinsEarnedElsewhere_ShowOnTheNextMenu()
    {
        var m = new MenuScene(s => { s.SetInt(GameConstants.WelcomeBonus, 0); s.SetInt(GameConstants.COINS, 4000); });
        Assert.Equal("4000", m.R.CoinText.Text);
        Assert.True(m.R.CoinBar.ActiveInHierarchy);
    }

    // unlockLevelPref as stored, levels that open.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(9, 9)]
    [InlineData(12, 9)]
    [InlineData(0, 0)]
    public void LevelSelection_OpensLevelsUpToTheStoredUnlock(int unlock, int open)
    {
        // The stored number is how many levels open, limited to the nine that exist: 12 opens
        // nine, and 0 opens none.
        var m = new MenuScene(s => s.SetInt(GameConstants.unlockLevelPref, unlock));
        m.Menu.playButton();
        m.Menu.LevelSelectionScene();
        m.Step();
        for (int i = 0; i < MainMenuScene.LevelCount; i++)
        {
            var o = m.R.LevelButtons[i].Owner;
            // Buttons count from 0 and levels from 1, so with an unlock of 2 the buttons at 0 and
            // 1 are open.
            bool expectOpen = i < open;
            Assert.Equal(expectOpen, m.R.LevelButtons[i].Interactable);
            // A locked button shows both of its first two child images and its watch-video button;
            // an open one shows none of them.
            Assert.Equal(!expectOpen, o.GetChild(0).GetComponent<Image>()!.Enabled);
            Assert.Equal(!expectOpen, o.GetChild(1).GetComponent<Image>()!.Enabled);
            Assert.Equal(!expectOpen, m.R.WatchVideoButtons[i].Owner.ActiveSelf);
        }
        // An unlock that is too high is limited only for display and logged, while the store keeps
        // it. The log text names 12 because that is the one row above 9.
        Assert.Equal(unlock, m.Store.GetInt(GameConstants.unlockLevelPref));
        Assert.Equal(unlock > 9, m.Host.Log.Lines.Any(l => l.Contains("unlockLevelPref 12", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Walks through all four screens in one run, because the music depends on the step taken and
    /// not only on the screen reached.
    /// </summary>
    [Fact]
    public void Navigation_ShowsExactlyOneScreen_WithTheMusicOfEachStep()
    {
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0));
        var main = m.R.Sound.MainMenuMusic!;
        var selection = m.R.Sound.SelectionScreenMusic!;
        Assert.Equal("1,0,0,0", m.Screens());
        Assert.True(main.IsPlaying);

        m.Menu.playButton();
        Assert.Equal("0,1,0,0", m.Screens());
        Assert.True(m.R.SubmarineCamera.ActiveSelf);
        Assert.True(selection.IsPlaying);
        Assert.False(main.IsPlaying);

        m.Menu.LevelSelectionScene();
        Assert.Equal("0,0,1,0", m.Screens());
        Assert.False(m.R.SubmarineCamera.ActiveSelf);
        Assert.True(selection.IsPlaying);

        // Back from the level selection plays the main-menu music on the submarine selection.
        m.Menu.backToSubselection();
        Assert.Equal("0,1,0,0", m.Screens());
        Assert.True(main.IsPlaying);
        Assert.False(selection.IsPlaying);

        m.Menu.LevelSelectionScene();
        m.R.TruckButton.Click();
        Assert.Equal("0,0,0,1", m.Screens());
        Assert.False(main.IsPlaying);
        Assert.True(selection.IsPlaying);

        m.R.TruckBackButton.Click();
        Assert.Equal("1,0,0,0", m.Screens());

        // Six moves give three interstitials and one play event. The lists are compared whole, so
        // an ad or event added to any of these moves fails here.
        Assert.Equal(new[] { "banner:show", "interstitial:1", "interstitial:1", "interstitial:1" }, m.Ads);
        Assert.Equal(new[] { "LevelPlay_Pressed" }, m.Events);
    }

    public enum Screen { Main, Submarine, Level, MainWithSettings }

    // Screen the back key is pressed on, whether the exit dialog is asked for, the screens after it.
    [Theory]
    [InlineData(Screen.Main, true, "1,0,0,0")]
    [InlineData(Screen.Submarine, false, "1,0,0,0")]
    [InlineData(Screen.Level, false, "0,1,0,0")]
    [InlineData(Screen.MainWithSettings, false, "1,0,0,0")]
    public void BackKey_AsksForTheExitDialogOnTheMainScreenOnly_ElsewhereGoesBackOneScreen(Screen on, bool exitDialog, string after)
    {
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0));
        // The level selection is reached through the submarine selection, so both cases press play
        // first.
        if (on is Screen.Submarine or Screen.Level) m.Menu.playButton();
        if (on is Screen.Level) m.Menu.LevelSelectionScene();
        if (on is Screen.MainWithSettings) m.Menu.SettingClicked();
        m.Step();
        // Drops the ads from getting here, so the list holds only what the back key causes.
        m.Ads.Clear();

        m.Tap(Key.Escape);

        Assert.Equal(exitDialog, m.Ads.Contains("exit-dialog"));
        // With the settings open, the back key closes them and stays on the main screen, without
        // asking to exit.
        Assert.Equal(after, m.Screens());
        Assert.False(m.R.Settings.ActiveSelf);
    }

    [Fact]
    public void PlayLevel_StoresTheLevel_ShowsTheLoadingScreen_AndLoadsTheGameplayScene()
    {
        // An unlock of 3 makes the button at index 2, level 3, the last open one.
        var m = new MenuScene(s => { s.SetInt(GameConstants.WelcomeBonus, 0); s.SetInt(GameConstants.unlockLevelPref, 3); });
        m.Menu.playButton();
        m.Menu.LevelSelectionScene();
        m.Ads.Clear();

        m.R.LevelButtons[2].Click();

        Assert.Equal(3, m.Store.GetInt(GameConstants.currentLevelPref));
        Assert.True(m.R.Loading.ActiveSelf);
        Assert.Equal(new[] { "interstitial:1" }, m.Ads);
        Assert.True(m.StepUntilScene("Level1"));
        // The flag marks a start paid for by a video; a normal start must leave it off.
        Assert.False(GameConstants.isWatchVideoPlayLevel);
    }

    [Fact]
    public void LockedLevel_DoesNotStartFromItsButton()
    {
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0));
        m.Menu.playButton();
        m.Menu.LevelSelectionScene();
        // Nothing is stored as unlocked, so level 5 is locked. The missing key checked below shows
        // that the click never reached the level start.
        m.R.LevelButtons[4].Click();
        m.Step(10);
        Assert.Equal("Main_Menu", m.Scene);
        Assert.False(m.Store.HasKey(GameConstants.currentLevelPref));
    }

    [Fact]
    public void WatchVideo_WithAReadyVideo_PlaysTheLockedLevelOnce_AndTheNextMenuClearsTheFlag()
    {
        // The video stays pending until Finish is called, so the test can look at the state while
        // it is still running.
        var ads = new HeldVideoAds();
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0), ads);
        m.Menu.playButton();
        m.Menu.LevelSelectionScene();

        m.R.WatchVideoButtons[4].Click();
        Assert.Contains("rewarded:4", ads.Calls);
        // Asking for the video must not start the level; the number is stored only after the video
        // has been watched.
        Assert.False(m.Store.HasKey(GameConstants.currentLevelPref));
        Assert.Equal(new[] { "LevelPlay_Pressed", "watch_video_button_clicked" }, m.Events);

        ads.Finish(4);
        Assert.Equal(5, m.Store.GetInt(GameConstants.currentLevelPref));
        Assert.True(GameConstants.isWatchVideoPlayLevel);
        Assert.True(m.R.Loading.ActiveSelf);
        Assert.True(m.StepUntilScene("Level1"));
        // Reading gives the fallback of 1 and the key is absent, so a level played through a video
        // does not count as unlocked.
        Assert.Equal(1, m.Store.GetInt(GameConstants.unlockLevelPref, 1));
        Assert.False(m.Store.HasKey(GameConstants.unlockLevelPref));

        m.Host.Engine.Scenes.LoadNow("Main_Menu");
        // Checked without a step: loading the menu is enough to clear the flag, so the free play
        // cannot carry over to a later start.
        Assert.False(GameConstants.isWatchVideoPlayLevel);
    }

    [Fact]
    public void WatchVideo_WithoutAReadyVideo_ShowsTheNoticeForOneAndAHalfSeconds_AndStoresNothing()
    {
        var ads = new HeldVideoAds { Ready = false };
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0), ads);
        m.Menu.playButton();
        m.Menu.LevelSelectionScene();

        m.R.WatchVideoButtons[4].Click();
        Assert.True(m.R.VideoNotAvailable.ActiveSelf);
        Assert.Contains(m.Host.Log.Lines, l => l.Contains("Video Not Available", StringComparison.Ordinal));
        Assert.DoesNotContain("rewarded:4", ads.Calls);

        // 1.4 s and then 1.6 s in total lie on either side of the 1.5 s for which the notice stays
        // up.
        m.Host.StepSeconds(1.4);
        Assert.True(m.R.VideoNotAvailable.ActiveSelf);
        m.Host.StepSeconds(0.2);
        Assert.False(m.R.VideoNotAvailable.ActiveSelf);
        Assert.False(m.Store.HasKey(GameConstants.currentLevelPref));
        Assert.False(GameConstants.isWatchVideoPlayLevel);
        Assert.Equal("Main_Menu", m.Scene);
        Assert.False(m.R.LevelButtons[4].Interactable);
    }

    /// <summary>
    /// Three ways in which a video can end without earning a level start: it belonged to another
    /// screen, it was not watched to the end, or the menu was gone by then.
    /// </summary>
    public enum VideoCase { OtherScreensVideo, VideoClosedEarly, MenuLeftBeforeTheEnd }

    [Theory]
    [InlineData(VideoCase.OtherScreensVideo)]
    [InlineData(VideoCase.VideoClosedEarly)]
    [InlineData(VideoCase.MenuLeftBeforeTheEnd)]
    public void RewardedVideo_NotCompletedForTheLevelSelection_StartsNothing(VideoCase c)
    {
        var ads = new HeldVideoAds();
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0), ads);
        m.Menu.playButton();
        m.Menu.LevelSelectionScene();
        switch (c)
        {
            case VideoCase.OtherScreensVideo:
                // The truck selection's video for its XP reward.
                ads.ShowRewardedVideo(5, () => { }, null);
                ads.Finish(5);
                // The reward handler is called with no level waiting for a video, so it must not
                // start one.
                m.Menu.AwardUser();
                break;
            case VideoCase.VideoClosedEarly:
                m.R.WatchVideoButtons[4].Click();
                ads.Finish(4, watched: false);
                break;
            case VideoCase.MenuLeftBeforeTheEnd:
                m.R.WatchVideoButtons[4].Click();
                // Hidden after the request but before the end, so the completion arrives at a
                // disabled controller.
                m.Menu.Owner.Hide(); // the controller is disabled, as when its scene is left
                ads.Finish(4);
                break;
        }
        // Ten frames give a wrongly started load time to show before the scene is checked.
        m.Step(10);
        Assert.Equal("Main_Menu", m.Scene);
        Assert.False(m.Store.HasKey(GameConstants.currentLevelPref));
        Assert.False(GameConstants.isWatchVideoPlayLevel);
    }

    [Fact]
    public void PolicyAndSettings_SendTheirEvents_AndThePolicyOpensThroughTheSafeOpener()
    {
        var m = new MenuScene(s => s.SetInt(GameConstants.WelcomeBonus, 0));
        m.R.PolicyButton.Click();
        m.R.SettingsButton.Click();
        Assert.Equal(new[] { "policy_button_clicked", "settings_button_clicked" }, m.Events);
        // The test device records the address instead of opening it, and the whole list is
        // compared, so the settings button may not open anything.
        Assert.Equal(new[] { "open:" + Menus_Script_Handler.PrivacyPolicyUrl }, m.Host.Device.Calls);
        Assert.True(m.R.Settings.ActiveSelf);
    }
}
