namespace TransportOps.Platform.Testing;

/// <summary>
/// Drives an engine without a window: build a scene, step frames with a chosen frame time, then read the
/// objects, components, the store, the log and the recorded service calls.
///
/// Making a host enters its engine on the test's flow of control (see <see cref="Engine.Enter"/>), so the
/// test can reach game-wide names between frames (<c>Gameplay_Script_Handler.gsh</c>, …). Each test runs
/// on its own flow, so parallel tests never see each other's engine; a test with two hosts reaches the one
/// made last between frames, or says which with <c>using var scope = host.Engine.Enter();</c>.
/// </summary>
public sealed class TestHost
{
    public TestHost(string? storePath = null, bool rethrow = false)
    {
        Log = new MemoryLog();
        Store = new SettingsStore(storePath, Log);
        Input = new ScriptedInput();
        Engine = new Engine(Store, Log, Input) { RethrowErrors = rethrow };
        Graphics = new RecordingGraphics();
        // Left entered for the rest of the test's flow of control; never restored on purpose.
        Engine.Enter();
    }

    public Engine Engine { get; }
    public MemoryLog Log { get; }
    public SettingsStore Store { get; }
    public ScriptedInput Input { get; }
    public RecordingGraphics Graphics { get; }
    public RecordingAds Ads => (RecordingAds)Engine.Services.Ads;
    public RecordingAnalytics Analytics => (RecordingAnalytics)Engine.Services.Analytics;
    public RecordingDevice Device => (RecordingDevice)Engine.Services.Device;

    /// <summary>Draw passes to run after each frame (0: none).</summary>
    public int DrawPasses { get; set; }

    /// <summary>Builds objects with component creation deferred until <paramref name="build"/> returns.</summary>
    public TestHost Build(Action<Engine> build)
    {
        Engine.Build(() => build(Engine));
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> real seconds each.</summary>
    public void Step(int frames = 1, double frameTime = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(frameTime);
            if (DrawPasses > 0) Engine.RunDrawPasses(Graphics, DrawPasses);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; returns the frames run, or -1 when it
    /// did not hold within <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, double frameTime = 1.0 / 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step(1, frameTime);
        }
        return condition() ? maxFrames : -1;
    }

    /// <summary>
    /// Steps frames until the scene named <paramref name="scene"/> runs; false when it did not within
    /// <paramref name="maxFrames"/> frames or <paramref name="timeout"/> (a minute by default). While an
    /// asynchronous load prepares on its worker thread, the host waits for the worker instead of stepping
    /// frames: how long the worker takes depends on the machine's load, so counting frames against it
    /// passes on a quiet machine and fails on a busy one.
    /// </summary>
    public bool StepUntilScene(string scene, int maxFrames = 10_000, TimeSpan? timeout = null, double frameTime = 1.0 / 60)
    {
        var limit = timeout ?? TimeSpan.FromMinutes(1);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames; i++)
        {
            if (Engine.Scenes.ActiveSceneName == scene) return true;
            if (Engine.Scenes.PendingLoad?.Preparation is { IsCompleted: false } work)
            {
                var left = limit - clock.Elapsed;
                if (left <= TimeSpan.Zero || !work.Wait(left)) return false;
            }
            Step(1, frameTime);
        }
        return Engine.Scenes.ActiveSceneName == scene;
    }

    /// <summary>Steps the given scaled seconds at 60 frames per real second (at the current time scale).</summary>
    public void StepSeconds(double seconds, double frameTime = 1.0 / 60) =>
        Step((int)Math.Round(seconds / frameTime), frameTime);
}
