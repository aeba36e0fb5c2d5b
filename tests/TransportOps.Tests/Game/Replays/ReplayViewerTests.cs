using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>Recordings of two levels, made once for every test of the viewer.</summary>
public sealed class RecordedPlays
{
    private readonly Dictionary<int, Replay> _plays = new();

    public Replay Of(int level)
    {
        lock (_plays)
        {
            if (!_plays.TryGetValue(level, out var replay))
                _plays[level] = replay = ReplayRoundTripTests.Record(level, uneven: true);
            return replay;
        }
    }
}

/// <summary>A replay watched in the window plays in lockstep with its recording whatever the window does:
/// uneven window frames, ×2 and ×4, pauses and jumps back and forth all end in the recorded end state.</summary>
[StartEarly]
public sealed class ReplayViewerTests : IClassFixture<RecordedPlays>
{
    private readonly RecordedPlays _plays;

    public ReplayViewerTests(RecordedPlays plays) => _plays = plays;

    /// <summary>What the watcher does at a window frame, through the viewer's keys (or, for the scrubber,
    /// its jump to a share of the length).</summary>
    private static readonly Dictionary<string, Action<int, ReplayViewer, ScriptedInput>> Scripts = new()
    {
        ["x2"] = (f, v, d) => { if (f == 0) d.Tap(Key.D2); },
        ["x4"] = (f, v, d) => { if (f == 0) d.Tap(Key.D4); },
        // Back to the start halfway through plays the whole replay again on a new engine.
        ["x4, back to the start, x2"] = (f, v, d) =>
        {
            if (f == 0) d.Tap(Key.D4);
            if (f == 120) d.Tap(Key.Home);
            if (f == 121) d.Tap(Key.D2);
        },
        // Jumps of 5 s back and forth while paused, then on at ×4.
        ["x2, paused, back, forward twice, x4"] = (f, v, d) =>
        {
            if (f == 0) d.Tap(Key.D2);
            if (f == 150) d.Tap(Key.Space);
            if (f == 160) d.Tap(Key.Left);
            if (f == 170 || f == 180) d.Tap(Key.Right);
            if (f == 190) d.Tap(Key.Space);
            if (f == 191) d.Tap(Key.D4);
        },
        // The scrubber: ahead to three quarters, from the middle of the play.
        ["x1, scrubbed ahead"] = (f, v, d) => { if (f == 40) v.SeekTime(v.TotalSeconds * 0.75); },
        // Back to the start by the scrubber, then ahead again once it plays.
        ["x2, scrubbed back then ahead"] = (f, v, d) =>
        {
            if (f == 0) d.Tap(Key.D2);
            if (f == 100) v.SeekTime(0);
            if (f == 160) v.SeekTime(v.TotalSeconds * 0.6);
        },
        // The free camera, flown about while the play goes on: it moves the play's camera for the picture only.
        ["x2, the free camera flown about"] = (f, v, d) =>
        {
            if (f == 0) d.Tap(Key.D2);
            if (f == 30) d.Tap(Key.C);
            if (f == 31) { d.Press(Key.W); d.Press(Key.R); d.Press(Key.E); }
            if (f == 200) d.Tap(Key.C);
        },
        // Keys the watcher holds drive nothing: the play is the recording's alone.
        ["x4, the watcher's own keys held"] = (f, v, d) =>
        {
            if (f == 0) d.Tap(Key.D4);
            if (f == 1) foreach (var k in new[] { Key.W, Key.D, Key.LeftControl, Key.LeftShift, Key.Up, Key.R }) d.Press(k);
            if (f == 2) d.SetMouse(MouseButton.Left, true);
        },
    };

    public static TheoryData<int, string> Cases()
    {
        var data = new TheoryData<int, string>();
        foreach (var name in Scripts.Keys) data.Add(1, name);
        data.Add(3, "x4, back to the start, x2");
        data.Add(3, "x2, paused, back, forward twice, x4");
        data.Add(3, "x2, the free camera flown about");
        return data;
    }

