using System.Collections;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The controller of the menu scene "Main_Menu": the welcome bonus, the navigation between the main screen,
/// the submarine selection, the level selection, the truck selection and the loading screen (exactly one
/// of the first four shows at a time), which levels are open, the start of a level, and the start of a
/// locked level for one play after a rewarded video. It also opens the settings, about and rate panels and
/// the privacy policy page. The hand-over to "Level1" goes through the store ("SelectedLevelPref") and
/// <see cref="GameConstants.isWatchVideoPlayLevel"/>.
/// </summary>
public sealed class Menus_Script_Handler : GameComponent
{
    public const string GameplaySceneName = "Level1";
    public const int MenuInterstitialPlacement = 1;
    public const int WatchVideoPlacement = 4;
    public const int WelcomeBonusCoins = 1000;
    public const float VideoNotAvailableSeconds = 1.5f;
    public const string PrivacyPolicyUrl = "https://transport-ops.example/privacy";

    // ------------------------------------------------------------ scene references

    public SceneObject? main_menu_screen;
    public SceneObject? SubSelection;
    public SceneObject? submarineCamera;
    public SceneObject? level_selection;

    /// <summary>The level buttons in level order (element 0 is level 1). Each carries a button, and its first
    /// two children carry the lock mark images.</summary>
    public SceneObject[] level = Array.Empty<SceneObject>();

    public SceneObject? loadingScreenObject;
    public SceneObject? Setting;
    public SceneObject? aboutus;
    public SceneObject? RateusDialoge;
    public SceneObject? welcomeBonus;
    public SceneObject? videoNotAvailable;

    /// <summary>Tells the player when an address could not be opened, and gives it.</summary>
    public LinkNotice? linkNotice;
    public EconomySystem? economySystem;
    public soundManagerGamePlay? soundManagerGamePlayhandler;

    // ------------------------------------------------------------ run-time state

    /// <summary>Number of level buttons opened by the last level check.</summary>
    public int playerPrefUnlockValue;

    /// <summary>Level chosen for the next watch-video play; 0 until a watch-video button is pressed.</summary>
    public int levelno;

    /// <summary>The level selection asked for a rewarded video that has not completed yet.</summary>
    private bool _videoRequested;

    /// <summary>Whether the rewarded-video-completed handler listens (between enable and disable).</summary>
    private bool _awardSubscribed;

    /// <summary>The asynchronous load of "Level1" started by a level button, for the loading bar.</summary>
    public SceneLoadOperation? LoadOperation { get; private set; }

    /// <summary>Overlays lying over the screens; while one shows, the back key belongs to it.</summary>
    public List<SceneObject> overlays = new();

    private IAdvertisements Ads => Services.Ads;
    private IAnalytics Analytics => Services.Analytics;

    // ------------------------------------------------------------ lifecycle

    /// <summary>Created with the scene: grants the welcome bonus once per installation.</summary>
    public override void OnCreated()
    {
        if (Progress.Of(Engine).TakeWelcomeBonus())
        {
            welcomeBonus!.Show();
            economySystem!.SetCoins(WelcomeBonusCoins);
        }
    }

    /// <summary>Enabled (after creation, and whenever shown again): real time, no watch-video flag, and the
    /// rewarded-video handler listening.</summary>
    public override void OnEnabled()
    {
        Time.TimeScale = 1f;
        Session.IsWatchVideoPlayLevel = false;
        _awardSubscribed = true;
    }

    public override void OnDisabled()
    {
        _awardSubscribed = false;
    }

    public override void OnFirstFrame()
    {
        if (Session.GameJustStarted) Session.GameJustStarted = false;
        Ads.ShowBanner();
        soundManagerGamePlayhandler!.PlayMainMenuMusic();
    }

    /// <summary>Every frame: the back key on the main screen asks for the exit dialog. On other screens it
    /// does nothing here (the menu's focus navigation turns it into that screen's back button), and while an
    /// overlay lies over the main screen the key closes that overlay instead.</summary>
    public override void OnFrame()
    {
        if (MenuNavigation.BackPressed(Engine) && main_menu_screen is { ActiveSelf: true } && !OverlayShown)
            Ads.ShowExitDialog();
    }

    /// <summary>True while the settings, about, rate, welcome-bonus or another registered overlay shows.</summary>
    public bool OverlayShown
    {
        get
        {
            foreach (var o in overlays)
                if (o is { IsDestroyed: false, ActiveInHierarchy: true }) return true;
            return false;
        }
    }

    // ------------------------------------------------------------ navigation

    public void playButton()
    {
        Ads.ShowInterstitial(MenuInterstitialPlacement);
        Analytics.DesignEvent("LevelPlay_Pressed");
        Click();
        soundManagerGamePlayhandler!.StopMainMenuMusic();
        soundManagerGamePlayhandler.PlaySelectionScreenMusic();
        main_menu_screen!.Hide();
        SubSelection!.Show();
        submarineCamera!.Show();
    }

    public void backToMainMenu()
    {
        Click();
        soundManagerGamePlayhandler!.PlayMainMenuMusic();
        soundManagerGamePlayhandler.StopSelectionScreenMusic();
        main_menu_screen!.Show();
        SubSelection!.Hide();
        submarineCamera!.Hide();
    }

