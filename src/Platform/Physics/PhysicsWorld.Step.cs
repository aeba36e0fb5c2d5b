using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

// The step: the scene's changes go into the simulation, it steps, and its results come back.
public sealed partial class PhysicsWorld
{
    /// <summary>The engine's pose epoch the simulation last matched (see <see cref="Engine.PoseEpoch"/>).</summary>
    private long _syncedEpoch = -1;

    // ------------------------------------------------------------------ the step

    /// <summary>Time each phase of <see cref="Step"/> took, summed over steps, in stopwatch ticks
    /// (diagnostics; measured only while <see cref="MeasurePhases"/> is on).</summary>
    public readonly record struct PhaseTimes(long SyncIn, long Simulation, long WriteBack, long Contacts, long Triggers);

    /// <summary>Measure <see cref="Phases"/> (off by default).</summary>
    public bool MeasurePhases { get; set; }

    public PhaseTimes Phases { get; private set; }

    public void Step(float dt)
    {
        bool timed = MeasurePhases;
        long t0 = timed ? Stopwatch.GetTimestamp() : 0;
        Flush();
        PreStep(dt);
        long t1 = timed ? Stopwatch.GetTimestamp() : 0;
        _inStep = true;
        try
        {
            if (MeasureSimulationBytes)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                _world.Step(dt, false);
                SimulationBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            else _world.Step(dt, false);
        }
        finally { _inStep = false; }
        long t2 = timed ? Stopwatch.GetTimestamp() : 0;
        PostStep();
        long t3 = timed ? Stopwatch.GetTimestamp() : 0, t4 = 0;
        _dispatching = true;
        try
        {
            DispatchContacts();
            if (timed) t4 = Stopwatch.GetTimestamp();
            RunTriggers();
        }
        finally { _dispatching = false; }
        if (timed)
        {
            long t5 = Stopwatch.GetTimestamp();
            var p = Phases;
            Phases = new PhaseTimes(p.SyncIn + t1 - t0, p.Simulation + t2 - t1, p.WriteBack + t3 - t2, p.Contacts + t4 - t3,
                p.Triggers + t5 - t4);
        }
    }

    /// <summary>Starts the sums of <see cref="Phases"/> again.</summary>
    public void ResetPhases() => Phases = default;

