using System.Diagnostics;
using System.Text;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>
/// A display for window tests: the session's own when DISPLAY is set, otherwise a private Xvfb on a free
/// display number, stopped when the tests end (asked to terminate, so it removes its lock file and socket).
/// Without either, window tests are reported as skipped outside CI (see <see cref="WindowFactAttribute"/>)
/// and fail in CI; a display that cannot be had although it should be fails the test, never passes it.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private static readonly string[] XvfbPaths = { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" };

    // Fixtures of test classes running in parallel must not race for the same display number.
    private static readonly object StartGate = new();

    /// <summary>Why window tests cannot run here (no DISPLAY, no Xvfb, not in CI), or null when they can
    /// or must (in CI a missing display is a failure).</summary>
    public static string? SkipReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (Environment.GetEnvironmentVariable("CI") == "true") return null;
        if (XvfbPaths.Any(File.Exists)) return null;
        return "no display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb)";
    }

    private readonly Process? _xvfb;

    public string? Display { get; }

    /// <summary>The private server's process id, or null under the session's own display.</summary>
    public int? ServerProcessId => _xvfb?.Id;
    public string? Problem { get; }

    public WindowFixture()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own)) { Display = own; return; }
        var xvfb = XvfbPath;
        if (xvfb == null) { Problem = "Xvfb is not installed (apt-get install xvfb)"; return; }
        (Display, _xvfb, Problem) = StartServer(xvfb, "-screen 0 2048x1200x24 -nolisten tcp");
    }

    /// <summary>The installed Xvfb, or null.</summary>
    public static string? XvfbPath => XvfbPaths.FirstOrDefault(File.Exists);

    /// <summary>Starts Xvfb with <paramref name="options"/> on a free display number and waits until it answers.</summary>
    internal static (string? Display, Process? Server, string? Problem) StartServer(string xvfb, string options)
    {
        (string? Display, Process? Server, string? Problem) started;
        lock (StartGate) started = StartServerOnFreeNumber(xvfb, options);
        if (started.Server is not { } server) return started;
        // The socket is there before the server serves: it still sets itself up (its keyboard map is compiled by
        // a program of its own), and a client that connects meanwhile waits. On a busy machine that took longer
        // than the game waits for a display to answer, so the server is ready once it answers a connection (a
        // separate process; not a timed assertion).
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!server.HasExited && DateTime.UtcNow < until)
            if (Answers(started.Display!, until)) return started;
        try { server.Kill(); } catch (InvalidOperationException) { }
        server.Dispose();
        return (null, null, $"Xvfb on {started.Display} did not answer a connection");
    }

    /// <summary>Whether the X server on <paramref name="display"/> answers a connection's set-up request before
    /// <paramref name="until"/>: any answer counts (one refusing this session's authorisation answers too).</summary>
    private static bool Answers(string display, DateTime until)
    {
        try
        {
            using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream,
                                                              System.Net.Sockets.ProtocolType.Unspecified);
            socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{display.TrimStart(':')}"));
            // The set-up request: little-endian, protocol 11.0, no authorisation.
            socket.Send(new byte[] { (byte)'l', 0, 11, 0, 0, 0, 0, 0, 0, 0, 0, 0 });
            socket.ReceiveTimeout = (int)Math.Clamp((until - DateTime.UtcNow).TotalMilliseconds, 1, 60_000);
            return socket.Receive(new byte[1]) == 1;
        }
        catch (System.Net.Sockets.SocketException)
        {
            Thread.Sleep(50);
            return false;
        }
    }

    private static (string?, Process?, string?) StartServerOnFreeNumber(string xvfb, string options)
    {
        for (int n = 100; n < 200; n++) // below 100 stays free for tests that need an unserved number
        {
            // A lock file left by a server that is gone does not hold the number: Xvfb takes it over.
            if (LockOwner(n) is { } owner && Alive(owner)) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} {options}")
            { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
            if (p == null) continue;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Wait for the server's socket (Xvfb is a separate process; this is not a timed assertion).
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            // Another test run on this machine may have started a server on the same number at the same
            // moment: the display is ours only if its lock file names our server.
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}") || !LockedBy(n, p))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
                continue;
            }
            return ($":{n}", p, null);
        }
        return (null, null, "no free display number for Xvfb");
    }

    private static bool LockedBy(int n, Process p) => LockOwner(n) == p.Id && !p.HasExited;

    /// <summary>The process id in display <paramref name="n"/>'s lock file, or null when there is none.</summary>
    internal static int? LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : -1; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return -1; }
    }

    private static bool Alive(int pid)
    {
        if (pid <= 0) return true; // unreadable: leave the number alone
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Makes sure there is a display: throws (the test fails) when none could be had. Tests that
    /// cannot have one here at all are skipped before they run (<see cref="WindowFactAttribute"/>).</summary>
    public void Require()
    {
        if (Display == null) throw new InvalidOperationException($"Window tests cannot run: {Problem}");
    }

    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "TransportOps.dll");

    /// <summary>Runs the built game with <paramref name="args"/>; returns exit code, stdout and stderr. With
    /// <paramref name="asUser"/> the game runs as that user id (this process must be root, see
    /// <see cref="UnlistedUser"/>). A <paramref name="realTime"/> run (its sound recorded as it plays, a video decoded at its pace) runs
    /// ahead of the other tests' work where this process may raise a priority (<see cref="AheadOfTheRest"/>).</summary>
    public static (int Code, string Out, string Err) RunGame(string args, string? display, bool removeDisplay = false,
                                                             IReadOnlyDictionary<string, string?>? env = null, int? asUser = null,
                                                             bool realTime = false)
    {
        var psi = asUser is { } uid
            ? new ProcessStartInfo(SetprivPath!, $"--reuid {uid} --regid {uid} --clear-groups dotnet \"{GameDll}\" {args}")
            : realTime ? AheadOfTheRest("dotnet", $"\"{GameDll}\" {args}")
            : new ProcessStartInfo("dotnet", $"\"{GameDll}\" {args}");
        psi.UseShellExecute = false;
        psi.RedirectStandardError = true;
        psi.RedirectStandardOutput = true;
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

    /// <summary>Starts <paramref name="file"/> at a higher priority than this process's other work, where this
    /// process may raise one (root on Linux), otherwise as it is. A run that plays in real time (a sound
    /// recorded as it plays, a decoder's video) is then not held back by the CPU-bound tests running beside
    /// it: on a busy machine a game's start-up alone took seconds longer than on a quiet one, every one of
    /// them recorded as silence, and a starved sound device drops out.</summary>
    internal static ProcessStartInfo AheadOfTheRest(string file, string args)
    {
        const string nice = "/usr/bin/nice";
        return OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists(nice)
            ? new ProcessStartInfo(nice, $"-n -10 {file} {args}")
            : new ProcessStartInfo(file, args);
    }

    private static string? SetprivPath => new[] { "/usr/bin/setpriv", "/bin/setpriv" }.FirstOrDefault(File.Exists);

    /// <summary>A user id with no entry in the user database that the game can be run as (root switches to it
    /// with setpriv), or null where that cannot be done (not root, no setpriv, not Linux).</summary>
    public static int? UnlistedUser
    {
        get
        {
            if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess || SetprivPath == null) return null;
            var listed = File.Exists("/etc/passwd")
                ? File.ReadLines("/etc/passwd").Select(l => l.Split(':')).Where(f => f.Length > 2).Select(f => f[2]).ToHashSet()
                : new HashSet<string>();
            for (int uid = 54321; uid < 54400; uid++)
                if (!listed.Contains(uid.ToString(System.Globalization.CultureInfo.InvariantCulture))) return uid;
            return null;
        }
    }

    /// <summary>Sends signal <paramref name="signal"/> to process <paramref name="pid"/> (0 when sent).</summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int SendSignal(int pid, int signal);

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

