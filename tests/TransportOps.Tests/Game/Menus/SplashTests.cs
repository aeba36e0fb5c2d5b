using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The start-up scene: the intro video, its skip, the live intro without a decoder, and the decoder.</summary>
[StartEarly]
public class SplashTests
{
    /// <summary>A decoder that hands out <paramref name="frames"/> frames of <paramref name="width"/> ×
    /// <paramref name="height"/> pixels (4 × 2 by default), each frame only once <see cref="Released"/> allows it.</summary>
    private sealed class ScriptedDecoder(int frames, int width = 4, int height = 2) : IVideoDecoder, IVideoStream
    {
        public int Released = int.MaxValue;
        public int Taken;
        public bool Disposed;
        public readonly ManualResetEventSlim OpenCalled = new();
        public int Width => width;
        public int Height => height;
        public double FrameRate => 30;
        public bool Ended => Taken >= frames;

        public IVideoStream? Open(string path, out string problem)
        {
            problem = "";
            OpenCalled.Set();
            return this;
        }

        public bool TryNextFrame(uint[] into)
        {
            if (Taken >= frames || Taken >= Released) return false;
            Array.Fill(into, 0xFF000000u | (uint)Taken);
            Taken++;
            return true;
        }

        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// Leaves the video service as the host set it when no decoder is given. One step has already
    /// run on return, so the video is open and that step counts in the frame sums of the tests.
    /// </summary>
    private static (TestHost Host, StartupScene.Refs R) Startup(IVideoDecoder? decoder = null)
    {
        var host = new TestHost(rethrow: true);
        if (decoder != null) host.Engine.Services.Video = decoder;
        StartupScene.Refs r = null!;
        // The builder runs inside LoadNow, not here, so r stays null until the scene is loaded.
        host.Engine.Scenes.Add("Startup", e =>
        {
            r = StartupScene.BuildScene(e);
            r.Splash.openInBackground = false; // opened on the first frame, so frame counts are exact
        });
        // An empty scene is enough, since the tests look only at the name of the active scene.
        host.Engine.Scenes.Add("Main_Menu", _ => { });
        host.Engine.Scenes.LoadNow("Startup");
        host.Step();
        return (host, r);
    }

    public enum Skip { Enter, Escape, Space, Click, PadA, PadStart }

