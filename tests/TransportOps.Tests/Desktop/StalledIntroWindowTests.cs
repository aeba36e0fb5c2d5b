using System.Diagnostics;
using TransportOps.Tests.Platform;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>The game in a window with a decoder that stalls (a stand-in ffmpeg first on PATH): the menu still
/// comes, and the decoder process ends with the game however the game ends.</summary>
public sealed class StalledIntroWindowTests : IClassFixture<WindowFixture>, IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _dir = Directory.CreateTempSubdirectory("stalled-intro").FullName;

    public StalledIntroWindowTests(WindowFixture window) => _window = window;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private Dictionary<string, string?> WithStandIn(string body)
    {
        VideoDecoderTests.FakeDecoder(_dir, body);
        return new() { ["PATH"] = _dir + ":" + Environment.GetEnvironmentVariable("PATH") };
    }

    private string Store => Path.Combine(_dir, "settings.json");

    /// <summary>Runs of 9 s at 1/60 s a frame (the wait for a frame and the whole live intro fit in it), and a
    /// run that ends during the intro, a second in, with the decoder still in use. The intro's waits count the
    /// game's time, so all but the last half second go by undrawn at full speed.</summary>
    [WindowTheory]
    [InlineData("exec sleep 600", 1, 540)]
    [InlineData("head -c 1024 /dev/zero; sleep 600 & echo $! >> \"{pids}\"; wait", 2, 540)]
    [InlineData("exec sleep 600", 1, 60)]
    public void StalledDecoder_TheMenuStillComes_AndTheDecoderEndsWithTheGame(string body, int processes, int frames)
    {
        _window.Require();
        if (!OperatingSystem.IsLinux()) return;
        var (code, output, err) = WindowFixture.RunGame($"--store \"{Store}\" --fixed-step --frames {frames} --skip-ahead {frames - 30} --startup-report",
            _window.Display, env: WithStandIn(body));
        Assert.True(code == 0, $"exit {code}: {err}");
        if (frames > 60)
        {
            Assert.Contains("startup menu-frame", output);
            Assert.Contains("drawing the intro live", err);
        }
        var pids = VideoDecoderTests.Pids(_dir, processes);
        Assert.All(pids, pid => Assert.True(SpinWait.SpinUntil(() => !VideoDecoderTests.Running(pid), TimeSpan.FromSeconds(10)),
            $"decoder process {pid} outlived the game"));
    }

    /// <summary>Stopped by a signal during the intro (SIGTERM from a plain kill, SIGHUP when the terminal closes).</summary>
    [WindowTheory]
    [InlineData(15)]
    [InlineData(1)]
    public void GameStoppedBySignalDuringTheIntro_TakesTheDecoderWithIt(int signal)
    {
        _window.Require();
        if (!OperatingSystem.IsLinux()) return;
        // A signal ignored by whatever started these tests (nohup ignores hang-ups) stays ignored in the game,
        // which then rightly carries on: it is started with the signal's default handling, as from a terminal.
        var psi = new ProcessStartInfo("env", $"--default-signal={signal} dotnet \"{WindowFixture.GameDll}\" --store \"{Store}\"")
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var (k, v) in WithStandIn("exec sleep 600")) psi.Environment[k] = v;
        psi.Environment["DISPLAY"] = _window.Display;
        using var game = Process.Start(psi)!;
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        try
        {
            var pid = VideoDecoderTests.Pids(_dir, 1)[0];
            Assert.Equal(0, WindowFixture.SendSignal(game.Id, signal));
            Assert.True(game.WaitForExit(60_000), "the game did not stop");
            Assert.True(SpinWait.SpinUntil(() => !VideoDecoderTests.Running(pid), TimeSpan.FromSeconds(10)),
                "the decoder process outlived the game");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
