using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TransportOps.Platform;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = TransportOps.Platform.RigidBody;

namespace TransportOps.Bench;

/// <summary>
/// Cost of the physics bridge on a level-sized world — 60 static colliders, 30 dynamic bodies, 4 driven
/// vehicles (16 wheel rays), 10 trigger volumes and 4 line tests per step — against a raw simulation world
/// holding the same bodies, stepped with the same ray count, in the same run. Bytes are those allocated on
/// this thread per step outside the simulation's own step.
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";

    private const int Statics = 60, Dynamics = 30, Vehicles = 4, Triggers = 10, LineTests = 4;
    private const float Dt = 0.02f;

    /// <summary>Casts the level's line tests every physics step, as gunnery and AI code do.</summary>
    private sealed class LineTester : Component
    {
        public int Hits;
        public override void OnPhysicsStep()
        {
            for (int i = 0; i < LineTests; i++)
            {
                var from = new Vector3(-60 + i * 40, 20, -60);
                if (Physics.Linecast(Engine, from, from + new Vector3(10, -25, 120), out _)) Hits++;
            }
        }
    }

    private sealed class TriggerCounter : Component
    {
        public int Calls;
        public override void OnTriggerEnter(Collider other) => Calls++;
        public override void OnTriggerStay(Collider other) => Calls++;
        public override void OnTriggerExit(Collider other) => Calls++;
    }

    private static Vector3 StaticPos(int i) => i == 0 ? new Vector3(0, -0.5f, 0) : new Vector3(-90 + (i % 10) * 20, 1, 70 + (i / 10) * 8); // walls and posts beyond the driving area
    private static Vector3 StaticSize(int i) => i == 0 ? new Vector3(400, 1, 400) : new Vector3(3, 2 + i % 3, 3);
    private static Vector3 DynamicPos(int i) => new(-40 + (i % 6) * 6 + 3, 1 + (i / 6) * 1.5f, 40 + (i % 5));
    private static Vector3 VehiclePos(int i) => new(-45 + i * 30, 0.4f, -20);

    public int Run(string[] args)
    {
        MachineLoad.Print();
        int steps = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        const int warmup = 4000; // the least warm-up; it goes on until the JIT has finished with both paths

        // ---------------------------------------------------------------- the bridge, through the engine
        var engine = new Engine();
        var counters = new List<TriggerCounter>();
        LineTester tester = null!;
        engine.Build(() =>
        {
            for (int i = 0; i < Statics; i++)
            {
                var o = engine.CreateObject("Static" + i);
                o.Position = StaticPos(i);
                o.AddComponent<BoxCollider>().Size = StaticSize(i);
            }
            for (int i = 0; i < Dynamics; i++)
            {
                var o = engine.CreateObject("Crate" + i);
                o.Position = DynamicPos(i);
                o.AddComponent<RigidBody>().Mass = 20;
                if (i % 2 == 0) o.AddComponent<BoxCollider>();
                else o.AddComponent<SphereCollider>();
            }
            for (int i = 0; i < Vehicles; i++)
            {
                var o = engine.CreateObject("Car" + i);
                o.Tag = "Player";
                o.Position = VehiclePos(i);
                var rb = o.AddComponent<RigidBody>();
                rb.Mass = 1500;
                rb.AngularDrag = 0.5f;
                var box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(2, 1.5f, 4.5f);
                box.Center = new Vector3(0, 0.75f, 0);
                var v = o.AddComponent<VehicleController>();
                v.UseKeyboard = false;
                v.Throttle = 0.4f;
                v.Steer = 0.5f;
            }
            for (int i = 0; i < Triggers; i++)
            {
                var o = engine.CreateObject("Zone" + i);
                o.Position = new Vector3(-45 + (i % 5) * 22, 1, -30 + (i / 5) * 25);
                var c = o.AddComponent<BoxCollider>();
                c.Size = new Vector3(12, 3, 16);
                c.IsTrigger = true;
                counters.Add(o.AddComponent<TriggerCounter>());
            }
            tester = engine.CreateObject("Guns").AddComponent<LineTester>();
        });
        var world = engine.TryGetSystem<PhysicsWorld>()!;
        var vehicles = engine.FindComponents<VehicleController>();
        // The bridge's own path for one physics step: the physics work of the vehicle kit and the line tests
        // (as the engine calls them), then the bridge step. The engine's frame loop is timed separately.
        void BridgeStep()
        {
            for (int i = 0; i < vehicles.Count; i++) vehicles[i].OnPhysicsStep();
            tester.OnPhysicsStep();
            world.Step(Dt);
        }

        // ---------------------------------------------------------------- the raw world with the same bodies
        var raw = new World { Gravity = new JVector(0, -9.81f, 0), SubstepCount = 1, NarrowPhaseFilter = new TriangleEdgeCollisionFilter() };
        for (int i = 0; i < Statics; i++)
        {
            var b = raw.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.Position = J(StaticPos(i));
            b.AddShape(new BoxShape(J(StaticSize(i))), MassInertiaUpdateMode.Preserve);
        }
        for (int i = 0; i < Dynamics; i++)
        {
            var b = raw.CreateRigidBody();
            b.Position = J(DynamicPos(i));
            b.AddShape(i % 2 == 0 ? new BoxShape(1) : new SphereShape(0.5f), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(20);
        }
        var cars = new JBody[Vehicles];
        for (int i = 0; i < Vehicles; i++)
        {
            var b = raw.CreateRigidBody();
            b.Position = J(new Vector3(VehiclePos(i).X, 0.23f, VehiclePos(i).Z)); // the height the bridge's cars ride at on their springs
            b.AddShape(new TransformedShape(new BoxShape(new JVector(2, 1.5f, 4.5f)), new JVector(0, 0.75f, 0)), MassInertiaUpdateMode.Preserve);
            b.SetMassInertia(1500);
            b.AffectedByGravity = false; // held up as the wheels would; driven in circles below
            cars[i] = b;
        }
        JBody? skip = null; // a wheel's ray skips its own chassis, as the bridge's does
        DynamicTree.RayCastFilterPre pre = p => p is RigidBodyShape s && s.RigidBody != skip;
        int rawHits = 0;
        void RawStep(int k)
        {
            RawRays(k);
            raw.Step(Dt, false);
        }
        void RawRays(int k)
        {
            for (int i = 0; i < Vehicles; i++)
            {
                var c = cars[i];
                float a = k * Dt * 0.3f + i;
                c.Velocity = new JVector(MathF.Sin(a) * 5, 0, MathF.Cos(a) * 5);
                c.AngularVelocity = new JVector(0, 0.3f, 0);
                skip = c;
                for (int w = 0; w < 4; w++)
                {
                    var o = c.Position + new JVector(w < 2 ? -0.85f : 0.85f, 0.35f, w % 2 == 0 ? 1.6f : -1.6f);
                    if (raw.DynamicTree.RayCast(o, new JVector(0, -1, 0), 1.2f, pre, null, out _, out _, out _)) rawHits++;
                }
            }
            skip = null;
            for (int i = 0; i < LineTests; i++)
            {
                var from = new JVector(-60 + i * 40, 20, -60);
                var d = new JVector(10, -25, 120);
                if (raw.DynamicTree.RayCast(from, d * (1f / d.Length()), d.Length(), pre, null, out _, out _, out _)) rawHits++;
            }
        }
        // Warm-up: whole engine frames, the bridge's own path and the raw world in turn, until the JIT has
        // compiled nothing new for a whole batch (tiered compilation replaces the first quick code in the
        // background over the first second or more; rounds timed before that compare unfinished code).
        int rawK = 0;
        void Warm(int n)
        {
            for (int i = 0; i < n; i++) engine.Step(Dt);
            for (int i = 0; i < n; i++) BridgeStep();
            for (int i = 0; i < n; i++) RawStep(rawK++);
        }
        // Whole engine frames run inside the engine's scope, as the game's loop runs them (entering it on every
        // frame would allocate the scope's context each time).
        using var running = engine.Enter();
        var warmClock = Stopwatch.StartNew();
        Warm(warmup / 2);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (warmClock.Elapsed.TotalSeconds < 30)
        {
            Warm(500);
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == jitted && warmClock.Elapsed.TotalSeconds >= 1.5) break;
            jitted = now;
        }
        double warmSeconds = warmClock.Elapsed.TotalSeconds;
        int warmSteps = rawK;

        // Rounds alternate between the two so that neighbouring rounds see the same machine load.
        const int rounds = 20;
        int perRound = Math.Max(1, steps / rounds);
        var bridgeRounds = new double[rounds];
        var rawRounds = new double[rounds];
        var ratioRounds = new double[rounds];
        double engineUs = double.MaxValue;
        GC.Collect();
        var sw = new Stopwatch();
        for (int r = 0; r < rounds; r++)
        {
            // Odd rounds time the raw world first, so a drift in machine speed does not favour either side.
            if (r % 2 == 1) rawRounds[r] = TimeRaw(r);
            sw.Restart();
            for (int i = 0; i < perRound; i++) BridgeStep();
            sw.Stop();
            bridgeRounds[r] = sw.Elapsed.TotalMilliseconds * 1000 / perRound;
            if (r % 2 == 0) rawRounds[r] = TimeRaw(r);
            ratioRounds[r] = bridgeRounds[r] / rawRounds[r];

            sw.Restart();
            for (int i = 0; i < perRound; i++) engine.Step(Dt);
            sw.Stop();
            engineUs = Math.Min(engineUs, sw.Elapsed.TotalMilliseconds * 1000 / perRound);
        }
        double TimeRaw(int r)
        {
            sw.Restart();
            for (int i = 0; i < perRound; i++) RawStep(warmSteps + r * perRound + i);
            sw.Stop();
            return sw.Elapsed.TotalMilliseconds * 1000 / perRound;
        }
        steps = rounds * perRound;

        // Bytes, in a pass of their own so that the timed rounds carry no allocation counting: the bridge's path
        // for one step, and whole engine frames, each less what the simulation's own step allocated.
        world.MeasureSimulationBytes = true;
        long sim0 = world.SimulationBytes, bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) BridgeStep();
        long totalBytes = GC.GetAllocatedBytesForCurrentThread() - bytes0, simBytes = world.SimulationBytes - sim0;
        long esim0 = world.SimulationBytes, ebytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++) engine.Step(Dt);
        long engineBytes = GC.GetAllocatedBytesForCurrentThread() - ebytes0 - (world.SimulationBytes - esim0);
        world.MeasureSimulationBytes = false;

        // Where the time goes: a run of whole bridge steps with the bridge timing the phases of its own step,
        // and a run of raw steps with the simulation's step timed; what the phase clocks do not cover is the
        // vehicle kit's work with its wheel rays and the line tests (bridge), and the rays (raw). Clock reads
        // around short pieces of code slow them here, so those pieces are not timed one by one.
        double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency / steps;
        world.MeasurePhases = true;
        world.ResetPhases();
        long bridgeWhole = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++) BridgeStep();
        bridgeWhole = Stopwatch.GetTimestamp() - bridgeWhole;
        world.MeasurePhases = false;
        long rawSim = 0, rawWhole = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            RawRays(warmSteps + steps + i);
            long a = Stopwatch.GetTimestamp();
            raw.Step(Dt, false);
            rawSim += Stopwatch.GetTimestamp() - a;
        }
        rawWhole = Stopwatch.GetTimestamp() - rawWhole;
        var ph = world.Phases;
        // The fastest round of each side is the one least disturbed by other work on the machine; the
        // reported ratio compares those, the median of neighbouring rounds' ratios is printed beside it.
        double bridgeUs = Min(bridgeRounds), rawUs = Min(rawRounds), ratio = bridgeUs / rawUs;
        int active = 0, rawActive = 0;
        foreach (var b in world.Simulation.RigidBodies) if (b.IsActive && b.MotionType == MotionType.Dynamic) active++;
        foreach (var b in raw.RigidBodies) if (b.IsActive && b.MotionType == MotionType.Dynamic) rawActive++;

        int triggerCalls = 0;
        foreach (var c in counters) triggerCalls += c.Calls;
        double bytesPerStep = (totalBytes - simBytes) / (double)steps;
        Console.WriteLine($"warm-up: {warmSteps} steps of each side in {warmSeconds:F1} s, until the JIT compiled nothing new");
        Console.WriteLine($"bodies: {Statics} static, {Dynamics} dynamic ({active} awake at the end, {rawActive} in the raw world), {Vehicles} vehicles; {Triggers} triggers; {LineTests} line tests per step; steps={steps}");
        Console.WriteLine($"fastest of {rounds} alternating rounds of {perRound} steps: bridge {bridgeUs:F1} us/step, raw {rawUs:F1} us/step; medians {Median(bridgeRounds):F1} and {Median(rawRounds):F1}, median ratio of neighbouring rounds {Median(ratioRounds):F2}; fastest whole engine frame of one step {engineUs:F1} us; trigger calls {triggerCalls}, line hits {tester.Hits}, raw hits {rawHits}");
        long stepTicks = ph.SyncIn + ph.Simulation + ph.WriteBack + ph.Contacts + ph.Triggers;
        Console.WriteLine($"where the time goes, us a step: bridge {Us(bridgeWhole):F2} = vehicle kit with its 16 wheel rays and the line tests " +
            $"{Us(bridgeWhole - stepTicks):F2} + into the simulation {Us(ph.SyncIn):F2} + simulation {Us(ph.Simulation):F2} + back to the scene " +
            $"{Us(ph.WriteBack):F2} + contacts {Us(ph.Contacts):F2} + triggers {Us(ph.Triggers):F2}; raw {Us(rawWhole):F2} = 20 rays " +
            $"{Us(rawWhole - rawSim):F2} + simulation {Us(rawSim):F2}");
        Console.WriteLine($"allocated on the bridge path: {totalBytes} bytes in total, {simBytes} inside the simulation step; whole engine frames outside the simulation: {engineBytes} bytes");
        Console.WriteLine($"RESULT physics us_per_step={bridgeUs:F2} ratio={ratio:F2} bytes_per_step={bytesPerStep:F2}");
        return 0;
    }

    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static double Min(double[] v) { double m = double.MaxValue; foreach (var x in v) m = Math.Min(m, x); return m; }
    private static double Max(double[] v) { double m = double.MinValue; foreach (var x in v) m = Math.Max(m, x); return m; }
}
