using System.Reflection;
using System.Runtime.CompilerServices;
using TransportOps.Game;
using Xunit;

namespace TransportOps.Tests.Game;

/// <summary>The tables the game exposes cannot be written through: no public static field or property of
/// the game hands out an array, or a collection that holds arrays, whose elements anyone could change.</summary>
public class ReadOnlyTablesTests
{
    private static bool Writable(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericArguments().Any(Writable));

    [Fact]
    public void NoPublicStaticTable_HandsOutWritableElements()
    {
        var offenders = new List<string>();
        foreach (var type in typeof(GameSession).Assembly.GetTypes())
        {
            if (!type.IsVisible || type.IsDefined(typeof(CompilerGeneratedAttribute), false)) continue;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(flags))
                if (!f.IsLiteral && Writable(f.FieldType)) offenders.Add($"{type.Name}.{f.Name}");
            foreach (var p in type.GetProperties(flags))
                if (Writable(p.PropertyType)) offenders.Add($"{type.Name}.{p.Name}");
        }
        Assert.Empty(offenders);
    }
}
