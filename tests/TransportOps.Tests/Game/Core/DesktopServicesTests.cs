using System.Diagnostics;
using System.Text.Json;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Core;

public class DesktopServicesTests
{
    /// <summary>
    /// One wired set of services per test. Started collects each launch request, so a test can look
    /// at the program and arguments without opening a browser or mail client.
    /// </summary>
    private sealed class Services
    {
        public readonly TestHost Host = new(rethrow: true);
        public readonly List<ProcessStartInfo> Started = new();
        public readonly SystemDevice Device;
        public readonly InHouseAds Ads;

        /// <summary>With <paramref name="interstitials"/> the player has turned interstitials and banners on
        /// (they are off on a fresh install).</summary>
        public Services(bool adsOff = false, bool interstitials = true)
        {
            // Settings go into the store before InHouseAds is created, so they hold whether it
            // reads them in its constructor or later.
            if (adsOff) Host.Store.SetInt(InHouseAds.AdsOffKey, 1);
            if (interstitials) Host.Store.SetInt(InHouseAds.InterstitialsKey, 1);
            // The launcher answers true, as for a successful start, which is why OpenUrl can
            // report success in these tests.
            Device = new SystemDevice(Host.Engine, psi => { Started.Add(psi); return true; });
            Ads = new InHouseAds(Host.Engine, Device);
        }
    }

    [Fact]
    public void OnAFreshInstall_InterstitialsAndBannersAreAskedForButShowNothing_RewardedVideosStay()
    {
        var s = new Services(interstitials: false);
        foreach (int placement in new[] { 1, 2, 3 }) s.Ads.ShowInterstitial(placement);
        s.Ads.ShowBanner();
        Assert.False(s.Ads.InterstitialShowing);
        Assert.False(s.Ads.BannerShowing);
        // A request that is left out is still logged with its placement, which tells a
        // switched-off advertisement from one that was never asked for.
        Assert.Contains(s.Host.Log.Lines, l => l.Contains("placement 3 left out", StringComparison.Ordinal));
        Assert.True(s.Ads.IsRewardedVideoReady(1));
        // Null callbacks are passed, so the video must open without them.
        s.Ads.ShowRewardedVideo(1, null, null);
        Assert.True(s.Ads.RewardedShowing);
    }

    [Fact]
    public void RewardedVideo_PlaysTheGamesTrailerFromItsStartEachTime_WithTheSameCallbacks()
    {
        var s = new Services();
        int built = 0;
        TransportOps.Game.IntroTitle trailer = null!;
        // The factory builds the trailer inside the given panel and hands back its Restart. It is
        // meant to run once, with the returned delegate starting each showing; built counts this
        // and must still be 1 after two videos.
        s.Ads.RewardedTrailer = panel =>
        {
            built++;
            trailer = TransportOps.Game.IntroTitle.Build(s.Host.Engine, panel);
            return trailer.Restart;
        };
        var order = new List<string>();
        s.Ads.ShowRewardedVideo(1, () => order.Add("completed"), () => order.Add("shown"));
        // 120 steps are about two seconds, hence the range around 2 for Elapsed.
        s.Host.Step(120);
        Assert.True(trailer.IsActiveAndEnabled);
        Assert.InRange(trailer.Elapsed, 1.9, 2.1);
        // 320 steps in all, a little over five seconds, by which time the video has ended by
        // itself and raised both callbacks.
        s.Host.Step(200);
        Assert.False(s.Ads.RewardedShowing);
        Assert.Equal(new[] { "completed", "shown" }, order);

        order.Clear();
        s.Ads.ShowRewardedVideo(2, () => order.Add("completed"), () => order.Add("shown"));
        Assert.Equal(0, trailer.Elapsed); // from the start again
        s.Host.Step(30);
        // Closed after about half a second, so completed is missing and shown still comes.
        s.Ads.CloseRewardedEarly();
        Assert.Equal(new[] { "shown" }, order);
        Assert.Equal(1, built);
    }

