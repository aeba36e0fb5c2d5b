namespace TransportOps.Platform.Testing;

/// <summary>
/// Runs the game without a window (the executable's headless mode, tools): each frame is the engine's
/// whole frame for a fixed 1/60 s of real time, without sleeping. It differs from the window only in
/// where time comes from and in drawing nothing (so the engine is not <see cref="Engine.Watched"/>: what
/// only changes how the scene looks is skipped); the test host is the same with a chosen frame time.
/// </summary>
public static class HeadlessRunner
{
    public const double FrameTime = 1.0 / 60;

    /// <summary>Runs until the game quits, <paramref name="frames"/> frames have run, or
    /// <paramref name="stopWhen"/> (checked after every frame) returns true. <paramref name="afterFrame"/> runs
    /// after every frame, as the window's does after every presented one.</summary>
    public static int Run(Engine engine, int? frames, Func<bool>? stopWhen = null, Action? afterFrame = null)
    {
        using var running = engine.Enter();
        // Nothing is drawn: what only changes how the scene looks is not worked out.
        bool watched = engine.Watched;
        engine.Watched = false;
        try { return RunFrames(engine, frames, stopWhen, afterFrame); }
        finally { engine.Watched = watched; }
    }

    private static int RunFrames(Engine engine, int? frames, Func<bool>? stopWhen, Action? afterFrame)
    {
        long n = 0;
        while (!engine.QuitRequested && (frames == null || n < frames))
        {
            engine.Step(FrameTime);
            n++;
            afterFrame?.Invoke();
            if (stopWhen?.Invoke() == true) break;
        }
        return 0;
    }
}
