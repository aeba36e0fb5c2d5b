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
    public string Title = "Transport Ops";


    /// <summary>Put a scriptable hand over the device input (the autopilot plays through it).</summary>
    public bool ScriptedHand;

    /// <summary>Checked after every frame: when it returns true the screenshot (if any) is taken and the
    /// window closes.</summary>
    public Func<bool>? StopWhen;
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

    public SceneRenderer Scene { get; private set; } = null!;
    public WidgetRenderer Widgets { get; private set; } = null!;
    public RaylibGraphics Graphics { get; private set; } = null!;
    public Fonts Fonts { get; private set; } = null!;

    private DesktopHost(Engine engine) => _engine = engine;

    public static bool DisplayAvailable() => DisplayProblem() == null;

    private delegate IntPtr XOpenDisplayFn(IntPtr name);
    private delegate int XCloseDisplayFn(IntPtr display);
    private delegate int XInitThreadsFn();

    /// <summary>Why no window can be opened here, or null when one can. On Linux the window library draws
    /// through X11 (a Wayland session offers it through XWayland), and it crashes rather than report a
    /// display it cannot reach, so the display is opened once here first, before any GL call.</summary>
    public static string? DisplayProblem() => ProbeDisplay(keepOpen: false, out _);

    /// <summary>The probe's connection, held by an open window until it closes: closing it right before the
    /// window library opens its own makes that open fail now and then (and the library then crashes).</summary>
    private (IntPtr Library, IntPtr Display, XCloseDisplayFn? Close) _probe;

    private static string? ProbeDisplay(bool keepOpen, out (IntPtr Library, IntPtr Display, XCloseDisplayFn? Close) held)
    {
        held = default;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? NoDisplayMessage
                : "Transport Ops draws through X11 and DISPLAY is not set (a Wayland session needs XWayland). " +
                  "Run it in a desktop session, under Xvfb, or pass --headless.";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "Transport Ops cannot open a window: the X11 library (libX11.so.6) is not installed.";
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplayFn>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplayFn>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var init = Marshal.GetDelegateForFunctionPointer<XInitThreadsFn>(NativeLibrary.GetExport(x11, "XInitThreads"));
            init();
            var d = open(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return $"Transport Ops cannot open the display '{display}' (no X server answers there). " +
                       "Check DISPLAY, run it under Xvfb, or pass --headless.";
            if (keepOpen)
            {
                held = (x11, d, close);
                x11 = IntPtr.Zero;
            }
            else close(d);
            return null;
        }
        finally { if (x11 != IntPtr.Zero) NativeLibrary.Free(x11); }
    }

    private static void Release((IntPtr Library, IntPtr Display, XCloseDisplayFn? Close) probe)
    {
        if (probe.Close != null && probe.Display != IntPtr.Zero) probe.Close(probe.Display);
        if (probe.Library != IntPtr.Zero) NativeLibrary.Free(probe.Library);
    }

    /// <summary>Opens the window for <paramref name="engine"/>, or returns null after printing why no display
    /// could be opened. The engine's input becomes the window's.</summary>
    public static DesktopHost? Open(Engine engine, DesktopOptions o)
    {
        if (ProbeDisplay(keepOpen: true, out var probe) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return null;
        }
        RL.SetTraceLogLevel(R.TraceLogLevel.Warning);
        var flags = R.ConfigFlags.ResizableWindow;
        if (!o.Uncapped) flags |= R.ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(o.Width, o.Height, o.Title);
        if (!RL.IsWindowReady())
        {
            Release(probe);
            Console.Error.WriteLine(NoDisplayMessage);
            return null;
        }
        RL.SetExitKey(R.KeyboardKey.Null);
        RL.SetTargetFPS(o.Uncapped ? 0 : 60);
        var display = DisplaySettings.Of(engine);
        if (o.Fullscreen) display.Fullscreen = true;
        if (display.Fullscreen) RL.ToggleBorderlessWindowed();
        var host = new DesktopHost(engine) { _probe = probe };
        host.Fonts = new Fonts(engine.Log);
        host.Scene = new SceneRenderer();
        host.Widgets = new WidgetRenderer(host.Fonts);
        host.Graphics = new RaylibGraphics(host.Fonts);
        host._audio = RaylibAudio.Create(engine.Log);
        engine.GetSystem<IAudioBackend>(_ => host._audio);
        engine.Input = o.ScriptedHand ? new OverlayInput(host._input) : host._input;
        UiEventSystem.Of(engine);
        SoundBank.Of(engine);
        return host;
    }

    /// <summary>Opens the window and runs until it closes, the game quits or the frame count is reached.
    /// Returns the process exit code: 2 without a usable display, 1 when the screenshot could not be
    /// written.</summary>
    public static int Run(Engine engine, DesktopOptions o)
    {
        using var running = engine.Enter();
        using var host = Open(engine, o);
        if (host == null) return 2;
        long n = 0;
        bool first = true;
        while (!RL.WindowShouldClose() && !engine.QuitRequested && (o.Frames == null || n < o.Frames))
        {
            float dt = first || o.FixedStep ? 1f / 60 : Math.Clamp(RL.GetFrameTime(), 0, MaxFrameTime);
            first = false;
            bool stop = o.StopWhen?.Invoke() == true;
            bool last = stop || (o.Frames != null && n == o.Frames - 1);
            host.Frame(dt, last ? o.ScreenshotPath : null);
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

    /// <summary>Why the last screenshot could not be written, or null.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>One frame: toggles, the engine's frame, drawing; a screenshot if a path is given.</summary>
    public void Frame(float dt, string? screenshotPath = null)
    {
        var display = DisplaySettings.Of(_engine);
        if (RL.IsKeyPressed(R.KeyboardKey.F11) ||
            (RL.IsKeyPressed(R.KeyboardKey.Enter) && (RL.IsKeyDown(R.KeyboardKey.LeftAlt) || RL.IsKeyDown(R.KeyboardKey.RightAlt))))
            display.Fullscreen = !display.Fullscreen;
        // The settings panel and the keys both go through the stored setting; the window follows it.
        if (RL.IsWindowState(R.ConfigFlags.BorderlessWindowMode) != display.Fullscreen) RL.ToggleBorderlessWindowed();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        _engine.ScreenWidth = w;
        _engine.ScreenHeight = h;
        _engine.Step(dt);
        RL.BeginDrawing();
        Draw(w, h);
        if (screenshotPath != null) ScreenshotError = SaveScreenshot(screenshotPath);
        RL.EndDrawing();
    }

    /// <summary>Draws the scene, the widgets and the immediate-mode callbacks into the current frame.</summary>
    public void Draw(int w, int h)
    {
        // Components lay out immediate-mode drawing from these; keep them the window's size whoever calls.
        _engine.ScreenWidth = w;
        _engine.ScreenHeight = h;
        Scene.Draw(_engine, w, h);
        // Immediate-mode overlays (radar, crosshair) sit on the 3D view, under every widget, so dialogs
        // and full-screen panels cover them.
        Graphics.ScreenWidth = w;
        Graphics.ScreenHeight = h;
        _engine.RunDrawPasses(Graphics, 2);
        Graphics.ResetState();
        Widgets.Draw(_engine, w, h);
        DrawSaveNotice(w);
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
        Scene?.Dispose();
        Fonts?.Dispose();
        GpuTextures.UnloadAll();
        if (_audio is IDisposable d) d.Dispose();
        RL.CloseWindow();
        Release(_probe);
        _probe = default;
    }

    internal static Vector2 Size => new(RL.GetScreenWidth(), RL.GetScreenHeight());
}
