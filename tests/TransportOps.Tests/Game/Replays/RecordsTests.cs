using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>Each level keeps its best win under its own keys; only a faster win replaces it, and says by how much.</summary>
public class RecordsTests
{
    [Fact]
    public void FasterWinsOnly_ReplaceTheRecord()
    {
        var host = new TestHost();
        var records = Records.Of(host.Engine);
        var level = LevelTable.Find(3)!;
        Assert.Null(records.Best(3));

        var first = records.Win(level, 200f, 40f);
        Assert.True(first.IsNew);
        Assert.Null(first.Gain);
        Assert.Equal(1, first.Run.Stars); // a slow first win still earns a star

        var slower = records.Win(level, 210f, 30f);
        Assert.False(slower.IsNew);
        Assert.Equal(new LevelRecord(200f, 40f, 1), records.Best(3));

        var faster = records.Win(level, 70f, 170f);
        Assert.True(faster.IsNew);
        Assert.Equal(130f, faster.Gain);
        Assert.Equal(3, faster.Run.Stars);
        Assert.Equal(70f, host.Store.GetFloat(Records.TimeKey(3)));
        Assert.Null(records.Best(4));
    }

    [Theory]
    [InlineData(79.9f, 3)]
    [InlineData(80f, 3)]
    [InlineData(80.1f, 2)]
    [InlineData(120f, 2)]
    [InlineData(121f, 1)]
    public void Stars_FollowTheLevelsThresholds(float seconds, int stars) =>
        Assert.Equal(stars, Records.StarsFor(LevelTable.Find(3)! with { StarTimes = (80f, 120f) }, seconds));

    [Fact]
    public void AutopilotWin_IsRecorded_AndTheCompletePanelSaysNewRecord()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 5);
        host.Store.SetInt(GameConstants.unlockLevelPref, 5);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        Assert.True(host.StepUntil(() => pilot.Finished && pilot.Won, 60 * 240) >= 0);
        host.Step(2);
        var best = Records.Of(host.Engine).Best(5);
        Assert.NotNull(best);
        Assert.InRange(best!.Value.Seconds, 1f, 240f);
        var reward = host.Engine.FindComponent<RecordText>()!.Owner.Find("Reward")!.GetComponent<Label>()!;
        Assert.StartsWith("+2000 coins", reward.Text);
        Assert.Contains("New record " + Records.Format(best.Value.Seconds), reward.Text);
    }
}
