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

/// <summary>The device the player used last: the pointer (mouse or touch), the keyboard or a gamepad.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>Watches every latch of an input map: what each action reads this frame (its value, the share
/// on-screen controls hold, whether only a key with a foreign modifier pressed it) and the aim. Replays
/// record through it; the spans are only valid during the call.</summary>
public interface IActionLatchObserver
{
    void Latched(ReadOnlySpan<float> values, ReadOnlySpan<float> screen, ReadOnlySpan<bool> modifierOnly, Vector2 aim);
}

/// <summary>Stands in for the devices at every latch (a replay playing): fills what each action reads this
/// frame and the aim; the devices, on-screen controls and scripts are then ignored.</summary>
public interface IActionLatchSource
{
    void Fill(Span<float> values, Span<float> screen, Span<bool> modifierOnly, out Vector2 aim);
}

/// <summary>The face of a game's input map that the engine and the generic widgets use: the frame latch,
/// the keyboard capture of a panel, aim motion from an aiming pad and the device in use.</summary>
public interface IInputMap
{
    /// <summary>Latches the actions for the frame; the engine calls it right after the devices' own latch.</summary>
    void NewFrame();

    /// <summary>True while a panel holds the keyboard: every action reads as released and buttons ignore
    /// their shortcuts.</summary>
    bool IsCaptured { get; }

    /// <summary>True when <paramref name="key"/> must not act this frame: the keyboard is captured, or the
    /// key was held when a capture ended and has not been released since.</summary>
    bool IsKeySuppressed(Key key);

    void BeginCapture(object owner);
    void EndCapture(object owner);

    /// <summary>Adds aim motion from an on-screen aiming pad; it is part of the next frame's aim.</summary>
    void AddAim(Vector2 motion);

    /// <summary>The device the player used last (a press of a key, a gamepad button or stick, or the
    /// pointer's main button).</summary>
    InputDevice LastDevice { get; }
}

/// <summary>One action of a game's input map, for the widgets that stand for it: a button holds it while
/// pressed and draws its key.</summary>
public interface IActionHandle
{
    bool IsDown { get; }

    /// <summary>Went down this frame, and not only by a key held together with a foreign modifier key.</summary>
    bool WasPressedAlone { get; }

    /// <summary>The text the action's prompt shows for the device in use: its gamepad control after a
    /// gamepad was used (nothing when it has none), else its key.</summary>
    string PromptLabel { get; }

    void Hold(InputSource source, float value = 1f);
    void Release(InputSource source);
}

/// <summary>The bindings as the controls panel edits them, action by index.</summary>
public interface IBindingEditor
{
    int ActionCount { get; }

    /// <summary>The action's identifier (the name it is stored under).</summary>
    string ActionName(int action);

    /// <summary>The action's name as the panel shows it.</summary>
    string DisplayName(int action);
    ActionBinding Binding(int action);
    bool KeyConflicts(int action, Key key);
    bool PadConflicts(int action, PadInput pad);

    /// <summary>Binds and stores; returns the display names of the actions that now share the key or
    /// control in a common context.</summary>
    IReadOnlyList<string> Rebind(int action, int slot, Key key);
    IReadOnlyList<string> RebindPad(int action, PadInput pad);
    void ResetToDefaults();
}

