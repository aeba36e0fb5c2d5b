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
/// with unsaved changes and at exit. A file that cannot be read is moved aside unchanged and the store
/// starts empty, with one log line that says so.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int I, float F, string? S);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ILog _log;

    /// <param name="path">The store file, or null for a store that lives in memory only.</param>
    public SettingsStore(string? path, ILog? log = null)
    {
        Path = path;
        _log = log ?? new MemoryLog();
        if (path != null) Load();
    }

    /// <summary>The file backing the store, or null in memory.</summary>
    public string? Path { get; }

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
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));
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

    /// <summary>Writes the whole store atomically. A failure is logged and the changes stay pending.</summary>
    public void Save()
    {
        if (Path == null) { IsDirty = false; return; }
        if (_readOnly) return;
        var tmp = Path + ".tmp";
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, Path, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Settings could not be saved to {Path}: {e.Message}; will retry.");
            IsDirty = true;
            // Keep retrying later, but not every frame of a broken disk.
            _retryBlockedUntil = DateTime.UtcNow.AddSeconds(5);
        }
    }

    private DateTime _retryBlockedUntil;

    internal bool CanRetry => DateTime.UtcNow >= _retryBlockedUntil;

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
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
                        if (float.IsFinite(e.F)) w.WriteNumber("value", double.Parse(e.F.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
                        else w.WriteString("value", e.F.ToString(CultureInfo.InvariantCulture));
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
        // A leftover temporary file is an interrupted save: the store itself was never touched.
        TryDelete(path + ".tmp");
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Quarantine(path, $"cannot be read ({e.Message})");
            return;
        }
        if (!TryParse(bytes, out var parsed, out var why))
        {
            Quarantine(path, why);
            return;
        }
        foreach (var kv in parsed) _values[kv.Key] = kv.Value;
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, Entry> result, out string why)
    {
        result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        why = "";
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "is not a JSON object"; return false; }
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.Object ||
                    !m.Value.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String ||
                    !m.Value.TryGetProperty("value", out var value))
                {
                    why = $"has a malformed entry \"{m.Name}\"";
                    return false;
                }
                switch (type.GetString())
                {
                    case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                        result[m.Name] = new Entry(Kind.Int, i, 0, null);
                        break;
                    case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out var d):
                        result[m.Name] = new Entry(Kind.Float, 0, (float)d, null);
                        break;
                    case "float" when value.ValueKind == JsonValueKind.String &&
                                      float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                        result[m.Name] = new Entry(Kind.Float, 0, f, null);
                        break;
                    case "string" when value.ValueKind == JsonValueKind.String:
                        result[m.Name] = new Entry(Kind.String, 0, 0, value.GetString());
                        break;
                    default:
                        why = $"has an entry \"{m.Name}\" whose value does not match its type";
                        return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            why = $"is not valid JSON ({e.Message.Split('.')[0]})";
            return false;
        }
        catch (Exception e) when (e is DecoderFallbackException or ArgumentException)
        {
            why = "is not valid UTF-8 text";
            return false;
        }
    }

    private void Quarantine(string path, string why)
    {
        var aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            QuarantinedPath = aside;
            _log.Warn($"Settings file {path} {why}; it was moved to {aside} and the game starts with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: leave it where it is, untouched, and never overwrite it.
            _log.Warn($"Settings file {path} {why} and could not be moved aside ({e.Message}); the game starts with default settings and will not save.");
            _readOnly = true;
        }
    }

    private bool _readOnly;

    /// <summary>True when a corrupt file could not be moved aside, so the store refuses to overwrite it.</summary>
    public bool IsReadOnly => _readOnly;

    private static void TryDelete(string p)
    {
        try { if (File.Exists(p)) File.Delete(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
