using System.Numerics;
using System.Runtime.InteropServices;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace TransportOps.Platform.Desktop;

public sealed class DesktopOptions
{
    public int Width = 960;
    public int Height = 640;
    public bool Fullscreen;
    /// <summary>Stop after this many frames (null: until the window closes or the game quits).</summary>
    public int? Frames;
    /// <summary>PNG written after the last frame when <see cref="Frames"/> is set.</summary>
    public string? ScreenshotPath;
    /// <summary>No 60 frames/s cap and no VSync (benchmarks, tests).</summary>
    public bool Uncapped;
    /// <summary>Every frame advances exactly 1/60 s whatever the wall clock says, so a run (and its
    /// screenshot at a given frame) is the same every time.</summary>
    public bool FixedStep;
    /// <summary>The first this many frames advance 1/60 s each without being drawn (the last frame of a run is
    /// drawn all the same), paced like drawn frames unless <see cref="Uncapped"/>: a check of a late moment
    /// need not draw every frame before it.</summary>
    public int UndrawnFrames;
    /// <summary>The first this many frames go by undrawn and at full speed, never waiting for the next frame's
    /// time (the sound device and a video decoder fall behind them); they count as undrawn frames too.</summary>
    public int FullSpeedFrames;
    public string Title = "Transport Ops";
    /// <summary>The window's icon: <see cref="IconSize"/>² straight RGBA pixels, rows top to bottom (null: none).</summary>
    public byte[]? IconRgba;
    /// <summary>The UI font rasterised ahead on a worker (see <see cref="Fonts.Rasterise"/>); without it the
    /// font is rasterised when the window is taken over.</summary>
    public Task<Fonts.Raster?>? FontRaster;
    public int IconSize;


    /// <summary>On the first start (no preset stored yet), choose the graphics preset from the renderer and
    /// the first seconds' frame times (the game does; tests and benchmarks keep the settings they set).</summary>
    public bool ChooseFirstPreset;

    /// <summary>Put a scriptable hand over the device input (the autopilot plays through it).</summary>
    public bool ScriptedHand;

    /// <summary>Checked after every frame: when it returns true the screenshot (if any) is taken and the
    /// window closes.</summary>
    public Func<bool>? StopWhen;

    /// <summary>Called after every presented frame (start-up timing).</summary>
    public Action? AfterFrame;

    /// <summary>Called the moment each drawn frame has been presented, before the rest of the frame's work
    /// (start-up timing: when the picture shows).</summary>
    public Action? AfterPresent;

    /// <summary>The display checked ahead by <see cref="DisplayCheck.Begin"/>, used (and closed) by
    /// <see cref="DesktopHost.TryOpenWindow"/> in place of its own check.</summary>
    public DisplayCheck? DisplayCheck;

    /// <summary>Start-up steps are marked here when set (see <see cref="StartupTrace"/>).</summary>
    public StartupTrace? Trace;

    /// <summary>Why the window could not be opened, once <see cref="DesktopHost.TryOpenWindow"/> has failed:
    /// the window library is never asked twice.</summary>
    public string? WindowProblem;
}

/// <summary>
/// The look at the display and the probe connection <see cref="DesktopHost.TryOpenWindow"/> makes before it
/// asks for a window, made ahead on a worker, so a launcher's own start-up work overlaps them. Disposing it
/// closes the probe connection when no window took it over.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    private readonly Task<(DisplayProbe? Probe, string? Problem)> _check;
    private int _taken;

    // A thread of its own: the window waits for it, and the workers a launcher starts meanwhile fill the pool.
    private DisplayCheck() => _check = Task.Factory.StartNew(DesktopHost.CheckDisplay, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Starts the check on a worker.</summary>
    public static DisplayCheck Begin() => new();

    /// <summary>Waits for the check: the probe connection (the caller closes it) or why no window can be opened.</summary>
    internal (DisplayProbe? Probe, string? Problem) Take()
    {
        var result = _check.GetAwaiter().GetResult();
        return Interlocked.Exchange(ref _taken, 1) == 0 ? result : (null, result.Problem);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0) return;
        _check.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Probe?.Dispose(); }, TaskScheduler.Default);
    }
}