/// <summary>
/// A game's input map: turns the device state of a frame (keyboard, mouse, gamepad) and what on-screen
/// controls and the autopilot write into the state of every action of the game's
/// <typeparamref name="TAction"/>. Components read actions only. It is latched once a frame, right after the
/// devices, so every reader in a frame sees the same values; "went down" and "went up" hold during the one
/// frame in which the change was first seen, and values written between frames are seen in the next frame.
///
/// The game's <see cref="InputProfile{TAction}"/> gives the default bindings, the conflict rule and the aim
/// rule. The bindings live in the settings store under the profile's key; a rebinding is written there at
/// once. A stored entry that cannot be read falls back to the defaults with one brief log line, and the
/// cleaned bindings are written back so the warning does not come again.
/// </summary>
public sealed class InputMap<TAction> : IInputMap, IBindingEditor where TAction : struct, Enum
{
    private const float DownThreshold = 0.5f;
    private static readonly Key[] Modifiers =
        { Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl, Key.LeftAlt, Key.RightAlt };
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    private readonly Engine _engine;
    private readonly int _count;
    private readonly float[] _value, _screen, _script, _screenLatched;
    private readonly bool[] _down, _prevDown, _keyOnlyWithModifier, _suspended, _heldSinceLatch, _tapOnly;
    // Actions a press switches on and the next press off (the player's hold-or-toggle choice), whether each
    // is on now, and whether the player's own controls held it last frame (to see the press).
    private readonly bool[] _toggles, _toggledOn, _heldBefore;
    private readonly Handle[] _handles;
    private readonly HashSet<Key> _suppressedKeys = new();
    private readonly HashSet<PadButton> _suppressedPads = new();
    private Vector2 _pendingAim, _scriptAim, _lastMouse;
    private bool _mouseSeen;
    private object? _captureOwner;

    public InputMap(Engine engine, InputProfile<TAction> profile)
    {
        _engine = engine;
        Profile = profile;
        _count = profile.Count;
        _value = new float[_count];
        _screen = new float[_count];
        _script = new float[_count];
        _screenLatched = new float[_count];
        _down = new bool[_count];
        _prevDown = new bool[_count];
        _keyOnlyWithModifier = new bool[_count];
        _suspended = new bool[_count];
        _toggles = new bool[_count];
        _toggledOn = new bool[_count];
        _heldBefore = new bool[_count];
        _heldSinceLatch = new bool[_count];
        _tapOnly = new bool[_count];
        _handles = new Handle[_count];
        for (int i = 0; i < _count; i++) _handles[i] = new Handle(this, profile.At(i));
        Bindings = Load(engine.Store, engine.Log, profile);
        // Made in the middle of a frame (the first component that asks for it), it sees that frame's devices.
        NewFrame();
    }

    public InputProfile<TAction> Profile { get; }

    public InputBindings<TAction> Bindings { get; private set; }

    /// <summary>Aim units per window pixel of mouse motion, in a frame of <see cref="AimReferenceFrame"/>.
    /// The aim is held as a rate through the frame after, so the motion of a longer frame gives a
    /// proportionally smaller aim, held for longer: a pixel turns the guns as far at any frame rate.</summary>
    public float MouseAimSensitivity { get; set; } = 0.1f;

    /// <summary>The frame length at which pointer motion (the mouse, a drag on the aiming pad) gives its aim
    /// one for one, seconds.</summary>
    public const float AimReferenceFrame = 1f / 60;

    /// <summary>How far a stick must be pushed before it counts, 0..1 of its travel.</summary>
    public float StickDeadZone { get; set; } = 0.15f;

    /// <summary>Multiplies what the sticks give the actions bound to them (driving, steering), capped at full.</summary>
    public float StickSensitivity { get; set; } = 1f;

    /// <summary>Multiplies the player's aim, from the mouse, the right stick and the aiming pad.</summary>
    public float AimSensitivity { get; set; } = 1f;

    /// <summary>Turns the player's vertical aim upside down.</summary>
    public bool InvertAim { get; set; }

    /// <summary>Makes <paramref name="action"/> a toggle (a press of the player's key, button or on-screen
    /// control switches it on, the next press off) or, with false, held again (the default). Code playing the
    /// game (<see cref="InputSource.Script"/>) still holds it directly.</summary>
    public void SetToggle(TAction action, bool toggle)
    {
        int i = I(action);
        _toggles[i] = toggle;
        if (!toggle) _toggledOn[i] = false;
    }

    public bool IsToggle(TAction action) => _toggles[I(action)];

    /// <summary>Raised after any rebinding or reset.</summary>
    public event Action? BindingsChanged;

    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>Sees every latch (null: nobody).</summary>
    public IActionLatchObserver? LatchObserver { get; set; }

    /// <summary>When set, every latch takes the actions from it instead of the devices.</summary>
    public IActionLatchSource? LatchSource { get; set; }

    private static int I(TAction a) => InputProfile<TAction>.Index(a);

    // ------------------------------------------------------------ reads

