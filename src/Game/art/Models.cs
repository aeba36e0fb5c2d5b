using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Vehicle, vessel and figure models. Every model faces +Z with its origin at the centre of its footprint;
/// road vehicles stand with their wheels on y = 0, ships and boats float with the waterline at y = 0.
/// Meshes and materials are built once per program run and shared by all instances; call
/// <see cref="Model.Instantiate"/> to put one into a scene.
/// </summary>
public static partial class Models
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Vector2 P(float a, float b) => new(a, b);
    private static Material[] Mats(params Material[] m) => m;
    private static Model Cached(string key, Func<Model> make) => ArtCache.Get("model:" + key, make);
    private static Mesh CachedMesh(string key, Func<Mesh> make) => ArtCache.Get("mesh:" + key, make);

    // ------------------------------------------------------------------ wheels

    /// <summary>A wheel lying along X (spins about its local X): slot 0 tyre, slot 1 hub.</summary>
    public static Mesh WheelMesh(float radius, float width) => CachedMesh($"wheel:{radius}:{width}", () =>
    {
        var s = new Shape();
        s.Cylinder(0, Vector3.Zero, radius, width, V(0, 0, 90), 12);
        s.Cylinder(1, Vector3.Zero, radius * 0.55f, width * 1.06f, V(0, 0, 90), 8);
        return s.Build("wheel");
    });

    /// <summary>Adds WheelFL, WheelFR, WheelRL, WheelRR at (∓halfTrack, radius, frontZ / rearZ).</summary>
    private static void AddWheels(ModelPart root, float halfTrack, float frontZ, float rearZ, float radius, float width, Material hub)
    {
        var mesh = WheelMesh(radius, width);
        var mats = Mats(Materials.Rubber, hub);
        root.Add(new ModelPart("WheelFL", mesh, mats, V(-halfTrack, radius, frontZ)));
        root.Add(new ModelPart("WheelFR", mesh, mats, V(halfTrack, radius, frontZ)));
        root.Add(new ModelPart("WheelRL", mesh, mats, V(-halfTrack, radius, rearZ)));
        root.Add(new ModelPart("WheelRR", mesh, mats, V(halfTrack, radius, rearZ)));
    }

    /// <summary>Bakes a fixed (non-turning) pair of wheels into a mesh: tyre in <paramref name="tyreSlot"/>, hub in <paramref name="hubSlot"/>.</summary>
    private static void BakeAxle(Shape s, float halfTrack, float y, float z, float radius, float width, int tyreSlot, int hubSlot)
    {
        foreach (float x in new[] { -halfTrack, halfTrack })
        {
            s.Cylinder(tyreSlot, V(x, y, z), radius, width, V(0, 0, 90), 12);
            s.Cylinder(hubSlot, V(x, y, z), radius * 0.55f, width * 1.06f, V(0, 0, 90), 8);
        }
    }

    // ------------------------------------------------------------------ cargo truck

    /// <summary>Truck material slots: 0 body, 1 cab, 2 glass, 3 cargo bed, 4 side bars, 5 chassis, 6 canvas cover,
    /// 7 head lights, 8 tail lights, 9 tyres of the fixed rear axle.</summary>
    public static Mesh TruckMesh => CachedMesh("truck", () =>
    {
        var s = new Shape();
        s.Slots(10);
        s.Box(5, V(0, 0.85f, 0), V(1.0f, 0.3f, 7.2f));                       // chassis frame
        s.Box(0, V(0, 0.75f, 3.72f), V(2.45f, 0.3f, 0.2f));                  // front bumper
        s.Box(0, V(0, 1.4f, 3.0f), V(2.0f, 0.9f, 1.3f));                     // bonnet
        s.Box(0, V(-1.1f, 1.18f, 2.85f), V(0.36f, 0.12f, 1.4f));             // front wings
        s.Box(0, V(1.1f, 1.18f, 2.85f), V(0.36f, 0.12f, 1.4f));
        s.Box(5, V(0, 1.38f, 3.66f), V(1.1f, 0.6f, 0.04f));                  // grille
        s.Box(7, V(-0.78f, 1.5f, 3.67f), V(0.3f, 0.2f, 0.05f));              // head lights
        s.Box(7, V(0.78f, 1.5f, 3.67f), V(0.3f, 0.2f, 0.05f));
        s.ProfileX(1, new[] { P(0.9f, 1.0f), P(0.9f, 2.9f), P(2.0f, 2.9f), P(2.4f, 2.1f), P(2.4f, 1.0f) }, -1.2f, 1.2f); // cab
        // Windscreen on the sloping cab front, lifted a little off the paint.
        var nrm = Vector3.Normalize(V(0, 0.4f, 0.8f));
        s.Slot(2).Quad(V(-1.05f, 2.82f, 2.04f) + nrm * 0.02f, V(1.05f, 2.82f, 2.04f) + nrm * 0.02f,
            V(1.05f, 2.2f, 2.35f) + nrm * 0.02f, V(-1.05f, 2.2f, 2.35f) + nrm * 0.02f, nrm);
        foreach (float x in new[] { -1.21f, 1.21f })
            s.Slot(2).Quad(V(x, 2.05f, 1.1f), V(x, 2.05f, 1.85f), V(x, 2.7f, 1.85f), V(x, 2.7f, 1.1f), V(MathF.Sign(x), 0, 0));
        s.Box(5, V(-1.35f, 2.3f, 2.2f), V(0.08f, 0.35f, 0.2f));              // mirrors
        s.Box(5, V(1.35f, 2.3f, 2.2f), V(0.08f, 0.35f, 0.2f));
        s.Box(3, V(0, 1.25f, -1.5f), V(2.5f, 0.2f, 4.6f));                   // cargo bed
        s.Box(4, V(-1.21f, 1.58f, -1.5f), V(0.08f, 0.46f, 4.6f));            // side boards
        s.Box(4, V(1.21f, 1.58f, -1.5f), V(0.08f, 0.46f, 4.6f));
        s.Box(4, V(0, 1.58f, -3.77f), V(2.5f, 0.46f, 0.08f));                // tailgate
        s.Box(6, V(0, 2.4f, -1.5f), V(2.44f, 1.25f, 4.5f));                  // canvas cover
        s.Gable(6, V(0, 3.02f, -1.5f), 2.44f, 0.22f, 4.5f);
        s.Box(8, V(-1.05f, 1.05f, -3.82f), V(0.22f, 0.12f, 0.05f));          // tail lights
        s.Box(8, V(1.05f, 1.05f, -3.82f), V(0.22f, 0.12f, 0.05f));
        s.Box(5, V(0, 0.7f, -3.75f), V(2.3f, 0.12f, 0.12f));                 // rear bumper
        BakeAxle(s, 1.0f, 0.55f, -2.85f, 0.55f, 0.4f, 9, 5);                 // fixed second rear axle
        return s.Build("truck");
    });

    /// <summary>
    /// Military cargo truck, 2.5 × 7.6 footprint, 3.2 high, with a canvas-covered bed. Slots 0, 1, 3, 4 and 6
    /// take the colour set <paramref name="colorSet"/> (0..2, see <see cref="Materials.TruckColors"/>).
    /// Wheels (radius 0.55): WheelFL/FR at (∓1.0, 0.55, 2.85), WheelRL/RR at (∓1.0, 0.55, -1.6).
    /// </summary>
    public static Model Truck(int colorSet = 0) => Cached($"truck{colorSet}", () =>
    {
        var set = Materials.TruckColors(colorSet);
        var root = new ModelPart("Truck", TruckMesh, Mats(set.Body, set.Front, Materials.Glass, set.Back, set.SideBars,
            Materials.DarkMetal, set.Cover, Materials.HeadLight, Materials.TailLight, Materials.Rubber));
        AddWheels(root, 1.0f, 2.85f, -1.6f, 0.55f, 0.4f, Materials.DarkOlive);
        return new Model("Truck", root);
    });

    // ------------------------------------------------------------------ jeep

    /// <summary>
    /// Open-top jeep, 1.8 × 4.0 footprint, 1.9 high (roll bar). Seats: driver (-0.4, 0.95, -0.2), passenger
    /// (0.4, 0.95, -0.2), rear bench (0, 0.95, -1.2). Slots: 0 body, 1 dark trim, 2 glass, 3 head lights,
    /// 4 tail lights, 5 spare tyre. Wheels (radius 0.4): WheelFL/FR at (∓0.78, 0.4, 1.3), WheelRL/RR at (∓0.78, 0.4, -1.3).
    /// </summary>
    public static Model Jeep() => Cached("jeep", () =>
    {
        var mesh = CachedMesh("jeep", () =>
        {
            var s = new Shape();
            s.Slots(6);
            s.Box(0, V(0, 0.82f, -0.1f), V(1.64f, 0.55f, 3.6f));              // tub
            s.Box(0, V(0, 1.16f, 1.2f), V(1.5f, 0.16f, 1.3f));                // bonnet
            s.Box(0, V(-0.82f, 0.98f, 1.3f), V(0.34f, 0.06f, 0.95f));         // wings
            s.Box(0, V(0.82f, 0.98f, 1.3f), V(0.34f, 0.06f, 0.95f));
            s.Box(0, V(-0.82f, 0.98f, -1.3f), V(0.34f, 0.06f, 0.9f));
            s.Box(0, V(0.82f, 0.98f, -1.3f), V(0.34f, 0.06f, 0.9f));
            s.Box(1, V(0, 0.8f, 1.92f), V(1.3f, 0.5f, 0.06f));                // grille
            s.Box(1, V(0, 0.55f, 2.0f), V(1.8f, 0.14f, 0.14f));               // bumpers
            s.Box(1, V(0, 0.55f, -1.95f), V(1.7f, 0.14f, 0.12f));
            s.Box(3, V(-0.5f, 0.95f, 1.93f), V(0.2f, 0.16f, 0.05f));          // head lights
            s.Box(3, V(0.5f, 0.95f, 1.93f), V(0.2f, 0.16f, 0.05f));
            s.Box(4, V(-0.7f, 0.9f, -1.93f), V(0.14f, 0.1f, 0.05f));          // tail lights
            s.Box(4, V(0.7f, 0.9f, -1.93f), V(0.14f, 0.1f, 0.05f));
            s.Box(1, V(0, 1.5f, 0.6f), V(1.6f, 0.55f, 0.05f), V(-12, 0, 0));  // windscreen frame
            s.Box(2, V(0, 1.5f, 0.63f), V(1.45f, 0.42f, 0.02f), V(-12, 0, 0));
            s.Box(1, V(-0.4f, 1.1f, -0.2f), V(0.55f, 0.12f, 0.5f));           // seats
            s.Box(1, V(0.4f, 1.1f, -0.2f), V(0.55f, 0.12f, 0.5f));
            s.Box(1, V(-0.4f, 1.38f, -0.45f), V(0.55f, 0.45f, 0.1f));
            s.Box(1, V(0.4f, 1.38f, -0.45f), V(0.55f, 0.45f, 0.1f));
            s.Box(1, V(0, 1.1f, -1.2f), V(1.4f, 0.12f, 0.5f));
            s.Box(1, V(-0.75f, 1.55f, -0.9f), V(0.07f, 0.7f, 0.07f));         // roll bar
            s.Box(1, V(0.75f, 1.55f, -0.9f), V(0.07f, 0.7f, 0.07f));
            s.Box(1, V(0, 1.88f, -0.9f), V(1.57f, 0.07f, 0.07f));
            s.Cylinder(5, V(0, 0.95f, -2.1f), 0.36f, 0.22f, V(90, 0, 0), 10); // spare wheel
            s.Box(0, V(0, 1.1f, 1.5f), V(0.5f, 0.02f, 0.4f));                 // star-less plain bonnet plate
            return s.Build("jeep");
        });
        var root = new ModelPart("Jeep", mesh, Mats(Materials.OliveDrab, Materials.DarkMetal, Materials.Glass, Materials.HeadLight,
            Materials.TailLight, Materials.Rubber));
        AddWheels(root, 0.78f, 1.3f, -1.3f, 0.4f, 0.3f, Materials.DarkOlive);
        return new Model("Jeep", root);
    });

    // ------------------------------------------------------------------ army bus

    /// <summary>
    /// Army bus, 2.5 × 11 footprint, 3.15 high; passenger door on the right side at z 3.8..4.7. Slots: 0 body,
    /// 1 trim and window pillars, 2 glass, 3 bumpers, 4 head lights, 5 tail lights, 6 roof.
    /// Wheels (radius 0.5): WheelFL/FR at (∓1.05, 0.5, 3.6), WheelRL/RR at (∓1.05, 0.5, -3.0).
    /// </summary>
    public static Model ArmyBus() => Cached("bus", () =>
    {
        var mesh = CachedMesh("bus", () =>
        {
            var s = new Shape();
            s.Slots(7);
            s.Box(0, V(0, 1.875f, 0), V(2.5f, 2.25f, 11f));                   // body
            s.Box(6, V(0, 3.07f, 0), V(2.4f, 0.14f, 10.8f));                  // roof
            s.Box(1, V(0, 1.35f, 0), V(2.52f, 0.15f, 11.02f));                // side stripe
            foreach (int side in new[] { -1, 1 })
            {
                float x = 1.255f * side;
                s.Slot(2).Quad(V(x, 1.95f, -5.0f), V(x, 1.95f, 3.6f), V(x, 2.75f, 3.6f), V(x, 2.75f, -5.0f), V(side, 0, 0));
                for (int i = 0; i <= 6; i++)
                    s.Box(1, V(x + 0.005f * side, 2.35f, -5.0f + i * (8.6f / 6)), V(0.02f, 0.8f, 0.12f));
            }
            s.Slot(1).Quad(V(1.257f, 0.85f, 3.8f), V(1.257f, 0.85f, 4.7f), V(1.257f, 2.8f, 4.7f), V(1.257f, 2.8f, 3.8f), Vector3.UnitX); // door
            s.Slot(2).Quad(V(-1.1f, 1.7f, 5.505f), V(1.1f, 1.7f, 5.505f), V(1.1f, 2.8f, 5.505f), V(-1.1f, 1.7f + 1.1f, 5.505f), Vector3.UnitZ);
            s.Slot(2).Quad(V(-1.0f, 2.0f, -5.505f), V(1.0f, 2.0f, -5.505f), V(1.0f, 2.7f, -5.505f), V(-1.0f, 2.7f, -5.505f), -Vector3.UnitZ);
            s.Box(3, V(0, 0.8f, 5.55f), V(2.5f, 0.25f, 0.15f));
            s.Box(3, V(0, 0.8f, -5.55f), V(2.5f, 0.25f, 0.15f));
            s.Box(4, V(-0.9f, 1.15f, 5.52f), V(0.35f, 0.2f, 0.05f));
            s.Box(4, V(0.9f, 1.15f, 5.52f), V(0.35f, 0.2f, 0.05f));
            s.Box(5, V(-1.0f, 1.15f, -5.52f), V(0.25f, 0.2f, 0.05f));
            s.Box(5, V(1.0f, 1.15f, -5.52f), V(0.25f, 0.2f, 0.05f));
            s.Box(1, V(0, 2.95f, 5.52f), V(1.6f, 0.22f, 0.04f));              // destination board
            return s.Build("bus");
        });
        var root = new ModelPart("ArmyBus", mesh, Mats(Materials.OliveDrab, Materials.DarkOlive, Materials.Glass, Materials.DarkMetal,
            Materials.HeadLight, Materials.TailLight, Materials.DesertTan));
        AddWheels(root, 1.05f, 3.6f, -3.0f, 0.5f, 0.35f, Materials.DarkMetal);
        return new Model("ArmyBus", root);
    });

    // ------------------------------------------------------------------ tank

    /// <summary>
    /// Battle tank, 3.2 × 6.7 hull footprint (narrow enough to stand on its transporter's 3.3 m bed) (z -3.35..3.35; the barrel reaches z 4.95), 2.45 high (antenna to 3.15). Parts: the root hull
    /// (slots 0 paint, 1 tracks, 2 road wheels, 3 lights), child "Turret" at (0, 1.5, -0.4) that turns about
    /// its Y, and its child "Barrel" at (0, 0.42, 1.75) that pitches about its X (negative X raises it).
    /// Empty pivots WheelFL/FR/RL/RR at (∓1.42, 0.4, ±2.5) mark where wheel colliders go (radius 0.4).
    /// </summary>
    public static Model Tank() => Cached("tank", () =>
    {
        var paint = Materials.Camouflage;
        var hull = CachedMesh("tank_hull", () =>
        {
            var s = new Shape();
            s.Slots(4);
            var track = new[] { P(-2.9f, 0), P(-3.35f, 0.55f), P(-3.2f, 0.9f), P(3.2f, 0.9f), P(3.35f, 0.55f), P(2.9f, 0) };
            s.ProfileX(1, track, -1.55f, -1.0f);
            s.ProfileX(1, track, 1.0f, 1.55f);
            for (int i = 0; i < 6; i++)
            {
                float z = -2.5f + i;
                s.Cylinder(2, V(-1.58f, 0.4f, z), 0.33f, 0.06f, V(0, 0, 90), 8);
                s.Cylinder(2, V(1.58f, 0.4f, z), 0.33f, 0.06f, V(0, 0, 90), 8);
            }
            s.ProfileX(0, new[] { P(-3.2f, 0.45f), P(-3.2f, 1.4f), P(2.2f, 1.5f), P(3.3f, 1.05f), P(3.3f, 0.45f) }, -1.0f, 1.0f);
            s.Box(0, V(-1.28f, 0.96f, 0), V(0.62f, 0.06f, 6.8f));            // track guards
            s.Box(0, V(1.28f, 0.96f, 0), V(0.62f, 0.06f, 6.8f));
            s.Box(3, V(-0.7f, 1.25f, 3.1f), V(0.18f, 0.14f, 0.1f), V(-22, 0, 0));
            s.Box(3, V(0.7f, 1.25f, 3.1f), V(0.18f, 0.14f, 0.1f), V(-22, 0, 0));
            s.Box(1, V(0, 1.3f, -3.22f), V(1.6f, 0.5f, 0.06f));              // engine grille
            return s.Build("tank_hull");
        });
        var turret = CachedMesh("tank_turret", () =>
        {
            var s = new Shape();
            s.Slots(2);
            s.ProfileY(0, new[] { P(-1.17f, -1.6f), P(-1.3f, 0.5f), P(-0.68f, 1.6f), P(0.68f, 1.6f), P(1.3f, 0.5f), P(1.17f, -1.6f) }, 0, 0.75f);
            s.Box(0, V(0, 0.42f, 1.65f), V(0.8f, 0.5f, 0.3f));               // mantlet
            s.Cylinder(1, V(0.5f, 0.82f, -0.5f), 0.35f, 0.14f, default, 10); // hatch
            s.Box(1, V(-0.6f, 0.85f, -0.6f), V(0.4f, 0.2f, 0.5f));           // sight
            s.Cylinder(1, V(-1.0f, 1.15f, -1.2f), 0.02f, 1.0f, default, 4);  // antenna
            return s.Build("tank_turret");
        });
        var barrel = CachedMesh("tank_barrel", () =>
        {
            var s = new Shape();
            s.Slots(2);
            s.Cylinder(0, V(0, 0, 1.8f), 0.1f, 3.6f, V(90, 0, 0), 8);
            s.Cylinder(1, V(0, 0, 0.9f), 0.15f, 0.6f, V(90, 0, 0), 8);      // fume extractor
            s.Cylinder(1, V(0, 0, 3.45f), 0.14f, 0.3f, V(90, 0, 0), 8);     // muzzle
            return s.Build("tank_barrel");
        });
        var root = new ModelPart("Tank", hull, Mats(paint, Materials.DarkMetal, Materials.DarkOlive, Materials.HeadLight));
        var t = new ModelPart("Turret", turret, Mats(paint, Materials.DarkOlive), V(0, 1.5f, -0.4f));
        t.Add(new ModelPart("Barrel", barrel, Mats(Materials.DarkOlive, Materials.DarkMetal), V(0, 0.42f, 1.75f)));
        root.Add(t);
        // Empty wheel pivots at the track corners, for the vehicle kit's wheel colliders.
        foreach (var (n, x, z) in new[] { ("WheelFL", -1.42f, 2.5f), ("WheelFR", 1.42f, 2.5f), ("WheelRL", -1.42f, -2.5f), ("WheelRR", 1.42f, -2.5f) })
            root.Add(new ModelPart(n, null, Array.Empty<Material>(), V(x, 0.4f, z)));
        return new Model("Tank", root);
    });

    // ------------------------------------------------------------------ tractor units with trailers

    /// <summary>A cab-over tractor. Slots 0..6 follow the cargo truck's colour layout so the player's truck
    /// takes the chosen colour scheme: 0 cab, 1 bumper and front wings, 2 glass, 3 fuel tanks and back
    /// guards, 4 side skirts, 5 chassis, 6 roof fairing; then 7 chrome, 8 head lights, 9 tail lights,
    /// 10 tyres.</summary>
    private static Mesh TractorMesh(string key, float frontZ, float halfWidth, bool extraAxle) => CachedMesh(key, () =>
    {
        var s = new Shape();
        s.Slots(11);
        float fz = frontZ, w = halfWidth;
        s.Box(5, V(0, 0.95f, fz - 3.1f), V(1.1f, 0.35f, 6.2f));               // chassis
        s.Box(0, V(0, 2.3f, fz - 1.1f), V(w * 2, 2.2f, 2.2f));                // cab
        s.Box(0, V(0, 1.05f, fz - 1.1f), V(w * 2, 0.3f, 2.2f));               // cab step
        s.Slot(2).Quad(V(-w + 0.15f, 2.35f, fz + 0.005f), V(w - 0.15f, 2.35f, fz + 0.005f), V(w - 0.15f, 3.2f, fz + 0.005f), V(-w + 0.15f, 3.2f, fz + 0.005f), Vector3.UnitZ);
        foreach (int side in new[] { -1, 1 })
            s.Slot(2).Quad(V(side * (w + 0.005f), 2.4f, fz - 1.2f), V(side * (w + 0.005f), 2.4f, fz - 0.25f),
                V(side * (w + 0.005f), 3.15f, fz - 0.25f), V(side * (w + 0.005f), 3.15f, fz - 1.2f), V(side, 0, 0));
        s.Box(7, V(0, 1.75f, fz + 0.03f), V(1.4f, 0.6f, 0.06f));              // grille
        s.Box(1, V(0, 0.75f, fz + 0.05f), V(w * 2, 0.35f, 0.2f));             // bumper
        s.Box(1, V(-w + 0.05f, 1.0f, fz - 1.0f), V(0.16f, 0.14f, 1.5f));       // front wings over the wheels
        s.Box(1, V(w - 0.05f, 1.0f, fz - 1.0f), V(0.16f, 0.14f, 1.5f));
        s.Box(8, V(-w + 0.3f, 1.1f, fz + 0.16f), V(0.35f, 0.18f, 0.05f));
        s.Box(8, V(w - 0.3f, 1.1f, fz + 0.16f), V(0.35f, 0.18f, 0.05f));
        s.Box(6, V(0, 3.5f, fz - 1.3f), V(w * 2 - 0.2f, 0.25f, 1.6f));        // roof fairing
        s.Cylinder(3, V(-w + 0.25f, 0.95f, fz - 3.0f), 0.3f, 1.2f, V(90, 0, 0), 10); // fuel tanks
        s.Cylinder(3, V(w - 0.25f, 0.95f, fz - 3.0f), 0.3f, 1.2f, V(90, 0, 0), 10);
        s.Box(4, V(-w + 0.08f, 1.05f, fz - 2.35f), V(0.06f, 0.4f, 0.3f));      // side skirts behind the cab
        s.Box(4, V(w - 0.08f, 1.05f, fz - 2.35f), V(0.06f, 0.4f, 0.3f));
        s.Box(4, V(-w + 0.08f, 1.05f, fz - 3.65f), V(0.06f, 0.4f, 0.2f));
        s.Box(4, V(w - 0.08f, 1.05f, fz - 3.65f), V(0.06f, 0.4f, 0.2f));
        s.Box(3, V(-w + 0.1f, 1.15f, fz - 5.0f), V(0.1f, 0.5f, 1.6f));        // back mud guards
        s.Box(3, V(w - 0.1f, 1.15f, fz - 5.0f), V(0.1f, 0.5f, 1.6f));
        s.Cylinder(7, V(w - 0.2f, 3.2f, fz - 2.35f), 0.08f, 2.0f, default, 6);  // exhaust stack
        s.Box(5, V(0, 1.2f, fz - 5.0f), V(1.5f, 0.12f, 1.3f));                // fifth-wheel plate
        s.Box(9, V(-0.7f, 0.95f, fz - 6.2f), V(0.2f, 0.12f, 0.05f));
        s.Box(9, V(0.7f, 0.95f, fz - 6.2f), V(0.2f, 0.12f, 0.05f));
        if (extraAxle) BakeAxle(s, w - 0.25f, 0.55f, fz - 6.2f + 1.0f, 0.55f, 0.45f, 10, 5);
        return s.Build(key);
    });

    /// <summary>
    /// Builds tractor + trailer. The trailer is the child "Trailer" hinged at the kingpin; its child "Ramp" is
    /// hinged at the trailer's back edge and built lowered to the ground (local X about -25°); turn its
    /// LocalEulerAngles.X to 90 to stow it upright.
    /// </summary>
    private static Model Rig(string name, float bedWidth, float bedTop, float bedLength, float rampLength, int trailerAxles)
    {
        const float frontZ = 9.0f, kingpinZ = 4.0f, kingpinY = 1.3f;
        float halfW = 1.25f;
        var tractor = TractorMesh("tractor_" + name, frontZ, halfW, trailerAxles > 2);
        var set = Materials.TruckColors(name == "TankTruck" ? 0 : 1);
        var root = new ModelPart(name, tractor, Mats(set.Body, set.Front, Materials.Glass, set.Back, set.SideBars,
            Materials.DarkMetal, set.Cover, Materials.Chrome, Materials.HeadLight, Materials.TailLight, Materials.Rubber));
        AddWheels(root, halfW - 0.25f, frontZ - 1.0f, frontZ - 5.0f, 0.55f, 0.45f, Materials.Chrome);

        float deckY = bedTop - kingpinY;   // deck top in trailer-local axes
        float backZ = 0.6f - bedLength;    // trailer deck runs from local z +0.6 back to this
        var trailerMesh = CachedMesh("trailer_" + name, () =>
        {
            var s = new Shape();
            s.Slots(5);
            bool lowBed = bedTop < 1.2f;
            float deckFront = lowBed ? -3.0f : 0.6f;
            if (lowBed)
            {
                // Gooseneck: a raised neck over the tractor, then a step down to the low bed.
                s.Box(1, V(0, 0.25f, -1.0f), V(bedWidth * 0.85f, 0.45f, 3.4f));
                s.ProfileX(1, new[] { P(-3.2f, deckY - 0.25f), P(-2.7f, 0.45f), P(-2.2f, 0.45f), P(-2.2f, deckY - 0.25f) }, -bedWidth * 0.42f, bedWidth * 0.42f);
            }
            s.Box(0, V(0, deckY - 0.12f, (deckFront + backZ) / 2), V(bedWidth, 0.24f, deckFront - backZ));    // deck
            s.Box(1, V(-bedWidth / 2 + 0.05f, deckY - 0.2f, (deckFront + backZ) / 2), V(0.1f, 0.3f, deckFront - backZ));
            s.Box(1, V(bedWidth / 2 - 0.05f, deckY - 0.2f, (deckFront + backZ) / 2), V(0.1f, 0.3f, deckFront - backZ));
            s.Box(1, V(0, deckY - 0.4f, (deckFront + backZ) / 2), V(0.9f, 0.3f, deckFront - backZ));          // spine
            for (int i = 0; i < trailerAxles; i++)
            {
                float r = lowBed ? 0.4f : 0.55f;
                BakeAxle(s, bedWidth / 2 - 0.3f, -kingpinY + r, backZ + 1.4f + i * 1.25f, r, 0.45f, 3, 2);
            }
            if (!lowBed)
            {
                s.Box(2, V(-0.8f, -0.55f, -1.6f), V(0.12f, 1.1f, 0.12f));   // landing legs
                s.Box(2, V(0.8f, -0.55f, -1.6f), V(0.12f, 1.1f, 0.12f));
            }
            s.Box(4, V(-bedWidth / 2 + 0.2f, deckY - 0.3f, backZ - 0.02f), V(0.25f, 0.12f, 0.05f));
            s.Box(4, V(bedWidth / 2 - 0.2f, deckY - 0.3f, backZ - 0.02f), V(0.25f, 0.12f, 0.05f));
            return s.Build("trailer_" + name);
        });
        var trailer = new ModelPart("Trailer", trailerMesh, Mats(name == "TankTruck" ? Materials.MetalPlate : Materials.Wood, set.Body,
            Materials.DarkMetal, Materials.Rubber, Materials.TailLight), V(0, kingpinY, kingpinZ));
        float drop = bedTop;
        float angle = MathF.Asin(Math.Clamp(drop / rampLength, 0, 1)) * Angles.Rad2Deg;
        var rampMesh = CachedMesh("ramp_" + name, () =>
        {
            var s = new Shape();
            s.Slots(2);
            float w = bedWidth - 0.2f;
            // Built pointing back (-Z) from the hinge, top face flush with the hinge.
            s.Box(0, V(0, -0.06f, -rampLength / 2), V(w, 0.12f, rampLength));
            s.Box(1, V(-w / 2 + 0.06f, 0.0f, -rampLength / 2), V(0.12f, 0.1f, rampLength));
            s.Box(1, V(w / 2 - 0.06f, 0.0f, -rampLength / 2), V(0.12f, 0.1f, rampLength));
            return s.Build("ramp_" + name);
        });
        trailer.Add(new ModelPart("Ramp", rampMesh, Mats(Materials.MetalPlate, Materials.Hazard), V(0, deckY, backZ), V(-angle, 0, 0)));
        root.Add(trailer);
        return new Model(name, root);
    }

    /// <summary>
    /// Tractor with a flatbed trailer, 2.6 wide, 18 long (z -9..+9), the ramp end at the back. Child parts:
    /// WheelFL/FR (∓1.0, 0.55, 8.0), WheelRL/RR (∓1.0, 0.55, 4.0); "Trailer" hinged at the kingpin
    /// (0, 1.3, 4.0), deck top at y 1.5 from z 4.6 back to -8.9; "Trailer/Ramp" lowered to the ground behind it
    /// (3.5 long, reaching z ≈ -12.1).
    /// </summary>
    public static Model TrailerTruck() => Cached("trailertruck", () => Rig("TrailerTruck", 2.6f, 1.5f, 13.5f, 3.5f, 2));

    /// <summary>
    /// Tank transporter: tractor with a gooseneck low-bed trailer, 3.3 wide, 18 long (z -9..+9), bed top at
    /// y 1.05 from z 1.0 back to -8.9, wide enough for <see cref="Tank"/>. Same child parts as
    /// <see cref="TrailerTruck"/>; the "Trailer/Ramp" (3.0 long) leads from the ground up to the bed at the back.
    /// </summary>
    public static Model TankTruck() => Cached("tanktruck", () => Rig("TankTruck", 3.3f, 1.05f, 13.5f, 3.0f, 3));
}