    /// <summary>Watches <paramref name="replay"/> to its end through the viewer with window frames of 5 to
    /// 50 ms, running <paramref name="script"/> before each, and returns the end state the viewer shows.</summary>
    internal static (ReplayViewer Viewer, ReplayEnd End) Watch(Replay replay, int seed, Action<int, ReplayViewer, ScriptedInput> script)
    {
        var viewer = new ReplayViewer("test", replay, new MemoryLog()) { SeekBudget = TimeSpan.FromMilliseconds(5) };
        var device = new ScriptedInput();
        var frames = new Random(seed);
        for (int f = 0; f < 200_000 && !viewer.AtEnd; f++)
        {
            script(f, viewer, device);
            device.NewFrame();
            viewer.Frame((float)(0.005 + frames.NextDouble() * 0.045), device);
            // Around each picture, as the window draws it.
            viewer.BeginDraw();
            viewer.EndDraw();
        }
        Assert.True(viewer.AtEnd, "the replay did not reach its end");
        using var scope = viewer.Shown.Enter();
        return (viewer, ReplayEndState.Of(viewer.Shown, viewer.Played, viewer.Shown.Time.SceneTickCount));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void WatchedReplay_EndsInTheRecordedState(int level, string script)
    {
        var replay = _plays.Of(level);
        Assert.Equal(ReplayResult.Won, replay.Header.End.Result);
        var (viewer, end) = Watch(replay, level * 31 + script.Length, Scripts[script]);
        Assert.Equal(replay.Header.End.Frames, viewer.Played);
        Assert.Equal(replay.Header.End, end);
    }

    [Fact]
    public void PlayLeftForTheMenu_ShowsItsLastFrameInTheLevel()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        Replay? kept = null;
        ReplayRecorder.Of(host.Engine).Finished += r => kept = r;
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        Autopilot.Attach(host.Engine);
        host.Step(300);
        // Pause, then home from the pause dialog: the press that leaves is part of the recording.
        var keys = (ScriptedInput)host.Engine.Input;
        keys.Tap(Key.Escape);
        host.Step(10);
        keys.Tap(Key.M);
        Assert.True(host.StepUntil(() => kept != null, 120) >= 0);
        Assert.Equal(ReplayResult.Unfinished, kept!.Header.End.Result);
        var (viewer, _) = Watch(kept!, 7, (f, v, d) => { if (f == 0) d.Tap(Key.D4); });
        Assert.Equal(kept!.Header.End.Frames - 1, viewer.Played);
        Assert.Equal(GameScenes.Gameplay, viewer.Shown.Scenes.ActiveSceneName);
        Assert.NotNull(viewer.Shown.FindComponent<Gameplay_Script_Handler>());
    }

    [Fact]
    public void Escape_GivesTheWindowBack_WithItsSounds()
    {
        var window = new TestHost();
        var music = window.Engine.CreateObject("Music").AddComponent<AudioSource>();
        music.Clip = new AudioClip("tone", new float[22050]);
        music.Loop = true;
        music.Play();
        var viewer = new ReplayViewer("test", _plays.Of(1), new MemoryLog());
        bool left = false;
        viewer.Left += () => left = true;
        viewer.ShowIn(window.Engine);
        Assert.Same(viewer, WindowGuests.Of(window.Engine).Current);
        Assert.False(music.IsPlaying); // the menu's music waits while the replay plays

        var device = new ScriptedInput();
        device.Tap(Key.Escape);
        device.NewFrame();
        viewer.Frame(1 / 60f, device);
        Assert.True(left);
        Assert.Null(WindowGuests.Of(window.Engine).Current);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void KeptReplaysOfALevel_OfferTheBestRunThenTheLastPlay_AndARefusalSaysWhy()
    {
        var dir = Directory.CreateTempSubdirectory("viewer").FullName;
        try
        {
            var host = new TestHost();
            var shelf = new ReplayShelf(host.Engine, dir);
            _plays.Of(1).Save(shelf.BestPath(1));
            _plays.Of(3).Save(shelf.LastPath);
            Assert.True(shelf.HasReplayOf(3, shelf.LastLevel()));
            Assert.False(shelf.HasReplayOf(2, shelf.LastLevel()));
            Assert.Equal([ReplayShelf.BestName], shelf.Choices(1, out _).Select(c => c.Name));
            Assert.Equal([ReplayShelf.LastName], shelf.Choices(3, out _).Select(c => c.Name));

            // A frame saying it loads, then the replay.
            var loading = Assert.IsType<ReplayNotice>(ReplayViewer.WatchKept(host.Engine, shelf, 1));
            Assert.Null(loading.Message);
            var device = new ScriptedInput();
            loading.Frame(1 / 60f, device);
            Assert.Same(loading, WindowGuests.Of(host.Engine).Current);
            loading.Frame(1 / 60f, device);
            var viewer = Assert.IsType<ReplayViewer>(WindowGuests.Of(host.Engine).Current);
            Assert.Equal(1, viewer.Replay.Header.Level);
            viewer.Leave();

            File.WriteAllBytes(shelf.BestPath(1), _plays.Of(1).ToBytes()[..200]);
            var notice = Assert.IsType<ReplayNotice>(ReplayViewer.WatchKept(host.Engine, shelf, 1));
            Assert.Contains("cut short", notice.Message);
            Assert.Same(notice, WindowGuests.Of(host.Engine).Current);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
