/*
 * Names the gamepad controls an action can be bound to and turns keys, pad controls and mouse
 * buttons into the short texts drawn for them. InputMap picks the text: KeyLabel goes through
 * KeyText or MouseText, PadLabel through PadText, and PromptLabel through PadPrompt once a gamepad
 * is the device in use. When latching, InputMap.PadValue reads stick directions from the stick
 * vectors itself and sends the other bound controls through ToPadButton to ask the device. The
 * only state is two tables of ready-made strings, so calls need no particular order.
 */
namespace TransportOps.Platform;

/// <summary>A gamepad control an action can be bound to: a button, a trigger or one direction of a stick.</summary>
public enum PadInput
{
    /// <summary>
    /// Zero, so a default PadInput means no binding; it reads as 0 in PadValue and as empty text in
    /// PadText.
    /// </summary>
    None,
    A, B, X, Y, LeftBumper, RightBumper, Back, Start,
    /// <summary>
    /// Triggers count as buttons here: PadValue reads them through ToPadButton as 0 or 1, with no
    /// value between, and StickSensitivity does not scale them.
    /// </summary>
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftTrigger, RightTrigger, LeftStickClick, RightStickClick,
    /// <summary>
    /// The eight directions must stay together, from LeftStickUp to RightStickRight, because
    /// PadValue scales exactly that range by StickSensitivity. Up is negative Y: a left stick at Y
    /// = -0.6 gives LeftStickUp 0.6 and LeftStickDown 0 with the default dead zone and sensitivity.
    /// </summary>
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
}

/// <summary>Short texts for keys, gamepad controls and mouse buttons, as drawn on buttons, prompts and the
/// controls panel.</summary>
public static class InputText
{
    // Made once: buttons draw their key's text every frame.
    private static readonly System.Collections.Immutable.ImmutableArray<string> Letters =
        [.. Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString())];
    /// <summary>
    /// Indexed by a key's distance from Key.D0, so the digit keys must have consecutive values in
    /// rising order: three past D0 gives "3".
    /// </summary>
    private static readonly System.Collections.Immutable.ImmutableArray<string> Digits =
        [.. Enumerable.Range(0, 10).Select(i => ((char)('0' + i)).ToString())];

    /// <summary>Short text for a key, as drawn on buttons and in the controls panel.</summary>
    public static string KeyText(Key k) => k switch
    {
        Key.None => "",
        >= Key.A and <= Key.Z => Letters[k - Key.A],
        >= Key.D0 and <= Key.D9 => Digits[k - Key.D0],
        Key.Space => "Space",
        Key.Enter => "Enter",
        Key.Escape => "Esc",
        Key.Backspace => "Bksp",
        Key.Up => "Up",
        Key.Down => "Down",
        Key.Left => "Left",
        Key.Right => "Right",
        Key.LeftShift => "LShift",
        Key.RightShift => "RShift",
        Key.LeftControl => "LCtrl",
        Key.RightControl => "RCtrl",
        Key.LeftAlt => "LAlt",
        Key.RightAlt => "RAlt",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Delete => "Del",
        Key.Insert => "Ins",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.Grave => "`",
        >= Key.Keypad0 and <= Key.Keypad9 => "Num" + (char)('0' + (k - Key.Keypad0)),
        _ => k.ToString(),
    };

    /// <summary>
    /// A, B, X, Y, Back and Start fall through to ToString, so renaming one of those enum members
    /// also changes the text the player sees.
    /// </summary>
    public static string PadText(PadInput p) => p switch
    {
        PadInput.None => "",
        PadInput.LeftBumper => "LB",
        PadInput.RightBumper => "RB",
        PadInput.LeftTrigger => "LT",
        PadInput.RightTrigger => "RT",
        PadInput.LeftStickClick => "L-stick press",
        PadInput.RightStickClick => "R-stick press",
        PadInput.DPadUp => "Pad up",
        PadInput.DPadDown => "Pad down",
        PadInput.DPadLeft => "Pad left",
        PadInput.DPadRight => "Pad right",
        PadInput.LeftStickUp => "L-stick up",
        PadInput.LeftStickDown => "L-stick down",
        PadInput.LeftStickLeft => "L-stick left",
        PadInput.LeftStickRight => "L-stick right",
        PadInput.RightStickUp => "R-stick up",
        PadInput.RightStickDown => "R-stick down",
        PadInput.RightStickLeft => "R-stick left",
        PadInput.RightStickRight => "R-stick right",
        _ => p.ToString(),
    };

    /// <summary>The short form of a gamepad control for a prompt in a button's corner: a stick's click is
    /// "LS" or "RS"; the rest read as in <see cref="PadText"/>.</summary>
    public static string PadPrompt(PadInput p) => p switch
    {
        PadInput.LeftStickClick => "LS",
        PadInput.RightStickClick => "RS",
        _ => PadText(p),
    };

    /// <summary>
    /// Every button other than left and right reads as "M-mouse". KeyLabel gets here only when the
    /// action has neither a main nor an alternative key.
    /// </summary>
    public static string MouseText(MouseButton b) => b switch
    {
        MouseButton.Left => "L-mouse",
        MouseButton.Right => "R-mouse",
        _ => "M-mouse",
    };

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

    /// <summary>
    /// The inverse of ToPadButton for button-like controls. Stick directions never come out of it,
    /// and any button not listed becomes RightStickClick, so a new PadButton needs its own case
    /// here.
    /// </summary>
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
}
