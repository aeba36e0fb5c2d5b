using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The system decoder's processes, against stand-in decoder programs: what it refuses to open,
/// and that no process it started outlives it.</summary>
public sealed class VideoDecoderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("video-decoder").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A stand-in decoder: a shell script that writes its process id to the file "pid" and then runs
    /// <paramref name="body"/> (where "{pids}" names that file).</summary>
    internal static string FakeDecoder(string dir, string body)
    {
        var path = Path.Combine(dir, "ffmpeg");
        var pids = Path.Combine(dir, "pid");
        File.WriteAllText(path, $"#!/bin/sh\necho $$ >> \"{pids}\"\n{body.Replace("{pids}", pids)}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32("755", 8));
        return path;
    }

    /// <summary>Whether process <paramref name="pid"/> still runs (a zombie has ended).</summary>
    internal static bool Running(int pid)
    {
        try { return !File.ReadAllText($"/proc/{pid}/stat").Split(") ")[1].StartsWith('Z'); }
        catch (IOException) { return false; }
    }

    /// <summary>The process ids the stand-in decoder wrote, once it has written <paramref name="count"/>.</summary>
    internal static List<int> Pids(string dir, int count)
    {
        var file = Path.Combine(dir, "pid");
        List<int> Read() => File.Exists(file)
            ? File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => int.Parse(l, System.Globalization.CultureInfo.InvariantCulture)).ToList()
            : new List<int>();
        Assert.True(SpinWait.SpinUntil(() => Read().Count >= count && File.ReadAllText(file).EndsWith('\n'), TimeSpan.FromSeconds(60)),
            "the stand-in decoder did not start");
        return Read();
    }

    private string Video()
    {
        var path = Path.Combine(_dir, "intro.mp4");
        File.WriteAllBytes(path, new byte[64]);
        return path;
    }

    [Fact]
    public async Task VideoPathThatIsAFifo_IsRefused_WithoutStartingTheDecoder()
    {
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir, "intro.mp4");
        Assert.Equal(0, MakeFifo(fifo, Convert.ToInt32("644", 8)));
        using var decoder = new FfmpegVideoDecoder(FakeDecoder(_dir, "cat \"$5\" > /dev/null"));
        var open = Task.Run(() => (decoder.Open(fifo, out var problem), problem));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))));
        var (stream, problem) = await open;
        Assert.Null(stream);
        Assert.Contains("not a regular file", problem);
        Assert.False(File.Exists(Path.Combine(_dir, "pid")));
    }

    /// <summary>A decoder that never outputs, and one that stops after 1 KB (less than a frame): closing the
    /// stream, or the decoder with the stream still open, ends the process and what it started.</summary>
    [Theory]
    [InlineData("exec sleep 600", 1, false)]
    [InlineData("head -c 1024 /dev/zero; sleep 600 & echo $! >> \"{pids}\"; wait", 2, false)]
    [InlineData("exec sleep 600", 1, true)]
    [InlineData("head -c 1024 /dev/zero; sleep 600 & echo $! >> \"{pids}\"; wait", 2, true)]
    public void StalledDecoderProcess_EndsWhenClosed(string body, int processes, bool closeTheDecoder)
    {
        if (!OperatingSystem.IsLinux()) return;
        var decoder = new FfmpegVideoDecoder(FakeDecoder(_dir, body));
        var stream = decoder.Open(Video(), out var problem);
        Assert.True(stream != null, problem);
        var pids = Pids(_dir, processes);
        Assert.Equal([pids[0]], decoder.RunningProcessIds);
        Assert.False(stream.TryNextFrame(new uint[stream.Width * stream.Height]));
        Assert.False(stream.Ended);

        if (closeTheDecoder) decoder.Dispose(); else stream.Dispose();

        // A killed process's grandchildren take a moment to be gone (the signal is delivered, not awaited).
        Assert.All(pids, pid => Assert.True(SpinWait.SpinUntil(() => !Running(pid), TimeSpan.FromSeconds(10)), $"process {pid} is still running"));
        Assert.Empty(decoder.RunningProcessIds);
        stream.Dispose();
        decoder.Dispose();
        if (closeTheDecoder)
        {
            Assert.Null(decoder.Open(Video(), out problem));
            Assert.Contains("shut down", problem);
        }
    }

    /// <summary>Makes a FIFO at <paramref name="path"/> (0 when made).</summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    internal static extern int MakeFifo(string path, int mode);
}
