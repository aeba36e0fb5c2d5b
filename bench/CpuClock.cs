using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TransportOps.Bench;

/// <summary>
/// Processor time spent by the drawing thread and by the whole process (the software renderer's worker
/// threads included). Unlike frames per second these barely move when other programs load the machine,
/// so they compare two versions of the renderer fairly on a busy machine.
/// </summary>
internal static class CpuClock
{
    public readonly record struct Reading(double ThreadMs, double ProcessMs);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec t);

    private const int ThreadCpuClock = 3;

    public static Reading Read()
    {
        double thread = double.NaN;
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0)
            thread = t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
        return new Reading(thread, Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds);
    }

    public static string Since(Reading start, int frames)
    {
        var now = Read();
        return $"drawing thread {(now.ThreadMs - start.ThreadMs) / frames:F2} ms, all threads {(now.ProcessMs - start.ProcessMs) / frames:F2} ms";
    }
}
