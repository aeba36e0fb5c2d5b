using System.Globalization;

namespace TransportOps.Platform;

/// <summary>One option a player sets: its store key, the value it has until set, and the values it may take
/// (in the order the options page steps through them), with the text the page shows for each.</summary>
public sealed record OptionInfo(string Key, string Label, int Default, IReadOnlyList<int> Values, Func<int, string> Text)
{
    public bool Allows(int value) => IndexOf(value) >= 0;

    /// <summary>Where <paramref name="value"/> stands in <see cref="Values"/>, or -1.</summary>
    public int IndexOf(int value)
    {
        for (int i = 0; i < Values.Count; i++)
            if (Values[i] == value) return i;
        return -1;
    }
}

/// <summary>The graphics presets; <see cref="Custom"/> is any mix that matches none of the others.</summary>
public enum GraphicsPreset { Low, Medium, High, Custom }

/// <summary>
/// The player's options over the settings store: graphics, camera and assists. Every option is a whole
/// number from a fixed list (<see cref="OptionInfo.Values"/>). An entry the store holds that is not one of
/// them (an edited or damaged save, or a value of the wrong kind) reads as the option's default and is
/// reported once, in one log line. <see cref="Version"/> counts the changes, so the window applies the
/// graphics only when they change (a benchmark's own switches stay put otherwise).
/// </summary>
public sealed class GameOptions
{
    private static string OnOff(int v) => v != 0 ? "On" : "Off";
    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    public static readonly OptionInfo Shadows = new("graphics.shadows", "Shadows", 1024, [0, 1024, 2048],
        v => v == 0 ? "Off" : v.ToString(CultureInfo.InvariantCulture) + " px");
    public static readonly OptionInfo AntiAliasing = new("graphics.antialiasing", "Anti-aliasing", 4, [0, 2, 4],
        v => v == 0 ? "Off" : v.ToString(CultureInfo.InvariantCulture) + "×");
    public static readonly OptionInfo Fog = new("graphics.fog", "Fog", 1, [0, 1], OnOff);
    public static readonly OptionInfo WaterDetail = new("graphics.water", "Water detail", 1, [0, 1], v => v != 0 ? "High" : "Low");
    public static readonly OptionInfo RenderScale = new("graphics.renderScale", "Render scale", 100, [50, 60, 70, 75, 80, 90, 100], Percent);
    public static readonly OptionInfo FrameCap = new("graphics.frameCap", "Frame cap", 60, [30, 60, 120, 0],
        v => v == 0 ? "Uncapped" : v.ToString(CultureInfo.InvariantCulture));
    public static readonly OptionInfo VSync = new("graphics.vsync", "VSync", 1, [0, 1], OnOff);
    public static readonly OptionInfo ShowFrameRate = new("graphics.showFrameRate", "Show frame rate", 0, [0, 1], OnOff);

    public static readonly OptionInfo FieldOfView = new("camera.fieldOfView", "Field of view", 60, [60, 65, 70, 75, 80, 85, 90],
        v => v.ToString(CultureInfo.InvariantCulture) + "°");
    public static readonly OptionInfo SpeedFieldOfView = new("camera.speedWidening", "Widen view at speed", 1, [0, 1], OnOff);
    /// <summary>Every shaking effect the game plays (the camera never shakes; the rewards' cards do).</summary>
    public static readonly OptionInfo Shake = new("camera.shake", "Shake effects", 1, [0, 1], OnOff);

    private static string HoldOrToggle(int v) => v != 0 ? "Toggle" : "Hold";
    private static OptionInfo Toggle(string action, string label) => new("controls.toggle." + action, label, 0, [0, 1], HoldOrToggle);

    /// <summary>Hold or toggle for each held action, by the action's name.</summary>
    public static readonly IReadOnlyList<(string Action, OptionInfo Option)> Toggles =
    [
        ("Fire", Toggle("Fire", "Fire")), ("Boost", Toggle("Boost", "Boost")),
        ("Lift", Toggle("Lift", "Lift (helicopter)")), ("Lower", Toggle("Lower", "Lower (helicopter)")),
        ("Rise", Toggle("Rise", "Rise (submarine)")), ("Dive", Toggle("Dive", "Dive (submarine)")),
    ];

    public static readonly OptionInfo StickSensitivity = new("controls.stickSensitivity", "Steering sensitivity", 100,
        [50, 75, 100, 125, 150, 200], Percent);
    public static readonly OptionInfo AimSensitivity = new("controls.aimSensitivity", "Aiming sensitivity", 100,
        [50, 75, 100, 125, 150, 200], Percent);
    public static readonly OptionInfo InvertAim = new("controls.invertAim", "Invert aim", 0, [0, 1], OnOff);
    public static readonly OptionInfo StickDeadZone = new("controls.deadZone", "Stick dead zone", 15, [5, 10, 15, 20, 25, 30], Percent);

