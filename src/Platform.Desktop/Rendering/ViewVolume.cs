using System.Numerics;

namespace TransportOps.Platform.Desktop;

/// <summary>The camera's view volume in the game's world, for culling by bounding sphere.</summary>
internal readonly struct ViewVolume
{
    public readonly Vector3 Pos, Fwd, Right, Up;
    public readonly float TanH, TanV, CosH, CosV, Near, Far;

    public ViewVolume(SceneObject cam, float fovY, float aspect, float near, float far)
    {
        Pos = cam.Position; Fwd = cam.Forward; Right = cam.Right; Up = cam.Up;
        TanV = MathF.Tan(fovY * Angles.Deg2Rad / 2);
        TanH = TanV * aspect;
        CosV = 1 / MathF.Sqrt(1 + TanV * TanV);
        CosH = 1 / MathF.Sqrt(1 + TanH * TanH);
        Near = near; Far = far;
    }

    /// <summary>Distance along the view axis, or NaN when the sphere is wholly outside the view.</summary>
    public float Depth(Vector3 centre, float radius)
    {
        var v = centre - Pos;
        float z = Vector3.Dot(v, Fwd);
        if (z + radius < Near || z - radius > Far) return float.NaN;
        float x = MathF.Abs(Vector3.Dot(v, Right)), y = MathF.Abs(Vector3.Dot(v, Up));
        // Distance past a side plane is (x - z·tan)·cos.
        if ((x - z * TanH) * CosH > radius || (y - z * TanV) * CosV > radius) return float.NaN;
        return z;
    }
}
