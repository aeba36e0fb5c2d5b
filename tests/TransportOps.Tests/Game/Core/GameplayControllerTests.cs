/*
 * Tests the gameplay controller on a whole play screen: the objective texts, what a level shows at
 * its start, the vehicle and camera after OK, the countdown, pause and resume, and the on-screen
 * buttons. Each test builds a GameplayScene for a level, calls the controller or clicks a button,
 * and lets time pass with Step or Seconds, because delayed effects need frames. The order of calls
 * matters: OK starts the camera tracking, and both kinds of resume build on the state that pausing
 * left. The second class loads Level1 through the game's own scene list instead and finds the
 * controller through its static field.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Core;

public class GameplayControllerTests
{
    public static TheoryData<int, string> Objectives => new()
    {
        { 1, "Destroy the ship and Transport prisoners to jail in submarine!" },
        { 2, "Transport prisoners to jail in submarine!" },
        { 3, "Let\u2019s Drive Army Bus and take Prisoners to final destination!" },
        { 4, "Time to take Prisoners into the  Submarine and take to the final Dock destination" },
        { 5, "The general needs a transport service. Let's complete the duty." },
        { 6, "A high profile criminal is being transported under high security. Take him to the prison" },
        { 7, "Let\u2019s fly and land US Army helicopter to final destination!" },
        { 8, "Load army tank into the army tank truck!" },
        { 9, "Let\u2019s fulfil your US Army submirine transportation Duty" },
    };

    [Theory]
    [MemberData(nameof(Objectives))]
    public void ObjectiveDialog_ShowsEachLevelsTextExactly(int level, string text)
    {
        var s = new GameplayScene(level);
        s.G.display_objective_dailoug();
        Assert.True(s.Refs.ObjectiveDialog.ActiveSelf);
        // The text is reachable the way the dialog is built: child 1, then its child 0.
        Assert.Same(s.Refs.ObjectiveText, s.Refs.ObjectiveDialog.GetChild(1).GetChild(0).GetComponent<Label>());
        Assert.Equal(text, s.Refs.ObjectiveText.Text);
        // Showing the objective this way leaves the countdown's Stop flag off;
        // display_objective_dailoug_InGame sets it.
        Assert.False(s.Refs.Timer.Stop);
    }

    [Fact]
    public void ObjectiveForAnUnknownLevel_LeavesTheTextAlone()
    {
        var s = new GameplayScene(level: 12);
        // A marker text is put in first, so the test can tell "left alone" from "cleared".
        s.Refs.ObjectiveText.Text = "keep";
        s.G.display_objective_dailoug();
        Assert.Equal("keep", s.Refs.ObjectiveText.Text);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(8, false)]
    [InlineData(9, false)]
    public void Creation_ShowsTheLevelRootOnlyUpToLevelSeven(int level, bool shown)
    {
        // The callback fills the store for the new scene, so the chosen submarine is known when
        // the controller is created. A subselected of 2 makes the third model, index 2, the
        // visible one.
        var s = new GameplayScene(level, st => { st.SetInt("subselected", 2); st.SetInt("LockedSub2", 1); });
        // Levels 8 and 9 both look at root 8 because of the Math.Min, and it has to be hidden for
        // both.
        Assert.Equal(shown, s.Refs.LevelRoots[Math.Min(level, 8)].ActiveSelf);
        // Up to level 7 exactly one root is active, 1 + 0. From level 8 on the sum is 1 only if no
        // root is active, 0 + 1, which also covers a root other than the one checked above.
        Assert.Equal(1, s.Refs.LevelRoots.Count(r => r.ActiveSelf) + (shown ? 0 : 1));
        Assert.Equal(new[] { "User_Started_" + level }, s.Events);
        Assert.Single(s.Refs.DecorationSets, d => d.ActiveSelf);
        Assert.Equal(new[] { false, false, true, false }, s.Refs.SubmarineModels.Select(m => m.ActiveSelf));
        // Building a scene points the static field at that scene's controller, so code reading it
        // gets the scene built last.
        Assert.Same(s.G, Gameplay_Script_Handler.gsh);
        Assert.Equal(level, s.G.selectedLevel_Prefs);
    }

    [Fact]
    public void FirstFrame_StartsTheGameplayMusic()
    {
        var s = new GameplayScene(level: 2);
        s.Step();
        Assert.True(s.Refs.Sound.gp!.IsPlaying);
        Assert.Equal(0.8f, s.Refs.Sound.gp.Volume);
    }

    [Fact]
    public void Ok_ReleasesTheVehicle_TracksTheCameraAfterOneSecond_HidesGp4AfterTwo()
    {
        var s = new GameplayScene(level: 1);
        // All buttons are shown first, otherwise the later hiding of button 3 could not be seen.
        s.G.show_all_game_play_buttons();
        s.G.display_objective_dailoug();
        s.Refs.ObjectiveOk.Click();

        Assert.False(s.Refs.ObjectiveDialog.ActiveSelf);
        Assert.False(s.Refs.Truck.GetComponent<RigidBody>()!.IsKinematic);
        // The vehicle is free as soon as OK is clicked, but the camera is not tracked yet; that
        // follows after a second of game time.
        Assert.False(s.G.isCameraGet);
        s.Seconds(1.05);
        Assert.True(s.G.isCameraGet);
        Assert.Same(s.Refs.MainCamera, s.G.vehicleMainCamera);
        Assert.True(s.Refs.GameplayButtons[3].ActiveSelf);
        // Now 2.05 s after OK. Button 3 was still visible at 1.05 s and is hidden now, while its
        // neighbour 4 stays, so this is not a general hiding.
        s.Seconds(1.0);
        Assert.False(s.Refs.GameplayButtons[3].ActiveSelf);
        Assert.True(s.Refs.GameplayButtons[4].ActiveSelf);

        // Tracking copies the camera's position into the marker every frame.
        s.Refs.MainCamera.LocalPosition = new Vector3(1, 2, 3);
        s.Step();
        Assert.Equal(new Vector3(1, 2, 3), s.Refs.CamPos.LocalPosition);
    }

    [Fact]
    public void OkOnLevelOne_ShowsTheGunHintOnceOnAFreshInstallation()
    {
        var s = new GameplayScene(level: 1);
        s.Step();
        s.G.display_objective_dailoug();
        s.G.Ok_dailoug_pressed();
        Assert.True(s.Refs.Tutorial.gunBtnArrow!.ActiveSelf);
        // Showing the hint also writes 1 to the store. The second scene begins with a stored 3 and
        // must not show the arrow.
        Assert.Equal(1, s.Store.GetInt("tutorial"));

        var later = new GameplayScene(level: 1, st => st.SetInt("tutorial", 3));
        later.Step();
        later.G.Ok_dailoug_pressed();
        Assert.False(later.Refs.Tutorial.gunBtnArrow!.ActiveSelf);
    }

    [Fact]
    public void InGameObjective_FreezesTheCountDownUntilOk()
    {
        var s = new GameplayScene(level: 3);
        s.Refs.Timer.TimerVal = 40;
        s.Step();
        s.G.display_objective_dailoug_InGame("Park at the dock");
        Assert.Equal("Park at the dock", s.Refs.ObjectiveText.Text);
        Assert.True(s.Refs.Timer.Stop);
        string shown = s.Refs.TimerText.Text;
        // Three seconds would take the countdown from 40 to 37 if it ran. Both the value and the
        // text on screen have to stay.
        s.Seconds(3);
        Assert.Equal(40, s.Refs.Timer.TimerVal);
        Assert.Equal(shown, s.Refs.TimerText.Text);

        s.G.Ok_dailoug_pressed();
        // Just over one second after OK the value drops by one, to 39, so the countdown goes on
        // from where it stopped.
        s.Seconds(1.02);
        Assert.Equal(39, s.Refs.Timer.TimerVal);
    }

    [Fact]
    public void PausingTwice_EscapeThenThePauseButton_RequestsTwice_OneResumeRestoresPlay()
    {
        var s = new GameplayScene(level: 2);
        s.Step();
        s.PressEscape();
        // Over the pause dialog Escape is "back" and resumes; the on-screen pause button pauses again.
        s.G.PauseRequested();

        Assert.Equal(2, s.Events.Count(e => e == "pause_Pressed"));
        // Both requests show their ads, even though the game is already paused at the second.
        Assert.Equal(new[] { "interstitial:3", "banner:show", "interstitial:3", "banner:show" }, s.Ads);
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
        // The time scale is tiny but not zero, so game time still creeps forward while paused.
        Assert.Equal(0.00001f, s.Host.Engine.Time.TimeScale);
        Assert.True(s.Refs.Truck.GetComponent<RigidBody>()!.IsKinematic);
        Assert.False(s.Refs.Radar.Enabled);
        Assert.False(s.Refs.MainCamera.GetComponent<AudioListener>()!.Enabled);
        Assert.True(s.Refs.Sound.gp!.IsPaused);

        // A single resume undoes both requests: pauses are not counted. Time, vehicle, radar,
        // listener and music all return to how they were during play.
        s.Refs.ResumeButton.Click();
        Assert.Equal(1f, s.Host.Engine.Time.TimeScale);
        Assert.False(s.Refs.PauseDialog.ActiveSelf);
        Assert.False(s.Refs.Truck.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(s.Refs.Radar.Enabled);
        Assert.True(s.Refs.MainCamera.GetComponent<AudioListener>()!.Enabled);
        Assert.True(s.Refs.Sound.gp.IsPlaying);
        Assert.Equal("largebanner:hide", s.Ads[^1]);
        Assert.Contains("resume_Pressed", s.Events);
    }

    [Fact]
    public void Escape_OpensThePauseDialogOverAResultPanel()
    {
        var s = new GameplayScene(level: 4);
        s.Step();
        // The fail panel is already up, and Escape puts the pause dialog beside it without closing
        // it.
        s.G.level_fail_dailoug();
        s.PressEscape();
        Assert.True(s.Refs.LevelFail.ActiveSelf);
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
    }

    [Fact]
    public void ResumeBeforeTheFirstOk_StillRestoresPlay()
    {
        var s = new GameplayScene(level: 1);
        s.Step();
        // OK has not been pressed, so no camera tracking has started. Resume must still work
        // without a tracked position, and the frames at the end run in that state.
        s.G.pause_game_play();
        s.G.resume_game_play();
        Assert.Equal(1f, s.Host.Engine.Time.TimeScale);
        Assert.False(s.Refs.PauseDialog.ActiveSelf);
        s.Step(3);
    }

    [Fact]
    public void ResumeOnSettings_ThenPauseAndResume_PutsTheCameraBackAtTheFirstTrackedPosition()
    {
        var s = new GameplayScene(level: 6);
        s.Step();
        s.G.Ok_dailoug_pressed();
        s.Seconds(1.05);
        // The camera is moved and one frame run, so the marker CamPos takes over (5, 6, 7). That
        // is the position the later resume has to bring back.
        var tracked = new Vector3(5, 6, 7);
        s.Refs.MainCamera.LocalPosition = tracked;
        s.Step();

        s.G.pause_game_play();
        s.G.resume_on_settings();
        Assert.False(s.G.isCameraGet);
        Assert.Equal(1f, s.Host.Engine.Time.TimeScale);
        Assert.DoesNotContain("resume_Pressed", s.Events);
        // resume_on_settings has ended the tracking, so the marker stays at (5, 6, 7) even though
        // the camera is moved far away and five frames run.
        s.Refs.MainCamera.LocalPosition = new Vector3(50, 60, 70);
        s.Step(5);
        Assert.Equal(tracked, s.Refs.CamPos.LocalPosition);

        s.G.pause_game_play();
        s.Step(); // a frame at the paused scale: the raise is tiny
        s.G.resume_game_play();
        var p = s.Refs.MainCamera.LocalPosition;
        Assert.Equal(tracked.X, p.X);
        Assert.Equal(tracked.Z, p.Z);
        // X and Z come back exactly, but Y may be raised a little by the paused frame. The raise
        // grows with game time, and at a scale of 0.00001 it stays below 0.001.
        Assert.InRange(p.Y - tracked.Y, 0f, 0.001f);
        Assert.True(s.G.isCameraGet);
    }

    [Fact]
    public void CameraButton_CyclesMainSecondThirdMain()
    {
        var s = new GameplayScene(level: 1);
        var cams = new[] { s.Refs.MainCamera, s.Refs.SecondCamera, s.Refs.ThirdCamera };
        var seen = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            s.Refs.CameraButton.Click();
            s.Step(); // the button holds the Camera action; the play controls act on it in the next frame
            seen.Add(Array.FindIndex(cams, c => c.ActiveSelf));
            Assert.Single(cams, c => c.ActiveSelf);
        }
        // The three clicks lead from the main camera, index 0, to the second, the third and back
        // to the main one, with a single camera active after each click.
        Assert.Equal(new[] { 1, 2, 0 }, seen);
    }

    [Fact]
    public void GameplayButtons_ShowAndHideTogether_FireButtonDrivesBothGuns()
    {
        var s = new GameplayScene(level: 1);
        // Hiding before showing makes sure that the second check depends on the show call and not
        // on how the buttons started out.
        s.G.hide_all_game_play_buttons();
        Assert.All(s.Refs.GameplayButtons, b => Assert.False(b.ActiveSelf));
        s.G.show_all_game_play_buttons();
        Assert.All(s.Refs.GameplayButtons, b => Assert.True(b.ActiveSelf));

        s.Refs.FireButton.Press();
        s.Step(); // the button holds Fire; the play controls start the guns in the next frame
        Assert.True(s.Refs.Gun1.gunStartFiring && s.Refs.Gun2.gunStartFiring);
        s.Refs.FireButton.Release();
        s.Step();
        Assert.False(s.Refs.Gun1.gunStartFiring || s.Refs.Gun2.gunStartFiring);
    }

    [Fact]
    public void TestSwitches_CompleteOrFailInTheNextFrame()
    {
        var s = new GameplayScene(level: 2);
        // The switch works once: the next frame clears it and opens the fail panel, so the level
        // does not fail again on each later frame.
        s.G.level_fail_test = true;
        s.Step();
        Assert.False(s.G.level_fail_test);
        Assert.True(s.Refs.LevelFail.ActiveSelf);
    }

    // Which levels switch the radar off on pause, and on again on resume and on the settings' resume.
    [Theory]
    [InlineData(1, false, true, false)]
    [InlineData(2, true, true, true)]
    [InlineData(3, true, false, true)]
    [InlineData(4, false, false, false)]
    [InlineData(5, true, false, false)]
    [InlineData(6, true, true, true)]
    [InlineData(7, false, true, true)]
    [InlineData(8, false, false, false)]
    [InlineData(9, true, true, true)]
    public void PauseAndResume_SwitchTheRadar_OnlyOnTheirLevels(int level, bool offOnPause, bool onOnResume, bool onOnSettingsResume)
    {
        var s = new GameplayScene(level);
        s.Step();
        // The radar is switched by hand before each step, on before the pause and off before each
        // resume, so the result is due to that step alone. Level 3 shows the difference: the pause
        // turns it off, resume leaves it off, and the settings' resume turns it on.
        s.Refs.Radar.Enabled = true;
        s.Refs.PauseButton.Click();
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
        Assert.Equal(!offOnPause, s.Refs.Radar.Enabled);

        s.Refs.Radar.Enabled = false;
        s.Refs.ResumeButton.Click();
        Assert.False(s.Refs.PauseDialog.ActiveSelf);
        Assert.Equal(onOnResume, s.Refs.Radar.Enabled);

        s.Refs.PauseButton.Click();
        // Set off again after the second pause, because on level 7 the pause leaves the radar on
        // and the check below would prove nothing.
        s.Refs.Radar.Enabled = false;
        s.G.resume_on_settings();
        Assert.Equal(onOnSettingsResume, s.Refs.Radar.Enabled);
    }
}

/// <summary>
/// Uses the scenes the game itself registers, not the GameplayScene helper, so it also covers the
/// registration and the loading of a level from the stored choice.
/// </summary>
public class Level1SceneTests
{
    [Fact]
    public void RegisteredSceneList_LoadsLevel1AfterTheMenu_AndRunsWithoutErrors()
    {
        // With rethrow an error raised while the scene runs fails the test instead of ending up in
        // the log, which gives the 120 frames below their value as a check.
        var host = new TransportOps.Platform.Testing.TestHost(rethrow: true);
        GameScenes.Register(host.Engine);
        Assert.Equal(1, host.Engine.Scenes.IndexOf("Main_Menu"));
        Assert.True(host.Engine.Scenes.IndexOf("Level1") > 1);
        // The chosen level has to be stored before the scene loads, because the controller takes
        // its selected level from there.
        host.Store.SetInt("SelectedLevelPref", 2);
        host.Engine.Scenes.LoadNow("Level1");
        host.Step(120);
        var g = Gameplay_Script_Handler.gsh!;
        Assert.Equal(2, g.selectedLevel_Prefs);
        // The root of the chosen level carries its architecture component, while the unused root 0
        // has none.
        Assert.NotNull(g.totalLevels[2].GetComponent<LevelsArchitecture>());
        Assert.Null(g.totalLevels[0].GetComponent<LevelsArchitecture>());
        Assert.Equal(10, g.totalLevels.Length); // index 0 unused, one root per level
    }
}
