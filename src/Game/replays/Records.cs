using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A level's best win: its time, the count-down it left and its stars.</summary>
public readonly record struct LevelRecord(float Seconds, float CountDownLeft, int Stars);

/// <summary>What a win did to the level's record: whether it is a new one, and by how much it beat the old.</summary>
public readonly record struct RecordOutcome(int Level, LevelRecord Run, bool IsNew, float? Gain);

/// <summary>
/// The best time of each level, kept in the settings store under keys of its own ("Record_Level3_Time",
/// "Record_Level3_Left", "Record_Level3_Stars"). A win earns one to three stars from the level's
/// thresholds; the first win of a level is always a record.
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

    /// <summary>The level's record, or null before its first win (or when the stored one cannot be right).</summary>
    public LevelRecord? Best(int level)
    {
        var store = _engine.Store;
        float t = store.GetFloat(TimeKey(level), -1);
        if (!(t > 0) || float.IsInfinity(t)) return null;
        return new LevelRecord(t, Math.Max(0, store.GetFloat(LeftKey(level))), Math.Clamp(store.GetInt(StarsKey(level), 1), 1, 3));
    }

    /// <summary>Stars for a win in <paramref name="seconds"/> on <paramref name="level"/>: three within its
    /// three-star time, two within its two-star time, else one.</summary>
    public static int StarsFor(LevelDefinition level, float seconds) =>
        seconds <= level.StarTimes.Three ? 3 : seconds <= level.StarTimes.Two ? 2 : 1;

    /// <summary>Notes a win of <paramref name="level"/> in <paramref name="seconds"/> with
    /// <paramref name="left"/> seconds of count-down left, and stores it when it beats the record.</summary>
    public RecordOutcome Win(LevelDefinition level, float seconds, float left)
    {
        var run = new LevelRecord(seconds, left, StarsFor(level, seconds));
        var old = Best(level.Number);
        bool better = old == null || seconds < old.Value.Seconds;
        if (better)
        {
            var store = _engine.Store;
            store.SetFloat(TimeKey(level.Number), seconds);
            store.SetFloat(LeftKey(level.Number), left);
            store.SetInt(StarsKey(level.Number), Math.Max(run.Stars, old?.Stars ?? 0));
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

    /// <summary>"★★☆": the stars earned out of three.</summary>
    public static string StarText(int stars) => new string('\u2605', Math.Clamp(stars, 0, 3)) + new string('\u2606', 3 - Math.Clamp(stars, 0, 3));
}

/// <summary>On the level-complete panel: under the reward on its "Reward" label, "New record 1:02.3
/// (−2.4 s)" after a win that beat the level's record, else the win's time; with its stars.</summary>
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
        string line = win is not { } w || level == null || w.Level != level.Number ? ""
            : !w.IsNew ? $"{Records.StarText(w.Run.Stars)}   {Records.Format(w.Run.Seconds)}"
            : w.Gain is { } gain ? string.Create(CultureInfo.InvariantCulture, $"New record {Records.Format(w.Run.Seconds)} (\u2212{gain:0.0} s)   {Records.StarText(w.Run.Stars)}")
            : $"New record {Records.Format(w.Run.Seconds)}   {Records.StarText(w.Run.Stars)}";
        string text = line.Length == 0 ? _reward! : _reward + "\n" + line;
        if (_label.Text != text) _label.Text = text;
    }
}
