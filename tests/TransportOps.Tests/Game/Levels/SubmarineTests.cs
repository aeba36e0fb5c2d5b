using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

/// <summary>Frames of 0.02 s, so each frame runs exactly one physics step.</summary>
public class SubmarineTests
{
    private const double Frame = 0.02;

    private sealed class Sub
    {
        public readonly TestHost Host = new(rethrow: true);
        public SubmarineController S = null!;
        public Joystick Stick = null!;
        public RigidBody Body = null!;
        public Camera Cam = null!;

        public Sub(float height, bool isSubmarine = true)
        {
            Host.Build(e =>
            {
                var m = e.CreateObject("Movable");
                m.Position = new Vector3(0, height, 0);
                Body = m.AddComponent<RigidBody>();
                Body.UseGravity = false; // the craft floats: it is moved only by its controller
                Stick = e.CreateObject("stick").AddComponent<Joystick>();
                Cam = e.CreateObject("cam").AddComponent<Camera>();
                S = e.CreateObject("controller").AddComponent<SubmarineController>();
                S.Movable = m;
                S.Joystick = Stick;
                S.subMarineCamera = Cam;
                S.isSubmarine = isSubmarine;
                S.ForwardSpeed = 10;
                S.BackWardSpeed = 4;
                S.turnSpeed = 30;
                S.UpSpeed = 5;
                S.DownSpeed = 5;
                S.forwardStart = 0;
            });
        }

        public Vector3 Pos => S.Movable.Position;
        public void Steps(int n) => Host.Step(n, Frame);
    }

    [Theory]
    [InlineData(0.4f, 0f, "right")]
    [InlineData(0.39f, 0f, "")]
    [InlineData(-0.4f, 0f, "left")]
    [InlineData(-0.39f, 0f, "")]
    [InlineData(0f, 0.4f, "forward")]
    [InlineData(0f, 0.39f, "")]
    [InlineData(0f, -0.4f, "back")]
    [InlineData(0f, -0.39f, "")]
    public void JoystickDeadZone(float h, float v, string expected)
    {
        var sub = new Sub(-100);
        sub.Stick.HoldDeflection(h, v);
        sub.Steps(1);
        // Joining the flags makes an unwanted extra direction fail too: "right,forward" does not
        // equal "right". The threshold of 0.4 itself counts as pressed.
        var pressed = new List<string>();
        if (sub.S.right) pressed.Add("right");
        if (sub.S.left) pressed.Add("left");
        if (sub.S.forward) pressed.Add("forward");
        if (sub.S.back) pressed.Add("back");
        Assert.Equal(expected, string.Join(",", pressed));
        // With no direction held the body is kinematic; any direction past the dead zone releases
        // it.
        Assert.Equal(expected == "", sub.Body.IsKinematic);
    }

    [Fact]
    public void ForwardAtTheSurfaceBand_WidensTheViewButDoesNotMove()
    {
        var sub = new Sub(-12); // between upLimit - 30 and upLimit
        float fov = sub.Cam.FieldOfView;
        sub.Stick.HoldDeflection(0, 1);
        sub.Steps(40);
        Assert.Equal(Vector3.Zero with { Y = -12 }, sub.Pos);
        Assert.Equal(0, sub.S.forwardStart); // no ramp started
        // Half a second is 25 frames, so the view widens by 2.5 degrees. The 40 frames stepped
        // leave time for that to finish.
        Assert.Equal(fov + 25 * 0.1f, sub.Cam.FieldOfView, 2); // half a second of 0.1 per frame
    }

    [Fact]
    public void Rising_StopsAtTheUpLimit_DivingHasNoFloor()
    {
        var sub = new Sub(-3);
        sub.S.UpBtnPressed();
        sub.Steps(50);
        float top = sub.Pos.Y;
        // A step rises 5 x 0.02 = 0.1, so the 1 unit from -3 to -2 takes about ten steps. The
        // limit is checked before moving, which allows an overshoot of up to one step; the last
        // term covers rounding.
        Assert.InRange(top, -2f, -2f + 5 * 0.02f + 1e-4f);
        sub.Steps(50);
        Assert.Equal(top, sub.Pos.Y);

        sub.S.UpBtnReleased();
        sub.S.DownBtnPressed();
        sub.Steps(5000);
        // 5000 steps of 0.1 dive 500 units. Comparing to whole units absorbs the rounding error
        // gathered over so many additions.
        Assert.Equal(top - 5000 * 5 * 0.02f, sub.Pos.Y, 0);
    }

