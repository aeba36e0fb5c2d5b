using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>A mission tile with a kept replay offers "Watch replay" while the mission is open; while it is
/// locked (its one play came from a rewarded video) it offers "Watch video" alone, never the two over each other.</summary>
public sealed class MissionReplayButtonTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replaybutton").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(9, true)]
    [InlineData(2, false)]
    public void A_tile_with_a_replay_shows_Watch_replay_only_while_open(int unlocked, bool replayShown)
    {
        // A won play of level 5 leaves its replay on the shelf.
        var play = new TestHost(Path.Combine(_dir, "settings.json"));
        GameScenes.Register(play.Engine);
        play.Store.SetInt(GameConstants.currentLevelPref, 5);
        play.Store.SetInt(GameConstants.unlockLevelPref, 5);
        var shelf = new ReplayShelf(play.Engine, Path.Combine(_dir, "replays"));
        shelf.Attach(ReplayRecorder.Of(play.Engine));
        play.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(play.Engine);
        Assert.True(play.StepUntil(() => pilot.Finished, 60 * 240) >= 0);
        play.Step(3);
        Assert.True(shelf.HasBest(5));

        var menu = new MenuScene(s =>
            {
                s.SetInt(GameConstants.WelcomeBonus, 0);
                s.SetInt(GameConstants.unlockLevelPref, unlocked);
            },
            withEngine: e => e.GetSystem(_ => new ReplayShelf(e, Path.Combine(_dir, "replays"))));
        menu.Step(2);
        // Play, then Missions.
        menu.Tap(Key.Enter);
        for (int i = 0; i < 8 && menu.R.Navigation.Focus != menu.R.SubForwardButton; i++) menu.Tap(Key.Down);
        menu.Tap(Key.Enter);
        menu.Step(2);
        var tile = menu.R.LevelButtons[4].Owner;
        var replay = tile.Find("WatchReplay");
        var video = tile.Find("WatchVideo");
        Assert.NotNull(replay);
        Assert.Equal(replayShown, replay!.ActiveSelf);
        Assert.Equal(!replayShown, video!.ActiveSelf);
    }
}
