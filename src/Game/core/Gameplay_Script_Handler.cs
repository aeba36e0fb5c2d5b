using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The hub of the gameplay scene "Level1", which serves all nine levels: starts the chosen level, owns the
/// objective and pause dialogs and the five gameplay buttons, cycles the cameras, freezes and releases the
/// player's vehicle, mutes the scene while paused, and decides the level's one result (complete or fail)
/// with its rewards, unlocking, rate prompt and result panels.
/// </summary>
public partial class Gameplay_Script_Handler : GameComponent
{
    // ------------------------------------------------------------ scene references

    /// <summary>The objective dialog; its text sits on child 1, then that child's child 0.</summary>
    public SceneObject? objective_dailoug;

    /// <summary>Fixed reference to the objective text; when unset the child path above is used.</summary>
    public Label? objectiveText;

    public SceneObject? gp_1, gp_2, gp_3, gp_4, gp_5;
    public SceneObject? main_camera, second_camera, third_camera;
    public SceneObject? pause_dailoug;
    public SceneObject? level_fail, level_complete, RateUsDialogue, nextbutton;

    /// <summary>Level roots by level number (index 0 is not a level); each carries a <see cref="LevelsArchitecture"/>.</summary>
    public SceneObject[] totalLevels = Array.Empty<SceneObject>();

    /// <summary>Decoration sets; one is shown per load.</summary>
    public SceneObject[] LevelProps = Array.Empty<SceneObject>();

    /// <summary>Submarine models by the stored submarine choice.</summary>
    public SceneObject[] submarineSelection = Array.Empty<SceneObject>();

    /// <summary>The player vehicle whose body is frozen and released here.</summary>
    public SceneObject? Truck;

    /// <summary>The submarine carrying the radar.</summary>
    public SceneObject? submirine;

    /// <summary>Marker whose local position keeps the last tracked camera position.</summary>
    public SceneObject? camPos;

    public LevelTimer_System? lts;
    public AudioSource? HornSound;
    public soundManagerGamePlay? soundManagerGamePlayHandler;
    public MiniGun_FireScript_Handler? MiniGun_Fire1, MiniGun_Fire2;

    // ------------------------------------------------------------ designer values

    /// <summary>Number of audio listener slots (main, second, third camera in that order).</summary>
    public int totalCamerasUsed_MainCameras = 3;

    /// <summary>Dismissing the objective dialog starts the day-light cycle.</summary>
    public bool skyboxrotation;

    /// <summary>Test switches: found set in a frame, they are cleared and the level completes or fails.</summary>
    public bool level_complete_test, level_fail_test;

    /// <summary>Picks the decoration set: a number in 0..n-1; unless set, drawn from the play's seed.</summary>
    public Func<int, int>? randomIndex;

    // ------------------------------------------------------------ run-time state

    /// <summary>The number of the level being played, as the scene was loaded with it (see
    /// <see cref="LevelTable.Chosen"/>); it may be a number that is no level.</summary>
    public int selectedLevel_Prefs;

    /// <summary>The level being played, or null when <see cref="selectedLevel_Prefs"/> is no level.</summary>
    public LevelDefinition? Level;

    public AudioListener?[] audio = Array.Empty<AudioListener?>();
    public bool isCameraGet;
    public SceneObject? vehicleMainCamera;

    /// <summary>The level result latch: set by the first result of this scene load.</summary>
    public bool level_complete_or_fail_event;

    public const float PausedTimeScale = 0.00001f;
    public const int CoinsReward = MissionResult.CoinsReward;
    public const int XPReward = MissionResult.XPReward;
    public const int ResultPlacement = 2;
    public const int PausePlacement = 3;
    public const int MenuSceneIndex = 1;
    public const string MenuSceneName = "Main_Menu";