    public void LevelSelectionScene()
    {
        Ads.ShowInterstitial(MenuInterstitialPlacement);
        SubSelection!.Hide();
        level_selection!.Show();
        submarineCamera!.Hide();
        level_selection_initaliztion();
    }

    public void backToSubselection()
    {
        Click();
        soundManagerGamePlayhandler!.PlayMainMenuMusic();
        soundManagerGamePlayhandler.StopSelectionScreenMusic();
        SubSelection!.Show();
        level_selection!.Hide();
        submarineCamera!.Show();
    }

    /// <summary>Leaves the level selection for the truck selection. Showing the truck panel is the button's
    /// other binding (see the menu scene).</summary>
    public void ButtonTruckSelection()
    {
        Click();
        soundManagerGamePlayhandler!.MainMenuMusic!.Stop();
        soundManagerGamePlayhandler.PlaySelectionScreenMusic();
        level_selection!.Hide();
    }

    public void SettingClicked()
    {
        Click();
        Analytics.DesignEvent("settings_button_clicked");
        Setting!.Show();
    }

    public void SettingClickedOff()
    {
        Click();
        Setting!.Hide();
    }

    public void AboutUsClicked()
    {
        Click();
        aboutus!.Show();
    }

    public void AboutUsOff()
    {
        Click();
        aboutus!.Hide();
    }

    public void rateUSButton() => RateusDialoge!.Show();

    public void PolicyButton()
    {
        Click();
        Analytics.DesignEvent("policy_button_clicked");
        if (linkNotice != null) linkNotice.Open(PrivacyPolicyUrl);
        else Services.Device.OpenUrl(PrivacyPolicyUrl);
    }

    // ------------------------------------------------------------ level selection

    /// <summary>Opens the level buttons up to the stored "unlockLevelPref" (see <see cref="levelCheck"/>).</summary>
    public void level_selection_initaliztion()
    {
        Time.TimeScale = 1f;
        levelCheck();
    }

    /// <summary>Opens buttons 1..min("unlockLevelPref", number of buttons): interactable, lock marks off.
    /// Buttons beyond keep the locked state the scene gives them.</summary>
    public void levelCheck()
    {
        playerPrefUnlockValue = Progress.Of(Engine).UnlockedLevel;
        if (playerPrefUnlockValue > level.Length)
        {
            Log($"unlockLevelPref {playerPrefUnlockValue} is above the {level.Length} level buttons; all of them open.");
            playerPrefUnlockValue = level.Length;
        }
        for (int i = 0; i < playerPrefUnlockValue; i++)
        {
            level[i].GetComponent<Button>()!.Interactable = true;
            level[i].GetChild(0).GetComponent<Image>()!.Enabled = false;
            level[i].GetChild(1).GetComponent<Image>()!.Enabled = false;
        }
    }

    public void PlayLevel(int levelNumber)
    {
        Click();
        Ads.ShowInterstitial(MenuInterstitialPlacement);
        loadingScreenObject!.Show();
        Progress.Of(Engine).SelectLevel(levelNumber);
        LoadOperation = Engine.Scenes.LoadAsync(GameplaySceneName, LevelTable.Find(levelNumber));
    }

    // ------------------------------------------------------------ watch-video play

    public void WatchVideoClicked(int levelNumber)
    {
        Click();
        levelno = levelNumber;
        Analytics.DesignEvent("watch_video_button_clicked");
        if (Ads.IsRewardedVideoReady(WatchVideoPlacement))
        {
            _videoRequested = true;
            Ads.ShowRewardedVideo(WatchVideoPlacement, AwardUser, null);
        }
        else
        {
            videoNotAvailable!.Show();
            Log("Video Not Available");
            StartRoutine(HideVideoNotAvailable());
        }
    }

    /// <summary>Handler of a completed rewarded video: starts the watch-video play when the level selection
    /// asked for the video and the controller still listens.</summary>
    public void AwardUser()
    {
        if (!_awardSubscribed || !_videoRequested || IsDestroyed) return;
        _videoRequested = false;
        PlayWatchVideoLevel();
    }

    public void PlayWatchVideoLevel()
    {
        Session.IsWatchVideoPlayLevel = true;
        loadingScreenObject!.Show();
        Progress.Of(Engine).SelectLevel(levelno);
        LoadOperation = Engine.Scenes.LoadAsync(GameplaySceneName, LevelTable.Find(levelno));
    }

    // ------------------------------------------------------------ routines

    public IEnumerator HideVideoNotAvailable()
    {
        yield return Wait.Seconds(VideoNotAvailableSeconds);
        videoNotAvailable!.Hide();
    }

    public IEnumerator showBanner()
    {
        yield return Wait.Seconds(3f);
        Ads.ShowBanner();
    }

    public IEnumerator loadScreenDisplay()
    {
        loadingScreenObject!.Show();
        yield return Wait.Seconds(5f);
        loadingScreenObject.Hide();
    }

    private void Click() => soundManagerGamePlayhandler!.playButtonClickedSound();
}
