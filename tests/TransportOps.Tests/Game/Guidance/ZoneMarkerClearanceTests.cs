using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Guidance;

/// <summary>
/// The on-screen marker of the zone, with its distance, never lies on the radar, the screen pointer or a
/// control or read-out of the play screen: the vehicle is turned round the zone in steps and the marker is
/// looked at in three window shapes each time.
/// </summary>
[StartEarly]
public class ZoneMarkerClearanceTests
{
    private static readonly (int W, int H)[] Windows = { (960, 640), (1920, 1080), (600, 900) };
    private static readonly string[] Readouts = { "TimerText", "HudReadout", "HudGauge", "ParkingBarTrack" };

    /// <summary>What shows on the play screen now, by name, in window pixels.</summary>
    private static List<(string Name, RectF Rect)> Shown(Engine e, int w, int h)
    {
        var found = new List<(string, RectF)>();
        var canvas = e.Find("Canvas")!;
        foreach (var x in canvas.GetComponentsInChildren<Widget>())
            if (x.IsActiveAndEnabled && x.EffectiveOpacity > 0.05f && (x is Button or Joystick || Readouts.Contains(x.Owner.Name)))
                found.Add((x.Owner.Name, x.ScreenRect(w, h)));
        foreach (var radar in e.FindComponents<RadarSystem>().Where(r => r.IsActiveAndEnabled && r.Show))
            found.Add(("Radar", new RectF(radar.inposition.X, radar.inposition.Y, radar.Size, radar.Size)));
        found.Add(("ZonePointer", e.FindComponent<TargetCompass>()!.ScreenRect(w, h)));
        return found;
    }

    [Theory]
    [InlineData(1)] // the submarine: radar top left, stick and buttons in the corners
    [InlineData(3)] // a road vehicle: pedals and steering in the bottom corners
    [InlineData(7)] // the helicopter
    public void The_marker_keeps_clear_of_the_radar_and_the_controls(int level)
    {
        var (host, compass, vehicle) = PointerTableTests.InPlay(level);
        var zone = compass.Target!;
        float yaw = vehicle.EulerAngles.Y;
        var marker = host.Engine.FindComponent<ZoneMarker>()!;
        int drawn = 0;
        for (float bearing = -165; bearing <= 180; bearing += 15)
        {
            PointerTableTests.Place(host, vehicle, zone, yaw, bearing, distance: 60);
            foreach (var (w, h) in Windows)
            {
                host.Engine.ScreenWidth = w;
                host.Engine.ScreenHeight = h;
                host.Graphics.ScreenWidth = w;
                host.Graphics.ScreenHeight = h;
                host.Step(2);
                if (marker.Shown is not { } m || m.Box.Width <= 0) continue;
                drawn++;
                Assert.True(m.Box.X >= 0 && m.Box.Y >= 0 && m.Box.Right <= w && m.Box.Bottom <= h, $"level {level} at {bearing}° in {w}x{h}: the marker {m.Box} leaves the window");
                foreach (var (name, r) in Shown(host.Engine, w, h))
                {
                    bool overlap = MathF.Min(m.Box.Right, r.Right) - MathF.Max(m.Box.X, r.X) > 0.5f && MathF.Min(m.Box.Bottom, r.Bottom) - MathF.Max(m.Box.Y, r.Y) > 0.5f;
                    Assert.False(overlap, $"level {level} at {bearing}° in {w}x{h}: the marker {m.Box} lies on {name} {r}");
                }
            }
            host.Engine.ScreenWidth = 960;
            host.Engine.ScreenHeight = 640;
            host.Graphics.ScreenWidth = 960;
            host.Graphics.ScreenHeight = 640;
        }
        Assert.True(drawn > 20, $"level {level}: the marker was drawn only {drawn} times");
    }
}
