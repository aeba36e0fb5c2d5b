using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Builds the gameplay scene "Level1", which serves all nine levels: the controller with its count-down,
/// the audio player, cameras, day-light, decoration sets, submarine models, the player vehicle's body, the
/// level roots, and the widgets of the play screen (objective, pause, result and rate dialogs, gameplay,
/// camera, horn, reset, fire and pause buttons, the count-down text and the tutorial hints), laid out for
/// the 960 × 640 reference canvas. The level worlds are added by <see cref="LevelWorlds.Build"/>.
/// </summary>
public static class Level1Scene
{
    /// <summary>Number of level roots: index 0 is unused, 1..9 follow the level numbers.</summary>
    public const int LevelRootCount = 10;

    /// <summary>
    /// Must not exceed the number of colours in BuildWorld's decorColors, which is indexed by set;
    /// a fourth set without a fourth colour would throw.
    /// </summary>
    public const int DecorationSetCount = 3;
    /// <summary>
    /// Tied in the same way to the four entries of subColors in BuildWorld.
    /// </summary>
    public const int SubmarineModelCount = 4;

    /// <summary>What the builder made, for the level-world code and for tests.</summary>
    public sealed class Refs
    {
        /// <summary>
        /// The null! fields are really null until their build step has run, so a step may only read
        /// what an earlier one has set. BuildTutorial, for example, needs Radar from the world step
        /// and the buttons made earlier in BuildUi.
        /// </summary>
        public SceneObject Controller = null!;
        public Gameplay_Script_Handler Gameplay = null!;
        public TimeScript Timer = null!;
        public soundManagerGamePlay Sound = null!;
        public LevelTimer_System DayLight = null!;
        public Tutorial Tutorial = null!;

        public SceneObject Sun = null!;
        /// <summary>
        /// Only MainCamera starts active; the other two are created hidden.
        /// </summary>
        public SceneObject MainCamera = null!, SecondCamera = null!, ThirdCamera = null!;
        public SceneObject CamPos = null!;

        /// <summary>The player vehicle's body the controller freezes and releases (a level may replace it in
        /// <see cref="Gameplay_Script_Handler.Truck"/>).</summary>
        public SceneObject Truck = null!;
        public SceneObject Submarine = null!;
        public RadarSystem Radar = null!;
        public MiniGun_FireScript_Handler Gun1 = null!, Gun2 = null!;

        /// <summary>
        /// Holds LevelRootCount entries after BuildWorld, so a level number can be used directly as
        /// the index.
        /// </summary>
        public SceneObject[] LevelRoots = Array.Empty<SceneObject>();
        public SceneObject[] DecorationSets = Array.Empty<SceneObject>();
        public SceneObject[] SubmarineModels = Array.Empty<SceneObject>();

        public SceneObject Canvas = null!;
        public SceneObject ObjectiveDialog = null!;
        public Label ObjectiveText = null!;
        public Button ObjectiveOk = null!;
        public SceneObject PauseDialog = null!;
        public Button PauseButton = null!, ResumeButton = null!, PauseRestartButton = null!, PauseHomeButton = null!;
        public Button ControlsButton = null!;
        public Button OptionsButton = null!;
        public OptionsPanel Options = null!;
        public ControlsPanel Controls = null!;
        /// <summary>
        /// The order is a contract: steer left, steer right, brake, boost, drive. BuildController
        /// hands the entries to gp_1 to gp_5 by index, and the tutorial points at entries 0 and 4.
        /// </summary>
        public SceneObject[] GameplayButtons = Array.Empty<SceneObject>();
        public Button CameraButton = null!, HornButton = null!, ResetButton = null!, FireButton = null!;

        /// <summary>The guns' aiming pad: a drag on it aims, like the mouse with Fire held.</summary>
        public TouchPad AimPad = null!;
        public SceneObject LevelComplete = null!;
        public Button NextButton = null!, CompleteRestartButton = null!, CompleteHomeButton = null!;
        public SceneObject LevelFail = null!;
        public Button FailRestartButton = null!, FailHomeButton = null!;
        public SceneObject RatePrompt = null!;
        public Button RateButton = null!, NotNowButton = null!, DislikeButton = null!;
        public Label TimerText = null!;
        public AudioSource Horn = null!;
    }

