using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>A play recorded while the autopilot drives, played again from the file alone on a fresh
/// engine, ends exactly as it did: same result and cause, same frames and time, same places of every body.</summary>
public class ReplayRoundTripTests
{
    private const int MaxFrames = 60 * 300;

    /// <summary>Plays <paramref name="level"/> with the autopilot, frame times uneven when
    /// <paramref name="uneven"/>, and returns the recording of the play.</summary>
    internal static Replay Record(int level, AutopilotGoal goal = AutopilotGoal.Win, bool uneven = false)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        var recorder = ReplayRecorder.Of(host.Engine);
        Replay? kept = null;
        recorder.Finished += r => kept = r;
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine, goal);
        var jitter = new Random(level);
        for (int f = 0; f < MaxFrames && kept == null; f++)
            host.Step(1, uneven ? (1.0 / 60) * (0.6 + jitter.NextDouble() * 0.9) : 1.0 / 60);
        Assert.NotNull(kept);
        return kept!;
    }

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void AutopilotWin_PlayedFromTheFile_EndsTheSame(int level)
    {
        var replay = Record(level, uneven: true);
        Assert.Equal(ReplayResult.Won, replay.Header.End.Result);
        // Through the file's bytes, as --verify reads it.
        var again = Replay.Parse(replay.ToBytes(), GameVersion.Text);
        var check = ReplayCheck.Run(again, new MemoryLog());
        Assert.Null(check.Damaged);
        Assert.Equal(replay.Header.End, check.Played);
        Assert.True(check.Matches);
    }
}
