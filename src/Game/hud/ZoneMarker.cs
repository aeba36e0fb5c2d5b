using System.Globalization;
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Drawing shared by the HUD's marks: everything that shows the way takes the palette's guidance
/// colour (the screen pointer, the column of light on the zone and the marker over it), so the player ties
/// them together; text and shapes get a dark edge, and in high contrast a solid backing and a thicker edge.</summary>
public static class Guidance
{
    public static string Metres(int metres) => metres.ToString(CultureInfo.InvariantCulture) + " m";

    /// <summary>Writes what <see cref="Metres"/> says into <paramref name="into"/> (room for 14 characters
    /// is always enough) and returns its length: for a distance drawn every frame, which makes no string.</summary>
    public static int WriteMetres(int metres, Span<char> into)
    {
        metres.TryFormat(into, out int n, default, CultureInfo.InvariantCulture);
        " m".CopyTo(into[n..]);
        return n + 2;
    }

    private static readonly Color Edge = new(0.04f, 0.05f, 0.07f, 0.85f);

    /// <summary>Text with a dark edge, so it reads on sky, sand, grass and water; in high contrast on a solid
    /// plate with an edge twice as thick.</summary>
    public static void OutlinedText(IImmediateGraphics g, Vector2 at, string text, float size, Color colour, HudStyle style) =>
        OutlinedText(g, at, text.AsSpan(), size, colour, style);

    /// <summary>As above, for text in a buffer of the caller's.</summary>
    public static void OutlinedText(IImmediateGraphics g, Vector2 at, ReadOnlySpan<char> text, float size, Color colour, HudStyle style)
    {
        bool high = style.HighContrast;
        float k = MathF.Max(1, size / 20f) * (high ? 2 : 1);
        if (high)
        {
            // The drawing has no text measure: the plate allows a generous average advance per character.
            float width = text.Length * size * 0.6f;
            g.DrawRect(new RectF(at.X - size * 0.3f, at.Y - size * 0.15f, width + size * 0.6f, size * 1.3f), HudStyle.SolidBacking);
        }
        g.DrawText(at + new Vector2(-k, 0), text, size, Edge);
        g.DrawText(at + new Vector2(k, 0), text, size, Edge);
        g.DrawText(at + new Vector2(0, -k), text, size, Edge);
        g.DrawText(at + new Vector2(0, k), text, size, Edge);
        g.DrawText(at, text, size, colour);
    }

    /// <summary>Draws a mark (a white shape with a dark rim) in <paramref name="colour"/> under the transform
    /// in force; in high contrast a dark copy a little larger goes behind it first, which thickens its rim.</summary>
    public static void Mark(IImmediateGraphics g, RectF rect, Texture2D texture, Color colour, HudStyle style)
    {
        if (style.HighContrast)
        {
            float grow = MathF.Max(2, MathF.Min(rect.Width, rect.Height) * 0.09f);
            g.Tint = HudStyle.SolidBacking;
            g.DrawTexture(new RectF(rect.X - grow, rect.Y - grow, rect.Width + 2 * grow, rect.Height + 2 * grow), texture);
        }
        g.Tint = colour;
        g.DrawTexture(rect, texture);
    }
}

/// <summary>
/// Marks in the world the zone the screen pointer means: a tall column of light in the pointer's colour
/// stands on it (seen over roofs and from far off), and a marker drawn on screen over it carries the
/// distance, through any haze; when the zone is off screen the marker waits at the screen's edge on its
/// side, pointing out towards it. The other zones' beacons are put out while they are not the one meant,
/// so nothing else in the world reads as "the zone". The marker and its distance keep clear of the radar,
/// the screen pointer and the play screen's controls and read-outs: where it would fall on one, it moves
/// to the nearest free spot (along the edge, for one waiting at the edge).
/// </summary>
[OnlyShows]
public sealed class ZoneMarker : GameComponent
{
    public TargetCompass? Compass;

    /// <summary>The play screen's canvas, whose controls, read-outs and hints the marker keeps clear of.</summary>
    public SceneObject? Hud;

    /// <summary>The radar, kept clear of while it shows.</summary>
    public RadarSystem? Radar;

    /// <summary>Read-outs of the play screen that are neither buttons nor sticks, by object name.</summary>
    private static readonly string[] Readouts = { "TimerText", "HudReadout", "HudGauge", "ParkingBarTrack" };

    /// <summary>Height of the column above the zone's floor, and its radius, world units.</summary>
    public float ColumnHeight = 90f, ColumnRadius = 1.6f;

    /// <summary>The column goes out once the vehicle is this close to the zone, world units.</summary>
    public float HideWithin = 14f;

