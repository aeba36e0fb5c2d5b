using System.Diagnostics;
using System.Globalization;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;

namespace TransportOps.Bench;

/// <summary>
/// Resident memory in the window, against the bare Raylib-cs window of the start-up benchmark.
/// <para>First the programs themselves, as a player starts them: the bare window, the game's menu (intro
/// skipped) and every level opened directly, each in its own process, taken in interleaved rounds so a
/// change in the machine's load falls on all of them alike. Each is read once it has drawn for a while
/// (resident set from /proc, as a system monitor shows it) and split by mapping: the software GL driver's
/// shader compiler (LLVM), the C heap, other anonymous memory (the managed heap, driver buffers), the runtime's
/// code and the rest.</para>
/// <para>Then 200 scene loads in one process with the window open: the menu and the nine levels in turn,
/// each drawn for a few frames; the resident set after every load, and the slope of a straight line fitted
/// through the loads after the first round (every scene's art has been made once by then). The run fails when
/// any program is above the limit or the slope climbs.</para>
/// <code>bench memory [--rounds N] [--hold S] [--loads N] [--scenes 0,1,..,9] [--skip-loads] [--skip-programs]</code>
/// (--scenes picks the scenes the loads go round, 0 for the menu, 1 to 9 for the levels; all ten by default)
/// </summary>
public sealed class MemoryBench : IBenchmark
{
    public string Name => "memory";

    /// <summary>Resident limit for the menu and every level, in MB (10^6 bytes).</summary>
    public const double LimitMb = 180;

    /// <summary>Growth over the loads after the first round that still counts as flat, in KB a load.</summary>
    public const double FlatKbPerLoad = 20;

