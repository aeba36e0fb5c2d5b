using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// Builds triangle meshes from primitives, and composite meshes from several parts, each part in its own
/// material slot. Triangles wind clockwise seen from outside (left-handed world: +X right, +Y up, +Z forward).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<List<int>> _slots = new() { new List<int>() };
    private int _slot;

    public int VertexCount => _v.Count;

    /// <summary>Selects the material slot the next triangles go to (slots are created as needed).</summary>
    public MeshBuilder Slot(int slot)
    {
        while (_slots.Count <= slot) _slots.Add(new List<int>());
        _slot = slot;
        return this;
    }

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _v.Add(p); _n.Add(n); _uv.Add(uv);
        return _v.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        var s = _slots[_slot];
        s.Add(a); s.Add(b); s.Add(c);
    }

    /// <summary>A flat quad a-b-c-d (clockwise seen from the side the normal points to).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // With clockwise winding in this left-handed frame the cross of the first two edges points outwards.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        int i0 = Vertex(a, n, new Vector2(0, 0)), i1 = Vertex(b, n, new Vector2(1, 0));
        int i2 = Vertex(c, n, new Vector2(1, 1)), i3 = Vertex(d, n, new Vector2(0, 1));
        Triangle(i0, i1, i2);
        Triangle(i0, i2, i3);
    }

    /// <summary>Appends another mesh moved by <paramref name="transform"/> into the current slot.</summary>
    public MeshBuilder Add(Mesh part, Matrix4x4 transform)
    {
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (int i = 0; i < part.Vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(part.Vertices[i], transform));
            var n = i < part.Normals.Length ? Vector3.TransformNormal(part.Normals[i], normalMatrix) : Vector3.UnitY;
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            _uv.Add(i < part.UVs.Length ? part.UVs[i] : Vector2.Zero);
        }
        var s = _slots[_slot];
        bool mirrored = transform.GetDeterminant() < 0;
        for (int i = 0; i + 2 < part.Indices.Length; i += 3)
        {
            if (mirrored) { s.Add(baseIndex + part.Indices[i]); s.Add(baseIndex + part.Indices[i + 2]); s.Add(baseIndex + part.Indices[i + 1]); }
            else { s.Add(baseIndex + part.Indices[i]); s.Add(baseIndex + part.Indices[i + 1]); s.Add(baseIndex + part.Indices[i + 2]); }
        }
        return this;
    }

    /// <summary>Appends a part at a position, Euler rotation (degrees) and scale, into slot <paramref name="slot"/>.</summary>
    public MeshBuilder Add(Mesh part, Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null, int slot = -1)
    {
        if (slot >= 0) Slot(slot);
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(Angles.FromEuler(eulerDegrees)) *
                Matrix4x4.CreateTranslation(position);
        return Add(part, m);
    }

    public Mesh Build(string name = "mesh")
    {
        var indices = new List<int>();
        var subs = new List<(int, int)>();
        foreach (var s in _slots)
        {
            subs.Add((indices.Count, s.Count));
            indices.AddRange(s);
        }
        return new Mesh
        {
            Name = name,
            Vertices = _v.ToArray(),
            Normals = _n.ToArray(),
            UVs = _uv.ToArray(),
            Indices = indices.ToArray(),
            Submeshes = subs,
        };
    }
}

