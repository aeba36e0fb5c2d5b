using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The aiming touch pad of the desktop: while the guns fire or the right mouse button is held, the mouse's
/// movement since the last frame feeds the aim axes "Horizontal_soldier" and "Vertical_soldier" (moving the
/// mouse up raises the aim); the gamepad's right stick feeds them at any time. With neither they read 0.
/// </summary>
public sealed class AimPad : Component
{
    /// <summary>Axis value per pixel of mouse movement in one frame.</summary>
    public float MouseScale = 0.35f;

    /// <summary>Axis value at full right-stick deflection.</summary>
    public float StickScale = 6f;

    /// <summary>The gun whose trigger state counts as "fire held".</summary>
    public MiniGun_FireScript_Handler? Gun;

    private Vector2 _lastMouse;
    private bool _tracking;

    public override void OnFrame()
    {
        var input = Input;
        bool aiming = (Gun != null && Gun.gunStartFiring) || input.IsMouseDown(MouseButton.Right);
        var mouse = input.MousePosition;
        Vector2 axes = Vector2.Zero;
        if (aiming)
        {
            // The first frame of a drag only notes where the pointer is, so a jump does not swing the guns.
            if (_tracking)
            {
                var d = mouse - _lastMouse;
                axes = new Vector2(d.X, -d.Y) * MouseScale;
            }
            _tracking = true;
        }
        else _tracking = false;
        _lastMouse = mouse;

        var stick = input.RightStick;
        if (stick.LengthSquared() > 0.01f) axes += new Vector2(stick.X, -stick.Y) * StickScale; // stick up (negative y) raises the aim
        input.SetAxis(RotateCamera.HorizontalAxis, axes.X);
        input.SetAxis(RotateCamera.VerticalAxis, axes.Y);
    }

    public override void OnDisabled()
    {
        _tracking = false;
        Input.SetAxis(RotateCamera.HorizontalAxis, 0);
        Input.SetAxis(RotateCamera.VerticalAxis, 0);
    }
}
