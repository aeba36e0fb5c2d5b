using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The desktop stand-in for the advertisement service. Interstitials show a full-screen in-house panel
/// that can be closed after two real seconds; the banner is a strip at the bottom of the screen; rewarded
/// videos are a sponsor panel with a countdown (five seconds, or the length of the game's trailer it plays).
/// The panels live on their own canvas, drawn over the game and kept across scene loads. On the desktop
/// interstitials and banners are off unless the store setting <see cref="InterstitialsKey"/> is 1: the
/// game's flows still ask for them, and the service then does nothing. Rewarded videos, which the player
/// asks for, stay. The store setting <see cref="AdsOffKey"/> = 1 turns every advertisement off: nothing
/// shows and no rewarded video is ever ready.
/// </summary>
public sealed class InHouseAds : IAdvertisements
{
    public const string AdsOffKey = "ads.off";
    /// <summary>1 shows interstitials and banners; absent or 0 (the default) leaves them out.</summary>
    public const string InterstitialsKey = "ads.interstitials";
    public const string StorePageKey = "ads.storePageUrl";
    public const string MoreGamesKey = "ads.moreGamesUrl";
    public const string SupportEmailKey = "ads.supportEmail";

    public const string DefaultStorePage = "https://transport-ops.example/store";
    public const string DefaultMoreGames = "https://transport-ops.example/games";
    public const string DefaultSupportEmail = "support@transport-ops.example";

    /// <summary>Real seconds before an interstitial can be closed.</summary>
    public const float InterstitialCloseDelay = 2f;

    /// <summary>Real seconds a rewarded video runs unless <see cref="RewardedVideoSeconds"/> says otherwise.</summary>
    public const float RewardedSeconds = 5f;

    /// <summary>Real seconds a rewarded video runs: the length of the game's trailer where it has one.</summary>
    public float RewardedVideoSeconds { get; set; } = RewardedSeconds;

    public const int CanvasSortOrder = 1000;

    private readonly Engine _engine;
    private readonly IDevice _device;
    private readonly Dictionary<int, bool> _readyOverride = new();

    private SceneObject? _root;
    private SceneObject? _interstitial, _banner, _rewarded, _exit, _exitDim;
    private Button? _interstitialClose;
    private Label? _interstitialText, _rewardedCountdown;
    private float _interstitialShownFor;
    private float _rewardedLeft;
    private Action? _onCompleted, _onShown;
    private int _rewardedPlacement;

    public event Action<int>? RewardedVideoShown;

    public InHouseAds(Engine engine, IDevice device)
    {
        _engine = engine;
        _device = device;
    }

    private SettingsStore Store => _engine.Store;

    public bool AdsOff => Store.GetInt(AdsOffKey, 0) == 1;
    public bool InterstitialsOn => !AdsOff && Store.GetInt(InterstitialsKey, 0) == 1;
    public string StorePageUrl => Store.GetString(StorePageKey, DefaultStorePage);
    public string MoreGamesUrl => Store.GetString(MoreGamesKey, DefaultMoreGames);
    public string SupportEmail => Store.GetString(SupportEmailKey, DefaultSupportEmail);

    public bool InterstitialShowing => _interstitial is { ActiveSelf: true };
    public bool BannerShowing => _banner is { ActiveSelf: true };
    public bool RewardedShowing => _rewarded is { ActiveSelf: true };

    /// <summary>The game's own trailer for the rewarded panel: built once under the panel (given here), it
    /// returns what restarts it each time the panel opens. Without one the panel is a plain count-down.</summary>
    public Func<SceneObject, Action>? RewardedTrailer { get; set; }
    private Action? _restartTrailer;
    public bool ExitDialogShowing => _exit is { ActiveSelf: true };

    /// <summary>Whether the interstitial's close button takes presses yet.</summary>
    public bool InterstitialClosable => _interstitialClose is { Interactable: true };

    /// <summary>The interstitial's close button (what a player taps once it is closable).</summary>
    public Button? InterstitialCloseButton => _interstitialClose;

    /// <summary>Marks a placement's rewarded video as (not) available; placements are ready by default.</summary>
    public void SetRewardedReady(int placement, bool ready) => _readyOverride[placement] = ready;

    // ------------------------------------------------------------ the service

    public void ShowInterstitial(int placement)
    {
        if (!InterstitialsOn)
        {
            _engine.Log.Info($"Interstitial for placement {placement} left out (interstitials are off).");
            return;
        }
        EnsurePanels();
        _interstitialText!.Text = "Transport Ops\nMore missions are on the way!";
        _interstitialShownFor = 0;
        _interstitialClose!.Interactable = false;
        _interstitial!.Show();
        _engine.Log.Info($"In-house interstitial shown for placement {placement}.");
    }

