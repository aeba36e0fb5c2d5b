using System.Numerics;
using TransportOps.Game;
using TransportOps.Game.Art;
using TransportOps.Platform;
using TransportOps.Tests.Game.Guidance;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>A soldier standing in a road vehicle's way is marked with a warning sign on screen; one behind it,
/// or well to the side, is not.</summary>
public class PeopleAheadWarningTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void A_soldier_in_the_way_is_marked_and_one_behind_is_not(int level)
    {
        var (host, _, vehicle) = PointerTableTests.InPlay(level);
        var warning = host.Engine.FindComponent<PeopleAheadWarning>()!;
        var soldier = host.Engine.FindComponents<CivillianHitTriger>().First(c => c.Owner.Tag == MissionTags.Soldier).Owner;
        bool Signed() => host.Graphics.Draws.Any(d => d.Texture == GuidanceArt.Warning);

        // 18 m short of him, heading straight at him: marked.
        PointerTableTests.Place(host, vehicle, soldier, yaw: 0, bearing: 0, distance: 18);
        host.Graphics.Draws.Clear();
        host.Step();
        Assert.Contains(soldier, warning.Marked);
        Assert.True(Signed(), "no warning sign drawn");

        // Driving away from him: not marked.
        PointerTableTests.Place(host, vehicle, soldier, yaw: 180, bearing: 180, distance: 18);
        host.Graphics.Draws.Clear();
        host.Step();
        Assert.DoesNotContain(soldier, warning.Marked);
    }
}
