/*
 * Steps a host frame by frame and compares the positions and rotations of moving props with the
 * motion expected of them. The two wheel rotation tests share a builder that returns a truck after
 * a second of standing, with one wheel model attached, while the boat and drifter tests build
 * their own scenes. Wheel turns are measured as the angle between two orientations, which cannot
 * exceed 180 degrees, so each measured interval has to stay below half a turn. Setting the time
 * scale to 0 shows that the boat and the drifter follow game time.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.PhysicsBridge;
using Xunit;

namespace TransportOps.Tests.Game.Props;

public class VehiclePropsTests
{
    /// <summary>Degrees between two rotations.</summary>
    private static float Turned(Quaternion a, Quaternion b)
    {
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. The result runs from 0 to 180 and does not tell the direction.
        float d = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        // Rounding can lift the dot product slightly above 1, where Acos would return NaN.
        return 2 * MathF.Acos(MathF.Min(1, d)) * 180 / MathF.PI;
    }

    [Fact]
    public void Boat_at_height_10_bobs_within_its_amplitude_rolls_3_degrees_and_stands_still_at_time_scale_0()
    {
        var host = new TestHost(rethrow: true);
        Boat boat = null!;
        host.Build(e =>
        {
            var o = e.CreateObject("boat");
            o.Position = new Vector3(5, 10, -3);
            boat = o.AddComponent<Boat>();
        });
        float low = float.MaxValue, high = float.MinValue, roll = 0;
        // The extremes are collected over eight seconds, which must be long enough for the bob and
        // the roll to reach both ends.
        for (int i = 0; i < 60 * 8; i++)
        {
            host.Step();
            var p = boat.Owner.Position;
            Assert.Equal((5f, -3f), (p.X, p.Z));
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
            float z = boat.Owner.LocalEulerAngles.Z;
            // Euler angles wrap, so 357 has to count as a roll of 3 degrees.
            roll = MathF.Max(roll, MathF.Abs(z > 180 ? z - 360 : z));
        }
        Assert.Equal(10f, boat.orgY);
        // Both ends of the range matter: the outer one limits the bob to 0.2 around 10, with a
        // little room for rounding, and the inner one fails a boat that moves too little.
        Assert.InRange(low, 9.8f - 1e-4f, 9.81f);
        Assert.InRange(high, 10.19f, 10.2f + 1e-4f);
        Assert.InRange(roll, 2.9f, 3.0f + 1e-3f);

        host.Engine.Time.TimeScale = 0;
        var still = (boat.Owner.Position, boat.Owner.Rotation);
        host.Step(120);
        Assert.Equal(still, (boat.Owner.Position, boat.Owner.Rotation));
    }

    /// <summary>A truck on flat ground with one wheel model carrying <see cref="TireRotation"/>.</summary>
    private static (TestHost Host, VehicleController Truck, TireRotation Wheel) Truck(bool onWayPoint)
    {
        var host = new TestHost(rethrow: true);
        VehicleController truck = null!;
        TireRotation wheel = null!;
        host.Build(e =>
        {
            Scene.Ground(e, 400);
            var o = e.CreateObject("Truck");
            o.Position = new Vector3(0, 0.4f, 0);
            o.AddComponent<RigidBody>().Mass = 3000;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1.5f, 5);
            box.Center = new Vector3(0, 1, 0);
            truck = o.AddComponent<VehicleController>();
            truck.UseKeyboard = false;
            var model = e.CreateObject("WheelFL", o);
            model.AddComponent<MeshRenderer>().Mesh = Primitives.Cylinder(0.45f, 0.3f);
            // The wheel model must already be a child of the truck here, since the next line
            // expects to find the component on it.
            TireRotation.AttachAll(o, truck, onWayPoint);
            wheel = model.GetComponent<TireRotation>()!;
        });
        host.Step(60);
        return (host, truck, wheel);
    }

    [Fact]
    public void On_a_path_the_wheel_turns_900_degrees_a_second_whatever_the_vehicle_does()
    {
        var (host, truck, wheel) = Truck(onWayPoint: true);
        Assert.Equal(0f, truck.WheelRpm[0], 3); // the truck stands still
        var before = wheel.Owner.LocalRotation;
        host.Step(10); // 1/6 s
        // 900 degrees a second over 10/60 s is 150, still below the 180 that Turned can measure.
        Assert.Equal(150f, Turned(before, wheel.Owner.LocalRotation), 1);
    }

    [Fact]
    public void After_StopWayPoint_the_wheel_stands_with_a_still_wheel_and_follows_a_rolling_one()
    {
        var (host, truck, wheel) = Truck(onWayPoint: true);
        wheel.StopWayPoint();
        var before = wheel.Owner.LocalRotation;
        host.Step(30);
        Assert.Equal(before, wheel.Owner.LocalRotation);

        truck.Throttle = 1;
        host.Step(90);
        for (int i = 0; i < 20; i++)
        {
            var from = wheel.Owner.LocalRotation;
            host.Step(); // the frame's physics step runs before the frame's work, which reads its wheel speed
            // Rpm / 60 gives turns a second, times 360 gives degrees, and / 60 gives one frame's
            // share, so 60 rpm is 6 degrees. The absolute value is needed because Turned has no
            // sign.
            Assert.Equal(MathF.Abs(truck.WheelRpm[0]) / 60f * 360f / 60f, Turned(from, wheel.Owner.LocalRotation), 0.02f);
        }
        // Without this the loop would also pass for a truck that never moved, as both sides would
        // be 0.
        Assert.True(truck.WheelRpm[0] > 10, $"the truck rolls forward ({truck.WheelRpm[0]} rpm)");
    }

    [Fact]
    public void Wheel_models_get_their_own_physics_wheels_and_DropMoveTo_drifts_one_unit_a_second_of_game_time()
    {
        var host = new TestHost(rethrow: true);
        VehicleController truck = null!;
        SceneObject body = null!, drifter = null!;
        host.Build(e =>
        {
            body = e.CreateObject("Body");
            truck = body.AddComponent<VehicleController>();
            // Cab gets the same renderer as the wheels, so the count of 4 and the null check below
            // show that a renderer alone does not make a wheel.
            foreach (var n in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR", "Cab" })
                e.CreateObject(n, body).AddComponent<MeshRenderer>();
            drifter = e.CreateObject("drifter");
            // A yaw of 90 turns the drift onto the world X axis, so sixty frames should end at X =
            // 1.
            drifter.EulerAngles = new Vector3(0, 90, 0);
            drifter.AddComponent<DropMoveTo>();
        });
        Assert.Equal(4, TireRotation.AttachAll(body, truck));
        Assert.Equal(new[] { 0, 1, 2, 3 }, body.GetComponentsInChildren<TireRotation>().Select(t => t.Wheel!.Index));
        Assert.Null(body.Find("Cab")!.GetComponent<TireRotation>());

        host.Step(60);
        Assert.Equal(1f, drifter.Position.X, 2);
        host.Engine.Time.TimeScale = 0;
        host.Step(60);
        Assert.Equal(1f, drifter.Position.X, 2);
    }
}