/// <summary>Unit-sized primitive meshes, centred on the origin unless stated.</summary>
public static class Primitives
{
    /// <summary>A box of the given size centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var b = new MeshBuilder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // Each face listed clockwise as seen from outside.
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));     // top (+Y)
        b.Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-Y)
        b.Quad(P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), P(1, -1, 1));     // front (+Z)
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), P(-1, -1, -1)); // back (-Z)
        b.Quad(P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), P(1, -1, -1));     // right (+X)
        b.Quad(P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), P(-1, -1, 1)); // left (-X)
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A flat plane in XZ facing up, centred on the origin, with UVs repeating <paramref name="uvRepeat"/> times.</summary>
    public static Mesh Plane(float width, float depth, float uvRepeat = 1f)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = depth / 2;
        int a = b.Vertex(new(-x, 0, -z), Vector3.UnitY, new(0, 0));
        int c = b.Vertex(new(-x, 0, z), Vector3.UnitY, new(0, uvRepeat));
        int d = b.Vertex(new(x, 0, z), Vector3.UnitY, new(uvRepeat, uvRepeat));
        int e = b.Vertex(new(x, 0, -z), Vector3.UnitY, new(uvRepeat, 0));
        b.Triangle(a, c, d);
        b.Triangle(a, d, e);
        return b.Build("plane");
    }

    /// <summary>A cylinder along Y, centred on the origin; either cap can be left off where it is never seen
    /// (a trunk standing on the ground, a post inside another shape).</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, bool topCap = true, bool bottomCap = true) =>
        Frustum(radius, radius, height, segments, "cylinder", topCap, bottomCap);

    /// <summary>A cone along Y with its base at -height/2 and its tip at +height/2: one triangle per segment
    /// up to the tip, and the base unless <paramref name="baseCap"/> is false.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, bool baseCap = true) =>
        Frustum(radius, 0, height, segments, "cone", false, baseCap);

    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, string name = "frustum",
                               bool topCap = true, bool bottomCap = true)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float y0 = -height / 2, y1 = height / 2;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-5f);
        // A top this small is a point: the side is one triangle per segment and there is no top cap.
        bool tip = topRadius <= 1e-4f * MathF.Max(bottomRadius, 1e-3f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            float u0 = i / (float)segments, u1 = (i + 1) / (float)segments;
            int p0 = b.Vertex(d0 * bottomRadius + new Vector3(0, y0, 0), n0, new(u0, 1));
            int p1 = b.Vertex(d1 * bottomRadius + new Vector3(0, y0, 0), n1, new(u1, 1));
            if (tip)
            {
                float am = (a0 + a1) / 2;
                var nm = Vector3.Normalize(new Vector3(MathF.Sin(am), slope, MathF.Cos(am)));
                int apex = b.Vertex(new Vector3(0, y1, 0), nm, new((u0 + u1) / 2, 0));
                b.Triangle(p0, p1, apex);
            }
            else
            {
                int p2 = b.Vertex(d1 * topRadius + new Vector3(0, y1, 0), n1, new(u1, 0));
                int p3 = b.Vertex(d0 * topRadius + new Vector3(0, y1, 0), n0, new(u0, 0));
                b.Triangle(p0, p2, p3);
                b.Triangle(p0, p1, p2);
            }
            if (topCap && !tip)
            {
                int ct = b.Vertex(new(0, y1, 0), Vector3.UnitY, new(0.5f, 0.5f));
                int t0 = b.Vertex(d0 * topRadius + new Vector3(0, y1, 0), Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int t1 = b.Vertex(d1 * topRadius + new Vector3(0, y1, 0), Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                b.Triangle(ct, t0, t1);
            }
            if (bottomCap)
            {
                int cb = b.Vertex(new(0, y0, 0), -Vector3.UnitY, new(0.5f, 0.5f));
                int b0 = b.Vertex(d0 * bottomRadius + new Vector3(0, y0, 0), -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
                int b1 = b.Vertex(d1 * bottomRadius + new Vector3(0, y0, 0), -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
                b.Triangle(cb, b1, b0);
            }
        }
        return b.Build(name);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius, int rings = 10, int segments = 16) => Capsule(radius, 2 * radius, rings, segments, "sphere");

    /// <summary>A capsule along Y: total height <paramref name="height"/> (caps included).</summary>
    public static Mesh Capsule(float radius, float height, int rings = 10, int segments = 16, string name = "capsule")
    {
        rings = Math.Max(2, rings - rings % 2);
        segments = Math.Max(3, segments);
        float half = MathF.Max(0, height / 2 - radius);
        var b = new MeshBuilder();
        var idx = new int[rings + 1, segments + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = r * MathF.PI / rings; // 0 at the top
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            float offset = r <= rings / 2 ? half : -half;
            for (int k = 0; k <= segments; k++)
            {
                float th = k * MathF.Tau / segments;
                var n = new Vector3(s * MathF.Sin(th), y, s * MathF.Cos(th));
                idx[r, k] = b.Vertex(n * radius + new Vector3(0, offset, 0), n, new(k / (float)segments, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = idx[r, k], c = idx[r, k + 1], d = idx[r + 1, k + 1], e = idx[r + 1, k];
                // The rows at the poles are single points: there each quad is one triangle.
                if (r > 0) b.Triangle(a, d, c);
                if (r < rings - 1) b.Triangle(a, e, d);
            }
        if (half > 0)
        {
            // The straight middle between the two hemispheres.
            int mid = rings / 2;
            for (int k = 0; k < segments; k++)
            {
                float t0 = k * MathF.Tau / segments, t1 = (k + 1) * MathF.Tau / segments;
                Vector3 d0 = new(MathF.Sin(t0), 0, MathF.Cos(t0)), d1 = new(MathF.Sin(t1), 0, MathF.Cos(t1));
                int p0 = b.Vertex(d0 * radius + new Vector3(0, -half, 0), d0, new(k / (float)segments, 0.5f));
                int p1 = b.Vertex(d1 * radius + new Vector3(0, -half, 0), d1, new((k + 1) / (float)segments, 0.5f));
                int p2 = b.Vertex(d1 * radius + new Vector3(0, half, 0), d1, new((k + 1) / (float)segments, 0.5f));
                int p3 = b.Vertex(d0 * radius + new Vector3(0, half, 0), d0, new(k / (float)segments, 0.5f));
                b.Triangle(p0, p2, p3);
                b.Triangle(p0, p1, p2);
            }
            _ = mid;
        }
        return b.Build(name);
    }

    /// <summary>A wedge ramp: base <paramref name="width"/> × <paramref name="length"/> on y = 0, rising along +Z
    /// to <paramref name="height"/> at the far end.</summary>
    public static Mesh Ramp(float width, float height, float length)
    {
        var b = new MeshBuilder();
        float x = width / 2, z = length / 2;
        Vector3 bl = new(-x, 0, -z), br = new(x, 0, -z), fl = new(-x, 0, z), fr = new(x, 0, z);
        Vector3 tl = new(-x, height, z), tr = new(x, height, z);
        b.Quad(bl, tl, tr, br);            // slope
        b.Quad(fr, tr, tl, fl);            // far wall (+Z)
        b.Quad(fl, bl, br, fr);            // bottom
        int a = b.Vertex(bl, -Vector3.UnitX, new(0, 1)), c = b.Vertex(fl, -Vector3.UnitX, new(1, 1)), d = b.Vertex(tl, -Vector3.UnitX, new(1, 0));
        b.Triangle(a, c, d);               // left side
        a = b.Vertex(br, Vector3.UnitX, new(0, 1)); c = b.Vertex(tr, Vector3.UnitX, new(1, 0)); d = b.Vertex(fr, Vector3.UnitX, new(1, 1));
        b.Triangle(a, c, d);               // right side
        return b.Build("ramp");
    }
}
