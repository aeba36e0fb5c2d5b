using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Large-scale variety laid over a land level's ground: soft patches of dry grass, lush growth and bare earth
/// (or, on sand, damp sand, scrub and gravel) tens of units across, and farm tracks. They are see-through
/// quads over the tiled ground texture, so the tile's repeat is broken up by shapes far larger than it and
/// the field never reads as a checker. Patches follow the hills outside the play area and pass under the
/// roads; none is laid where <see cref="Plan.Clearance"/> says a yard, pad or pond lies.
/// </summary>
public static class GroundCover
{
    /// <summary>What the ground is made of, which picks the patch colours.</summary>
    public enum Kind { Meadow, Sand }

    /// <summary>
    /// Where the cover goes: the play rectangle <see cref="Min"/>..<see cref="Max"/> (x, z) and its surround
    /// out to <see cref="Reach"/>; <see cref="Surface"/> gives the height of the visible ground at a point,
    /// <see cref="Clearance"/> the distance from a point to the nearest thing the cover must keep off,
    /// and <see cref="Tracks"/> the centre lines of the farm tracks.
    /// </summary>
    public sealed record Plan(Vector2 Min, Vector2 Max, float Reach, int Seed, Kind Ground,
        Func<Vector2, float> Surface, Func<Vector2, float> Clearance, IReadOnlyList<Vector2[]> Tracks);

    /// <summary>Width of a farm track.</summary>
    public const float TrackWidth = 3.5f;

    /// <summary>Height of the cover on the flat play ground (drawn just under y = 0, while roads lie at 0.04,
    /// so the cover passes under them), and its lift over the surround's hills (further away, where the
    /// depth buffer is coarser).</summary>
    private const float FlatLift = 0.015f, HillLift = 0.3f;

    /// <summary>
    /// The cover as one model. Slots: 0 dry grass (damp sand), 1 lush growth (scrub), 2 bare earth (gravel),
    /// 3 tracks. <paramref name="key"/> names the level's plan for the art cache.
    /// </summary>
    public static Model Build(string key, Plan plan) => ArtCache.Get("model:groundcover:" + key, () =>
    {
        var b = new MeshBuilder();
        b.Slot(3);
        var rng = new Random(plan.Seed);
        var size = plan.Max - plan.Min;
        // Patches are scattered with little overlap until about two fifths of the ground is covered: each
        // one costs its whole area in the see-through pass, so overlapping piles would cost without showing.
        var placed = new List<(Vector2 At, float Reach)>();
        Scatter(b, plan, rng, placed, plan.Min, plan.Max, size.X * size.Y * 0.4f, 10, 32, flat: true);
        // The surround, out to where the haze hides it: bigger patches on the hills.
        var lo = plan.Min - new Vector2(plan.Reach);
        var hi = plan.Max + new Vector2(plan.Reach);
        var span = hi - lo;
        Scatter(b, plan, rng, placed, lo, hi, (span.X * span.Y - size.X * size.Y) * 0.3f, 30, 60, flat: false);
        b.Slot(3);
        foreach (var line in plan.Tracks) Track(b, line);
        var mesh = b.Build("ground_cover");
        return new Model("GroundCover", new ModelPart("GroundCover", mesh, Materials(plan.Ground)));
    });

