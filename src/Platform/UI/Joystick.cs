using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The on-screen joystick: reports a horizontal and a vertical deflection in -1..1, 0 when released.
/// It is driven by a pointer drag on the widget (<see cref="DragTo"/> / <see cref="ReleaseDrag"/>), and
/// otherwise by the actions Drive, Brake, SteerLeft and SteerRight (keys WASD and the arrows, the gamepad's
/// left stick by default). Up is +1 vertical.
/// </summary>
public sealed class Joystick : Widget
{
    private Vector2 _drag;
    private bool _dragging;
    private Vector2 _scripted;
    private bool _scriptedHeld;

    /// <summary>Read the keyboard and gamepad as well as the pointer.</summary>
    public bool UseKeyboard { get; set; } = true;

    /// <summary>The keys that move the stick (forward, left, back, right), drawn with it; empty when the
    /// stick reads no keys.</summary>
    public string PromptText
    {
        get
        {
            if (!UseKeyboard) return "";
            var m = Actions;
            return $"{m.KeyLabel(GameAction.Drive)} {m.KeyLabel(GameAction.SteerLeft)} {m.KeyLabel(GameAction.Brake)} {m.KeyLabel(GameAction.SteerRight)}";
        }
    }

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
            // Keys, the gamepad's left stick and the on-screen driving buttons, through the input map.
            var actions = Actions;
            float x = actions.Axis(GameAction.SteerLeft, GameAction.SteerRight);
            float y = actions.Axis(GameAction.Brake, GameAction.Drive);
            v = new Vector2(Math.Clamp(x, -1, 1), Math.Clamp(y, -1, 1));
        }
        Horizontal = v.X;
        Vertical = v.Y;
    }
}

/// <summary>A drag area for aiming: pointer movement over it is added to the input map's aim motion
/// (<see cref="InputMap.Aim"/>, x right, y up), which also carries the mouse and the gamepad's right stick.</summary>
public sealed class TouchPad : Widget
{
    private Vector2 _last;
    private bool _dragging;

    /// <summary>Aim units per reference pixel of drag.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <summary>True while a pointer drags on the pad.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised on every drag movement (the tutorial's "drag to aim" hint listens).</summary>
    public event Action? Dragged;

    public void DragTo(Vector2 canvasPoint)
    {
        if (_dragging && canvasPoint != _last)
        {
            var d = (canvasPoint - _last) * Sensitivity;
            Actions.AddAim(new Vector2(d.X, -d.Y));
            Dragged?.Invoke();
        }
        _last = canvasPoint;
        _dragging = true;
    }

    public void ReleaseDrag() => _dragging = false;

    public override void OnDisabled() => _dragging = false;
}
