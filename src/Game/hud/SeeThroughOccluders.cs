using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Scenery that comes between the view and the player's vehicle (a dock's piles and deck over the
/// submarine, a house by the road) turns see-through while it is in the way, so the vehicle never
/// disappears behind it; it turns solid again once the view is clear. Ground, water, and pieces that take
/// up much of the world are left alone.
/// </summary>
[OnlyShows]
public sealed class SeeThroughOccluders : Component
{
    /// <summary>How much of a piece still shows while it is in the way.</summary>
    public float Opacity = 0.3f;

    /// <summary>Pieces larger than this (radius, world units) are taken for ground or sea and left alone.</summary>
    public float LargestPiece = 45f;

    /// <summary>Seconds between looks for pieces that appeared since.</summary>
    public double RescanSeconds = 2;

    private List<MeshRenderer> _pieces = new();
    private readonly Dictionary<Mesh, (Vector3 Min, Vector3 Max)> _bounds = new();
    private readonly Dictionary<Material, Material> _faded = new();
    private readonly Dictionary<MeshRenderer, Material[]> _solid = new(64);
    private readonly List<MeshRenderer> _clear = new(64);
    private readonly HashSet<MeshRenderer> _inWay = new(64);
    private double _scannedAt = double.NegativeInfinity;

    // Pieces that stood still between the last two looks are filed by the squares of the ground their bounding
    // spheres cover, so a frame tests only those filed near the line of sight. The ones that moved (vehicles,
    // walkers, anything animated) are gathered under the highest of their objects that moved with them (a
    // walker, a car), and a frame tests a gathering's pieces only when the line of sight comes near it.
    private const float CellSize = 16f;

    /// <summary>More squares than this under the line of sight (a view far from the vehicle): every piece is tested.</summary>
    private const int MostCells = 64;

    /// <summary>How far a gathering may spread beyond what it covered at the last look (limbs swing, wheels turn).</summary>
    private const float GatheringSlack = 1.25f, GatheringMargin = 1f;

    private readonly Dictionary<(int X, int Z), List<int>> _cells = new();

    /// <summary>Moving pieces tested every frame on their own (seen for the first time, or of no size that counts).</summary>
    private readonly List<int> _loose = new();

    private sealed class Gathering
    {
        public SceneObject Root = null!;
        public float Radius;
        /// <summary>Its place in the gatherings' list.</summary>
        public int Index;
        /// <summary>Where its pieces start in <see cref="_gathered"/>, and how many there are.</summary>
        public int Start, Count;
    }

    // The pieces of every gathering, one gathering after the other, each in piece order: one table for them
    // all, sized for every piece, so gatherings that change from one look to the next make no new lists.
    private int[] _gathered = Array.Empty<int>();
    private readonly List<int> _gatheredPiece = new(), _gatheredIn = new();

    private readonly List<Gathering> _gatherings = new();
    private readonly Stack<Gathering> _spareGatherings = new();
    private readonly Dictionary<SceneObject, Gathering> _gatheringOf = new();

    // Pose versions at the last look: of every piece's object (by the piece's place in the list), and of the
    // objects above the moving ones.
    private List<int> _pieceVersions = new(), _pieceVersionsScratch = new();
    private readonly Dictionary<SceneObject, int> _versionOfObject = new();
    private Dictionary<SceneObject, int> _versionAtScan = new(), _versionScratch = new();
    private int[] _testedAt = Array.Empty<int>();
    private int _frameStamp;
    private bool _firstSeen;

    /// <summary>The pieces faded now.</summary>
    public IReadOnlyCollection<MeshRenderer> Faded => _solid.Keys;

