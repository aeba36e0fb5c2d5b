using System.Numerics;

namespace TransportOps.Platform;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equal, LeftBracket, RightBracket, Semicolon, Apostrophe, Comma, Period, Slash, Backslash, Grave,
    Insert, Delete, Home, End, PageUp, PageDown,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

public enum MouseButton { Left, Right, Middle }

public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftTrigger, RightTrigger, LeftStick, RightStick,
}

/// <summary>
/// Input as components read it. "Went down" and "went up" queries are true during the one frame in which
/// the change was first seen. Named axes carry values written by widgets (joystick, touch pad) and by the
/// host (keyboard and gamepad mappings).
/// </summary>
public interface IInput
{
    /// <summary>Called by the engine at the start of every frame to latch the state for that frame.</summary>
    void NewFrame();

    bool IsKeyDown(Key key);
    bool WasKeyPressed(Key key);
    bool WasKeyReleased(Key key);

    bool IsPadDown(PadButton button);
    bool WasPadPressed(PadButton button);
    Vector2 LeftStick { get; }
    Vector2 RightStick { get; }

    /// <summary>Pointer position in window pixels.</summary>
    Vector2 MousePosition { get; }
    bool IsMouseDown(MouseButton button);
    bool WasMousePressed(MouseButton button);
    bool WasMouseReleased(MouseButton button);

    /// <summary>The back key (Escape, or the gamepad's back button) went down this frame.</summary>
    bool BackPressed { get; }

    float GetAxis(string name);
    void SetAxis(string name, float value);

    /// <summary>False when no key is down this frame, so a caller can skip asking key by key; a device
    /// that does not keep count says true.</summary>
    bool AnyKeyDown => true;

    /// <summary>False when no key went down this frame (true when the device does not keep count).</summary>
    bool AnyKeyPressed => true;

    /// <summary>False when no gamepad button is down this frame (true when the device does not keep count).</summary>
    bool AnyPadDown => true;

    /// <summary>False when no gamepad button went down this frame (true when the device does not keep count).</summary>
    bool AnyPadPressed => true;
}

/// <summary>Input driven by code: the headless host, tests and the autopilot press and release keys and
/// buttons between frames; edges are seen in the next frame.</summary>
public class ScriptedInput : IInput
{
    private readonly HashSet<Key> _keys = new(), _frameKeys = new(), _prevKeys = new();
    private readonly HashSet<PadButton> _pad = new(), _framePad = new(), _prevPad = new();
    private readonly bool[] _mouse = new bool[3], _frameMouse = new bool[3], _prevMouse = new bool[3];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Key> _releaseAfterFrame = new();

    public Vector2 MousePosition { get; set; }
    public Vector2 LeftStick { get; set; }
    public Vector2 RightStick { get; set; }

    public virtual void NewFrame()
    {
        _prevKeys.Clear(); _prevKeys.UnionWith(_frameKeys);
        _frameKeys.Clear(); _frameKeys.UnionWith(_keys);
        _prevPad.Clear(); _prevPad.UnionWith(_framePad);
        _framePad.Clear(); _framePad.UnionWith(_pad);
        for (int i = 0; i < 3; i++) { _prevMouse[i] = _frameMouse[i]; _frameMouse[i] = _mouse[i]; }
        foreach (var k in _releaseAfterFrame) _keys.Remove(k);
        _releaseAfterFrame.Clear();
        _anyKeyPressed = false;
        foreach (var k in _frameKeys)
            if (!_prevKeys.Contains(k)) { _anyKeyPressed = true; break; }
        _anyPadPressed = false;
        foreach (var b in _framePad)
            if (!_prevPad.Contains(b)) { _anyPadPressed = true; break; }
    }

    private bool _anyKeyPressed, _anyPadPressed;

    public bool AnyKeyDown => _frameKeys.Count > 0;
    public bool AnyKeyPressed => _anyKeyPressed;
    public bool AnyPadDown => _framePad.Count > 0;
    public bool AnyPadPressed => _anyPadPressed;

    public void Press(Key key) => _keys.Add(key);
    public void Release(Key key) => _keys.Remove(key);

    /// <summary>Holds the key for exactly the next frame.</summary>
    public void Tap(Key key)
    {
        _keys.Add(key);
        _releaseAfterFrame.Add(key);
    }

    public void Press(PadButton b) => _pad.Add(b);
    public void Release(PadButton b) => _pad.Remove(b);
    public void SetMouse(MouseButton b, bool down) => _mouse[(int)b] = down;

    public bool IsKeyDown(Key key) => _frameKeys.Contains(key);
    public bool WasKeyPressed(Key key) => _frameKeys.Contains(key) && !_prevKeys.Contains(key);
    public bool WasKeyReleased(Key key) => !_frameKeys.Contains(key) && _prevKeys.Contains(key);
    public bool IsPadDown(PadButton b) => _framePad.Contains(b);
    public bool WasPadPressed(PadButton b) => _framePad.Contains(b) && !_prevPad.Contains(b);
    public bool IsMouseDown(MouseButton b) => _frameMouse[(int)b];
    public bool WasMousePressed(MouseButton b) => _frameMouse[(int)b] && !_prevMouse[(int)b];
    public bool WasMouseReleased(MouseButton b) => !_frameMouse[(int)b] && _prevMouse[(int)b];
    public bool BackPressed => WasKeyPressed(Key.Escape) || WasPadPressed(PadButton.Back);

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = value;
}
