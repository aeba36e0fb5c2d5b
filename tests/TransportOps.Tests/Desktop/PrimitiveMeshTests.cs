using System.Numerics;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>Every primitive winds its triangles clockwise seen from outside and carries outward normals:
/// the renderer culls on that winding, and lighting uses the normals.</summary>
public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "plane", "ramp" };

    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Box(2, 1, 3),
        "cylinder" => Primitives.Cylinder(0.5f, 2),
        "cone" => Primitives.Cone(0.5f, 2),
        "sphere" => Primitives.Sphere(1),
        "capsule" => Primitives.Capsule(0.5f, 3),
        "plane" => Primitives.Plane(4, 4),
        "ramp" => Primitives.Ramp(2, 1, 4),
        _ => throw new ArgumentException(name),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Triangles_face_outwards_and_agree_with_their_normals(string shape)
    {
        var mesh = Make(shape);
        var (min, max) = mesh.Bounds();
        // The middle of the bounds serves as an interior point. That works because these shapes
        // are convex: a face is outward when it points away from the centre. A new concave shape
        // would need another test.
        var centre = (min + max) / 2;
        int checkedTriangles = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[i]], b = mesh.Vertices[mesh.Indices[i + 1]], c = mesh.Vertices[mesh.Indices[i + 2]];
            // In this left-handed world a clockwise triangle seen from outside has this cross product outwards.
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f) continue; // degenerate sliver at a cone tip
            face = Vector3.Normalize(face);
            var mid = (a + b + c) / 3;
            // A plane is flat, so its centre lies in the face itself and the dot product would be
            // about zero; its facing is checked against up instead.
            if (shape != "plane")
                Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
            else
                Assert.True(face.Y > 0.99f, "plane faces up");
            for (int k = 0; k < 3; k++)
            {
                var n = mesh.Normals[mesh.Indices[i + k]];
                // Only rough agreement is asked for, since a smooth normal shared by neighbouring
                // faces leans away from each face's own direction.
                Assert.True(Vector3.Dot(n, face) > 0.1f, $"{shape}: normal of triangle {i / 3} disagrees with its winding");
            }
            checkedTriangles++;
        }
        // Guards against passing with nothing tested, if the mesh is empty or every triangle is
        // skipped as degenerate.
        Assert.True(checkedTriangles > 0);
    }

    /// <summary>Every triangle costs the renderer, seen or not: the round shapes carry none without area (their
    /// poles and tips are one triangle per segment), and caps left off really are gone.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void No_triangle_is_a_sliver_without_area(string shape)
    {
        var mesh = Make(shape);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[i]], b = mesh.Vertices[mesh.Indices[i + 1]], c = mesh.Vertices[mesh.Indices[i + 2]];
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-6f, $"{shape}: triangle {i / 3} has no area");
        }
    }

    [Theory]
    [InlineData(true, true, 32)]
    [InlineData(false, true, 24)]
    [InlineData(false, false, 16)]
    public void Cylinder_caps_can_be_left_off(bool top, bool bottom, int triangles)
    {
        var mesh = Primitives.Cylinder(1, 2, 8, top, bottom);
        Assert.Equal(triangles, mesh.Indices.Length / 3);
        Assert.Equal(top, mesh.Normals.Any(n => n == Vector3.UnitY));
        Assert.Equal(bottom, mesh.Normals.Any(n => n == -Vector3.UnitY));
        // A cone is one triangle per segment up to its tip, plus the base.
        Assert.Equal(16, Primitives.Cone(1, 2, 8).Indices.Length / 3);
        Assert.Equal(8, Primitives.Cone(1, 2, 8, baseCap: false).Indices.Length / 3);
    }

    [Fact]
    public void Box_top_normal_points_up_and_size_is_respected()
    {
        var mesh = Primitives.Box(2, 1, 3);
        var (min, max) = mesh.Bounds();
        // The box is centred on the origin, so sizes 2, 1, 3 reach half as far each way.
        Assert.Equal(new Vector3(-1, -0.5f, -1.5f), min);
        Assert.Equal(new Vector3(1, 0.5f, 1.5f), max);
        Assert.Contains(mesh.Normals, n => n == Vector3.UnitY);
    }

    [Fact]
    public void Composite_keeps_one_index_range_per_slot_and_mirrored_parts_stay_outward()
    {
        var b = new MeshBuilder();
        for (int s = 0; s < 7; s++)
            b.Add(Primitives.Box(1, 1, 1), new Vector3(s * 2, 0, 0), slot: s);
        // Scaling X by -1 reverses the winding unless the builder swaps it back. The scale is
        // applied before the move, so the box ends up centred at (0, 5, 0), the point subtracted
        // below.
        b.Add(Primitives.Box(1, 1, 1), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(0, 5, 0));
        var mesh = b.Build();
        Assert.Equal(7, mesh.Submeshes.Count);
        Assert.Equal(36, mesh.Submeshes[0].Count);
        // A box has 12 triangles, 36 indices; this range holds the seventh box and the mirrored
        // one, added without a slot.
        Assert.Equal(72, mesh.Submeshes[6].Count);
        // The mirrored box (last 36 indices) still winds outwards.
        for (int i = mesh.Indices.Length - 36; i < mesh.Indices.Length; i += 3)
        {
            Vector3 p = mesh.Vertices[mesh.Indices[i]], q = mesh.Vertices[mesh.Indices[i + 1]], r = mesh.Vertices[mesh.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(q - p, r - p), (p + q + r) / 3 - new Vector3(0, 5, 0)) > 0);
        }
    }
}
