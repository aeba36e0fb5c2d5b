using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// The pictures and the column of light that mark where to go: white shapes with a dark rim that the HUD
/// tints in the guidance colour, and an unlit, see-through column that stands on the zone being pointed at.
/// </summary>
public static class GuidanceArt
{
    private const int N = 64;

    /// <summary>"Turn round": a shaft going up on the right, bending over the top to the left and coming
    /// down into an arrowhead. <paramref name="left"/> false mirrors it (turn round to the right).</summary>
    public static Texture2D UTurn(bool left) => left
        ? ArtCache.Get("tex:guide_uturn:True", true, static l => MakeUTurn(l))
        : ArtCache.Get("tex:guide_uturn:False", false, static l => MakeUTurn(l));

    /// <summary>Makes every mark the HUD may draw during play (both turn-round arrows, the pointer, the zone
    /// and enemy markers, the warning, the radar's blips): the level's build calls it, so the first frame that
    /// shows one makes nothing.</summary>
    public static void MakeAhead()
    {
        _ = UTurn(true);
        _ = UTurn(false);
        _ = Pointer;
        _ = Warning;
        _ = ZoneMarker;
        _ = EnemyPointer;
        _ = HostileBlip;
        _ = PersonBlip;
        _ = FriendBlip;
    }

    private static Texture2D MakeUTurn(bool left) =>
        Shape("guide_uturn", (x, y) =>
        {
            if (!left) x = N - x;
            // Centre line: the right leg from (44, 58) up to (44, 26), a half circle of radius 14 about
            // (30, 26) over the top, the left leg down to (16, 36); an arrowhead below it, tip at (16, 58).
            const float cx = 30, cy = 26, r = 14, half = 5.5f;
            float d = Segment(new Vector2(x, y), new(44, 58), new(44, cy));
            if (y <= cy) d = MathF.Min(d, MathF.Abs(Vector2.Distance(new(x, y), new(cx, cy)) - r));
            d = MathF.Min(d, Segment(new Vector2(x, y), new(16, cy), new(16, 38)));
            float body = d - half;
            float head = Polygon(new Vector2(x, y), new Vector2[] { new(3, 38), new(29, 38), new(16, 60) });
            return MathF.Min(body, head);
        });

    /// <summary>The screen pointer: a slim arrow, its notched head taller than it is wide on a long shaft, pointing up.
    /// Turned at any angle its tip and its tail stay plain: a head as wide as it is tall, turned a little,
    /// reads at a glance as pointing along one of its barbs, the other way.</summary>
    public static Texture2D Pointer => ArtCache.Get("tex:guide_pointer3", () =>
        Shape("guide_pointer", (x, y) =>
        {
            // The head's back is notched, so that a slight turn does not read as a sloping edge pointing away.
            float head = Polygon(new Vector2(x, y), new Vector2[] { new(32, 1), new(47, 33), new(32, 26), new(17, 33) });
            float shaft = Polygon(new Vector2(x, y), new Vector2[] { new(26.5f, 29), new(37.5f, 29), new(37.5f, 63), new(26.5f, 63) });
            return MathF.Min(head, shaft);
        }));

    /// <summary>A warning sign: a triangle standing on its base with an exclamation mark cut out of it.</summary>
    public static Texture2D Warning => ArtCache.Get("tex:guide_warning", () =>
        Shape("guide_warning", (x, y) =>
        {
            var p = new Vector2(x, y);
            float sign = Polygon(p, new Vector2[] { new(32, 4), new(61, 58), new(3, 58) });
            float bar = Polygon(p, new Vector2[] { new(28.5f, 22), new(35.5f, 22), new(34, 42), new(30, 42) });
            float dot = Vector2.Distance(p, new Vector2(32, 50)) - 3.6f;
            return MathF.Max(sign, -MathF.Min(bar, dot));
        }));

    /// <summary>The marker drawn over the zone on screen: a bold arrowhead pointing down at it.</summary>
    public static Texture2D ZoneMarker => ArtCache.Get("tex:guide_marker", () =>
        Shape("guide_marker", (x, y) => Polygon(new Vector2(x, y), new Vector2[] { new(6, 6), new(32, 22), new(58, 6), new(32, 60) })));

    /// <summary>The edge marker of an enemy off screen: a diamond, the enemy's own sign, with a tip pointing
    /// up out of it. It shares no outline with the zone's arrow, so the two never pass for one another
    /// whatever their colours look like.</summary>
    public static Texture2D EnemyPointer => ArtCache.Get("tex:guide_enemy_pointer", () =>
        Shape("guide_enemy_pointer", (x, y) =>
        {
            float diamond = Polygon(new Vector2(x, y), new Vector2[] { new(32, 18), new(56, 40), new(32, 62), new(8, 40) });
            float tip = Polygon(new Vector2(x, y), new Vector2[] { new(32, 2), new(44, 20), new(20, 20) });
            return MathF.Min(diamond, tip);
        }));

    /// <summary>The radar blips' pictures are this many pixels square.</summary>
    public const int BlipSize = 32;

