using System.Buffers.Binary;
using TransportOps.Game.Art;
using TransportOps.Release;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Release;

/// <summary>The application icon drawn by the game's art code, and the PNG, ICO and ICNS files made from it.</summary>
public class IconFilesTests
{
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, int size, int x, int y)
    {
        int i = (y * size + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static bool IsGold((byte R, byte G, byte B, byte A) p) => p.A == 255 && p.R > 200 && p.G > 130 && p.B < 120;

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(256)]
    public void Icon_ShowsTheGoldEmblemOnAnOpaqueTile_WithClearCorners(int size)
    {
        var rgba = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, rgba.Length);
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, Pixel(rgba, size, x, y).A);
        // The star's heart sits on the middle column, a little above the centre.
        int starY = (int)(size * (size >= 32 ? 104f : 120f) / 256);
        Assert.True(IsGold(Pixel(rgba, size, size / 2, starY)), $"{size} px: no gold at the star's heart but {Pixel(rgba, size, size / 2, starY)}");
        int covered = 0, opaque = 0, gold = 0, navy = 0;
        for (int i = 0; i < size * size; i++)
        {
            var p = Pixel(rgba, size, i % size, i / size);
            if (p.A > 0) covered++;
            if (p.A == 255) opaque++;
            if (IsGold(p)) gold++;
            if (p.A == 255 && p.B > p.R && p.R < 80) navy++;
        }
        float n = size * size;
        Assert.InRange(covered / n, 0.8f, 0.995f);  // the tile fills the square but for its rounded corners
        Assert.InRange(opaque / n, 0.7f, 0.98f);    // with a soft edge of at most a pixel
        Assert.InRange(gold / n, 0.06f, 0.4f);      // the ring and the star
        Assert.InRange(navy / n, 0.25f, 0.8f);      // and the tile shows around them
    }

    [Theory]
    [InlineData(16)]
    [InlineData(256)]
    public unsafe void Png_DecodesToTheSamePixels(int size)
    {
        var image = new IconImage(size, GameIcon.Rgba(size));
        var png = Png.Encode(image);
        Assert.Equal((size, size), Png.ReadSize(png));
        // An independent decoder (the window library's) reads it back pixel for pixel.
        var decoded = RL.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal(size, decoded.Width);
            Assert.Equal(size, decoded.Height);
            var colors = RL.LoadImageColors(decoded);
            try
            {
                for (int i = 0; i < size * size; i++)
                {
                    var c = colors[i];
                    Assert.Equal(Pixel(image.Rgba, size, i % size, i / size), (c.R, c.G, c.B, c.A));
                }
            }
            finally { RL.UnloadImageColors(colors); }
        }
        finally { RL.UnloadImage(decoded); }
    }

    [Fact]
    public void Ico_HoldsBitmapsForSmallSizesAndAPngFor256_ThatReadBack()
    {
        var sizes = new[] { 16, 32, 48, 256 };
        var source = sizes.Select(s => new IconImage(s, GameIcon.Rgba(s))).ToList();
        var entries = Ico.Parse(Ico.Encode(source));
        Assert.Equal(sizes, entries.Select(e => e.Width));
        Assert.Equal(sizes, entries.Select(e => e.Height));
        Assert.All(entries, e => Assert.Equal(32, e.BitCount));
        Assert.Equal(new[] { false, false, false, true }, entries.Select(e => e.IsPng));
        Assert.Equal((256, 256), Png.ReadSize(entries[3].Data));

        // Bitmaps run bottom-up in BGRA: the first stored pixel is the bottom-left one, the star's heart is gold.
        var bmp = entries[0].Data;
        var bottomLeft = Pixel(source[0].Rgba, 16, 0, 15);
        Assert.Equal((bottomLeft.B, bottomLeft.G, bottomLeft.R, bottomLeft.A), (bmp[40], bmp[41], bmp[42], bmp[43]));
        int row = 15 - 7, at = 40 + (row * 16 + 8) * 4;
        Assert.True(IsGold((bmp[at + 2], bmp[at + 1], bmp[at], bmp[at + 3])));
        // The mask marks the clear corner pixel, for programs that ignore alpha.
        int maskAt = 40 + 16 * 16 * 4 + 15 * 4; // the top row is stored last
        Assert.Equal(0x80, bmp[maskAt] & 0x80);
    }

    [Fact]
    public void Icns_HoldsAPngOfEachSize()
    {
        var elements = Icns.Parse(Icns.Encode(s => new IconImage(s, GameIcon.Rgba(s))));
        Assert.Equal(Icns.Elements.Select(e => (e.Type, e.Size, e.Size)), elements);
    }

    public static TheoryData<string, Func<byte[], byte[]>> BrokenIcos => new()
    {
        { "cut short", b => b[..20] },
        { "a cursor, not an icon", b => { var c = (byte[])b.Clone(); c[2] = 2; return c; } },
        { "entry past the end", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(6 + 12), b.Length); return c; } },
        { "size byte disagrees with the bitmap", b => { var c = (byte[])b.Clone(); c[6] = 20; return c; } },
        { "no entries", b => { var c = (byte[])b.Clone(); c[4] = 0; c[5] = 0; return c; } },
    };

    [Theory]
    [MemberData(nameof(BrokenIcos))]
    public void Ico_ThatIsBroken_IsRefused(string why, Func<byte[], byte[]> breakIt)
    {
        var good = Ico.Encode(new[] { new IconImage(16, GameIcon.Rgba(16)), new IconImage(32, GameIcon.Rgba(32)) });
        Assert.Equal(2, Ico.Parse(good).Count);
        var e = Assert.Throws<InvalidDataException>(() => Ico.Parse(breakIt(good)));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    public static TheoryData<string, Func<byte[], byte[]>> BrokenIcns => new()
    {
        { "no magic", b => { var c = (byte[])b.Clone(); c[0] = (byte)'x'; return c; } },
        { "length disagrees with the file", b => b[..^4] },
        { "element holds no PNG", b => { var c = (byte[])b.Clone(); c[16] = 0; return c; } },
        { "element runs past the end", b => { var c = (byte[])b.Clone(); BinaryPrimitives.WriteInt32BigEndian(c.AsSpan(12), b.Length); return c; } },
    };

    [Theory]
    [MemberData(nameof(BrokenIcns))]
    public void Icns_ThatIsBroken_IsRefused(string why, Func<byte[], byte[]> breakIt)
    {
        var good = Icns.Encode(s => s <= 64 ? new IconImage(s, GameIcon.Rgba(s)) : Blank(s));
        Assert.NotEmpty(Icns.Parse(good));
        var e = Assert.Throws<InvalidDataException>(() => Icns.Parse(breakIt(good)));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    /// <summary>A plain image of a size, so the broken-file cases need not draw the big icons.</summary>
    private static IconImage Blank(int size) => new(size, new byte[size * size * 4]);
}
