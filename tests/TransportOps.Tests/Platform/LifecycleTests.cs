/*
 * Pins down when the engine runs component callbacks, physics steps, routines and scene loads, and
 * which objects its look-ups find. Small components record what is called on them or when a wait
 * ends; a test builds them through the host, advances it by a number of frames, sometimes with a
 * chosen frame time, and compares the record. Many expected values are counts of frames or sums of
 * frame times, so adding, removing or resizing a step changes what the later assertions must say.
 */
using System.Collections;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

public class LifecycleTests
{
    /// <summary>
    /// Logs frame and physics callbacks only the first time, so Calls stays a short list of the
    /// order in which things began, while Frames and Steps keep the totals. The post-increment
    /// yields the old value, which is 0 on the first call only.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<string> Calls = new();
        public int Frames, Steps;
        public override void OnCreated() => Calls.Add("created");
        public override void OnEnabled() => Calls.Add("enabled");
        public override void OnDisabled() => Calls.Add("disabled");
        public override void OnFirstFrame() => Calls.Add("first");
        public override void OnFrame() { if (Frames++ == 0) Calls.Add("frame"); }
        public override void OnPhysicsStep() { if (Steps++ == 0) Calls.Add("step"); }
        public override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void ComponentsUnderAHiddenParent_AreCreatedInsideTheCallThatShowsIt()
    {
        var host = new TestHost(rethrow: true);
        Probe probe = null!;
        SceneObject root = null!;
        host.Build(e =>
        {
            root = e.CreateObject("LevelRoot");
            // The parent is hidden before the child exists, so neither building the component nor
            // the three frames that follow may call anything on it.
            root.SetActive(false);
            probe = e.CreateObject("SetUp", root).AddComponent<Probe>();
        });
        host.Step(3);
        Assert.Empty(probe.Calls);

        // Created and enabled have to run before Show returns, so that code after it can use the
        // component. The first-frame callback waits for the next step.
        root.Show();
        Assert.Equal(new[] { "created", "enabled" }, probe.Calls);

        host.Engine.Time.TimeScale = 0.00001f; // no physics step is due in this frame
        host.Step();
        Assert.Equal(new[] { "created", "enabled", "first", "frame" }, probe.Calls);
    }

    [Fact]
    public void FirstFrameCallback_RunsBeforeFirstPhysicsStepAndFrameUpdate()
    {
        var host = new TestHost(rethrow: true);
        Probe probe = null!;
        host.Build(e => probe = e.CreateObject("o").AddComponent<Probe>());
        // Physics runs at 50 steps a second, 0.02 s each, so 0.05 s holds two steps with 0.01 s
        // left over. Calls lists "step" once because the probe logs only the first.
        host.Step(1, 0.05); // a frame long enough for two physics steps
        Assert.Equal(new[] { "created", "enabled", "first", "step", "frame" }, probe.Calls);
        Assert.Equal(2, probe.Steps);
    }

    [Fact]
    public void HidingAndDestroying_DisableThenDestroyAtTheEndOfTheFrame()
    {
        var host = new TestHost(rethrow: true);
        Probe probe = null!;
        SceneObject obj = null!;
        host.Build(e => { obj = e.CreateObject("o"); probe = obj.AddComponent<Probe>(); });
        host.Step();
        // Hiding takes effect inside the call, so "disabled" is the last entry before another
        // frame runs.
        obj.Hide();
        Assert.Equal("disabled", probe.Calls[^1]);
        int frames = probe.Frames;
        host.Step(2);
        Assert.Equal(frames, probe.Frames); // hidden: no updates

        // Shown again first, so that destroying an active object has to disable it once more. That
        // makes the last two entries "disabled" and then "destroyed".
        obj.Show();
        host.Engine.Destroy(obj);
        Assert.False(obj.IsDestroyed); // still there until the frame ends
        Assert.NotNull(host.Engine.Find("o"));
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Null(host.Engine.Find("o"));
        Assert.Equal(new[] { "disabled", "destroyed" }, probe.Calls.TakeLast(2));
    }