    [Fact]
    public void Shown_panels_carry_no_internal_words()
    {
        var s = new Services();
        s.Ads.ShowInterstitial(3);
        // Hidden labels are searched too, so text prepared for another panel is covered.
        var texts = s.Host.Engine.FindComponents<Label>(includeHidden: true).Select(l => l.Text);
        Assert.DoesNotContain(texts, t => t.Contains("placement", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AdsOff_ShowsNothing_AndNoRewardedVideoIsReady()
    {
        var s = new Services(adsOff: true);
        s.Ads.ShowInterstitial(2);
        s.Ads.ShowBanner();
        Assert.False(s.Ads.InterstitialShowing);
        Assert.False(s.Ads.BannerShowing);
        Assert.False(s.Ads.IsRewardedVideoReady(1));
        var order = new List<string>();
        // Asking for a video that is not ready opens nothing but still raises shown, so a caller
        // waiting for the end gets its answer; completed does not come.
        s.Ads.ShowRewardedVideo(1, () => order.Add("completed"), () => order.Add("shown"));
        Assert.False(s.Ads.RewardedShowing);
        Assert.Equal(new[] { "shown" }, order);
    }

    [Fact]
    public void Interstitial_ClosesOnlyAfterTwoRealSeconds_EvenWhilePaused()
    {
        var s = new Services();
        // Game time nearly stands still: 122 steps advance it by about 0.00002 seconds, so the
        // two-second wait can pass only if it is measured in real time.
        s.Host.Engine.Time.TimeScale = 0.00001f;
        s.Ads.ShowInterstitial(3);
        Assert.True(s.Ads.InterstitialShowing);
        s.Host.Step(60);
        // Refused after about one second; the advertisement stays up.
        s.Ads.CloseInterstitial();
        Assert.True(s.Ads.InterstitialShowing);
        // Brings the total to 122 steps, just over two seconds.
        s.Host.Step(62);
        Assert.True(s.Ads.InterstitialClosable);
        s.Ads.CloseInterstitial();
        Assert.False(s.Ads.InterstitialShowing);
    }

    [Fact]
    public void ShownInterstitial_TakesTheKeyboard_FromButtonsBeneathIt()
    {
        var s = new Services();
        int resumed = 0;
        Button resume = null!;
        s.Host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            resume = e.CreateObject("Resume", canvas).AddComponent<Button>();
            resume.Shortcut = Key.Enter;
            resume.Clicked += () => resumed++;
        });
        s.Ads.ShowInterstitial(3);
        s.Host.Step(150); // closable after two seconds
        s.Host.Input.Tap(Key.Enter);
        s.Host.Step(2);
        Assert.False(s.Ads.InterstitialShowing); // Enter closed the advertisement...
        Assert.Equal(0, resumed);                // ...without reaching the dialog under it
        // The same key now reaches Resume, which shows that the first press was taken by the
        // advertisement and that the shortcut itself works.
        s.Host.Input.Tap(Key.Enter);
        s.Host.Step(2);
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void AdPanels_SurviveASceneLoad_OnATopCanvas()
    {
        var s = new Services();
        // An empty scene, so a banner that is still there after the load cannot have come from it.
        s.Host.Engine.Scenes.Add("A", _ => { });
        s.Ads.ShowBanner();
        s.Host.Engine.Scenes.LoadNow("A");
        Assert.True(s.Ads.BannerShowing);
        var canvas = s.Host.Engine.FindIncludingHidden("InHouseAds")!.GetComponent<Canvas>()!;
        Assert.Equal(InHouseAds.CanvasSortOrder, canvas.SortOrder);
        // Hiding the large banner must also take down one opened with ShowBanner.
        s.Ads.HideLargeBanner();
        Assert.False(s.Ads.BannerShowing);
    }

    [Theory]
    [InlineData(false, new[] { "completed", "shown" })]
    [InlineData(true, new[] { "shown" })]
    public void RewardedVideo_RaisesCompletedThenShown_OrOnlyShownWhenClosedEarly(bool closeEarly, string[] expected)
    {
        var s = new Services();
        var order = new List<string>();
        Assert.True(s.Ads.IsRewardedVideoReady(1));
        s.Ads.ShowRewardedVideo(1, () => order.Add("completed"), () => order.Add("shown"));
        Assert.True(s.Ads.RewardedShowing);
        s.Host.Step(120);
        // Two seconds in, neither callback may have run.
        Assert.Empty(order);
        if (closeEarly) s.Ads.CloseRewardedEarly();
        // Steps on to about six seconds. An uninterrupted video ends within that time; for one
        // closed early, the wait shows that completed does not turn up later.
        s.Host.Step(4 * 60);
        Assert.Equal(expected, order);
        Assert.False(s.Ads.RewardedShowing);
    }

    /// <summary>
    /// Marking placement 2 as not ready must leave placement 1 as it was.
    /// </summary>
    [Fact]
    public void RewardedReadiness_IsPerPlacement()
    {
        var s = new Services();
        s.Ads.SetRewardedReady(2, false);
        Assert.True(s.Ads.IsRewardedVideoReady(1));
        Assert.False(s.Ads.IsRewardedVideoReady(2));
    }

    [Fact]
    public void ExitDialog_ConfirmQuitsTheGame()
    {
        var s = new Services();
        s.Ads.ShowExitDialog();
        Assert.True(s.Ads.ExitDialogShowing);
        s.Ads.ConfirmExit();
        // Confirming raises a request on the engine, which the test can read while its own process
        // carries on.
        Assert.True(s.Host.Engine.QuitRequested);
    }

    /// <summary>
    /// The store page is taken from its setting and passed on as a single argument. No support
    /// address is stored here, so the default one is expected.
    /// </summary>
    [Fact]
    public void StorePageAndSupportAddress_ComeFromSettings()
    {
        var s = new Services();
        s.Host.Store.SetString(InHouseAds.StorePageKey, "https://example.org/app");
        s.Ads.OpenStorePage();
        Assert.Equal("https://example.org/app", s.Started.Single().ArgumentList.Single());
        Assert.Equal(InHouseAds.DefaultSupportEmail, s.Ads.SupportEmail);
    }

    /// <summary>
    /// Covers other schemes, a bare path and free text. The case with https and no host shows that
    /// a permitted scheme is not enough by itself. A refusal returns false, starts nothing and
    /// leaves a log line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/x")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("https://")]
    [InlineData("not an address; rm -rf ~")]
    [InlineData("")]
    public void OpenUrl_RefusesAnythingButHttpHttpsAndMailto(string url)
    {
        var s = new Services();
        Assert.False(s.Device.OpenUrl(url));
        Assert.Empty(s.Started);
        Assert.True(s.Host.Log.Contains("refused"));
    }

    [Theory]
    [InlineData("https://example.org/a?b=1&c=2")]
    [InlineData("http://example.org/x")]
    [InlineData("mailto:someone@example.org")]
    public void OpenUrl_PassesTheAddressAsOneArgument_WithoutAShell(string url)
    {
        var s = new Services();
        Assert.True(s.Device.OpenUrl(url));
        var psi = s.Started.Single();
        Assert.False(psi.UseShellExecute);
        // The address goes over in the normal form that Uri gives it. As one argument with no
        // shell between, the & in the first case stays part of the address.
        Assert.Equal(new Uri(url).AbsoluteUri, psi.ArgumentList.Single());
        // The program depends on the operating system, so any of the three is accepted.
        Assert.Contains(psi.FileName, new[] { "xdg-open", "open", "explorer" });
    }

    [Fact]
    public void ComposeEmail_EscapesSubjectAndBody_AndRefusesOddAddresses()
    {
        var s = new Services();
        s.Device.ComposeEmail("help@example.org", "Hi & bye", "line1\nline2?");
        var arg = s.Started.Single().ArgumentList.Single();
        // The space, ampersand, line break and question mark become %20, %26, %0A and %3F. Left as
        // it is, the & in the subject would end that field and start another.
        Assert.StartsWith("mailto:help@example.org?subject=Hi%20%26%20bye&body=line1%0Aline2%3F", arg);

        // An address carrying its own ?cc= part would add a recipient, so it is turned down and
        // the count of launches stays at one.
        s.Device.ComposeEmail("help@example.org?cc=x@y.z", "s", "b");
        Assert.Single(s.Started);
    }

    [Fact]
    public void Vibrate_ShakesTheRenderingCameraBriefly_AndPutsItBack()
    {
        var s = new Services();
        SceneObject cam = null!;
        s.Host.Build(e => { cam = e.CreateObject("cam"); cam.AddComponent<Camera>(); });
        // Remembered before the shake, since the camera must return to exactly this position.
        var home = cam.LocalPosition;
        s.Device.Vibrate();
        Assert.True(s.Host.Log.Contains("vibrate"));
        // Five steps are still within the shake; after 35, a little over half a second, it must be
        // over.
        s.Host.Step(5);
        Assert.True(s.Device.IsShaking);
        s.Host.Step(30);
        Assert.False(s.Device.IsShaking);
        Assert.Equal(home, cam.LocalPosition);
    }

    /// <summary>
    /// The order of precedence is provider, then setting, then default. The 512 stays in the store
    /// while the provider's 4096 is returned, and each change shows at the next read.
    /// </summary>
    [Fact]
    public void GraphicsMemory_FromTheProviderElseTheSetting()
    {
        var s = new Services();
        Assert.Equal(SystemDevice.DefaultGraphicsMemoryMb, s.Device.GraphicsMemoryMb);
        s.Host.Store.SetInt(SystemDevice.GraphicsMemoryKey, 512);
        Assert.Equal(512, s.Device.GraphicsMemoryMb);
        s.Device.GraphicsMemoryProvider = () => 4096;
        Assert.Equal(4096, s.Device.GraphicsMemoryMb);
    }

    [Fact]
    public void Analytics_AppendsOneJsonLinePerEvent_BesideTheStore()
    {
        var dir = Path.Combine(Path.GetTempPath(), "to-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var storePath = Path.Combine(dir, "settings.json");
            var log = new MemoryLog();
            // A fixed clock makes the time text predictable. The 89 milliseconds check the
            // padding, as they must be written as .089.
            var when = new DateTime(2026, 3, 4, 5, 6, 7, 89);
            var a = new FileAnalytics(DataDirectory.Beside(storePath, "analytics.jsonl"), log, () => when, "s1");
            a.DesignEvent("level started now");
            a.DesignEvent("pause_Pressed");

            var lines = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
            Assert.Equal(2, lines.Length);
            using var doc = JsonDocument.Parse(lines[0]);
            // Spaces in an event name are written as underscores.
            Assert.Equal("level_started_now", doc.RootElement.GetProperty("event").GetString());
            Assert.Equal("2026-03-04T05:06:07.089", doc.RootElement.GetProperty("time").GetString());
            Assert.Equal("s1", doc.RootElement.GetProperty("session").GetString());
            // Events go to the log as well as to the file.
            Assert.True(log.Contains("analytics: pause_Pressed"));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void DesktopServices_WiresAllThree()
    {
        var host = new TestHost(rethrow: true);
        var dir = Path.Combine(Path.GetTempPath(), "to-wire-" + Guid.NewGuid().ToString("N"));
        var services = DesktopServices.Create(host.Engine, Path.Combine(dir, "settings.json"));
        Assert.IsType<InHouseAds>(services.Ads);
        // The analytics file must land in the same folder as the settings path given to Create.
        Assert.Equal(Path.Combine(dir, "analytics.jsonl"), Assert.IsType<FileAnalytics>(services.Analytics).Path);
        Assert.IsType<SystemDevice>(services.Device);
    }
}
