/*
 * Drives the button animation through a private rig, which builds a scene with the component, a
 * sound source and one button, then reads the button's angles back after the host's clock has been
 * stepped. The handler table feeds a theory that calls each handler by name, while the two facts
 * call handlers directly. Every test builds its own rig, so no angle or play count carries over.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Props;

public class ControlAnimationTests
{
    private sealed class Rig
    {
        public readonly TestHost Host = new(rethrow: true);
        public carcontrolbuttonsanim Anim = null!;
        public SceneObject Button = null!;
        public AudioSource Sound = null!;

        public Rig(Vector3 start = default)
        {
            Host.Build(e =>
            {
                Anim = e.CreateObject("anim").AddComponent<carcontrolbuttonsanim>();
                Sound = Anim.Owner.AddComponent<AudioSource>();
                Sound.Clip = new AudioClip("hand_brake", new float[22050]);
                Anim.HandBrakeSound = Sound;
                Button = e.CreateObject("button");
                Button.EulerAngles = start;
            });
        }

        /// <summary>
        /// Folds the angle into a signed one so that it can be compared with the table: a reading
        /// of 315 becomes -45, while 180 itself stays positive.
        /// </summary>
        public float Angle(int axis)
        {
            float a = Button.EulerAngles[axis];
            return a > 180 ? a - 360 : a;
        }
    }

    public static TheoryData<string, int, float> Table => new()
    {
        { "racedown", 0, 45 }, { "raceup", 0, 0 }, { "breakdown", 0, 30 }, { "breakup", 0, 0 },
        { "leftbuttondown", 1, 45 }, { "leftbuttonup", 1, 0 }, { "rightbuttondown", 1, -45 }, { "rightbuttonup", 1, 0 },
        { "handbrakedown", 2, -15 }, { "handbrakeup", 2, 0 },
    };

    /// <summary>
    /// GetMethod finds public methods only, so a renamed or hidden handler gives null and fails the
    /// row.
    /// </summary>
    private static void Call(carcontrolbuttonsanim a, string handler, SceneObject o) =>
        typeof(carcontrolbuttonsanim).GetMethod(handler)!.Invoke(a, new object[] { o });

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_handler_turns_one_axis_to_its_angle_in_one_second_easing_out(string handler, int axis, float angle)
    {
        // Start a little off the goal on every axis, so the move and the untouched axes both show.
        var start = new Vector3(10, 10, 10);
        var rig = new Rig(start);
        Call(rig.Anim, handler, rig.Button);
        rig.Host.StepSeconds(0.2);
        // Progress is a share of the way, so one range fits turns in both directions: racedown
        // goes from 10 to 45, and a reading of 36.25 gives 26.25 / 35 = 0.75. A goal equal to the
        // start would divide by zero.
        float part = (rig.Angle(axis) - start[axis]) / (angle - start[axis]);
        Assert.InRange(part, 0.7f, 0.8f); // exponential ease-out: three quarters of the way after a fifth of the time
        rig.Host.StepSeconds(0.85);
        Assert.Equal(angle, rig.Angle(axis), 2);
        for (int other = 0; other < 3; other++)
            if (other != axis) Assert.Equal(10f, rig.Angle(other), 2);
    }

    [Fact]
    public void A_release_part_way_through_a_press_turns_back_from_the_angle_reached()
    {
        var rig = new Rig();
        rig.Anim.racedown(rig.Button);
        rig.Host.StepSeconds(0.1);
        float reached = rig.Angle(0);
        Assert.InRange(reached, 15f, 35f);
        rig.Anim.raceup(rig.Button);
        // One frame of exponential ease-out leaves 2^(-10/60), about 0.89 of the angle, which is
        // why the lower bound is 0.8.
        rig.Host.Step();
        Assert.InRange(rig.Angle(0), reached * 0.8f, reached); // no jump back to the top of the press
        rig.Host.StepSeconds(1.05);
        Assert.Equal(0f, rig.Angle(0), 2);
    }

    [Fact]
    public void The_handbrake_sound_starts_over_on_every_press_and_allbutton_turns_back_from_90()
    {
        var rig = new Rig(new Vector3(0, 0, 20));
        rig.Anim.handbrakedown(rig.Button);
        rig.Host.StepSeconds(0.2);
        rig.Anim.handbrakeup(rig.Button);
        rig.Anim.handbrakedown(rig.Button);
        Assert.Equal(2, rig.Sound.PlayCount);
        Assert.True(rig.Sound.IsPlaying);
        Assert.Equal(0f, rig.Sound.PlaybackTime);

        var spin = new Rig(new Vector3(0, 0, 20));
        spin.Anim.allbutton(spin.Button);
        // No step has run yet, so the jump to 90 must happen inside the call, and 20 is the angle
        // held before it.
        Assert.Equal(90f, spin.Angle(2), 2);
        spin.Host.StepSeconds(1.05);
        Assert.Equal(20f, spin.Angle(2), 2);
    }
}
