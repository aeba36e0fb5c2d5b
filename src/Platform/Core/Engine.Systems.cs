using System.Collections.Concurrent;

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
    // The systems again, by their type's slot number: game code asks for its systems many times a frame,
    // and an array read is much cheaper than hashing the type.
    private object?[] _systemSlots = new object?[32];

    /// <summary>Per-engine singletons of the layers on top of the runtime (physics world, tween runner, …).</summary>
    public T GetSystem<T>(Func<Engine, T> create) where T : class
    {
        int slot = SystemSlot<T>.Index;
        var slots = _systemSlots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } known) return (T)known;
        if (!_systems.TryGetValue(typeof(T), out var s))
        {
            s = create(this);
            _systems[typeof(T)] = s;
        }
        RememberSlot(slot, s);
        return (T)s;
    }

    private void RememberSlot(int slot, object system)
    {
        if (slot >= _systemSlots.Length) Array.Resize(ref _systemSlots, Math.Max(slot + 1, _systemSlots.Length * 2));
        _systemSlots[slot] = system;
    }

    /// <summary>A slot number for each type asked for as a system, the same in every engine (type facts
    /// only, like <see cref="ComponentTypeInfo"/>: no engine's state is kept here).</summary>
    private static class SystemSlot<T>
    {
        internal static readonly int Index = SystemSlotNumbers.For(typeof(T));
    }

    private static class SystemSlotNumbers
    {
        private static readonly ConcurrentDictionary<Type, int> Slots = new();

        internal static int For(Type type)
        {
            lock (Slots) return Slots.GetOrAdd(type, Slots.Count);
        }
    }

    /// <summary>Adds a system ticked every frame after the routines (see <see cref="IFrameSystem"/>).</summary>
    public void AddFrameSystem(IFrameSystem system)
    {
        if (!_frameSystems.Contains(system)) _frameSystems.Add(system);
    }

    public T? TryGetSystem<T>() where T : class
    {
        int slot = SystemSlot<T>.Index;
        var slots = _systemSlots;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } known) return (T)known;
        if (!_systems.TryGetValue(typeof(T), out var s)) return null;
        RememberSlot(slot, s);
        return (T)s;
    }
}
