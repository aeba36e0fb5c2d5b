using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The size a label's text is drawn at for the player's text size, with a font whose every letter
/// is half as wide as the font size: the wanted size where it fits the box, else the largest that fits, and
/// never less than the laid-out size.</summary>
public class TextFitTests
{
    private static readonly TextFit Fit = new(_ => 0.5f);

    public static TheoryData<string, string, bool, float, float, float, float, float, int, float> Cases => new()
    {
        // what it shows, text, wrap, box width, box height, laid out, wanted, margin, most lines -> expected size
        { "fits at the wanted size", "ABCD", false, 100, 30, 10, 20, 0, int.MaxValue, 20 },
        { "the box's height stops it", "ABCD", false, 200, 30, 10, 40, 0, int.MaxValue, 30.5f / TextFit.LineHeight },
        { "one line's width stops it", "ABCDEFGHIJ", false, 100, 200, 10, 40, 0, int.MaxValue, 100.5f / 5 },
        { "wrapped onto two lines, the longer word stops it", "AB CD", true, 30, 100, 10, 40, 0, int.MaxValue, 30.5f },
        { "a second line has no room: it stays on one", "AB CD EF", true, 100, 50, 10, 40, 0, int.MaxValue, 100.5f / 4 },
        { "wrapped a word a line, the lines fill the box's height", "AB CD EF", true, 60, 200, 10, 60, 0, int.MaxValue, 200.5f / (3 * TextFit.LineHeight) },
        { "the plate's margin counts against the width", "ABCD", false, 100, 100, 10, 50, 0.7f, int.MaxValue, 100.5f / 2.7f },
        { "too big for its box already: stays as laid out", "ABCDEFGHIJ", false, 20, 10, 10, 20, 0, int.MaxValue, 10 },
        { "no larger size asked for", "ABCD", false, 100, 100, 12, 12, 0, int.MaxValue, 12 },
        { "free to wrap, it takes two lines at the wanted size", "AB CD", true, 100, 200, 10, 60, 0, int.MaxValue, 60 },
        { "held to one line, the line's width stops it", "AB CD", true, 100, 200, 10, 60, 0, 1, 100f / 2.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheTextTakesTheLargestSizeThatFitsUpToTheWantedOne(string what, string text, bool wrap, float width, float height,
        float laidOut, float wanted, float margin, int maxLines, float expected)
    {
        var cps = TextFit.Codepoints(text);
        float size = Fit.Size(cps, wrap, width, height, laidOut, wanted, margin, maxLines);
        // Bisection to within 1/128 of the span, and never above what fits.
        Assert.True(MathF.Abs(size - expected) <= (wanted - laidOut) / 100 + 0.01f, $"{what}: {size}, expected {expected}");
        Assert.True(size <= expected + 0.01f, $"{what}: {size} is above the largest fitting size {expected}");
        if (size > laidOut) Assert.True(Fit.Fits(cps, wrap, width, height, size, margin, maxLines), $"{what}: {size} does not fit");
    }
}
