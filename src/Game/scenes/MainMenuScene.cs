using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Builds the menu scene "Main_Menu": the 3D backdrop, the audio player, the coin balance, and one panel per
/// screen and overlay of <see cref="Menus_Script_Handler"/> on the 960 × 640 reference canvas. Every panel
/// has its own builder method so that the screens can grow independently; the places for the submarine
/// selection, the truck selection and the daily bonus say at their builder how to plug their controller in.
/// </summary>
public static class MainMenuScene
{
    public const int LevelCount = 9;

    /// <summary>What the builder made, for the screens that plug in and for tests.</summary>
    public sealed class Refs
    {
        public Menus_Script_Handler Menu = null!;
        public EconomySystem Economy = null!;
        public soundManagerGamePlay Sound = null!;
        public MenuNavigation Navigation = null!;
        public SceneObject Canvas = null!;
        public SceneObject Backdrop = null!;
        public SceneObject BackdropCamera = null!;
        public Label CoinText = null!;
        public SceneObject CoinBar = null!;

        public SceneObject MainScreen = null!;
        public Button PlayButton = null!, SettingsButton = null!, AboutButton = null!, RateButton = null!, PolicyButton = null!;

        public SceneObject SubSelection = null!;
        public SceneObject SubmarineCamera = null!;
        public Button SubBackButton = null!, SubForwardButton = null!;

        public SceneObject LevelSelection = null!;
        public Button[] LevelButtons = Array.Empty<Button>();
        public Button[] WatchVideoButtons = Array.Empty<Button>();
        public Button LevelBackButton = null!, TruckButton = null!;

        public SceneObject TruckSelection = null!;
        public Button TruckBackButton = null!;

        public SceneObject DailyBonus = null!;
        public DailyBonusScreen.Parts Bonus = null!;
        public SubmarineShowroom.Parts Submarines = null!;
        public TruckShowroom.Parts Trucks = null!;

        public SceneObject Loading = null!;
        public Image LoadingFill = null!;
        public Label LoadingText = null!;

        public SceneObject Settings = null!;
        public Slider MusicSlider = null!, EffectsSlider = null!;
        public Button FullscreenButton = null!, SettingsCloseButton = null!;
        public SceneObject ControlsPlace = null!;
        public Button ControlsButton = null!, OnScreenButton = null!;
        public ControlsPanel Controls = null!;
        public Button OptionsButton = null!;
        public OptionsPanel Options = null!;

        public SceneObject About = null!;
        public aboutUsScript AboutScript = null!;
        public Button AboutCloseButton = null!;

        public SceneObject RateDialog = null!;
        public rateUs RateScript = null!;
        public Button RateNowButton = null!, NotNowButton = null!, NeverButton = null!;

        public SceneObject WelcomeBonus = null!;
        public Button WelcomeOkButton = null!;
        public SceneObject VideoNotAvailable = null!;
        public LinkNotice LinkNotice = null!;
    }

    public static void Build(Engine engine) => BuildScene(engine);

    public static Refs BuildScene(Engine e)
    {
        var r = new Refs();
        var controller = e.CreateObject("MenuHandler");
        r.Menu = controller.AddComponent<Menus_Script_Handler>();
        BuildAudio(e, r);
        MenuBackdrop.Build(e, r);
        BuildCanvas(e, r);
        BuildMainScreen(e, r);
        BuildSubmarineSelection(e, r);
        BuildLevelSelection(e, r);
        BuildTruckSelection(e, r);
        // The coin balance lies over the screens' headers, under the loading screen and the dialogs.
        r.CoinBar.SetParent(null);
        r.CoinBar.SetParent(r.Canvas);
        BuildLoadingScreen(e, r);
        BuildDailyBonus(e, r);   // over the screens, under the dialogs (the welcome bonus shows first)
        BuildSettings(e, r);
        BuildAbout(e, r);
        BuildRateDialog(e, r);
        BuildWelcomeBonus(e, r);
        BuildVideoNotAvailable(e, r);
        BuildLinkNotice(e, r);
        r.Submarines = SubmarineShowroom.Build(e, r);
        r.Trucks = TruckShowroom.Build(e, r);
        WireController(r);
        BuildNavigation(r);
        return r;
    }

    // ------------------------------------------------------------ look

