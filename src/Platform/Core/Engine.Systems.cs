namespace TransportOps.Platform;

/// <summary>Something stepped by the engine once per physics step, after the components' own step
/// callbacks (the physics bridge).</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by <paramref name="dt"/> scaled seconds and raises trigger and
    /// collision callbacks.</summary>
    void Step(float dt);

    /// <summary>The scene is being replaced: drop everything that belonged to it.</summary>
    void OnSceneUnloaded();
}

/// <summary>A per-engine system ticked every frame right after the deferred routines and before the late
/// frame callbacks (tween runners, path followers, audio bookkeeping).</summary>
public interface IFrameSystem
{
    void Tick(GameTime time);
}

public sealed partial class Engine
{
    private readonly Dictionary<Type, object> _systems = new();
    private readonly List<IFrameSystem> _frameSystems = new();

    /// <summary>Per-engine singletons of the layers on top of the runtime (physics world, tween runner, …).</summary>
    public T GetSystem<T>(Func<Engine, T> create) where T : class
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _systems[typeof(T)] = made;
        return made;
    }

    /// <summary>Adds a system ticked every frame after the routines (see <see cref="IFrameSystem"/>).</summary>
    public void AddFrameSystem(IFrameSystem system)
    {
        if (!_frameSystems.Contains(system)) _frameSystems.Add(system);
    }

    public T? TryGetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