    /// <summary>
    /// The one-argument form that GameScenes registers; it builds with level content and drops the
    /// Refs.
    /// </summary>
    public static void Build(Engine engine) => BuildScene(engine);

    /// <param name="levelContent">False builds the bare play screen: empty level roots without level
    /// set-ups, and no level worlds (a shell for checking the screen and the controller on their own).</param>
    public static Refs BuildScene(Engine engine, bool levelContent = true)
    {
        var r = new Refs();
        var (number, level) = LevelTable.Chosen(engine);
        BuildWorld(engine, r, levelContent);
        BuildAudio(engine, r);
        BuildUi(engine, r);
        BuildController(engine, r);
        r.Gameplay.selectedLevel_Prefs = number;
        r.Gameplay.Level = level;
        // The level worlds go in last, before any component is created, with every object at hand.
        if (levelContent && level != null) LevelWorlds.Build(engine, r, level);
        PlayerTruckPaint.Dress(engine);
        return r;
    }

    // ------------------------------------------------------------ world

    private static void BuildWorld(Engine e, Refs r, bool levelContent)
    {
        r.Sun = e.CreateObject("Directional Light");
        var light = r.Sun.AddComponent<Light>();
        light.Kind = LightKind.Directional;
        light.Intensity = 0.85f;
        r.Sun.EulerAngles = new Vector3(30, 30, 0);
        var dayObj = e.CreateObject("DayLight");
        r.DayLight = dayObj.AddComponent<LevelTimer_System>();
        r.DayLight.directionalLight = r.Sun;
        r.DayLight.directionalLight_Rotation_TimingLevel = 2f;
        r.DayLight.dividingFactor = 4f;
        r.DayLight.factor_ForIntensity = 0.00004f; // a gentle brightening over a few minutes of play

        r.MainCamera = MakeCamera(e, "MainCamera", new Vector3(0, 8, -16), active: true);
        r.MainCamera.Tag = "MainCamera";
        r.SecondCamera = MakeCamera(e, "SecondCamera", new Vector3(0, 25, -25), active: false);
        r.ThirdCamera = MakeCamera(e, "ThirdCamera", new Vector3(12, 5, 0), active: false);
        r.CamPos = e.CreateObject("camPos");

        r.Truck = e.CreateObject("PlayerVehicle");
        var body = r.Truck.AddComponent<RigidBody>();
        body.IsKinematic = true; // held until the objective is dismissed

        r.Submarine = e.CreateObject("Submarine");
        r.Radar = r.Submarine.AddComponent<RadarSystem>();
        r.Gun1 = e.CreateObject("MiniGun_Fire1", r.Submarine).AddComponent<MiniGun_FireScript_Handler>();
        r.Gun2 = e.CreateObject("MiniGun_Fire2", r.Submarine).AddComponent<MiniGun_FireScript_Handler>();
        var subColors = new[] { new Color(0.3f, 0.3f, 0.35f), new Color(0.2f, 0.3f, 0.2f), new Color(0.55f, 0.5f, 0.2f), new Color(0.15f, 0.2f, 0.45f) };
        r.SubmarineModels = new SceneObject[SubmarineModelCount];
        for (int i = 0; i < SubmarineModelCount; i++)
        {
            var m = e.CreateObject("SubmarineModel" + i, r.Submarine);
            var mr = m.AddComponent<MeshRenderer>();
            mr.Mesh = Primitives.Capsule(1f, 8f);
            mr.Material = new Material(subColors[i]);
            m.LocalEulerAngles = new Vector3(90, 0, 0);
            m.Hide();
            r.SubmarineModels[i] = m;
        }

        var decorColors = new[] { new Color(0.45f, 0.4f, 0.3f), new Color(0.35f, 0.45f, 0.3f), new Color(0.5f, 0.5f, 0.55f) };
        r.DecorationSets = new SceneObject[DecorationSetCount];
        for (int i = 0; i < DecorationSetCount; i++)
        {
            var set = e.CreateObject("LevelProps" + i);
            for (int k = 0; k < 6; k++)
            {
                var prop = e.CreateObject($"Prop{k}", set);
                var mr = prop.AddComponent<MeshRenderer>();
                mr.Mesh = Primitives.Box(2 + k % 3, 1 + i + k % 2, 2);
                mr.Material = new Material(decorColors[i]);
                prop.LocalPosition = new Vector3(-40 + k * 16, 0.5f, 30 + 6 * ((k + i) % 3));
            }
            set.Hide();
            r.DecorationSets[i] = set;
        }

        var levels = e.CreateObject("Levels");
        r.LevelRoots = new SceneObject[LevelRootCount];
        for (int i = 0; i < LevelRootCount; i++)
        {
            var root = e.CreateObject("Level" + i, levels);
            if (levelContent && LevelTable.Find(i) is { RootShownByController: true }) root.AddComponent<LevelsArchitecture>();
            root.Hide();
            r.LevelRoots[i] = root;
        }
    }

