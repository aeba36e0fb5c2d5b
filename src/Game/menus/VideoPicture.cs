using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The picture side of a decoded video played into an image (the intro and the rewarded trailer): the frame
/// texture, the video clock and the frames shown so far. The clock runs in real time; a decoder that falls
/// behind holds it back, so the picture never skips a frame that has not been decoded yet.
/// </summary>
public sealed class VideoPicture
{
    private readonly string _textureName;
    private double _clock;

    public VideoPicture(string textureName) => _textureName = textureName;

    /// <summary>The frame texture: made for the first stream and kept while streams of its size follow.</summary>
    public Texture2D? Frame { get; private set; }

    public int FramesShown { get; private set; }

    /// <summary>Starts showing <paramref name="stream"/> from its first frame.</summary>
    public Texture2D Begin(IVideoStream stream)
    {
        if (Frame == null || Frame.Width != stream.Width || Frame.Height != stream.Height)
            Frame = new Texture2D(_textureName, stream.Width, stream.Height);
        Rewind();
        return Frame;
    }

    /// <summary>Back to no frame shown, at clock 0.</summary>
    public void Rewind()
    {
        _clock = 0;
        FramesShown = 0;
    }

    /// <summary>Moves the clock on by <paramref name="dt"/> real seconds and copies every frame now due into
    /// the texture; true when the picture changed.</summary>
    public bool Advance(IVideoStream stream, float dt)
    {
        _clock += dt;
        int due = (int)Math.Floor(_clock * stream.FrameRate + 1e-6) + 1;
        bool changed = false;
        while (FramesShown < due && stream.TryNextFrame(Frame!.Pixels))
        {
            FramesShown++;
            changed = true;
        }
        if (changed) Frame!.Apply();
        else if (FramesShown < due && !stream.Ended) _clock = FramesShown / stream.FrameRate;
        return changed;
    }

    /// <summary>Takes the frames due at clock <paramref name="clock"/> (a live drawing of the same video that
    /// has played that long), the last of them into the texture, and moves the clock there: true once that
    /// frame is in (the picture can take over from the live drawing), false while the decoder has not
    /// delivered it yet (the frames taken so far are counted; call again with a later clock).</summary>
    public bool CatchUp(IVideoStream stream, double clock)
    {
        int due = (int)Math.Floor(clock * stream.FrameRate + 1e-6) + 1;
        while (FramesShown < due && stream.TryNextFrame(Frame!.Pixels)) FramesShown++;
        if (FramesShown < due) return false;
        _clock = clock;
        Frame!.Apply();
        return true;
    }

    /// <summary>How a picture of another shape than the window takes its place.</summary>
    public enum Fit
    {
        /// <summary>The whole picture, as large as it fits; bars on the other sides.</summary>
        Contain,

        /// <summary>The picture fills the window, cut at two edges, as long as that keeps at least
        /// <see cref="CoverKeeps"/> of it; a shape further off is contained.</summary>
        Cover,
    }

    /// <summary>The share of a picture's width or height that <see cref="Fit.Cover"/> must keep.</summary>
    public const float CoverKeeps = 0.75f;

    /// <summary>How much larger than contained (the whole picture, as large as it fits, as a canvas fitted to
    /// the window shows its reference size) <see cref="Place"/> with <see cref="Fit.Cover"/> shows a picture
    /// of <paramref name="aspect"/> in a window of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>:
    /// above 1 when it fills the window cut at two edges, 1 when it is contained; <paramref name="covers"/>
    /// as <see cref="Place"/> returns it.</summary>
    public static float CoverScale(float aspect, int screenWidth, int screenHeight, out bool covers)
    {
        float windowAspect = Math.Max(1, screenWidth) / (float)Math.Max(1, screenHeight);
        float k = windowAspect > aspect ? windowAspect / aspect : aspect / windowAspect;
        float kept = 1 / k;
        covers = kept >= CoverKeeps || kept > 1 - 1e-3f;
        return kept >= CoverKeeps ? k : 1;
    }

    /// <summary>Sizes <paramref name="image"/> (centred on its canvas) for a picture of <paramref name="aspect"/>
    /// (width / height) in a window of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>;
    /// true when the picture covers the whole window (no bars).</summary>
    public static bool Place(Image image, float aspect, int screenWidth, int screenHeight, Fit fit)
    {
        var canvas = image.RootCanvas?.ReferenceSize ?? new Vector2(960, 640);
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        // Reference pixels are stretched by w / canvas.X across and h / canvas.Y down: a picture filling the
        // window's width is canvas.X wide and this tall in reference pixels.
        float widthFitH = canvas.X * (w / canvas.X) / aspect / (h / canvas.Y);
        float heightFitW = canvas.Y * (h / canvas.Y) * aspect / (w / canvas.X);
        bool tooTall = widthFitH > canvas.Y;
        var contain = tooTall ? new Vector2(heightFitW, canvas.Y) : new Vector2(canvas.X, widthFitH);
        var cover = tooTall ? new Vector2(canvas.X, widthFitH) : new Vector2(heightFitW, canvas.Y);
        float kept = MathF.Min(canvas.X / cover.X, canvas.Y / cover.Y);
        bool covers = fit == Fit.Cover && kept >= CoverKeeps;
        image.Size = covers ? cover : contain;
        // A contained picture of the window's own shape (to a pixel) covers it too.
        return covers || kept > 1 - 1e-3f;
    }
}
