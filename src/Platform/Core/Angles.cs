using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Euler-angle helpers in degrees. Rotations are applied about Z, then X, then Y (roll, pitch, yaw),
/// and angles read back in 0..360.</summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    public static Vector3 ToEuler(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double r12 = 2 * (y * z - x * w);
        double pitch, yaw, roll;
        if (r12 <= -1 + 1e-9 || r12 >= 1 - 1e-9)
        {
            // Looking straight up or down: roll is folded into yaw.
            pitch = r12 < 0 ? Math.PI / 2 : -Math.PI / 2;
            double r00 = 1 - 2 * (y * y + z * z);
            double r20 = 2 * (x * z - y * w);
            yaw = Math.Atan2(-r20, r00);
            roll = 0;
        }
        else
        {
            pitch = Math.Asin(-r12);
            double r02 = 2 * (x * z + y * w);
            double r22 = 1 - 2 * (x * x + y * y);
            double r10 = 2 * (x * y + z * w);
            double r11 = 1 - 2 * (x * x + z * z);
            yaw = Math.Atan2(r02, r22);
            roll = Math.Atan2(r10, r11);
        }
        return new Vector3(Wrap360((float)(pitch * 180 / Math.PI)), Wrap360((float)(yaw * 180 / Math.PI)),
            Wrap360((float)(roll * 180 / Math.PI)));
    }

    /// <summary>Maps any angle into [0, 360).</summary>
    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Maps any angle into (-180, 180].</summary>
    public static float Wrap180(float deg)
    {
        deg = Wrap360(deg);
        return deg > 180f ? deg - 360f : deg;
    }

    /// <summary>Rotation whose forward (+Z) points along <paramref name="forward"/> with up as close to
    /// <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any right axis.
            r = Vector3.Cross(Vector3.UnitX, f);
            if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns of the rotation matrix are right, up, forward. System.Numerics stores rows as basis vectors.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
