using TransportOps.Platform.Desktop;
using Xunit;

namespace TransportOps.Tests.Desktop;

public class TextureMipsTests
{
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(64, 32, 7)] // the short side stays at one texel for the last levels
    [InlineData(1, 1, 1)]
    [InlineData(200, 200, 8)] // not a power of two: 100, 50, 25, 12, 6, 3, 1
    public void The_chain_runs_down_to_one_texel_and_holds_every_level(int width, int height, int levels)
    {
        var chain = TextureMips.Chain(new uint[width * height], width, height, out int n);
        Assert.Equal(levels, n);
        long size = 0;
        for (int w = width, h = height, l = 0; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) size += (long)w * h;
        Assert.Equal(size, chain.Length);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_below_it_channel_by_channel()
    {
        // 4×2: the left square red and opaque, the right one varying per channel so a mixed-up shift shows.
        uint R(byte r, byte g, byte b, byte a) => r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
        var pixels = new[]
        {
            R(255, 0, 0, 255), R(255, 0, 0, 255), R(0, 100, 0, 0), R(0, 0, 200, 40),
            R(255, 0, 0, 255), R(255, 0, 0, 255), R(0, 100, 0, 0), R(0, 0, 0, 40),
        };
        var chain = TextureMips.Chain(pixels, 4, 2, out int levels);
        Assert.Equal(3, levels);
        Assert.Equal(pixels, chain[..8]);
        Assert.Equal(R(255, 0, 0, 255), chain[8]);
        Assert.Equal(R(0, 50, 50, 20), chain[9]);
        // The last level averages the two texels of the level above (the odd edge repeats its row).
        Assert.Equal(R(128, 25, 25, 138), chain[10]);
    }
}
