namespace TransportOps.Platform;

/// <summary>The running slot: which engine the current flow of control belongs to.</summary>
public sealed partial class Engine
{
    // The engine whose frame, scene build or callback is running on this flow of control. It is a
    // readonly slot whose value belongs to the current thread or async flow, never shared program state:
    // two engines on two threads each see their own.
    private static readonly AsyncLocal<Engine?> RunningSlot = new();

    /// <summary>
    /// The engine running on this flow of control: set by the engine itself while it runs a frame
    /// (<see cref="Step"/>), builds or switches a scene, or draws, and by the drivers for their whole loop.
    /// Game-wide names that the game reads as static members (the gameplay controller's hub, the level
    /// set-up, …) resolve through it. Null outside any engine.
    /// </summary>
    public static Engine? Running => RunningSlot.Value;

    /// <summary>The running engine, or a clear error naming what needed it.</summary>
    public static Engine RequireRunning(string who) => RunningSlot.Value ?? throw new InvalidOperationException(
        $"{who} was used outside a running engine. It resolves through the engine whose frame is running; " +
        "code outside a frame (tests, tools) enters one first: using var scope = engine.Enter();");

    /// <summary>
    /// Makes this engine the running one on the current flow of control until the returned scope is
    /// disposed (which restores the previous one). The engine enters itself for every frame, scene build
    /// and draw; tests and tools call this to reach game-wide names between frames, e.g.
    /// <c>using var scope = engine.Enter();</c>. Entering the engine that already runs costs nothing.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = RunningSlot.Value;
        if (previous == this) return default;
        RunningSlot.Value = this;
        return new RunningScope(previous, this);
    }

    /// <summary>Restores the previously running engine when disposed (see <see cref="Enter"/>).</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly Engine? _previous;
        private readonly Engine? _entered;

        internal RunningScope(Engine? previous, Engine entered)
        {
            _previous = previous;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered != null && RunningSlot.Value == _entered) RunningSlot.Value = _previous;
        }
    }
}