    /// <summary>
    /// The expected count is the total time times 50: 36,000 frames of 1/60 s make 600 s, hence
    /// 30,000 steps. Since 1/60 has no exact binary form, summing it can end just short of a whole
    /// step, and a plain running total could then miss one.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 60, 50)]
    [InlineData(1.0 / 30, 30, 50)]
    [InlineData(1.0 / 144, 144, 50)]
    [InlineData(0.02, 50, 50)]
    [InlineData(1.0 / 60, 60 * 600, 50 * 600)] // ten minutes: no drift
    [InlineData(1.0 / 165, 165 * 60, 50 * 60)]
    [InlineData(1.0 / 75, 75 * 60, 50 * 60)]
    public void OneScaledSecond_RunsExactlyFiftyPhysicsSteps(double frameTime, int frames, int steps)
    {
        var host = new TestHost(rethrow: true);
        host.Step(frames, frameTime);
        Assert.Equal(steps, host.Engine.Time.PhysicsStepCount);
    }

    [Fact]
    public void PhysicsCatchUp_IsCappedPerFrame()
    {
        var host = new TestHost(rethrow: true);
        host.Engine.Time.MaxPhysicsStepsPerFrame = 5;
        // Of the 50 steps due, 5 run and the other 45 are dropped. The 1/60 s frame that follows
        // is shorter than one step, so the count stays at 5; a kept backlog would have raised it.
        host.Step(1, 1.0); // a one-second stall would need 50 steps
        Assert.Equal(5, host.Engine.Time.PhysicsStepCount);
        Assert.Equal(5, host.Engine.Time.StepsThisFrame);
        host.Step(1, 1.0 / 60); // the dropped time does not come back later
        Assert.Equal(5, host.Engine.Time.PhysicsStepCount);
    }

    /// <summary>
    /// Starts four independent waits in its first frame and notes when each one resumes, as real
    /// time or as a frame number. A value of -1 means that the wait has not ended yet.
    /// </summary>
    private sealed class Timers : Component
    {
        public double ScaledDoneAt = -1, RealDoneAt = -1;
        public int FrameWaitDoneAt = -1, ZeroWaitDoneAt = -1;
        public override void OnFirstFrame()
        {
            StartRoutine(Scaled());
            StartRoutine(Real());
            StartRoutine(OneFrame());
            StartRoutine(Zero());
        }
        private IEnumerator Scaled() { yield return Wait.Seconds(1); ScaledDoneAt = Time.RealTime; }
        private IEnumerator Real() { yield return Wait.RealSeconds(1); RealDoneAt = Time.RealTime; }
        private IEnumerator OneFrame() { yield return null; FrameWaitDoneAt = (int)Time.FrameCount; }
        private IEnumerator Zero() { yield return Wait.Seconds(0); ZeroWaitDoneAt = (int)Time.FrameCount; }
    }

    [Fact]
    public void ScaledWaitStretchesWhilePaused_RealWaitDoesNot()
    {
        // Real time reads 0.5 s after frame 0, where the waits begin, then 1.0 s and 1.5 s. The
        // one-second real wait therefore ends in the third frame, while the scaled one has hardly
        // moved.
        var host = new TestHost(rethrow: true);
        Timers t = null!;
        host.Build(e => t = e.CreateObject("t").AddComponent<Timers>());
        host.Engine.Time.TimeScale = 0.00001f;
        host.Step(1, 0.5); // frame 0 starts the routines
        Assert.Equal(-1, t.FrameWaitDoneAt);
        host.Step(1, 0.5);
        Assert.Equal(1, t.FrameWaitDoneAt);
        Assert.Equal(1, t.ZeroWaitDoneAt); // a 0 s wait is one frame too
        host.Step(1, 0.5);
        Assert.Equal(1.5, t.RealDoneAt); // started at 0.5 s, counts the two frames after
        Assert.Equal(-1, t.ScaledDoneAt);

        // 100 000 real seconds at 0.00001 is one scaled second.
        host.Step(99_990, 1.0);
        // Real time is now 99,991.5 s, so 99,991 s have passed since the wait began, or 0.99991
        // scaled seconds. The ninth of the next 20 frames reaches 100,000 s, at a real time of
        // 100,000.5 s.
        Assert.Equal(-1, t.ScaledDoneAt);
        host.Step(20, 1.0);
        Assert.Equal(100_000.5, t.ScaledDoneAt);
    }

