using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The root of a widget tree: a reference canvas (960 × 640 by default) scaled to the window. Widgets lay
/// out in reference pixels with the origin at the top-left and y downwards.
/// </summary>
public sealed class Canvas : Widget
{
    public Vector2 ReferenceSize { get; set; } = new(960, 640);

    /// <summary>
    /// When true the canvas scales uniformly, by the largest factor at which the whole reference size still
    /// fits the window, and grows in reference pixels along the window's longer side: widgets anchored to a
    /// corner keep their shape and stay in that corner at any window size and aspect. When false (the
    /// default) the reference size is stretched over the window.
    /// </summary>
    public bool FitToWindow { get; set; }

    /// <summary>Window pixels per reference pixel, horizontally and vertically, for a window of this size.</summary>
    public Vector2 ScaleFor(int screenWidth, int screenHeight)
    {
        float sx = Math.Max(1, screenWidth) / ReferenceSize.X, sy = Math.Max(1, screenHeight) / ReferenceSize.Y;
        if (!FitToWindow) return new Vector2(sx, sy);
        float s = MathF.Min(sx, sy);
        return new Vector2(s, s);
    }

    /// <summary>The canvas's extent in reference pixels for a window of this size.</summary>
    public Vector2 LayoutSize(int screenWidth, int screenHeight)
    {
        if (!FitToWindow) return ReferenceSize;
        var s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(Math.Max(1, screenWidth) / s.X, Math.Max(1, screenHeight) / s.Y);
    }

    /// <summary>Window pixels per reference pixel of <paramref name="w"/>'s canvas (960 × 640 stretched without one).</summary>
    public static Vector2 ScaleOf(Widget w, int screenWidth, int screenHeight) =>
        w.RootCanvas?.ScaleFor(screenWidth, screenHeight) ?? new Vector2(Math.Max(1, screenWidth) / 960f, Math.Max(1, screenHeight) / 640f);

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

    /// <summary>Covers its parent's whole rectangle (anchor, offset and size are ignored): a container whose
    /// children anchor to the window's corners.</summary>
    public bool FillParent { get; set; }

    /// <summary>The nearest widget on a parent object, if any.</summary>
    public Widget? ParentWidget
    {
        get
        {
            // Kept until the hierarchy changes: layouts ask for it up the whole chain, many times a frame.
            var engine = Owner.Engine;
            if (_parentWidgetAt == engine.HierarchyVersion && _parentWidgetKnown) return _parentWidget;
            Widget? found = null;
            for (var p = Owner.Parent; p != null && found == null; p = p.Parent) found = p.GetComponent<Widget>();
            _parentWidget = found;
            _parentWidgetAt = engine.HierarchyVersion;
            _parentWidgetKnown = true;
            return found;
        }
    }

    private Widget? _parentWidget;
    private int _parentWidgetAt;
    private bool _parentWidgetKnown;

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

    /// <summary>Not drawn (nor its children), but still taking the pointer: an on-screen control put out of
    /// sight while the player uses another device, which the first touch on it both shows and presses.</summary>
    public bool Concealed { get; set; }

    /// <summary>True when this widget or a parent widget is <see cref="Concealed"/>.</summary>
    public bool EffectivelyConcealed
    {
        get
        {
            for (Widget? w = this; w != null; w = w.ParentWidget)
                if (w.Concealed) return true;
            return false;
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
                var refSize = this is Canvas c ? c.LayoutSize(Engine.ScreenWidth, Engine.ScreenHeight) : new Vector2(960, 640);
                if (this is Canvas) return new RectF(0, 0, refSize.X, refSize.Y);
                pr = new RectF(0, 0, refSize.X, refSize.Y);
                ps = 1f;
            }
            else
            {
                pr = parent.CanvasRect;
                ps = parent.WorldScale;
            }
            if (FillParent) return pr;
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
        var s = Canvas.ScaleOf(this, screenWidth, screenHeight);
        return r.Scaled(s.X, s.Y);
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

    /// <summary>A dark outline round the letters, so the text reads over sand, grass and sky alike.</summary>
    public bool Outline { get; set; }

    /// <summary>How thick the outline is drawn, as a multiple of its usual width (2 in high contrast).</summary>
    public float OutlineScale { get; set; } = 1;

    /// <summary>Wrap long lines to the widget's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>A rounded plate drawn just behind the text when its alpha is above zero, so that a
    /// marker of the 3D scene passing behind the text does not run through its letters.</summary>
    public Color Backing { get; set; } = Color.Clear;
}

/// <summary>A plain container; draws nothing unless given a colour with alpha.</summary>
public sealed class Panel : Widget
{
    public Color Color { get; set; } = Color.Clear;
}

/// <summary>Modifier keys a button's shortcut names.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>How a button goes with its <see cref="Button.Action"/>.</summary>
public enum ButtonActionMode
{
    /// <summary>The action presses the button, as a tap on it does (a dialog's OK).</summary>
    Trigger,

