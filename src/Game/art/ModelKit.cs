using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// One node of a model: an optional shared mesh with its material list (one per submesh slot), a local pose
/// relative to the parent part and child parts. Parts are templates; <see cref="Model.Instantiate"/> turns
/// them into scene objects.
/// </summary>
public sealed class ModelPart
{
    public ModelPart(string name, Mesh? mesh, IReadOnlyList<Material> materials, Vector3 position = default, Vector3 euler = default)
    {
        Name = name;
        Mesh = mesh;
        Materials = materials;
        Position = position;
        Euler = euler;
    }

    public string Name { get; }
    public Mesh? Mesh { get; }
    public IReadOnlyList<Material> Materials { get; }
    public Vector3 Position { get; }
    public Vector3 Euler { get; }
    public List<ModelPart> Children { get; } = new();

    public ModelPart Add(ModelPart child)
    {
        Children.Add(child);
        return this;
    }

    public Matrix4x4 LocalMatrix => Matrix4x4.CreateFromQuaternion(Angles.FromEuler(Euler)) * Matrix4x4.CreateTranslation(Position);

    public ModelPart? FindDeep(string name)
    {
        foreach (var c in Children)
        {
            if (c.Name == name) return c;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>A generated model: a tree of parts whose meshes and materials are shared by every instance.</summary>
public sealed class Model
{
    public Model(string name, ModelPart root)
    {
        Name = name;
        Root = root;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int tris = 0;
        Walk(root, Matrix4x4.Identity, (p, m) =>
        {
            if (p.Mesh == null) return;
            tris += p.Mesh.Indices.Length / 3;
            foreach (var v in p.Mesh.Vertices)
            {
                var w = Vector3.Transform(v, m);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        });
        if (min.X > max.X) { min = Vector3.Zero; max = Vector3.Zero; }
        BoundsMin = min;
        BoundsMax = max;
        TriangleCount = tris;
    }

    public string Name { get; }
    public ModelPart Root { get; }

    /// <summary>Axis-aligned bounds of all parts in the model's own axes, in the rest pose.</summary>
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public Vector3 Size => BoundsMax - BoundsMin;
    public int TriangleCount { get; }

    public IEnumerable<ModelPart> Parts()
    {
        var stack = new Stack<ModelPart>();
        stack.Push(Root);
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            yield return p;
            for (int i = p.Children.Count - 1; i >= 0; i--) stack.Push(p.Children[i]);
        }
    }

    private static void Walk(ModelPart p, Matrix4x4 parent, Action<ModelPart, Matrix4x4> visit)
    {
        var m = p.LocalMatrix * parent;
        visit(p, m);
        foreach (var c in p.Children) Walk(c, m, visit);
    }

    /// <summary>
    /// Creates the model's scene objects: a root named after the model at <paramref name="position"/>, turned by
    /// <paramref name="yawDegrees"/> about Y, with one child object per child part (same names). Every part with
    /// a mesh gets a <see cref="MeshRenderer"/> whose material list is its own copy (the materials themselves
    /// are shared), so one instance can swap a slot without touching the others.
    /// </summary>
    public SceneObject Instantiate(Engine engine, SceneObject? parent = null, Vector3 position = default, float yawDegrees = 0)
    {
        var root = Create(engine, Root, parent);
        root.LocalPosition = position;
        root.LocalRotation = Angles.FromEuler(0, yawDegrees, 0);
        return root;
    }

    private static SceneObject Create(Engine engine, ModelPart part, SceneObject? parent)
    {
        var o = engine.CreateObject(part.Name, parent);
        o.LocalPosition = part.Position;
        o.LocalRotation = Angles.FromEuler(part.Euler);
        if (part.Mesh != null)
        {
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = part.Mesh;
            r.Materials.AddRange(part.Materials);
        }
        foreach (var c in part.Children) Create(engine, c, o);
        return o;
    }
}

/// <summary>Builds each piece of art once per program run and hands out the same instance afterwards.</summary>
internal static class ArtCache
{
    private static readonly Dictionary<string, object> Items = new();
    private static readonly object Gate = new();

    public static T Get<T>(string key, Func<T> make) where T : class
    {
        lock (Gate)
        {
            if (Items.TryGetValue(key, out var o)) return (T)o;
            var v = make();
            Items[key] = v;
            RemakeableBy(v, make);
            return v;
        }
    }

    /// <summary>As <see cref="Get{T}(string, Func{T})"/>, with the maker's argument passed in, so a caller on a
    /// per-frame path makes no closure.</summary>
    public static T Get<T, TArg>(string key, TArg arg, Func<TArg, T> make) where T : class
    {
        lock (Gate)
        {
            if (Items.TryGetValue(key, out var o)) return (T)o;
            var v = make(arg);
            Items[key] = v;
            RemakeableBy(v, make, arg);
            return v;
        }
    }

    // The makers are wrapped apart from Get: a lambda there would make its closure on every call, hits
    // included (cached art is asked for every frame).
    private static void RemakeableBy<T>(object made, Func<T> make) where T : class => Remakeable(made, () => make());

    private static void RemakeableBy<T, TArg>(object made, Func<TArg, T> make, TArg arg) where T : class =>
        Remakeable(made, () => make(arg));

    /// <summary>A cached texture is made by a pure function of its key, so its pixels can be made again: the
    /// window then keeps them only on the GPU once uploaded (the same picture held twice otherwise).</summary>
    private static void Remakeable(object made, Func<object> remake)
    {
        switch (made)
        {
            case Texture2D t:
                t.CanRemake(() => ((Texture2D)remake()).Pixels);
                break;
            case Texture2D[] frames:
                for (int i = 0; i < frames.Length; i++)
                {
                    int k = i;
                    frames[i].CanRemake(() => ((Texture2D[])remake())[k].Pixels);
                }
                break;
        }
    }
}

/// <summary>
/// Low-poly mesh assembly: flat-shaded boxes, prisms and extruded outlines plus the runtime's round
/// primitives, each into a material slot. Faces are wound clockwise seen from outside, as the runtime's
/// primitives are. Planar UVs are the world coordinates times <see cref="UvScale"/> unless stated.
/// </summary>
public sealed class Shape
{
    private readonly MeshBuilder _b = new();

    /// <summary>Texture repeats per world unit for planar-mapped faces.</summary>
    public float UvScale { get; set; } = 0.25f;

    public int VertexCount => _b.VertexCount;

    public Shape Slot(int slot)
    {
        _b.Slot(slot);
        return this;
    }

    /// <summary>Makes sure slots 0..count-1 exist even when some stay empty.</summary>
    public Shape Slots(int count)
    {
        _b.Slot(count - 1);
        _b.Slot(0);
        return this;
    }

    private static Vector2 Planar(Vector3 p, Vector3 n, float s)
    {
        var a = Vector3.Abs(n);
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z) * s;
        if (a.X >= a.Z) return new Vector2(p.Z, -p.Y) * s;
        return new Vector2(p.X, -p.Y) * s;
    }

    /// <summary>A flat convex polygon facing <paramref name="outward"/> (the winding is fixed to match).</summary>
    public void Face(ReadOnlySpan<Vector3> pts, Vector3 outward, Vector2[]? uvs = null)
    {
        if (pts.Length < 3) return;
        var n = Vector3.Cross(pts[1] - pts[0], pts[2] - pts[0]);
        for (int i = 2; n.LengthSquared() < 1e-12f && i + 1 < pts.Length; i++) n = Vector3.Cross(pts[1] - pts[0], pts[i + 1] - pts[0]);
        if (n.LengthSquared() < 1e-12f) return;
        // In this left-handed frame a triangle wound clockwise as seen by a viewer has its cross product
        // (b - a) x (c - a) pointing at the viewer, so it must agree with the outward direction.
        bool flip = Vector3.Dot(n, outward) < 0;
        var normal = Vector3.Normalize(outward.LengthSquared() > 0 ? outward : -n);
        var idx = new int[pts.Length];
        for (int i = 0; i < pts.Length; i++)
            idx[i] = _b.Vertex(pts[i], normal, uvs != null ? uvs[i] : Planar(pts[i], normal, UvScale));
        for (int i = 1; i + 1 < pts.Length; i++)
        {
            if (flip) _b.Triangle(idx[0], idx[i + 1], idx[i]);
            else _b.Triangle(idx[0], idx[i], idx[i + 1]);
        }
    }

    /// <summary>A flat quad with explicit UVs (0..1 by default), facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Vector2[]? uvs = null) =>
        Face(new[] { a, b, c, d }, outward, uvs ?? new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });

    /// <summary>A flat rectangle lying in XZ at height <paramref name="y"/> facing up, UVs 0..1 (V along +Z).</summary>
    public void Decal(int slot, Vector3 centre, float width, float length, float vRepeat = 1f, float uRepeat = 1f)
    {
        Slot(slot);
        float x = width / 2, z = length / 2;
        var c = centre;
        Quad(c + new Vector3(-x, 0, -z), c + new Vector3(x, 0, -z), c + new Vector3(x, 0, z), c + new Vector3(-x, 0, z), Vector3.UnitY,
            new[] { new Vector2(0, vRepeat), new Vector2(uRepeat, vRepeat), new Vector2(uRepeat, 0), new Vector2(0, 0) });
    }

    /// <summary>A box centred on <paramref name="centre"/>, optionally turned by Euler degrees.</summary>
    /// <remarks><paramref name="sides"/> false leaves only the top and bottom faces: a thin sheet (a leaf)
    /// whose edges are too narrow to see.</remarks>
    public Shape Box(int slot, Vector3 centre, Vector3 size, Vector3 euler = default, bool bottom = true, bool sides = true)
    {
        Slot(slot);
        var h = size / 2;
        var q = Angles.FromEuler(euler);
        Vector3 P(float x, float y, float z) => centre + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 N(Vector3 n) => Vector3.Transform(n, q);
        Face(new[] { P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1) }, N(Vector3.UnitY));
        if (bottom) Face(new[] { P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1) }, N(-Vector3.UnitY));
        if (!sides) return this;
        Face(new[] { P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1) }, N(Vector3.UnitZ));
        Face(new[] { P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1) }, N(-Vector3.UnitZ));
        Face(new[] { P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1) }, N(Vector3.UnitX));
        Face(new[] { P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1) }, N(-Vector3.UnitX));
        return this;
    }

    /// <summary>A box given by its min and max corners.</summary>
    public Shape BoxMinMax(int slot, Vector3 min, Vector3 max, bool bottom = true) => Box(slot, (min + max) / 2, max - min, default, bottom);

    /// <summary>
    /// A side profile: the convex outline <paramref name="zy"/> (points as (z, y)) extruded across X from
    /// <paramref name="x0"/> to <paramref name="x1"/>. Used for cabs, hulls and bodies seen from the side.
    /// </summary>
    public Shape ProfileX(int slot, Vector2[] zy, float x0, float x1, Vector3 offset = default)
    {
        Slot(slot);
        var left = zy.Select(p => offset + new Vector3(x0, p.Y, p.X)).ToArray();
        var right = zy.Select(p => offset + new Vector3(x1, p.Y, p.X)).ToArray();
        Extrude(left, right, -Vector3.UnitX);
        return this;
    }

    /// <summary>A plan outline: the convex outline <paramref name="xz"/> (points as (x, z)) extruded up from y0 to y1.</summary>
    public Shape ProfileY(int slot, Vector2[] xz, float y0, float y1, Vector3 offset = default, bool bottom = true)
    {
        Slot(slot);
        var lo = xz.Select(p => offset + new Vector3(p.X, y0, p.Y)).ToArray();
        var hi = xz.Select(p => offset + new Vector3(p.X, y1, p.Y)).ToArray();
        Extrude(lo, hi, -Vector3.UnitY, bottom);
        return this;
    }

    /// <summary>A plan outline extruded along Z (outline as (x, y)), from z0 to z1.</summary>
    public Shape ProfileZ(int slot, Vector2[] xy, float z0, float z1, Vector3 offset = default)
    {
        Slot(slot);
        var back = xy.Select(p => offset + new Vector3(p.X, p.Y, z0)).ToArray();
        var front = xy.Select(p => offset + new Vector3(p.X, p.Y, z1)).ToArray();
        Extrude(back, front, -Vector3.UnitZ);
        return this;
    }

    private void Extrude(Vector3[] a, Vector3[] b, Vector3 aOutward, bool capA = true)
    {
        Face(a, aOutward);
        Face(b, -aOutward);
        var centre = Vector3.Zero;
        foreach (var p in a) centre += p;
        foreach (var p in b) centre += p;
        centre /= a.Length + b.Length;
        for (int i = 0; i < a.Length; i++)
        {
            int j = (i + 1) % a.Length;
            var mid = (a[i] + a[j] + b[i] + b[j]) / 4;
            var n = Vector3.Cross(a[j] - a[i], b[i] - a[i]);
            if (n.LengthSquared() < 1e-12f) continue;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, mid - centre) < 0) n = -n;
            Face(new[] { a[i], a[j], b[j], b[i] }, n);
        }
        _ = capA;
    }

    /// <summary>A gable roof: a triangular prism of the given width (X) and length (Z), ridge along Z.</summary>
    public Shape Gable(int slot, Vector3 baseCentre, float width, float height, float length)
    {
        float w = width / 2;
        return ProfileZ(slot, new[] { new Vector2(-w, 0), new Vector2(0, height), new Vector2(w, 0) }, -length / 2, length / 2, baseCentre);
    }

    /// <summary>Appends a runtime primitive (or any mesh) posed by position, Euler degrees and scale.</summary>
    public Shape Add(int slot, Mesh mesh, Vector3 position, Vector3 euler = default, Vector3? scale = null)
    {
        _b.Add(mesh, position, euler, scale, slot);
        return this;
    }

    /// <summary>A cylinder along Y (turn it with <paramref name="euler"/>), e.g. (0,0,90) lays it along X.</summary>
    /// <remarks>Caps that are never seen (a trunk's foot on the ground, its top inside the crown) are best left
    /// off: every triangle costs, seen or not.</remarks>
    public Shape Cylinder(int slot, Vector3 centre, float radius, float height, Vector3 euler = default, int segments = 10, bool caps = true) =>
        Add(slot, Prim(caps ? "cyl" : "tube", segments, () => Primitives.Cylinder(1, 1, segments, caps, caps)), centre, euler, new Vector3(radius, height, radius));

    public Shape Frustum(int slot, Vector3 centre, float bottomRadius, float topRadius, float height, Vector3 euler = default, int segments = 10, bool caps = true) =>
        Add(slot, Primitives.Frustum(bottomRadius, topRadius, height, segments, "frustum", caps, caps), centre, euler);

    /// <summary>A cone along Y; <paramref name="baseCap"/> false leaves off its base (never seen under a tree's crown).</summary>
    public Shape Cone(int slot, Vector3 centre, float radius, float height, Vector3 euler = default, int segments = 10, bool baseCap = true) =>
        Add(slot, Prim(baseCap ? "cone" : "coneside", segments, () => Primitives.Cone(1, 1, segments, baseCap)), centre, euler, new Vector3(radius, height, radius));

    /// <summary>An ellipsoid: a low sphere scaled by <paramref name="radii"/>.</summary>
    public Shape Ellipsoid(int slot, Vector3 centre, Vector3 radii, Vector3 euler = default, int rings = 6, int segments = 10) =>
        Add(slot, Prim($"sph{rings}", segments, () => Primitives.Sphere(1, rings, segments)), centre, euler, radii);

    /// <summary>A ring (torus) in the XY plane around Z (a hoop to fly through along Z), optionally turned;
    /// (90, 0, 0) lays it flat on the ground.</summary>
    public Shape Torus(int slot, Vector3 centre, float radius, float tube, int segments = 20, int sides = 6, Vector3 euler = default, float tubeScaleZ = 1f)
    {
        Slot(slot);
        var q = Angles.FromEuler(euler);
        var idx = new int[segments + 1, sides + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (int k = 0; k <= sides; k++)
            {
                float b = k * MathF.Tau / sides;
                var n = dir * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                var p = dir * radius + new Vector3(n.X, n.Y, n.Z * tubeScaleZ) * tube;
                idx[i, k] = _b.Vertex(centre + Vector3.Transform(p, q), Vector3.Transform(n, q), new Vector2(i / (float)segments, k / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
            for (int k = 0; k < sides; k++)
            {
                int p0 = idx[i, k], p1 = idx[i + 1, k], p2 = idx[i + 1, k + 1], p3 = idx[i, k + 1];
                _b.Triangle(p0, p3, p2);
                _b.Triangle(p0, p2, p1);
            }
        return this;
    }

    private static Mesh Prim(string kind, int segments, Func<Mesh> make) => ArtCache.Get($"prim:{kind}:{segments}", make);

    public Mesh Build(string name) => Conform(_b.Build(name));

    /// <summary>
    /// Rewinds every triangle to be clockwise seen from the side its vertex normals point to (outside).
    /// The round primitives come with their sides wound the other way round from their caps; this makes
    /// one convention hold across every generated mesh.
    /// </summary>
    public static Mesh Conform(Mesh m)
    {
        var idx = m.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 a = m.Vertices[idx[t]], b = m.Vertices[idx[t + 1]], c = m.Vertices[idx[t + 2]];
            var n = m.Normals[idx[t]] + m.Normals[idx[t + 1]] + m.Normals[idx[t + 2]];
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        m.MarkChanged();
        return m;
    }
}