    private void PreStep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bp = _bodies[i];
            if (bp.Removed) continue;
            var rb = bp.Rb;
            var j = bp.J;
            var o = rb.Owner;
            // A resting body nobody touched since the last step needs nothing.
            if (o.PoseVersion == bp.PoseVersion && rb.VelocityVersion == bp.VelocityVersion &&
                rb.SettingsVersion == bp.SettingsVersion && !rb.HasPending && !j.IsActive)
            {
                if (rb.Velocity != Vector3.Zero || rb.AngularVelocity != Vector3.Zero)
                    rb.SetSimulatedVelocity(Vector3.Zero, Vector3.Zero);
                continue;
            }
            ApplySettings(bp, false);
            if (o.PoseVersion != bp.PoseVersion)
            {
                j.Position = ToJ(o.Position);
                j.Orientation = ToJ(o.Rotation);
                bp.PoseVersion = o.PoseVersion;
                Wake(j);
            }
            if (bp.Kinematic)
            {
                rb.ClearPending();
                continue;
            }
            if (rb.VelocityVersion != bp.VelocityVersion)
            {
                j.Velocity = ToJ(rb.Velocity);
                j.AngularVelocity = bp.FreezeRotation ? JVector.Zero : ToJ(rb.AngularVelocity);
                bp.VelocityVersion = rb.VelocityVersion;
                Wake(j);
            }
            if (rb.PendingForce != Vector3.Zero || rb.PendingImpulse != Vector3.Zero)
            {
                j.Velocity += ToJ((rb.PendingForce * dt + rb.PendingImpulse) / bp.Mass);
                Wake(j);
            }
            if (!bp.FreezeRotation && (rb.PendingTorque != Vector3.Zero || rb.PendingAngularImpulse != Vector3.Zero))
            {
                var l = ToJ(rb.PendingTorque * dt + rb.PendingAngularImpulse);
                var invI = j.Data.InverseInertiaWorld;
                j.AngularVelocity += JVector.Transform(l, invI);
                Wake(j);
            }
            rb.ClearPending();
        }
        SyncStatics();
        _syncedEpoch = _engine.PoseEpoch;
    }

    /// <summary>Static colliders moved by code are rebuilt where their objects now stand.</summary>
    private void SyncStatics()
    {
        if (!_shapesDirty && _engine.PoseEpoch == _syncedEpoch) return;
        _shapesDirty = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var cp = _colliders[i];
            if (cp.Removed) continue;
            if (cp.C.ShapeVersion != cp.ShapeVersion || cp.C.IsTrigger != cp.IsTrigger)
            {
                Rebuild(cp);
                continue;
            }
            if (cp.StaticBody != null && cp.C.Owner.PoseVersion != cp.PoseVersion) MoveOrRebuildStatic(cp);
        }
        if (_pendingAttach.Count > 0) Flush();
    }

    /// <summary>A static collider moved by code. Its shapes are built in the object's own frame at its scale,
    /// so a move or a turn only moves the body (its contacts go on, nothing is made); a new scale builds
    /// them again.</summary>
    private void MoveOrRebuildStatic(ColliderProxy cp)
    {
        var o = cp.C.Owner;
        if (Vector3.Abs(o.LossyScale) != cp.BuiltScale)
        {
            Rebuild(cp);
            return;
        }
        var j = cp.StaticBody!;
        j.Position = ToJ(o.Position);
        j.Orientation = ToJ(o.Rotation);
        cp.PoseVersion = o.PoseVersion;
        cp.BoxValid = false;
        cp.TValid = false;
        // The simulation's pose setters bring the body's boxes in the tree up to date themselves.
    }

    private void Rebuild(ColliderProxy cp)
    {
        bool wasTrigger = cp.IsTrigger;
        DetachShapes(cp);
        if (cp.Body != null) { cp.Body.Colliders.Remove(cp); cp.Body = null; }
        if (wasTrigger && !cp.C.IsTrigger)
        {
            foreach (var other in cp.Inside) if (!other.Removed) _orphanExits.Add((cp.C, other.C));
            cp.Inside.Clear();
        }
        if (!_pendingAttach.Contains(cp)) _pendingAttach.Add(cp);
        _listsDirty = true;
    }

    private void PostStep()
    {
        bool wasSynced = _syncedEpoch == _engine.PoseEpoch;
        PostStepWrite();
        if (wasSynced) _syncedEpoch = _engine.PoseEpoch;
    }

    /// <summary>Writes the simulated poses and velocities of the awake bodies back to their objects (sleeping
    /// ones did not move; their velocities are cleared in the next step's sync).</summary>
    private void PostStepWrite()
    {
        foreach (var j in _world.RigidBodies.Active)
        {
            if (j.Tag is not BodyProxy bp || bp.Removed || bp.Kinematic) continue;
            var rb = bp.Rb;
            var o = rb.Owner;
            o.Position = ToN(j.Position);
            o.Rotation = ToN(j.Orientation);
            bp.PoseVersion = o.PoseVersion;
            rb.SetSimulatedVelocity(ToN(j.Velocity), ToN(j.AngularVelocity));
            bp.VelocityVersion = rb.VelocityVersion;
        }
    }

    /// <summary>Teleports bodies and rebuilds statics moved by code since the last step, so line tests between
    /// steps see the scene as it stands.</summary>
    private void SyncMovedPoses()
    {
        if (_engine.PoseEpoch == _syncedEpoch) return;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var bp = _bodies[i];
            if (bp.Removed) continue;
            var o = bp.Rb.Owner;
            if (o.PoseVersion == bp.PoseVersion) continue;
            bp.J.Position = ToJ(o.Position);
            bp.J.Orientation = ToJ(o.Rotation);
            bp.PoseVersion = o.PoseVersion;
            bp.J.SetActivationState(true);
            // The tree's boxes follow only in the step; they are refreshed here for the query.
            foreach (var shape in bp.J.Shapes)
            {
                shape.UpdateWorldBoundingBox(0f);
                _world.DynamicTree.Update(shape);
            }
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var cp = _colliders[i];
            if (!cp.Removed && cp.StaticBody != null && cp.C.Owner.PoseVersion != cp.PoseVersion) MoveOrRebuildStatic(cp);
        }
        if (_pendingAttach.Count > 0) Flush();
        _syncedEpoch = _engine.PoseEpoch;
    }
}
