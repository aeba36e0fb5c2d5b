using System.Diagnostics;
using System.Globalization;

namespace TransportOps.Platform;

/// <summary>
/// Seconds from process start at the named steps of start-up, for finding where the time to the first frame
/// goes. Marks are kept in memory (any thread) and printed together by <see cref="Print"/>, one
/// "startup-step SECONDS THREAD NAME" line each, so printing costs the start-up nothing while it is timed.
/// Switched on by the environment variable <see cref="EnvironmentVariable"/>=1 (the start-up benchmark's
/// --trace sets it).
/// </summary>
public sealed class StartupTrace
{
    public const string EnvironmentVariable = "TRANSPORTOPS_STARTUP_TRACE";

    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly double _originSeconds;
    private readonly List<(double Seconds, int Thread, string Step)> _marks = new();
    private bool _printed;

    public StartupTrace()
    {
        using var self = Process.GetCurrentProcess();
        _originSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>A trace when the environment asks for one, otherwise null (every mark is then skipped).</summary>
    public static StartupTrace? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new StartupTrace() : null;

    /// <summary>Seconds since the process started.</summary>
    public double Now => _originSeconds + Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    /// <summary>Notes that <paramref name="step"/> is reached now, on the calling thread.</summary>
    public void Mark(string step)
    {
        double s = Now;
        lock (_marks) _marks.Add((s, Environment.CurrentManagedThreadId, step));
    }

    /// <summary>Prints the marks so far in time order, once; later marks are dropped.</summary>
    public void Print(TextWriter to)
    {
        List<(double Seconds, int Thread, string Step)> marks;
        lock (_marks)
        {
            if (_printed) return;
            _printed = true;
            marks = _marks.OrderBy(m => m.Seconds).ToList();
        }
        foreach (var (s, thread, step) in marks)
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-step {s:F4} {thread} {step}"));
    }
}
