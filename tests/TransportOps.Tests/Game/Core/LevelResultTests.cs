/*
 * Checks what finishing a level does: rewards, unlocking, the rating prompt, ads, the radar and
 * where the panel buttons lead. The result tests prepare the store, call the complete or fail
 * method on a GameplayScene and read the store, panels and recorded calls. Completion either shows
 * its panel at once or puts the rating prompt first, and the panel and its interstitial then wait
 * for an answer. Scene changes take effect in a later frame, so those tests step after the click.
 * The last class checks how vehicle damage reaches the fail method, with a counting controller in
 * place of the real one.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Core;

public class LevelResultTests
{
    [Fact]
    public void FirstCompletionOfLevelOne_OnAFreshStore_PaysUnlocksAndShowsThePanel()
    {
        var s = new GameplayScene(level: 1);
        s.G.level_complete_dailoug();

        // On an empty store the totals equal one payment: 2000 coins and 500 XP. The unlocked
        // level and the RateIt counter both start from 1 and move to 2.
        Assert.Equal(2000, s.Store.GetInt("coins"));
        Assert.Equal(500, s.Store.GetInt("XP"));
        Assert.Equal(2, s.Store.GetInt("unlockLevelPref"));
        Assert.Equal(2, s.Store.GetInt("RateIt"));
        Assert.False(s.Refs.RatePrompt.ActiveSelf);
        Assert.True(s.Refs.LevelComplete.ActiveSelf);
        Assert.True(s.Refs.Truck.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Contains("User_Completed_1", s.Events);
        Assert.Equal(new[] { "interstitial:2", "banner:show" }, s.Ads);
        Assert.Contains("vibrate", s.Host.Device.Calls);
        Assert.Equal(1f, s.Host.Engine.Time.TimeScale);
    }

    [Fact]
    public void Replay_PaysAgainButLeavesTheUnlockedLevel()
    {
        var s = new GameplayScene(level: 1, st =>
        {
            // With level 4 already unlocked, completing level 1 must not pull the value down to 2.
            // The rewards are still added: 100 + 2000 and 7 + 500.
            st.SetInt("unlockLevelPref", 4);
            st.SetInt("coins", 100);
            st.SetInt("XP", 7);
        });
        s.G.level_complete_dailoug();
        Assert.Equal(2100, s.Store.GetInt("coins"));
        Assert.Equal(507, s.Store.GetInt("XP"));
        Assert.Equal(4, s.Store.GetInt("unlockLevelPref"));
    }

    [Fact]
    public void FourthActingCompletion_ShowsThePromptAndNotNowShowsThePanelWithoutBanner()
    {
        // The counter starts at 1 and grows by one per completion, so the fourth completion is the
        // one that finds 4 and shows the prompt.
        var s = new GameplayScene(level: 2, st => st.SetInt("RateIt", 4));
        s.G.level_complete_dailoug();

        Assert.True(s.Refs.RatePrompt.ActiveSelf);
        Assert.False(s.Refs.LevelComplete.ActiveSelf);
        Assert.Equal(2000, s.Store.GetInt("coins"));
        Assert.Equal(500, s.Store.GetInt("XP"));
        Assert.Equal(5, s.Store.GetInt("RateIt"));
        // Coins and XP are already paid while the prompt is open, but no ad has been requested.
        // The interstitial comes with the panel after the answer, and on this path no banner
        // follows.
        Assert.Empty(s.Ads);

        s.Refs.NotNowButton.Click();
        Assert.False(s.Refs.RatePrompt.ActiveSelf);
        Assert.True(s.Refs.LevelComplete.ActiveSelf);
        Assert.Equal(new[] { "interstitial:2" }, s.Ads);
    }

    [Fact]
    public void RateUsClicked_OpensTheStorePage_AndNeverAskedAgainSkipsThePrompt()
    {
        // A counter of 8 brings the prompt up as well.
        var s = new GameplayScene(level: 2, st => st.SetInt("RateIt", 8));
        s.G.level_complete_dailoug();
        s.Refs.RateButton.Click();
        // The order matters here: the store page opens first, then the panel's interstitial runs.
        Assert.Equal(new[] { "store-page", "interstitial:2" }, s.Ads);
        Assert.Contains("Rate_us_clicked", s.Events);
        Assert.True(s.Refs.LevelComplete.ActiveSelf);

        var never = new GameplayScene(level: 2, st => { st.SetInt("RateIt", 8); st.SetInt("RateUs", 1); });
        never.G.level_complete_dailoug();
        Assert.False(never.Refs.RatePrompt.ActiveSelf);
        Assert.True(never.Refs.LevelComplete.ActiveSelf);
        // With RateUs set, the counter is not advanced either, so it stays at 8.
        Assert.Equal(8, never.Store.GetInt("RateIt"));
    }

    [Fact]
    public void Dislike_WritesToSupportWithoutLeavingThePrompt()
    {
        var s = new GameplayScene(level: 1, st => st.SetInt("RateIt", 4));
        s.G.level_complete_dailoug();
        s.Refs.DislikeButton.Click();
        Assert.Contains("disliked_clicked", s.Events);
        // Only the start of the recorded call is compared, which leaves the rest of the mail free
        // to change.
        Assert.Contains(s.Host.Device.Calls, c => c.StartsWith("mail:support@transport-ops.example", StringComparison.Ordinal));
        Assert.True(s.Refs.RatePrompt.ActiveSelf);
        Assert.False(s.Refs.LevelComplete.ActiveSelf);
    }

    [Fact]
    public void CompletingLevelSeven_HidesNext_RestartStillReloads()
    {
        var s = new GameplayScene(level: 7);
        s.G.level_complete_dailoug();
        Assert.False(s.Refs.NextButton.Owner.ActiveSelf);
        Assert.True(s.Refs.LevelComplete.ActiveSelf);

        s.Refs.CompleteRestartButton.Click();
        // The count is taken after the click and before the step, which shows that the reload
        // happens in the next frame and not inside the click.
        int loads = s.Host.Engine.Scenes.LoadCount;
        s.Step();
        Assert.Equal(loads + 1, s.Host.Engine.Scenes.LoadCount);
        Assert.Equal("Level1", s.Scene);
        Assert.Contains("Restart_Pressed", s.Events);
    }

    [Fact]
    public void NextOnLevelNine_LoadsSceneIndexOne_WithTheLevelUnchanged()
    {
        var s = new GameplayScene(level: 9);
        s.G.level_complete_dailoug();
        s.Refs.NextButton.Click();
        s.Step();
        Assert.Equal("Main_Menu", s.Scene);
        // There is no level after 9 to select, so Next leaves the stored level alone and only goes
        // to the menu.
        Assert.Equal(9, s.Store.GetInt("SelectedLevelPref"));
        Assert.Contains("next_Pressed", s.Events);
    }

    [Fact]
    public void NextOnLevelThree_StoresLevelFour_AndLoadsTheMenu()
    {
        var s = new GameplayScene(level: 3);
        s.G.level_complete_dailoug();
        s.Refs.NextButton.Click();
        // The next level is stored during the click, before the scene changes, so the menu already
        // finds 4 when it loads.
        Assert.Equal(4, s.Store.GetInt("SelectedLevelPref"));
        s.Step(3);
        Assert.Equal("Main_Menu", s.Scene);
        Assert.Equal("largebanner:hide", s.Ads[^1]);
    }

    [Fact]
    public void WatchVideoPlay_PaysWithoutUnlocking_AndNextGoesHome()
    {
        var s = new GameplayScene(level: 5, st => st.SetInt("unlockLevelPref", 2));
        // In this mode completion pays the 2000 coins but keeps the unlocked level at 2. Next then
        // acts as Home, so the selected level stays at 5.
        GameConstants.isWatchVideoPlayLevel = true;
        s.G.level_complete_dailoug();
        Assert.Equal(2000, s.Store.GetInt("coins"));
        Assert.Equal(2, s.Store.GetInt("unlockLevelPref"));

        s.Refs.NextButton.Click();
        Assert.Contains("Home_Pressed", s.Events);
        Assert.DoesNotContain("next_Pressed", s.Events);
        Assert.Equal(5, s.Store.GetInt("SelectedLevelPref"));
        s.Step(3);
        Assert.Equal("Main_Menu", s.Scene);
    }

    [Fact]
    public void FailAfterComplete_ChangesNothingButTheRadar()
    {
        var s = new GameplayScene(level: 1);
        s.G.level_complete_dailoug();
        s.Refs.Radar.Enabled = true;
        // The first result wins. The ad count taken here must not grow with the later fail and
        // complete calls, and the coins stay at 2000 where a second payment would make 4000.
        int adCalls = s.Ads.Count;
        s.G.level_fail_dailoug();
        s.G.level_complete_dailoug();
        Assert.False(s.Refs.LevelFail.ActiveSelf);
        Assert.Equal(adCalls, s.Ads.Count);
        Assert.Equal(2000, s.Store.GetInt("coins"));
        Assert.DoesNotContain("User_Failed_1", s.Events);
    }

    [Fact]
    public void Fail_ShowsThePanelOnce_WithInterstitialAndBanner()
    {
        var s = new GameplayScene(level: 4);
        s.G.level_fail_dailoug();
        // The repeated call must be ignored: one pair of ad calls and exactly one fail event
        // remain.
        s.G.level_fail_dailoug();
        Assert.True(s.Refs.LevelFail.ActiveSelf);
        Assert.Equal(new[] { "interstitial:2", "banner:show" }, s.Ads);
        Assert.Single(s.Events, "User_Failed_4");
        Assert.Equal(0, s.Store.GetInt("coins"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(9, false)]
    public void Results_SwitchTheRadarOffOnlyOnTheirLevels(int level, bool radarStaysOn)
    {
        var complete = new GameplayScene(level);
        complete.G.level_complete_dailoug();
        // The radar is on when the scene is created, so reading it right after the result shows
        // whether that level's result switched it off. Completing and failing must agree for each
        // level, hence two fresh scenes.
        Assert.Equal(radarStaysOn, complete.Refs.Radar.Enabled);

        var fail = new GameplayScene(level);
        fail.G.level_fail_dailoug();
        Assert.Equal(radarStaysOn, fail.Refs.Radar.Enabled);
    }

    [Fact]
    public void Home_SendsTheEventAndLoadsTheMenuAtIndexOne()
    {
        var s = new GameplayScene(level: 2);
        s.G.level_fail_dailoug();
        // An altered time scale makes the reset to 1 visible when Home is clicked.
        s.Host.Engine.Time.TimeScale = 0.5f;
        s.Refs.FailHomeButton.Click();
        Assert.Equal(1f, s.Host.Engine.Time.TimeScale);
        // The first two entries are the fail panel's interstitial and banner; Home itself adds two
        // hide calls.
        Assert.Equal(new[] { "largebanner:hide", "largebanner:hide" }, s.Ads.Skip(2));
        s.Step(3);
        Assert.Equal("Main_Menu", s.Scene);
    }
}

public class VehicleHealthTests
{
    private sealed class FailCounter : Gameplay_Script_Handler
    {
        public int Fails;
        /// <summary>
        /// Registering as gsh is what lets the vehicle's failure reach this counter, since the test
        /// passes the vehicle no reference. The empty frame methods keep the real controller's work
        /// out of the test.
        /// </summary>
        public override void OnCreated() => gsh = this;
        public override void OnFirstFrame() { }
        public override void OnFrame() { }
        public override void level_fail_dailoug() => Fails++;
    }

    [Fact]
    public void DamageToExactlyZero_DoesNotFail_TheNextHitDoes()
    {
        var host = new TestHost(rethrow: true);
        FailCounter g = null!;
        LevelCompleteCall_Handler h = null!;
        host.Build(e =>
        {
            g = e.CreateObject("gsh").AddComponent<FailCounter>();
            var v = e.CreateObject("vehicle");
            h = v.AddComponent<LevelCompleteCall_Handler>();
            h.healthLeft = 10;
            h.totalHealth = 20;
            h.metalSound = v.AddComponent<AudioSource>();
            h.metalSound.Clip = TestClips.Tone("metal", 300, 0.1f);
        });
        var seen = new List<float>();
        Action<float> observer = seen.Add;
        // The event is static and outlives this host, so the observer is removed in the finally
        // block even when an assertion fails. Otherwise it would keep receiving health changes
        // from other tests.
        LevelCompleteCall_Handler.NormalizedHealthLeft += observer;
        try
        {
            // The first hit takes health from 10 to exactly 0 without failing. The next hit of 1
            // fails the level, and health is held at 0 and does not become -1.
            h.ApplyDamage(10);
            Assert.Equal(0, g.Fails);
            Assert.Equal(0f, h.healthLeft);
            h.ApplyDamage(1);
            Assert.Equal(1, g.Fails);
            Assert.Equal(0f, h.healthLeft);
            // Observers are told about both hits, although the second leaves the value at 0, and
            // the metal sound plays for each.
            Assert.Equal(new[] { 0f, 0f }, seen);
            Assert.Equal(2, h.metalSound!.PlayCount);
        }
        finally
        {
            LevelCompleteCall_Handler.NormalizedHealthLeft -= observer;
        }
    }
}