    /// <summary>How far the action is pressed this frame, 0..1 (a stick or trigger gives values between).</summary>
    public float Value(TAction a) => _value[I(a)];

    public bool IsDown(TAction a) => _down[I(a)];
    public bool WasPressed(TAction a) => _down[I(a)] && !_prevDown[I(a)];
    public bool WasReleased(TAction a) => !_down[I(a)] && _prevDown[I(a)];

    /// <summary>Went down this frame, and not only by a key held together with a modifier key that is no
    /// game key of the action's contexts (Alt+Enter is not OK; Shift held for Boost does not stop the Horn).
    /// Buttons use this for their shortcuts.</summary>
    public bool WasPressedAlone(TAction a) => WasPressed(a) && !_keyOnlyWithModifier[I(a)];

    /// <summary><paramref name="positive"/> minus <paramref name="negative"/>, -1..1. An on-screen control
    /// holding either side has priority: the other side then counts only what on-screen controls hold there,
    /// so a thumb on the on-screen "left" is not cancelled by a key of the opposite side.</summary>
    public float Axis(TAction negative, TAction positive)
    {
        float neg = Value(negative), pos = Value(positive);
        float screenNeg = _screenLatched[I(negative)], screenPos = _screenLatched[I(positive)];
        if (screenNeg > 0 && screenPos <= 0) pos = 0;
        else if (screenPos > 0 && screenNeg <= 0) neg = 0;
        return Math.Clamp(pos - neg, -1f, 1f);
    }

    /// <summary>This frame's aim motion (x right, y up): mouse motion while an action the profile aims with
    /// is held, the gamepad's right stick, drags on an aiming pad and the autopilot's aim.</summary>
    public Vector2 Aim { get; private set; }

    public bool IsCaptured => _captureOwner != null;

    public bool IsKeySuppressed(Key key) => IsCaptured || _suppressedKeys.Contains(key);

    /// <summary>The handle a widget holds for <paramref name="a"/> (one per action, made with the map).</summary>
    public IActionHandle HandleOf(TAction a) => _handles[I(a)];

    // ------------------------------------------------------------ writes

    /// <summary>Holds <paramref name="a"/> at <paramref name="value"/> (0 releases) for a source other than
    /// the bound devices; seen from the next latch on. A hold let go again before that latch (a tap on an
    /// on-screen button within one frame) still counts as one frame's press.</summary>
    public void Hold(TAction a, InputSource source, float value = 1f)
    {
        var v = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
        (source == InputSource.Screen ? _screen : _script)[I(a)] = v;
        if (v >= DownThreshold) _heldSinceLatch[I(a)] = true;
    }

    public void Release(TAction a, InputSource source) => Hold(a, source, 0);

    /// <summary>Releases every action held by <paramref name="source"/>.</summary>
    public void ReleaseAll(InputSource source)
    {
        Array.Clear(source == InputSource.Screen ? _screen : _script);
        if (source == InputSource.Script) _scriptAim = Vector2.Zero;
    }

    public void AddAim(Vector2 motion) => _pendingAim += motion;

    /// <summary>Aim motion the autopilot applies every frame until changed.</summary>
    public void HoldAim(Vector2 motionPerFrame) => _scriptAim = motionPerFrame;

    /// <summary>True while some actions are held back (see <see cref="Suspend"/>).</summary>
    public bool IsSuspended { get; private set; }

    /// <summary>Holds back the actions <paramref name="which"/> picks, from the next latch on: they read as
    /// released whatever presses them (a dialog over the play screen takes the input, as it would on a touch
    /// screen, while its own actions keep working). Null lets every action through again; a key still held
    /// then acts at once.</summary>
    public void Suspend(Func<TAction, bool>? which)
    {
        IsSuspended = which != null;
        for (int i = 0; i < _count; i++) _suspended[i] = which != null && which(Profile.At(i));
    }

    public bool IsActionSuspended(TAction a) => _suspended[I(a)];

    // ------------------------------------------------------------ keyboard capture

    public void BeginCapture(object owner) => _captureOwner = owner;

