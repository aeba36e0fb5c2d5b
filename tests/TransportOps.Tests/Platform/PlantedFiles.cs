using System.Runtime.InteropServices;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>Things someone can leave at a path the game uses: FIFOs, hard links, symbolic links.</summary>
internal static class PlantedFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo(string path, int mode);

    [DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int Link(string existing, string newPath);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Takes the store lock right after this process let it go. A child process that another test
    /// starts at that moment shares the process's open files from its fork until its exec closes them, so
    /// for those few milliseconds the released lock still counts as held; a lock that is really kept stays
    /// refused for the whole second.</summary>
    public static StoreLock? AcquireAfterRelease(string storePath, out string? problem)
    {
        var until = DateTime.UtcNow.AddSeconds(1);
        while (true)
        {
            var held = StoreLock.TryAcquire(storePath, out problem);
            if (held != null || DateTime.UtcNow > until) return held;
            Thread.Sleep(20);
        }
    }

    public static void Fifo(string path) => Assert.Equal(0, MkFifo(path, Convert.ToInt32("600", 8)));

    public static void HardLink(string existing, string newPath) => Assert.Equal(0, Link(existing, newPath));

    public static bool IsFifo(string path) => TransportOps.Platform.SafeFiles.Kind(path, followLinks: false) == TransportOps.Platform.FileKind.Other;

    /// <summary>Runs <paramref name="action"/> and fails the test when it does not return: an open of one of
    /// <paramref name="fifos"/> that blocks is released (by opening the FIFO's other end) so the test ends.</summary>
    public static void WithoutHanging(Action action, params string[] fifos)
    {
        var run = Task.Run(action);
        // A generous guard against a hang, not a speed target: the work itself takes milliseconds.
        if (run.Wait(TimeSpan.FromSeconds(30))) return;
        const int ReadWriteNonBlocking = 2 | 0x800;
        foreach (var f in fifos)
        {
            int fd = Open(f, ReadWriteNonBlocking);
            if (fd >= 0) Close(fd);
        }
        run.Wait(TimeSpan.FromSeconds(5));
        Assert.Fail("it blocked opening a FIFO");
    }
}

/// <summary>A test that needs root (to mount a small disk, say); skipped, with the reason, otherwise.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
            Skip = "needs root on Linux to mount a small tmpfs as a full disk";
    }
}
