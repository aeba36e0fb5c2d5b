/*
 * Checks keyframe playback through Animation and bool-driven state switching through Animator by
 * building a small scene in a TestHost and stepping it with chosen frame times. Gate and Walker
 * build the scene and hand back the component under test. The tests then alternate calls on that
 * component with Step calls and read the resulting pose from the scene objects. Timed steps last
 * 0.25 s, which binary floating point holds exactly, so summed times land right on the keys.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Kits;

public class AnimationTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>A gate whose bar (child "Bar") turns up and whose post rises over 2 s.</summary>
    private static AnimationClip GateClip(bool loop, List<string>? log = null) =>
        new AnimationClip("open", 2f, loop)
            .PositionKey(0f, Vector3.Zero).PositionKey(2f, new Vector3(0, 4, 0))
            .RotationKey("Bar", 0f, Vector3.Zero).RotationKey("Bar", 1f, new Vector3(0, 0, 80))
            .ScaleKey("Bar", 0f, Vector3.One).ScaleKey("Bar", 2f, new Vector3(3, 1, 1))
            .Event(1f, () => log?.Add("up"));

    /// <summary>
    /// The locals start as null! and get their values inside the Build callback, so they may be
    /// used only after Build has run it. PlayOnCreate and the clip are both set within the
    /// callback, before the first frame is stepped.
    /// </summary>
    private static (TestHost host, Animation anim, SceneObject bar) Gate(AnimationClip clip, bool playOnCreate = true)
    {
        var host = new TestHost(rethrow: true);
        Animation anim = null!;
        SceneObject bar = null!;
        host.Build(e =>
        {
            var gate = e.CreateObject("Gate");
            bar = e.CreateObject("Bar", gate);
            anim = gate.AddComponent<Animation>();
            anim.PlayOnCreate = playOnCreate;
            anim.AddClip(clip);
        });
        return (host, anim, bar);
    }

    /// <summary>
    /// At 1.5 s the post is at 4 * 1.5 / 2 = 3 and the bar's scale is 1 + 2 * 0.75 = 2.5, while the
    /// roll, whose last key is at 1 s, holds 80. The 3.0 row lies past the 2 s clip, so every track
    /// shows its last key.
    /// </summary>
    [Theory]
    // seconds, gate height, bar roll, bar x-scale
    [InlineData(0.5, 1f, 40f, 1.5f)]
    [InlineData(1.0, 2f, 80f, 2f)]
    [InlineData(1.5, 3f, 80f, 2.5f)]
    [InlineData(3.0, 4f, 80f, 3f)]
    public void Keyframes_GiveInterpolatedValuesAtTimes(double seconds, float height, float roll, float xScale)
    {
        var (host, anim, bar) = Gate(GateClip(loop: false));
        host.Step((int)(seconds / 0.25), 0.25);
        AssertNear(new Vector3(0, height, 0), anim.Owner.LocalPosition);
        Assert.Equal(roll, bar.LocalEulerAngles.Z, 2);
        Assert.Equal(xScale, bar.LocalScale.X, 3);
        Assert.Equal(seconds < 2, anim.IsPlaying);
    }

    [Fact]
    public void LoopingClip_WrapsAndRunsItsEventEveryRound()
    {
        var log = new List<string>();
        var (host, anim, _) = Gate(GateClip(loop: true, log));
        host.Step(10, 0.25); // 2.5 s: one full round and a quarter
        // The second round is 0.5 s old here, so the height is 4 * 0.5 / 2 = 1. The event has run
        // at 1 s and is next due at 3 s.
        AssertNear(new Vector3(0, 1, 0), anim.Owner.LocalPosition);
        Assert.Single(log);
        // Eight more frames bring the total to 4.5 s, past the event at 3 s but short of the one
        // at 5 s.
        host.Step(8, 0.25);
        Assert.Equal(2, log.Count);
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void StopAndPlay_HoldThePoseThenRestartTheDefaultClip()
    {
        var (host, anim, _) = Gate(GateClip(loop: true), playOnCreate: false);
        host.Step(4, 0.25);
        Assert.False(anim.IsPlaying);
        Assert.Equal(Vector3.Zero, anim.Owner.LocalPosition);

        Assert.True(anim.Play());
        // Half a second of play lifts the post to 1. The four frames after Stop must leave it
        // there rather than reset it or move it on.
        host.Step(2, 0.25);
        anim.Stop();
        host.Step(4, 0.25);
        AssertNear(new Vector3(0, 1, 0), anim.Owner.LocalPosition);

        Assert.True(anim.Play("open"));
        // No frame is stepped after Play, so the restart itself must apply the clip's pose at time
        // zero; otherwise the height would still read 1.
        AssertNear(Vector3.Zero, anim.Owner.LocalPosition);
        // An unknown name is refused by the return value and leaves the current clip selected.
        Assert.False(anim.Play("missing"));
        Assert.Equal("open", anim.CurrentClip);
    }

    [Fact]
    public void MissingChildPath_IsSkipped()
    {
        // Gate's single child is Bar, so the first track finds no object. The root track in the
        // same clip must still be applied, which the UnitX check shows.
        var clip = new AnimationClip("c", 1f).PositionKey("Nope/Deeper", 0, Vector3.One).PositionKey(1f, Vector3.UnitX);
        var (host, anim, _) = Gate(clip);
        host.Step(4, 0.25);
        AssertNear(Vector3.UnitX, anim.Owner.LocalPosition);
    }

    /// <summary>
    /// The transition with a null source applies whatever the current state is, and no transition
    /// names Dead as its source. Walking rises 1 unit per second, so the height tells how long that
    /// state has been playing.
    /// </summary>
    private static (TestHost host, Animator animator) Walker(bool enabled = true)
    {
        var host = new TestHost(rethrow: true);
        Animator animator = null!;
        host.Build(e =>
        {
            var walker = e.CreateObject("Walker");
            animator = walker.AddComponent<Animator>();
            animator.Enabled = enabled;
            animator
                .AddState("Idle", new AnimationClip("idle", 1f, true).PositionKey(0, Vector3.Zero))
                .AddState("Walking", new AnimationClip("walk", 1f, true)
                    .PositionKey(0, Vector3.Zero).PositionKey(1f, new Vector3(0, 1, 0)))
                .AddState("Dead", new AnimationClip("death", 1f).RotationKey(1f, new Vector3(90, 0, 0)))
                .AddTransition("Idle", "Walking", "Walk", true)
                .AddTransition("Walking", "Idle", "Walk", false)
                .AddTransition(null, "Dead", "Dead", true);
        });
        return (host, animator);
    }

    [Fact]
    public void Animator_SwitchesStatesWhenItsBoolsChange()
    {
        var (host, animator) = Walker();
        host.Step();
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetBool("Walk", true);
        // SetBool switches state within the call, as no frame is stepped before this check.
        Assert.Equal("Walking", animator.CurrentState);
        Assert.True(animator.GetBool("Walk"));
        host.Step(2, 0.25);
        Assert.Equal(0.5f, animator.Owner.LocalPosition.Y, 3);

        animator.SetBool("Walk", false);
        Assert.Equal("Idle", animator.CurrentState);

        animator.SetBool("Dead", true); // from any state
        Assert.Equal("Dead", animator.CurrentState);
        // The one transition that asks for Walk to be true starts from Idle, so it cannot apply
        // here.
        animator.SetBool("Walk", true); // no way out of Dead
        Assert.Equal("Dead", animator.CurrentState);
    }

    [Fact]
    public void DisabledAnimator_NeitherPlaysNorSwitches_UntilEnabled()
    {
        var (host, animator) = Walker(enabled: false);
        host.Step();
        animator.SetBool("Walk", true);
        Assert.Equal("", animator.CurrentState);
        host.Step(2, 0.25);
        Assert.Equal(0f, animator.Owner.LocalPosition.Y);

        // The Walk value set while disabled is remembered, and enabling acts on it at once, ending
        // in Walking without a frame.
        animator.Enabled = true;
        Assert.Equal("Walking", animator.CurrentState);
        // Playing time counts from the enabling: 0.5 s gives 0.5, and the half second stepped
        // while disabled adds nothing.
        host.Step(2, 0.25);
        Assert.Equal(0.5f, animator.Owner.LocalPosition.Y, 3);

        animator.Enabled = false;
        // Disabling freezes the pose; another half second of walking would have moved the height
        // away from 0.5.
        host.Step(2, 0.25);
        Assert.Equal(0.5f, animator.Owner.LocalPosition.Y, 3);
    }
}
