using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A level's best win: its time, the count-down it left, its stars, and whether an assist helped.</summary>
public readonly record struct LevelRecord(float Seconds, float CountDownLeft, int Stars, bool Assisted = false);

/// <summary>What a win did to the level's record (the assisted one for an assisted win): whether it is a
/// new one, and by how much it beat the old.</summary>
public readonly record struct RecordOutcome(int Level, LevelRecord Run, bool IsNew, float? Gain)
{
    public bool Assisted => Run.Assisted;
}

/// <summary>
/// The best time of each level, kept in the settings store under keys of its own ("Record_Level3_Time",
/// "Record_Level3_Left", "Record_Level3_Stars"). A win earns one to three stars from the level's
/// thresholds; the first win of a level is always a record. A win with an assist on (a longer count-down,
/// the route ghost) is kept apart, under "Record_Level3_Assisted_Time", "_Assisted_Left" and
/// "_Assisted_Stars": it never overwrites or beats the unassisted record, and shows only where the level
/// has no unassisted one (<see cref="Shown"/>), marked as assisted.
/// </summary>
public sealed class Records
{
    private readonly Engine _engine;

    private Records(Engine engine) => _engine = engine;

    public static Records Of(Engine engine) => engine.GetSystem(e => new Records(e));

    /// <summary>The outcome of the last win in this engine (the complete panel shows it), or null.</summary>
    public RecordOutcome? LastWin { get; private set; }

    public static string TimeKey(int level) => $"Record_Level{level.ToString(CultureInfo.InvariantCulture)}_Time";
    public static string LeftKey(int level) => $"Record_Level{level.ToString(CultureInfo.InvariantCulture)}_Left";
    public static string StarsKey(int level) => $"Record_Level{level.ToString(CultureInfo.InvariantCulture)}_Stars";

    private const string AssistedPart = "_Assisted";

    public static string TimeKey(int level, bool assisted) => assisted ? AssistedKey(TimeKey(level)) : TimeKey(level);
    public static string LeftKey(int level, bool assisted) => assisted ? AssistedKey(LeftKey(level)) : LeftKey(level);
    public static string StarsKey(int level, bool assisted) => assisted ? AssistedKey(StarsKey(level)) : StarsKey(level);

    /// <summary>"Record_Level3_Time" becomes "Record_Level3_Assisted_Time".</summary>
    private static string AssistedKey(string key)
    {
        int cut = key.LastIndexOf('_');
        return key[..cut] + AssistedPart + key[cut..];
    }

    /// <summary>The level's unassisted record, or null before its first unassisted win (or when the stored
    /// one cannot be right).</summary>
    public LevelRecord? Best(int level) => Read(level, assisted: false);

    /// <summary>The level's best assisted win, or null.</summary>
    public LevelRecord? BestAssisted(int level) => Read(level, assisted: true);

    /// <summary>The record the mission list shows: the unassisted one, else the assisted one, else null.</summary>
    public LevelRecord? Shown(int level) => Best(level) ?? BestAssisted(level);

    private LevelRecord? Read(int level, bool assisted)
    {
        var store = _engine.Store;
        float t = store.GetFloat(TimeKey(level, assisted), -1);
        if (!(t > 0) || float.IsInfinity(t)) return null;
        return new LevelRecord(t, Math.Max(0, store.GetFloat(LeftKey(level, assisted))),
            Math.Clamp(store.GetInt(StarsKey(level, assisted), 1), 1, 3), assisted);
    }

    /// <summary>Stars for a win in <paramref name="seconds"/> on <paramref name="level"/>: three within its
    /// three-star time, two within its two-star time, else one.</summary>
    public static int StarsFor(LevelDefinition level, float seconds) =>
        seconds <= level.StarTimes.Three ? 3 : seconds <= level.StarTimes.Two ? 2 : 1;

