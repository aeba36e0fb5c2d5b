using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The root of a widget tree: a reference canvas (960 × 640 by default) scaled to the window. Widgets lay
/// out in reference pixels with the origin at the top-left and y downwards.
/// </summary>
public sealed class Canvas : Widget
{
    public Vector2 ReferenceSize { get; set; } = new(960, 640);

    /// <summary>Higher canvases draw over lower ones.</summary>
    public int SortOrder { get; set; }
}

/// <summary>
/// Base of every widget. Placement: the anchor is a point of the parent rectangle (0..1 on each axis,
/// (0,0) top-left); <see cref="AnchoredPosition"/> offsets the widget's pivot from it in reference pixels;
/// <see cref="Size"/> and the uniform <see cref="Scale"/> give its extent. Opacity multiplies down the
/// hierarchy. A widget is drawn and hit-tested only while its object is active in the hierarchy; siblings
/// draw in child order, later ones on top.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public float Scale { get; set; } = 1f;
    public float Opacity { get; set; } = 1f;

    /// <summary>When false, pointer hits pass through this widget.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>The nearest widget on a parent object, if any.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                var w = p.GetComponent<Widget>();
                if (w != null) return w;
            }
            return null;
        }
    }

    /// <summary>Product of this widget's scale and its parents'.</summary>
    public float WorldScale
    {
        get
        {
            float s = Scale;
            for (var w = ParentWidget; w != null; w = w.ParentWidget) s *= w.Scale;
            return s;
        }
    }

    /// <summary>Opacity multiplied by every parent widget's.</summary>
    public float EffectiveOpacity
    {
        get
        {
            float a = Opacity;
            for (var w = ParentWidget; w != null; w = w.ParentWidget) a *= w.Opacity;
            return a;
        }
    }

    /// <summary>The rectangle in reference-canvas pixels.</summary>
    public RectF CanvasRect
    {
        get
        {
            var parent = ParentWidget;
            RectF pr;
            float ps;
            if (parent == null)
            {
                var refSize = this is Canvas c ? c.ReferenceSize : new Vector2(960, 640);
                if (this is Canvas) return new RectF(0, 0, refSize.X, refSize.Y);
                pr = new RectF(0, 0, refSize.X, refSize.Y);
                ps = 1f;
            }
            else
            {
                pr = parent.CanvasRect;
                ps = parent.WorldScale;
            }
            float s = ps * Scale;
            var anchorPoint = new Vector2(pr.X + Anchor.X * pr.Width, pr.Y + Anchor.Y * pr.Height);
            var pivotPoint = anchorPoint + AnchoredPosition * ps;
            var size = Size * s;
            return new RectF(pivotPoint.X - Pivot.X * size.X, pivotPoint.Y - Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in window pixels for a window of the given size.</summary>
    public RectF ScreenRect(int screenWidth, int screenHeight)
    {
        var r = CanvasRect;
        var reference = RootCanvas?.ReferenceSize ?? new Vector2(960, 640);
        return r.Scaled(screenWidth / reference.X, screenHeight / reference.Y);
    }

    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = this as Canvas;
            for (var p = Owner.Parent; p != null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }
}

/// <summary>How an image shows a partial fill.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured or textured rectangle, optionally partly filled.</summary>
public sealed class Image : Widget
{
    private float _fill = 1f;

    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>0 empty .. 1 full; values outside are cut to that range.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Rounded corner radius in reference pixels (0 for square corners).</summary>
    public float CornerRadius { get; set; }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text widget.</summary>
public sealed class Label : Widget
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Wrap long lines to the widget's width.</summary>
    public bool Wrap { get; set; } = true;
}

/// <summary>A plain container; draws nothing unless given a colour with alpha.</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = Color.Clear;
}

/// <summary>
/// A pressable widget. A pointer press raises <see cref="Pressed"/>, the release <see cref="Released"/>
/// and, if the pointer is still over it, <see cref="Clicked"/>. A keyboard or gamepad shortcut does the
/// same. Not interactable: no events, drawn with <see cref="DisabledTint"/>.
/// </summary>
public sealed class Button : Widget
{
    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Keyboard shortcut, drawn on the button.</summary>
    public Key Shortcut { get; set; } = Key.None;
    public PadButton? PadShortcut { get; set; }

    public bool IsPressed { get; private set; }

    /// <summary>The pointer rests over the button (set by the pointer's event system each frame).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>Keyboard or gamepad focus is on the button (set by a scene's focus navigation); the window
    /// draws a ring around it.</summary>
    public bool IsFocused { get; set; }

    public event Action? Pressed;
    public event Action? Released;
    public event Action? Clicked;

    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Presses and releases the button, as a tap does.</summary>
    public void Click()
    {
        if (!CanAct) return;
        Press();
        Release(inside: true);
    }

    public void Press()
    {
        if (!CanAct || IsPressed) return;
        IsPressed = true;
        Raise(Pressed, "press");
    }

    public void Release(bool inside = true)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Raise(Released, "release");
        if (inside && CanAct) Raise(Clicked, "click");
    }

    // A failing handler is logged with its stack trace and the button (and the frame) carry on.
    private void Raise(Action? handler, string what)
    {
        if (handler == null) return;
        try { handler(); }
        catch (Exception e) { if (Engine.ReportError($"The {what} handler of button '{Owner.Name}'", e)) throw; }
    }

    private bool CanAct => Interactable && !IsDestroyed && Owner.ActiveInHierarchy;

    public override void OnFrame()
    {
        if (Shortcut != Key.None)
        {
            if (Input.WasKeyPressed(Shortcut)) { if (!ModalPanels.Of(Engine).Blocks(this)) Press(); }
            else if (IsPressed && Input.WasKeyReleased(Shortcut)) Release();
        }
        if (PadShortcut is { } pb)
        {
            if (Input.WasPadPressed(pb)) { if (!ModalPanels.Of(Engine).Blocks(this)) Press(); }
            else if (IsPressed && !Input.IsPadDown(pb)) Release();
        }
    }

    public override void OnDisabled()
    {
        // A button hidden while held lets go without a click.
        if (IsPressed) Release(inside: false);
    }
}

/// <summary>A horizontal slider with a value between <see cref="Min"/> and <see cref="Max"/>.</summary>
public sealed class Slider : Widget
{
    private float _value;

    public float Min { get; set; }
    public float Max { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public Color TrackColor { get; set; } = new(0.2f, 0.2f, 0.2f, 0.8f);
    public Color FillColor { get; set; } = new(0.3f, 0.7f, 0.3f);
    public Color HandleColor { get; set; } = Color.White;

    public event Action<float>? ValueChanged;

    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? Min : value, Min, Max);
            if (v == _value) return;
            _value = v;
            var handler = ValueChanged;
            if (handler == null) return;
            try { handler(v); }
            catch (Exception e) { if (Engine.ReportError($"The value handler of slider '{Owner.Name}'", e)) throw; }
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (scene set-up).</summary>
    public void SetValueWithoutNotify(float value) => _value = Math.Clamp(value, Min, Max);

    /// <summary>Keyboard or gamepad focus is on the slider; the window draws a ring around it.</summary>
    public bool IsFocused { get; set; }

    /// <summary>Sets the value from a pointer at <paramref name="canvasX"/> (reference pixels).</summary>
    public void DragTo(float canvasX)
    {
        if (!Interactable) return;
        var r = CanvasRect;
        float t = r.Width <= 0 ? 0 : (canvasX - r.X) / r.Width;
        Value = Min + Math.Clamp(t, 0, 1) * (Max - Min);
    }
}
