namespace TransportOps.Platform.Testing;

/// <summary>
/// Runs the game without a window (the executable's headless mode, tools): each frame is the engine's
/// whole frame for a fixed 1/60 s of real time, without sleeping. It differs from the window only in
/// where time comes from and in drawing nothing; the test host is the same with a chosen frame time.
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