    /// <summary>A pointer holding the button holds the action (the on-screen driving, flying and gun
    /// controls, the horn); the components read the action, from the keys and the gamepad as well.</summary>
    Hold,

    /// <summary>The button only shows the action's key; something else reads the action (Pause).</summary>
    Prompt,
}

/// <summary>
/// A pressable widget. A pointer press raises <see cref="Pressed"/>, the release <see cref="Released"/>
/// and, if the pointer is still over it, <see cref="Clicked"/>. A keyboard or gamepad shortcut does the
/// same: either a fixed key (<see cref="Shortcut"/>, only with exactly the modifiers of
/// <see cref="ShortcutModifiers"/> held, so Alt+Enter is not Enter) or an action of the input map
/// (<see cref="Action"/>, whose current key the button's prompt shows). Not interactable: no events,
/// drawn with <see cref="DisabledTint"/>.
/// </summary>
public sealed class Button : Widget
{
    private bool _pressedByShortcut, _byAction;

    public bool Interactable { get; set; } = true;
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Fixed keyboard shortcut, drawn on the button (used when no <see cref="Action"/> is set).</summary>
    public Key Shortcut { get; set; } = Key.None;

    /// <summary>The modifier keys that must be held, and no others, for <see cref="Shortcut"/> to act.</summary>
    public KeyModifiers ShortcutModifiers { get; set; }

    public PadButton? PadShortcut { get; set; }

    /// <summary>The input-map action this button stands for; its key binding is drawn on the button.</summary>
    public IActionHandle? Action { get; set; }

    public ButtonActionMode ActionMode { get; set; } = ButtonActionMode.Trigger;

    /// <summary>The prompt drawn on the button for the device in use: the action's current binding, else the
    /// fixed shortcut (its gamepad button, or nothing, while a gamepad is in use: a pad player reaches such
    /// a button by the focus).</summary>
    public string PromptText => Action is { } a ? a.PromptLabel
        : Owner.Engine.Actions.LastDevice == InputDevice.Gamepad ? (PadShortcut is { } pb ? InputText.PadPrompt(InputText.FromPadButton(pb)) : "")
        : InputText.KeyText(Shortcut);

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
        if (!_byAction) Engine.TryGetSystem<ButtonEvents>()?.Observer?.Invoke(this, ButtonEventKind.Press);
        if (Action is { } a && ActionMode == ButtonActionMode.Hold && !_pressedByShortcut) a.Hold(InputSource.Screen);
        Raise(Pressed, "press");
    }

    public void Release(bool inside = true)
    {
        if (!IsPressed) return;
        IsPressed = false;
        _pressedByShortcut = false;
        if (!_byAction) Engine.TryGetSystem<ButtonEvents>()?.Observer?.Invoke(this, inside ? ButtonEventKind.ReleaseInside : ButtonEventKind.ReleaseOutside);
        if (Action is { } a && ActionMode == ButtonActionMode.Hold) a.Release(InputSource.Screen);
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
        var map = Engine.Actions;
        if (map.IsCaptured) return;
        if (Action is { } a)
        {
            if (ActionMode == ButtonActionMode.Trigger)
            {
                // What an action does follows from the input map alone, so its presses are not reported.
                _byAction = true;
                try
                {
                    if (a.WasPressedAlone) ShortcutPress();
                    else if (IsPressed && _pressedByShortcut && !a.IsDown) Release();
                }
                finally { _byAction = false; }
            }
        }
        else if (Shortcut != Key.None && !map.IsKeySuppressed(Shortcut))
        {
            if (Input.WasKeyPressed(Shortcut)) { if (HeldModifiers(Input, Shortcut) == ShortcutModifiers) ShortcutPress(); }
            else if (IsPressed && _pressedByShortcut && Input.WasKeyReleased(Shortcut)) Release();
        }
        if (PadShortcut is { } pb)
        {
            if (Input.WasPadPressed(pb)) ShortcutPress();
            else if (IsPressed && _pressedByShortcut && !Input.IsPadDown(pb)) Release();
        }
    }

    private void ShortcutPress()
    {
        if (IsPressed || ModalPanels.Of(Engine).Blocks(this)) return;
        _pressedByShortcut = true;
        Press();
        if (!IsPressed) _pressedByShortcut = false;
    }

    /// <summary>The modifiers held besides <paramref name="key"/> itself.</summary>
    public static KeyModifiers HeldModifiers(IInput input, Key key)
    {
        var m = KeyModifiers.None;
        bool Down(Key k) => k != key && input.IsKeyDown(k);
        if (Down(Key.LeftShift) || Down(Key.RightShift)) m |= KeyModifiers.Shift;
        if (Down(Key.LeftControl) || Down(Key.RightControl)) m |= KeyModifiers.Control;
        if (Down(Key.LeftAlt) || Down(Key.RightAlt)) m |= KeyModifiers.Alt;
        return m;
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
