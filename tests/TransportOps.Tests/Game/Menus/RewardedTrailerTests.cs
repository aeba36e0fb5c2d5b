/*
 * Checks the trailer shown in the rewarded-video panel, with scripted decoders in place of a real
 * one so that frames can be counted and openings held back. Panel wires a decoder, the in-house
 * ads and the trailer together and records the reward callbacks in the order they arrive. Time
 * advances by stepping the host at 60 frames per second, so seconds of play are simulated; only
 * waits for a worker thread use a real clock. The last test decodes the shipped video with ffmpeg
 * and judges its pictures by colour.
 */
using System.Diagnostics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The rewarded video plays the game's trailer in the advertisement panel: decoded frames when a
/// decoder works, the live title otherwise, from the start on every showing, with the reward flow unchanged.</summary>
[StartEarly]
public class RewardedTrailerTests
{
    /// <summary>A decoder whose streams hand out <paramref name="frames"/> frames of 4 × 2 pixels, the pixel
    /// value being the frame's number; <see cref="Gate"/> (when set) holds every open until it is released.</summary>
    private sealed class ScriptedDecoder(int frames) : IVideoDecoder
    {
        /// <summary>
        /// Filled under a lock because Open may run on the trailer's worker thread while the test
        /// runs on its own.
        /// </summary>
        public readonly List<Stream> Opened = new();
        public ManualResetEventSlim? Gate;

        public IVideoStream? Open(string path, out string problem)
        {
            // The wait gives up after 60 seconds and the open then goes on, so a test that fails
            // before releasing the gate does not block the worker forever.
            Gate?.Wait(TimeSpan.FromSeconds(60));
            problem = "";
            var s = new Stream(frames);
            lock (Opened) Opened.Add(s);
            return s;
        }

        /// <summary>
        /// Each Open makes a new stream with its own count, which lets a test tell a restarted
        /// trailer from one that carried on.
        /// </summary>
        public sealed class Stream(int frames) : IVideoStream
        {
            public int Taken;
            public bool Disposed;
            public int Width => 4;
            public int Height => 2;
            public double FrameRate => 30;
            /// <summary>
            /// True as soon as the last frame has been handed out, not on the failed request after
            /// it.
            /// </summary>
            public bool Ended => Taken >= frames;

            public bool TryNextFrame(uint[] into)
            {
                // Turns any read after Dispose into a test failure, so every test using this
                // decoder also checks that a closed stream is left alone.
                Assert.False(Disposed, "a frame was asked of a closed stream");
                if (Taken >= frames) return false;
                // The frame number sits in the low bits under a full top byte: frame 0 fills with
                // 0xFF000000, frame 29 with 0xFF00001D. A test can thus read from one pixel which
                // frame is on screen.
                Array.Fill(into, 0xFF000000u | (uint)Taken);
                Taken++;
                return true;
            }

            public void Dispose() => Disposed = true;
        }
    }

    /// <summary>A decoder that cannot open the trailer, saying why.</summary>
    private sealed class RefusingDecoder : IVideoDecoder
    {
        /// <summary>
        /// Counts attempts, so a test can show that a refused file is not tried again on a later
        /// showing.
        /// </summary>
        public int Opens;

        public IVideoStream? Open(string path, out string problem)
        {
            Opens++;
            problem = "video file 'Trailer.mp4' not found";
            return null;
        }
    }

    /// <summary>
    /// One host with the ads and trailer set up on it. Trailer stays null until the ads invoke the
    /// builder callback, so read it, and the properties based on it, only after Show.
    /// </summary>
    private sealed class Panel
    {
        public readonly TestHost Host = new(rethrow: true);
        public readonly InHouseAds Ads;
        public RewardedTrailer Trailer = null!;
        public readonly List<string> Order = new();

        /// <summary>The panel with the trailer installed as the start-up scene installs it; with
        /// <paramref name="background"/> off the decoder opens at once, so frame counts are exact.</summary>
        public Panel(IVideoDecoder decoder, bool background = false)
        {
            Host.Engine.Services.Video = decoder;
            Ads = new InHouseAds(Host.Engine, new SystemDevice(Host.Engine, _ => true));
            Ads.RewardedVideoSeconds = RewardedTrailer.Seconds;
            // The builder creates the trailer on the panel it is given and returns Restart, the
            // action that lets a later showing begin from the start.
            Ads.RewardedTrailer = panel =>
            {
                Trailer = RewardedTrailer.Build(Host.Engine, panel);
                Trailer.openInBackground = background;
                return Trailer.Restart;
            };
        }