    internal static readonly Color PanelColor = new(0.05f, 0.08f, 0.12f, 0.86f);
    internal static readonly Color DialogColor = new(0.07f, 0.1f, 0.15f, 0.97f);
    internal static readonly Color Accent = new(0.98f, 0.7f, 0.18f);
    internal static readonly Color TextDim = new(0.78f, 0.84f, 0.9f);
    internal static readonly Color Shade = new(0.02f, 0.03f, 0.05f, 0.72f);

    internal static readonly ButtonStyle Primary = new(Accent, 32, 14, null, new Color(0.1f, 0.08f, 0.04f));
    internal static readonly ButtonStyle Secondary = new(new Color(0.17f, 0.3f, 0.42f), 24, 12);
    internal static readonly ButtonStyle Quiet = new(new Color(0.22f, 0.25f, 0.3f), 22, 12);

    private static readonly Vector2 TopLeft = new(0, 0), TopRight = new(1, 0), BottomLeft = new(0, 1), BottomRight = new(1, 1);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // ------------------------------------------------------------ audio

    private static void BuildAudio(Engine e, Refs r)
    {
        var bank = SoundBank.Of(e);
        var o = e.CreateObject("SoundManager");
        var s = o.AddComponent<soundManagerGamePlay>();
        // The music may still be in the making at start-up: the menu shows without waiting for it.
        var later = o.AddComponent<ClipWhenReady>();
        s.MainMenuMusic = Source(e, o, "MainMenuMusic", null, loop: true);
        later.Assign(s.MainMenuMusic, bank, SoundBank.MenuMusic);
        s.SelectionScreenMusic = Source(e, o, "SelectionScreenMusic", null, loop: true);
        later.Assign(s.SelectionScreenMusic, bank, SoundBank.SelectionMusic);
        s.buttonClicked = Source(e, o, "ButtonClick", bank.Get(SoundBank.ButtonClick));
        s.coinsCollected = Source(e, o, "Coins", bank.Get(SoundBank.Coins));
        s.objDialogue = Source(e, o, "Dialogue", bank.Get(SoundBank.DialogBlip));
        r.Sound = s;
    }

    internal static AudioSource Source(Engine e, SceneObject parent, string name, AudioClip? clip, bool loop = false)
    {
        var a = e.CreateObject(name, parent).AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = loop;
        return a;
    }

    // ------------------------------------------------------------ canvas and coins

    private static void BuildCanvas(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        r.Canvas = e.CreateObject("Canvas");
        r.Canvas.AddComponent<Canvas>();
        var sky = f.Image("SkyFallback", r.Canvas, Color.White, new Vector2(960, 640));
        sky.FillParent = true;
        sky.Texture = Art.MenuArt.SkyGradient;
        sky.BlocksPointer = false;
        r.Backdrop.GetComponent<MenuBackdrop>()!.fallback = sky.Owner;

        // The coin balance sits above every screen, top right: on a canvas of its own drawn over the menu's,
        // so the screens' headers and the daily bonus never cover it and a purchase or a claim shows at once.
        var coinCanvas = e.CreateObject("CoinCanvas");
        var coins = coinCanvas.AddComponent<Canvas>();
        coins.SortOrder = 1;
        var fit = r.Canvas.AddComponent<NarrowWindowFit>();
        fit.canvases.Add(r.Canvas.GetComponent<Canvas>()!);
        fit.canvases.Add(coins);
        var bar = f.Image("CoinBar", coinCanvas, PanelColor, new Vector2(190, 46), TopRight, new Vector2(-112, 36), 23);
        bar.BlocksPointer = false;
        r.CoinBar = bar.Owner;
        var coin = f.Image("CoinIcon", bar.Owner, Accent, new Vector2(30, 30), new Vector2(0, 0.5f), new Vector2(26, 0), 15);
        coin.BlocksPointer = false;
        f.Label("CoinMark", coin.Owner, "C", 20, new Vector2(30, 30)).Color = new Color(0.35f, 0.22f, 0.02f);
        r.CoinText = f.Label("CoinText", bar.Owner, "0", 26, new Vector2(130, 40), new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(0, 0.5f));
        r.CoinText.Align = TextAlign.Left;

        var economy = e.CreateObject("EconomySystem").AddComponent<EconomySystem>();
        economy.cointext = r.CoinText;
        r.Economy = economy;
    }

