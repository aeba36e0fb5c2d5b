using TransportOps.Game;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>A level is a value: the gameplay scene plays the level it is loaded with, whatever the store says
/// while it runs, and two engines in one process play two such levels side by side.</summary>
public class LevelAsValueTests
{
    private const int MaxFrames = 60 * 240;

    /// <summary>Plays a level to its result with the autopilot. With <paramref name="asArgument"/> the level
    /// goes in as the scene-load argument and the saved choice names another level, rewritten every frame;
    /// otherwise the level is the saved choice, as the launcher leaves it.</summary>
    private static string Play(int level, bool asArgument, Action? afterFrame = null)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        if (asArgument)
        {
            host.Store.SetInt(GameConstants.currentLevelPref, 8);
            host.Engine.Scenes.LoadNow(GameScenes.Gameplay, LevelTable.Find(level));
        }
        else
        {
            host.Store.SetInt(GameConstants.currentLevelPref, level);
            host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        }
        var pilot = Autopilot.Attach(host.Engine);
        int frames = 0;
        while (!pilot.Finished && frames < MaxFrames)
        {
            // Anything that read the saved choice mid-play would see a different level every frame.
            if (asArgument) host.Store.SetInt(GameConstants.currentLevelPref, frames % 9 + 1);
            host.Step();
            frames++;
            afterFrame?.Invoke();
        }
        var controller = host.Engine.FindComponent<Gameplay_Script_Handler>()!;
        return $"level {controller.selectedLevel_Prefs} won={pilot.Won} after {frames} frames, unlocked {host.Store.GetInt(GameConstants.unlockLevelPref)}\n" +
               LevelStateDigestTests.Describe(host, pilot);
    }

    [Fact]
    public void TwoEngines_PlayLevels3And7_FromTheirSceneArguments_AsFromTheSavedChoice()
    {
        string alone3 = Play(3, asArgument: false), alone7 = Play(7, asArgument: false);
        Assert.StartsWith("level 3 won=True", alone3);
        Assert.StartsWith("level 7 won=True", alone7);
        Assert.Contains("unlocked 4\n", alone3);
        Assert.Contains("unlocked 8\n", alone7);

        using var turns = new Barrier(2);
        string? side3 = null, side7 = null;
        Exception? failure = null;
        Thread Run(int level, Action<string> done) => new(() =>
        {
            try { done(Play(level, asArgument: true, () => turns.SignalAndWait())); }
            catch (Exception e) { failure ??= e; }
            finally { turns.RemoveParticipant(); }
        });
        var a = Run(3, r => side3 = r);
        var b = Run(7, r => side7 = r);
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.Null(failure);
        Assert.Equal(alone3, side3);
        Assert.Equal(alone7, side7);
    }

    [Fact]
    public void Restart_ReplaysTheLevelTheSceneWasLoadedWith()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 8);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay, LevelTable.Find(5));
        host.Step(3);
        host.Engine.FindComponent<Gameplay_Script_Handler>()!.restart_game_play();
        host.Step(3);
        var controller = host.Engine.FindComponent<Gameplay_Script_Handler>()!;
        Assert.Equal(2, host.Engine.Scenes.LoadCount);
        Assert.Same(LevelTable.Find(5), controller.Level);
        Assert.Equal(5, host.Engine.FindComponent<LevelsArchitecture>()!.selectedLevel_Prefs);
    }
}
