namespace TransportOps.Platform;

/// <summary>
/// Holds the store for one process: an exclusive lock on <c>settings.json.lock</c> beside the store, taken at
/// start-up and kept until the process ends (the system drops it even when the process is killed). A second
/// game on the same store finds it taken and stops instead of overwriting the first one's progress.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private readonly FileStream _file;

    private readonly bool _created;

    private StoreLock(FileStream file, string path, bool created)
    {
        _file = file;
        Path = path;
        _created = created;
    }

    public string Path { get; }

    public static string LockPathFor(string storePath) => System.IO.Path.GetFullPath(storePath) + ".lock";

    /// <summary>Takes the lock for <paramref name="storePath"/>. Returns null with <paramref name="problem"/>
    /// set when another process holds it. When the lock file cannot be created at all (a read-only folder)
    /// the store cannot be written either; that returns a holder-less result and <paramref name="problem"/>
    /// stays null, so the game still starts and reports the failed saves.</summary>
    public static StoreLock? TryAcquire(string storePath, out string? problem)
    {
        problem = null;
        var path = LockPathFor(storePath);
        FileStream file;
        bool created = SafeFiles.Kind(path, followLinks: false) == FileKind.Missing;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file = SafeFiles.OpenForAppendNoFollow(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!SafeFiles.TryLock(file))
        {
            file.Dispose();
            problem = $"the settings store {storePath} is in use by another Transport Ops process; " +
                      "close that game first (or pass --store with another file)";
            return null;
        }
        return new StoreLock(file, path, created);
    }

    /// <summary>Releases the lock and removes the lock file if this process created it (the store was not
    /// used after all, so nothing of the game's is left beside it).</summary>
    public void Abandon()
    {
        if (_created) { try { File.Delete(Path); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
        _file.Dispose();
    }

    public void Dispose() => _file.Dispose();
}