    // ------------------------------------------------------------ main screen

    private static void BuildMainScreen(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        var m = r.Menu;
        r.MainScreen = f.Layer("MainScreen", r.Canvas).Owner;
        var s = r.MainScreen;

        // Taller than any window, so it runs from top to bottom however the canvas is fitted.
        var column = f.Image("Column", s, PanelColor, new Vector2(330, 4000), new Vector2(0, 0.5f), new Vector2(190, 0));
        column.BlocksPointer = false;
        var title = f.Label("Title", s, "TRANSPORT OPS", 40, new Vector2(320, 60), TopLeft, new Vector2(190, 78));
        title.Color = Accent;
        title.Wrap = false;
        f.Label("Tagline", s, "Nine missions by sea, road and air", 18, new Vector2(320, 30), TopLeft, new Vector2(190, 118)).Color = TextDim;

        r.PlayButton = f.Button("PlayButton", s, "PLAY", Primary, new Vector2(250, 76), new Vector2(0, 0.5f), new Vector2(190, -70), clicked: m.playButton);
        r.SettingsButton = f.Button("SettingsButton", s, "Settings", Secondary, new Vector2(250, 50), new Vector2(0, 0.5f), new Vector2(190, 20), clicked: m.SettingClicked);
        r.AboutButton = f.Button("AboutButton", s, "About", Secondary, new Vector2(250, 50), new Vector2(0, 0.5f), new Vector2(190, 80), clicked: m.AboutUsClicked);
        r.RateButton = f.Button("RateButton", s, "Rate us", Secondary, new Vector2(250, 50), new Vector2(0, 0.5f), new Vector2(190, 140), clicked: m.rateUSButton);
        r.PolicyButton = f.Button("PolicyButton", s, "Privacy policy", Quiet, new Vector2(250, 42), new Vector2(0, 0.5f), new Vector2(190, 205), clicked: m.PolicyButton);
        // One line a key, in a box with room to grow with the player's text size, down to the column's foot.
        f.Label("Hint", s, "Arrows or d-pad to move\nEnter or A to choose\nEsc or B to go back", 14,
            new Vector2(310, 70), new Vector2(0, 1), new Vector2(190, -44)).Color = TextDim;
    }

    // ------------------------------------------------------------ submarine selection (a place)

    /// <summary>
    /// The submarine selection screen: a header, the back and forward buttons of the menu navigation and the
    /// camera that films the submarine models. To plug the selection in, add the `ChnageSub` component
    /// under <see cref="Refs.SubSelection"/> here (its arrows, price and buy widgets as children of the
    /// panel, its models under <see cref="Refs.SubmarineCamera"/>'s showroom) and keep the two navigation
    /// buttons.
    /// </summary>
    private static void BuildSubmarineSelection(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        var m = r.Menu;
        r.SubSelection = f.Layer("SubSelection", r.Canvas).Owner;
        var s = r.SubSelection;
        Header(f, s, "Choose your submarine");
        r.SubBackButton = f.Button("BackButton", s, "Back", Secondary, new Vector2(180, 56), BottomLeft, new Vector2(120, -50), clicked: m.backToMainMenu);
        r.SubForwardButton = f.Button("NextButton", s, "Missions", Primary, new Vector2(220, 64), BottomRight, new Vector2(-140, -54), clicked: m.LevelSelectionScene);
        s.Hide();

        r.SubmarineCamera = MenuBackdrop.BuildShowroomCamera(e, r);
        r.SubmarineCamera.Hide();
    }

    // ------------------------------------------------------------ level selection

    private static readonly string[] Vehicles = { "Submarine", "Submarine", "Army bus", "Submarine", "Jeep", "Submarine", "Helicopter", "Tank truck", "Submarine" };

