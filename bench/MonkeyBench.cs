/*
 * Feeds random input, drawn from one seeded generator, to the game and turns the error count into
 * the exit code. Run splits the events over eleven segments, loads each one's scene, and plays an
 * event as changes to the scripted hand with Step calls between them. Step runs the frames one by
 * one and replaces the game when a frame throws or a quit is requested, so the shared game
 * variable may hold a new object after any Step. The settings store and the log outlive such
 * replacements, which keeps the counts whole for the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;

namespace TransportOps.Bench;

/// <summary>
/// A seeded monkey: random key taps and holds, clicks (half of them aimed at a shown button), drags and
/// stick pushes, fed through the game's own input path (a scriptable hand under the widgets and the
/// vehicles), across the start-up scene, the menu and each of the nine levels in turn. Every error the
/// game logs is counted and the first ones printed; the run fails when there is any.
/// <code>bench monkey --seed S --events N [--window]</code>
/// Headless each frame advances 1/60 s; with --window the same events drive the real window (needs DISPLAY).
/// </summary>
public sealed class MonkeyBench : IBenchmark
{
    public string Name => "monkey";

    /// <summary>Counts what the game logs and keeps the first errors with their text.</summary>
    private sealed class CountingLog : ILog
    {
        /// <summary>
        /// Errors also takes the frames that threw, which Step adds itself, so it can exceed the
        /// number of error messages written here.
        /// </summary>
        public int Errors, Warnings;
        public readonly List<string> FirstErrors = new();

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Errors++;
                // The eleventh and later errors are still counted, but their text is dropped.
                if (FirstErrors.Count < 10) FirstErrors.Add(message);
            }
            else if (level == LogLevel.Warning) Warnings++;
        }
    }

    /// <summary>One game: engine, its hand, and (in the window) its host.</summary>
    private sealed class Game : IDisposable
    {
        public Engine Engine = null!;
        public ScriptedInput Hand = null!;
        public DesktopHost? Host;

        /// <summary>
        /// Both branches advance by the same 1/60 s, so frame counts convert to play time alike
        /// with or without a window.
        /// </summary>
        public void Frame()
        {
            if (Host != null) Host.Frame(1f / 60);
            else Engine.Step(1.0 / 60);
        }

        public void Dispose() => Host?.Dispose();
    }

    public int Run(string[] args)
    {
        int seed = 1, events = 10_000;
        bool window = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The ++i consumes the value, so the loop's own increment lands on the next
                // option.
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--events": events = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                default: Console.Error.WriteLine($"monkey: unknown option {args[i]}"); return 2;
            }
        }
        // Each run gets a fresh directory for its settings file, deleted again at the end.
        var dir = Directory.CreateTempSubdirectory("transport-ops-monkey").FullName;
        var storePath = Path.Combine(dir, "settings.json");
        var log = new CountingLog();
        // Every random choice comes from this generator in call order, so adding, removing or
        // moving one draw changes all later events for a given seed.
        var rng = new Random(seed);
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var pads = Enum.GetValues<PadButton>();
        // Level 0 marks a segment that is not a level; its scene is then picked by name.
        var segments = new List<(string Name, int Level)> { ("start-up", 0), ("menu", 0) };
        for (int l = 1; l <= 9; l++) segments.Add(($"level {l}", l));

        long frames = 0;
        int quits = 0, crashes = 0;
        var visited = new SortedSet<string>(StringComparer.Ordinal);
        var sw = Stopwatch.StartNew();
        var store = new SettingsStore(storePath, log);
        Game? game = null;

        // Disposes the current game before building the next, so two windows are not open
        // together. It does not assign the game variable; the caller must.
        Game NewGame()
        {
            game?.Dispose();
            var g = new Game();
            g.Engine = new Engine(store, log, new ScriptedInput());
            DesktopServices.Create(g.Engine, storePath);
            GameScenes.Register(g.Engine);
            if (window)
            {
                g.Host = DesktopHost.Open(g.Engine, new DesktopOptions { Width = 960, Height = 640, Uncapped = true, ScriptedHand = true })
                         ?? throw new InvalidOperationException("no display for --window");
                // Here the engine's input is an OverlayInput rather than the ScriptedInput passed
                // in above, so the hand can be fetched only after Open.
                g.Hand = ((OverlayInput)g.Engine.Input).Overlay;
            }
            else g.Hand = (ScriptedInput)g.Engine.Input;
            return g;
        }

        // Runs n frames, each guarded on its own, so an exception costs one frame and the
        // remaining ones go on in the new game.
        void Step(int n)
        {
            for (int i = 0; i < n; i++)
            {
                try
                {
                    using (game!.Engine.Enter()) game.Frame();
                }
                catch (Exception e)
                {
                    // A throw counts as a crash and as an error, so it fails the run even if the
                    // game logged nothing.
                    crashes++;
                    log.Errors++;
                    if (log.FirstErrors.Count < 10) log.FirstErrors.Add("frame threw: " + e);
                    // The new game starts at the menu, not at the segment's level; the segment's
                    // remaining events continue from there.
                    game = NewGame();
                    game.Engine.Scenes.LoadNow(GameScenes.MainMenu);
                }
                frames++;
                using (game!.Engine.Enter())
                {
                    var scene = game.Engine.Scenes.ActiveSceneName;
                    // Without a live handler the scene is recorded by its bare name; with one,
                    // each level gets its own entry in the set.
                    if (scene == GameScenes.Gameplay && Gameplay_Script_Handler.gsh is { IsDestroyed: false } gsh)
                        scene += " level " + gsh.selectedLevel_Prefs.ToString(CultureInfo.InvariantCulture);
                    visited.Add(scene);
                }
                if (game.Engine.QuitRequested)
                {
                    // A quit from the menu is an answer the monkey may give; play on in a new game.
                    quits++;
                    game = NewGame();
                    game.Engine.Scenes.LoadNow(GameScenes.MainMenu);
                }
            }
        }

        Vector2 RandomPoint(Engine e) => new(rng.NextSingle() * e.ScreenWidth, rng.NextSingle() * e.ScreenHeight);

        Vector2 Target(Engine e)
        {
            // Half the draws ignore the buttons, and the other half falls back to a random point
            // when there are none.
            if (rng.Next(2) == 0) return RandomPoint(e);
            var buttons = e.FindComponents<Button>();
            if (buttons.Count == 0) return RandomPoint(e);
            var r = buttons[rng.Next(buttons.Count)].ScreenRect(e.ScreenWidth, e.ScreenHeight);
            return new Vector2(r.X + rng.NextSingle() * r.Width, r.Y + rng.NextSingle() * r.Height);
        }

        // With the default 10,000 events this is 10000 / 11 = 909; the last segment takes the
        // remaining 910.
        int perSegment = Math.Max(1, events / segments.Count);
        int done = 0;
        for (int s = 0; s < segments.Count; s++)
        {
            var (name, level) = segments[s];
            // Only the first segment creates a game here; later ones load their scene into the
            // game already running.
            game ??= NewGame();
            using (game.Engine.Enter())
            {
                if (level > 0)
                {
                    // The level number must be in the store before the gameplay scene loads, as
                    // that is how the level is chosen.
                    store.SetInt(GameConstants.currentLevelPref, level);
                    game.Engine.Scenes.LoadNow(GameScenes.Gameplay);
                }
                else game.Engine.Scenes.LoadNow(name == "menu" ? GameScenes.MainMenu : GameScenes.Startup);
            }
            int count = s == segments.Count - 1 ? events - done : perSegment;
            for (int i = 0; i < count; i++, done++)
            {
                // Fetched anew for each event because Step may have replaced the game. If that
                // happens mid-event, the rest of the event goes to the old hand.
                var hand = game!.Hand;
                var e = game.Engine;
                // Out of 100: 30 key presses, 35 clicks, 15 drags, 8 stick pushes, 6 pad buttons
                // and 6 idle waits of 1 to 90 frames.
                int kind = rng.Next(100);
                if (kind < 30)
                {
                    var key = keys[rng.Next(keys.Length)];
                    hand.Press(key);
                    // One press in four is held for 1 to 60 frames, the others for 1 to 4.
                    Step(1 + rng.Next(rng.Next(4) == 0 ? 60 : 4));
                    hand.Release(key);
                    Step(1);
                }
                else if (kind < 65)
                {
                    hand.MousePosition = Target(e);
                    // One frame with the pointer in place before the button goes down, so hover
                    // comes before the press.
                    Step(1);
                    hand.SetMouse(MouseButton.Left, true);
                    Step(1 + rng.Next(3));
                    hand.SetMouse(MouseButton.Left, false);
                    Step(1);
                }
                else if (kind < 80)
                {
                    var from = Target(e);
                    var to = RandomPoint(e);
                    int steps = 5 + rng.Next(25);
                    hand.MousePosition = from;
                    hand.SetMouse(MouseButton.Left, true);
                    // Starting at 1 and ending at steps makes the last factor exactly 1, so the
                    // drag finishes on its end point.
                    for (int k = 1; k <= steps; k++)
                    {
                        hand.MousePosition = Vector2.Lerp(from, to, k / (float)steps);
                        Step(1);
                    }
                    hand.SetMouse(MouseButton.Left, false);
                    Step(1);
                }
                else if (kind < 88)
                {
                    // Each axis is drawn separately from -1 up to 1, so a diagonal push can be
                    // longer than 1.
                    hand.LeftStick = new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                    hand.RightStick = new Vector2(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1);
                    Step(1 + rng.Next(30));
                    // No frame follows here; the centred sticks are first seen in the next event's
                    // opening frame.
                    hand.LeftStick = hand.RightStick = Vector2.Zero;
                }
                else if (kind < 94)
                {
                    var b = pads[rng.Next(pads.Length)];
                    hand.Press(b);
                    Step(1 + rng.Next(4));
                    hand.Release(b);
                    Step(1);
                }
                else Step(1 + rng.Next(90));
            }
            Console.WriteLine($"{name}: {count} events, {frames} frames so far, {log.Errors} errors");
        }
        game?.Dispose();
        sw.Stop();
        Console.WriteLine($"scenes reached: {string.Join(", ", visited)}");
        Console.WriteLine($"{events} events over {frames} frames ({frames / 60.0:F0} s of play) in {sw.Elapsed.TotalSeconds:F1} s; " +
                          $"{quits} quits answered, {crashes} frames threw, {log.Warnings} warnings, {log.Errors} errors logged");
        foreach (var line in log.FirstErrors) Console.WriteLine("  error: " + line);
        Console.WriteLine($"RESULT monkey seed={seed} events={events} window={window} errors={log.Errors}");
        // A directory that cannot be deleted is left behind without changing the result.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        return log.Errors == 0 ? 0 : 1;
    }
}
