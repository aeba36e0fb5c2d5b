using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>Where a hint stands beside its control: the first side (and place along the edge) that is inside
/// the canvas and clear of everything else, the least-covered one when none is, and never over its own arrow.</summary>
public class HintLayoutTests
{
    private static readonly RectF Canvas = new(0, 0, 960, 640);
    private static readonly RectF Control = new(400, 300, 100, 80);
    private static readonly Vector2 Arrow = new(48, 48), Text = new(200, 36);
    private static readonly HintSide[] All = { HintSide.Above, HintSide.Right, HintSide.Left, HintSide.Below };

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0 && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0;

    public static TheoryData<string, RectF, RectF[], HintSide> Cases() => new()
    {
        { "nothing near", Control, new RectF[0], HintSide.Above },
        { "a button above", Control, new[] { new RectF(380, 180, 140, 110) }, HintSide.Right },
        { "buttons above and right", Control, new[] { new RectF(380, 180, 140, 110), new RectF(505, 250, 300, 200) }, HintSide.Left },
        { "in the top-left corner", new RectF(0, 0, 100, 80), new RectF[0], HintSide.Right },
        { "at the right edge, a button above", new RectF(860, 300, 100, 80), new[] { new RectF(840, 180, 120, 110) }, HintSide.Left },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_clear_side_is_taken(string why, RectF control, RectF[] others, HintSide expected)
    {
        var (side, arrow, text) = HintLayout.Choose(All, control, Arrow, Text, 8, Canvas, others.ToList());
        Assert.True(side == expected, $"{why}: took {side}");
        foreach (var r in new[] { arrow, text })
        {
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= Canvas.Right && r.Bottom <= Canvas.Bottom, $"{why}: {r} leaves the canvas");
            Assert.False(Overlap(r, control), $"{why}: {r} covers the control");
            Assert.DoesNotContain(others, o => Overlap(o, r));
        }
        Assert.False(Overlap(arrow, text), $"{why}: the text covers its arrow");
    }

    /// <summary>Something level with the middle of the edge: the arrow slides along that edge, still beside
    /// the control and pointing at it.</summary>
    [Fact]
    public void A_blocked_middle_slides_the_arrow_along_the_edge()
    {
        var tall = new RectF(10, 10, 200, 200);
        var bar = new RectF(230, 90, 360, 40);
        var (side, arrow, text) = HintLayout.Choose(new[] { HintSide.Right }, tall, Arrow, Text, 8, Canvas, new List<RectF> { bar });
        Assert.Equal(HintSide.Right, side);
        Assert.InRange(arrow.X - tall.Right, 0, 9);
        Assert.InRange(arrow.Y + arrow.Height / 2, tall.Y, tall.Bottom);
        Assert.False(Overlap(arrow, bar) || Overlap(text, bar));
    }

    /// <summary>Nowhere clear: the place that covers the least, rather than none.</summary>
    [Fact]
    public void With_no_clear_side_the_least_covered_one_is_taken()
    {
        var blocks = new List<RectF>
        {
            new(300, 200, 300, 95),   // all of the space above
            new(505, 300, 455, 80),   // all of the space to the right
            new(0, 300, 395, 80),     // all of the space to the left
            new(380, 385, 140, 20),   // a thin strip just below, under every place there
        };
        var (side, _, _) = HintLayout.Choose(All, Control, Arrow, Text, 8, Canvas, blocks);
        Assert.Equal(HintSide.Below, side);
    }
}
