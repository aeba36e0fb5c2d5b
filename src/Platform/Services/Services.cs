namespace TransportOps.Platform;

/// <summary>The advertisement service: interstitials by placement number, banners, rewarded videos,
/// the exit dialog and the outside pages it knows.</summary>
public interface IAdvertisements
{
    void ShowInterstitial(int placement);
    void ShowBanner();
    void HideBanner();
    void HideLargeBanner();
    bool IsRewardedVideoReady(int placement);

    /// <summary>Shows a rewarded video. <paramref name="onShown"/> runs when it closes,
    /// <paramref name="onCompleted"/> only when it was watched to the end (before onShown).</summary>
    void ShowRewardedVideo(int placement, Action? onCompleted, Action? onShown);

    /// <summary>Raised, with the placement, each time a rewarded video has been shown (watched to the end
    /// or closed early), after that video's own callbacks; never when none was ready. Screens that pay
    /// for a video they asked for listen here.</summary>
    event Action<int>? RewardedVideoShown;
    void ShowExitDialog();
    void OpenStorePage();

    /// <summary>Opens the service's more-games page. Returns false when it could not be opened (no browser or
    /// system opener), so the caller can give the player the address instead.</summary>
    bool OpenMoreGames();
    string SupportEmail { get; }
}

/// <summary>Named design events.</summary>
public interface IAnalytics
{
    void DesignEvent(string name);
}

/// <summary>What the device does for the game: vibration, outside addresses, graphics memory, local time.</summary>
public interface IDevice
{
    void Vibrate();

    /// <summary>Opens an http, https or mailto address in the system's browser or mail client; anything
    /// else is refused. Returns false when refused or when no opener exists.</summary>
    bool OpenUrl(string url);
    void ComposeEmail(string to, string subject, string body);

    /// <summary>Graphics memory in megabytes, as the driver reports it (or a configured value).</summary>
    int GraphicsMemoryMb { get; }

    DateTime Now { get; }
}

/// <summary>The services a scene reaches. Defaults record every call, for tests and headless runs.</summary>
public sealed class Services
{
    public IAdvertisements Ads { get; set; } = new RecordingAds();
    public IAnalytics Analytics { get; set; } = new RecordingAnalytics();
    public IDevice Device { get; set; } = new RecordingDevice();

    /// <summary>The time of day and the local zone; a still clock unless the host sets the system one.</summary>
    public IClock Clock { get; set; } = new ManualClock();

    /// <summary>Full-screen video playback; none by default (the start-up intro is then drawn live).</summary>
    public IVideoDecoder Video { get; set; } = new NoVideoDecoder();
}

/// <summary>Records advertisement requests. Rewarded videos complete at once when <see cref="VideoReady"/>.</summary>
public sealed class RecordingAds : IAdvertisements
{
    public List<string> Calls { get; } = new();
    public bool VideoReady { get; set; } = true;

    /// <summary>When false, a shown rewarded video closes without completing.</summary>
    public bool WatchToEnd { get; set; } = true;
    public string SupportEmail { get; set; } = "support@transport-ops.example";

    public void ShowInterstitial(int placement) => Calls.Add($"interstitial:{placement}");
    public void ShowBanner() => Calls.Add("banner:show");
    public void HideBanner() => Calls.Add("banner:hide");
    public void HideLargeBanner() => Calls.Add("largebanner:hide");
    public bool IsRewardedVideoReady(int placement) => VideoReady;

    public event Action<int>? RewardedVideoShown;

    public void ShowRewardedVideo(int placement, Action? onCompleted, Action? onShown)
    {
        Calls.Add($"rewarded:{placement}");
        if (!VideoReady)
        {
            onShown?.Invoke();
            return;
        }
        if (WatchToEnd) onCompleted?.Invoke();
        onShown?.Invoke();
        RewardedVideoShown?.Invoke(placement);
    }

    public void ShowExitDialog() => Calls.Add("exit-dialog");
    public void OpenStorePage() => Calls.Add("store-page");
    public bool OpenMoreGames() { Calls.Add("more-games"); return true; }
}

public sealed class RecordingAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    public void DesignEvent(string name) => Events.Add(name.Replace(' ', '_'));
}

public sealed class RecordingDevice : IDevice
{
    public List<string> Calls { get; } = new();
    public int GraphicsMemoryMb { get; set; } = 1024;
    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0);
    public void Vibrate() => Calls.Add("vibrate");
    public bool OpenUrl(string url) { Calls.Add("open:" + url); return true; }
    public void ComposeEmail(string to, string subject, string body) => Calls.Add($"mail:{to}:{subject}");
}