    private static void BuildLevelSelection(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        var m = r.Menu;
        r.LevelSelection = f.Layer("LevelSelection", r.Canvas).Owner;
        var s = r.LevelSelection;
        Header(f, s, "Choose a mission");
        var grid = f.Image("Grid", s, PanelColor, new Vector2(600, 420), Centre, new Vector2(0, 10), 18);
        grid.BlocksPointer = false;

        r.LevelButtons = new Button[LevelCount];
        r.WatchVideoButtons = new Button[LevelCount];
        var objects = new SceneObject[LevelCount];
        var shelf = e.TryGetSystem<ReplayShelf>();
        int? lastLevel = shelf?.LastLevel();
        for (int i = 0; i < LevelCount; i++)
        {
            int n = i + 1;
            var pos = new Vector2((i % 3 - 1) * 190, (i / 3 - 1) * 130);
            var face = f.Image($"Level{n}", grid.Owner, Secondary.Fill, new Vector2(170, 112), Centre, pos, 12);
            var o = face.Owner;
            var b = o.AddComponent<Button>();
            b.Size = face.Size;
            b.Anchor = face.Anchor;
            b.AnchoredPosition = face.AnchoredPosition;
            b.Shortcut = Key.D0 + n;
            b.Clicked += () => m.PlayLevel(n);
            b.Interactable = false; // opened by the level check
            // Child 0 and child 1 carry the lock marks the level check clears: the shade and the padlock.
            var shade = f.Image("Shade", o, Shade, new Vector2(170, 112), Centre, Vector2.Zero, 12);
            shade.BlocksPointer = false;
            var padlock = f.Image("Lock", o, Color.White, new Vector2(30, 30), new Vector2(0, 0), new Vector2(22, 22));
            padlock.Texture = Art.MenuArt.Padlock;
            padlock.BlocksPointer = false;
            // A level with a kept replay (its best run, or the last play) can be watched again: its button
            // takes the tile's foot, and the labels move up to make room.
            bool replay = shelf != null && shelf.HasReplayOf(n, lastLevel);
            f.Label("Number", o, n.ToString(System.Globalization.CultureInfo.InvariantCulture), 40, new Vector2(160, 50), Centre, new Vector2(0, replay ? -20 : -14));
            f.Label("Vehicle", o, Vehicles[i], 18, new Vector2(160, 26), Centre, new Vector2(0, replay ? 12 : 30)).Color = TextDim;
            // The level's best win: its time and stars.
            if (Records.Of(e).Shown(n) is { } best)
                f.Label("Record", o, Records.ListText(best), Records.ListFontSize(best), new Vector2(160, 24), Centre, new Vector2(0, -44)).Color = Accent;

            var watchReplay = replay
                ? f.Button("WatchReplay", o, "Watch replay", new ButtonStyle(new Color(0.2f, 0.45f, 0.6f), 15, 8),
                    new Vector2(118, 26), new Vector2(0.5f, 1f), new Vector2(0, -16), clicked: () => ReplayViewer.WatchKept(e, shelf!, n))
                : null;

            // A locked level can be played once after a rewarded video.
            var watch = f.Button("WatchVideo", o, "Watch video", new ButtonStyle(Accent, 16, 8, null, new Color(0.1f, 0.08f, 0.04f)),
                new Vector2(130, 30), new Vector2(0.5f, 1f), new Vector2(0, -22), clicked: () => m.WatchVideoClicked(n));
            var badge = o.AddComponent<LockedLevelBadge>();
            badge.Watch = watch.Owner;
            badge.Replay = watchReplay?.Owner;
            r.LevelButtons[i] = b;
            r.WatchVideoButtons[i] = watch;
            objects[i] = o;
        }
        m.level = objects;

        r.LevelBackButton = f.Button("BackButton", s, "Back", Secondary, new Vector2(180, 56), BottomLeft, new Vector2(120, -50), clicked: m.backToSubselection);
        r.TruckButton = f.Button("TruckButton", s, "Trucks", Secondary, new Vector2(180, 56), BottomRight, new Vector2(-120, -50), clicked: m.ButtonTruckSelection);
        // The truck button's second binding shows the truck selection (the controller only leaves this screen).
        r.TruckButton.Clicked += () => r.TruckSelection.Show();
        s.Hide();
    }

    // ------------------------------------------------------------ truck selection (a place)

    /// <summary>
    /// The truck selection screen, entered from the level selection's truck button. To plug the selection in,
    /// add the `test` component to <see cref="Refs.TruckSelection"/> here (its `truckselection` is this panel,
    /// its `mainMenu` <see cref="Refs.MainScreen"/>, its `Loading` <see cref="Refs.Loading"/>), build its
    /// arrows, buy, watch-video and select widgets as children of the panel, and bind the back button below
    /// to its `BackButton` instead of the stand-in handler.
    /// </summary>
    private static void BuildTruckSelection(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        r.TruckSelection = f.Layer("TruckSelection", r.Canvas).Owner;
        var s = r.TruckSelection;
        Header(f, s, "Choose your truck");
        // Bound to the selection's own back operation by TruckShowroom.
        r.TruckBackButton = f.Button("BackButton", s, "Back", Secondary, new Vector2(180, 56), BottomLeft, new Vector2(120, -50));
        s.Hide();
    }

