using System.Numerics;

namespace TransportOps.Platform;

/// <summary>How a button made by <see cref="WidgetFactory.Button"/> looks: its face colour (and optional
/// texture), corner radius and caption size and colour.</summary>
public readonly record struct ButtonStyle(Color Fill, float FontSize, float CornerRadius = 10, Texture2D? Texture = null, Color? TextColor = null);

/// <summary>
/// Makes the widgets every scene puts on its canvas, so panels, labels and buttons are placed and behave
/// the same everywhere. Positions are in reference pixels: the anchor is a point of the parent (centre when
/// not given), the offset moves the pivot (centre when not given) from it. Captions and labels never take
/// pointer presses, so a press on a button's text reaches the button.
/// </summary>
public readonly struct WidgetFactory
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private readonly Engine _engine;

    public WidgetFactory(Engine engine) => _engine = engine ?? throw new ArgumentNullException(nameof(engine));

    /// <summary>A widget of type <typeparamref name="T"/> on a new object under <paramref name="parent"/>.</summary>
    public T Add<T>(string name, SceneObject parent, Vector2 size, Vector2? anchor = null, Vector2 offset = default,
        Vector2? pivot = null) where T : Widget, new()
    {
        var w = _engine.CreateObject(name, parent).AddComponent<T>();
        Place(w, size, anchor, offset, pivot);
        return w;
    }

    /// <summary>A new top-level canvas drawn at <paramref name="sortOrder"/> over the screen <paramref name="under"/>
    /// belongs to (the canvas of its widget, or its own canvas), laid out and fitted to the window the same way,
    /// with a shade of <paramref name="shade"/> over the whole screen: the layer a full-screen panel opens on.</summary>
    public SceneObject OverlayLayer(string name, SceneObject under, int sortOrder, Color shade)
    {
        var layer = _engine.CreateObject(name);
        var canvas = layer.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if ((under.GetComponent<Widget>()?.RootCanvas ?? under.GetComponent<Canvas>()) is { } below)
        {
            canvas.ReferenceSize = below.ReferenceSize;
            canvas.FitToWindow = below.FitToWindow;
        }
        Image("Shade", layer, shade, new Vector2(960, 640)).FillParent = true;
        return layer;
    }

    /// <summary>A plain coloured (or textured) rectangle.</summary>
    public Image Image(string name, SceneObject parent, Color color, Vector2 size, Vector2? anchor = null,
        Vector2 offset = default, float cornerRadius = 0, Vector2? pivot = null)
    {
        var img = Add<Image>(name, parent, size, anchor, offset, pivot);
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A text that lets pointer presses through.</summary>
    public Label Label(string name, SceneObject parent, string text, float fontSize, Vector2 size,
        Vector2? anchor = null, Vector2 offset = default, Vector2? pivot = null)
    {
        var l = Add<Label>(name, parent, size, anchor, offset, pivot);
        l.Text = text;
        l.FontSize = fontSize;
        l.BlocksPointer = false;
        return l;
    }

    /// <summary>An invisible container covering the whole reference canvas that lets pointer presses
    /// through, for a group of controls shown and hidden together.</summary>
    public Panel Layer(string name, SceneObject parent, Vector2? canvasSize = null)
    {
        var p = Add<Panel>(name, parent, canvasSize ?? new Vector2(960, 640));
        p.BlocksPointer = false;
        // Without a size of its own it covers the whole window, however the canvas is fitted to it.
        p.FillParent = canvasSize == null;
        return p;
    }

    /// <summary>
    /// A button: one object carrying the face image and the <see cref="Platform.Button"/> with the same
    /// placement, and a child "Text" with the caption. <paramref name="clicked"/>, when given, is hooked to
    /// <see cref="Platform.Button.Clicked"/>.
    /// </summary>
    public Button Button(string name, SceneObject parent, string caption, in ButtonStyle style, Vector2 size,
        Vector2? anchor = null, Vector2 offset = default, Key shortcut = Key.None, Action? clicked = null,
        Vector2? pivot = null)
    {
        var face = Image(name, parent, style.Fill, size, anchor, offset, style.CornerRadius, pivot);
        face.Texture = style.Texture;
        var b = face.Owner.AddComponent<Button>();
        Place(b, size, anchor, offset, pivot);
        b.Shortcut = shortcut;
        if (clicked != null) b.Clicked += clicked;
        var text = Label("Text", face.Owner, caption, style.FontSize, size);
        if (style.TextColor is { } tc) text.Color = tc;
        return b;
    }

    private static void Place(Widget w, Vector2 size, Vector2? anchor, Vector2 offset, Vector2? pivot)
    {
        w.Anchor = anchor ?? Centre;
        w.Pivot = pivot ?? Centre;
        w.AnchoredPosition = offset;
        w.Size = size;
    }
}