        /// <summary>
        /// The callbacks only append their names, so Order shows both which of them ran and in
        /// which sequence.
        /// </summary>
        public void Show(int placement = 1) =>
            Ads.ShowRewardedVideo(placement, () => Order.Add("completed"), () => Order.Add("shown"));

        public uint Pixel => Trailer.screen!.Texture!.Pixels[0];
        public bool PictureShown => Trailer.screen!.IsActiveAndEnabled;
        public bool TitleShown => Trailer.liveTitle!.IsActiveAndEnabled;
        /// <summary>
        /// Counts the lines that report a fallback to the live title; the tests expect one however
        /// often the panel is shown.
        /// </summary>
        public int LiveLogLines => Host.Log.Lines.Count(l => l.Contains("Trailer video not played", StringComparison.Ordinal));
    }

    [Fact]
    public void WithADecoder_ThePanelShowsTheTrailersFrames_FromTheFirstOnEveryShowing()
    {
        var decoder = new ScriptedDecoder(360);
        var p = new Panel(decoder);
        p.Show();
        Assert.False(p.PictureShown); // black until the first frame is decoded
        // Sixty steps are one second of play, in which a 30 frames/s video should advance by about
        // 30 frames; the range below allows one either way.
        p.Host.Step(60);
        Assert.True(p.Trailer.PlayingVideo);
        Assert.True(p.PictureShown);
        Assert.False(p.TitleShown);
        // A second of 30 frames/s video in a second of 60 frames/s play.
        Assert.InRange(p.Trailer.FramesShown, 29, 31);
        // Frames are numbered from 0, so after 30 shown frames the picture must hold number 29.
        Assert.Equal(0xFF000000u | (uint)(p.Trailer.FramesShown - 1), p.Pixel);

        // Closing early must dispose the stream and report "shown" without "completed", so no
        // reward is given.
        p.Ads.CloseRewardedEarly();
        Assert.True(decoder.Opened[0].Disposed, "the trailer still decodes behind a closed panel");
        Assert.Equal(new[] { "shown" }, p.Order);

        p.Order.Clear();
        p.Show(2);
        p.Host.Step();
        // The second showing opens a second stream instead of rewinding the first, and one step
        // shows just its frame 0.
        Assert.Equal(2, decoder.Opened.Count);
        Assert.Equal(1, p.Trailer.FramesShown);
        Assert.Equal(0xFF000000u, p.Pixel); // the first frame again, from a fresh stream
        Assert.Empty(p.Order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRewardComesOnlyAtTheTrailersEnd_AndDecodingStopsWithThePanel(bool closeEarly)
    {
        // 360 frames at 30 per second make 12 seconds of video.
        var decoder = new ScriptedDecoder(360);
        var p = new Panel(decoder);
        p.Show();
        // Stops half a second before the end, when no callback may have run yet. The one-second
        // step further down then crosses the end by half a second unless the panel was closed
        // before it.
        p.Host.StepSeconds(RewardedTrailer.Seconds - 0.5);
        Assert.True(p.Ads.RewardedShowing);
        Assert.Empty(p.Order);
        if (closeEarly) p.Ads.CloseRewardedEarly();
        p.Host.StepSeconds(1);
        Assert.False(p.Ads.RewardedShowing);
        Assert.Equal(closeEarly ? new[] { "shown" } : new[] { "completed", "shown" }, p.Order);
        var stream = Assert.Single(decoder.Opened);
        Assert.True(stream.Disposed);
        // Thirty more steps must leave the count as it is, which shows that nothing keeps pulling
        // frames once the panel is gone.
        int taken = stream.Taken;
        p.Host.Step(30);
        Assert.Equal(taken, stream.Taken);
    }

    /// <summary>
    /// The three ways to end up without video: no decoder at all, a decoder that refuses the file,
    /// and a decoder program that cannot be started.
    /// </summary>
    public enum NoTrailer { NoDecoder, FileRefused, DecoderProgramMissing }

    [Theory]
    [InlineData(NoTrailer.NoDecoder)]
    [InlineData(NoTrailer.FileRefused)]
    [InlineData(NoTrailer.DecoderProgramMissing)]
    public void WithoutAWorkingDecoder_TheTitleIsDrawnLive_ForTheWholeVideo_WithOneLogLine(NoTrailer kind)
    {
        IVideoDecoder decoder = kind switch
        {
            NoTrailer.NoDecoder => new NoVideoDecoder(),
            NoTrailer.FileRefused => new RefusingDecoder(),
            _ => new FfmpegVideoDecoder("transport-ops-no-such-decoder"),
        };
        // Only the missing program is opened on the worker thread; the other two kinds open at
        // once. The wait below therefore matters for that case alone.
        var p = new Panel(decoder, background: kind == NoTrailer.DecoderProgramMissing);
        p.Show();
        WaitForTheWorker(p.Trailer);
        p.Host.Step();
        Assert.True(p.Trailer.PlayingLive);
        Assert.True(p.TitleShown);
        Assert.False(p.Trailer.screen!.Owner.ActiveInHierarchy);
        // The title runs again and again while the panel lasts, so the panel never ends on an empty screen.
        p.Host.StepSeconds(IntroTitle.Duration + 0.5);
        // The steps so far run half a second past one full title, so a title still showing has
        // begun its second run. Its elapsed time should be near 0.5, hence the range 0.3 to 0.8.
        Assert.True(p.TitleShown);
        Assert.InRange(p.Trailer.liveTitle!.Elapsed, 0.3, 0.8);
        // A whole panel length on top of the time already played is sure to pass the end, and the
        // reward is paid for the live title just as for the video.
        p.Host.StepSeconds(RewardedTrailer.Seconds);
        Assert.Equal(new[] { "completed", "shown" }, p.Order);

        p.Show(2);
        p.Host.Step(2);
        Assert.True(p.TitleShown);
        Assert.InRange(p.Trailer.liveTitle!.Elapsed, 0, 0.05); // from its start again
        // Still one line after two showings: the fallback is reported once, not per showing.
        Assert.Equal(1, p.LiveLogLines);
        if (decoder is RefusingDecoder refusing) Assert.Equal(1, refusing.Opens); // the refusal is remembered
        // The log must also carry the reason belonging to this kind, so that a missing picture can
        // be explained from the log.
        Assert.Contains(p.Host.Log.Lines, l => l.Contains(kind switch
        {
            NoTrailer.NoDecoder => "no video decoder",
            NoTrailer.FileRefused => "not found",
            _ => "transport-ops-no-such-decoder",
        }, StringComparison.Ordinal));
    }

    [Fact]
    public void ADecoderStillOpening_HoldsNoFrame_AndIsClosedWhenThePanelClosesMeanwhile()
    {
        // The gate starts closed, so Open blocks on the worker until the test sets it.
        var decoder = new ScriptedDecoder(360) { Gate = new ManualResetEventSlim(false) };
        var p = new Panel(decoder, background: true);
        p.Show();
        // The frames go on while the decoder opens: the count-down runs and the panel stays black.
        p.Host.StepSeconds(2);
        Assert.False(p.PictureShown);
        Assert.False(p.TitleShown);
        // The stream is recorded only after the gate, so an empty list proves that the decoder is
        // still held there.
        Assert.Empty(decoder.Opened);
        // The order matters: the panel closes first and the gate opens after it, so the stream
        // arrives with no panel left to play it.
        p.Ads.CloseRewardedEarly();
        decoder.Gate.Set();
        // The stream that opens after the panel closed is closed by the worker, not played.
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(60) && !(decoder.Opened.Count == 1 && decoder.Opened[0].Disposed)) Thread.Sleep(1);
        Assert.True(decoder.Opened.Count == 1 && decoder.Opened[0].Disposed, "a stream opened after the panel closed was left open");
        // Disposed without a single frame read.
        Assert.Equal(0, decoder.Opened[0].Taken);
    }

    [Fact]
    public void TheStartUpScene_InstallsTheTrailer_AndThePanelRunsForItsLength()
    {
        var host = new TestHost(rethrow: true);
        var decoder = new ScriptedDecoder(360);
        host.Engine.Services.Video = decoder;
        var ads = new InHouseAds(host.Engine, new SystemDevice(host.Engine, _ => true));
        host.Engine.Services.Ads = ads;
        host.Engine.Scenes.Add("Startup", e => StartupScene.BuildScene(e));
        // An empty scene under the menu's name gives the start-up scene something to load.
        host.Engine.Scenes.Add("Main_Menu", _ => { });
        host.Engine.Scenes.LoadNow("Startup");
        host.Step();
        // The start-up scene itself must have set the panel's length; this test never sets it.
        Assert.Equal(RewardedTrailer.Seconds, ads.RewardedVideoSeconds);

        var order = new List<string>();
        ads.ShowRewardedVideo(1, () => order.Add("completed"), () => order.Add("shown"));
        var trailer = host.Engine.FindComponents<RewardedTrailer>(includeHidden: true).FirstOrDefault();
        Assert.NotNull(trailer);
        // Background opening keeps its default here, so the worker must finish before frames are
        // stepped, or the count-down could run out first.
        WaitForTheWorker(trailer);
        host.Step();
        Assert.True(trailer.FramesShown > 0);
        Assert.True(trailer.PlayingVideo);
        // Allows one second of steps beyond the trailer's length before the panel counts as stuck.
        Assert.True(host.StepUntil(() => order.Count > 0, (int)((RewardedTrailer.Seconds + 1) * 60)) >= 0);
        Assert.Equal(new[] { "completed", "shown" }, order);
    }

    [Fact]
    public void ShippedTrailer_DecodesWithTheSystemDecoder_AsLongAsThePanel_ShowingTheGamesScenery()
    {
        // Without ffmpeg the test passes without checking anything, except on CI, where the helper
        // throws.
        if (!DecoderInstalled()) return;
        var decoder = new FfmpegVideoDecoder(width: RewardedTrailer.VideoWidth, height: RewardedTrailer.VideoHeight);
        using var stream = decoder.Open(RewardedTrailer.DefaultVideoPath, out var problem);
        Assert.True(stream != null, problem);
        var frame = new uint[stream.Width * stream.Height];
        int frames = 0, lit = 0, sky = 0, grass = 0, sea = 0;
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!stream.Ended && DateTime.UtcNow < until)
        {
            // No frame yet does not mean the end: the decoder may still be working, so pause
            // briefly and ask again until Ended or the 60-second limit.
            if (!stream.TryNextFrame(frame)) { Thread.Sleep(1); continue; }
            frames++;
            if (frames % 10 != 0) continue;
            // The middle of the picture (RGBA packed as R in the low byte).
            var (skyHit, grassHit, seaHit, dark) = (0, 0, 0, 0);
            // Every 97th pixel of the whole frame is sampled, which keeps the check cheap. The
            // colour tests are independent, so one pixel may count twice: (50, 130, 200) is both
            // sky and sea.
            for (int i = 0; i < frame.Length; i += 97)
            {
                uint px = frame[i];
                int r = (int)(px & 0xFF), g = (int)((px >> 8) & 0xFF), b = (int)((px >> 16) & 0xFF);
                if (r + g + b < 60) dark++;
                if (b > 170 && b > r + 40 && g > 120) skyHit++;
                if (g > 110 && g > r + 30 && g > b + 40) grassHit++;
                if (b > 90 && g > 70 && r < 60 && b > r + 50) seaHit++;
            }
            int n = frame.Length / 97;
            // A frame counts as lit when fewer than half of its samples are nearly black; sky and
            // grass need over a tenth of the samples, sea over a fifth.
            if (dark < n / 2) lit++;
            if (skyHit > n / 10) sky++;
            if (grassHit > n / 10) grass++;
            if (seaHit > n / 5) sea++;
        }
        // Frame count divided by frame rate gives the video's length, which must match the panel's
        // within 0.2 seconds.
        Assert.InRange(frames / stream.FrameRate, RewardedTrailer.Seconds - 0.2, RewardedTrailer.Seconds + 0.2);
        int sampled = frames / 10;
        // Every sampled frame must be lit, while each kind of scenery need only appear in four or
        // more of them.
        Assert.True(lit == sampled, $"{sampled - lit} of {sampled} sampled frames are mostly black");
        Assert.True(sky > 3 && grass > 3 && sea > 3, $"sky in {sky}, grass in {grass}, sea in {sea} of {sampled} sampled frames");
    }

    /// <summary>Waits for the decoder's worker thread to finish opening. Frames stepped meanwhile would run the
    /// panel's count-down far faster than any worker (this waits for a thread; it is not a timed check).</summary>
    private static void WaitForTheWorker(RewardedTrailer trailer)
    {
        // Sleeps on real time without stepping the host, so the panel's count-down stands still
        // meanwhile.
        var until = Stopwatch.StartNew();
        while (trailer.Opening && until.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(1);
        Assert.False(trailer.Opening, "the decoder's worker never finished opening");
    }

    /// <summary>
    /// Looks for the ffmpeg program in each PATH folder, with or without the .exe ending. When it
    /// is missing, a developer's machine skips the test, but CI fails loudly so that the check
    /// cannot drop out unnoticed.
    /// </summary>
    private static bool DecoderInstalled()
    {
        bool found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => File.Exists(Path.Combine(d, "ffmpeg")) || File.Exists(Path.Combine(d, "ffmpeg.exe")));
        if (!found && Environment.GetEnvironmentVariable("CI") == "true")
            throw new InvalidOperationException("ffmpeg is not installed (.ci/run installs it)");
        return found;
    }
}