    /// <summary>The size of every text and of the play screen's read-outs and hints, against the size they
    /// were laid out at.</summary>
    public static readonly OptionInfo TextSize = new("TextScale", "Text and HUD size", 100, [100, 125, 150, 175, 200], Percent);

    public static readonly OptionInfo CountDownTime = new("assists.countDown", "Count-down time", 100, [100, 150, 200],
        v => v switch { 150 => "×1.5", 200 => "×2", _ => "Normal" });
    /// <summary>The autopilot's way through a level as a ghost to follow: never, offered ("Show me the way" on
    /// the objective of a level never won), or on every level from its start. A play it drove in is assisted.</summary>
    public static readonly OptionInfo RouteGhost = new("assists.routeGhost", "Route ghost", 1, [0, 1, 2],
        v => v switch { 0 => "Off", 2 => "Every level", _ => "Offer" });
    /// <summary>The ghost of the level's best run beside the player (not an assist: it only shows a run).</summary>
    public static readonly OptionInfo BestRunGhost = new("GhostOn", "Best-run ghost", 1, [0, 1], OnOff);

    /// <summary>Short written lines for the sounds that tell the player something (horn, alarm, beeps).</summary>
    public static readonly OptionInfo Captions = new("Captions", "Captions", 0, [0, 1], OnOff);

    /// <summary>The HUD's colours: the game's own (0) or the colour-blind palette (1).</summary>
    public static readonly OptionInfo ColourPalette = new("ColourPalette", "Colours", 0, [0, 1], v => v != 0 ? "Colour-blind" : "Normal");

    /// <summary>Solid backings behind the HUD's text and panels, and thicker outlines.</summary>
    public static readonly OptionInfo HighContrast = new("HighContrast", "High-contrast HUD", 0, [0, 1], OnOff);

    /// <summary>Marks that a preset was chosen, by the first start's measurement or by the player; once set,
    /// the first-start choice never runs again.</summary>
    public const string PresetChosenKey = "graphics.presetChosen";

    /// <summary>The options each preset sets (shadows, anti-aliasing, fog, water detail, render scale).</summary>
    public static readonly IReadOnlyList<(OptionInfo Option, int Low, int Medium, int High)> PresetTable =
    [
        (Shadows, 0, 1024, 2048),
        (AntiAliasing, 0, 2, 4),
        (Fog, 0, 1, 1),
        (WaterDetail, 0, 1, 1),
        // Low keeps the full scale: on a software rasteriser the stretch onto the window costs more than the
        // smaller picture saves (the drawing benchmark: 120 against 136 frames/s). The scale is the player's.
        (RenderScale, 100, 100, 100),
    ];

    public static readonly IReadOnlyList<OptionInfo> All =
    [
        Shadows, AntiAliasing, Fog, WaterDetail, RenderScale, FrameCap, VSync, ShowFrameRate, FieldOfView, SpeedFieldOfView, Shake,
        .. Toggles.Select(t => t.Option), StickSensitivity, AimSensitivity, InvertAim, StickDeadZone, CountDownTime,
        ColourPalette, HighContrast,
        TextSize, RouteGhost, BestRunGhost, Captions,
    ];

    private readonly SettingsStore _store;
    private readonly ILog _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public GameOptions(SettingsStore store, ILog log)
    {
        _store = store;
        _log = log;
    }

    public static GameOptions Of(Engine engine) => engine.GetSystem(e => new GameOptions(e.Store, e.Log));

    /// <summary>Goes up by one with every change made through these options.</summary>
    public int Version { get; private set; }

    /// <summary>The stored value of <paramref name="o"/>, or its default when none is stored or the stored
    /// entry is not one of its values (reported once).</summary>
    public int Get(OptionInfo o)
    {
        if (!_store.HasKey(o.Key)) return o.Default;
        int v = _store.GetInt(o.Key, int.MinValue);
        if (v != int.MinValue && o.Allows(v)) return v;
        if (_reported.Add(o.Key))
        {
            string what = v == int.MinValue ? "not a whole number" : v.ToString(CultureInfo.InvariantCulture);
            _log.Warn($"Options: \"{o.Key}\" holds {what}, which is not one of its values; using the default {o.Text(o.Default)}.");
        }
        return o.Default;
    }