/// <summary>A test that opens a window: reported as skipped when there is no display to be had here and
/// this is not CI (<see cref="WindowFixture.SkipReason"/>); run (and failing without a display) otherwise.
/// With <c>privateServer</c> it needs the private Xvfb, so it is skipped under a session's own DISPLAY.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(bool privateServer = false)
    {
        Skip = WindowFixture.SkipReason();
        if (Skip == null && privateServer && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "uses the session's own DISPLAY, so no private Xvfb is started";
    }
}

/// <summary>A test that runs the game as a user without an entry in the user database
/// (<see cref="WindowFixture.UnlistedUser"/>); skipped where that cannot be done.</summary>
public sealed class UnlistedUserFactAttribute : FactAttribute
{
    public UnlistedUserFactAttribute()
    {
        if (WindowFixture.UnlistedUser == null)
            Skip = "runs the game as a user without a user database entry: needs root and setpriv on Linux";
    }
}

/// <summary>A theory that opens a window; skipped like <see cref="WindowFactAttribute"/>. With
/// <c>ownServers</c> it starts X servers of its own (<see cref="XvfbServer"/>), so it is skipped where Xvfb
/// is not installed.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(bool ownServers = false)
    {
        Skip = WindowFixture.SkipReason();
        if (Skip == null && ownServers && WindowFixture.XvfbPath == null)
            Skip = "starts X servers of its own and Xvfb is not installed (apt-get install xvfb)";
    }
}

