using System.Collections.Concurrent;
using System.Reflection;

namespace TransportOps.Platform;

/// <summary>Which per-frame callbacks a component type overrides, found once per type so the frame loop
/// only visits components that have work in a phase.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasFirstFrame, HasFrame, HasPhysicsStep, HasLateFrame, HasDraw;

    /// <summary>The type is marked <see cref="OnlyShowsAttribute"/>.</summary>
    public bool OnlyShows;

    public static ComponentTypeInfo For(Type t) => Cache.GetOrAdd(t, Build);

    private static ComponentTypeInfo Build(Type t) => new()
    {
        HasFirstFrame = Overrides(t, nameof(Component.OnFirstFrame)),
        HasFrame = Overrides(t, nameof(Component.OnFrame)),
        HasPhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
        HasLateFrame = Overrides(t, nameof(Component.OnLateFrame)),
        HasDraw = Overrides(t, nameof(Component.OnDraw)),
        OnlyShows = t.IsDefined(typeof(OnlyShowsAttribute), inherit: true),
    };

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>
/// Marks a component whose per-frame callbacks (<see cref="Component.OnFrame"/>, <see cref="Component.OnLateFrame"/>,
/// <see cref="Component.OnPhysicsStep"/>) only change how the scene looks: materials, markers and guidance laid
/// over the world, HUD hints, a wheel's spin. Nothing else reads what they set. An engine that nobody watches
/// (<see cref="Engine.Watched"/> off: the headless runner) skips those callbacks; its first-frame, trigger and
/// drawing callbacks run as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class OnlyShowsAttribute : Attribute
{
}
