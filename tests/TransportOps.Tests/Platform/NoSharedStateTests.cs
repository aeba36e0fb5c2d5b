using System.Reflection;
using System.Runtime.CompilerServices;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The runtime and the game keep no state in static fields: live instances and flags belong to an
/// engine (its systems, its game session), so engines never see each other and tests need no resets.</summary>
public class NoSharedStateTests
{
    // Process-wide caches of things that never change once made, each guarded for use from several threads.
    private static readonly HashSet<string> SharedCaches = new()
    {
        "TransportOps.Game.Art.ArtCache.Items",             // generated meshes and textures, built once under a lock
        "TransportOps.Platform.ComponentTypeInfo.Cache",    // which callbacks a component type overrides
        "TransportOps.Platform.Engine+SystemSlotNumbers.Slots", // the slot number of each type asked for as a system
    };

    private static readonly Type[] Collections =
        { typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>) };

    public static TheoryData<string> Assemblies => new() { typeof(Engine).Assembly.GetName().Name!, typeof(GameSession).Assembly.GetName().Name! };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoStaticFieldCanBeWritten_AndNoStaticCollectionIsShared(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assemblyName);
        var offenders = new List<string>();
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.Contains('<')) continue; // lambda caches
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                string name = $"{type.FullName}.{f.Name}";
                if (!f.IsInitOnly) offenders.Add($"{name} can be written");
                else if (f.FieldType.IsGenericType && Collections.Contains(f.FieldType.GetGenericTypeDefinition()) && !SharedCaches.Contains(name))
                    offenders.Add($"{name} is a collection every engine shares");
            }
        }
        Assert.Empty(offenders);
    }
}
