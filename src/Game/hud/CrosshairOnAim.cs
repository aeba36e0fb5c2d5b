using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The crosshair is drawn with its top-left corner on its object's screen point, so with the object on the
/// line of fire the ring's centre sat half a crosshair below and to the right of where the guns hit, and a
/// player who put the ring on the ship missed it. Every frame, after the guns have turned, this puts its
/// object (the crosshair's) where that corner must be for the ring's centre to lie on the line of fire.
/// </summary>
public sealed class CrosshairOnAim : Component
{
    /// <summary>The guns' mount: the line of fire runs along its forward axis.</summary>
    public SceneObject? Mount;

    /// <summary>How far along the line of fire the aim is marked, world units.</summary>
    public float Reach = 60f;

    private setcrossHair? _cross;

    public override void OnLateFrame()
    {
        _cross ??= GetComponent<setcrossHair>();
        var cam = _cross?.myCamera;
        if (Mount == null || _cross == null || cam == null || !cam.IsActiveAndEnabled) return;
        int w = Math.Max(1, Engine.ScreenWidth), h = Math.Max(1, Engine.ScreenHeight);
        var onLine = Mount.Position + Mount.Forward * Reach;
        var p = cam.WorldToScreenPoint(onLine, w, h);
        if (p.Z <= 0.1f) return;
        // Back from the screen to the world at the same depth, half a crosshair up and to the left.
        float sx = p.X - _cross.cursorWidth / 2f, sy = p.Y - _cross.cursorHeight / 2f;
        float f = 1f / MathF.Tan(cam.FieldOfView * Angles.Deg2Rad / 2f), aspect = w / (float)h;
        float nx = sx / w * 2 - 1, ny = 1 - sy / h * 2;
        var local = new Vector3(nx * p.Z * aspect / f, ny * p.Z / f, p.Z);
        Owner.Position = cam.Owner.TransformPoint(local);
    }
}
