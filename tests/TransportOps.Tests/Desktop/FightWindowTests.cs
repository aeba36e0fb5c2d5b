using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Desktop;

/// <summary>A losing run played in a real window: the bus driven into the pond ends on the LEVEL FAILED
/// panel, and the screenshot shows the panel with its cause written in the cause's colour.</summary>
public class FightWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public FightWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Copies the image into a managed array, row by row from the top, so pixel (x, y) is at y * w
    /// + x. The copy has to finish before the two unload calls, which free the native memory that
    /// colors points to.
    /// </summary>
    private static unsafe Raylib_cs.Color[] Pixels(string path, out int w, out int h)
    {
        var img = RL.LoadImage(path);
        w = img.Width;
        h = img.Height;
        var colors = RL.LoadImageColors(img);
        var px = new Raylib_cs.Color[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = colors[i];
        RL.UnloadImageColors(colors);
        RL.UnloadImage(img);
        return px;
    }

    [WindowFact]
    public void DrivingIntoThePond_ShowsLevelFailed_WithTheCause()
    {
        _window.Require();
        var path = Path.Combine(Path.GetTempPath(), $"transport-ops-failed-water-{Environment.ProcessId}.png");
        // A folder of its own: the game keeps its replays beside the store, and a best run of level 3 that
        // another play left in a shared folder would drive beside this one as a ghost.
        var store = Path.Combine(Directory.CreateTempSubdirectory("transport-ops-failed").FullName, "settings.json");
        // Only the run's last frame is drawn (the undrawn frames outlast the play): the panel it shows depends on
        // how the play went, not on the frames before it being drawn.
        var (code, output, err) = WindowFixture.RunGame(
            $"--store \"{store}\" --level 3 --lose water --fixed-step --uncapped --skip-ahead 100000 --screenshot \"{path}\"", _window.Display);
        Assert.True(code == 0, $"game exited {code}: {output} {err}");
        Assert.Contains("autopilot: level failed", output);
        if (Directory.Exists("/work/shots")) File.Copy(path, "/work/shots/level3-failed-water.png", overwrite: true);

        // Where the panel and its cause line sit, from the same scene built headless.
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var fail = Gameplay_Script_Handler.gsh!.level_fail!;
        fail.Show();
        var panel = fail.GetComponent<Image>()!.ScreenRect(960, 640);
        var cause = fail.Find("Cause")!.GetComponent<Label>()!.ScreenRect(960, 640);

        var px = Pixels(path, out int w, out int h);
        Assert.Equal((960, 640), (w, h));
        Raylib_cs.Color At(float x, float y) => px[(int)y * w + (int)x];
        var corner = At(panel.X + 12, panel.Bottom - 12);
        Assert.True(corner.R < 60 && corner.G < 70 && corner.B < 80, $"panel pixel {corner}");

        int orange = 0;
        for (float y = cause.Y; y < cause.Bottom; y++)
            for (float x = cause.X; x < cause.Right; x++)
            {
                var c = At(x, y);
                if (c.R > 200 && c.G > 130 && c.G < 220 && c.B < 130) orange++;
            }
        Assert.True(orange > 150, $"only {orange} pixels of the cause's colour");
    }
}
