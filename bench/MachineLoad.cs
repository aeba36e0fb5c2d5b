namespace TransportOps.Bench;

/// <summary>The machine's load beside every figure: other programs slow a benchmark down, so a figure
/// read without the load it was measured under says little.</summary>
internal static class MachineLoad
{
    public static string Line()
    {
        string avg = "unknown";
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            avg = $"{parts[0]} (1 min), {parts[1]} (5 min)";
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return $"machine load {avg} on {Environment.ProcessorCount} cores";
    }

    public static void Print() => Console.WriteLine(Line());
}
