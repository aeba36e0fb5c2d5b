namespace TransportOps.Platform;

/// <summary>
/// Picks the size a label's text is drawn at when the player asks for larger text: the laid-out size times
/// the player's factor where the text still fits the label's box at that size (its lines, wrapped when the
/// label wraps, no wider than the box and together no taller), else the largest size in between that fits.
/// Never below the laid-out size, so a text that fits its box as laid out keeps its look, and a larger text
/// never runs out of its box into its neighbours or off the window.
/// </summary>
public sealed class TextFit
{
    /// <summary>Height of a line against the font size, as labels are drawn.</summary>
    public const float LineHeight = 1.15f;

    // Bisection steps between the laid-out and the wanted size: 1/128 of the span is finer than a pixel.
    private const int Steps = 7;

    private readonly Func<int, float> _unitAdvance;
    private readonly Func<int, float> _advance;
    private readonly List<(int Start, int Length, float Width)> _lines = new();
    private float _size;

    /// <param name="unitAdvance">The advance of a code point at font size 1 (advances grow with the size).</param>
    public TextFit(Func<int, float> unitAdvance)
    {
        _unitAdvance = unitAdvance ?? throw new ArgumentNullException(nameof(unitAdvance));
        _advance = c => _unitAdvance(c) * _size;
    }

    /// <summary>The size to draw <paramref name="text"/> at in a box of <paramref name="width"/> ×
    /// <paramref name="height"/>: <paramref name="wanted"/> when it fits, else the largest fitting size
    /// down to <paramref name="laidOut"/>, which is kept even when it does not fit. <paramref name="margin"/>
    /// is the room the text leaves across the box, in font sizes (a label's plate round its letters);
    /// <paramref name="maxLines"/> the most lines it may take (a caption keeps the lines it was laid out on).</summary>
    public float Size(ReadOnlySpan<int> text, bool wrap, float width, float height, float laidOut, float wanted, float margin = 0,
        int maxLines = int.MaxValue)
    {
        if (!(wanted > laidOut)) return laidOut;
        if (Fits(text, wrap, width, height, wanted, margin, maxLines)) return wanted;
        float lo = laidOut, hi = wanted;
        for (int i = 0; i < Steps; i++)
        {
            float mid = (lo + hi) / 2;
            if (Fits(text, wrap, width, height, mid, margin, maxLines)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>The lines the text took at the last <see cref="Fits"/>.</summary>
    public int LineCount => _lines.Count;

    /// <summary>True when <paramref name="text"/> at <paramref name="size"/> lies inside the box, with
    /// <paramref name="margin"/> font sizes to spare across it, on no more than <paramref name="maxLines"/> lines.</summary>
    public bool Fits(ReadOnlySpan<int> text, bool wrap, float width, float height, float size, float margin = 0, int maxLines = int.MaxValue)
    {
        _size = size;
        float room = width - margin * size;
        TextWrap.Break(text, _advance, wrap ? room : float.PositiveInfinity, _lines);
        if (_lines.Count > maxLines || _lines.Count * size * LineHeight > height + 0.5f) return false;
        foreach (var (_, _, w) in _lines)
            if (w > room + 0.5f) return false;
        return true;
    }

    /// <summary>The code points of <paramref name="text"/> (surrogate pairs joined), for measuring.</summary>
    public static int[] Codepoints(string text)
    {
        var list = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { list.Add(char.ConvertToUtf32(text[i], text[i + 1])); i++; }
            else list.Add(text[i]);
        }
        return list.ToArray();
    }
}
