using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Marks an enemy that must be fought (the ship that blocks the way): brackets round it on screen with a bar
/// of its hit points over them, held at the screen's edge as a diamond with a tip pointing towards it when
/// it is off screen, and a diamond blip with the same bar on the radar, all in the palette's enemy colour.
/// The diamond is the enemy's sign wherever it shows, so it never passes for the zone's arrow whatever the
/// player sees of the colours. While the enemy is beyond the guns' reach the marker says so, and which way
/// to close in. Drawn while the enemy lives and no dialog is up.
/// </summary>
public sealed class EnemyMarker : Component
{
    public DamageReceiver? Enemy;
    public RadarSystem? Radar;

    /// <summary>Height above the enemy's origin the marker centres on, and its half size, world units.</summary>
    public float CentreHeight = 1.5f, HalfSize = 9f;

    /// <summary>Marked only within this distance of the player's vehicle, world units.</summary>
    public float Range = 400f;

    private float _full;
    private DialogCover? _cover;

    /// <summary>Where the marker's centre is drawn this frame and whether the enemy is on screen (null while
    /// it is not drawn).</summary>
    public (Vector2 At, bool OnScreen)? Shown { get; private set; }

    /// <summary>Hit points left, 0..1 of what the enemy started with.</summary>
    public float Health => Enemy == null || _full <= 0 ? 0 : Math.Clamp(Enemy.HitPoints / _full, 0, 1);

    /// <summary>Adds a marker for <paramref name="enemy"/> under <paramref name="parent"/>.</summary>
    public static EnemyMarker Attach(Engine e, SceneObject parent, DamageReceiver enemy, RadarSystem? radar)
    {
        var m = e.CreateObject("EnemyMarker", parent).AddComponent<EnemyMarker>();
        m.Enemy = enemy;
        m.Radar = radar;
        return m;
    }

    public override void OnFrame()
    {
        if (Enemy != null && !Enemy.IsDead) _full = MathF.Max(_full, Enemy.HitPoints);
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        Shown = null;
        ReachText = null;
        var enemy = Enemy;
        var vehicle = PlayerVehicle.Current(Engine);
        if (enemy == null || enemy.IsDestroyed || enemy.IsDead || !enemy.Owner.ActiveInHierarchy || vehicle == null) return;
        if (_full <= 0) _full = enemy.HitPoints;
        _cover ??= Engine.FindComponent<DialogCover>();
        if (_cover is { DialogShown: true }) return;
        var centreWorld = enemy.Owner.Position + new Vector3(0, CentreHeight, 0);
        if (Vector3.Distance(centreWorld, vehicle.Position) > Range) return;
        var cam = Camera.Rendering(Engine);
        if (cam == null) return;
        int w = g.ScreenWidth, h = g.ScreenHeight;
        float k = MathF.Min(w / 960f, h / 640f);
        var style = HudStyle.Of(Engine);
        var red = style.Palette.Enemy;

        ReachText = OutOfReachText(enemy.Owner, vehicle);
        var p = cam.WorldToScreenPoint(centreWorld, w, h);
        var at = new Vector2(p.X, p.Y);
        float margin = 50 * k;
        var inner = new RectF(margin, margin, w - 2 * margin, h - 2 * margin);
        bool onScreen = p.Z > 0.5f && inner.Contains(at);
        var centre = new Vector2(w / 2f, h / 2f);
        if (onScreen)
        {
            // Brackets sized by the enemy's size on screen, within limits that keep them readable; not over
            // the radar, whose own blip marks the enemy there.
            var edge = cam.WorldToScreenPoint(centreWorld + cam.Owner.Right * HalfSize, w, h);
            float half = Math.Clamp(MathF.Abs(edge.X - p.X), 18 * k, 160 * k);
            if (!(RadarSquare(k) is { } square && square.Contains(at)))
            {
                Brackets(g, at, half, k, red, style);
                Bar(g, new Vector2(at.X, at.Y - half - 14 * k), 96 * k, 9 * k, red, style);
                OutOfReach(g, new Vector2(at.X, at.Y + half + 6 * k), k, red, style);
            }
        }
        else
        {
            var d = at - centre;
            if (p.Z <= 0.5f) d = -d;
            if (d.LengthSquared() < 1f) d = new Vector2(0, 1);
            float sx = d.X == 0 ? float.MaxValue : inner.Width / 2 / MathF.Abs(d.X);
            float sy = d.Y == 0 ? float.MaxValue : inner.Height / 2 / MathF.Abs(d.Y);
            at = centre + d * MathF.Min(sx, sy);
            // Never over the radar: beside it instead.
            if (RadarSquare(k) is { } square && square.Contains(at)) at = new Vector2(square.Right + 20 * k, at.Y);
            float s = 30 * k;
            g.RotateAroundPivot(MathF.Atan2(d.X, -d.Y) * Angles.Rad2Deg, at);
            Guidance.Mark(g, new RectF(at.X - s / 2, at.Y - s / 2, s, s), GuidanceArt.EnemyPointer, red, style);
            g.ResetState();
            var barAt = new Vector2(Math.Clamp(at.X, 60 * k, w - 60 * k), Math.Clamp(at.Y + s * 0.8f, 10 * k, h - 14 * k));
            Bar(g, barAt, 80 * k, 8 * k, red, style);
            OutOfReach(g, barAt + new Vector2(0, 10 * k), k, red, style);
        }
        Shown = (at, onScreen);
        RadarBlip(g, enemy.Owner.Position, red, style);
    }

    /// <summary>How far the player's guns reach, world units.</summary>
    public float GunReach = SubmarineGunMount.GunReach;