    /// <summary>
    /// Counts one tick per frame in a routine without an end, so only the engine can stop it.
    /// </summary>
    private sealed class Owner : Component
    {
        public int Ticks;
        public override void OnFirstFrame() => StartRoutine(Loop());
        private IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
    }

    [Fact]
    public void RoutinesKeepRunningWhileHidden_AndEndWithTheirOwner()
    {
        var host = new TestHost(rethrow: true);
        Owner o = null!;
        host.Build(e => o = e.CreateObject("o").AddComponent<Owner>());
        host.Step(3);
        int before = o.Ticks;
        // This Owner is the component's property for the scene object it sits on, not the class
        // above. Hiding that object stops frame callbacks but not its routines, hence three more
        // ticks.
        o.Owner.Hide();
        host.Step(3);
        Assert.Equal(before + 3, o.Ticks);
        host.Engine.Destroy(o.Owner);
        host.Step(3);
        Assert.Equal(before + 4, o.Ticks); // the frame of the destroy still ran it
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void InvokeAfter_CallsOnceAfterScaledSeconds()
    {
        var host = new TestHost(rethrow: true);
        Owner o = null!;
        host.Build(e => o = e.CreateObject("o").AddComponent<Owner>());
        host.Step();
        int calls = 0;
        // The component serves only as something to call Invoke on. At 60 frames a second, 59
        // frames fall just short of one second and two more pass it with a frame to spare for
        // rounding; the 120 after that show that the call does not repeat.
        o.Invoke(() => calls++, 1f);
        host.Step(59);
        Assert.Equal(0, calls);
        host.Step(2);
        Assert.Equal(1, calls);
        host.Step(120);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void SynchronousSceneLoad_SwitchesAfterTheCurrentFrame_KeepingMarkedObjects()
    {
        var host = new TestHost(rethrow: true);
        var e = host.Engine;
        e.Scenes.Add("A", en => en.CreateObject("InA"));
        e.Scenes.Add("B", en => en.CreateObject("InB"));
        e.Scenes.LoadNow("A");
        var keeper = e.CreateObject("Keeper");
        keeper.KeepOnSceneLoad();

        // The index follows the order in which scenes were added, so 1 means B. The load is only
        // requested here: scene A stays active and its objects can be found until the next step
        // has run.
        e.Scenes.Load(1);
        Assert.Equal("A", e.Scenes.ActiveSceneName);
        Assert.NotNull(e.Find("InA"));
        host.Step();
        Assert.Equal("B", e.Scenes.ActiveSceneName);
        Assert.Null(e.Find("InA"));
        Assert.NotNull(e.Find("InB"));
        Assert.Same(keeper, e.Find("Keeper"));
    }

    [Fact]
    public void AsynchronousSceneLoad_ReportsProgressThenSwitches()
    {
        var host = new TestHost(rethrow: true);
        var e = host.Engine;
        e.Scenes.Add("A", en => en.CreateObject("InA"));
        e.Scenes.Add("B", en => en.CreateObject("InB"));
        e.Scenes.LoadNow("A");
        // One step takes the load to half way, and StepUntil returns how many more steps were
        // needed, here exactly one. The switch has been made by the time IsDone is true.
        var op = e.Scenes.LoadAsync("B");
        host.Step();
        Assert.False(op.IsDone);
        Assert.Equal(0.5f, op.Progress);
        Assert.Equal(1, host.StepUntil(() => op.IsDone, 10) );
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void LookUps_FindOnlyActiveObjectsByNameAndTag()
    {
        var host = new TestHost(rethrow: true);
        host.Build(e =>
        {
            var a = e.CreateObject("a"); a.Tag = "Player";
            var b = e.CreateObject("b", a); b.Tag = "Player";
            // Tagged like the others but hidden, so the tag search and Find must pass it over, and
            // only FindIncludingHidden may return it. The child b is found although it is not a
            // top-level object.
            var c = e.CreateObject("c"); c.Tag = "Player"; c.SetActive(false);
        });
        var en = host.Engine;
        Assert.Equal(new[] { "a", "b" }, en.FindAllWithTag("Player").Select(o => o.Name));
        Assert.Null(en.Find("c"));
        Assert.NotNull(en.FindIncludingHidden("c"));
        Assert.Equal("b", en.Find("a")!.GetChild(0).Name);
    }
}
