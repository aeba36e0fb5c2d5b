using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// The GPU copies of the game's meshes: one raylib mesh per material slot, uploaded on first use and again
/// whenever the mesh's version changes. The handle rides on <see cref="Mesh.BackendHandle"/>, so a look-up
/// costs no dictionary.
/// </summary>
public sealed class MeshCache : IDisposable
{
    /// <summary>One uploaded mesh: its slots and its bounding sphere in the mesh's own axes.</summary>
    internal sealed class GpuMesh
    {
        public Mesh Source = null!;
        public int Version;
        public R.Mesh[] Slots = Array.Empty<R.Mesh>();
        /// <summary>For each slot, the source mesh's vertex behind each uploaded vertex: the static batcher reads
        /// the game's mesh through these instead of a CPU copy of the upload.</summary>
        public int[][] SourceVertex = Array.Empty<int[]>();
        public Vector3 Centre;
        public float Radius;
        /// <summary>Vertices over all slots (the static batcher's budget).</summary>
        public int VertexCount;
    }

    private readonly List<GpuMesh> _uploaded = new();

    /// <summary>Meshes on the GPU now.</summary>
    public int Count => _uploaded.Count;

    /// <summary>The raylib meshes of a mesh, uploading it if needed.</summary>
    public R.Mesh[] Slots(Mesh mesh) => Get(mesh).Slots;

    /// <summary>Frees the GPU copy of <paramref name="mesh"/>, if it has one; the next draw uploads it again.</summary>
    public void Release(Mesh mesh)
    {
        if (mesh.BackendHandle is not GpuMesh g) return;
        Unload(g);
        _uploaded.Remove(g);
        mesh.BackendHandle = null;
    }

    private int _sweptLoad = -1;
    private Engine? _sweptEngine;
    private readonly HashSet<Mesh> _live = new(ReferenceEqualityComparer.Instance);
    private readonly List<GpuMesh> _kept = new();

    /// <summary>After each scene load, frees the GPU copies of meshes that no renderer in the engine (shown or
    /// hidden) uses any more: those of the scene that was unloaded. Meshes shared between scenes stay.</summary>
    public void ReleaseUnusedAfterSceneLoad(Engine engine)
    {
        // Another engine shown (a replay watched in the window) counts as another scene.
        if (engine.Scenes.LoadCount == _sweptLoad && ReferenceEquals(engine, _sweptEngine)) return;
        _sweptLoad = engine.Scenes.LoadCount;
        _sweptEngine = engine;
        _live.Clear();
        foreach (var r in engine.FindComponents<MeshRenderer>(includeHidden: true))
            if (r.Mesh != null) _live.Add(r.Mesh);
        _kept.Clear();
        foreach (var g in _uploaded)
        {
            if (_live.Contains(g.Source)) { _kept.Add(g); continue; }
            Unload(g);
            if (ReferenceEquals(g.Source.BackendHandle, g)) g.Source.BackendHandle = null;
        }
        _uploaded.Clear();
        _uploaded.AddRange(_kept);
        _kept.Clear();
        _live.Clear();
    }