    /// <summary>Keeps the edge marker this far inside the screen, reference pixels.</summary>
    public float EdgeMargin = 46f;

    /// <summary>The marker's size, reference pixels.</summary>
    public float MarkerSize = 34f;

    private SceneObject? _column;
    private MeshRenderer? _columnRenderer;
    private HudPalette? _columnPalette;
    private SceneObject? _meant;
    // The distance (and the helicopter's height) as drawn, written into a buffer when they change.
    private readonly char[] _text = new char[48];
    private int _textLength;
    private int _textMetres = -1, _textHeight = -1;

    /// <summary>Where the marker is drawn now (window pixels), whether it sits on the screen's edge because
    /// the zone is off screen, the zone it marks, and the window rectangle the marker and its distance take
    /// (empty while it is left out under the pointer). Null while nothing is marked.</summary>
    public (Vector2 At, bool OnEdge, SceneObject Zone, RectF Box)? Shown { get; private set; }

    private readonly List<Widget> _widgets = new();
    private readonly List<RectF> _obstacles = new();

    /// <summary>The column standing on the zone meant (null before the first frame).</summary>
    public SceneObject? Column => _column;

    public override void OnFirstFrame()
    {
        _column = Engine.CreateObject("GuideColumn", Owner);
        var (mesh, material) = GuidanceArt.LightColumn(ColumnRadius, ColumnHeight, HudStyle.Of(Engine).Palette.Guidance);
        _columnRenderer = _column.AddComponent<MeshRenderer>();
        _columnRenderer.Mesh = mesh;
        _columnRenderer.Material = material;
        _columnRenderer.CastShadows = false;
        _column.SetActive(false);
    }

    public override void OnLateFrame()
    {
        var zone = Compass?.Target;
        if (zone != _meant)
        {
            _meant = zone;
            PutOutOtherBeacons(zone);
        }
        if (_column == null) return;
        // The column takes the palette's guidance colour, at once when the player changes the palette.
        var palette = HudStyle.Of(Engine).Palette;
        if (!ReferenceEquals(palette, _columnPalette) && _columnRenderer != null)
        {
            _columnPalette = palette;
            _columnRenderer.Material = GuidanceArt.ColumnMaterial(palette.Guidance);
        }
        if (zone == null)
        {
            if (_column.ActiveSelf) _column.SetActive(false);
            return;
        }
        // Close by, the zone's own frame shows the spot and the column would only wash over the view.
        var vehicle = PlayerVehicle.Current(Engine);
        var d = vehicle == null ? new Vector3(1e4f) : zone.Position - vehicle.Position;
        bool show = new Vector2(d.X, d.Z).Length() > HideWithin;
        if (_column.ActiveSelf != show) _column.SetActive(show);
        _column.Position = Floor(zone) + new Vector3(0, ColumnHeight / 2, 0);
    }

    /// <summary>The zone's floor: the bottom of its volume.</summary>
    private static Vector3 Floor(SceneObject zone)
    {
        var col = zone.GetComponent<BoxCollider>();
        return zone.Position - new Vector3(0, col == null ? 0 : col.Size.Y / 2 - col.Center.Y, 0);
    }

