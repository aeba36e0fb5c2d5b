using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The on-screen joystick: reports a horizontal and a vertical deflection in -1..1, 0 when released.
/// It is driven by a pointer drag on the widget (<see cref="DragTo"/> / <see cref="ReleaseDrag"/>), by the
/// keys WASD and the arrows, and by the gamepad's left stick. Up is +1 vertical.
/// </summary>
public sealed class Joystick : Widget
{
    private Vector2 _drag;
    private bool _dragging;
    private Vector2 _scripted;
    private bool _scriptedHeld;

    /// <summary>Read the keyboard and gamepad as well as the pointer.</summary>
    public bool UseKeyboard { get; set; } = true;

    public float Horizontal { get; private set; }
    public float Vertical { get; private set; }
    public Vector2 Direction => new(Horizontal, Vertical);
    public bool IsDragging => _dragging;

    public Color BaseColor { get; set; } = new(1, 1, 1, 0.25f);
    public Color KnobColor { get; set; } = new(1, 1, 1, 0.7f);

    /// <summary>A pointer held at <paramref name="canvasPoint"/> (reference pixels).</summary>
    public void DragTo(Vector2 canvasPoint)
    {
        var r = CanvasRect;
        float radius = MathF.Max(1, MathF.Min(r.Width, r.Height) / 2);
        var d = (canvasPoint - r.Center) / radius;
        d.Y = -d.Y; // screen y grows downwards, the joystick's up is +1
        if (d.Length() > 1) d = Vector2.Normalize(d);
        _drag = d;
        _dragging = true;
        Apply();
    }

    public void ReleaseDrag()
    {
        _dragging = false;
        _drag = Vector2.Zero;
        Apply();
    }

    /// <summary>Holds the stick at a deflection until <see cref="ReleaseDeflection"/> (the autopilot's hand).</summary>
    public void HoldDeflection(float horizontal, float vertical)
    {
        _scripted = new Vector2(Math.Clamp(horizontal, -1, 1), Math.Clamp(vertical, -1, 1));
        _scriptedHeld = true;
        Apply();
    }

    public void ReleaseDeflection()
    {
        _scriptedHeld = false;
        _scripted = Vector2.Zero;
        Apply();
    }

    public override void OnFrame() => Apply();

    public override void OnDisabled()
    {
        _dragging = false;
        _drag = Vector2.Zero;
        Horizontal = Vertical = 0;
    }

    private void Apply()
    {
        Vector2 v = _dragging ? _drag : _scriptedHeld ? _scripted : Vector2.Zero;
        if (!_dragging && !_scriptedHeld && UseKeyboard && Owner != null && Owner.ActiveInHierarchy)
        {
            var input = Input;
            float x = 0, y = 0;
            if (input.IsKeyDown(Key.A) || input.IsKeyDown(Key.Left)) x -= 1;
            if (input.IsKeyDown(Key.D) || input.IsKeyDown(Key.Right)) x += 1;
            if (input.IsKeyDown(Key.W) || input.IsKeyDown(Key.Up)) y += 1;
            if (input.IsKeyDown(Key.S) || input.IsKeyDown(Key.Down)) y -= 1;
            // The on-screen driving buttons steer whatever the joystick drives, too.
            x += input.GetAxis(DrivingAxes.Steer);
            y += input.GetAxis(DrivingAxes.Throttle);
            var stick = input.LeftStick;
            if (MathF.Abs(stick.X) > 0.15f) x = stick.X;
            if (MathF.Abs(stick.Y) > 0.15f) y = -stick.Y;
            v = new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        }
        Horizontal = v.X;
        Vertical = v.Y;
    }
}

/// <summary>A drag area that reports pointer movement as two named axes (by default
/// "Horizontal_soldier" and "Vertical_soldier"), also fed by the gamepad's right stick.</summary>
public sealed class TouchPad : Widget
{
    private Vector2 _last;
    private bool _dragging;
    private Vector2 _frameDelta;

    public string HorizontalAxis { get; set; } = "Horizontal_soldier";
    public string VerticalAxis { get; set; } = "Vertical_soldier";

    /// <summary>Axis units per reference pixel of drag.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    public void DragTo(Vector2 canvasPoint)
    {
        if (_dragging) _frameDelta += canvasPoint - _last;
        _last = canvasPoint;
        _dragging = true;
    }

    public void ReleaseDrag() => _dragging = false;

    public override void OnFrame()
    {
        var d = _frameDelta * Sensitivity;
        _frameDelta = Vector2.Zero;
        var stick = Input.RightStick;
        if (MathF.Abs(stick.X) > 0.15f) d.X += stick.X;
        if (MathF.Abs(stick.Y) > 0.15f) d.Y -= stick.Y;
        Input.SetAxis(HorizontalAxis, d.X);
        Input.SetAxis(VerticalAxis, -d.Y);
    }

    public override void OnDisabled()
    {
        Input.SetAxis(HorizontalAxis, 0);
        Input.SetAxis(VerticalAxis, 0);
    }
}
