using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>What the screen pointer shows: its turn on screen in degrees (0 = straight into the picture,
/// positive = clockwise, to the right), the distance to the zone in whole metres, and whether it shows the
/// "turn round" form because the zone lies behind the view.</summary>
public readonly record struct PointerReading(float Angle, int Metres, bool Behind);

/// <summary>
/// A screen pointer under the count-down that turns to show where the next zone lies relative to the view
/// (straight up = straight into the picture), with the distance from the player's vehicle beneath it. It
/// reads the target the level set-up gives its target arrow, so it always names the zone the player should
/// reach next. A road vehicle whose straight line to the zone crosses water is led along the level's roads
/// instead: the pointer leans to the next corner of the way and the distance is what is left of it. A zone behind
/// the view turns the pointer into a U-turn arrow that bends towards the shorter way round.
/// </summary>
public sealed class TargetCompass : GameComponent
{
    public Texture2D? Pointer;
    public LookAtTargetArrow? Arrow;

    /// <summary>Used before the target arrow has a target (the first zone, which the guidance arrow names).</summary>
    public Arrowm? Guide;

    /// <summary>Centre of the pointer below the top centre of the screen, in 960 × 640 reference pixels
    /// scaled uniformly (like the fitted gameplay canvas), clear of the count-down and the parking bar.</summary>
    public Vector2 Center = new(0, 165);
    public float Size = 56;

    /// <summary>How far the arrow moves out to the side it points to, as a share of its size (at 90°).</summary>
    public const float Swing = 0.8f;

    /// <summary>Beyond this many degrees off the view the zone counts as behind.</summary>
    public const float BehindAngle = 120f;

    /// <summary>The play screen's dialog cover: while a dialog is up the pointer is not drawn.</summary>
    public DialogCover? Cover;

    private List<BoxCollider>? _water;

    /// <summary>The level's water volumes (found once: they stay where the level put them).</summary>
    public IReadOnlyList<BoxCollider> Water => _water ??= Engine.FindComponents<Water_TriggreScript>()
        .Select(w => w.GetComponent<BoxCollider>()).OfType<BoxCollider>().ToList();

    // The distance as drawn, written into a buffer when it changes.
    private readonly char[] _distanceText = new char[16];
    private int _distanceLength;
    private int _shownDistance = -1;

    /// <summary>The zone the pointer means now, or null while there is none on show.</summary>
    public SceneObject? Target
    {
        get
        {
            var t = Arrow?.Target ?? Guide?.target;
            return t != null && !t.IsDestroyed && t.ActiveInHierarchy ? t : null;
        }
    }

    /// <summary>The window rectangle the pointer and its distance take in a window of this size.</summary>
    public RectF ScreenRect(int width, int height)
    {
        float k = MathF.Min(width / 960f, height / 640f), s = Size * k;
        var c = new Vector2(width / 2f + Center.X * k, Center.Y * k);
        // The arrow swings out to either side by up to Swing × its size (see OnDraw).
        float w = MathF.Max(s * (1 + 2 * Swing), 60 * k);
        return new RectF(c.X - w / 2, c.Y - s / 2, w, s + 2 + 24 * k);
    }

    /// <summary>What the pointer shows this frame, or null while it shows nothing (no zone, no vehicle, a
    /// dialog up).</summary>
    public PointerReading? Read()
    {
        var target = Target;
        var vehicle = PlayerVehicle.Current(Engine);
        if (target == null || vehicle == null || Pointer == null) return null;
        Cover ??= Engine.FindComponent<DialogCover>();
        if (Cover is { DialogShown: true }) return null;
        // A road vehicle far from its zone, or whose straight way crosses water, is led along the level's
        // roads; otherwise, and for the craft, the pointer leans straight at the zone.
        var (aim, left) = RouteGuide.Next(RouteGuide.PointsFor(Session.LevelSetUp, target, vehicle, Water), target.Position, vehicle.Position,
            RouteGuide.ReachAt(PlayerVehicle.GroundSpeed(vehicle)));
        var to = aim - vehicle.Position;
        // Relative to the view on screen (the camera may trail the vehicle's heading in a turn), so that
        // "up" always means "straight into the picture".
        var view = Camera.Rendering(Engine)?.Owner ?? vehicle;
        var fwd = view.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float bearing = Angles.Wrap180((MathF.Atan2(to.X, to.Z) - heading) * Angles.Rad2Deg);
        int metres = (int)MathF.Round(left);
        return new PointerReading(bearing, metres, MathF.Abs(bearing) > BehindAngle);
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        if (Read() is not { } reading) return;
        float k = MathF.Min(g.ScreenWidth / 960f, g.ScreenHeight / 640f);
        var c = new Vector2(g.ScreenWidth / 2f + Center.X * k, Center.Y * k);
        float s = Size * k;
        var style = HudStyle.Of(Engine);
        var colour = style.Palette.Guidance;
        if (reading.Behind)
        {
            // Turn round: a U-turn arrow, mirrored so that it bends towards the shorter way round.
            Guidance.Mark(g, new RectF(c.X - s / 2, c.Y - s / 2, s, s), GuidanceArt.UTurn(left: reading.Angle < 0), colour, style);
        }
        else
        {
            // The arrow turns and also moves out to the side it points to, like the tip of a needle: a
            // slight lean of a wide arrowhead alone reads as pointing the other way at a glance.
            var at = new Vector2(c.X + MathF.Sin(reading.Angle * Angles.Deg2Rad) * Swing * s, c.Y);
            g.RotateAroundPivot(reading.Angle, at);
            Guidance.Mark(g, new RectF(at.X - s / 2, at.Y - s / 2, s, s), Pointer!, colour, style);
        }
        g.ResetState();
        if (reading.Metres != _shownDistance)
        {
            _shownDistance = reading.Metres;
            _distanceLength = Guidance.WriteMetres(reading.Metres, _distanceText);
        }
        // The distance under the arrow, centred on it, at the player's text size.
        float size = 20 * k * GameOptions.Of(Engine).TextScale;
        Guidance.OutlinedText(g, new Vector2(c.X - _distanceLength * size * 0.275f, c.Y + s / 2 + 2), _distanceText.AsSpan(0, _distanceLength), size, Color.White, style);
    }
}
