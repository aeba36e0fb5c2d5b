/*
 * Plays one path from the start-up scene through the menu into level 1 and back, on the scene list
 * that GameScenes registers. Player turns key taps and clicks into input on the host and steps
 * frames, so progress depends on the game's own handling. Objects are looked up by name again
 * after a scene change, since a load builds new ones. The steps depend on one another: a failure
 * early on stops the rest.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The real scene list played with a player's inputs only (keys and pointer clicks), headless.</summary>
public class MenuPlaythroughTests
{
    private sealed class Player(TestHost host)
    {
        public string Scene => host.Engine.Scenes.ActiveSceneName;

        public void Tap(Key key)
        {
            host.Input.Press(key);
            host.Step();
            host.Input.Release(key);
            host.Step();
        }

        /// <summary>Clicks where <paramref name="o"/>'s widget is drawn, as a player would.</summary>
        public void Click(SceneObject o)
        {
            // A hidden object may still have a rectangle to aim at, so this check stops a click
            // that a player could not make.
            Assert.True(o.ActiveInHierarchy, $"'{o.Name}' is not on screen");
            var w = o.GetComponent<Widget>()!;
            host.Input.MousePosition = w.ScreenRect(host.Engine.ScreenWidth, host.Engine.ScreenHeight).Center;
            host.Input.SetMouse(MouseButton.Left, true);
            host.Step();
            host.Input.SetMouse(MouseButton.Left, false);
            host.Step();
        }

        /// <summary>
        /// Hidden objects are included because the test also looks up panels to prove that they are
        /// closed. A missing name throws and reports the current scene.
        /// </summary>
        public SceneObject Find(string name) => host.Engine.FindIncludingHidden(name) ?? throw new InvalidOperationException($"no '{name}' in {Scene}");

        /// <summary>
        /// StepUntil gives a negative number when the frames run out, which becomes a failure
        /// naming what never happened.
        /// </summary>
        public void Until(Func<bool> condition, string what, int maxFrames = 200_000) =>
            Assert.True(host.StepUntil(condition, maxFrames) >= 0, $"never: {what}");
    }

    [Fact]
    public void FromTheIntro_ThroughTheMenu_IntoLevelOne_AndBackToTheMenu()
    {
        var host = new TestHost();
        // The scenes must be registered before index 0 can be loaded, and the event system is set
        // up first so that the clicks have a receiver.
        GameScenes.Register(host.Engine);
        UiEventSystem.Of(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        var p = new Player(host);
        host.Step(5);
        Assert.Equal("Startup", p.Scene);

        p.Tap(Key.Enter);
        Assert.Equal("Main_Menu", p.Scene);
        var welcome = p.Find("WelcomeBonus");
        Assert.True(welcome.ActiveSelf);
        p.Click(welcome.Find("Box/OkButton")!);
        Assert.False(welcome.ActiveSelf);

        p.Click(p.Find("PlayButton"));
        Assert.True(p.Find("SubSelection").ActiveSelf);
        p.Click(p.Find("SubSelection").Find("NextButton")!);
        var levels = p.Find("LevelSelection");
        Assert.True(levels.ActiveSelf);
        p.Click(levels.FindDeep("Level1")!);
        Assert.True(p.Find("LoadingScreen").ActiveSelf);
        p.Until(() => p.Scene == "Level1", "level 1 loads");
        Assert.Equal(1, host.Store.GetInt(GameConstants.currentLevelPref));

        // The static handler is read after level 1 has loaded, since it belongs to the gameplay
        // scene.
        var objective = Gameplay_Script_Handler.gsh!.objective_dailoug!;
        p.Until(() => objective.ActiveInHierarchy, "the objective shows", 60 * 30);
        p.Tap(Key.Enter);
        Assert.False(objective.ActiveSelf);
        host.StepSeconds(2);

        p.Tap(Key.Escape);
        var pause = Gameplay_Script_Handler.gsh!.pause_dailoug!;
        Assert.True(pause.ActiveSelf);
        p.Click(pause.Find("HomeButton")!);
        p.Until(() => p.Scene == "Main_Menu", "the menu loads again", 600);
        host.Step();

        Assert.True(p.Find("MainScreen").ActiveSelf);
        Assert.False(p.Find("WelcomeBonus").ActiveSelf);
        // The 1000 coins of the welcome bonus are still there after the level, and the panel did
        // not come back to add more.
        Assert.Equal("1000", p.Find("CoinText").GetComponent<Label>()!.Text);
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("error", StringComparison.Ordinal));
    }
}
