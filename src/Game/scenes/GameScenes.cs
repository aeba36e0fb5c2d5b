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
        engine.Scenes.Add(Gameplay, Level1Scene.Build);
        engine.Scenes.Add(DemoScene.Name, DemoScene.Build);
    }
}

/// <summary>The start-up scene: a short title card, then the menu.</summary>
public static class StartupScene
{
    public static void Build(Engine engine)
    {
        var root = engine.CreateObject("Startup");
        root.AddComponent<StartupLoader>();
    }
}

/// <summary>Loads the menu after a moment of title card.</summary>
public sealed class StartupLoader : Component
{
    public float seconds = 1f;
    public override void OnFirstFrame() => Invoke(() => Engine.Scenes.Load(GameScenes.MainMenu), seconds);
}

/// <summary>Placeholder menu until the menu screens exist: one button per level.</summary>
public static class MainMenuScene
{
    public static void Build(Engine engine)
    {
        var canvasObj = engine.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var back = engine.CreateObject("Background", canvasObj).AddComponent<Image>();
        back.Size = new System.Numerics.Vector2(960, 640);
        back.Color = new Color(0.12f, 0.2f, 0.16f);
        var hint = engine.CreateObject("Hint", canvasObj).AddComponent<Label>();
        hint.Text = "Choose a mission (or press 1–9)";
        hint.FontSize = 26;
        hint.Anchor = new(0.5f, 0.3f);
        hint.Size = new(700, 40);
        var title = engine.CreateObject("Title", canvasObj).AddComponent<Label>();
        title.Text = "Transport Ops";
        title.FontSize = 48;
        title.Anchor = new(0.5f, 0.15f);
        title.Size = new(600, 70);
        for (int i = 1; i <= 9; i++)
        {
            int level = i;
            var bo = engine.CreateObject($"Level{i}Button", canvasObj);
            var img = bo.AddComponent<Image>();
            img.Color = new Color(0.2f, 0.35f, 0.2f);
            img.Size = new(80, 80);
            img.Anchor = new(0.5f, 0.5f);
            img.AnchoredPosition = new((i - 5) * 95, 0);
            var b = bo.AddComponent<Button>();
            b.Size = img.Size;
            b.Anchor = img.Anchor;
            b.AnchoredPosition = img.AnchoredPosition;
            b.Shortcut = Key.D0 + i;
            b.Clicked += () =>
            {
                engine.Store.SetInt(GameConstants.currentLevelPref, level);
                engine.Scenes.LoadAsync(GameScenes.Gameplay);
            };
            var lo = engine.CreateObject("Text", bo).AddComponent<Label>();
            lo.Text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            lo.Size = img.Size;
            lo.FontSize = 36;
            var kind = engine.CreateObject("Kind", bo).AddComponent<Label>();
            kind.Text = i switch { 3 => "bus", 5 => "jeep", 7 => "heli", 8 => "tank", _ => "sub" };
            kind.FontSize = 18;
            kind.Size = new(90, 24);
            kind.AnchoredPosition = new(0, 60);
        }
    }
}
