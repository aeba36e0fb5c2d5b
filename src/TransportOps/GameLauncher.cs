using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using TransportOps.Platform.Testing;

namespace TransportOps;

/// <summary>Builds the engine with the store, log and services, then runs it headless or in a window.</summary>
public static class GameLauncher
{
    /// <summary>Exit code of a run whose last save failed, so scripts notice lost progress.</summary>
    public const int SaveFailedExit = 4;

    /// <summary>The window icon's size in pixels: sharp in a task bar, cheap to draw at start-up.</summary>
    private const int WindowIconSize = 64;

    /// <summary>Exit code of a replay that did not end as it recorded.</summary>
    public const int ReplayDiffersExit = 5;

    public static int Run(LaunchOptions options)
    {
        if (options.ReplayPath != null) return options.Headless ? PlayReplay(options) : WatchReplay(options);
        if (options.ScreenshotPath != null && CommandLine.ScreenshotPathProblem(options.ScreenshotPath) is { } shotProblem)
            return Refuse(shotProblem);
        string storePath;
        bool named;
        try { storePath = DataDirectory.StorePath(options.StorePath, out named); }
        catch (DataDirectoryException e) { return Refuse(e.Message); }
        using var storeLock = StoreLock.TryAcquire(storePath, out var lockProblem);
        if (lockProblem != null) return Refuse(lockProblem);
        // The store is read before the log file opens, so a refused file leaves nothing beside it.
        var early = new DeferredLog();
        var store = new SettingsStore(storePath, early, explicitPath: named, heldLock: storeLock);
        if (store.RefusedReason != null)
        {
            storeLock?.Abandon();
            return Refuse($"{store.RefusedReason}; choose another --store file.");
        }
        store.WriterVersion = GameVersion.Text;
        using var fileLog = new FileLog(DataDirectory.Beside(storePath, "transport-ops.log"));
        // The first line says which build wrote the log.
        fileLog.Info($"Transport Ops {GameVersion.Text}");
        early.ForwardTo(fileLog);
        // Anything that escapes the game's own guards still reaches the log with its stack trace.
        UnhandledExceptionEventHandler onCrash = (_, e) => fileLog.Error($"unhandled exception: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += onCrash;
        try { return Play(options, storePath, store, fileLog); }
        catch (Exception e)
        {
            fileLog.Error($"unhandled exception: {e}");
            return 1;
        }
        finally { AppDomain.CurrentDomain.UnhandledException -= onCrash; }
    }

    private static DesktopOptions WithStop(DesktopOptions o, Func<bool>? stopWhen)
    {
        o.StopWhen = stopWhen;
        return o;
    }

    /// <summary>Services, scene list and the first scene; an exit code when the command line names no scene
    /// of the list. Touches no window, so it may run while the window opens.</summary>
    private static int? Prepare(Engine engine, LaunchOptions options, string storePath, FileLog fileLog, FfmpegVideoDecoder? decoder)
    {
        var store = engine.Store;
        DesktopServices.Create(engine, storePath);
        if (decoder != null) engine.Services.Video = decoder;
        GameScenes.Register(engine);
        fileLog.Info($"Settings store: {storePath}");

        if (options.Weather is { } weather) engine.GetSystem(_ => new ChosenWeather(weather));
        if (options.Scene is { } scene)
        {
            if (engine.Scenes.IndexOf(scene) < 0)
            {
                Console.Error.WriteLine($"TransportOps: no scene named '{scene}'");
                return 2;
            }
            engine.Scenes.LoadNow(scene);
        }
        else if (options.Level is { } level)
        {
            // Saved as the menu saves a choice; the scene plays the level it is handed.
            store.SetInt(GameConstants.currentLevelPref, level);
            engine.Scenes.LoadNow(GameScenes.Gameplay, LevelTable.Find(level));
        }
        else engine.Scenes.LoadNow(0);
        if (options.SkipIntro)
            foreach (var splash in engine.FindComponents<SplashVideo>(includeHidden: true)) splash.skipAtStart = true;

        return null;
    }

    private static Action? Combine(Action? a, Action? b) => a == null ? b : b == null ? a : () => { a(); b(); };

    /// <summary>Taps the scripted keys through the window's scriptable hand (or, headless, the engine's
    /// scripted input): a key goes down for the frame its script names and up for the next.</summary>
    private static Action KeyScript(Engine engine, List<(int Frame, Key Key)> keys)
    {
        int presented = 0, next = 0;
        var held = new List<Key>();
        return () =>
        {
            presented++;
            // The window's scriptable hand over the device, or the headless run's own scripted input.
            var hand = engine.Input switch { OverlayInput overlay => overlay.Overlay, ScriptedInput scripted => scripted, _ => null };
            if (hand == null) return;
            foreach (var k in held) hand.Release(k);
            held.Clear();
            // After frame n: what frame n + 1 should see.
            while (next < keys.Count && keys[next].Frame <= presented + 1)
            {
                hand.Press(keys[next].Key);
                held.Add(keys[next].Key);
                next++;
            }
        };
    }

    /// <summary>Steps a throwaway engine with a few widgets through some frames, pointer and keys included,
    /// while the window opens, so that the code every frame runs is compiled before the game's first frame
    /// needs it. The game's own engine and scenes are not touched.</summary>
    private static void WarmUpFrameCode()
    {
        var input = new ScriptedInput();
        var e = new Engine(new SettingsStore(null), new MemoryLog(), input);
        var f = new WidgetFactory(e);
        e.Build(() =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            f.Image("Back", canvas, Color.Black, new System.Numerics.Vector2(960, 640));
            f.Button("Button", canvas, "Warm", new ButtonStyle(Color.White, 20), new System.Numerics.Vector2(100, 40));
            f.Label("Text", canvas, "Warm", 20, new System.Numerics.Vector2(100, 40));
        });
        var ui = UiEventSystem.Of(e);
        _ = GameInput.Of(e);
        var order = new List<Widget>();
        for (int i = 0; i < 3; i++)
        {
            input.MousePosition = new System.Numerics.Vector2(480, 320);
            input.SetMouse(MouseButton.Left, i == 1);
            if (i == 1) input.Press(Key.Enter); else input.Release(Key.Enter);
            e.Step(1.0 / 60);
            WidgetTree.CollectDrawOrder(e, order);
        }
        _ = ui.Hovered;
    }