    [Theory]
    // 100 ramp steps of 0.1 (or 500 of 0.02) reach cruise speed, the last landing 0.1 s after the
    // physics step that started it.
    [InlineData(true, 106)]
    [InlineData(false, 506)]
    public void Ramp_FromZeroToCruiseSpeed(bool isSubmarine, int expectedSteps)
    {
        var sub = new Sub(-100, isSubmarine);
        sub.Stick.HoldDeflection(0, 1);
        int steps = 0;
        // Runs until the ramp has passed ForwardSpeed, not merely reached it. The cap of 2000
        // turns a ramp that stalls into a failed assertion instead of an endless loop.
        while (sub.S.forwardStart <= sub.S.ForwardSpeed && steps < 2000) { sub.Steps(1); steps++; }
        Assert.Equal(expectedSteps, steps);
        Assert.True(sub.Pos.Z > 0);

        sub.Steps(20); // cruising: exactly ForwardSpeed x dt per step once the pending ramp steps are done
        float z = sub.Pos.Z;
        sub.Steps(10);
        // Ten steps at speed 10 for 0.02 s each cover 2 units.
        Assert.Equal(z + 10 * 10 * 0.02f, sub.Pos.Z, 3);
    }

    [Fact]
    public void ReleasingEverything_StopsDeadInThatStep_AndResetsTheRamp()
    {
        var sub = new Sub(-100);
        sub.S.Enabled = false;
        // A start other than zero lets the final check tell a return to the ramp's start from a
        // reset to 0.
        sub.S.forwardStart = 2;
        sub.S.Enabled = true; // the ramp's start is taken when the component is enabled
        Assert.Equal(2, sub.S.startingForwardStart);
        sub.Stick.HoldDeflection(0, 1);
        sub.Steps(30);
        Assert.False(sub.Body.IsKinematic);
        // Gives the body a speed to lose, so the zero velocity after release is a result and not
        // the state it already had.
        sub.Body.Velocity = new Vector3(0, 0, 7);

        sub.Stick.ReleaseDeflection();
        sub.Steps(1);
        Assert.True(sub.Body.IsKinematic);
        Assert.Equal(Vector3.Zero, sub.Body.Velocity);
        // The ramp went back to its start; the one ramp step still pending adds on top.
        Assert.Equal(2f + SubmarineController.SubmarineRampStep, sub.S.forwardStart);
    }

    [Fact]
    public void DesktopKeys_RiseAndDiveThroughTheHandlers()
    {
        var sub = new Sub(-100);
        sub.Host.Input.Press(Key.R);
        sub.Steps(1);
        Assert.True(sub.S.up);
        // Swapping the keys between two steps checks that releasing R clears the upward flag in
        // the same frame in which F sets the downward one.
        sub.Host.Input.Release(Key.R);
        sub.Host.Input.Press(Key.F);
        sub.Steps(1);
        Assert.False(sub.S.up);
        Assert.True(sub.S.down);
    }

    /// <summary>While a dialog holds the play input back, neither the keys nor a hand still on the
    /// on-screen stick move the craft; it goes on once the dialog lets go.</summary>
    [Fact]
    public void HeldBackInput_MovesNeitherByKeyNorByStick()
    {
        var sub = new Sub(-100);
        var map = GameInput.Of(sub.Host.Engine);
        map.Suspend(a => a is GameAction.Drive or GameAction.Brake or GameAction.SteerLeft or GameAction.SteerRight);
        sub.Stick.HoldDeflection(1, 1);
        sub.Host.Input.Press(Key.W);
        var at = sub.Pos;
        sub.Steps(60);
        Assert.Equal(at, sub.Pos);
        map.Suspend(null);
        sub.Steps(60);
        Assert.NotEqual(at, sub.Pos);
    }
}
