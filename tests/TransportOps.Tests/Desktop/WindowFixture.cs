using System.Diagnostics;
using System.Text;

namespace TransportOps.Tests.Desktop;

/// <summary>
/// A display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb on a free
/// display number, stopped when the tests end (asked to terminate, so it removes its lock file and socket). Without either, window tests skip outside CI and fail in CI.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly Process? _xvfb;

    public string? Display { get; }
    public string? Problem { get; }

    public WindowFixture()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) { Display = own; return; }
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) { Problem = "Xvfb is not installed (apt-get install xvfb)"; return; }
        for (int n = 91; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 2048x1200x24 -nolisten tcp")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) continue;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Wait for the server's socket (Xvfb is a separate process; this is not a timed assertion).
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) { try { p.Kill(); } catch (InvalidOperationException) { } continue; }
            _xvfb = p;
            Display = $":{n}";
            return;
        }
        Problem = "no free display number for Xvfb";
    }

    /// <summary>Throws in CI when no display could be had; returns false (skip) elsewhere.</summary>
    public bool Require()
    {
        if (Display != null) return true;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException($"Window tests cannot run in CI: {Problem}");
        Console.Error.WriteLine($"Window tests skipped: {Problem}");
        return false;
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "TransportOps.dll");

    /// <summary>Runs the built game with <paramref name="args"/>; returns exit code, stdout and stderr.</summary>
    public static (int Code, string Out, string Err) RunGame(string args, string? display, bool removeDisplay = false,
                                                             IReadOnlyDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{GameDll}\" {args}")
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        if (removeDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        else if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
            if (v == null) psi.Environment.Remove(k); else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = new StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not exit"); }
        p.WaitForExit();
        lock (err) return (p.ExitCode, stdout, err.ToString());
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Stops the private Xvfb with SIGTERM and waits for it: a killed server leaves its
    /// /tmp/.X{n}-lock and socket behind, and enough of those leave no free display number.</summary>
    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            const int SigTerm = 15;
            if (!_xvfb.HasExited) SendSignal(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(10_000)) _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