    /// <summary>One GPU mesh per slot, holding only the vertices that slot uses. raylib's indices are 16-bit, so
    /// a slot with more than 65535 distinct vertices is uploaded unindexed instead. Indexed meshes matter on a
    /// software rasteriser: shared vertices are shaded once instead of once per triangle.
    /// The game winds clockwise in a left-handed world; after the X mirror that reads clockwise to OpenGL,
    /// so each triangle is uploaded in reverse order to face the camera.</summary>
    internal unsafe GpuMesh Get(Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Version == mesh.Version) return g;
        if (mesh.BackendHandle is GpuMesh old)
        {
            Unload(old);
            _uploaded.Remove(old);
        }
        var subs = mesh.Submeshes.Count > 0 ? mesh.Submeshes : new List<(int, int)> { (0, mesh.Indices.Length) };
        var gpu = new GpuMesh { Source = mesh, Version = mesh.Version, Slots = new R.Mesh[subs.Count], SourceVertex = new int[subs.Count][] };
        var (bmin, bmax) = mesh.Bounds();
        gpu.Centre = (bmin + bmax) / 2;
        foreach (var v in mesh.Vertices) gpu.Radius = MathF.Max(gpu.Radius, Vector3.Distance(v, gpu.Centre));
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        for (int si = 0; si < subs.Count; si++)
        {
            var (start, count) = subs[si];
            count -= count % 3;
            remap.Clear();
            order.Clear();
            for (int t = 0; t < count; t++)
            {
                int src = mesh.Indices[start + t];
                if (!remap.ContainsKey(src)) { remap[src] = order.Count; order.Add(src); }
            }
            bool indexed = order.Count <= ushort.MaxValue;
            int verts = indexed ? order.Count : count;
            var rm = new R.Mesh { VertexCount = verts, TriangleCount = count / 3 };
            var source = count > 0 ? new int[verts] : Array.Empty<int>();
            if (count > 0)
            {
                rm.Vertices = (float*)RL.MemAlloc((uint)(verts * 3 * sizeof(float)));
                rm.Normals = (float*)RL.MemAlloc((uint)(verts * 3 * sizeof(float)));
                rm.TexCoords = (float*)RL.MemAlloc((uint)(verts * 2 * sizeof(float)));
                for (int dst = 0; dst < verts; dst++)
                {
                    int src = indexed ? order[dst] : mesh.Indices[start + Reversed(dst)];
                    source[dst] = src;
                    var v = mesh.Vertices[src];
                    var n = src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY;
                    var uv = src < mesh.UVs.Length ? mesh.UVs[src] : Vector2.Zero;
                    rm.Vertices[dst * 3] = v.X; rm.Vertices[dst * 3 + 1] = v.Y; rm.Vertices[dst * 3 + 2] = v.Z;
                    rm.Normals[dst * 3] = n.X; rm.Normals[dst * 3 + 1] = n.Y; rm.Normals[dst * 3 + 2] = n.Z;
                    rm.TexCoords[dst * 2] = uv.X; rm.TexCoords[dst * 2 + 1] = uv.Y;
                }
                if (indexed)
                {
                    rm.Indices = (ushort*)RL.MemAlloc((uint)(count * sizeof(ushort)));
                    for (int t = 0; t < count; t++) rm.Indices[t] = (ushort)remap[mesh.Indices[start + Reversed(t)]];
                }
                RL.UploadMesh(ref rm, false);
                FreeCpuCopy(ref rm);
            }
            gpu.Slots[si] = rm;
            gpu.SourceVertex[si] = source;
            gpu.VertexCount += rm.VertexCount;
        }
        mesh.BackendHandle = gpu;
        _uploaded.Add(gpu);
        return gpu;
    }

    /// <summary>Frees the CPU side of an uploaded slot: raylib draws it from its buffers, and the batcher reads the
    /// game's mesh (<see cref="GpuMesh.SourceVertex"/>). The indices stay: raylib's draw tells an indexed mesh
    /// by them, and the batcher copies them. Unloading it later frees nothing twice.</summary>
    private static unsafe void FreeCpuCopy(ref R.Mesh rm)
    {
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
    }

    /// <summary>Index of the corner uploaded at <paramref name="i"/>: corners 1 and 2 of each triangle swap.</summary>
    private static int Reversed(int i) => (i % 3) switch { 0 => i, 1 => i + 1, _ => i - 1 };

    private static void Unload(GpuMesh g)
    {
        foreach (var s in g.Slots) if (s.VertexCount > 0) RL.UnloadMesh(s);
        g.Slots = Array.Empty<R.Mesh>();
    }

    public void Dispose()
    {
        foreach (var g in _uploaded) Unload(g);
        _uploaded.Clear();
    }
}