    [Theory]
    [InlineData(Skip.Enter)]
    [InlineData(Skip.Escape)]
    [InlineData(Skip.Space)]
    [InlineData(Skip.Click)]
    [InlineData(Skip.PadA)]
    [InlineData(Skip.PadStart)]
    public void Intro_IsSkippedByAKeyAClickOrThePad_AndTheMenuLoads(Skip skip)
    {
        // 300 frames last ten seconds, so after ten steps only the skip can be what loads the
        // menu.
        var (host, _) = Startup(new ScriptedDecoder(300));
        host.Step(10);
        Assert.Equal("Startup", host.Engine.Scenes.ActiveSceneName);
        switch (skip)
        {
            case Skip.Enter: host.Input.Press(Key.Enter); break;
            case Skip.Escape: host.Input.Press(Key.Escape); break;
            case Skip.Space: host.Input.Press(Key.Space); break;
            case Skip.Click: host.Input.SetMouse(MouseButton.Left, true); break;
            case Skip.PadA: host.Input.Press(PadButton.A); break;
            case Skip.PadStart: host.Input.Press(PadButton.Start); break;
        }
        host.Step();
        Assert.Equal("Main_Menu", host.Engine.Scenes.ActiveSceneName);
        // Cuts each log line after its first space to drop the prefix. In a line without a space
        // IndexOf gives -1, and the cut at 0 keeps the whole line.
        Assert.Contains("Loading...Main_Menu", host.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void Video_PlaysEveryFrame_ThenLoadsTheMenu_AndFreesTheDecoder()
    {
        var decoder = new ScriptedDecoder(30);
        var (host, r) = Startup(decoder);
        Assert.True(r.Splash.PlayingVideo);
        Assert.False(r.Live.Owner.ActiveSelf);
        // Thirty frames at 30 frames/s take a second of 60 frames/s play.
        host.Step(50);
        // Frame 0 shows at time 0 and a new one comes every second step, so 50 further steps give
        // 50 / 2 + 1 = 26 frames. The last one has index 25, which is the 0x19 in the pixel below.
        Assert.Equal(26, r.Splash.FramesShown);
        Assert.Equal(0xFF000019u, r.Screen.Texture!.Pixels[0]);
        Assert.Equal("Startup", host.Engine.Scenes.ActiveSceneName);
        host.Step(8);
        Assert.Equal(30, r.Splash.FramesShown);
        Assert.Equal("Main_Menu", host.Engine.Scenes.ActiveSceneName);
        Assert.True(decoder.Disposed);
    }

    /// <summary>The intro (a 2 : 1 picture here) fills a window of a nearby shape, cut at two edges; in one much
    /// further off it shows whole, its edges faded into the black. The scene can be heard.</summary>
    [Theory]
    [InlineData(960, 480, 960f, 640f, false)]     // the picture's own shape: exactly the window
    [InlineData(1920, 1080, 1080f, 640f, false)]  // a little narrower: fills it, its sides cut by a ninth
    [InlineData(1200, 480, 960f, 800f, false)]    // a little wider: fills it, cut above and below
    [InlineData(800, 600, 960f, 426.7f, true)]    // much narrower: all of it, bars above and below
    [InlineData(600, 900, 960f, 213.3f, true)]
    [InlineData(2400, 600, 480f, 640f, true)]     // much wider: all of it, bars at the sides
    public void IntroPicture_FillsAWindowOfANearbyShape_AndFadesItsEdgesWhenItCannot(int w, int h, float sizeX, float sizeY, bool faded)
    {
        var (host, r) = Startup(new ScriptedDecoder(300));
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        host.Step(3);
        Assert.Equal(sizeX, r.Screen.Size.X, 0.5f);
        Assert.Equal(sizeY, r.Screen.Size.Y, 0.5f);
        var fade = r.Screen.Owner.Find("EdgeFade")!.GetComponent<Image>()!;
        Assert.Equal(faded, fade.Enabled);
        Assert.True(AudioListener.AnyListening(host.Engine), "the start-up scene has no listener: its sound plays silent");
    }

    [Fact]
    public void Video_WaitsForASlowDecoder_InsteadOfEndingEarly()
    {
        var decoder = new ScriptedDecoder(30) { Released = 5 };
        var (host, r) = Startup(decoder);
        // Two seconds, twice the length of the video: a player that followed only the clock would
        // have ended by now.
        host.Step(120);
        Assert.Equal(5, r.Splash.FramesShown);
        Assert.Equal("Startup", host.Engine.Scenes.ActiveSceneName);
        decoder.Released = int.MaxValue;
        // 25 frames are left, about 50 steps at two steps a frame. The menu must still be away
        // after 45 and be there after 55, which shows that the late frames are played and not
        // skipped to catch up.
        host.Step(45);
        Assert.Equal("Startup", host.Engine.Scenes.ActiveSceneName);
        host.Step(10);
        Assert.Equal("Main_Menu", host.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>A decoder that never outputs, and one that stops after a second of video: the live intro
    /// takes over from where the picture stopped, and the menu comes once the rest of it has played.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    public void StalledDecoder_GivesWayToTheLiveIntro_FromWhereTheVideoStopped(int framesBeforeTheStall)
    {
        var decoder = new ScriptedDecoder(300) { Released = framesBeforeTheStall };
        var (host, r) = Startup(decoder);
        int lastFrameAt = host.StepUntil(() => r.Splash.FramesShown >= framesBeforeTheStall, 600);
        Assert.True(lastFrameAt >= 0);
        Assert.True(r.Splash.PlayingVideo);

        int liveAt = host.StepUntil(() => r.Live.Owner.ActiveInHierarchy, 600);
        Assert.InRange(liveAt / 60.0, SplashVideo.StallSeconds - 0.05, SplashVideo.StallSeconds + 0.05);
        Assert.True(decoder.Disposed);
        Assert.False(r.Screen.Owner.ActiveSelf);
        Assert.Equal(framesBeforeTheStall / 30.0, r.Live.Elapsed, 0.05);
        Assert.Single(host.Log.Lines, l => l.Contains("Intro video", StringComparison.Ordinal));

        int menuAt = host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "Main_Menu", 600);
        double restOfTheIntro = IntroTitle.Duration - framesBeforeTheStall / 30.0;
        Assert.InRange(menuAt / 60.0, restOfTheIntro - 0.1, restOfTheIntro + 0.1);
    }

    /// <summary>A decoder that never even opens (its open call hangs): the intro is drawn live from the first
    /// frame and plays to its end, the wait is logged once, and the stream it opens at last is closed at once.</summary>
    [Fact]
    public void DecoderThatDoesNotOpen_LeavesTheLiveIntroToPlay_AndIsClosedWhenItDoes()
    {
        var stream = new ScriptedDecoder(300);
        var gate = new ManualResetEventSlim();
        var decoder = new HangingDecoder(stream, gate);
        var (host, r) = StartupInBackground(decoder);
        Assert.True(r.Live.Owner.ActiveInHierarchy);
        Assert.True(r.Splash.ShowsPicture);
        host.StepSeconds(SplashVideo.StallSeconds + 0.1);
        Assert.Single(host.Log.Lines, l => l.Contains("did not open within", StringComparison.Ordinal));
        int menuAt = host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "Main_Menu", 600);
        Assert.InRange(SplashVideo.StallSeconds + 0.1 + menuAt / 60.0, IntroTitle.Duration - 0.1, IntroTitle.Duration + 0.1);

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => stream.Disposed, TimeSpan.FromSeconds(30)), "the late stream was left open");
    }