/// <summary>
/// The game's window: opens it, then each frame runs the engine's whole frame for the real frame time
/// (clamped to <see cref="MaxFrameTime"/> after a stall or a minimised window), and draws
/// the 3D scene, the widgets, then the components' immediate-mode callbacks (a layout and a paint pass).
/// Escape never closes the window; it reaches the game as the back key. F11 and Alt+Enter toggle borderless
/// fullscreen.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    public const float MaxFrameTime = 0.1f;
    public const string NoDisplayMessage =
        "Transport Ops needs a display: no DISPLAY or WAYLAND_DISPLAY is set, or the window could not be opened. " +
        "Run it in a desktop session, under Xvfb, or pass --headless.";

    private readonly Engine _engine;
    private readonly RaylibInput _input = new();
    private IAudioBackend _audio = new SilentAudio();

    private SceneRenderer? _scene;
    private bool _paced;
    private double _frameStart = -1;

    /// <summary>The 3D renderer, made the first time a scene has a camera to draw (its shaders and shadow
    /// map are not worth making for a start-up picture without one); the player's graphics options reach
    /// it as it is made, once a frame has applied them.</summary>
    public SceneRenderer Scene
    {
        get
        {
            if (_scene != null) return _scene;
            _scene = new SceneRenderer();
            if (_appliedOptions >= 0) ApplyEffects(_scene.Effects, GameOptions.Of(_engine));
            return _scene;
        }
    }
    public WidgetRenderer Widgets { get; private set; } = null!;
    public RaylibGraphics Graphics { get; private set; } = null!;
    public Fonts Fonts { get; private set; } = null!;

    private DesktopHost(Engine engine) => _engine = engine;

    public static bool DisplayAvailable() => DisplayProblem() == null;

    /// <summary>Why no window can be opened here as far as can be told without connecting, or null. On Linux
    /// the window library draws through X11 (a Wayland session offers it through XWayland), and it crashes
    /// rather than report a display it cannot reach, so the display is looked at first, before any GL call;
    /// <see cref="TryOpenWindow"/> then connects to it and checks the server itself.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? NoDisplayMessage
                : "Transport Ops draws through X11 and DISPLAY is not set (a Wayland session needs XWayland). " +
                  "Run it in a desktop session, under Xvfb, or pass --headless.";
        if (!X11Installed())
            return "Transport Ops cannot open a window: the X11 library (libX11.so.6) is not installed.";
        // Only looked for at its socket here, without connecting: a bare server (Xvfb with no other client)
        // resets when the last client leaves, so a probe connection closed just before the window library
        // connects would leave it connecting into the reset. TryOpenWindow connects and keeps its probe open.
        if (!XServerAnswers(display))
            return $"Transport Ops cannot open the display '{display}' (no X server answers there). " +
                   "Check DISPLAY, run it under Xvfb, or pass --headless.";
        return null;
    }

    private static readonly string[] LibraryFolders =
    {
        "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib/i386-linux-gnu", "/usr/lib64", "/usr/lib",
        "/lib/x86_64-linux-gnu", "/lib/aarch64-linux-gnu", "/lib64", "/lib", "/usr/local/lib", "/usr/X11R6/lib",
    };

    /// <summary>Whether libX11.so.6 lies in a standard library folder or one of LD_LIBRARY_PATH (looked for
    /// as a file: loading it early is what the window library must do first).</summary>
    private static bool X11Installed()
    {
        var extra = (Environment.GetEnvironmentVariable("LD_LIBRARY_PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in extra.Concat(LibraryFolders))
            if (File.Exists(Path.Combine(dir, "libX11.so.6"))) return true;
        // An unusual layout: let the loader say.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        NativeLibrary.Free(lib);
        return true;
    }

    /// <summary>Whether an X server listens for <paramref name="display"/> ("[host]:n[.screen]"): its local
    /// socket (a file, or a Linux abstract name listed in /proc/net/unix), or TCP port 6000 + n on a named
    /// host.</summary>
    internal static bool XServerAnswers(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)) return false;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var socket = $"/tmp/.X11-unix/X{n}";
                if (File.Exists(socket)) return true;
                return File.Exists("/proc/net/unix") && File.ReadLines("/proc/net/unix").Any(l => l.EndsWith(" @" + socket, StringComparison.Ordinal));
            }
            return TcpServerAnswers(host, 6000 + n);
        }
        catch (IOException) { return false; }
    }

    /// <summary>Whether something listens on <paramref name="host"/>:<paramref name="port"/>. Apart, so the
    /// network assemblies are loaded only for a display on another host, never for a local one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool TcpServerAnswers(string host, int port)
    {
        try
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            return tcp.ConnectAsync(host, port).Wait(2000) && tcp.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException or IOException) { return false; }
    }

    /// <summary>Opens the window for <paramref name="engine"/>, or returns null after printing why no display
    /// could be opened. The engine's input becomes the window's.</summary>
    public static DesktopHost? Open(Engine engine, DesktopOptions o, IAudioBackend? audio = null) => Open(engine, o, audio, iconNow: true);

    private static DesktopHost? Open(Engine engine, DesktopOptions o, IAudioBackend? audio, bool iconNow)
    {
        if (!TryOpenWindow(o))
        {
            Console.Error.WriteLine(o.WindowProblem ?? NoDisplayMessage);
            return null;
        }
        o.Trace?.Mark("window taken over");
        if (iconNow) SetIcon(o);
        var display = DisplaySettings.Of(engine);
        if (o.Fullscreen) display.Fullscreen = true;
        if (display.Fullscreen) RL.ToggleBorderlessWindowed();
        var host = new DesktopHost(engine) { _paced = !o.Uncapped, _afterPresent = o.AfterPresent };
        if (o.ChooseFirstPreset && !GameOptions.Of(engine).PresetChosen) host.ChooseFirstPreset();
        var raster = o.FontRaster?.GetAwaiter().GetResult();
        o.Trace?.Mark("font raster joined");
        host.Fonts = new Fonts(engine.Log, raster);
        o.Trace?.Mark("font uploaded");
        host.Widgets = new WidgetRenderer(host.Fonts);
        host.Graphics = new RaylibGraphics(host.Fonts);
        host._audio = audio ?? RaylibAudio.Create(engine.Log);
        o.Trace?.Mark("audio ready");
        engine.GetSystem<IAudioBackend>(_ => host._audio);
        engine.Input = o.ScriptedHand ? new OverlayInput(host._input) : host._input;
        UiEventSystem.Of(engine);
        o.Trace?.Mark("input and ui ready");
        SoundBank.Of(engine).WarmUp();
        o.Trace?.Mark("sound bank warmed");
        return host;
    }

    /// <summary>
    /// Opens the window alone, before any engine exists, so a launcher can get its engine ready on another
    /// thread meanwhile (both take about as long); <see cref="Open"/> then takes this window over. False,
    /// silently, without a usable display, with the reason in <see cref="DesktopOptions.WindowProblem"/>
    /// (<see cref="Open"/> prints it). The X server is first connected to and checked by a probe of our own
    /// (<see cref="DisplayProbe"/>): the window library, asked for a window it cannot make, crashes.
    /// </summary>
    public static bool TryOpenWindow(DesktopOptions o)
    {
        if (RL.IsWindowReady()) return true;
        if (o.WindowProblem != null) return false;
        var (probe, problem) = o.DisplayCheck?.Take() ?? CheckDisplay();
        using var probeOpen = probe;
        if (problem != null)
        {
            o.WindowProblem = problem;
            return false;
        }
        o.Trace?.Mark("display probed");
        // While the sound device opens on another thread it holds the gate with raylib's trace level at
        // errors only, and puts it back to warnings itself when done: the window does not wait for that.
        if (Monitor.TryEnter(RaylibAudio.TraceLevelGate))
        {
            try { RL.SetTraceLogLevel(R.TraceLogLevel.Warning); }
            finally { Monitor.Exit(RaylibAudio.TraceLevelGate); }
        }
        var flags = R.ConfigFlags.ResizableWindow;
        if (!o.Uncapped) flags |= R.ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        o.Trace?.Mark("window opening");
        RL.InitWindow(o.Width, o.Height, o.Title);
        o.Trace?.Mark("window open");
        if (!RL.IsWindowReady())
        {
            o.WindowProblem = NoDisplayMessage;
            return false;
        }
        RL.SetExitKey(R.KeyboardKey.Null);
        // The host paces the frames itself (see Frame), polling input while it waits.
        RL.SetTargetFPS(0);
        return true;
    }

    /// <summary>Why no window can be opened here, or the probe connection that stays open until the window
    /// library holds its own (none off Linux and FreeBSD).</summary>
    internal static (DisplayProbe? Probe, string? Problem) CheckDisplay()
    {
        string? problem = DisplayProblem();
        if (problem != null) return (null, problem);
        var probe = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? DisplayProbe.Connect(Environment.GetEnvironmentVariable("DISPLAY") ?? "", out problem)
            : null;
        return (probe, problem);
    }

    private static unsafe void SetIcon(DesktopOptions o)
    {
        if (o.IconRgba is not { } rgba || o.IconSize <= 0 || rgba.Length != o.IconSize * o.IconSize * 4) return;
        // The window system copies the pixels, so they need only stay put for the call.
        fixed (byte* p = rgba)
            RL.SetWindowIcon(new R.Image { Data = p, Width = o.IconSize, Height = o.IconSize, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Opens the sound device (any thread: it shares nothing with the window), for
    /// <see cref="Open"/>; the silent backend when there is none.</summary>
    public static IAudioBackend OpenAudio(ILog log) => RaylibAudio.Create(log);

    /// <summary>Closes a window opened by <see cref="TryOpenWindow"/> that no host took over.</summary>
    public static void CloseUnusedWindow()
    {
        if (RL.IsWindowReady()) RL.CloseWindow();
    }

    /// <summary>Opens the window and runs until it closes, the game quits or the frame count is reached.
    /// Returns the process exit code: 2 without a usable display, 1 when the screenshot could not be
    /// written.</summary>
    public static int Run(Engine engine, DesktopOptions o, IAudioBackend? audio = null)
    {
        using var running = engine.Enter();
        // The icon goes to the window system after the first frame: the first picture need not wait for it.
        using var host = Open(engine, o, audio, iconNow: false);
        if (host == null) return 2;
        long n = 0;
        bool first = true, iconSet = false;
        while (!RL.WindowShouldClose() && !engine.QuitRequested && (o.Frames == null || n < o.Frames))
        {
            // The first frame, and the first drawn after undrawn ones, have no drawn frame before them to time.
            int undrawn = Math.Max(o.UndrawnFrames, o.FullSpeedFrames);
            float dt = first || o.FixedStep || n <= undrawn ? 1f / 60 : Math.Clamp(RL.GetFrameTime(), 0, MaxFrameTime);
            first = false;
            bool stop = o.StopWhen?.Invoke() == true;
            bool last = stop || (o.Frames != null && n == o.Frames - 1);
            if (n < undrawn && !last) host.Advance(1f / 60, paced: n >= o.FullSpeedFrames);
            else host.Frame(dt, last ? o.ScreenshotPath : null, n < 3 ? o.Trace : null);
            if (!iconSet)
            {
                iconSet = true;
                SetIcon(o);
            }
            o.AfterFrame?.Invoke();
            n++;
            if (stop) break;
        }
        if (host.ScreenshotError != null)
        {
            Console.Error.WriteLine($"TransportOps: the screenshot was not saved: {host.ScreenshotError}");
            return 1;
        }
        return 0;
    }

    private readonly TrimAfterLoad _trim = new();

    /// <summary>Why the last screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>A frame that is not drawn (<see cref="DesktopOptions.UndrawnFrames"/>): the engine's frame and
    /// the window's events, paced as a drawn frame is unless <paramref name="paced"/> is false.</summary>
    public void Advance(float dt, bool paced = true)
    {
        _frameStart = RL.GetTime();
        Step(dt, RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.PollInputEvents();
        _input.Sample();
        if (_paced && paced) WaitForNextFrame();
    }

    /// <summary>The engine's frame; while a guest (a replay being watched) is shown, the guest's frame runs in
    /// its place on the engine's latched input, and the engine stands still.</summary>
    private void Step(float dt, int w, int h)
    {
        _engine.ScreenWidth = w;
        _engine.ScreenHeight = h;
        if (_engine.TryGetSystem<WindowGuests>()?.Current is { } guest)
        {
            _engine.Input.NewFrame();
            guest.Shown.ScreenWidth = w;
            guest.Shown.ScreenHeight = h;
            guest.Frame(dt, _engine.Input);
        }
        else _engine.Step(dt);
    }

    /// <summary>One frame: toggles, the engine's frame, drawing; a screenshot if a path is given.</summary>
    public void Frame(float dt, string? screenshotPath = null, StartupTrace? trace = null)
    {
        trace?.Mark("frame begins");
        _frameTrace = trace;
        var display = DisplaySettings.Of(_engine);
        _frameStart = RL.GetTime();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        Step(dt, w, h);
        trace?.Mark("frame stepped");
        PollInput();
        // The keys are read from the frame's latched input: the window is polled more than once a frame.
        if (_input.WasKeyPressed(Key.F11) ||
            (_input.WasKeyPressed(Key.Enter) && (_input.IsKeyDown(Key.LeftAlt) || _input.IsKeyDown(Key.RightAlt))))
            display.Fullscreen = !display.Fullscreen;
        // The settings panel and the keys both go through the stored setting; the window follows it.
        if (RL.IsWindowState(R.ConfigFlags.BorderlessWindowMode) != display.Fullscreen) RL.ToggleBorderlessWindowed();
        ApplyOptions();
        RL.BeginDrawing();
        Draw(w, h);
        trace?.Mark("frame drawn");
        if (screenshotPath != null) ScreenshotError = SaveScreenshot(screenshotPath);
        RL.EndDrawing();
        trace?.Mark("frame presented");
        _afterPresent?.Invoke();
        _frameTrace = null;
        _input.Sample();
        _trim.AfterFrame(_engine);
        if (_paced) WaitForNextFrame();
    }

    /// <summary>Polls the window's events in the middle of a frame, for a slow frame: a click within it.</summary>
    private void PollInput()
    {
        if (!_paced) return;
        RL.PollInputEvents();
        _input.Sample();
    }

    /// <summary>
    /// Holds the frame to the frame cap, polling the window's events every millisecond meanwhile: a click whose
    /// press and release both fall between two frames is seen by one of these polls, where a single poll at
    /// the end of the wait would find the button already up again.
    /// </summary>
    private void WaitForNextFrame()
    {
        int cap = GameOptions.Of(_engine).Get(GameOptions.FrameCap);
        if (cap <= 0) return;
        double end = _frameStart + 1.0 / cap;
        for (int guard = 0; guard < 100 && RL.GetTime() < end; guard++)
        {
            RL.WaitTime(Math.Min(0.001, end - RL.GetTime()));
            RL.PollInputEvents();
            _input.Sample();
        }
    }

    private StartupTrace? _frameTrace;
    private Action? _afterPresent;

    /// <summary>Draws the scene, the widgets and the immediate-mode callbacks into the current frame.</summary>
    public void Draw(int w, int h)
    {
        // Components lay out immediate-mode drawing from these; keep them the window's size whoever calls.
        _engine.ScreenWidth = w;
        _engine.ScreenHeight = h;
        var guest = _engine.TryGetSystem<WindowGuests>()?.Current;
        var shown = guest?.Shown ?? _engine;
        using var drawing = shown.Enter();
        guest?.BeginDraw();
        // Nothing 3D to draw (no camera, or none switched on yet: the menu's waits for its models) makes no
        // renderer yet either.
        if (_scene == null && Camera.Rendering(shown) == null) RL.ClearBackground(new R.Color((byte)0, (byte)0, (byte)0, (byte)255));
        else Scene.Draw(shown, w, h);
        _frameTrace?.Mark("scene drawn");
        PollInput();
        // Immediate-mode overlays (radar, crosshair) sit on the 3D view, under every widget, so dialogs
        // and full-screen panels cover them.
        Graphics.ScreenWidth = w;
        Graphics.ScreenHeight = h;
        if (guest == null || guest.DrawsWidgets) shown.RunDrawPasses(Graphics, 2);
        Graphics.ResetState();
        _frameTrace?.Mark("draw passes run");
        if (guest == null || guest.DrawsWidgets) Widgets.Draw(shown, w, h);
        _frameTrace?.Mark("widgets drawn");
        if (guest != null)
        {
            guest.EndDraw();
            guest.DrawOverlay(Graphics);
            Graphics.ResetState();
        }
        DrawSaveNotice(w);
        DrawFrameRate();
    }

    // ------------------------------------------------------------ the player's graphics options

    private int _appliedOptions = -1;
    private FirstStartPreset? _firstPreset;
    private double _lastFrameStart = -1;
    private readonly double[] _recentFrames = new double[30];
    private int _recentCount;

    /// <summary>Puts the stored graphics options on the renderer and the window when they have changed since
    /// the last frame (so switches a benchmark sets on <see cref="Scene"/> stay put otherwise), and feeds the
    /// first start's measurement.</summary>
    private void ApplyOptions()
    {
        var options = GameOptions.Of(_engine);
        double now = _frameStart;
        if (_lastFrameStart >= 0)
        {
            double dt = now - _lastFrameStart;
            _recentFrames[_recentCount++ % _recentFrames.Length] = dt;
            if (_firstPreset?.Feed(dt) is { } pick)
            {
                _firstPreset = null;
                ChoosePreset(pick.Preset, pick.Why);
            }
        }
        _lastFrameStart = now;
        if (options.Version == _appliedOptions) return;
        _appliedOptions = options.Version;
        if (_scene != null) ApplyEffects(_scene.Effects, options);
        bool vsync = _paced && options.Get(GameOptions.VSync) != 0;
        if (RL.IsWindowState(R.ConfigFlags.VSyncHint) != vsync)
        {
            if (vsync) RL.SetWindowState(R.ConfigFlags.VSyncHint);
            else RL.ClearWindowState(R.ConfigFlags.VSyncHint);
        }
    }

    private static void ApplyEffects(RenderEffects fx, GameOptions options)
    {
        int shadows = options.Get(GameOptions.Shadows), samples = options.Get(GameOptions.AntiAliasing);
        fx.Shadows = shadows > 0;
        if (shadows > 0) fx.ShadowSize = shadows;
        fx.Multisample = samples > 1;
        if (samples > 1) fx.Samples = samples;
        fx.Fog = options.Get(GameOptions.Fog) != 0;
        fx.Water = options.Get(GameOptions.WaterDetail) != 0;
        fx.RenderScale = options.Get(GameOptions.RenderScale) / 100f;
    }

    /// <summary>The first start: a software rasteriser gets Low at once; otherwise the first seconds of
    /// frames are measured at the current settings.</summary>
    private void ChooseFirstPreset()
    {
        var gl = new GlFunctions();
        string name = gl.RendererName();
        if (FirstStartPreset.ForRenderer(name, gl.SoftwareRenderer()) is { } pick) ChoosePreset(pick.Preset, pick.Why);
        else _firstPreset = new FirstStartPreset();
    }

    private void ChoosePreset(GraphicsPreset preset, string why)
    {
        var options = GameOptions.Of(_engine);
        // The player chose meanwhile (the options page): that choice wins.
        if (options.PresetChosen) return;
        options.ApplyPreset(preset);
        _engine.Log.Info($"Graphics preset {preset} chosen for the first start: {why}.");
    }

    /// <summary>The frame rate over everything, when the player asked for it.</summary>
    private void DrawFrameRate()
    {
        if (GameOptions.Of(_engine).Get(GameOptions.ShowFrameRate) == 0) return;
        int n = Math.Min(_recentCount, _recentFrames.Length);
        double sum = 0;
        for (int i = 0; i < n; i++) sum += _recentFrames[i];
        string text = n == 0 || sum <= 0 ? "-- fps" : (n / sum).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " fps";
        float size = 18;
        // The top left corner: the HUD keeps its pause button top right and the count-down in the middle.
        Graphics.DrawRect(new RectF(4, 4, 90, size + 10), new Color(0f, 0f, 0f, 0.6f));
        Graphics.DrawText(new Vector2(12, 9), text, size, new Color(1f, 1f, 0.6f));
        Graphics.ResetState();
    }

    /// <summary>A red strip over everything while the store cannot be written, so a player never believes
    /// progress is kept when it is not.</summary>
    private void DrawSaveNotice(int w)
    {
        if (SaveNotice.Text(_engine.Store) is not { } text) return;
        float size = 18;
        Graphics.DrawRect(new RectF(0, 0, w, size + 12), new Color(0.67f, 0.08f, 0.08f, 0.92f));
        Graphics.DrawText(new Vector2(10, 6), text, size, new Color(1f, 1f, 1f));
        Graphics.ResetState();
    }

    /// <summary>Writes what has been drawn so far this frame to a PNG. Returns null, or why it failed.</summary>
    public static string? SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            return RL.ExportImage(img, path) && File.Exists(path) ? null : $"{path} could not be written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"{path}: {e.Message}";
        }
        finally { RL.UnloadImage(img); }
    }

    public void Dispose()
    {
        _scene?.Dispose();
        _input.Dispose();
        Fonts?.Dispose();
        GpuTextures.UnloadAll();
        if (_audio is IDisposable d) d.Dispose();
        RL.CloseWindow();
    }

    internal static Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());
}
