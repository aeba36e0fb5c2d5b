using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The start-up scene's player: plays the intro video "Norva.mp4" full screen over black, then loads
/// <see cref="sceneToLoad"/>. A click, a touch, Enter, Escape, Space or the gamepad's A or Start skips it.
/// When the video cannot be decoded on this machine, one log line says why and the same intro is drawn live
/// by <see cref="IntroTitle"/>; so it is when the decoder delivers no frame for <see cref="StallSeconds"/>
/// (it does not open, never outputs, or stops part-way), the live intro going on from where the video
/// stopped. The intro's sound plays through the scene's audio source.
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

    /// <summary>Acts as if the player skipped on the first frame (the launcher's --skip-intro).</summary>
    public bool skipAtStart;

    /// <summary>Starts the decoder on a worker thread when the scene is created (before the window has even
    /// opened, at start-up), so the first frame never waits for it; off, it opens on the first frame.</summary>
    public bool openInBackground = true;

    /// <summary>Softens the picture's edges into the black around it while it is contained in the window.</summary>
    public Image? edgeFade;

    private Task<(IVideoStream? Stream, string Problem)>? _opening;
    private bool _opened;
    private IVideoStream? _stream;
    private readonly VideoPicture _picture = new("splash_video");
    private bool _done;
    private double _sinceFrame;

    public static string DefaultVideoPath => Path.Combine(AppContext.BaseDirectory, "Media", VideoFileName);

    /// <summary>True while decoded video plays (false: the live intro, or finished).</summary>
    public bool PlayingVideo => _stream != null && !_done;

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

    public override void OnCreated()
    {
        // Without a decoder there is nothing to wait for: the first frame settles it, at the same frame every run.
        if (!openInBackground || Services.Video is NoVideoDecoder) return;
        var decoder = Services.Video;
        var path = videoPath;
        _opening = Task.Run(() => (decoder.Open(path, out var problem), problem));
    }

    public override void OnFirstFrame()
    {
        if (screen != null) screen.Enabled = false; // black until the first frame is decoded
        if (_opening == null) Opened(Services.Video.Open(videoPath, out var problem), problem);
    }

    private void Opened(IVideoStream? stream, string problem)
    {
        _opened = true;
        _stream = stream;
        if (_stream != null)
        {
            screen!.Texture = _picture.Begin(_stream);
            screen.Color = Color.White;
            screen.Enabled = false; // black until the first frame is decoded
            liveIntro?.Owner.Hide();
        }
        else
        {
            Log($"Intro video not played ({problem}); drawing the intro live.");
            ShowsPicture = true;
            screen?.Owner.Hide();
            liveIntro?.Owner.Show();
        }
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
                if (_sinceFrame < StallSeconds) return;
                // The decoder never opened: whatever it opens later is closed at once.
                _opening.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Stream?.Dispose(); }, TaskScheduler.Default);
                Opened(null, $"the decoder did not open within {StallSeconds:0} s");
            }
            else if (_opening.IsCompletedSuccessfully) Opened(_opening.Result.Stream, _opening.Result.Problem);
            else Opened(null, _opening.Exception?.GetBaseException().Message ?? "the decoder failed");
        }
        if (_stream != null) AdvanceVideo(dt);
        else if (liveIntro == null || liveIntro.Finished) Finish();
        if (!_done) StartSound();
    }

    private void StartSound()
    {
        if (_soundStarted || sound == null || (_stream != null && _picture.FramesShown == 0)) return;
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
        if (changed)
        {
            if (!ShowsPicture && _picture.Frame is { } frame) ShowsPicture = AnythingLit(frame.Pixels);
            screen!.Enabled = true;
            // The intro fills a window of a nearby shape, cut at two edges; one further off shows all of it
            // with its edges faded into the black around it.
            bool covers = VideoPicture.Place(screen, s.Width / (float)s.Height, Engine.ScreenWidth, Engine.ScreenHeight, VideoPicture.Fit.Cover);
            if (edgeFade != null) edgeFade.Enabled = !covers;
        }
        if (s.Ended) { Finish(); return; }
        _sinceFrame = changed ? 0 : _sinceFrame + dt;
        if (_sinceFrame >= StallSeconds) GoLiveFromVideo();
    }

    /// <summary>Gives up a decoder that has stopped delivering: the intro is drawn live from where the video
    /// stopped, so the menu comes as soon as the rest of the intro has played.</summary>
    private void GoLiveFromVideo()
    {
        var s = _stream!;
        int shown = _picture.FramesShown;
        double at = shown / s.FrameRate;
        Log(shown == 0
            ? $"Intro video not played (the decoder gave no frame within {StallSeconds:0} s); drawing the intro live."
            : $"Intro video stalled after {shown} frames (no frame for {StallSeconds:0} s); drawing the rest of the intro live.");
        s.Dispose();
        _stream = null;
        screen?.Owner.Hide();
        ShowsPicture = true;
        if (liveIntro != null)
        {
            liveIntro.Owner.Show();
            liveIntro.PlayFrom(at);
        }
    }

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
