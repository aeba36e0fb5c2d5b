using System.Diagnostics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;

namespace TransportOps.Bench;

/// <summary>
/// Whole levels: every level played headless by the autopilot (all components and physics, best of three
/// plays) to measure how much faster than real time the simulation runs, then the busiest level (the most
/// components) drawn in the window at 960×640 with the autopilot flying, to measure frames per second.
/// The result line reports the busiest level. Needs DISPLAY (e.g. under Xvfb) for the drawn half.
/// </summary>
public sealed class LevelBench : IBenchmark
{
    public string Name => "level";

    public int Run(string[] args)
    {
        double slowest = double.MaxValue;
        int busiest = 1, mostComponents = 0;
        double busiestSpeed = 0;
        // --draw-only skips the headless half and draws the level given (3, the busiest, by default).
        int drawOnly = Array.IndexOf(args, "--draw-only");
        if (drawOnly >= 0)
        {
            busiest = drawOnly + 1 < args.Length && int.TryParse(args[drawOnly + 1], out var n) ? n : 3;
            goto Drawn;
        }
        // One untimed pass first so that every level's code is compiled before it is timed.
        for (int level = 1; level <= 9; level++)
        {
            var warm = NewLevel(level);
            var warmPilot = Autopilot.Attach(warm);
            for (int i = 0; i < 60 * 400 && !warmPilot.Finished; i++) warm.Step(1.0 / 60);
        }
        for (int level = 1; level <= 9; level++)
        {
            // Best of three plays: the machine's other work only ever makes a play slower.
            double speed = 0, gameSeconds = 0;
            int components = 0, objects = 0;
            bool won = false;
            for (int round = 0; round < 3; round++)
            {
                var engine = NewLevel(level);
                components = CountComponents(engine);
                objects = engine.CountObjects();
                var pilot = Autopilot.Attach(engine);
                for (int i = 0; i < 120; i++) engine.Step(1.0 / 60);
                double played = 0;
                var sw = Stopwatch.StartNew();
                while (!pilot.Finished && played < 400)
                {
                    engine.Step(1.0 / 60);
                    played += 1.0 / 60;
                }
                sw.Stop();
                speed = Math.Max(speed, played / sw.Elapsed.TotalSeconds);
                gameSeconds = played;
                won = pilot.Won;
            }
            Console.WriteLine($"level {level}: components={components} objects={objects} played {gameSeconds:F1} s, best {speed:F0}x real time, won={won}");
            slowest = Math.Min(slowest, speed);
            if (components > mostComponents) { mostComponents = components; busiest = level; busiestSpeed = speed; }
        }
        Console.WriteLine($"busiest level: {busiest} ({mostComponents} components) at {busiestSpeed:F0}x real time; slowest level at {slowest:F0}x");

    Drawn:
        double fps = double.NaN;
        if (DesktopHost.DisplayAvailable())
        {
            // The weather is drawn at random per play; the figures are for a sunny day (the sun casts shadows).
            var engine = NewLevel(busiest, WeatherType.Sunny);
            using var host = DesktopHost.Open(engine, new DesktopOptions { Width = 960, Height = 640, Uncapped = true, ScriptedHand = true });
            if (host != null)
            {
                Autopilot.Attach(engine);
                for (int i = 0; i < 240; i++) host.Frame(1f / 60); // past the opening and its dialog
                int framesAt = Array.IndexOf(args, "--frames");
                int frames = framesAt >= 0 && framesAt + 1 < args.Length && int.TryParse(args[framesAt + 1], out var f) ? f : 900;
                var cpu = CpuClock.Read();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) host.Frame(1f / 60);
                sw.Stop();
                Console.WriteLine($"  work per frame: {CpuClock.Since(cpu, frames)}");
                fps = frames / sw.Elapsed.TotalSeconds;
                Console.WriteLine($"level {busiest} drawn at 960x640 with shadows, fog, water and 4x MSAA: {sw.Elapsed.TotalMilliseconds / frames:F2} ms per frame ({fps:F0} frames/s)");
                // The same flight with each effect off in turn, then with all of them off.
                var fx = host.Scene.Effects;
                if (framesAt < 0)
                foreach (var (name, set) in new (string, Action<bool>)[]
                {
                    ("shadows", v => fx.Shadows = v), ("fog", v => fx.Fog = v), ("water", v => fx.Water = v),
                    ("MSAA", v => fx.Multisample = v), ("every effect", v => fx.Shadows = fx.Fog = fx.Water = fx.Multisample = v),
                })
                {
                    set(false);
                    var c = CpuClock.Read();
                    var t = Stopwatch.StartNew();
                    for (int i = 0; i < 300; i++) host.Frame(1f / 60);
                    set(true);
                    Console.WriteLine($"  without {name}: {300 / t.Elapsed.TotalSeconds:F0} frames/s ({CpuClock.Since(c, 300)})");
                }
            }
        }
        else Console.WriteLine("no display: the drawn half was skipped (run under Xvfb)");
        Console.WriteLine($"RESULT level sim_speed={busiestSpeed:F0} fps={fps:F1}");
        return 0;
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

    private static int CountComponents(Engine engine)
    {
        int n = 0;
        engine.ForEachComponent<Component>(_ => n++);
        return n;
    }
}