    /// <summary>Notes a win of <paramref name="level"/> in <paramref name="seconds"/> with
    /// <paramref name="left"/> seconds of count-down left, and stores it when it beats the record of its
    /// kind: the assisted record for an <paramref name="assisted"/> win, else the unassisted one.</summary>
    public RecordOutcome Win(LevelDefinition level, float seconds, float left, bool assisted = false)
    {
        var run = new LevelRecord(seconds, left, StarsFor(level, seconds), assisted);
        var old = Read(level.Number, assisted);
        bool better = old == null || seconds < old.Value.Seconds;
        if (better)
        {
            var store = _engine.Store;
            store.SetFloat(TimeKey(level.Number, assisted), seconds);
            store.SetFloat(LeftKey(level.Number, assisted), left);
            store.SetInt(StarsKey(level.Number, assisted), Math.Max(run.Stars, old?.Stars ?? 0));
        }
        var outcome = new RecordOutcome(level.Number, run, better, better && old != null ? old.Value.Seconds - seconds : null);
        LastWin = outcome;
        return outcome;
    }

    /// <summary>"1:23.4": a time as the mission list and the panels show it.</summary>
    public static string Format(float seconds)
    {
        int whole = (int)MathF.Floor(seconds);
        int tenths = (int)MathF.Floor((seconds - whole) * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}.{tenths}");
    }

    /// <summary>The mission list's line for a level's shown record: "1:23.4  ★★☆", or "1:23.4 ★★☆ assisted"
    /// for an assisted one (closer set, to fit the tile beside its key).</summary>
    public static string ListText(LevelRecord r) =>
        r.Assisted ? $"{Format(r.Seconds)} {StarText(r.Stars)} assisted" : $"{Format(r.Seconds)}  {StarText(r.Stars)}";

    /// <summary>The font size of the mission list's record line: an assisted one, longer, a little smaller.</summary>
    public static float ListFontSize(LevelRecord r) => r.Assisted ? 15 : 17;

    /// <summary>"★★☆": the stars earned out of three.</summary>
    public static string StarText(int stars) => new string('\u2605', Math.Clamp(stars, 0, 3)) + new string('\u2606', 3 - Math.Clamp(stars, 0, 3));
}

/// <summary>On the level-complete panel: under the reward on its "Reward" label, "New record 1:02.3
/// (−2.4 s)" after a win that beat the level's record, else the win's time; with its stars. An assisted
/// win says so ("New assisted record", or "assisted" after its time).</summary>
public sealed class RecordText : Component
{
    private Label? _label;
    private string? _reward;

    public override void OnFrame()
    {
        if (_label == null)
        {
            _label = Owner.Find("Reward")?.GetComponent<Label>();
            if (_label == null) return;
            _reward = _label.Text;
        }
        var win = Records.Of(Engine).LastWin;
        var level = GameSession.Of(Engine).Controller?.Level;
        // The line is made again only when what it says changes: the panel stays up for as long as the
        // player looks at it, and a text made every frame would be garbage every frame.
        int levelNumber = level?.Number ?? int.MinValue;
        if (_shownText != null && _shownWin == win && _shownLevel == levelNumber && ReferenceEquals(_label.Text, _shownText)) return;
        _shownWin = win;
        _shownLevel = levelNumber;
        string record = win is { Assisted: true } ? "New assisted record" : "New record";
        string line = win is not { } w || level == null || w.Level != level.Number ? ""
            : !w.IsNew ? $"{Records.StarText(w.Run.Stars)}   {Records.Format(w.Run.Seconds)}" + (w.Assisted ? "   assisted" : "")
            : w.Gain is { } gain ? string.Create(CultureInfo.InvariantCulture, $"{record} {Records.Format(w.Run.Seconds)} (\u2212{gain:0.0} s)   {Records.StarText(w.Run.Stars)}")
            : $"{record} {Records.Format(w.Run.Seconds)}   {Records.StarText(w.Run.Stars)}";
        string text = line.Length == 0 ? _reward! : _reward + "\n" + line;
        if (_label.Text != text) _label.Text = text;
        _shownText = _label.Text;
    }

    private RecordOutcome? _shownWin;
    private int _shownLevel;
    private string? _shownText;
}