    /// <summary>An enemy on the radar: a diamond.</summary>
    public static Texture2D HostileBlip => ArtCache.Get("tex:blip_hostile", () =>
        Shape("blip_hostile", BlipSize, 1, 3f, (x, y) =>
            Polygon(new Vector2(x, y), new Vector2[] { new(16, 1), new(31, 16), new(16, 31), new(1, 16) })));

    /// <summary>People to pick up on the radar: a ring round a dot.</summary>
    public static Texture2D PersonBlip => ArtCache.Get("tex:blip_person", () =>
        Shape("blip_person", BlipSize, 1, 2.5f, (x, y) =>
        {
            float r = Vector2.Distance(new Vector2(x, y), new Vector2(16, 16));
            return MathF.Min(MathF.Abs(r - 12f) - 3.2f, r - 4.5f);
        }));

    /// <summary>A friendly craft on the radar: a square frame.</summary>
    public static Texture2D FriendBlip => ArtCache.Get("tex:blip_friend", () =>
        Shape("blip_friend", BlipSize, 1, 2.5f, (x, y) =>
        {
            float outer = Polygon(new Vector2(x, y), new Vector2[] { new(3, 3), new(29, 3), new(29, 29), new(3, 29) });
            return MathF.Abs(outer + 3.5f) - 3.5f;
        }));

    /// <summary>A column of light <paramref name="height"/> tall and <paramref name="radius"/> wide, centred on
    /// its origin, open at both ends, in the guidance colour <paramref name="colour"/>, see-through and unlit
    /// so it reads at any distance and hour.</summary>
    public static (Mesh Mesh, Material Material) LightColumn(float radius, float height, Color colour) =>
        (ArtCache.Get($"mesh:guide_column:{radius}:{height}", () => Primitives.Cylinder(radius, height, 16, topCap: false, bottomCap: false)),
         ColumnMaterial(colour));

    /// <summary>The column's material in <paramref name="colour"/> (one per colour, made once).</summary>
    public static Material ColumnMaterial(Color colour) =>
        ArtCache.Get($"mat:guide_column:{colour}", () => new Material(colour.WithAlpha(0.42f))
        {
            Name = "guide_column",
            Unlit = true,
        });

    /// <summary>A flat arrow lying on the ground, pointing +Z, 2.6 wide and 2.5 long, in the guidance colour
    /// <paramref name="colour"/> (unlit and a little see-through, so the road shows under it).</summary>
    public static (Mesh Mesh, Material Material) GroundArrow(Color colour) =>
        (ArtCache.Get("mesh:guide_ground_arrow", () =>
        {
            var b = new MeshBuilder();
            int tip = b.Vertex(new(0, 0, 1.5f), Vector3.UnitY, new(0.5f, 1));
            int left = b.Vertex(new(-1.3f, 0, -1f), Vector3.UnitY, new(0, 0));
            int notch = b.Vertex(new(0, 0, -0.3f), Vector3.UnitY, new(0.5f, 0.3f));
            int right = b.Vertex(new(1.3f, 0, -1f), Vector3.UnitY, new(1, 0));
            b.Triangle(left, tip, notch);
            b.Triangle(notch, tip, right);
            return b.Build("guide_ground_arrow");
        }),
        GroundArrowMaterial(colour));

    /// <summary>The ground arrows' material in <paramref name="colour"/> (one per colour, made once).</summary>
    public static Material GroundArrowMaterial(Color colour) =>
        ArtCache.Get($"mat:guide_ground_arrow:{colour}", () => new Material(colour.WithAlpha(0.8f))
        {
            Name = "guide_ground_arrow",
            Unlit = true,
        });

    /// <summary>A tintable shape from a signed distance (negative inside): white inside, a dark rim.</summary>
    /// <remarks>The shapes are laid out on a 64-unit square and drawn at two pixels a unit, with a soft edge a
    /// pixel wide, so that scaled up on a large screen they stay smooth.</remarks>
    private static Texture2D Shape(string name, Func<float, float, float> distance) => Shape(name, N, 2, 3f, distance);

    /// <summary>As above, on a square of <paramref name="units"/> drawn at <paramref name="scale"/> pixels a
    /// unit, with a dark rim <paramref name="rim"/> units wide.</summary>
    private static Texture2D Shape(string name, int units, int scale, float rim, Func<float, float, float> distance)
    {
        int size = units * scale;
        var t = new Texture2D(name, size, size);
        var edge = new Color(0.08f, 0.08f, 0.08f, 0.92f);
        float px = 1f / scale;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = distance((x + 0.5f) * px, (y + 0.5f) * px);
            // Inside to rim at 0.5 - rim, rim to clear at 0.5 (units), each blended over one pixel.
            float white = Math.Clamp((0.5f - rim - d) / px + 0.5f, 0, 1);
            float cover = Math.Clamp((0.5f - d) / px + 0.5f, 0, 1);
            var c = new Color(edge.R + (1 - edge.R) * white, edge.G + (1 - edge.G) * white, edge.B + (1 - edge.B) * white,
                cover * (edge.A + (1 - edge.A) * white));
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Negative inside a simple polygon, the distance to its nearest edge.</summary>
    private static float Polygon(Vector2 p, Vector2[] poly)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            best = MathF.Min(best, Segment(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
