/*
 * Checks the Tween calls that animate positions, scales, opacities and angles over time, together
 * with their easing, loops, delays, killing and completion. A Fixture supplies one plain scene
 * object and one Panel, since several calls have a version for both. A test starts tweens,
 * advances the engine with Seconds or Step, and compares the value with one worked out by hand.
 * Most durations are 1 s, so that elapsed seconds equal the fraction of the tween. Options such as
 * SetEase and SetLocal are chained after the creating call and must still take effect.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Kits;

public class TweenTests
{
    // Quarter-second frames keep the accumulated times exact.
    private const double Frame = 0.25;

    private sealed class Fixture
    {
        public readonly TestHost Host = new(rethrow: true);
        public readonly SceneObject Obj;
        public readonly Panel Widget;

        public Fixture()
        {
            Obj = Host.Engine.CreateObject("Thing");
            Widget = Host.Engine.CreateObject("Widget").AddComponent<Panel>();
        }

        /// <summary>
        /// Time moves in whole frames, so pass multiples of 0.25: a request for 0.3 s would round
        /// to one frame and advance only 0.25 s.
        /// </summary>
        public void Seconds(double s) => Host.Step((int)Math.Round(s / Frame), Frame);
    }

    private static void Near(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// OutExpo is 1 - 2^(-10t): at 0.25 that is 1 - 2^-2.5 = 0.823223, at 0.5 it is 1 - 2^-5 =
    /// 0.96875. InOutQuad is 2t² in the first half, giving 0.125 at 0.25, and mirrored in the
    /// second. InOutSine is (1 - cos(πt)) / 2, or 0.146447 at 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 25f)]
    [InlineData(Ease.Linear, 0.75, 75f)]
    [InlineData(Ease.OutExpo, 0.25, 82.3223f)]
    [InlineData(Ease.OutExpo, 0.5, 96.875f)]
    [InlineData(Ease.InOutQuad, 0.25, 12.5f)]
    [InlineData(Ease.InOutQuad, 0.75, 87.5f)]
    [InlineData(Ease.InOutSine, 0.25, 14.6447f)]
    [InlineData(Ease.InOutSine, 0.5, 50f)]
    [InlineData(Ease.InOutSine, 1.0, 100f)]
    public void EachEasing_GivesItsValueAtKnownTimes(Ease ease, double at, float expected)
    {
        var f = new Fixture();
        Tween.Move(f.Widget, new Vector2(100, 0), 1f).SetEase(ease);
        f.Seconds(at);
        Near(expected, f.Widget.AnchoredPosition.X);
    }

    [Fact]
    public void DefaultEasing_IsExponentialEaseOut()
    {
        var f = new Fixture();
        var t = Tween.Fade(f.Widget, 0f, 1f);
        Assert.Equal(Ease.OutExpo, t.EaseKind);
        f.Seconds(0.25);
        // The fade runs from full opacity down to 0, so what remains is one minus the eased
        // fraction.
        Near(1f - 0.823223f, f.Widget.Opacity);
    }

    /// <summary>
    /// At 1.25 s the second round is a quarter done. Restart begins again from 0 and gives 2.5,
    /// Yoyo comes back from 10 and gives 7.5, Incremental builds on the first round and gives 12.5.
    /// Yoyo therefore ends at 0 after an even number of rounds and at 10 after an odd one. A count
    /// of -1 never ends.
    /// </summary>
    [Theory]
    // kind, rounds, time, value, still running
    [InlineData(LoopKind.Restart, 2, 1.25, 2.5f, true)]
    [InlineData(LoopKind.Restart, 2, 2.0, 10f, false)]
    [InlineData(LoopKind.Yoyo, 2, 1.25, 7.5f, true)]
    [InlineData(LoopKind.Yoyo, 2, 2.0, 0f, false)]
    [InlineData(LoopKind.Yoyo, 3, 3.0, 10f, false)]
    [InlineData(LoopKind.Incremental, 2, 1.25, 12.5f, true)]
    [InlineData(LoopKind.Incremental, 3, 3.0, 30f, false)]
    [InlineData(LoopKind.Restart, -1, 5.5, 5f, true)]
    [InlineData(LoopKind.Yoyo, -1, 5.5, 5f, true)]
    [InlineData(LoopKind.Incremental, -1, 5.5, 55f, true)]
    public void Loops_PlayEachKindForTheirCount(LoopKind kind, int rounds, double at, float value, bool running)
    {
        var f = new Fixture();
        int completions = 0;
        var t = Tween.Move(f.Obj, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(rounds, kind)
            .OnComplete(() => completions++);
        f.Seconds(at);
        Near(value, f.Obj.Position.X);
        Assert.Equal(running, t.IsActive);
        Assert.Equal(running ? 0 : 1, completions);
        // Three more seconds carry the finite rows well past their end, so a repeated completion
        // would show up in the count.
        f.Seconds(3);
        Assert.Equal(rounds < 0 ? 0 : 1, completions); // completion runs once, never for endless tweens
    }

    [Fact]
    public void Kill_StopsWithoutCompleting_LeavingTheValueWhereItWas()
    {
        var f = new Fixture();
        bool completed = false;
        var move = Tween.Move(f.Widget, new Vector2(100, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        var scale = Tween.Scale(f.Widget, 3f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        var other = Tween.Fade(f.Host.Engine.CreateObject("Other").AddComponent<Panel>(), 0f, 1f);
        f.Seconds(0.5);

        // Kill returns how many tweens it stopped, here the move and the scale.
        Assert.Equal(2, Tween.Kill(f.Widget));
        // Long enough for all three tweens to have finished, so what has not moved or completed by
        // now was really stopped.
        f.Seconds(2);

        Near(50f, f.Widget.AnchoredPosition.X);
        Near(2f, f.Widget.Scale);
        Assert.False(completed);
        // A killed tween is neither active nor complete; IsComplete is kept for those that ran to
        // their end.
        Assert.False(move.IsActive || move.IsComplete || scale.IsActive);
        Assert.True(other.IsComplete); // other targets are untouched
    }

    [Fact]
    public void KillingAnObject_AlsoStopsTheTweensOfItsWidget()
    {
        var f = new Fixture();
        Tween.Fade(f.Widget, 0f, 1f);
        // This tween targets the scene object and the fade targets its Panel. Counting or killing
        // by the object must cover both.
        Tween.RotateY(f.Widget.Owner, 90, 1f);
        Assert.Equal(2, Tween.CountRunning(f.Widget.Owner));
        Assert.Equal(2, Tween.Kill(f.Widget.Owner));
        Assert.Equal(0, Tween.CountRunning(f.Widget));
    }

    [Fact]
    public void RealTimeTweens_RunAtTimeScaleZero_ScaledOnesWait()
    {
        var f = new Fixture();
        var other = f.Host.Engine.CreateObject("Other");
        // With the time scale at 0, scaled time stands still while each step still advances real
        // time.
        f.Host.Engine.Time.TimeScale = 0f;
        bool done = false;
        Tween.Move(f.Obj, new Vector3(0, 4, 0), 1f).SetRealTime().OnComplete(() => done = true);
        var scaled = Tween.Move(other, new Vector3(0, 4, 0), 1f);
        f.Seconds(1);
        Assert.True(done);
        Near(4f, f.Obj.Position.Y);
        Assert.Equal(0f, other.Position.Y);
        Assert.True(scaled.IsActive);
    }

    [Fact]
    public void Delay_HoldsTheStartAndReadsTheStartValueWhenItEnds()
    {
        var f = new Fixture();
        Tween.Move(f.Widget, new Vector2(100, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        f.Seconds(0.25);
        Assert.Equal(0f, f.Widget.AnchoredPosition.X);
        f.Widget.AnchoredPosition = new Vector2(20, 0); // moved during the delay: the tween starts from here
        // One second has passed, 0.5 s of it after the delay, so the value is halfway from 20 to
        // 100. Had the start been read when the tween was created, it would be 50.
        f.Seconds(0.75);
        Near(60f, f.Widget.AnchoredPosition.X);
        f.Seconds(1);
        Near(100f, f.Widget.AnchoredPosition.X);
    }

    /// <summary>
    /// The turn is the signed short difference added to the start. From 315 to 0 that is +45, so
    /// halfway is 337.5; from 10 to -20 it is -30, so halfway is -5, read as 355. A difference of
    /// exactly 360 is not reduced to nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 22.5f, 45f)]     // plain turn
    [InlineData(-45f, 0f, 337.5f, 0f)]    // from 315 back to 0 the short way, not three quarters round
    [InlineData(10f, -20f, 355f, 340f)]
    [InlineData(0f, 360f, 180f, 0f)]      // a full turn away spins once
    public void RotateTo_TurnsOneAxisTheShortWayAndKeepsTheOthers(float from, float to, float half, float end)
    {
        var f = new Fixture();
        f.Obj.EulerAngles = new Vector3(20, from, 0);
        Tween.RotateY(f.Obj, to, 1f).SetEase(Ease.Linear);
        f.Seconds(0.5);
        var e = f.Obj.EulerAngles;
        Near(half, e.Y, 0.01f);
        Near(20f, e.X, 0.01f);
        f.Seconds(1);
        e = f.Obj.EulerAngles;
        // An angle that should be 0 may read as 359.9999. Adding 0.001 before wrapping and taking
        // it off afterwards brings such a value next to 0, where the tolerance accepts it.
        Near(end, Angles.Wrap360(e.Y + 0.001f) - 0.001f, 0.01f);
        Near(20f, e.X, 0.01f);
    }

    [Fact]
    public void RotateFrom_JumpsToTheAngleAtOnceAndTurnsBackToTheCurrentOne()
    {
        var f = new Fixture();
        f.Obj.EulerAngles = new Vector3(0, 0, 10);
        Tween.RotateFromZ(f.Obj, 90, 1f).SetEase(Ease.Linear);
        // No frame has been stepped, so the creating call itself must set the start angle.
        Near(90f, f.Obj.EulerAngles.Z, 0.01f);
        // Halfway from 90 back to 10 is 50.
        f.Seconds(0.5);
        Near(50f, f.Obj.EulerAngles.Z, 0.01f);
        f.Seconds(1);
        Near(10f, f.Obj.EulerAngles.Z, 0.01f);
    }

    [Theory]
    [InlineData(false, 0f, 110f)] // world angles: from world 0 back to the world 110 it had
    [InlineData(true, 0f, 20f)]   // local angles: from local 0 back to the local 20 it had
    public void RotateFrom_UnderATurnedParent_ReturnsToItsOwnAngleInTheChosenSpace(bool local, float from, float end)
    {
        var f = new Fixture();
        var parent = f.Host.Engine.CreateObject("Parent");
        parent.EulerAngles = new Vector3(0, 90, 0);
        var child = f.Host.Engine.CreateObject("Child", parent);
        child.LocalEulerAngles = new Vector3(0, 20, 0);
        var t = Tween.RotateFromY(child, from, 1f).SetEase(Ease.Linear);
        // RotateFromY has by now jumped in world space, so SetLocal must redo the jump and the
        // angle to return to in local space. Taking the end from the already changed rotation
        // would lose the child's own 20 degrees.
        if (local) t.SetLocal();
        Near(from, Angles.Wrap360(local ? child.LocalEulerAngles.Y : child.EulerAngles.Y), 0.01f);
        f.Seconds(1.5);
        Near(end, local ? child.LocalEulerAngles.Y : child.EulerAngles.Y, 0.01f);
        // Both rows end in the same pose, because world 110 under a parent turned by 90 is local
        // 20.
        Near(20f, child.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void Rotation_UsesWorldAnglesByDefault_LocalWhenAsked()
    {
        var f = new Fixture();
        var parent = f.Host.Engine.CreateObject("Parent");
        parent.EulerAngles = new Vector3(0, 30, 0);
        var world = f.Host.Engine.CreateObject("World", parent);
        var local = f.Host.Engine.CreateObject("Local", parent);
        Tween.RotateY(world, 45, 1f);
        Tween.RotateY(local, 45, 1f).SetLocal();
        f.Seconds(2);
        Near(45f, world.EulerAngles.Y, 0.01f);
        Near(45f, local.LocalEulerAngles.Y, 0.01f);
        // The parent's 30 is added to the local 45, which tells a local turn apart from a world
        // one.
        Near(75f, local.EulerAngles.Y, 0.01f);
    }

    [Fact]
    public void EndlessIncrementalSpin_KeepsTurning()
    {
        var f = new Fixture();
        var t = Tween.RotateY(f.Obj, 360, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Incremental).SetRealTime();
        f.Host.Engine.Time.TimeScale = 0f;
        // Three seconds is one and a half rounds of 2 s: 540 degrees, read as 180, with one round
        // completed.
        f.Seconds(3);
        Near(180f, f.Obj.EulerAngles.Y, 0.01f);
        Assert.Equal(1, t.CompletedLoops);
    }

    [Fact]
    public void ReleasingBeforeThePressEnds_TurnsBackFromTheAngleReached()
    {
        var f = new Fixture();
        Tween.RotateX(f.Obj, 45, 1f);
        f.Seconds(0.25);
        float reached = f.Obj.EulerAngles.X;
        // The default easing has covered about 82% of the 45 degrees after a quarter second,
        // roughly 37.
        Assert.InRange(reached, 30f, 44f);
        // The first tween still has 0.75 s to run on the same axis. The new one must take over
        // from the angle reached, or the first would keep pulling towards 45.
        Tween.RotateX(f.Obj, 0, 1f);
        f.Seconds(0.25);
        Assert.True(f.Obj.EulerAngles.X < reached);
        f.Seconds(1.5);
        // Wrapping to the signed range makes an angle just under 360 read as just under 0.
        Near(0f, Angles.Wrap180(f.Obj.EulerAngles.X), 0.01f);
    }

    [Theory]
    [InlineData("scale widget")]
    [InlineData("scale object")]
    [InlineData("fade")]
    [InlineData("move world")]
    [InlineData("move local")]
    public void EachValueKind_ReachesItsEndValue(string kind)
    {
        var f = new Fixture();
        var parent = f.Host.Engine.CreateObject("Parent");
        // The offset parent separates the two spaces: a world move ends at x = 3, whereas a local
        // move to 3 ends at world 10 + 3 = 13.
        parent.Position = new Vector3(10, 0, 0);
        f.Obj.SetParent(parent);
        switch (kind)
        {
            case "scale widget": Tween.Scale(f.Widget, 1.1f, 1f); break;
            case "scale object": Tween.Scale(f.Obj, 2f, 1f); break;
            case "fade": Tween.Fade(f.Widget, 0.25f, 1f); break;
            case "move world": Tween.Move(f.Obj, new Vector3(3, 0, 0), 1f); break;
            default: Tween.Move(f.Obj, new Vector3(3, 0, 0), 1f).SetLocal(); break;
        }
        f.Seconds(1);
        switch (kind)
        {
            case "scale widget": Near(1.1f, f.Widget.Scale); break;
            case "scale object": Assert.Equal(new Vector3(2), f.Obj.LocalScale); break;
            case "fade": Near(0.25f, f.Widget.Opacity); break;
            case "move world": Near(3f, f.Obj.Position.X); break;
            default: Near(13f, f.Obj.Position.X); break;
        }
    }

    [Fact]
    public void Shake_StaysWithinItsStrengthAndReturnsToTheStart()
    {
        var f = new Fixture();
        f.Widget.AnchoredPosition = new Vector2(50, 60);
        f.Obj.LocalEulerAngles = new Vector3(0, 40, 0);
        bool done = false;
        Tween.ShakePosition(f.Widget, 1f, strength: 8f).OnComplete(() => done = true);
        Tween.ShakeRotation(f.Obj, 1f, new Vector3(0, 10, 0));
        bool moved = false;
        // Nineteen steps of 0.05 s reach 0.95 s, so every check falls while both shakes are still
        // running. The limits carry a little slack for rounding.
        for (int i = 0; i < 19; i++)
        {
            f.Host.Step(1, 0.05);
            var off = f.Widget.AnchoredPosition - new Vector2(50, 60);
            Assert.True(off.Length() <= 8.001f);
            Assert.InRange(f.Obj.LocalEulerAngles.Y, 29.9f, 50.1f);
            // Without this a shake that never moved anything would pass the range checks.
            moved |= off.Length() > 0.5f;
        }
        Assert.True(moved);
        // Two steps rather than one, because 0.05 has no exact binary form and twenty of them
        // might fall just short of 1 s.
        f.Host.Step(2, 0.05);
        Assert.True(done);
        // Compared exactly: the end must put back the stored start value, not merely come close to
        // it.
        Assert.Equal(new Vector2(50, 60), f.Widget.AnchoredPosition);
        Near(40f, f.Obj.LocalEulerAngles.Y, 0.01f);
    }

    [Fact]
    public void DestroyingTheTarget_StopsItsTweensWithoutCompleting()
    {
        var f = new Fixture();
        bool completed = false;
        var t = Tween.Move(f.Obj, Vector3.One, 1f).OnComplete(() => completed = true);
        f.Seconds(0.25);
        f.Host.Engine.Destroy(f.Obj);
        // Goes well past the tween's 1 s, so a tween that had outlived its target would have
        // completed by now.
        f.Seconds(2);
        Assert.False(t.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void ACompletionMayStartTheNextTween()
    {
        var f = new Fixture();
        // The callback adds a tween for the same widget while the finished one is being completed,
        // so the runner has to cope with new tweens arriving during its own update.
        Tween.Scale(f.Widget, 2f, 0.5f).OnComplete(() => Tween.Scale(f.Widget, 1f, 0.5f).SetEase(Ease.Linear));
        f.Seconds(0.5);
        Near(2f, f.Widget.Scale);
        // The second tween is halfway through its 0.5 s, going from 2 to 1, which gives 1.5.
        f.Seconds(0.25);
        Near(1.5f, f.Widget.Scale);
    }

    [Fact]
    public void RunningTweens_DoNotAllocatePerFrame()
    {
        var f = new Fixture();
        // The tweens are endless or last 50 s, so none finishes while allocations are being
        // measured; the three cover a move, a rotation and a shake.
        Tween.Move(f.Widget, new Vector2(100, 0), 100f).SetLoops(-1, LoopKind.Yoyo);
        Tween.RotateY(f.Obj, 360, 3f).SetLoops(-1, LoopKind.Incremental);
        Tween.ShakePosition(f.Obj, 50f, 1f);
        var runner = TweenRunner.For(f.Host.Engine);
        var time = f.Host.Engine.Time;
        // A few ordinary frames first let one-time work, such as compiling methods and growing
        // lists, happen before the count is taken.
        f.Host.Step(5, 1.0 / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ticking the runner directly keeps whatever a full host step allocates out of the figure.
        // The counter covers just this thread, and equality means not one byte was allocated in
        // 200 ticks.
        for (int i = 0; i < 200; i++) runner.Tick(time);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}
