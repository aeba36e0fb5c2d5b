/*
 * Defines the vocabulary of the input system: the actions, the contexts they are used in and the
 * gamepad controls they can be bound to, with the texts that present them. InputBindings stores
 * one binding per action and asks SharesContext which actions may clash over a key or control.
 * InputMap turns device state into action values through those bindings and takes its prompt
 * labels from the text methods. Everything here is a fixed table or a pure function, so no call
 * order matters.
 */
namespace TransportOps.Platform;

/// <summary>
/// What the player asks for, whatever the device. Keyboard, mouse, gamepad, on-screen buttons and the
/// autopilot all write these; the game's components read only these (through <see cref="InputMap"/>).
/// </summary>
public enum GameAction
{
    /// <summary>
    /// The numeric values index the arrays in InputBindings and InputMap, so they must run from 0
    /// without gaps. The names are the keys of the stored bindings: after a renaming, an old entry
    /// is reported as unknown and the action keeps its default.
    /// </summary>
    Drive, Brake, SteerLeft, SteerRight, Handbrake, Boost, Reset, Horn, Camera, Pause, Ok,
    Lift, Lower, TurnLeft, TurnRight, Rise, Dive, Fire, Aim,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuConfirm, MenuBack,
}

/// <summary>Where an action is in use. Two actions may share a key only when they share no context.</summary>
[Flags]
public enum ActionContext
{
    /// <summary>
    /// Each single context is its own bit, so a bitwise AND finds the overlap of two sets; None
    /// overlaps with nothing.
    /// </summary>
    None = 0,
    Road = 1,
    Helicopter = 2,
    Submarine = 4,
    Dialogs = 8,
    Menus = 16,
    /// <summary>
    /// Equals 7 (1 + 2 + 4), so an action marked with it can clash with the actions of each vehicle
    /// type.
    /// </summary>
    Vehicles = Road | Helicopter | Submarine,
}

/// <summary>A gamepad control an action can be bound to: a button, a trigger or one direction of a stick.</summary>
public enum PadInput
{
    /// <summary>
    /// Being the zero value, this is also what a default ActionBinding holds, meaning no control is
    /// bound.
    /// </summary>
    None,
    A, B, X, Y, LeftBumper, RightBumper, Back, Start,
    /// <summary>
    /// Triggers and stick clicks are read as device buttons, through InputMap.ToPadButton, and so
    /// give 0 or 1.
    /// </summary>
    DPadUp, DPadDown, DPadLeft, DPadRight, LeftTrigger, RightTrigger, LeftStickClick, RightStickClick,
    /// <summary>
    /// Stick directions are read from the stick vectors instead and give partial values once past
    /// the dead zone.
    /// </summary>
    LeftStickUp, LeftStickDown, LeftStickLeft, LeftStickRight,
    RightStickUp, RightStickDown, RightStickLeft, RightStickRight,
}

/// <summary>Names and contexts of the actions, as the controls panel shows them.</summary>
public static class GameActions
{
    /// <summary>
    /// GetValues sorts by numeric value, so position i holds the action with value i. The count
    /// sizes the per-action arrays, and the wrapper keeps callers from changing the shared list.
    /// </summary>
    public static readonly IReadOnlyList<GameAction> All = Array.AsReadOnly(Enum.GetValues<GameAction>());

    public static string DisplayName(GameAction a) => a switch
    {
        GameAction.Drive => "Drive / forward",
        GameAction.Brake => "Brake / back",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Handbrake => "Handbrake",
        GameAction.Boost => "Boost",
        GameAction.Reset => "Reset vehicle",
        GameAction.Horn => "Horn",
        GameAction.Camera => "Camera",
        GameAction.Pause => "Pause / back",
        GameAction.Ok => "OK",
        GameAction.Lift => "Lift",
        GameAction.Lower => "Lower",
        GameAction.TurnLeft => "Turn left",
        GameAction.TurnRight => "Turn right",
        GameAction.Rise => "Rise",
        GameAction.Dive => "Dive",
        GameAction.Fire => "Fire",
        GameAction.Aim => "Aim (hold)",
        GameAction.MenuUp => "Menu up",
        GameAction.MenuDown => "Menu down",
        GameAction.MenuLeft => "Menu left",
        GameAction.MenuRight => "Menu right",
        GameAction.MenuConfirm => "Menu confirm",
        GameAction.MenuBack => "Menu back",
        _ => a.ToString(),
    };

    /// <summary>
    /// The last arm covers the menu actions, so a new action that is not listed here counts as a
    /// menu action and is checked for conflicts only against those.
    /// </summary>
    public static ActionContext Context(GameAction a) => a switch
    {
        GameAction.Drive or GameAction.Brake or GameAction.SteerLeft or GameAction.SteerRight => ActionContext.Vehicles,
        GameAction.Handbrake or GameAction.Boost or GameAction.Reset => ActionContext.Road,
        GameAction.Camera or GameAction.Pause or GameAction.Horn => ActionContext.Vehicles,
        GameAction.Ok => ActionContext.Dialogs,
        GameAction.Lift or GameAction.Lower or GameAction.TurnLeft or GameAction.TurnRight => ActionContext.Helicopter,
        GameAction.Rise or GameAction.Dive => ActionContext.Submarine,
        GameAction.Fire or GameAction.Aim => ActionContext.Vehicles,
        _ => ActionContext.Menus,
    };

    /// <summary>
    /// Lift and Rise can both default to R because 2 &amp; 4 is 0. Drive and Boost do share a
    /// context, since 7 &amp; 1 is 1, so the same key on both is reported as a conflict.
    /// </summary>
    public static bool SharesContext(GameAction a, GameAction b) => (Context(a) & Context(b)) != 0;

    /// <summary>Short text for a key, as drawn on buttons and in the controls panel.</summary>
    public static string KeyText(Key k) => k switch
    {
        Key.None => "",
        >= Key.A and <= Key.Z => ((char)('A' + (k - Key.A))).ToString(),
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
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
    /// Controls without an arm, such as A or Start, show their enum name; None gives an empty text,
    /// so an unbound control has a blank label.
    /// </summary>
    public static string PadText(PadInput p) => p switch
    {
        PadInput.None => "",
        PadInput.LeftBumper => "LB",
        PadInput.RightBumper => "RB",
        PadInput.LeftTrigger => "LT",
        PadInput.RightTrigger => "RT",
        PadInput.LeftStickClick => "L-click",
        PadInput.RightStickClick => "R-click",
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

    public static string MouseText(MouseButton b) => b switch
    {
        MouseButton.Left => "Left mouse",
        MouseButton.Right => "Right mouse",
        _ => "Middle mouse",
    };
}
