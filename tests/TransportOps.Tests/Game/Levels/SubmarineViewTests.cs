using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

/// <summary>The submarine camera's widening and narrowing routines count scaled time: through a pause they
/// never finish, and the view must still stay within its 3-degree band.</summary>
public class SubmarineViewTests
{
    public static TheoryData<string> Holds => new() { "forward held through the pause", "pressed and released in the pause", "released in the pause" };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Through_a_60_second_pause_the_view_stays_in_its_band_and_the_next_hold_brings_it_back(string hold)
    {
        var host = new TestHost(rethrow: true);
        SubmarineController sub = null!;
        Joystick stick = null!;
        Camera cam = null!;
        host.Build(e =>
        {
            var m = e.CreateObject("Movable");
            m.Position = new Vector3(0, -100, 0);
            m.AddComponent<RigidBody>().UseGravity = false;
            stick = e.CreateObject("stick").AddComponent<Joystick>();
            cam = e.CreateObject("cam").AddComponent<Camera>();
            sub = e.CreateObject("controller").AddComponent<SubmarineController>();
            sub.Movable = m;
            sub.Joystick = stick;
            sub.subMarineCamera = cam;
            sub.ForwardSpeed = 10;
        });
        float rest = cam.FieldOfView;
        if (hold != "pressed and released in the pause") stick.HoldDeflection(0, 1);
        host.Step(3);
        host.Engine.Time.TimeScale = 0.00001f; // the game's pause
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            if (frame == 600 && hold == "pressed and released in the pause") stick.HoldDeflection(0, 1);
            if (frame == 1200 && hold != "forward held through the pause") stick.HoldDeflection(0, 0);
            host.Step();
            Assert.InRange(cam.FieldOfView, rest - 1e-3f, rest + SubmarineController.FieldOfViewBand + 1e-3f);
        }
        // After the pause one forward hold and release takes the view to the top of the band and back to rest.
        host.Engine.Time.TimeScale = 1;
        stick.HoldDeflection(0, 0);
        host.Step(60);
        stick.HoldDeflection(0, 1);
        host.Step(60);
        Assert.Equal(rest + SubmarineController.FieldOfViewBand, cam.FieldOfView, 2);
        stick.HoldDeflection(0, 0);
        host.Step(60);
        Assert.Equal(rest, cam.FieldOfView, 2);
    }
}
