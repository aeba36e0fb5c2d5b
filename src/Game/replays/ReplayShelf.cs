using System.Globalization;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Keeps replays beside the save, in its "replays" folder: the last play ("last.replay") and the best win
/// of each level ("level3-best.replay"), so at most ten files of at most <see cref="Replay.MaxBytes"/>
/// each. A replay that cannot be written is named in the log and the game goes on.
/// </summary>
public sealed class ReplayShelf
{
    private readonly Engine _engine;

    public ReplayShelf(Engine engine, string folder)
    {
        _engine = engine;
        Folder = folder;
    }

    public string Folder { get; }

    public string LastPath => Path.Combine(Folder, "last.replay");

    public string BestPath(int level) => Path.Combine(Folder, $"level{level.ToString(CultureInfo.InvariantCulture)}-best.replay");

    /// <summary>Keeps every replay <paramref name="recorder"/> finishes.</summary>
    public void Attach(ReplayRecorder recorder) => recorder.Finished += Keep;

    /// <summary>Keeps <paramref name="replay"/> as the last play, and as the level's best when it set a
    /// new record. An assisted record takes the best place only while the level has no unassisted record,
    /// so the best run kept (and its ghost) is an unassisted one wherever there is one.</summary>
    public void Keep(Replay replay)
    {
        Write(replay, LastPath);
        var records = Records.Of(_engine);
        var win = records.LastWin;
        int level = replay.Header.Level;
        if (replay.Header.End.Result == ReplayResult.Won && win is { IsNew: true } w && w.Level == level &&
            (!w.Assisted || records.Best(level) == null))
            Write(replay, BestPath(level));
    }

    private void Write(Replay replay, string path)
    {
        try { replay.Save(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warn($"The replay '{path}' was not kept: {e.Message}");
        }
    }

    /// <summary>True when a best replay of <paramref name="level"/> is kept.</summary>
    public bool HasBest(int level) => File.Exists(BestPath(level));

    public const string BestName = "Best run", LastName = "Last play";

    /// <summary>The level the last play was of, or null when none is kept (or it cannot be read).</summary>
    public int? LastLevel()
    {
        try { return File.Exists(LastPath) ? Replay.Load(LastPath, GameVersion.Text).Header.Level : null; }
        catch (ReplayRefused) { return null; }
    }

    /// <summary>True when a replay of <paramref name="level"/> is kept: its best run, or the last play when that
    /// was of this level (<paramref name="lastLevel"/>, from <see cref="LastLevel"/>).</summary>
    public bool HasReplayOf(int level, int? lastLevel) => HasBest(level) || lastLevel == level;

    /// <summary>The kept replays of <paramref name="level"/> that can be played, each with its name: the best
    /// run first, then the last play unless it is that same run. What cannot be played is left out, and the
    /// reason of the first one comes back in <paramref name="refused"/>.</summary>
    public List<(string Name, Replay Replay)> Choices(int level, out string? refused)
    {
        refused = null;
        var list = new List<(string, Replay)>();
        Replay? best = null;
        if (HasBest(level))
        {
            try
            {
                best = Replay.Load(BestPath(level), GameVersion.Text);
                list.Add((BestName, best));
            }
            catch (ReplayRefused e) { refused = e.Message; }
        }
        if (File.Exists(LastPath))
        {
            try
            {
                var last = Replay.Load(LastPath, GameVersion.Text);
                if (last.Header.Level == level && !(best != null && best.Header.End == last.Header.End && best.Stream.AsSpan().SequenceEqual(last.Stream)))
                    list.Add((LastName, last));
            }
            catch (ReplayRefused e) { refused ??= e.Message; }
        }
        return list;
    }
}
