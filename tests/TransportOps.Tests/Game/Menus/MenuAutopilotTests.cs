/*
 * Plays all nine levels end to end, from the main menu's buttons through scene loading to the
 * autopilot's win, and checks the stored progress on both sides.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>Every level started the way a player starts it — Play, the submarine selection's forward button,
/// the level's button — and then played by the autopilot, is won.</summary>
[StartEarly]
public class MenuAutopilotTests
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Autopilot_WinsTheLevel_StartedFromTheMenu(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        // Stored before the menu loads, so that each level's button is open and the welcome bonus
        // counts as already granted.
        host.Store.SetInt(GameConstants.unlockLevelPref, 9);
        host.Store.SetInt(GameConstants.WelcomeBonus, 0);
        host.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        host.Step();

        Press(host, "MainScreen/PlayButton");
        Press(host, "SubSelection/NextButton");
        Press(host, $"LevelSelection/Grid/Level{level}");
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == GameScenes.Gameplay, 1_000_000) >= 0, "the level never loaded");
        Assert.Equal(level, host.Store.GetInt(GameConstants.currentLevelPref));

        var pilot = Autopilot.Attach(host.Engine);
        float limit = LevelsArchitecture.larch!.timerval;
        // The autopilot gets the level's own time limit, counted at 60 frames per second.
        host.StepUntil(() => pilot.Finished, (int)(limit * 60));
        Assert.True(pilot.Finished && pilot.Won, $"level {level} was not won");
        // Winning level 9 raises the unlock to 10; the lower levels leave the stored 9 alone.
        Assert.Equal(level == 9 ? 10 : 9, host.Store.GetInt(GameConstants.unlockLevelPref));
    }

    /// <summary>
    /// Checks that a player could press the button before clicking it, then steps a frame so that
    /// the next screen is ready.
    /// </summary>
    private static void Press(TestHost host, string path)
    {
        var canvas = host.Engine.FindIncludingHidden("Canvas")!;
        var o = canvas.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the menu");
        var b = o.GetComponent<Button>()!;
        Assert.True(b.IsActiveAndEnabled && b.Interactable, $"'{path}' cannot be pressed");
        b.Click();
        host.Step();
    }
}
