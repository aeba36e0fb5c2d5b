using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The way to a zone along the level's roads, for a road vehicle far from its zone or whose straight line to
/// the zone would take it through water: the points the level lays out on the way to each zone (the corners
/// of the road), then the zone. Which point to head for is worked out from where the
/// vehicle is, not from where it has been: the end of the stretch of the way nearest to it, or the one after
/// once that end is close. So a vehicle off the way, turned round or put somewhere new is led back onto it.
/// </summary>
public static class RouteGuide
{
    /// <summary>A corner counts as reached this close, world units.</summary>
    public const float Reach = 9f;

    /// <summary>Seconds of driving before a corner at which the way turns towards the stretch after it.</summary>
    public const float TurnNotice = 1.6f;

    /// <summary>How close a corner counts as reached at <paramref name="speed"/> (world units a second): the
    /// faster the vehicle, the sooner the way turns, so a player at speed is told of a junction in time to
    /// brake and take it rather than in the last few metres.</summary>
    public static float ReachAt(float speed) => MathF.Max(Reach, speed * TurnNotice);

    /// <summary>The point to head for on the way through <paramref name="points"/> to <paramref name="zone"/>,
    /// and the length of the way left from <paramref name="at"/> (all on the ground plane); a corner counts
    /// as reached within <paramref name="reach"/> (<see cref="Reach"/> when not given).</summary>
    public static (Vector3 Aim, float Left) Next(IReadOnlyList<Vector3> points, Vector3 zone, Vector3 at, float reach = Reach)
    {
        int n = points.Count;
        if (n == 0) return (zone, Flat(zone - at).Length());
        Vector3 P(int i) => i < n ? points[i] : zone;
        // The stretch (from corner i-1, or from the first corner itself, to corner i) nearest the vehicle.
        int best = 0;
        float bestD = Flat(P(0) - at).Length();
        for (int i = 1; i <= n; i++)
        {
            float d = ToSegment(at, P(i - 1), P(i));
            if (d < bestD - 0.01f) { bestD = d; best = i; }
        }
        int aim = best;
        while (aim < n && Flat(P(aim) - at).Length() < reach) aim++;
        float left = Flat(P(aim) - at).Length();
        for (int i = aim; i < n; i++) left += Flat(P(i + 1) - P(i)).Length();
        return (P(aim), left);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float ToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Flat(b - a);
        var ap = Flat(p - a);
        float t = Math.Clamp(Vector3.Dot(ap, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0, 1);
        return (ap - ab * t).Length();
    }

    /// <summary>Nearer than this to its zone, with a clear line to it, a road vehicle heads straight for the zone.</summary>
    public const float StraightWithin = 60f;

    /// <summary>The way the level lays out to <paramref name="zone"/> for a road vehicle, or none: the craft
    /// head straight for their zone, and so does a road vehicle near its zone with no water in between. A
    /// zone far off across the fields is reached by the roads: pointing straight at it, the pointer only
    /// leaned "somewhat right" at the junction where the road turns, and players drove past the turn.</summary>
    public static IReadOnlyList<Vector3> PointsFor(LevelsArchitecture? set, SceneObject zone, SceneObject vehicle, IReadOnlyList<BoxCollider> water)
    {
        if (set?.ParkingObjects == null || vehicle.GetComponent<VehicleController>() == null) return Array.Empty<Vector3>();
        if (Flat(zone.Position - vehicle.Position).Length() <= StraightWithin && !Crosses(vehicle.Position, zone.Position, water))
            return Array.Empty<Vector3>();
        var route = set.Owner.GetComponent<AutopilotRouteHolder>()?.Route;
        if (route == null) return Array.Empty<Vector3>();
        int index = Array.IndexOf(set.ParkingObjects, zone);
        return index < 0 ? Array.Empty<Vector3>() : route.PointsFor(index);
    }

    /// <summary>Room kept round water when judging whether a straight line clears it, world units.</summary>
    public const float WaterMargin = 4f;

    /// <summary>True when the straight line from <paramref name="a"/> to <paramref name="b"/> (on the ground)
    /// passes over or near any of the water volumes.</summary>
    public static bool Crosses(Vector3 a, Vector3 b, IReadOnlyList<BoxCollider> water)
    {
        for (int i = 0; i < water.Count; i++)
        {
            var box = water[i];
            if (box.IsDestroyed || !box.Owner.ActiveInHierarchy) continue;
            // In the volume's own frame the box is axis-aligned.
            var la = box.Owner.InverseTransformPoint(a) - box.Center;
            var lb = box.Owner.InverseTransformPoint(b) - box.Center;
            var half = new Vector2(box.Size.X / 2 + WaterMargin, box.Size.Z / 2 + WaterMargin);
            if (SegmentHitsRect(new Vector2(la.X, la.Z), new Vector2(lb.X, lb.Z), half)) return true;
        }
        return false;
    }

    /// <summary>Whether a segment meets the rectangle |x| ≤ half.X, |y| ≤ half.Y (slab clipping).</summary>
    private static bool SegmentHitsRect(Vector2 a, Vector2 b, Vector2 half)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float p = axis == 0 ? a.X : a.Y, dd = axis == 0 ? d.X : d.Y, h = axis == 0 ? half.X : half.Y;
            if (MathF.Abs(dd) < 1e-6f)
            {
                if (MathF.Abs(p) > h) return false;
                continue;
            }
            float u = (-h - p) / dd, v = (h - p) / dd;
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u);
            t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>
/// Arrows on the ground along the way to the zone the pointer means, from the vehicle over the next
/// stretch of road, so the pointer's lean and the road it asks for are plain to see.
/// </summary>
[OnlyShows]
public sealed class RouteArrows : GameComponent
{
    public TargetCompass? Compass;

