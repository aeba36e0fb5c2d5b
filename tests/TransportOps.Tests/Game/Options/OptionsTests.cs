/*
 * Exercises the player's options at three depths: the values in the store, their effect on a
 * running game, and the page that edits them. Tests that need the engine build their own host,
 * reach the options through GameOptions.Of, change them with Set, Step or a preset, and then step
 * frames, since play code picks the values up as the engine runs. Control options need one more
 * call here: ControlOptions.Apply carries them into the input map before the frames that observe
 * them. The page tests start from a paused level and send key, pad or mouse input, with a frame
 * stepped after the press and another after the release.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Core;
using Xunit;

namespace TransportOps.Tests.Game.Options;

/// <summary>The player's options: where each is stored and what it starts at, a damaged entry, the
/// graphics presets and the first start's choice.</summary>
public class OptionsStoreTests
{
    /// <summary>
    /// The keys are written out as text rather than taken from GameOptions, because they name
    /// entries in players' saves: a renamed key would orphan the stored value, and it fails here
    /// instead. A new option needs a row, or the coverage test below fails.
    /// </summary>
    public static TheoryData<string, int> KeysAndDefaults => new()
    {
        { "graphics.shadows", 1024 }, { "graphics.antialiasing", 4 }, { "graphics.fog", 1 }, { "graphics.water", 1 }, { "graphics.renderScale", 100 },
        { "graphics.frameCap", 60 }, { "graphics.vsync", 1 }, { "graphics.showFrameRate", 0 },
        { "camera.fieldOfView", 60 }, { "camera.speedWidening", 1 }, { "camera.shake", 1 },
        { "controls.toggle.Fire", 0 }, { "controls.toggle.Boost", 0 }, { "controls.toggle.Lift", 0 },
        { "controls.toggle.Lower", 0 }, { "controls.toggle.Rise", 0 }, { "controls.toggle.Dive", 0 },
        { "controls.stickSensitivity", 100 }, { "controls.aimSensitivity", 100 }, { "controls.invertAim", 0 },
        { "controls.deadZone", 15 }, { "assists.countDown", 100 }, { "ColourPalette", 0 }, { "HighContrast", 0 }, { "TextScale", 100 },
        { "assists.routeGhost", 1 }, { "GhostOn", 1 }, { "Captions", 0 },
    };

    /// <summary>
    /// Single makes a missing key or two options sharing one key throw, so a theory row cannot
    /// quietly test the wrong option.
    /// </summary>
    private static OptionInfo Find(string key) => GameOptions.All.Single(o => o.Key == key);

    [Fact]
    public void TheTable_CoversEveryOption()
    {
        var keys = KeysAndDefaults.Select(row => (string)row[0]).ToHashSet();
        // Both sides are sorted, so the order of the table does not matter. The set drops repeated
        // rows on the expected side only; two options in GameOptions.All with the same key would
        // therefore make the actual sequence longer and fail.
        Assert.Equal(keys.Order(), GameOptions.All.Select(o => o.Key).Order());
    }

    /// <summary>
    /// Follows one option through its whole life in the store: the default with nothing saved, a
    /// saved value read back by a second instance, then two kinds of damaged entry, which must both
    /// give the default again.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeysAndDefaults))]
    public void EachOption_StartsAtItsDefault_IsStoredUnderItsKey_AndAnEntryItDoesNotTakeFallsBackWithOneLogLine(string key, int expectedDefault)
    {
        var host = new TestHost();
        var options = GameOptions.Of(host.Engine);
        var o = Find(key);
        Assert.Equal(expectedDefault, options.Get(o));

        // Picks the first accepted value that differs from the default, so the stored entry can be
        // told from the fallback. An option must accept at least two values, or First throws.
        int other = o.Values.First(v => v != o.Default);
        options.Set(o, other);
        // The fallback int.MinValue is returned if nothing was stored under the key, so a missing
        // entry cannot pass for the expected value.
        Assert.Equal(other, host.Store.GetInt(key, int.MinValue));
        // A second GameOptions over the same store shows that the value comes from the store and
        // not from something the first instance remembers.
        Assert.Equal(other, new GameOptions(host.Store, host.Log).Get(o));

        // A damaged save: a value outside the list, then text where a number belongs.
        foreach (Action<SettingsStore> damage in new Action<SettingsStore>[] { s => s.SetInt(key, 7777), s => s.SetString(key, "lots") })
        {
            // A new log and a new instance for each kind of damage keep the counts apart, so the
            // line from the first damage cannot satisfy the check for the second. The instance is
            // made before the damage is written, so its reads must notice a store that changed
            // after construction.
            var log = new MemoryLog();
            var fresh = new GameOptions(host.Store, log);
            damage(host.Store);
            Assert.Equal(expectedDefault, fresh.Get(o));
            // The repeated read is what tests the log rule: two fallbacks in a row must still
            // leave a single line naming the key. Logging on each read would give two and fail
            // below.
            Assert.Equal(expectedDefault, fresh.Get(o));
            Assert.Single(log.Lines, l => l.Contains(key, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The value 75 is stored first, so the final read can tell a refused write from one that reset
    /// the option to its default of 60 or let 120 through.
    /// </summary>
    [Fact]
    public void Set_RefusesAValueTheOptionDoesNotTake_AndKeepsTheStoredOne()
    {
        var host = new TestHost();
        var options = GameOptions.Of(host.Engine);
        options.Set(GameOptions.FieldOfView, 75);
        Assert.Throws<ArgumentOutOfRangeException>(() => options.Set(GameOptions.FieldOfView, 120));
        Assert.Equal(75, options.Get(GameOptions.FieldOfView));
    }

    /// <summary>
    /// The numbers are shadows, antialiasing, fog, water detail and render scale, in the same order
    /// as the array of options in the assertion. Changing one order without the other would compare
    /// the wrong pairs.
    /// </summary>
    [Theory]
    [InlineData(GraphicsPreset.Low, 0, 0, 0, 0, 100)]
    [InlineData(GraphicsPreset.Medium, 1024, 2, 1, 1, 100)]
    [InlineData(GraphicsPreset.High, 2048, 4, 1, 1, 100)]
    public void APreset_SetsItsOptions_AndAChangeOfOneMakesItCustom(GraphicsPreset preset, int shadows, int aa, int fog, int water, int scale)
    {
        var host = new TestHost();
        var options = GameOptions.Of(host.Engine);
        // A fresh store has no chosen preset, which is separate from which preset the values
        // happen to match: PresetChosen turns true once a preset is applied.
        Assert.False(options.PresetChosen);
        options.ApplyPreset(preset);
        Assert.True(options.PresetChosen);
        Assert.Equal(preset, options.Preset);
        Assert.Equal([shadows, aa, fog, water, scale],
            new[] { GameOptions.Shadows, GameOptions.AntiAliasing, GameOptions.Fog, GameOptions.WaterDetail, GameOptions.RenderScale }.Select(options.Get));
        // Fog is 0 in Low and 1 in Medium and High. The step has to land on a different value in
        // all three cases, since the preset must no longer match.
        options.Step(GameOptions.Fog, 1);
        Assert.Equal(GraphicsPreset.Custom, options.Preset);
    }

    [Fact]
    public void StepPreset_GoesFromCustomToLow_ThenRoundLowMediumHigh()
    {
        // The default 1024 shadows with antialiasing 4 fit no preset: Medium pairs 1024 with 2,
        // and High pairs 4 with 2048. Hence the start at Custom, and a change to a default or a
        // preset that makes them coincide breaks this test.
        var options = GameOptions.Of(new TestHost().Engine);
        Assert.Equal(GraphicsPreset.Custom, options.Preset); // the defaults are the renderer's own settings
        // The sequence is lazy, so StepPreset runs as the assertion enumerates it. The four steps
        // end on Low, which is why one step back afterwards goes round to High.
        Assert.Equal([GraphicsPreset.Low, GraphicsPreset.Medium, GraphicsPreset.High, GraphicsPreset.Low],
            Enumerable.Range(0, 4).Select(_ => options.StepPreset(1)));
        Assert.Equal(GraphicsPreset.High, options.StepPreset(-1));
    }

    /// <summary>
    /// The rows stand for about 20, 33 and 83 frames a second. The chooser is fed frame times by
    /// hand, so the result does not depend on the speed of the machine running the test.
    /// </summary>
    [Theory]
    [InlineData(0.050, GraphicsPreset.Low)]
    [InlineData(0.030, GraphicsPreset.Medium)]
    [InlineData(0.012, GraphicsPreset.High)]
    public void TheFirstStart_ChoosesFromTheMeanFrameTime_AfterTheFirstFramesAreLeftOut(double frameSeconds, GraphicsPreset expected)
    {
        // The chooser keeps state between calls: Feed returns null while it is skipping or
        // measuring, and the pick with its reason on the frame that completes the measurement.
        var chooser = new FirstStartPreset();
        // The loading frames are slow and left out; they must not drag a fast machine down.
        for (int i = 0; i < FirstStartPreset.SkipFrames; i++) Assert.Null(chooser.Feed(0.5));
        (GraphicsPreset Preset, string Why)? pick = null;
        int frames = 0;
        // The bound of 10,000 frames ends the loop if no pick ever comes; reading Value of the
        // empty pick then throws, so the test fails instead of hanging.
        while (pick == null && frames < 10_000) { pick = chooser.Feed(frameSeconds); frames++; }
        Assert.Equal(expected, pick!.Value.Preset);
        // Time is counted from the first frame after the skipped ones. The pick falls on the frame
        // that reaches MeasureSeconds, so the total may run over by at most one frame; the 1e-9 on
        // both ends absorbs rounding in the sum.
        Assert.InRange(frames * frameSeconds, FirstStartPreset.MeasureSeconds - 1e-9, FirstStartPreset.MeasureSeconds + frameSeconds + 1e-9);
        Assert.Contains("ms each", pick.Value.Why);
    }

    /// <summary>
    /// ForRenderer answers before any frame is drawn. A null result means no decision yet, leaving
    /// the choice to the measured frame times.
    /// </summary>
    [Fact]
    public void ASoftwareRasteriser_GetsLowAtOnce_AndAGpuIsMeasured()
    {
        Assert.Equal(GraphicsPreset.Low, FirstStartPreset.ForRenderer("llvmpipe (LLVM 15.0.7, 256 bits)", software: true)!.Value.Preset);
        Assert.Null(FirstStartPreset.ForRenderer("Some GPU", software: false));
    }
}

/// <summary>What the options do in play: the count-down assist, hold or toggle, the sticks and the aim,
/// and the field of view.</summary>
public class OptionsInPlayTests
{
    /// <summary>
    /// Level 3 has 240 seconds, so 150 percent gives 360 and 200 percent 480; level 6 has 260,
    /// doubled to 520. At 100 percent the time is unchanged and the play must not count as
    /// assisted.
    /// </summary>
    [Theory]
    [InlineData(3, 100, 240f, false)]
    [InlineData(3, 150, 360f, true)]
    [InlineData(3, 200, 480f, true)]
    [InlineData(6, 200, 520f, true)]
    public void TheCountDownAssist_StartsTheLevelAtItsTimeTimesTheFactor_AndMarksThePlayAssisted(int level, int percent, float expected, bool assisted)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        // The level and the percentage are stored before the scene loads, because the timer gets
        // its starting value as the level starts.
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        GameOptions.Of(host.Engine).Set(GameOptions.CountDownTime, percent);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.Step(2);
        var timer = Gameplay_Script_Handler.gsh!.GetComponent<TimeScript>()!;
        // The count-down has already run for the two steps, so the timer may be up to half a
        // second under the expected time but not over it.
        Assert.InRange(timer.TimerVal, expected - 0.5f, expected);
        Assert.Equal(assisted, GameSession.Of(host.Engine).PlayAssisted);
        Assert.Equal(assisted, GameOptions.Of(host.Engine).AssistsActive);
    }

    [Theory]
    [InlineData(0, false, false)] // off: neither the button nor the ghost
    [InlineData(1, true, false)]  // offered on a level never won, driving only once asked for
    [InlineData(2, false, true)]  // driving from the start of the level, which makes the play assisted
    public async Task TheRouteGhost_IsOfferedOrDrivesFromTheStart_AsTheOptionSays(int value, bool offered, bool drivesAtStart)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        GameOptions.Of(host.Engine).Set(GameOptions.RouteGhost, value);
        // The handler is attached before LoadNow, since a subscription made afterwards would miss
        // this load. The scene check keeps the ghost out of any other scene that loads.
        host.Engine.Scenes.SceneLoaded += scene => { if (scene == GameScenes.Gameplay) RouteGhost.Apply(host.Engine); };
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.Step(2);
        // The search includes hidden objects, so a button that exists but is not shown yet counts
        // as offered, and for the other two values none may exist at all.
        Assert.Equal(offered, host.Engine.FindIncludingHidden(RouteGhost.ButtonName) != null);
        // The route is made on a worker while the level starts, and drives from the next frame after.
        var arrival = host.Engine.FindComponent<RouteGhostArrival>();
        Assert.Equal(drivesAtStart, arrival != null);
        // Waiting for the worker's task makes the test independent of how long the route takes.
        // Only the frames stepped after it let the arrival hand over: it must then be gone, with a
        // GhostRun in its place.
        if (arrival != null) await arrival.Making!;
        host.Step(2);
        Assert.Null(host.Engine.FindComponent<RouteGhostArrival>());
        var ghost = host.Engine.FindComponent<GhostRun>();
        Assert.Equal(drivesAtStart, ghost != null);
        if (ghost != null) Assert.True(ghost.Best.Autopilot);
        Assert.Equal(drivesAtStart, GameSession.Of(host.Engine).PlayAssisted);
    }

    public static TheoryData<GameAction> HeldActions => new()
    {
        GameAction.Fire, GameAction.Boost, GameAction.Lift, GameAction.Lower, GameAction.Rise, GameAction.Dive,
    };

    [Theory]
    [MemberData(nameof(HeldActions))]
    public void Toggle_KeepsTheActionOnAfterTheKeyIsLetGo_UntilItIsPressedAgain_WhileHoldStopsOnRelease(GameAction action)
    {
        var host = new TestHost();
        var map = GameInput.Of(host.Engine);
        var key = map.Bindings[action].Key1;
        // The toggle options carry their action as text, so the match is by the enum member's
        // name. Renaming a member on one side alone makes Single throw.
        var option = GameOptions.Toggles.Single(t => t.Action == action.ToString()).Option;

        // Presses the key, lets go for two frames, presses again and lets go, noting after each
        // frame whether the action is on. The extra released frame shows whether the action stays
        // on or merely lags behind the key.
        bool[] Play()
        {
            var seen = new List<bool>();
            foreach (bool down in new[] { true, false, false, true, false })
            {
                if (down) host.Input.Press(key); else host.Input.Release(key);
                host.Step();
                seen.Add(map.IsDown(action));
            }
            // The key is released and a frame stepped so that the second run begins with a fresh
            // press and not with a key already down.
            host.Input.Release(key);
            host.Step();
            return seen.ToArray();
        }

        Assert.Equal([true, false, false, true, false], Play());
        GameOptions.Of(host.Engine).Set(option, 1);
        // Setting the option alone changes the store; Apply passes it to the existing map. Under
        // toggle the first press switches the action on, the releases change nothing, and the
        // second press switches it off, which gives on, on, on, off, off.
        ControlOptions.Apply(host.Engine, map);
        Assert.Equal([true, true, true, false, false], Play());
    }

    /// <summary>
    /// The toggle concerns presses of the bound key. A hold placed by a script acts directly, so
    /// releasing it ends the action on the next frame instead of leaving it latched until another
    /// press.
    /// </summary>
    [Fact]
    public void AToggledAction_IsStillHeldDirectlyByAScript()
    {
        var host = new TestHost();
        var map = GameInput.Of(host.Engine);
        map.SetToggle(GameAction.Fire, true);
        map.HandleOf(GameAction.Fire).Hold(InputSource.Script);
        host.Step();
        Assert.True(map.IsDown(GameAction.Fire));
        map.HandleOf(GameAction.Fire).Release(InputSource.Script);
        host.Step();
        Assert.False(map.IsDown(GameAction.Fire));
    }

    /// <summary>
    /// Options are in percent and the push runs from 0 to 1: a dead zone of 15 swallows a push of
    /// 0.10, while one of 5 passes it on unscaled. Sensitivity multiplies what is left, so 0.40 at
    /// 200 becomes 0.80, and 0.80 at 200 would be 1.6 but stops at 1.
    /// </summary>
    [Theory]
    [InlineData(15, 100, 0.10f, 0f)]      // inside the default dead zone
    [InlineData(5, 100, 0.10f, 0.10f)]    // a smaller dead zone lets it through
    [InlineData(15, 200, 0.40f, 0.80f)]   // twice the steering sensitivity
    [InlineData(15, 200, 0.80f, 1f)]      // capped at full
    [InlineData(15, 50, 0.80f, 0.40f)]
    public void TheStick_HonoursTheDeadZoneAndTheSteeringSensitivity(int deadZone, int sensitivity, float push, float steer)
    {
        var host = new TestHost();
        var options = GameOptions.Of(host.Engine);
        options.Set(GameOptions.StickDeadZone, deadZone);
        options.Set(GameOptions.StickSensitivity, sensitivity);
        var map = GameInput.Of(host.Engine);
        ControlOptions.Apply(host.Engine, map);
        host.Input.LeftStick = new Vector2(push, 0);
        host.Step();
        Assert.Equal(steer, map.Axis(GameAction.SteerLeft, GameAction.SteerRight), 3);
    }

    /// <summary>
    /// The stick is pushed by half on both axes. The aim's Y points up, so the stick's -0.5 reads
    /// as 0.5, and inversion flips Y only. Sensitivity scales both axes: 200 gives 1.0 and 50 gives
    /// 0.25.
    /// </summary>
    [Theory]
    [InlineData(100, false, 0.5f, 0.5f)]
    [InlineData(200, false, 1.0f, 1.0f)]
    [InlineData(100, true, 0.5f, -0.5f)]
    [InlineData(50, true, 0.25f, -0.25f)]
    public void TheAim_FollowsTheAimingSensitivityAndInversion(int sensitivity, bool invert, float x, float y)
    {
        var host = new TestHost();
        var options = GameOptions.Of(host.Engine);
        options.Set(GameOptions.AimSensitivity, sensitivity);
        options.Set(GameOptions.InvertAim, invert ? 1 : 0);
        var map = GameInput.Of(host.Engine);
        ControlOptions.Apply(host.Engine, map);
        host.Input.RightStick = new Vector2(0.5f, -0.5f); // right and up (y down, as the window reports it)
        host.Step();
        Assert.Equal(x, map.Aim.X, 3);
        Assert.Equal(y, map.Aim.Y, 3);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AShakingCard_ShakesOnlyWhileShakeEffectsAreOn(int shake, bool moves)
    {
        var host = new TestHost();
        GameOptions.Of(host.Engine).Set(GameOptions.Shake, shake);
        var o = host.Engine.CreateObject("card");
        var card = o.AddComponent<Image>();
        var tweens = o.AddComponent<TweenManager>();
        tweens.rect = card;
        tweens.isShake = true;
        tweens.strength = 20;
        tweens.shakeDuration = 1;
        var start = card.AnchoredPosition;
        tweens.Shake();
        bool moved = false;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            // The position is compared on every frame and the result accumulated, because a shake
            // can pass through its starting point or end there; looking only at the last frame
            // could miss it.
            moved |= card.AnchoredPosition != start;
        }
        Assert.Equal(moves, moved);
    }

    [Fact]
    public void TheFieldOfView_MovesEveryLevelCameraByTheOption_AndFollowsAChangeInPlay()
    {
        var host = new TestHost();
        var options = GameOptions.Of(host.Engine);
        options.Set(GameOptions.FieldOfView, 80);
        // The camera gets its own angle before PlayerFieldOfView is added, so that angle is in
        // place before the component first runs.
        Camera Make(float fov)
        {
            var o = host.Engine.CreateObject("cam");
            var c = o.AddComponent<Camera>();
            c.FieldOfView = fov;
            o.AddComponent<PlayerFieldOfView>();
            return c;
        }
        var rig = Make(60);
        var close = Make(55);
        host.Step();
        // The option shifts a camera instead of replacing its angle: 80 is 20 above the default of
        // 60, so 60 becomes 80 and 55 becomes 75. Cameras keep their differences this way.
        Assert.Equal([80f, 75f], new[] { rig.FieldOfView, close.FieldOfView });
        // Something else widening the view meanwhile (the submarine at speed) keeps its part.
        rig.FieldOfView += 3;
        // Going from 80 to 65 moves both cameras by -15. The first stood at 83 after the added 3
        // and ends at 68; the second goes from 75 to 60. Rewriting the angle from its base would
        // lose the 3.
        options.Set(GameOptions.FieldOfView, 65);
        host.Step();
        Assert.Equal([68f, 60f], new[] { rig.FieldOfView, close.FieldOfView });
    }
}

/// <summary>The options page from the pause dialog: keys, gamepad and mouse, and what it changes.</summary>
public class OptionsPanelTests
{
    /// <summary>
    /// Press and release are each followed by a frame, so the game sees the key go down and come
    /// up. Releasing before a step could hide the press, and leaving the key down would stop the
    /// next tap from being a new press.
    /// </summary>
    private static void Tap(GameplayScene s, Key key)
    {
        s.Host.Input.Press(key);
        s.Step();
        s.Host.Input.Release(key);
        s.Step();
    }

    private static void Tap(GameplayScene s, PadButton b)
    {
        s.Host.Input.Press(b);
        s.Step();
        s.Host.Input.Release(b);
        s.Step();
    }

    /// <summary>
    /// Returns level 3 with the pause dialog up, the state from which the options page is reached.
    /// The step after the pause lets the dialog settle before a test sends input.
    /// </summary>
    private static GameplayScene Paused()
    {
        var s = new GameplayScene(level: 3);
        s.Step();
        s.G.pause_game_play();
        s.Step();
        return s;
    }

    [Fact]
    public void TheKeys_OpenThePage_PickThePresetAndCloseIt_BackOnThePauseDialog()
    {
        var s = Paused();
        Tap(s, Key.O);
        var panel = s.Refs.Options;
        Assert.True(panel.IsOpen);
        Assert.Equal(0, panel.Page);
        Tap(s, Key.Down);  // from the tab bar to the preset row
        Tap(s, Key.Right); // Custom -> Low
        Assert.Equal("Low", panel.ValueOf(0));
        var options = GameOptions.Of(s.Host.Engine);
        Assert.Equal(GraphicsPreset.Low, options.Preset);
        // Low stores 0 for shadows, so the fallback is -1: a preset that was shown but not saved
        // would read as -1 and fail.
        Assert.Equal(0, s.Store.GetInt(GameOptions.Shadows.Key, -1));
        // The pause dialog's own keys stay silent while the page is open.
        Tap(s, Key.R);
        Assert.DoesNotContain("Restart_Pressed", s.Events);
        // Escape must close one layer only. The page goes and the pause dialog beneath it stays,
        // so the same key press may not also resume the game.
        Tap(s, Key.Escape);
        Assert.False(panel.IsOpen);
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
    }

    [Fact]
    public void TheGamepad_ChangesTabsAndValues_AndBCloses()
    {
        var s = Paused();
        s.Refs.Options.Open();
        s.Step();
        var panel = s.Refs.Options;
        Tap(s, PadButton.DPadLeft); // round to the last tab
        Assert.Equal(OptionsPanel.PageNames.Count - 1, panel.Page);
        while (OptionsPanel.PageNames[panel.Page] != "Assists") Tap(s, PadButton.DPadLeft);
        // Focus is still on the tab bar after changing tabs, so one move down reaches the first
        // row. A then steps that row forward, taking the count-down time from 100 to 150.
        Tap(s, PadButton.DPadDown);
        Tap(s, PadButton.A);
        Assert.Equal(150, GameOptions.Of(s.Host.Engine).Get(GameOptions.CountDownTime));
        Assert.Equal("×1.5", panel.ValueOf(0));
        Tap(s, PadButton.B);
        Assert.False(panel.IsOpen);
    }

    /// <summary>
    /// The expected value follows from each default: the route ghost goes from 1 to 2 and captions
    /// from 0 to 1, while GhostOn starts at 1 and goes round to 0. A changed default or value list
    /// needs these rows changed too.
    /// </summary>
    public static TheoryData<int, string, int, string> NewRows => new()
    {
        // Page, the option's key, its value after one step forward from the default, by keys, pad or mouse.
        { 3, "assists.countDown", 150, "keys" }, { 3, "assists.routeGhost", 2, "keys" }, { 3, "GhostOn", 0, "keys" }, { 4, "Captions", 1, "keys" },
        { 3, "assists.routeGhost", 2, "pad" }, { 3, "GhostOn", 0, "pad" }, { 4, "Captions", 1, "pad" },
        { 3, "assists.routeGhost", 2, "mouse" }, { 3, "GhostOn", 0, "mouse" }, { 4, "Captions", 1, "mouse" },
    };

    [Theory]
    [MemberData(nameof(NewRows))]
    public void TheRouteGhostTheBestRunGhostAndCaptions_HaveTheirRows_EachReachedByKeysPadAndMouse(int page, string key, int next, string device)
    {
        var s = Paused();
        var panel = s.Refs.Options;
        panel.Open();
        s.Step();
        panel.ShowPage(page);
        var option = GameOptions.All.Single(o => o.Key == key);
        // The row is looked up by its caption, so rows can be reordered on a page without breaking
        // the test. IndexOf gives -1 for a missing caption, which the next check reports with the
        // page's name.
        int row = panel.RowCaptions.ToList().IndexOf(option.Label);
        Assert.True(row >= 0, $"no row for {option.Label} on the {OptionsPanel.PageNames[page]} page");
        if (device == "mouse")
        {
            UiEventSystem.Of(s.Host.Engine);
            s.Host.Engine.ScreenWidth = 960;
            s.Host.Engine.ScreenHeight = 640;
            // The button's centre on the canvas is used directly as the mouse position, which
            // relies on canvas and window units agreeing at the 960 by 640 size set just before.
            s.Host.Input.MousePosition = panel.MoreButton(row)!.CanvasRect.Center;
            s.Host.Input.SetMouse(MouseButton.Left, true);
            s.Step();
            s.Host.Input.SetMouse(MouseButton.Left, false);
            s.Step();
        }
        else
        {
            // Focus starts on the tab bar, so row 0 needs one move down and row n needs n + 1;
            // hence the loop includes the row itself.
            for (int i = 0; i <= row; i++)
                if (device == "keys") Tap(s, Key.Down); else Tap(s, PadButton.DPadDown);
            if (device == "keys") Tap(s, Key.Right); else Tap(s, PadButton.DPadRight);
        }
        // Reads the store and then the page, so a step that only changed the display, or only the
        // saved value, fails.
        Assert.Equal(next, s.Store.GetInt(key, int.MinValue));
        Assert.Equal(option.Text(next), panel.ValueOf(row));
    }

    [Fact]
    public void AClickOnARowsArrow_StepsItsValue()
    {
        var s = Paused();
        s.Refs.Options.Open();
        s.Step();
        var panel = s.Refs.Options;
        panel.ShowPage(1);
        // Pins the whole page, which also guarantees that row 0, whose arrow is clicked below, is
        // the field of view. One click then takes it from 60 to 65.
        Assert.Equal(["Field of view", "Widen view at speed", "Shake effects"], panel.RowCaptions);
        var more = panel.MoreButton(0)!;
        UiEventSystem.Of(s.Host.Engine);
        s.Host.Engine.ScreenWidth = 960;
        s.Host.Engine.ScreenHeight = 640;
        s.Host.Input.MousePosition = more.CanvasRect.Center;
        s.Host.Input.SetMouse(MouseButton.Left, true);
        s.Step();
        s.Host.Input.SetMouse(MouseButton.Left, false);
        s.Step();
        Assert.Equal(65, GameOptions.Of(s.Host.Engine).Get(GameOptions.FieldOfView));
        Assert.Equal("65°", panel.ValueOf(0));
    }
}