    /// <summary>Objective text of each level, by level number (index 0 unused).</summary>
    public static readonly ImmutableArray<string> ObjectiveTexts = ImmutableArray.Create(
        "",
        "Destroy the ship and Transport prisoners to jail in submarine!",
        "Transport prisoners to jail in submarine!",
        "Let\u2019s Drive Army Bus and take Prisoners to final destination!",
        "Time to take Prisoners into the  Submarine and take to the final Dock destination",
        "The general needs a transport service. Let's complete the duty.",
        "A high profile criminal is being transported under high security. Take him to the prison",
        "Let\u2019s fly and land US Army helicopter to final destination!",
        "Load army tank into the army tank truck!",
        "Let\u2019s fulfil your US Army submirine transportation Duty");

    /// <summary>The radar rules of the level being played (none for a number that is no level).</summary>
    private RadarRules Radar => Level?.Radar ?? default;

    private IAdvertisements Ads => Services.Ads;
    private IAnalytics Analytics => Services.Analytics;

    // ------------------------------------------------------------ lifecycle

    public override void OnCreated()
    {
        Session.Controller = this;
        // A play begins: its random choices from here on come from seeds a replay can give again.
        PlaySeeds.Of(Engine).Begin();
        Log("Selected level: " + selectedLevel_Prefs.ToString(CultureInfo.InvariantCulture));
        if (Level == null)
        {
            // No level set-up runs to manage the driving buttons, so they stay hidden from the start.
            Engine.Log.Warn($"Level {LevelText} from the store is outside the game's levels ({LevelTable.First}..{LevelTable.Last}): " +
                            "the play screen opens with no level set up and no driving buttons.");
            if (gp_1 != null) hide_all_game_play_buttons();
        }

        int r = LevelProps.Length == 0 ? 0 : (randomIndex ?? PlaySeeds.Of(Engine).DecorationRandom.Next)(LevelProps.Length);
        for (int i = 0; i < LevelProps.Length; i++) LevelProps[i].SetActive(i == r);

        Time.TimeScale = 1f;

        audio = new AudioListener?[Math.Max(0, totalCamerasUsed_MainCameras)];
        if (main_camera != null && audio.Length > 0) audio[0] = main_camera.GetComponent<AudioListener>();
        if (second_camera != null && audio.Length > 1) audio[1] = second_camera.GetComponent<AudioListener>();
        if (third_camera != null && audio.Length > 2) audio[2] = third_camera.GetComponent<AudioListener>();

        Analytics.DesignEvent("User_Started_" + LevelText);

        if (Level is { RootShownByController: true } && Level.Number < totalLevels.Length)
            totalLevels[Level.Number].Show();

        int sub = Store.GetInt(GameConstants.SelectedSub);
        if (sub != 0 && Store.GetInt(StoreKeys.LockedSub(sub)) == 0)
        {
            // The selection may leave a submarine that was looked at but never bought: sail the first one.
            Engine.Log.Info($"Submarine {sub} is not owned; submarine 0 sails instead.");
            sub = 0;
        }
        if (sub >= 0 && sub < submarineSelection.Length) submarineSelection[sub].Show();
        else Engine.Log.Warn($"No submarine model for the stored choice {sub}.");
    }

    public override void OnDestroyed()
    {
        if (Session.Controller == this) Session.Controller = null;
    }

    public override void OnFirstFrame() => soundManagerGamePlayHandler!.playGp(true);

    public override void OnFrame()
    {
        if (isCameraGet && vehicleMainCamera != null) camPos!.LocalPosition = vehicleMainCamera.LocalPosition;
        // On the desktop the pause keys toggle and Escape is "back": over the pause dialog Escape, P, the pad's
        // Start or B close it and play goes on, as its Resume does.
        var a = this.Actions;
        if (pause_dailoug is { ActiveInHierarchy: true })
        {
            if (a.WasPressedAlone(GameAction.MenuBack) || a.WasPressedAlone(GameAction.Pause)) resume_game_play();
        }
        else if (a.WasPressedAlone(GameAction.Pause)) PauseRequested();
        if (level_complete_test)
        {
            level_complete_test = false;
            level_complete_dailoug();
        }
        if (level_fail_test)
        {
            level_fail_test = false;
            level_fail_dailoug();
        }
    }