    /// <summary>
    /// Each camera carries its own listener, so hiding all but one leaves a single active view and
    /// a single active listener. The position is set before LookAt, which aims from there at the
    /// world origin.
    /// </summary>
    private static SceneObject MakeCamera(Engine e, string name, Vector3 position, bool active)
    {
        var o = e.CreateObject(name);
        o.AddComponent<Camera>();
        o.AddComponent<AudioListener>();
        o.Position = position;
        o.LookAt(Vector3.Zero);
        if (!active) o.Hide();
        return o;
    }

    // ------------------------------------------------------------ audio

    private static void BuildAudio(Engine e, Refs r)
    {
        var bank = SoundBank.Of(e);
        var o = e.CreateObject("SoundManager");
        var s = o.AddComponent<soundManagerGamePlay>();
        s.gp = Source(e, o, "GameplayMusic", bank.Get(SoundBank.GameplayMusic), loop: true);
        s.buttonClicked = Source(e, o, "ButtonClick", bank.Get(SoundBank.ButtonClick));
        s.levelComplete = Source(e, o, "LevelComplete", bank.Get(SoundBank.LevelComplete));
        s.levelFail = Source(e, o, "LevelFail", bank.Get(SoundBank.LevelFail));
        s.objDialogue = Source(e, o, "Dialogue", bank.Get(SoundBank.DialogBlip));
        s.coinsCollected = Source(e, o, "Coins", bank.Get(SoundBank.Coins));
        s.miniGunFireSound = Source(e, o, "MiniGun", bank.Get(SoundBank.MiniGunLoop), loop: true);
        s.blastSound = Source(e, o, "Blast", bank.Get(SoundBank.Blast));
        s.enemyAlarm = Source(e, o, "EnemyAlarm", bank.Get(SoundBank.Alarm));
        s.parkingDone = Source(e, o, "ParkingDone", bank.Get(SoundBank.ParkingDone));
        s.countDownBeep = Source(e, o, "CountDownBeep", bank.Get(SoundBank.CountDownBeep));
        r.Sound = s;
        r.Horn = Source(e, o, "Horn", bank.Get(SoundBank.Horn));
    }

    private static AudioSource Source(Engine e, SceneObject parent, string name, AudioClip clip, bool loop = false)
    {
        var a = e.CreateObject(name, parent).AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = loop;
        return a;
    }

    // ------------------------------------------------------------ widgets

    private static readonly Color DialogColor = new(0.08f, 0.12f, 0.16f, 1f);
    private static readonly Color ButtonColor = new(0.2f, 0.45f, 0.25f);
    private static readonly Color ControlColor = new(0.15f, 0.15f, 0.18f, 0.75f);

