/*
 * Exercises the store lock, the settings store, the log and the analytics file against awkward
 * file systems: aliases of the save, things planted at names the game writes, full disks and
 * oversized stores. A test prepares a path, runs the platform code on it, then opens a second
 * store, or reads the raw file, to see what really reached the disk. Calls that could block on a
 * FIFO run inside PlantedFiles.WithoutHanging, and SmallDisk supplies the disk whose free room a
 * test sets. Tests that depend on Linux links, FIFOs or devices return early elsewhere, so they
 * pass there without checking anything.
 */
using System.Text;
using TransportOps.Platform;
using TransportOps.Tests.Desktop;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The save and the files beside it against what a machine can throw at them: second names for a
/// save in use, links and FIFOs planted at the names the game writes, a full disk, a store grown too big.</summary>
public sealed class SaveFileHazardsTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each theory row gets an
    /// empty folder of its own. The tests that compare complete folder listings rely on that.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("save-hazards").FullName;
    private string StorePath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Saves through a real store so that the file exists in the store's own format; a hard link
    /// can only be made to a file that is already there.
    /// </summary>
    private void WriteStore(int coins)
    {
        var s = new SettingsStore(StorePath);
        s.SetInt("coins", coins);
        s.Save();
    }

    // ------------------------------------------------------------ the lock

    /// <summary>Other names that lead to the same save file.</summary>
    public static TheoryData<string> SecondNames => new() { "symlink", "hard link", "symlinked folder", "hard link made after a save" };

    /// <summary>
    /// Makes the alias and returns its path. Both hard link rows fall to the default case: they
    /// differ only in when the caller makes the link, before or after the first save.
    /// </summary>
    private string SecondName(string how)
    {
        var other = Path.Combine(_dir, "other.json");
        switch (how)
        {
            case "symlink": File.CreateSymbolicLink(other, StorePath); return other;
            case "symlinked folder":
                // The link leads back to the folder that holds it, so the alias differs in its
                // directory part while the file name stays the same.
                Directory.CreateSymbolicLink(Path.Combine(_dir, "alias"), _dir);
                return Path.Combine(_dir, "alias", "settings.json");
            default: PlantedFiles.HardLink(StorePath, other); return other;
        }
    }

    /// <summary>
    /// Takes the lock under the store's own name, saves under it, and then tries the alias. A lock
    /// tied to the path text, or left behind when a save replaces the file, would let the second
    /// attempt through.
    /// </summary>
    [Theory]
    [MemberData(nameof(SecondNames))]
    public void SaveInUse_IsInUseUnderEveryNameItHas(string how)
    {
        if (!OperatingSystem.IsLinux()) return;
        WriteStore(1000);
        string other;
        using (var first = StoreLock.TryAcquire(StorePath, out _))
        {
            Assert.NotNull(first);
            // The game saves while it runs, and each save replaces the file: the lock goes with it, and
            // stays on a replaced file that another name still leads to.
            var store = new SettingsStore(StorePath, heldLock: first);
            store.SetInt("coins", 2000);
            // This row saves first, so the link is made to the file holding 2000, a replacement
            // for the one locked at the start. In the plain hard link row the link names the first
            // file, which still holds 1000.
            if (how == "hard link made after a save") store.Save();
            other = SecondName(how);
            // The save that follows puts a new file with 3000 at StorePath. A hard link keeps
            // leading to the replaced file, while the symbolic links lead to the new one, and both
            // kinds must be refused below.
            store.SetInt("coins", 3000);
            store.Save();
            Assert.Null(StoreLock.TryAcquire(other, out var problem));
            Assert.Contains("in use by another Transport Ops process", problem);
        }
        // The lock was released at the end of the using block. Acquiring through the alias shows
        // that the release also covered replaced files, and a null problem goes with success.
        using var later = PlantedFiles.AcquireAfterRelease(other, out var none);
        Assert.NotNull(later);
        Assert.Null(none);
    }

    /// <summary>
    /// A child that inherited the lock's open file would keep the save locked for as long as it
    /// ran, even after the game had let go.
    /// </summary>
    [Fact]
    public void Lock_IsNotHandedToChildProcesses()
    {
        if (!OperatingSystem.IsLinux()) return;
        WriteStore(1000);
        // There is no using here, because the release has to happen in the middle of the test,
        // while the child is still running.
        var first = StoreLock.TryAcquire(StorePath, out _)!;
        var store = new SettingsStore(StorePath, heldLock: first);
        store.SetInt("coins", 2000);
        // Saving before the child starts means that what the child could inherit includes whatever
        // the lock holds after a file replacement, not just its first handle.
        store.Save();
        // A process the game starts (the intro's decoder) outlives it here.
        using var child = System.Diagnostics.Process.Start("sleep", "60");
        // The child would sleep for 60 seconds, far beyond the one second of retries in
        // AcquireAfterRelease, so an inherited lock fails the test. The finally block ends the
        // child even when an assertion throws.
        try
        {
            first.Dispose();
            using var again = PlantedFiles.AcquireAfterRelease(StorePath, out var problem);
            Assert.Null(problem);
            Assert.NotNull(again);
        }
        finally { child.Kill(); }
    }

    /// <summary>
    /// A link is normally followed to find the file to lock, but following this one would put the
    /// lock file into /dev. The lock has to fall back to the link's own name plus ".lock".
    /// </summary>
    [Fact]
    public void StoreLinkedToADevice_IsLockedBesideTheLink()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.CreateSymbolicLink(StorePath, "/dev/null");
        using var held = StoreLock.TryAcquire(StorePath, out _);
        Assert.Equal(StorePath + ".lock", held?.Path);
        Assert.False(File.Exists("/dev/null.lock"));
    }

    /// <summary>A lock path that is not a regular file counts as in use, and is neither followed nor opened.</summary>
    public static TheoryData<string> LockPathsNotAFile => new() { "symlink to a file", "dangling symlink", "folder", "fifo" };

    [Theory]
    [MemberData(nameof(LockPathsNotAFile))]
    public void LockPathThatIsNoRegularFile_CountsAsInUse(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        var lockPath = StorePath + ".lock";
        var victim = Path.Combine(_dir, "victim.txt");
        // The exact text is compared at the end, so truncating, appending to or overwriting the
        // link's target would show.
        File.WriteAllText(victim, "victim: precious notes");
        switch (kind)
        {
            case "symlink to a file": File.CreateSymbolicLink(lockPath, victim); break;
            case "dangling symlink": File.CreateSymbolicLink(lockPath, Path.Combine(_dir, "nothing")); break;
            case "folder": Directory.CreateDirectory(lockPath); break;
            default: PlantedFiles.Fifo(lockPath); break;
        }
        // Sorted because the order of a directory listing is not guaranteed. Comparing it
        // afterwards also shows that the dangling link's target, "nothing", was not created by
        // opening through the link.
        var before = Directory.GetFileSystemEntries(_dir).Order().ToArray();

        StoreLock? held = null;
        string? problem = null;
        // The lambda runs on a pool thread and assigns both locals. WithoutHanging returns only
        // once it has finished, so the reads below see its results.
        PlantedFiles.WithoutHanging(() => held = StoreLock.TryAcquire(StorePath, out problem), lockPath);

        Assert.Null(held);
        Assert.Contains("in use", problem);
        Assert.Contains(lockPath, problem);
        Assert.Equal(before, Directory.GetFileSystemEntries(_dir).Order().ToArray());
        Assert.Equal("victim: precious notes", File.ReadAllText(victim));
    }

    // ------------------------------------------------------------ the temporary file of a save

    [Theory]
    [InlineData("symlink")]
    [InlineData("fifo")]
    public void Save_NeverUsesAThingPlantedAtTheTemporaryName(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The store is built before anything is planted, because its constructor already cleans up
        // leftover temporary files and the test is about the save.
        var store = new SettingsStore(StorePath, new MemoryLog());
        var tmp = StorePath + ".tmp";
        var victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "victim: precious notes");
        // Planted while the game runs, after the store was read.
        if (kind == "symlink") File.CreateSymbolicLink(tmp, victim); else PlantedFiles.Fifo(tmp);

        store.SetInt("coins", 4000);
        PlantedFiles.WithoutHanging(store.Save, tmp);

        Assert.Null(store.LastSaveError);
        // Opening a second store also runs the clean-up at load, so the check of the planted thing
        // below covers that step as well as the save.
        Assert.Equal(4000, new SettingsStore(StorePath).GetInt("coins"));
        Assert.Equal("victim: precious notes", File.ReadAllText(victim));
        // With followLinks false a link is reported as itself and not as its target; a FIFO comes
        // back as Other.
        Assert.Equal(kind == "symlink" ? FileKind.Symlink : FileKind.Other, SafeFiles.Kind(tmp, followLinks: false));
        // Nothing of the save is left behind but the store itself.
        Assert.Equal(["settings.json", "settings.json.tmp", "victim.txt"],
                     Directory.GetFileSystemEntries(_dir).Select(p => Path.GetFileName(p)!).Order().ToArray());
    }

    [Fact]
    public void InterruptedSave_LeftUnderAnyTemporaryName_IsCleanedUp_OthersFilesAreNot()
    {
        WriteStore(100);
        // The part between the store's name and ".tmp" is 16 hexadecimal digits. The unrelated
        // file below has the same start and end but "notes" in the middle, so matching on prefix
        // and suffix alone would delete it.
        var leftover = StorePath + ".1f2e3d4c5b6a7988.tmp";
        File.WriteAllText(leftover, "{\"coins\": {\"type\": \"int\", \"value\": 9");
        var unrelated = Path.Combine(_dir, "settings.json.notes.tmp");
        File.WriteAllText(unrelated, "mine");

        // Nothing is saved after this, so the clean-up has to happen while the store loads. The
        // 100 must come from the store, not from the leftover, which breaks off after a 9.
        var s = new SettingsStore(StorePath, new MemoryLog());
        Assert.Equal(100, s.GetInt("coins"));
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(unrelated));
    }

    // ------------------------------------------------------------ FIFOs beside the store

    [Fact]
    public void Analytics_AtAFifo_DoesNotBlock_AndReportsOnce()
    {
        if (!OperatingSystem.IsLinux()) return;
        var path = Path.Combine(_dir, FileAnalytics.FileName);
        PlantedFiles.Fifo(path);
        var log = new MemoryLog();
        var analytics = new FileAnalytics(path, log);
        // Opening a FIFO for writing normally waits for a reader. Two events are sent so that
        // Assert.Single can tell one report for the file from one report per event.
        PlantedFiles.WithoutHanging(() => { analytics.DesignEvent("Level1 start"); analytics.DesignEvent("Level1 won"); }, path);
        Assert.Single(log.Lines, l => l.Contains("cannot write") && l.Contains("not a regular file"));
        Assert.True(PlantedFiles.IsFifo(path));
    }

    // ------------------------------------------------------------ a full disk

    [Fact]
    public void LogOnAFullDisk_ClosesWithoutThrowing()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Dir, "transport-ops.log");
        var log = new FileLog(path, toStderr: false, wrapFile: disk.Wrap);
        log.Info("before the disk filled");
        disk.LeaveRoom(0);
        for (int i = 0; i < 200; i++) log.Warn($"line {i} that no longer fits on the disk");
        // Disposed by hand so that the closing step, where buffered lines may still be written, is
        // what gets tested, and so that the file is closed before it is read.
        log.Dispose();
        Assert.Contains("before the disk filled", File.ReadAllText(path));
    }

    [Fact]
    public void CopyOfAHandEditedStore_OnAFullDisk_IsCompleteOrAbsent()
    {
        using var disk = new SmallDisk();
        var path = Path.Combine(disk.Dir, "settings.json");
        // Hand-edited (a trailing comma), and about 150 KB: more than the room left.
        var text = "{\"coins\": {\"type\": \"int\", \"value\": 123456}, \"notes\": {\"type\": \"string\", \"value\": \"" +
                   new string('n', 150_000) + "\"},}";
        File.WriteAllText(path, text);
        // Room is cut only after the original is written. The copy would need about 150,000 bytes
        // and 102,400 are left, so it has to fail partway.
        disk.LeaveRoom(100 * 1024);

        var log = new MemoryLog();
        var s = new SettingsStore(path, log, wrapNewFiles: disk.Wrap);

        Assert.Equal(123456, s.GetInt("coins"));
        // The path stays null when the copy fails, so nobody is pointed at a partial copy; the
        // values are still read from the original.
        Assert.Null(s.OriginalCopyPath);
        Assert.Contains(log.Lines, l => l.Contains("could not copy"));
        // Apart from "filler", only the store may be on the disk, so a partial copy under any name
        // fails here.
        Assert.Equal(["settings.json"], Directory.GetFiles(disk.Dir).Select(p => Path.GetFileName(p)!).Where(n => n != "filler").ToArray());
        Assert.Equal(text, File.ReadAllText(path));
    }

    [RootFact]
    public void GameOnAFullDisk_EndsWithTheSaveFailedCode()
    {
        using var disk = new SmallDisk();
        // The game is given just a command line, with no Wrap to pass in, so the disk itself has
        // to be full.
        Assert.True(disk.IsRealDisk, "could not mount a tmpfs");
        var store = Path.Combine(disk.Dir, "settings.json");
        disk.LeaveRoom(0);
        var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --headless --frames 2 --level 1", null);
        Assert.Equal(GameLauncher.SaveFailedExit, code);
        Assert.Contains("progress was not saved", err);
    }

    // ------------------------------------------------------------ the size limit

    private static string CompactStore(int entries, int coins) =>
        "{" + string.Join(",", Enumerable.Range(0, entries).Select(i => $"\"k{i:D6}\":{{\"type\":\"int\",\"value\":123456}}")) +
        $",\"coins\":{{\"type\":\"int\",\"value\":{coins}}}}}";

    /// <summary>Stores under the limit whose plain indented form would not be: they are written so that
    /// they still fit, and read back whole.</summary>
    [Theory]
    [InlineData("many entries")]
    [InlineData("text that escapes long")]
    public void StoreUnderTheLimit_IsNeverWrittenOverIt(string kind)
    {
        // An entry takes 40 bytes in this compact form and about 59 when indented, so 90,000 of
        // them grow from 3.6 MB to about 5.3 MB. The store has to pick the tighter layout.
        if (kind == "many entries") File.WriteAllText(StorePath, CompactStore(90_000, 123456)); // 3.6 MB
        else
        {
            var s0 = new SettingsStore(StorePath);
            s0.SetInt("coins", 123456);
            s0.SetString("notes", new string('é', 720_000)); // 1.44 MB of text, 4.3 MB escaped
            s0.Save();
        }
        var s = new SettingsStore(StorePath, new MemoryLog());
        // Changing a value gives the save something new to write, and 124456 below proves that the
        // file was rewritten.
        s.SetInt("coins", s.GetInt("coins") + 1000);
        s.Save();

        Assert.InRange(new FileInfo(StorePath).Length, 1, SettingsStore.MaxFileBytes);
        var log = new MemoryLog();
        var r = new SettingsStore(StorePath, log);
        Assert.Equal(124456, r.GetInt("coins"));
        Assert.Null(r.QuarantinedPath);
        Assert.Empty(log.Lines);
        // Keys count from k000000, so k089999 is the last of the 90,000; finding it shows that the
        // end of the file was not cut off.
        if (kind == "many entries") Assert.Equal(123456, r.GetInt("k089999"));
        else Assert.Equal(720_000, r.GetString("notes").Length);
    }

    /// <summary>A store file past the limit (an older game's, or one edited by hand) keeps its progress.</summary>
    [Theory]
    [InlineData("indented past the limit")]
    [InlineData("one entry past the limit")]
    public void StoreOverTheLimit_KeepsItsProgress(string kind)
    {
        var progress = "{\"coins\": {\"type\": \"int\", \"value\": 123456}, \"xp\": {\"type\": \"int\", \"value\": 777}, " +
                       "\"truck2\": {\"type\": \"int\", \"value\": 1}, ";
        // The 75,000 indented entries come to about 4.4 MB but only 3 MB when compact, so they can
        // be kept whole. The other row is a single value of 5,000,000 characters, which no layout
        // can shrink, so that entry has to go.
        var text = kind == "indented past the limit"
            ? progress + string.Join(",\n", Enumerable.Range(0, 75_000).Select(i => $"  \"k{i:D6}\": {{\n    \"type\": \"int\",\n    \"value\": 123456\n  }}")) + "}"
            : progress + "\"InputBindings\": {\"type\": \"string\", \"value\": \"" + new string('x', 5_000_000) + "\"}}";
        File.WriteAllText(StorePath, text);
        // Guards the test data: if the limit were raised above these sizes, the rest would no
        // longer test an oversized store.
        Assert.True(new FileInfo(StorePath).Length > SettingsStore.MaxFileBytes);

        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);
        Assert.Null(s.QuarantinedPath);
        Assert.Equal((123456, 777, 1), (s.GetInt("coins"), s.GetInt("xp"), s.GetInt("truck2")));
        if (kind == "one entry past the limit")
        {
            Assert.False(s.HasKey("InputBindings"));
            Assert.Single(log.Lines, l => l.Contains("\"InputBindings\"") && l.Contains("dropped"));
            Assert.Equal(text, File.ReadAllText(s.OriginalCopyPath!));
        }
        else Assert.Equal(123456, s.GetInt("k074999"));

        // The test sets nothing, so loading must itself have marked the store as changed.
        // Otherwise the file would keep its old size and fail the next check.
        s.SaveIfDirty();
        Assert.InRange(new FileInfo(StorePath).Length, 1, SettingsStore.MaxFileBytes);
        var again = new MemoryLog();
        Assert.Equal(123456, new SettingsStore(StorePath, again).GetInt("coins"));
        Assert.Empty(again.Lines);
    }

    /// <summary>
    /// The limit is enforced when a value is set, not when the store is saved: the oversized value
    /// is turned away, the earlier one stays, and the save has nothing too big to write.
    /// </summary>
    [Fact]
    public void GrowingPastTheLimit_IsRefused_AndEverythingElseStillSaves()
    {
        var log = new MemoryLog();
        var s = new SettingsStore(StorePath, log);
        s.SetString("InputBindings", "small");
        // The text alone is as long as the whole limit, so with its key and punctuation it cannot
        // fit.
        s.SetString("InputBindings", new string('x', (int)SettingsStore.MaxFileBytes));
        s.SetInt("coins", 4000);
        s.Save();

        Assert.Equal("small", s.GetString("InputBindings"));
        Assert.Single(log.Lines, l => l.Contains("\"InputBindings\"") && l.Contains("MB"));
        Assert.Null(s.LastSaveError);
        var r = new SettingsStore(StorePath);
        Assert.Equal(("small", 4000), (r.GetString("InputBindings"), r.GetInt("coins")));
    }
}
