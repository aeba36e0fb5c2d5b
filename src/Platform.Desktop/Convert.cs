using System.Numerics;
using R = Raylib_cs;

namespace TransportOps.Platform.Desktop;

/// <summary>Conversions between the game's types and raylib's, and the mirror between the two worlds.</summary>
internal static class Conv
{
    /// <summary>The game's world is left-handed, raylib's right-handed: mirroring X maps one onto the other,
    /// so +X still appears to the right on screen.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    public static Vector3 ToGl(Vector3 v) => new(-v.X, v.Y, v.Z);

    public static R.Color ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public static R.Color ToRl(Color c, float alpha) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp(MathF.Round(c.A * alpha * 255), 0, 255));

    /// <summary>raylib stores matrices for column vectors; System.Numerics uses row vectors.</summary>
    public static Matrix4x4 ToRl(Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static R.Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