    /// <summary>Stores <paramref name="value"/>; a value the option does not take is refused with an error.</summary>
    public void Set(OptionInfo o, int value)
    {
        if (!o.Allows(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{o.Label} takes {string.Join(", ", o.Values)}.");
        _store.SetInt(o.Key, value);
        _reported.Remove(o.Key);
        Version++;
    }

    /// <summary>Sets the next (or, for -1, the previous) value of <paramref name="o"/>, wrapping round.</summary>
    public int Step(OptionInfo o, int by)
    {
        int i = o.IndexOf(Get(o)), n = o.Values.Count;
        int next = o.Values[((i + by) % n + n) % n];
        Set(o, next);
        if (IsGraphicsPresetOption(o)) _store.SetInt(PresetChosenKey, 1);
        return next;
    }

    private static bool IsGraphicsPresetOption(OptionInfo o)
    {
        foreach (var row in PresetTable)
            if (row.Option == o) return true;
        return false;
    }

    // ------------------------------------------------------------ graphics presets

    /// <summary>The preset the current graphics options match, or <see cref="GraphicsPreset.Custom"/>.</summary>
    public GraphicsPreset Preset
    {
        get
        {
            foreach (var p in new[] { GraphicsPreset.Low, GraphicsPreset.Medium, GraphicsPreset.High })
            {
                bool all = true;
                foreach (var row in PresetTable) all &= Get(row.Option) == ValueIn(row, p);
                if (all) return p;
            }
            return GraphicsPreset.Custom;
        }
    }

    /// <summary>True once a preset was chosen (by the first start or by the player).</summary>
    public bool PresetChosen => _store.GetInt(PresetChosenKey, 0) == 1;

    /// <summary>Sets every option of <paramref name="preset"/> (Custom changes nothing) and marks the choice made.</summary>
    public void ApplyPreset(GraphicsPreset preset)
    {
        if (preset != GraphicsPreset.Custom)
            foreach (var row in PresetTable) Set(row.Option, ValueIn(row, preset));
        _store.SetInt(PresetChosenKey, 1);
        Version++;
    }

    /// <summary>Steps the preset through Low, Medium and High (from Custom to Low).</summary>
    public GraphicsPreset StepPreset(int by)
    {
        int i = Preset == GraphicsPreset.Custom ? (by > 0 ? -1 : 0) : (int)Preset;
        var next = (GraphicsPreset)(((i + by) % 3 + 3) % 3);
        ApplyPreset(next);
        return next;
    }

    private static int ValueIn((OptionInfo Option, int Low, int Medium, int High) row, GraphicsPreset p) =>
        p switch { GraphicsPreset.Low => row.Low, GraphicsPreset.Medium => row.Medium, _ => row.High };

    // ------------------------------------------------------------ what play reads

    /// <summary>The count-down's length multiplier (1, 1.5 or 2).</summary>
    public float CountDownFactor => Get(CountDownTime) / 100f;

    /// <summary>True while any assist makes play easier from a level's start: a win now is marked as assisted
    /// on the records. (Offering the route ghost is not one; following it, once asked for, is.)</summary>
    public bool AssistsActive => Get(CountDownTime) != CountDownTime.Default || RouteGhostAtStart;

    /// <summary>The route ghost drives ahead on every level from its start.</summary>
    public bool RouteGhostAtStart => Get(RouteGhost) == 2;

    /// <summary>"Show me the way" is offered on the objective of a level never won.</summary>
    public bool RouteGhostOffered => Get(RouteGhost) == 1;

    public bool BestRunGhostOn => Get(BestRunGhost) != 0;

    public bool CaptionsOn => Get(Captions) != 0;

    public float CameraFieldOfView => Get(FieldOfView);

    /// <summary>The player's text size as a factor of the laid-out size (1 to 2).</summary>
    public float TextScale => Get(TextSize) / 100f;
    public bool WidenViewAtSpeed => Get(SpeedFieldOfView) != 0;
}

/// <summary>
/// Picks the graphics preset on the first start: Low on a software rasteriser at once, otherwise from the
/// mean frame time of the first seconds of play at the current settings (slower than 40 ms a frame gives
/// Low, slower than 22 ms Medium, else High). <see cref="Feed"/> returns the choice once it is made.
/// </summary>
public sealed class FirstStartPreset
{
    public const double MeasureSeconds = 3.0;
    /// <summary>The first frames (loading, shader compiling) are not measured.</summary>
    public const int SkipFrames = 30;
    public const double LowAboveMs = 40, MediumAboveMs = 22;

    private int _frames;
    private double _seconds;
    private int _measured;

    /// <summary>The choice and the reason for it on a software rasteriser, else null (measure instead).</summary>
    public static (GraphicsPreset Preset, string Why)? ForRenderer(string rendererName, bool software) =>
        software ? (GraphicsPreset.Low, $"the renderer \"{rendererName}\" draws in software") : null;

    /// <summary>Counts one frame of <paramref name="seconds"/>; the choice and why once enough was measured.</summary>
    public (GraphicsPreset Preset, string Why)? Feed(double seconds)
    {
        if (++_frames <= SkipFrames) return null;
        _seconds += seconds;
        _measured++;
        if (_seconds < MeasureSeconds) return null;
        double ms = _seconds * 1000 / _measured;
        var p = ms > LowAboveMs ? GraphicsPreset.Low : ms > MediumAboveMs ? GraphicsPreset.Medium : GraphicsPreset.High;
        return (p, $"the first {_measured} frames took {ms.ToString("F1", CultureInfo.InvariantCulture)} ms each on average");
    }
}
