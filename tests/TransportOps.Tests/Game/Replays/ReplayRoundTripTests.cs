using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>A play recorded while the autopilot drives, played again from the file alone on a fresh
/// engine, ends exactly as it did: same result and cause, same frames and time, same places of every body.</summary>
[StartEarly]
public sealed class ReplayRoundTripTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replays").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The exit code of <c>--replay FILE --headless --verify</c> on <paramref name="bytes"/>.</summary>
    internal static int Verify(string dir, byte[] bytes, string name = "play.replay")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return TransportOps.GameLauncher.Run(TransportOps.CommandLine.Parse(["--replay", path, "--headless", "--verify"]));
    }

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
        Assert.Equal(0, Verify(_dir, replay.ToBytes()));
    }

    [Fact]
    public void FailedRun_EndsInTheSameFailure_WithTheSameCause()
    {
        var replay = Record(3, AutopilotGoal.DriveIntoWater);
        Assert.Equal(ReplayResult.Failed, replay.Header.End.Result);
        Assert.Equal(Water_TriggreScript.FailCause, replay.Header.End.Cause);
        var check = ReplayCheck.Run(Replay.Parse(replay.ToBytes(), GameVersion.Text), new MemoryLog());
        Assert.Equal(ReplayResult.Failed, check.Played.Result);
        Assert.Equal(Water_TriggreScript.FailCause, check.Played.Cause);
        Assert.True(check.Matches);
    }

    [Fact]
    public void PlayLeftForTheMenu_EndsWhereTheLevelWasLeft()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        var recorder = ReplayRecorder.Of(host.Engine);
        Replay? kept = null;
        recorder.Finished += r => kept = r;
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        Autopilot.Attach(host.Engine);
        host.Step(900);
        var bus = PlayerVehicle.Current(host.Engine)!.Position;
        host.Engine.Scenes.Load(GameScenes.MainMenu);
        host.Step();
        Assert.NotNull(kept);
        var end = kept!.Header.End;
        Assert.Equal(ReplayResult.Unfinished, end.Result);
        Assert.Equal(901, end.Frames);
        Assert.InRange(end.Seconds, 14.9, 15.1);
        var check = ReplayCheck.Run(Replay.Parse(kept.ToBytes(), GameVersion.Text), new MemoryLog());
        Assert.True(check.Matches, $"{check.Recorded} / {check.Played}");
        // The end is the level's, not the empty menu's: a play that drove elsewhere ends elsewhere.
        Assert.NotEqual(ReplayEndState.Of(new TestHost().Engine, 901, end.Ticks).Hash, end.Hash);
        Assert.NotEqual(System.Numerics.Vector3.Zero, bus);
    }

    /// <summary>A byte of the input stream changed (a quarter, half and three quarters in) plays another
    /// game: --verify says so with exit 5, and nothing crashes.</summary>
    [Fact]
    public void ChangedByteInTheStream_VerifyExits5()
    {
        var replay = Record(5);
        var bytes = replay.ToBytes();
        int streamStart = bytes.Length - replay.Stream.Length;
        foreach (var share in new[] { 0.25, 0.5, 0.75 })
        {
            var changed = (byte[])bytes.Clone();
            int at = streamStart + (int)(replay.Stream.Length * share);
            changed[at] ^= 0x5A;
            Assert.Equal(TransportOps.GameLauncher.ReplayDiffersExit, Verify(_dir, changed));
        }
    }
}
