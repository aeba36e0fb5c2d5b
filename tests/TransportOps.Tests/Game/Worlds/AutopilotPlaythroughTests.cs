using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Every level, played by the autopilot from a fresh store with a player's inputs only, reaches
/// its complete panel with at least a fifth of its time limit to spare, and pays the level's rewards.</summary>
public class AutopilotPlaythroughTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Autopilot_CompletesTheLevel_WithTimeToSpare(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        float limit = LevelsArchitecture.larch!.timerval;
        Assert.True(limit > 0, "the level has a time limit");

        int frames = host.StepUntil(() => pilot.Finished, (int)(limit * 60));
        var timer = Gameplay_Script_Handler.gsh!.GetComponent<TimeScript>()!;
        output.WriteLine($"level {level}: finished={pilot.Finished} won={pilot.Won} after {frames / 60.0:F1} s, count-down at {timer.TimerVal} of {limit}");
        foreach (var line in host.Log.Lines.Where(l => l.StartsWith("error", StringComparison.Ordinal)).Take(5)) output.WriteLine(line);

        Assert.True(pilot.Finished && pilot.Won, $"level {level} was not completed");
        Assert.True(timer.TimerVal >= 0.2f * limit, $"only {timer.TimerVal} s of {limit} left");
        Assert.Equal(2000, host.Store.GetInt(GameConstants.COINS));
        Assert.Equal(500, host.Store.GetInt(StoreKeys.XP));
        Assert.Equal(level + 1, host.Store.GetInt(GameConstants.unlockLevelPref));
    }
}

/// <summary>The same level with the same inputs over the same frames ends in exactly the same state.</summary>
public class WholeGameDeterminismTests
{
    private static string Play(int level, int frames)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        Autopilot.Attach(host.Engine);
        host.Step(frames);
        var v = PlayerVehicle.Current(host.Engine)!;
        var timer = Gameplay_Script_Handler.gsh!.GetComponent<TimeScript>()!;
        return $"{v.Name} {v.Position.X:R} {v.Position.Y:R} {v.Position.Z:R} {v.Rotation} {timer.TimerVal} {LevelsArchitecture.larch!.Counter}";
    }

    [Theory]
    [InlineData(5, 1800)] // a road vehicle through a parking, a hold and turns
    [InlineData(7, 1500)] // the helicopter's forces and torques
    [InlineData(1, 1300)] // the fight: damage rolls decide when the ship sinks and the submarine moves on
    public void SameInputs_GiveTheSameState(int level, int frames) =>
        Assert.Equal(Play(level, frames), Play(level, frames));
}
