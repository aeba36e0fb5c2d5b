using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>Uploads generated textures once, and again when their version changes.</summary>
internal static class GpuTextures
{
    private sealed class Handle
    {
        /// <summary>The texture uploaded; weak, so a texture nothing else uses any more can be collected.</summary>
        public WeakReference<Texture2D> Source = null!;
        public R.Texture2D Gpu;
        public int Version;
        public bool Mipmapped;
    }

    private static readonly List<Handle> All = new();

    /// <summary>The texture on the GPU, uploaded on first use and again when its version changes. With
    /// <paramref name="mipmapped"/> (textures laid on meshes in the scene) it gets a chain of smaller copies
    /// and trilinear filtering: a texture seen smaller than it is (a turntable's painted ring from across the
    /// room, a road far off) then averages its texels instead of picking a few, which shimmer as it turns.
    /// The screen's images keep one level: they are drawn near their size and some change every frame.</summary>
    public static unsafe R.Texture2D Get(Texture2D tex, bool mipmapped = false)
    {
        if (tex.BackendHandle is Handle h)
        {
            if (h.Version != tex.Version)
            {
                if (h.Mipmapped) Reload(h, tex);
                else fixed (uint* p = tex.Pixels) RL.UpdateTexture(h.Gpu, p);
                h.Version = tex.Version;
            }
            if (mipmapped && !h.Mipmapped)
            {
                h.Mipmapped = true;
                Reload(h, tex);
                tex.ReleasePixels();
            }
            return h.Gpu;
        }
        h = new Handle { Source = new WeakReference<Texture2D>(tex), Gpu = Upload(tex, mipmapped), Version = tex.Version, Mipmapped = mipmapped };
        tex.BackendHandle = h;
        All.Add(h);
        // Cached art can be made again if ever read back: from now on the GPU holds its only copy.
        tex.ReleasePixels();
        return h.Gpu;
    }

    private static void Reload(Handle h, Texture2D tex)
    {
        RL.UnloadTexture(h.Gpu);
        h.Gpu = Upload(tex, h.Mipmapped);
    }

    /// <summary>Uploads the pixels, with their whole chain of halved copies when <paramref name="mipmapped"/>.
    /// The chain is averaged here, two by two texels, and handed over with the picture in one go, rather than
    /// asked of the driver: a software rasteriser makes it by drawing each level with shaders it compiles for
    /// the purpose and keeps, and stores the texture twice meanwhile.</summary>
    private static unsafe R.Texture2D Upload(Texture2D tex, bool mipmapped)
    {
        int levels = 1;
        var chain = mipmapped ? TextureMips.Chain(tex.Pixels, tex.Width, tex.Height, out levels) : tex.Pixels;
        R.Texture2D gpu;
        fixed (uint* p = chain)
        {
            var img = new R.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = levels, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(gpu, gpu.Mipmaps > 1 ? R.TextureFilter.Trilinear : R.TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, R.TextureWrap.Repeat);
        return gpu;
    }

    /// <summary>Frees the GPU copies of textures that have been collected: those a scene made for itself (not
    /// the shared art) once the scene is gone. Call on the window's thread, after a collection.</summary>
    public static int ReleaseCollected()
    {
        int released = 0;
        for (int i = All.Count - 1; i >= 0; i--)
        {
            if (All[i].Source.TryGetTarget(out _)) continue;
            RL.UnloadTexture(All[i].Gpu);
            All[i] = All[^1];
            All.RemoveAt(All.Count - 1);
            released++;
        }
        return released;
    }

    public static void UnloadAll()
    {
        foreach (var h in All) RL.UnloadTexture(h.Gpu);
        All.Clear();
    }
}

/// <summary>Mipmap chains made on the CPU, for textures uploaded with all their levels at once.</summary>
public static class TextureMips
{
    /// <summary>The picture followed by each level of its mipmap chain down to one texel, every level half the
    /// one before in each direction (rounded down, at least 1), each texel the average of the two by two it
    /// covers (one or two at an odd edge), channel by channel: the levels a GPU makes itself.</summary>
    public static uint[] Chain(uint[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h;
        }
        var chain = new uint[total];
        pixels.AsSpan(0, width * height).CopyTo(chain);
        int src = 0, sw = width, sh = height, dst = width * height;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, sh - 1), y1 = Math.Min(y * 2 + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, sw - 1), x1 = Math.Min(x * 2 + 1, sw - 1);
                    uint a = chain[src + y0 * sw + x0], b = chain[src + y0 * sw + x1];
                    uint c = chain[src + y1 * sw + x0], d = chain[src + y1 * sw + x1];
                    uint r = 0;
                    for (int shift = 0; shift < 32; shift += 8)
                    {
                        uint sum = ((a >> shift) & 0xFF) + ((b >> shift) & 0xFF) + ((c >> shift) & 0xFF) + ((d >> shift) & 0xFF);
                        r |= ((sum + 2) / 4) << shift;
                    }
                    chain[dst + y * dw + x] = r;
                }
            }
            src = dst;
            dst += dw * dh;
            sw = dw;
            sh = dh;
        }
        return chain;
    }
}
