using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>How the play screen's on-screen controls show: following the device in use, always, or never.
/// Kept in the settings store under "OnScreenControls" as "auto", "on" or "off".</summary>
public enum OnScreenControlsMode { Auto, On, Off }

/// <summary>
/// The play screen's touch controls (pedals, steering, joystick panels, horn, reset, camera, fire and the
/// aiming pad) follow the device the player uses: shown while the mouse or a touch drives them, hidden
/// once keys or a gamepad are used, and shown again at the next press of the pointer (which also presses
/// the control it lands on: a hidden control still takes the pointer). The setting forces them on or off. Hiding them changes nothing else: the
/// level still shows and hides them as its vehicles come and go, and the keys work either way, since
/// every component reads the input map itself. The pause button stays.
/// </summary>
public sealed class OnScreenControls : GameComponent
{
    public const string StoreKey = "OnScreenControls";

    /// <summary>The controls on the play canvas, by name; the level's control panels come from its set-up.</summary>
    public static readonly IReadOnlyList<string> ControlNames = Array.AsReadOnly(new[]
    {
        "gp_1", "gp_2", "gp_3", "gp_4", "gp_5", "HornButton", "ResetButton", "CameraButton", "FireButton",
        "AimTouchPad", "HandbrakeButton",
    });

    private readonly List<Widget> _controls = new();
    private bool _collected;

    /// <summary>True while the controls are drawn (as of this frame's late update).</summary>
    public bool Showing { get; private set; } = true;

    public static OnScreenControlsMode Mode(SettingsStore store) => store.GetString(StoreKey, "auto") switch
    {
        "on" => OnScreenControlsMode.On,
        "off" => OnScreenControlsMode.Off,
        _ => OnScreenControlsMode.Auto,
    };

    public static void SetMode(SettingsStore store, OnScreenControlsMode mode) =>
        store.SetString(StoreKey, mode.ToString().ToLowerInvariant());

    /// <summary>Whether controls show for <paramref name="mode"/> when <paramref name="device"/> was used last.</summary>
    public static bool Shown(OnScreenControlsMode mode, InputDevice device) => mode switch
    {
        OnScreenControlsMode.On => true,
        OnScreenControlsMode.Off => false,
        _ => device == InputDevice.Pointer,
    };

    /// <summary>Shown now on <paramref name="engine"/>: its setting and the device in use.</summary>
    public static bool ShownOn(Engine engine) => Shown(Mode(engine.Store), engine.Actions.LastDevice);

    public override void OnLateFrame()
    {
        if (!_collected) Collect();
        bool show = ShownOn(Engine);
        Showing = show;
        foreach (var w in _controls)
            if (!w.IsDestroyed && w.Concealed == show) w.Concealed = !show;
    }

    private void Collect()
    {
        var canvas = Owner;
        foreach (var name in ControlNames) Add(canvas.FindDeep(name));
        if (Session.LevelSetUp is { IsDestroyed: false } set)
            foreach (var panel in new[] { set.Vehiclecontrol, set.submarineControls, set.Helicontrol }) Add(panel);
        // Built after the play screen by a level (the handbrake): collected once the level has built them.
        _collected = _controls.Count > 0;
    }

    /// <summary>Adds the component to the play screen's canvas.</summary>
    // Every widget of the control's object: a button's image and the button itself.
    private void Add(SceneObject? o)
    {
        if (o == null) return;
        foreach (var c in o.Components)
            if (c is Widget w && !_controls.Contains(w)) _controls.Add(w);
    }

    public static OnScreenControls Build(SceneObject canvas) => canvas.AddComponent<OnScreenControls>();
}

/// <summary>The settings button that cycles the on-screen controls between Auto, On and Off.</summary>
public sealed class OnScreenControlsToggle : Component
{
    public Button? button;
    public soundManagerGamePlay? sound;

    public override void OnEnabled() => Refresh();

    public void Cycle()
    {
        sound?.playButtonClickedSound();
        var next = OnScreenControls.Mode(Store) switch
        {
            OnScreenControlsMode.Auto => OnScreenControlsMode.On,
            OnScreenControlsMode.On => OnScreenControlsMode.Off,
            _ => OnScreenControlsMode.Auto,
        };
        OnScreenControls.SetMode(Store, next);
        Refresh();
    }

    public static string Caption(OnScreenControlsMode mode) => "On-screen: " + mode;

    private void Refresh()
    {
        var caption = button?.Owner.Find("Text")?.GetComponent<Label>();
        if (caption != null) caption.Text = Caption(OnScreenControls.Mode(Store));
    }
}
