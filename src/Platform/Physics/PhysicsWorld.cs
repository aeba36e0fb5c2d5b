using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TransportOps.Platform;

/// <summary>
/// The bridge between the scene and the rigid-body simulation. One per engine (see <see cref="Of"/>); it
/// attaches itself as the engine's physics step when the first body or collider appears.
///
/// Per physics step: bodies moved by code since the last step are teleported to their objects; velocities
/// written by code, forces, torques and impulses are applied; the simulation steps; simulated poses and
/// velocities are written back; collision enter/exit callbacks run; then trigger volumes are tested.
///
/// Triggers are tested by the bridge itself (support-map overlap of the trigger's shape with the shapes of
/// colliders that move with a rigid body), so they never push anything. The first step in which a collider
/// overlaps a trigger reports enter, every later step while it overlaps reports stay (once per step), and the
/// first step without overlap reports exit. What enters a volume are the solid colliders that move with a rigid
/// body (dynamic or frozen); static colliders and other trigger volumes do not. Line tests hit trigger volumes
/// unless asked not to, but never one the ray starts inside.
///
/// Leaving the simulation: when a body or collider is hidden, disabled or destroyed, the pairs it belonged to
/// (trigger overlaps and collision contacts) end with an exit that is reported on the next physics step to the
/// side that is still active; the side that went away receives nothing, as its components are no longer
/// active. A collider shown again enters anew.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSimulation
{
    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<BodyProxy> _bodies = new();
    private readonly List<ColliderProxy> _colliders = new();
    private readonly List<ColliderProxy> _triggers = new();
    private readonly List<ColliderProxy> _entrants = new();
    private readonly List<RigidBody> _pendingBodies = new();
    private readonly List<ColliderProxy> _pendingAttach = new();
    private readonly Dictionary<ulong, ColliderProxy> _byShapeId = new();
    private readonly HashSet<(ulong, ulong)> _contactPairs = new();
    private readonly List<ContactEvent> _contactEvents = new();
    private readonly List<(ulong, ulong)> _pairScratch = new();
    private readonly List<(Collider Trigger, Collider Other)> _orphanExits = new();
    private readonly List<ColliderProxy> _attachScratch = new();
    private readonly Action<Arbiter> _onBegin, _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private JBody? _rayIgnore;
    private bool _listsDirty;
    private bool _inStep, _dispatching;
    private int _stamp;
    private Collision? _collisionA, _collisionB;
    private int _syncedEpoch = -1;
    private bool _shapesDirty;

    /// <summary>A collider's shape or trigger flag changed: it is rebuilt before the next step or query.</summary>
    internal void MarkShapeChanged() => _shapesDirty = true;
    private int _order;

    public PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 1,
            NarrowPhaseFilter = new TriangleEdgeCollisionFilter(),
        };
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayFilter;
        engine.Physics = this;
    }

    /// <summary>The bridge of an engine, created and attached on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetSystem(static e => new PhysicsWorld(e));
        if (engine.Physics == null) engine.Physics = w;
        return w;
    }

    /// <summary>The underlying simulation (benchmarks and diagnostics).</summary>
    public World Simulation => _world;

    public Vector3 Gravity
    {
        get => ToN(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Bytes the simulation's own step allocated on this thread, summed over steps (diagnostics).</summary>
    public long SimulationBytes { get; private set; }

    /// <summary>Measure <see cref="SimulationBytes"/> (off by default).</summary>
    public bool MeasureSimulationBytes { get; set; }

    public int BodyCount { get { Flush(); int n = 0; foreach (var b in _bodies) if (!b.Removed) n++; return n; } }

    // ------------------------------------------------------------------ registration

    internal void AddBody(RigidBody rb)
    {
        if (rb.Proxy != null || _pendingBodies.Contains(rb)) return;
        _pendingBodies.Add(rb);
    }

    internal void RemoveBody(RigidBody rb)
    {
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
        bp.Colliders.Clear();
        EndContactsOf(bp.J);
        _world.Remove(bp.J);
    }

    internal void AddCollider(Collider c)
    {
        if (c.Proxy != null) return;
        var cp = new ColliderProxy(c, ++_order);
        c.Proxy = cp;
        _colliders.Add(cp);
        _pendingAttach.Add(cp);
        _listsDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Proxy is not ColliderProxy cp) return;
        c.Proxy = null;
        cp.Removed = true;
        _pendingAttach.Remove(cp);
        _listsDirty = true;
        if (cp.IsTrigger)
        {
            // The trigger went away: whatever was inside gets its exit on the next step.
            foreach (var other in cp.Inside)
                if (!other.Removed) _orphanExits.Add((cp.C, other.C));
            cp.Inside.Clear();
        }
        DetachShapes(cp);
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
            _listsDirty = false;
            _bodies.RemoveAll(static b => b.Removed);
            _colliders.RemoveAll(static c => c.Removed);
            _triggers.Clear();
            _entrants.Clear();
            foreach (var cp in _colliders)
            {
                if (cp.IsTrigger) _triggers.Add(cp);
                else if (cp.Body != null) _entrants.Add(cp);
            }
        }
    }

    private void CreateBody(RigidBody rb)
    {
        if (rb.Proxy != null || rb.IsDestroyed || !rb.Owner.ActiveInHierarchy) return;
        var j = _world.CreateRigidBody();
        var bp = new BodyProxy(rb, j);
        rb.Proxy = bp;
        j.Tag = bp;
        j.Position = ToJ(rb.Owner.Position);
        j.Orientation = ToJ(rb.Owner.Rotation);
        j.Velocity = ToJ(rb.Velocity);
        j.AngularVelocity = ToJ(rb.AngularVelocity);
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
        bp.PoseVersion = rb.Owner.PoseVersion;
        bp.VelocityVersion = rb.VelocityVersion;
        ApplySettings(bp, true);
        _bodies.Add(bp);
        _listsDirty = true;
        // Colliders already in the simulation that belong to this body now move with it.
        foreach (var cp in _colliders)
        {
            if (cp.Removed || cp.Body == bp) continue;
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
        cp.BoxValid = false;
        cp.TValid = false;
        cp.IsTrigger = c.IsTrigger;
        cp.ShapeVersion = c.ShapeVersion;
        var rb = c.AttachedBody;
        cp.Body = rb?.Proxy as BodyProxy;
        if (cp.IsTrigger)
        {
            UpdateTriggerPose(cp);
            return;
        }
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

    private void DetachShapes(ColliderProxy cp)
    {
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
            relPos = Vector3.Transform(o.TransformPoint(c.Center) - frame.Position, frameRotInv);
        }
        RigidBodyShape? convex = null;
        switch (c)
        {
            case BoxCollider b:
                convex = new BoxShape(ToJ(Vector3.Max(b.Size * scale, new Vector3(1e-3f))));
                break;
            case SphereCollider s:
                convex = new SphereShape(MathF.Max(1e-3f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
                break;
            case CapsuleCollider k:
            {
                float r = MathF.Max(1e-3f, k.Radius * MathF.Max(scale.X, scale.Z));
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
        cp.LocalCenter = relPos;
        cp.LocalRot = relRot;
        if (c is BoxCollider bc) cp.HalfSize = Vector3.Max(bc.Size * scale, new Vector3(1e-3f)) * 0.5f;
        bool offset = relPos.LengthSquared() > 1e-12f || MathF.Abs(relRot.W) < 0.999999f;
        cp.Shapes.Add(offset ? new TransformedShape(convex, ToJ(relPos), JMatrix.CreateFromQuaternion(ToJ(relRot))) : convex);
    }

    private void AddTriangles(ColliderProxy cp, Vector3[] vertices, int[] indices, SceneObject o, SceneObject frame)
    {
        if (vertices.Length < 3 || indices.Length < 3) return;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(frame.Rotation) * Matrix4x4.CreateTranslation(frame.Position), out var toFrame);
        var m = o.WorldMatrix * toFrame;
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) jv[i] = ToJ(Vector3.Transform(vertices[i], m));
        int n = indices.Length / 3 * 3;
        var mesh = new TriangleMesh(jv, indices.AsSpan(0, n), false);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) cp.Shapes.Add(t);
    }

    private static Vector3[] HeightFieldVertices(HeightFieldCollider h)
    {
        int cols = Math.Max(2, h.Columns), rows = Math.Max(2, h.Rows);
        var v = new Vector3[cols * rows];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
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
        float mass = MathF.Max(1e-4f, bp.Rb.Mass);
        if (!force && mass == bp.Mass) return;
        bp.Mass = mass;
        bp.J.SetMassInertia(mass);
    }

    // ------------------------------------------------------------------ the step

    public void Step(float dt)
    {
        Flush();
        PreStep(dt);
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
        PostStep();
        _dispatching = true;
        try
        {
            DispatchContacts();
            RunTriggers();
        }
        finally { _dispatching = false; }
    }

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
            if (o.PoseVersion == bp.PoseVersion && rb.VelocityVersion == bp.VelocityVersion && !j.IsActive &&
                rb.PendingForce == Vector3.Zero && rb.PendingImpulse == Vector3.Zero &&
                rb.PendingTorque == Vector3.Zero && rb.PendingAngularImpulse == Vector3.Zero &&
                rb.IsKinematic == bp.Kinematic && rb.Mass == bp.Mass && rb.UseGravity == bp.Gravity &&
                rb.Drag == bp.Drag && rb.AngularDrag == bp.AngularDrag && rb.FreezeRotation == bp.FreezeRotation)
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
            if (cp.StaticBody != null && cp.C.Owner.PoseVersion != cp.PoseVersion)
                Rebuild(cp);
        }
        if (_pendingAttach.Count > 0) Flush();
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

    // ------------------------------------------------------------------ collisions

    private readonly struct ContactEvent
    {
        public ContactEvent(ulong a, ulong b, bool begin, Vector3 point, Vector3 normal, Vector3 relVel, Collider? onlyA = null, Collider? onlyB = null)
        {
            A = a; B = b; Begin = begin; Point = point; Normal = normal; RelativeVelocity = relVel;
            GoneA = onlyA; GoneB = onlyB;
        }
        public readonly ulong A, B;
        public readonly bool Begin;
        public readonly Vector3 Point, Normal, RelativeVelocity;
        /// <summary>For ends caused by removal: the collider that went away (not notified, but reported).</summary>
        public readonly Collider? GoneA, GoneB;
    }

    private static (ulong, ulong) PairKey(ulong a, ulong b) => a < b ? (a, b) : (b, a);

    private void OnBeginCollide(Arbiter a)
    {
        ref var d = ref a.Handle.Data;
        var key = PairKey(d.Key.Key1, d.Key.Key2);
        if (!_contactPairs.Add(key)) return;
        var n = ToN(d.Contact0.Normal);
        var p = ToN(a.Body1.Position + d.Contact0.RelativePosition1);
        var rv = ToN(a.Body1.Velocity - a.Body2.Velocity);
        _contactEvents.Add(new ContactEvent(d.Key.Key1, d.Key.Key2, true, p, n, rv));
    }

    private void OnEndCollide(Arbiter a)
    {
        ref var d = ref a.Handle.Data;
        var key = PairKey(d.Key.Key1, d.Key.Key2);
        if (!_contactPairs.Remove(key)) return;
        var rv = ToN(a.Body1.Velocity - a.Body2.Velocity);
        _contactEvents.Add(new ContactEvent(d.Key.Key1, d.Key.Key2, false, ToN(a.Body1.Position), Vector3.Zero, rv));
    }

    /// <summary>Ends the contacts of a collider that leaves: the other side hears of it on the next step.</summary>
    private void EndContactsOf(ColliderProxy cp)
    {
        if (_contactPairs.Count == 0) return;
        foreach (var s in cp.Shapes) EndContactsOfShape(s.ShapeId, cp.C);
    }

    private void EndContactsOf(JBody j)
    {
        if (_contactPairs.Count == 0) return;
        foreach (var s in j.Shapes)
            if (_byShapeId.TryGetValue(s.ShapeId, out var cp)) EndContactsOfShape(s.ShapeId, cp.C);
    }

    private void EndContactsOfShape(ulong id, Collider gone)
    {
        _pairScratch.Clear();
        foreach (var k in _contactPairs)
            if (k.Item1 == id || k.Item2 == id) _pairScratch.Add(k);
        foreach (var k in _pairScratch)
        {
            _contactPairs.Remove(k);
            bool goneIsA = k.Item1 == id;
            _contactEvents.Add(new ContactEvent(k.Item1, k.Item2, false, Vector3.Zero, Vector3.Zero, Vector3.Zero,
                goneIsA ? gone : null, goneIsA ? null : gone));
        }
    }

    private void DispatchContacts()
    {
        if (_contactEvents.Count == 0) return;
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            var ca = e.GoneA ?? (_byShapeId.TryGetValue(e.A, out var pa) ? pa.C : null);
            var cb = e.GoneB ?? (_byShapeId.TryGetValue(e.B, out var pb) ? pb.C : null);
            if (ca == null || cb == null) continue;
            // One reusable record per side keeps contact callbacks allocation-free.
            if (e.GoneA == null)
                NotifyCollision(ca, (_collisionA ??= new Collision(cb, default, default, default)).Set(cb, e.Point, e.Normal, e.RelativeVelocity), e.Begin);
            if (e.GoneB == null)
                NotifyCollision(cb, (_collisionB ??= new Collision(ca, default, default, default)).Set(ca, e.Point, -e.Normal, -e.RelativeVelocity), e.Begin);
        }
        _contactEvents.Clear();
    }

    private void NotifyCollision(Collider self, Collision col, bool begin)
    {
        var o = self.Owner;
        SendCollision(o, col, begin);
        var body = self.Proxy is ColliderProxy cp ? cp.Body?.Rb.Owner : null;
        if (body != null && body != o) SendCollision(body, col, begin);
    }

    private void SendCollision(SceneObject o, Collision col, bool begin)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                if (begin) c.OnCollisionEnter(col);
                else c.OnCollisionExit(col);
            }
            catch (Exception ex) { Report(c, begin ? "collision enter" : "collision exit", ex); }
        }
    }

    // ------------------------------------------------------------------ triggers

    private enum TriggerCall { Enter, Stay, Exit }

    private void UpdateTriggerPose(ColliderProxy cp)
    {
        var c = cp.C;
        var o = c.Owner;
        if (cp.TValid && o.PoseVersion == cp.TPoseVersion && c.ShapeVersion == cp.TShapeVersion) return;
        cp.TValid = true;
        cp.TStamp = ++_stamp;
        cp.TPoseVersion = o.PoseVersion;
        cp.TShapeVersion = c.ShapeVersion;
        var scale = Vector3.Abs(o.LossyScale);
        cp.TRot = o.Rotation;
        cp.TPos = o.TransformPoint(c.Center);
        switch (c)
        {
            case BoxCollider b:
                cp.Kind = TriggerKind.Box;
                cp.TSize = Vector3.Max(b.Size * scale * 0.5f, new Vector3(1e-4f));
                cp.TBound = cp.TSize.Length();
                break;
            case SphereCollider s:
                cp.Kind = TriggerKind.Sphere;
                cp.TSize = new Vector3(MathF.Max(1e-4f, s.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))), 0, 0);
                cp.TBound = cp.TSize.X;
                break;
            case CapsuleCollider k:
            {
                cp.Kind = TriggerKind.Capsule;
                float r = MathF.Max(1e-4f, k.Radius * MathF.Max(scale.X, scale.Z));
                float half = MathF.Max(0f, k.Height * scale.Y * 0.5f - r);
                cp.TSize = new Vector3(r, half, 0);
                cp.TBound = r + half;
                break;
            }
            default:
                cp.Kind = TriggerKind.None; // ground shapes are not used as trigger volumes
                cp.TBound = 0;
                break;
        }
        cp.AxisAligned = MathF.Abs(cp.TRot.W) > 0.999999f;
        // Half size of the world box around the volume, for quick rejection.
        var m = Matrix4x4.CreateFromQuaternion(cp.TRot);
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13));
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23));
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33));
        cp.THalfBox = cp.Kind switch
        {
            TriggerKind.Box => ax * cp.TSize.X + ay * cp.TSize.Y + az * cp.TSize.Z,
            TriggerKind.Sphere => new Vector3(cp.TSize.X),
            TriggerKind.Capsule => ay * cp.TSize.Y + new Vector3(cp.TSize.X),
            _ => Vector3.Zero,
        };
    }

    private bool Overlaps(ColliderProxy trigger, ColliderProxy other)
    {
        var body = other.Body!.J;
        if (trigger.Kind == TriggerKind.Box && other.IsBox)
        {
            // Box against box: exact separating-axis test, much cheaper than the general one.
            var bodyRot = ToN(body.Orientation);
            var center = ToN(body.Position) + Vector3.Transform(other.LocalCenter, bodyRot);
            return BoxesOverlap(trigger.TPos, trigger.TRot, trigger.TSize, center, bodyRot * other.LocalRot, other.HalfSize);
        }
        var tp = ToJ(trigger.TPos);
        var hb = trigger.THalfBox;
        var tq = ToJ(trigger.TRot);
        var bq = body.Orientation;
        var bpos = body.Position;
        for (int i = 0; i < other.Shapes.Count; i++)
        {
            var s = other.Shapes[i];
            var box = s.WorldBoundingBox;
            if (tp.X + hb.X < box.Min.X || tp.X - hb.X > box.Max.X ||
                tp.Y + hb.Y < box.Min.Y || tp.Y - hb.Y > box.Max.Y ||
                tp.Z + hb.Z < box.Min.Z || tp.Z - hb.Z > box.Max.Z) continue;
            bool hit;
            switch (trigger.Kind)
            {
                case TriggerKind.Box:
                {
                    var prim = new SupportPrimitives.Box(ToJ(trigger.TSize));
                    hit = NarrowPhase.Overlap(prim, s, tq, bq, tp, bpos);
                    break;
                }
                case TriggerKind.Sphere:
                {
                    var prim = new SupportPrimitives.Sphere(trigger.TSize.X);
                    hit = NarrowPhase.Overlap(prim, s, tq, bq, tp, bpos);
                    break;
                }
                case TriggerKind.Capsule:
                {
                    var prim = new SupportPrimitives.Capsule(trigger.TSize.X, trigger.TSize.Y);
                    hit = NarrowPhase.Overlap(prim, s, tq, bq, tp, bpos);
                    break;
                }
                default: hit = false; break;
            }
            if (hit) return true;
        }
        return false;
    }

    /// <summary>Separating-axis test of two oriented boxes (centres, rotations, half sizes).</summary>
    internal static bool BoxesOverlap(Vector3 ca, Quaternion qa, Vector3 ha, Vector3 cb, Quaternion qb, Vector3 hb)
    {
        var ma = Matrix4x4.CreateFromQuaternion(qa);
        var mb = Matrix4x4.CreateFromQuaternion(qb);
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        a[0] = new Vector3(ma.M11, ma.M12, ma.M13); a[1] = new Vector3(ma.M21, ma.M22, ma.M23); a[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        b[0] = new Vector3(mb.M11, mb.M12, mb.M13); b[1] = new Vector3(mb.M21, mb.M22, mb.M23); b[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Span<float> ea = stackalloc float[3] { ha.X, ha.Y, ha.Z };
        Span<float> eb = stackalloc float[3] { hb.X, hb.Y, hb.Z };
        var d = cb - ca;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2]) };
        for (int i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2]) return false;
        for (int j = 0; j < 3; j++)
        {
            float tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tb) > ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j] + eb[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                float rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float tt = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tt) > ra + rb) return false;
            }
        }
        return true;
    }

    private void RefreshBox(ColliderProxy en)
    {
        // A sleeping body that was not moved keeps its box.
        var owner = en.Body!.Rb.Owner;
        if (!en.Body.J.IsActive && en.BoxPoseVersion == owner.PoseVersion && en.BoxValid) return;
        en.BoxValid = true;
        en.BoxStamp = ++_stamp;
        en.BoxPoseVersion = owner.PoseVersion;
        var b0 = en.Shapes[0].WorldBoundingBox;
        var min = ToN(b0.Min);
        var max = ToN(b0.Max);
        for (int i = 1; i < en.Shapes.Count; i++)
        {
            var b = en.Shapes[i].WorldBoundingBox;
            min = Vector3.Min(min, ToN(b.Min));
            max = Vector3.Max(max, ToN(b.Max));
        }
        en.BoxMin = min;
        en.BoxMax = max;
    }

    private readonly record struct EntrantBox(Vector3 Min, Vector3 Max);
    private EntrantBox[] _boxes = new EntrantBox[16];

    private void RunTriggers()
    {
        for (int i = 0; i < _orphanExits.Count; i++)
        {
            var (trigger, other) = _orphanExits[i];
            NotifyTrigger(other, trigger, TriggerCall.Exit);
        }
        _orphanExits.Clear();

        if (_triggers.Count == 0) return;
        // World boxes of everything that can enter a trigger, once per step, kept side by side in one array
        // so the volumes can reject them quickly.
        if (_boxes.Length < _entrants.Count) _boxes = new EntrantBox[Math.Max(16, _entrants.Count * 2)];
        for (int e = 0; e < _entrants.Count; e++)
        {
            var en = _entrants[e];
            if (en.Removed || en.Shapes.Count == 0) { en.BoxMin = new Vector3(float.MaxValue); en.BoxMax = new Vector3(float.MinValue); }
            else RefreshBox(en);
            _boxes[e] = new EntrantBox(en.BoxMin, en.BoxMax);
        }

        // The lists are not compacted while callbacks run; records removed meanwhile are skipped.
        int nt = _triggers.Count;
        for (int t = 0; t < nt; t++)
        {
            var tr = _triggers[t];
            if (tr.Removed || !tr.IsTrigger) continue;
            UpdateTriggerPose(tr);
            var now = tr.Scratch;
            now.Clear();
            if (tr.Kind != TriggerKind.None)
            {
                int ne = Math.Min(_entrants.Count, _boxes.Length);
                var tmin = tr.TPos - tr.THalfBox;
                var tmax = tr.TPos + tr.THalfBox;
                for (int e = 0; e < ne; e++)
                {
                    ref readonly var box = ref _boxes[e];
                    if (box.Max.X < tmin.X || box.Min.X > tmax.X || box.Max.Z < tmin.Z || box.Min.Z > tmax.Z ||
                        box.Max.Y < tmin.Y || box.Min.Y > tmax.Y) continue;
                    var en = _entrants[e];
                    if (en.Removed || en.Body == null || en.Body == tr.Body || en.Body.Removed) continue;
                    // Neither moved since this volume was last tested: the answer is what it was then.
                    if (en.BoxStamp < tr.LastTest && tr.TStamp < tr.LastTest)
                    {
                        if (tr.Inside.Contains(en)) now.Add(en);
                        continue;
                    }
                    // An unturned box volume that wholly holds the collider's world box holds the collider.
                    bool held = tr.Kind == TriggerKind.Box && tr.AxisAligned &&
                                  en.BoxMin.X >= tmin.X && en.BoxMax.X <= tmax.X && en.BoxMin.Y >= tmin.Y &&
                                  en.BoxMax.Y <= tmax.Y && en.BoxMin.Z >= tmin.Z && en.BoxMax.Z <= tmax.Z;
                    if (held || Overlaps(tr, en)) now.Add(en);
                }
            }
            tr.LastTest = ++_stamp; // later changes of the volume or of an entrant carry higher stamps
            // Exits of colliders no longer inside (or gone), then enters and stays in entrant order.
            var inside = tr.Inside;
            for (int k = 0; k < inside.Count; k++)
            {
                var was = inside[k];
                if (now.Contains(was)) continue;
                if (was.Removed) NotifyTrigger(tr.C, was.C, TriggerCall.Exit);
                else NotifyPair(tr, was, TriggerCall.Exit);
                if (tr.Removed) break;
            }
            if (tr.Removed) { now.Clear(); continue; }
            for (int k = 0; k < now.Count; k++)
            {
                var en = now[k];
                NotifyPair(tr, en, inside.Contains(en) ? TriggerCall.Stay : TriggerCall.Enter);
                if (tr.Removed) break;
            }
            if (tr.Removed) { now.Clear(); continue; }
            tr.Scratch = inside;
            tr.Inside = now;
            inside.Clear();
        }
    }

    /// <summary>Both sides of a trigger pair: the trigger's object hears of the entering collider, the entering
    /// collider's object (and its body's) hears of the trigger.</summary>
    private void NotifyPair(ColliderProxy trigger, ColliderProxy other, TriggerCall call)
    {
        Notify(trigger.C, trigger.Body?.Rb.Owner, other.C, call);
        if (!other.Removed) Notify(other.C, other.Body?.Rb.Owner, trigger.C, call);
    }

    private void NotifyTrigger(Collider self, Collider other, TriggerCall call) =>
        Notify(self, self.AttachedBody?.Owner, other, call);

    private void Notify(Collider self, SceneObject? body, Collider other, TriggerCall call)
    {
        var o = self.Owner;
        SendTrigger(o, other, call);
        if (body != null && body != o) SendTrigger(body, other, call);
    }

    private void SendTrigger(SceneObject o, Collider other, TriggerCall call)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            try
            {
                switch (call)
                {
                    case TriggerCall.Enter: c.OnTriggerEnter(other); break;
                    case TriggerCall.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { Report(c, "trigger " + (call == TriggerCall.Enter ? "enter" : call == TriggerCall.Stay ? "stay" : "exit"), ex); }
        }
    }

    private void Report(Component c, string phase, Exception e)
    {
        _engine.Log.Error($"{c.GetType().Name} on '{c.Owner.Name}' failed in {phase}: {e.GetType().Name}: {e.Message}");
        if (_engine.Log is MemoryLog { RethrowComponentErrors: true }) throw e;
    }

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
                if (tr.Removed || tr.Kind == TriggerKind.None) continue;
                if (ignore != null && tr.Body?.Rb == ignore) continue;
                UpdateTriggerPose(tr);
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
        var oc = o - tr.TPos;
        float b = Vector3.Dot(oc, d);
        float cc = oc.LengthSquared() - tr.TBound * tr.TBound;
        if (cc > 0 && b > 0) return false;
        if (b * b - cc < 0) return false;
        switch (tr.Kind)
        {
            case TriggerKind.Sphere:
            {
                if (cc <= 0) return false; // inside
                lambda = -b - MathF.Sqrt(b * b - cc);
                normal = Vector3.Normalize(o + d * lambda - tr.TPos);
                return lambda >= 0;
            }
            case TriggerKind.Box:
            {
                var inv = Quaternion.Conjugate(tr.TRot);
                var lo = Vector3.Transform(oc, inv);
                var ld = Vector3.Transform(d, inv);
                var h = tr.TSize;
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
                normal = Vector3.Transform(da2 > 0 ? -ln : ln, tr.TRot);
                return true;
            }
            default:
            {
                var q = ToJ(tr.TRot);
                var p = ToJ(tr.TPos);
                var prim = new SupportPrimitives.Capsule(tr.TSize.X, tr.TSize.Y);
                bool hit = NarrowPhase.RayCast(prim, q, p, origin, dir, out lambda, out var n);
                normal = ToN(n);
                return hit && lambda > 0;
            }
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
            if (!cp.Removed && cp.StaticBody != null && cp.C.Owner.PoseVersion != cp.PoseVersion) Rebuild(cp);
        }
        if (_pendingAttach.Count > 0) Flush();
        _syncedEpoch = _engine.PoseEpoch;
    }

    // ------------------------------------------------------------------ scenes

    public void OnSceneUnloaded()
    {
        // The scene's objects were destroyed before this call; their exits have nobody left to hear them.
        Flush();
        _orphanExits.Clear();
        _contactEvents.Clear();
    }

    // ------------------------------------------------------------------ records and conversions

    internal enum TriggerKind { None, Box, Sphere, Capsule }

    internal sealed class BodyProxy
    {
        public BodyProxy(RigidBody rb, JBody j) { Rb = rb; J = j; }
        public readonly RigidBody Rb;
        public readonly JBody J;
        public readonly List<ColliderProxy> Colliders = new();
        public int PoseVersion, VelocityVersion;
        public float Mass = -1, Drag, AngularDrag;
        public bool Kinematic, Gravity, FreezeRotation, Removed;
    }

    internal sealed class ColliderProxy
    {
        public ColliderProxy(Collider c, int order) { C = c; Order = order; }
        public readonly Collider C;
        public readonly int Order;
        public BodyProxy? Body;
        public JBody? StaticBody;
        public readonly List<RigidBodyShape> Shapes = new();
        public int ShapeVersion, PoseVersion;
        public bool IsTrigger, Removed;
        // Trigger state: the pose and size of the volume and the colliders inside it.
        public TriggerKind Kind;
        public Vector3 TPos, TSize;
        public Quaternion TRot = Quaternion.Identity;
        public float TBound;
        public Vector3 THalfBox;
        public Vector3 BoxMin, BoxMax;
        public bool BoxValid, IsBox;
        public int BoxStamp, TStamp, LastTest = -1;
        public Vector3 LocalCenter, HalfSize;
        public Quaternion LocalRot = Quaternion.Identity;
        public int BoxPoseVersion;
        public bool TValid, AxisAligned;
        public int TPoseVersion, TShapeVersion;
        public List<ColliderProxy> Inside = new(), Scratch = new();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}

/// <summary>Line and ray tests against the colliders of an engine's scene.</summary>
public static class Physics
{
    /// <summary>The first collider on the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>. Trigger volumes count unless <paramref name="hitTriggers"/> is false.</summary>
    public static bool Raycast(Engine engine, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit, bool hitTriggers = true)
    {
        var w = engine.TryGetSystem<PhysicsWorld>();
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
