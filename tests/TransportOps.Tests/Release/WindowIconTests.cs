/*
 * Starts the game on the fixture's X display, polls the window list until a window owned by that
 * process has an icon property, and compares the property with the art code's 64 px picture. X
 * runs the command-line tools that query the display. The game's output is drained in the
 * background meanwhile, and the process is stopped and its directory removed however the test
 * ends.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using TransportOps.Game.Art;
using TransportOps.Tests.Desktop;
using Xunit;

namespace TransportOps.Tests.Release;

/// <summary>The game's window carries the application icon: the window manager's icon property holds the
/// icon drawn by the art code, pixel for pixel (read with xprop, as a task bar would).</summary>
public class WindowIconTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public WindowIconTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Runs a tool against the fixture's display and returns its standard output. The exit code is
    /// not examined: a query that fails simply yields text without a match, and the polling loop
    /// asks again. Output is read to its end before the wait, since a tool blocked on a full pipe
    /// would never exit.
    /// </summary>
    private string X(string tool, string args)
    {
        var psi = new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _window.Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    [WindowFact]
    public void Window_ShowsTheGameIcon()
    {
        _window.Require();
        var dir = Directory.CreateTempSubdirectory("window-icon").FullName;
        var psi = new ProcessStartInfo("dotnet", $"\"{WindowFixture.GameDll}\" --store \"{Path.Combine(dir, "settings.json")}\" --frames 3600")
        { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = _window.Display;
        using var game = Process.Start(psi)!;
        // The handler discards the text, but the reading matters: with nobody emptying the
        // redirected pipe, the game could block on it once it was full.
        game.OutputDataReceived += (_, _) => { };
        var err = new System.Text.StringBuilder();
        // The handler runs on a background thread, hence the lock that the failure message below
        // also takes. Null data marks the end of the stream.
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string? icon = null;
            var clock = Stopwatch.StartNew();
            // Polls because the window appears, and gets its icon, some time after the process
            // starts. An early exit of the game ends the wait at once instead of after the full
            // minute.
            while (icon == null && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                // The game's window is the one whose process id is the game's.
                foreach (Match m in Regex.Matches(X("xwininfo", "-root -tree"), @"(0x[0-9a-f]+) ""Transport Ops"""))
                {
                    var id = m.Groups[1].Value;
                    if (!X("xprop", $"-id {id} _NET_WM_PID").Contains($"= {game.Id}", StringComparison.Ordinal)) continue;
                    // The 32c format makes xprop print the property as plain unsigned 32-bit
                    // numbers, which the parsing below relies on. A window without the property
                    // gives a line with no equals sign.
                    var text = X("xprop", $"-id {id} -f _NET_WM_ICON 32c _NET_WM_ICON");
                    if (text.Contains('=')) icon = text;
                }
                if (icon == null) Thread.Sleep(200);
            }
            if (icon == null && game.HasExited)
            {
                game.WaitForExit(); // the rest of its error output
                lock (err) Assert.Fail($"the game exited ({game.ExitCode}) before its window showed an icon: {err}");
            }
            Assert.True(icon != null, "the game's window never showed an icon property");
            var values = icon![(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries)
                .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            // The property holds width, height, then one ARGB number per pixel, rows from the top;
            // pixel i is therefore value 2 + i.
            Assert.Equal(64u, values[0]);
            Assert.Equal(64u, values[1]);
            var rgba = GameIcon.Rgba(64);
            for (int i = 0; i < 64 * 64; i++)
            {
                // Packs RGBA bytes into the property's order: R 12, G 34, B 56, A FF (hex) becomes
                // FF123456.
                uint argb = (uint)rgba[i * 4 + 3] << 24 | (uint)rgba[i * 4] << 16 | (uint)rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2];
                Assert.True(argb == values[2 + i], $"icon pixel {i % 64},{i / 64} is {values[2 + i]:X8}, drawn {argb:X8}");
            }
        }
        finally
        {
            // The process has to be gone before its directory is deleted, as it may still be
            // writing its settings or log there.
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
            Directory.Delete(dir, recursive: true);
        }
    }
}