    // ------------------------------------------------------------ daily bonus (a place)

    /// <summary>
    /// The daily bonus screen, an overlay over the main screen. To plug it in, add the `DailyBonus`
    /// component to <see cref="Refs.DailyBonus"/> here and build its day buttons as children of the panel;
    /// the panel is already registered with the navigation as an overlay.
    /// </summary>
    private static void BuildDailyBonus(Engine e, Refs r)
    {
        // The clock is created with the menu (kept across scene loads; a later one is discarded); the screen's
        // keys are pressed through the menu's focus navigation.
        DailyBonusScreen.AddClock(e);
        r.Bonus = DailyBonusScreen.Build(e, r.Economy, r.Canvas, keyShortcuts: false);
        r.DailyBonus = r.Bonus.Panel;
    }

    // ------------------------------------------------------------ loading screen

    private static void BuildLoadingScreen(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        var panel = f.Image("LoadingScreen", r.Canvas, new Color(0.03f, 0.05f, 0.08f, 1f), new Vector2(960, 640));
        panel.FillParent = true;
        r.Loading = panel.Owner;
        r.LoadingText = f.Label("Title", panel.Owner, "Loading mission...", 34, new Vector2(700, 50), Centre, new Vector2(0, -50));
        f.Image("Track", panel.Owner, new Color(0.15f, 0.2f, 0.26f), new Vector2(520, 22), Centre, new Vector2(0, 10), 11);
        r.LoadingFill = f.Image("Fill", panel.Owner, Accent, new Vector2(520, 22), Centre, new Vector2(0, 10), 0);
        r.LoadingFill.FillMethod = FillMethod.Horizontal;
        r.LoadingFill.FillAmount = 0;
        var percent = f.Label("Percent", panel.Owner, "0%", 22, new Vector2(200, 30), Centre, new Vector2(0, 48));
        percent.Color = TextDim;
        var bar = panel.Owner.AddComponent<LoadingBar>();
        bar.menu = r.Menu;
        bar.fill = r.LoadingFill;
        bar.percentText = percent;
        bar.title = r.LoadingText;
        panel.Owner.Hide();
    }

    // ------------------------------------------------------------ settings

