using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The scene list: the start-up scene at index 0, "Main_Menu" at 1 and "Level1" after it.</summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string MainMenu = "Main_Menu";
    public const string Gameplay = "Level1";

    public static void Register(Engine engine)
    {
        engine.Scenes.Add(Startup, StartupScene.Build);
        engine.Scenes.Add(MainMenu, MainMenuScene.Build);
        engine.Scenes.Add(Gameplay, Level1Scene.Build, Art.GameArt.Prepare);
        engine.Scenes.Add(DemoScene.Name, DemoScene.Build);
    }
}