    /// <summary>The four see-through materials of a ground kind: their alpha under 1 puts them in the
    /// see-through pass and sets how strongly they show; the texture's alpha gives their soft shapes.</summary>
    public static Material[] Materials(Kind kind)
    {
        Material M(string name, Color c, float opacity, Texture2D t) =>
            Art.Materials.Get(name, () => new Material(c.WithAlpha(opacity), t));
        var patch = Textures.GroundPatch;
        return kind == Kind.Sand
            ? new[]
            {
                M("cover_damp_sand", new Color(0.5f, 0.42f, 0.3f), 0.8f, patch), M("cover_scrub", new Color(0.3f, 0.36f, 0.16f), 0.8f, patch),
                M("cover_gravel", new Color(0.7f, 0.68f, 0.62f), 0.7f, patch), M("cover_sand_track", new Color(0.5f, 0.42f, 0.3f), 0.85f, Textures.Track),
            }
            : new[]
            {
                M("cover_dry_grass", new Color(0.56f, 0.53f, 0.26f), 0.8f, patch), M("cover_lush", new Color(0.08f, 0.22f, 0.05f), 0.8f, patch),
                M("cover_earth", new Color(0.45f, 0.37f, 0.26f), 0.6f, patch), M("cover_track", new Color(0.48f, 0.39f, 0.27f), 0.85f, Textures.Track),
            };
    }

    /// <summary>Lays patches of radius <paramref name="minRadius"/>..+<paramref name="spread"/> at random points of
    /// the rectangle (points inside the play area are skipped for the hills) until their blobs cover about
    /// <paramref name="cover"/>, keeping each clear of three quarters of its neighbours' reach.</summary>
    private static void Scatter(MeshBuilder b, Plan plan, Random rng, List<(Vector2 At, float Reach)> placed,
        Vector2 lo, Vector2 hi, float cover, float minRadius, float spread, bool flat)
    {
        var span = hi - lo;
        float covered = 0;
        for (int attempt = 0; attempt < 4000 && covered < cover; attempt++)
        {
            var c = lo + new Vector2((float)rng.NextDouble() * span.X, (float)rng.NextDouble() * span.Y);
            bool inside = c.X > plan.Min.X && c.X < plan.Max.X && c.Y > plan.Min.Y && c.Y < plan.Max.Y;
            if (!flat && inside) continue;
            float radius = minRadius + (float)rng.NextDouble() * spread;
            if (placed.Any(q => Vector2.Distance(q.At, c) < 0.75f * (q.Reach + radius))) continue;
            float reach = Patch(b, plan, rng, c, radius, flat);
            if (reach <= 0) continue;
            placed.Add((c, reach));
            // The blob fills about half of the patch's outline.
            covered += reach * reach * 2.2f;
        }
    }