    /// <summary>Builds the menu once in a throwaway engine on a worker, at start-up: its art (the naval base,
    /// the showrooms' boats and trucks, the panels' textures) is made and cached, and its build code compiled,
    /// so the real menu, built on the main thread once the intro ends (or at once when it is skipped), does
    /// not hold a frame for them. The game's own engine and scenes are not touched; a failure costs only the
    /// head start and a line in the log.</summary>
    private static void WarmUpMenu(ILog log)
    {
        try
        {
            var e = new Engine(new SettingsStore(null), new MemoryLog(), new ScriptedInput());
            e.Build(() => MainMenuScene.Build(e));
        }
        catch (Exception ex)
        {
            log.Warn($"Menu warm-up failed (the menu makes its art when it opens): {ex.Message}");
        }
    }

    /// <summary>Prints, once each, the seconds from process start to the first frame presented, to the first
    /// presented frame that shows the intro (not black) and to the first presented frame of the running menu.</summary>
    private static Action StartupReport(Engine engine)
    {
        bool first = true, menu = false, intro = false;
        return () =>
        {
            double s = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
            if (first)
            {
                first = false;
                Console.WriteLine(FormattableString.Invariant($"startup first-frame {s:F4} scene={engine.Scenes.ActiveSceneName}"));
            }
            // The intro fades in from black: the first frame that shows it is what a player sees start.
            if (!intro && engine.FindComponent<SplashVideo>() is { ShowsPicture: true })
            {
                intro = true;
                Console.WriteLine(FormattableString.Invariant($"startup intro-frame {s:F4}"));
            }
            if (!menu && engine.Scenes.ActiveSceneName == GameScenes.MainMenu)
            {
                menu = true;
                Console.WriteLine(FormattableString.Invariant($"startup menu-frame {s:F4}"));
            }
        };
    }

    /// <summary>Plays a replay headless on a store of its own (the player's save is not touched); with
    /// --verify, compares its end with the one it recorded.</summary>
    private static int PlayReplay(LaunchOptions options)
    {
        Replay replay;
        try { replay = Replay.Load(options.ReplayPath!, GameVersion.Text); }
        catch (ReplayRefused e) { return Refuse(e.Message); }
        var log = new MemoryLog();
        var check = ReplayCheck.Run(replay, log);
        if (check.Damaged != null) Console.Error.WriteLine($"TransportOps: {check.Damaged}");
        Console.WriteLine($"replay: recorded {check.Recorded}");
        Console.WriteLine($"replay: played   {check.Played}");
        if (!options.Verify) return 0;
        Console.WriteLine(check.Matches ? "replay: verified" : "replay: the play did not end as recorded");
        return check.Matches ? 0 : ReplayDiffersExit;
    }