    /// <summary>After the cameras have moved for the frame.</summary>
    public override void OnLateFrame()
    {
        // The looks go on while the level's opening has no view or vehicle yet, so the scenery is sorted by the
        // time play starts.
        if (Time.RealTime - _scannedAt > RescanSeconds) Scan();
        var cam = Camera.Rendering(Engine);
        var vehicle = PlayerVehicle.Current(Engine);
        _inWay.Clear();
        if (cam != null && vehicle != null)
        {
            var from = cam.Owner.Position;
            var to = vehicle.Position + Vector3.UnitY;
            var seg = to - from;
            float segLen2 = MathF.Max(seg.LengthSquared(), 1e-6f);
            _frameStamp++;
            for (int k = 0; k < _loose.Count; k++) Test(_loose[k], vehicle, from, to, seg, segLen2);
            for (int g = 0; g < _gatherings.Count; g++)
            {
                var gathering = _gatherings[g];
                var root = gathering.Root;
                // The driven vehicle's own pieces are never in its way.
                if (root.IsDestroyed || Within(root, vehicle) || !Near(root.Position, gathering.Radius, from, seg, segLen2)) continue;
                for (int k = 0; k < gathering.Count; k++) Test(_gathered[gathering.Start + k], vehicle, from, to, seg, segLen2);
            }
            int x0 = Cell(MathF.Min(from.X, to.X)), x1 = Cell(MathF.Max(from.X, to.X));
            int z0 = Cell(MathF.Min(from.Z, to.Z)), z1 = Cell(MathF.Max(from.Z, to.Z));
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MostCells)
                for (int i = 0; i < _pieces.Count; i++) Test(i, vehicle, from, to, seg, segLen2);
            else
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        if (_cells.TryGetValue((x, z), out var filed))
                            for (int k = 0; k < filed.Count; k++) Test(filed[k], vehicle, from, to, seg, segLen2);
        }
        foreach (var r in _inWay)
            if (!_solid.ContainsKey(r)) Fade(r);
        _clear.Clear();
        foreach (var r in _solid.Keys)
            if (!_inWay.Contains(r)) _clear.Add(r);
        foreach (var r in _clear) Restore(r);
    }

    /// <summary>Gatherings made ahead, at the first look: more moving groups than there usually are.</summary>
    private const int SpareGatherings = 32;

    /// <summary>Squares' lists kept ready, for pieces that come to rest on squares nothing was filed in.</summary>
    private const int SpareCells = 64;

    private bool _madeSpares;

    /// <summary>A table that has run short of <paramref name="count"/> entries gets room for twice as many,
    /// so pieces that appear during play (a shell, a car) fit without a larger one.</summary>
    private static void Room<T>(List<T> list, int count)
    {
        if (list.Capacity < count) list.Capacity = 2 * count;
    }

    private static void Room<TKey, TValue>(Dictionary<TKey, TValue> table, int count) where TKey : notnull
    {
        if (table.EnsureCapacity(0) < count) table.EnsureCapacity(2 * count);
    }

    private static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    /// <summary>Whether a sphere comes within reach of the segment from <paramref name="from"/> along <paramref name="seg"/>.</summary>
    private static bool Near(Vector3 centre, float radius, Vector3 from, Vector3 seg, float segLen2)
    {
        float t = Math.Clamp(Vector3.Dot(centre - from, seg) / segLen2, 0, 1);
        return Vector3.DistanceSquared(from + seg * t, centre) <= radius * radius;
    }

    /// <summary>Tests piece <paramref name="i"/> once a frame: in the way when the line of sight passes through it.</summary>
    private void Test(int i, SceneObject vehicle, Vector3 from, Vector3 to, Vector3 seg, float segLen2)
    {
        if (_testedAt[i] == _frameStamp) return;
        _testedAt[i] = _frameStamp;
        var r = _pieces[i];
        if (r.IsDestroyed || !r.IsActiveAndEnabled || r.Mesh == null) return;
        // Most pieces are nowhere near the line of sight: their bounding sphere, kept while they stand
        // still, rules them out before any matrix is worked out.
        var sphere = Sphere(i, r);
        if (!Near(sphere.Centre, sphere.Radius, from, seg, segLen2)) return;
        if (Within(r.Owner, vehicle)) return;
        if (InWay(r, from, to)) _inWay.Add(r);
    }

    private void Scan()
    {
        _scannedAt = Time.RealTime;
        _found.Clear();
        Engine.ForEachComponent(_consider ??= Consider);
        foreach (var r in _solid.Keys)
            if (!_found.Contains(r)) _found.Add(r);
        // The same pieces as at the last look (the usual case) keep their spheres and their squares: only the
        // ones that began or stopped moving are sorted again.
        bool same = _found.Count == _pieces.Count;
        for (int i = 0; same && i < _found.Count; i++) same = _found[i] == _pieces[i];
        // Other pieces: the ones seen before are known by their objects.
        _versionOfObject.Clear();
        // Room for every piece from the first look on, so a later change of pieces makes no larger table.
        Room(_versionOfObject, _found.Count);
        Room(_pieces, _found.Count);
        Room(_found, _found.Count);
        Room(_pieceVersions, _found.Count);
        Room(_pieceVersionsScratch, _found.Count);
        Room(_spheres, _found.Count);
        Room(_filed, _found.Count);
        if (!same)
            for (int i = 0; i < _pieces.Count; i++) _versionOfObject[_pieces[i].Owner] = _pieceVersions[i];
        (_pieces, _found) = (_found, _pieces);
        (_pieceVersions, _pieceVersionsScratch) = (_pieceVersionsScratch, _pieceVersions);
        _pieceVersions.Clear();
        if (!same)
        {
            _spheres.Clear();
            _filed.Clear();
            for (int i = 0; i < _pieces.Count; i++) { _spheres.Add((-1, default, 0)); _filed.Add((false, default, 0)); }
            foreach (var filed in _cells.Values) filed.Clear();
        }
        if (_testedAt.Length < _pieces.Count) _testedAt = new int[_pieces.Count * 2];
        Array.Clear(_testedAt);
        _loose.Clear();
        foreach (var g in _gatherings) _spareGatherings.Push(g);
        _gatherings.Clear();
        _gatheringOf.Clear();
        _gatheredPiece.Clear();
        _gatheredIn.Clear();
        // Room for every piece and the objects above them, so the looks that follow make no larger tables.
        int room = _pieces.Count * 2;
        Room(_gatheringOf, room);
        Room(_versionAtScan, room);
        Room(_versionScratch, room);
        Room(_loose, _pieces.Count);
        Room(_gatheredPiece, _pieces.Count);
        Room(_gatheredIn, _pieces.Count);
        if (_gathered.Length < _pieces.Count) _gathered = new int[_pieces.Count * 2];
        if (!_madeSpares)
        {
            _madeSpares = true;
            for (int k = 0; k < SpareGatherings; k++) _spareGatherings.Push(new Gathering());
            for (int k = 0; k < SpareCells; k++) _spareCells.Push(new List<int>(8));
        }
        _firstSeen = false;
        (_versionAtScan, _versionScratch) = (_versionScratch, _versionAtScan);
        _versionAtScan.Clear();
        for (int i = 0; i < _pieces.Count; i++)
        {
            var r = _pieces[i];
            var o = r.Owner;
            int version = o.PoseVersion;
            _pieceVersions.Add(version);
            int before = same ? _pieceVersionsScratch[i] : -1;
            bool known = same || _versionOfObject.TryGetValue(o, out before);
            if (!known) _firstSeen = true;
            bool still = known && before == version;
            // A filed piece stays filed while it stands still; one that moved leaves its squares.
            if (_filed[i].Filed && still) continue;
            if (_filed[i].Filed) Unfile(i);
            if (r.IsDestroyed || r.Mesh == null) { _loose.Add(i); continue; }
            var sphere = Sphere(i, r);
            bool counts = sphere.Radius <= LargestPiece && sphere.Radius >= 0.2f;
            if (still)
            {
                // A still piece too big or too small to count is never in the way.
                if (counts) File(i, sphere.Centre, sphere.Radius);
                continue;
            }
            if (!known || !counts) { _loose.Add(i); continue; }
            Gather(i, o, sphere.Centre, sphere.Radius);
        }
        _versionScratch.Clear();
        // The gathered pieces go into their table, gathering by gathering, keeping piece order in each.
        int start = 0;
        foreach (var g in _gatherings) { g.Start = start; start += g.Count; g.Count = 0; }
        for (int k = 0; k < _gatheredPiece.Count; k++)
        {
            var g = _gatherings[_gatheredIn[k]];
            _gathered[g.Start + g.Count++] = _gatheredPiece[k];
        }
        // Pieces seen for the first time are sorted at the next look, which comes soon.
        if (_firstSeen) _scannedAt -= RescanSeconds * 0.875;
    }

    private List<MeshRenderer> _found = new();

    /// <summary>Per piece: whether it is filed, and the sphere it was filed by.</summary>
    private readonly List<(bool Filed, Vector3 Centre, float Radius)> _filed = new();

    /// <summary>Lists of squares left empty, for the next squares filed into.</summary>
    private readonly Stack<List<int>> _spareCells = new();

    private void Unfile(int i)
    {
        var (_, centre, radius) = _filed[i];
        _filed[i] = (false, default, 0);
        int x0 = Cell(centre.X - radius), x1 = Cell(centre.X + radius);
        int z0 = Cell(centre.Z - radius), z1 = Cell(centre.Z + radius);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue((x, z), out var filed))
                {
                    filed.Remove(i);
                    if (filed.Count == 0 && _cells.Remove((x, z))) _spareCells.Push(filed);
                }
    }

    private void File(int i, Vector3 centre, float radius)
    {
        _filed[i] = (true, centre, radius);
        int x0 = Cell(centre.X - radius), x1 = Cell(centre.X + radius);
        int z0 = Cell(centre.Z - radius), z1 = Cell(centre.Z + radius);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var filed))
                    _cells[(x, z)] = filed = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>();
                filed.Add(i);
            }
    }

    /// <summary>Puts a moving piece under the highest object above it that moved too (known from the last look).</summary>
    private void Gather(int i, SceneObject o, Vector3 centre, float radius)
    {
        var root = o;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            _versionAtScan[p] = p.PoseVersion;
            if (_versionScratch.TryGetValue(p, out var was) && was != p.PoseVersion) root = p;
        }
        if (!_gatheringOf.TryGetValue(root, out var g))
        {
            g = _spareGatherings.Count > 0 ? _spareGatherings.Pop() : new Gathering();
            g.Root = root;
            g.Radius = 0;
            g.Count = 0;
            g.Index = _gatherings.Count;
            _gatherings.Add(g);
            _gatheringOf[root] = g;
        }
        g.Count++;
        _gatheredPiece.Add(i);
        _gatheredIn.Add(g.Index);
        float reach = (Vector3.Distance(centre, root.Position) + radius) * GatheringSlack + GatheringMargin;
        g.Radius = MathF.Max(g.Radius, reach);
    }

    // Each piece's bounding sphere in the world, with the pose version of its object it was worked out at.
    private readonly List<(int Version, Vector3 Centre, float Radius)> _spheres = new();

    private (int Version, Vector3 Centre, float Radius) Sphere(int i, MeshRenderer r)
    {
        var known = _spheres[i];
        int version = r.Owner.PoseVersion;
        if (known.Version == version) return known;
        var mesh = r.Mesh!;
        var b = Bounds(mesh);
        var world = r.Owner.WorldMatrix;
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        var sphere = (version, Vector3.Transform((b.Min + b.Max) / 2, world), (b.Max - b.Min).Length() / 2 * scale);
        _spheres[i] = sphere;
        return sphere;
    }

    private (Vector3 Min, Vector3 Max) Bounds(Mesh mesh)
    {
        if (_bounds.TryGetValue(mesh, out var b)) return b;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        if (mesh.Vertices.Length == 0) min = max = Vector3.Zero;
        _bounds[mesh] = b = (min, max);
        return b;
    }

    private static bool Within(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private Action<MeshRenderer>? _consider;

    /// <summary>Keeps a piece that is plain scenery: drawn solid, not water, not a glow.</summary>
    private void Consider(MeshRenderer r)
    {
        if (r.Mesh == null || r.Materials.Count == 0) return;
        foreach (var m in r.Materials)
            if (m == null || m.WaterSurface || m.Unlit || m.Color.A < 1) return;
        _found.Add(r);
        if (!_savedMaterials.ContainsKey(r)) Prepare(r);
    }

    /// <summary>Whether the segment from the view to the vehicle passes through the piece's box.</summary>
    private bool InWay(MeshRenderer r, Vector3 from, Vector3 to)
    {
        var mesh = r.Mesh!;
        if (!_bounds.TryGetValue(mesh, out var b))
        {
            if (mesh.Vertices.Length == 0) return false;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            _bounds[mesh] = b = (min, max);
        }
        var world = r.Owner.WorldMatrix;
        var centre = Vector3.Transform((b.Min + b.Max) / 2, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = (b.Max - b.Min).Length() / 2 * scale;
        if (radius > LargestPiece || radius < 0.2f) return false;
        // A quick look with the piece's bounding sphere, then its own box.
        var seg = to - from;
        float t = Math.Clamp(Vector3.Dot(centre - from, seg) / MathF.Max(seg.LengthSquared(), 1e-6f), 0, 1);
        if (Vector3.Distance(from + seg * t, centre) > radius) return false;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var a = Vector3.Transform(from, inv);
        var d = Vector3.Transform(to, inv) - a;
        // The part of the segment that is well clear of the vehicle (its last two units are the vehicle itself).
        float len = seg.Length();
        float end = len > 2.5f ? (len - 2.5f) / len : 0;
        return SegmentHitsBox(a, d, b.Min, b.Max, end);
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 d, Vector3 min, Vector3 max, float end)
    {
        float t0 = 0, t1 = end;
        for (int i = 0; i < 3; i++)
        {
            float p = i == 0 ? a.X : i == 1 ? a.Y : a.Z, dd = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z, hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(dd) < 1e-7f)
            {
                if (p < lo || p > hi) return false;
                continue;
            }
            float u = (lo - p) / dd, v = (hi - p) / dd;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Per piece, the table its solid materials are kept in while it is faded; kept for the next fade.</summary>
    private readonly Dictionary<MeshRenderer, Material[]> _savedMaterials = new();

    /// <summary>Makes what fading a piece needs (the table of its solid materials and their see-through
    /// copies) when a look first finds it, so a piece coming into the way makes nothing new.</summary>
    private void Prepare(MeshRenderer r)
    {
        SavedFor(r);
        foreach (var m in r.Materials) FadedOf(m);
    }

    private Material[] SavedFor(MeshRenderer r)
    {
        int n = r.Materials.Count;
        if (!_savedMaterials.TryGetValue(r, out var saved) || saved.Length != n) _savedMaterials[r] = saved = new Material[n];
        return saved;
    }

    private Material FadedOf(Material m)
    {
        if (!_faded.TryGetValue(m, out var f))
        {
            f = new Material(new Color(m.Color.R, m.Color.G, m.Color.B, Opacity), m.Texture)
            {
                Name = m.Name + " (see-through)",
                Tiling = m.Tiling,
            };
            _faded[m] = f;
        }
        return f;
    }

    private void Fade(MeshRenderer r)
    {
        var saved = SavedFor(r);
        r.Materials.CopyTo(saved);
        _solid[r] = saved;
        for (int i = 0; i < r.Materials.Count; i++) r.Materials[i] = FadedOf(r.Materials[i]);
    }

    private void Restore(MeshRenderer r)
    {
        if (_solid.Remove(r, out var mats) && !r.IsDestroyed)
            for (int i = 0; i < mats.Length && i < r.Materials.Count; i++) r.Materials[i] = mats[i];
    }
}
