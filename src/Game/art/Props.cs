using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Buildings, fittings and small props. Each stands on y = 0 with its origin at the centre of its footprint
/// and its front towards +Z unless stated.
/// </summary>
public static class Props
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Vector2 P(float a, float b) => new(a, b);
    private static Material[] Mats(params Material[] m) => m;
    private static Model Cached(string key, Func<Model> make) => ArtCache.Get("model:" + key, make);
    private static Model Single(string name, Mesh mesh, params Material[] mats) => new(name, new ModelPart(name, mesh, mats));

    /// <summary>Window (dark backing) on a wall facing <paramref name="n"/>; optional bars over it in <paramref name="barSlot"/>.</summary>
    private static void Window(Shape s, int slot, Vector3 centre, Vector3 n, float w, float h, int barSlot = -1)
    {
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) * (w / 2);
        var up = Vector3.UnitY * (h / 2);
        var c = centre + n * 0.02f;
        s.Slot(slot).Quad(c - right - up, c + right - up, c + right + up, c - right + up, n);
        if (barSlot >= 0)
        {
            c += n * 0.02f;
            s.Slot(barSlot).Quad(c - right - up, c + right - up, c + right + up, c - right + up, n,
                new[] { P(0, 1), P(1, 1), P(1, 0), P(0, 0) });
        }
    }

    // ------------------------------------------------------------------ harbour and jail

    /// <summary>
    /// A concrete pier 6 wide and <paramref name="length"/> long along Z, deck top at y 1.5 (water at 0), on
    /// pairs of tarred timber piles (0.45 thick) running down into the seabed (to y -80), tied by a cross beam under
    /// the deck and another 14 down with a diagonal brace between them; bollards along both edges and tyre
    /// fenders. Slots: 0 deck, 1 piles and bracing, 2 bollards, 3 fenders.
    /// </summary>
    public static Model Dock(float length = 30) => Cached($"dock:{length}", () =>
    {
        var s = new Shape();
        s.Slots(4);
        s.Box(0, V(0, 1.25f, 0), V(6, 0.5f, length));
        int n = Math.Max(2, (int)(length / 6));
        for (int i = 0; i < n; i++)
        {
            float z = -length / 2 + 1 + i * (length - 2) / (n - 1);
            // Piles down to the seabed, a beam under the deck and one below, and a diagonal between them.
            s.Cylinder(1, V(-2.5f, -39.25f, z), 0.45f, 81.5f, default, 6);
            s.Cylinder(1, V(2.5f, -39.25f, z), 0.45f, 81.5f, default, 6);
            s.Box(1, V(0, 0.75f, z), V(5.6f, 0.5f, 0.5f), default, false);
            s.Box(1, V(0, -14f, z), V(5.4f, 0.4f, 0.4f), default, false);
            s.Box(1, V(0, -6.6f, z), V(0.3f, 15.6f, 0.3f), V(0, 0, (i % 2 == 0 ? 1 : -1) * 18.7f), false);
            if (i % 2 == 0)
            {
                s.Cylinder(2, V(-2.7f, 1.7f, z), 0.16f, 0.4f, default, 6);
                s.Cylinder(2, V(2.7f, 1.7f, z), 0.16f, 0.4f, default, 6);
            }
            s.Box(3, V(3.1f, 0.9f, z + 2), V(0.25f, 0.6f, 0.6f));
            s.Box(3, V(-3.1f, 0.9f, z + 2), V(0.25f, 0.6f, 0.6f));
        }
        return Single("Dock", s.Build("dock"), Materials.Concrete, Materials.Piling, Materials.DarkMetal, Materials.Rubber);
    });

    /// <summary>
    /// The jail: a brick block 12 × 10, 5 high, flat concrete roof, barred windows all round and a barred
    /// gate 3 wide × 3 high in the front wall (+Z, centred). Slots: 0 walls, 1 roof, 2 window backing, 3 bars.
    /// </summary>
    public static Model Jail() => Cached("jail", () =>
    {
        var s = new Shape();
        s.Slots(4);
        s.Box(0, V(0, 2.5f, 0), V(12, 5, 10), default, false);
        s.Box(1, V(0, 5.1f, 0), V(12.4f, 0.2f, 10.4f));
        s.Box(1, V(0, 0.1f, 5.6f), V(4, 0.2f, 1.2f));                            // step
        Window(s, 2, V(0, 1.5f, 5), Vector3.UnitZ, 3, 3, 3);                     // barred gate
        foreach (float x in new[] { -4f, 4f }) Window(s, 2, V(x, 3.2f, 5), Vector3.UnitZ, 1.4f, 1.2f, 3);
        foreach (float x in new[] { -4f, 0f, 4f }) Window(s, 2, V(x, 3.2f, -5), -Vector3.UnitZ, 1.4f, 1.2f, 3);
        foreach (float z in new[] { -2.5f, 2.5f })
        {
            Window(s, 2, V(6, 3.2f, z), Vector3.UnitX, 1.4f, 1.2f, 3);
            Window(s, 2, V(-6, 3.2f, z), -Vector3.UnitX, 1.4f, 1.2f, 3);
        }
        return Single("Jail", s.Build("jail"), Materials.Brick, Materials.Concrete, Materials.CellInterior, Materials.JailBars);
    });

    // ------------------------------------------------------------------ roads

    /// <summary>
    /// A check-post: a booth 2 × 2, 2.8 high, and a barrier post at (1.6, 0, 0). The child "BarrierArm" is
    /// hinged at (1.6, 1.0, 0) and reaches 7 along +X (closing a lane from x ≈ 1.9 to 8.6); turn its
    /// LocalEulerAngles.Z to about 80 to raise it. Booth slots: 0 walls, 1 roof, 2 glass, 3 post.
    /// </summary>
    public static Model CheckPost() => Cached("checkpost", () =>
    {
        var s = new Shape();
        s.Slots(4);
        s.Box(0, V(0, 1.25f, 0), V(2, 2.5f, 2), default, false);
        s.Box(1, V(0, 2.6f, 0), V(2.5f, 0.2f, 2.5f));
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
            Window(s, 2, n + V(0, 1.6f, 0), n, 1.5f, 0.9f);
        s.Box(3, V(1.6f, 0.55f, 0), V(0.3f, 1.1f, 0.3f));
        var arm = ArtCache.Get("mesh:barrier_arm", () =>
        {
            var a = new Shape { UvScale = 1 };
            a.Slots(2);
            a.Box(0, V(3.6f, 0, 0), V(7, 0.14f, 0.14f));
            a.Box(1, V(-0.35f, 0, 0), V(0.5f, 0.3f, 0.3f));                      // counterweight
            return a.Build("barrier_arm");
        });
        var root = new ModelPart("CheckPost", s.Build("checkpost"), Mats(Materials.WallWhite, Materials.RoofRed, Materials.Glass, Materials.Hazard));
        root.Add(new ModelPart("BarrierArm", arm, Mats(Materials.Hazard, Materials.DarkMetal), V(1.6f, 1.0f, 0)));
        return new Model("CheckPost", root);
    });

    /// <summary>A bus stop shelter 4 × 1.8, 2.6 high, open to +Z, with a bench and a sign pole at x 2.4.
    /// Slots: 0 roof, 1 frame, 2 glass, 3 bench, 4 sign.</summary>
    public static Model BusStop() => Cached("busstop", () =>
    {
        var s = new Shape();
        s.Slots(5);
        s.Box(0, V(0, 2.55f, 0), V(4.2f, 0.1f, 2.0f));
        foreach (float x in new[] { -1.9f, 1.9f })
            foreach (float z in new[] { -0.8f, 0.8f })
                s.Box(1, V(x, 1.25f, z), V(0.08f, 2.5f, 0.08f));
        s.Box(2, V(0, 1.4f, -0.82f), V(3.7f, 1.9f, 0.03f));
        s.Box(2, V(-1.9f, 1.4f, 0), V(0.03f, 1.9f, 1.5f));
        s.Box(3, V(0, 0.5f, -0.5f), V(2.8f, 0.08f, 0.45f));
        s.Box(1, V(-1.2f, 0.25f, -0.5f), V(0.08f, 0.5f, 0.35f));
        s.Box(1, V(1.2f, 0.25f, -0.5f), V(0.08f, 0.5f, 0.35f));
        s.Cylinder(1, V(2.4f, 1.4f, 0.7f), 0.05f, 2.8f, default, 6);
        s.Box(4, V(2.4f, 2.7f, 0.7f), V(0.05f, 0.5f, 0.5f));
        return Single("BusStop", s.Build("busstop"), Materials.RoofGrey, Materials.DarkMetal, Materials.Glass, Materials.Wood, Materials.Yellow);
    });

    /// <summary>A street light 6.3 high with its lamp reaching 1.4 towards +Z. Slots: 0 pole, 1 lamp glow.</summary>
    public static Model StreetLight() => Cached("streetlight", () =>
    {
        var s = new Shape();
        s.Slots(2);
        s.Cylinder(0, V(0, 3, 0), 0.09f, 6, default, 6);
        s.Box(0, V(0, 5.95f, 0.7f), V(0.08f, 0.08f, 1.4f));
        s.Box(0, V(0, 5.9f, 1.4f), V(0.3f, 0.15f, 0.6f));
        s.Box(1, V(0, 5.82f, 1.4f), V(0.24f, 0.02f, 0.5f));
        s.Box(0, V(0, 0.2f, 0), V(0.3f, 0.4f, 0.3f));
        return Single("StreetLight", s.Build("streetlight"), Materials.DarkMetal, Materials.LampGlow);
    });

    /// <summary>A traffic cone 0.45 square, 0.75 high. Slots: 0 orange, 1 reflective band, 2 base.</summary>
    public static Model TrafficCone() => Cached("cone", () =>
    {
        var s = new Shape();
        s.Slots(3);
        s.Frustum(0, V(0, 0.4f, 0), 0.17f, 0.03f, 0.7f, default, 8);
        s.Frustum(1, V(0, 0.45f, 0), 0.115f, 0.09f, 0.12f, default, 8);
        s.Box(2, V(0, 0.025f, 0), V(0.45f, 0.05f, 0.45f));
        return Single("TrafficCone", s.Build("cone"), Materials.TrafficOrange, Materials.White, Materials.HullBlack);
    });

    // ------------------------------------------------------------------ army base

    /// <summary>Barracks 16 × 8, gable roof to 5.2, windows along both long sides, doors at both ends.
    /// Slots: 0 walls, 1 roof, 2 windows, 3 doors.</summary>
    public static Model Barracks() => Cached("barracks", () =>
    {
        var s = new Shape();
        s.Slots(4);
        s.Box(0, V(0, 1.75f, 0), V(8, 3.5f, 16), default, false);
        s.Gable(1, V(0, 3.5f, 0), 8.6f, 1.7f, 16.6f);
        for (int i = 0; i < 5; i++)
        {
            float z = -6 + i * 3;
            Window(s, 2, V(4, 2.0f, z), Vector3.UnitX, 1.2f, 1.0f);
            Window(s, 2, V(-4, 2.0f, z), -Vector3.UnitX, 1.2f, 1.0f);
        }
        Window(s, 3, V(0, 1.1f, 8), Vector3.UnitZ, 1.4f, 2.2f);
        Window(s, 3, V(0, 1.1f, -8), -Vector3.UnitZ, 1.4f, 2.2f);
        return Single("Barracks", s.Build("barracks"), Materials.DesertTan, Materials.RoofGrey, Materials.WindowDark, Materials.Wood);
    });

    /// <summary>An arched hangar 20 wide, 24 deep, 9 high, with its big door facing +Z and a concrete apron
    /// in front (to z 20). Slots: 0 shell, 1 door, 2 apron.</summary>
    public static Model Hangar() => Cached("hangar", () =>
    {
        var s = new Shape();
        s.Slots(3);
        const int n = 10;
        var arch = new Vector2[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float a = MathF.PI * i / n;
            arch[i] = P(-MathF.Cos(a) * 10, MathF.Sin(a) * 9);
        }
        s.ProfileZ(0, arch, -12, 12);
        s.Slot(1).Quad(V(-7, 0, 12.02f), V(7, 0, 12.02f), V(7, 7, 12.02f), V(-7, 7, 12.02f), Vector3.UnitZ);
        s.Decal(2, V(0, 0.02f, 16), 20, 8);
        return Single("Hangar", s.Build("hangar"), Materials.RoofGrey, Materials.DarkMetal, Materials.Concrete);
    });

    /// <summary>Control tower: a 4 × 4 shaft to y 10, a glazed octagonal cab to 12.2, roof and mast to 14.
    /// Slots: 0 shaft, 1 roof and balcony, 2 glass, 3 mast and beacon.</summary>
    public static Model ControlTower() => Cached("tower", () =>
    {
        var s = new Shape();
        s.Slots(4);
        s.Box(0, V(0, 5, 0), V(4, 10, 4), default, false);
        s.Box(1, V(0, 10.1f, 0), V(5.6f, 0.2f, 5.6f));
        var oct = Enumerable.Range(0, 8).Select(i => P(MathF.Sin((i + 0.5f) * MathF.Tau / 8) * 2.6f, MathF.Cos((i + 0.5f) * MathF.Tau / 8) * 2.6f)).Reverse().ToArray();
        s.ProfileY(2, oct, 10.2f, 12.2f, default, false);
        s.ProfileY(1, oct.Select(p => p * 1.12f).ToArray(), 12.2f, 12.5f);
        s.Cylinder(3, V(0, 13.3f, 0), 0.06f, 1.6f, default, 4);
        s.Box(3, V(0, 14.1f, 0), V(0.25f, 0.2f, 0.25f));
        Window(s, 1, V(0, 1.1f, 2), Vector3.UnitZ, 1.2f, 2.2f);
        return Single("ControlTower", s.Build("tower"), Materials.WallWhite, Materials.Concrete, Materials.Glass, Materials.Red);
    });

    /// <summary>A fence panel 4 long along X, 2.2 high: posts at both ends, wire mesh seen from both sides,
    /// a top wire. Slots: 0 posts, 1 mesh.</summary>
    public static Model Fence(float length = 4) => Cached($"fence:{length}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        float h = length / 2;
        s.Box(0, V(-h, 1.1f, 0), V(0.1f, 2.2f, 0.1f));
        s.Box(0, V(h, 1.1f, 0), V(0.1f, 2.2f, 0.1f));
        s.Box(0, V(0, 2.15f, 0), V(length, 0.05f, 0.05f));
        float reps = length / 1.0f;
        var uv = new[] { P(0, 1), P(reps, 1), P(reps, 0), P(0, 0) };
        s.Slot(1).Quad(V(-h, 0.05f, 0.01f), V(h, 0.05f, 0.01f), V(h, 2.1f, 0.01f), V(-h, 2.1f, 0.01f), Vector3.UnitZ, uv);
        s.Slot(1).Quad(V(h, 0.05f, -0.01f), V(-h, 0.05f, -0.01f), V(-h, 2.1f, -0.01f), V(h, 2.1f, -0.01f), -Vector3.UnitZ, uv);
        // Dark wire: bright bars shimmer into a pale band along the horizon where the fence runs far off.
        return Single("Fence", s.Build("fence"), Materials.DarkMetal, Materials.Get("fence_wire", () => new Material(new Color(0.34f, 0.36f, 0.33f), Textures.JailBars)));
    });

    /// <summary>A wooden watch tower 3 × 3, platform at y 5, hut roof peak at 8.3. Slots: 0 timber, 1 roof, 2 platform.</summary>
    public static Model WatchTower() => Cached("watchtower", () =>
    {
        var s = new Shape();
        s.Slots(3);
        foreach (float x in new[] { -1.3f, 1.3f })
            foreach (float z in new[] { -1.3f, 1.3f })
                s.Box(0, V(x, 2.5f, z), V(0.2f, 5.0f, 0.2f));
        s.Box(0, V(0, 2.5f, -1.3f), V(2.6f, 0.12f, 0.12f), V(0, 0, 60));     // braces
        s.Box(0, V(0, 2.5f, 1.3f), V(2.6f, 0.12f, 0.12f), V(0, 0, -60));
        s.Box(2, V(0, 5.05f, 0), V(3.2f, 0.15f, 3.2f));
        s.Box(0, V(0, 5.6f, 1.55f), V(3.2f, 1.0f, 0.08f));                     // parapets
        s.Box(0, V(0, 5.6f, -1.55f), V(3.2f, 1.0f, 0.08f));
        s.Box(0, V(1.55f, 5.6f, 0), V(0.08f, 1.0f, 3.0f));
        s.Box(0, V(-1.55f, 5.6f, 0), V(0.08f, 1.0f, 3.0f));
        foreach (float x in new[] { -1.5f, 1.5f })
            foreach (float z in new[] { -1.5f, 1.5f })
                s.Box(0, V(x, 6.6f, z), V(0.1f, 1.2f, 0.1f));
        s.Gable(1, V(0, 7.2f, 0), 3.8f, 1.1f, 3.8f);
        return Single("WatchTower", s.Build("watchtower"), Materials.Wood, Materials.RoofGrey, Materials.Wood);
    });

    /// <summary>A helipad slab 12 × 12, 0.2 high, with the marking on top and corner lights. Slots: 0 slab, 1 marking, 2 lights.</summary>
    public static Model Helipad() => Cached("helipad", () =>
    {
        var s = new Shape();
        s.Slots(3);
        s.Box(0, V(0, 0.09f, 0), V(12, 0.18f, 12), default, false);
        s.Decal(1, V(0, 0.2f, 0), 12, 12);
        foreach (float x in new[] { -5.8f, 5.8f })
            foreach (float z in new[] { -5.8f, 5.8f })
                s.Box(2, V(x, 0.26f, z), V(0.2f, 0.12f, 0.2f));
        return Single("Helipad", s.Build("helipad"), Materials.Concrete, Materials.Helipad, Materials.AmberLight);
    });

    // ------------------------------------------------------------------ guidance

    /// <summary>A glowing hoop of <paramref name="radius"/> standing in the XY plane around its origin, to fly through along Z.</summary>
    public static Model CheckpointRing(float radius = 5) => Cached($"ring:{radius}", () =>
    {
        var s = new Shape();
        s.Slots(1);
        s.Torus(0, Vector3.Zero, radius, 0.35f, 24, 6);
        return Single("CheckpointRing", s.Build("ring"), Materials.CheckpointGlow);
    });

    /// <summary>A landing marker: a glowing ring of <paramref name="radius"/> flat on the ground and a downward
    /// cone floating at y 4 over it. Slots: 0 ring, 1 cone.</summary>
    public static Model LandingMarker(float radius = 4) => Cached($"landing:{radius}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        s.Torus(0, V(0, 0.08f, 0), radius, 0.25f, 24, 4, V(90, 0, 0), 0.3f);
        s.Cone(1, V(0, 4, 0), 0.8f, 1.6f, V(180, 0, 0), 8);
        return Single("LandingMarker", s.Build("landing_marker"), Materials.MarkerCyan, Materials.ArrowOrange);
    });

    /// <summary>A parking zone: a flat see-through rectangle <paramref name="width"/> × <paramref name="length"/>
    /// lying just above the ground (y 0.03) with the striped zone marking.</summary>
    public static Model ParkingZoneMarker(float width = 4, float length = 8) => Cached($"parking:{width}:{length}", () =>
    {
        var s = new Shape();
        s.Slots(1);
        s.Decal(0, V(0, 0.03f, 0), width, length);
        return Single("ParkingZone", s.Build("parking_zone"), Materials.ParkingZone);
    });

    private static Mesh ArrowMesh(string key, float length, float width, float thickness) => ArtCache.Get("mesh:" + key, () =>
    {
        var s = new Shape();
        s.Slots(1);
        float head = length * 0.45f, shaft = length - head;
        s.Box(0, V(0, 0, -length / 2 + shaft / 2), V(width * 0.4f, thickness, shaft));
        s.ProfileY(0, new[] { P(-width / 2, 0), P(0, head), P(width / 2, 0) }, -thickness / 2, thickness / 2, V(0, 0, -length / 2 + shaft));
        return s.Build(key);
    });

    /// <summary>The ground guidance arrow: 3 long, 1.6 wide, 0.3 thick, centred on its origin, pointing +Z.</summary>
    public static Model GuidanceArrow() => Cached("arrow", () => Single("GuidanceArrow", ArrowMesh("arrow", 3, 1.6f, 0.3f), Materials.ArrowGreen));

    /// <summary>The helicopter's target arrow: 2.4 long, 1.2 wide, 0.4 thick, centred on its origin, pointing +Z
    /// (a look-at component turns it towards the next checkpoint).</summary>
    public static Model HeliTargetArrow() => Cached("heliarrow", () => Single("HeliTargetArrow", ArrowMesh("heliarrow", 2.4f, 1.2f, 0.4f), Materials.ArrowOrange));

    // ------------------------------------------------------------------ clutter

    /// <summary>A wooden crate <paramref name="size"/> cubed with two dark straps. Slots: 0 wood, 1 straps.</summary>
    public static Model Crate(float size = 1.2f) => Cached($"crate:{size}", () =>
    {
        var s = new Shape { UvScale = 1 / size };
        s.Slots(2);
        s.Box(0, V(0, size / 2, 0), V(size, size, size));
        s.Box(1, V(0, size / 2, -size * 0.3f), V(size * 1.02f, size * 1.02f, size * 0.08f));
        s.Box(1, V(0, size / 2, size * 0.3f), V(size * 1.02f, size * 1.02f, size * 0.08f));
        return Single("Crate", s.Build("crate"), Materials.Wood, Materials.DarkMetal);
    });

    /// <summary>An olive ammunition box 1.0 × 0.5, 0.45 high, long side along X. Slots: 0 paint, 1 handles.</summary>
    public static Model AmmoBox() => Cached("ammobox", () =>
    {
        var s = new Shape();
        s.Slots(2);
        s.Box(0, V(0, 0.225f, 0), V(1.0f, 0.45f, 0.5f));
        s.Box(1, V(-0.52f, 0.32f, 0), V(0.04f, 0.06f, 0.2f));
        s.Box(1, V(0.52f, 0.32f, 0), V(0.04f, 0.06f, 0.2f));
        s.Box(1, V(0, 0.455f, 0.2f), V(0.9f, 0.01f, 0.03f));
        return Single("AmmoBox", s.Build("ammobox"), Materials.OliveDrab, Materials.DarkMetal);
    });

    /// <summary>An oil drum 0.6 across, 0.9 high; variants 0 olive, 1 rusty, 2 blue, 3 red. Slots: 0 paint, 1 rims.</summary>
    public static Model Barrel(int variant = 0) => Cached($"barrel:{variant & 3}", () =>
    {
        var mesh = ArtCache.Get("mesh:barrel", () =>
        {
            var s = new Shape { UvScale = 1 };
            s.Slots(2);
            s.Cylinder(0, V(0, 0.45f, 0), 0.3f, 0.9f, default, 10);
            s.Cylinder(1, V(0, 0.3f, 0), 0.31f, 0.04f, default, 10);
            s.Cylinder(1, V(0, 0.6f, 0), 0.31f, 0.04f, default, 10);
            return s.Build("barrel");
        });
        var paint = (variant & 3) switch
        {
            1 => Materials.Rust,
            2 => Materials.Get("barrel_blue", new Color(0.15f, 0.3f, 0.6f)),
            3 => Materials.Red,
            _ => Materials.OliveDrab,
        };
        return Single("Barrel", mesh, paint, Materials.DarkMetal);
    });

    /// <summary>A sandbag wall <paramref name="length"/> long along X, 0.6 deep, 0.9 high, three staggered courses.</summary>
    public static Model Sandbags(float length = 3) => Cached($"sandbags:{length}", () =>
    {
        var s = new Shape { UvScale = 2 };
        s.Slots(1);
        int per = Math.Max(1, (int)MathF.Round(length / 0.6f));
        float bag = length / per;
        for (int row = 0; row < 3; row++)
        {
            int count = row % 2 == 0 ? per : per - 1;
            float start = -length / 2 + bag / 2 + (row % 2) * bag / 2;
            for (int i = 0; i < count; i++)
                s.Box(0, V(start + i * bag, 0.15f + row * 0.3f, 0), V(bag * 0.96f, 0.3f, 0.6f - row * 0.08f), V(0, (i * 7 + row * 3) % 9 - 4, 0));
        }
        return Single("Sandbags", s.Build("sandbags"), Materials.Get("sandbag", new Color(0.62f, 0.56f, 0.4f)));
    });

    /// <summary>Trees: variant 0 pine (2 across, 7 high), 1 broadleaf (4 across, 6 high), 2 palm (6 high),
    /// 3 bush (1.6 across, 1.2 high). Slots: 0 trunk, 1 foliage.</summary>
    public static Model Tree(int variant = 0) => Cached($"tree:{variant & 3}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        Material leaf = Materials.Leaf;
        switch (variant & 3)
        {
            // Trunks stand on the ground and end inside the crown, and the crowns' undersides face the ground:
            // none of those caps is ever seen, so they are left off.
            case 0:
                s.Cylinder(0, V(0, 1, 0), 0.18f, 2, default, 6, caps: false);
                s.Cone(1, V(0, 2.6f, 0), 1.4f, 2.4f, default, 8, baseCap: false);
                s.Cone(1, V(0, 4.0f, 0), 1.1f, 2.2f, default, 8, baseCap: false);
                s.Cone(1, V(0, 5.5f, 0), 0.75f, 2.0f, default, 8, baseCap: false);
                leaf = Materials.Pine;
                break;
            case 1:
                s.Cylinder(0, V(0, 1.5f, 0), 0.22f, 3, default, 6, caps: false);
                s.Ellipsoid(1, V(0, 4.0f, 0), V(2.0f, 1.6f, 2.0f), default, 6, 8);
                s.Ellipsoid(1, V(0.8f, 4.9f, 0.3f), V(1.2f, 1.0f, 1.2f), default, 4, 6);
                break;
            case 2:
                for (int i = 0; i < 3; i++)
                    s.Frustum(0, V(i * 0.18f, 1 + i * 2, 0), 0.2f - i * 0.03f, 0.17f - i * 0.03f, 2.05f, V(0, 0, -5), 6, caps: false);
                for (int i = 0; i < 6; i++)
                {
                    float yaw = i * 60;
                    var dir = Vector3.Transform(Vector3.UnitZ, Angles.FromEuler(0, yaw, 0));
                    s.Box(1, V(0.45f, 6.0f, 0) + dir * 1.3f, V(0.5f, 0.05f, 2.6f), V(18, yaw, 0), sides: false);
                }
                leaf = Materials.Palm;
                break;
            default:
                s.Ellipsoid(1, V(0, 0.6f, 0), V(0.8f, 0.6f, 0.8f), default, 4, 8);
                break;
        }
        return Single("Tree", s.Build($"tree{variant & 3}"), Materials.Bark, leaf);
    });

    /// <summary>Rocks: a lumpy boulder; variant 0 ≈ 2 across, 1 ≈ 3.5 flat, 2 ≈ 1 small. Sits on y = 0.</summary>
    public static Model Rock(int variant = 0) => Cached($"rock:{variant % 3}", () =>
    {
        int v = variant % 3;
        var sphere = Primitives.Sphere(1, 6, 8);
        var scale = v switch { 1 => V(1.75f, 0.9f, 1.4f), 2 => V(0.5f, 0.45f, 0.55f), _ => V(1f, 0.85f, 0.95f) };
        var verts = new Vector3[sphere.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            var p = sphere.Vertices[i];
            // The same position always gets the same bump, so seams stay closed.
            float k = 0.8f + 0.4f * Noise.Value((int)MathF.Round(p.X * 8), (int)MathF.Round(p.Y * 8) * 31 + (int)MathF.Round(p.Z * 8), 17 + v);
            verts[i] = p * k * scale + V(0, scale.Y * 0.7f, 0);
        }
        var mesh = Shape.Conform(new Mesh { Name = "rock", Vertices = verts, Normals = sphere.Normals, UVs = sphere.UVs, Indices = sphere.Indices, Submeshes = sphere.Submeshes });
        return Single("Rock", mesh, Materials.Rock);
    });

    /// <summary>Houses: variant 0 a cottage 6 × 8 with a red gable roof (peak 5.2); variant 1 a flat-roofed
    /// two-storey town house 8 × 8, 6.4 high. Door faces +Z. Slots: 0 walls, 1 roof, 2 windows, 3 door.</summary>
    public static Model House(int variant = 0) => Cached($"house:{variant & 1}", () =>
    {
        var s = new Shape();
        s.Slots(4);
        if ((variant & 1) == 0)
        {
            s.Box(0, V(0, 1.6f, 0), V(6, 3.2f, 8), default, false);
            s.ProfileX(1, new[] { P(-4.3f, 3.1f), P(0, 5.2f), P(4.3f, 3.1f) }, -3.4f, 3.4f);
            Window(s, 2, V(-1.6f, 1.8f, 4), Vector3.UnitZ, 1.0f, 1.0f);
            Window(s, 2, V(1.6f, 1.8f, 4), Vector3.UnitZ, 1.0f, 1.0f);
            foreach (float z in new[] { -2f, 2f })
            {
                Window(s, 2, V(3, 1.8f, z), Vector3.UnitX, 1.0f, 1.0f);
                Window(s, 2, V(-3, 1.8f, z), -Vector3.UnitX, 1.0f, 1.0f);
            }
            Window(s, 3, V(0, 1.0f, 4), Vector3.UnitZ, 1.0f, 2.0f);
            return Single("House", s.Build("house0"), Materials.WallCream, Materials.RoofRed, Materials.WindowDark, Materials.Wood);
        }
        s.Box(0, V(0, 3.1f, 0), V(8, 6.2f, 8), default, false);
        s.Box(1, V(0, 6.3f, 0), V(8.2f, 0.2f, 8.2f));
        foreach (float y in new[] { 1.7f, 4.6f })
            foreach (float x in new[] { -2.5f, 2.5f })
            {
                Window(s, 2, V(x, y, 4), Vector3.UnitZ, 1.3f, 1.2f);
                Window(s, 2, V(x, y, -4), -Vector3.UnitZ, 1.3f, 1.2f);
                Window(s, 2, V(4, y, x), Vector3.UnitX, 1.3f, 1.2f);
                Window(s, 2, V(-4, y, x), -Vector3.UnitX, 1.3f, 1.2f);
            }
        Window(s, 3, V(0, 1.1f, 4), Vector3.UnitZ, 1.2f, 2.2f);
        return Single("House", s.Build("house1"), Materials.WallWhite, Materials.Concrete, Materials.WindowDark, Materials.Wood);
    });
}