    private static void BuildSettings(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        var m = r.Menu;
        r.Settings = Dialog(f, r.Canvas, "Settings", "Settings", new Vector2(600, 520), out var d);

        SliderRow(f, d, "Music", -140, out r.MusicSlider);
        SliderRow(f, d, "Effects", -85, out r.EffectsSlider);
        r.MusicSlider.ValueChanged += v => r.Sound.musicValueChanged(v);
        r.EffectsSlider.ValueChanged += v => r.Sound.soundValueChanged(v);
        r.Sound.musicBar = r.MusicSlider;
        r.Sound.soundBar = r.EffectsSlider;

        f.Label("FullscreenLabel", d, "Fullscreen", 24, new Vector2(160, 40), Centre, new Vector2(-170, -30)).Align = TextAlign.Left;
        r.FullscreenButton = f.Button("FullscreenButton", d, "Off", Secondary, new Vector2(150, 44), Centre, new Vector2(35, -30));
        var toggle = r.Settings.AddComponent<FullscreenToggle>();
        toggle.button = r.FullscreenButton;
        toggle.sound = r.Sound;
        r.FullscreenButton.Clicked += toggle.Flip;

        // The controls: a summary here, the full list (rebinding every action) in its own panel over the menu.
        var controls = f.Image("ControlsPlace", d, new Color(0, 0, 0, 0.25f), new Vector2(540, 130), Centre, new Vector2(0, 100), 10);
        controls.BlocksPointer = false;
        r.ControlsPlace = controls.Owner;
        f.Label("ControlsTitle", controls.Owner, "Controls", 24, new Vector2(300, 34), new Vector2(0, 0), new Vector2(20, 28), new Vector2(0, 0.5f)).Align = TextAlign.Left;
        var controlsText = f.Label("ControlsText", controls.Owner, "Keys and gamepad buttons for every action", 17, new Vector2(500, 26), new Vector2(0, 0), new Vector2(20, 58), new Vector2(0, 0.5f));
        controlsText.Color = TextDim;
        controlsText.Align = TextAlign.Left;
        r.ControlsButton = f.Button("ControlsButton", controls.Owner, "Change controls", Secondary with { FontSize = 20 }, new Vector2(220, 42), new Vector2(0.5f, 1f), new Vector2(-125, -32));
        // Whether the play screen's touch controls show: with the device in use (Auto), always or never.
        r.OnScreenButton = f.Button("OnScreenControlsButton", controls.Owner, OnScreenControlsToggle.Caption(OnScreenControlsMode.Auto), Secondary with { FontSize = 20 }, new Vector2(230, 42), new Vector2(0.5f, 1f), new Vector2(125, -32));
        var onScreen = controls.Owner.AddComponent<OnScreenControlsToggle>();
        onScreen.button = r.OnScreenButton;
        onScreen.sound = r.Sound;
        r.OnScreenButton.Clicked += onScreen.Cycle;
        r.Controls = ControlsPanel.Build(e, r.Canvas, GameInput.Of(e));
        r.ControlsButton.Clicked += () =>
        {
            r.Sound.playButtonClickedSound();
            r.Controls.Open();
        };

        // Graphics, camera, hold or toggle, assists and the HUD's display live on the options page, beside Close.
        r.OptionsButton = f.Button("OptionsButton", d, "More options", Secondary with { FontSize = 22 }, new Vector2(190, 52), new Vector2(0.5f, 1f), new Vector2(-105, -42));
        r.SettingsCloseButton = f.Button("CloseButton", d, "Close", Primary with { FontSize = 26 }, new Vector2(160, 52), new Vector2(0.5f, 1f), new Vector2(95, -42), clicked: m.SettingClickedOff);
        r.Options = OptionsPanel.Build(e, r.Settings, r.Controls);
        r.OptionsButton.Clicked += () =>
        {
            r.Sound.playButtonClickedSound();
            r.Options.Open();
        };
        r.Settings.Hide();
    }

    private static void SliderRow(WidgetFactory f, SceneObject parent, string caption, float y, out Slider slider)
    {
        f.Label(caption + "Label", parent, caption, 24, new Vector2(160, 40), Centre, new Vector2(-170, y)).Align = TextAlign.Left;
        slider = f.Add<Slider>(caption + "Slider", parent, new Vector2(300, 30), Centre, new Vector2(110, y));
        slider.FillColor = Accent;
        slider.TrackColor = new Color(0.18f, 0.22f, 0.28f);
    }

    // ------------------------------------------------------------ about

    private static void BuildAbout(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        r.About = Dialog(f, r.Canvas, "AboutUs", "About Transport Ops", new Vector2(640, 500), out var d);
        var a = r.About.AddComponent<aboutUsScript>();
        a.ButtonClick = Source(e, r.Sound.Owner, "AboutClick", SoundBank.Of(e).Get(SoundBank.ButtonClick));
        r.AboutScript = a;
        f.Label("Text", d, "Transport Ops is made by Harbourlight Games.\nFollow us or try our other titles.", 20,
            new Vector2(560, 60), Centre, new Vector2(0, -140)).Color = TextDim;

        var social = new (string Name, string Caption, Action Do)[]
        {
            ("Community", "Community", a.facebookButtonClicked), ("News", "News", a.twitterButtonClicked),
            ("Posts", "Posts", a.gPlusButtonClicked), ("Videos", "Videos", a.youtubeButtonClicked),
        };
        for (int i = 0; i < social.Length; i++)
            f.Button(social[i].Name, d, social[i].Caption, Quiet, new Vector2(135, 44), Centre, new Vector2(-217 + i * 145, -70), clicked: social[i].Do);
        var games = new (string Caption, Action Do)[]
        {
            (aboutUsScript.OtherTitles[0].Name, a.game1Clicked), (aboutUsScript.OtherTitles[1].Name, a.game2Clicked),
            (aboutUsScript.OtherTitles[2].Name, a.game3Clicked), (aboutUsScript.OtherTitles[3].Name, a.game4Clicked),
        };
        for (int i = 0; i < games.Length; i++)
            f.Button("Game" + (i + 1), d, games[i].Caption, Secondary with { FontSize = 20 }, new Vector2(270, 44), Centre,
                new Vector2(i % 2 == 0 ? -142 : 142, 0 + i / 2 * 54), clicked: games[i].Do);
        f.Button("MoreGames", d, "More games", Secondary, new Vector2(270, 44), Centre, new Vector2(0, 118), clicked: a.moreButtonClicked);
        f.Label("Version", d, "Version " + GameVersion.Text, 16, new Vector2(300, 24), Centre, new Vector2(0, 160)).Color = TextDim;
        r.AboutCloseButton = f.Button("CloseButton", d, "Close", Primary with { FontSize = 26 }, new Vector2(160, 52), new Vector2(0.5f, 1f), new Vector2(0, -42), clicked: r.Menu.AboutUsOff);
        r.About.Hide();
    }

