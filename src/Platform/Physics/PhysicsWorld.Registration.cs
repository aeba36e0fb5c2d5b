/*
 * Bodies and colliders enter the Jitter world through queues: AddBody and AddCollider only note
 * them, and Flush does the building. It creates body records first, then attaches colliders,
 * because Attach looks up the record of the body it belongs to; last it compacts the lists and
 * sorts colliders into triggers and entrants. Removal marks a record Removed at once, but its list
 * entry stays until a Flush outside callbacks. Step and SphereCast call Flush before they touch
 * the world, so a newly added object has no simulation record until then.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

// Registration: bodies and colliders join and leave; their simulation records and shapes are built.
public sealed partial class PhysicsWorld
{
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<ColliderProxy> _pendingAttach = new();
    private readonly List<ColliderProxy> _attachScratch = new();
    /// <summary>
    /// SyncStatics clears this; while it is set, all colliders are checked even if the pose epoch
    /// has not moved.
    /// </summary>
    private bool _shapesDirty;
    /// <summary>
    /// Grows with each new collider record and is not wound back on removal, so a collider that
    /// leaves and returns gets a higher number.
    /// </summary>
    private int _order;

    /// <summary>A collider's shape or trigger flag changed: it is rebuilt before the next step or query.</summary>
    internal void MarkShapeChanged() => _shapesDirty = true;

    // ------------------------------------------------------------------ registration

    internal void AddBody(RigidBody rb)
    {
        // Adding twice is harmless: a live body has a Proxy, and a waiting one is found in the
        // queue.
        if (rb.Proxy != null || _pendingBodies.Contains(rb)) return;
        _pendingBodies.Add(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
        // A body removed before any Flush is only in this queue and has no record, so the next
        // line ends the work.
        _pendingBodies.Remove(rb);
        if (rb.Proxy is not BodyProxy bp) return;
        rb.Proxy = null;
        bp.Removed = true;
        _listsDirty = true;
        // Its colliders fall back to another body up the hierarchy or become static, unless they leave too.
        foreach (var cp in bp.Colliders)
        {
            if (cp.Removed) continue;
            DetachShapes(cp);
            cp.Body = null;
            if (!_pendingAttach.Contains(cp)) _pendingAttach.Add(cp);
        }
        // DetachShapes does not edit this list, so the loop can walk it and it is emptied
        // afterwards.
        bp.Colliders.Clear();
        EndContactsOf(bp.J);
        if (rb.KeepRecordWhileHidden)
        {
            // Kept for the next show: a static body has no motion and sleeps; its shapes are gone already.
            bp.J.MotionType = MotionType.Static;
            rb.Parked = bp;
        }
        else _world.Remove(bp.J);
    }

    /// <summary>Makes the kept record of a hidden body ahead (see <see cref="Engine.CreateAhead"/>): static and
    /// asleep until the body is shown.</summary>
    internal void KeepRecordReady(RigidBody rb)
    {
        if (rb.Proxy != null || rb.Parked != null || rb.IsDestroyed) return;
        var j = _world.CreateRigidBody();
        // Removed makes PostStepWrite pass over the record while it waits; CreateBody clears the
        // flag when the body is shown.
        var bp = new BodyProxy(rb, j) { Removed = true };
        j.Tag = bp;
        // The handlers stay hooked while the record is parked, so CreateBody does not hook them
        // again when it reuses one; doing so would run them twice per contact.
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
        j.MotionType = MotionType.Static;
        rb.Parked = bp;
    }

    /// <summary>Takes a kept record (see <see cref="RigidBody.KeepRecordWhileHidden"/>) out of the simulation
    /// for good: its body was destroyed.</summary>
    internal void DropParked(RigidBody rb)
    {
        if (rb.Parked is not BodyProxy bp) return;
        rb.Parked = null;
        _world.Remove(bp.J);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Proxy != null) return;
        var cp = new ColliderProxy(c, ++_order);
        c.Proxy = cp;
        // The record is listed at once but has no shapes or volume until Flush attaches it.
        _colliders.Add(cp);
        _pendingAttach.Add(cp);
        _listsDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Proxy is not ColliderProxy cp) return;
        // With Proxy cleared, a later AddCollider makes a fresh record instead of returning early.
        c.Proxy = null;
        cp.Removed = true;
        _pendingAttach.Remove(cp);
        _listsDirty = true;
        // This is the role noted at the last Attach, not the collider's present flag, since Inside
        // was filled under that role.
        if (cp.IsTrigger)
        {
            // The trigger went away: whatever was inside gets its exit on the next step.
            foreach (var other in cp.Inside)
                if (!other.Removed) _orphanExits.Add((cp.C, other.C));
            cp.Inside.Clear();
        }
        DetachShapes(cp);
        // The shapes change with Preserve, which leaves the mass data alone, so the mass is set
        // again by force even though its number is the same.
        if (cp.Body != null) { cp.Body.Colliders.Remove(cp); UpdateMass(cp.Body, true); cp.Body = null; }
    }

    /// <summary>Applies pending additions and re-attachments and drops removed records.</summary>
    private void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            for (int i = 0; i < _pendingBodies.Count; i++) CreateBody(_pendingBodies[i]);
            _pendingBodies.Clear();
        }
        // Tested after the bodies are made because CreateBody can queue colliders here too, and
        // they are then attached in the same Flush.
        if (_pendingAttach.Count > 0)
        {
            // Parents first keeps shape order (and so the simulation) independent of enable order.
            _attachScratch.Clear();
            _attachScratch.AddRange(_pendingAttach);
            _pendingAttach.Clear();
            _attachScratch.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            for (int i = 0; i < _attachScratch.Count; i++)
                if (!_attachScratch[i].Removed) Attach(_attachScratch[i]);
            _attachScratch.Clear();
            _listsDirty = true;
        }
        // While callbacks run, the lists being walked stay as they are; removed records are skipped.
        if (_listsDirty && !_dispatching)
        {
            // Cleared only here, so a change made during callbacks keeps the flag set and a later
            // Flush does the compaction.
            _listsDirty = false;
            int kept = 0;
            for (int i = 0; i < _bodies.Count; i++)
            {
                // Kept records slide down in place: from A, X (removed), B, A stays at 0, B moves
                // to 1, kept ends at 2 and the tail is cut.
                var b = _bodies[i];
                if (!b.Removed) _bodies[kept++] = b;
                else b.Listed = false;
            }
            _bodies.RemoveRange(kept, _bodies.Count - kept);
            _colliders.RemoveAll(static c => c.Removed);
            _triggers.Clear();
            _entrants.Clear();
            // Entrant indices may have shifted, so a new version makes each volume test all
            // entrants once instead of reusing answers.
            _entrantsVersion++;
            foreach (var cp in _colliders)
            {
                // EntrantIndex equals the position in _entrants, which TestChanged needs for its
                // ordered merge. Static colliders have no Body and join neither list.
                if (cp.IsTrigger) _triggers.Add(cp);
                else if (cp.Body != null) { cp.EntrantIndex = _entrants.Count; _entrants.Add(cp); }
            }
        }
    }

    private void CreateBody(RigidBody rb)
    {
        // The body may have been destroyed or hidden while it waited. Flush empties the queue
        // anyway, so it needs another AddBody to come back.
        if (rb.Proxy != null || rb.IsDestroyed || !rb.Owner.ActiveInHierarchy) return;
        BodyProxy bp;
        JBody j;
        if (rb.Parked is BodyProxy kept)
        {
            // A kept record comes back as a new one would: moving again, then placed and set up afresh.
            rb.Parked = null;
            bp = kept;
            j = bp.J;
            bp.Removed = false;
            bp.SettingsVersion = -1;
            // Masses are raised to at least 1e-4, so -1 can never match one.
            bp.Mass = -1;
            j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        }
        else
        {
            j = _world.CreateRigidBody();
            bp = new BodyProxy(rb, j);
            // PostStepWrite finds the record through Tag; the bodies made for static colliders
            // carry none and are skipped there.
            j.Tag = bp;
            j.BeginCollide += _onBegin;
            j.EndCollide += _onEnd;
        }
        rb.Proxy = bp;
        j.Position = ToJ(rb.Owner.Position);
        j.Orientation = ToJ(rb.Owner.Rotation);
        j.Velocity = ToJ(rb.Velocity);
        j.AngularVelocity = ToJ(rb.AngularVelocity);
        // Noting the versions just written keeps PreStep from taking them for new changes and
        // waking the body.
        bp.PoseVersion = rb.Owner.PoseVersion;
        bp.VelocityVersion = rb.VelocityVersion;
        // Must follow the velocity writes: it zeroes both velocities of a kinematic body and the
        // spin of one with frozen rotation.
        ApplySettings(bp, true);
        // A body hidden and shown again before the lists were compacted is still in _bodies; a
        // second entry would make PreStep visit it twice.
        if (!bp.Listed)
        {
            bp.Listed = true;
            _bodies.Add(bp);
        }
        _listsDirty = true;
        // Colliders already in the simulation that belong to this body now move with it.
        foreach (var cp in _colliders)
        {
            if (cp.Removed || cp.Body == bp) continue;
            // A collider that was static or on another body is taken off and queued again; one
            // already queued will find this body by itself in Attach.
            if (cp.C.AttachedBody == rb && !_pendingAttach.Contains(cp))
            {
                DetachShapes(cp);
                if (cp.Body != null) { cp.Body.Colliders.Remove(cp); UpdateMass(cp.Body, true); }
                cp.Body = null;
                _pendingAttach.Add(cp);
            }
        }
    }

    private void Attach(ColliderProxy cp)
    {
        var c = cp.C;
        // The cached world box and trigger volume belong to the earlier state, so both must be
        // worked out afresh.
        cp.BoxValid = false;
        cp.TValid = false;
        cp.IsTrigger = c.IsTrigger;
        // SyncStatics compares this and IsTrigger with the collider and rebuilds it when either
        // differs.
        cp.ShapeVersion = c.ShapeVersion;
        var rb = c.AttachedBody;
        // Null when there is no attached body or it has no live record; a solid collider then
        // becomes static.
        cp.Body = rb?.Proxy as BodyProxy;
        // A trigger puts no shapes into the Jitter world; RunTriggers tests its volume instead.
        if (cp.IsTrigger)
        {
            // Room for the colliders a volume usually holds at once, so the first to enter make no larger lists.
            cp.Inside.EnsureCapacity(TriggerRoom);
            cp.Scratch.EnsureCapacity(TriggerRoom);
            UpdateTriggerPose(cp);
            return;
        }
        // Shapes are built relative to the object whose pose the Jitter body takes: the body's
        // owner, or the collider's own object when static.
        var frame = cp.Body != null ? cp.Body.Rb.Owner : c.Owner;
        BuildShapes(cp, frame);
        if (cp.Body != null)
        {
            cp.Body.Colliders.Add(cp);
            foreach (var s in cp.Shapes) { cp.Body.J.AddShape(s, MassInertiaUpdateMode.Preserve); _byShapeId[s.ShapeId] = cp; }
            UpdateMass(cp.Body, true);
        }
        else
        {
            // Each static collider has a Jitter body of its own, so MoveOrRebuildStatic can move
            // it by pose alone.
            var j = _world.CreateRigidBody();
            j.MotionType = MotionType.Static;
            j.Position = ToJ(c.Owner.Position);
            j.Orientation = ToJ(c.Owner.Rotation);
            foreach (var s in cp.Shapes) { j.AddShape(s, MassInertiaUpdateMode.Preserve); _byShapeId[s.ShapeId] = cp; }
            j.BeginCollide += _onBegin;
            j.EndCollide += _onEnd;
            cp.StaticBody = j;
            cp.PoseVersion = c.Owner.PoseVersion;
        }
    }

    private const int TriggerRoom = 8;

    private void DetachShapes(ColliderProxy cp)
    {
        // Both must be absent to stop here: a static mesh with too few points has no shapes but
        // still owns a body.
        if (cp.Shapes.Count == 0 && cp.StaticBody == null) return;
        foreach (var s in cp.Shapes) _byShapeId.Remove(s.ShapeId);
        EndContactsOf(cp);
        if (cp.StaticBody != null)
        {
            _world.Remove(cp.StaticBody);
            cp.StaticBody = null;
        }
        else if (cp.Body != null && !cp.Body.Removed)
        {
            foreach (var s in cp.Shapes) cp.Body.J.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        cp.Shapes.Clear();
    }

    private void BuildShapes(ColliderProxy cp, SceneObject frame)
    {
        var c = cp.C;
        var o = c.Owner;
        var scale = Vector3.Abs(o.LossyScale);
        // MoveOrRebuildStatic compares this with the present scale, since the scale is baked into
        // the shapes.
        cp.BuiltScale = scale;
        Quaternion relRot;
        Vector3 relPos;
        var frameRotInv = Quaternion.Inverse(frame.Rotation);
        if (o == frame)
        {
            relRot = Quaternion.Identity;
            relPos = c.Center * scale;
        }
        else
        {
            relRot = frameRotInv * o.Rotation;
            // The world centre is taken relative to the frame and its turn undone: with an
            // unturned frame at x = 10 and a centre at x = 12, relPos.X is 2.
            relPos = Vector3.Transform(o.TransformPoint(c.Center) - frame.Position, frameRotInv);
        }
        RigidBodyShape? convex = null;
        switch (c)
        {
            case BoxCollider b:
                convex = new BoxShape(ToJ(Vector3.Max(b.Size * scale, new Vector3(1e-3f))));
                break;
            case SphereCollider s:
                // A sphere cannot stretch, so the largest axis counts: radius 0.5 at scale (1, 2,
                // 3) gives 1.5.
                convex = new SphereShape(MathF.Max(1e-3f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
                break;
            case CapsuleCollider k:
            {
                float r = MathF.Max(1e-3f, k.Radius * MathF.Max(scale.X, scale.Z));
                // CapsuleShape takes the length between the caps: height 2 with radius 0.5 gives
                // 1, and a height below two radii gives 0, a plain sphere.
                convex = new CapsuleShape(r, MathF.Max(0f, k.Height * scale.Y - 2 * r));
                break;
            }
            case HeightFieldCollider h:
                AddTriangles(cp, HeightFieldVertices(h), HeightFieldIndices(h), o, frame);
                return;
            case MeshCollider m:
                AddTriangles(cp, m.Vertices, m.Triangles, o, frame);
                return;
        }
        if (convex == null) return;
        cp.IsBox = c is BoxCollider;
        // Overlaps uses this centre, the turn and HalfSize to test a box without going through its
        // Jitter shape.
        cp.LocalCenter = relPos;
        cp.LocalRot = relRot;
        if (c is BoxCollider bc) cp.HalfSize = Vector3.Max(bc.Size * scale, new Vector3(1e-3f)) * 0.5f;
        // The wrapper is skipped for shifts up to about 1e-6 and turns up to about 0.16 degrees.
        // Abs is needed because a quaternion and its negative are the same turn.
        bool offset = relPos.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 0.999999f;
        cp.Shapes.Add(offset ? new TransformedShape(convex, ToJ(relPos), JMatrix.CreateFromQuaternion(ToJ(relRot))) : convex);
    }

    private void AddTriangles(ColliderProxy cp, Vector3[] vertices, int[] indices, SceneObject o, SceneObject frame)
    {
        if (vertices.Length < 3 || indices.Length < 3) return;
        // The frame's matrix holds no scale, so the owner's scale ends up in the vertices.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(frame.Rotation) * Matrix4x4.CreateTranslation(frame.Position), out var toFrame);
        var m = o.WorldMatrix * toFrame;
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) jv[i] = ToJ(Vector3.Transform(vertices[i], m));
        // Leftover indices that make no full triangle are dropped: 8 become 6.
        int n = indices.Length / 3 * 3;
        var mesh = new TriangleMesh(jv, indices.AsSpan(0, n), false);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) cp.Shapes.Add(t);
    }

    private static Vector3[] HeightFieldVertices(HeightFieldCollider h)
    {
        // HeightFieldIndices applies the same minimum of 2; the two must agree or indices would
        // miss their vertices.
        int cols = Math.Max(2, h.Columns), rows = Math.Max(2, h.Rows);
        var v = new Vector3[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                // Samples are stored row by row, and missing ones count as height 0.
                float y = i < h.Heights.Length ? h.Heights[i] : 0f;
                v[i] = new Vector3(c * h.CellSize, y, r * h.CellSize) + h.Center;
            }
        return v;
    }

    private static int[] HeightFieldIndices(HeightFieldCollider h)
    {
        int cols = Math.Max(2, h.Columns), rows = Math.Max(2, h.Rows);
        var idx = new int[(cols - 1) * (rows - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                // Corners of one cell: a and b on this row, d and e on the next. With 3 columns, r
                // = 0 and c = 1 give 1, 2, 4 and 5.
                int a = r * cols + c, b = a + 1, d = a + cols, e = d + 1;
                // Wound so the face normals point up (+Y).
                idx[k++] = a; idx[k++] = d; idx[k++] = b;
                idx[k++] = b; idx[k++] = d; idx[k++] = e;
            }
        return idx;
    }

    private static void ApplySettings(BodyProxy bp, bool force)
    {
        var rb = bp.Rb;
        var j = bp.J;
        bp.SettingsVersion = rb.SettingsVersion;
        // Each group is written only when it differs from the copy in the record, so an unrelated
        // edit does not reset it; force writes them all.
        if (force || rb.IsKinematic != bp.Kinematic)
        {
            bp.Kinematic = rb.IsKinematic;
            j.MotionType = bp.Kinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (bp.Kinematic) { j.Velocity = JVector.Zero; j.AngularVelocity = JVector.Zero; }
            Wake(j);
        }
        if (force || rb.UseGravity != bp.Gravity)
        {
            bp.Gravity = rb.UseGravity;
            j.AffectedByGravity = bp.Gravity;
            Wake(j);
        }
        if (force || rb.FreezeRotation != bp.FreezeRotation)
        {
            bp.FreezeRotation = rb.FreezeRotation;
            j.AllowedMotion = bp.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (bp.FreezeRotation) j.AngularVelocity = JVector.Zero;
        }
        if (force || rb.Drag != bp.Drag || rb.AngularDrag != bp.AngularDrag)
        {
            bp.Drag = rb.Drag;
            bp.AngularDrag = rb.AngularDrag;
            // Damping is worked out for the engine's set step, not the dt given to Step: drag 1 at
            // 0.02 s removes about 0.0196 of the velocity per step.
            float dt = rb.Engine.Time.PhysicsStep;
            j.Damping = (DampingPerStep(bp.Drag, dt), DampingPerStep(bp.AngularDrag, dt));
        }
        UpdateMass(bp, force);
    }

    private static void Wake(JBody j)
    {
        if (!j.IsActive) j.SetActivationState(true);
    }

    /// <summary>Drag per second as the fraction of velocity the simulation removes each step.</summary>
    private static float DampingPerStep(float dragPerSecond, float dt) =>
        dragPerSecond <= 0 ? 0f : Math.Clamp(1f - 1f / (1f + dragPerSecond * dt), 0f, 1f);

    private static void UpdateMass(BodyProxy bp, bool force)
    {
        // The floor keeps the mass above zero, as PreStep divides forces by bp.Mass.
        float mass = MathF.Max(1e-4f, bp.Rb.Mass);
        if (!force && mass == bp.Mass) return;
        bp.Mass = mass;
        bp.J.SetMassInertia(mass);
    }
}