    private static void BuildUi(Engine e, Refs r)
    {
        r.Canvas = e.CreateObject("Canvas");
        // Controls keep their shape and their corners at any window size and aspect.
        r.Canvas.AddComponent<Canvas>().FitToWindow = true;
        var c = r.Canvas;
        // Handlers reach the session's controller at press time, so the buttons work for any controller.
        var session = GameSession.Of(e);
        Gameplay_Script_Handler G() => session.Controller!;

        // Count-down at the top centre.
        r.TimerText = MakeLabel(e, "TimerText", c, "", 40, new Vector2(220, 60), new Vector2(0.5f, 0f), new Vector2(0, 40));
        // A dark plate behind the digits: a ring or arrow of the scene behind them never runs through them.
        r.TimerText.Backing = new Color(0.04f, 0.06f, 0.09f, 0.6f);

        // Pause, camera, horn, reset at the top and right edges.
        r.PauseButton = MakeButton(e, "PauseButton", c, "II", new Vector2(90, 60), new Vector2(1f, 0f), new Vector2(-60, 45), Key.None, () => G().PauseRequested(), GameAction.Pause, ButtonActionMode.Prompt);
        // Camera, horn, reset and fire hold their action while pressed; the play controls read the action
        // (from a key or the gamepad as well) and call the controller's change_camera_prespective,
        // HornSoundClicked, ResetJeep and ShootingActive / ShootingDisable (see PlayerControls).
        r.CameraButton = MakeButton(e, "CameraButton", c, "Cam", new Vector2(90, 60), new Vector2(1f, 0f), new Vector2(-160, 45), Key.None, null, GameAction.Camera, ButtonActionMode.Hold);
        r.HornButton = MakeButton(e, "HornButton", c, "Horn", new Vector2(90, 60), new Vector2(1f, 0.5f), new Vector2(-60, -40), Key.None, null, GameAction.Horn, ButtonActionMode.Hold);
        r.ResetButton = MakeButton(e, "ResetButton", c, "Reset", new Vector2(90, 60), new Vector2(1f, 0.5f), new Vector2(-60, 35), Key.None, null, GameAction.Reset, ButtonActionMode.Hold);
        r.FireButton = MakeButton(e, "FireButton", c, "Fire", new Vector2(110, 80), new Vector2(1f, 1f), new Vector2(-280, -60), Key.None, null, GameAction.Fire, ButtonActionMode.Hold);
        r.AimPad = new WidgetFactory(e).Add<TouchPad>("AimTouchPad", c, new Vector2(420, 230), new Vector2(0.5f, 0.5f), new Vector2(0, 60));

        // The five gameplay buttons: steering on the left, brake, boost and throttle on the right.
        r.GameplayButtons = new[]
        {
            AxisButton(e, "gp_1", c, "<", new Vector2(0f, 1f), new Vector2(70, -60), GameAction.SteerLeft),
            AxisButton(e, "gp_2", c, ">", new Vector2(0f, 1f), new Vector2(180, -60), GameAction.SteerRight),
            AxisButton(e, "gp_3", c, "Brake", new Vector2(1f, 1f), new Vector2(-170, -60), GameAction.Brake),
            AxisButton(e, "gp_4", c, "Boost", new Vector2(1f, 1f), new Vector2(-60, -150), GameAction.Boost),
            AxisButton(e, "gp_5", c, "Go", new Vector2(1f, 1f), new Vector2(-60, -60), GameAction.Drive),
        };

        // The tutorial's hints sit with the play controls they point at, under every dialog built after them.
        BuildTutorial(e, r);

        // Captions of the sounds that tell the player something, under every dialog.
        CaptionStrip.Build(e, c);

        // Objective dialog: child 0 the title, child 1 the text holder whose child 0 is the text, child 2 OK.
        r.ObjectiveDialog = MakeDialog(e, "ObjectiveDialog", c);
        MakeLabel(e, "Title", r.ObjectiveDialog, "OBJECTIVE", 34, new Vector2(480, 50), new Vector2(0.5f, 0f), new Vector2(0, 36));
        var holderPanel = new WidgetFactory(e).Add<Panel>("TextHolder", r.ObjectiveDialog, new Vector2(480, 150), offset: new Vector2(0, -5));
        holderPanel.BlocksPointer = false;
        var holder = holderPanel.Owner;
        r.ObjectiveText = MakeLabel(e, "ObjectiveText", holder, "", 26, new Vector2(470, 150), new Vector2(0.5f, 0.5f), Vector2.Zero);
        r.ObjectiveOk = MakeButton(e, "OkButton", r.ObjectiveDialog, "OK", new Vector2(140, 60), new Vector2(0.5f, 1f), new Vector2(0, -45), Key.None, () => G().Ok_dailoug_pressed(), GameAction.Ok);
        r.ObjectiveDialog.Hide();

        // Pause dialog.
        r.PauseDialog = MakeDialog(e, "PauseDialog", c);
        MakeLabel(e, "Title", r.PauseDialog, "PAUSED", 44, new Vector2(480, 60), new Vector2(0.5f, 0f), new Vector2(0, 50));
        r.ResumeButton = MakeButton(e, "ResumeButton", r.PauseDialog, "Resume", new Vector2(140, 64), new Vector2(0.2f, 0.72f), Vector2.Zero, Key.None, () => G().resume_game_play(), GameAction.Ok);
        r.PauseRestartButton = MakeButton(e, "RestartButton", r.PauseDialog, "Restart", new Vector2(140, 64), new Vector2(0.5f, 0.72f), Vector2.Zero, Key.R, () => G().restart_game_play());
        r.PauseHomeButton = MakeButton(e, "HomeButton", r.PauseDialog, "Home", new Vector2(140, 64), new Vector2(0.8f, 0.72f), Vector2.Zero, Key.M, () => G().home());
        r.ControlsButton = MakeButton(e, "ControlsButton", r.PauseDialog, "Controls", new Vector2(180, 54), new Vector2(0.3f, 0.42f), Vector2.Zero, Key.K, null);
        r.Controls = ControlsPanel.Build(e, r.PauseDialog, GameInput.Of(e));
        var controls = r.Controls;
        r.ControlsButton.Clicked += controls.Open;
        r.OptionsButton = MakeButton(e, "OptionsButton", r.PauseDialog, "Options", new Vector2(180, 54), new Vector2(0.7f, 0.42f), Vector2.Zero, Key.O, null);
        r.Options = OptionsPanel.Build(e, r.PauseDialog, controls);
        r.OptionsButton.Clicked += r.Options.Open;
        r.PauseDialog.Hide();

        // Level complete.
        r.LevelComplete = MakeDialog(e, "LevelComplete", c);
        MakeLabel(e, "Title", r.LevelComplete, "LEVEL COMPLETE", 44, new Vector2(480, 60), new Vector2(0.5f, 0f), new Vector2(0, 45));
        MakeLabel(e, "Reward", r.LevelComplete, "+2000 coins   +500 XP", 30, new Vector2(480, 50), new Vector2(0.5f, 0.4f), Vector2.Zero);
        r.NextButton = MakeButton(e, "NextButton", r.LevelComplete, "Next", new Vector2(140, 64), new Vector2(0.8f, 0.75f), Vector2.Zero, Key.N, () => G().next_button_pressed());
        r.CompleteRestartButton = MakeButton(e, "RestartButton", r.LevelComplete, "Restart", new Vector2(140, 64), new Vector2(0.5f, 0.75f), Vector2.Zero, Key.R, () => G().restart_game_play());
        r.CompleteHomeButton = MakeButton(e, "HomeButton", r.LevelComplete, "Home", new Vector2(140, 64), new Vector2(0.2f, 0.75f), Vector2.Zero, Key.M, () => G().home());
        r.LevelComplete.Hide();

        // Level failed.
        r.LevelFail = MakeDialog(e, "LevelFail", c);
        MakeLabel(e, "Title", r.LevelFail, "LEVEL FAILED", 44, new Vector2(480, 60), new Vector2(0.5f, 0f), new Vector2(0, 60));
        r.FailRestartButton = MakeButton(e, "RestartButton", r.LevelFail, "Restart", new Vector2(150, 64), new Vector2(0.32f, 0.7f), Vector2.Zero, Key.R, () => G().restart_game_play());
        r.FailHomeButton = MakeButton(e, "HomeButton", r.LevelFail, "Home", new Vector2(150, 64), new Vector2(0.68f, 0.7f), Vector2.Zero, Key.M, () => G().home());
        r.LevelFail.Hide();

        // Rate prompt.
        r.RatePrompt = MakeDialog(e, "RateUsDialogue", c);
        MakeLabel(e, "Title", r.RatePrompt, "Enjoying Transport Ops?", 36, new Vector2(480, 60), new Vector2(0.5f, 0f), new Vector2(0, 50));
        MakeLabel(e, "Text", r.RatePrompt, "Rate us in the store!", 26, new Vector2(480, 50), new Vector2(0.5f, 0.38f), Vector2.Zero);
        r.RateButton = MakeButton(e, "RateButton", r.RatePrompt, "Rate", new Vector2(140, 64), new Vector2(0.2f, 0.75f), Vector2.Zero, Key.Y, () => G().RateUsClicked());
        r.NotNowButton = MakeButton(e, "NotNowButton", r.RatePrompt, "Not now", new Vector2(140, 64), new Vector2(0.5f, 0.75f), Vector2.Zero, Key.N, () => G().NotNowClicked());
        // The focus starts on "Not now": an Enter meant for the level's end must not open the store page.
        r.NotNowButton.Owner.AddComponent<FocusFirst>();
        r.DislikeButton = MakeButton(e, "DislikeButton", r.RatePrompt, "Dislike", new Vector2(140, 64), new Vector2(0.8f, 0.75f), Vector2.Zero, Key.X, () => G().dislike());
        r.RatePrompt.Hide();

        // A shade under whichever dialog shows; it keeps the dialogs over every control of the play screen.
        DialogCover.Build(e, c, c.Find("Tutorial"), r.Controls.Owner.Parent, r.ObjectiveDialog, r.PauseDialog, r.LevelComplete, r.LevelFail, r.RatePrompt);
        OnScreenControls.Build(c);
    }

