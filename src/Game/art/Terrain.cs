using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Ground beyond a level's play area, out past the far clip: flat where it meets the play area's edge, then
/// rising into gentle hills, with patches of dry grass and bare earth among the grass, so that no edge of the
/// world is ever seen and the invisible walls at the play area's edge stand at the foot of a slope. Also a
/// rolling seabed for the sea levels.
/// </summary>
public static class Terrain
{
    private const float Cell = 25f;

    /// <summary>Height of the surround at a point: -0.05 inside the play area (just under its own ground),
    /// a bank rising within the first 40 units outside it, hills beyond.</summary>
    public static float SurroundHeight(Vector2 p, Vector2 min, Vector2 max, int seed)
    {
        float dx = MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), 0);
        float dz = MathF.Max(MathF.Max(min.Y - p.Y, p.Y - max.Y), 0);
        float d = MathF.Sqrt(dx * dx + dz * dz);
        if (d <= 0) return -0.05f;
        float bank = Smooth(0, 40, d) * (3f + 5f * Fbm(p / 60f, seed));
        float hills = Smooth(60, 500, d) * 45f * Fbm(p / 260f, seed + 17);
        return -0.05f + bank + hills;
    }

    /// <summary>The surround of the play rectangle <paramref name="min"/>..<paramref name="max"/> (x, z), reaching
    /// <paramref name="reach"/> beyond it. Slot 0 carries the level's ground material; slots 1 (dry grass)
    /// and 2 (bare earth) are kept for callers that tint parts of it, and stay empty.</summary>
    public static Model Surround(Vector2 min, Vector2 max, float reach, int seed, Material ground) =>
        ArtCache.Get($"model:surround:{min}:{max}:{reach}:{seed}:{ground.Name}", () =>
        {
            var lo = min - new Vector2(reach);
            var hi = max + new Vector2(reach);
            int nx = (int)MathF.Ceiling((hi.X - lo.X) / Cell), nz = (int)MathF.Ceiling((hi.Y - lo.Y) / Cell);
            float H(float x, float z) => SurroundHeight(new Vector2(x, z), min, max, seed);
            var root = Tiled("Surround", "surround", nx, nz, lo, new Material[] { ground, Materials.DryGrass, Materials.Earth },
                (x, z) =>
                {
                    var n = Vector3.Normalize(new Vector3(H(x - 2, z) - H(x + 2, z), 4, H(x, z - 2) - H(x, z + 2)));
                    return (new Vector3(x, H(x, z), z), n, new Vector2(x / 8f, z / 8f));
                },
                // Cells wholly inside the play area lie under its own ground: left out. One material
                // throughout: patches of dry grass and earth come from the ground cover laid over it, with
                // soft edges instead of the cells' hard ones.
                (x0, z0) => x0 >= min.X && x0 + Cell <= max.X && z0 >= min.Y && z0 + Cell <= max.Y ? -1 : 0);
            return new Model("Surround", root);
        });

    /// <summary>
    /// Height of what is seen at a point of a level built with <see cref="Surround"/>: the flat play ground
    /// (y = 0) inside the rectangle, else the surround's mesh as drawn (its triangles, not the smooth height
    /// they sample), so things laid on it follow the visible surface.
    /// </summary>
    public static float SurroundSurface(Vector2 p, Vector2 min, Vector2 max, float reach, int seed)
    {
        float h = GridSurface(p, min - new Vector2(reach), q => SurroundHeight(q, min, max, seed));
        bool inside = p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
        return inside ? MathF.Max(0, h) : h;
    }

    /// <summary>Height of the <see cref="Seabed"/> of <paramref name="size"/> and <paramref name="seed"/> as drawn, at
    /// a point relative to its centre (add the height it is placed at).</summary>
    public static float SeabedSurface(Vector2 p, float size, int seed) =>
        GridSurface(p, new Vector2(-size / 2), q => SeabedHeight(q, seed));

    private static float SeabedHeight(Vector2 p, int seed) => (Fbm(p / 120f, seed) - 0.5f) * 8f;

    /// <summary>Height at <paramref name="p"/> of a mesh of <see cref="Cell"/>-sized cells from <paramref name="origin"/>
    /// whose corners sample <paramref name="height"/>, each cell split into the triangles (a, c, d) above its
    /// diagonal and (a, d, e) below it, as the meshes here are built.</summary>
    private static float GridSurface(Vector2 p, Vector2 origin, Func<Vector2, float> height)
    {
        float fx = (p.X - origin.X) / Cell, fz = (p.Y - origin.Y) / Cell;
        int i = (int)MathF.Floor(fx), j = (int)MathF.Floor(fz);
        float tx = fx - i, tz = fz - j;
        float H(int ii, int jj) => height(origin + new Vector2(ii * Cell, jj * Cell));
        float a = H(i, j), c = H(i, j + 1), d = H(i + 1, j + 1), e = H(i + 1, j);
        return tz >= tx ? a + (d - c) * tx + (c - a) * tz : a + (e - a) * tx + (d - e) * tz;
    }

    /// <summary>A rolling sandy seabed <paramref name="size"/> across, its mean at y = 0 (heights within ±4).</summary>
    public static Model Seabed(float size, int seed) => ArtCache.Get($"model:seabedterrain:{size}:{seed}", () =>
    {
        int n = (int)MathF.Ceiling(size / Cell);
        float H(float x, float z) => SeabedHeight(new Vector2(x, z), seed);
        var root = Tiled("Seabed", "seabed", n, n, new Vector2(-size / 2), new[] { Materials.Seabed },
            (x, z) =>
            {
                var nrm = Vector3.Normalize(new Vector3(H(x - 2, z) - H(x + 2, z), 4, H(x, z - 2) - H(x, z + 2)));
                return (new Vector3(x, H(x, z), z), nrm, new Vector2(x / 20f, z / 20f));
            },
            (_, _) => 0);
        return new Model("Seabed", root);
    });

    /// <summary>Cells of a terrain grid taken together in a tile: each tile is its own part, so the renderer
    /// leaves out the tiles outside the view instead of sending the whole terrain every frame.</summary>
    private const int TileCells = 8;

    /// <summary>
    /// A height-field terrain of <paramref name="nx"/> × <paramref name="nz"/> cells from <paramref name="lo"/>,
    /// split into tiles of <see cref="TileCells"/>² cells, each a child part with its own mesh.
    /// <paramref name="vertex"/> gives a grid point's position, normal and texture coordinate;
    /// <paramref name="cellSlot"/> a cell's material slot, or -1 to leave the cell out.
    /// </summary>
    private static ModelPart Tiled(string name, string meshName, int nx, int nz, Vector2 lo, IReadOnlyList<Material> materials,
        Func<float, float, (Vector3 P, Vector3 N, Vector2 Uv)> vertex, Func<float, float, int> cellSlot)
    {
        var root = new ModelPart(name, null, materials);
        for (int tj = 0; tj < nz; tj += TileCells)
            for (int ti = 0; ti < nx; ti += TileCells)
            {
                int i1 = Math.Min(ti + TileCells, nx), j1 = Math.Min(tj + TileCells, nz);
                int w = i1 - ti + 1;
                var index = new int[w * (j1 - tj + 1)];
                Array.Fill(index, -1);
                var b = new MeshBuilder();
                int Point(int i, int j)
                {
                    ref int k = ref index[(j - tj) * w + (i - ti)];
                    if (k < 0)
                    {
                        var (p, n, uv) = vertex(lo.X + i * Cell, lo.Y + j * Cell);
                        k = b.Vertex(p, n, uv);
                    }
                    return k;
                }
                bool any = false;
                for (int j = tj; j < j1; j++)
                    for (int i = ti; i < i1; i++)
                    {
                        int slot = cellSlot(lo.X + i * Cell, lo.Y + j * Cell);
                        if (slot < 0) continue;
                        any = true;
                        b.Slot(slot);
                        int a = Point(i, j), c = Point(i, j + 1), d = Point(i + 1, j + 1), e = Point(i + 1, j);
                        b.Triangle(a, c, d);
                        b.Triangle(a, d, e);
                    }
                if (!any) continue;
                // Every tile has all the slots, so each keeps the materials in the same order.
                b.Slot(materials.Count - 1);
                root.Add(new ModelPart($"{name}Tile", b.Build($"{meshName}_{ti}_{tj}"), materials));
            }
        return root;
    }

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Three octaves of value noise, 0..1.</summary>
    private static float Fbm(Vector2 p, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < 3; o++)
        {
            sum += Value(p, seed + o * 101) * amp;
            norm += amp;
            p *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    private static float Value(Vector2 p, int seed)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        float fx = p.X - x, fy = p.Y - y;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x, y, seed), b = Hash(x + 1, y, seed), c = Hash(x, y + 1, seed), d = Hash(x + 1, y + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xffffff) / (float)0xffffff;
    }
}