    /// <summary>Only the zone meant keeps its beacon lit.</summary>
    private void PutOutOtherBeacons(SceneObject? meant)
    {
        var set = Session.LevelSetUp;
        if (set?.ParkingObjects == null) return;
        foreach (var z in set.ParkingObjects)
        {
            if (z == null || z.IsDestroyed) continue;
            var beacon = z.Find("Beacon");
            if (beacon != null) beacon.SetActive(z == meant);
        }
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        Shown = null;
        if (Compass?.Read() is not { } reading || Compass.Target is not { } zone) return;
        var cam = Camera.Rendering(Engine);
        if (cam == null) return;
        int w = g.ScreenWidth, h = g.ScreenHeight;
        float k = MathF.Min(w / 960f, h / 640f);
        var vehicle = PlayerVehicle.Current(Engine);
        if (vehicle == null) return;
        var gap = zone.Position - vehicle.Position;
        // In the zone, its own frame shows the spot (and the pointer the rest).
        if (new Vector2(gap.X, gap.Z).Length() < HideWithin * 0.6f) return;
        // Aim a little above the zone's floor, where the parking frame lies, or, in a deep zone (the sea's,
        // from the surface to the seabed), at the vehicle's own depth.
        var floor = Floor(zone);
        float top = floor.Y + 2 * (zone.Position.Y - floor.Y);
        float y = Math.Clamp(vehicle.Position.Y, floor.Y + 1.5f, MathF.Max(floor.Y + 1.5f, top - 1));
        var p = cam.WorldToScreenPoint(new Vector3(zone.Position.X, y, zone.Position.Z), w, h);
        var centre = new Vector2(w / 2f, h / 2f);
        float margin = EdgeMargin * k;
        var inner = new RectF(margin, margin, w - 2 * margin, h - 2 * margin);
        var at = new Vector2(p.X, p.Y);
        bool onEdge = p.Z <= 0.1f || !inner.Contains(at);
        if (onEdge)
        {
            var d = at - centre;
            if (p.Z <= 0.1f) d = -d; // behind the camera the projection is mirrored
            if (d.LengthSquared() < 1f) d = new Vector2(0, 1);
            float sx = d.X == 0 ? float.MaxValue : (inner.Width / 2) / MathF.Abs(d.X);
            float sy = d.Y == 0 ? float.MaxValue : (inner.Height / 2) / MathF.Abs(d.Y);
            at = centre + d * MathF.Min(sx, sy);
        }
        float s = MarkerSize * k;
        float textScale = GameOptions.Of(Engine).TextScale;
        // Right under the pointer (the zone straight ahead, far off) the pointer says it all, and the
        // marker would only crowd it; the distances of both grow with the player's text size.
        var pointer = Compass.ScreenRect(w, h);
        if (!onEdge && MathF.Abs(at.X - pointer.Center.X) < pointer.Width * textScale &&
            at.Y - s - (22 + 18 * (textScale - 1)) * k < pointer.Bottom + (12 + 20 * (textScale - 1)) * k)
        {
            Shown = (at, onEdge, zone, default);
            return;
        }
        // The helicopter also reads its height over the pad.
        int height = vehicle.GetComponent<HelicopterController>() != null
            ? (int)MathF.Round(MathF.Max(0, vehicle.Position.Y - Floor(zone).Y)) : -1;
        if (reading.Metres != _textMetres || height != _textHeight)
        {
            _textMetres = reading.Metres;
            _textHeight = height;
            var into = _text.AsSpan();
            int n = Guidance.WriteMetres(reading.Metres, into);
            if (height >= 0)
            {
                ", ".CopyTo(into[n..]);
                n += 2;
                n += Guidance.WriteMetres(height, into[n..]);
                " up".CopyTo(into[n..]);
                n += 3;
            }
            _textLength = n;
        }
        float size = 18 * k * textScale;
        float textW = _textLength * size * 0.55f;
        // The pointer with its distance under it (up to "9999 m"), which grows with the text size too.
        float pointerText = 20 * k * textScale, pointerTextW = 6 * pointerText * 0.55f;
        CollectObstacles(w, h, new RectF(MathF.Min(pointer.X, pointer.Center.X - pointerTextW / 2), pointer.Y,
            MathF.Max(pointer.Width, pointerTextW), pointer.Height + 2 + pointerText * TextFit.LineHeight));
        at = KeepClear(at, onEdge, inner, s, size, textW, 6 * k, w, h);
        var box = Footprint(at, onEdge, s, size, textW, w, h);
        Shown = (at, onEdge, zone, box);

        var style = HudStyle.Of(Engine);
        var colour = style.Palette.Guidance;
        if (onEdge)
        {
            // The pointer's arrow at the edge pointing out towards the zone.
            var out_ = at - centre;
            float angle = MathF.Atan2(out_.X, -out_.Y) * Angles.Rad2Deg;
            g.RotateAroundPivot(angle, at);
            Guidance.Mark(g, new RectF(at.X - s / 2, at.Y - s / 2, s, s), Compass.Pointer ?? GuidanceArt.Pointer, colour, style);
        }
        else
        {
            // Over the zone, an arrowhead pointing down at it.
            Guidance.Mark(g, new RectF(at.X - s / 2, at.Y - s, s, s), GuidanceArt.ZoneMarker, colour, style);
        }
        g.ResetState();
        var textAt = TextAt(at, onEdge, s, size, textW, w, h);
        Guidance.OutlinedText(g, textAt, _text.AsSpan(0, _textLength), size, Color.White, style);
    }

    /// <summary>Where the distance goes: under an edge marker (kept on screen), over a marker on the zone.</summary>
    private static Vector2 TextAt(Vector2 at, bool onEdge, float s, float size, float textW, int w, int h) => onEdge
        ? new Vector2(Math.Clamp(at.X - textW / 2, 4, MathF.Max(4, w - textW - 4)), Math.Clamp(at.Y + s / 2 + 2, 4, MathF.Max(4, h - size - 4)))
        : new Vector2(at.X - textW / 2, at.Y - s - size - 2);

