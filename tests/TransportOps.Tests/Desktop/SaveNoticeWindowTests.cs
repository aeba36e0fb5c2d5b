/*
 * Runs level 1 twice at once, with a store that cannot be written and with a working one, then
 * counts red pixels near the top of each screenshot. The first run must exit with code 4, report
 * the failure and be mostly red there; the second shows that the scene alone does not cause that
 * red.
 */
using Xunit;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Desktop;

/// <summary>A game whose progress cannot be saved tells the player in the window, not only in the log.</summary>
public class SaveNoticeWindowTests(WindowFixture window) : IClassFixture<WindowFixture>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("save-notice").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Samples every fourth pixel of row y, so a row 960 wide gives 240 samples. The row must lie
    /// inside the picture, as pointer indexing has no bounds check.
    /// </summary>
    private unsafe (int Red, int Total) RedAlongTheTop(string png, int y)
    {
        var img = RL.LoadImage(png);
        var colors = RL.LoadImageColors(img);
        int red = 0, total = 0;
        for (int x = 0; x < img.Width; x += 4)
        {
            var c = colors[y * img.Width + x];
            total++;
            if (c.R > 130 && c.G < 70 && c.B < 70) red++;
        }
        // The colours are a native allocation apart from the image, so each needs its own unload.
        RL.UnloadImageColors(colors);
        RL.UnloadImage(img);
        return (red, total);
    }

    [WindowFact]
    public void UnwritableStore_ShowsANoticeAcrossTheWindow_AndTheRunExitsNonZero()
    {
        window.Require();
        File.WriteAllText(Path.Combine(_dir, "afile"), "a file where the save's folder should be");
        // Its parent is a regular file, so saving fails even for a user with full permissions.
        var store = Path.Combine(_dir, "afile", "settings.json");
        var shot = Path.Combine(_dir, "shot.png");
        // The same level with a working store beside it, at the same time.
        var good = Path.Combine(_dir, "good.json");
        var shot2 = Path.Combine(_dir, "shot2.png");
        string Run(string s, string png) => $"--store \"{s}\" --level 1 --frames 40 --skip-ahead 30 --screenshot \"{png}\"";
        var runs = Concurrent.Run(() => WindowFixture.RunGame(Run(store, shot), window.Display), () => WindowFixture.RunGame(Run(good, shot2), window.Display));
        var (code, _, err) = runs[0];
        Assert.Equal(4, code);
        Assert.Contains("progress was not saved", err);
        var (red, total) = RedAlongTheTop(shot, 3);
        Assert.True(red > total / 2, $"no notice strip: {red} of {total} pixels red");

        // The same level with a working store shows no strip.
        var (code2, _, err2) = runs[1];
        Assert.True(code2 == 0, err2);
        // A quarter rather than zero tolerates some red in the scene.
        Assert.True(RedAlongTheTop(shot2, 3).Red < total / 4, "a strip shows although the save works");
    }
}
