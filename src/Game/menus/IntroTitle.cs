using System.Numerics;

using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The intro, drawn live: over black, the sea rises (dim already in the first frame, so the intro shows the
/// moment the window does), the studio's emblem grows in, the title and the studio line fade up, and everything fades out after <see cref="Duration"/> seconds. The intro video is a recording
/// of exactly this, so a machine without a video decoder sees the same intro.
/// </summary>
public sealed class IntroTitle : Component
{
    public const float Duration = 4f;

    /// <summary>The share of its full opacity the sea starts at: a dim but plainly visible sea, not black.</summary>
    public const float SeaFirstShare = 0.4f;

    public Widget? root;
    public Image? sea;
    public Image? horizon;
    public Image? emblem;
    public Label? title;
    public Label? studio;

    private double _t;

    /// <summary>Seconds of intro shown so far (real time).</summary>
    public double Elapsed => _t;

    public bool Finished => _t >= Duration;

    /// <summary>Shown: the art is found (or made) now unless its builder set it already.</summary>
    public override void OnEnabled()
    {
        if (sea != null) sea.Texture ??= Art.Textures.Sea;
        if (emblem != null) emblem.Texture ??= Art.MenuArt.Emblem;
        Apply((float)_t);
    }

    /// <summary>Plays the intro again from its start.</summary>
    public void Restart() => PlayFrom(0);

    /// <summary>Plays the intro on from <paramref name="seconds"/> in (where a stalled video stopped).</summary>
    public void PlayFrom(double seconds)
    {
        _t = Math.Max(0, seconds);
        Apply((float)_t);
    }

    public override void OnFrame()
    {
        _t += Time.UnscaledDeltaTime;
        Apply((float)_t);
    }

    /// <summary>Poses every widget for intro time <paramref name="t"/> seconds.</summary>
    public void Apply(float t)
    {
        if (sea != null)
        {
            sea.Opacity = 0.85f * (SeaFirstShare + (1 - SeaFirstShare) * Ease(Ramp(t, 0f, 1.2f)));
            sea.AnchoredPosition = new Vector2(0, 40 * (1 - Ease(Ramp(t, 0f, 1.6f))));
        }
        if (horizon != null)
        {
            float w = Ease(Ramp(t, 0.3f, 1.5f));
            horizon.Size = new Vector2(900 * w, 3);
            horizon.Opacity = w;
        }
        if (emblem != null)
        {
            float k = Ease(Ramp(t, 0.2f, 1.1f));
            emblem.Opacity = k;
            emblem.Scale = 0.6f + 0.4f * k;
        }
        if (title != null)
        {
            float k = Ease(Ramp(t, 0.9f, 1.7f));
            title.Opacity = k;
            title.AnchoredPosition = new Vector2(0, 38 + 18 * (1 - k));
        }
        if (studio != null) studio.Opacity = Ease(Ramp(t, 1.5f, 2.2f));
        if (root != null) root.Opacity = 1 - Ease(Ramp(t, Duration - 0.7f, Duration));
    }

    private static float Ramp(float t, float a, float b) => Math.Clamp((t - a) / (b - a), 0, 1);
    private static float Ease(float x) => x * x * (3 - 2 * x);

    /// <summary>Builds the intro's widgets under <paramref name="canvas"/> and returns its component.</summary>
    public static IntroTitle Build(Engine e, SceneObject canvas)
    {
        var f = new WidgetFactory(e);
        var layer = f.Layer("Intro", canvas);
        var intro = layer.Owner.AddComponent<IntroTitle>();
        intro.root = layer;
        var sea = f.Image("Sea", layer.Owner, new Color(0.35f, 0.55f, 0.75f), new Vector2(960, 230), new Vector2(0.5f, 1f), Vector2.Zero, 0, new Vector2(0.5f, 1f));
        intro.sea = sea;
        intro.horizon = f.Image("Horizon", layer.Owner, MainMenuScene.Accent, new Vector2(900, 3), new Vector2(0.5f, 1f), new Vector2(0, -230));
        intro.emblem = f.Image("Emblem", layer.Owner, Color.White, new Vector2(170, 170), Centre, new Vector2(0, -125));
        intro.title = f.Label("Title", layer.Owner, "TRANSPORT OPS", 72, new Vector2(900, 90), Centre, new Vector2(0, 38));
        intro.title.Color = MainMenuScene.Accent;
        intro.studio = f.Label("Studio", layer.Owner, "A HARBOURLIGHT GAMES PRODUCTION", 22, new Vector2(900, 40), Centre, new Vector2(0, 150));
        intro.studio.Color = MainMenuScene.TextDim;
        intro.Apply(0);
        return intro;
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);
}
