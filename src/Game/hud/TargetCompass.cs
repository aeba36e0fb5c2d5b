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

    /// <summary>Centre of the pointer below the top centre of the screen, in 960 × 640 reference pixels
    /// scaled uniformly (like the fitted gameplay canvas), clear of the count-down and the parking bar.</summary>
    public Vector2 Center = new(0, 165);
    public float Size = 56;
    public Color Tint = new(1f, 0.6f, 0.1f, 0.95f);

    /// <summary>The play screen's dialog cover: while a dialog is up the pointer is not drawn.</summary>
    public DialogCover? Cover;

    private string _distanceText = "";
    private int _shownDistance = -1;

    /// <summary>The window rectangle the pointer and its distance take in a window of this size.</summary>
    public RectF ScreenRect(int width, int height)
    {
        float k = MathF.Min(width / 960f, height / 640f), s = Size * k;
        var c = new Vector2(width / 2f + Center.X * k, Center.Y * k);
        return new RectF(c.X - MathF.Max(s, 60 * k) / 2, c.Y - s / 2, MathF.Max(s, 60 * k), s + 2 + 24 * k);
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        var target = Arrow?.Target ?? Guide?.target;
        var vehicle = PlayerVehicle.Current(Engine);
        if (target == null || vehicle == null || !target.ActiveInHierarchy || Pointer == null) return;
        Cover ??= Engine.FindComponent<DialogCover>();
        if (Cover is { DialogShown: true }) return;
        var to = target.Position - vehicle.Position;
        // Relative to the view on screen (the camera may trail the vehicle's heading in a turn), so that
        // "up" always means "straight into the picture".
        var view = Camera.Rendering(Engine)?.Owner ?? vehicle;
        var fwd = view.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z);
        float bearing = Angles.Wrap180((MathF.Atan2(to.X, to.Z) - heading) * Angles.Rad2Deg);
        float k = MathF.Min(g.ScreenWidth / 960f, g.ScreenHeight / 640f);
        var c = new Vector2(g.ScreenWidth / 2f + Center.X * k, Center.Y * k);
        float s = Size * k;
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
        // The distance with a dark edge, so it reads on sky, sand and grass.
        var at = new Vector2(c.X - 24 * k, c.Y + s / 2 + 2);
        var edge = new Color(0.04f, 0.05f, 0.07f, 0.85f);
        for (int i = 0; i < 4; i++)
            g.DrawText(at + new Vector2(i == 0 ? -1 : i == 1 ? 1 : 0, i == 2 ? -1 : i == 3 ? 1 : 0) * MathF.Max(1, k), _distanceText, 20 * k, edge);
        g.DrawText(at, _distanceText, 20 * k, Color.White);
    }
}