    /// <summary>Spacing of the arrows and how far ahead of the vehicle they reach, world units.</summary>
    public float Spacing = 12f, Ahead = 110f;

    private readonly List<SceneObject> _arrows = new();
    private readonly List<Vector3> _way = new();
    private HudPalette? _palette;

    public override void OnFirstFrame()
    {
        _palette = HudStyle.Of(Engine).Palette;
        var (mesh, material) = GuidanceArt.GroundArrow(_palette.Guidance);
        int count = (int)(Ahead / Spacing) + 1;
        for (int i = 0; i < count; i++)
        {
            var o = Engine.CreateObject("GuideArrow" + i, Owner);
            var mr = o.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Material = material;
            mr.CastShadows = false;
            o.SetActive(false);
            _arrows.Add(o);
        }
    }

    public override void OnLateFrame()
    {
        // The arrows take the palette's guidance colour, at once when the player changes the palette.
        var palette = HudStyle.Of(Engine).Palette;
        if (!ReferenceEquals(palette, _palette))
        {
            _palette = palette;
            var material = GuidanceArt.GroundArrowMaterial(palette.Guidance);
            foreach (var arrow in _arrows) arrow.GetComponent<MeshRenderer>()!.Material = material;
        }
        var zone = Compass?.Target;
        var vehicle = PlayerVehicle.Current(Engine);
        int used = 0;
        if (zone != null && vehicle != null && Compass!.Read() != null)
        {
            var points = RouteGuide.PointsFor(Session.LevelSetUp, zone, vehicle, Compass.Water);
            if (points.Count > 0)
            {
                // The way from the vehicle: the point headed for, then the corners after it, then the zone.
                var (aim, _) = RouteGuide.Next(points, zone.Position, vehicle.Position, RouteGuide.ReachAt(PlayerVehicle.GroundSpeed(vehicle)));
                _way.Clear();
                _way.Add(vehicle.Position);
                _way.Add(aim);
                int from = -1;
                for (int i = 0; i < points.Count; i++) if (points[i] == aim) from = i;
                if (from >= 0)
                {
                    for (int i = from + 1; i < points.Count; i++) _way.Add(points[i]);
                    _way.Add(zone.Position);
                }
                used = Lay(_way, vehicle.Position.Y);
            }
        }
        for (int i = used; i < _arrows.Count; i++)
            if (_arrows[i].ActiveSelf) _arrows[i].SetActive(false);
    }

    /// <summary>Sets arrows along the way, the first a stretch ahead of the vehicle; returns how many.</summary>
    private int Lay(List<Vector3> way, float groundY)
    {
        int used = 0;
        float along = Spacing * 0.8f, walked = 0;
        for (int s = 0; s + 1 < way.Count && used < _arrows.Count; s++)
        {
            var a = way[s] with { Y = 0 };
            var b = way[s + 1] with { Y = 0 };
            float len = Vector3.Distance(a, b);
            if (len < 1e-3f) continue;
            var dir = (b - a) / len;
            while (along <= walked + len && along <= Ahead && used < _arrows.Count)
            {
                var p = a + dir * (along - walked);
                var o = _arrows[used++];
                if (!o.ActiveSelf) o.SetActive(true);
                o.Position = new Vector3(p.X, groundY + 0.12f, p.Z);
                o.EulerAngles = new Vector3(0, MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg, 0);
                along += Spacing;
            }
            walked += len;
        }
        return used;
    }
}
