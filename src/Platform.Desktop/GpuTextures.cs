/*
 * Keeps the GPU copy of a texture in that texture's own BackendHandle, so a repeated Get needs no
 * search; the static list holds the same handles so that UnloadAll can release them.
 */
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>Uploads generated textures once, and again when their version changes.</summary>
internal static class GpuTextures
{
    private sealed class Handle
    {
        public R.Texture2D Gpu;
        public int Version;
    }

    private static readonly List<Handle> All = new();

    public static unsafe R.Texture2D Get(Texture2D tex)
    {
        if (tex.BackendHandle is Handle h)
        {
            if (h.Version != tex.Version)
            {
                // Overwrites the GPU texture in place, which relies on the pixel array still
                // having the width and height of the first upload.
                fixed (uint* p = tex.Pixels) RL.UpdateTexture(h.Gpu, p);
                h.Version = tex.Version;
            }
            return h.Gpu;
        }
        R.Texture2D gpu;
        fixed (uint* p = tex.Pixels)
        {
            // The image only borrows the pinned pixels; the upload copies them, so the pin can end
            // with this block.
            var img = new R.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(img);
        }
        RL.SetTextureFilter(gpu, R.TextureFilter.Bilinear);
        RL.SetTextureWrap(gpu, R.TextureWrap.Repeat);
        h = new Handle { Gpu = gpu, Version = tex.Version };
        tex.BackendHandle = h;
        All.Add(h);
        return gpu;
    }

    public static void UnloadAll()
    {
        foreach (var h in All) RL.UnloadTexture(h.Gpu);
        All.Clear();
    }
}
