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
        var a = this.Actions;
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
/// radar and the zone pointer; when none is clear, the one with the least overlap. While the control is
/// hidden (the player drives with keys or a gamepad), the arrow hides too and the text names the key or
/// gamepad control instead (<see cref="HintPrompts"/>), so no hint points at a control that is not there;
/// that text then stands inside the hidden control's place, against the same preferred edge.
/// </summary>
[OnlyShows]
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
    private string? _pointingText;
    private float _textScale = 1f;
    private string? _prompt;
    private (InputDevice Device, int Bindings) _promptFor = (InputDevice.Pointer, -1);

    // Made again only when the device in use or the bindings change (this runs every frame).
    private string? Prompt()
    {
        var map = this.Actions;
        var key = (map.LastDevice, map.BindingsVersion);
        if (key != _promptFor)
        {
            _promptFor = key;
            _prompt = HintPrompts.For(Owner.Name, map);
        }
        return _prompt;
    }

    /// <summary>True while the control pointed at is hidden and the hint names its key instead.</summary>
    public bool Prompting { get; private set; }

    public override void OnEnabled() => OnLateFrame();

    public override void OnLateFrame()
    {
        if (Target == null || Target.IsDestroyed) return;
        var arrow = Owner.GetComponent<Widget>();
        if (arrow?.RootCanvas is not { } canvas) return;
        var prompt = Target.EffectivelyConcealed ? Prompt() : null;
        Prompting = prompt != null;
        arrow.Opacity = Prompting ? 0 : 1;
        if (Text is Label label)
        {
            _pointingText ??= label.Text;
            var want = prompt ?? _pointingText;
            float textScale = GameOptions.Of(Engine).TextScale;
            if (label.Text != want || textScale != _textScale)
            {
                label.Text = want;
                label.Size = HintLayout.TextBox(want, textScale);
                label.Wrap = HintLayout.TwoLines(want, textScale);
                _textScale = textScale;
            }
        }
        HintLayout.Obstacles(Engine, canvas, Owner.Parent, Target.Owner, _obstacles);
        // A prompt has no arrow and its control is not on screen: the text may stand in the control's own
        // place, against the preferred edge, instead of beyond it where read-outs and the zone pointer are.
        var (side, a, t) = Prompting
            ? HintLayout.Choose(Sides, HintLayout.Inner(Target.CanvasRect, Text?.Size ?? Vector2.Zero), Vector2.Zero, Text?.Size, 0, canvas.CanvasRect, _obstacles)
            : HintLayout.Choose(Sides, Target.CanvasRect, arrow.Size, Text?.Size, Gap, canvas.CanvasRect, _obstacles);
        Side = side;
        HintLayout.Point(arrow, Side, a, Time.RealTime);
        if (Text != null) HintLayout.PlaceText(Text, side, t);
    }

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
/// Keeps the map hint's arrow beside the radar, pointing at it, and the hint's text beyond the arrow: right
/// of the radar, level with its centre, or under it when something shows there (the parking bar on a small
/// window). The radar is drawn in window pixels and sized by the window's width, so its place on the canvas
/// differs with the window's shape and is read every late frame.
/// </summary>
[OnlyShows]
public sealed class RadarHintPointer : Component
{
    public RadarSystem? Radar;
    public Widget? Text;

    /// <summary>Gap between the radar's edge and the arrow, in reference pixels.</summary>
    public float Gap = 8;

    public HintSide[] Sides = { HintSide.Right, HintSide.Below };

    /// <summary>The side taken at the last placement.</summary>
    public HintSide Side { get; private set; }

    private readonly List<RectF> _obstacles = new();

    public override void OnEnabled() => OnLateFrame();

    public override void OnLateFrame()
    {
        if (Radar == null || Radar.IsDestroyed) return;
        var arrow = Owner.GetComponent<Widget>();
        if (arrow?.RootCanvas is not { } canvas) return;
        var k = canvas.ScaleFor(Engine.ScreenWidth, Engine.ScreenHeight);
        if (k.X <= 0 || k.Y <= 0) return;
        var radar = new RectF(Radar.inposition.X / k.X, Radar.inposition.Y / k.Y, Radar.Size / k.X, Radar.Size / k.Y);
        HintLayout.Obstacles(Engine, canvas, Owner.Parent, Owner, _obstacles, radar: false);
        var (side, a, t) = HintLayout.Choose(Sides, radar, arrow.Size, Text?.Size, Gap, canvas.CanvasRect, _obstacles);
        Side = side;
        HintLayout.Point(arrow, side, a, Time.RealTime);
        if (Text != null) HintLayout.PlaceText(Text, side, t);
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

/// <summary>What a tutorial hint says when the control it points at is hidden: the keys (or, after a gamepad
/// was used, the gamepad controls) that do the same, from the current bindings.</summary>
public static class HintPrompts
{
    /// <summary>The prompt for the hint whose arrow is <paramref name="arrowName"/>, or null when the hint
    /// has none (it points at something that never hides).</summary>
    public static string? For(string arrowName, InputMap<GameAction> map)
    {
        bool pad = map.LastDevice == InputDevice.Gamepad;
        string K(GameAction a) => map.PromptLabel(a);
        string Steer() => pad && LeftStick(map) ? "L-stick" : $"{K(GameAction.Drive)} {K(GameAction.SteerLeft)} {K(GameAction.Brake)} {K(GameAction.SteerRight)}";
        return arrowName switch
        {
            "SubControlArrow" => $"Steer the submarine: {Steer()}",
            "SubMoveArrow" => $"Dive {K(GameAction.Dive)}, surface {K(GameAction.Rise)}",
            "GunBtnArrow" => $"Hold {K(GameAction.Fire)} to fire the guns",
            "TouchPadArrow" => pad ? "Aim with the R-stick" : $"Move the mouse while holding {K(GameAction.Fire)} to aim",
            "PauseArrow" => $"{K(GameAction.Pause)}: pause",
            "BusControlArrow" => $"Steer the bus: {K(GameAction.SteerLeft)} / {K(GameAction.SteerRight)}",
            "BusMoveArrow" => $"Drive {K(GameAction.Drive)}, brake {K(GameAction.Brake)}",
            _ => null,
        };
    }

    private static bool LeftStick(InputMap<GameAction> map) =>
        map.Bindings[GameAction.Drive].Pad == PadInput.LeftStickUp && map.Bindings[GameAction.Brake].Pad == PadInput.LeftStickDown &&
        map.Bindings[GameAction.SteerLeft].Pad == PadInput.LeftStickLeft && map.Bindings[GameAction.SteerRight].Pad == PadInput.LeftStickRight;
}
