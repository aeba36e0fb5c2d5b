using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The on-screen joystick: reports a horizontal and a vertical deflection in -1..1, 0 when released.
/// It is driven by a pointer drag on the widget (<see cref="DragTo"/> / <see cref="ReleaseDrag"/>) or by
/// code (<see cref="HoldDeflection"/>). Up is +1 vertical. Keys and the gamepad do not move it: the
/// components it steers read those through the game's input map themselves, whether the stick is shown
/// or not.
/// </summary>
public sealed class Joystick : Widget
{
    private Vector2 _drag;
    private bool _dragging;
    private Vector2 _scripted;
    private bool _scriptedHeld;

    /// <summary>The actions whose keys do what the stick does (forward, left, back, right), drawn with it.</summary>
    public IReadOnlyList<IActionHandle>? PromptActions { get; set; }

    /// <summary>The prompts of <see cref="PromptActions"/> for the device in use, drawn with the stick (one
    /// stick's name when they are all its directions); empty when it has none. Made again only when a label
    /// changes (it is drawn every frame).</summary>
    public string PromptText
    {
        get
        {
            var p = PromptActions;
            if (p is not { Count: > 0 }) return "";
            if (_promptLabels.Length != p.Count) { _promptLabels = new string[p.Count]; _prompt = null; }
            for (int i = 0; i < p.Count; i++)
            {
                var label = p[i].PromptLabel;
                if (!ReferenceEquals(label, _promptLabels[i])) { _promptLabels[i] = label; _prompt = null; }
            }
            return _prompt ??= OneStick(_promptLabels) ?? string.Join(" ", _promptLabels);
        }
    }

    /// <summary>"L-stick" when every label is a direction of the left stick (likewise the right), else null.</summary>
    private static string? OneStick(string[] labels)
    {
        foreach (var stick in new[] { "L-stick", "R-stick" })
            if (labels.Length > 0 && Array.TrueForAll(labels, l => l.StartsWith(stick + " ", StringComparison.Ordinal))) return stick;
        return null;
    }

    private string[] _promptLabels = Array.Empty<string>();
    private string? _prompt;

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
        Report();
    }

    public void ReleaseDrag()
    {
        _dragging = false;
        _drag = Vector2.Zero;
        Apply();
        Report();
    }

    /// <summary>Holds the stick at a deflection until <see cref="ReleaseDeflection"/> (the autopilot's hand).</summary>
    public void HoldDeflection(float horizontal, float vertical)
    {
        _scripted = new Vector2(Math.Clamp(horizontal, -1, 1), Math.Clamp(vertical, -1, 1));
        _scriptedHeld = true;
        Apply();
        Report();
    }

    public void ReleaseDeflection()
    {
        _scriptedHeld = false;
        _scripted = Vector2.Zero;
        Apply();
        Report();
    }

    /// <summary>Tells a replay what the stick is held at now (null: let go), as a drag or a held deflection
    /// gave it.</summary>
    private void Report()
    {
        var events = Engine.TryGetSystem<ButtonEvents>();
        if (events?.StickObserver == null) return;
        Vector2? held = _dragging ? _drag : _scriptedHeld ? _scripted : null;
        events.StickObserver(this, held);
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
        Horizontal = v.X;
        Vertical = v.Y;
    }
}

/// <summary>A drag area for aiming: pointer movement over it is added to the input map's aim motion
/// (<see cref="InputMap{TAction}.Aim"/>, x right, y up), which also carries the mouse and the gamepad's right stick.</summary>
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
            Engine.Actions.AddAim(new Vector2(d.X, -d.Y));
            Dragged?.Invoke();
        }
        _last = canvasPoint;
        _dragging = true;
    }

    public void ReleaseDrag() => _dragging = false;

    public override void OnDisabled() => _dragging = false;
}
