using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("store-tests").FullName;
    private string StorePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ValuesRoundTripThroughTheFile_WithTheirTypes()
    {
        var s = new SettingsStore(StorePath);
        s.SetInt("coins", 2000);
        s.SetFloat("MusicValue", 0.8f);
        s.SetString("DAILY_BONUS_LAST_TIME_", "2026|12|22");
        s.SetInt("neg", int.MinValue);
        s.Save();

        var text = File.ReadAllText(StorePath);
        Assert.Contains("\"coins\": {", text);
        Assert.Contains("\"type\": \"int\"", text);
        Assert.Contains("\"value\": 0.8", text);

        var r = new SettingsStore(StorePath);
        Assert.Equal(2000, r.GetInt("coins"));
        Assert.Equal(0.8f, r.GetFloat("MusicValue"));
        Assert.Equal("2026|12|22", r.GetString("DAILY_BONUS_LAST_TIME_"));
        Assert.Equal(int.MinValue, r.GetInt("neg"));
    }

    [Fact]
    public void Reads_FallBackToTheirDefault_ForAbsentOrOtherTypedKeys()
    {
        var s = new SettingsStore(null);
        s.SetFloat("f", 1.5f);
        Assert.Equal(7, s.GetInt("absent", 7));
        Assert.Equal(3, s.GetInt("f", 3));          // a float is not an int
        Assert.Equal("x", s.GetString("f", "x"));
        Assert.True(s.HasKey("f"));
        s.DeleteKey("f");
        Assert.False(s.HasKey("f"));
        Assert.Equal(0.25f, s.GetFloat("f", 0.25f));
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "truncated", "{\"coins\": {\"type\": \"int\", \"val" },
        { "garbage", "\u0001\u0002 not json at all" },
        { "wrong type", "{\"coins\": {\"type\": \"int\", \"value\": \"lots\"}}" },
        { "not an object", "[1, 2, 3]" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void CorruptFile_IsMovedAsideUnchanged_AndTheStoreStartsEmpty(string _, string content)
    {
        File.WriteAllText(StorePath, content);
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);

        Assert.Equal(0, s.GetInt("coins"));
        Assert.Single(log.Lines);
        Assert.Contains("moved to", log.Lines[0]);
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!));
        Assert.False(File.Exists(StorePath));

        s.SetInt("coins", 5);
        s.Save();
        Assert.Equal(5, new SettingsStore(StorePath).GetInt("coins"));
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!)); // the bad file is kept
    }

    [Fact]
    public void WriteInterruptedBeforeTheRename_LeavesTheLastGoodStore()
    {
        var s = new SettingsStore(StorePath);
        s.SetInt("coins", 100);
        s.Save();
        // A process that died mid-write leaves only a partial temporary file behind.
        File.WriteAllText(StorePath + ".tmp", "{\"coins\": {\"type\": \"int\", \"value\": 9");

        var log = new MemoryLog();
        var r = new SettingsStore(StorePath, log);
        Assert.Equal(100, r.GetInt("coins"));
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(StorePath + ".tmp"));
    }

    [Fact]
    public void EveryFileTheSaverEverLeaves_Loads()
    {
        // The save writes a complete temporary file, then renames it: at any moment the store path holds
        // either the old or the new complete document.
        var s = new SettingsStore(StorePath);
        for (int i = 0; i < 50; i++)
        {
            s.SetInt("coins", i);
            s.SetString("blob", new string('x', i * 97));
            s.Save();
            var log = new MemoryLog();
            Assert.Equal(i, new SettingsStore(StorePath, log).GetInt("coins"));
            Assert.Empty(log.Lines);
        }
    }

    [Fact]
    public void EngineSavesAtTheEndOfAFrameWithChanges()
    {
        var s = new SettingsStore(StorePath);
        var e = new Engine(s);
        e.Step(1.0 / 60);
        Assert.False(File.Exists(StorePath)); // nothing changed yet
        s.SetInt("coins", 42);
        Assert.True(s.IsDirty);
        e.Step(1.0 / 60);
        Assert.False(s.IsDirty);
        Assert.Equal(42, new SettingsStore(StorePath).GetInt("coins"));
    }

    [Theory]
    [InlineData(null, "/home/u/.local/share/transport-ops")]
    [InlineData("", "/home/u/.local/share/transport-ops")]
    [InlineData("relative/data", "/home/u/.local/share/transport-ops")]
    [InlineData("/data/xdg", "/data/xdg/transport-ops")]
    public void DataDirectory_FollowsXdgRules(string? xdg, string expected)
    {
        string? Env(string k) => k switch { "HOME" => "/home/u", "XDG_DATA_HOME" => xdg, _ => null };
        Assert.Equal(expected, DataDirectory.Resolve(Env, isWindows: false, isMac: false));
    }

    [Fact]
    public void StorePath_PrefersCommandLineThenEnvironment()
    {
        string? Env(string k) => k switch { "HOME" => "/home/u", DataDirectory.StoreEnvironmentVariable => "/env/s.json", _ => null };
        Assert.Equal("/cli/s.json", DataDirectory.StorePath("/cli/s.json", Env));
        Assert.Equal("/env/s.json", DataDirectory.StorePath(null, Env));
    }
}