    private static void BuildTutorial(Engine e, Refs r)
    {
        var o = e.CreateObject("Tutorial", r.Canvas);
        var t = o.AddComponent<Tutorial>();
        (SceneObject, SceneObject) Hint(string name, string text, Vector2 anchor, Vector2 offset) => HintLayout.Make(e, o, name, text);
        (t.subControlArrow, t.subControlText) = Hint("SubControl", "Steer the submarine here", new Vector2(0f, 1f), new Vector2(125, -130));
        (t.subMoveaArrow, t.subMoveText) = Hint("SubMove", "Dive and surface here", new Vector2(1f, 1f), new Vector2(-110, -130));
        (t.mapArrow, t.mapArrowText) = Hint("Map", "Your map", new Vector2(0f, 0f), new Vector2(235, 110)); // beside the radar
        (t.gunBtnArrow, t.gunsBtnText) = Hint("GunBtn", "Hold to fire the guns", new Vector2(1f, 1f), new Vector2(-280, -130));
        (t.touchPadArrow, t.touchPadText) = Hint("TouchPad", "Drag to aim", new Vector2(0.5f, 0.5f), new Vector2(0, 80));
        (t.pauseArrow, t.pauseText) = Hint("Pause", "Pause", new Vector2(1f, 0f), new Vector2(-60, 110));
        (t.busControlArrow, t.busControlText) = Hint("BusControl", "Steer the bus", new Vector2(0f, 1f), new Vector2(125, -130));
        (t.busMoveArrow, t.busMoveText) = Hint("BusMove", "Drive and brake", new Vector2(1f, 1f), new Vector2(-110, -130));
        // Each arrow sits on the control its hint names (the submarine's controls join with the sea levels).
        HintPointer.Attach(t.gunBtnArrow, t.gunsBtnText, r.FireButton);
        RadarHintPointer.Attach(t.mapArrow, t.mapArrowText, r.Radar);
        HintPointer.Attach(t.touchPadArrow, t.touchPadText, r.AimPad, HintSide.Below, HintSide.Above);
        HintPointer.Attach(t.pauseArrow, t.pauseText, r.PauseButton, HintSide.Below, HintSide.Left);
        HintPointer.Attach(t.busControlArrow, t.busControlText, r.GameplayButtons[0].GetComponent<Button>()!);
        HintPointer.Attach(t.busMoveArrow, t.busMoveText, r.GameplayButtons[4].GetComponent<Button>()!);
        o.AddComponent<TutorialControls>().Tutorial = t;
        // The gun-button hint waits hidden until the first objective is dismissed.
        t.gunBtnArrow.Hide();
        t.gunsBtnText.Hide();
        r.Tutorial = t;
    }

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// ButtonColor; placed above it, the style would pick up a colour not yet set.
    /// </summary>
    private static readonly ButtonStyle ButtonLook = new(ButtonColor, FontSize: 28);

