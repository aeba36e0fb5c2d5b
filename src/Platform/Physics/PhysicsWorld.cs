using System.Numerics;
using System.Reflection;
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
///
/// The work is split by phase over partial files: registration (bodies and colliders joining and leaving),
/// the step (the scene's changes in, the results back), contacts, triggers (with the overlap test itself in
/// <see cref="TriggerOverlap"/>), queries (line tests) and callbacks (the one path by which contact and trigger
/// reports reach components).
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation
{
    private readonly Engine _engine;
    private readonly World _world;

    // What is in the simulation: bodies and colliders, and, derived from them, the trigger volumes and the
    // solid colliders that can enter them. Rebuilt by Flush when _listsDirty.
    private readonly List<BodyProxy> _bodies = new();
    private readonly List<ColliderProxy> _colliders = new();
    private readonly List<ColliderProxy> _triggers = new();
    private readonly List<ColliderProxy> _entrants = new();
    private int _entrantsVersion; // counts rebuilds of _entrants (its indices change then)
    private readonly Dictionary<ulong, ColliderProxy> _byShapeId = new();
    private bool _listsDirty;

    /// <summary>Set while the simulation steps (line tests then answer nothing) and while callbacks run
    /// (the lists are then not compacted).</summary>
    private bool _inStep, _dispatching;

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
        ShrinkPairTable(_world);
    }

    /// <summary>Slots of the broad phase's table of overlapping pairs in a new world. A level holds at most a
    /// dozen shapes near each other, so a dozen pairs; the table grows by itself past half full.</summary>
    internal const int PairTableSlots = 64;

    /// <summary>
    /// The simulation's broad phase walks every slot of its table of overlapping pairs each step, and the
    /// table starts at 16 384 slots: in a level that is most of the simulation's time, spent on empty slots.
    /// The table of a new, empty world is swapped for a small one; it is open addressed and sized by its own
    /// array, so it grows as usual when a busy scene fills it, and the simulation's results are the same. The
    /// table is not public: when a version of the simulation no longer has it, the world keeps its own.
    /// </summary>
    internal static void ShrinkPairTable(World world)
    {
        const BindingFlags any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var table = typeof(DynamicTree).GetField("potentialPairs", any)?.GetValue(world.DynamicTree);
        var slots = table?.GetType().GetField("Slots", any);
        if (table == null || slots?.FieldType.GetElementType() is not { } pair || slots.GetValue(table) is not Array old) return;
        if (world.DynamicTree.HashSetInfo.Count != 0 || old.Length <= PairTableSlots) return;
        slots.SetValue(table, Array.CreateInstance(pair, PairTableSlots));
    }

    /// <summary>The bridge of an engine, created and attached on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        var w = engine.GetSystem(static e => new PhysicsWorld(e));
        if (engine.Physics == null) engine.Physics = w;
        return w;
    }

    /// <summary>The underlying simulation (the physics benchmark and the bridge's tests).</summary>
    internal World Simulation => _world;

    public Vector3 Gravity
    {
        get => ToN(_world.Gravity);
        set => _world.Gravity = ToJ(value);
    }

    /// <summary>Bytes the simulation's own step allocated on this thread, summed over steps (diagnostics).</summary>
    public long SimulationBytes { get; private set; }

    /// <summary>Measure <see cref="SimulationBytes"/> (off by default).</summary>
    public bool MeasureSimulationBytes { get; set; }

    /// <summary>Bodies the simulation itself holds, kept records of hidden bodies included (for tests).</summary>
    internal int SimulationBodyCount => _world.RigidBodies.Count;

    public int BodyCount { get { Flush(); int n = 0; foreach (var b in _bodies) if (!b.Removed) n++; return n; } }

    // ------------------------------------------------------------------ scenes

    public void OnSceneUnloaded()
    {
        // The scene's objects were destroyed before this call; their exits have nobody left to hear them.
        Flush();
        _orphanExits.Clear();
        _contactEvents.Clear();
    }

    // ------------------------------------------------------------------ records and conversions

    internal sealed class BodyProxy
    {
        public BodyProxy(RigidBody rb, JBody j) { Rb = rb; J = j; }
        public readonly RigidBody Rb;
        public readonly JBody J;
        public readonly List<ColliderProxy> Colliders = new();
        public int PoseVersion, VelocityVersion, SettingsVersion = -1;
        public float Mass = -1, Drag, AngularDrag;
        public bool Kinematic, Gravity, FreezeRotation, Removed;
        /// <summary>True while the record is in the bodies' list (a kept record shown again before the list
        /// dropped it is still there).</summary>
        public bool Listed;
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
        public TriggerVolume Volume = new(TriggerShape.None, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
        public float TBound;
        public Vector3 THalfBox;
        public Vector3 BoxMin, BoxMax;
        public bool BoxValid, IsBox;
        public int BoxStamp, TStamp, LastTest = -1;
        public int EntrantIndex = -1, TestedRun = -1, TestedEntrants = -1;
        public Vector3 LocalCenter, HalfSize;
        public Vector3 BuiltScale; // the object's scale its shapes were built at
        public Quaternion LocalRot = Quaternion.Identity;
        public int BoxPoseVersion;
        public bool TValid;
        public int TPoseVersion, TShapeVersion;
        public List<ColliderProxy> Inside = new(), Scratch = new();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
