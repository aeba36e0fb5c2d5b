using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Game.Guidance;

/// <summary>A driver that sees only the pointer, the read-outs and the markers finds its way: from a fresh
/// start it reaches every level's first zone (level 1's after the fight), and wins the road levels.</summary>
[StartEarly]
public class PointerDriverTests(ITestOutputHelper output)
{
    private static (TestHost Host, PointerDriver Driver) Start(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        // The pointer and markers work out what they show while drawing, as on a screen.
        host.DrawPasses = 1;
        return (host, PointerDriver.Attach(host.Engine));
    }

    /// <summary>The first parking is done: the set-up revealed the next zone, or the level is won.</summary>
    private static bool Reached(PointerDriver driver) => LevelsArchitecture.larch!.Counter >= 2 || driver is { Finished: true, Won: true };

    public static TheoryData<int> AllLevels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void FollowingThePointer_ReachesTheFirstZone(int level)
    {
        var (host, driver) = Start(level);
        float limit = LevelsArchitecture.larch!.timerval;
        int frames = host.StepUntil(() => Reached(driver) || driver.Finished, (int)(limit * 60));
        var v = PlayerVehicle.Current(host.Engine);
        output.WriteLine($"level {level}: after {frames / 60.0:F1} s counter {LevelsArchitecture.larch!.Counter} finished {driver.Finished} won {driver.Won} at {v?.Position}");
        Assert.True(Reached(driver), $"level {level}: the first zone was not reached (vehicle at {v?.Position})");
        // Level 1: the ship blocked the way and was fought (each enemy down brings the zone back).
        if (level == 1) Assert.True(host.Engine.FindComponent<EnemyMarker>()!.Health < 1, "the ship was not fought on the way");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void FollowingThePointer_WinsTheRoadLevel(int level)
    {
        var (host, driver) = Start(level);
        float limit = LevelsArchitecture.larch!.timerval;
        int frames = host.StepUntil(() => driver.Finished, (int)(limit * 60) + 600);
        output.WriteLine($"level {level}: after {frames / 60.0:F1} s finished {driver.Finished} won {driver.Won}, cause {FailReason.Get(host.Engine)}");
        Assert.True(driver.Finished && driver.Won, $"level {level} was not won");
    }
}
