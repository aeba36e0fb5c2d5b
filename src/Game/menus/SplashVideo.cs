using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The start-up scene's player: plays the intro video "Norva.mp4" full screen over black, then loads
/// <see cref="sceneToLoad"/>. A click, a touch, Enter, Escape, Space or the gamepad's A or Start skips it.
/// When the video cannot be decoded on this machine, one log line says why and the same intro is drawn live
/// by <see cref="IntroTitle"/>. The intro's sound plays through the scene's audio source.
/// </summary>
public sealed class SplashVideo : Component
{
    public const string VideoFileName = "Norva.mp4";

    public string sceneToLoad = "Main_Menu";

    /// <summary>Where the video file lies (beside the game by default).</summary>
    public string videoPath = DefaultVideoPath;

    /// <summary>The full-screen image the frames go into.</summary>
    public Image? screen;

    /// <summary>The live intro, shown when there is no decoder.</summary>
    public IntroTitle? liveIntro;

    public AudioSource? sound;

    private IVideoStream? _stream;
    private Texture2D? _frame;
    private double _clock;
    private int _framesShown;
    private bool _done;

    public static string DefaultVideoPath => Path.Combine(AppContext.BaseDirectory, "Media", VideoFileName);

    /// <summary>True while decoded video plays (false: the live intro, or finished).</summary>
    public bool PlayingVideo => _stream != null && !_done;

    /// <summary>Frames of the video shown so far.</summary>
    public int FramesShown => _framesShown;

    public bool Finished => _done;

    public override void OnFirstFrame()
    {
        _stream = Services.Video.Open(videoPath, out var problem);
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
        sound?.Play();
    }

    public override void OnFrame()
    {
        if (_done) return;
        if (SkipPressed()) { Finish(); return; }
        float dt = Time.UnscaledDeltaTime;
        if (_stream != null) AdvanceVideo(dt);
        else if (liveIntro == null || liveIntro.Finished) Finish();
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
        }
        else if (_framesShown < due) _clock = Math.Max(0, (_framesShown) / s.FrameRate);
        if (s.Ended) Finish();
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
        Engine.Scenes.Load(sceneToLoad);
        Log("Loading..." + sceneToLoad);
    }

    public override void OnDestroyed()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
