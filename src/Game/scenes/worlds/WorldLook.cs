using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The look of a level's world: the sea's haze, surface and seabed, the hills around a land level's
/// play ground and the ground cover.</summary>
public static class WorldLook
{
    /// <summary>Far clip of the level cameras; the haze is full well before it.</summary>
    private const float HazeEnd = 520f;

    /// <summary>Width of the sea levels' seabed.</summary>
    public const float SeabedSize = 2400f;

    /// <summary>Height of the sun over the horizon at the start of a sea level, in degrees.</summary>
    public const float SeaSunPitch = 72f;

    /// <summary>How far a land level's hills reach beyond its play rectangle.</summary>
    private const float SurroundReach = 800f;

    /// <summary>The sea levels' look: the day's haze above the water, the sea's murk below it, a see-through
    /// surface reaching past the far clip and a rolling seabed under it.</summary>
    internal static void SeaLook(LevelKit k)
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
        // A high sun: the submarine's shadow falls on the seabed close under it (a cue to its depth), not tens
        // of units off where it reads as another craft; the ships' and docks' shadows stay near them too.
        k.R.Sun.EulerAngles = new Vector3(SeaSunPitch, 30, 0);
        var sea = k.Place(WorldPieces.SeaPlane(2400), Vector3.Zero);
        sea.AddComponent<SeaWaves>();
        var bed = k.Place(Terrain.Seabed(SeabedSize, k.Level), new Vector3(0, SeaLevelBuilder.SeabedDepth, 0));
        foreach (var r in bed.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        // Waves above the surface, the deep's rumble below it.
        WaterAmbience.Attach(k.E, k.World);
    }

    /// <summary>Hills beyond a land level's play rectangle out past the far clip, so the map's edge is the foot
    /// of a slope and never a drop into the sky; the haze hides where the hills end.</summary>
    internal static void Surroundings(LevelKit k, Vector3 center, Vector2 size, Material ground)
    {
        var half = size / 2;
        var min = new Vector2(center.X - half.X, center.Z - half.Y);
        var max = new Vector2(center.X + half.X, center.Z + half.Y);
        var hills = k.Place(Terrain.Surround(min, max, SurroundReach, k.Level, ground), Vector3.Zero);
        hills.Name = "Surroundings";
        foreach (var r in hills.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        var rs = RenderSettings.Of(k.E);
        rs.FogEnd = MathF.Min(rs.FogEnd, HazeEnd);
    }

    /// <summary>How far beyond the play rectangle the ground cover reaches (the haze is thick there).</summary>
    private const float CoverReach = 380f;

    /// <summary>Lays the ground cover over a land level's ground and its surround: soft patches everywhere but
    /// on yards, pads and ponds (under the roads, which hide them), and a track from the road to the door of
    /// each house standing near it.</summary>
    internal static void LayGroundCover(LevelKit k)
    {
        if (k.GroundArea is not { } area) return;
        var half = area.Size / 2;
        var min = new Vector2(area.Center.X - half.X, area.Center.Z - half.Y);
        var max = new Vector2(area.Center.X + half.X, area.Center.Z + half.Y);
        int level = k.Level;
        var plan = new GroundCover.Plan(min, max, CoverReach, level * 211, area.Material == Materials.Sand ? GroundCover.Kind.Sand : GroundCover.Kind.Meadow,
            p => Terrain.SurroundSurface(p, min, max, SurroundReach, level), k.Clearance, Driveways(k, min, max));
        var cover = k.Place(GroundCover.Build(level.ToString(System.Globalization.CultureInfo.InvariantCulture), plan), Vector3.Zero);
        foreach (var r in cover.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
    }

    /// <summary>Tracks from the nearest road to the front of the houses within 20..110 of it, each a gentle
    /// curve that must not cross another road.</summary>
    private static List<Vector2[]> Driveways(LevelKit k, Vector2 min, Vector2 max)
    {
        var tracks = new List<Vector2[]>();
        if (k.RoadLines.Count == 0) return tracks;
        var rng = new Random(k.Level * 17);
        foreach (var house in k.World.Children.Where(c => c.Name == "House").OrderBy(c => c.Position.X).ThenBy(c => c.Position.Z))
        {
            var front = Vector3.Transform(Vector3.UnitZ, house.Rotation);
            var door = new Vector2(house.Position.X + front.X * 6, house.Position.Z + front.Z * 6);
            if (door.X < min.X + 5 || door.X > max.X - 5 || door.Y < min.Y + 5 || door.Y > max.Y - 5) continue;
            (Vector2 At, float Edge) nearest = (default, 0);
            float best = float.MaxValue;
            foreach (var (a, b, halfWidth) in k.RoadLines)
            {
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(door - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0, 1);
                var q = a + ab * t;
                float d = Vector2.Distance(door, q);
                if (d < best) { best = d; nearest = (q, halfWidth); }
            }
            if (best < 20 || best > 110) continue;
            var n = Vector2.Normalize(door - nearest.At);
            var start = nearest.At + n * (nearest.Edge + 0.3f);
            float length = Vector2.Distance(start, door);
            var bend = new Vector2(-n.Y, n.X) * (((float)rng.NextDouble() - 0.5f) * length * 0.5f);
            var control = start + n * length * 0.5f + bend;
            int steps = Math.Max(2, (int)(length / 5));
            var line = new Vector2[steps + 1];
            bool clear = true;
            for (int i = 0; i <= steps; i++)
            {
                float t = i / (float)steps;
                line[i] = (1 - t) * (1 - t) * start + 2 * (1 - t) * t * control + t * t * door;
                if (t * length > 10 && (k.RoadClearance(line[i]) < 2 || k.Clearance(line[i]) < 2)) clear = false;
            }
            if (clear) tracks.Add(line);
        }
        return tracks;
    }
}
