using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Puts the player's control options (hold or toggle, sensitivities, inverted aim, the stick's dead
/// zone) on the game's input map: when the map is made, and after each change on the options page.</summary>
public static class ControlOptions
{
    public static void Apply(Engine engine, InputMap<GameAction> map)
    {
        var o = GameOptions.Of(engine);
        foreach (var (action, option) in GameOptions.Toggles)
            map.SetToggle(Enum.Parse<GameAction>(action), o.Get(option) != 0);
        map.StickSensitivity = o.Get(GameOptions.StickSensitivity) / 100f;
        map.AimSensitivity = o.Get(GameOptions.AimSensitivity) / 100f;
        map.InvertAim = o.Get(GameOptions.InvertAim) != 0;
        map.StickDeadZone = o.Get(GameOptions.StickDeadZone) / 100f;
    }
}
