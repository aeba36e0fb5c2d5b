using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>Where the save goes when HOME does not say.</summary>
public class DataDirectoryTests
{
    [Fact]
    public void WithoutHome_TheUserDatabaseEntryGivesTheHomeFolder()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/etc/passwd")) return;
        var uid = File.ReadAllText("/proc/self/status").Split('\n').First(l => l.StartsWith("Uid:", StringComparison.Ordinal))
                      .Split('\t', StringSplitOptions.RemoveEmptyEntries)[2];   // the effective user id
        var entry = File.ReadLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        if (entry == null) return;   // an unlisted user: the start-up checks cover it
        Assert.Equal(entry[5], DataDirectory.UserDatabaseHome());
        string? NoHome(string k) => null;
        Assert.Equal(Path.Combine(entry[5], ".local", "share", "transport-ops"), DataDirectory.Resolve(NoHome, isWindows: false, isMac: false));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/")]   // what the runtime answers for a user it cannot find
    public void NoEntryInTheUserDatabase_IsNoHome(string? entry)
    {
        string? NoHome(string k) => null;
        Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(NoHome, isWindows: false, isMac: false, userProfile: () => entry));
    }
}