    /// <summary>A decoder opened in the background whose first frames come late: the intro shows live from the
    /// first frame, its sound starts with it, and the video takes over at the frame the live intro has reached
    /// (the frames before it are passed over), placed where the live intro was.</summary>
    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    public void SlowFirstVideoFrame_TheLiveIntroShowsMeanwhile_AndTheVideoTakesOverWhereItHasReached(int w, int h)
    {
        // The recorded intro's shape, so the live intro is placed as the video will be whenever the decoder opens.
        var decoder = new ScriptedDecoder(300, 6, 4) { Released = 0 };
        var (host, r) = StartupInBackground(decoder, w, h);
        Assert.True(r.Live.Owner.ActiveInHierarchy, "the first frame is black, waiting for the decoder");
        Assert.True(r.Splash.ShowsPicture);
        Assert.True(SpinWait.SpinUntil(() => r.Splash.soundClip!.IsCompleted, TimeSpan.FromSeconds(30)), "the intro's sound was never made");
        Assert.True(decoder.OpenCalled.Wait(TimeSpan.FromSeconds(30)), "the decoder was never opened");
        host.Step(20);
        Assert.True(r.Splash.sound!.IsPlaying, "the sound waits for the video while the live intro shows");
        Assert.True(r.Live.Owner.ActiveInHierarchy);
        Assert.False(r.Screen.Enabled);
        var liveRect = r.Live.root!.ScreenRect(w, h);

        decoder.Released = int.MaxValue;
        int at = host.StepUntil(() => r.Screen.Enabled, 1_000_000);
        Assert.True(at >= 0);
        Assert.False(r.Live.Owner.ActiveInHierarchy);
        Assert.True(r.Splash.PlayingVideo);
        // The frame due at the live intro's time is on screen: the one the texture holds.
        int expected = (int)Math.Floor(r.Live.Elapsed * 30 + 1e-6) + 1;
        Assert.InRange(r.Splash.FramesShown, expected, expected + 1);
        Assert.Equal(0xFF000000u | (uint)(r.Splash.FramesShown - 1), r.Screen.Texture!.Pixels[0]);
        // Where the live intro lay, to a pixel.
        var videoRect = r.Screen.ScreenRect(w, h);
        Assert.Equal(liveRect.X, videoRect.X, 1f);
        Assert.Equal(liveRect.Y, videoRect.Y, 1f);
        Assert.Equal(liveRect.Width, videoRect.Width, 1f);
        Assert.Equal(liveRect.Height, videoRect.Height, 1f);
        Assert.Equal(1, r.Splash.sound.PlayCount);
    }

    private static (TestHost Host, StartupScene.Refs R) StartupInBackground(IVideoDecoder decoder, int w = 960, int h = 640)
    {
        var host = new TestHost(rethrow: true);
        host.Engine.Services.Video = decoder;
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        StartupScene.Refs r = null!;
        host.Engine.Scenes.Add("Startup", e => r = StartupScene.BuildScene(e));
        host.Engine.Scenes.Add("Main_Menu", _ => { });
        host.Engine.Scenes.LoadNow("Startup");
        host.Step();
        return (host, r);
    }

    private sealed class HangingDecoder(IVideoStream stream, ManualResetEventSlim gate) : IVideoDecoder
    {
        public IVideoStream? Open(string path, out string problem)
        {
            gate.Wait();
            problem = "";
            return stream;
        }
    }

