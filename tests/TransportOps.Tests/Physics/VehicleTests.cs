/*
 * Drives a VehicleController through whole manoeuvres on simulated ground and checks where it ends
 * up, how fast it moves and what its wheels report. Most tests start from BusScene, which builds
 * the bus, lets it settle and returns it with its host. A test then sets Throttle, Steer,
 * BrakeInput or Handbrake, or presses keys, and runs steps of 0.02 s; an input set once is relied
 * on until it is changed, so the order of assignments and steps is the scenario.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

public class VehicleTests
{
    /// <summary>A bus-sized vehicle (2.5 × 3 × 10, 8 t) standing on flat ground, or on a height field.</summary>
    internal static (TestHost Host, VehicleController Bus) BusScene(bool heightField = false, Vector3? at = null)
    {
        var host = Scene.Host();
        VehicleController bus = null!;
        host.Build(e =>
        {
            if (heightField)
            {
                var g = e.CreateObject("Terrain");
                g.Tag = "Terren";
                g.Position = new Vector3(-200, 0, -200);
                var h = g.AddComponent<HeightFieldCollider>();
                // 41 points 10 apart span 400, and the corner at -200 centres the field on the
                // origin. A new float array holds zeros, so the field is as flat as the plain
                // ground and the same expectations fit both.
                h.Columns = 41; h.Rows = 41; h.CellSize = 10; h.Heights = new float[41 * 41];
            }
            else Scene.Ground(e, 600);
            var o = e.CreateObject("Bus");
            o.Tag = "Player";
            o.Position = at ?? new Vector3(0, 0.4f, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 8000;
            rb.AngularDrag = 0.5f;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.5f, 2.5f, 10f);
            // Half the box's height, which puts its underside at the object's origin. The bus's Y
            // position is therefore its clearance above flat ground at 0.
            box.Center = new Vector3(0, 1.25f, 0);
            bus = o.AddComponent<VehicleController>();
            bus.MaxEngineForce = 28000;
            bus.MaxBrakeForce = 60000;
            bus.TopSpeed = 20;
            bus.UseKeyboard = true;
            bus.Driver = PlayerDriving.Of(e);
        });
        host.Steps(100); // settle on the suspension
        return (host, bus);
    }

    /// <summary>
    /// X comes first, so 0 is +Z, 90 is +X and -90 is -X. The result jumps between 180 and -180, so
    /// a difference of two headings needs wrapping unless both stay away from that point.
    /// </summary>
    private static float Heading(SceneObject o) => MathF.Atan2(o.Forward.X, o.Forward.Z) * 180f / MathF.PI;

    [Fact]
    public void StandsOnItsWheels_Level_AndStill()
    {
        var (host, bus) = BusScene();
        Assert.All(bus.WheelGrounded, Assert.True);
        Assert.True(bus.Speed < 0.05f, $"speed {bus.Speed}");
        Assert.True(bus.Owner.Up.Y > 0.999f);
        Assert.InRange(bus.Owner.Position.Y, 0.1f, 0.6f);
        host.Steps(100);
        // The bus was placed at Z 0, so this limits the drift of the settling time and the two
        // further seconds together.
        Assert.True(MathF.Abs(bus.Owner.Position.Z) < 0.01f, "an idle vehicle does not creep");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Accelerates_AndItsWheelsReportRpm(bool heightField)
    {
        var (host, bus) = BusScene(heightField);
        bus.Throttle = 1;
        host.Steps(150);
        Assert.True(bus.ForwardSpeed > 6f, $"speed {bus.ForwardSpeed}");
        Assert.True(bus.Owner.Position.Z > 10f);
        Assert.True(MathF.Abs(bus.Owner.Position.X) < 0.2f, "drives straight");
        // Speed over circumference gives turns per second, and × 60 turns per minute: at 6 m/s a
        // wheel of radius 0.5 would make about 115. The 10 % margin leaves room for slip.
        float expectedRpm = bus.ForwardSpeed / (2 * MathF.PI * bus.WheelRadius) * 60;
        Assert.All(bus.WheelRpm, rpm => Assert.InRange(rpm, expectedRpm * 0.9f, expectedRpm * 1.1f));
        host.Steps(500);
        Assert.True(bus.ForwardSpeed <= bus.TopSpeed + 0.5f);
    }

    [Fact]
    public void ReversesWithNegativeThrottle()
    {
        var (host, bus) = BusScene();
        bus.Throttle = -1;
        host.Steps(100);
        Assert.True(bus.ForwardSpeed < -2f);
        Assert.All(bus.WheelRpm, rpm => Assert.True(rpm < 0));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void SteersTowardsTheSteeringSide(float steer)
    {
        var (host, bus) = BusScene();
        bus.Throttle = 0.6f;
        bus.Steer = steer;
        host.Steps(150);
        float heading = Heading(bus.Owner);
        // Multiplying by steer folds both cases into one check: a heading of -35 with steer -1
        // counts as 35.
        Assert.True(heading * steer > 20f, $"heading {heading}");
        Assert.True(bus.Owner.Position.X * steer > 1f);
        Assert.True(bus.Owner.Up.Y > 0.97f, "stays upright in the turn");
    }

    [Fact]
    public void BrakesToAStandstill_AndStaysThere()
    {
        var (host, bus) = BusScene();
        bus.Throttle = 1;
        host.Steps(150);
        float v = bus.ForwardSpeed;
        bus.Throttle = 0;
        bus.BrakeInput = 1;
        int steps = 0;
        // The cap ends the loop if the bus never stops. The next check then fails, because 500
        // steps are 10 s and v / 4 reaches that only at 40 m/s, twice TopSpeed.
        while (bus.Speed > 0.05f && steps < 500) { host.Steps(1); steps++; }
        // Asks for a mean deceleration above 4 m/s²: from 8 m/s the bus has to stand within 2 s,
        // or 100 steps.
        Assert.True(steps * 0.02f < v / 4f, $"stopped after {steps} steps from {v}");
        float z = bus.Owner.Position.Z;
        // With brake and throttle both at zero, the bus must stay put without any input.
        bus.BrakeInput = 0;
        host.Steps(100);
        Assert.Equal(z, bus.Owner.Position.Z, 1);
        Assert.All(bus.WheelRpm, rpm => Assert.InRange(rpm, -2f, 2f));
    }

    [Fact]
    public void HandbrakeStops_AndReverseThrottleBrakesBeforeReversing()
    {
        var (host, bus) = BusScene();
        bus.Throttle = 1;
        host.Steps(100);
        bus.Throttle = -1;
        // Only 0.1 s, too short to lose two seconds' worth of speed, so the bus must still be
        // moving forward.
        host.Steps(5);
        Assert.True(bus.ForwardSpeed > 0.5f, "still rolling forward while braking");
        bus.Throttle = 0;
        bus.Handbrake = true;
        host.Steps(200);
        Assert.True(bus.Speed < 0.05f);
        // Exactly zero, unlike the ±2 allowed after ordinary braking: the handbrake has to hold
        // these two wheels locked.
        Assert.Equal(0f, bus.WheelRpm[2]);
        Assert.Equal(0f, bus.WheelRpm[3]);
    }

    [Fact]
    public void KeyboardDrivesTheVehicle()
    {
        var (host, bus) = BusScene();
        host.Input.Press(Key.W);
        host.Input.Press(Key.D);
        host.Steps(100);
        Assert.True(bus.ForwardSpeed > 3f);
        Assert.True(Heading(bus.Owner) > 5f);
        host.Input.Release(Key.W);
        host.Input.Release(Key.D);
        host.Input.Press(Key.Space);
        host.Steps(200);
        Assert.True(bus.Speed < 0.05f);
    }

    [Fact]
    public void ResetSetsUprightKeepingHeading_LiftsByOne_OnlyWhenSlowAndNotFrozen()
    {
        var (host, bus) = BusScene();
        var o = bus.Owner;
        o.Rotation = Angles.FromEuler(new Vector3(0, 40, 0));
        // The left factor is applied last, so the quarter roll goes around the forward axis of the
        // already turned bus and leaves its heading at 40.
        o.Rotation = Quaternion.CreateFromAxisAngle(o.Forward, MathF.PI / 2) * o.Rotation; // on its side
        host.Steps(60);
        Assert.True(o.Up.Y < 0.5f);
        var before = o.Position;
        float heading = Heading(o);

        Assert.True(bus.ResetVehicle());
        Assert.True(o.Up.Y > 0.9999f);
        Assert.Equal(heading, Heading(o), 1);
        // No step has run since the reset, so the lift of 1 and the zero velocity are seen before
        // gravity changes them.
        Assert.Equal(before.Y + 1, o.Position.Y, 3);
        Assert.Equal(Vector3.Zero, bus.Body!.Velocity);
        host.Steps(100);
        Assert.All(bus.WheelGrounded, Assert.True);

        bus.Body.IsKinematic = true;
        Assert.False(bus.ResetVehicle());
        bus.Body.IsKinematic = false;

        bus.Throttle = 1;
        host.Steps(250);
        Assert.True(bus.Speed > 5);
        var p = o.Position;
        Assert.False(bus.ResetVehicle());
        // A refused reset must not touch the bus, hence the exact comparison.
        Assert.Equal(p, o.Position);
    }

    [Theory]
    // Drive onto the centre line of a 6 × 10 zone, straight ahead or after a right or left turn, and stop in it.
    [InlineData(0f, 40f, 0f, false)]
    [InlineData(40f, 30f, 90f, false)]
    [InlineData(-35f, 45f, -90f, false)]
    [InlineData(40f, 30f, 90f, true)]
    public void CanBeParkedInASixByTenZone(float zoneX, float zoneZ, float zoneHeading, bool heightField)
    {
        var (host, bus) = BusScene(heightField);
        var o = bus.Owner;
        var zone = new Vector3(zoneX, 0, zoneZ);
        var zoneRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, zoneHeading * MathF.PI / 180);
        var zoneFwd = Vector3.Transform(Vector3.UnitZ, zoneRot);
        // A plain driver: follow the zone's centre line with a look-ahead point, slow down towards the zone
        // centre and brake on it.
        for (int i = 0; i < 3000; i++)
        {
            var p = o.Position; p.Y = 0;
            // Signed distance left to the zone's centre, measured along the zone's direction; it
            // turns negative once the bus has passed the centre.
            float along = Vector3.Dot(zone - p, zoneFwd);
            var aim = zone - zoneFwd * (along - 10f);
            var toAim = aim - p;
            float want = MathF.Atan2(toAim.X, toAim.Z) * 180 / MathF.PI;
            // Wrapped below to the short way round: 170 wanted at a heading of -170 gives 340,
            // which becomes -20.
            float err = want - Heading(o);
            while (err > 180) err -= 360;
            while (err < -180) err += 360;
            bus.Steer = Math.Clamp(err / 15f, -1, 1);
            // The speed from which a deceleration of 2 m/s² stops the bus in the distance left: 4
            // at 4 m, and the cap of 8 from 16 m on. Max keeps the root real after an overshoot.
            float targetSpeed = MathF.Min(8f, MathF.Sqrt(2 * 2f * MathF.Max(0, along)));
            if (along < 0.2f) { bus.Throttle = 0; bus.BrakeInput = 1; }
            else if (bus.ForwardSpeed < targetSpeed - 0.3f) { bus.Throttle = 0.6f; bus.BrakeInput = 0; }
            else if (bus.ForwardSpeed > targetSpeed + 0.3f) { bus.Throttle = 0; bus.BrakeInput = 0.5f; }
            else { bus.Throttle = 0; bus.BrakeInput = 0; }
            host.Steps(1);
            if (along < 0.2f && bus.Speed < 0.05f) break;
        }
        bus.BrakeInput = 0;
        bus.Steer = 0;
        host.Steps(50);
        // Undoing the zone's rotation makes X the sideways error and Z the lengthwise one,
        // whichever way the zone faces.
        var local = Vector3.Transform(o.Position - zone, Quaternion.Inverse(zoneRot));
        float headingErr = MathF.Abs(Heading(o) - zoneHeading);
        // A bus 2.5 wide in a zone 6 wide has (6 - 2.5) / 2 = 1.75 to spare on each side.
        Assert.True(MathF.Abs(local.X) < 1.75f && MathF.Abs(local.Z) < 2.5f && headingErr < 10f,
            $"stopped at {local} heading off by {headingErr}");
        Assert.True(bus.Speed < 0.05f);
    }

    [Fact]
    public void SameInputsOverTheSameFrames_GiveTheSameState()
    {
        static (Vector3, Quaternion, Vector3, float[]) Run()
        {
            var (host, bus) = BusScene();
            RigidBody crate = null!;
            host.Build(e => (_, crate) = Scene.Box(e, "Crate", new Vector3(3, 6, 20), mass: 50));
            for (int i = 0; i < 400; i++)
            {
                bus.Throttle = i < 200 ? 1 : 0;
                bus.Steer = MathF.Sin(i * 0.05f);
                bus.BrakeInput = i >= 300 ? 1 : 0;
                // Frames of 1/30 and 1/60 s are no whole number of 0.02 s steps, so the run also
                // covers uneven frame times. The same pattern must give bit-equal results.
                host.Step(1, i % 3 == 0 ? 1.0 / 30 : 1.0 / 60);
            }
            return (bus.Owner.Position, bus.Owner.Rotation, crate.Owner.Position, (float[])bus.WheelRpm.Clone());
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Item1, b.Item1);
        Assert.Equal(a.Item2, b.Item2);
        Assert.Equal(a.Item3, b.Item3);
        Assert.Equal(a.Item4, b.Item4);
    }

    [Fact]
    public void ChaseCameraSitsBehindAndAboveTheFollowedVehicle_AndEasesAfterIt()
    {
        var (host, bus) = BusScene();
        var cam = host.Engine.CreateObject("Camera").AddComponent<VehicleCamera>();
        cam.Follow(bus.Owner);
        host.Steps(2);
        var behind = bus.Owner.Position - bus.Owner.Forward * cam.Distance + Vector3.UnitY * cam.Height;
        // Two steps after Follow the camera must already be in place, so it may not start by
        // easing in from the origin.
        Assert.True(Vector3.Distance(cam.Owner.Position, behind) < 0.1f);
        Assert.True(Vector3.Dot(cam.Owner.Forward, bus.Owner.Forward) > 0.8f, "looks at the vehicle");

        bus.Throttle = 1;
        host.Steps(100);
        var target = bus.Owner.Position - bus.Owner.Forward * cam.Distance + Vector3.UnitY * cam.Height;
        float lag = Vector3.Distance(cam.Owner.Position, target);
        // The lower limit matters too: a camera fixed rigidly to its place would have no lag and
        // fail.
        Assert.InRange(lag, 0.01f, 4f); // follows smoothly, a little behind its place
    }

    [Fact]
    public void IdleVehicleHoldsStillOnASlope()
    {
        var host = Scene.Host();
        VehicleController bus = null!;
        host.Build(e =>
        {
            var g = e.CreateObject("Hill");
            g.Position = new Vector3(-50, 0, -50);
            var h = g.AddComponent<HeightFieldCollider>();
            h.Columns = 11; h.Rows = 11; h.CellSize = 10;
            h.Heights = new float[121];
            // Row 5 lies at Z 0 with height 5, so the bus starts 0.6 above the slope. A rise of 1
            // in 10 is about 5.7°, the pitch given to the bus below.
            for (int r = 0; r < 11; r++) for (int c = 0; c < 11; c++) h.Heights[r * 11 + c] = r * 1f; // 1 in 10 uphill along +Z
            var o = e.CreateObject("Bus");
            o.Position = new Vector3(0, 5.6f, 0);
            o.EulerAngles = new Vector3(-5.7f, 0, 0);
            var rb = o.AddComponent<RigidBody>();
            rb.Mass = 8000;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2.5f, 2.5f, 10f);
            box.Center = new Vector3(0, 1.25f, 0);
            bus = o.AddComponent<VehicleController>();
            bus.MaxBrakeForce = 60000;
        });
        host.Steps(100);
        var p = bus.Owner.Position;
        // Four more seconds without throttle or brake input; the position was taken after
        // settling, so only creeping counts.
        host.Steps(200);
        Assert.All(bus.WheelGrounded, Assert.True);
        Assert.True(Vector3.Distance(p, bus.Owner.Position) < 0.05f, $"crept from {p} to {bus.Owner.Position}");
    }
}

