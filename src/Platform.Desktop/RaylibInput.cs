using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Keyboard, mouse and the first gamepad, latched once a frame. Also writes the named axes "Horizontal" and
/// "Vertical" from A/D/W/S, the arrows and the left stick (up is +1), for any component to read.
/// Presses are counted at every poll of the window (the host polls several times a frame), and each one gets
/// a frame of its own with the key or button down (see <see cref="PressLatch"/>): a click or a tap pressed
/// and released inside one slow frame still acts.
/// </summary>
public sealed class RaylibInput : IInput, IDisposable
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PadButton[] Pads = Enum.GetValues<PadButton>();
    private readonly PressLatch[] _keys = NewLatches(Keys.Length), _pad = NewLatches(Pads.Length), _mouse = NewLatches(3);
    // Presses counted by the polls since the last frame: keys by the window's key code, pad buttons and mouse
    // buttons by our index.
    private readonly int[] _keyPresses = new int[512], _padPresses = new int[Pads.Length], _mousePresses = new int[3];
    private readonly bool[] _padPolled = new bool[Pads.Length];
    private readonly PressMatcher[] _matchers = { new(), new(), new() };
    private readonly int[] _rawPresses = new int[3];
    private XRawButtons? _raw;
    private bool _rawTried;
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);

    public Vector2 MousePosition { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }

    private static PressLatch[] NewLatches(int n)
    {
        var a = new PressLatch[n];
        for (int i = 0; i < n; i++) a[i] = new PressLatch();
        return a;
    }

    /// <summary>
    /// Takes in what one poll of the window's events brought: the queue of key presses, the mouse buttons
    /// and pad buttons that went down. The host calls this once after each poll, and only then (a second call
    /// would count the poll's presses twice); it polls several times while it draws and waits for the next
    /// frame, so presses released again before the frame are still counted.
    /// </summary>
    public void Sample()
    {
        for (int guard = 0; guard < 64; guard++)
        {
            var code = RL.GetKeyPressed();
            if (code == 0) break;
            if ((uint)code < (uint)_keyPresses.Length) _keyPresses[code]++;
        }
        if (!_rawTried) { _rawTried = true; _raw = XRawButtons.TryOpen(); }
        Array.Clear(_rawPresses);
        _raw?.Drain(_rawPresses);
        // The server's presses are anywhere on the screen: only those over our focused window count.
        bool ours = RL.IsWindowFocused() && RL.IsCursorOnScreen();
        for (int i = 0; i < 3; i++)
        {
            if (!ours) _matchers[i].Reset();
            _mousePresses[i] += _matchers[i].Poll(RL.IsMouseButtonPressed((R.MouseButton)i), ours ? _rawPresses[i] : 0);
        }
        bool pad = RL.IsGamepadAvailable(0);
        for (int i = 0; i < Pads.Length; i++)
        {
            bool down = pad && PadDown(Pads[i]);
            if (down && !_padPolled[i]) _padPresses[i]++;
            _padPolled[i] = down;
        }
    }

    public void Dispose() => _raw?.Dispose();

    public void NewFrame()
    {
        // The presses counted since the last frame; the held state is the last poll's.
        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Map(Keys[i]);
            int code = (int)k;
            bool known = k != R.KeyboardKey.Null && (uint)code < (uint)_keyPresses.Length;
            _keys[i].NewFrame(known && RL.IsKeyDown(k), known ? _keyPresses[code] : 0);
        }
        Array.Clear(_keyPresses);
        bool pad = RL.IsGamepadAvailable(0);
        for (int i = 0; i < Pads.Length; i++)
            _pad[i].NewFrame(pad && PadDown(Pads[i]), _padPresses[i]);
        Array.Clear(_padPresses);
        for (int i = 0; i < 3; i++)
            _mouse[i].NewFrame(RL.IsMouseButtonDown((R.MouseButton)i), _mousePresses[i]);
        Array.Clear(_mousePresses);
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

    public bool IsKeyDown(Key key) => _keys[(int)key].IsDown;
    public bool WasKeyPressed(Key key) => _keys[(int)key].WasPressed;
    public bool WasKeyReleased(Key key) => _keys[(int)key].WasReleased;
    public bool IsPadDown(PadButton b) => _pad[(int)b].IsDown;
    public bool WasPadPressed(PadButton b) => _pad[(int)b].WasPressed;
    public bool IsMouseDown(MouseButton b) => _mouse[(int)b].IsDown;
    public bool WasMousePressed(MouseButton b) => _mouse[(int)b].WasPressed;
    public bool WasMouseReleased(MouseButton b) => _mouse[(int)b].WasReleased;
    public bool BackPressed => WasKeyPressed(Key.Escape) || WasPadPressed(PadButton.Back);
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = value;
}
