using Microsoft.Win32.SafeHandles;

namespace TransportOps.Platform;

/// <summary>
/// Holds the store for one process, taken at start-up and kept until the process ends (the system drops it
/// even when the process is killed), so a second game on the same store stops instead of overwriting the
/// first one's progress. The store is held under every name it has: through <c>settings.json.lock</c>
/// beside the real file (its path with every symbolic link resolved), which holds however the store is
/// reached by links, and through a lock on the store file itself, which holds for its other hard links.
/// The store's saves replace the file; <see cref="SettingsStore"/> hands each new one over
/// (<see cref="HoldNewStoreFile"/>) before it takes the store's name, and a replaced file stays locked for
/// as long as another name still leads to it. A lock path that is anything but a
/// regular file (a link, a folder, a FIFO) is never followed or opened: the store counts as in use.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private readonly FileStream _file;
    private readonly bool _created;
    private readonly object _gate = new();
    /// <summary>The store file and, of the files it replaced, those other names still lead to.</summary>
    private readonly List<SafeFileHandle> _storeFiles = new();

    private StoreLock(FileStream file, string path, bool created, SafeFileHandle? storeFile)
    {
        _file = file;
        Path = path;
        _created = created;
        if (storeFile != null) _storeFiles.Add(storeFile);
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>The lock file for <paramref name="storePath"/>: beside the file it really names.</summary>
    public static string LockPathFor(string storePath) => RealStorePath(storePath) + ".lock";

    /// <summary>The store's path with every link resolved; a link to something that is no store file (a
    /// device, a FIFO, a folder) is not followed, so no lock is ever made beside that.</summary>
    private static string RealStorePath(string storePath)
    {
        var real = SafeFiles.RealPath(storePath);
        return SafeFiles.Kind(real, followLinks: false) is FileKind.Regular or FileKind.Missing
            ? real
            : SafeFiles.RealPath(storePath, resolveName: false);
    }

    private static string InUse(string storePath) =>
        $"the settings store {storePath} is in use by another Transport Ops process; " +
        "close that game first (or pass --store with another file)";

    /// <summary>Takes the lock for <paramref name="storePath"/>. Returns null with <paramref name="problem"/>
    /// set when another process holds it, or when the lock path is not a regular file. When the lock file
    /// cannot be created at all (a read-only folder) the store cannot be written either; that returns a
    /// holder-less result and <paramref name="problem"/> stays null, so the game still starts and reports the
    /// failed saves.</summary>
    public static StoreLock? TryAcquire(string storePath, out string? problem)
    {
        problem = null;
        string real, path;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(RealStorePath(storePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            real = RealStorePath(storePath);
            path = real + ".lock";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        var kind = SafeFiles.Kind(path, followLinks: false);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            problem = NotALockFile(storePath, path, kind);
            return null;
        }
        FileStream file;
        try
        {
            file = SafeFiles.OpenForAppendNoFollow(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something other than a file took the name meanwhile: that is as good as in use.
            if (SafeFiles.Kind(path, followLinks: false) is var now and not (FileKind.Missing or FileKind.Regular))
                problem = NotALockFile(storePath, path, now);
            return null;
        }
        bool created = kind == FileKind.Missing;
        if (!SafeFiles.TryLock(file))
        {
            file.Dispose();
            problem = InUse(storePath);
            return null;
        }
        // Another name of the same file (a hard link) has a lock file of its own: the file itself is locked too.
        SafeFileHandle? storeFile = null;
        if (!OperatingSystem.IsWindows() && SafeFiles.Kind(real, followLinks: false) == FileKind.Regular)
        {
            try
            {
                using var opened = SafeFiles.OpenForReadNoFollow(real);
                storeFile = SafeFiles.Duplicate(opened.SafeFileHandle);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (storeFile != null && !SafeFiles.TryLock(storeFile))
            {
                storeFile.Dispose();
                if (created) TryDelete(path);
                file.Dispose();
                problem = InUse(storePath);
                return null;
            }
        }
        return new StoreLock(file, path, created, storeFile);
    }

    private static string NotALockFile(string storePath, string lockPath, FileKind kind) =>
        $"the settings store {storePath} counts as in use: its lock {lockPath} is " +
        (kind switch { FileKind.Symlink => "a symbolic link", FileKind.Directory => "a folder", _ => "a FIFO or a device" }) +
        ", not a regular file (remove it if no Transport Ops game is running, or pass --store with another file)";

    /// <summary>Locks <paramref name="newFile"/>, a store file written in full that is about to replace the
    /// store, before it does. Returns what <see cref="Replaced"/> takes once it has; disposing that instead
    /// (the replace failed) keeps the lock on the store as it was.</summary>
    internal SafeFileHandle? HoldNewStoreFile(FileStream newFile)
    {
        if (OperatingSystem.IsWindows()) return null;
        var copy = SafeFiles.Duplicate(newFile.SafeFileHandle);
        if (copy != null && !SafeFiles.TryLock(copy)) { copy.Dispose(); return null; }
        return copy;
    }

    /// <summary>The file from <see cref="HoldNewStoreFile"/> is now the store. The files it replaced are let
    /// go unless another name (a hard link) still leads to one: a game started there would play the same
    /// progress again.</summary>
    internal void Replaced(SafeFileHandle? held)
    {
        if (held == null) return;
        lock (_gate)
        {
            _storeFiles.RemoveAll(old =>
            {
                if (SafeFiles.LinkCount(old) > 0) return false;
                old.Dispose();
                return true;
            });
            _storeFiles.Add(held);
        }
    }

    /// <summary>Releases the lock and removes the lock file if this process created it (the store was not
    /// used after all, so nothing of the game's is left beside it).</summary>
    public void Abandon()
    {
        if (_created) TryDelete(Path);
        Dispose();
    }

    private static void TryDelete(string path)
    {
        try { if (SafeFiles.Kind(path, followLinks: false) == FileKind.Regular) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            foreach (var f in _storeFiles) f.Dispose();
            _storeFiles.Clear();
        }
        _file.Dispose();
    }
}