    /// <summary>What the marker says under itself while the enemy is beyond the guns' reach (null within it):
    /// bullets fade out short of the target, and without a word a player fires at it for ever.</summary>
    public string? ReachText { get; private set; }

    private string? OutOfReachText(SceneObject enemy, SceneObject vehicle)
    {
        // The guns reach from the vehicle to the nearest of the hull, about its half size from its centre.
        var centre = enemy.Position + new Vector3(0, CentreHeight, 0);
        if (Vector3.Distance(centre, vehicle.Position) - HalfSize <= GunReach) return null;
        // Mostly overhead: closing in means rising; otherwise driving nearer.
        var d = centre - vehicle.Position;
        float across = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return d.Y > across * 0.25f ? RiseText : CloserText;
    }

    public const string RiseText = "Out of range: rise closer", CloserText = "Out of range: get closer";

    private void OutOfReach(IImmediateGraphics g, Vector2 topCentre, float k, Color red, HudStyle style)
    {
        if (ReachText == null) return;
        float size = 18 * k * GameOptions.Of(Engine).TextScale;
        var at = new Vector2(topCentre.X - ReachText.Length * size * 0.275f, topCentre.Y);
        at.X = Math.Clamp(at.X, 4 * k, MathF.Max(4 * k, g.ScreenWidth - ReachText.Length * size * 0.55f - 4 * k));
        Guidance.OutlinedText(g, at, ReachText, size, red, style);
    }

    /// <summary>The radar's square with a margin round it, while the radar shows.</summary>
    private RectF? RadarSquare(float k) => Radar is { IsActiveAndEnabled: true, Show: true } radar
        ? new RectF(radar.inposition.X - 20 * k, radar.inposition.Y - 20 * k, radar.Size + 40 * k, radar.Size + 40 * k)
        : null;

    private static void Brackets(IImmediateGraphics g, Vector2 c, float half, float k, Color red, HudStyle style)
    {
        float len = MathF.Max(8 * k, half * 0.4f), t = MathF.Max(2, 3 * k);
        // The dark edge round each stroke: thin and half see-through, or in high contrast solid and thicker.
        var dark = style.HighContrast ? HudStyle.SolidBacking : new Color(0, 0, 0, 0.5f);
        float e = style.HighContrast ? MathF.Max(2, 2 * k) : 1;
        for (int sxI = -1; sxI <= 1; sxI += 2)
        for (int syI = -1; syI <= 1; syI += 2)
        {
            float x = c.X + sxI * half, y = c.Y + syI * half;
            // A corner: one stroke along x and one along y, pointing in towards the centre.
            var hRect = new RectF(sxI < 0 ? x : x - len, y - t / 2, len, t);
            var vRect = new RectF(x - t / 2, syI < 0 ? y : y - len, t, len);
            g.DrawRect(new RectF(hRect.X - e, hRect.Y - e, hRect.Width + 2 * e, hRect.Height + 2 * e), dark);
            g.DrawRect(new RectF(vRect.X - e, vRect.Y - e, vRect.Width + 2 * e, vRect.Height + 2 * e), dark);
            g.DrawRect(hRect, red);
            g.DrawRect(vRect, red);
        }
    }

    /// <summary>The hit-point bar centred on <paramref name="c"/>.</summary>
    private void Bar(IImmediateGraphics g, Vector2 c, float width, float height, Color red, HudStyle style)
    {
        float e = style.HighContrast ? 3 : 2;
        var back = new RectF(c.X - width / 2 - e, c.Y - height / 2 - e, width + 2 * e, height + 2 * e);
        g.DrawRect(back, style.HighContrast ? HudStyle.SolidBacking : new Color(0.05f, 0.05f, 0.06f, 0.8f));
        g.DrawRect(new RectF(c.X - width / 2, c.Y - height / 2, width * Health, height), red);
    }

    /// <summary>A diamond blip with a small hit-point bar where the radar shows the enemy (the radar turns its
    /// map with the heading; the blip turns with it).</summary>
    private void RadarBlip(IImmediateGraphics g, Vector3 position, Color red, HudStyle style)
    {
        var radar = Radar;
        if (radar == null || !radar.IsActiveAndEnabled || !radar.Show || radar.Player == null) return;
        var centre = radar.inposition + new Vector2(radar.Size * 0.5f, radar.Size * 0.5f);
        var q = radar.ConvertToNavPosition(position);
        var rel = q - centre;
        float limit = radar.Size * 0.5f - 8;
        if (rel.Length() > limit) q = centre + Vector2.Normalize(rel) * limit; // at the rim when far off
        if (radar.MapRotation) g.RotateAroundPivot(-radar.Owner.EulerAngles.Y, centre);
        // The blip turns with the map about the radar's centre, and is turned back about its own centre, so
        // the diamond stands upright; the bar goes over it, level.
        float s = MathF.Max(12, radar.Size * 0.08f);
        if (radar.MapRotation) g.RotateAroundPivot(radar.Owner.EulerAngles.Y, q);
        Guidance.Mark(g, new RectF(q.X - s / 2, q.Y - s / 2, s, s), GuidanceArt.HostileBlip, red, style);
        g.ResetState();
        var bq = centre + Rotate(q - centre, radar.MapRotation ? -radar.Owner.EulerAngles.Y : 0);
        Bar(g, bq + new Vector2(0, -s / 2 - 5), s * 2.4f, MathF.Max(3, s * 0.28f), red, style);
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        float a = degrees * Angles.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        // Clockwise on a y-down screen, as the drawing's turn.
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
