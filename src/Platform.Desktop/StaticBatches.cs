using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Merges mesh renderers that stay put into a few big meshes, so a level's scenery costs a handful of draw
/// calls instead of one per object and slot. A renderer joins once its pose, mesh and materials have not
/// changed for <see cref="StillFrames"/> frames and all its slots are opaque; its slots are grouped by
/// texture, tiling and lighting mode, each group going into the batch for that look (slot colours are
/// baked into the vertices), so a fence's posts and its wire land in two batches shared with every other
/// fence near by. Batches are grouped by a grid cell on the ground, so culling still works on them. A
/// batched renderer that moves or whose mesh or materials change leaves its batches for good (it is
/// treated as moving from then on); one that is disabled or destroyed just leaves. Every change rebuilds
/// only the batches concerned.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const int StillFrames = 30;
    private const float CellSize = 40f;

    internal readonly record struct Key(Texture2D? Texture, Vector2 Tiling, bool Unlit, int CellX, int CellZ);

    internal sealed class Batch
    {
        public Key Key;
        public readonly List<Part> Members = new();
        public int Vertices;
        public bool Dirty;
        public R.Mesh Mesh;
        /// <summary>Bounding sphere in the game's world.</summary>
        public Vector3 Centre;
        public float Radius;
        /// <summary>Each member's run of indices in <see cref="Mesh"/> and its bounding sphere (game world), in
        /// the order they were laid out: near neighbours next to each other, so the members a view sees form
        /// a few long runs.</summary>
        public int[] First = Array.Empty<int>(), Count = Array.Empty<int>();
        public Vector3[] PartCentre = Array.Empty<Vector3>();
        public float[] PartRadius = Array.Empty<float>();
    }

    /// <summary>The slots of one renderer that share a look, and the batch they went into.</summary>
    internal sealed class Part
    {
        public Info Owner = null!;
        public uint SlotMask;
        public Texture2D? Texture;
        public Vector2 Tiling;
        public bool Unlit;
        public int Vertices;
        public Batch? Batch;
    }

    internal sealed class Info
    {
        public MeshRenderer Renderer = null!;
        public int Pose, MeshVersion, Still, Seen;
        public Mesh? Mesh;
        public bool Moving, Batched;
        public Part[] Parts = Array.Empty<Part>();
        // What each material looked like when last checked: a batch bakes these in.
        public Material[] Materials = Array.Empty<Material>();
        public Color[] Colors = Array.Empty<Color>();
        public Texture2D?[] Textures = Array.Empty<Texture2D?>();
        public Vector2[] Tilings = Array.Empty<Vector2>();
        public bool[] Unlits = Array.Empty<bool>();
    }

    private readonly Dictionary<MeshRenderer, Info> _info = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, List<Batch>> _byKey = new();
    private readonly List<Batch> _batches = new();
    private readonly List<Info> _pending = new();
    private int _frame, _loadCount = -1;
    private Engine? _engine;

    public IReadOnlyList<Batch> All => _batches;

    /// <summary>Starts a frame; everything is dropped when another scene has been loaded.</summary>
    public void BeginFrame(Engine engine)
    {
        _frame++;
        // Another engine shown (a replay watched in the window) counts as another scene.
        if (engine.Scenes.LoadCount != _loadCount || !ReferenceEquals(engine, _engine))
        {
            _loadCount = engine.Scenes.LoadCount;
            _engine = engine;
            Clear();
        }
        else if (_frame % 600 == 0)
        {
            // Forget renderers not seen for a while (destroyed ones, mostly).
            foreach (var (r, i) in _info)
                if (!i.Batched && _frame - i.Seen > 300) _info.Remove(r);
        }
    }

    /// <summary>True when <paramref name="r"/> was found in its batches this frame (after <see cref="EndFrame"/>).</summary>
    public bool IsBatched(MeshRenderer r) => _info.TryGetValue(r, out var i) && i.Batched && i.Seen == _frame;

    /// <summary>True when <paramref name="r"/> (active and enabled this frame) is drawn by batches;
    /// <paramref name="slots"/> are its mesh's uploaded slots.</summary>
    public bool Covers(MeshRenderer r, R.Mesh[] slots)
    {
        var mesh = r.Mesh!;
        if (!_info.TryGetValue(r, out var info))
        {
            info = new Info { Renderer = r, Pose = r.Owner.PoseVersion, Mesh = mesh, MeshVersion = mesh.Version };
            _info[r] = info;
        }
        info.Seen = _frame;
        if (info.Batched)
        {
            if (Unchanged(info, r)) return true;
            Leave(info);
            info.Moving = true;
            return false;
        }
        if (info.Moving) return false;
        if (r.Owner.PoseVersion != info.Pose || !ReferenceEquals(mesh, info.Mesh) || mesh.Version != info.MeshVersion ||
            !SameMaterials(info, r))
        {
            info.Pose = r.Owner.PoseVersion;
            info.Mesh = mesh;
            info.MeshVersion = mesh.Version;
            Snapshot(info, r);
            info.Still = 0;
            return false;
        }
        if (++info.Still == StillFrames && Split(info, r, slots))
        {
            // Joins its batches at the end of this pass, and is drawn with them already this frame.
            _pending.Add(info);
            return true;
        }
        return false;
    }

    private static void Leave(Info info)
    {
        foreach (var p in info.Parts)
            if (p.Batch != null)
            {
                p.Batch.Dirty = true;
                p.Batch = null;
            }
        info.Batched = false;
    }

    private static bool Unchanged(Info i, MeshRenderer r) =>
        r.Owner.PoseVersion == i.Pose && ReferenceEquals(r.Mesh, i.Mesh) && r.Mesh!.Version == i.MeshVersion && SameMaterials(i, r);

    private static bool SameMaterials(Info i, MeshRenderer r)
    {
        var ms = r.Materials;
        if (ms.Count != i.Materials.Length) return false;
        for (int k = 0; k < ms.Count; k++)
        {
            var m = ms[k];
            if (!ReferenceEquals(m, i.Materials[k]) || m.Color != i.Colors[k] || m.Texture != i.Textures[k] ||
                m.Tiling != i.Tilings[k] || m.Unlit != i.Unlits[k]) return false;
        }
        return true;
    }

    private static void Snapshot(Info i, MeshRenderer r)
    {
        var ms = r.Materials;
        if (i.Materials.Length != ms.Count)
        {
            i.Materials = new Material[ms.Count];
            i.Colors = new Color[ms.Count];
            i.Textures = new Texture2D?[ms.Count];
            i.Tilings = new Vector2[ms.Count];
            i.Unlits = new bool[ms.Count];
        }
        for (int k = 0; k < ms.Count; k++)
        {
            var m = ms[k];
            i.Materials[k] = m; i.Colors[k] = m.Color; i.Textures[k] = m.Texture; i.Tilings[k] = m.Tiling; i.Unlits[k] = m.Unlit;
        }
    }

    /// <summary>Groups the renderer's slots by look into <see cref="Info.Parts"/>; false when it cannot be
    /// batched: a see-through or water slot, no shadow (a batch is drawn into the shadow map whole), no
    /// material, or a group too big for 16-bit indices.</summary>
    private static bool Split(Info i, MeshRenderer r, R.Mesh[] slots)
    {
        Snapshot(i, r);
        if (!r.CastShadows || i.Materials.Length == 0 || slots.Length > 32) return false;
        foreach (var m in i.Materials)
            if (m.Color.A < 1 || m.WaterSurface) return false;
        var parts = new List<Part>(2);
        for (int slot = 0; slot < slots.Length; slot++)
        {
            if (slots[slot].VertexCount == 0) continue;
            int k = Math.Min(slot, i.Materials.Length - 1);
            Part? part = null;
            foreach (var p in parts)
                if (p.Texture == i.Textures[k] && p.Tiling == i.Tilings[k] && p.Unlit == i.Unlits[k]) { part = p; break; }
            if (part == null)
            {
                part = new Part { Owner = i, Texture = i.Textures[k], Tiling = i.Tilings[k], Unlit = i.Unlits[k] };
                parts.Add(part);
            }
            part.SlotMask |= 1u << slot;
            part.Vertices += slots[slot].VertexCount;
            if (part.Vertices > ushort.MaxValue) return false;
        }
        if (parts.Count == 0) return false;
        i.Parts = parts.ToArray();
        return true;
    }

    /// <summary>Drops members not seen this frame, places newly still renderers, rebuilds changed batches.
    /// <paramref name="slots"/> gives a mesh's uploaded slots.</summary>
    public void EndFrame(Func<Mesh, MeshCache.GpuMesh> slots)
    {
        foreach (var b in _batches)
            for (int k = b.Members.Count - 1; k >= 0; k--)
            {
                var p = b.Members[k];
                if (p.Owner.Seen == _frame && p.Batch == b) continue;
                if (p.Owner.Batched)
                {
                    // Not drawn this frame (hidden or destroyed): out of all its batches, and still again from zero.
                    Leave(p.Owner);
                    p.Owner.Still = 0;
                }
                b.Members.RemoveAt(k);
                b.Vertices -= p.Vertices;
                b.Dirty = true;
            }
        foreach (var info in _pending)
        {
            var centre = info.Renderer.Owner.WorldMatrix.Translation;
            int cx = (int)MathF.Floor(centre.X / CellSize), cz = (int)MathF.Floor(centre.Z / CellSize);
            foreach (var part in info.Parts)
            {
                var key = new Key(part.Texture, part.Tiling, part.Unlit, cx, cz);
                if (!_byKey.TryGetValue(key, out var list)) _byKey[key] = list = new List<Batch>();
                Batch? into = null;
                foreach (var b in list) if (b.Vertices + part.Vertices <= ushort.MaxValue) { into = b; break; }
                if (into == null)
                {
                    into = new Batch { Key = key };
                    list.Add(into);
                    _batches.Add(into);
                }
                into.Members.Add(part);
                into.Vertices += part.Vertices;
                into.Dirty = true;
                part.Batch = into;
            }
            info.Batched = true;
        }
        _pending.Clear();
        foreach (var b in _batches)
            if (b.Dirty) Build(b, slots);
    }

    /// <summary>Transforms every member's uploaded slots (read from the game's mesh) into the window's world (the X mirror applied) with
    /// the slot colour baked in, and uploads the lot as one indexed mesh.</summary>
    private static unsafe void Build(Batch b, Func<Mesh, MeshCache.GpuMesh> uploaded)
    {
        b.Dirty = false;
        if (b.Mesh.VertexCount > 0) RL.UnloadMesh(b.Mesh);
        b.Mesh = default;
        // Members in Morton order of their place on a 4 m grid: those close together stay together.
        b.Members.Sort((x, y) => Morton(x).CompareTo(Morton(y)));
        int members = b.Members.Count;
        if (b.First.Length != members)
        {
            b.First = new int[members]; b.Count = new int[members];
            b.PartCentre = new Vector3[members]; b.PartRadius = new float[members];
        }
        int verts = 0, indices = 0;
        foreach (var part in b.Members)
        {
            var gpu = uploaded(part.Owner.Mesh!).Slots;
            for (int slot = 0; slot < gpu.Length; slot++)
            {
                if (gpu[slot].VertexCount == 0 || (part.SlotMask & (1u << slot)) == 0) continue;
                verts += gpu[slot].VertexCount;
                indices += gpu[slot].TriangleCount * 3;
            }
        }
        if (verts == 0 || verts > ushort.MaxValue) return;
        var rm = new R.Mesh { VertexCount = verts, TriangleCount = indices / 3 };
        rm.Vertices = (float*)RL.MemAlloc((uint)(verts * 3 * sizeof(float)));
        rm.Normals = (float*)RL.MemAlloc((uint)(verts * 3 * sizeof(float)));
        rm.TexCoords = (float*)RL.MemAlloc((uint)(verts * 2 * sizeof(float)));
        rm.Colors = (byte*)RL.MemAlloc((uint)(verts * 4));
        rm.Indices = (ushort*)RL.MemAlloc((uint)(indices * sizeof(ushort)));
        int v = 0, ix = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int pi = 0; pi < members; pi++)
        {
            var part = b.Members[pi];
            var m = part.Owner;
            var model = m.Renderer.Owner.WorldMatrix * Conv.Mirror;
            b.First[pi] = ix;
            var pmin = new Vector3(float.MaxValue);
            var pmax = new Vector3(float.MinValue);
            Matrix4x4.Invert(model, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            var mesh = m.Mesh!;
            var up = uploaded(mesh);
            var gpu = up.Slots;
            for (int slot = 0; slot < gpu.Length; slot++)
            {
                var s = gpu[slot];
                var source = up.SourceVertex[slot];
                if (s.VertexCount == 0 || (part.SlotMask & (1u << slot)) == 0) continue;
                var c = m.Colors.Length == 0 ? Color.White : m.Colors[Math.Min(slot, m.Colors.Length - 1)];
                int baseV = v;
                for (int k = 0; k < s.VertexCount; k++, v++)
                {
                    int src = source[k];
                    var p = Vector3.Transform(mesh.Vertices[src], model);
                    var n = Vector3.TransformNormal(src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY, normalM);
                    var uv = src < mesh.UVs.Length ? mesh.UVs[src] : Vector2.Zero;
                    float len = n.Length();
                    if (len > 1e-8f) n /= len;
                    rm.Vertices[v * 3] = p.X; rm.Vertices[v * 3 + 1] = p.Y; rm.Vertices[v * 3 + 2] = p.Z;
                    rm.Normals[v * 3] = n.X; rm.Normals[v * 3 + 1] = n.Y; rm.Normals[v * 3 + 2] = n.Z;
                    rm.TexCoords[v * 2] = uv.X; rm.TexCoords[v * 2 + 1] = uv.Y;
                    rm.Colors[v * 4] = c.R8; rm.Colors[v * 4 + 1] = c.G8; rm.Colors[v * 4 + 2] = c.B8; rm.Colors[v * 4 + 3] = 255;
                    pmin = Vector3.Min(pmin, p);
                    pmax = Vector3.Max(pmax, p);
                }
                int count = s.TriangleCount * 3;
                for (int k = 0; k < count; k++)
                    rm.Indices[ix++] = (ushort)(baseV + (s.Indices != null ? s.Indices[k] : k));
            }
            b.Count[pi] = ix - b.First[pi];
            min = Vector3.Min(min, pmin);
            max = Vector3.Max(max, pmax);
            b.PartCentre[pi] = Conv.ToGl((pmin + pmax) / 2);
            b.PartRadius[pi] = b.Count[pi] > 0 ? Vector3.Distance(pmin, pmax) / 2 : 0;
        }
        RL.UploadMesh(ref rm, false);
        FreeCpuCopy(ref rm); // drawn from its buffers on the GPU from now on
        b.Mesh = rm;
        var centreGl = (min + max) / 2;
        b.Centre = Conv.ToGl(centreGl);
        b.Radius = Vector3.Distance(min, max) / 2;
    }

    /// <summary>Frees the CPU side of an uploaded mesh that is never read back: a batch is rebuilt from its
    /// parts, not from itself, and raylib draws it from its buffers. The indices stay: raylib's draw tells an
    /// indexed mesh by them. Unloading it later frees nothing twice.</summary>
    private static unsafe void FreeCpuCopy(ref R.Mesh rm)
    {
        RL.MemFree(rm.Vertices); rm.Vertices = null;
        RL.MemFree(rm.Normals); rm.Normals = null;
        RL.MemFree(rm.TexCoords); rm.TexCoords = null;
        RL.MemFree(rm.Colors); rm.Colors = null;
    }

    private static long Morton(Part p)
    {
        var at = p.Owner.Renderer.Owner.WorldMatrix.Translation;
        uint x = (uint)(int)MathF.Floor(at.X / 4) & 0xFFFF, z = (uint)(int)MathF.Floor(at.Z / 4) & 0xFFFF;
        static ulong Spread(uint v)
        {
            ulong r = v;
            r = (r | (r << 8)) & 0x00FF00FF;
            r = (r | (r << 4)) & 0x0F0F0F0F;
            r = (r | (r << 2)) & 0x33333333;
            r = (r | (r << 1)) & 0x55555555;
            return r;
        }
        return (long)(Spread(x) | (Spread(z) << 1));
    }

    private void Clear()
    {
        foreach (var b in _batches)
            if (b.Mesh.VertexCount > 0) RL.UnloadMesh(b.Mesh);
        _batches.Clear();
        _byKey.Clear();
        _info.Clear();
        _pending.Clear();
    }

    public void Dispose() => Clear();
}
