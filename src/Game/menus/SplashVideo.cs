using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The start-up scene's player: plays the intro video "Norva.mp4" full screen over black, then loads
/// <see cref="sceneToLoad"/>. A click, a touch, Enter, Escape, Space or the gamepad's A or Start skips it.
/// The video is a recording of the intro <see cref="IntroTitle"/> draws live, and a decoder opened in the
/// background takes a moment to deliver its first frame: until it has caught up with the intro, the intro is
/// drawn live from the first frame on, placed as the video will be, and the video takes over at the frame
/// the live intro has reached. When the video cannot be decoded on this machine, one log line says why and
/// the whole intro is drawn live; so it is when the decoder delivers no frame for <see cref="StallSeconds"/>
/// (it does not open, never outputs, or stops part-way), the live intro going on from where the video
/// stopped. The intro's sound plays through the scene's audio source from the first picture.
/// </summary>
public sealed class SplashVideo : Component
{
    public const string VideoFileName = "Norva.mp4";

    /// <summary>Unscaled seconds without a new frame (or, at the start, without the first) after which the
    /// decoder is given up. A decoder that falls behind holds the picture back for up to this long.</summary>
    public const float StallSeconds = 3f;

    public string sceneToLoad = "Main_Menu";

    /// <summary>Where the video file lies (beside the game by default).</summary>
    public string videoPath = DefaultVideoPath;

    /// <summary>The full-screen image the frames go into.</summary>
    public Image? screen;

    /// <summary>The live intro, shown when there is no decoder.</summary>
    public IntroTitle? liveIntro;

    public AudioSource? sound;

    /// <summary>The intro's sound, synthesised on a worker thread; it starts with the first picture.</summary>
    public Task<AudioClip>? soundClip;
    private bool _soundStarted;

    /// <summary>Acts as if the player skipped on the first frame (the launcher's --skip-intro); set before the
    /// scene is created, no decoder is started.</summary>
    public bool skipAtStart;

    /// <summary>Starts the decoder on a worker thread on the first frame, which never waits for it (the live
    /// intro shows until the video has caught up), so the window's opening and the first frame do not share
    /// the machine with it either; off, it opens on the first frame, and the frame waits for that.</summary>
    public bool openInBackground = true;

    /// <summary>Softens the picture's edges into the black around it while it is contained in the window.</summary>
    public Image? edgeFade;

    /// <summary>The same over the live intro, placed as the picture is.</summary>
    public Image? liveEdgeFade;

    private Task<(IVideoStream? Stream, string Problem)>? _opening;
    private bool _opened;
    private IVideoStream? _stream;
    private readonly VideoPicture _picture = new("splash_video");
    private bool _done;
    private double _sinceFrame;

    /// <summary>The live intro stands in for a video that has not caught up with it yet.</summary>
    private bool _bridging;

    /// <summary>The size the intro was recorded at (the decoder's picture), in the live intro's reference pixels.</summary>
    private static readonly System.Numerics.Vector2 RecordedSize = new(960, 640);

    public static string DefaultVideoPath => Path.Combine(AppContext.BaseDirectory, "Media", VideoFileName);

    /// <summary>True while decoded video plays (false: the live intro, also while it stands in for a video that
    /// has not caught up yet, or finished).</summary>
    public bool PlayingVideo => _stream != null && !_bridging && !_done;

    /// <summary>Frames of the video shown so far.</summary>
    public int FramesShown => _picture.FramesShown;

    public bool Finished => _done;

    /// <summary>True from the first frame on screen that is not black (the intro fades in from black), or
    /// at once when the intro is drawn live: the moment a player first sees it.</summary>
    public bool ShowsPicture { get; private set; }

    /// <summary>Whether any of a grid of sample pixels is brighter than near-black.</summary>
    private static bool AnythingLit(uint[] pixels)
    {
        int step = Math.Max(1, pixels.Length / 997);
        for (int i = step / 2; i < pixels.Length; i += step)
        {
            uint p = pixels[i];
            if ((p & 0xFF) > 24 || ((p >> 8) & 0xFF) > 24 || ((p >> 16) & 0xFF) > 24) return true;
        }
        return false;
    }

