using System.Globalization;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>
/// How a hand-edited value is read, one entry at a time: what only looks different from what the game writes
/// is taken for what it plainly means, and anything that would change its meaning to be read (a fraction
/// in a whole number, a number too large for its type, text that is no number) is dropped, never rounded or
/// cut to fit.
/// </summary>
public sealed class SettingsStoreLenientReadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("store-lenient").FullName;
    private string StorePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // type, the value as written in the file, and what it reads as (null: dropped with a log line).
    public static TheoryData<string, string, string?> Values => new()
    {
        { "int", "5.5", null },
        { "int", "\"5.5\"", null },
        { "int", "-0.25", null },
        { "int", "2147483647.5", null },
        { "int", "2147483648", null },
        { "int", "-2147483649", null },
        { "int", "\"Infinity\"", null },
        { "int", "\"5,000\"", null },
        { "int", "\"0x10\"", null },
        { "int", "true", null },
        { "int", "null", null },
        { "int", "[5]", null },
        { "int", "2147483647", "2147483647" },
        { "int", "-2147483648", "-2147483648" },
        { "int", "1e3", "1000" },
        { "int", "-0.0", "0" },
        { "int", "\" 42 \"", "42" },
        { "float", "\"0.25\"", "0.25" },
        { "float", "7", "7" },
        { "float", "3.4e38", "3.4E+38" },
        { "float", "1e39", null },
        { "float", "\"Infinity\"", null },
        { "float", "\"loud\"", null },
        { "string", "12", "12" },
        { "string", "false", null },
        { "string", "{}", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void HandEditedValue_IsReadForWhatItPlainlyMeans_OrDropped(string type, string raw, string? reads)
    {
        File.WriteAllText(StorePath, $"{{\"keep\": {{\"type\": \"int\", \"value\": 1}}, \"v\": {{\"type\": \"{type}\", \"value\": {raw}}}}}");
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);

        Assert.Equal(1, s.GetInt("keep"));
        if (reads == null)
        {
            Assert.False(s.HasKey("v"));
            Assert.Single(log.Lines, l => l.Contains("\"v\"") && l.Contains("dropped"));
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        string got = type switch
        {
            "int" => s.GetInt("v", -1).ToString(inv),
            "float" => s.GetFloat("v", -1).ToString(inv),
            _ => s.GetString("v", "<absent>"),
        };
        Assert.Equal(reads, got);
        Assert.DoesNotContain(log.Lines, l => l.Contains("\"v\""));
    }
}
