using System.Collections.Concurrent;
using System.Reflection;

namespace TransportOps.Platform;

/// <summary>Which per-frame callbacks a component type overrides, found once per type so the frame loop
/// only visits components that have work in a phase.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasFirstFrame, HasFrame, HasPhysicsStep, HasLateFrame, HasDraw;

    public static ComponentTypeInfo For(Type t) => Cache.GetOrAdd(t, Build);

    private static ComponentTypeInfo Build(Type t) => new()
    {
        HasFirstFrame = Overrides(t, nameof(Component.OnFirstFrame)),
        HasFrame = Overrides(t, nameof(Component.OnFrame)),
        HasPhysicsStep = Overrides(t, nameof(Component.OnPhysicsStep)),
        HasLateFrame = Overrides(t, nameof(Component.OnLateFrame)),
        HasDraw = Overrides(t, nameof(Component.OnDraw)),
    };

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
