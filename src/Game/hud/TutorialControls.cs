using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Binds the tutorial's entry points to the controls its hints name, through the input map, so a hint goes
/// when the player does what it says: the first aim motion (a drag on the aiming pad, the mouse moving with
/// Fire or Aim held, the right stick) while "Drag to aim" is up calls <see cref="Tutorial.LevelTwoTutorialC"/>,
/// and the first Rise or Dive while "Dive and surface here" is up calls
/// <see cref="Tutorial.LevelOneTutorialC"/>. (The fire button's press calls
/// <see cref="Tutorial.LevelTwoTutorialB"/> from the button itself.)
/// </summary>
public sealed class TutorialControls : Component
{
    public Tutorial Tutorial = null!;

    public override void OnFrame()
    {
        var t = Tutorial;
        if (t == null || t.IsDestroyed) return;
        var a = Actions;
        if (Shown(t.touchPadArrow) && a.Aim != Vector2.Zero) t.LevelTwoTutorialC();
        if (Shown(t.subMoveaArrow) && (a.WasPressed(GameAction.Rise) || a.WasPressed(GameAction.Dive))) t.LevelOneTutorialC();
    }

    private static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;
}

/// <summary>The side of its control a hint stands on; its arrow points from there at the control.</summary>
public enum HintSide { Above, Right, Left, Below }

/// <summary>
/// Keeps a hint's arrow beside the control it points at, pointing at it, and its text just beyond the
/// arrow, wherever the play screen has put that control: placed every late frame from the control's
/// rectangle on the canvas. Of the sides it may use (<see cref="Sides"/>, in order of preference) it takes
/// the first where arrow and text lie inside the canvas and clear of every other control, read-out, the
/// radar and the zone pointer; when none is clear, the one with the least overlap.
/// </summary>
public sealed class HintPointer : Component
{
    /// <summary>The control pointed at.</summary>
    public Widget? Target;

    /// <summary>The hint text, kept beyond the arrow.</summary>
    public Widget? Text;

    /// <summary>The sides tried, best first.</summary>
    public HintSide[] Sides = { HintSide.Above, HintSide.Right, HintSide.Left, HintSide.Below };

    /// <summary>Space between the control and the arrow's tip, in reference pixels.</summary>
    public float Gap = 8;

    /// <summary>The side taken at the last placement.</summary>
    public HintSide Side { get; private set; }

    private readonly List<RectF> _obstacles = new();

    public override void OnEnabled() => OnLateFrame();

    public override void OnLateFrame()
    {
        if (Target == null || Target.IsDestroyed) return;
        var arrow = Owner.GetComponent<Widget>();
        if (arrow?.RootCanvas is not { } canvas) return;
        var r = Target.CanvasRect;
        var bounds = canvas.CanvasRect;
        HintLayout.Obstacles(Engine, canvas, Owner.Parent, Target.Owner, _obstacles);
        float best = float.MaxValue;
        RectF bestArrow = default, bestText = default;
        foreach (var side in Sides)
        {
            var (a, t) = Candidate(side, r, arrow.Size, Text?.Size ?? Vector2.Zero);
            if (Text != null) t = Clamp(t, bounds);
            float cost = HintLayout.Cost(a, bounds, _obstacles) + (Text != null ? HintLayout.Cost(t, bounds, _obstacles) : 0);
            if (cost < best)
            {
                best = cost;
                Side = side;
                bestArrow = a;
                bestText = t;
            }
            if (cost <= 0) break;
        }
        HintLayout.Point(arrow, Side, bestArrow, Time.RealTime);
        if (Text != null) HintLayout.PlaceRect(Text, bestText);
    }

    private (RectF Arrow, RectF Text) Candidate(HintSide side, RectF r, Vector2 a, Vector2 t)
    {
        const float between = 4;
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        return side switch
        {
            HintSide.Above => (Box(c.X, r.Y - Gap - a.Y / 2, a), Box(c.X, r.Y - Gap - a.Y - between - t.Y / 2, t)),
            HintSide.Below => (Box(c.X, r.Bottom + Gap + a.Y / 2, a), Box(c.X, r.Bottom + Gap + a.Y + between + t.Y / 2, t)),
            HintSide.Right => (Box(r.Right + Gap + a.X / 2, c.Y, a), Box(r.Right + Gap + a.X + between + t.X / 2, c.Y, t)),
            _ => (Box(r.X - Gap - a.X / 2, c.Y, a), Box(r.X - Gap - a.X - between - t.X / 2, c.Y, t)),
        };
    }

