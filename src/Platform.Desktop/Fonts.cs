using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// The UI font: DejaVu Sans or the sans-serif face of the system (see <see cref="FontLocator"/>: the standard
/// font folders of Linux, Windows and macOS, then fontconfig), rasterised large so scaled text stays crisp,
/// with every code point the game's texts use (ASCII, Latin-1, typographic quotes and dashes). The built-in
/// font is the last fallback; it has ASCII only, so texts go through <see cref="FallbackText"/> for it. Text
/// is drawn from cached code-point arrays, so steady texts do not allocate per frame.
/// </summary>
public sealed class Fonts : IDisposable
{
    public const string DebianPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const int RasterSize = 64;
    private const float Spacing = 0f;

    private readonly Dictionary<string, int[]> _codepoints = new(StringComparer.Ordinal);
    private bool _loaded;
    private readonly ILog _log;

    /// <summary>The atlas made ahead, until the first text is drawn uploads it (the intro's first frames show
    /// none, and the window's first frame need not wait for the upload).</summary>
    private R.Image? _pendingAtlas;
    private R.Font _font;

    /// <summary>The font, its atlas on the GPU (uploaded now if it is not yet).</summary>
    public R.Font Font
    {
        get
        {
            Upload();
            return _font;
        }
    }

    public string Source { get; private set; }

    public static int[] GameCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x20AC, 0x2022, 0x2212, 0x2605, 0x2606 });
        return list.ToArray();
    }

    /// <summary>The font's glyphs drawn into one atlas image, on the CPU: what <see cref="Rasterise"/> makes on
    /// any thread, for the window's thread to upload.</summary>
    public sealed unsafe class Raster
    {
        internal R.GlyphInfo* Glyphs;
        internal R.Rectangle* Recs;
        internal R.Image Atlas;
        internal int Count;
        internal string Path = "";
    }

    /// <summary>Padding around each glyph in the atlas, as raylib's own font loading leaves.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Finds the UI font and rasterises the game's code points into an atlas without touching the GPU,
    /// so it can run on a worker while the window opens. Null when no usable font file is found.</summary>
    public static unsafe Raster? Rasterise()
    {
        string? path = File.Exists(DebianPath) ? DebianPath : FontLocator.Find();
        if (path == null) return null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var cps = GameCodepoints();
        R.GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cp = cps)
            glyphs = RL.LoadFontData(data, file.Length, RasterSize, cp, cps.Length, R.FontType.Default);
        if (glyphs == null) return null;
        R.Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, cps.Length, RasterSize, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            RL.UnloadFontData(glyphs, cps.Length);
            return null;
        }
        return new Raster { Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = cps.Length, Path = path };
    }

    /// <summary>The UI font, from <paramref name="raster"/> when one was made ahead, or found and rasterised
    /// now; its atlas is uploaded on the window's thread when the first text is drawn.</summary>
    public unsafe Fonts(ILog log, Raster? raster = null)
    {
        _log = log;
        raster ??= Rasterise();
        if (raster != null)
        {
            _font = new R.Font
            {
                BaseSize = RasterSize, GlyphCount = raster.Count, GlyphPadding = GlyphPadding,
                Glyphs = raster.Glyphs, Recs = raster.Recs,
            };
            _pendingAtlas = raster.Atlas;
            Source = raster.Path;
            _loaded = true;
            return;
        }
        log.Warn("UI font: no TrueType sans-serif font found (DejaVu Sans, Arial, Segoe UI, ...); using the built-in font");
        _font = RL.GetFontDefault();
        Source = "built-in";
    }

    /// <summary>Uploads the atlas made ahead, once; should the GPU refuse it, the built-in font takes over.</summary>
    private unsafe void Upload()
    {
        if (_pendingAtlas is not { } atlas) return;
        _pendingAtlas = null;
        var texture = RL.LoadTextureFromImage(atlas);
        RL.UnloadImage(atlas);
        if (texture.Id != 0)
        {
            RL.SetTextureFilter(texture, R.TextureFilter.Bilinear);
            _font.Texture = texture;
            return;
        }
        RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        RL.MemFree(_font.Recs);
        _log.Warn("UI font: its atlas could not be uploaded; using the built-in font");
        _font = RL.GetFontDefault();
        _codepoints.Clear();
        Source = "built-in";
        _loaded = false;
    }

    public int[] Codepoints(string text)
    {
        if (_codepoints.TryGetValue(text, out var cps)) return cps;
        if (_codepoints.Count > 2048) _codepoints.Clear(); // texts that change every frame (timers) come and go
        var key = text;
        if (!_loaded) text = FallbackText.ToPlain(text);
        var list = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { list.Add(char.ConvertToUtf32(text[i], text[i + 1])); i++; }
            else list.Add(text[i]);
        }
        cps = list.ToArray();
        _codepoints[key] = cps;
        return cps;
    }

    public unsafe float Advance(int codepoint, float size)
    {
        // The glyphs' metrics only: no upload needed.
        var font = _font;
        int gi = RL.GetGlyphIndex(font, codepoint);
        float adv = font.Glyphs[gi].AdvanceX;
        if (adv == 0) adv = font.Recs[gi].Width;
        return adv * size / font.BaseSize + Spacing;
    }

    public float Measure(ReadOnlySpan<int> cps, float size)
    {
        float w = 0;
        foreach (var c in cps) w += Advance(c, size);
        return w;
    }

    public unsafe void Draw(ReadOnlySpan<int> cps, Vector2 pos, float size, R.Color color)
    {
        if (cps.Length == 0) return;
        fixed (int* p = cps) RL.DrawTextCodepoints(Font, p, cps.Length, pos, size, Spacing, color);
    }

    public void Draw(string text, Vector2 pos, float size, R.Color color)
    {
        int n = Codepoints(text, ref _scratch);
        Draw(_scratch.AsSpan(0, n), pos, size, color);
    }

    /// <summary>As <see cref="Draw(string, Vector2, float, R.Color)"/>, for text in a buffer: makes nothing
    /// (but for the last-fallback font, which needs the plain form of the text).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 pos, float size, R.Color color)
    {
        if (!_loaded)
        {
            Draw(text.ToString(), pos, size, color);
            return;
        }
        if (_scratch.Length < text.Length) _scratch = new int[Math.Max(text.Length, _scratch.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { _scratch[n++] = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            else _scratch[n++] = text[i];
        }
        Draw(_scratch.AsSpan(0, n), pos, size, color);
    }

    public float Measure(string text, float size)
    {
        int n = Codepoints(text, ref _scratch);
        return Measure(_scratch.AsSpan(0, n), size);
    }

    private int[] _scratch = new int[64];

    /// <summary>Writes the codepoints of <paramref name="text"/> into <paramref name="buffer"/> (made larger when
    /// it is too short) and returns how many there are. Keeps nothing, so a text that changes every frame (a
    /// speed, a distance, a count-down) costs no memory.</summary>
    public int Codepoints(string text, ref int[] buffer)
    {
        if (!_loaded) text = FallbackText.ToPlain(text);
        if (buffer.Length < text.Length) buffer = new int[Math.Max(text.Length, buffer.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { buffer[n++] = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            else buffer[n++] = text[i];
        }
        return n;
    }

    public unsafe void Dispose()
    {
        if (_pendingAtlas is { } atlas)
        {
            // Never drawn with: its atlas never reached the GPU.
            _pendingAtlas = null;
            RL.UnloadImage(atlas);
            RL.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            RL.MemFree(_font.Recs);
            _loaded = false;
            return;
        }
        if (_loaded) RL.UnloadFont(_font);
    }
}