    /// <summary>The window's size, frame pacing and screenshot as the command line asks for them.</summary>
    private static DesktopOptions WindowOptions(LaunchOptions options) => new()
    {
        Width = options.Width,
        Height = options.Height,
        Fullscreen = options.Fullscreen,
        Frames = options.Frames,
        ScreenshotPath = options.ScreenshotPath,
        Uncapped = options.Uncapped,
        FixedStep = options.FixedStep,
        UndrawnFrames = options.UndrawnFrames,
        FullSpeedFrames = options.FullSpeedFrames,
    };

    /// <summary>Shows a replay in the window, on engines of their own (the player's save is not touched),
    /// until the player leaves it or closes the window.</summary>
    private static int WatchReplay(LaunchOptions options)
    {
        Replay replay;
        try { replay = Replay.Load(options.ReplayPath!, GameVersion.Text); }
        catch (ReplayRefused e) { return Refuse(e.Message); }
        var log = new MemoryLog();
        // The window's own engine only holds the window; the replay plays in the viewer's engine.
        var window = new Engine(new SettingsStore(null, log), log);
        var viewer = new ReplayViewer(Path.GetFileNameWithoutExtension(options.ReplayPath!), replay, log);
        viewer.Left += window.Quit;
        viewer.ShowIn(window);
        var desktop = WindowOptions(options);
        desktop.ScriptedHand = options.Keys.Count > 0;
        desktop.AfterFrame = options.Keys.Count > 0 ? KeyScript(window, options.Keys) : null;
        return DesktopHost.Run(window, desktop);
    }

    private static int Refuse(string message)
    {
        Console.Error.WriteLine($"TransportOps: {message}");
        return 2;
    }

    /// <summary>Ends the decoder's processes when the game is stopped by a signal (a terminal's Ctrl+C or
    /// hang-up, a plain kill) or exits by any other way than returning from <see cref="Play"/>, which disposes
    /// it itself. A process killed outright (SIGKILL) runs nothing; its decoder then ends at its next write
    /// into the closed pipe.</summary>
    private sealed class ChildrenEndWithTheGame : IDisposable
    {
        private readonly IDisposable _children;
        private readonly List<System.Runtime.InteropServices.PosixSignalRegistration> _signals = new();
        private readonly EventHandler _onExit;

