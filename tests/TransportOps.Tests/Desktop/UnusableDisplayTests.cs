/*
 * Runs the built game against X displays it cannot use and checks its exit code and what it writes
 * to stderr. The theory turns a case's text into environment variables, starting an Xvfb with
 * fitting options where the live display will not do, and hands them to WindowFixture.RunGame. A
 * server started for a case is disposed as the case ends, before the temporary directory that
 * holds its cookie file is deleted.
 */
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>Displays that exist but cannot be drawn on, each against a real X server: the game finds out
/// before it asks the window library for a window (which would crash), says why in one message and exits 2.</summary>
public sealed class UnusableDisplayTests : IClassFixture<WindowFixture>, IDisposable
{
    private readonly WindowFixture _window;
    private readonly string _dir = Directory.CreateTempSubdirectory("unusable-display").FullName;

    public UnusableDisplayTests(WindowFixture window) => _window = window;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The live display without its screen number: ":100" of ":100" or ":100.0".</summary>
    private string LiveDisplay
    {
        get
        {
            var d = _window.Display!;
            // The search starts at the last colon, so a dot in a host name is not taken for the
            // screen separator: "my.host:10.0" gives "my.host:10".
            int dot = d.IndexOf('.', d.LastIndexOf(':'));
            return dot < 0 ? d : d[..dot];
        }
    }

    /// <summary>An X authority file holding one random cookie, for a server that then refuses everyone else.</summary>
    private string CookieFile()
    {
        // Writes a two-byte length, high byte first, then the bytes: the 18-byte protocol name
        // starts with 0, 18 and an empty field is just 0, 0.
        static byte[] Field(byte[] b) => [(byte)(b.Length >> 8), (byte)b.Length, .. b];
        var path = Path.Combine(_dir, "server.auth");
        File.WriteAllBytes(path, [0xFF, 0xFF, .. Field([]), .. Field([]), .. Field("MIT-MAGIC-COOKIE-1"u8.ToArray()),
                                  .. Field(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))]);
        return path;
    }

    [WindowTheory(ownServers: true)]
    [InlineData("screen 5 of a live server", "has no such screen")]
    [InlineData("unix:N.3 of a live server", "has no such screen")]
    [InlineData("screen 2 of a two-screen server", "has no such screen (it has screens 0 to 1)")]
    [InlineData("a socket left by a killed server", "refused the connection")]
    [InlineData("a server that refuses this session's authorisation", "refused the connection")]
    [InlineData("a server without GLX", "offers no OpenGL")]
    [InlineData("a server that is stopped", "does not answer")]
    public void UnusableDisplay_IsReported_AndTheGameExits2(string display, string message)
    {
        _window.Require();
        XvfbServer? server = null;
        var env = new Dictionary<string, string?>();
        try
        {
            // The text is both the case's name and the key here: a row without a matching case
            // would leave env empty and run the game on the inherited display.
            switch (display)
            {
                case "screen 5 of a live server": env["DISPLAY"] = LiveDisplay + ".5"; break;
                case "unix:N.3 of a live server":
                    // (A session's display on another host is asked for its screen 3 the same way.)
                    env["DISPLAY"] = (LiveDisplay.StartsWith(':') ? "unix" : "") + LiveDisplay + ".3";
                    break;
                case "screen 2 of a two-screen server":
                    server = XvfbServer.Start("-screen 0 640x480x24 -screen 1 640x480x24 -nolisten tcp");
                    env["DISPLAY"] = server.Display + ".2";
                    break;
                case "a socket left by a killed server":
                    server = XvfbServer.Start("-screen 0 640x480x24 -nolisten tcp");
                    server.KillHard();
                    // The socket file must outlast the server, or the case would test a missing
                    // display instead of a refused connection.
                    Assert.True(File.Exists($"/tmp/.X11-unix/X{server.Number}"), "the killed server left no socket");
                    env["DISPLAY"] = server.Display;
                    break;
                case "a server that refuses this session's authorisation":
                    // Start succeeds without the cookie, since a refusal counts as an answer while
                    // it waits for the server.
                    server = XvfbServer.Start($"-auth \"{CookieFile()}\" -screen 0 640x480x24 -nolisten tcp");
                    env["DISPLAY"] = server.Display;
                    env["XAUTHORITY"] = "/nonexistent";
                    break;
                case "a server that is stopped":
                    server = XvfbServer.Start("-screen 0 640x480x24 -nolisten tcp");
                    // Paused after Start has returned, because Start waits for an answer that a
                    // stopped server cannot give.
                    server.Pause();
                    env["DISPLAY"] = server.Display;
                    break;
                case "a server without GLX":
                    server = XvfbServer.Start("-extension GLX -screen 0 640x480x24 -nolisten tcp");
                    env["DISPLAY"] = server.Display;
                    break;
            }
            var store = Path.Combine(_dir, "settings.json");
            // The display argument is null, so DISPLAY comes from env alone where a case sets it.
            var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --frames 3 --skip-intro", null, env: env);
            Assert.True(code == 2, $"exit {code}: {err}");
            Assert.Contains(message, err);
            // Single fails on no match as well as on two, so a repeated message is caught too.
            Assert.Single(err.Split('\n'), l => l.Contains("Transport Ops cannot", StringComparison.Ordinal));
        }
        finally { server?.Dispose(); }
    }
}