    // ------------------------------------------------------------ rate dialog

    private static void BuildRateDialog(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        r.RateDialog = Dialog(f, r.Canvas, "RateUsDialogue", "Enjoying Transport Ops?", new Vector2(560, 320), out var d);
        var rate = r.RateDialog.AddComponent<rateUs>();
        rate.RateUsDialogue = r.RateDialog;
        rate.ButtonClick = Source(e, r.Sound.Owner, "RateClick", SoundBank.Of(e).Get(SoundBank.ButtonClick));
        r.RateScript = rate;
        f.Label("Text", d, "A rating in the store helps us build more missions.", 22, new Vector2(500, 60), Centre, new Vector2(0, -30)).Color = TextDim;
        r.RateNowButton = f.Button("RateButton", d, "Rate now", Primary with { FontSize = 24 }, new Vector2(160, 54), Centre, new Vector2(-175, 70), clicked: rate.RateUsClicked);
        r.NotNowButton = f.Button("NotNowButton", d, "Not now", Secondary, new Vector2(160, 54), Centre, new Vector2(0, 70), clicked: rate.NotNowClicked);
        r.NeverButton = f.Button("NeverButton", d, "Never", Quiet, new Vector2(160, 54), Centre, new Vector2(175, 70), clicked: rate.NeverClicked);
        r.RateDialog.Hide();
    }

    // ------------------------------------------------------------ welcome bonus and notices

    private static void BuildWelcomeBonus(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        r.WelcomeBonus = Dialog(f, r.Canvas, "WelcomeBonus", "Welcome aboard!", new Vector2(520, 300), out var d);
        var gift = f.Label("Gift", d, "+1000 coins", 44, new Vector2(400, 60), Centre, new Vector2(0, -20));
        gift.Color = Accent;
        f.Label("Text", d, "A welcome bonus to start your service.", 20, new Vector2(460, 30), Centre, new Vector2(0, 30)).Color = TextDim;
        r.WelcomeOkButton = f.Button("OkButton", d, "Thanks!", Primary with { FontSize = 26 }, new Vector2(180, 54), new Vector2(0.5f, 1f), new Vector2(0, -42), clicked: () =>
        {
            r.Sound.playButtonClickedSound();
            r.WelcomeBonus.Hide();
        });
        r.WelcomeBonus.Hide();
    }

    private static void BuildVideoNotAvailable(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        var toast = f.Image("VideoNotAvailable", r.Canvas, DialogColor, new Vector2(420, 56), new Vector2(0.5f, 1f), new Vector2(0, -110), 14);
        toast.BlocksPointer = false;
        f.Label("Text", toast.Owner, "No video is available right now", 22, new Vector2(400, 50));
        r.VideoNotAvailable = toast.Owner;
        toast.Owner.Hide();
    }

    /// <summary>The notice for an address that could not be opened, over the dialogs.</summary>
    private static void BuildLinkNotice(Engine e, Refs r)
    {
        var f = new WidgetFactory(e);
        // At the foot of the screen, right of the main screen's column and below the dialogs, so it covers
        // neither the button pressed nor the text of the panel it was pressed on.
        var toast = f.Image("LinkNotice", r.Canvas, DialogColor, new Vector2(560, 60), new Vector2(0.5f, 1f), new Vector2(150, -36), 14);
        toast.BlocksPointer = false;
        var text = f.Label("Text", toast.Owner, "", 17, new Vector2(540, 56));
        text.Color = new Color(1f, 0.85f, 0.6f);
        r.LinkNotice = toast.Owner.AddComponent<LinkNotice>();
        r.LinkNotice.text = text;
        r.Menu.linkNotice = r.LinkNotice;
        r.AboutScript.linkNotice = r.LinkNotice;
        toast.Owner.Hide();
    }

