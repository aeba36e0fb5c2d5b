using System.Globalization;
using System.Text.Json;

namespace TransportOps.Platform;

/// <summary>
/// Design events appended as JSON lines ({"event", "time" in local time, "session"}) to a file beside the
/// settings store, and written to the log. A space in an event name becomes "_". The file is appended to
/// without following a symbolic link at its name and only when it is a regular file (a FIFO there is never
/// opened, so an event never waits), and when it reaches <see cref="MaxBytes"/> it becomes
/// <c>analytics.jsonl.1</c> (replacing the one before) and a new file starts.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 1024 * 1024;

    private readonly string? _path;
    private readonly ILog _log;
    private readonly Func<DateTime> _clock;
    private bool _writeFailed;

    public FileAnalytics(string? path, ILog log, Func<DateTime>? clock = null, string? sessionId = null, long maxBytes = DefaultMaxBytes)
    {
        MaxBytes = maxBytes;
        _path = path;
        _log = log;
        _clock = clock ?? (() => DateTime.Now);
        SessionId = sessionId ?? Guid.NewGuid().ToString("N");
    }

    public string SessionId { get; }
    public long MaxBytes { get; }
    public string? Path => _path;

    public static string NormaliseName(string name) => name.Replace(' ', '_');

    public void DesignEvent(string name)
    {
        var ev = NormaliseName(name ?? "");
        var time = _clock().ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture);
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["event"] = ev,
            ["time"] = time,
            ["session"] = SessionId,
        });
        _log.Info("analytics: " + ev);
        if (_path == null || _writeFailed) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
            if (SafeFiles.Kind(_path, followLinks: false, out long size) == FileKind.Regular && size + bytes.Length > MaxBytes)
                File.Move(_path, _path + ".1", overwrite: true);
            using var fs = SafeFiles.OpenForAppendNoFollow(_path);
            fs.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics must never stop the game; report once and keep logging.
            _writeFailed = true;
            _log.Warn($"analytics: cannot write {_path}: {e.Message}");
        }
    }
}
