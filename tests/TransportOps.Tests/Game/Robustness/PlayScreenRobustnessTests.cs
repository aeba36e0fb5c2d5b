using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Robustness;

/// <summary>The play screen's buttons on every level, and levels the store should never hold.</summary>
public class PlayScreenRobustnessTests
{
    private static TestHost Open(int level)
    {
        var host = new TestHost(rethrow: true);
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        return host;
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void ResetButton_OnEveryLevel_NeverFails(int level)
    {
        var host = Open(level);
        host.StepSeconds(6);
        host.Input.Tap(Key.Enter); // OK on the objective
        host.StepSeconds(2);
        var reset = host.Engine.FindIncludingHidden("ResetButton")!.GetComponent<Button>()!;
        for (int i = 0; i < 3; i++)
        {
            host.Input.Tap(Key.T); // the button's shortcut, through the input path
            host.StepSeconds(0.5);
            reset.Click();          // and the handler itself, shown or not
            host.StepSeconds(0.5);
        }
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }
}

/// <summary>A store edited to hold a level the game does not have opens an empty play screen: no driving
/// buttons, nothing that fails, and one log line that says what happened.</summary>
public class LevelOutOfRangeTests
{
    public static TheoryData<int> Levels => new() { 0, -1, 10, 12, int.MaxValue, int.MinValue };

    [Theory]
    [MemberData(nameof(Levels))]
    public void StoredLevelOutsideTheGame_OpensWithoutDrivingButtons_AndOneLogLine(int level)
    {
        var host = new TestHost(rethrow: true);
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.StepSeconds(6);
        foreach (var key in new[] { Key.Enter, Key.T, Key.H, Key.C, Key.Escape, Key.Enter, Key.W, Key.Space })
        {
            host.Input.Tap(key);
            host.StepSeconds(0.5);
        }
        host.Engine.FindIncludingHidden("ResetButton")!.GetComponent<Button>()!.Click();
        host.StepSeconds(1);

        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
        Assert.Single(host.Log.Lines, l => l.Contains("outside the game's levels"));
        foreach (var name in new[] { "gp_1", "gp_2", "gp_3", "gp_4", "gp_5" })
            if (host.Engine.FindIncludingHidden(name) is { } o) Assert.False(o.ActiveInHierarchy, $"{name} is shown");
    }
}

/// <summary>The autopilot answers the rating prompt that replaces the complete panel on every fourth
/// completion, as a player would, and still reaches its result.</summary>
public class AutopilotRatePromptTests
{
    [Fact]
    public void Autopilot_AnswersTheRatingPrompt_AndFinishes()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 5);
        host.Store.SetInt(StoreKeys.RateIt, 4); // this completion is one that asks for a rating
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        bool prompted = false;
        host.StepUntil(() =>
        {
            prompted |= Gameplay_Script_Handler.gsh!.RateUsDialogue!.ActiveInHierarchy;
            return pilot.Finished;
        }, 60 * 400);
        Assert.True(prompted, "the rating prompt showed");
        Assert.True(pilot.Finished && pilot.Won);
        Assert.False(Gameplay_Script_Handler.gsh!.RateUsDialogue!.ActiveInHierarchy);
    }
}
