using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Scenery that comes between the view and the player's vehicle (a dock's piles and deck over the
/// submarine, a house by the road) turns see-through while it is in the way, so the vehicle never
/// disappears behind it; it turns solid again once the view is clear. Ground, water, and pieces that take
/// up much of the world are left alone.
/// </summary>
public sealed class SeeThroughOccluders : Component
{
    /// <summary>How much of a piece still shows while it is in the way.</summary>
    public float Opacity = 0.3f;

    /// <summary>Pieces larger than this (radius, world units) are taken for ground or sea and left alone.</summary>
    public float LargestPiece = 45f;

    /// <summary>Seconds between looks for pieces that appeared since.</summary>
    public double RescanSeconds = 2;

    private readonly List<MeshRenderer> _pieces = new();
    private readonly Dictionary<Mesh, (Vector3 Min, Vector3 Max)> _bounds = new();
    private readonly Dictionary<Material, Material> _faded = new();
    private readonly Dictionary<MeshRenderer, Material[]> _solid = new();
    private readonly List<MeshRenderer> _clear = new();
    private readonly HashSet<MeshRenderer> _inWay = new();
    private double _scannedAt = double.NegativeInfinity;

    /// <summary>The pieces faded now.</summary>
    public IReadOnlyCollection<MeshRenderer> Faded => _solid.Keys;

    /// <summary>After the cameras have moved for the frame.</summary>
    public override void OnLateFrame()
    {
        var cam = Camera.Rendering(Engine);
        var vehicle = PlayerVehicle.Current(Engine);
        _inWay.Clear();
        if (cam != null && vehicle != null)
        {
            if (Time.RealTime - _scannedAt > RescanSeconds) Scan();
            var from = cam.Owner.Position;
            var to = vehicle.Position + Vector3.UnitY;
            var seg = to - from;
            float segLen2 = MathF.Max(seg.LengthSquared(), 1e-6f);
            for (int i = 0; i < _pieces.Count; i++)
            {
                var r = _pieces[i];
                if (r.IsDestroyed || !r.IsActiveAndEnabled || r.Mesh == null) continue;
                // Most pieces are nowhere near the line of sight: their bounding sphere, kept while they stand
                // still, rules them out before any matrix is worked out.
                var sphere = Sphere(i, r);
                float t = Math.Clamp(Vector3.Dot(sphere.Centre - from, seg) / segLen2, 0, 1);
                if (Vector3.DistanceSquared(from + seg * t, sphere.Centre) > sphere.Radius * sphere.Radius) continue;
                if (Within(r.Owner, vehicle)) continue;
                if (InWay(r, from, to)) _inWay.Add(r);
            }
        }
        foreach (var r in _inWay)
            if (!_solid.ContainsKey(r)) Fade(r);
        _clear.Clear();
        foreach (var r in _solid.Keys)
            if (!_inWay.Contains(r)) _clear.Add(r);
        foreach (var r in _clear) Restore(r);
    }

    private void Scan()
    {
        _scannedAt = Time.RealTime;
        _pieces.Clear();
        Engine.ForEachComponent(_consider ??= Consider);
        foreach (var r in _solid.Keys)
            if (!_pieces.Contains(r)) _pieces.Add(r);
        _spheres.Clear();
        for (int i = 0; i < _pieces.Count; i++) _spheres.Add((-1, default, 0));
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
        _pieces.Add(r);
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

    private void Fade(MeshRenderer r)
    {
        _solid[r] = r.Materials.ToArray();
        for (int i = 0; i < r.Materials.Count; i++)
        {
            var m = r.Materials[i];
            if (!_faded.TryGetValue(m, out var f))
            {
                f = new Material(new Color(m.Color.R, m.Color.G, m.Color.B, Opacity), m.Texture)
                {
                    Name = m.Name + " (see-through)",
                    Tiling = m.Tiling,
                };
                _faded[m] = f;
            }
            r.Materials[i] = f;
        }
    }

    private void Restore(MeshRenderer r)
    {
        if (_solid.Remove(r, out var mats) && !r.IsDestroyed)
            for (int i = 0; i < mats.Length && i < r.Materials.Count; i++) r.Materials[i] = mats[i];
    }
}
