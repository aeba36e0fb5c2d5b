using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

// Queries: line tests against solid colliders and trigger volumes.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private JBody? _rayIgnore;

    // ------------------------------------------------------------------ line tests

    /// <summary>First collider hit by the ray within <paramref name="maxDistance"/>, optionally skipping trigger
    /// volumes and the colliders of one body.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers = true, RigidBody? ignore = null)
    {
        hit = default;
        if (_inStep) return false;

        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0)) return false;
        var dir = direction / len;
        Flush();
        SyncMovedPoses();
        var jo = ToJ(origin);
        var jd = ToJ(dir);
        _rayIgnore = (ignore?.Proxy as BodyProxy)?.J;
        bool found = false;
        float best = maxDistance;
        Collider? bestCollider = null;
        Vector3 bestNormal = default;
        try
        {
            if (_world.DynamicTree.RayCast(jo, jd, maxDistance, _rayPre, null, out var proxy, out var normal, out var lambda)
                && proxy is RigidBodyShape shape && _byShapeId.TryGetValue(shape.ShapeId, out var cp))
            {
                found = true;
                best = lambda;
                bestCollider = cp.C;
                bestNormal = ToN(normal);
            }
        }
        finally { _rayIgnore = null; }
        if (hitTriggers)
        {
            for (int i = 0; i < _triggers.Count; i++)
            {
                var tr = _triggers[i];
                if (tr.Removed || tr.Volume.Shape == TriggerShape.None) continue;
                if (ignore != null && tr.Body?.Rb == ignore) continue;
                UpdateTriggerPose(tr);
                if (!SphereWithin(tr.Volume.Position, tr.TBound, origin, dir, best)) continue;
                if (RayTrigger(tr, jo, jd, out float l, out var n) && l < best)
                {
                    found = true;
                    best = l;
                    bestCollider = tr.C;
                    bestNormal = n;
                }
            }
        }
        if (!found || bestCollider == null) return false;
        hit = new RayHit(bestCollider, origin + dir * best, bestNormal, best);
        return true;
    }

    /// <summary>A ray against solid colliders only, skipping one body, for the wheels of the vehicle kit:
    /// the distance to the first hit, or false.</summary>
    internal bool CastSolid(Vector3 origin, Vector3 direction, float maxDistance, RigidBody ignore, out float distance)
    {
        distance = 0;
        if (_inStep) return false;
        Flush();
        SyncMovedPoses();
        _rayIgnore = (ignore.Proxy as BodyProxy)?.J;
        try
        {
            if (!_world.DynamicTree.RayCast(ToJ(origin), ToJ(direction), maxDistance, _rayPre, null, out _, out _, out var lambda))
                return false;
            distance = lambda;
            return true;
        }
        finally { _rayIgnore = null; }
    }

    /// <summary>False when the ray (unit <paramref name="dir"/>) misses the sphere about <paramref name="center"/>
    /// or meets it only beyond <paramref name="maxDistance"/>; a ray starting inside the sphere may hit.</summary>
    private static bool SphereWithin(Vector3 center, float radius, Vector3 origin, Vector3 dir, float maxDistance)
    {
        var oc = origin - center;
        float c = oc.LengthSquared() - radius * radius;
        if (c <= 0) return true;
        float b = Vector3.Dot(oc, dir);
        float disc = b * b - c;
        return b < 0 && disc >= 0 && -b - MathF.Sqrt(disc) <= maxDistance;
    }

    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && (_rayIgnore == null || s.RigidBody != _rayIgnore);

    /// <summary>Ray against a trigger volume; a ray starting inside the volume does not hit it.</summary>
    private static bool RayTrigger(ColliderProxy tr, JVector origin, JVector dir, out float lambda, out Vector3 normal)
    {
        lambda = 0;
        normal = default;
        var o = ToN(origin);
        var d = ToN(dir);
        // Bounding sphere first: most volumes are nowhere near the ray.
        var oc = o - tr.Volume.Position;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - tr.TBound * tr.TBound;
        if (cc > 0 && b > 0) return false;
        if (b * b - cc < 0) return false;
        switch (tr.Volume.Shape)
        {
            case TriggerShape.Sphere:
            {
                if (cc <= 0) return false; // inside
                lambda = -b - MathF.Sqrt(b * b - cc);
                normal = Vector3.Normalize(o + d * lambda - tr.Volume.Position);
                return lambda >= 0;
            }
            case TriggerShape.Box:
            {
                var inv = Quaternion.Conjugate(tr.Volume.Rotation);
                var lo = Vector3.Transform(oc, inv);
                var ld = Vector3.Transform(d, inv);
                var h = tr.Volume.Size;
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                int axis = -1;
                for (int a = 0; a < 3; a++)
                {
                    float oa = a == 0 ? lo.X : a == 1 ? lo.Y : lo.Z;
                    float da = a == 0 ? ld.X : a == 1 ? ld.Y : ld.Z;
                    float ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
                    if (MathF.Abs(da) < 1e-12f)
                    {
                        if (oa < -ha || oa > ha) return false;
                        continue;
                    }
                    float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
                    if (t1 > t2) (t1, t2) = (t2, t1);
                    if (t1 > tmin) { tmin = t1; axis = a; }
                    if (t2 < tmax) tmax = t2;
                    if (tmin > tmax) return false;
                }
                if (axis < 0 || tmin < 0) return false; // behind, or the ray starts inside
                lambda = tmin;
                float da2 = axis == 0 ? ld.X : axis == 1 ? ld.Y : ld.Z;
                var ln = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                normal = Vector3.Transform(da2 > 0 ? -ln : ln, tr.Volume.Rotation);
                return true;
            }
            default:
            {
                var q = ToJ(tr.Volume.Rotation);
                var p = ToJ(tr.Volume.Position);
                var prim = new SupportPrimitives.Capsule(tr.Volume.Size.X, tr.Volume.Size.Y);
                bool hit = NarrowPhase.RayCast(prim, q, p, origin, dir, out lambda, out var n);
                normal = ToN(n);
                return hit && lambda > 0;
            }
        }
    }
}

/// <summary>Line and ray tests against the colliders of an engine's scene.</summary>
public static class Physics
{
    /// <summary>The first collider on the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>. Trigger volumes count unless <paramref name="hitTriggers"/> is false.</summary>
    public static bool Raycast(Engine engine, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers = true)
    {
        // The engine's physics step is this bridge whenever one exists; the lookup is the fallback.
        var w = engine.Physics as PhysicsWorld ?? engine.TryGetSystem<PhysicsWorld>();
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, maxDistance, out hit, hitTriggers);
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static bool Linecast(Engine engine, Vector3 from, Vector3 to, out RayHit hit, bool hitTriggers = true)
    {
        var d = to - from;
        return Raycast(engine, from, d, d.Length(), out hit, hitTriggers);
    }

    public static bool Raycast(Engine engine, Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = true) =>
        Raycast(engine, origin, direction, maxDistance, out hit, hitTriggers);
}
