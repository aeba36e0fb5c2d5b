/*
 * Builds a fixed scene, steps the engine at a constant 1/60 s without drawing, and reports the
 * mean time and allocated bytes of a frame. Spinner supplies the per-frame and physics work, while
 * Waiter keeps a routine suspended and resumed. Building, warm-up and a collection come before the
 * counters are read, so their cost stays out of the result.
 */
using System.Collections;
using System.Diagnostics;
using TransportOps.Platform;

namespace TransportOps.Bench;

/// <summary>Cost of the frame loop: 500 objects, 1000 components with trivial frame and physics-step work,
/// 200 routines waiting in a loop, over 10 000 frames.</summary>
public sealed class RuntimeBench : IBenchmark
{
    public string Name => "runtime";

    private sealed class Spinner : Component
    {
        public float Angle;
        public override void OnFrame() => Angle += Time.DeltaTime;
        public override void OnPhysicsStep() => Angle -= Time.DeltaTime * 0.5f;
    }

    private sealed class Waiter : Component
    {
        public int Ticks;
        public override void OnFirstFrame() => StartRoutine(Loop());
        private IEnumerator Loop()
        {
            var wait = Wait.Seconds(0.25f); // one wait object reused by the loop
            while (true)
            {
                yield return wait;
                Ticks++;
            }
        }
    }

    public int Run(string[] args)
    {
        const int frames = 10_000;
        MachineLoad.Print();
        var engine = new Engine();
        engine.Build(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // Every tenth object is a root and the next nine hang under it, giving 50 roots
                // with 9 children each; the root must be created first for the index to find it.
                var parent = i % 10 == 0 ? null : engine.RootObjects[^1];
                var o = engine.CreateObject($"obj{i}", parent);
                o.AddComponent<Spinner>();
                o.AddComponent<Spinner>();
                // 500 × 2 spinners plus these 200 waiters make the 1200 components printed below
                // as fixed text, so change both together.
                if (i < 200) o.AddComponent<Waiter>();
            }
        });
        using var running = engine.Enter(); // as every driver runs its loop
        for (int i = 0; i < 600; i++) engine.Step(1.0 / 60); // warm-up
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Step(1.0 / 60);
        sw.Stop();
        // Counts this thread's allocations only.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"objects={engine.CountObjects()} components=1200 (1000 with frame and step work) routines=200 frames={frames}");
        Console.WriteLine($"total={sw.Elapsed.TotalMilliseconds:F1} ms");
        // Dividing as double keeps fractions: 5,000 bytes over 10,000 frames prints 0.50, not 0.
        Console.WriteLine($"RESULT runtime us_per_frame={us:F2} bytes_per_frame={bytes / (double)frames:F2}");
        return 0;
    }
}
