using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace TransportOps.Platform;

/// <summary>What a path names, looked at without opening it (opening a FIFO blocks).</summary>
public enum FileKind { Missing, Regular, Directory, Symlink, Other }

/// <summary>
/// File operations the store, the log and the analytics file need beyond what FileStream offers: telling a
/// regular file from a FIFO or a device without opening it, opening a file without following a symbolic
/// link, and flushing a directory so a rename survives a power loss. On Linux these go to the C library;
/// elsewhere they fall back to the portable calls.
/// </summary>
public static class SafeFiles
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000, SIfLnk = 0xA000;

    private const int EExist = 17;
    private const int ORdOnly = 0, OWrOnly = 1, OCreat = 0x40, OExcl = 0x80, OAppend = 0x400, OCloExec = 0x80000;
    private static int ONoFollow =>
        RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [DllImport("libc", SetLastError = true, EntryPoint = "statx")]
    private static extern unsafe int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    [DllImport("libc", SetLastError = true, EntryPoint = "open")]
    private static extern int Open(string path, int flags, int mode);

    [DllImport("libc", SetLastError = true, EntryPoint = "fsync")]
    private static extern int Fsync(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", SetLastError = true, EntryPoint = "flock")]
    private static extern int Flock(int fd, int operation);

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
    /// without following a symbolic link at that name: a link there is an error, never written through.</summary>
    public static FileStream OpenForAppendNoFollow(string path, bool createNew = false)
    {
        if (Native)
        {
            int flags = OWrOnly | OCreat | OAppend | OCloExec | ONoFollow | (createNew ? OExcl : 0);
            int fd, error = 0;
            try
            {
                fd = Open(path, flags, Convert.ToInt32("644", 8));
                if (fd < 0) error = Marshal.GetLastPInvokeError();
                // Another process created the file first: append to it (still never through a link).
                if (fd < 0 && createNew && error == EExist && Kind(path, followLinks: false) == FileKind.Regular)
                {
                    fd = Open(path, flags & ~OExcl, Convert.ToInt32("644", 8));
                    if (fd < 0) error = Marshal.GetLastPInvokeError();
                }
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { fd = -2; }
            if (fd >= 0)
            {
                var handle = new SafeFileHandle(fd, ownsHandle: true);
                if (Kind(path, followLinks: false) != FileKind.Regular)
                {
                    handle.Dispose();
                    throw new IOException($"{path} is not a regular file");
                }
                return new FileStream(handle, FileAccess.Write);
            }
            if (fd == -1)
                throw new IOException(Kind(path, followLinks: false) == FileKind.Symlink
                    ? $"{path} is a symbolic link; it is not followed"
                    : $"{path} cannot be opened ({new System.ComponentModel.Win32Exception(error).Message})");
        }
        if (Kind(path, followLinks: false) == FileKind.Symlink)
            throw new IOException($"{path} is a symbolic link; it is not followed");
        return new FileStream(path, createNew ? FileMode.CreateNew : FileMode.Append, FileAccess.Write, FileShare.Read);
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
        const int LockEx = 2, LockNb = 4;
        try { return Flock((int)file.SafeFileHandle.DangerousGetHandle(), LockEx | LockNb) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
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