    /// <summary>Ends a capture. Keys and buttons still held then stay silent until released, so the key that
    /// closed a panel does not also act on what is beneath it.</summary>
    public void EndCapture(object owner)
    {
        if (_captureOwner != owner) return;
        _captureOwner = null;
        var input = _engine.Input;
        foreach (var k in AllKeys)
            if (input.IsKeyDown(k)) _suppressedKeys.Add(k);
        foreach (var p in AllPadButtons)
            if (input.IsPadDown(p)) _suppressedPads.Add(p);
    }

    // ------------------------------------------------------------ the frame latch

    public void NewFrame()
    {
        var input = _engine.Input;
        // Apart, so the lambdas' closure is only made when there is something to drop (this runs every frame).
        if (_suppressedKeys.Count > 0 || _suppressedPads.Count > 0) DropReleasedSuppressions(input);
        // Keys and buttons are asked one by one only when the device has any down at all.
        _keysMayBeDown = input.AnyKeyDown;
        _padsMayBeDown = input.AnyPadDown;
        try { Latch(input); }
        finally { _keysMayBeDown = _padsMayBeDown = true; }
    }

    private bool _keysMayBeDown = true, _padsMayBeDown = true;

    private void Latch(IInput input)
    {
        bool captured = IsCaptured;
        bool anyModifier = false;
        foreach (var m in Modifiers) anyModifier |= KeyDown(input, m);
        Vector2 leftStick = input.LeftStick, rightStick = input.RightStick;
        bool aimHeld = false, aimHeldBack = false;

        for (int i = 0; i < _count; i++)
        {
            _prevDown[i] = _down[i];
            var action = Profile.At(i);
            var b = Bindings[action];
            bool key = KeyDown(input, b.Key1) || KeyDown(input, b.Key2);
            float pad = PadValue(input, b.Pad, leftStick, rightStick);
            float mouse = b.Mouse is { } mb && input.IsMouseDown(mb) ? 1f : 0f;
            bool off = captured || _suspended[i];
            _screenLatched[i] = off ? 0 : _screen[i];
            float other = MathF.Max(MathF.Max(pad, mouse), MathF.Max(_screen[i], _script[i]));
            bool tap = false, latched = false;
            if (_heldSinceLatch[i])
            {
                // A press latched between frames counts as the player's unless a script holds the action.
                latched = _script[i] < DownThreshold;
                // A tap that came and went since the last latch; after a tap, the next one is a new press.
                tap = other < DownThreshold && !key;
                if (_tapOnly[i]) _prevDown[i] = false;
                other = MathF.Max(other, 1f);
                _heldSinceLatch[i] = false;
            }
            _tapOnly[i] = tap;
            float v = off ? 0 : MathF.Max(key ? 1f : 0f, other);
            if (_toggles[i])
            {
                // The player's own controls switch the action; a script still holds it as before.
                bool held = !off && (latched || MathF.Max(key ? 1f : 0f, MathF.Max(MathF.Max(pad, mouse), _screen[i])) >= DownThreshold);
                if (held && !_heldBefore[i]) _toggledOn[i] = !_toggledOn[i];
                _heldBefore[i] = held;
                v = off ? 0 : MathF.Max(_toggledOn[i] ? 1f : 0f, _script[i]);
            }
            _value[i] = v;
            _down[i] = v >= DownThreshold;
            _keyOnlyWithModifier[i] = key && other < DownThreshold && anyModifier && ForeignModifierDown(input, action);
            if (Profile.AimsWithMouse(action))
            {
                aimHeld |= _down[i];
                aimHeldBack |= _suspended[i];
            }
        }

        var mousePos = input.MousePosition;
        var motion = _mouseSeen ? mousePos - _lastMouse : Vector2.Zero;
        _lastMouse = mousePos;
        _mouseSeen = true;
        var aim = _pendingAim;
        _pendingAim = Vector2.Zero;
        if (!captured)
        {
            if (aimHeld) aim += new Vector2(motion.X, -motion.Y) * MouseAimSensitivity;
            // Pointer motion is a distance moved in this frame, the aim a rate held through the next one.
            float frame = _engine.Time.FrameDelta;
            if (frame > 0) aim *= AimReferenceFrame / frame;
            if (MathF.Abs(rightStick.X) > StickDeadZone) aim.X += rightStick.X;
            if (MathF.Abs(rightStick.Y) > StickDeadZone) aim.Y -= rightStick.Y;
        }
        // The player's sensitivity and inversion apply to the player's aim, not to a script's.
        aim *= AimSensitivity;
        if (InvertAim) aim.Y = -aim.Y;
        aim += _scriptAim;
        // Aiming is held back with the actions that aim.
        Aim = captured || aimHeldBack ? Vector2.Zero : aim;
        NoteDevice(input, leftStick, rightStick);
        if (LatchSource != null)
        {
            LatchSource.Fill(_value, _screenLatched, _keyOnlyWithModifier, out var played);
            for (int i = 0; i < _count; i++) _down[i] = _value[i] >= DownThreshold;
            Aim = played;
        }
        LatchObserver?.Latched(_value, _screenLatched, _keyOnlyWithModifier, Aim);
    }

