/*
 * Checks line breaking in TextWrap.Break by turning the ranges it reports back into strings and
 * comparing them with the expected lines.
 */
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Platform;

public class TextWrapTests
{
    /// <summary>
    /// Break fills the list with ranges over the code points; they index the string directly only
    /// because each char becomes one entry, so test text must avoid surrogate pairs.
    /// </summary>
    private static List<string> Wrap(string text, float width)
    {
        var cps = text.Select(c => (int)c).ToArray();
        var lines = new List<(int Start, int Length, float Width)>();
        TextWrap.Break(cps, _ => 1f, width, lines); // every character one unit wide
        return lines.Select(l => text.Substring(l.Start, l.Length)).ToList();
    }

    [Theory]
    [InlineData("Drive the bus", 100, new[] { "Drive the bus" })]
    [InlineData("Drive the bus", 9, new[] { "Drive the", "bus" })]
    [InlineData("Drive the bus", 5, new[] { "Drive", "the", "bus" })]   // the space after "Drive" overflows
    [InlineData("Drive the bus", 3, new[] { "Drive", "the", "bus" })]   // words longer than the width stay whole
    [InlineData("one\ntwo", 100, new[] { "one", "two" })]
    [InlineData("", 10, new[] { "" })]
    public void BreaksAtSpacesThatFit(string text, float width, string[] expected) =>
        Assert.Equal(expected, Wrap(text, width));
}
