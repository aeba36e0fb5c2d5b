/*
 * Pins down the engine's timing to exact frames and values. Small probe components record the
 * frame count, scene time or delta time they see in their callbacks, and the tests step a TestHost
 * by known frame lengths and compare the records. A frame is 1/60 s unless a test passes another
 * length, and a physics step is 0.02 s. Most comparisons are exact, so a change in how time is
 * added up can break them.
 */
using System.Collections;
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>What one frame does with time: routines started with a scene resume on the dot, physics steps
/// see their own length, dropped catch-up is logged sparingly, and creation order rules hold.</summary>
public class FrameTests
{
    /// <summary>
    /// Starts one routine that waits a frame and one that waits a second, both during creation, and
    /// notes when they resume. The value -1 means not resumed yet.
    /// </summary>
    private sealed class Opening : Component
    {
        public long FrameWaitResumedAt = -1;
        public double SecondWaitResumedAt = -1;
        public long SecondWaitFrame = -1;
        public long CreatedAtFrame;

        public override void OnCreated()
        {
            CreatedAtFrame = Time.FrameCount;
            StartRoutine(OneFrame());
            StartRoutine(OneSecond());
        }

        private IEnumerator OneFrame()
        {
            yield return null;
            FrameWaitResumedAt = Time.FrameCount;
        }

        private IEnumerator OneSecond()
        {
            yield return Wait.Seconds(1);
            SecondWaitResumedAt = Time.SceneTime;
            SecondWaitFrame = Time.FrameCount;
        }
    }

    public enum LoadKind { BetweenFrames, AtTheEndOfAFrame, Asynchronous }

    [Theory]
    [InlineData(LoadKind.BetweenFrames)]
    [InlineData(LoadKind.AtTheEndOfAFrame)]
    [InlineData(LoadKind.Asynchronous)]
    public void RoutinesStartedWhileASceneIsCreated_ResumeExactlyOnTime(LoadKind kind)
    {
        var host = new TestHost(rethrow: true);
        Opening? opening = null;
        // An earlier scene runs five frames first, so the frame count is no longer zero when Level
        // is created and scene time has something to reset from.
        host.Engine.Scenes.Add("Menu", _ => { });
        host.Engine.Scenes.Add("Level", e => opening = e.CreateObject("Opening").AddComponent<Opening>());
        host.Engine.Scenes.LoadNow("Menu");
        host.Step(5);
        switch (kind)
        {
            case LoadKind.BetweenFrames: host.Engine.Scenes.LoadNow("Level"); break;
            case LoadKind.AtTheEndOfAFrame: host.Engine.Scenes.Load("Level"); break;
            default: host.Engine.Scenes.LoadAsync("Level"); break;
        }
        Assert.True(host.StepUntil(() => opening != null, 5) >= 0);
        var o = opening!;
        // The first frame after the scene's creation is the frame numbered by the count at creation when
        // it was made between frames, and the next one when it was made at the end of a frame.
        long firstFrame = kind == LoadKind.BetweenFrames ? o.CreatedAtFrame : o.CreatedAtFrame + 1;
        // Scene time must restart with the new scene, and no frame of it may have run yet, or the
        // counts below would be off by one.
        Assert.Equal(0.0, host.Engine.Time.SceneTime);

        host.Step();
        Assert.Equal(firstFrame, o.FrameWaitResumedAt);

        // With the step above this makes 59 frames, or 59/60 s, so the one-second wait must still
        // be pending. The 60th frame reaches 1.0 and is numbered firstFrame + 59.
        host.Step(58);
        Assert.Equal(-1, o.SecondWaitFrame);
        host.Step();
        Assert.Equal(1.0, o.SecondWaitResumedAt);
        Assert.Equal(firstFrame + 59, o.SecondWaitFrame);
    }

