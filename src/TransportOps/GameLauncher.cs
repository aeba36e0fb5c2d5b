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

    public static int Run(LaunchOptions options, StartupTrace? trace = null)
    {
        trace?.Mark("options parsed");
        if (options.ReplayPath != null) return options.Headless ? PlayReplay(options) : WatchReplay(options);
        if (options.ScreenshotPath != null && CommandLine.ScreenshotPathProblem(options.ScreenshotPath) is { } shotProblem)
            return Refuse(shotProblem);
        // A window run looks at the display and probes it on a worker meanwhile.
        using var display = options.Headless || options.Scene != null ? null : DisplayCheck.Begin();
        string storePath;
        bool named;
        try { storePath = DataDirectory.StorePath(options.StorePath, out named); }
        catch (DataDirectoryException e) { return Refuse(e.Message); }
        var early = new DeferredLog();
        // A named scene is checked before any window opens (it is a developer's flag, not worth the overlap).
        if (options.Headless || options.Scene != null)
        {
            using var storeLock = StoreLock.TryAcquire(storePath, out var lockProblem);
            if (lockProblem != null) return Refuse(lockProblem);
            var opened = OpenStore(storePath, named, storeLock, early, trace);
            if (opened.Refusal != null) return Refuse(opened.Refusal);
            using var log = opened.Log!;
            return Guarded(log, () =>
            {
                using var decoder = options.Headless ? null : new FfmpegVideoDecoder { Trace = trace };
                using var endChildren = decoder == null ? null : new ChildrenEndWithTheGame(decoder);
                var run = Ready(options, storePath, opened.Store!, log, decoder, trace);
                if (run.Refused is { } code) return code;
                var desktop = DesktopFor(options, run.Engine, trace, icon: null, font: null);
                return Finish(options, run, desktop, audio: null, trace);
            });
        }
        return PlayInWindow(options, storePath, named, early, display!, trace);
    }

    /// <summary>
    /// A window run: the window opens on this thread at once, while workers read the store, open the log, get
    /// the engine and the first scene ready, open the sound device and draw the icon and the font: each takes
    /// about as long as the window, and the first frame waits for none of them twice. A store refused after
    /// all closes the window again before anything is drawn in it.
    /// </summary>
    private static int PlayInWindow(LaunchOptions options, string storePath, bool named, DeferredLog early, DisplayCheck display, StartupTrace? trace)
    {
        // The store's lock is taken on a worker while the others start (its first use of the system's file
        // calls takes some milliseconds); the window waits for it: a second start of the game says so and
        // shows nothing.
        var locking = Task.Factory.StartNew(() =>
        {
            var held = StoreLock.TryAcquire(storePath, out var problem);
            trace?.Mark("store locked");
            return (Lock: held, Problem: problem);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using var decoder = new FfmpegVideoDecoder { Trace = trace };
        // The signal handlers that end the decoder's processes with the game are registered on a worker too
        // (some milliseconds); the first process starts with the first frame, after they are in.
        var endingChildren = Task.Run(() => new ChildrenEndWithTheGame(decoder));
        if (options.Level == null && !options.SkipIntro)
        {
            // The intro's first frame draws its sea, and its sound starts with that frame: both are made first.
            _ = Task.Run(() =>
            {
                StartupScene.MakeFirstFrameArt();
                trace?.Mark("intro art made");
            });
            _ = Task.Factory.StartNew(() =>
            {
                _ = IntroSound.Clip;
                trace?.Mark("intro sound made");
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        // The window's icon is drawn on a worker while the window opens; the host sets it before the first frame.
        var icon = Task.Run(() =>
        {
            var rgba = TransportOps.Game.Art.GameIcon.Rgba(WindowIconSize);
            trace?.Mark("icon drawn");
            return rgba;
        });
        // So is the UI font's atlas (its glyphs drawn on the CPU); the host uploads it.
        var font = Task.Run(() =>
        {
            var raster = Fonts.Rasterise();
            trace?.Mark("font rasterised");
            return raster;
        });
        // The sound device opens on a worker too: it shares nothing with the window, and opening it (the
        // sound server's answer, or ALSA's look-ups on a machine without one) takes a while. Its log lines
        // wait for the log file.
        var audioOpening = Task.Run(() =>
        {
            var a = DesktopHost.OpenAudio(early);
            trace?.Mark("audio opened");
            return a;
        });
        var warmed = Task.Run(() =>
        {
            WarmUpFrameCode();
            trace?.Mark("frame code warmed");
        });
        // The menu's art, made ahead: not waited for, the menu finds whatever it has made by then. An intro
        // shows for seconds before the menu, so its window and first frame get the machine to themselves.
        void WarmMenu() => Task.Run(() =>
        {
            WarmUpMenu(early);
            trace?.Mark("menu warmed");
        });
        bool introFirst = options.Level == null && !options.SkipIntro;
        if (!introFirst) WarmMenu();
        var (storeLock, lockProblem) = locking.GetAwaiter().GetResult();
        using var heldLock = storeLock;
        if (lockProblem != null)
        {
            (audioOpening.GetAwaiter().GetResult() as IDisposable)?.Dispose();
            endingChildren.GetAwaiter().GetResult().Dispose();
            return Refuse(lockProblem);
        }
        var preparing = Task.Run(() =>
        {
            var opened = OpenStore(storePath, named, storeLock, early, trace);
            if (opened.Refusal != null) return (opened, default(ReadyRun));
            try { return (opened, Ready(options, storePath, opened.Store!, opened.Log!, decoder, trace)); }
            catch (Exception e)
            {
                opened.Log!.Error($"unhandled exception: {e}");
                return (opened, new ReadyRun(null!, null!, opened.Store!, 1));
            }
        });
        var desktop = WindowOptions(options);
        desktop.Trace = trace;
        desktop.DisplayCheck = display;
        trace?.Mark("workers started");
        DesktopHost.TryOpenWindow(desktop);
        if (introFirst) WarmMenu();
        using var endChildren = endingChildren.GetAwaiter().GetResult();
        var ((store, fileLog, refusal), run) = preparing.GetAwaiter().GetResult();
        trace?.Mark("first scene joined");
        warmed.Wait();
        var audio = audioOpening.GetAwaiter().GetResult();
        trace?.Mark("audio joined");
        if (refusal != null || run.Refused != null)
        {
            (audio as IDisposable)?.Dispose();
            DesktopHost.CloseUnusedWindow();
            fileLog?.Dispose();
            return refusal != null ? Refuse(refusal) : run.Refused!.Value;
        }
        using var log = fileLog!;
        return Guarded(log, () => Finish(options, run, DesktopFor(options, run.Engine, trace, icon, font, desktop), audio, trace));
    }

    /// <summary>The store read and the log opened, or why the store is refused. The store is read before the
    /// log file opens, so a refused file leaves nothing beside it.</summary>
    private static (SettingsStore? Store, FileLog? Log, string? Refusal) OpenStore(string storePath, bool named, StoreLock? storeLock, DeferredLog early, StartupTrace? trace)
    {
        var store = new SettingsStore(storePath, early, explicitPath: named, heldLock: storeLock);
        if (store.RefusedReason != null)
        {
            storeLock?.Abandon();
            return (null, null, $"{store.RefusedReason}; choose another --store file.");
        }
        store.WriterVersion = GameVersion.Text;
        // The first save comes at the end of a frame on the main thread (the first menu's, on a first start):
        // its code gets its first run here instead, on a worker, while nothing else touches the store yet.
        _ = store.Serialize();
        trace?.Mark("store read");
        var fileLog = new FileLog(DataDirectory.Beside(storePath, "transport-ops.log"));
        // The first line says which build wrote the log.
        fileLog.Info($"Transport Ops {GameVersion.Text}");
        early.ForwardTo(fileLog);
        trace?.Mark("log open");
        return (store, fileLog, null);
    }

    /// <summary>Runs the game, with anything that escapes its own guards still reaching the log with its
    /// stack trace.</summary>
    private static int Guarded(FileLog fileLog, Func<int> play)
    {
        UnhandledExceptionEventHandler onCrash = (_, e) => fileLog.Error($"unhandled exception: {e.ExceptionObject}");
        AppDomain.CurrentDomain.UnhandledException += onCrash;
        try { return play(); }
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
        else engine.Scenes.LoadNow(0, options.SkipIntro ? new StartupScene.Skipped() : null);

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
    /// presented frame that shows the intro (not black) and to the first presented frame of the running menu,
    /// each read the moment the frame has been presented.</summary>
    private static Action StartupReport(Engine engine, StartupTrace? trace)
    {
        bool first = true, menu = false, intro = false;
        return () =>
        {
            // The clock as the frame shows, then set against the process start (which takes a moment to look up).
            long shown = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!first && intro && menu) return;
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            double s = (DateTime.Now - self.StartTime).TotalSeconds - System.Diagnostics.Stopwatch.GetElapsedTime(shown).TotalSeconds;
            if (first)
            {
                first = false;
                Console.WriteLine(FormattableString.Invariant($"startup first-frame {s:F4} scene={engine.Scenes.ActiveSceneName}"));
            }
            // The first frame that shows the intro (a black one would not) is what a player sees start.
            if (!intro && engine.FindComponent<SplashVideo>() is { ShowsPicture: true })
            {
                intro = true;
                trace?.Mark("intro shown");
                Console.WriteLine(FormattableString.Invariant($"startup intro-frame {s:F4}"));
            }
            if (!menu && engine.Scenes.ActiveSceneName == GameScenes.MainMenu)
            {
                menu = true;
                trace?.Mark("menu shown");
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

    /// <summary>An engine ready for its first frame, with its replay recorder; or the exit code of a command
    /// line that names no scene of the list.</summary>
    private readonly record struct ReadyRun(Engine Engine, ReplayRecorder Recorder, SettingsStore Store, int? Refused);

    /// <summary>Makes the engine, its systems and the first scene. Touches no window, so it may run while the
    /// window opens.</summary>
    private static ReadyRun Ready(LaunchOptions options, string storePath, SettingsStore store, FileLog fileLog, FfmpegVideoDecoder? decoder, StartupTrace? trace)
    {
        var engine = new Engine(store, fileLog);
        trace?.Mark("engine made");
        // The game's input map from the first frame on (a bindings entry that cannot be read is reported now).
        _ = GameInput.Of(engine);
        // Every play is recorded; the last one and each level's best are kept beside the save.
        var recorder = ReplayRecorder.Of(engine);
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
        trace?.Mark("engine set up");
        var refused = Prepare(engine, options, storePath, fileLog, decoder);
        trace?.Mark("first scene loaded");
        return new ReadyRun(engine, recorder, store, refused);
    }

    /// <summary>The window's options for this run; <paramref name="opened"/> is the window already opened
    /// with them, if any.</summary>
    private static DesktopOptions DesktopFor(LaunchOptions options, Engine engine, StartupTrace? trace, Task<byte[]>? icon, Task<Fonts.Raster?>? font, DesktopOptions? opened = null)
    {
        var desktop = opened ?? WindowOptions(options);
        desktop.Trace = trace;
        desktop.ScriptedHand = options.Autopilot || options.Keys.Count > 0;
        // A run of a set number of frames (a screenshot, a check) keeps the settings it is given.
        desktop.ChooseFirstPreset = options.Frames == null;
        desktop.IconSize = WindowIconSize;
        desktop.IconRgba = icon?.GetAwaiter().GetResult();
        desktop.FontRaster = font;
        var report = options.StartupReport ? StartupReport(engine, trace) : null;
        var keys = options.Keys.Count > 0 ? KeyScript(engine, options.Keys) : null;
        // In the window the report is taken as each frame shows; headless, after each frame.
        desktop.AfterPresent = options.Headless ? null : report;
        desktop.AfterFrame = options.Headless ? Combine(report, keys) : keys;
        return desktop;
    }

    /// <summary>Runs the ready engine headless or in the window, then ends the replay and saves.</summary>
    private static int Finish(LaunchOptions options, ReadyRun run, DesktopOptions desktop, IAudioBackend? audio, StartupTrace? trace)
    {
        var (engine, recorder, store, _) = run;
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
        trace?.Print(Console.Out);
        using (engine.Enter()) engine.Guarded("Ending the replay", recorder.Finish);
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

/// <summary>Holds log lines until the log file is open, then passes them and every later line on to it.
/// Any thread may write (the sound device opens on a worker while the store is read on another).</summary>
internal sealed class DeferredLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _held = new();
    private ILog? _target;

    public void Write(LogLevel level, string message)
    {
        ILog? target;
        lock (_held)
        {
            target = _target;
            if (target == null) _held.Add((level, message));
        }
        target?.Write(level, message);
    }

    public void ForwardTo(ILog target)
    {
        lock (_held)
        {
            foreach (var (level, message) in _held) target.Write(level, message);
            _held.Clear();
            _target = target;
        }
    }
}
