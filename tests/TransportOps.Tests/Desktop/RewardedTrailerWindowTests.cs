using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>A rewarded video asked for from the mission list, in a real window with the system's decoder:
/// the screenshot shows the trailer's scenery, not the plain panel.</summary>
public class RewardedTrailerWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public RewardedTrailerWindowTests(WindowFixture window) => _window = window;

    /// <summary>The rewarded panel's own colour, which shows where no trailer plays.</summary>
    private static readonly Color PanelColor = new(0.08f, 0.05f, 0.12f);

    // A returning player with levels 1-3 open and rewarded videos on.
    private const string Seed =
        """{ "welcomebonus": {"type":"int","value":0}, "unlockLevelPref": {"type":"int","value":3}, "DAILY_BONUS_DONT_SHOW_AGAIN": {"type":"int","value":0} }""";

    [WindowTheory]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    public void WatchVideo_PlaysTheTrailersScenery_InTheRewardedPanel(int w, int h)
    {
        _window.Require();
        if (!DecoderInstalled()) return;
        var dir = Path.Combine(Path.GetTempPath(), $"transport-ops-trailer-{Environment.ProcessId}-{w}");
        Directory.CreateDirectory(dir);
        var store = Path.Combine(dir, "settings.json");
        var path = Path.Combine(dir, "shot.png");
        File.WriteAllText(store, Seed);
        try
        {
            // Skip the intro, Play, the mission list, down to level 4's "Watch video", press it; the shot is
            // taken four seconds into the video. The frames before the last few are not drawn, but still paced
            // at 60 a second: the decoder has the same four seconds to deliver, as it would in a real-time run.
            var (code, _, err) = WindowFixture.RunGame(
                $"--store \"{store}\" --fixed-step --frames 300 --skip-drawing 290 --screenshot \"{path}\" --width {w} --height {h} --keys 5:Enter,15:Enter,35:Enter,45:Down,50:Enter",
                _window.Display, realTime: true);
            Assert.True(code == 0, $"game exited {code}: {err}");
            if (Directory.Exists("/work/shots")) File.Copy(path, Path.Combine("/work/shots", $"rewarded-trailer-{w}.png"), overwrite: true);
            var shot = new Screenshot(path);
            // The picture fills the middle of the window (the count-down and the Skip button stay out of
            // the band looked at): the game's scenery, neither the panel's colour nor black.
            float panel = shot.Share(0.2f, 0.75f, PanelColor, 12);
            float black = shot.Share(0.2f, 0.75f, Color.Black, 30);
            Assert.True(panel < 0.05f, $"{panel:P0} of the picture is the plain panel colour");
            Assert.True(black < 0.4f, $"{black:P0} of the picture is black");
            // A 16:9 picture in a 3:2 window has black bars above and below it.
            if (w * 9 != h * 16)
                Assert.True(Screenshot.Near(shot.At(w * 0.3f, h * 0.02f), Color.Black, 12), "no black bar above the picture");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static bool DecoderInstalled()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, "ffmpeg")));
        if (!found && Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException("ffmpeg is not installed (.ci/run installs it)");
        return found;
    }
}
