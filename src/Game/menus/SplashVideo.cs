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

    private Task<(IVideoStream? Stream, string Problem)>? _opening;
    private bool _opened;
    private IVideoStream? _stream;
    private Texture2D? _frame;
    private double _clock;
    private int _framesShown;
    private bool _done;
    private double _sinceFrame;

    public static string DefaultVideoPath => Path.Combine(AppContext.BaseDirectory, "Media", VideoFileName);

    /// <summary>True while decoded video plays (false: the live intro, or finished).</summary>
    public bool PlayingVideo => _stream != null && !_done;

    /// <summary>Frames of the video shown so far.</summary>
    public int FramesShown => _framesShown;

    public bool Finished => _done;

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
            _frame = new Texture2D("splash_video", _stream.Width, _stream.Height);
            screen!.Texture = _frame;
            screen.Color = Color.White;
            screen.Enabled = false; // black until the first frame is decoded
            liveIntro?.Owner.Hide();
        }
        else
        {
            Log($"Intro video not played ({problem}); drawing the intro live.");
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
        if (_soundStarted || sound == null || (_stream != null && _framesShown == 0)) return;
        if (soundClip == null) { _soundStarted = true; if (sound.Clip != null) sound.Play(); return; }
        if (!soundClip.IsCompleted) return;
        _soundStarted = true;
        if (!soundClip.IsCompletedSuccessfully) return;
        sound.Clip = soundClip.Result;
        sound.Play();
    }

    /// <summary>Shows the frame due at the video clock; the clock waits for a decoder that falls behind, so
    /// the picture never skips ahead of what has been decoded.</summary>
    private void AdvanceVideo(float dt)
    {
        var s = _stream!;
        _clock += dt;
        int due = (int)Math.Floor(_clock * s.FrameRate + 1e-6) + 1;
        bool changed = false;
        while (_framesShown < due && s.TryNextFrame(_frame!.Pixels))
        {
            _framesShown++;
            changed = true;
        }
        if (changed)
        {
            _frame!.Apply();
            screen!.Enabled = true;
            FitScreen(s.Width / (float)s.Height);
        }
        else if (_framesShown < due) _clock = Math.Max(0, (_framesShown) / s.FrameRate);
        if (s.Ended) { Finish(); return; }
        _sinceFrame = changed ? 0 : _sinceFrame + dt;
        if (_sinceFrame >= StallSeconds) GoLiveFromVideo();
    }

    /// <summary>Gives up a decoder that has stopped delivering: the intro is drawn live from where the video
    /// stopped, so the menu comes as soon as the rest of the intro has played.</summary>
    private void GoLiveFromVideo()
    {
        var s = _stream!;
        double at = _framesShown / s.FrameRate;
        Log(_framesShown == 0
            ? $"Intro video not played (the decoder gave no frame within {StallSeconds:0} s); drawing the intro live."
            : $"Intro video stalled after {_framesShown} frames (no frame for {StallSeconds:0} s); drawing the rest of the intro live.");
        s.Dispose();
        _stream = null;
        screen?.Owner.Hide();
        if (liveIntro != null)
        {
            liveIntro.Owner.Show();
            liveIntro.PlayFrom(at);
        }
    }

    /// <summary>Sizes the picture to the largest rectangle of the video's shape that fits the window (black
    /// bars on the other sides), whatever the window's shape.</summary>
    private void FitScreen(float videoAspect)
    {
        var canvas = screen!.RootCanvas?.ReferenceSize ?? new System.Numerics.Vector2(960, 640);
        float w = Math.Max(1, Engine.ScreenWidth), h = Math.Max(1, Engine.ScreenHeight);
        // Reference pixels are stretched by w / canvas.X across and h / canvas.Y down.
        float fitW = canvas.X, fitH = canvas.X * (w / canvas.X) / videoAspect / (h / canvas.Y);
        if (fitH > canvas.Y)
        {
            fitH = canvas.Y;
            fitW = canvas.Y * (h / canvas.Y) * videoAspect / (w / canvas.X);
        }
        screen.Size = new System.Numerics.Vector2(fitW, fitH);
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
