using System.Diagnostics;
using System.Globalization;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;

namespace TransportOps.Bench;

/// <summary>
/// A long session in one process: the autopilot plays the nine levels back to back, over and over, for a
/// stretch of simulated time (an hour by default), each level loaded afresh as a player's "Next" would.
/// The game's art is generated first, as the loading screen does before a player's first level, so that
/// what a level load adds later is what the game keeps, not art made once per run. Resident memory is read
/// after every level (after a full collection); the run is judged from the end of the first full round of
/// nine levels (by then every level's art has been loaded once) and fails when the end is more than 2 %
/// above that, or when the game logs an error. The figure after the first level is printed beside it, with
/// the JIT's compiled code: the runtime's tiered compiler keeps adding optimised method bodies for a while,
/// which resident memory shows but the game does not keep; <c>DOTNET_TieredCompilation=0</c> compiles every
/// method once, fully, and leaves only the game's own growth.
/// <code>bench soak [--minutes M] [--window [--draw-every K]] [--verbose] [--level N]</code> (--level N plays only
/// level N; --draw-every K draws one frame in K in the window, so a software renderer gets through the hour)
/// </summary>
public sealed class SoakBench : IBenchmark
{
    public string Name => "soak";

    private sealed class CountingLog : ILog
    {
        public int Errors;
        public readonly List<string> FirstErrors = new();

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            if (FirstErrors.Count < 10) FirstErrors.Add(message);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Resident memory in use: after a full compacting collection, with the memory both the
    /// collector and the C allocator hold free handed back to the system, so the figure is what is kept,
    /// not what an allocator happens to have cached.</summary>
    private static long ResidentBytes()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
            try { MallocTrim(0); } catch (EntryPointNotFoundException) { }
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    public int Run(string[] args)
    {
        double minutes = 60;
        bool window = false, verbose = false;
        int only = 0, drawEvery = 1;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--minutes": minutes = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                case "--verbose": verbose = true; break;
                case "--draw-every": drawEvery = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--level": only = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"soak: unknown option {args[i]}"); return 2;
            }
        }
        MachineLoad.Print();
        var dir = Directory.CreateTempSubdirectory("transport-ops-soak").FullName;
        var storePath = Path.Combine(dir, "settings.json");
        var log = new CountingLog();
        var store = new SettingsStore(storePath, log);
        var engine = new Engine(store, log, new ScriptedInput());
        DesktopServices.Create(engine, storePath);
        GameScenes.Register(engine);
        DesktopHost? host = null;
        if (window)
        {
            host = DesktopHost.Open(engine, new DesktopOptions { Width = 960, Height = 640, Uncapped = true, ScriptedHand = true });
            if (host == null) return 2;
        }
        using var running = engine.Enter();
        var pilot = Autopilot.Attach(engine);

        // What the loading screen does before the first level: every model and texture of the game is made once.
        TransportOps.Game.Art.GameArt.Prepare(_ => { });

        const double dt = 1.0 / 60;
        long frames = 0;
        double limit = minutes * 60;
        int plays = 0, wins = 0;
        long firstLevelRss = 0, firstRoundRss = 0, peakRss = 0;
        var sw = Stopwatch.StartNew();
        for (int level = only > 0 ? only : 1; frames * dt < limit; level = only > 0 ? only : level % 9 + 1)
        {
            // Every level's complete panel unlocks the next; keep all of them open so each can be played.
            store.SetInt(GameConstants.unlockLevelPref, 10);
            store.SetInt(GameConstants.currentLevelPref, level);
            engine.Scenes.LoadNow(GameScenes.Gameplay);
            float timeLimit = LevelsArchitecture.larch?.timerval ?? 300;
            long start = frames, finishedAt = -1;
            bool playing = false; // the last level's result stays reported until this one is under way
            while ((frames - start) * dt < timeLimit + 30)
            {
                if (host != null && frames % drawEvery == 0) host.Frame((float)dt); else engine.Step(dt);
                frames++;
                playing |= !pilot.Finished;
                if (playing && pilot.Finished && finishedAt < 0) finishedAt = frames;
                if (finishedAt >= 0 && frames - finishedAt > 90) break;
            }
            plays++;
            bool won = playing && pilot.Finished && pilot.Won;
            if (won) wins++;
            long rss = ResidentBytes();
            peakRss = Math.Max(peakRss, rss);
            if (plays == 1) firstLevelRss = rss;
            if (plays == 9) firstRoundRss = rss;
            if (!won) Console.WriteLine($"  level {level} (play {plays}) was not won");
            if (plays % 9 == 0 || plays <= 9 && verbose)
                Console.WriteLine($"after {plays} levels ({frames * dt / 60:F1} simulated min, {sw.Elapsed.TotalSeconds:F0} s): " +
                                  $"resident {rss / 1048576.0:F1} MB (managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB, committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MB, code {System.Runtime.JitInfo.GetCompiledILBytes() / 1048576.0:F2} MB IL in {System.Runtime.JitInfo.GetCompiledMethodCount()} methods), {wins} won, {log.Errors} errors" +
                                  (host != null ? $", {host.Scene.Meshes.Count} GPU meshes" : ""));
        }
        long endRss = ResidentBytes();
        host?.Dispose();
        if (firstRoundRss == 0) firstRoundRss = endRss;
        double sinceRound = (endRss - firstRoundRss) / (double)firstRoundRss;
        double growth = (endRss - firstLevelRss) / (double)firstLevelRss;
        static string Mb(long b) => $"{b / 1048576.0:F1} MB";
        Console.WriteLine($"{plays} levels ({wins} won) over {frames * dt / 60:F1} simulated minutes in {sw.Elapsed.TotalMinutes:F1} min; " +
                          $"resident after the first level {Mb(firstLevelRss)}, after the first round of nine {Mb(firstRoundRss)}, " +
                          $"at the end {Mb(endRss)} ({growth * 100:+0.0;-0.0} % on the first level, {sinceRound * 100:+0.0;-0.0} % on the round), " +
                          $"peak {Mb(peakRss)}; {log.Errors} errors");
        foreach (var line in log.FirstErrors) Console.WriteLine("  error: " + line);
        MachineLoad.Print();
        Console.WriteLine($"RESULT soak window={window} minutes={minutes} growth_pct={sinceRound * 100:F1} (from the end of the first round; {growth * 100:F1} from the first level) errors={log.Errors}");
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        if (plays < 18) Console.WriteLine("fewer than two rounds of nine were played: the growth has little to judge (run longer)");
        return sinceRound <= 0.02 && log.Errors == 0 ? 0 : 1;
    }
}
