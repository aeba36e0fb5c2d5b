using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TransportOps.Platform;

/// <summary>
/// The persistent key/value store: 32-bit ints, 32-bit floats and strings. A read of an absent key, or of a
/// key holding another type, yields the read's default. The file is human-readable JSON, one member per
/// key holding its type and value:
/// <code>{"coins": {"type": "int", "value": 2000}, "MusicValue": {"type": "float", "value": 0.8}}</code>
/// Changes are written atomically (temporary file, flushed, renamed over the store) at the end of any frame
/// with unsaved changes and at exit, through a symbolic link to its target.
/// Reading is lenient where the meaning is plain (a byte-order mark, a trailing comma, <c>5.0</c> or
/// <c>"5000"</c> for an int): entries that are really bad are dropped one by one, each with a log line
/// naming its key, and a copy of the original file is kept beside it. A file that is no store at all (not
/// JSON, not an object, no usable entry, not a regular file, larger than <see cref="MaxFileBytes"/>) is
/// moved aside unchanged and the store starts empty; when the path was named explicitly by the player
/// the file is refused instead (<see cref="RefusedReason"/>) and never touched.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;

    /// <summary>A store file larger than this is not one the game wrote.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <param name="path">The store file, or null for a store that lives in memory only.</param>
    /// <param name="log">Where load and save problems are reported.</param>
    /// <param name="explicitPath">The player named this file: if it exists and is not a store it is
    /// refused and left alone rather than moved aside.</param>
    public SettingsStore(string? path, ILog? log = null, bool explicitPath = false)
    {
        Path = path;
        TargetPath = path;
        _explicit = explicitPath;
        _log = log ?? new MemoryLog();
        if (path != null) Load();
    }

    private readonly bool _explicit;

    /// <summary>The file backing the store, or null in memory.</summary>
    public string? Path { get; }

    /// <summary>The file actually written: <see cref="Path"/>, or the final target when it is a symbolic link.</summary>
    public string? TargetPath { get; private set; }

    /// <summary>Why an explicitly named file was refused as a store (null when it was not).</summary>
    public string? RefusedReason { get; private set; }

    /// <summary>The copy of a hand-edited file that was read with some entries repaired or dropped.</summary>
    public string? OriginalCopyPath { get; private set; }

    /// <summary>Why the last attempt to write the store failed, or null when it succeeded (or none was needed).</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>True when changes wait to be written.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Where a corrupt store was moved on load, if one was.</summary>
    public string? QuarantinedPath { get; private set; }

    public IEnumerable<string> Keys => _values.Keys;

    // ------------------------------------------------------------ reads and writes

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0, null));
    /// <summary>Stores a finite float. NaN and infinities are refused (logged, the old value kept): the
    /// file must stay readable JSON.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warn($"Settings: ignored a non-finite value ({value.ToString(CultureInfo.InvariantCulture)}) for \"{key}\".");
            return;
        }
        Put(key, new Entry(Kind.Float, 0, value, null));
    }
    public void SetString(string key, string value) => Put(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == e) return;
        _values[key] = e;
        IsDirty = true;
    }

    // ------------------------------------------------------------ persistence

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty && !_readOnly && CanRetry) Save();
    }

    /// <summary>Writes the whole store atomically: a temporary file beside the target, flushed, renamed over
    /// it, then the folder flushed so the rename itself is durable. A failure is logged once (and again
    /// only when the reason changes), kept in <see cref="LastSaveError"/>, and the changes stay pending.</summary>
    public void Save()
    {
        if (Path == null) { IsDirty = false; return; }
        if (_readOnly) return;
        var target = TargetPath!;
        var tmp = target + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (SafeFiles.Kind(target, followLinks: false) is FileKind.Directory or FileKind.Other)
                throw new IOException($"{target} is not a regular file");
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            if (!string.IsNullOrEmpty(dir)) SafeFiles.FlushDirectory(dir);
            IsDirty = false;
            if (LastSaveError != null) _log.Info($"Settings saved to {target} again.");
            LastSaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TryDelete(tmp);
            if (LastSaveError != e.Message) _log.Warn($"Settings could not be saved to {target}: {e.Message}; progress is not being saved (will retry).");
            LastSaveError = e.Message;
            IsDirty = true;
            // Keep retrying later, but not every frame of a broken disk.
            _retryBlockedUntil = DateTime.UtcNow.AddSeconds(5);
        }
    }

    private DateTime _retryBlockedUntil;

    internal bool CanRetry => DateTime.UtcNow >= _retryBlockedUntil;

    /// <summary>The entry that names the game version which last wrote the file.</summary>
    public const string GameVersionKey = "GameVersion";

    /// <summary>When set, every save writes it as the <see cref="GameVersionKey"/> string entry, so a save
    /// tells which build wrote it; reads still see the entry as loaded.</summary>
    public string? WriterVersion { get; set; }

    public byte[] Serialize()
    {
        var entries = _values.AsEnumerable();
        if (WriterVersion != null)
            entries = entries.Where(kv => kv.Key != GameVersionKey)
                .Append(new(GameVersionKey, new Entry(Kind.String, 0, 0, WriterVersion)));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (e.Kind == Kind.Float && !float.IsFinite(e.F)) continue; // never reaches the store, kept as a guard
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.I);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        // Shortest text that reads back as the same 32-bit float.
                        w.WriteNumber("value", double.Parse(e.F.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        var path = Path!;
        if (SafeFiles.Kind(path, followLinks: false) == FileKind.Symlink)
        {
            try { TargetPath = File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path; }
            catch (IOException e) { Reject(path, $"is a symbolic link that cannot be followed ({e.Message})", movable: true); return; }
        }
        var target = TargetPath!;
        // A leftover temporary file is an interrupted save: the store itself was never touched.
        TryDelete(target + ".tmp");
        switch (SafeFiles.Kind(target, followLinks: true, out long size))
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                Reject(path, "is a folder, not a file", movable: false);
                return;
            case FileKind.Regular when size > MaxFileBytes:
                Reject(path, $"is {size / 1024 / 1024} MB, larger than a settings store can be", movable: true);
                return;
            case FileKind.Regular:
                break;
            default:
                Reject(path, "is not a regular file", movable: true);
                return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadBounded(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Reject(path, $"cannot be read ({e.Message})", movable: true);
            return;
        }
        if (_explicit && bytes.Length == 0) return; // a freshly created empty file holds nothing to lose
        var result = Parse(bytes);
        if (result.Why != null)
        {
            Reject(path, result.Why, movable: true);
            return;
        }
        foreach (var kv in result.Entries) _values[kv.Key] = kv.Value;
        if (result.Problems.Count == 0 && !result.Repaired) return;
        OriginalCopyPath = CopyAside(target);
        foreach (var p in result.Problems) _log.Warn($"Settings file {path}: {p}; that entry was dropped.");
        _log.Warn($"Settings file {path} was hand-edited; it was read with {result.Problems.Count} entr{(result.Problems.Count == 1 ? "y" : "ies")} dropped" +
                  (OriginalCopyPath != null ? $", and the original was copied to {OriginalCopyPath}." : " (the original could not be copied)."));
        IsDirty = true; // the next save writes the repaired store
    }

    private static byte[] ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var ms = new MemoryStream();
        var buf = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buf, 0, buf.Length)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxFileBytes) throw new IOException("it is larger than a settings store can be");
        }
        return ms.ToArray();
    }

    private sealed class ParseResult
    {
        public readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
        public readonly List<string> Problems = new();
        public bool Repaired;
        public string? Why;
    }

    private static ParseResult Parse(byte[] bytes)
    {
        var r = new ParseResult();
        ReadOnlyMemory<byte> json = bytes;
        if (bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) { json = json[3..]; r.Repaired = true; }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException)
        {
            try
            {
                doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                r.Repaired = true;
            }
            catch (JsonException e)
            {
                r.Why = $"is not valid JSON ({e.Message.Split('.')[0]})";
                return r;
            }
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { r.Why = "is not a JSON object"; return r; }
            int members = 0;
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                members++;
                string name;
                try { name = m.Name; if (HasLoneSurrogate(name)) throw new DecoderFallbackException(); }
                catch (Exception e) when (IsDecodingFailure(e))
                {
                    r.Problems.Add($"entry number {members} has a name that is not valid text");
                    continue;
                }
                try
                {
                    if (ReadEntry(m.Value, out var entry, out bool repaired) is { } problem)
                        r.Problems.Add($"\"{name}\" {problem}");
                    else
                    {
                        r.Entries[name] = entry;
                        r.Repaired |= repaired;
                    }
                }
                catch (Exception e) when (IsDecodingFailure(e))
                {
                    r.Problems.Add($"\"{name}\" holds text that is not valid");
                }
            }
            if (members > 0 && r.Entries.Count == 0)
                r.Why = r.Problems.Count == 1 ? $"has no usable entry ({r.Problems[0]})" : "has no usable entry";
        }
        return r;
    }

    private static bool IsDecodingFailure(Exception e) =>
        e is InvalidOperationException or DecoderFallbackException or ArgumentException or FormatException;

    private static bool HasLoneSurrogate(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return true;
        }
        return false;
    }

    /// <summary>Reads one <c>{"type", "value"}</c> member. Returns null on success, or what is wrong.</summary>
    private static string? ReadEntry(JsonElement v, out Entry entry, out bool repaired)
    {
        entry = default;
        repaired = false;
        if (v.ValueKind != JsonValueKind.Object) return "is not a {\"type\", \"value\"} entry";
        if (!v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return "has no type";
        if (!v.TryGetProperty("value", out var value)) return "has no value";
        var inv = CultureInfo.InvariantCulture;
        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i))
                {
                    entry = new Entry(Kind.Int, i, 0, null);
                    return null;
                }
                double d;
                if (value.ValueKind == JsonValueKind.Number) d = double.Parse(value.GetRawText(), NumberStyles.Float, inv);
                else if (value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString()!.Trim(), NumberStyles.Float, inv, out var ds)) d = ds;
                else return "is an int whose value is not a number";
                if (!double.IsFinite(d) || d < int.MinValue || d > int.MaxValue) return "is an int out of range";
                if (d != Math.Floor(d)) return "is an int whose value is not a whole number";
                entry = new Entry(Kind.Int, (int)d, 0, null);
                repaired = true;
                return null;
            case "float":
                double f;
                if (value.ValueKind == JsonValueKind.Number) f = double.Parse(value.GetRawText(), NumberStyles.Float, inv);
                else if (value.ValueKind == JsonValueKind.String && double.TryParse(value.GetString()!.Trim(), NumberStyles.Float, inv, out var fs)) { f = fs; repaired = true; }
                else return "is a float whose value is not a number";
                if (!double.IsFinite(f) || Math.Abs(f) > float.MaxValue) return "is a float that is not a finite number";
                entry = new Entry(Kind.Float, 0, (float)f, null);
                return null;
            case "string":
                if (value.ValueKind == JsonValueKind.String)
                {
                    var s = value.GetString()!;
                    if (HasLoneSurrogate(s)) return "holds text that is not valid";
                    entry = new Entry(Kind.String, 0, 0, s);
                    return null;
                }
                if (value.ValueKind == JsonValueKind.Number)
                {
                    entry = new Entry(Kind.String, 0, 0, value.GetRawText());
                    repaired = true;
                    return null;
                }
                return "is a string whose value is not text";
            default:
                return "has an unknown type";
        }
    }

    /// <summary>A file at the store path that is no store: moved aside (the default store) or refused and
    /// left alone (a file the player named, or one that cannot be moved).</summary>
    private void Reject(string path, string why, bool movable)
    {
        if (_explicit)
        {
            RefusedReason = $"{path} {why}; it is not a Transport Ops settings store";
            _log.Warn($"Settings file {RefusedReason}. It was left untouched.");
            _readOnly = true;
            LastSaveError = "the settings file was refused";
            return;
        }
        if (!movable)
        {
            _log.Warn($"Settings file {path} {why}; the game starts with default settings and will not save.");
            _readOnly = true;
            LastSaveError = $"{path} {why}";
            return;
        }
        Quarantine(path, why);
    }

    private static string AsideName(string path)
    {
        var aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(aside) || SafeFiles.Kind(aside, followLinks: false) != FileKind.Missing; n++)
            aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        return aside;
    }

    private string? CopyAside(string target)
    {
        var aside = AsideName(target);
        try
        {
            File.Copy(target, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Settings: could not copy {target} to {aside}: {e.Message}");
            return null;
        }
    }

    private void Quarantine(string path, string why)
    {
        // The name itself is moved: for a link, the link (its target is never touched).
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            QuarantinedPath = aside;
            TargetPath = path;
            _log.Warn($"Settings file {path} {why}; it was moved to {aside} and the game starts with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: leave it where it is, untouched, and never overwrite it.
            _log.Warn($"Settings file {path} {why} and could not be moved aside ({e.Message}); the game starts with default settings and will not save.");
            _readOnly = true;
            LastSaveError = $"{path} {why} and could not be moved aside";
        }
    }

    private bool _readOnly;

    /// <summary>True when the store refuses to write its file (a refused or unmovable bad file).</summary>
    public bool IsReadOnly => _readOnly;

    private static void TryDelete(string p)
    {
        try { if (SafeFiles.Kind(p, followLinks: false) is FileKind.Regular or FileKind.Symlink) File.Delete(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