    private string LevelText => selectedLevel_Prefs.ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------ objective dialog

    /// <summary>The objective dialog's text widget (fixed reference, else child 1 → child 0).</summary>
    public Label ObjectiveLabel =>
        objectiveText ?? objective_dailoug!.GetChild(1).GetChild(0).GetComponent<Label>()!;

    public virtual void display_objective_dailoug()
    {
        objective_dailoug!.Show();
        if (Level != null)
            ObjectiveLabel.Text = ObjectiveTexts[Level.ObjectiveText];
    }

    public virtual void display_objective_dailoug_InGame(string text)
    {
        GetComponent<TimeScript>()!.Stop = true;
        objective_dailoug!.Show();
        objective_text_InGame(text);
    }

    public virtual void objective_text_InGame(string text) => ObjectiveLabel.Text = text;

    private bool _timedHintsStarted;

    public virtual void Ok_dailoug_pressed()
    {
        // Level 1 shows the gun-button hint; a scene without the tutorial simply has no hint.
        if (Level is { Hints: LevelHints.FireAndAim }) Session.Tutorial?.LevelTwoTutorial();
        // The other submarine levels start the timed hints (steering, diving, the map) when their first
        // objective is dismissed. Level 1 keeps to its fire-and-aim hints, which share the one progress key.
        if (!_timedHintsStarted && Level is { Hints: LevelHints.Timed })
        {
            _timedHintsStarted = true;
            Session.Tutorial?.LevelOneTutrorial();
        }
        soundManagerGamePlayHandler!.playButtonClickedSound();
        objective_dailoug!.Hide();
        if (skyboxrotation) lts!.callDay_lightSystem();
        GetComponent<TimeScript>()!.Stop = false;
        StartRoutine(disable_game_play_buttons_on_start(2f));
        SetTruckFrozen(false);
        Invoke(VehicleCameraGet, 1f);
    }

    private IEnumerator disable_game_play_buttons_on_start(float seconds)
    {
        yield return Wait.Seconds(seconds);
        if (Level is { HidesFourthButton: true }) gp_4!.Hide();
    }

    public virtual void VehicleCameraGet()
    {
        var cam = Engine.FindWithTag("MainCamera");
        if (cam == null) return;
        isCameraGet = true;
        vehicleMainCamera = cam;
    }

    // ------------------------------------------------------------ pause and resume

    public virtual void pause_game_play()
    {
        if (Radar.OffOnPause) SetRadar(false);
        soundManagerGamePlayHandler!.playButtonClickedSound();
        isCameraGet = false;
        SetTruckFrozen(true);
        soundManagerGamePlayHandler.playGp(false);
        SetListeners(false);
        Analytics.DesignEvent("pause_Pressed");
        pause_dailoug!.Show();
        Ads.ShowInterstitial(PausePlacement);
        Time.TimeScale = PausedTimeScale;
        Ads.ShowBanner();
    }

    /// <summary>The pause button and the back key (the Pause action). One modal dialog at a time: while the
    /// objective dialog is up they do nothing, so the pause dialog never covers the objective and one Enter
    /// never both resumes and dismisses it. Everywhere else they pause, again while paused and over a
    /// result panel as well.</summary>
    public void PauseRequested()
    {
        if (objective_dailoug != null && objective_dailoug.ActiveInHierarchy) return;
        pause_game_play();
    }

