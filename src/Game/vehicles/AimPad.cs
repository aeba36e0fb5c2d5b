using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The guns' touch pad: every frame turns the input map's aim motion (the mouse moving while Fire or Aim is
/// held, the gamepad's right stick, a drag on the on-screen aiming pad, the autopilot's aim) into the aim
/// axes "Horizontal_soldier" and "Vertical_soldier" that <see cref="RotateCamera"/> reads (x right, y up,
/// so moving the mouse up raises the aim). Without aim motion both read 0. It also sets how far a pixel
/// of mouse motion turns the guns: as far as makes their aim point move a pixel on screen, so a target some
/// way from the crosshair comes onto it when the mouse moves that far (times the player's aiming
/// sensitivity), whatever the view and the window.
/// </summary>
public sealed class AimPad : Component
{
    /// <summary>Axis value per unit of aim motion in one frame.</summary>
    public const float AxisPerAimUnit = 3f;

    /// <summary>The crosshair of these guns: the turn per pixel is measured at the point it marks.</summary>
    public CrosshairOnAim? Crosshair;

    public override void OnFrame()
    {
        var map = this.Actions;
        if (GetComponent<RotateCamera>() is { RotationSpeed: > 0 } turn && Camera.Rendering(Engine) is { } view && Engine.ScreenHeight > 0)
            map.MouseAimSensitivity = DegreesPerPixel(view) / (AxisPerAimUnit * turn.RotationSpeed * InputMap<GameAction>.AimReferenceFrame);
        var aim = map.Aim;
        Input.SetAxis(RotateCamera.HorizontalAxis, aim.X * AxisPerAimUnit);
        Input.SetAxis(RotateCamera.VerticalAxis, aim.Y * AxisPerAimUnit);
    }

    /// <summary>The turn of the guns, degrees, that moves their aim point a pixel on screen (or, with a view
    /// that turns with the guns, moves what lay a pixel off onto it).</summary>
    private float DegreesPerPixel(Camera view)
    {
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        const float probe = 1f;
        var marked = Crosshair?.Marked(view) ?? Owner.Position + Owner.Forward * SubmarineGunMount.GunReach;
        // The marked point and the one the guns would mark turned a little about the vertical.
        var a = view.WorldToScreenPoint(marked, w, h);
        var b = view.WorldToScreenPoint(Owner.Position + Vector3.Transform(marked - Owner.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, probe * Angles.Deg2Rad)), w, h);
        float px = new Vector2(b.X - a.X, b.Y - a.Y).Length();
        if (a.Z > 0 && b.Z > 0 && px > 0.5f) return probe / px;
        // The aim point is off the picture: a pixel at the picture's centre.
        return MathF.Atan(2 * MathF.Tan(view.FieldOfView * Angles.Deg2Rad / 2) / h) * Angles.Rad2Deg;
    }

    public override void OnDisabled()
    {
        Input.SetAxis(RotateCamera.HorizontalAxis, 0);
        Input.SetAxis(RotateCamera.VerticalAxis, 0);
    }
}
