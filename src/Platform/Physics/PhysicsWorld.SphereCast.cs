using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

// Queries: a sphere swept through the solid colliders (the chase camera keeps out of walls with it).
public sealed partial class PhysicsWorld
{
    private DynamicTree.SweepCastFilterPre? _sweepPre;
    private JBody? _sweepIgnore;

    /// <summary>How far a sphere of <paramref name="radius"/> travels from <paramref name="origin"/> along
    /// <paramref name="direction"/> before it touches a solid collider (trigger volumes and the colliders of
    /// <paramref name="ignore"/> are passed through). False when nothing is met within
    /// <paramref name="maxDistance"/>; a sphere that starts touching something reports distance 0.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out float distance, RigidBody? ignore = null)
    {
        distance = 0;
        if (_inStep) return false;
        float len = direction.Length();
        if (len < 1e-9f || !(maxDistance > 0) || !(radius > 0)) return false;
        var dir = direction / len;
        Flush();
        SyncMovedPoses();
        _sweepPre ??= SweepFilter;
        _sweepIgnore = (ignore?.Proxy as BodyProxy)?.J;
        try
        {
            var o = ToJ(origin);
            var d = ToJ(dir);
            if (!_world.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, _sweepPre, null, out _, out _, out _, out _, out var lambda))
                return false;
            distance = MathF.Max(0, lambda);
            return distance <= maxDistance;
        }
        finally { _sweepIgnore = null; }
    }

    private bool SweepFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape s && (_sweepIgnore == null || s.RigidBody != _sweepIgnore);
}
