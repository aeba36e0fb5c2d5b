using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The guns' touch pad: every frame turns the input map's aim motion (the mouse moving while Fire or Aim is
/// held, the gamepad's right stick, a drag on the on-screen aiming pad, the autopilot's aim) into the aim
/// axes "Horizontal_soldier" and "Vertical_soldier" that <see cref="RotateCamera"/> reads (x right, y up,
/// so moving the mouse up raises the aim). Without aim motion both read 0.
/// </summary>
public sealed class AimPad : Component
{
    /// <summary>Axis value per unit of aim motion in one frame.</summary>
    public const float AxisPerAimUnit = 3f;

    public override void OnFrame()
    {
        var aim = this.Actions.Aim;
        Input.SetAxis(RotateCamera.HorizontalAxis, aim.X * AxisPerAimUnit);
        Input.SetAxis(RotateCamera.VerticalAxis, aim.Y * AxisPerAimUnit);
    }

    public override void OnDisabled()
    {
        Input.SetAxis(RotateCamera.HorizontalAxis, 0);
        Input.SetAxis(RotateCamera.VerticalAxis, 0);
    }
}
