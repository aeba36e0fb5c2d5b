using TransportOps.Tests.Desktop;
using Xunit;
using Xunit.Abstractions;

[assembly: TestCollectionOrderer("TransportOps.Tests.WindowTestsFirst", "TransportOps.Tests")]

namespace TransportOps.Tests;

/// <summary>
/// Starts the test classes that run the game in a window (<see cref="WindowFixture"/>) before the others: each
/// of their tests waits seconds for game processes, so a few of them started last would keep the run going
/// long after every other test is done. Within each group xunit's own order is kept.
/// </summary>
public sealed class WindowTestsFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections)
    {
        var all = collections.ToList();
        return all.Where(RunsTheGameInAWindow).Concat(all.Where(c => !RunsTheGameInAWindow(c)));
    }

    /// <summary>Whether the collection is a test class's own (xunit's default: "Test collection for NAME")
    /// whose class uses the window fixture.</summary>
    private static bool RunsTheGameInAWindow(ITestCollection collection)
    {
        const string prefix = "Test collection for ";
        var name = collection.DisplayName;
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        name = name[prefix.Length..].Split(' ')[0];
        var type = typeof(WindowTestsFirst).Assembly.GetType(name);
        return type != null && typeof(IClassFixture<WindowFixture>).IsAssignableFrom(type);
    }
}
