using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// How a tutorial hint looks and where it may stand: a yellow arrow with a dark edge that points at its
/// control and bobs towards it, and a yellow text with an outline on a dark plate, so it reads on sea, sand,
/// grass and sky. The placement helpers measure what else shows on the play screen.
/// </summary>
public static class HintLayout
{
    public const float ArrowSize = 48;
    public const float FontSize = 24;
    public static readonly Color TextColor = new(1f, 0.87f, 0.2f);
    public static readonly Color Plate = new(0.04f, 0.06f, 0.09f, 0.8f);
    private static readonly Color Edge = new(0.05f, 0.06f, 0.08f, 0.9f);

    /// <summary>How far the arrow travels towards its control and back, in reference pixels.</summary>
    public const float Bob = 5;

    /// <summary>A hint's arrow (dark edge with the yellow glyph over it) and its text under
    /// <paramref name="parent"/>, both hidden until the tutorial shows them.</summary>
    public static (SceneObject Arrow, SceneObject Text) Make(Engine e, SceneObject parent, string name, string text)
    {
        var ui = new WidgetFactory(e);
        var edge = ui.Image(name + "Arrow", parent, Edge, new Vector2(ArrowSize, ArrowSize), Vector2.Zero);
        edge.Texture = Textures.Icon(TextureGen.Icon.ArrowDown);
        edge.BlocksPointer = false;
        var glyph = ui.Image("Glyph", edge.Owner, TextColor, new Vector2(ArrowSize, ArrowSize) * 0.82f);
        glyph.Texture = edge.Texture;
        glyph.BlocksPointer = false;
        var label = ui.Label(name + "Text", parent, text, FontSize, TextBox(text), Vector2.Zero);
        label.Color = TextColor;
        label.Outline = true;
        label.Backing = Plate;
        label.Wrap = false;
        return (edge.Owner, label.Owner);
    }

    /// <summary>The widest a hint's text stands at a larger text size before it takes two lines, in reference pixels.</summary>
    public const float MaxLineWidth = 330;

    /// <summary>The box a hint text takes with its plate: a generous measure of the font's average advance,
    /// so the box is never narrower than the drawn plate; <paramref name="textScale"/> times as large for the
    /// player's text size, on two lines where one would be wider than <see cref="MaxLineWidth"/>.</summary>
    public static Vector2 TextBox(string text, float textScale = 1f)
    {
        var one = new Vector2(MathF.Ceiling(text.Length * FontSize * 0.6f + FontSize * 0.8f), FontSize * 1.5f);
        if (!TwoLines(text, textScale)) return one * textScale;
        // Breaking at a space leaves the longer line over half the text: room for three fifths of it.
        return new Vector2(MathF.Ceiling((one.X - FontSize * 0.8f) * 0.6f + FontSize * 0.8f), FontSize * 2.7f) * textScale;
    }

    /// <summary>True when the hint's text takes two lines at <paramref name="textScale"/>.</summary>
    public static bool TwoLines(string text, float textScale) =>
        textScale > 1 && text.Contains(' ') && (text.Length * FontSize * 0.6f + FontSize * 0.8f) * textScale > MaxLineWidth;

