using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace TransportOps.Release;

/// <summary>An RGBA picture: <see cref="Size"/>² pixels, straight alpha, rows top to bottom.</summary>
public sealed record IconImage(int Size, byte[] Rgba);

/// <summary>PNG: writes 8-bit RGBA images and reads back the header of one.</summary>
public static class Png
{
    public static readonly byte[] Signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static byte[] Encode(IconImage image)
    {
        int n = image.Size;
        if (image.Rgba.Length != n * n * 4) throw new ArgumentException($"a {n}x{n} image needs {n * n * 4} bytes, not {image.Rgba.Length}");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, n);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), n);
        ihdr[8] = 8;  // bits per channel
        ihdr[9] = 6;  // colour type: RGBA
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < n; y++)
                {
                    z.WriteByte(0); // no row filter
                    z.Write(image.Rgba, y * n * 4, n * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>Width and height from a PNG's header, or null when the bytes are no PNG.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> png)
    {
        if (png.Length < 24 || !png[..8].SequenceEqual(Signature) || Encoding.ASCII.GetString(png.Slice(12, 4)) != "IHDR") return null;
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks (and zip files): polynomial 0xEDB88320.</summary>
public static class Crc32
{
    private static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

/// <summary>
/// Windows icon files: one entry per size. Sizes under 256 are stored as 32-bit bitmaps (every Windows
/// version and resource tool reads those); 256 px is stored as PNG, as Windows expects for that size.
/// </summary>
public static class Ico
{
    public sealed record Entry(int Width, int Height, int BitCount, bool IsPng, byte[] Data);

    public static byte[] Encode(IReadOnlyList<IconImage> images)
    {
        var blobs = images.Select(i => i.Size >= 256 ? Png.Encode(i) : Bitmap(i)).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // 1: icon
        w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            int n = images[i].Size;
            w.Write((byte)(n >= 256 ? 0 : n)); // 0 means 256
            w.Write((byte)(n >= 256 ? 0 : n));
            w.Write((byte)0);  // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32);
            w.Write(blobs[i].Length);
            w.Write(offset);
            offset += blobs[i].Length;
        }
        foreach (var b in blobs) w.Write(b);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The entries of an icon file; throws <see cref="InvalidDataException"/> when it is none.</summary>
    public static List<Entry> Parse(byte[] ico)
    {
        if (ico.Length < 6 || BinaryPrimitives.ReadUInt16LittleEndian(ico) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)) != 1)
            throw new InvalidDataException("not an icon file (its header is not 0, 1)");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        if (count == 0 || ico.Length < 6 + 16 * count) throw new InvalidDataException($"an icon file of {ico.Length} bytes cannot hold {count} entries");
        var list = new List<Entry>();
        for (int i = 0; i < count; i++)
        {
            var d = ico.AsSpan(6 + 16 * i, 16);
            int w = d[0] == 0 ? 256 : d[0], h = d[1] == 0 ? 256 : d[1];
            int bits = BinaryPrimitives.ReadUInt16LittleEndian(d[6..]);
            int size = BinaryPrimitives.ReadInt32LittleEndian(d[8..]), at = BinaryPrimitives.ReadInt32LittleEndian(d[12..]);
            if (size <= 0 || at < 6 + 16 * count || (long)at + size > ico.Length) throw new InvalidDataException($"icon entry {i} points outside the file");
            var data = ico.AsSpan(at, size).ToArray();
            bool png = Png.ReadSize(data) is not null;
            if (png && Png.ReadSize(data) != (w, h)) throw new InvalidDataException($"icon entry {i} says {w}x{h} but its PNG is {Png.ReadSize(data)}");
            if (!png)
            {
                if (size < 40 || BinaryPrimitives.ReadInt32LittleEndian(data) != 40) throw new InvalidDataException($"icon entry {i} is neither PNG nor a bitmap");
                int bw = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(4)), bh = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(8));
                if (bw != w || bh != 2 * h) throw new InvalidDataException($"icon entry {i} says {w}x{h} but its bitmap is {bw}x{bh / 2}");
                int bmpBits = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(14));
                if (bmpBits == 32 && size < 40 + w * h * 4) throw new InvalidDataException($"icon entry {i} is cut short");
            }
            list.Add(new Entry(w, h, bits, png, data));
        }
        return list;
    }

    /// <summary>A 32-bit bottom-up DIB (BGRA) followed by its 1-bit AND mask, as icon files hold them.</summary>
    private static byte[] Bitmap(IconImage image)
    {
        int n = image.Size, maskStride = (n + 31) / 32 * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(40);
        w.Write(n);
        w.Write(n * 2); // colour rows and mask rows
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0); // no compression
        w.Write(n * n * 4 + maskStride * n);
        w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        for (int y = n - 1; y >= 0; y--)
            for (int x = 0; x < n; x++)
            {
                int i = (y * n + x) * 4;
                w.Write(image.Rgba[i + 2]);
                w.Write(image.Rgba[i + 1]);
                w.Write(image.Rgba[i]);
                w.Write(image.Rgba[i + 3]);
            }
        // The mask marks fully clear pixels, for programs that ignore the alpha channel.
        for (int y = n - 1; y >= 0; y--)
        {
            var row = new byte[maskStride];
            for (int x = 0; x < n; x++)
                if (image.Rgba[(y * n + x) * 4 + 3] == 0) row[x / 8] |= (byte)(0x80 >> (x % 8));
            w.Write(row);
        }
        w.Flush();
        return ms.ToArray();
    }
}

/// <summary>macOS icon files: a big-endian 'icns' header, then one PNG element per size.</summary>
public static class Icns
{
    /// <summary>The element types that hold a PNG of each size (the 1024 px one is 512 px at double density).</summary>
    public static readonly IReadOnlyList<(string Type, int Size)> Elements = new[]
    {
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
    };

    public static byte[] Encode(Func<int, IconImage> draw)
    {
        using var ms = new MemoryStream();
        ms.Write("icns"u8);
        ms.Write(new byte[4]); // total length, filled in below
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in Elements)
        {
            var png = Png.Encode(draw(size));
            ms.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, png.Length + 8);
            ms.Write(word);
            ms.Write(png);
        }
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }

    /// <summary>Element type and the pixel size of its PNG; throws <see cref="InvalidDataException"/> when the
    /// bytes are no icon file or an element that should hold a PNG does not.</summary>
    public static List<(string Type, int Width, int Height)> Parse(byte[] icns)
    {
        if (icns.Length < 8 || Encoding.ASCII.GetString(icns, 0, 4) != "icns") throw new InvalidDataException("not an icns file (no 'icns' magic)");
        int total = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4));
        if (total != icns.Length) throw new InvalidDataException($"the icns header says {total} bytes, the file has {icns.Length}");
        var list = new List<(string, int, int)>();
        for (int at = 8; at < total;)
        {
            if (at + 8 > total) throw new InvalidDataException($"an icns element header at {at} runs past the end");
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int len = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            if (len < 8 || (long)at + len > total) throw new InvalidDataException($"icns element '{type}' at {at} has a bad length {len}");
            var body = icns.AsSpan(at + 8, len - 8);
            var expected = Elements.FirstOrDefault(e => e.Type == type);
            if (expected.Type != null)
            {
                var size = Png.ReadSize(body) ?? throw new InvalidDataException($"icns element '{type}' holds no PNG");
                if (size != (expected.Size, expected.Size)) throw new InvalidDataException($"icns element '{type}' should be {expected.Size} px, its PNG is {size}");
                list.Add((type, size.Width, size.Height));
            }
            at += len;
        }
        return list;
    }
}
