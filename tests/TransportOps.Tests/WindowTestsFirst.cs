using TransportOps.Tests.Desktop;
using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("TransportOps.Tests.WindowTestsFirst", "TransportOps.Tests")]

namespace TransportOps.Tests;

/// <summary>
/// Starts the test classes that run the game in a window (<see cref="WindowFixture"/>) before the others: each
/// of their tests waits seconds for game processes, so a few of them started last would keep the run going
/// long after every other test is done. The classes marked <see cref="StartEarlyAttribute"/> come next, for
/// the same reason, then the rest. Within each group xunit's own order is kept.
/// </summary>
public sealed class WindowTestsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
        collections.Select((c, i) => (c, i, Type: ClassOf(c)))
            .OrderBy(x => RunsTheGameInAWindow(x.Type) ? 0 : x.Type?.IsDefined(typeof(StartEarlyAttribute), false) == true ? 1 : 2)
            .ThenBy(x => x.i)
            .Select(x => x.c);

    /// <summary>The test class whose own collection this is (xunit's default: "Test collection for NAME"),
    /// or null for a collection of another kind.</summary>
    private static Type? ClassOf(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        var name = collection.DisplayName;
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return null;
        return typeof(WindowTestsFirst).Assembly.GetType(name[prefix.Length..].Split(' ')[0]);
    }

    private static bool RunsTheGameInAWindow(Type? type) =>
        type != null && typeof(IClassFixture<WindowFixture>).IsAssignableFrom(type);
}

/// <summary>A test class whose tests together run for many seconds (they play levels through, one after
/// another): started right after the window tests, so it does not run on alone at the end of the run.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StartEarlyAttribute : Attribute;