    public void CloseInterstitial()
    {
        if (!InterstitialClosable) return;
        _interstitial!.Hide();
    }

    public void ShowBanner()
    {
        if (!InterstitialsOn) return;
        EnsurePanels();
        _banner!.Show();
    }

    public void HideBanner() => _banner?.Hide();

    /// <summary>The in-house service has one banner, so hiding the large banner hides it.</summary>
    public void HideLargeBanner() => _banner?.Hide();

    public bool IsRewardedVideoReady(int placement) =>
        !AdsOff && !RewardedShowing && (!_readyOverride.TryGetValue(placement, out var r) || r);

    public void ShowRewardedVideo(int placement, Action? onCompleted, Action? onShown)
    {
        if (!IsRewardedVideoReady(placement))
        {
            // Nothing to watch: report it as closed without a reward so the caller does not wait forever.
            _engine.Log.Info($"Rewarded video for placement {placement} not ready.");
            onShown?.Invoke();
            return;
        }
        EnsurePanels();
        _onCompleted = onCompleted;
        _onShown = onShown;
        _rewardedPlacement = placement;
        _rewardedLeft = Math.Max(0.1f, RewardedVideoSeconds);
        _rewardedCountdown!.Text = CountdownText(_rewardedLeft);
        _rewarded!.Show();
        _restartTrailer?.Invoke();
        _engine.Log.Info($"In-house rewarded video shown for placement {placement}.");
    }

    /// <summary>Closes the sponsor panel before the end: the video counts as shown, not completed.</summary>
    public void CloseRewardedEarly()
    {
        if (!RewardedShowing) return;
        FinishRewarded(completed: false);
    }

    public void ShowExitDialog()
    {
        EnsurePanels();
        _exitDim!.Show();
        _exit!.Show();
    }

    public void ConfirmExit()
    {
        _exit?.Hide();
        _exitDim?.Hide();
        _engine.Quit();
    }

    public void CancelExit()
    {
        _exit?.Hide();
        _exitDim?.Hide();
    }

    public void OpenStorePage() => _device.OpenUrl(StorePageUrl);
    public bool OpenMoreGames() => _device.OpenUrl(MoreGamesUrl);

    // ------------------------------------------------------------ timing (real time)

    internal void Tick(float realDelta)
    {
        // The dimmer goes with the exit dialog however the dialog was closed.
        if (_exitDim is { ActiveSelf: true } && !ExitDialogShowing) _exitDim.Hide();
        if (InterstitialShowing && !_interstitialClose!.Interactable)
        {
            _interstitialShownFor += realDelta;
            if (_interstitialShownFor + 1e-6f >= InterstitialCloseDelay) _interstitialClose.Interactable = true;
        }
        if (RewardedShowing)
        {
            _rewardedLeft -= realDelta;
            if (_rewardedLeft <= 1e-6f) FinishRewarded(completed: true);
            else _rewardedCountdown!.Text = CountdownText(_rewardedLeft);
        }
    }

    private void FinishRewarded(bool completed)
    {
        _rewarded!.Hide();
        var c = _onCompleted;
        var s = _onShown;
        _onCompleted = _onShown = null;
        if (completed) c?.Invoke();
        s?.Invoke();
        RewardedVideoShown?.Invoke(_rewardedPlacement);
    }

    private static string CountdownText(float left) =>
        ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ------------------------------------------------------------ widgets

    private static readonly ButtonStyle ButtonLook = new(new Color(0.25f, 0.55f, 0.3f), FontSize: 30);

    private void EnsurePanels()
    {
        if (_root is { IsDestroyed: false }) return;
        var e = _engine;
        var ui = new WidgetFactory(e);
        _root = e.CreateObject("InHouseAds");
        _root.KeepOnSceneLoad();
        _root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
        _root.AddComponent<InHouseAdsClock>().Ads = this;

        // Interstitial: full screen.
        _interstitial = ui.Image("Interstitial", _root, new Color(0.05f, 0.08f, 0.12f, 0.96f), new Vector2(960, 640)).Owner;
        _interstitialText = ui.Label("Message", _interstitial, "", 40, new Vector2(800, 300), offset: new Vector2(0, -40));
        _interstitialClose = ui.Button("Close", _interstitial, "Close", ButtonLook, new Vector2(160, 70),
            new Vector2(0.5f, 0.85f), shortcut: Key.Enter, clicked: CloseInterstitial);

        // Banner: a strip at the bottom centre.
        _banner = ui.Image("Banner", _root, new Color(0.1f, 0.2f, 0.35f, 0.95f), new Vector2(468, 60),
            anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f)).Owner;
        ui.Label("Text", _banner, "Transport Ops \u2013 new missions every week", 22, new Vector2(460, 56), offset: Vector2.Zero);

