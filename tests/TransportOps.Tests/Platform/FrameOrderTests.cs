using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>Frame updates go in the order the components were made; one switched on or off by another's
/// update is called, or passed over, by where it stands in that order.</summary>
public class FrameOrderTests
{
    private sealed class Noting : Component
    {
        public List<string> Seen = null!;
        public Action? Then;
        public override void OnFrame()
        {
            Seen.Add(Name);
            var then = Then;
            Then = null;
            then?.Invoke();
        }
    }

    public static TheoryData<string, string> Cases => new()
    {
        // what the first update does, and the updates of the frame it runs in
        { "shows a later one", "a b c" },
        { "hides a later one", "a c" },
        { "shows an earlier one", "b" },
        { "hides itself", "a b c" },
        { "makes a new one", "a b c" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnUpdateThatSwitchesOthers_ReachesThemByTheirPlace(string what, string expected)
    {
        var host = new TestHost();
        var log = new List<string>();
        Noting Make(string name)
        {
            var c = host.Engine.CreateObject(name).AddComponent<Noting>();
            c.Seen = log;
            return c;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        host.Step(); // every one started
        switch (what)
        {
            case "shows a later one": b.Owner.Hide(); a.Then = b.Owner.Show; break;
            case "hides a later one": a.Then = b.Owner.Hide; break;
            case "shows an earlier one": a.Owner.Hide(); c.Owner.Hide(); b.Then = a.Owner.Show; break;
            case "hides itself": a.Then = () => a.Enabled = false; break;
            case "makes a new one": a.Then = () => Make("d"); break;
        }
        log.Clear();
        host.Step();
        Assert.Equal(expected, string.Join(" ", log));
    }
}
