using System.Numerics;

using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The rewarded video: the game's trailer "Trailer.mp4", shots of its own levels recorded by
/// tools/TrailerVideo, played in the rewarded panel from its first frame each time the panel opens. The
/// decoder opens on a worker thread and the panel stays black until the first picture is decoded, so no
/// frame ever waits for it; when the panel closes, decoding stops. Where the video cannot be decoded, one log
/// line says why and the game's title sequence (<see cref="IntroTitle"/>) is drawn live instead, over and over
/// for as long as the panel runs.
/// </summary>
public sealed class RewardedTrailer : Component
{
    public const string VideoFileName = "Trailer.mp4";

    /// <summary>Seconds the trailer runs: the rewarded panel's length.</summary>
    public const float Seconds = 12f;

    /// <summary>The trailer's picture size (16:9).</summary>
    public const int VideoWidth = 960, VideoHeight = 540;

    /// <summary>Where the video file lies (beside the game by default).</summary>
    public string videoPath = DefaultVideoPath;

    /// <summary>The image the frames go into.</summary>
    public Image? screen;

    /// <summary>The title sequence drawn live when there is no decoder.</summary>
    public IntroTitle? liveTitle;

    /// <summary>Opens the decoder on a worker thread (the default), so the panel's frames never wait for it;
    /// off, it opens at once when the panel opens.</summary>
    public bool openInBackground = true;

    private Task<(IVideoStream? Stream, string Problem)>? _opening;
    private IVideoStream? _stream;
    private readonly VideoPicture _picture = new("rewarded_trailer");
    private bool _live;
    private string? _problem;

    public static string DefaultVideoPath => Path.Combine(AppContext.BaseDirectory, "Media", VideoFileName);

    /// <summary>True while decoded video plays.</summary>
    public bool PlayingVideo => _stream != null;

    /// <summary>True while the title is drawn live instead of the video.</summary>
    public bool PlayingLive => _live;

    /// <summary>True while the decoder is still opening on its worker thread.</summary>
    public bool Opening => _opening is { IsCompleted: false };

    /// <summary>Frames of the video shown in this showing.</summary>
    public int FramesShown => _picture.FramesShown;

    /// <summary>Plays the trailer from its start: called each time the rewarded panel opens.</summary>
    public void Restart()
    {
        Stop();
        _picture.Rewind();
        if (screen != null) screen.Enabled = false; // black until the first frame is decoded
        var decoder = Services.Video;
        if (_problem != null || decoder is NoVideoDecoder)
        {
            GoLive(_problem ?? "no video decoder is available");
            return;
        }
        _live = false;
        liveTitle?.Owner.Hide();
        // The system decoder scales to the intro's size; the trailer is decoded at its own.
        if (decoder is FfmpegVideoDecoder f) decoder = f.Resized(VideoWidth, VideoHeight);
        var path = videoPath;
        _opening = openInBackground
            ? Task.Run(() => (decoder.Open(path, out var problem), problem))
            : Task.FromResult((decoder.Open(path, out var now), now));
    }

    public override void OnFrame()
    {
        if (_opening != null)
        {
            if (!_opening.IsCompleted) return;
            var opened = _opening;
            _opening = null;
            if (opened.IsCompletedSuccessfully && opened.Result.Stream is { } stream) Opened(stream);
            else
            {
                _problem = opened.IsCompletedSuccessfully ? opened.Result.Problem : opened.Exception?.GetBaseException().Message ?? "the decoder failed";
                if (string.IsNullOrEmpty(_problem)) _problem = "the decoder failed";
                GoLive(_problem);
            }
        }
        if (_stream != null) Advance(Time.UnscaledDeltaTime);
        else if (_live && liveTitle is { Finished: true }) liveTitle.Restart();
    }

    private void Opened(IVideoStream stream)
    {
        _stream = stream;
        var frame = _picture.Begin(stream);
        if (screen != null)
        {
            screen.Texture = frame;
            screen.Color = Color.White;
        }
    }

    /// <summary>Shows the frame due at the video clock (see <see cref="VideoPicture"/>). The last frame stays
    /// up once the video ends.</summary>
    private void Advance(float dt)
    {
        var s = _stream!;
        if (_picture.Advance(s, dt) && screen != null)
        {
            screen.Enabled = true;
            VideoPicture.Place(screen, s.Width / (float)s.Height, Engine.ScreenWidth, Engine.ScreenHeight, VideoPicture.Fit.Contain);
        }
        if (s.Ended)
        {
            s.Dispose();
            _stream = null;
        }
    }

    private void GoLive(string problem)
    {
        if (!_loggedLive)
        {
            _loggedLive = true;
            Log($"Trailer video not played ({problem}); drawing the title live.");
        }
        _live = true;
        screen?.Owner.Hide();
        if (liveTitle != null)
        {
            liveTitle.Owner.Show();
            liveTitle.Restart();
        }
    }

    private bool _loggedLive;

    /// <summary>The panel closed (or the trailer went away): decoding stops, and a decoder still opening is
    /// closed as soon as it is open.</summary>
    private void Stop()
    {
        _stream?.Dispose();
        _stream = null;
        var opening = _opening;
        _opening = null;
        opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Stream?.Dispose(); }, TaskScheduler.Default);
    }

    public override void OnDisabled() => Stop();

    public override void OnDestroyed() => Stop();

    /// <summary>Builds the trailer under the rewarded panel <paramref name="panel"/>: a black backdrop, the
    /// video picture and the live title, and returns its component.</summary>
    public static RewardedTrailer Build(Engine e, SceneObject panel)
    {
        var f = new WidgetFactory(e);
        var layer = f.Layer("Trailer", panel);
        f.Image("Backdrop", layer.Owner, Color.Black, new Vector2(960, 640));
        var trailer = layer.Owner.AddComponent<RewardedTrailer>();
        trailer.screen = f.Image("Video", layer.Owner, Color.White, new Vector2(960, 540));
        trailer.screen.Enabled = false;
        trailer.liveTitle = IntroTitle.Build(e, layer.Owner);
        trailer.liveTitle.Owner.Hide();
        return trailer;
    }
}
