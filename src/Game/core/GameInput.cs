using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The game's input map on an engine: made and installed the first time anything asks for it, so
/// every component of the game reads the same map and the engine latches it every frame.</summary>
public static class GameInput
{
    public static InputMap<GameAction> Of(Engine engine) => engine.GetSystem(e =>
    {
        var map = new InputMap<GameAction>(e, new GameControls());
        ControlOptions.Apply(e, map);
        e.UseActions(map);
        return map;
    });

    /// <summary>The handle an on-screen button holds for <paramref name="action"/>.</summary>
    public static IActionHandle Handle(Engine engine, GameAction action) => Of(engine).HandleOf(action);

    /// <summary>The joystick's prompt: the keys of forward, left, back and right.</summary>
    public static IActionHandle[] StickPrompt(Engine engine) => new[]
    {
        Handle(engine, GameAction.Drive), Handle(engine, GameAction.SteerLeft),
        Handle(engine, GameAction.Brake), Handle(engine, GameAction.SteerRight),
    };

    extension(Component component)
    {
        /// <summary>The game's input map: the actions this frame.</summary>
        public InputMap<GameAction> Actions => Of(component.Owner.Engine);
    }
}

/// <summary>The player's driving of a road vehicle, from the game's actions.</summary>
public sealed class PlayerDriving(Engine engine) : IDriveInput
{
    private InputMap<GameAction> Map => GameInput.Of(engine);
    public float Throttle => Map.Axis(GameAction.Brake, GameAction.Drive);
    public float Steer => Map.Axis(GameAction.SteerLeft, GameAction.SteerRight);
    public bool Handbrake => Map.IsDown(GameAction.Handbrake);
    public bool Boost => Map.IsDown(GameAction.Boost);

    public static PlayerDriving Of(Engine engine) => engine.GetSystem(e => new PlayerDriving(e));
}
