using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad, latched once a frame. Also writes the named axes "Horizontal" and
/// "Vertical" from A/D/W/S, the arrows and the left stick (up is +1), for any component to read.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Pads = Enum.GetValues<PadButton>();
    private readonly bool[] _keys = new bool[Keys.Length], _prevKeys = new bool[Keys.Length];
    private readonly bool[] _pad = new bool[Pads.Length], _prevPad = new bool[Pads.Length];
    private readonly ClickLatch[] _mouse = { new(), new(), new() };
    private readonly bool[] _mouseSeen = new bool[3];
    // Presses the X server reported that the window's own state did not show (see XRawButtons).
    private readonly int[] _rawPresses = new int[3], _unseen = new int[3];
    private XRawButtons? _raw;
    private bool _rawTried;
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<int> _tapped = new();

    public Vector2 MousePosition { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }

    /// <summary>
    /// Takes in what the window's last event poll brought: the queue of key presses, and the mouse buttons
    /// that went down. The host polls several times while it waits for the next frame and calls this after
    /// each poll, so a click pressed and released between two frames is still seen.
    /// </summary>
    public void Sample()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            var code = RL.GetKeyPressed();
            if (code == 0) break;
            _tapped.Add(code);
        }
        if (!_rawTried) { _rawTried = true; _raw = XRawButtons.TryOpen(); }
        Array.Clear(_rawPresses);
        _raw?.Drain(_rawPresses);
        for (int i = 0; i < 3; i++)
        {
            bool pressed = RL.IsMouseButtonPressed((R.MouseButton)i);
            _mouseSeen[i] |= pressed;
            // The two connections may see one press a poll apart; the count evens out either way.
            _unseen[i] = Math.Clamp(_unseen[i] + _rawPresses[i] - (pressed ? 1 : 0), -2, 4);
        }
    }

    public void Dispose() => _raw?.Dispose();

    public void NewFrame()
    {
        // A key pressed and released between two frames is only in the window's queue of presses: it counts
        // as down for this frame, so a quick tap is never lost. Mouse buttons likewise, from the samples.
        Sample();
        for (int i = 0; i < Keys.Length; i++)
        {
            _prevKeys[i] = _keys[i];
            var k = Map(Keys[i]);
            _keys[i] = k != R.KeyboardKey.Null && (RL.IsKeyDown(k) || _tapped.Contains((int)k));
        }
        bool pad = RL.IsGamepadAvailable(0);
        for (int i = 0; i < Pads.Length; i++)
        {
            _prevPad[i] = _pad[i];
            _pad[i] = pad && PadDown(Pads[i]);
        }
        _tapped.Clear();
        // The server's presses are anywhere on the screen: only those over our focused window count.
        bool ours = RL.IsWindowFocused() && RL.IsCursorOnScreen();
        for (int i = 0; i < 3; i++)
        {
            bool lost = !_mouseSeen[i] && _unseen[i] > 0 && ours;
            if (!ours) _unseen[i] = 0;
            else if (lost) _unseen[i]--;
            _mouse[i].NewFrame(RL.IsMouseButtonDown((R.MouseButton)i), _mouseSeen[i] || lost);
            _mouseSeen[i] = false;
        }
        MousePosition = RL.GetMousePosition();
        LeftStick = pad ? new Vector2(RL.GetGamepadAxisMovement(0, R.GamepadAxis.LeftX), RL.GetGamepadAxisMovement(0, R.GamepadAxis.LeftY)) : Vector2.Zero;
        RightStick = pad ? new Vector2(RL.GetGamepadAxisMovement(0, R.GamepadAxis.RightX), RL.GetGamepadAxisMovement(0, R.GamepadAxis.RightY)) : Vector2.Zero;

        float h = (IsKeyDown(Key.D) || IsKeyDown(Key.Right) ? 1 : 0) - (IsKeyDown(Key.A) || IsKeyDown(Key.Left) ? 1 : 0);
        float v = (IsKeyDown(Key.W) || IsKeyDown(Key.Up) ? 1 : 0) - (IsKeyDown(Key.S) || IsKeyDown(Key.Down) ? 1 : 0);
        if (MathF.Abs(LeftStick.X) > 0.15f) h = LeftStick.X;
        if (MathF.Abs(LeftStick.Y) > 0.15f) v = -LeftStick.Y;
        _axes["Horizontal"] = Math.Clamp(h, -1, 1);
        _axes["Vertical"] = Math.Clamp(v, -1, 1);
    }

    private static bool PadDown(PadButton b) => b switch
    {
        PadButton.LeftTrigger => RL.GetGamepadAxisMovement(0, R.GamepadAxis.LeftTrigger) > 0.5f,
        PadButton.RightTrigger => RL.GetGamepadAxisMovement(0, R.GamepadAxis.RightTrigger) > 0.5f,
        _ => RL.IsGamepadButtonDown(0, b switch
        {
            PadButton.A => R.GamepadButton.RightFaceDown,
            PadButton.B => R.GamepadButton.RightFaceRight,
            PadButton.X => R.GamepadButton.RightFaceLeft,
            PadButton.Y => R.GamepadButton.RightFaceUp,
            PadButton.LeftBumper => R.GamepadButton.LeftTrigger1,
            PadButton.RightBumper => R.GamepadButton.RightTrigger1,
            PadButton.Back => R.GamepadButton.MiddleLeft,
            PadButton.Start => R.GamepadButton.MiddleRight,
            PadButton.DPadUp => R.GamepadButton.LeftFaceUp,
            PadButton.DPadDown => R.GamepadButton.LeftFaceDown,
            PadButton.DPadLeft => R.GamepadButton.LeftFaceLeft,
            PadButton.DPadRight => R.GamepadButton.LeftFaceRight,
            PadButton.LeftStick => R.GamepadButton.LeftThumb,
            _ => R.GamepadButton.RightThumb,
        }),
    };

    public static R.KeyboardKey Map(Key k) => k switch
    {
        >= Key.A and <= Key.Z => R.KeyboardKey.A + (k - Key.A),
        >= Key.D0 and <= Key.D9 => R.KeyboardKey.Zero + (k - Key.D0),
        >= Key.F1 and <= Key.F12 => R.KeyboardKey.F1 + (k - Key.F1),
        Key.Space => R.KeyboardKey.Space,
        Key.Enter => R.KeyboardKey.Enter,
        Key.Escape => R.KeyboardKey.Escape,
        Key.Tab => R.KeyboardKey.Tab,
        Key.Backspace => R.KeyboardKey.Backspace,
        Key.Up => R.KeyboardKey.Up,
        Key.Down => R.KeyboardKey.Down,
        Key.Left => R.KeyboardKey.Left,
        Key.Right => R.KeyboardKey.Right,
        Key.LeftShift => R.KeyboardKey.LeftShift,
        Key.RightShift => R.KeyboardKey.RightShift,
        Key.LeftControl => R.KeyboardKey.LeftControl,
        Key.RightControl => R.KeyboardKey.RightControl,
        Key.LeftAlt => R.KeyboardKey.LeftAlt,
        Key.RightAlt => R.KeyboardKey.RightAlt,
        Key.Minus => R.KeyboardKey.Minus,
        Key.Equal => R.KeyboardKey.Equal,
        Key.LeftBracket => R.KeyboardKey.LeftBracket,
        Key.RightBracket => R.KeyboardKey.RightBracket,
        Key.Semicolon => R.KeyboardKey.Semicolon,
        Key.Apostrophe => R.KeyboardKey.Apostrophe,
        Key.Comma => R.KeyboardKey.Comma,
        Key.Period => R.KeyboardKey.Period,
        Key.Slash => R.KeyboardKey.Slash,
        Key.Backslash => R.KeyboardKey.Backslash,
        Key.Grave => R.KeyboardKey.Grave,
        Key.Insert => R.KeyboardKey.Insert,
        Key.Delete => R.KeyboardKey.Delete,
        Key.Home => R.KeyboardKey.Home,
        Key.End => R.KeyboardKey.End,
        Key.PageUp => R.KeyboardKey.PageUp,
        Key.PageDown => R.KeyboardKey.PageDown,
        >= Key.Keypad0 and <= Key.Keypad9 => R.KeyboardKey.Kp0 + (k - Key.Keypad0),
        _ => R.KeyboardKey.Null,
    };

    public bool IsKeyDown(Key key) => _keys[(int)key];
    public bool WasKeyPressed(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool WasKeyReleased(Key key) => !_keys[(int)key] && _prevKeys[(int)key];
    public bool IsPadDown(PadButton b) => _pad[(int)b];
    public bool WasPadPressed(PadButton b) => _pad[(int)b] && !_prevPad[(int)b];
    public bool IsMouseDown(MouseButton b) => _mouse[(int)b].IsDown;
    public bool WasMousePressed(MouseButton b) => _mouse[(int)b].WasPressed;
    public bool WasMouseReleased(MouseButton b) => _mouse[(int)b].WasReleased;
    public bool BackPressed => WasKeyPressed(Key.Escape) || WasPadPressed(PadButton.Back);
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = value;
}
