using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A showroom of the generated art: every model in rows by group (vehicles, craft, people, buildings, …),
/// a wall of texture boards behind them, a sun, the clear-day sky and a camera looking over it all.
/// </summary>
public static class ArtGallery
{
    public static void Build(Engine engine) => Build(engine, null);

    /// <summary>Builds the gallery; with <paramref name="group"/> only that row, framed close up.</summary>
    public static void Build(Engine engine, string? group)
    {
        var preset = SkyPresets.ClearDay;
        preset.Apply(RenderSettings.Of(engine));

        var sun = engine.CreateObject("Sun");
        sun.LocalEulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Color = preset.SunColor;
        light.Intensity = preset.SunIntensity;

        var root = engine.CreateObject("Gallery");
        float z = 0, maxX = 0;
        var rows = ArtCatalog.Models.Where(e => e.Name is not ("Sea" or "Seabed"))
            .Where(e => group == null || e.Group == group)
            .GroupBy(e => e.Group);
        foreach (var row in rows)
        {
            float x = 0, depth = 0;
            foreach (var entry in row)
            {
                var model = entry.Make();
                var size = model.Size;
                // Stand each model on the row line, its bounds starting at the cursor.
                var pos = new Vector3(x - model.BoundsMin.X, 0, z - model.BoundsMin.Z);
                if (model.BoundsMin.Y < -0.5f && entry.Group != "Ground") pos.Y = -model.BoundsMin.Y * 0.2f;
                var o = model.Instantiate(engine, root, pos);
                o.Name = entry.Name;
                x += size.X + 3;
                depth = MathF.Max(depth, size.Z);
            }
            maxX = MathF.Max(maxX, x);
            z += depth + 8;
        }

        if (group == null)
        {
            // Texture boards: one unlit upright panel per texture along the back.
            var boards = engine.CreateObject("TextureWall", root);
            float bx = 0;
            foreach (var (name, get) in ArtCatalog.Textures)
            {
                var tex = get();
                float w = 4f * tex.Width / tex.Height, h = 4f;
                var panel = engine.CreateObject(name, boards);
                panel.LocalPosition = new Vector3(bx + w / 2, h / 2 + 0.5f, z + 2);
                panel.LocalEulerAngles = new Vector3(-90, 0, 0);
                var r = panel.AddComponent<MeshRenderer>();
                r.Mesh = ArtCatalogBoard(w, h);
                r.Materials.Add(new Material(Color.White, tex) { Name = "board_" + name, Unlit = true });
                bx += w + 1;
            }
            maxX = MathF.Max(maxX, bx);
            z += 6;

            var ground = WorldPieces.SeaPlane(1200).Instantiate(engine, root, new Vector3(maxX / 2, -0.6f, z / 2));
            ground.Name = "Sea";
            ground.AddComponent<SeaWaves>();
            var floor = engine.CreateObject("Floor", root);
            floor.LocalPosition = new Vector3(maxX / 2, -0.01f, z / 2);
            var fr = floor.AddComponent<MeshRenderer>();
            fr.Mesh = Primitives.Plane(maxX + 20, z + 20, (maxX + 20) / 8);
            fr.Materials.Add(Materials.Concrete);
        }

        var centre = new Vector3(maxX / 2, 0, z / 2);
        float dist = MathF.Max(maxX, z) * 0.75f + 10;
        var cam = engine.CreateObject("GalleryCamera");
        cam.Tag = "MainCamera";
        cam.Position = centre + new Vector3(0, dist * 0.55f, -dist * 0.8f);
        cam.LookAt(centre);
        var c = cam.AddComponent<Camera>();
        c.FarClip = 2000;
        c.FieldOfView = 55;
    }

    /// <summary>A flat board in XZ facing up with 0..1 UVs, stood upright by its object's rotation.</summary>
    private static Mesh ArtCatalogBoard(float w, float h)
    {
        var s = new Shape();
        s.Decal(0, Vector3.Zero, w, h);
        return s.Build("board");
    }
}