        // Rewarded video: sponsor panel with a countdown and an early close.
        _rewarded = ui.Image("RewardedVideo", _root, new Color(0.08f, 0.05f, 0.12f, 0.97f), new Vector2(960, 640)).Owner;
        if (RewardedTrailer != null)
        {
            // The trailer fills the panel; the count-down sits small in a corner over it.
            _restartTrailer = RewardedTrailer(_rewarded);
            _rewardedCountdown = ui.Label("Countdown", _rewarded, "5", 40, new Vector2(120, 60), offset: new Vector2(400, -270));
        }
        else
        {
            ui.Label("Sponsor", _rewarded, "A word from our sponsor", 44, new Vector2(800, 80), offset: new Vector2(0, -140));
            _rewardedCountdown = ui.Label("Countdown", _rewarded, "5", 96, new Vector2(300, 140), offset: new Vector2(0, 10));
        }
        ui.Button("Skip", _rewarded, "Skip", ButtonLook, new Vector2(160, 70), new Vector2(0.5f, 0.85f),
            shortcut: Key.Backspace, clicked: CloseRewardedEarly);

        // Exit dialog, over a dimmed screen like the game's own dialogs.
        _exitDim = ui.Image("ExitDim", _root, new Color(0, 0, 0, 0.55f), new Vector2(960, 640)).Owner;
        _exit = ui.Image("ExitDialog", _root, new Color(0.12f, 0.12f, 0.14f, 0.97f), new Vector2(520, 300)).Owner;
        ui.Label("Question", _exit, "Quit Transport Ops?", 40, new Vector2(480, 80), offset: new Vector2(0, -60));
        ui.Button("Yes", _exit, "Yes", ButtonLook, new Vector2(160, 70), new Vector2(0.3f, 0.78f), shortcut: Key.Y, clicked: ConfirmExit);
        var no = ui.Button("No", _exit, "No", ButtonLook, new Vector2(160, 70), new Vector2(0.7f, 0.78f), shortcut: Key.N, clicked: CancelExit);

        var modal = ModalPanels.Of(e);
        modal.Register(_interstitial);
        modal.Register(_rewarded);
        modal.Register(_exit, back: no);
        _interstitial.Hide();
        _banner.Hide();
        _rewarded.Hide();
        _exit.Hide();
        _exitDim.Hide();
        StyleExitDialog();
    }

    // The look of the game's dialogs: a dark rounded box, a gold title, a gold main button.
    private static readonly Color DialogFill = new(0.07f, 0.1f, 0.15f, 0.97f);
    private static readonly Color DialogTitle = new(0.98f, 0.7f, 0.18f);
    private static readonly Color DialogText = new(0.78f, 0.84f, 0.9f);
    private static readonly Color MainButton = new(0.98f, 0.7f, 0.18f), MainButtonText = new(0.1f, 0.08f, 0.04f);
    private static readonly Color OtherButton = new(0.17f, 0.3f, 0.42f);

    /// <summary>Gives the exit dialog the look of the game's other dialogs; staying is the main choice.</summary>
    private void StyleExitDialog()
    {
        var box = _exit!.GetComponent<Image>()!;
        box.Color = DialogFill;
        box.CornerRadius = 18;
        if (_exit.Find("Question")?.GetComponent<Label>() is { } question)
        {
            question.Color = DialogTitle;
            question.FontSize = 34;
        }
        var ui = new WidgetFactory(_engine);
        ui.Label("Note", _exit, "Your progress is saved.", 20, new Vector2(480, 30), offset: new Vector2(0, -12)).Color = DialogText;
        Look(_exit.Find("Yes"), OtherButton, Color.White, 12);
        Look(_exit.Find("No"), MainButton, MainButtonText, 14);

        static void Look(SceneObject? button, Color fill, Color text, float corner)
        {
            if (button?.GetComponent<Image>() is not { } face) return;
            face.Color = fill;
            face.CornerRadius = corner;
            if (button.Find("Text")?.GetComponent<Label>() is { } caption)
            {
                caption.Color = text;
                caption.FontSize = 26;
            }
        }
    }
}

/// <summary>Drives the in-house panels' timers in real time, whatever the game's time scale.</summary>
public sealed class InHouseAdsClock : Component
{
    public InHouseAds? Ads { get; set; }
    public override void OnFrame() => Ads?.Tick(Time.UnscaledDeltaTime);
}