    /// <summary>
    /// Returns the dialog visible. Each caller adds the children and then hides it, so a new dialog
    /// needs its own Hide call.
    /// </summary>
    private static SceneObject MakeDialog(Engine e, string name, SceneObject parent) =>
        new WidgetFactory(e).Image(name, parent, DialogColor, new Vector2(520, 300), cornerRadius: 16).Owner;

    private static Label MakeLabel(Engine e, string name, SceneObject parent, string text, float size, Vector2 box, Vector2 anchor, Vector2 offset)
    {
        var l = new WidgetFactory(e).Label(name, parent, text, size, box, anchor, offset);
        l.Outline = true;
        return l;
    }

    private static Button MakeButton(Engine e, string name, SceneObject parent, string caption, Vector2 size,
        Vector2 anchor, Vector2 offset, Key shortcut, Action? clicked, GameAction? action = null,
        ButtonActionMode mode = ButtonActionMode.Trigger)
    {
        var b = new WidgetFactory(e).Button(name, parent, caption, ButtonLook, size, anchor, offset, shortcut, clicked);
        b.Action = action is { } a ? GameInput.Handle(e, a) : null;
        b.ActionMode = mode;
        return b;
    }

    /// <summary>A held control that holds a driving action while pressed.</summary>
    private static SceneObject AxisButton(Engine e, string name, SceneObject parent, string caption, Vector2 anchor,
        Vector2 offset, GameAction action)
    {
        var b = MakeButton(e, name, parent, caption, new Vector2(100, 80), anchor, offset, Key.None, null, action, ButtonActionMode.Hold);
        // The style has already coloured the button's image, so the see-through control colour is
        // set afterwards to replace it.
        b.Owner.GetComponent<Image>()!.Color = ControlColor;
        return b.Owner;
    }

