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

/// <summary>
/// Keeps a hint's arrow on the control it points at, and its text just above the arrow, wherever the play
/// screen has put that control: placed every late frame from the control's rectangle on the canvas.
/// </summary>
public sealed class HintPointer : Component
{
    /// <summary>The control pointed at.</summary>
    public Widget? Target;

    /// <summary>The hint text, kept above the arrow.</summary>
    public Widget? Text;

    /// <summary>Offset of the arrow from the top centre of the target, in reference pixels.</summary>
    public Vector2 Offset = new(0, -26);

    public override void OnEnabled() => OnLateFrame();

    public override void OnLateFrame()
    {
        if (Target == null || Target.IsDestroyed) return;
        var arrow = Owner.GetComponent<Widget>();
        if (arrow == null) return;
        var r = Target.CanvasRect;
        var at = new Vector2(r.X + r.Width / 2, r.Y) + Offset;
        Place(arrow, at);
        if (Text == null) return;
        var textAt = TextBeside
            ? new Vector2(r.Right + 12 + Text.Size.X * Text.Pivot.X, r.Y + r.Height / 2)
            : at + new Vector2(0, -44);
        Place(Text, InsideCanvas(Text, textAt));
    }

    /// <summary>Puts the hint text to the right of the target, level with it, instead of above the arrow
    /// (for controls with something else above them).</summary>
    public bool TextBeside;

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

    private static void Place(Widget w, Vector2 canvasPoint)
    {
        w.Anchor = Vector2.Zero;
        w.AnchoredPosition = canvasPoint;
    }

    /// <summary>Puts <paramref name="arrow"/> (and its <paramref name="text"/>) on <paramref name="target"/>.</summary>
    public static void Attach(SceneObject? arrow, SceneObject? text, Widget target, Vector2? offset = null, bool textBeside = false)
    {
        if (arrow == null) return;
        var p = arrow.GetComponent<HintPointer>() ?? arrow.AddComponent<HintPointer>();
        p.Target = target;
        p.Text = text?.GetComponent<Widget>();
        if (offset is { } o) p.Offset = o;
        p.TextBeside = textBeside;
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
        var at = new Vector2(right + Gap + arrow.Size.X * arrow.Pivot.X, middle);
        arrow.Anchor = Vector2.Zero;
        arrow.AnchoredPosition = HintPointer.InsideCanvas(arrow, at);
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
