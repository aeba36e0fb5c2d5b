using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>What the game refuses at start-up, before it has played a frame: it says why and exits 2, and
/// leaves the player's files as they were.</summary>
public sealed class StartUpChecksTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("startup-checks").FullName;

    public void Dispose()
    {
        // Gives the owner write permission back (octal 755, for which C# has no literal) before
        // the recursive delete, since a test may leave a read-only folder here.
        if (!OperatingSystem.IsWindows())
            foreach (var d in Directory.GetDirectories(_dir)) File.SetUnixFileMode(d, (UnixFileMode)Convert.ToInt32("755", 8));
        Directory.Delete(_dir, recursive: true);
    }

    private string Store => Path.Combine(_dir, "settings.json");

    /// <summary>Screenshot requests that cannot be honoured: the path, and the message fragment.</summary>
    public static TheoryData<string, string> BadScreenshots => new()
    {
        { "--screenshot \"\" --frames 1", "needs a file name" },
        { "--screenshot {dir}/shot --frames 1", "must end in .png" },
        { "--screenshot {dir}/afile/shot.png --frames 1", "is a file" },
        { "--screenshot {dir}/ --frames 1", "is a folder" },
        { "--screenshot {dir}/shot.png", "give --frames N" },
        { "--screenshot {dir}/shot.png --headless --frames 1", "--headless run draws nothing" },
        { $"--screenshot {{dir}}/{new string('n', 300)}.png --frames 1", "longer than a file name" },
    };

    [Theory]
    [MemberData(nameof(BadScreenshots))]
    public void ScreenshotThatCannotBeWritten_IsRefusedAtStartUp(string args, string message)
    {
        // Only the "is a file" row uses this: a plain file stands where the screenshot path needs
        // a folder.
        File.WriteAllText(Path.Combine(_dir, "afile"), "x");
        // The rows are static and cannot know this instance's folder, so {dir} is filled in here.
        // With the display variables removed, the expected message has to come without any window
        // being possible.
        var (code, _, err) = WindowFixture.RunGame($"--store \"{Store}\" " + args.Replace("{dir}", _dir), null, removeDisplay: true);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.False(File.Exists(Store)); // refused before anything ran
    }

    /// <summary>A screenshot that permissions forbid: refused at start-up, not after the run. Root may write
    /// anywhere, so as root the game runs as a user without privileges.</summary>
    [WritePermissionTheory]
    [InlineData("a read-only folder", "cannot write in")]
    [InlineData("a read-only picture already there", "exists and cannot be written")]
    public void ScreenshotThatPermissionsForbid_IsRefusedAtStartUp(string target, string message)
    {
        if (OperatingSystem.IsWindows()) return; // skipped there by the attribute
        int? asUser = Environment.IsPrivilegedProcess ? WindowFixture.UnlistedUser : null;
        File.SetUnixFileMode(_dir, (UnixFileMode)Convert.ToInt32("755", 8));
        string shot;
        if (target == "a read-only folder")
        {
            var ro = Directory.CreateDirectory(Path.Combine(_dir, "ro")).FullName;
            File.SetUnixFileMode(ro, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
            shot = Path.Combine(ro, "s.png");
        }
        else
        {
            var rw = Directory.CreateDirectory(Path.Combine(_dir, "rw")).FullName;
            File.SetUnixFileMode(rw, (UnixFileMode)Convert.ToInt32("777", 8));
            shot = Path.Combine(rw, "s.png");
            File.WriteAllText(shot, "earlier picture");
            File.SetUnixFileMode(shot, UnixFileMode.UserRead | UnixFileMode.OtherRead);
        }
        var (code, _, err) = WindowFixture.RunGame($"--store \"{Store}\" --screenshot \"{shot}\" --frames 1", null, removeDisplay: true, asUser: asUser);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.False(File.Exists(Store));
    }

    [UnlistedUserFact]
    public void HomeUnset_ForAUserWithoutAnEntry_IsRefused_AskingForAStore()
    {
        var (code, _, err) = WindowFixture.RunGame("--headless --frames 2", null, asUser: WindowFixture.UnlistedUser,
            env: new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null, [DataDirectory.StoreEnvironmentVariable] = null });
        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Contains("pass --store PATH", err);
    }

    [Fact]
    public void ScriptedKeys_ArePressedInAHeadlessRunToo()
    {
        // Enter on frame 5 skips the intro, which is still playing at frame 60 without it.
        var (code, output, err) = WindowFixture.RunGame($"--store \"{Store}\" --headless --frames 60 --keys 5:Enter", null);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("Scene 'Main_Menu' loaded", output + err);
        var (_, idleOutput, idleErr) = WindowFixture.RunGame($"--store \"{Store}\" --headless --frames 60", null);
        Assert.DoesNotContain("Scene 'Main_Menu' loaded", idleOutput + idleErr);
    }

    [Fact]
    public void NamedStoreThatIsNoStore_IsRefused_AndLeftAlone()
    {
        var notes = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(notes, "call the garage\n");
        var (code, _, err) = WindowFixture.RunGame($"--store \"{notes}\" --headless --frames 2", null);
        Assert.Equal(2, code);
        Assert.Contains("not a Transport Ops settings store", err);
        Assert.Equal("call the garage\n", File.ReadAllText(notes));
        // The folder must hold nothing but the notes, so a lock, temporary or backup file left
        // beside them fails the test too.
        Assert.Equal([notes], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void StoreInUseByAnotherGame_IsRefused_HeadlessToo()
    {
        // The test process holds the lock itself until the method ends, which is after the child
        // has exited.
        using var held = StoreLock.TryAcquire(Store, out _);
        Assert.NotNull(held);
        var (code, _, err) = WindowFixture.RunGame($"--store \"{Store}\" --headless --frames 2", null);
        Assert.Equal(2, code);
        Assert.Contains("in use by another Transport Ops process", err);
        Assert.False(File.Exists(Store));
    }

    [Fact]
    public void HeadlessRunWhoseLastSaveFailed_ExitsNonZero()
    {
        // The store's folder is a file, so nothing can be written there.
        File.WriteAllText(Path.Combine(_dir, "afile"), "x");
        var blocked = Path.Combine(_dir, "afile", "settings.json");
        var (code, _, err) = WindowFixture.RunGame($"--store \"{blocked}\" --headless --frames 2 --level 1", null);
        // A run that played but could not save ends with 4, which keeps it apart from the start-up
        // refusals that end with 2.
        Assert.Equal(4, code);
        Assert.Contains("progress was not saved", err);
    }
}

/// <summary>A test of what file permissions forbid: skipped on Windows, and as root where the game cannot be
/// run as a user without privileges (<see cref="WindowFixture.UnlistedUser"/>).</summary>
public sealed class WritePermissionTheoryAttribute : TheoryAttribute
{
    public WritePermissionTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix file permissions";
        else if (Environment.IsPrivilegedProcess && WindowFixture.UnlistedUser == null)
            Skip = "root writes through any permission, and the game cannot be run as another user here (needs setpriv)";
    }
}
