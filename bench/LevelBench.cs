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
                var wall = new double[count];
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
                        wall[v] += sw.Elapsed.TotalMilliseconds;
                        var now = CpuClock.Read();
                        thread[v] += now.ThreadMs - cpu.ThreadMs;
                        process[v] += now.ProcessMs - cpu.ProcessMs;
                        counted[v] += turn;
                    }
                variants[0].Set();
                for (int v = 0; v < count; v++)
                {
                    int drawn = Math.Max(1, counted[v]);
                    double ms = wall[v] / drawn;
                    string work = $"drawing thread {thread[v] / drawn:F2} ms, all threads {process[v] / drawn:F2} ms";
                    if (v == 0)
                    {
                        fps = 1000 / ms;
                        Console.WriteLine($"level {busiest} drawn at 960x640 {variants[v].Name}: {ms:F2} ms per frame ({fps:F0} frames/s over {drawn} frames)");
                        Console.WriteLine($"  work per frame: {work}");
                    }
                    else Console.WriteLine($"  {variants[v].Name}: {1000 / ms:F0} frames/s ({work})");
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
