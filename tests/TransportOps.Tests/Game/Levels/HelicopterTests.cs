/*
 * Checks the helicopter's engine, steering, rotor, crash and key rules on a hand-wired scene with
 * no level around it. Each test builds a Heli, sets controller state or presses panel buttons,
 * steps the host and reads the public fields back. Input takes two hops: stick, keys and panel
 * handlers set flags on the ControlPanel, which raises KeyPressed, and the HelicopterController
 * turns that into engine force and hMove. Collisions are passed straight to the handlers, so no
 * terrain is needed. The level result is read from the RecordingController's call list.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

/// <summary>Frames of 0.02 s, so each frame runs exactly one physics step.</summary>
public class HelicopterTests
{
    private const double Frame = 0.02;

    /// <summary>
    /// Holds one helicopter with its panel, stick, rotors and wreck objects. The constructor has
    /// already run one frame when a test gets it, so a test that counts frames or events starts
    /// after that one.
    /// </summary>
    private sealed class Heli
    {
        public readonly TestHost Host = new(rethrow: true);
        public ControlPanel Panel = null!;
        public HelicopterController H = null!;
        public Joystick Stick = null!;
        public RecordingController Gsh = null!;

        public Heli()
        {
            Host.Build(e =>
            {
                Gsh = e.CreateObject("gp").AddComponent<RecordingController>();
                Stick = e.CreateObject("stick").AddComponent<Joystick>();
                Panel = e.CreateObject("panel").AddComponent<ControlPanel>();
                Panel.joystickValue = Stick;
                var body = e.CreateObject("heli");
                var rb = body.AddComponent<RigidBody>();
                H = body.AddComponent<HelicopterController>();
                H.ControlPanel = Panel;
                H.HelicopterModel = rb;
                H.HelicopterSound = body.AddComponent<AudioSource>();
                H.MainRotorController = e.CreateObject("main", body).AddComponent<HeliRotorController>();
                H.SubRotorController = e.CreateObject("tail", body).AddComponent<HeliRotorController>();
                H.Router = e.CreateObject("Router", body);
                H.HeliBody = e.CreateObject("HeliBody", body);
                H.BlastRouter = e.CreateObject("BlastRouter");
                H.BlastRouter.AddComponent<RigidBody>();
                // The wreck objects start hidden and the intact Router and HeliBody visible, so
                // the crash test can see the two pairs swap.
                H.BlastRouter.SetActive(false);
                H.BlastBody = e.CreateObject("BlastBody");
                H.BlastBody.SetActive(false);
                H.Gameplay_Script_handler = Gsh;
                // With a speed of 1, hMove changes by the bare step length, 0.02 per physics step,
                // and the expected values below depend on that.
                H.speed = 1;
                H.maxHeight = 200;
            });
            Steps(1); // the helicopter subscribes before its first frame
        }

        public void Steps(int n) => Host.Step(n, Frame);

        /// <summary>
        /// Makes a collision whose other collider belongs to a new object with the given tag.
        /// Contact point and velocity are zero, so the tag is what tells one hit from another.
        /// </summary>
        public Collision Hit(string tag)
        {
            var o = Host.Engine.CreateObject("ground-" + tag);
            o.Tag = tag;
            return new Collision(o.AddComponent<BoxCollider>(), Vector3.Zero, Vector3.UnitY, Vector3.Zero);
        }
    }

    [Fact]
    public void SpeedUp_AddsHalfAStepPerPhysicsStep_AndStopsAtExactlyFifty()
    {
        var heli = new Heli();
        heli.Panel.SpeedUpPressed();
        heli.Steps(1);
        Assert.Equal(0.5f, heli.H.EngineForce);
        // 1 + 99 steps of 0.5 make exactly 50; the 50 further steps would reach 75 without the
        // cap.
        heli.Steps(99);
        Assert.Equal(50f, heli.H.EngineForce);
        heli.Steps(50);
        Assert.Equal(50f, heli.H.EngineForce);
        Assert.True(heli.H.isStart);
    }

    /// <summary>
    /// The lowest force depends on ground contact: starting from 2, ten steps end at 0 on the
    /// ground but at 0.5 in the air.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    public void SpeedDown_IsPinnedBelowHalf(bool onGround, float pinned)
    {
        var heli = new Heli();
        heli.H.IsOnGround = onGround;
        heli.H.EngineForce = 2;
        heli.Panel.SpeedDownPressed();
        heli.Steps(10);
        Assert.Equal(pinned, heli.H.EngineForce);
    }

    [Fact]
    public void WithNoControlHeld_hMoveDecaysByOneStepLength()
    {
        // Each axis moves towards zero by 0.02 per step, so 0.05 becomes 0.03 and -0.05 becomes
        // -0.03. The loop accepts values up to one step either side of zero, because a fixed step
        // need not land on zero exactly.
        var heli = new Heli();
        heli.H.hMove = new Vector2(0.05f, -0.05f);
        heli.Steps(1);
        Assert.Equal(0.03f, heli.H.hMove.X, 5);
        Assert.Equal(-0.03f, heli.H.hMove.Y, 5);
        for (int i = 0; i < 20; i++)
        {
            heli.Steps(1);
            Assert.InRange(MathF.Abs(heli.H.hMove.X), 0, 0.02f + 1e-5f);
            Assert.InRange(MathF.Abs(heli.H.hMove.Y), 0, 0.02f + 1e-5f);
        }
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.2f)] // ten steps of dt x speed
    public void DirectionInput_IsIgnoredOnTheGround(bool onGround, float expectedForward)
    {
        var heli = new Heli();
        heli.Stick.HoldDeflection(0, 1);
        heli.Steps(1); // the panel maps the stick in its frame update, after this frame's step
        heli.H.IsOnGround = onGround;
        // The warm-up step may already have moved hMove, so it is cleared to make the ten counted
        // steps start from zero: 10 x 0.02 x 1 = 0.2.
        heli.H.hMove = Vector2.Zero;
        heli.Steps(10);
        // The panel still reports forward in both cases, which shows that the controller, not the
        // panel, drops the input on the ground.
        Assert.True(heli.Panel.IsForward);
        Assert.Equal(expectedForward, heli.H.hMove.Y, 4);
    }

    /// <summary>
    /// The main rotor turns at 80 per unit of force and the tail at 40, each held between 0 and
    /// 3000. Force 50 gives 4000, cut to 3000, and 2000; force 80 gives a tail of 3200, also cut.
    /// Airborne force 5 is shown as 15, hence 1200 and 600.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 800f, 400f)]
    [InlineData(true, 50f, 3000f, 2000f)]   // main rotor clamped
    [InlineData(true, 80f, 3000f, 3000f)]   // both clamped
    [InlineData(false, 5f, 1200f, 600f)]    // airborne rotors never show less than force 15
    [InlineData(true, -1f, 0f, 0f)]
    public void Rotors_TailAtHalfTheMainSpeed_BothClamped(bool onGround, float force, float main, float tail)
    {
        var heli = new Heli();
        // IsOnGround is set before the force because the rotor speeds are checked with no step in
        // between, and the airborne minimum depends on it.
        heli.H.IsOnGround = onGround;
        heli.H.EngineForce = force;
        Assert.Equal(force, heli.H.EngineForce); // the value itself is kept
        Assert.Equal(main, heli.H.MainRotorController.RotarSpeed);
        Assert.Equal(tail, heli.H.SubRotorController.RotarSpeed);
    }

    [Fact]
    public void TerrenCollision_FailsTheLevelOneSecondAndOneFrameLater()
    {
        var heli = new Heli();
        heli.Host.Step(1, 1.0 / 60);
        heli.H.IsOnGround = false;
        heli.H.OnCollisionEnter(heli.Hit("Terren"));
        Assert.True(heli.H.IsOnGround);
        // The short first wait ends in the next frame, then the second's wait counts from the frame after.
        heli.Host.Step(1, 1.0 / 60);
        Assert.True(heli.H.isBlast);
        Assert.True(heli.H.BlastBody.ActiveSelf && heli.H.BlastRouter.ActiveSelf);
        Assert.False(heli.H.HeliBody.ActiveSelf || heli.H.Router.ActiveSelf);
        // 59 frames are just short of the second's wait, and the 60th ends it, so the two checks
        // pin the failure to a single frame.
        heli.Host.Step(59, 1.0 / 60);
        Assert.Equal(0, heli.Gsh.Count("fail"));
        heli.Host.Step(1, 1.0 / 60);
        Assert.Equal(1, heli.Gsh.Count("fail"));

        heli.H.OnCollisionEnter(heli.Hit("Terren")); // wrecked: no second crash
        heli.Host.Step(120, 1.0 / 60);
        Assert.Equal(1, heli.Gsh.Count("fail"));
    }

    [Fact]
    public void CollisionWithOtherGround_OnlySetsIsOnGround()
    {
        // Any tag other than the crashing one should only toggle ground contact; 100 steps are two
        // seconds, longer than the crash sequence takes to report a failure.
        var heli = new Heli();
        heli.H.IsOnGround = false;
        var hit = heli.Hit("Envirenment");
        heli.H.OnCollisionEnter(hit);
        Assert.True(heli.H.IsOnGround);
        heli.Steps(100);
        Assert.False(heli.H.isBlast);
        Assert.Empty(heli.Gsh.Calls);
        heli.H.OnCollisionExit(hit);
        Assert.False(heli.H.IsOnGround);
    }

    [Fact]
    public void KeyEvent_CarriesAtMostTheHighestPriorityKey()
    {
        var heli = new Heli();
        var seen = new List<PressedKeyCode[]>();
        heli.Panel.KeyPressed += k => seen.Add(k);
        // The subscription is new, so this step records the event for a frame with no key held: an
        // empty array, not a missing event.
        heli.Steps(1);
        heli.Panel.TrunedRightButtonPressed();
        heli.Panel.SpeedDownPressed();
        heli.Steps(1);
        heli.Panel.SpeedDownReleased();
        heli.Steps(1);
        // Turn right and speed down are held together in the second frame, yet one key is carried,
        // speed down. Once it is released, the turn that was held all along comes through.
        Assert.Equal(new[] { 0, 1, 1 }, seen.Select(k => k.Length));
        Assert.Equal(PressedKeyCode.SpeedDownPressed, seen[1][0]);
        Assert.Equal(PressedKeyCode.TurnRightPressed, seen[2][0]);
    }

    [Fact]
    public void DesktopKeys_DriveTheEngineAndTurnHandlers()
    {
        var heli = new Heli();
        heli.Host.Input.Press(Key.R);
        heli.Host.Input.Press(Key.Q);
        heli.Steps(1);
        Assert.True(heli.Panel.IsSpeedup && heli.Panel.IsTurnLeft);
        // Only R is released, so the turn flag must survive; releasing one key may not clear the
        // flags of the others.
        heli.Host.Input.Release(Key.R);
        heli.Steps(1);
        Assert.False(heli.Panel.IsSpeedup);
        Assert.True(heli.Panel.IsTurnLeft);
    }
}
