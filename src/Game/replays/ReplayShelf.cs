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

    public void Keep(Replay replay)
    {
        Write(replay, LastPath);
        var win = Records.Of(_engine).LastWin;
        if (replay.Header.End.Result == ReplayResult.Won && win is { IsNew: true } w && w.Level == replay.Header.Level)
            Write(replay, BestPath(replay.Header.Level));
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
}
