using System.Diagnostics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;

namespace TransportOps.Bench;

/// <summary>
/// Whole levels: every level played headless by the autopilot (all components and physics) to measure how much
/// faster than real time the simulation runs and what a frame allocates, then the busiest level (the most
/// components) drawn in the window at 960×640 with the autopilot flying, to measure frames per second.
/// The headless plays run as the executable's headless mode does (nobody watches: components that only change how
/// the scene looks are skipped; a warmed extra round runs them too, for comparison). They first go round the nine levels until a whole round compiles no new method (the JIT
/// has settled, as in a long session), then time every level over several rounds and report the median with
/// its spread; the benchmark runs in the shipped executable's runtime configuration (no profile-guided
/// recompilation). The result line reports the busiest level and the slowest. Needs DISPLAY (e.g. under
/// Xvfb) for the drawn half. What frames allocate is printed per level, headless and drawn: whole frames and
/// the steady state (frames that made or destroyed no object), on the playing thread. Options: --rounds N
/// (timed rounds, default 5), --draw-only [N], --frames F, --only N (level N alone, played --rounds times, for
/// a profiler), --alloc-only (the allocation figures alone: headless and drawn, every level).
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    /// <summary>One level's play: speed against real time, and what its frames allocated on this thread.</summary>
    private readonly record struct Play(double Speed, double GameSeconds, long Bytes, int Frames, int AllocatingFrames, bool Won,
        long SteadyBytes, int SteadyFrames, int SteadyAllocating, double CpuSpeed);

    /// <summary>Plays <paramref name="level"/> with the autopilot from a fresh engine, inside its scope as the
    /// game's loop runs; the opening two seconds are not timed.</summary>
    private static Play PlayLevel(int level, bool watched = false)
    {
        var engine = NewLevel(level);
        // Headless, as the executable's headless mode runs it: nobody watches, so what only changes how the
        // scene looks is skipped (see OnlyShowsAttribute).
        engine.Watched = watched;
        using var running = engine.Enter();
        var pilot = Autopilot.Attach(engine);
        for (int i = 0; i < 120; i++) engine.Step(1.0 / 60);
        int frames = 0, allocating = 0, steady = 0, steadyAllocating = 0;
        long bytes = 0, steadyBytes = 0;
        var cpu = CpuClock.Read();
        var sw = Stopwatch.StartNew();
        while (!pilot.Finished && frames < 60 * 400)
        {
            int made0 = engine.ObjectsMade, gone0 = engine.ObjectsDestroyed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step(1.0 / 60);
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made > 0) { allocating++; bytes += made; }
            // A frame in which no object was made or destroyed is one of the level's steady state.
            if (engine.ObjectsMade == made0 && engine.ObjectsDestroyed == gone0)
            {
                steady++;
                if (made > 0) { steadyAllocating++; steadyBytes += made; }
            }
            frames++;
        }
        sw.Stop();
        double cpuSeconds = (CpuClock.Read().ThreadMs - cpu.ThreadMs) / 1000;
        double played = frames / 60.0;
        return new Play(played / sw.Elapsed.TotalSeconds, played, bytes, frames, allocating, pilot.Won, steadyBytes, steady, steadyAllocating,
            played / cpuSeconds);
    }

    public int Run(string[] args)
    {
        double slowest = double.MaxValue, slowestCpu = double.MaxValue;
        int busiest = 1, mostComponents = 0;
        double busiestSpeed = 0;
        int roundsAt = Array.IndexOf(args, "--rounds");
        int rounds = roundsAt >= 0 && roundsAt + 1 < args.Length && int.TryParse(args[roundsAt + 1], out var r) ? r : 5;
        // --draw-only skips the headless half and draws the level given (3, the busiest, by default).
        // --replay-only prints only what recording costs (see ReplayFigures).
        if (args.Contains("--replay-only")) { ReplayFigures.Print(); return 0; }
        int drawOnly = Array.IndexOf(args, "--draw-only");
        // --only N plays level N alone, over and over (for a profiler).
        int onlyAt = Array.IndexOf(args, "--only");
        if (onlyAt >= 0 && onlyAt + 1 < args.Length && int.TryParse(args[onlyAt + 1], out var only))
        {
            for (int i = 0; i < rounds; i++)
            {
                var p = PlayLevel(only);
                Console.WriteLine($"level {only}: {p.Speed:F0}x real time, {p.Bytes / (double)p.Frames:F1} B a frame");
            }
            return 0;
        }
        MachineLoad.Print();
        if (args.Contains("--alloc-only"))
        {
            // Two plays of each level first, so what is measured is a warm program, as in the rounds.
            for (int round = 0; round < 2; round++)
                for (int level = 1; level <= 9; level++) PlayLevel(level);
            long headlessSteady = 0;
            for (int level = 1; level <= 9; level++)
            {
                var p = PlayLevel(level);
                headlessSteady += p.SteadyBytes;
                Console.WriteLine($"level {level} headless: whole frames {p.Bytes} B in {p.AllocatingFrames} of {p.Frames} frames " +
                    $"({p.Bytes / (double)p.Frames:F2} B a frame); steady state {p.SteadyBytes} B in {p.SteadyAllocating} of {p.SteadyFrames} frames " +
                    $"({p.SteadyBytes / (double)Math.Max(1, p.SteadyFrames):F2} B a frame)");
            }
            long drawnSteady = DrawnAllocation();
            MachineLoad.Print();
            Console.WriteLine($"RESULT level alloc_steady_headless={headlessSteady} alloc_steady_drawn={(drawnSteady < 0 ? "NaN" : drawnSteady.ToString())}");
            return 0;
        }
        if (drawOnly >= 0)
        {
            busiest = drawOnly + 1 < args.Length && int.TryParse(args[drawOnly + 1], out var n) ? n : 3;
            goto Drawn;
        }
        // Warm-up: whole rounds of the nine levels until one compiles nothing new (at least two, at most twelve).
        int warmRounds = 0;
        long compiled = -1;
        var warmClock = Stopwatch.StartNew();
        while (warmRounds < 12)
        {
            for (int level = 1; level <= 9; level++) PlayLevel(level);
            warmRounds++;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (warmRounds >= 2 && now == compiled) break;
            compiled = now;
        }
        Console.WriteLine($"warm-up: {warmRounds} rounds of the nine levels in {warmClock.Elapsed.TotalSeconds:F0} s, until a round compiled no new method ({System.Runtime.JitInfo.GetCompiledMethodCount()} methods)");
        var plays = new Play[10][];
        for (int level = 1; level <= 9; level++) plays[level] = new Play[rounds];
        // Round robin, so that a stretch of load on the machine falls on every level alike.
        for (int round = 0; round < rounds; round++)
            for (int level = 1; level <= 9; level++) plays[level][round] = PlayLevel(level);
        long allBytes = 0, allSteadyBytes = 0;
        int allFrames = 0, allAllocating = 0, allSteady = 0, allSteadyAllocating = 0;
        for (int level = 1; level <= 9; level++)
        {
            var p = plays[level];
            var speeds = p.Select(x => x.Speed).OrderBy(x => x).ToArray();
            double median = Median(speeds);
            var onCpu = p.Select(x => x.CpuSpeed).OrderBy(x => x).ToArray();
            double cpuMedian = Median(onCpu);
            var last = p[^1];
            var engine = NewLevel(level);
            int components = CountComponents(engine), objects = engine.CountObjects();
            long bytes = p.Min(x => x.Bytes);
            int allocating = p.Min(x => x.AllocatingFrames);
            allBytes += bytes;
            allFrames += last.Frames;
            allAllocating += allocating;
            var calm = p.MinBy(x => x.SteadyBytes);
            allSteadyBytes += calm.SteadyBytes;
            allSteady += calm.SteadyFrames;
            allSteadyAllocating += calm.SteadyAllocating;
            Console.WriteLine($"level {level}: components={components} objects={objects} played {last.GameSeconds:F1} s, median {median:F0}x real time " +
                $"(spread {speeds[0]:F0}-{speeds[^1]:F0}x over {rounds} rounds; on the playing thread's processor time {cpuMedian:F0}x, " +
                $"spread {onCpu[0]:F0}-{onCpu[^1]:F0}x), won={p.All(x => x.Won)}; " +
                $"allocated {bytes} B in {allocating} of {last.Frames} frames ({bytes / (double)last.Frames:F1} B a frame); " +
                $"steady state {calm.SteadyBytes} B in {calm.SteadyAllocating} of {calm.SteadyFrames} frames ({calm.SteadyBytes / (double)Math.Max(1, calm.SteadyFrames):F2} B a frame)");
            slowest = Math.Min(slowest, median);
            slowestCpu = Math.Min(slowestCpu, cpuMedian);
            if (components > mostComponents) { mostComponents = components; busiest = level; busiestSpeed = median; }
        }
        // For comparison, every component run as under a window (nothing drawn): a round to warm up what only
        // shows, whose code the headless plays never ran, then a timed one.
        var asWatched = new List<string>();
        for (int level = 1; level <= 9; level++) PlayLevel(level, watched: true);
        for (int level = 1; level <= 9; level++) asWatched.Add($"L{level} {PlayLevel(level, watched: true).Speed:F0}x");
        Console.WriteLine($"one warmed round with what only shows run too (as under a window, nothing drawn): {string.Join(", ", asWatched)}");
        Console.WriteLine($"allocation headless, whole engine frames (the least of the rounds): {allBytes} B in {allAllocating} of {allFrames} frames over the nine levels");
        Console.WriteLine($"allocation headless in steady state (frames that made or destroyed no object; the least of the rounds): " +
            $"{allSteadyBytes} B in {allSteadyAllocating} of {allSteady} frames over the nine levels ({allSteadyBytes / (double)Math.Max(1, allSteady):F2} B a frame)");
        Console.WriteLine($"busiest level: {busiest} ({mostComponents} components) at {busiestSpeed:F0}x real time; slowest level at {slowest:F0}x " +
            $"(on the playing thread's processor time, which other programs on the machine barely move: slowest level at {slowestCpu:F0}x)");
        MachineLoad.Print();
        ReplayFigures.Print();

    Drawn:
        double fps = double.NaN;
        if (DesktopHost.DisplayAvailable())
        {
            // The weather is drawn at random per play; the figures are for a sunny day (the sun casts shadows).
            var engine = NewLevel(busiest, WeatherType.Sunny);
            // Frames run inside the engine's scope, as in the game's loop (DesktopHost.Run).
            using var running = engine.Enter();
            using var host = DesktopHost.Open(engine, new DesktopOptions { Width = 960, Height = 640, Uncapped = true, ScriptedHand = true });
            if (host != null)
            {
                var pilot = Autopilot.Attach(engine);
                for (int i = 0; i < 240; i++) host.Frame(1f / 60); // past the opening and its dialog
                int framesAt = Array.IndexOf(args, "--frames");
                int frames = framesAt >= 0 && framesAt + 1 < args.Length && int.TryParse(args[framesAt + 1], out var f) ? f : 900;
                // Every variant is drawn in turns of 20 frames along the same drive, so each one sees the same
                // mix of views (the route's busy and quiet stretches alike); the first has every effect on. The
                // count stops when the level is won: the results screen is not what is measured.
                var fx = host.Scene.Effects;
                var variants = new (string Name, Action Set)[]
                {
                    ("with shadows, fog, water and 4x MSAA", () => fx.Shadows = fx.Fog = fx.Water = fx.Multisample = true),
                    ("without shadows", () => { fx.Shadows = false; fx.Fog = fx.Water = fx.Multisample = true; }),
                    ("without fog", () => { fx.Fog = false; fx.Shadows = fx.Water = fx.Multisample = true; }),
                    ("without water", () => { fx.Water = false; fx.Shadows = fx.Fog = fx.Multisample = true; }),
                    ("without MSAA", () => { fx.Multisample = false; fx.Shadows = fx.Fog = fx.Water = true; }),
                    ("without every effect", () => fx.Shadows = fx.Fog = fx.Water = fx.Multisample = false),
                };
                // The switches above keep the renderer's own shadow map and sample count; the player's
                // presets, last, go through the options as the options page sets them.
                var options = GameOptions.Of(engine);
                variants = variants.Select(v => (v.Name, (Action)(() => { fx.ShadowSize = 1024; fx.Samples = 4; v.Set(); })))
                    .Concat(new[] { GraphicsPreset.Low, GraphicsPreset.Medium, GraphicsPreset.High }
                        .Select(p => ($"the {p} preset", (Action)(() => options.ApplyPreset(p)))))
                    .ToArray();
                int count = framesAt >= 0 ? 1 : variants.Length;
                const int turn = 20;
                var turns = new List<double>[count];
                for (int v = 0; v < count; v++) turns[v] = new List<double>();
                var thread = new double[count];
                var process = new double[count];
                var counted = new int[count];
                for (int done = 0; done < frames && !pilot.Finished; done += turn)
                    for (int v = 0; v < count && !pilot.Finished; v++)
                    {
                        variants[v].Set();
                        host.Frame(1f / 60); // the switch's own frame is not counted
                        var cpu = CpuClock.Read();
                        var sw = Stopwatch.StartNew();
                        for (int i = 0; i < turn; i++) host.Frame(1f / 60);
                        turns[v].Add(sw.Elapsed.TotalMilliseconds / turn);
                        var now = CpuClock.Read();
                        thread[v] += now.ThreadMs - cpu.ThreadMs;
                        process[v] += now.ProcessMs - cpu.ProcessMs;
                        counted[v] += turn;
                    }
                variants[0].Set();
                for (int v = 0; v < count; v++)
                {
                    int drawn = Math.Max(1, counted[v]);
                    var sorted = turns[v].OrderBy(x => x).ToArray();
                    double ms = sorted.Length == 0 ? double.NaN : Median(sorted);
                    string spread = sorted.Length == 0 ? "" : $", turns {sorted[0]:F2}-{sorted[^1]:F2} ms";
                    string work = $"drawing thread {thread[v] / drawn:F2} ms, all threads {process[v] / drawn:F2} ms";
                    if (v == 0)
                    {
                        fps = 1000 / ms;
                        Console.WriteLine($"level {busiest} drawn at 960x640 {variants[v].Name}: median {ms:F2} ms per frame over {sorted.Length} turns of {turn}{spread} ({fps:F0} frames/s)");
                        Console.WriteLine($"  work per frame: {work}");
                    }
                    else Console.WriteLine($"  {variants[v].Name}: {1000 / ms:F0} frames/s (median {ms:F2} ms{spread}; {work})");
                }
                MachineLoad.Print();
            }
        }
        else Console.WriteLine("no display: the drawn half was skipped (run under Xvfb)");
        if (drawOnly < 0) DrawnAllocation();
        Console.WriteLine($"RESULT level sim_speed={busiestSpeed:F0} slowest={(slowest == double.MaxValue ? double.NaN : slowest):F0} " +
            $"slowest_on_cpu={(slowestCpu == double.MaxValue ? double.NaN : slowestCpu):F0} fps={fps:F1}");
        return 0;
    }

    /// <summary>What whole drawn frames allocate in every level, in the window at 960×640 with every effect on
    /// (set once and left alone), the autopilot driving: 240 frames past the opening and its dialog, then up
    /// to 360 measured (fewer when the level is won sooner). Prints a line a level and the sum; returns the
    /// steady state's bytes over the nine levels, or -1 without a display.</summary>
    private static long DrawnAllocation()
    {
        if (!DesktopHost.DisplayAvailable()) { Console.WriteLine("no display: the drawn allocation was skipped (run under Xvfb)"); return -1; }
        long allBytes = 0, allSteadyBytes = 0;
        int allFrames = 0, allAllocating = 0, allSteady = 0, allSteadyAllocating = 0;
        for (int level = 1; level <= 9; level++)
        {
            var engine = NewLevel(level, WeatherType.Sunny);
            using var running = engine.Enter();
            using var host = DesktopHost.Open(engine, new DesktopOptions { Width = 960, Height = 640, Uncapped = true, ScriptedHand = true });
            if (host == null) { Console.WriteLine("the window did not open: the drawn allocation was skipped"); return -1; }
            var fx = host.Scene.Effects;
            fx.ShadowSize = 1024;
            fx.Samples = 4;
            fx.Shadows = fx.Fog = fx.Water = fx.Multisample = true;
            var pilot = Autopilot.Attach(engine);
            for (int i = 0; i < 240 && !pilot.Finished; i++) host.Frame(1f / 60);
            long bytes = 0, steadyBytes = 0;
            int frames = 0, allocating = 0, steady = 0, steadyAllocating = 0;
            for (int i = 0; i < 360 && !pilot.Finished; i++)
            {
                int made0 = engine.ObjectsMade, gone0 = engine.ObjectsDestroyed;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame(1f / 60);
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
                if (made > 0) { bytes += made; allocating++; }
                if (engine.ObjectsMade == made0 && engine.ObjectsDestroyed == gone0)
                {
                    steady++;
                    if (made > 0) { steadyBytes += made; steadyAllocating++; }
                }
            }
            Console.WriteLine($"level {level} drawn: whole frames {bytes} B in {allocating} of {frames} frames ({bytes / (double)Math.Max(1, frames):F2} B a frame); " +
                $"steady state {steadyBytes} B in {steadyAllocating} of {steady} frames ({steadyBytes / (double)Math.Max(1, steady):F2} B a frame)");
            allBytes += bytes;
            allFrames += frames;
            allAllocating += allocating;
            allSteadyBytes += steadyBytes;
            allSteady += steady;
            allSteadyAllocating += steadyAllocating;
        }
        Console.WriteLine($"allocation drawn, whole frames: {allBytes} B in {allAllocating} of {allFrames} frames over the nine levels; " +
            $"in steady state {allSteadyBytes} B in {allSteadyAllocating} of {allSteady} frames ({allSteadyBytes / (double)Math.Max(1, allSteady):F2} B a frame)");
        return allSteadyBytes;
    }

    private static Engine NewLevel(int level, WeatherType? weather = null)
    {
        var engine = new Engine();
        if (weather is { } kind) engine.GetSystem(_ => new ChosenWeather(kind));
        GameScenes.Register(engine);
        engine.Store.SetInt(GameConstants.currentLevelPref, level);
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        return engine;
    }

    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static int CountComponents(Engine engine)
    {
        int n = 0;
        engine.ForEachComponent<Component>(_ => n++);
        return n;
    }
}
