namespace TransportOps.Platform;

/// <summary>A texture generated in code: RGBA pixels, row by row from the top. The window uploads it
/// the first time it is drawn and again whenever <see cref="Version"/> changes.</summary>
public sealed class Texture2D
{
    public Texture2D(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Name = name;
        Width = width;
        Height = height;
        _pixels = new uint[width * height];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private uint[]? _pixels;
    private Func<uint[]>? _remake;
    private int _remakeVersion;
    private readonly object _gate = new();

    /// <summary>Packed 0xAABBGGRR (R in the low byte, the byte order GPUs take for RGBA8). After
    /// <see cref="ReleasePixels"/> they are made again from the texture's maker when next asked for.</summary>
    public uint[] Pixels
    {
        get
        {
            var p = _pixels;
            if (p != null) return p;
            // Made outside any lock: a maker may itself read other cached textures.
            Func<uint[]> remake;
            lock (_gate) remake = _remake!;
            var made = remake();
            return Interlocked.CompareExchange(ref _pixels, made, null) ?? made;
        }
    }

    /// <summary>Whether the pixels are held in memory now (false once released, until asked for again).</summary>
    public bool HoldsPixels => _pixels != null;

    /// <summary>Says how to make these same pixels again (a generator is a pure function of its arguments), so
    /// the window may let them go once the GPU has its copy: see <see cref="ReleasePixels"/>. For a finished
    /// picture: a later change must be applied (<see cref="Apply"/>), which keeps the pixels from then on.</summary>
    public void CanRemake(Func<uint[]> remake)
    {
        lock (_gate)
        {
            _remake = remake;
            _remakeVersion = Version;
        }
    }

    /// <summary>Lets the pixels go when they can be made again exactly as they are (a maker was given and
    /// nothing has changed them since); true when they were released.</summary>
    public bool ReleasePixels()
    {
        lock (_gate)
        {
            if (_remake == null || Version != _remakeVersion || _pixels == null) return false;
            _pixels = null;
            return true;
        }
    }

    public int Version { get; private set; }

    /// <summary>Set by the window's renderer for its own bookkeeping (uploaded texture id).</summary>
    public object? BackendHandle { get; set; }

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = Pack(c);

    public Color GetPixel(int x, int y)
    {
        uint p = Pixels[y * Width + x];
        return Color.FromBytes((byte)p, (byte)(p >> 8), (byte)(p >> 16), (byte)(p >> 24));
    }

    public void Fill(Color c) => Array.Fill(Pixels, Pack(c));

    /// <summary>Marks the pixels changed so the window uploads them again.</summary>
    public void Apply() => Version++;

    public static uint Pack(Color c) => c.R8 | (uint)c.G8 << 8 | (uint)c.B8 << 16 | (uint)c.A8 << 24;
}