    public int Run(string[] args)
    {
        int rounds = 3, loads = 200;
        double hold = 10;
        bool programs = true, trend = true;
        var scenes = Enumerable.Range(0, 10).ToArray();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--hold": hold = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--loads": loads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--skip-loads": trend = false; break;
                case "--scenes": scenes = args[++i].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--skip-programs": programs = false; break;
                default: Console.Error.WriteLine($"memory: unknown option {args[i]}"); return 2;
            }
        }
        if (!DesktopHost.DisplayAvailable())
        {
            Console.Error.WriteLine("memory: needs a display (set DISPLAY, for example to an Xvfb server)");
            return 2;
        }
        bool ok = true;
        if (programs) ok &= MeasurePrograms(rounds, hold);
        if (trend) ok &= MeasureLoads(loads, scenes);
        return ok ? 0 : 1;
    }

    private static bool MeasurePrograms(int rounds, double hold)
    {
        MachineLoad.Print();
        var dir = AppContext.BaseDirectory;
        var raw = Path.Combine(dir, "TransportOps.RawWindow.dll");
        var game = Path.Combine(dir, "TransportOps.dll");
        var targets = new List<(string Name, Func<string, string> Args, string Dll)>
        {
            ("bare window", _ => $"960 640 {(hold + 30).ToString(CultureInfo.InvariantCulture)}", raw),
            ("menu", store => $"--store \"{store}\" --skip-intro --width 960 --height 640", game),
        };
        for (int level = 1; level <= 9; level++)
        {
            int l = level;
            targets.Add(($"level {l}", store => $"--store \"{store}\" --level {l} --width 960 --height 640", game));
        }
        var readings = targets.ToDictionary(t => t.Name, _ => new List<Reading>());
        for (int round = 0; round < rounds; round++)
        {
            foreach (var t in targets)
            {
                var r = Sample(t.Dll, t.Args, hold);
                readings[t.Name].Add(r);
                Console.WriteLine(FormattableString.Invariant($"round {round + 1} {t.Name,-11} {r.Describe()}"));
            }
        }
        MachineLoad.Print();
        bool ok = true;
        var parts = new List<string>();
        double bare = Median(readings["bare window"].Select(r => r.ResidentMb));
        foreach (var t in targets)
        {
            var median = readings[t.Name].OrderBy(r => r.ResidentMb).ElementAt(readings[t.Name].Count / 2);
            Console.WriteLine(FormattableString.Invariant($"median {t.Name,-11} {median.Describe()}"));
            parts.Add(FormattableString.Invariant($"{t.Name.Replace(' ', '_')}={median.ResidentMb:F0}"));
            if (t.Dll == game && median.ResidentMb > LimitMb) ok = false;
        }
        Console.WriteLine(FormattableString.Invariant($"RESULT memory resident_mb {string.Join(' ', parts)} (limit {LimitMb} for the menu and levels; bare window {bare:F0})"));
        return ok;
    }

    /// <summary>One program's resident set, whole and by kind of mapping, in MB.</summary>
    private sealed record Reading(double ResidentMb, double PeakMb, Dictionary<string, double> Kinds)
    {
        public string Describe() => FormattableString.Invariant(
            $"resident {ResidentMb,6:F1} MB (peak {PeakMb:F1}): ") +
            string.Join(", ", Kinds.OrderByDescending(k => k.Value).Select(k => FormattableString.Invariant($"{k.Key} {k.Value:F1}")));
    }

    /// <summary>Starts the program, waits until it has presented its first frame, lets it run for
    /// <paramref name="hold"/> seconds and reads its mappings; then stops it.</summary>
    private static Reading Sample(string dll, Func<string, string> args, double hold)
    {
        var store = Path.Combine(Path.GetTempPath(), $"transport-ops-memory-{Environment.ProcessId}");
        Directory.CreateDirectory(store);
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args(Path.Combine(store, "settings.json"))}")
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        var shown = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("first-frame", StringComparison.Ordinal) == true) shown.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // The game prints its first frame only with --startup-report; the bare window always does.
        bool reports = dll.EndsWith("RawWindow.dll", StringComparison.Ordinal);
        if (reports) shown.Wait(TimeSpan.FromSeconds(60));
        Thread.Sleep(TimeSpan.FromSeconds(reports ? hold : hold + 3));
        var r = Read(p.Id);
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        try { Directory.Delete(store, recursive: true); } catch (IOException) { }
        return r;
    }

    private static Reading Read(int pid)
    {
        var kinds = new Dictionary<string, double>();
        string name = "";
        double total = 0, peak = 0;
        foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                name = f.Length > 5 ? f[5].Trim() : "";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                double mb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024 / 1e6;
                total += mb;
                var kind = KindOf(name);
                kinds[kind] = kinds.GetValueOrDefault(kind) + mb;
            }
        }
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                peak = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024 / 1e6;
        return new Reading(total, peak, kinds);
    }

    private static string KindOf(string mapping) => mapping switch
    {
        "" => "anonymous",
        "[heap]" => "C heap",
        _ when mapping.Contains("libLLVM", StringComparison.Ordinal) => "LLVM",
        _ when mapping.Contains("/dri/", StringComparison.Ordinal) => "GL driver",
        _ when mapping.Contains("doublemapper", StringComparison.Ordinal) => "JIT code",
        _ when mapping.Contains("/dotnet/", StringComparison.Ordinal) => "runtime",
        _ when mapping.StartsWith('/') && mapping.EndsWith(".dll", StringComparison.Ordinal) => "game code",
        _ => "other",
    };

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static double ResidentMb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024 / 1e6;
        return 0;
    }

    /// <summary>Loads the menu and the nine levels in turn, <paramref name="loads"/> loads in all, in one
    /// process with the window open, drawing 20 frames of each; reads the resident set after each (after a full
    /// collection and with the C allocator's free memory handed back, so the figure is what the game keeps).</summary>
    private static bool MeasureLoads(int loads, int[] scenes)
    {
        MachineLoad.Print();
        var dir = Directory.CreateTempSubdirectory("transport-ops-memory").FullName;
        var storePath = Path.Combine(dir, "settings.json");
        var log = new ErrorCount();
        var store = new SettingsStore(storePath, log);
        var engine = new Engine(store, log, new ScriptedInput());
        DesktopServices.Create(engine, storePath);
        GameScenes.Register(engine);
        using var host = DesktopHost.Open(engine, new DesktopOptions { Width = 960, Height = 640, Uncapped = true, ScriptedHand = true });
        if (host == null) return false;
        using var running = engine.Enter();
        var resident = new List<double>();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < loads; i++)
        {
            int level = scenes[i % scenes.Length];
            store.SetInt(GameConstants.unlockLevelPref, 10);
            if (level == 0) engine.Scenes.LoadNow(GameScenes.MainMenu);
            else
            {
                store.SetInt(GameConstants.currentLevelPref, level);
                engine.Scenes.LoadNow(GameScenes.Gameplay, LevelTable.Find(level));
            }
            for (int f = 0; f < 20; f++) host.Frame(1f / 60);
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            if (OperatingSystem.IsLinux()) MallocTrim(0);
            resident.Add(ResidentMb());
            if ((i + 1) % 10 == 0)
                Console.WriteLine(FormattableString.Invariant(
                    $"after {i + 1} loads ({sw.Elapsed.TotalSeconds:F0} s): resident {resident[^1]:F1} MB (managed {GC.GetTotalMemory(false) / 1e6:F1} MB, {host.Scene.Meshes.Count} GPU meshes)"));
        }
        // The slope per load over whole rounds after the first (each round loads every scene once).
        int from = Math.Min(scenes.Length, resident.Count - 1);
        var tail = resident.Skip(from).ToList();
        double slopeKb = Slope(tail) * 1000;
        double firstRound = resident[Math.Min(scenes.Length - 1, resident.Count - 1)], end = resident[^1];
        MachineLoad.Print();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT memory loads={loads} resident_after_first_round_mb={firstRound:F1} resident_at_end_mb={end:F1} peak_mb={resident.Max():F1} slope_kb_per_load={slopeKb:F1} (flat within {FlatKbPerLoad}) errors={log.Errors}"));
        return slopeKb <= FlatKbPerLoad;
    }

    /// <summary>Counts the errors logged and keeps no line: a log that kept them would grow with every load.</summary>
    private sealed class ErrorCount : ILog
    {
        public int Errors;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error) Errors++;
        }
    }

    /// <summary>Least-squares slope of the values against their index.</summary>
    private static double Slope(List<double> y)
    {
        int n = y.Count;
        if (n < 2) return 0;
        double mx = (n - 1) / 2.0, my = y.Average(), sxy = 0, sxx = 0;
        for (int i = 0; i < n; i++) { sxy += (i - mx) * (y[i] - my); sxx += (i - mx) * (i - mx); }
        return sxy / sxx;
    }

    private static double Median(IEnumerable<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
