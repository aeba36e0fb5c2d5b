using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Guidance;

/// <summary>
/// On every level, the vehicle is put down facing ahead with the zone the pointer means 45° to its left,
/// 90° to its right or behind it: the pointer leans to the side where the zone shows on screen (the U-turn
/// form when it is behind), and the on-screen marker sits on that side too.
/// </summary>
[StartEarly]
public class PointerTableTests
{
    /// <summary>The level in play with its dialog answered, the vehicle driven and a zone meant.</summary>
    internal static (TestHost Host, TargetCompass Compass, SceneObject Vehicle) InPlay(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.DrawPasses = 1;
        var gsh = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => gsh.objective_dailoug!.ActiveInHierarchy, 30 * 60) >= 0, "no objective dialog");
        host.Step(30);
        gsh.objective_dailoug!.FindDeep("OkButton")!.GetComponent<Button>()!.Click();
        var compass = host.Engine.FindComponent<TargetCompass>()!;
        Assert.True(host.StepUntil(() => compass.Read() != null, 10 * 60) >= 0, "the pointer shows nothing in play");
        return (host, compass, PlayerVehicle.Current(host.Engine)!);
    }

    /// <summary>Holds the vehicle facing <paramref name="yaw"/> with the zone <paramref name="bearing"/>
    /// degrees off its heading (positive to the right), <paramref name="distance"/> away, until the chase
    /// camera has settled behind it.</summary>
    internal static void Place(TestHost host, SceneObject vehicle, SceneObject zone, float yaw, float bearing, float distance = 30)
    {
        float a = (yaw + bearing) * Angles.Deg2Rad;
        var at = new Vector3(zone.Position.X - MathF.Sin(a) * distance, vehicle.Position.Y, zone.Position.Z - MathF.Cos(a) * distance);
        var body = vehicle.GetComponent<RigidBody>();
        for (int i = 0; i < 150; i++)
        {
            if (body != null) { body.IsKinematic = true; body.Velocity = Vector3.Zero; }
            vehicle.Position = at;
            vehicle.EulerAngles = new Vector3(0, yaw, 0);
            host.Step();
        }
    }

    public static TheoryData<int, float> Cases()
    {
        var data = new TheoryData<int, float>();
        for (int level = 1; level <= 9; level++)
            foreach (float bearing in new[] { -45f, 90f, 180f })
                data.Add(level, bearing);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void PointerLeansToTheSideTheZoneShowsOn(int level, float bearing)
    {
        var (host, compass, vehicle) = InPlay(level);
        var zone = compass.Target!;
        float yaw = vehicle.EulerAngles.Y;
        Place(host, vehicle, zone, yaw, bearing);

        var reading = compass.Read();
        Assert.NotNull(reading);
        var p = reading.Value;
        var cam = Camera.Rendering(host.Engine)!;
        var onScreen = cam.WorldToScreenPoint(zone.Position, 960, 640);
        var marker = host.Engine.FindComponent<ZoneMarker>()!.Shown;
        Assert.NotNull(marker);
        if (bearing == 180)
        {
            Assert.True(p.Behind, $"level {level}: the zone behind reads {p}");
            // Behind the camera, or below the bottom of the picture (a camera far behind the craft).
            Assert.True(onScreen.Z < 0 || onScreen.Y > 640, $"level {level}: the zone behind shows at {onScreen}");
            Assert.True(marker.Value.OnEdge, "the marker of a zone behind waits at the edge");
            return;
        }
        Assert.False(p.Behind, $"level {level}: {p}");
        Assert.True(MathF.Abs(p.Angle - bearing) < 20, $"level {level}: the pointer turns {p.Angle:F0}° for a zone at {bearing}°");
        // The side the zone is seen on (a point behind the camera's plane shows mirrored, so it is judged
        // by the camera's own right-hand axis).
        var local = cam.Owner.InverseTransformPoint(zone.Position);
        Assert.Equal(MathF.Sign(bearing), MathF.Sign(local.X));
        Assert.Equal(MathF.Sign(p.Angle), MathF.Sign(local.X));
        Assert.Equal(MathF.Sign(p.Angle), MathF.Sign(marker.Value.At.X - 480));
    }
}
