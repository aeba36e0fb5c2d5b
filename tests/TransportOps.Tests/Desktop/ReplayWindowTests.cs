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
            // The autopilot wins level 9 after about 2340 frames of 1/60 s: the first 2200 go by undrawn at that
            // step, the last seconds of the play, its win and the result panel in the window's own frame times.
            var (code, output, err) = WindowFixture.RunGame($"--store \"{store}\" --level 9 --autopilot --uncapped --skip-drawing 2200", _window.Display);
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
