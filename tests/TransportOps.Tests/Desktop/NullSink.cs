using System.Diagnostics;

namespace TransportOps.Tests.Desktop;

/// <summary>
/// A PulseAudio null sink whose monitor a test records: on the server named by PULSE_SERVER when one answers
/// there (CI starts one), otherwise on a private daemon started for the tests and stopped with SIGTERM.
/// The game is pointed at the sink through <see cref="Environment"/>.
/// </summary>
public sealed class NullSink : IDisposable
{
    public const int Rate = 22050;

    private readonly Process? _daemon;
    private readonly string? _dir;
    private readonly string? _module;

    public string? Server { get; }
    // Sinks of plays that run at the same time on one server each need a name of their own.
    public string SinkName { get; } = $"transport_ops_test_{System.Environment.ProcessId}_{Guid.NewGuid():N}";
    public string? Problem { get; }

    /// <summary>Why sound tests cannot run here (no recorder, no sound server to be had, not in CI), or null
    /// when they can or must.</summary>
    public static string? SkipReason()
    {
        if (System.Environment.GetEnvironmentVariable("CI") == "true") return null;
        if (!new[] { "/usr/bin/parec", "/usr/local/bin/parec" }.Any(File.Exists)) return "parec is not installed (apt-get install pulseaudio-utils)";
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("PULSE_SERVER")) &&
            !new[] { "/usr/bin/pulseaudio", "/usr/local/bin/pulseaudio" }.Any(File.Exists))
            return "pulseaudio is not installed (apt-get install pulseaudio)";
        return null;
    }

    public NullSink()
    {
        var pulse = new[] { "/usr/bin/pulseaudio", "/usr/local/bin/pulseaudio" }.FirstOrDefault(File.Exists);
        var parec = new[] { "/usr/bin/parec", "/usr/local/bin/parec" }.FirstOrDefault(File.Exists);
        if (parec == null) { Problem = "parec is not installed (apt-get install pulseaudio-utils)"; return; }
        var shared = System.Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrEmpty(shared) && Pactl(shared, $"load-module module-null-sink sink_name={SinkName}", out var index) == 0)
        {
            Server = shared;
            _module = index.Trim();
            return;
        }
        if (pulse == null) { Problem = "pulseaudio is not installed (apt-get install pulseaudio)"; return; }
        _dir = Directory.CreateTempSubdirectory("null-sink").FullName;
        var socket = Path.Combine(_dir, "native");
        var psi = new ProcessStartInfo(pulse)
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                     $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
                     $"--load=module-null-sink sink_name={SinkName}" })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _dir;
        psi.Environment["XDG_RUNTIME_DIR"] = _dir;
        psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var p = Process.Start(psi);
        if (p == null) { Problem = "pulseaudio did not start"; return; }
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        Server = $"unix:{socket}";
        // Wait for the daemon to answer (a separate process; not a timed assertion).
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!p.HasExited && DateTime.UtcNow < until && Pactl(Server, "info", out _) != 0) Thread.Sleep(100);
        if (p.HasExited || Pactl(Server, "info", out _) != 0) { Problem = "pulseaudio did not answer"; Server = null; Stop(p); return; }
        _daemon = p;
    }

    /// <summary>What the game needs to play into the sink.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = Server,
        ["PULSE_SINK"] = SinkName,
    };

    private static int Pactl(string server, string args, out string output)
    {
        var psi = new ProcessStartInfo("pactl", $"--server={server} {args}")
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        try
        {
            using var p = Process.Start(psi)!;
            output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            if (!p.WaitForExit(10_000)) { p.Kill(); return -1; }
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { output = ""; return -1; }
    }

    /// <summary>Records the sink's monitor (mono, <see cref="Rate"/> Hz) while <paramref name="run"/> runs.</summary>
    public float[] Record(Action run)
    {
        var psi = WindowFixture.AheadOfTheRest("parec", $"--server={Server} -d {SinkName}.monitor --format=s16le --rate={Rate} --channels=1 --raw --latency-msec=20");
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var rec = Process.Start(psi)!;
        rec.BeginErrorReadLine();
        var bytes = new MemoryStream();
        var pump = rec.StandardOutput.BaseStream.CopyToAsync(bytes);
        try { run(); }
        finally
        {
            Thread.Sleep(300); // let the tail of the last sound reach the monitor
            Stop(rec);
            pump.Wait(5000);
        }
        var raw = bytes.ToArray();
        var samples = new float[raw.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, i * 2) / 32768f;
        return samples;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) SendSignal(p.Id, 15);
            if (!p.WaitForExit(5000)) p.Kill();
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        if (_module != null && Server != null) Pactl(Server, $"unload-module {_module}", out _);
        if (_daemon != null) { Stop(_daemon); _daemon.Dispose(); }
        if (_dir != null) try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A test that opens a window and records its sound: skipped like <see cref="WindowFactAttribute"/>,
/// and when no sound server can be had here outside CI.</summary>
public sealed class SoundFactAttribute : Xunit.FactAttribute
{
    public SoundFactAttribute() => Skip = WindowFixture.SkipReason() ?? NullSink.SkipReason();
}