    /// <summary>The window rectangle the marker and its distance take with the marker at <paramref name="at"/>.</summary>
    private static RectF Footprint(Vector2 at, bool onEdge, float s, float size, float textW, int w, int h)
    {
        var icon = onEdge ? new RectF(at.X - s / 2, at.Y - s / 2, s, s) : new RectF(at.X - s / 2, at.Y - s, s, s);
        var t = TextAt(at, onEdge, s, size, textW, w, h);
        float x = MathF.Min(icon.X, t.X), y = MathF.Min(icon.Y, t.Y);
        return new RectF(x, y, MathF.Max(icon.Right, t.X + textW) - x, MathF.Max(icon.Bottom, t.Y + size) - y);
    }

    /// <summary>Gathers what the marker keeps clear of, in window pixels: the radar, the pointer, and the
    /// controls, read-outs and hints that show on the play screen.</summary>
    private void CollectObstacles(int w, int h, RectF pointer)
    {
        _obstacles.Clear();
        _obstacles.Add(pointer);
        if (Radar is { Show: true } radar && radar.IsActiveAndEnabled)
            _obstacles.Add(new RectF(radar.inposition.X, radar.inposition.Y, radar.Size, radar.Size));
        if (Hud == null || Hud.IsDestroyed) return;
        var hints = Hud.Find("Tutorial");
        Hud.GetComponentsInChildren(_widgets);
        foreach (var x in _widgets)
        {
            if (!x.IsActiveAndEnabled || x.EffectiveOpacity <= 0.05f) continue;
            bool hint = hints != null && x.Owner.Parent == hints;
            if (x is Button or Joystick || hint || Array.IndexOf(Readouts, x.Owner.Name) >= 0) _obstacles.Add(x.ScreenRect(w, h));
        }
        _widgets.Clear();
    }

    /// <summary>
    /// Moves the marker off whatever it would cover, to the free spot nearest to where it belongs inside
    /// <paramref name="inner"/>: along its edge for a marker waiting at the edge, either way for one over the
    /// zone (and for one at the edge too, when its edge has no room left). The spots tried lie just beside
    /// each obstacle's sides. Stays put when no spot is free.
    /// </summary>
    private Vector2 KeepClear(Vector2 at, bool onEdge, RectF inner, float s, float size, float textW, float pad, int w, int h)
    {
        if (Free(Footprint(at, onEdge, s, size, textW, w, h), pad)) return at;
        bool alongX = !onEdge || MathF.Abs(at.Y - inner.Y) < 1 || MathF.Abs(at.Y - inner.Bottom) < 1;
        bool alongY = !onEdge || MathF.Abs(at.X - inner.X) < 1 || MathF.Abs(at.X - inner.Right) < 1;
        if (Nearest(at, onEdge, alongX, alongY, inner, s, size, textW, pad, w, h) is { } q) return q;
        return Nearest(at, onEdge, true, true, inner, s, size, textW, pad, w, h) ?? at;
    }

    private Vector2? Nearest(Vector2 at, bool onEdge, bool alongX, bool alongY, RectF inner, float s, float size, float textW, float pad, int w, int h)
    {
        var box = Footprint(at, onEdge, s, size, textW, w, h);
        _dx.Clear();
        _dy.Clear();
        _dx.Add(0);
        _dy.Add(0);
        foreach (var o in _obstacles)
        {
            if (alongX) { _dx.Add(o.X - pad - box.Right - 0.5f); _dx.Add(o.Right + pad - box.X + 0.5f); }
            if (alongY) { _dy.Add(o.Y - pad - box.Bottom - 0.5f); _dy.Add(o.Bottom + pad - box.Y + 0.5f); }
        }
        Vector2? best = null;
        float bestCost = float.MaxValue;
        foreach (float dx in _dx)
            foreach (float dy in _dy)
            {
                float cost = dx * dx + dy * dy;
                var q = at + new Vector2(dx, dy);
                if (cost >= bestCost || q.X < inner.X - 0.5f || q.X > inner.Right + 0.5f || q.Y < inner.Y - 0.5f || q.Y > inner.Bottom + 0.5f) continue;
                if (!Free(Footprint(q, onEdge, s, size, textW, w, h), pad)) continue;
                best = q;
                bestCost = cost;
            }
        return best;
    }

    private readonly List<float> _dx = new(), _dy = new();

    /// <summary>Whether a rectangle keeps <paramref name="pad"/> clear of every obstacle.</summary>
    private bool Free(RectF box, float pad)
    {
        foreach (var o in _obstacles)
            if (MathF.Min(box.Right, o.Right + pad) > MathF.Max(box.X, o.X - pad) &&
                MathF.Min(box.Bottom, o.Bottom + pad) > MathF.Max(box.Y, o.Y - pad)) return false;
        return true;
    }
}
