using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A screen pointer under the count-down that turns to show where the next zone lies relative to the view
/// (straight up = straight into the picture), with the distance from the player's vehicle beneath it. It reads the target the level
/// set-up gives its target arrow, so it always names the zone the player should reach next.
/// </summary>
public sealed class TargetCompass : Component
{
    public Texture2D? Pointer;
    public LookAtTargetArrow? Arrow;

    /// <summary>Used before the target arrow has a target (the first zone, which the guidance arrow names).</summary>
    public Arrowm? Guide;

    /// <summary>Centre of the pointer on the 960 × 640 reference screen.</summary>
    public Vector2 Center = new(480, 150);
    public float Size = 56;
    public Color Tint = new(1f, 0.6f, 0.1f, 0.95f);

    private string _distanceText = "";
    private int _shownDistance = -1;

    public override void OnDraw(IImmediateGraphics g)
    {
        var target = Arrow?.Target ?? Guide?.target;
        var vehicle = PlayerVehicle.Current(Engine);
        if (target == null || vehicle == null || !target.ActiveInHierarchy || Pointer == null) return;
        var to = target.Position - vehicle.Position;
        // Relative to the view on screen (the camera may trail the vehicle's heading in a turn), so that
        // "up" always means "straight into the picture".
        var view = Camera.Rendering(Engine)?.Owner ?? vehicle;
        var fwd = view.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float bearing = Angles.Wrap180((MathF.Atan2(to.X, to.Z) - heading) * Angles.Rad2Deg);
        float sx = g.ScreenWidth / 960f, sy = g.ScreenHeight / 640f;
        var c = new Vector2(Center.X * sx, Center.Y * sy);
        float s = Size * MathF.Min(sx, sy);
        g.Tint = Tint;
        g.RotateAroundPivot(bearing, c);
        g.DrawTexture(new RectF(c.X - s / 2, c.Y - s / 2, s, s), Pointer);
        g.ResetState();
        int metres = (int)MathF.Round(new Vector2(to.X, to.Z).Length());
        if (metres != _shownDistance)
        {
            _shownDistance = metres;
            _distanceText = metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
        }
        g.DrawText(new Vector2(c.X - 24 * sx, c.Y + s / 2 + 2), _distanceText, 20 * sy, Color.White);
    }
}
