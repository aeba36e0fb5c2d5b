using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace TransportOps.Platform;

/// <summary>
/// The persistent key/value store: 32-bit ints, 32-bit floats and strings. A read of an absent key, or of a
/// key holding another type, yields the read's default. The file is human-readable JSON, one member per
/// key holding its type and value:
/// <code>{"coins": {"type": "int", "value": 2000}, "MusicValue": {"type": "float", "value": 0.8}}</code>
/// Changes are written atomically (a new temporary file under a name no one can guess, flushed, renamed over
/// the store) at the end of any frame with unsaved changes and at exit, through a symbolic link to its target.
/// The file never exceeds <see cref="MaxFileBytes"/>: it is written without indentation when indented it
/// would not fit, and a value that would take the store past the limit is refused (logged, the old value
/// kept), so everything else goes on being saved.
/// Reading is lenient where the meaning is plain (a byte-order mark, a trailing comma, <c>5.0</c> or
/// <c>"5000"</c> for an int): entries that are really bad are dropped one by one, each with a log line
/// naming its key, and a copy of the original file is kept beside it. A file over the size limit (up to
/// <see cref="MaxReadBytes"/>) is read too, keeping every entry that fits, largest dropped first. A file
/// that is no store at all (not JSON, not an object, no usable entry, not a regular file, larger than
/// <see cref="MaxReadBytes"/>) is moved aside unchanged and the store starts empty; when the path was named
/// explicitly by the player the file is refused instead (<see cref="RefusedReason"/>) and never touched.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;

    /// <summary>The largest store file the game writes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>A file larger than this is no store at all; one between <see cref="MaxFileBytes"/> and this
    /// is read, keeping what fits.</summary>
    public const long MaxReadBytes = 32 * 1024 * 1024;

    /// <summary>What the entries may take in all: the rest of <see cref="MaxFileBytes"/> is kept for what each
    /// save adds by itself (<see cref="WriterVersion"/>).</summary>
    private const long EntriesLimit = MaxFileBytes - 1024;

    /// <summary>Bytes of each entry in the unindented file, <c>"key":{"type":…,"value":…}</c>.</summary>
    private readonly Dictionary<string, int> _entryBytes = new(StringComparer.Ordinal);
    private long _entryBytesTotal;
    private readonly HashSet<string> _refusedKeys = new(StringComparer.Ordinal);
    private readonly EntryMeasure _measure = new();
    private readonly Func<Stream, Stream> _wrapNewFiles;
    private readonly StoreLock? _lock;

    /// <param name="path">The store file, or null for a store that lives in memory only.</param>
    /// <param name="log">Where load and save problems are reported.</param>
    /// <param name="explicitPath">The player named this file: if it exists and is not a store it is
    /// refused and left alone rather than moved aside.</param>
    /// <param name="heldLock">This process's lock on the store: each save hands the new file to it, so the
    /// file stays locked under all its names.</param>
    public SettingsStore(string? path, ILog? log = null, bool explicitPath = false, StoreLock? heldLock = null)
        : this(path, log, static f => f, explicitPath, heldLock) { }

    /// <param name="wrapNewFiles">What every file the store creates is written through (tests put a full
    /// disk there).</param>
    internal SettingsStore(string? path, ILog? log, Func<Stream, Stream> wrapNewFiles, bool explicitPath = false, StoreLock? heldLock = null)
    {
        _wrapNewFiles = wrapNewFiles;
        _lock = heldLock;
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
        if (!_values.Remove(key)) return;
        Forget(key);
        IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _entryBytes.Clear();
        _entryBytesTotal = 0;
        IsDirty = true;
    }

    /// <summary>Bytes the unindented file takes with entries of <paramref name="entryBytes"/> in all.</summary>
    private static long CompactBytes(long entryBytes, int count) => 2 + entryBytes + Math.Max(0, count - 1);

    private void Put(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool had = _values.TryGetValue(key, out var old);
        if (had && old == e) return;
        int bytes = _measure.Bytes(key, e);
        long after = _entryBytesTotal - (had ? _entryBytes[key] : 0) + bytes;
        long fileBytes = CompactBytes(after, _values.Count + (had ? 0 : 1));
        if (fileBytes > EntriesLimit)
        {
            // The store would outgrow what a store may be: keep it as it is, and every other save working.
            if (_refusedKeys.Add(key))
                _log.Warn($"Settings: refused to store {bytes / 1024} KB under \"{key}\": the store would be {Megabytes(fileBytes)} MB, " +
                          $"over the {MaxFileBytes / 1024 / 1024} MB a store may be; the old value is kept.");
            return;
        }
        _values[key] = e;
        Remember(key, bytes);
        IsDirty = true;
    }

    private void Remember(string key, int bytes)
    {
        if (_entryBytes.TryGetValue(key, out var old)) _entryBytesTotal -= old;
        _entryBytes[key] = bytes;
        _entryBytesTotal += bytes;
    }

    private void Forget(string key)
    {
        if (_entryBytes.Remove(key, out var old)) _entryBytesTotal -= old;
    }

    private static string Megabytes(long bytes) => (bytes / 1024.0 / 1024.0).ToString("0.0", CultureInfo.InvariantCulture);

    // ------------------------------------------------------------ persistence

    /// <summary>Writes the store if anything changed since the last save.</summary>
    public void SaveIfDirty()
    {
        if (IsDirty && !_readOnly && CanRetry) Save();
    }

    /// <summary>Writes the whole store atomically: a new temporary file beside the target, flushed, renamed
    /// over it, then the folder flushed so the rename itself is durable. A failure is logged once (and again
    /// only when the reason changes), kept in <see cref="LastSaveError"/>, and the changes stay pending.</summary>
    public void Save()
    {
        if (Path == null) { IsDirty = false; return; }
        if (_readOnly) return;
        var target = TargetPath!;
        var tmp = TemporaryNameFor(target);
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (SafeFiles.Kind(target, followLinks: false) is FileKind.Directory or FileKind.Other)
                throw new IOException($"{target} is not a regular file");
            var bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the store has grown to {Megabytes(bytes.Length)} MB, over the {MaxFileBytes / 1024 / 1024} MB a store may be");
            SafeFileHandle? held = null;
            try
            {
                WriteNewFile(tmp, bytes, fs => held = _lock?.HoldNewStoreFile(fs));
                File.Move(tmp, target, overwrite: true);
            }
            catch
            {
                held?.Dispose();
                throw;
            }
            _lock?.Replaced(held);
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

    /// <summary>A fresh name beside <paramref name="target"/> for a file being written: unpredictable, so
    /// nothing can be planted there in advance, and recognisable as the store's own when left behind. The
    /// bytes come from a new GUID, which the system's secure random source fills: the cryptography library
    /// (several MB resident, and its start-up) is not loaded for a file name.</summary>
    private static string TemporaryNameFor(string target)
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        // The first eight bytes hold 60 random bits (four are the GUID's version).
        return $"{target}.{Convert.ToHexStringLower(bytes[..8])}.tmp";
    }

    /// <summary>Writes <paramref name="bytes"/> to the new file <paramref name="path"/> (created exclusively:
    /// never through a link, never into something already there) and flushes it to the disk;
    /// <paramref name="beforeClose"/> sees the written file. A partial file is deleted.</summary>
    private void WriteNewFile(string path, byte[] bytes, Action<FileStream>? beforeClose = null)
    {
        var fs = SafeFiles.CreateNew(path);
        try
        {
            var w = _wrapNewFiles(fs);
            try
            {
                w.Write(bytes);
                w.Flush();
                fs.Flush(flushToDisk: true);
                beforeClose?.Invoke(fs);
            }
            finally { if (!ReferenceEquals(w, fs)) w.Dispose(); }
        }
        catch
        {
            fs.Dispose();
            TryDelete(path);
            throw;
        }
        fs.Dispose();
    }

    private static readonly JsonWriterOptions IndentedJson = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonWriterOptions CompactJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The entry that names the game version which last wrote the file.</summary>
    public const string GameVersionKey = "GameVersion";

    /// <summary>When set, every save writes it as the <see cref="GameVersionKey"/> string entry, so a save
    /// tells which build wrote it; reads still see the entry as loaded.</summary>
    public string? WriterVersion { get; set; }

    /// <summary>The store file: indented for people to read, or without indentation when indented it would
    /// be larger than <see cref="MaxFileBytes"/>. Text is written as UTF-8, escaped only where JSON needs it.</summary>
    public byte[] Serialize()
    {
        var indented = Serialize(IndentedJson);
        return indented.Length <= MaxFileBytes ? indented : Serialize(CompactJson);
    }

    private byte[] Serialize(JsonWriterOptions options)
    {
        var entries = _values.AsEnumerable();
        if (WriterVersion != null)
            entries = entries.Where(kv => kv.Key != GameVersionKey)
                .Append(new(GameVersionKey, new Entry(Kind.String, 0, 0, WriterVersion)));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, options))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries.OrderBy(kv => kv.Key, StringComparer.Ordinal)) WriteEntry(w, key, e);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteEntry(Utf8JsonWriter w, string key, Entry e)
    {
        if (e.Kind == Kind.Float && !float.IsFinite(e.F)) return; // never reaches the store, kept as a guard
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

    /// <summary>Counts the bytes an entry takes in the unindented file, writing it nowhere.</summary>
    private sealed class EntryMeasure : IBufferWriter<byte>
    {
        private byte[] _scratch = new byte[512];
        private long _count;
        private readonly Utf8JsonWriter _writer;

        public EntryMeasure() => _writer = new Utf8JsonWriter(this, CompactJson);

        public int Bytes(string key, Entry e)
        {
            _count = 0;
            _writer.Reset(this);
            _writer.WriteStartObject();
            WriteEntry(_writer, key, e);
            _writer.WriteEndObject();
            _writer.Flush();
            if (_scratch.Length > 64 * 1024) _scratch = new byte[512]; // a one-off long value keeps no memory
            return (int)Math.Min(int.MaxValue, _count - 2); // without the braces around it
        }

        public void Advance(int count) => _count += count;

        public Memory<byte> GetMemory(int sizeHint = 0)
        {
            if (sizeHint > _scratch.Length) _scratch = new byte[sizeHint];
            return _scratch;
        }

        public Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;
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
        DeleteLeftovers(target);
        switch (SafeFiles.Kind(target, followLinks: true, out long size))
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                Reject(path, "is a folder, not a file", movable: false);
                return;
            case FileKind.Regular when size > MaxReadBytes:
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
        foreach (var kv in result.Entries)
        {
            _values[kv.Key] = kv.Value;
            Remember(kv.Key, _measure.Bytes(kv.Key, kv.Value));
        }
        DropWhatDoesNotFit(result.Problems);
        if (result.Problems.Count == 0 && !result.Repaired)
        {
            if (bytes.Length <= MaxFileBytes) return;
            _log.Info($"Settings file {path} is {Megabytes(bytes.Length)} MB, over the {MaxFileBytes / 1024 / 1024} MB a store may be; " +
                      "all of it was kept and it is saved in a shorter form.");
            IsDirty = true;
            return;
        }
        OriginalCopyPath = CopyAside(target, bytes);
        foreach (var p in result.Problems) _log.Warn($"Settings file {path}: {p}; that entry was dropped.");
        _log.Warn($"Settings file {path} was read with {result.Problems.Count} entr{(result.Problems.Count == 1 ? "y" : "ies")} dropped" +
                  (result.Repaired ? " and some repaired" : "") +
                  (OriginalCopyPath != null ? $", and the original was copied to {OriginalCopyPath}." : " (the original could not be copied)."));
        IsDirty = true; // the next save writes the repaired store
    }

    /// <summary>A file over the size limit keeps every entry that fits: the largest go first, each named.</summary>
    private void DropWhatDoesNotFit(List<string> problems)
    {
        if (CompactBytes(_entryBytesTotal, _values.Count) <= EntriesLimit) return;
        foreach (var (key, bytes) in _entryBytes.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).ToList())
        {
            _values.Remove(key);
            Forget(key);
            problems.Add($"\"{key}\" is {bytes / 1024} KB, more than the store has room for");
            if (CompactBytes(_entryBytesTotal, _values.Count) <= EntriesLimit) return;
        }
    }

    /// <summary>True for ".", 16 lower-case hex digits and ".tmp": the tail <see cref="TemporaryNameFor"/> gives.</summary>
    private static bool IsTemporaryTail(string rest)
    {
        if (rest.Length != 21 || rest[0] != '.' || !rest.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        for (int i = 1; i <= 16; i++)
            if (!char.IsAsciiHexDigitLower(rest[i])) return false;
        return true;
    }

    /// <summary>Removes what an interrupted save or copy left beside <paramref name="target"/>: files named
    /// as <see cref="TemporaryNameFor"/> makes them (and the fixed name older versions used).</summary>
    private static void DeleteLeftovers(string target)
    {
        TryDelete(target + ".tmp");
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(target));
        var name = System.IO.Path.GetFileName(target);
        if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(name)) return;
        try
        {
            foreach (var p in Directory.EnumerateFiles(dir, name + ".*.tmp"))
            {
                var rest = System.IO.Path.GetFileName(p)[name.Length..];
                if (IsTemporaryTail(rest)) TryDelete(p);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static byte[] ReadBounded(string path)
    {
        using var fs = SafeFiles.OpenForReadNoFollow(path);
        using var ms = new MemoryStream();
        var buf = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(buf, 0, buf.Length)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > MaxReadBytes) throw new IOException("it is larger than a settings store can be");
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

    /// <summary>Keeps <paramref name="original"/>, the file as read, beside <paramref name="target"/>. The copy
    /// is complete or absent: it is written under a temporary name and only then given its own.</summary>
    private string? CopyAside(string target, byte[] original)
    {
        var aside = AsideName(target);
        var tmp = TemporaryNameFor(target);
        try
        {
            WriteNewFile(tmp, original);
            File.Move(tmp, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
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
        try { if (SafeFiles.Kind(p, followLinks: false) == FileKind.Regular) File.Delete(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