    /// <summary>Puts <paramref name="arrow"/> in <paramref name="box"/> (moved up to <see cref="Bob"/> towards the
    /// control with the real clock) pointing from <paramref name="side"/> at its control.</summary>
    public static void Point(Widget arrow, HintSide side, RectF box, double realTime)
    {
        var d = side switch
        {
            HintSide.Above => new Vector2(0, 1),
            HintSide.Below => new Vector2(0, -1),
            HintSide.Right => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        float bob = Bob * 0.5f * (1 - MathF.Cos((float)(realTime % 1.0) * MathF.Tau));
        PlaceRect(arrow, new RectF(box.X + d.X * bob, box.Y + d.Y * bob, box.Width, box.Height));
        var icon = Textures.Icon(side switch
        {
            HintSide.Above => TextureGen.Icon.ArrowDown,
            HintSide.Below => TextureGen.Icon.ArrowUp,
            HintSide.Right => TextureGen.Icon.ArrowLeft,
            _ => TextureGen.Icon.ArrowRight,
        });
        if (arrow is Image edge) edge.Texture = icon;
        if (arrow.Owner.Find("Glyph")?.GetComponent<Image>() is { } glyph) glyph.Texture = icon;
    }

    /// <summary>Of <paramref name="sides"/> (best first) of the control at <paramref name="target"/>, the first where
    /// the arrow and the text (moved inside <paramref name="bounds"/>) are inside and clear of
    /// <paramref name="obstacles"/>, else the one with the least overlap; with the arrow's and the text's boxes.</summary>
    public static (HintSide Side, RectF Arrow, RectF Text) Choose(HintSide[] sides, RectF target, Vector2 arrow, Vector2? text,
        float gap, RectF bounds, List<RectF> obstacles)
    {
        float best = float.MaxValue;
        (HintSide, RectF, RectF) pick = (sides.Length > 0 ? sides[0] : HintSide.Above, default, default);
        foreach (var side in sides)
            foreach (var slide in Slides)
            {
                var (a, t) = Candidate(side, target, arrow, text ?? Vector2.Zero, gap, slide);
                if (text != null) t = HintPointer.Clamp(t, bounds);
                // A text pushed back inside the canvas must not slide over its own arrow.
                float cost = Cost(a, bounds, obstacles) + (text != null ? Cost(t, bounds, obstacles) + Intersection(a, t) : 0);
                if (cost < best)
                {
                    best = cost;
                    pick = (side, a, t);
                }
                if (cost <= 0) return pick;
            }
        return pick;
    }

    /// <summary>Where along the control's edge the arrow may stand, as fractions of the edge from its middle:
    /// the middle first, then a little to either side, then near either end, still pointing at the control
    /// (room a grown count-down or parking bar leaves beside the radar).</summary>
    private static readonly float[] Slides = { 0f, 0.3f, -0.3f, 0.5f, -0.5f };

    private static (RectF Arrow, RectF Text) Candidate(HintSide side, RectF r, Vector2 a, Vector2 t, float gap, float slide)
    {
        const float between = 4;
        bool across = side is HintSide.Above or HintSide.Below;
        var c = new Vector2(r.X + r.Width / 2 + (across ? slide * r.Width : 0), r.Y + r.Height / 2 + (across ? 0 : slide * r.Height));
        return side switch
        {
            HintSide.Above => (Box(c.X, r.Y - gap - a.Y / 2, a), Box(c.X, r.Y - gap - a.Y - between - t.Y / 2, t)),
            HintSide.Below => (Box(c.X, r.Bottom + gap + a.Y / 2, a), Box(c.X, r.Bottom + gap + a.Y + between + t.Y / 2, t)),
            HintSide.Right => (Box(r.Right + gap + a.X / 2, c.Y, a), Box(r.Right + gap + a.X + between + t.X / 2, c.Y, t)),
            _ => (Box(r.X - gap - a.X / 2, c.Y, a), Box(r.X - gap - a.X - between - t.X / 2, c.Y, t)),
        };
    }

    /// <summary><paramref name="r"/> shrunk by <paramref name="text"/>'s size on every side, so that a text
    /// placed beyond one of its edges stands inside <paramref name="r"/> against that edge; its middle when
    /// <paramref name="r"/> is too small for that.</summary>
    public static RectF Inner(RectF r, Vector2 text)
    {
        float w = r.Width - 2 * text.X, h = r.Height - 2 * text.Y;
        float x = w > 0 ? r.X + text.X : r.X + r.Width / 2, y = h > 0 ? r.Y + text.Y : r.Y + r.Height / 2;
        return new RectF(x, y, MathF.Max(w, 0), MathF.Max(h, 0));
    }

    private static RectF Box(float cx, float cy, Vector2 size) => new(cx - size.X / 2, cy - size.Y / 2, size.X, size.Y);

    /// <summary>Places a hint's text in <paramref name="box"/>, its words against the arrow's side (the box is a
    /// generous measure, so a centred text would stand off from an arrow beside it).</summary>
    public static void PlaceText(Widget text, HintSide side, RectF box)
    {
        if (text is Label l) l.Align = side switch { HintSide.Right => TextAlign.Left, HintSide.Left => TextAlign.Right, _ => TextAlign.Center };
        PlaceRect(text, box);
    }

    /// <summary>Places <paramref name="w"/> (anchored at the canvas's top-left) so that it covers <paramref name="r"/>.</summary>
    public static void PlaceRect(Widget w, RectF r)
    {
        w.Anchor = Vector2.Zero;
        w.AnchoredPosition = new Vector2(r.X + w.Pivot.X * r.Width, r.Y + w.Pivot.Y * r.Height);
    }

    /// <summary>How badly <paramref name="r"/> stands: the area of it outside <paramref name="bounds"/> and over
    /// any of <paramref name="obstacles"/>; 0 when it is inside and clear.</summary>
    public static float Cost(RectF r, RectF bounds, List<RectF> obstacles)
    {
        float inside = Intersection(r, bounds);
        float cost = (r.Width * r.Height - inside) * 4;
        foreach (var o in obstacles) cost += Intersection(r, o);
        return cost;
    }

    private static float Intersection(RectF a, RectF b)
    {
        float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X), h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>Fills <paramref name="into"/> with the canvas rectangles of what shows on the play screen and a
    /// hint must keep clear of: controls, read-outs, plates and texts (a little margin around each, and room
    /// for the key names over a joystick), the radar and the zone pointer. Leaves out the hints themselves
    /// (under <paramref name="hints"/>), the control pointed at, invisible pads and containers, and the
    /// dialogs (hints hide under them).</summary>
    public static void Obstacles(Engine e, Canvas canvas, SceneObject? hints, SceneObject target, List<RectF> into, bool radar = true)
    {
        into.Clear();
        var c = canvas.CanvasRect;
        float big = c.Width * c.Height * 0.3f;
        const float margin = 4;
        var dialogs = e.FindComponent<DialogCover>()?.Dialogs ?? Array.Empty<SceneObject>();
        // Hints place themselves every frame: the lists are the engine's scratch, made once.
        var scratch = e.GetSystem(static _ => new Scratch());
        canvas.Owner.GetComponentsInChildren(scratch.Widgets);
        foreach (var w in scratch.Widgets)
        {
            if (w == canvas || !w.IsActiveAndEnabled || w.FillParent || w is Panel or TouchPad || w.EffectiveOpacity <= 0 || w.EffectivelyConcealed) continue;
            if (w is Label l && string.IsNullOrEmpty(l.Text)) continue;
            // A clear image is left out, unless it keeps the place of a read-out that comes and goes (the
            // parking bar's track): a hint must not stand where the bar will show.
            if (w is Image img && img.Color.A < 0.05f && w.Owner.GetComponent<MirrorVisibility>() == null) continue;
            if (Under(w.Owner, hints) || Under(w.Owner, target) || UnderAny(w.Owner, dialogs)) continue;
            var r = w.CanvasRect;
            if (r.Width * r.Height > big) continue;
            float top = w is Joystick ? 24 : margin;
            into.Add(new RectF(r.X - margin, r.Y - top, r.Width + 2 * margin, r.Height + top + margin));
        }
        var k = canvas.ScaleFor(e.ScreenWidth, e.ScreenHeight);
        if (k.X <= 0 || k.Y <= 0) return;
        if (radar)
        {
            e.FindComponents(scratch.Radars);
            foreach (var r in scratch.Radars)
                if (r.IsActiveAndEnabled && r.Show)
                    into.Add(new RectF(r.inposition.X / k.X, r.inposition.Y / k.Y, r.Size / k.X, r.Size / k.Y));
        }
        e.FindComponents(scratch.Compasses);
        foreach (var compass in scratch.Compasses)
            if (compass.IsActiveAndEnabled)
            {
                var r = compass.ScreenRect(e.ScreenWidth, e.ScreenHeight);
                into.Add(new RectF(r.X / k.X, r.Y / k.Y, r.Width / k.X, r.Height / k.Y));
            }
    }

    private sealed class Scratch
    {
        public readonly List<Widget> Widgets = new();
        public readonly List<RadarSystem> Radars = new();
        public readonly List<TargetCompass> Compasses = new();
    }

    private static bool UnderAny(SceneObject o, SceneObject[] roots)
    {
        foreach (var root in roots)
            if (Under(o, root)) return true;
        return false;
    }

    private static bool Under(SceneObject o, SceneObject? root)
    {
        if (root == null) return false;
        for (var p = o; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