    /// <summary>
    /// Samples the same DeltaTime property from both callbacks, as its value depends on which one
    /// is running.
    /// </summary>
    private sealed class StepClock : Component
    {
        public readonly List<float> InStep = new();
        public readonly List<float> InFrame = new();
        public override void OnPhysicsStep() => InStep.Add(Time.DeltaTime);
        public override void OnFrame() => InFrame.Add(Time.DeltaTime);
    }

    [Theory]
    [InlineData(1.0 / 60, 1f)]
    [InlineData(1.0 / 30, 1f)]
    [InlineData(0.1, 0.5f)]
    [InlineData(0.05, 2f)]
    public void DeltaTime_InsideAPhysicsStep_IsTheStepLength_AndInTheFrameTheScaledFrameTime(double frame, float scale)
    {
        var host = new TestHost(rethrow: true);
        StepClock clock = null!;
        host.Build(e => clock = e.CreateObject("clock").AddComponent<StepClock>());
        host.Engine.Time.TimeScale = scale;
        // At 1/60 s a frame is shorter than a physics step, so some frames run none; twelve of
        // them make 0.2 s and bring steps to sample.
        host.Step(12, frame);
        Assert.NotEmpty(clock.InStep);
        Assert.All(clock.InStep, d => Assert.Equal(GameTime.DefaultPhysicsStep, d));
        Assert.All(clock.InFrame, d => Assert.Equal((float)(frame * scale), d));
    }

    [Fact]
    public void DroppedCatchUp_IsCountedExactly_AndLoggedAtMostOnceASecond()
    {
        var host = new TestHost(rethrow: true);
        var t = host.Engine.Time;
        t.MaxPhysicsStepsPerFrame = 4;
        int Warnings() => host.Log.Lines.Count(l => l.StartsWith("warning: Physics fell behind", StringComparison.Ordinal));

        host.Step(1, 0.2); // 10 steps due, 4 run
        Assert.Equal(4, t.PhysicsStepCount);
        Assert.Equal(6, t.DroppedPhysicsSteps);
        // The backlog is thrown away and not carried over, so the next frame starts with no debt.
        Assert.Equal(0.0, t.PhysicsAccumulator);
        Assert.Equal(1, Warnings());

        host.Step(4, 0.2); // 0.8 s more of stalls: counted, not logged again
        // Each of the four stalls drops 6 more: 6 + 4 * 6 = 30.
        Assert.Equal(30, t.DroppedPhysicsSteps);
        Assert.Equal(1, Warnings());

        host.Step(1, 0.2); // a second after the first report: one line for everything since
        Assert.Equal(36, t.DroppedPhysicsSteps);
        Assert.Equal(2, Warnings());
        // The 30 here is what was dropped since the first report, 36 - 6, and not the running
        // total.
        Assert.Contains("dropped 30 step(s)", host.Log.Lines.Last(l => l.StartsWith("warning: ", StringComparison.Ordinal)));

        // A 1/60 s frame needs at most one step, far below the cap of 4.
        host.Step(120); // smooth frames drop nothing
        Assert.Equal(36, t.DroppedPhysicsSteps);
        Assert.Equal(2, Warnings());
    }

    private sealed class HidesItself : Component
    {
        public int FirstFrames, Frames;
        public override void OnCreated() => Owner.Hide();
        public override void OnFirstFrame() => FirstFrames++;
        public override void OnFrame() => Frames++;
    }

    [Fact]
    public void AComponentHiddenInItsOwnCreation_GetsNoFirstFrame_UntilShown()
    {
        var host = new TestHost(rethrow: true);
        HidesItself c = null!;
        host.Build(e => c = e.CreateObject("shy").AddComponent<HidesItself>());
        host.Step(3);
        Assert.Equal((0, 0), (c.FirstFrames, c.Frames));

        c.Owner.Show();
        host.Step(2);
        // Two frames after Show give one first frame and two ordinary ones, so OnFrame also runs
        // in the frame that delivers OnFirstFrame.
        Assert.Equal((1, 2), (c.FirstFrames, c.Frames));
    }
}
