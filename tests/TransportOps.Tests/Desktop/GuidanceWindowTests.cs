using TransportOps.Game;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>In a real window, the pointer leans to the side of the screen where the marked zone (its marker,
/// in the pointer's colour) is drawn.</summary>
public class GuidanceWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public GuidanceWindowTests(WindowFixture window) => _window = window;

    /// <summary>The guidance orange, lit or seen through haze.</summary>
    private static bool Orange(Raylib_cs.Color c) => c.R > 140 && c.G > 60 && c.R - c.G > 30 && c.R - c.B > 90;

    /// <summary>The guidance orange as the HUD draws it, unlit.</summary>
    private static bool HudOrange(Raylib_cs.Color c) => c.R > 230 && c.G is > 120 and < 185 && c.B < 70;

    [WindowFact]
    public void MarkedZone_IsDrawnOnTheSideThePointerLeans()
    {
        _window.Require();
        var path = Path.Combine(Path.GetTempPath(), $"transport-ops-guidance-{Environment.ProcessId}.png");
        // A folder of its own: the game keeps its replays beside the store, and a best run of level 5 that
        // another play left in a shared folder would drive beside this one as a ghost.
        var store = Path.Combine(Directory.CreateTempSubdirectory("transport-ops-guidance").FullName, "settings.json");
        // Level 5 some 55 m short of the first zone, which lies ahead to the left (nearer than that the
        // pointer leans at the zone itself, further off along the road). Only the last few frames are drawn:
        // the picture depends on where the play has got to, not on earlier frames.
        var (code, output, err) = WindowFixture.RunGame(
            $"--store \"{store}\" --level 5 --weather Sunny --autopilot --skip-intro --fixed-step --uncapped --frames 1240 --skip-ahead 1235 --screenshot \"{path}\"", _window.Display);
        Assert.True(code is 0 or 3, $"game exited {code}: {output} {err}");
        if (Directory.Exists("/work/shots")) File.Copy(path, "/work/shots/level5-pointer-and-zone.png", overwrite: true);

        var shot = new Screenshot(path);
        int w = shot.W, h = shot.H;
        Assert.Equal((960, 640), (w, h));
        var box = new TargetCompass().ScreenRect(w, h);
        float cx = box.X + box.Width / 2, cy = box.Y + 56 / 2f;
        // The pointer's lean: where its orange lies above its centre (the head), left or right of it.
        double headX = 0;
        int head = 0;
        // The zone: its marker, drawn over the scene in the pointer's own orange (the scene's oranges, its
        // column of light, traffic cones and roofs, change with the light and with the props drawn at random
        // for the play; the weather is fixed to sunny all the same).
        int zoneLeft = 0, zoneRight = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = shot.At(x, y);
                bool inPointer = x >= box.X - 4 && x < box.Right + 4 && y >= box.Y - 4 && y < box.Y + 60;
                if (inPointer)
                {
                    if (Orange(c) && y < cy) { headX += x - cx; head++; }
                }
                else if (HudOrange(c))
                {
                    if (x < w / 2) zoneLeft++;
                    else zoneRight++;
                }
            }
        Assert.True(head > 40, $"only {head} orange pixels in the pointer's head");
        Assert.True(zoneLeft + zoneRight > 40, $"only {zoneLeft + zoneRight} pixels of the zone's marker");
        double lean = headX / head;
        int zoneSide = zoneLeft > zoneRight ? -1 : 1;
        Assert.True(Math.Abs(lean) > 3, $"the pointer hardly leans ({lean:F1} px)");
        Assert.Equal(zoneSide, Math.Sign(lean));
    }
}
