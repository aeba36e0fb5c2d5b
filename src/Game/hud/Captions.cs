using System.Globalization;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The sounds that tell the player something, each with the caption it gets.</summary>
public enum CaptionSound { Horn, EnemyAlarm, EngineDamage, ParkingDone, CountDown, Rain }

/// <summary>
/// Captions for the sounds that carry information: short bracketed lines ("[Horn]", "[Alarm: enemy ship]")
/// in a column at the top right of the play screen, under the enemy banner and left of the horn, so they
/// cover none of the radar, the count-down and its pointer, the parking bar, the read-outs or the controls.
/// Each line stays <see cref="ShowSeconds"/> seconds and fades out over the last <see cref="FadeSeconds"/>;
/// at most <see cref="MaxLines"/> show, the oldest giving way to a new one, and a sound already captioned
/// moves its line to the bottom with the new text instead of stacking a copy. While a dialog of the play
/// screen shows, the captions hide and their time stands still, so none is lost behind a dialog. Off unless
/// the "Captions" option is on; the sounds' call sites raise them through the session
/// (<see cref="GameSession.Captions"/>).
/// </summary>
public sealed class CaptionStrip : GameComponent
{
    public const int MaxLines = 3;
    public const float ShowSeconds = 4f, FadeSeconds = 1f;
    public const float FontSize = 20f, LineSpace = 30f, LineWidth = 210f;

    /// <summary>The most the player's text size grows the captions: further, the longest would reach the
    /// zone pointer under the count-down.</summary>
    public const float MaxTextScale = 1.5f;

    /// <summary>Where the column's first line sits: its right end from the canvas's right edge, its top from
    /// the canvas's top (under the enemy banner, which ends 185 px down, and left of the horn button).</summary>
    public static readonly Vector2 FirstLine = new(-130, 192);

    public static readonly Color BackingColor = new(0.02f, 0.03f, 0.05f, 0.75f);

    private sealed class Line
    {
        public CaptionSound Sound;
        public string Text = "";
        public float Age;
    }

    private readonly List<Line> _lines = new();
    private Label[] _labels = Array.Empty<Label>();
    private DialogCover? _cover;
    private bool _anyLabelShown;
    private float _scaled = 1f;

    /// <summary>The captions showing now, oldest first (also while a dialog hides them).</summary>
    public IReadOnlyList<string> Shown => _lines.ConvertAll(l => l.Text);

    /// <summary>The labels the captions show on, top to bottom.</summary>
    public IReadOnlyList<Label> Labels => _labels;

    /// <summary>Builds the column, empty, on the play screen's <paramref name="canvas"/>.</summary>
    public static CaptionStrip Build(Engine e, SceneObject canvas)
    {
        var ui = new WidgetFactory(e);
        var root = ui.Layer("Captions", canvas).Owner;
        var strip = root.AddComponent<CaptionStrip>();
        strip._labels = new Label[MaxLines];
        for (int i = 0; i < MaxLines; i++)
        {
            var l = ui.Label("Caption" + i.ToString(CultureInfo.InvariantCulture), root, "", FontSize, new Vector2(LineWidth, LineSpace - 4),
                new Vector2(1f, 0f), FirstLine + new Vector2(0, i * LineSpace), pivot: new Vector2(1f, 0f));
            l.Align = TextAlign.Right;
            l.Wrap = false;
            l.Backing = BackingColor;
            l.Owner.SetActive(false);
            strip._labels[i] = l;
        }
        return strip;
    }

    /// <summary>The line a sound is captioned with; <paramref name="seconds"/> is the count-down's time left.</summary>
    public static string TextFor(CaptionSound sound, int seconds = 0) => sound switch
    {
        CaptionSound.Horn => "[Horn]",
        CaptionSound.EnemyAlarm => "[Alarm: enemy ship]",
        CaptionSound.EngineDamage => "[Engine damage]",
        CaptionSound.ParkingDone => "[Parking complete]",
        CaptionSound.CountDown => string.Create(CultureInfo.InvariantCulture, $"[Beep: {seconds} s left]"),
        _ => "[Rain starts]",
    };

    public override void OnCreated() => Session.Captions = this;

    public override void OnDestroyed()
    {
        if (Session.Captions == this) Session.Captions = null;
    }

    /// <summary>Captions <paramref name="sound"/>, just played, when captions are on.</summary>
    public void Raise(CaptionSound sound, int seconds = 0)
    {
        if (!GameOptions.Of(Engine).CaptionsOn) return;
        int at = -1;
        for (int i = 0; i < _lines.Count && at < 0; i++)
            if (_lines[i].Sound == sound) at = i;
        var line = at >= 0 ? _lines[at] : new Line { Sound = sound };
        if (at >= 0) _lines.RemoveAt(at);
        else if (_lines.Count == MaxLines) _lines.RemoveAt(0);
        line.Text = TextFor(sound, seconds);
        line.Age = 0;
        _lines.Add(line);
        Lay(Covered());
    }

    /// <summary>Late in each frame: ages the captions by the frame's real time (a pause's slowed clock does
    /// not keep them up) unless a dialog shows, drops the ones past their time, and lays the rest out.</summary>
    public override void OnLateFrame()
    {
        if (_lines.Count == 0 && !_anyLabelShown) return;
        if (_lines.Count > 0 && !GameOptions.Of(Engine).CaptionsOn) _lines.Clear();
        bool covered = Covered();
        if (!covered)
        {
            float dt = Time.UnscaledDeltaTime;
            foreach (var l in _lines) l.Age += dt;
            _lines.RemoveAll(l => l.Age >= ShowSeconds);
        }
        Lay(covered);
    }

    /// <summary>True while a dialog of the play screen shows (asked of its shade, found once: no list is
    /// made per frame).</summary>
    private bool Covered()
    {
        _cover ??= Engine.FindComponent<DialogCover>();
        if (_cover == null) return false;
        foreach (var d in _cover.Dialogs)
            if (!d.IsDestroyed && d.ActiveInHierarchy) return true;
        return false;
    }

    private void Lay(bool covered)
    {
        // The lines' boxes grow with the player's text size (the text grows to fill them), the column downwards.
        float k = Math.Clamp(GameOptions.Of(Engine).TextScale, 1f, MaxTextScale);
        if (k != _scaled)
        {
            _scaled = k;
            for (int i = 0; i < _labels.Length; i++)
            {
                _labels[i].Size = new Vector2(LineWidth, LineSpace - 4) * k;
                _labels[i].AnchoredPosition = FirstLine + new Vector2(0, i * LineSpace * k);
            }
        }
        _anyLabelShown = false;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            bool show = !covered && i < _lines.Count;
            _anyLabelShown |= show;
            if (label.Owner.ActiveSelf != show) label.Owner.SetActive(show);
            if (!show) continue;
            var line = _lines[i];
            if (label.Text != line.Text) label.Text = line.Text;
            label.Opacity = Math.Clamp((ShowSeconds - line.Age) / FadeSeconds, 0f, 1f);
        }
    }
}
