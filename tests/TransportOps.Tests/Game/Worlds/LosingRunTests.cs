/*
 * Loads the gameplay scene on a TestHost and checks what the failure panel says once a level is
 * lost. One class lets the autopilot lose by a chosen goal; the other provokes a helicopter crash
 * or a spent count-down by hand. Both register the scenes and store the level number before
 * LoadNow, and read the static gsh and larch only after it, since those belong to the loaded
 * scene. Game time passes only while the host steps.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>The autopilot playing to lose: driven into the water or at a soldier, the level ends on the
/// LEVEL FAILED panel, which names that cause, well before the count-down runs out.</summary>
public class LosingRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(3, AutopilotGoal.DriveIntoWater, Water_TriggreScript.FailCause)]
    [InlineData(5, AutopilotGoal.HitSoldier, CivillianHitTriger.FailCause)]
    [InlineData(8, AutopilotGoal.HitSoldier, CivillianHitTriger.FailCause)]
    [InlineData(2, AutopilotGoal.DriveIntoWater, Water_TriggreScript.FailCause)]
    [InlineData(4, AutopilotGoal.HitSoldier, CivillianHitTriger.FailCause)]
    public void ALosingRun_EndsOnLevelFailed_ForTheNamedCause(int level, AutopilotGoal goal, string cause)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine, goal);
        float limit = LevelsArchitecture.larch!.timerval;

        // The budget is the whole count-down at 60 frames a second, so a limit of 200 allows 12000
        // frames.
        int frames = host.StepUntil(() => pilot.Finished, (int)(limit * 60));
        var gsh = Gameplay_Script_Handler.gsh!;
        var timer = gsh.GetComponent<TimeScript>()!;
        output.WriteLine($"level {level} {goal}: finished={pilot.Finished} won={pilot.Won} after {frames / 60.0:F1} s, count-down at {timer.TimerVal}");

        Assert.True(pilot.Finished && !pilot.Won, "the run did not end in a failure");
        Assert.True(gsh.level_fail!.ActiveSelf);
        Assert.Equal("LEVEL FAILED", gsh.level_fail.Find("Title")!.GetComponent<Label>()!.Text);
        Assert.Equal(cause, gsh.level_fail.Find("Cause")!.GetComponent<Label>()!.Text);
        Assert.Contains("User_Failed_" + level, host.Analytics.Events);
        // Half the limit is the margin: starting from 200, a run with 100 or less left fails here
        // even if the cause label matched.
        Assert.True(timer.TimerVal > 0.5f * limit, "failed by the count-down, not by the cause");
        Assert.Equal(0, host.Store.GetInt(GameConstants.COINS));
    }
}

/// <summary>Every way a level fails names its cause on the LEVEL FAILED panel, never a blank line.</summary>
public class FailCauseLineTests
{
    public enum Way { HelicopterCrash, CountDownOut }

    [Theory]
    [InlineData(7, Way.HelicopterCrash, HelicopterController.CrashCause)]
    [InlineData(1, Way.CountDownOut, FailReason.TimeUp)]
    [InlineData(7, Way.CountDownOut, FailReason.TimeUp)]
    public void The_failed_panel_names_the_cause(int level, Way way, string cause)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.Step(5);
        var gsh = Gameplay_Script_Handler.gsh!;
        switch (way)
        {
            case Way.HelicopterCrash:
                var heli = host.Engine.FindComponent<HelicopterController>()!;
                // The collision handler is called directly with a made-up contact, so no flight is
                // needed. The tag is what marks the other object as ground, so it is set before
                // the call.
                var ground = host.Engine.CreateObject("ground");
                ground.Tag = HelicopterController.GroundTag;
                heli.OnCollisionEnter(new Collision(ground.AddComponent<BoxCollider>(), Vector3.Zero, Vector3.UnitY, Vector3.Zero));
                break;
            case Way.CountDownOut:
                // Zeroing the timer skips the wait; the failure itself is raised by the frames
                // stepped afterwards.
                gsh.GetComponent<TimeScript>()!.TimerVal = 0;
                break;
        }
        // The panel gets up to 300 frames, five seconds. The result is dropped because the next
        // assertion catches a panel that stayed hidden.
        host.StepUntil(() => gsh.level_fail!.ActiveSelf, 300);
        Assert.True(gsh.level_fail!.ActiveSelf);
        Assert.Equal(cause, gsh.level_fail.Find("Cause")!.GetComponent<Label>()!.Text);
    }
}