    /// <summary>One patch: a turned, stretched quad (a grid of quads on the hills, following the ground)
    /// showing one of the four blobs of the patch texture; shrunk to keep off yards and pads, dropped if too
    /// small. Returns how far it reaches from its centre (0 when dropped).</summary>
    private static float Patch(MeshBuilder b, Plan plan, Random rng, Vector2 centre, float radius, bool flat)
    {
        float yaw = (float)rng.NextDouble() * MathF.Tau;
        float stretch = 1 + (float)rng.NextDouble() * 0.8f;
        int cell = rng.Next(4);
        double pick = rng.NextDouble();
        int slot = pick < 0.45 ? 0 : pick < 0.8 ? 1 : 2;
        // The blob in the quad reaches at most radius × stretch from the centre (the quad's bare corners
        // may lie over a yard: they draw nothing there); keep the blob off it.
        radius = MathF.Min(radius, (plan.Clearance(centre) - 1.5f) / stretch);
        if (radius < 6) return 0;
        var ax = new Vector2(MathF.Cos(yaw), MathF.Sin(yaw)) * radius * stretch;
        var az = new Vector2(-MathF.Sin(yaw), MathF.Cos(yaw)) * radius;
        var uv0 = new Vector2(cell % 2 * 0.5f, cell / 2 * 0.5f);
        b.Slot(slot);
        if (flat)
        {
            // An octagon, the quad with its bare corners cut off (they would only cost fill): a fan from the
            // centre, wound clockwise seen from above.
            int mid = b.Vertex(new Vector3(centre.X, FlatLift, centre.Y), Vector3.UnitY, uv0 + new Vector2(0.25f, 0.25f));
            var ring = new int[8];
            for (int k = 0; k < 8; k++)
            {
                float a = (22.5f + 45f * k) * MathF.PI / 180f;
                float cs = MathF.Cos(a), sn = MathF.Sin(a), m = MathF.Max(MathF.Abs(cs), MathF.Abs(sn));
                float s = cs / m, t = sn / m;
                var p = centre + ax * s + az * t;
                ring[k] = b.Vertex(new Vector3(p.X, FlatLift, p.Y), Vector3.UnitY, uv0 + new Vector2(s + 1, t + 1) * 0.25f);
            }
            for (int k = 0; k < 8; k++) b.Triangle(mid, ring[(k + 1) % 8], ring[k]);
            return radius * stretch;
        }
        const int n = 4;
        var idx = new int[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float s = i / (float)n, t = j / (float)n;
                var p = centre + ax * (s * 2 - 1) + az * (t * 2 - 1);
                float y = plan.Surface(p) + HillLift;
                idx[j * (n + 1) + i] = b.Vertex(new Vector3(p.X, y, p.Y), Vector3.UnitY, uv0 + new Vector2(s, t) * 0.5f);
            }
        // Corners (i, j), (i, j + 1), (i + 1, j + 1) run clockwise seen from above, as the ground's own cells do.
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = idx[j * (n + 1) + i], c = idx[(j + 1) * (n + 1) + i], d = idx[(j + 1) * (n + 1) + i + 1], e = idx[j * (n + 1) + i + 1];
                b.Triangle(a, c, d);
                b.Triangle(a, d, e);
            }
        return radius * stretch;
    }

    /// <summary>A track: a ribbon along the line, V running along it (a texture tile every 8 units).</summary>
    private static void Track(MeshBuilder b, Vector2[] line)
    {
        if (line.Length < 2) return;
        float along = 0;
        int prevL = -1, prevR = -1;
        for (int i = 0; i < line.Length; i++)
        {
            var dir = i == 0 ? line[1] - line[0] : i == line.Length - 1 ? line[i] - line[i - 1] : line[i + 1] - line[i - 1];
            dir = Vector2.Normalize(dir);
            var side = new Vector2(dir.Y, -dir.X) * (TrackWidth / 2);
            if (i > 0) along += Vector2.Distance(line[i], line[i - 1]);
            var l = line[i] - side;
            var r = line[i] + side;
            int il = b.Vertex(new Vector3(l.X, FlatLift + 0.01f, l.Y), Vector3.UnitY, new Vector2(0, along / 8));
            int ir = b.Vertex(new Vector3(r.X, FlatLift + 0.01f, r.Y), Vector3.UnitY, new Vector2(1, along / 8));
            if (prevL >= 0)
            {
                b.Triangle(prevL, il, ir);
                b.Triangle(prevL, ir, prevR);
            }
            prevL = il;
            prevR = ir;
        }
    }

    /// <summary>
    /// A wandering line from <paramref name="start"/> heading along <paramref name="heading"/> for about
    /// <paramref name="length"/>, turning gently, stopping early at the rectangle's edge (less a margin of 12)
    /// or where <paramref name="clearance"/> falls under 8 after its first 10 units (another road).
    /// </summary>
    public static Vector2[] Wander(Vector2 start, Vector2 heading, float length, int seed, Vector2 min, Vector2 max, Func<Vector2, float> clearance)
    {
        var rng = new Random(seed);
        var pts = new List<Vector2> { start };
        var p = start;
        float angle = MathF.Atan2(heading.Y, heading.X), turn = 0;
        for (float d = 0; d < length; d += 6)
        {
            turn = Math.Clamp(turn + ((float)rng.NextDouble() - 0.5f) * 0.12f, -0.08f, 0.08f);
            angle += turn;
            p += new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 6;
            if (p.X < min.X + 12 || p.X > max.X - 12 || p.Y < min.Y + 12 || p.Y > max.Y - 12) break;
            if (d > 10 && clearance(p) < 8) break;
            pts.Add(p);
        }
        return pts.ToArray();
    }
}