    [Fact]
    public void WithoutADecoder_OneLineIsLogged_AndTheSameIntroIsDrawnLive()
    {
        var (host, r) = Startup();
        Assert.Single(host.Log.Lines, l => l.Contains("Intro video not played", StringComparison.Ordinal));
        Assert.True(r.Live.Owner.ActiveInHierarchy);
        Assert.False(r.Screen.Owner.ActiveSelf);
        // Stops 0.2 s before the end of the live intro, then goes 0.2 s past it, so the menu has
        // to load within that window.
        host.StepSeconds(IntroTitle.Duration - 0.2);
        Assert.Equal("Startup", host.Engine.Scenes.ActiveSceneName);
        host.StepSeconds(0.4);
        Assert.Equal("Main_Menu", host.Engine.Scenes.ActiveSceneName);
        Assert.Single(host.Log.Lines, l => l.Contains("Intro video not played", StringComparison.Ordinal));
    }

    [Fact]
    public void DecoderOpenedInTheBackground_PlaysTheVideoOnceOpen()
    {
        var host = new TestHost(rethrow: true);
        var decoder = new ScriptedDecoder(10);
        host.Engine.Services.Video = decoder;
        StartupScene.Refs r = null!;
        // openInBackground is left as the scene sets it, unlike in Startup, so the decoder opens
        // on a worker.
        host.Engine.Scenes.Add("Startup", e => r = StartupScene.BuildScene(e));
        host.Engine.Scenes.Add("Main_Menu", _ => { });
        host.Engine.Scenes.LoadNow("Startup");
        host.Step(); // the first frame never waits for the decoder
        // The worker may be slow to start when the machine is busy; the frames wait for it, not a clock.
        Assert.True(decoder.OpenCalled.Wait(TimeSpan.FromSeconds(30)), "the decoder was never opened");
        Assert.True(host.StepUntil(() => r.Splash.FramesShown > 0, 1_000_000) >= 0);
        Assert.True(r.Splash.PlayingVideo);
        // Ten frames need about 20 steps, so 100 leaves ample room without hiding a player that
        // has stalled.
        Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveSceneName == "Main_Menu", 100) >= 0);
    }

    [Fact]
    public void MissingDecoderProgram_FailsToOpenWithAReason_AndTheIntroIsDrawnLive()
    {
        var decoder = new FfmpegVideoDecoder("transport-ops-no-such-decoder");
        // A program that cannot be started gives a null stream and a text naming it, not an
        // exception. The scene logs that text when it falls back to the live intro.
        Assert.Null(decoder.Open(SplashVideo.DefaultVideoPath, out var problem));
        Assert.Contains("transport-ops-no-such-decoder", problem);

        var (host, r) = Startup(decoder);
        Assert.True(r.Live.Owner.ActiveInHierarchy);
        Assert.Contains(host.Log.Lines, l => l.Contains("transport-ops-no-such-decoder", StringComparison.Ordinal));
    }

    [Fact]
    public void ShippedVideo_DecodesWithTheSystemDecoder_ToTheIntroItRecorded()
    {
        // On a developer's machine without ffmpeg the test passes without checking anything; in
        // CI, DecoderInstalled throws instead.
        if (!DecoderInstalled()) return;
        using var stream = new FfmpegVideoDecoder().Open(SplashVideo.DefaultVideoPath, out var problem);
        Assert.True(stream != null, problem);
        var frame = new uint[stream.Width * stream.Height];
        int frames = 0, goldFrames = 0;
        // A deadline in real time, because ffmpeg runs at its own speed and a stream that never
        // ends would hang the test.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!stream.Ended && DateTime.UtcNow < until)
        {
            // False means that no frame is ready yet, not that the stream is over; Ended decides
            // that. The short sleep keeps the wait from using up a processor core.
            if (!stream.TryNextFrame(frame)) { Thread.Sleep(1); continue; }
            frames++;
            if (frame.Any(IsGold)) goldFrames++;
        }
        Assert.Equal((960, 640), (stream.Width, stream.Height));
        Assert.InRange(frames / stream.FrameRate, IntroTitle.Duration, IntroTitle.Duration + 0.5);
        Assert.True(goldFrames > frames / 2, $"the title's gold shows in {goldFrames} of {frames} frames");

        // Red is the low byte, then green, then blue. 0xFF2896DC has red 220, green 150 and blue
        // 40 and counts as gold; white fails on green and blue.
        static bool IsGold(uint p) => (p & 0xFF) > 200 && ((p >> 8) & 0xFF) is > 120 and < 210 && ((p >> 16) & 0xFF) < 90;
    }

    private static bool DecoderInstalled()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, "ffmpeg")) || File.Exists(Path.Combine(d, "ffmpeg.exe")));
        // Without this a CI machine lacking ffmpeg would report the video test as passed.
        if (!found && Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException("ffmpeg is not installed (.ci/run installs it)");
        return found;
    }
}
