namespace TransportOps.Platform;

/// <summary>How much a log line matters. <see cref="Debug"/> lines are per-press diagnostics: kept in memory
/// for tests, left out of standard error and the log file unless debug logging is switched on.</summary>
public enum LogLevel { Info, Warning, Error, Debug }

/// <summary>The engine's log: diagnostic lines of the game and the runtime.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>Keeps lines in memory; what tests read. Optionally forwards to another log.</summary>
public class MemoryLog : ILog
{
    private readonly List<string> _lines = new();
    private readonly ILog? _forward;

    public MemoryLog(ILog? forward = null) => _forward = forward;

    public IReadOnlyList<string> Lines => _lines;

    public virtual void Write(LogLevel level, string message)
    {
        var line = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Debug => "debug: ", _ => "" } + message;
        if (_lines.Count > 10_000) _lines.RemoveRange(0, 5_000);
        _lines.Add(line);
        _forward?.Write(level, message);
    }

    public bool Contains(string fragment) => _lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// Writes to standard error and to a log file beside the settings store. The previous run's log is kept as
/// <c>transport-ops.log.1</c>; the new file is created fresh, never through a symbolic link planted at its
/// name (a link there is moved aside with the old log, its target untouched). Debug lines are written only
/// when the environment variable <c>TRANSPORT_OPS_DEBUG</c> is 1 (or <see cref="WritesDebug"/> is set).
/// A line that cannot be written (a full disk) is dropped from the file, and closing never fails.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly StreamWriter? _file;
    private readonly bool _toStderr;
    private readonly object _gate = new();

    public FileLog(string? path, bool toStderr = true) : this(path, toStderr, static f => f) { }

    /// <param name="wrapFile">What the file is written through (tests put a full disk there).</param>
    internal FileLog(string? path, bool toStderr, Func<Stream, Stream> wrapFile)
    {
        _toStderr = toStderr;
        Path = path;
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            if (SafeFiles.Kind(path, followLinks: false) != FileKind.Missing) File.Move(path, path + ".1", overwrite: true);
            _file = new StreamWriter(wrapFile(SafeFiles.OpenForAppendNoFollow(path, createNew: true))) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (_toStderr) Console.Error.WriteLine($"transport-ops: cannot write the log file {path}: {e.Message}");
        }
    }

    public string? Path { get; }

    public const string DebugVariable = "TRANSPORT_OPS_DEBUG";

    /// <summary>Whether debug lines reach standard error and the file.</summary>
    public bool WritesDebug { get; set; } = Environment.GetEnvironmentVariable(DebugVariable) == "1";

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Debug && !WritesDebug) return;
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", LogLevel.Debug => "debug: ", _ => "" };
        lock (_gate)
        {
            if (_toStderr) Console.Error.WriteLine("transport-ops: " + prefix + message);
            try { _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{message}"); }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not stop the game: say so once, and the lines go to standard error only.
                if (!_writeFailed && _toStderr && e is IOException)
                    Console.Error.WriteLine($"transport-ops: cannot write the log file {Path}: {e.Message}");
                _writeFailed = true;
            }
        }
    }

    private bool _writeFailed;

    /// <summary>Closes the file. Never throws: on a full disk what could not be written is lost, and the
    /// game's exit code is still the one its run earned.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            try { _file?.Dispose(); }
            catch (IOException) { }
        }
    }
}
