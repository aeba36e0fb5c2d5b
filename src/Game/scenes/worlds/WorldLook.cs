using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

public static partial class LevelWorlds
{
    /// <summary>Far clip of the level cameras; the haze is full well before it.</summary>
    private const float HazeEnd = 520f;

    /// <summary>The sea levels' look: the day's haze above the water, the sea's murk below it, a see-through
    /// surface reaching past the far clip and a rolling seabed under it.</summary>
    private static void SeaLook(LevelKit k)
    {
        var rs = RenderSettings.Of(k.E);
        SkyPresets.ClearDay.Apply(rs);
        rs.Fog = true;
        rs.FogStart = 140;
        rs.FogEnd = HazeEnd;
        rs.WaterLevel = 0;
        rs.UnderwaterFogColor = new Color(0.16f, 0.42f, 0.52f);
        rs.UnderwaterFogStart = 30;
        rs.UnderwaterFogEnd = 300;
        var sea = k.Place(WorldPieces.SeaPlane(2400), Vector3.Zero);
        sea.AddComponent<SeaWaves>();
        var bed = k.Place(Terrain.Seabed(2400, k.Level), new Vector3(0, -72, 0));
        foreach (var r in bed.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        // Waves above the surface, the deep's rumble below it.
        WaterAmbience.Attach(k.E, k.World);
    }

    /// <summary>Hills beyond a land level's play rectangle out past the far clip, so the map's edge is the foot
    /// of a slope and never a drop into the sky; the haze hides where the hills end.</summary>
    private static void Surroundings(LevelKit k, Vector3 center, Vector2 size, Material ground)
    {
        var half = size / 2;
        var min = new Vector2(center.X - half.X, center.Z - half.Y);
        var max = new Vector2(center.X + half.X, center.Z + half.Y);
        var hills = k.Place(Terrain.Surround(min, max, 800, k.Level, ground), Vector3.Zero);
        hills.Name = "Surroundings";
        foreach (var r in hills.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        var rs = RenderSettings.Of(k.E);
        rs.FogEnd = MathF.Min(rs.FogEnd, HazeEnd);
    }
}
