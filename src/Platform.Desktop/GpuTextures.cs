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
                fixed (uint* p = tex.Pixels) RL.UpdateTexture(h.Gpu, p);
                h.Version = tex.Version;
                if (h.Mipmapped) RL.GenTextureMipmaps(ref h.Gpu);
            }
            if (mipmapped && !h.Mipmapped) AddMipmaps(h);
            return h.Gpu;
        }
        R.Texture2D gpu;
        fixed (uint* p = tex.Pixels)
        {
            var img = new R.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(gpu, R.TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, R.TextureWrap.Repeat);
        h = new Handle { Source = new WeakReference<Texture2D>(tex), Gpu = gpu, Version = tex.Version };
        tex.BackendHandle = h;
        All.Add(h);
        if (mipmapped) AddMipmaps(h);
        return h.Gpu;
    }

    private static void AddMipmaps(Handle h)
    {
        h.Mipmapped = true;
        RL.GenTextureMipmaps(ref h.Gpu);
        if (h.Gpu.Mipmaps > 1) RL.SetTextureFilter(h.Gpu, R.TextureFilter.Trilinear);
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