        public ChildrenEndWithTheGame(IDisposable children)
        {
            _children = children;
            _onExit = (_, _) => children.Dispose();
            AppDomain.CurrentDomain.ProcessExit += _onExit;
            if (OperatingSystem.IsWindows()) return;
            foreach (var signal in new[]
            {
                System.Runtime.InteropServices.PosixSignal.SIGTERM, System.Runtime.InteropServices.PosixSignal.SIGINT,
                System.Runtime.InteropServices.PosixSignal.SIGHUP, System.Runtime.InteropServices.PosixSignal.SIGQUIT,
            })
                // The signal's usual effect (the game ends) follows the handler.
                _signals.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, _ => children.Dispose()));
        }

        public void Dispose()
        {
            foreach (var s in _signals) s.Dispose();
            AppDomain.CurrentDomain.ProcessExit -= _onExit;
            _children.Dispose();
        }
    }

    private static int Play(LaunchOptions options, string storePath, SettingsStore store, FileLog fileLog)
    {
        // Headless frames run far faster than a decoder delivers pictures: the intro is drawn live there, so a
        // run of N frames reaches the same point every time.
        using var decoder = options.Headless ? null : new FfmpegVideoDecoder();
        using var endChildren = decoder == null ? null : new ChildrenEndWithTheGame(decoder);
        var engine = new Engine(store, fileLog);
        // Made with the engine's other systems (on the worker while the window opens); used after the run.
        ReplayRecorder? recorder = null;
        void SetUp()
        {
            // The game's input map from the first frame on (a bindings entry that cannot be read is reported now).
            _ = GameInput.Of(engine);
            // Every play is recorded; the last one and each level's best are kept beside the save.
            recorder = ReplayRecorder.Of(engine);
            recorder.Autopilot = options.Autopilot;
            var shelf = new ReplayShelf(engine, DataDirectory.Beside(storePath, "replays"));
            shelf.Attach(recorder);
            engine.GetSystem(_ => shelf);
            // The level's best run drives beside the player as a ghost; the route ghost assist offers the
            // autopilot's way on a level never won, or drives it from the start of every level.
            engine.Scenes.SceneLoaded += scene =>
            {
                if (scene != GameScenes.Gameplay) return;
                GhostRun.Attach(engine, shelf);
                RouteGhost.Apply(engine);
            };
        }
        // The window's icon is drawn on a worker while the window opens; the host sets it before the first frame.
        var icon = options.Headless ? null : Task.Run(() => TransportOps.Game.Art.GameIcon.Rgba(WindowIconSize));
        // So is the UI font's atlas (its glyphs drawn on the CPU); the host uploads it.
        var font = options.Headless ? null : Task.Run(Fonts.Rasterise);
        var desktop = WindowOptions(options);
        desktop.ScriptedHand = options.Autopilot || options.Keys.Count > 0;
        // A run of a set number of frames (a screenshot, a check) keeps the settings it is given.
        desktop.ChooseFirstPreset = options.Frames == null;
        desktop.IconSize = WindowIconSize;
        desktop.FontRaster = font;
        desktop.AfterFrame = Combine(options.StartupReport ? StartupReport(engine) : null, options.Keys.Count > 0 ? KeyScript(engine, options.Keys) : null);
        int? refused;
        IAudioBackend? audio = null;
        // A named scene is checked before any window opens (it is a developer's flag, not worth the overlap).
        if (options.Headless || options.Scene != null)
        {
            SetUp();
            refused = Prepare(engine, options, storePath, fileLog, decoder);
        }
        else
        {
            // The window opens on this thread while the engine and the first scene get ready on a worker:
            // each takes about as long, and the first frame waits for neither twice.
            var prepared = Task.Run(() =>
            {
                SetUp();
                return Prepare(engine, options, storePath, fileLog, decoder);
            });
            var warmed = Task.Run(WarmUpFrameCode);
            // Not waited for: the menu finds whatever it has made by then.
            _ = Task.Run(() => WarmUpMenu(fileLog));
            // The sound device opens on a worker too: it shares nothing with the window, and opening it
            // (the sound server's answer, or ALSA's look-ups on a machine without one) takes a while.
            var opening = Task.Run(() => DesktopHost.OpenAudio(fileLog));
            DesktopHost.TryOpenWindow(desktop);
            refused = prepared.GetAwaiter().GetResult();
            warmed.Wait();
            audio = opening.GetAwaiter().GetResult();
            if (refused != null)
            {
                (audio as IDisposable)?.Dispose();
                DesktopHost.CloseUnusedWindow();
            }
        }
        desktop.IconRgba = icon?.GetAwaiter().GetResult();
        if (refused is { } refusedCode) return refusedCode;

        // The autopilot plays the level and the run ends a moment after its result panel shows.
        Autopilot? pilot = null;
        int finishedFrames = 0;
        Func<bool>? stopWhen = null;
        if (options.Autopilot)
        {
            stopWhen = () =>
            {
                pilot ??= Autopilot.Attach(engine, options.Goal);
                finishedFrames = pilot.Finished ? finishedFrames + 1 : 0;
                return finishedFrames > 90;
            };
        }

        int code = options.Headless
            ? HeadlessRunner.Run(engine, options.Frames, stopWhen, desktop.AfterFrame)
            : DesktopHost.Run(engine, WithStop(desktop, stopWhen), audio);
        using (engine.Enter()) engine.Guarded("Ending the replay", recorder!.Finish);
        store.Save();
        if (store.LastSaveError != null)
        {
            Console.Error.WriteLine($"TransportOps: progress was not saved: {store.LastSaveError}");
            if (code == 0) code = SaveFailedExit;
        }
        if (pilot != null)
        {
            Console.WriteLine(pilot.Finished ? (pilot.Won ? "autopilot: level complete" : "autopilot: level failed") : "autopilot: no result");
            // A run meant to lose succeeds when the level fails.
            bool wanted = options.Goal == AutopilotGoal.Win ? pilot.Won : !pilot.Won;
            if (code == 0 && !(pilot.Finished && wanted)) code = 3;
        }
        return code;
    }
}

/// <summary>Holds log lines until the log file is open, then passes them and every later line on to it.</summary>
internal sealed class DeferredLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _held = new();
    private ILog? _target;

    public void Write(LogLevel level, string message)
    {
        if (_target != null) _target.Write(level, message);
        else _held.Add((level, message));
    }

    public void ForwardTo(ILog target)
    {
        _target = target;
        foreach (var (level, message) in _held) target.Write(level, message);
        _held.Clear();
    }
}