    public virtual void resume_game_play()
    {
        if (Radar.OnOnResume) SetRadar(true);
        soundManagerGamePlayHandler!.playButtonClickedSound();
        isCameraGet = true;
        // Before the first OK there is no tracked camera yet: nothing to put back.
        if (vehicleMainCamera != null)
            vehicleMainCamera.LocalPosition = camPos!.LocalPosition + new Vector3(0, 70f * Time.DeltaTime, 0);
        SetTruckFrozen(false);
        SetListeners(true);
        soundManagerGamePlayHandler.playGp(true);
        Analytics.DesignEvent("resume_Pressed");
        if (Level is { HidesFourthButton: true }) gp_4!.Hide();
        Time.TimeScale = 1f;
        Ads.HideLargeBanner();
        pause_dailoug!.Hide();
    }

    public virtual void resume_on_settings()
    {
        if (Radar.OnOnSettingsResume) SetRadar(true);
        soundManagerGamePlayHandler!.playButtonClickedSound();
        SetListeners(true);
        soundManagerGamePlayHandler.playGp(true);
        Time.TimeScale = 1f;
        pause_dailoug!.Hide();
        SetTruckFrozen(false);
        Ads.HideLargeBanner();
    }

    // ------------------------------------------------------------ buttons

    public virtual void change_camera_prespective()
    {
        soundManagerGamePlayHandler!.playButtonClickedSound();
        if (main_camera!.ActiveSelf)
        {
            main_camera.Hide();
            second_camera!.Show();
            third_camera!.Hide();
        }
        else if (second_camera!.ActiveSelf)
        {
            main_camera.Hide();
            second_camera.Hide();
            third_camera!.Show();
        }
        else if (third_camera!.ActiveSelf)
        {
            main_camera.Show();
            second_camera.Hide();
            third_camera.Hide();
        }
    }

    public virtual void show_all_game_play_buttons() => SetButtons(true);
    public virtual void hide_all_game_play_buttons() => SetButtons(false);

    private void SetButtons(bool show)
    {
        gp_1!.SetActive(show);
        gp_2!.SetActive(show);
        gp_3!.SetActive(show);
        gp_4!.SetActive(show);
        gp_5!.SetActive(show);
    }

    public virtual void ShootingActive()
    {
        MiniGun_Fire1!.fireButton_State(true);
        MiniGun_Fire2!.fireButton_State(true);
    }

    public virtual void ShootingDisable()
    {
        MiniGun_Fire1!.fireButton_State(false);
        MiniGun_Fire2!.fireButton_State(false);
    }

    public virtual void ResetJeep()
    {
        soundManagerGamePlayHandler!.playButtonClickedSound();
        // A level number outside the built levels has no vehicle to reset.
        if (Level == null || Level.Number >= totalLevels.Length) return;
        totalLevels[Level.Number].GetComponent<LevelsArchitecture>()?.ResetVehicle();
    }

    public virtual void HornSoundClicked()
    {
        HornSound!.Play();
        Session.Captions?.Raise(CaptionSound.Horn);
    }

    // ------------------------------------------------------------ level results

    public virtual void level_complete_dailoug()
    {
        if (Radar.OffOnResult) SetRadar(false);
        if (Level is { HidesNextOnComplete: true }) nextbutton!.Hide();
        if (level_complete_or_fail_event) return;
        level_complete_or_fail_event = true;
        isCameraGet = false;
        if (Level != null) Records.Of(Engine).Win(Level, (float)Time.SceneTime, GetComponent<TimeScript>()?.TimerVal ?? 0, Session.PlayAssisted);

        // The rewards, the unlock and the rate counter are decided and stored in one step.
        var result = Progress.Of(Engine).Finish(selectedLevel_Prefs, MissionOutcome.Won);

        soundManagerGamePlayHandler!.playGp(false);

        if (result.ShowRatePrompt)
        {
            RateUsDialogue!.Show();
            return;
        }
        HelperLevelComplete();
        Ads.ShowBanner();
    }

