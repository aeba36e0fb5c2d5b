using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;

namespace TransportOps.Tests.Game.Core;

/// <summary>The bare gameplay scene (play screen and controller, no level worlds) loaded as "Level1" in a
/// scene list with the menu at index 1, on a store prepared by the test.</summary>
public sealed class GameplayScene
{
    public TestHost Host { get; }
    public Level1Scene.Refs Refs { get; private set; } = null!;
    public Gameplay_Script_Handler G => Refs.Gameplay;
    public SettingsStore Store => Host.Store;
    public List<string> Events => Host.Analytics.Events;
    public List<string> Ads => Host.Ads.Calls;

    public GameplayScene(int level = 1, Action<SettingsStore>? prepare = null)
    {
        Host = new TestHost(rethrow: true);
        var scenes = Host.Engine.Scenes;
        scenes.Add("Startup", _ => { });
        scenes.Add("Main_Menu", _ => { });
        scenes.Add("Level1", e => Refs = Level1Scene.BuildScene(e, levelContent: false));
        Host.Store.SetInt("SelectedLevelPref", level);
        prepare?.Invoke(Host.Store);
        scenes.LoadNow("Level1");
    }

    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs scaled seconds at 60 frames per second of real time (at time scale 1).</summary>
    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>Presses the back key for one frame.</summary>
    public void PressEscape()
    {
        Host.Input.Press(Key.Escape);
        Host.Step();
        Host.Input.Release(Key.Escape);
        Host.Step();
    }
}
