using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Scenery that gives each kind of level its place: harbour cranes and shipping containers for the docks,
/// road signs for the roads, reeds for shores and verges. Each stands on y = 0 with its origin at the centre of
/// its footprint and its front towards +Z.
/// </summary>
public static class Scenery
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Model Cached(string key, Func<Model> make) => ArtCache.Get("model:" + key, make);
    private static Model Single(string name, Mesh mesh, params Material[] mats) => new(name, new ModelPart(name, mesh, mats));

    /// <summary>
    /// A harbour crane: a gantry of four legs 10 apart straddling the quay, a machine house on top at 18 and a
    /// boom reaching 24 out over the water (+Z), with its hook hanging. Slots: 0 yellow steel, 1 dark metal,
    /// 2 machine house.
    /// </summary>
    public static Model HarbourCrane() => Cached("harbourcrane", () =>
    {
        var s = new Shape();
        s.Slots(3);
        foreach (var (x, z) in new[] { (-5f, -5f), (5f, -5f), (-5f, 5f), (5f, 5f) })
            s.Box(0, V(x, 9, z), V(0.8f, 18, 0.8f));
        foreach (int z in new[] { -5, 5 }) s.Box(0, V(0, 17.5f, z), V(11, 1, 0.8f));
        foreach (int x in new[] { -5, 5 }) s.Box(0, V(x, 17.5f, 0), V(0.8f, 1, 11));
        foreach (int x in new[] { -5, 5 }) s.Box(1, V(x, 9, 0), V(0.3f, 0.3f, 14.1f), V(45, 0, 0));
        s.Box(2, V(0, 20, -1), V(6, 4, 8));
        s.Box(0, V(0, 21, 10), V(1.4f, 1.2f, 30));
        s.Box(0, V(0, 24.5f, -2), V(0.6f, 7, 0.6f));
        s.Box(1, V(0, 23, 6), V(0.15f, 0.15f, 17), V(-14, 0, 0));
        s.Box(1, V(0, 13, 22), V(0.1f, 16, 0.1f));
        s.Box(1, V(0, 4.8f, 22), V(1.2f, 0.6f, 1.2f));
        return Single("HarbourCrane", s.Build("harbour_crane"), Materials.Yellow, Materials.DarkMetal, Materials.Get("crane_house", new Color(0.85f, 0.85f, 0.8f)));
    });

    /// <summary>A 12 × 2.6 × 2.4 shipping container (long side along Z) in one of four colours, ribbed, with
    /// doors at the +Z end. Slots: 0 body, 1 ribs and door bars.</summary>
    public static Model Container(int colour = 0) => Cached($"container:{colour & 3}", () =>
    {
        var tints = new[] { new Color(0.62f, 0.16f, 0.12f), new Color(0.14f, 0.3f, 0.55f), new Color(0.2f, 0.42f, 0.25f), new Color(0.85f, 0.45f, 0.12f) };
        var s = new Shape();
        s.Slots(2);
        s.Box(0, V(0, 1.3f, 0), V(2.4f, 2.6f, 12));
        for (int i = 0; i < 13; i++)
        {
            float z = -5.6f + i * (11.2f / 12);
            s.Box(1, V(-1.22f, 1.3f, z), V(0.06f, 2.4f, 0.12f), default, false);
            s.Box(1, V(1.22f, 1.3f, z), V(0.06f, 2.4f, 0.12f), default, false);
        }
        foreach (float x in new[] { -0.6f, 0.6f }) s.Box(1, V(x, 1.3f, 6.02f), V(0.08f, 2.4f, 0.06f), default, false);
        var body = Materials.Get("container_" + (colour & 3), tints[colour & 3]);
        return Single("Container", s.Build("container"), body, Materials.DarkMetal);
    });

    /// <summary>Road sign kinds: a red-rimmed triangle (warning), a blue disc (direction) and an octagonal stop sign.</summary>
    public enum SignKind { Warning, Direction, Stop }

    /// <summary>A road sign on a 2.4 pole, its face (0.9 across) at 2.2 facing +Z. Slots: 0 pole, 1 face, 2 rim.</summary>
    public static Model RoadSign(SignKind kind) => Cached($"roadsign:{kind}", () =>
    {
        var s = new Shape();
        s.Slots(3);
        s.Cylinder(0, V(0, 1.2f, 0), 0.05f, 2.4f, default, 6);
        switch (kind)
        {
            case SignKind.Warning:
                s.Cylinder(2, V(0, 2.3f, 0.06f), 0.55f, 0.05f, V(90, 0, 0), 3);
                s.Cylinder(1, V(0, 2.3f, 0.09f), 0.42f, 0.03f, V(90, 0, 0), 3);
                break;
            case SignKind.Direction:
                s.Cylinder(2, V(0, 2.2f, 0.06f), 0.45f, 0.05f, V(90, 0, 0), 16);
                s.Box(1, V(0, 2.2f, 0.1f), V(0.5f, 0.12f, 0.02f), default, false);
                break;
            default:
                s.Cylinder(2, V(0, 2.2f, 0.06f), 0.45f, 0.05f, V(90, 22.5f, 0), 8);
                s.Box(1, V(0, 2.2f, 0.1f), V(0.5f, 0.1f, 0.02f), default, false);
                break;
        }
        var rim = kind switch { SignKind.Direction => Materials.Get("sign_blue", new Color(0.1f, 0.3f, 0.75f)), _ => Materials.Red };
        return Single("RoadSign", s.Build("road_sign"), Materials.DarkMetal, Materials.White, rim);
    });

    /// <summary>A clump of reeds about 1.6 high and 1.5 across. Slots: 0 stems, 1 seed heads.</summary>
    public static Model Reeds(int variant = 0) => Cached($"reeds:{variant & 3}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        var rng = new Random(17 + (variant & 3));
        for (int i = 0; i < 11; i++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = (float)rng.NextDouble() * 0.7f;
            float h = 1.1f + (float)rng.NextDouble() * 0.7f;
            var at = V(MathF.Cos(a) * r, h / 2, MathF.Sin(a) * r);
            var lean = V((float)rng.NextDouble() * 16 - 8, 0, (float)rng.NextDouble() * 16 - 8);
            // A three-sided stalk without ends: as thin as this, nobody sees more.
            s.Cylinder(0, at, 0.035f, h, lean, 3, caps: false);
            if (i % 3 == 0) s.Cylinder(1, at + V(0, h / 2, 0), 0.06f, 0.3f, lean, 5);
        }
        return Single("Reeds", s.Build("reeds"), Materials.Get("reed", new Color(0.45f, 0.55f, 0.25f)), Materials.Get("reed_head", new Color(0.45f, 0.3f, 0.18f)));
    });

    // ------------------------------------------------------------------ clusters and markers

    /// <summary>Buoy colours: red and green channel markers, a yellow special mark and an orange mooring float.</summary>
    public enum BuoyKind { Red, Green, Yellow, Orange }

    /// <summary>
    /// A sea buoy floating with its waterline at y = 0: a painted float 1.6 across, a lattice top 2.6 high with a
    /// top mark and a lamp, and a mooring chain hanging 14 down into the water. Slots: 0 paint, 1 dark metal,
    /// 2 lamp, 3 white band.
    /// </summary>
    public static Model Buoy(BuoyKind kind) => Cached($"buoy:{kind}", () =>
    {
        var s = new Shape();
        s.Slots(4);
        s.Frustum(0, V(0, -0.3f, 0), 0.55f, 0.8f, 0.6f, default, 10);
        s.Frustum(0, V(0, 0.15f, 0), 0.8f, 0.7f, 0.3f, default, 10);
        s.Frustum(3, V(0, 0.4f, 0), 0.7f, 0.45f, 0.2f, default, 10);
        foreach (var a in new[] { 0f, 120f, 240f })
        {
            float r = a * MathF.PI / 180;
            s.Box(0, V(MathF.Sin(r) * 0.3f, 1.35f, MathF.Cos(r) * 0.3f), V(0.1f, 1.9f, 0.1f), V(MathF.Cos(r) * -8, 0, MathF.Sin(r) * 8));
        }
        s.Cylinder(0, V(0, 1.2f, 0), 0.42f, 0.08f, default, 8);
        s.Cylinder(1, V(0, 2.35f, 0), 0.2f, 0.1f, default, 8);
        switch (kind)
        {
            case BuoyKind.Red: s.Cylinder(0, V(0, 2.75f, 0), 0.25f, 0.5f, default, 8); break;
            case BuoyKind.Green: s.Cone(0, V(0, 2.75f, 0), 0.3f, 0.55f, default, 8); break;
            case BuoyKind.Yellow: s.Box(0, V(0, 2.75f, 0), V(0.5f, 0.08f, 0.5f), V(0, 0, 45)); break;
            default: s.Ellipsoid(0, V(0, 2.7f, 0), V(0.28f, 0.28f, 0.28f), default, 5, 8); break;
        }
        s.Cylinder(2, V(0, 2.48f, 0), 0.12f, 0.18f, default, 6);
        s.Cylinder(1, V(0, -7.6f, 0), 0.06f, 14f, default, 4);
        s.Box(1, V(0, -14.8f, 0), V(0.9f, 0.6f, 0.9f));
        var paint = kind switch
        {
            BuoyKind.Red => Materials.Red,
            BuoyKind.Green => Materials.Get("buoy_green", new Color(0.1f, 0.55f, 0.25f)),
            BuoyKind.Yellow => Materials.Yellow,
            _ => Materials.TrafficOrange,
        };
        var lamp = kind == BuoyKind.Green ? Materials.Get("buoy_lamp_green", new Color(0.4f, 1f, 0.5f)) : Materials.LampGlow;
        return Single("Buoy", s.Build("buoy"), paint, Materials.DarkMetal, lamp, Materials.White);
    });

    /// <summary>A stack of crates on a pallet about 3 × 2.2, 2.4 high, with a tarpaulin over one corner.
    /// Slots: 0 crates, 1 pallet and straps, 2 tarpaulin.</summary>
    public static Model CrateStack() => Cached("cratestack", () =>
    {
        var s = new Shape { UvScale = 0.8f };
        s.Slots(3);
        s.Box(1, V(0, 0.08f, 0), V(3.1f, 0.16f, 2.3f));
        s.Box(0, V(-0.75f, 0.76f, -0.5f), V(1.2f, 1.2f, 1.2f), V(0, 4, 0));
        s.Box(0, V(0.7f, 0.76f, -0.45f), V(1.3f, 1.2f, 1.2f), V(0, -3, 0));
        s.Box(0, V(0.1f, 0.66f, 0.62f), V(2.6f, 1.0f, 1.0f));
        s.Box(0, V(-0.3f, 1.86f, -0.4f), V(1.2f, 1.0f, 1.1f), V(0, 12, 0));
        s.Box(1, V(0.1f, 0.66f, 0.62f), V(2.64f, 1.04f, 0.08f));
        s.Box(2, V(0.75f, 1.42f, -0.45f), V(1.45f, 0.08f, 1.4f), V(0, -3, 6));
        s.Box(2, V(1.42f, 1.0f, -0.45f), V(0.06f, 0.9f, 1.4f), V(0, -3, 0));
        return Single("CrateStack", s.Build("crate_stack"), Materials.Wood, Materials.DarkMetal, Materials.Canvas);
    });

    /// <summary>A group of eight oil drums 3 × 2 on the ground, one lying on its side. Slots: 0 olive paint,
    /// 1 rust, 2 blue paint, 3 rims.</summary>
    public static Model DrumGroup() => Cached("drumgroup", () =>
    {
        var s = new Shape { UvScale = 1 };
        s.Slots(4);
        var spots = new[] { (-1.1f, -0.4f, 0), (-0.45f, -0.55f, 1), (0.2f, -0.4f, 0), (-0.8f, 0.2f, 2), (-0.15f, 0.25f, 0), (0.55f, 0.2f, 1), (0.9f, -0.5f, 2) };
        foreach (var (x, z, paint) in spots)
        {
            s.Cylinder(paint, V(x, 0.45f, z), 0.3f, 0.9f, default, 8);
            s.Cylinder(3, V(x, 0.6f, z), 0.31f, 0.04f, default, 8);
        }
        s.Cylinder(1, V(1.2f, 0.3f, 0.55f), 0.3f, 0.9f, V(0, 30, 90), 8);
        return Single("DrumGroup", s.Build("drum_group"), Materials.OliveDrab, Materials.Rust, Materials.Get("barrel_blue", new Color(0.15f, 0.3f, 0.6f)), Materials.DarkMetal);
    });

    /// <summary>Round hay bales: five about 1.5 across, three lying in a row and two stacked. Slots: 0 hay, 1 ends.</summary>
    public static Model HayBales() => Cached("haybales", () =>
    {
        var s = new Shape { UvScale = 1 };
        s.Slots(2);
        foreach (var (x, y, z, yaw) in new[] { (-1.7f, 0.72f, 0f, 0f), (0f, 0.72f, 0.1f, 4f), (1.7f, 0.72f, -0.1f, -3f), (-0.85f, 2.1f, 0.05f, 2f), (0.85f, 2.1f, 0f, -2f) })
        {
            s.Cylinder(0, V(x, y, z), 0.75f, 1.5f, V(90, yaw, 0), 12);
            s.Cylinder(1, V(x, y, z), 0.6f, 1.52f, V(90, yaw, 0), 12);
        }
        return Single("HayBales", s.Build("hay_bales"), Materials.Get("hay", new Color(0.82f, 0.7f, 0.38f)), Materials.Get("hay_end", new Color(0.66f, 0.55f, 0.28f)));
    });

    /// <summary>A pile of logs about 5 long, stacked in a pyramid 1.3 high, held by two stakes. Slots: 0 bark, 1 cut ends.</summary>
    public static Model LogPile() => Cached("logpile", () =>
    {
        var s = new Shape { UvScale = 0.5f };
        s.Slots(2);
        int[] perRow = { 4, 3, 2 };
        for (int row = 0; row < perRow.Length; row++)
            for (int i = 0; i < perRow[row]; i++)
            {
                float x = (i - (perRow[row] - 1) / 2f) * 0.62f, y = 0.3f + row * 0.52f;
                s.Cylinder(0, V(x, y, 0), 0.3f, 4.8f, V(90, 0, 0), 7);
                s.Cylinder(1, V(x, y, 0), 0.25f, 4.84f, V(90, 0, 0), 7);
            }
        foreach (float x in new[] { -1.45f, 1.45f }) s.Box(0, V(x, 0.7f, 1.5f), V(0.14f, 1.4f, 0.14f));
        return Single("LogPile", s.Build("log_pile"), Materials.Bark, Materials.Get("log_end", new Color(0.78f, 0.62f, 0.4f)));
    });

    /// <summary>An army ridge tent 4 long and 3 wide, 2.4 high, door flap towards +Z, with guy ropes. Slots:
    /// 0 canvas, 1 poles and ropes, 2 doorway.</summary>
    public static Model Tent() => Cached("tent", () =>
    {
        var s = new Shape { UvScale = 0.5f };
        s.Slots(3);
        s.ProfileZ(0, new[] { new Vector2(-1.6f, 0), new Vector2(-1.45f, 0.5f), new Vector2(0, 2.4f), new Vector2(1.45f, 0.5f), new Vector2(1.6f, 0) }, -2, 2);
        s.Slot(2).Face(new[] { V(-0.5f, 0, 2.01f), V(0.5f, 0, 2.01f), V(0.3f, 1.7f, 2.01f), V(-0.3f, 1.7f, 2.01f) }, Vector3.UnitZ);
        foreach (float z in new[] { -2.1f, 2.1f }) s.Cylinder(1, V(0, 1.3f, z), 0.04f, 2.6f, default, 4);
        foreach (float z in new[] { -1.5f, 1.5f })
            foreach (int side in new[] { -1, 1 })
                s.Box(1, V(side * 1.98f, 0.25f, z), V(0.99f, 0.025f, 0.025f), V(0, 0, side * -30.5f), false);
        return Single("Tent", s.Build("tent"), Materials.Get("tent_canvas", new Color(0.4f, 0.42f, 0.26f)), Materials.DarkMetal, Materials.Get("tent_door", new Color(0.12f, 0.12f, 0.08f)));
    });

    /// <summary>A windsock on a 6 pole, its striped sock (2.4 long) streaming towards +Z. Slots: 0 pole, 1 red, 2 white.</summary>
    public static Model Windsock() => Cached("windsock", () =>
    {
        var s = new Shape();
        s.Slots(3);
        s.Cylinder(0, V(0, 3, 0), 0.07f, 6, default, 6);
        s.Box(0, V(0, 0.1f, 0), V(0.6f, 0.2f, 0.6f));
        s.Torus(0, V(0, 5.8f, 0.05f), 0.35f, 0.03f, 12, 4);
        for (int i = 0; i < 5; i++)
        {
            float r0 = 0.35f - i * 0.045f, r1 = 0.35f - (i + 1) * 0.045f;
            s.Frustum(i % 2 == 0 ? 1 : 2, V(0, 5.75f - i * 0.07f, 0.25f + i * 0.48f), r0, r1, 0.48f, V(82, 0, 0), 8);
        }
        return Single("Windsock", s.Build("windsock"), Materials.White, Materials.TrafficOrange, Materials.White);
    });

    /// <summary>
    /// A harbour wharf <paramref name="width"/> (X) by <paramref name="length"/> (Z): a concrete deck 1.2 thick
    /// with its top at y 1.5 (water at 0), standing on a grid of tarred piles 0.6 thick down into the seabed (to
    /// y -80) and tied by beams under the deck, with a kerb and rubber fenders along its water side (-X). From
    /// under water it reads as a forest of piles, not a wall. Slots: 0 deck, 1 piles and beams, 2 fenders.
    /// </summary>
    public static Model Wharf(float width = 18, float length = 34) => Cached($"wharf:{width}:{length}", () =>
    {
        var s = new Shape();
        s.Slots(3);
        s.Box(0, V(0, 0.9f, 0), V(width, 1.2f, length));
        s.Box(0, V(-width / 2 + 0.2f, 1.62f, 0), V(0.4f, 0.24f, length), default, false);
        int cols = Math.Max(2, (int)(width / 7) + 1), rows = Math.Max(2, (int)(length / 7) + 1);
        for (int c = 0; c < cols; c++)
        {
            float x = -width / 2 + 1 + c * (width - 2) / (cols - 1);
            s.Box(1, V(x, 0.1f, 0), V(0.6f, 0.4f, length - 1), default, false);
            for (int r = 0; r < rows; r++)
            {
                float z = -length / 2 + 1 + r * (length - 2) / (rows - 1);
                s.Cylinder(1, V(x, -39.2f, z), 0.6f, 81.6f, default, 6);
            }
        }
        for (int r = 0; r < rows; r++)
        {
            float z = -length / 2 + 1 + r * (length - 2) / (rows - 1);
            s.Box(2, V(-width / 2 - 0.15f, 0.8f, z), V(0.3f, 1.0f, 0.9f));
        }
        return Single("Wharf", s.Build("wharf"), Materials.Concrete, Materials.Piling, Materials.Rubber);
    });

    /// <summary>A clump of seaweed 3 to 6 tall, its fronds bending as they rise. Slots: 0 fronds, 1 holdfast.</summary>
    public static Model Seaweed(int variant = 0) => Cached($"seaweed:{variant & 3}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        var rng = new Random(41 + (variant & 3));
        for (int f = 0; f < 7; f++)
        {
            float a = (float)rng.NextDouble() * MathF.Tau, r = (float)rng.NextDouble() * 0.6f;
            var at = V(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            float height = 3 + (float)rng.NextDouble() * 3, seg = height / 4;
            float yaw = (float)rng.NextDouble() * 360, lean = 0;
            for (int k = 0; k < 4; k++)
            {
                lean += 4 + (float)rng.NextDouble() * 8;
                var dir = Vector3.Transform(Vector3.UnitY, Angles.FromEuler(lean, yaw, 0));
                s.Box(0, at + dir * (seg / 2), V(0.28f - k * 0.04f, seg * 1.05f, 0.04f), V(lean, yaw, 0), false);
                at += dir * seg;
            }
        }
        s.Ellipsoid(1, V(0, 0.1f, 0), V(0.7f, 0.3f, 0.7f), default, 4, 6);
        return Single("Seaweed", s.Build("seaweed"), Materials.Get("seaweed", new Color(0.22f, 0.32f, 0.12f)), Materials.Get("seaweed_base", new Color(0.25f, 0.22f, 0.14f)));
    });
}
