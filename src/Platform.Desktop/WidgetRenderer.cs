using System.Numerics;
using System.Runtime.CompilerServices;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Draws every canvas's widgets in <see cref="WidgetTree"/> order, from the reference canvas scaled to the
/// window. Opacity multiplies down the hierarchy. An image on the same object as a button takes the button's
/// current tint; a button's keyboard shortcut is drawn small in its top-right corner.
/// </summary>
public sealed class WidgetRenderer
{
    private readonly Fonts _fonts;
    /// <summary>
    /// Filled and emptied within one Draw, so the list's storage is reused but no widget is kept
    /// alive between frames.
    /// </summary>
    private readonly List<Widget> _order = new();
    /// <summary>
    /// Keys are held weakly, so a label's cached layout can be collected along with the label and
    /// needs no explicit removal.
    /// </summary>
    private readonly ConditionalWeakTable<Label, LabelLayout> _layouts = new();

    public WidgetRenderer(Fonts fonts)
    {
        _fonts = fonts;
        _advance = c => _fonts.Advance(c, _layoutSize);
        _fit = new TextFit(c => _fonts.Advance(c, 1f));
    }

    private readonly TextFit _fit;

    // The plate behind a label's text reaches this many font sizes beyond the letters on each side.
    private const float PlatePadding = 0.35f;

    // A button's caption, grown, keeps this many font sizes clear of the button's sides.
    private const float CaptionPadding = 0.3f;

    // The player's text size, read once a frame.
    private float _textScale = 1f;

    private float _layoutSize;
    private readonly Func<int, float> _advance;

    /// <summary>Widgets drawn in the last frame.</summary>
    public int LastCount { get; private set; }

    private sealed class LabelLayout
    {
        public string Text = "";
        public float LaidOut, Wanted, Width, Height, Margin, Fitted, Size;
        public bool Wrap;
        /// <summary>
        /// Start and Length index Codepoints, not Text, so both must be replaced together. Width is
        /// in window pixels at the cached Size.
        /// </summary>
        public readonly List<(int Start, int Length, float Width)> Lines = new();
        public int[] Codepoints = Array.Empty<int>();
    }

    public void Draw(Engine engine, int width, int height)
    {
        _textScale = GameOptions.Of(engine).TextScale;
        var style = HudStyle.Of(engine);
        _focusColor = style.Palette.Focus;
        _outlineScale = style.OutlineScale;
        WidgetTree.CollectDrawOrder(engine, _order);
        _captionSizes.Clear();
        if (_textScale > 1) MeasureCaptions(width, height);
        foreach (var w in _order) DrawWidget(w, width, height);
        LastCount = _order.Count;
        _order.Clear();
    }

    /// <summary>The nearest widget object, this one or above, that is turned (the driving controls tilt when
    /// pressed): its angles and the centre of its rectangle in window pixels.</summary>
    private static (Vector3 Euler, Vector2 Centre)? Tilt(Widget w, Vector2 scale)
    {
        // The climb ends at the first turned widget, so turns of nested widgets are not combined.
        // It also ends at a canvas or at an object without a widget, so nothing above those has an
        // effect. A child gets its turned parent's centre as pivot and therefore swings with the
        // parent.
        for (var o = w.Owner; o != null; o = o.Parent)
        {
            var own = o.GetComponent<Widget>();
            if (own == null || own is Canvas) return null;
            var e = o.LocalEulerAngles;
            if (e != Vector3.Zero) return (e, own.CanvasRect.Scaled(scale.X, scale.Y).Center);
        }
        return null;
    }

