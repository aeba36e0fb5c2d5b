/*
 * Runs the game twice in a real window, at text sizes 100 and 200, and compares screenshots of the
 * menu's About button. The button's place comes from the same menu scene built inside the test at
 * the same window size, so no pixel positions are written down here. Each run gets its own folder
 * with a settings store and a picture; the light pixels found round the button then give the
 * caption's height and edges.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>The menu in a real window at the player's text sizes of 100 and 200 %: a button's caption is
/// drawn about twice as tall at 200 % and still lies inside its button, clear of the button's sides.</summary>
public class TextSizeWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public TextSizeWindowTests(WindowFixture window) => _window = window;

    private Screenshot Run(int percent, int w, int h)
    {
        // The two runs of a test go on together and differ in percent, and the theory's cases
        // differ in width, so none shares a store or picture with another.
        var dir = Path.Combine(Path.GetTempPath(), $"transport-ops-textsize-{Environment.ProcessId}-{percent}-{w}");
        Directory.CreateDirectory(dir);
        var store = Path.Combine(dir, "settings.json");
        var path = Path.Combine(dir, "shot.png");
        File.WriteAllText(store, $$"""
            { "welcomebonus": {"type":"int","value":0}, "ads.off": {"type":"int","value":1},
              "DAILY_BONUS_DONT_SHOW_AGAIN": {"type":"int","value":0}, "TextScale": {"type":"int","value":{{percent}}} }
            """);
        try
        {
            var (code, _, err) = WindowFixture.RunGame(
                $"--store \"{store}\" --fixed-step --frames 40 --skip-drawing 30 --screenshot \"{path}\" --width {w} --height {h} --keys 5:Enter",
                _window.Display);
            Assert.True(code == 0, $"game exited {code}: {err}");
            // The picture's pixels are looked at only after the finally block has deleted the
            // folder, so the file must be read here, in the constructor.
            return new Screenshot(path);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static bool Light(Raylib_cs.Color c) => c.R > 170 && c.G > 170 && c.B > 170;

    /// <summary>The rows and columns of <paramref name="r"/> holding the caption's light letters.</summary>
    private static (int Top, int Bottom, int Left, int Right) Ink(Screenshot shot, RectF r)
    {
        // With no light pixel these stay crossed over, Top above Bottom, which the test's check
        // for a missing caption relies on.
        int top = int.MaxValue, bottom = int.MinValue, left = int.MaxValue, right = int.MinValue;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (Light(shot.At(x, y)))
                {
                    top = Math.Min(top, y); bottom = Math.Max(bottom, y);
                    left = Math.Min(left, x); right = Math.Max(right, x);
                }
        return (top, bottom, left, right);
    }

    [WindowTheory]
    [InlineData(960, 640)]
    [InlineData(800, 600)]
    public void ACaption_IsDrawnTwiceAsTallAt200Percent_InsideItsButton(int w, int h)
    {
        _window.Require();
        var host = new TestHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        MainMenuScene.Refs r = null!;
        // Build has to run the callback before it returns, as r is read on the next line.
        host.Engine.Build(() => r = MainMenuScene.BuildScene(host.Engine));
        var about = r.AboutButton.ScreenRect(w, h);
        // The caption and the space round the button, where grown letters must not reach.
        var around = new RectF(about.X - 12, about.Y, about.Width + 24, about.Height);

        var shots = Concurrent.Run(() => Run(100, w, h), () => Run(200, w, h));
        var normal = Ink(shots[0], around);
        var large = Ink(shots[1], around);
        Assert.True(normal.Bottom > normal.Top, $"{w}x{h}: no caption on the About button at 100 %");
        // Top and Bottom are both rows with ink, hence the added 1: rows 10 to 19 are 10 tall,
        // rows 5 to 24 are 20, and the ratio is 2.
        float grown = (large.Bottom - large.Top + 1f) / (normal.Bottom - normal.Top + 1f);
        Assert.True(grown > 1.6f, $"{w}x{h}: the caption is only {grown:F2} times as tall at 200 %");
        Assert.True(large.Left > about.X + 3 && large.Right < about.Right - 3 && large.Top > about.Y && large.Bottom < about.Bottom,
            $"{w}x{h}: the caption's letters {large} reach the sides of the button {about}");
    }
}