    public virtual void HelperLevelComplete()
    {
        Services.Device.Vibrate();
        soundManagerGamePlayHandler!.playLevelComplete();
        SetTruckFrozen(true);
        level_complete!.Show();
        Analytics.DesignEvent("User_Completed_" + LevelText);
        Ads.ShowInterstitial(ResultPlacement);
    }

    public virtual void RateUsClicked()
    {
        Analytics.DesignEvent("Rate_us_clicked");
        soundManagerGamePlayHandler!.playButtonClickedSound();
        RateUsDialogue!.Hide();
        Ads.OpenStorePage();
        HelperLevelComplete();
    }

    public virtual void NotNowClicked()
    {
        soundManagerGamePlayHandler!.playButtonClickedSound();
        RateUsDialogue!.Hide();
        HelperLevelComplete();
    }

    public virtual void dislike()
    {
        soundManagerGamePlayHandler!.playButtonClickedSound();
        Analytics.DesignEvent("disliked_clicked");
        Services.Device.ComposeEmail(Ads.SupportEmail, "Feedback", "");
    }

    public virtual void level_fail_dailoug()
    {
        if (Radar.OffOnResult) SetRadar(false);
        if (level_complete_or_fail_event) return;
        level_complete_or_fail_event = true;
        isCameraGet = false;

        soundManagerGamePlayHandler!.playGp(false);
        soundManagerGamePlayHandler.playLevelFail();
        level_fail!.Show();
        Services.Device.Vibrate();
        SetTruckFrozen(true);
        Analytics.DesignEvent("User_Failed_" + LevelText);
        Ads.ShowInterstitial(ResultPlacement);
        Ads.ShowBanner();
    }

    public virtual void next_button_pressed()
    {
        Ads.HideLargeBanner();
        if (Session.IsWatchVideoPlayLevel)
        {
            home();
            return;
        }
        Analytics.DesignEvent("next_Pressed");
        soundManagerGamePlayHandler!.playButtonClickedSound();
        if (selectedLevel_Prefs >= LevelTable.Last)
        {
            Engine.Scenes.Load(MenuSceneIndex);
            return;
        }
        Progress.Of(Engine).SelectLevel(selectedLevel_Prefs + 1);
        Engine.Scenes.LoadAsync(MenuSceneName);
    }

    public virtual void restart_game_play()
    {
        soundManagerGamePlayHandler!.playButtonClickedSound();
        Analytics.DesignEvent("Restart_Pressed");
        Time.TimeScale = 1f;
        Ads.HideLargeBanner();
        Engine.Scenes.Load(Engine.Scenes.ActiveSceneName, Engine.Scenes.ActiveSceneArgument);
    }

    public virtual void home()
    {
        soundManagerGamePlayHandler!.playButtonClickedSound();
        Ads.HideLargeBanner();
        Time.TimeScale = 1f;
        Analytics.DesignEvent("Home_Pressed");
        Ads.HideLargeBanner();
        Engine.Scenes.LoadAsync(MenuSceneIndex);
    }

    // ------------------------------------------------------------ helpers

    private void SetRadar(bool on) => submirine!.GetComponent<RadarSystem>()!.Enabled = on;

    /// <summary>Freezes or releases the player's vehicle. A vehicle that a level sequence is holding (see
    /// <see cref="LevelsArchitecture.HeldVehicle"/>) stays frozen: the sequence releases it when its time
    /// is up, so OK, pause and resume never cut a hold short.</summary>
    private void SetTruckFrozen(bool frozen)
    {
        if (!frozen && Session.LevelSetUp is { IsDestroyed: false } set && set.HeldVehicle == Truck) return;
        Truck!.GetComponent<RigidBody>()!.IsKinematic = frozen;
    }

    /// <summary>Switches every assigned listener slot; an empty slot (fewer cameras than slots) is skipped
    /// so that pausing and resuming still run to the end.</summary>
    private void SetListeners(bool on)
    {
        foreach (var l in audio)
            if (l != null) l.Enabled = on;
    }
}
