using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The level worlds of the gameplay scene: what a level designer lays out for each level — the world, the
/// seven-vehicle list, spawn points, the chain of parking zones, cameras, control panels and guidance — and
/// the values of each level's set-up. Only the level being played is filled in (the others keep empty
/// roots), which keeps the scene small; the behaviour is the same as with every level laid out.
/// </summary>
public static class LevelWorlds
{
    /// <summary>Tag of ground the helicopter must not touch.</summary>
    public const string GroundTag = "Terren";

    public static void Build(Engine e, Level1Scene.Refs r, LevelDefinition level)
    {
        var root = r.LevelRoots[level.Number];
        var kit = new LevelKit(e, r, root, level);
        kit.BuildShared();
        switch (level.Kind)
        {
            case LevelKind.Sea: SeaLevelBuilder.Build(kit); break;
            case LevelKind.Land: LandLevelBuilder.Build(kit); HideSubmarine(r); break;
            case LevelKind.Helicopter: HelicopterLevelBuilder.Build(kit); HideSubmarine(r); break;
        }
        LevelDangers.Build(kit);
        DecorationDressing.Dress(kit);
        WorldLook.LayGroundCover(kit);
        kit.Finish();
        LevelEnvironment.WeatherAndSky(kit);
    }

    /// <summary>Land levels have no submarine: the scene's submarine (which carries the radar) stays hidden.</summary>
    private static void HideSubmarine(Level1Scene.Refs r) => r.Submarine.Hide();
}