    public override void OnFirstFrame()
    {
        if (screen != null) screen.Enabled = false; // black until the first frame is decoded
        if (skipAtStart) return;
        // Without a decoder there is nothing to wait for: this frame settles it, at the same frame every run.
        if (openInBackground && Services.Video is not NoVideoDecoder)
        {
            var decoder = Services.Video;
            var path = videoPath;
            _opening = Task.Run(() => (decoder.Open(path, out var problem), problem));
        }
        if (_opening == null)
        {
            Opened(Services.Video.Open(videoPath, out var problem), problem);
            return;
        }
        // The decoder is still on its way to its first frame: the intro starts live, at once.
        if (liveIntro == null) return;
        _bridging = true;
        ShowLive();
    }

    private void Opened(IVideoStream? stream, string problem)
    {
        _opened = true;
        _stream = stream;
        if (_stream != null)
        {
            screen!.Texture = _picture.Begin(_stream);
            screen.Color = Color.White;
            screen.Enabled = false; // black (or the live intro) until the first frame is decoded
            if (!_bridging) liveIntro?.Owner.Hide();
        }
        else
        {
            Log($"Intro video not played ({problem}); drawing the intro live.");
            _bridging = false;
            screen?.Owner.Hide();
            ShowLive();
        }
    }

    /// <summary>Shows the live intro, placed as the video's picture is (so a video taking over from it, or
    /// it from a video, does not move the picture).</summary>
    private void ShowLive()
    {
        ShowsPicture = true;
        if (liveIntro == null) return;
        liveIntro.Owner.Show();
        PlaceLive();
    }

    /// <summary>The live intro's layer at the recording's size, on a canvas fitted to the window (the picture
    /// contained), grown evenly to cover the window as the video's picture does.</summary>
    private void PlaceLive()
    {
        if (liveIntro?.root is not { } root) return;
        root.FillParent = false;
        root.Size = RecordedSize;
        root.Scale = VideoPicture.CoverScale(RecordedSize.X / RecordedSize.Y, Engine.ScreenWidth, Engine.ScreenHeight, out bool covers);
        if (liveEdgeFade != null) liveEdgeFade.Enabled = !covers;
    }

