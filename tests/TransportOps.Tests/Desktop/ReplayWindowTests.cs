using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>A play recorded in a real window, with the window's own uneven frame times, plays again
/// headless from its file to exactly the same end.</summary>
public class ReplayWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public ReplayWindowTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void AutopilotRunInTheWindow_VerifiesHeadless()
    {
        _window.Require();
        var dir = Directory.CreateTempSubdirectory("replay-window").FullName;
        try
        {
            var store = Path.Combine(dir, "settings.json");
            // The autopilot wins level 9 after about 2320 frames of 1/60 s: the first 2290 go by undrawn at that
            // step at full speed, the last half second of the play, its win and the result panel in the window's
            // own frame times. Nothing is looked at in the picture, so the window is small.
            var (code, output, err) = WindowFixture.RunGame($"--store \"{store}\" --level 9 --autopilot --uncapped --skip-ahead 2290 --width 320 --height 240", _window.Display);
            Assert.True(code == 0, $"game exited {code}: {output} {err}");
            var replay = Path.Combine(dir, "replays", "last.replay");
            // The window's own frame times are in the recording: its frames do not all last 1/60 s.
            var end = Replay.Load(replay, GameVersion.Text).Header.End;
            Assert.NotEqual(Math.Round(end.Seconds * 60), end.Frames);
            Assert.True(File.Exists(Path.Combine(dir, "replays", "level9-best.replay")));
            var (verify, vout, verr) = WindowFixture.RunGame($"--replay \"{replay}\" --headless --verify", null, removeDisplay: true);
            Assert.True(verify == 0, $"--verify exited {verify}: {vout} {verr}");
            Assert.Contains("replay: verified", vout);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

}

/// <summary>A recorded play watched in a real window (a class of its own, so it runs beside the one above).</summary>
public class ReplayViewerWindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window = window;

    /// <summary>--replay FILE in the window plays the level under the replay's bar (its red tag at the foot),
    /// and Escape ends it.</summary>
    [WindowFact]
    public void ReplayInTheWindow_PlaysUnderItsBar_AndEscapeEndsIt()
    {
        _window.Require();
        var dir = Directory.CreateTempSubdirectory("replay-watch").FullName;
        try
        {
            var file = Path.Combine(dir, "play.replay");
            // A play of level 3 driven into the water: it lasts 750 frames, more than are watched here, and is
            // recorded in a fifth of the time a win takes.
            File.WriteAllBytes(file, TransportOps.Tests.Game.Replays.ReplayRoundTripTests.Record(3, AutopilotGoal.DriveIntoWater).ToBytes());
            var shot = Path.Combine(dir, "watch.png");
            var never = Path.Combine(dir, "never.png");
            // Watched to frame 150, and (at the same time, from the same file) left at frame 40.
            var runs = Concurrent.Run(
                () => WindowFixture.RunGame($"--replay \"{file}\" --fixed-step --frames 150 --skip-ahead 140 --keys 100:D2 --screenshot \"{shot}\"", _window.Display),
                () => WindowFixture.RunGame($"--replay \"{file}\" --fixed-step --frames 300 --skip-ahead 300 --keys 40:Escape --screenshot \"{never}\"", _window.Display));
            var (code, output, err) = runs[0];
            Assert.True(code == 0, $"game exited {code}: {output} {err}");
            var s = new Screenshot(shot);
            Assert.True(Screenshot.Near(s.At(18, s.H - 60), new Color(0.82f, 0.14f, 0.14f)), $"no replay tag: {s.At(18, s.H - 60)}");
            // The level plays above the bar: its sky and ground, not a bare background.
            Assert.True(s.Share(0.1f, 0.8f, Color.Black, 12) < 0.2f);

            // Left at frame 40, the game ends there: the screenshot of frame 300 is never taken (no frame is
            // drawn before it).
            var (left, lout, lerr) = runs[1];
            Assert.True(left == 0, $"game exited {left}: {lout} {lerr}");
            Assert.False(File.Exists(never));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