    // ------------------------------------------------------------ controller

    private static void BuildController(Engine e, Refs r)
    {
        r.Controller = e.CreateObject("GamePlayHandler");
        var g = r.Controller.AddComponent<Gameplay_Script_Handler>();
        r.Controller.AddComponent<PlayerControls>().Controller = g;
        r.Timer = r.Controller.AddComponent<TimeScript>();
        r.Timer.mm_ss = true;
        r.Timer.TimerText = r.TimerText;
        r.Timer.TimerVal = 300;
        r.Gameplay = g;

        g.objective_dailoug = r.ObjectiveDialog;
        g.gp_1 = r.GameplayButtons[0];
        g.gp_2 = r.GameplayButtons[1];
        g.gp_3 = r.GameplayButtons[2];
        g.gp_4 = r.GameplayButtons[3];
        g.gp_5 = r.GameplayButtons[4];
        g.main_camera = r.MainCamera;
        g.second_camera = r.SecondCamera;
        g.third_camera = r.ThirdCamera;
        g.totalCamerasUsed_MainCameras = 3;
        g.pause_dailoug = r.PauseDialog;
        g.level_fail = r.LevelFail;
        g.level_complete = r.LevelComplete;
        g.RateUsDialogue = r.RatePrompt;
        g.nextbutton = r.NextButton.Owner;
        g.totalLevels = r.LevelRoots;
        g.LevelProps = r.DecorationSets;
        g.submarineSelection = r.SubmarineModels;
        g.Truck = r.Truck;
        g.submirine = r.Submarine;
        g.camPos = r.CamPos;
        g.lts = r.DayLight;
        g.skyboxrotation = true;
        g.HornSound = r.Horn;
        g.soundManagerGamePlayHandler = r.Sound;
        g.MiniGun_Fire1 = r.Gun1;
        g.MiniGun_Fire2 = r.Gun2;
    }
}
