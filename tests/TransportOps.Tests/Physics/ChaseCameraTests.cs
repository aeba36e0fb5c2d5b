using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

/// <summary>The chase camera sweeps a sphere from the vehicle back to its place and stops short of walls.</summary>
public class ChaseCameraTests
{
    [Theory]
    [InlineData(false, -4f)] // open ground: the camera rides at its distance behind
    [InlineData(true, -4f)] // a wall 4 behind the vehicle: the camera stays on the vehicle's side of it
    [InlineData(true, -2f)] // a wall right behind: still in front of it, never inside
    public void The_camera_never_ends_up_in_or_behind_a_wall(bool wall, float wallZ)
    {
        var host = Scene.Host();
        SceneObject cam = null!, vehicle = null!;
        host.Build(e =>
        {
            Scene.Ground(e, 200);
            vehicle = e.CreateObject("vehicle");
            vehicle.Position = new Vector3(0, 0.5f, 0);
            var rb = vehicle.AddComponent<RigidBody>();
            rb.IsKinematic = true;
            vehicle.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            if (wall)
            {
                var w = e.CreateObject("wall");
                w.Position = new Vector3(0, 5, wallZ - 0.5f);
                w.AddComponent<BoxCollider>().Size = new Vector3(30, 10, 1);
            }
            cam = e.CreateObject("cam");
            var vc = cam.AddComponent<VehicleCamera>();
            vc.Distance = 8;
            vc.Height = 3;
            vc.Follow(vehicle);
        });
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            if (wall) Assert.True(cam.Position.Z >= wallZ + 0.25f, $"frame {i}: camera at {cam.Position} is in or behind the wall at z {wallZ}");
        }
        if (!wall) Assert.Equal(-8f, cam.Position.Z, 1);
        else Assert.True(cam.Position.Z < wallZ + 1.5f, $"the camera backs up to the wall ({cam.Position})");
        Assert.True(cam.Position.Y > 0.5f, "above the ground");
    }
}