    private void DrawWidget(Widget w, int width, int height)
    {
        float alpha = w.EffectiveOpacity;
        if (alpha <= 0 || w.EffectivelyConcealed) return;
        var scale = Canvas.ScaleOf(w, width, height);
        var tilt = Tilt(w, scale);
        if (tilt is { } t)
        {
            // A control turned in 3D reads on the flat screen as foreshortened about x and y and turned about z.
            Rlgl.DrawRenderBatchActive();
            Rlgl.PushMatrix();
            Rlgl.Translatef(t.Centre.X, t.Centre.Y, 0);
            Rlgl.Rotatef(t.Euler.Z, 0, 0, 1);
            Rlgl.Scalef(MathF.Max(0.05f, MathF.Abs(MathF.Cos(t.Euler.Y * Angles.Deg2Rad))), MathF.Max(0.05f, MathF.Abs(MathF.Cos(t.Euler.X * Angles.Deg2Rad))), 1);
            Rlgl.Translatef(-t.Centre.X, -t.Centre.Y, 0);
        }
        DrawFlat(w, width, height, alpha, scale);
        if (tilt != null)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.PopMatrix();
        }
    }

    private void DrawFlat(Widget w, int width, int height, float alpha, Vector2 scale)
    {
        float sx = scale.X, sy = scale.Y;
        var r = w.CanvasRect.Scaled(sx, sy);
        switch (w)
        {
            case Image img:
                var tint = img.Owner.GetComponent<Button>()?.CurrentTint ?? Color.White;
                DrawImage(img, r, img.Color * tint, alpha, MathF.Min(sx, sy));
                break;
            case Panel p when p.Color.A > 0:
                RL.DrawRectangleRec(Conv.ToRl(r), Conv.ToRl(p.Color, alpha));
                break;
            case Label l:
                DrawLabel(l, r, sy, alpha);
                break;
            case Button b:
                var face = b.Owner.GetComponent<Image>();
                if (face == null)
                    RL.DrawRectangleRec(Conv.ToRl(r), Conv.ToRl(new Color(0.25f, 0.3f, 0.35f) * b.CurrentTint, alpha));
                float corner = (face?.CornerRadius ?? 0) * MathF.Min(sx, sy);
                if (b.IsHovered && b.Interactable && !b.IsPressed) Rounded(r, corner, new Color(1, 1, 1, 0.16f), alpha);
                if (b.IsFocused) FocusRing(r, corner, alpha, MathF.Min(sx, sy));
                if (b.PromptText is { Length: > 0 } text)
                {
                    float size = MathF.Max(10, MathF.Min(r.Height * 0.28f, 18 * sy));
                    float tw = _fonts.Measure(text, size);
                    var pos = new Vector2(r.Right - tw - size * 0.3f, r.Y + size * 0.15f);
                    _fonts.Draw(text, pos + new Vector2(1, 1), size, new R.Color((byte)0, (byte)0, (byte)0, (byte)(160 * alpha)));
                    _fonts.Draw(text, pos, size, Conv.ToRl(Color.White, alpha * 0.9f));
                }
                break;
            case Slider s:
                DrawSlider(s, r, alpha);
                if (s.IsFocused) FocusRing(Grow(r, 8 * sx, 6 * sy), 10 * MathF.Min(sx, sy), alpha, MathF.Min(sx, sy));
                break;
            case Joystick j:
                var c = r.Center;
                float rad = MathF.Min(r.Width, r.Height) / 2;
                RL.DrawCircleV(c, rad, Conv.ToRl(j.BaseColor, alpha));
                var knob = c + new Vector2(j.Horizontal, -j.Vertical) * rad * 0.6f;
                RL.DrawCircleV(knob, rad * 0.4f, Conv.ToRl(j.KnobColor, alpha));
                if (j.PromptText is { Length: > 0 } keys)
                {
                    // The keys that move the stick, centred above it.
                    float size = MathF.Max(10, 16 * sy);
                    float tw = _fonts.Measure(keys, size);
                    var pos = new Vector2(c.X - tw / 2, r.Y - size * 1.2f);
                    _fonts.Draw(keys, pos + new Vector2(1, 1), size, new R.Color((byte)0, (byte)0, (byte)0, (byte)(160 * alpha)));
                    _fonts.Draw(keys, pos, size, Conv.ToRl(Color.White, alpha * 0.9f));
                }
                break;
            case TouchPad pad:
                // The pad is an invisible area over the view; while a drag aims the guns, a faint outline
                // shows where it ends, with no fill over the vehicle.
                if (pad.IsDragging)
                    RL.DrawRectangleRoundedLinesEx(Conv.ToRl(r), 0.08f, 6, MathF.Max(1, 1.5f * sy), new R.Color((byte)255, (byte)255, (byte)255, (byte)(40 * alpha)));
                break;
        }
    }

    // The focus ring's colour (the palette's) and how thick outlines are (2× in high contrast), this frame.
    private Color _focusColor = HudPalette.Standard.Focus;
    private float _outlineScale = 1;

    /// <summary>
    /// Each side moves outwards by dx or dy, so the size grows by twice that and the centre stays
    /// put.
    /// </summary>
    private static RectF Grow(RectF r, float dx, float dy) => new(r.X - dx, r.Y - dy, r.Width + 2 * dx, r.Height + 2 * dy);

    private static void Rounded(RectF r, float corner, Color color, float alpha)
    {
        var col = Conv.ToRl(color, alpha);
        // raylib takes roundness as a share of half the shorter side, not as pixels. A corner of 8
        // on a 100 by 40 rectangle gives 2 * 8 / 40 = 0.4. The lower bound of 1 avoids dividing by
        // zero on an empty rectangle.
        if (corner <= 0) RL.DrawRectangleRec(Conv.ToRl(r), col);
        else RL.DrawRectangleRounded(Conv.ToRl(r), Math.Clamp(2 * corner / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 8, col);
    }

    private void FocusRing(RectF r, float corner, float alpha, float scale)
    {
        float t = MathF.Max(2, 3 * scale) * _outlineScale;
        var ring = Grow(r, t + 1, t + 1);
        float rr = corner + t + 1;
        float roundness = Math.Clamp(2 * rr / MathF.Max(1, MathF.Min(ring.Width, ring.Height)), 0, 1);
        RL.DrawRectangleRoundedLinesEx(Conv.ToRl(ring), roundness, 8, t, Conv.ToRl(_focusColor, alpha));
    }

    private void DrawImage(Image img, RectF r, Color color, float alpha, float scale)
    {
        var col = Conv.ToRl(color, alpha);
        // FillAmount counts only when a fill method is set; a full image falls past the guarded
        // cases below to the ordinary drawing.
        float fill = img.FillMethod == FillMethod.None ? 1 : img.FillAmount;
        if (fill <= 0) return;
        R.Texture2D? tex = img.Texture != null ? GpuTextures.Get(img.Texture) : null;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal when fill < 1:
                Rect(new RectF(r.X, r.Y, r.Width * fill, r.Height), new RectF(0, 0, fill, 1));
                return;
            case FillMethod.Vertical when fill < 1:
                // Fills from the bottom up, cutting the texture by the same share so the picture
                // is revealed, not squeezed. A fill of 0.25 on a height of 100 draws the lowest 25
                // pixels with v from 0.75 to 1.
                Rect(new RectF(r.X, r.Bottom - r.Height * fill, r.Width, r.Height * fill), new RectF(0, 1 - fill, 1, fill));
                return;
            case FillMethod.Radial360 when fill < 1:
                Radial(r, fill, col, tex);
                return;
        }
        if (img.CornerRadius > 0 && tex == null)
        {
            float rr = img.CornerRadius * scale;
            RL.DrawRectangleRounded(Conv.ToRl(r), Math.Clamp(2 * rr / MathF.Max(1, MathF.Min(r.Width, r.Height)), 0, 1), 8, col);
            return;
        }
        Rect(r, new RectF(0, 0, 1, 1));

        // uv is in fractions of the texture and is turned into texels here; without a texture it
        // is ignored and a plain rectangle is drawn.
        void Rect(RectF dst, RectF uv)
        {
            if (tex is { } t)
                RL.DrawTexturePro(t, new R.Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height), Conv.ToRl(dst), Vector2.Zero, 0, col);
            else RL.DrawRectangleRec(Conv.ToRl(dst), col);
        }
    }

    /// <summary>A clockwise fill from twelve o'clock, as a fan of triangles clipped to the rectangle.</summary>
    private static void Radial(RectF r, float fill, R.Color col, R.Texture2D? tex)
    {
        const int Steps = 72;
        var c = r.Center;
        // A full turn has 72 steps of 5 degrees and a part of it proportionally fewer, rounded up:
        // 0.25 gives 18, and a tiny fill still gets one triangle.
        int n = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        // Untextured fills use raylib's white default texture, so the vertex colour comes out
        // unchanged.
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)R.DrawMode.Triangles);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 prev = Edge(r, 0);
        for (int i = 1; i <= n; i++)
        {
            // Dividing the filled angle by n makes the last edge land exactly on the fill amount,
            // even where the step count was rounded up.
            float a = MathF.Tau * fill * i / n;
            var p = Edge(r, a);
            // Counter-clockwise on screen for raylib's culling: centre, next, previous.
            V(r, c); V(r, p); V(r, prev);
            prev = p;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void V(RectF r, Vector2 p)
        {
            // Texture coordinates follow the point's place in the rectangle, so the wedge uncovers
            // the image undistorted.
            Rlgl.TexCoord2f((p.X - r.X) / MathF.Max(1, r.Width), (p.Y - r.Y) / MathF.Max(1, r.Height));
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static Vector2 Edge(RectF r, float angle)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float hx = r.Width / 2, hy = r.Height / 2;
        // Distance along the ray to whichever side it meets first; a direction almost parallel to
        // a side ignores that side. For 100 by 40 at 45 degrees the candidates are about 70.7 and
        // 28.3, so the point lies 20 right of and 20 above the centre.
        float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue);
        return r.Center + d * t;
    }

    private static void DrawSlider(Slider s, RectF r, float alpha)
    {
        // An empty or reversed range puts the handle at the left end and avoids a division by
        // zero. With Min 10, Max 30 and Value 15, t is 0.25.
        float t = s.Max > s.Min ? (s.Value - s.Min) / (s.Max - s.Min) : 0;
        var track = new RectF(r.X, r.Center.Y - r.Height * 0.2f, r.Width, r.Height * 0.4f);
        RL.DrawRectangleRec(Conv.ToRl(track), Conv.ToRl(s.TrackColor, alpha));
        RL.DrawRectangleRec(Conv.ToRl(new RectF(track.X, track.Y, track.Width * t, track.Height)), Conv.ToRl(s.FillColor, alpha));
        var handle = new Vector2(r.X + r.Width * t, r.Center.Y);
        RL.DrawCircleV(handle, r.Height * 0.45f, Conv.ToRl(s.Interactable ? s.HandleColor : s.HandleColor * 0.6f, alpha));
    }

    // Offsets of the outline's copies, in outline widths.
    private readonly Vector2[] _around = { new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(1, 1) };

    // The smallest size the captions of a row of buttons fit at, by the row (the buttons' parent) and the
    // captions' laid-out size: buttons side by side show their captions at one size.
    private readonly Dictionary<(SceneObject Row, float FontSize), float> _captionSizes = new();

    private static SceneObject? CaptionRow(Label l) =>
        l.Owner.Parent is { } face && face.GetComponent<Button>() != null ? face.Parent : null;

    private void MeasureCaptions(int width, int height)
    {
        foreach (var w in _order)
        {
            if (w is not Label l || string.IsNullOrEmpty(l.Text) || CaptionRow(l) is not { } row) continue;
            if (l.EffectiveOpacity <= 0 || l.EffectivelyConcealed) continue;
            var scale = Canvas.ScaleOf(l, width, height);
            var lay = Measure(l, l.CanvasRect.Scaled(scale.X, scale.Y), scale.Y);
            var key = (row, l.FontSize);
            _captionSizes[key] = _captionSizes.TryGetValue(key, out var s) ? MathF.Min(s, lay.Fitted) : lay.Fitted;
        }
    }

    /// <summary>The label's layout for its box, fitted again when its text, size or box changed.</summary>
    private LabelLayout Measure(Label l, RectF r, float scale)
    {
        // The player's text size, as far as the text still fits its box.
        float laidOut = l.FontSize * scale, wanted = laidOut * _textScale;
        var lay = _layouts.GetOrCreateValue(l);
        if (!ReferenceEquals(lay.Text, l.Text) || lay.LaidOut != laidOut || lay.Wanted != wanted || lay.Width != r.Width ||
            lay.Height != r.Height || lay.Wrap != l.Wrap)
            Layout(lay, l, laidOut, wanted, r);
        return lay;
    }

    private void DrawLabel(Label l, RectF r, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        var lay = Measure(l, r, scale);
        float want = lay.Fitted;
        if (_captionSizes.Count > 0 && CaptionRow(l) is { } row && _captionSizes.TryGetValue((row, l.FontSize), out var shared))
            want = MathF.Min(want, shared);
        if (lay.Size != want) Break(lay, l, want, r.Width);
        float size = lay.Size;
        float lineH = size * TextFit.LineHeight;
        float y = r.Y + (r.Height - lineH * lay.Lines.Count) / 2;
        var col = Conv.ToRl(l.Color, alpha);
        var edge = new R.Color((byte)10, (byte)14, (byte)18, (byte)(200 * alpha));
        float o = MathF.Max(1, MathF.Round(size / 16)) * l.OutlineScale;
        if (l.Backing.A > 0)
        {
            float widest = 0;
            foreach (var (_, _, lw) in lay.Lines) widest = MathF.Max(widest, lw);
            float padX = size * PlatePadding, padY = size * 0.08f;
            float bx = l.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.Right - widest, _ => r.X + (r.Width - widest) / 2 };
            var plate = new RectF(bx - padX, y - padY, widest + 2 * padX, lineH * lay.Lines.Count + 2 * padY);
            Rounded(plate, size * 0.3f, l.Backing, alpha);
        }
        foreach (var (start, len, w) in lay.Lines)
        {
            float x = l.Align switch { TextAlign.Left => r.X, TextAlign.Right => r.Right - w, _ => r.X + (r.Width - w) / 2 };
            if (l.Outline)
            {
                var at = new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2));
                foreach (var d in _around)
                    _fonts.Draw(lay.Codepoints.AsSpan(start, len), at + d * o, size, edge);
            }
            _fonts.Draw(lay.Codepoints.AsSpan(start, len), new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2)), size, col);
            y += lineH;
        }
    }

    private void Layout(LabelLayout lay, Label l, float laidOut, float wanted, RectF r)
    {
        lay.Text = l.Text;
        lay.LaidOut = laidOut;
        lay.Wanted = wanted;
        lay.Width = r.Width;
        lay.Height = r.Height;
        lay.Wrap = l.Wrap;
        lay.Lines.Clear();
        // Into the layout's own buffer, and with one delegate made once: labels whose text changes every
        // frame (a speed, a distance) are laid out again every frame.
        int n = _fonts.Codepoints(l.Text, ref lay.Codepoints);
        var text = lay.Codepoints.AsSpan(0, n);
        // Grown text keeps clear of the edges of a plate or a button face round it, and a button's caption
        // keeps the lines it was laid out on (a caption broken in two reads badly beside one that is not).
        bool caption = l.Owner.Parent?.GetComponent<Button>() != null;
        lay.Margin = wanted > laidOut ? (l.Backing.A > 0 ? 2 * PlatePadding : caption ? 2 * CaptionPadding : 0) : 0;
        int maxLines = int.MaxValue;
        if (caption && wanted > laidOut)
        {
            _fit.Fits(text, l.Wrap, r.Width, r.Height, laidOut, lay.Margin);
            maxLines = _fit.LineCount;
        }
        lay.Fitted = _fit.Size(text, l.Wrap, r.Width, r.Height, laidOut, wanted, lay.Margin, maxLines);
        Break(lay, l, lay.Fitted, r.Width);
    }

    /// <summary>Breaks the label's text into lines at <paramref name="size"/>, as it was fitted.</summary>
    private void Break(LabelLayout lay, Label l, float size, float width)
    {
        lay.Size = size;
        _layoutSize = size;
        int n = _fonts.Codepoints(l.Text, ref lay.Codepoints);
        float room = l.Wrap ? width - lay.Margin * size : float.PositiveInfinity;
        TextWrap.Break(lay.Codepoints.AsSpan(0, n), _advance, room, lay.Lines);
    }
}