    // ------------------------------------------------------------ wiring

    private static void WireController(Refs r)
    {
        var m = r.Menu;
        m.main_menu_screen = r.MainScreen;
        m.SubSelection = r.SubSelection;
        m.submarineCamera = r.SubmarineCamera;
        m.level_selection = r.LevelSelection;
        m.loadingScreenObject = r.Loading;
        m.Setting = r.Settings;
        m.aboutus = r.About;
        m.RateusDialoge = r.RateDialog;
        m.welcomeBonus = r.WelcomeBonus;
        m.videoNotAvailable = r.VideoNotAvailable;
        m.economySystem = r.Economy;
        m.soundManagerGamePlayhandler = r.Sound;
        m.overlays.AddRange(new[] { r.Settings, r.About, r.RateDialog, r.WelcomeBonus, r.DailyBonus, r.Controls.Owner });
        // The daily bonus waits for the welcome bonus (and any dialog or the loading screen) to go first.
        r.Bonus.Bonus.waitWhileShown.AddRange(new[] { r.WelcomeBonus, r.Settings, r.About, r.RateDialog, r.Controls.Owner, r.Loading });
    }

    /// <summary>Keyboard and gamepad focus: one layer per screen with its back action, overlays last so the
    /// top-most shown one takes the keys.</summary>
    private static void BuildNavigation(Refs r)
    {
        var nav = r.Canvas.AddComponent<MenuNavigation>();
        nav.AddLayer(r.MainScreen, back: null);
        // Enter on a selection buys the locked item on show, or goes on with an owned one.
        nav.AddPagingLayer(r.SubSelection, r.SubBackButton, r.Submarines.Previous, r.Submarines.Next, r.Submarines.Buy, r.SubForwardButton);
        // The mission list opens on the newest mission that may be played (the last open one; the locked
        // ones are not pressable), so Enter goes on where the player left off.
        nav.AddLayer(r.LevelSelection, back: r.LevelBackButton, r.LevelButtons.Reverse().ToArray());
        nav.AddPagingLayer(r.TruckSelection, r.TruckBackButton, r.Trucks.Backward, r.Trucks.Forward, r.Trucks.Buy, r.Trucks.Select);
        nav.AddLayer(r.Loading, back: null);
        nav.AddLayer(r.DailyBonus, back: r.Bonus.Close);
        nav.AddLayer(r.Settings, back: r.SettingsCloseButton);
        nav.AddLayer(r.About, back: r.AboutCloseButton);
        nav.AddLayer(r.RateDialog, back: r.NotNowButton);
        nav.AddLayer(r.WelcomeBonus, back: r.WelcomeOkButton);
        r.Navigation = nav;
    }

    // ------------------------------------------------------------ pieces

    private static void Header(WidgetFactory f, SceneObject parent, string text)
    {
        var bar = f.Image("Header", parent, PanelColor, new Vector2(960, 84), new Vector2(0.5f, 0), new Vector2(0, 42));
        bar.BlocksPointer = false;
        var l = f.Label("Title", bar.Owner, text, 36, new Vector2(600, 60), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(0, 0.5f));
        l.Align = TextAlign.Left;
    }

    /// <summary>A centred dialog box over a dimmed screen, with its title; returns the dimmer, which is what
    /// shows and hides, and gives the box, which holds the content.</summary>
    private static SceneObject Dialog(WidgetFactory f, SceneObject parent, string name, string title, Vector2 size, out SceneObject box)
    {
        var dim = f.Image(name, parent, new Color(0, 0, 0, 0.55f), new Vector2(960, 640));
        dim.FillParent = true;
        var b = f.Image("Box", dim.Owner, DialogColor, size, Centre, Vector2.Zero, 18);
        var t = f.Label("Title", b.Owner, title, 34, new Vector2(size.X - 40, 50), new Vector2(0.5f, 0), new Vector2(0, 40));
        t.Color = Accent;
        box = b.Owner;
        return dim.Owner;
    }
}
