using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Every road vehicle a level hands the player can take a junction: at full lock and a slow pace its
/// turning circle is small enough for a right-angled turn onto the next road. The trailer truck of levels 2
/// and 4 once turned about its tail and needed some 45 m, so a player who slowed for the junction still
/// drove straight on into the sea.</summary>
public class TurningCircleTests
{
    [Theory]
    [InlineData(2, 1f)]   // the trailer truck, after the submarine's leg
    [InlineData(2, -1f)]
    [InlineData(3, 1f)]   // the army bus
    [InlineData(5, -1f)]  // the jeep
    public void AtFullLock_TheTurningCircle_FitsAJunction(int level, float steer)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        // The autopilot brings the level to its road vehicle and sets it rolling; then the test drives.
        var pilot = Autopilot.Attach(host.Engine);
        Assert.True(host.StepUntil(() => PlayerVehicle.Current(host.Engine) is { } v
            && v.GetComponent<VehicleController>() != null
            && v.GetComponent<RigidBody>() is { IsKinematic: false } rb && rb.Velocity.Length() > 4, 60 * 120) >= 0, "no road vehicle under way");
        pilot.Enabled = false;
        var vehicle = PlayerVehicle.Current(host.Engine)!;
        var ctrl = vehicle.GetComponent<VehicleController>()!;
        var body = vehicle.GetComponent<RigidBody>()!;

        // Hold a walking-to-jogging pace (about 5 m/s) at full lock until the turn is steady, then measure.
        float speed = 0, rate = 0;
        for (int i = 0; i < 240; i++)
        {
            ctrl.Throttle = body.Velocity.Length() < 5 ? 0.6f : 0f;
            ctrl.BrakeInput = body.Velocity.Length() > 6 ? 0.5f : 0f;
            ctrl.Steer = steer;
            host.Step();
            if (i >= 180) { speed += body.Velocity.Length() / 60; rate += MathF.Abs(body.AngularVelocity.Y) / 60; }
        }
        Assert.True(rate > 0.05f, $"level {level}: the vehicle hardly turns ({rate:F2} rad/s)");
        float diameter = 2 * speed / rate;
        Assert.True(diameter < 30, $"level {level}: turning circle {diameter:F0} m across at {speed:F1} m/s");
    }
}
