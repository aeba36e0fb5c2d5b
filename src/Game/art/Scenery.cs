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
            s.Box(0, at, V(0.05f, h, 0.05f), lean, false);
            if (i % 3 == 0) s.Cylinder(1, at + V(0, h / 2, 0), 0.06f, 0.3f, lean, 5);
        }
        return Single("Reeds", s.Build("reeds"), Materials.Get("reed", new Color(0.45f, 0.55f, 0.25f)), Materials.Get("reed_head", new Color(0.45f, 0.3f, 0.18f)));
    });
}