    public override void OnFrame()
    {
        if (_done) return;
        if (skipAtStart || SkipPressed()) { Finish(); return; }
        float dt = Time.UnscaledDeltaTime;
        if (!_opened)
        {
            if (!_opening!.IsCompleted)
            {
                _sinceFrame += dt;
                if (_sinceFrame < StallSeconds)
                {
                    FollowLive();
                    return;
                }
                // The decoder never opened: whatever it opens later is closed at once.
                _opening.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Stream?.Dispose(); }, TaskScheduler.Default);
                Opened(null, $"the decoder did not open within {StallSeconds:0} s");
            }
            else if (_opening.IsCompletedSuccessfully) Opened(_opening.Result.Stream, _opening.Result.Problem);
            else Opened(null, _opening.Exception?.GetBaseException().Message ?? "the decoder failed");
            _sinceFrame = 0;
        }
        if (_stream != null && _bridging) CatchUpWithLive(dt);
        else if (_stream != null) AdvanceVideo(dt);
        else FollowLive();
    }

    /// <summary>A frame of the live intro: placed for the window, its sound started, the menu when it ends.</summary>
    private void FollowLive()
    {
        // Without a live intro there is nothing to show until the decoder has opened, and nothing after.
        if (liveIntro == null)
        {
            if (_opened) Finish();
            return;
        }
        if (liveIntro.Finished)
        {
            // Still waiting for the video: the whole intro was drawn live.
            if (_bridging) Log("Intro video not played (the decoder gave no frame before the live intro ended); drawing the intro live.");
            Finish();
            return;
        }
        PlaceLive();
        StartSound();
    }

    /// <summary>Takes the decoder's frames up to the one the live intro has reached; once that one is there,
    /// the video shows it and plays on in the live intro's place.</summary>
    private void CatchUpWithLive(float dt)
    {
        var s = _stream!;
        int before = _picture.FramesShown;
        bool caughtUp = _picture.CatchUp(s, liveIntro!.Elapsed);
        _sinceFrame = _picture.FramesShown > before ? 0 : _sinceFrame + dt;
        if (caughtUp)
        {
            _bridging = false;
            liveIntro.Owner.Hide();
            ShowFrame(s);
            StartSound();
            return;
        }
        if (s.Ended || _sinceFrame >= StallSeconds)
        {
            // The video ran out, or stopped, before it caught up: the live intro plays to the end.
            Log(s.Ended
                ? $"Intro video not played (it ended after {_picture.FramesShown} frames, behind the live intro); drawing the intro live."
                : StallMessage(_picture.FramesShown));
            s.Dispose();
            _stream = null;
            _bridging = false;
            screen?.Owner.Hide();
        }
        FollowLive();
    }

    private void StartSound()
    {
        if (_soundStarted || sound == null || (_stream != null && !_bridging && _picture.FramesShown == 0)) return;
        sound.Volume = Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXMenuDefault);
        if (soundClip == null) { _soundStarted = true; if (sound.Clip != null) sound.Play(); return; }
        if (!soundClip.IsCompleted) return;
        _soundStarted = true;
        if (!soundClip.IsCompletedSuccessfully) return;
        sound.Clip = soundClip.Result;
        sound.Play();
    }

    /// <summary>Shows the frame due at the video clock (see <see cref="VideoPicture"/>) and ends the intro
    /// with the video.</summary>
    private void AdvanceVideo(float dt)
    {
        var s = _stream!;
        bool changed = _picture.Advance(s, dt);
        if (changed) ShowFrame(s);
        if (s.Ended) { Finish(); return; }
        _sinceFrame = changed ? 0 : _sinceFrame + dt;
        if (_sinceFrame >= StallSeconds) GoLiveFromVideo();
        if (!_done) StartSound();
    }

    /// <summary>Puts the picture's latest frame on screen.</summary>
    private void ShowFrame(IVideoStream s)
    {
        if (!ShowsPicture && _picture.Frame is { } frame) ShowsPicture = AnythingLit(frame.Pixels);
        screen!.Enabled = true;
        // The intro fills a window of a nearby shape, cut at two edges; one further off shows all of it
        // with its edges faded into the black around it.
        bool covers = VideoPicture.Place(screen, s.Width / (float)s.Height, Engine.ScreenWidth, Engine.ScreenHeight, VideoPicture.Fit.Cover);
        if (edgeFade != null) edgeFade.Enabled = !covers;
    }

    /// <summary>Gives up a decoder that has stopped delivering: the intro is drawn live from where the video
    /// stopped, so the menu comes as soon as the rest of the intro has played.</summary>
    private void GoLiveFromVideo()
    {
        var s = _stream!;
        int shown = _picture.FramesShown;
        double at = shown / s.FrameRate;
        Log(StallMessage(shown));
        s.Dispose();
        _stream = null;
        screen?.Owner.Hide();
        ShowLive();
        liveIntro?.PlayFrom(at);
    }

    private static string StallMessage(int shown) => shown == 0
        ? $"Intro video not played (the decoder gave no frame within {StallSeconds:0} s); drawing the intro live."
        : $"Intro video stalled after {shown} frames (no frame for {StallSeconds:0} s); drawing the rest of the intro live.";

    private bool SkipPressed()
    {
        var i = Input;
        return i.WasMousePressed(MouseButton.Left) || i.WasKeyPressed(Key.Enter) || i.WasKeyPressed(Key.Escape) ||
               i.WasKeyPressed(Key.Space) || i.WasPadPressed(PadButton.A) || i.WasPadPressed(PadButton.Start);
    }

    private void Finish()
    {
        if (_done) return;
        _done = true;
        sound?.Stop();
        _stream?.Dispose();
        _stream = null;
        if (!_opened) _opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Stream?.Dispose(); }, TaskScheduler.Default);
        _opened = true;
        Engine.Scenes.Load(sceneToLoad);
        Log("Loading..." + sceneToLoad);
    }

    public override void OnDestroyed()
    {
        _stream?.Dispose();
        _stream = null;
        // A decoder still opening when the scene ends is closed as soon as it is open.
        if (!_opened) _opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Stream?.Dispose(); }, TaskScheduler.Default);
    }
}
