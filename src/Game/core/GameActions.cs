using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// What the player asks for, whatever the device. Keyboard, mouse, gamepad, on-screen buttons and the
/// autopilot all write these; the game's components read only these (through the game's input map,
/// <see cref="GameInput"/>).
/// </summary>
public enum GameAction
{
    Drive, Brake, SteerLeft, SteerRight, Handbrake, Boost, Reset, Horn, Camera, Pause, Ok,
    Lift, Lower, TurnLeft, TurnRight, Rise, Dive, Fire, Aim,
    MenuUp, MenuDown, MenuLeft, MenuRight, MenuConfirm, MenuBack,
}

/// <summary>Where an action is in use. Two actions may share a key only when they share no context.</summary>
[Flags]
public enum ActionContext
{
    None = 0,
    Road = 1,
    Helicopter = 2,
    Submarine = 4,
    Dialogs = 8,
    Menus = 16,
    Vehicles = Road | Helicopter | Submarine,
}

/// <summary>The game's actions as its input map knows them: the default bindings (saved under
/// "InputBindings"), the contexts that decide conflicts, aiming with the mouse while Fire or Aim is held,
/// and the names the controls panel shows.</summary>
public sealed class GameControls : InputProfile<GameAction>
{
    public const string BindingsKey = "InputBindings";

    public override string StoreKey => BindingsKey;

    public override ActionBinding Default(GameAction a) => DefaultBinding(a);

    public static ActionBinding DefaultBinding(GameAction a) => a switch
    {
        GameAction.Drive => new(Key.W, Key.Up, PadInput.LeftStickUp),
        GameAction.Brake => new(Key.S, Key.Down, PadInput.LeftStickDown),
        GameAction.SteerLeft => new(Key.A, Key.Left, PadInput.LeftStickLeft),
        GameAction.SteerRight => new(Key.D, Key.Right, PadInput.LeftStickRight),
        GameAction.Handbrake => new(Key.Space, Key.None, PadInput.A),
        GameAction.Boost => new(Key.LeftShift, Key.None, PadInput.X),
        GameAction.Reset => new(Key.T, Key.None, PadInput.Y),
        GameAction.Horn => new(Key.H, Key.None, PadInput.LeftStickClick),
        GameAction.Camera => new(Key.C, Key.None, PadInput.Back),
        GameAction.Pause => new(Key.Escape, Key.P, PadInput.Start),
        GameAction.Ok => new(Key.Enter, Key.None, PadInput.A),
        GameAction.Lift => new(Key.R, Key.None, PadInput.RightBumper),
        GameAction.Lower => new(Key.F, Key.None, PadInput.LeftBumper),
        GameAction.TurnLeft => new(Key.Q, Key.None, PadInput.X),
        GameAction.TurnRight => new(Key.E, Key.None, PadInput.B),
        GameAction.Rise => new(Key.R, Key.None, PadInput.RightBumper),
        GameAction.Dive => new(Key.F, Key.None, PadInput.LeftBumper),
        GameAction.Fire => new(Key.LeftControl, Key.None, PadInput.RightTrigger),
        GameAction.Aim => new(Key.None, Key.None, PadInput.None, MouseButton.Right),
        GameAction.MenuUp => new(Key.Up, Key.W, PadInput.DPadUp),
        GameAction.MenuDown => new(Key.Down, Key.S, PadInput.DPadDown),
        GameAction.MenuLeft => new(Key.Left, Key.A, PadInput.DPadLeft),
        GameAction.MenuRight => new(Key.Right, Key.D, PadInput.DPadRight),
        GameAction.MenuConfirm => new(Key.Enter, Key.Space, PadInput.A),
        GameAction.MenuBack => new(Key.Escape, Key.Backspace, PadInput.B),
        _ => new(Key.None, Key.None, PadInput.None),
    };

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

    public override bool SharesContext(GameAction a, GameAction b) => (Context(a) & Context(b)) != 0;

    /// <summary>The guns aim with the mouse only while firing or while the aim button is held, so the
    /// mouse is free for the on-screen controls otherwise.</summary>
    public override bool AimsWithMouse(GameAction a) => a is GameAction.Fire or GameAction.Aim;

    public override string DisplayName(GameAction a) => a switch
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
}
