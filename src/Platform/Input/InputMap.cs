using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Who writes an action besides the bound devices.</summary>
public enum InputSource
{
    /// <summary>An on-screen button or stick held by the pointer.</summary>
    Screen,

    /// <summary>Code playing the game: the autopilot, replays.</summary>
    Script,
}

/// <summary>
/// The engine's input map: turns the device state of a frame (keyboard, mouse, gamepad) and what on-screen
/// controls and the autopilot write into the state of every <see cref="GameAction"/>. Components read
/// actions only. It is latched once a frame, right after the devices, so every reader in a frame sees the
/// same values; "went down" and "went up" hold during the one frame in which the change was first seen,
/// and values written between frames are seen in the next frame.
///
/// The bindings live in the settings store under <see cref="InputBindings.StoreKey"/>; a rebinding is
/// written there at once. A stored entry that cannot be read falls back to the defaults with a log line.
/// </summary>
public sealed class InputMap
{
    private const float StickDeadZone = 0.15f;
    private const float DownThreshold = 0.5f;
    private static readonly int Count = GameActions.All.Count;
    private static readonly Key[] Modifiers =
        { Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt };

    private readonly Engine _engine;
    private readonly float[] _value = new float[Count];
    private readonly bool[] _down = new bool[Count], _prevDown = new bool[Count];
    private readonly bool[] _keyOnlyWithModifier = new bool[Count];
    private readonly float[] _screen = new float[Count], _script = new float[Count];
    private readonly float[] _screenLatched = new float[Count];
    private readonly HashSet<Key> _suppressedKeys = new();
    private readonly HashSet<PadButton> _suppressedPads = new();
    private Vector2 _pendingAim, _scriptAim, _lastMouse;
    private bool _mouseSeen;
    private object? _captureOwner;

    public InputMap(Engine engine)
    {
        _engine = engine;
        Bindings = Load(engine.Store, engine.Log);
    }

    /// <summary>The map of <paramref name="engine"/>.</summary>
    public static InputMap Of(Engine engine) => engine.Actions;

    public InputBindings Bindings { get; private set; }

    /// <summary>Aim units per window pixel of mouse motion.</summary>
    public float MouseAimSensitivity { get; set; } = 0.1f;

    /// <summary>Raised after any rebinding or reset.</summary>
    public event Action? BindingsChanged;

    // ------------------------------------------------------------ reads

    /// <summary>How far the action is pressed this frame, 0..1 (a stick or trigger gives values between).</summary>
    public float Value(GameAction a) => _value[(int)a];

    public bool IsDown(GameAction a) => _down[(int)a];
    public bool WasPressed(GameAction a) => _down[(int)a] && !_prevDown[(int)a];
    public bool WasReleased(GameAction a) => !_down[(int)a] && _prevDown[(int)a];

    /// <summary>Went down this frame, and not only by a key held together with a modifier key that is no
    /// game key of the action's contexts (Alt+Enter is not OK; Shift held for Boost does not stop the Horn).
    /// Buttons use this for their shortcuts.</summary>
    public bool WasPressedAlone(GameAction a) => WasPressed(a) && !_keyOnlyWithModifier[(int)a];

    /// <summary><paramref name="positive"/> minus <paramref name="negative"/>, -1..1. An on-screen control
    /// holding either side has priority: the other side then counts only what on-screen controls hold there,
    /// so a thumb on the on-screen "left" is not cancelled by a key of the opposite side.</summary>
    public float Axis(GameAction negative, GameAction positive)
    {
        float neg = Value(negative), pos = Value(positive);
        float screenNeg = _screenLatched[(int)negative], screenPos = _screenLatched[(int)positive];
        if (screenNeg > 0 && screenPos <= 0) pos = 0;
        else if (screenPos > 0 && screenNeg <= 0) neg = 0;
        return Math.Clamp(pos - neg, -1f, 1f);
    }

    /// <summary>This frame's aim motion (x right, y up): mouse motion while Fire or Aim is held, the
    /// gamepad's right stick, drags on an aiming pad and the autopilot's aim.</summary>
    public Vector2 Aim { get; private set; }

    /// <summary>True while a panel (the controls panel) holds the keyboard: every action reads as released
    /// and buttons ignore their shortcuts.</summary>
    public bool IsCaptured => _captureOwner != null;

    /// <summary>True when <paramref name="key"/> must not act this frame: the keyboard is captured, or the
    /// key was held when a capture ended and has not been released since.</summary>
    public bool IsKeySuppressed(Key key) => IsCaptured || _suppressedKeys.Contains(key);

    // ------------------------------------------------------------ writes

    /// <summary>Holds <paramref name="a"/> at <paramref name="value"/> (0 releases) for a source other than
    /// the bound devices; seen from the next latch on.</summary>
    public void Hold(GameAction a, InputSource source, float value = 1f)
    {
        var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        (source == InputSource.Screen ? _screen : _script)[(int)a] = v;
    }