    private static RectF Box(float cx, float cy, Vector2 size) => new(cx - size.X / 2, cy - size.Y / 2, size.X, size.Y);

    /// <summary><paramref name="r"/> moved the least distance that puts it inside <paramref name="c"/> (where it fits).</summary>
    internal static RectF Clamp(RectF r, RectF c)
    {
        float x = r.Width <= c.Width ? Math.Clamp(r.X, c.X, c.Right - r.Width) : r.X;
        float y = r.Height <= c.Height ? Math.Clamp(r.Y, c.Y, c.Bottom - r.Height) : r.Y;
        return new RectF(x, y, r.Width, r.Height);
    }

    /// <summary>The pivot point nearest <paramref name="p"/> at which all of <paramref name="w"/> lies inside
    /// its canvas, so a hint near a screen edge is not cut off.</summary>
    internal static Vector2 InsideCanvas(Widget w, Vector2 p)
    {
        if (w.RootCanvas is not { } canvas) return p;
        var c = canvas.CanvasRect;
        var size = w.Size;
        float minX = c.X + w.Pivot.X * size.X, maxX = c.Right - (1 - w.Pivot.X) * size.X;
        float minY = c.Y + w.Pivot.Y * size.Y, maxY = c.Bottom - (1 - w.Pivot.Y) * size.Y;
        return new Vector2(maxX >= minX ? Math.Clamp(p.X, minX, maxX) : p.X, maxY >= minY ? Math.Clamp(p.Y, minY, maxY) : p.Y);
    }

    /// <summary>Puts <paramref name="arrow"/> (and its <paramref name="text"/>) on <paramref name="target"/>,
    /// trying <paramref name="sides"/> in order (all four, above first, when none are given).</summary>
    public static HintPointer? Attach(SceneObject? arrow, SceneObject? text, Widget target, params HintSide[] sides)
    {
        if (arrow == null) return null;
        var p = arrow.GetComponent<HintPointer>() ?? arrow.AddComponent<HintPointer>();
        p.Target = target;
        p.Text = text?.GetComponent<Widget>();
        if (sides.Length > 0) p.Sides = sides;
        return p;
    }
}

/// <summary>
/// Keeps the map hint's arrow just right of the radar, level with its centre, and the hint's text right of
/// the arrow: the radar is drawn in window pixels and sized by the window's width, so its place on the
/// canvas differs with the window's shape and is read every late frame.
/// </summary>
public sealed class RadarHintPointer : Component
{
    public RadarSystem? Radar;
    public Widget? Text;

    /// <summary>Gap between the radar's edge and the arrow, in reference pixels.</summary>
    public float Gap = 8;

    public override void OnEnabled() => OnLateFrame();

    public override void OnLateFrame()
    {
        if (Radar == null || Radar.IsDestroyed) return;
        var arrow = Owner.GetComponent<Widget>();
        if (arrow == null) return;
        var k = Canvas.ScaleOf(arrow, Engine.ScreenWidth, Engine.ScreenHeight);
        if (k.X <= 0 || k.Y <= 0) return;
        float right = (Radar.inposition.X + Radar.Size) / k.X;
        float middle = (Radar.inposition.Y + Radar.Size / 2) / k.Y;
        var at = HintPointer.InsideCanvas(arrow, new Vector2(right + Gap + arrow.Size.X * arrow.Pivot.X, middle));
        var box = new RectF(at.X - arrow.Size.X * arrow.Pivot.X, at.Y - arrow.Size.Y * arrow.Pivot.Y, arrow.Size.X, arrow.Size.Y);
        HintLayout.Point(arrow, HintSide.Right, box, Time.RealTime);
        if (Text == null) return;
        var textAt = new Vector2(at.X + arrow.Size.X * (1 - arrow.Pivot.X) + 6 + Text.Size.X * Text.Pivot.X, middle);
        Text.Anchor = Vector2.Zero;
        Text.AnchoredPosition = HintPointer.InsideCanvas(Text, textAt);
    }

    /// <summary>Puts <paramref name="arrow"/> (and its <paramref name="text"/>) beside <paramref name="radar"/>.</summary>
    public static void Attach(SceneObject? arrow, SceneObject? text, RadarSystem radar)
    {
        if (arrow == null) return;
        var p = arrow.GetComponent<RadarHintPointer>() ?? arrow.AddComponent<RadarHintPointer>();
        p.Radar = radar;
        p.Text = text?.GetComponent<Widget>();
    }
}
