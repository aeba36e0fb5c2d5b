/*
 * Reads the version from the repository's build properties and compares it with what the program
 * reports in each place. Two tests start the real game as a process and look at its output, log
 * and saved settings; the other two work in-process on the About panel and on the settings store.
 * ProjectVersion supplies the expected value, so a new release needs no edit here.
 */
using System.Text.Json;
using TransportOps.Platform;
using TransportOps.Release;
using TransportOps.Tests.Desktop;
using Xunit;

namespace TransportOps.Tests.Release;

/// <summary>The one version of Directory.Build.props reaches --version, the log, the save and the build.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("version").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes the expected version from the properties file itself, not from the built assembly, so
    /// a build that fails to pick the number up is noticed. It throws when no repository is found
    /// from the test binaries' directory.
    /// </summary>
    private static string ProjectVersion()
    {
        var root = Releaser.FindRepository(AppContext.BaseDirectory) ?? throw new InvalidOperationException("the tests run outside the repository");
        return Releaser.ReadVersion(Path.Combine(root, "Directory.Build.props"));
    }

    [Fact]
    public void VersionOption_PrintsTheProjectsVersion()
    {
        string version = ProjectVersion();
        // The pattern is anchored only at its start: 1.2.3 passes, and so does 1.2.3-beta.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.Equal(version, GameVersion.Text);
        var (code, stdout, _) = WindowFixture.RunGame("--version", null, removeDisplay: true);
        Assert.Equal(0, code);
        Assert.Equal($"Transport Ops {version}", stdout.Trim());
    }

    [Fact]
    public void Run_LogsItsVersionFirst_AndStampsTheSaveWithIt()
    {
        // The store lies in the test's own directory, and the log is read from there too, so
        // neither can come from another run.
        string version = ProjectVersion(), store = Path.Combine(_dir, "settings.json");
        // A save last written by an older build: the run keeps its progress and names the new build.
        File.WriteAllText(store, """{"coins": {"type": "int", "value": 4321}, "GameVersion": {"type": "string", "value": "0.9.0"}}""");
        var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --headless --frames 3", null, removeDisplay: true);
        Assert.True(code == 0, err);
        var firstLine = File.ReadLines(Path.Combine(_dir, "transport-ops.log")).First();
        // Only the end of the line is compared, which leaves room for a prefix before the text.
        Assert.EndsWith($"Transport Ops {version}", firstLine);
        using var saved = JsonDocument.Parse(File.ReadAllText(store));
        Assert.Equal(version, saved.RootElement.GetProperty("GameVersion").GetProperty("value").GetString());
        Assert.Equal(4321, saved.RootElement.GetProperty("coins").GetProperty("value").GetInt32());
    }

    [Fact]
    public void AboutPanel_ShowsTheVersion()
    {
        var m = new TransportOps.Tests.Game.Menus.MenuScene(s => s.SetInt(TransportOps.Game.GameConstants.WelcomeBonus, 0));
        m.R.AboutButton.Click();
        m.Step();
        var label = m.R.About.Find("Box/Version")?.GetComponent<Label>();
        Assert.NotNull(label);
        // Finding the label proves only that it exists; this shows that the click really opened
        // the panel around it.
        Assert.True(label!.Owner.ActiveInHierarchy);
        Assert.Equal($"Version {ProjectVersion()}", label.Text);
    }

    [Fact]
    public void Store_WritesTheVersionEntryOnlyWhenGivenOne()
    {
        var store = new SettingsStore(null);
        store.SetInt("coins", 5);
        Assert.DoesNotContain(SettingsStore.GameVersionKey, System.Text.Encoding.UTF8.GetString(store.Serialize()));
        // Plants an old version entry, which WriterVersion must replace in the output rather than
        // join.
        store.SetString(SettingsStore.GameVersionKey, "0.1.0");
        store.WriterVersion = "2.3.4";
        using var doc = JsonDocument.Parse(store.Serialize());
        Assert.Equal("2.3.4", doc.RootElement.GetProperty("GameVersion").GetProperty("value").GetString());
        Assert.Equal("string", doc.RootElement.GetProperty("GameVersion").GetProperty("type").GetString());
        // The two are coins and GameVersion. EnumerateObject also yields repeated names, so a
        // second GameVersion entry would make this three, while GetProperty alone would not reveal
        // it.
        Assert.Equal(2, doc.RootElement.EnumerateObject().Count()); // written once, beside the rest
    }
}
