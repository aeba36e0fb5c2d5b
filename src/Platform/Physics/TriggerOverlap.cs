using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace TransportOps.Platform;

/// <summary>The shape of a trigger volume; ground shapes (height fields, meshes) make no volume.</summary>
public enum TriggerShape { None, Box, Sphere, Capsule }

/// <summary>
/// A trigger volume where it stands in the world. <see cref="Size"/> is the box's half extents, the sphere's
/// radius in X, or the capsule's radius in X and the half length of its core segment (along its own Y) in Y.
/// </summary>
public readonly record struct TriggerVolume(TriggerShape Shape, Vector3 Position, Quaternion Rotation, Vector3 Size)
{
    /// <summary>Radius of a sphere about <see cref="Position"/> that holds the whole volume.</summary>
    public float BoundingRadius => Shape switch
    {
        TriggerShape.Box => Size.Length(),
        TriggerShape.Sphere => Size.X,
        TriggerShape.Capsule => Size.X + Size.Y,
        _ => 0f,
    };

    /// <summary>Half size of the world-aligned box about <see cref="Position"/> that holds the whole volume.</summary>
    public Vector3 HalfBox
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Rotation);
            var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13));
            var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23));
            var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33));
            return Shape switch
            {
                TriggerShape.Box => ax * Size.X + ay * Size.Y + az * Size.Z,
                TriggerShape.Sphere => new Vector3(Size.X),
                TriggerShape.Capsule => ay * Size.Y + new Vector3(Size.X),
                _ => Vector3.Zero,
            };
        }
    }

    /// <summary>True when the volume is not turned (its axes are the world's).</summary>
    public bool AxisAligned => MathF.Abs(Rotation.W) > 0.999999f;
}

/// <summary>
/// Whether a solid shape is inside a trigger volume: pure functions of the two shapes and their poses, so they
/// can be checked on their own. The bridge asks them after cheaper box rejections.
/// </summary>
internal static class TriggerOverlap
{
    /// <summary>True when the volume and <paramref name="shape"/> (a shape of a body standing at
    /// <paramref name="bodyPosition"/> turned by <paramref name="bodyRotation"/>) share any point.</summary>
    internal static bool Overlaps(in TriggerVolume volume, RigidBodyShape shape, Vector3 bodyPosition, Quaternion bodyRotation) =>
        Overlaps(volume, shape, new JVector(bodyPosition.X, bodyPosition.Y, bodyPosition.Z),
            new JQuaternion(bodyRotation.X, bodyRotation.Y, bodyRotation.Z, bodyRotation.W));

    internal static bool Overlaps(in TriggerVolume v, RigidBodyShape shape, in JVector bodyPosition, in JQuaternion bodyRotation)
    {
        var tp = new JVector(v.Position.X, v.Position.Y, v.Position.Z);
        var tq = new JQuaternion(v.Rotation.X, v.Rotation.Y, v.Rotation.Z, v.Rotation.W);
        switch (v.Shape)
        {
            case TriggerShape.Box:
                return NarrowPhase.Overlap(new SupportPrimitives.Box(new JVector(v.Size.X, v.Size.Y, v.Size.Z)), shape,
                    tq, bodyRotation, tp, bodyPosition);
            case TriggerShape.Sphere:
                return NarrowPhase.Overlap(new SupportPrimitives.Sphere(v.Size.X), shape, tq, bodyRotation, tp, bodyPosition);
            case TriggerShape.Capsule:
                return NarrowPhase.Overlap(new SupportPrimitives.Capsule(v.Size.X, v.Size.Y), shape, tq, bodyRotation, tp,
                    bodyPosition);
            default:
                return false;
        }
    }

    /// <summary>True when an unturned box volume wholly holds the world-aligned box
    /// <paramref name="min"/>..<paramref name="max"/> (and so whatever is inside that box).</summary>
    public static bool Holds(in TriggerVolume v, Vector3 min, Vector3 max)
    {
        if (v.Shape != TriggerShape.Box || !v.AxisAligned) return false;
        var lo = v.Position - v.Size;
        var hi = v.Position + v.Size;
        return min.X >= lo.X && max.X <= hi.X && min.Y >= lo.Y && max.Y <= hi.Y && min.Z >= lo.Z && max.Z <= hi.Z;
    }

    /// <summary>Separating-axis test of two oriented boxes (centres, rotations, half sizes).</summary>
    public static bool BoxesOverlap(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        var ma = Matrix4x4.CreateFromQuaternion(qa);
        var mb = Matrix4x4.CreateFromQuaternion(qb);
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = new Vector3(ma.M11, ma.M12, ma.M13); a[1] = new Vector3(ma.M21, ma.M22, ma.M23); a[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        b[0] = new Vector3(mb.M11, mb.M12, mb.M13); b[1] = new Vector3(mb.M21, mb.M22, mb.M23); b[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };
        var d = cb - ca;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tb) > ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j] + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }
}
