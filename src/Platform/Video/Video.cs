using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace TransportOps.Platform;

/// <summary>Opens video files for full-screen playback. <see cref="Open"/> either gives a stream or says in
/// <paramref name="problem"/> why it cannot (no decoder installed, no such file).</summary>
public interface IVideoDecoder
{
    IVideoStream? Open(string path, out string problem);
}

/// <summary>
/// Decoded frames of one video, in order, as RGBA pixels packed like <see cref="Texture2D.Pixels"/>. Frames
/// arrive from the decoder in the background; <see cref="TryNextFrame"/> hands over the next one once it
/// is there. <see cref="Ended"/> turns true when the decoder has delivered its last frame and that frame
/// has been taken, or when decoding failed.
/// </summary>
public interface IVideoStream : IDisposable
{
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }

    /// <summary>Copies the next decoded frame into <paramref name="into"/> (Width × Height pixels) and
    /// returns true, or returns false when none is ready yet.</summary>
    bool TryNextFrame(uint[] into);

    bool Ended { get; }
}

/// <summary>The decoder of a machine without one: every open fails.</summary>
public sealed class NoVideoDecoder : IVideoDecoder
{
    public IVideoStream? Open(string path, out string problem)
    {
        problem = "no video decoder is available";
        return null;
    }
}

/// <summary>
/// Decodes through the system's ffmpeg program: one process per video, scaling to a fixed size and frame
/// rate and piping raw RGBA frames to a reader thread that keeps a few frames ahead. Where ffmpeg is not
/// installed, or the path is no regular file (a FIFO would hold the decoder forever), <see cref="Open"/>
/// fails with a clear problem instead of throwing. The decoder owns its processes: disposing a stream ends
/// its process (and any it started), and disposing the decoder ends every one still running, so none
/// outlives the game. Copies made by <see cref="Resized"/> share that ownership.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder, IDisposable
{
    /// <summary>The streams whose processes are still running, shared by a decoder and its resized copies.</summary>
    private sealed class Children
    {
        public readonly HashSet<FfmpegStream> Running = new();
        public bool Closed;
    }

    private readonly Children _children;

    public FfmpegVideoDecoder(string program = "ffmpeg", int width = 960, int height = 640, double frameRate = 30)
        : this(program, width, height, frameRate, new Children()) { }

    private FfmpegVideoDecoder(string program, int width, int height, double frameRate, Children children)
    {
        Program = program;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        _children = children;
    }

    /// <summary>Marks when the first stream's process starts and delivers its first frame.</summary>
    public StartupTrace? Trace { get; init; }

    public string Program { get; }
    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }

    /// <summary>The same decoder at another picture size; its processes end with this decoder's.</summary>
    public FfmpegVideoDecoder Resized(int width, int height) => new(Program, width, height, FrameRate, _children);

    /// <summary>Process ids of the decoder processes still running (tests, diagnostics).</summary>
    public IReadOnlyList<int> RunningProcessIds
    {
        get { lock (_children) return _children.Running.Select(c => c.ProcessId).ToList(); }
    }

    public IVideoStream? Open(string path, out string problem)
    {
        switch (SafeFiles.Kind(path, followLinks: true))
        {
            case FileKind.Missing:
                problem = $"video file '{path}' not found";
                return null;
            case FileKind.Regular:
                break;
            default:
                problem = $"video file '{path}' is not a regular file";
                return null;
        }
        var psi = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        foreach (var a in new[]
        {
            "-v", "error", "-nostdin", "-i", path, "-an",
            "-vf", $"scale={Width}:{Height},fps={FrameRate.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1",
        }) psi.ArgumentList.Add(a);
        Process? p;
        lock (_children)
        {
            if (_children.Closed)
            {
                problem = "the video decoder has been shut down";
                return null;
            }
            Trace?.Mark("decoder starting");
            try { p = Process.Start(psi); }
            catch (Win32Exception e)
            {
                problem = $"the video decoder '{Program}' could not be started ({e.Message})";
                return null;
            }
            if (p == null)
            {
                problem = $"the video decoder '{Program}' could not be started";
                return null;
            }
            Trace?.Mark("decoder started");
            var stream = new FfmpegStream(p, Width, Height, FrameRate, _children) { Trace = Trace };
            _children.Running.Add(stream);
            problem = "";
            return stream;
        }
    }

    /// <summary>Ends every decoder process still running; later opens fail. Safe from any thread, any
    /// number of times (the launcher calls it at exit and from its signal handlers).</summary>
    public void Dispose()
    {
        List<FfmpegStream> running;
        lock (_children)
        {
            _children.Closed = true;
            running = _children.Running.ToList();
        }
        foreach (var s in running) s.Dispose();
    }

    private sealed class FfmpegStream : IVideoStream
    {
        private const int Ahead = 6;
        private readonly Process _process;
        private readonly BlockingCollection<uint[]> _frames = new(Ahead);
        private readonly ConcurrentBag<uint[]> _spare = new();
        private readonly Thread _reader;
        private readonly Children _owner;
        private volatile bool _finished;
        private volatile bool _disposed;
        private int _disposing;

        public FfmpegStream(Process process, int width, int height, double frameRate, Children owner)
        {
            _process = process;
            _owner = owner;
            ProcessId = process.Id;
            Width = width;
            Height = height;
            FrameRate = frameRate;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _reader = new Thread(Read) { IsBackground = true, Name = "video decoder" };
            _reader.Start();
        }

        public StartupTrace? Trace;

        public int ProcessId { get; }
        public int Width { get; }
        public int Height { get; }
        public double FrameRate { get; }

        public bool Ended => _finished && _frames.Count == 0;

        public bool TryNextFrame(uint[] into)
        {
            if (!_frames.TryTake(out var f)) return false;
            Array.Copy(f, into, Math.Min(f.Length, into.Length));
            _spare.Add(f);
            return true;
        }

        private void Read()
        {
            var stream = _process.StandardOutput.BaseStream;
            int bytes = Width * Height * 4;
            var buffer = new byte[bytes];
            try
            {
                while (!_disposed)
                {
                    int got = 0;
                    while (got < bytes)
                    {
                        int n = stream.Read(buffer, got, bytes - got);
                        if (n <= 0) return;
                        got += n;
                    }
                    if (!_spare.TryTake(out var frame)) frame = new uint[Width * Height];
                    Buffer.BlockCopy(buffer, 0, frame, 0, bytes);
                    _frames.Add(frame);
                    Trace?.Mark("decoder frame piped");
                    Trace = null;
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
            finally { _finished = true; }
        }

        /// <summary>Ends the process (with any it started: a wrapper script's children too) and waits a moment
        /// for it to go. Any thread; the first call does it.</summary>
        public void Dispose()
        {
            if (Interlocked.Exchange(ref _disposing, 1) != 0) return;
            _disposed = true;
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit(2000);
            }
            catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
            // Unblock a reader waiting for room.
            while (_frames.TryTake(out _)) { }
            lock (_owner) _owner.Running.Remove(this);
            _process.Dispose();
        }
    }
}
