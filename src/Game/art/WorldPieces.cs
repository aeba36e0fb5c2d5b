using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Large ground pieces levels are laid out on: sea, seabed, islands, roads, crossings and the loading yard.
/// Flat pieces lie on y = 0 (place them by moving the instance); roads run along +Z.
/// </summary>
public static class WorldPieces
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);
    private static Material[] Mats(params Material[] m) => m;
    private static Model Cached(string key, Func<Model> make) => ArtCache.Get("model:" + key, make);
    private static Model Single(string name, Mesh mesh, params Material[] mats) => new(name, new ModelPart(name, mesh, mats));

    /// <summary>A square sea surface <paramref name="size"/> across at y = 0; the water texture repeats every 16 units.</summary>
    public static Model SeaPlane(float size = 1200) => Cached($"sea:{size}", () =>
        Single("Sea", Primitives.Plane(size, size, size / 16f), Materials.Water));

    /// <summary>A square sandy seabed <paramref name="size"/> across at y = 0 (place it below the sea).</summary>
    public static Model Seabed(float size = 1200) => Cached($"seabed:{size}", () =>
        Single("Seabed", Primitives.Plane(size, size, size / 20f), Materials.Seabed));

    /// <summary>
    /// A round island: beach from radius <paramref name="radius"/> at y -3 up to y 1.0, grass top up to y 1.4
    /// (flat from about 0.75 × radius inwards), on a sandy foot sloping down into the seabed (below y -76,
    /// the seabed's lowest). Slots: 0 sand, 1 grass, 2 rocks, 3 the foot.
    /// </summary>
    public static Model Island(float radius = 30) => Cached($"island:{radius}", () =>
    {
        var s = new Shape { UvScale = 0.1f };
        s.Slots(4);
        s.Frustum(0, V(0, -1.0f, 0), radius, radius * 0.82f, 4.0f, default, 20);
        // The island's foot runs down into the seabed, so from under water it is a sandy hill rising from the
        // sea floor, not a floating disc or a pale cone.
        s.Frustum(3, V(0, FootTop - FootHeight / 2, 0), radius * FootSpread, radius, FootHeight, default, 20);
        s.Frustum(1, V(0, 1.2f, 0), radius * 0.8f, radius * 0.75f, 0.4f, default, 20);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.3f + 0.4f;
            s.Ellipsoid(2, V(MathF.Sin(a) * radius * 0.86f, 0.9f, MathF.Cos(a) * radius * 0.86f), V(1.6f, 0.9f, 1.2f), V(0, i * 40, 0), 4, 6);
        }
        return Single("Island", s.Build("island"), Materials.Sand, Materials.Grass, Materials.Rock, Materials.Seabed);
    });

    private const float FootTop = -3f, FootHeight = 77f, FootSpread = 1.8f;

    /// <summary>Radius of an island's foot (the hill under the water) at height <paramref name="y"/> below the
    /// island's surface; the island's own radius above the foot.</summary>
    public static float IslandFootRadius(float radius, float y) =>
        radius * (1 + (FootSpread - 1) * Math.Clamp((FootTop - y) / FootHeight, 0, 1));

    /// <summary>Radius of the prison island.</summary>
    public const float PrisonIslandRadius = 35f;

    private static ModelPart Place(string name, Model m, Vector3 pos, float yaw = 0)
    {
        var p = new ModelPart(name, null, Array.Empty<Material>(), pos, V(0, yaw, 0));
        p.Add(m.Root);
        return p;
    }

    /// <summary>
    /// The prison island: an island of radius 35 with the jail (child "Jail" at (0, 1.4, 4), door facing -Z),
    /// a watch tower ("WatchTower" at (-14, 1.4, 14)), a short fence line and a pier ("Dock" at (0, 0, -40),
    /// running along Z towards the island).
    /// </summary>
    public static Model PrisonIsland() => Cached("prisonisland", () =>
    {
        var root = new ModelPart("PrisonIsland", Island(PrisonIslandRadius).Root.Mesh, Island(PrisonIslandRadius).Root.Materials);
        root.Add(Place("Jail", Props.Jail(), V(0, 1.4f, 4), 180));
        root.Add(Place("WatchTower", Props.WatchTower(), V(-14, 1.4f, 14)));
        for (int i = 0; i < 5; i++) root.Add(Place($"Fence{i}", Props.Fence(), V(-10 + i * 4 + 2, 1.4f, 16)));
        root.Add(Place("Dock", Props.Dock(), V(0, 0, -40)));
        return new Model("PrisonIsland", root);
    });

    /// <summary>
    /// A straight road along Z: <paramref name="width"/> of asphalt with lane markings (the road texture's V
    /// runs along the road, one tile per road width), raised kerbs and 1.8-wide pavements both sides.
    /// Footprint (width + 3.6) × length. Slots: 0 road, 1 kerb and pavement.
    /// </summary>
    public static Model Road(float length = 20, float width = 8) => Cached($"road:{length}:{width}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        s.Decal(0, V(0, 0.02f, 0), width, length, length / width);
        foreach (int side in new[] { -1, 1 })
        {
            s.Box(1, V(side * (width / 2 + 0.1f), 0.08f, 0), V(0.2f, 0.16f, length), default, false);
            s.Box(1, V(side * (width / 2 + 1.0f), 0.07f, 0), V(1.6f, 0.14f, length), default, false);
        }
        return Single("Road", s.Build("road"), Materials.Road, Materials.Concrete);
    });

    /// <summary>
    /// A crossing for roads of <paramref name="width"/>: a square of plain asphalt with white stop lines at
    /// its four mouths and pavement corners (1.8 square). Footprint (width + 3.6) square. Slots: 0 asphalt,
    /// 1 pavement, 2 markings.
    /// </summary>
    public static Model Crossing(float width = 8) => Cached($"crossing:{width}", () =>
    {
        var s = new Shape { UvScale = 1 / 8f };
        s.Slots(3);
        s.Slot(0).Face(new[] { V(-width / 2, 0.02f, -width / 2), V(-width / 2, 0.02f, width / 2), V(width / 2, 0.02f, width / 2), V(width / 2, 0.02f, -width / 2) }, Vector3.UnitY);
        float c = width / 2 + 0.9f;
        foreach (var (x, z) in new[] { (-c, -c), (-c, c), (c, -c), (c, c) })
            s.Box(1, V(x, 0.07f, z), V(1.8f, 0.14f, 1.8f), default, false);
        float e = width / 2 - 0.3f;
        s.Decal(2, V(width / 4, 0.03f, e), width / 2 - 0.3f, 0.3f);
        s.Decal(2, V(-width / 4, 0.03f, -e), width / 2 - 0.3f, 0.3f);
        s.Decal(2, V(e, 0.03f, -width / 4), 0.3f, width / 2 - 0.3f);
        s.Decal(2, V(-e, 0.03f, width / 4), 0.3f, width / 2 - 0.3f);
        return Single("Crossing", s.Build("crossing"), Materials.Asphalt, Materials.Concrete, Materials.White);
    });

    /// <summary>
    /// A driveable wedge: <paramref name="width"/> wide, rising along +Z over <paramref name="length"/> from
    /// y 0 at z = -length/2 to <paramref name="height"/> at z = +length/2. Slots: 0 concrete, 1 hazard edges.
    /// </summary>
    public static Model LoadingRamp(float width = 4, float height = 1.5f, float length = 8) => Cached($"ramp:{width}:{height}:{length}", () =>
    {
        var s = new Shape();
        s.Slots(2);
        s.ProfileX(0, new[] { new Vector2(-length / 2, 0), new Vector2(length / 2, height), new Vector2(length / 2, 0) }, -width / 2, width / 2);
        float slope = MathF.Atan2(height, length) * Angles.Rad2Deg;
        foreach (int side in new[] { -1, 1 })
            s.Box(1, V(side * (width / 2 - 0.1f), height / 2 + 0.02f, 0), V(0.2f, 0.04f, MathF.Sqrt(height * height + length * length)), V(-slope, 0, 0));
        return Single("LoadingRamp", s.Build("loading_ramp"), Materials.Concrete, Materials.Hazard);
    });

    /// <summary>
    /// A loading yard 30 × 40 (z -20..+20): a concrete slab (top at y 0.05) with painted bays, a loading
    /// platform 12 wide, 1.5 high and 8 deep at the far end (z 12..20) and the child "Ramp" (a
    /// <see cref="LoadingRamp"/> 4 × 1.5 × 8) at (0, 0, 8) rising towards it. Slots: 0 concrete, 1 paint, 2 platform.
    /// </summary>
    public static Model LoadingYard() => Cached("loadingyard", () =>
    {
        var s = new Shape();
        s.Slots(3);
        s.Box(0, V(0, 0.025f, 0), V(30, 0.05f, 40), default, false);
        for (int i = -2; i <= 2; i++) s.Decal(1, V(i * 5.5f, 0.06f, -8), 0.2f, 14);
        s.Decal(1, V(0, 0.06f, -15.1f), 22.2f, 0.2f);
        s.Box(2, V(0, 0.75f, 16), V(12, 1.5f, 8), default, false);
        s.Box(1, V(0, 1.52f, 12.15f), V(12, 0.04f, 0.3f));
        var root = new ModelPart("LoadingYard", s.Build("loading_yard"), Mats(Materials.Concrete, Materials.Yellow, Materials.Concrete));
        var ramp = LoadingRamp(4, 1.5f, 8);
        root.Add(new ModelPart("Ramp", ramp.Root.Mesh, ramp.Root.Materials, V(0, 0, 8)));
        return new Model("LoadingYard", root);
    });
}
