using TransportOps.Platform;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Desktop;

/// <summary>The graphics options in a real window: a lower render scale (with and without multisampling)
/// still fills the window with the same scene, stretched, and the HUD stays on top.</summary>
public class GraphicsOptionsWindowTests(WindowFixture window) : IClassFixture<WindowFixture>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("graphics-options").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The mean colour of the middle of the picture (the 3D scene, clear of the HUD's corners).</summary>
    private static unsafe (double R, double G, double B) MiddleMean(string png)
    {
        var img = RL.LoadImage(png);
        var colors = RL.LoadImageColors(img);
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = img.Height / 4; y < img.Height * 3 / 4; y += 3)
            for (int x = img.Width / 4; x < img.Width * 3 / 4; x += 3)
            {
                var c = colors[y * img.Width + x];
                r += c.R; g += c.G; b += c.B; n++;
            }
        RL.UnloadImageColors(colors);
        RL.UnloadImage(img);
        return (r / n, g / n, b / n);
    }

    private string Shot(string name, int scale, int antialiasing)
    {
        var store = new SettingsStore(Path.Combine(_dir, name + ".json"));
        store.SetInt(GameOptions.RenderScale.Key, scale);
        store.SetInt(GameOptions.AntiAliasing.Key, antialiasing);
        store.SetInt(GameOptions.PresetChosenKey, 1);
        store.Save();
        var shot = Path.Combine(_dir, name + ".png");
        // One second in, of which the last ten frames are drawn (the renderer has settled by then).
        var (code, _, err) = WindowFixture.RunGame($"--store \"{store.Path}\" --level 1 --weather Sunny --fixed-step --frames 60 --skip-ahead 50 --screenshot \"{shot}\"", window.Display);
        Assert.True(code == 0, err);
        return shot;
    }

    [WindowFact]
    public void AHalfRenderScale_DrawsTheSameSceneOverTheWholeWindow_WithAndWithoutMultisampling()
    {
        window.Require();
        var shots = Concurrent.Run(() => Shot("full", 100, 4), () => Shot("half4", 50, 4), () => Shot("half0", 50, 0));
        var full = MiddleMean(shots[0]);
        foreach (var (aa, png) in new[] { (4, shots[1]), (0, shots[2]) })
        {
            var half = MiddleMean(png);
            Assert.True(half.R + half.G + half.B > 60, $"the scene is missing at half scale ({aa}x): {half}");
            Assert.InRange(half.R, full.R - 12, full.R + 12);
            Assert.InRange(half.G, full.G - 12, full.G + 12);
            Assert.InRange(half.B, full.B - 12, full.B + 12);
        }
    }
}