    public void Release(GameAction a, InputSource source) => Hold(a, source, 0);

    /// <summary>Releases every action held by <paramref name="source"/>.</summary>
    public void ReleaseAll(InputSource source)
    {
        Array.Clear(source == InputSource.Screen ? _screen : _script);
        if (source == InputSource.Script) _scriptAim = Vector2.Zero;
    }

    /// <summary>Adds aim motion from an on-screen aiming pad; it is part of the next frame's <see cref="Aim"/>.</summary>
    public void AddAim(Vector2 motion) => _pendingAim += motion;

    /// <summary>Aim motion the autopilot applies every frame until changed.</summary>
    public void HoldAim(Vector2 motionPerFrame) => _scriptAim = motionPerFrame;

    // ------------------------------------------------------------ keyboard capture

    public void BeginCapture(object owner) => _captureOwner = owner;

    /// <summary>Ends a capture. Keys and buttons still held then stay silent until released, so the key that
    /// closed a panel does not also act on what is beneath it.</summary>
    public void EndCapture(object owner)
    {
        if (_captureOwner != owner) return;
        _captureOwner = null;
        var input = _engine.Input;
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.IsKeyDown(k)) _suppressedKeys.Add(k);
        foreach (var p in Enum.GetValues<PadButton>())
            if (input.IsPadDown(p)) _suppressedPads.Add(p);
    }

    // ------------------------------------------------------------ the frame latch

    /// <summary>Latches the actions for the frame. Called by the engine right after the devices' own latch.</summary>
    public void NewFrame()
    {
        var input = _engine.Input;
        // Apart, so the lambdas' closure is only made when there is something to drop (this runs every frame).
        if (_suppressedKeys.Count > 0 || _suppressedPads.Count > 0) DropReleasedSuppressions(input);
        bool captured = IsCaptured;
        bool anyModifier = false;
        foreach (var m in Modifiers) anyModifier |= KeyDown(input, m);
        Vector2 leftStick = input.LeftStick, rightStick = input.RightStick;

        for (int i = 0; i < Count; i++)
        {
            _prevDown[i] = _down[i];
            var b = Bindings[(GameAction)i];
            bool key = KeyDown(input, b.Key1) || KeyDown(input, b.Key2);
            float pad = PadValue(input, b.Pad, leftStick, rightStick);
            float mouse = b.Mouse is { } mb && input.IsMouseDown(mb) ? 1f : 0f;
            _screenLatched[i] = captured ? 0 : _screen[i];
            float other = MathF.Max(MathF.Max(pad, mouse), MathF.Max(_screen[i], _script[i]));
            float v = captured ? 0 : MathF.Max(key ? 1f : 0f, other);
            _value[i] = v;
            _down[i] = v >= DownThreshold;
            _keyOnlyWithModifier[i] = key && other < DownThreshold && anyModifier && ForeignModifierDown(input, (GameAction)i);
        }

        var mousePos = input.MousePosition;
        var motion = _mouseSeen ? mousePos - _lastMouse : Vector2.Zero;
        _lastMouse = mousePos;
        _mouseSeen = true;
        var aim = _pendingAim + _scriptAim;
        _pendingAim = Vector2.Zero;
        if (!captured)
        {
            if (IsDown(GameAction.Fire) || IsDown(GameAction.Aim)) aim += new Vector2(motion.X, -motion.Y) * MouseAimSensitivity;
            var stick = input.RightStick;
            if (MathF.Abs(stick.X) > StickDeadZone) aim.X += stick.X;
            if (MathF.Abs(stick.Y) > StickDeadZone) aim.Y -= stick.Y;
        }
        Aim = captured ? Vector2.Zero : aim;
    }

    private void DropReleasedSuppressions(IInput input)
    {
        _suppressedKeys.RemoveWhere(k => !input.IsKeyDown(k));
        _suppressedPads.RemoveWhere(p => !input.IsPadDown(p));
    }

    private bool KeyDown(IInput input, Key k) => k != Key.None && input.IsKeyDown(k) && !_suppressedKeys.Contains(k);

    /// <summary>A modifier key is held that no action of <paramref name="a"/>'s contexts uses as a game key
    /// (Alt with Enter is a system combination; Shift held for Boost is not).</summary>
    private bool ForeignModifierDown(IInput input, GameAction a)
    {
        foreach (var m in Modifiers)
        {
            if (!KeyDown(input, m)) continue;
            bool gameKey = false;
            for (int i = 0; i < Count && !gameKey; i++)
                gameKey = GameActions.SharesContext(a, (GameAction)i) && Bindings[(GameAction)i].UsesKey(m);
            if (!gameKey) return true;
        }
        return false;
    }

    private float PadValue(IInput input, PadInput p, Vector2 l, Vector2 r)
    {
        float v = p switch
        {
            PadInput.None => 0,
            PadInput.LeftStickUp => -l.Y,
            PadInput.LeftStickDown => l.Y,
            PadInput.LeftStickLeft => -l.X,
            PadInput.LeftStickRight => l.X,
            PadInput.RightStickUp => -r.Y,
            PadInput.RightStickDown => r.Y,
            PadInput.RightStickLeft => -r.X,
            PadInput.RightStickRight => r.X,
            _ => PadButtonDown(input, ToPadButton(p)) ? 1 : 0,
        };
        return v > StickDeadZone ? MathF.Min(v, 1f) : 0f;
    }

    private bool PadButtonDown(IInput input, PadButton b) => input.IsPadDown(b) && !_suppressedPads.Contains(b);

    /// <summary>The device button behind a button-like pad control.</summary>
    public static PadButton ToPadButton(PadInput p) => p switch
    {
        PadInput.A => PadButton.A,
        PadInput.B => PadButton.B,
        PadInput.X => PadButton.X,
        PadInput.Y => PadButton.Y,
        PadInput.LeftBumper => PadButton.LeftBumper,
        PadInput.RightBumper => PadButton.RightBumper,
        PadInput.Back => PadButton.Back,
        PadInput.Start => PadButton.Start,
        PadInput.DPadUp => PadButton.DPadUp,
        PadInput.DPadDown => PadButton.DPadDown,
        PadInput.DPadLeft => PadButton.DPadLeft,
        PadInput.DPadRight => PadButton.DPadRight,
        PadInput.LeftTrigger => PadButton.LeftTrigger,
        PadInput.RightTrigger => PadButton.RightTrigger,
        PadInput.LeftStickClick => PadButton.LeftStick,
        _ => PadButton.RightStick,
    };

    public static PadInput FromPadButton(PadButton b) => b switch
    {
        PadButton.A => PadInput.A,
        PadButton.B => PadInput.B,
        PadButton.X => PadInput.X,
        PadButton.Y => PadInput.Y,
        PadButton.LeftBumper => PadInput.LeftBumper,
        PadButton.RightBumper => PadInput.RightBumper,
        PadButton.Back => PadInput.Back,
        PadButton.Start => PadInput.Start,
        PadButton.DPadUp => PadInput.DPadUp,
        PadButton.DPadDown => PadInput.DPadDown,
        PadButton.DPadLeft => PadInput.DPadLeft,
        PadButton.DPadRight => PadInput.DPadRight,
        PadButton.LeftTrigger => PadInput.LeftTrigger,
        PadButton.RightTrigger => PadInput.RightTrigger,
        PadButton.LeftStick => PadInput.LeftStickClick,
        _ => PadInput.RightStickClick,
    };

    // ------------------------------------------------------------ bindings

    /// <summary>The text a key prompt shows for <paramref name="a"/>: its main key, else its alternative,
    /// else its mouse button.</summary>
    public string KeyLabel(GameAction a)
    {
        var b = Bindings[a];
        if (b.Key1 != Key.None) return GameActions.KeyText(b.Key1);
        if (b.Key2 != Key.None) return GameActions.KeyText(b.Key2);
        return b.Mouse is { } m ? GameActions.MouseText(m) : "";
    }

    public string PadLabel(GameAction a) => GameActions.PadText(Bindings[a].Pad);

    /// <summary>Binds <paramref name="key"/> to slot 0 (main) or 1 (alternative) of the action, stores the
    /// bindings, and returns the actions that now share the key in a common context.</summary>
    public List<GameAction> Rebind(GameAction action, int slot, Key key)
    {
        var conflicts = Bindings.Rebind(action, slot, key);
        Changed();
        return conflicts;
    }

    public List<GameAction> RebindPad(GameAction action, PadInput pad)
    {
        var conflicts = Bindings.RebindPad(action, pad);
        Changed();
        return conflicts;
    }

    public void ResetToDefaults()
    {
        Bindings.ResetToDefaults();
        Changed();
    }

    private void Changed()
    {
        _engine.Store.SetString(InputBindings.StoreKey, Bindings.Serialize());
        BindingsChanged?.Invoke();
    }

    private static InputBindings Load(SettingsStore store, ILog log)
    {
        if (!store.HasKey(InputBindings.StoreKey)) return new InputBindings();
        const string none = "\u0000";
        var text = store.GetString(InputBindings.StoreKey, none);
        if (text == none)
        {
            log.Warn($"Input bindings: the stored \"{InputBindings.StoreKey}\" entry is not text; using the default bindings.");
            return new InputBindings();
        }
        var problems = new List<string>();
        var parsed = InputBindings.Parse(text, problems);
        if (problems.Count > 0)
            log.Warn("Input bindings: " + string.Join("; ", problems) + "; the default binding is used where an entry could not be read.");
        return parsed;
    }
}
