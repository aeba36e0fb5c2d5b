using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TransportOps.Platform;

/// <summary>What a path names, looked at without opening it (opening a FIFO blocks).</summary>
public enum FileKind { Missing, Regular, Directory, Symlink, Other }

/// <summary>
/// File operations the store, the log and the analytics file need beyond what FileStream offers: telling a
/// regular file from a FIFO or a device without opening it, opening only regular files, never through a
/// symbolic link and never waiting on the open (a FIFO with no reader would block it), creating a file that
/// did not exist, finding the real path behind links, and flushing a directory so a rename survives a
/// power loss. On Linux these go to the C library; elsewhere they fall back to the portable calls.
/// </summary>
public static partial class SafeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfLnk = 0xA000;

    private const int EExist = 17;
    private const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OExcl = 0x80, OAppend = 0x400, ONonBlock = 0x800, OCloExec = 0x80000;
    private static int ONoFollow =>
        RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    // Source-generated calls: compiled ahead of time with the rest, where a marshalling stub made at run time
    // would be compiled first (the store's lock is taken on the way to the window).
    [LibraryImport("libc", SetLastError = true, EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "realpath", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr RealPathNative(string path, IntPtr resolved);

    [LibraryImport("libc", EntryPoint = "free")]
    private static partial void Free(IntPtr p);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);

    private const int FDupFdCloExec = 1030;

    [LibraryImport("libc", SetLastError = true, EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", SetLastError = true, EntryPoint = "flock")]
    private static partial int Flock(int fd, int operation);

    private static bool Native => OperatingSystem.IsLinux();

    /// <summary>The kind of <paramref name="path"/>; with <paramref name="followLinks"/> a link reports its
    /// final target (a dangling link is <see cref="FileKind.Missing"/>). <paramref name="size"/> is the
    /// size in bytes of a regular file.</summary>
    public static unsafe FileKind Kind(string path, bool followLinks, out long size)
    {
        size = 0;
        if (Native)
        {
            try
            {
                byte* buf = stackalloc byte[256];
                if (Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType | StatxSize, buf) != 0)
                    return FileKind.Missing;
                int mode = *(ushort*)(buf + 28) & SIfMt;
                size = *(long*)(buf + 40);
                return mode switch
                {
                    SIfReg => FileKind.Regular,
                    SIfDir => FileKind.Directory,
                    SIfLnk => FileKind.Symlink,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Symlink;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (followLinks && info.LinkTarget != null)
        {
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target is not FileInfo { Exists: true } f) return FileKind.Missing;
            info = f;
        }
        size = info.Length;
        return FileKind.Regular;
    }

    public static FileKind Kind(string path, bool followLinks) => Kind(path, followLinks, out _);

    /// <summary>Opens <paramref name="path"/> for appending (or as a new file with <paramref name="createNew"/>)
    /// without following a symbolic link at that name: a link there is an error, never written through. Only
    /// a regular file is opened; a FIFO, a device or a folder there is an error, found without waiting.</summary>
    public static FileStream OpenForAppendNoFollow(string path, bool createNew = false)
    {
        // Looked at first, so a FIFO is not even opened; the open itself checks again.
        RefuseIrregular(path, allowMissing: true);
        if (Native)
        {
            int flags = OWrOnly | OCreat | OAppend | OCloExec | ONoFollow | ONonBlock | (createNew ? OExcl : 0);
            var handle = OpenRegular(path, flags, out bool native, out int error);
            if (handle == null && createNew && native && error == EExist && Kind(path, followLinks: false) == FileKind.Regular)
            {
                // Another process created the file first: append to it (still never through a link).
                handle = OpenRegular(path, flags & ~OExcl, out _, out error);
            }
            if (native) return new FileStream(handle ?? throw OpenError(path, error), FileAccess.Write, bufferSize: 0);
        }
        return new FileStream(path, createNew ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }

    /// <summary>Creates <paramref name="path"/>, which must not exist under any kind (a link planted there is
    /// never followed, a FIFO never opened), and opens it for writing.</summary>
    public static FileStream CreateNew(string path)
    {
        if (Native)
        {
            var handle = OpenRegular(path, OWrOnly | OCreat | OExcl | OCloExec | ONoFollow | ONonBlock, out bool native, out int error);
            if (native) return new FileStream(handle ?? throw OpenError(path, error), FileAccess.Write, bufferSize: 0);
        }
        return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
    }

    /// <summary>Opens the regular file <paramref name="path"/> for reading, never through a link at that name
    /// and never waiting on the open.</summary>
    public static FileStream OpenForReadNoFollow(string path)
    {
        if (Native)
        {
            var handle = OpenRegular(path, ORdOnly | OCloExec | ONoFollow | ONonBlock, out bool native, out int error);
            if (native) return new FileStream(handle ?? throw OpenError(path, error), FileAccess.Read, bufferSize: 0);
        }
        RefuseIrregular(path, allowMissing: false);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
    }

    private const int NotRegular = -1;

    /// <summary>Opens with the C library and checks, on the open file itself, that it is a regular file. Null
    /// when the open failed, with the reason in <paramref name="error"/> (an errno, or
    /// <see cref="NotRegular"/>); <paramref name="native"/> is false when the C library is not there and the
    /// portable calls must do.</summary>
    private static SafeFileHandle? OpenRegular(string path, int flags, out bool native, out int error)
    {
        native = true;
        error = 0;
        int fd;
        try { fd = Open(path, flags, Convert.ToInt32("644", 8)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { native = false; return null; }
        if (fd < 0)
        {
            error = Marshal.GetLastPInvokeError();
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (KindOf(handle) != FileKind.Regular)
        {
            handle.Dispose();
            error = NotRegular;
            return null;
        }
        return handle;
    }

    private static IOException OpenError(string path, int error) => Kind(path, followLinks: false) switch
    {
        _ when error == NotRegular => new IOException($"{path} is not a regular file"),
        FileKind.Symlink => new IOException($"{path} is a symbolic link; it is not followed"),
        FileKind.Directory or FileKind.Other => new IOException($"{path} is not a regular file"),
        _ => new IOException($"{path} cannot be opened ({new System.ComponentModel.Win32Exception(error).Message})"),
    };

    private static void RefuseIrregular(string path, bool allowMissing)
    {
        switch (Kind(path, followLinks: false))
        {
            case FileKind.Regular: return;
            case FileKind.Missing when allowMissing: return;
            case FileKind.Symlink: throw new IOException($"{path} is a symbolic link; it is not followed");
            case FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            default: throw new IOException($"{path} is not a regular file");
        }
    }

    /// <summary>The kind of an open file.</summary>
    public static unsafe FileKind KindOf(SafeFileHandle handle)
    {
        if (Native)
        {
            try
            {
                byte* buf = stackalloc byte[256];
                if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxType, buf) != 0) return FileKind.Missing;
                return (*(ushort*)(buf + 28) & SIfMt) switch
                {
                    SIfReg => FileKind.Regular,
                    SIfDir => FileKind.Directory,
                    SIfLnk => FileKind.Symlink,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return File.GetAttributes(handle).HasFlag(FileAttributes.Directory) ? FileKind.Directory : FileKind.Regular;
    }

    /// <summary>How many names an open file has (0 once the last was removed or renamed over); 1 where that
    /// cannot be told.</summary>
    public static unsafe int LinkCount(SafeFileHandle handle)
    {
        if (!Native) return 1;
        try
        {
            const uint StatxNlink = 0x4;
            byte* buf = stackalloc byte[256];
            if (Statx((int)handle.DangerousGetHandle(), "", AtEmptyPath, StatxNlink, buf) != 0) return 1;
            return (int)*(uint*)(buf + 16);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 1; }
    }

    /// <summary>The absolute path of <paramref name="path"/> with every symbolic link resolved, in the folders
    /// and (with <paramref name="resolveName"/>) at the name itself, so that all the names of one file give
    /// one answer. A name that does not exist yet keeps its last part; a dangling link resolves to where it
    /// points.</summary>
    public static string RealPath(string path, bool resolveName = true)
    {
        var full = System.IO.Path.GetFullPath(path);
        for (int hops = 0; resolveName && hops < 40 && Kind(full, followLinks: false) == FileKind.Symlink; hops++)
        {
            var target = new FileInfo(full).LinkTarget;
            if (string.IsNullOrEmpty(target)) break;
            full = System.IO.Path.GetFullPath(target, System.IO.Path.GetDirectoryName(full)!);
        }
        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null) return full;
        var name = System.IO.Path.GetFileName(full);
        if (Native)
        {
            try
            {
                var p = RealPathNative(dir, IntPtr.Zero);
                if (p != IntPtr.Zero)
                {
                    try { return System.IO.Path.Combine(Marshal.PtrToStringUTF8(p)!, name); }
                    finally { Free(p); }
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return full;
    }

    /// <summary>Takes an exclusive advisory lock on an open file without waiting; false when another open
    /// file (in this or another process) holds it. Released when the file is closed.</summary>
    public static bool TryLock(FileStream file)
    {
        if (OperatingSystem.IsWindows())
        {
            try { file.Lock(0, 1); return true; }
            catch (IOException) { return false; }
        }
        return TryLock(file.SafeFileHandle);
    }

    /// <summary>Takes an exclusive advisory lock on an open file without waiting (not on Windows, where files
    /// in use are locked by their sharing mode).</summary>
    public static bool TryLock(SafeFileHandle file)
    {
        if (OperatingSystem.IsWindows()) return true;
        const int LockEx = 2, LockNb = 4;
        try { return Flock((int)file.DangerousGetHandle(), LockEx | LockNb) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }

    /// <summary>A second handle on the same open file, which stays valid (and keeps a lock on it held) after
    /// the first is closed. Null where handles cannot be duplicated.</summary>
    public static SafeFileHandle? Duplicate(SafeFileHandle file)
    {
        if (!Native) return null;
        try
        {
            // Closed on exec like every file the game opens: a child process (the intro's decoder) must not
            // inherit the handle, or the lock would outlive the game.
            int fd = Fcntl((int)file.DangerousGetHandle(), FDupFdCloExec, 0);
            return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Makes a rename or a new file in <paramref name="directory"/> durable. Best effort: where
    /// directories cannot be flushed this does nothing.</summary>
    public static void FlushDirectory(string directory)
    {
        if (!Native) return;
        try
        {
            int fd = Open(directory, ORdOnly | OCloExec, 0);
            if (fd < 0) return;
            Fsync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
