using System.Diagnostics;
using System.Globalization;

namespace TransportOps.Platform;

/// <summary>
/// Seconds from process start at the named steps of start-up, for finding where the time to the first frame
/// goes. A mark only reads the clock and keeps it in memory (any thread); <see cref="Print"/> turns the marks
/// into seconds from the process start and prints them, one "startup-step SECONDS THREAD NAME" line each, so
/// tracing costs the start-up next to nothing while it is timed.
/// Switched on by the environment variable <see cref="EnvironmentVariable"/>=1 (the start-up benchmark's
/// --trace sets it).
/// </summary>
public sealed class StartupTrace
{
    public const string EnvironmentVariable = "TRANSPORTOPS_STARTUP_TRACE";

    private readonly List<(long Timestamp, int Thread, string Step)> _marks = new();
    private bool _printed;

    /// <summary>A trace when the environment asks for one, otherwise null (every mark is then skipped).</summary>
    public static StartupTrace? FromEnvironment() =>
        Environment.GetEnvironmentVariable(EnvironmentVariable) == "1" ? new StartupTrace() : null;

    /// <summary>Notes that <paramref name="step"/> is reached now, on the calling thread.</summary>
    public void Mark(string step)
    {
        long now = Stopwatch.GetTimestamp();
        lock (_marks) _marks.Add((now, Environment.CurrentManagedThreadId, step));
    }

    /// <summary>Prints the marks so far in time order, once; later marks are dropped.</summary>
    public void Print(TextWriter to)
    {
        List<(long Timestamp, int Thread, string Step)> marks;
        lock (_marks)
        {
            if (_printed) return;
            _printed = true;
            marks = _marks.OrderBy(m => m.Timestamp).ToList();
        }
        // The clock's reading now against the seconds since the process started now.
        using var self = Process.GetCurrentProcess();
        var start = self.StartTime;
        double sinceStart = (DateTime.Now - start).TotalSeconds;
        long now = Stopwatch.GetTimestamp();
        foreach (var (timestamp, thread, step) in marks)
        {
            double s = sinceStart - (now - timestamp) / (double)Stopwatch.Frequency;
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup-step {s:F4} {thread} {step}"));
        }
    }
}
