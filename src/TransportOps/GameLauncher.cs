using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using TransportOps.Platform.Testing;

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

        // The autopilot plays the level and the run ends a moment after its result panel shows.
        Autopilot? pilot = null;
        int finishedFrames = 0;
        Func<bool>? stopWhen = null;
        if (options.Autopilot)
        {
            stopWhen = () =>
            {
                pilot ??= Autopilot.Attach(engine);
                finishedFrames = pilot.Finished ? finishedFrames + 1 : 0;
                return finishedFrames > 90;
            };
        }

        int code = options.Headless
            ? HeadlessRunner.Run(engine, options.Frames, stopWhen)
            : DesktopHost.Run(engine, new DesktopOptions
            {
                ScriptedHand = options.Autopilot,
                StopWhen = stopWhen,
                Width = options.Width,
                Height = options.Height,
                Fullscreen = options.Fullscreen,
                Frames = options.Frames,
                ScreenshotPath = options.ScreenshotPath,
                Uncapped = options.Uncapped,
            });
        store.Save();
        if (pilot != null)
        {
            Console.WriteLine(pilot.Finished ? (pilot.Won ? "autopilot: level complete" : "autopilot: level failed") : "autopilot: no result");
            if (code == 0 && !(pilot.Finished && pilot.Won)) code = 3;
        }
        return code;
    }
}
