using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The real menu scene "Main_Menu" at index 1, with an empty start-up scene before it and a stand-in
/// "Level1" after it, on a store prepared by the test.</summary>
public sealed class MenuScene
{
    public TestHost Host { get; }
    public MainMenuScene.Refs R { get; private set; } = null!;
    public Menus_Script_Handler Menu => R.Menu;
    public SettingsStore Store => Host.Store;
    public List<string> Ads => Host.Ads.Calls;
    public List<string> Events => Host.Analytics.Events;

    public MenuScene(Action<SettingsStore>? prepare = null, IAdvertisements? ads = null, string? storePath = null, Action<Engine>? withEngine = null)
    {
        Host = new TestHost(storePath, rethrow: true);
        if (ads != null) Host.Engine.Services.Ads = ads;
        var scenes = Host.Engine.Scenes;
        scenes.Add("Startup", _ => { });
        scenes.Add("Main_Menu", e => R = MainMenuScene.BuildScene(e));
        scenes.Add("Level1", _ => { });
        UiEventSystem.Of(Host.Engine);
        // The music is made before the scene, so its sources hold their clips from the first frame.
        var bank = SoundBank.Of(Host.Engine);
        _ = bank.Get(SoundBank.MenuMusic);
        _ = bank.Get(SoundBank.SelectionMusic);
        prepare?.Invoke(Host.Store);
        withEngine?.Invoke(Host.Engine);
        scenes.LoadNow("Main_Menu");
        Host.Step();
    }

    public string Scene => Host.Engine.Scenes.ActiveSceneName;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Taps a key for one frame and lets one more frame run.</summary>
    public void Tap(Key key)
    {
        Host.Input.Press(key);
        Host.Step();
        Host.Input.Release(key);
        Host.Step();
    }

    public void Tap(PadButton button)
    {
        Host.Input.Press(button);
        Host.Step();
        Host.Input.Release(button);
        Host.Step();
    }

    /// <summary>Clicks the pointer at the centre of <paramref name="w"/> as drawn on a 960 × 640 screen.</summary>
    public void ClickOn(Widget w) => ClickAt(w.ScreenRect(Host.Engine.ScreenWidth, Host.Engine.ScreenHeight).Center);

    public void ClickAt(Vector2 point)
    {
        Host.Input.MousePosition = point;
        Host.Input.SetMouse(MouseButton.Left, true);
        Host.Step();
        Host.Input.SetMouse(MouseButton.Left, false);
        Host.Step();
    }

    /// <summary>Which of the four exclusive screens show, in the order main, submarine, level, truck.</summary>
    public string Screens() => string.Join(",", new[] { R.MainScreen, R.SubSelection, R.LevelSelection, R.TruckSelection }
        .Select(o => o.ActiveSelf ? "1" : "0"));

    /// <summary>Steps until "Level1" runs; false when it did not within the frames.</summary>
    public bool StepUntilScene(string name, int maxFrames = 600) => Host.StepUntil(() => Scene == name, maxFrames) >= 0;
}

/// <summary>An advertisement service whose rewarded videos finish only when the test says so.</summary>
public sealed class HeldVideoAds : IAdvertisements
{
    public List<string> Calls { get; } = new();
    public bool Ready { get; set; } = true;
    private readonly List<(int Placement, Action? Completed, Action? Shown)> _open = new();

    /// <summary>Called when the store page opens, to look at the scene at that moment.</summary>
    public Action? OnStorePage { get; set; }

    public void ShowInterstitial(int placement) => Calls.Add($"interstitial:{placement}");
    public void ShowBanner() => Calls.Add("banner:show");
    public void HideBanner() => Calls.Add("banner:hide");
    public void HideLargeBanner() => Calls.Add("largebanner:hide");
    public bool IsRewardedVideoReady(int placement) => Ready;
    public event Action<int>? RewardedVideoShown;

    public void ShowRewardedVideo(int placement, Action? onCompleted, Action? onShown)
    {
        Calls.Add($"rewarded:{placement}");
        _open.Add((placement, onCompleted, onShown));
    }

    /// <summary>Ends the oldest open video of <paramref name="placement"/>, watched to the end or not.</summary>
    public void Finish(int placement, bool watched = true)
    {
        int i = _open.FindIndex(v => v.Placement == placement);
        var v = _open[i];
        _open.RemoveAt(i);
        if (watched) v.Completed?.Invoke();
        v.Shown?.Invoke();
        RewardedVideoShown?.Invoke(placement);
    }

    public void ShowExitDialog() => Calls.Add("exit-dialog");

    public void OpenStorePage()
    {
        Calls.Add("store-page");
        OnStorePage?.Invoke();
    }

    /// <summary>What <see cref="OpenMoreGames"/> reports (false: the page could not be opened).</summary>
    public bool MoreGamesOpens { get; set; } = true;

    public bool OpenMoreGames()
    {
        Calls.Add("more-games");
        return MoreGamesOpens;
    }
    public string SupportEmail => "support@example.test";
}