/// <summary>An Xvfb of one test's own, started with the options the test needs on a free display number;
/// stopped (or, after <see cref="KillHard"/>, cleaned up after) when disposed.</summary>
public sealed class XvfbServer : IDisposable
{
    private readonly Process _process;
    private bool _killed, _paused;

    public string Display { get; }
    public int Number => int.Parse(Display.TrimStart(':'), System.Globalization.CultureInfo.InvariantCulture);

    private XvfbServer(string display, Process process) { Display = display; _process = process; }

    public static XvfbServer Start(string options)
    {
        var (display, process, problem) = WindowFixture.StartServer(WindowFixture.XvfbPath ?? "Xvfb", options);
        if (display == null || process == null) throw new InvalidOperationException($"Xvfb could not be started: {problem}");
        return new XvfbServer(display, process);
    }

    /// <summary>Stops the server (SIGSTOP), as a hung one: it accepts connections and answers nothing.</summary>
    public void Pause()
    {
        WindowFixture.SendSignal(_process.Id, 19);
        _paused = true;
    }

    /// <summary>Kills the server with SIGKILL, as a crash would: its socket and lock file stay behind. The lock
    /// file is first made to name this test process, so that until this server is disposed no other Xvfb (of
    /// another test here or another run on this machine) takes the number over as one left by a dead server
    /// and answers on the socket that should refuse.</summary>
    public void KillHard()
    {
        var lockFile = $"/tmp/.X{Number}-lock";
        var claim = $"{lockFile}.{System.Environment.ProcessId}";
        File.WriteAllText(claim, $"{System.Environment.ProcessId,10}\n");
        File.Move(claim, lockFile, overwrite: true); // a rename: the number is never unclaimed in between
        _process.Kill();
        _process.WaitForExit();
        _killed = true;
    }

    public void Dispose()
    {
        if (!_killed)
        {
            try
            {
                if (_paused) WindowFixture.SendSignal(_process.Id, 18);
                if (!_process.HasExited) WindowFixture.SendSignal(_process.Id, 15);
                if (!_process.WaitForExit(10_000)) _process.Kill();
                _process.WaitForExit();
            }
            catch (InvalidOperationException) { }
        }
        else
        {
            // What the killed server left behind, under the lock file that this process holds.
            if (WindowFixture.LockOwner(Number) == System.Environment.ProcessId)
            {
                File.Delete($"/tmp/.X11-unix/X{Number}");
                File.Delete($"/tmp/.X{Number}-lock");
            }
        }
        _process.Dispose();
    }
}
