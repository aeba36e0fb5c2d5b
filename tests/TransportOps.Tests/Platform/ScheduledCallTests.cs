using System.Collections;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>A scheduled call is a routine without the making: it resumes in the frame, and at the place in
/// the routine pass, that a routine waiting as long would, and makes nothing once records are spare.</summary>
public class ScheduledCallTests
{
    /// <summary>Starts, at its first frame update or between frames, a routine, a scheduled call and a second
    /// routine that wait alike (a number of times), and notes who resumed in which frame.</summary>
    private sealed class Side : Component
    {
        public float[] Waits = { 0.1f };
        public readonly List<string> Resumed = new();
        public bool StartInFrame = true;
        private bool _started;
        private ScheduledStep? _step;
        private int _stepsDone;

        public void Begin()
        {
            _started = true;
            StartRoutine(Waiting("first"));
            _stepsDone = 0;
            Schedule(Waits[0], _step ??= _ =>
            {
                Resumed.Add($"call@{Time.FrameCount}");
                _stepsDone++;
                return _stepsDone < Waits.Length ? Waits[_stepsDone] : -1;
            });
            StartRoutine(Waiting("second"));
        }

        public override void OnFrame()
        {
            if (StartInFrame && !_started) Begin();
        }

        private IEnumerator Waiting(string name)
        {
            foreach (var w in Waits)
            {
                yield return w == 0 ? null : Wait.Seconds(w);
                Resumed.Add($"{name}@{Time.FrameCount}");
            }
        }
    }

    [Theory]
    [InlineData(true, new[] { 0.1f })]
    [InlineData(true, new[] { 0f, 0f, 0.5f })]
    [InlineData(true, new[] { 1f, 0.02f })]
    [InlineData(false, new[] { 0.25f, 0f })]
    public void ResumesInTheSameFrames_AndInTheSamePlace_AsARoutineWaitingAlike(bool inFrame, float[] waits)
    {
        var host = new TestHost(rethrow: true);
        var side = host.Engine.CreateObject("Side").AddComponent<Side>();
        side.Waits = waits;
        side.StartInFrame = inFrame;
        if (!inFrame) side.Begin();
        host.Step(120);
        var expected = new List<string>();
        // The three resume together, in the order they were started, at every wait.
        for (int i = 0; i < waits.Length; i++)
        {
            var firsts = side.Resumed.Where(l => l.StartsWith("first@", StringComparison.Ordinal)).ToList();
            string frame = firsts[i]["first@".Length..];
            expected.Add($"first@{frame}");
            expected.Add($"call@{frame}");
            expected.Add($"second@{frame}");
        }
        Assert.Equal(expected, side.Resumed);
    }

    private sealed class Pulse : Component
    {
        public int Calls;
        private ScheduledStep? _step;

        public override void OnFrame()
        {
            // Three calls a frame, each done a tenth of a second later: about eighteen in flight at once.
            for (int i = 0; i < 3; i++) Schedule(0.1f, _step ??= _ => { Calls++; return -1; });
        }
    }

    [Fact]
    public void ManyCallsAFrame_MakeNothing_OnceTheRecordsAreSpare()
    {
        var host = new TestHost(rethrow: true);
        var pulse = host.Engine.CreateObject("Pulse").AddComponent<Pulse>();
        host.Step(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) host.Engine.Step(1.0 / 60);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.InRange(pulse.Calls, 3 * 170, 3 * 180);
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        public override void OnFirstFrame() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.05f);
                Ticks++;
                yield return Wait.RealSeconds(0.05f);
            }
        }
    }

    [Fact]
    public void ARoutineWaitingInALoop_MakesNothing_ForTheWaitsOfTheRunningEngineAreKept()
    {
        var host = new TestHost(rethrow: true);
        var ticker = host.Engine.CreateObject("Ticker").AddComponent<Ticker>();
        host.Step(30);
        using var running = host.Engine.Enter();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) host.Engine.Step(1.0 / 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ticker.Ticks, 24, 25); // a tick every six frames (three scaled, three real)
    }

    [Fact]
    public void EndsWithItsOwner_AndWithStopAllRoutines()
    {
        var host = new TestHost(rethrow: true);
        var a = host.Engine.CreateObject("A").AddComponent<Side>();
        var b = host.Engine.CreateObject("B").AddComponent<Side>();
        a.StartInFrame = b.StartInFrame = false;
        a.Waits = b.Waits = new[] { 0f, 0f, 0f, 0.5f };
        a.Begin();
        b.Begin();
        host.Step(1);
        host.Engine.Destroy(a.Owner);
        b.StopAllRoutines();
        host.Step(60);
        // Stopped at once: the first step (the next frame) and no other.
        Assert.Single(b.Resumed, l => l.StartsWith("call@", StringComparison.Ordinal));
        // Destroyed at the end of the frame after: the call ends with the routines, short of its last step.
        int Count(string name) => a.Resumed.Count(l => l.StartsWith(name + "@", StringComparison.Ordinal));
        Assert.Equal(Count("first"), Count("call"));
        Assert.Equal(Count("second"), Count("call"));
        Assert.InRange(Count("call"), 1, 2);
        Assert.Equal(0, host.Engine.Routines.Count);
    }
}
