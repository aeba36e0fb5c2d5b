using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;

namespace TransportOps;

/// <summary>Builds the engine with the store, log and services, then runs it headless or in a window.</summary>
public static class GameLauncher
{
    public static int Run(LaunchOptions options)
    {
        var storePath = DataDirectory.StorePath(options.StorePath);
        using var fileLog = new FileLog(DataDirectory.Beside(storePath, "transport-ops.log"));
        var store = new SettingsStore(storePath, fileLog);
        var engine = new Engine(store, fileLog);
        DesktopServices.Create(engine, storePath);
        GameScenes.Register(engine);
        fileLog.Info($"Settings store: {storePath}");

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
            store.SetInt(GameConstants.currentLevelPref, level);
            engine.Scenes.LoadNow(GameScenes.Gameplay);
        }
        else engine.Scenes.LoadNow(0);

        int code = options.Headless
            ? HeadlessRunner.Run(engine, options.Frames)
            : DesktopHost.Run(engine, new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Uncapped = options.Uncapped,
            });
        store.Save();
        return code;
    }
}

/// <summary>Runs frames without a window: each frame advances a fixed 1/60 s of real time, without sleeping.</summary>
public static class HeadlessRunner
{
    public const double FrameTime = 1.0 / 60;

    public static int Run(Engine engine, int? frames)
    {
        var audio = engine.GetSystem(_ => new AudioSystem());
        long n = 0;
        while (!engine.QuitRequested && (frames == null || n < frames))
        {
            engine.Step(FrameTime);
            audio.Update(engine, (float)FrameTime);
            n++;
        }
        return 0;
    }
}