    /// <summary>A press of the pointer's main button, a key or a gamepad control (a stick pushed well past
    /// its dead zone) makes that device the one in use. Mouse motion alone does not: a keyboard player
    /// aims with the mouse while firing.</summary>
    private void NoteDevice(IInput input, Vector2 leftStick, Vector2 rightStick)
    {
        if (input.WasMousePressed(MouseButton.Left)) { LastDevice = InputDevice.Pointer; return; }
        if (LastDevice != InputDevice.Gamepad)
        {
            if (leftStick.LengthSquared() > 0.25f || rightStick.LengthSquared() > 0.25f) { LastDevice = InputDevice.Gamepad; return; }
            if (input.AnyPadPressed)
                foreach (var p in AllPadButtons)
                    if (input.WasPadPressed(p)) { LastDevice = InputDevice.Gamepad; return; }
        }
        if (LastDevice != InputDevice.Keyboard && input.AnyKeyPressed)
            foreach (var k in AllKeys)
                if (input.WasKeyPressed(k)) { LastDevice = InputDevice.Keyboard; return; }
    }

    private void DropReleasedSuppressions(IInput input)
    {
        _suppressedKeys.RemoveWhere(k => !input.IsKeyDown(k));
        _suppressedPads.RemoveWhere(p => !input.IsPadDown(p));
    }

    private bool KeyDown(IInput input, Key k) => k != Key.None && _keysMayBeDown && input.IsKeyDown(k) && !_suppressedKeys.Contains(k);

    /// <summary>A modifier key is held that no action of <paramref name="a"/>'s contexts uses as a game key
    /// (Alt with Enter is a system combination; Shift held for Boost is not).</summary>
    private bool ForeignModifierDown(IInput input, TAction a)
    {
        foreach (var m in Modifiers)
        {
            if (!KeyDown(input, m)) continue;
            bool gameKey = false;
            for (int i = 0; i < _count && !gameKey; i++)
            {
                var other = Profile.At(i);
                gameKey = Profile.SharesContext(a, other) && Bindings[other].UsesKey(m);
            }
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
            _ => PadButtonDown(input, InputText.ToPadButton(p)) ? 1 : 0,
        };
        if (!(v > StickDeadZone)) return 0f;
        if (p is >= PadInput.LeftStickUp and <= PadInput.RightStickRight) v *= StickSensitivity;
        return MathF.Min(v, 1f);
    }

    private bool PadButtonDown(IInput input, PadButton b) => _padsMayBeDown && input.IsPadDown(b) && !_suppressedPads.Contains(b);

    // ------------------------------------------------------------ bindings

    /// <summary>The text a key prompt shows for <paramref name="a"/>: its main key, else its alternative,
    /// else its mouse button.</summary>
    public string KeyLabel(TAction a)
    {
        var b = Bindings[a];
        if (b.Key1 != Key.None) return InputText.KeyText(b.Key1);
        if (b.Key2 != Key.None) return InputText.KeyText(b.Key2);
        return b.Mouse is { } m ? InputText.MouseText(m) : "";
    }

    public string PadLabel(TAction a) => InputText.PadText(Bindings[a].Pad);

