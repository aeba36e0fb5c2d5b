using TransportOps.Game.Art;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Art;

/// <summary>The window lets the pixels of cached art go once they are on the GPU; whoever reads them later
/// gets the same picture, made again.</summary>
public class ReleasedPixelsTests
{
    private static Texture2D Checker(string name)
    {
        var t = new Texture2D(name, 4, 4);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 0.5f, 0f) : new Color(0f, 0.25f, 1f, 0.5f));
        t.Apply();
        return t;
    }

    [Fact]
    public void Released_pixels_are_made_again_when_read()
    {
        var t = Checker("a");
        var before = t.Pixels.ToArray();
        t.CanRemake(() => Checker("a").Pixels);
        Assert.True(t.ReleasePixels());
        Assert.False(t.HoldsPixels);
        Assert.Equal(new Color(0f, 0.25f, 1f, 0.5f).R8, t.GetPixel(1, 0).R8);
        Assert.Equal(before, t.Pixels);
        Assert.True(t.HoldsPixels);
    }

    public static TheoryData<string> Kept => new() { "no maker", "changed and applied after the maker was given" };

    [Theory, MemberData(nameof(Kept))]
    public void Pixels_that_could_not_be_made_the_same_again_are_kept(string why)
    {
        var t = Checker("b");
        if (why != "no maker")
        {
            t.CanRemake(() => Checker("b").Pixels);
            t.SetPixel(0, 0, new Color(0f, 1f, 0f));
            t.Apply();
        }
        Assert.False(t.ReleasePixels());
        Assert.True(t.HoldsPixels);
        Assert.Equal(why == "no maker" ? (byte)255 : (byte)0, t.GetPixel(0, 0).R8);
    }

    [Fact]
    public void Cached_art_released_reads_back_exactly_as_generated()
    {
        var sand = Textures.Sand;
        var fresh = TextureGen.Sand().Pixels;
        Assert.True(sand.ReleasePixels() || !sand.HoldsPixels);
        Assert.Equal(fresh, sand.Pixels);
        // One frame of a cached set of frames comes back as that frame, not another of the set.
        var frame = Textures.SeaFrames[3];
        var expected = frame.Pixels.ToArray();
        frame.ReleasePixels();
        Assert.Equal(expected, frame.Pixels);
        Assert.NotEqual(Textures.SeaFrames[2].Pixels, frame.Pixels);
    }
}
