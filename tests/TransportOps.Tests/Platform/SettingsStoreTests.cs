/*
 * Covers the settings store from plain round trips to damaged, hand-edited and unwritable files,
 * along with the data directory rules, the store lock, the log and the analytics file. Most tests
 * write or plant something at StorePath, build a SettingsStore on it, and then build another to
 * see what was saved. How an unusable file is treated depends on how the path was chosen: at a
 * default path it is moved aside, where that is possible, and the store starts empty, while a path
 * passed with explicitPath is refused and left alone. A file with some good entries is repaired
 * instead, and its original is copied. Log lines are collected in a MemoryLog, since many tests
 * also check how often a problem is reported.
 */
using System.Runtime.InteropServices;
using System.Text;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new folder, is made for each test case; Dispose removes it with
    /// whatever copies and moved files the store left there.
    /// </summary>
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
        // The lowest int has no positive counterpart, so it catches code that parses the digits
        // first and negates them afterwards.
        s.SetInt("neg", int.MinValue);
        s.Save();

        // The raw text is checked as well as the values: a small store is written indented, with
        // the type of each entry named beside its value.
        var text = File.ReadAllText(StorePath);
        Assert.Contains("\"coins\": {", text);
        Assert.Contains("\"type\": \"int\"", text);
        Assert.Contains("\"value\": 0.8", text);

        var r = new SettingsStore(StorePath);
        Assert.Equal(2000, r.GetInt("coins"));
        // Compared without a tolerance, so the number in the file has to parse back to exactly the
        // same float.
        Assert.Equal(0.8f, r.GetFloat("MusicValue"));
        Assert.Equal("2026|12|22", r.GetString("DAILY_BONUS_LAST_TIME_"));
        Assert.Equal(int.MinValue, r.GetInt("neg"));
    }

    /// <summary>
    /// Reading a key under another type counts as absent and is not converted: the float 1.5 read
    /// as an int gives the caller's default of 3, not 1 or 2.
    /// </summary>
    [Fact]
    public void Reads_FallBackToTheirDefault_ForAbsentOrOtherTypedKeys()
    {
        // A null path gives a store with no file behind it, which is enough for checks that never
        // save.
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

    /// <summary>
    /// In these rows no entry can be recovered, which is what sends the file aside. The "wrong
    /// type" row holds one bad entry and nothing else; in HandEdited a similar bad entry sits
    /// beside a good one, and there the file is repaired.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void CorruptFile_IsMovedAsideUnchanged_AndTheStoreStartsEmpty(string _, string content)
    {
        File.WriteAllText(StorePath, content);
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);

        Assert.Equal(0, s.GetInt("coins"));
        // One line for the whole event, even where an entry was also unreadable, and it has to say
        // where the file went.
        Assert.Single(log.Lines);
        Assert.Contains("moved to", log.Lines[0]);
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!));
        // The file is moved, not copied, which leaves the path free for the save below to create a
        // new store.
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
        // Removing a leftover is routine, so it is done without a log line. The 100 shows that the
        // partial file, with its 9, was not preferred over the store.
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
            // The text grows by 97 characters a round, from 0 to 4,753, so the file's length
            // changes with each save, and a cut or mixed document would fail to load cleanly.
            s.SetString("blob", new string('x', i * 97));
            s.Save();
            var log = new MemoryLog();
            // A new store is built in each round so that the value comes from the disk and not
            // from the memory of the one that saved it.
            Assert.Equal(i, new SettingsStore(StorePath, log).GetInt("coins"));
            Assert.Empty(log.Lines);
        }
    }

    /// <summary>
    /// The engine is given the store and saves it from Step, so game code only sets values. A frame
    /// without changes must not create the file.
    /// </summary>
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

    /// <summary>
    /// The data folder comes from XDG_DATA_HOME only when that is an absolute path. Unset, empty
    /// and relative values all fall back to .local/share under the home folder.
    /// </summary>
    [Theory]
    [InlineData(null, "/home/u/.local/share/transport-ops")]
    [InlineData("", "/home/u/.local/share/transport-ops")]
    [InlineData("relative/data", "/home/u/.local/share/transport-ops")]
    [InlineData("/data/xdg", "/data/xdg/transport-ops")]
    public void DataDirectory_FollowsXdgRules(string? xdg, string expected)
    {
        // Stands in for the process environment, and the platform flags are fixed too, so the
        // result does not depend on the machine that runs the test.
        string? Env(string k) => k switch { "HOME" => "/home/u", "XDG_DATA_HOME" => xdg, _ => null };
        Assert.Equal(expected, DataDirectory.Resolve(Env, isWindows: false, isMac: false));
    }

    [Fact]
    public void StorePath_PrefersCommandLineThenEnvironment()
    {
        // The environment variable is set in both calls: the first shows that the command line
        // wins over it, the second that it is used once the command line gives nothing.
        string? Env(string k) => k switch { "HOME" => "/home/u", DataDirectory.StoreEnvironmentVariable => "/env/s.json", _ => null };
        Assert.Equal("/cli/s.json", DataDirectory.StorePath("/cli/s.json", Env));
        Assert.Equal("/env/s.json", DataDirectory.StorePath(null, Env));
    }

    // ------------------------------------------------------------ hand-edited and hostile files

    private static string Entry(string key, string type, string value) => $"\"{key}\": {{\"type\": \"{type}\", \"value\": {value}}}";

    /// <summary>Files a player could leave after editing the save by hand: the good keys survive, only the
    /// named bad ones go (each with a log line), and the original is copied aside unchanged.</summary>
    public static TheoryData<string, byte[], string[]> HandEdited => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + "}")], [] },
        { "trailing comma", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + ",}"), [] },
        { "5.0 for an int", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5.0") + "}"), [] },
        { "\"5\" for an int", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "\"5\"") + "}"), [] },
        { "int out of range", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + "," + Entry("xp", "int", "3000000000") + "}"), ["xp"] },
        { "float 1e999", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + "," + Entry("Music", "float", "1e999") + "}"), ["Music"] },
        { "float NaN text", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + "," + Entry("Music", "float", "\"NaN\"") + "}"), ["Music"] },
        { "wrong type", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + "," + Entry("name", "int", "\"lots\"") + "}"), ["name"] },
        { "lone surrogate", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + "," + Entry("name", "string", "\"a\\ud800b\"") + "}"), ["name"] },
        { "bytes not UTF-8", [.. Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + ",\"name\": {\"type\": \"string\", \"value\": \"caf"), 0xE9, .. Encoding.UTF8.GetBytes("\"}}")], ["name"] },
        { "entry not an object", Encoding.UTF8.GetBytes("{" + Entry("coins", "int", "5") + ", \"x\": 3}"), ["x"] },
    };

    /// <summary>
    /// The content is passed as bytes because a byte-order mark and the lone 0xE9, which is not
    /// valid UTF-8 before a quote, have to reach the file exactly as given. The last column lists
    /// the keys that must go; it is empty where the value can be read after all, such as 5.0 for an
    /// int.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandEdited))]
    public void HandEditedFile_KeepsGoodKeys_DropsOnlyBadOnes_AndKeepsACopy(string _, byte[] content, string[] dropped)
    {
        File.WriteAllBytes(StorePath, content);
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);

        Assert.Equal(5, s.GetInt("coins"));
        // One good key is enough to keep the file in place; only a file with nothing to recover is
        // moved aside.
        Assert.Null(s.QuarantinedPath);
        foreach (var key in dropped)
        {
            Assert.False(s.HasKey(key));
            Assert.Single(log.Lines, l => l.Contains($"\"{key}\"") && l.Contains("dropped"));
        }
        // A copy is expected even in the rows that drop nothing, because the next save will
        // replace what the player typed.
        Assert.NotNull(s.OriginalCopyPath);
        Assert.Equal(content, File.ReadAllBytes(s.OriginalCopyPath!));

        // The repaired store is written at the next save and reads back clean.
        s.SaveIfDirty();
        var again = new MemoryLog();
        // The test set no value, so loading must have marked the store as changed for SaveIfDirty
        // to write it. Had the old file stayed, the rows with a bad key would log the drop again
        // here.
        var r = new SettingsStore(StorePath, again);
        Assert.Equal(5, r.GetInt("coins"));
        Assert.Empty(again.Lines);
    }

    /// <summary>
    /// JSON has no number for NaN or infinity, so the store turns them away when they are set. A
    /// refused value leaves the key as it was: MusicValue keeps 0.5 and EffectsValue stays absent.
    /// </summary>
    [Fact]
    public void NonFiniteFloats_AreNeverWritten()
    {
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);
        s.SetFloat("MusicValue", 0.5f);
        s.SetFloat("MusicValue", float.NaN);
        s.SetFloat("EffectsValue", float.PositiveInfinity);
        s.Save();
        Assert.Equal(0.5f, s.GetFloat("MusicValue"));
        Assert.False(s.HasKey("EffectsValue"));
        // One line for each refused call, NaN and infinity.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("non-finite")));
        var text = File.ReadAllText(StorePath);
        Assert.DoesNotContain("NaN", text);
        Assert.DoesNotContain("Infinity", text);
    }

    /// <summary>
    /// The mode is a set of permission bits. C# has no octal literals, so the caller parses "600"
    /// in base 8, which gives 384: read and write for the owner only.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(string path, int mode);

    /// <summary>Things at the store path that are no store file. Each returns what the path holds.</summary>
    public static TheoryData<string> NotRegular => new() { "fifo", "link to /dev/zero", "huge", "directory" };

    /// <summary>
    /// Puts one of the NotRegular kinds at StorePath. The path must still be free, since making a
    /// FIFO, link or folder fails where something already exists.
    /// </summary>
    private void Plant(string kind)
    {
        switch (kind)
        {
            case "fifo": Assert.Equal(0, MkFifo(StorePath, Convert.ToInt32("600", 8))); break;
            // Reading /dev/zero never reaches an end, so a loader that read first and checked the
            // size afterwards would not finish.
            case "link to /dev/zero": File.CreateSymbolicLink(StorePath, "/dev/zero"); break;
            case "huge":
                // SetLength gives the file its size without writing the content, one byte over
                // what the store agrees to read.
                using (var f = File.Create(StorePath)) f.SetLength(SettingsStore.MaxReadBytes + 1);
                break;
            case "directory": Directory.CreateDirectory(StorePath); break;
        }
    }

    /// <summary>
    /// The kind and size of the thing have to be checked before it is read: a FIFO with no writer
    /// would block, and the device would never end. One log line is expected for each kind.
    /// </summary>
    [Theory]
    [MemberData(nameof(NotRegular))]
    public void DefaultStore_ThatIsNoRegularFile_StartsEmptyWithoutBlockingOrReadingIt(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Plant(kind);
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);
        Assert.Empty(s.Keys);
        Assert.Single(log.Lines);
        if (kind == "directory")
        {
            // A folder is never moved: the store runs unsaved and says so.
            Assert.True(Directory.Exists(StorePath));
            Assert.True(s.IsReadOnly);
            Assert.NotNull(s.LastSaveError);
        }
        else
        {
            // The other kinds are moved out of the way, so the same store can save to the freed
            // path and a new one can read the value back.
            Assert.NotNull(s.QuarantinedPath);
            s.SetInt("coins", 1);
            s.Save();
            Assert.Null(s.LastSaveError);
            Assert.Equal(1, new SettingsStore(StorePath).GetInt("coins"));
        }
    }

    /// <summary>A file the player named that is no store is refused and left exactly as it was.</summary>
    public static TheoryData<string> NamedNotAStore => new() { "notes", "json of something else", "fifo", "link to /dev/zero", "huge", "directory" };

    /// <summary>
    /// Someone who names a file by mistake must not lose it, so nothing is moved, copied or
    /// written, not even after a value is set and saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedNotAStore))]
    public void NamedFile_ThatIsNoStore_IsRefusedAndNeverTouched(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // Only the two text rows give a string; null means that Plant makes the thing. The second
        // text is valid JSON, but its entries are not objects with a type and a value, so being
        // parseable is not enough.
        string? text = kind switch { "notes" => "shopping: milk, eggs\n", "json of something else" => "{\"name\": \"my-app\", \"version\": 2}", _ => null };
        if (text != null) File.WriteAllText(StorePath, text); else Plant(kind);
        var before = Directory.GetFileSystemEntries(_dir).Order().ToArray();

        var s = new SettingsStore(StorePath, new MemoryLog(), explicitPath: true);
        Assert.NotNull(s.RefusedReason);
        s.SetInt("coins", 1);
        s.Save();

        // Compares the names in the folder, which would reveal a moved file, a copy or a temporary
        // file; the check below covers the content.
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().ToArray());
        if (text != null) Assert.Equal(text, File.ReadAllText(StorePath));
    }

    /// <summary>
    /// An empty file holds nothing to lose, so a named one is accepted and written to. At the
    /// default path, an empty file counts as corrupt and is moved aside.
    /// </summary>
    [Fact]
    public void NamedFile_ThatIsEmptyOrMissing_IsAFreshStore()
    {
        File.WriteAllText(StorePath, "");
        var s = new SettingsStore(StorePath, explicitPath: true);
        Assert.Null(s.RefusedReason);
        s.SetInt("coins", 3);
        s.Save();
        Assert.Equal(3, new SettingsStore(Path.Combine(_dir, "settings.json"), explicitPath: true).GetInt("coins"));
    }

    /// <summary>
    /// A save finishes by renaming a temporary file over the store. Done at the link's own name,
    /// that would replace the link with a regular file and leave the synced copy out of date, so
    /// the link has to be resolved first.
    /// </summary>
    [Fact]
    public void SymlinkedStore_IsWrittenThroughToItsTarget()
    {
        var synced = Directory.CreateDirectory(Path.Combine(_dir, "synced")).FullName;
        var target = Path.Combine(synced, "save.json");
        var s0 = new SettingsStore(target);
        s0.SetInt("coins", 1);
        s0.Save();
        File.CreateSymbolicLink(StorePath, target);

        var s = new SettingsStore(StorePath);
        Assert.Equal(1, s.GetInt("coins"));
        s.SetInt("coins", 2);
        s.Save();

        // LinkTarget is null for a regular file, so this shows that the link outlived the save;
        // the next check reads the target directly.
        Assert.NotNull(new FileInfo(StorePath).LinkTarget);
        Assert.Equal(2, new SettingsStore(target).GetInt("coins"));
        Assert.Empty(Directory.GetFiles(synced, "*.tmp"));
    }

    /// <summary>Places a store cannot be written to. Each prepares the folder and returns the store path.</summary>
    public static TheoryData<string> Unwritable => new() { "ends in a slash", "is a directory", "read-only folder" };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void UnwritableStore_ReportsTheFailedSave_AndKeepsTheChanges(string kind)
    {
        // Root is not held back by permission bits, so the folder would not really be read-only
        // for it. The other two rows run for root too.
        if (kind == "read-only folder" && (OperatingSystem.IsWindows() || Environment.UserName == "root")) return; // root writes anyway
        string path = kind switch
        {
            "ends in a slash" => Path.Combine(_dir, "nowhere") + "/",
            "is a directory" => Directory.CreateDirectory(Path.Combine(_dir, "adir")).FullName,
            _ => Path.Combine(Directory.CreateDirectory(Path.Combine(_dir, "ro")).FullName, "settings.json"),
        };
        // Without the write bit the folder can be listed and entered, but no file can be created
        // in it, neither the store nor a temporary one.
        if (kind == "read-only folder") File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var s = new SettingsStore(path, new MemoryLog());
            s.SetInt("coins", 9);
            s.Save();
            Assert.NotNull(s.LastSaveError);
            // The store stays dirty after a failed save, so the value is kept in memory and a
            // later save can still write it.
            Assert.True(s.IsDirty);
            Assert.Equal(9, s.GetInt("coins"));
        }
        finally
        {
            // Removing an entry needs write permission on the folder that holds it, so the bits
            // are put back for Dispose, even after a failed assertion.
            if (kind == "read-only folder") File.SetUnixFileMode(Path.GetDirectoryName(path)!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void SaveError_ClearsOnceASaveSucceeds()
    {
        var blocker = Path.Combine(_dir, "later");
        // A regular file takes the name of the store's parent folder, so that folder can't be
        // created and saving fails until the file is deleted.
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, "settings.json");
        var log = new MemoryLog();
        var s = new SettingsStore(path, log);
        s.SetInt("coins", 9);
        s.Save();
        // The second attempt fails for the same reason and must not add another warning, though
        // the error itself stays set.
        s.Save();
        Assert.NotNull(s.LastSaveError);
        Assert.Single(log.Lines); // one warning, not one per attempt
        File.Delete(blocker);
        // No value is set again: the 9 from the failed attempts is what gets written, and the
        // missing folder is created on the way.
        s.Save();
        Assert.Null(s.LastSaveError);
        Assert.Equal(9, new SettingsStore(path).GetInt("coins"));
    }

    [Fact]
    public void StoreLock_IsHeldUntilReleased()
    {
        using (var first = StoreLock.TryAcquire(StorePath, out var p1))
        {
            Assert.NotNull(first);
            Assert.Null(p1);
            // The second attempt comes from the same process, so the lock must also refuse its own
            // holder and not just other processes.
            Assert.Null(StoreLock.TryAcquire(StorePath, out var p2));
            Assert.Contains("in use", p2);
        }
        // Retries for up to a second, because a child process started by another test can briefly
        // keep the released lock open.
        using var again = PlantedFiles.AcquireAfterRelease(StorePath, out _);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/home")]
    public void NoHomeFolder_IsRefused_NeverARelativePath(string? home)
    {
        string? Env(string k) => k == "HOME" ? home : null;
        // The user profile lookup is a second source for the home folder, so it is made to return
        // an empty string as well. With no absolute folder from either, throwing keeps the save
        // from landing under whatever directory the game was started in.
        Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(Env, isWindows: false, isMac: false, userProfile: () => ""));
        // An absolute data folder still works without a home.
        string? Xdg(string k) => k == "XDG_DATA_HOME" ? "/data" : Env(k);
        // Xdg answers for the data folder and passes other names on to Env, so the home folder is
        // still unusable here and must not be needed.
        Assert.Equal("/data/transport-ops", DataDirectory.Resolve(Xdg, isWindows: false, isMac: false, userProfile: () => ""));
    }

    // ------------------------------------------------------------ the log and the analytics file

    [Fact]
    public void Log_KeepsThePreviousRun_AndDoesNotFollowAPlantedLink()
    {
        var logPath = Path.Combine(_dir, "transport-ops.log");
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        // Each log is closed before the next one opens, as it would be between two runs; opening
        // the second moves the first run's text to ".1".
        using (var first = new FileLog(logPath, toStderr: false)) first.Info("first run");
        using (var second = new FileLog(logPath, toStderr: false)) second.Info("second run");
        Assert.Contains("first run", File.ReadAllText(logPath + ".1"));
        Assert.Contains("second run", File.ReadAllText(logPath));

        // The log has to go first, as a link can't be created over an existing file.
        File.Delete(logPath);
        File.CreateSymbolicLink(logPath, victim);
        using (var third = new FileLog(logPath, toStderr: false)) third.Info("third run");
        Assert.Equal("precious", File.ReadAllText(victim));
        // No link target means that the path is now a regular file: the log replaced the link and
        // wrote there, leaving the victim alone.
        Assert.Null(new FileInfo(logPath).LinkTarget);
        Assert.Contains("third run", File.ReadAllText(logPath));
    }

    [Fact]
    public void Analytics_DoesNotFollowAPlantedLink_AndRotatesAtItsLimit()
    {
        var path = Path.Combine(_dir, FileAnalytics.FileName);
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "precious");
        File.CreateSymbolicLink(path, victim);
        var log = new MemoryLog();
        new FileAnalytics(path, log).DesignEvent("Level1 start");
        Assert.Equal("precious", File.ReadAllText(victim));
        // Unlike the log, which replaces a planted link, the analytics file gives up on writing
        // and reports it.
        Assert.Contains(log.Lines, l => l.Contains("cannot write"));

        File.Delete(path);
        // The limit of 1000 bytes is small enough for 40 events to overflow it, so at least one
        // rotation to ".1" must happen.
        var a = new FileAnalytics(path, new MemoryLog(), maxBytes: 1000);
        for (int i = 0; i < 40; i++) a.DesignEvent($"event {i}");
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        // The event's space is written as an underscore. Finding the last event in the current
        // file shows that rotation happens before a line that would not fit, and that the line
        // then goes into the new file.
        Assert.Contains("event_39", File.ReadAllText(path));
    }
}