    /// <summary>The prompt for the device in use: the gamepad control (in its short form) after a gamepad
    /// was used, and nothing for an action without one, so a pad player never reads a key; else the key.</summary>
    public string PromptLabel(TAction a) => LastDevice == InputDevice.Gamepad ? InputText.PadPrompt(Bindings[a].Pad) : KeyLabel(a);

    /// <summary>Binds <paramref name="key"/> to slot 0 (main) or 1 (alternative) of the action, stores the
    /// bindings, and returns the actions that now share the key in a common context.</summary>
    public List<TAction> Rebind(TAction action, int slot, Key key)
    {
        var conflicts = Bindings.Rebind(action, slot, key);
        Changed();
        return conflicts;
    }

    public List<TAction> RebindPad(TAction action, PadInput pad)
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

    /// <summary>Counts the rebindings and resets, so a reader can tell that its cached key texts are stale.</summary>
    public int BindingsVersion { get; private set; }

    private void Changed()
    {
        BindingsVersion++;
        _engine.Store.SetString(Profile.StoreKey, Bindings.Serialize());
        BindingsChanged?.Invoke();
    }

    private static InputBindings<TAction> Load(SettingsStore store, ILog log, InputProfile<TAction> profile)
    {
        var storeKey = profile.StoreKey;
        if (!store.HasKey(storeKey)) return new InputBindings<TAction>(profile);
        const string none = "\u0000";
        var text = store.GetString(storeKey, none);
        if (text == none)
        {
            log.Warn($"Input bindings: the stored \"{storeKey}\" entry is not text; using the default bindings.");
            var defaults = new InputBindings<TAction>(profile);
            store.SetString(storeKey, defaults.Serialize());
            return defaults;
        }
        var problems = new List<string>();
        var parsed = InputBindings<TAction>.Parse(profile, text, problems);
        if (problems.Count > 0)
        {
            log.Warn("Input bindings: " + string.Join("; ", problems) + "; the default binding is used where an entry could not be read.");
            // Written back cleaned, so the same warning does not come at every start.
            store.SetString(storeKey, parsed.Serialize());
        }
        return parsed;
    }

    // ------------------------------------------------------------ the controls panel's view

    int IBindingEditor.ActionCount => _count;
    string IBindingEditor.ActionName(int action) => Profile.At(action).ToString();
    string IBindingEditor.DisplayName(int action) => Profile.DisplayName(Profile.At(action));
    ActionBinding IBindingEditor.Binding(int action) => Bindings[Profile.At(action)];
    bool IBindingEditor.KeyConflicts(int action, Key key) => Bindings.KeyConflicts(Profile.At(action), key).Count > 0;
    bool IBindingEditor.PadConflicts(int action, PadInput pad) => Bindings.PadConflicts(Profile.At(action), pad).Count > 0;
    IReadOnlyList<string> IBindingEditor.Rebind(int action, int slot, Key key) => Names(Rebind(Profile.At(action), slot, key));
    IReadOnlyList<string> IBindingEditor.RebindPad(int action, PadInput pad) => Names(RebindPad(Profile.At(action), pad));

    private List<string> Names(List<TAction> actions) => actions.ConvertAll(Profile.DisplayName);

    private sealed class Handle(InputMap<TAction> map, TAction action) : IActionHandle
    {
        public bool IsDown => map.IsDown(action);
        public bool WasPressedAlone => map.WasPressedAlone(action);
        public string PromptLabel => map.PromptLabel(action);
        public void Hold(InputSource source, float value = 1f) => map.Hold(action, source, value);
        public void Release(InputSource source) => map.Release(action, source);
    }
}

/// <summary>The engine's map until the game installs its own: nothing is bound, nothing is captured.</summary>
internal sealed class IdleInputMap : IInputMap
{
    public void NewFrame() { }
    public bool IsCaptured => false;
    public bool IsKeySuppressed(Key key) => false;
    public void BeginCapture(object owner) { }
    public void EndCapture(object owner) { }
    public void AddAim(Vector2 motion) { }
    public InputDevice LastDevice => InputDevice.Pointer;
}
