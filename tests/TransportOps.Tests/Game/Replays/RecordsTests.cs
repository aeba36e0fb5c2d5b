/*
 * Checks how a win becomes a level's record, how it earns stars, and how assisted and unassisted
 * wins are kept apart. Most tests call Win on the Records of a fresh test host and read the
 * outcome back through Best, BestAssisted, Shown or the host's store. Two tests instead let the
 * autopilot win level 5 and read both the records and the reward label. The replay test joins
 * Records with a ReplayShelf on the same engine, and there each win has to be recorded before its
 * replay is kept.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>Each level keeps its best win under its own keys; only a faster win replaces it, and says by how much.</summary>
public class RecordsTests
{
    /// <summary>
    /// The three wins build on one another in a single store, so their order matters: 200 s sets
    /// the record, 210 s must leave it, and 70 s must replace it.
    /// </summary>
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

        // The second argument is better here (30 against 40 in the wrong direction would prove
        // little), so only the time of 210 s against 200 s decides that the record stands.
        var slower = records.Win(level, 210f, 30f);
        Assert.False(slower.IsNew);
        Assert.Equal(new LevelRecord(200f, 40f, 1), records.Best(3));

        var faster = records.Win(level, 70f, 170f);
        Assert.True(faster.IsNew);
        // The gain is measured from the standing record, 200 - 70 = 130, and not from the last
        // win, which would give 140.
        Assert.Equal(130f, faster.Gain);
        Assert.Equal(3, faster.Run.Stars);
        Assert.Equal(70f, host.Store.GetFloat(Records.TimeKey(3)));
        Assert.Null(records.Best(4));
    }

    /// <summary>
    /// Both limits are inclusive: exactly 80 s still earns three stars and exactly 120 s still
    /// earns two. The thresholds are set on a copy of level 3, so changes to the level's own times
    /// do not affect these cases.
    /// </summary>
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
        // StepUntil gives a negative number when the condition is not met within its 14,400 steps,
        // so a lost or endless run fails here and not at the record checks below.
        Assert.True(host.StepUntil(() => pilot.Finished && pilot.Won, 60 * 240) >= 0);
        host.Step(2);
        var best = Records.Of(host.Engine).Best(5);
        Assert.NotNull(best);
        Assert.InRange(best!.Value.Seconds, 1f, 240f);
        // The label is looked up by name beneath the owner of RecordText, so renaming or moving
        // "Reward" breaks this lookup.
        var reward = host.Engine.FindComponent<RecordText>()!.Owner.Find("Reward")!.GetComponent<Label>()!;
        Assert.StartsWith("+2000 coins", reward.Text);
        Assert.Contains("New record " + Records.Format(best.Value.Seconds), reward.Text);
    }
}

/// <summary>A win with an assist on is kept apart from the records: under keys of its own, never replacing or
/// beating the unassisted record or its best replay, and shown, marked, only where there is no unassisted one.</summary>
public sealed class AssistedRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets a folder of its own,
    /// which Dispose deletes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("assisted").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AnAssistedWin_NeverOverwritesOrBeatsTheUnassistedRecord_AndIsKeptUnderKeysOfItsOwn()
    {
        var host = new TestHost();
        var records = Records.Of(host.Engine);
        var level = LevelTable.Find(3)!;
        records.Win(level, 200f, 40f);

        var assisted = records.Win(level, 60f, 420f, assisted: true);
        Assert.True(assisted.IsNew); // a record of its own kind
        Assert.True(assisted.Assisted);
        // There is no gain although 60 s is 140 s quicker than the record of 200 s: an assisted
        // win is compared only with earlier assisted wins, and this is the first.
        Assert.Null(assisted.Gain);
        Assert.Equal(new LevelRecord(200f, 40f, 1), records.Best(3));
        // The keys are spelled out here so that a change in their naming fails the test, even if
        // Records could still read back what it wrote itself.
        Assert.Equal(200f, host.Store.GetFloat("Record_Level3_Time"));
        Assert.Equal(1, host.Store.GetInt("Record_Level3_Stars"));
        Assert.Equal(60f, host.Store.GetFloat("Record_Level3_Assisted_Time"));
        Assert.Equal(420f, host.Store.GetFloat("Record_Level3_Assisted_Left"));
        Assert.Equal(3, host.Store.GetInt("Record_Level3_Assisted_Stars"));
        Assert.Equal(new LevelRecord(200f, 40f, 1), records.Shown(3)); // the unassisted one wins the list

        // A slower assisted win changes nothing; a faster unassisted one beats only the unassisted record.
        Assert.False(records.Win(level, 90f, 300f, assisted: true).IsNew);
        // The time of 150 s is slower than the assisted 60 s yet counts as an improvement, because
        // it is set against the unassisted 200 s: 200 - 150 = 50.
        var clean = records.Win(level, 150f, 90f);
        Assert.Equal(50f, clean.Gain);
        Assert.Equal(60f, records.BestAssisted(3)!.Value.Seconds);
    }

    [Fact]
    public void OnlyAssistedWins_ShowOnTheMissionListMarkedAsAssisted()
    {
        var host = new TestHost();
        var records = Records.Of(host.Engine);
        records.Win(LevelTable.Find(4)!, 95f, 205f, assisted: true);
        Assert.Null(records.Best(4));
        var shown = records.Shown(4);
        // The stars come from the stored record, which keeps the check independent of level 4's
        // thresholds.
        Assert.Equal(new LevelRecord(95f, 205f, records.BestAssisted(4)!.Value.Stars, Assisted: true), shown);
        Assert.EndsWith("assisted", Records.ListText(shown!.Value));
        // This check also records the level's first unassisted win, which the next line relies on.
        // At 99 s it is slower than the assisted 95 s, yet it takes over the list.
        Assert.DoesNotContain("assisted", Records.ListText(records.Win(LevelTable.Find(4)!, 99f, 201f).Run));
        Assert.False(records.Shown(4)!.Value.Assisted);
    }

    /// <summary>A won replay told apart by its frame count.</summary>
    private static Replay Won(int level, int frames) => new(new ReplayHeader
    {
        Level = level,
        Game = GameVersion.Text,
        End = new ReplayEnd { Result = ReplayResult.Won, Frames = frames },
    }, Array.Empty<byte>());

    /// <summary>
    /// The replays differ only in their frame counts, and the outcome does not follow those counts:
    /// 150 frames replace 120, but 80 do not replace 150. What decides is the records as they stand
    /// when Keep is called.
    /// </summary>
    [Fact]
    public void AnAssistedRecord_TakesTheBestReplayOnlyWhileTheLevelHasNoUnassistedRecord()
    {
        var host = new TestHost();
        var records = Records.Of(host.Engine);
        var shelf = new ReplayShelf(host.Engine, _dir);
        var level = LevelTable.Find(5)!;
        var assistedFirst = Won(5, 120);
        var clean = Won(5, 150);

        records.Win(level, 120f, 120f, assisted: true);
        shelf.Keep(assistedFirst);
        Assert.Equal(assistedFirst.ToBytes(), File.ReadAllBytes(shelf.BestPath(5))); // nothing better to keep

        records.Win(level, 150f, 90f);
        shelf.Keep(clean);
        Assert.Equal(clean.ToBytes(), File.ReadAllBytes(shelf.BestPath(5))); // the first unassisted win takes the place

        records.Win(level, 80f, 400f, assisted: true);
        var fasterAssisted = Won(5, 80);
        shelf.Keep(fasterAssisted);
        Assert.Equal(clean.ToBytes(), File.ReadAllBytes(shelf.BestPath(5))); // a faster assisted run never replaces it
        Assert.Equal(fasterAssisted.ToBytes(), File.ReadAllBytes(shelf.LastPath)); // it is still the last play
    }

    [Fact]
    public void AWinWithTheCountDownAssist_IsMarkedOnTheCompletePanel_AndLeavesTheRecordsAlone()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 5);
        host.Store.SetInt(GameConstants.unlockLevelPref, 5);
        // The option is set before the scene loads, so it is in force from the start of the play.
        GameOptions.Of(host.Engine).Set(GameOptions.CountDownTime, 200);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        Assert.True(host.StepUntil(() => pilot.Finished && pilot.Won, 60 * 240) >= 0);
        host.Step(2);
        var records = Records.Of(host.Engine);
        // The unassisted record must stay empty even though the level had none, so an assisted win
        // does not fill the gap.
        Assert.Null(records.Best(5));
        Assert.NotNull(records.BestAssisted(5));
        var reward = host.Engine.FindComponent<RecordText>()!.Owner.Find("Reward")!.GetComponent<Label>()!;
        Assert.Contains("New assisted record " + Records.Format(records.BestAssisted(5)!.Value.Seconds), reward.Text);
    }
}
