using System.Diagnostics;

namespace TransportOps.Tests.Platform;

/// <summary>
/// A folder on a disk that is nearly full. As root this is a real 1 MB tmpfs filled up to the room asked
/// for; otherwise it is a plain temporary folder and <see cref="Wrap"/> puts every file the code under test
/// writes behind a shared budget that fails with "No space left on device" once used up, the way a full
/// disk does: the bytes that did not fit stay pending, so the flush and the close fail too.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly Budget _budget = new();

    public SmallDisk()
    {
        Dir = Directory.CreateTempSubdirectory("small-disk").FullName;
        if (OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", $"-t tmpfs -o size=1m tmpfs \"{Dir}\""))
            IsRealDisk = true;
    }

    public string Dir { get; }

    /// <summary>True on a real tmpfs; false when writes are limited through <see cref="Wrap"/>.</summary>
    public bool IsRealDisk { get; }

    /// <summary>Leaves about <paramref name="bytes"/> free (to a page on a real disk).</summary>
    public void LeaveRoom(long bytes)
    {
        if (!IsRealDisk) { _budget.Room = bytes; return; }
        var filler = Path.Combine(Dir, "filler");
        using var h = File.OpenHandle(filler, FileMode.CreateNew, FileAccess.Write);
        var page = new byte[4096];
        long length = 0;
        try { while (true) { RandomAccess.Write(h, page, length); length += page.Length; } }
        catch (IOException) { }
        long free = (bytes + 4095) / 4096 * 4096;
        RandomAccess.SetLength(h, Math.Max(0, length - free));
    }

    /// <summary>What the code under test writes through: the stream itself on a real disk.</summary>
    public Stream Wrap(Stream file) => IsRealDisk ? file : new BudgetedStream(file, _budget);

    public void Dispose()
    {
        if (IsRealDisk) Run("umount", $"\"{Dir}\"");
        Directory.Delete(Dir, recursive: true);
    }

    private static bool Run(string tool, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { UseShellExecute = false, RedirectStandardError = true })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    private sealed class Budget
    {
        public long Room = long.MaxValue;
    }

    private sealed class BudgetedStream(Stream inner, Budget budget) : Stream
    {
        private long _pending;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        private static IOException Full() => new("No space left on device");

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int fits = (int)Math.Min(buffer.Length, Math.Max(0, budget.Room));
            inner.Write(buffer[..fits]);
            budget.Room -= fits;
            if (fits < buffer.Length) { _pending += buffer.Length - fits; throw Full(); }
        }

        public override void Flush()
        {
            inner.Flush();
            if (_pending > 0) throw Full();
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
            if (disposing && _pending > 0) throw Full();
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
