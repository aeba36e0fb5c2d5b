using TransportOps.Platform;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Desktop;

/// <summary>A PNG written by the game, read back into memory so window tests can check its pixels.</summary>
public sealed class Screenshot
{
    private readonly Raylib_cs.Color[] _px;
    public readonly int W, H;

    public unsafe Screenshot(string path)
    {
        var img = RL.LoadImage(path);
        W = img.Width;
        H = img.Height;
        var colors = RL.LoadImageColors(img);
        _px = new Raylib_cs.Color[W * H];
        for (int i = 0; i < _px.Length; i++) _px[i] = colors[i];
        RL.UnloadImageColors(colors);
        RL.UnloadImage(img);
    }

    /// <summary>The pixel at (x, y), clamped to the picture.</summary>
    public Raylib_cs.Color At(float x, float y) => _px[Math.Clamp((int)y, 0, H - 1) * W + Math.Clamp((int)x, 0, W - 1)];

    /// <summary>True when every channel of <paramref name="c"/> is within <paramref name="tol"/> of <paramref name="want"/>.</summary>
    public static bool Near(Raylib_cs.Color c, Color want, int tol = 40) =>
        Math.Abs(c.R - want.R8) <= tol && Math.Abs(c.G - want.G8) <= tol && Math.Abs(c.B - want.B8) <= tol;

    /// <summary>Share of the pixels of a band (fractions of the height) near <paramref name="want"/>.</summary>
    public float Share(float top, float bottom, Color want, int tol = 40)
    {
        int n = 0, hit = 0;
        for (int y = (int)(top * H); y < (int)(bottom * H); y += 2)
            for (int x = 0; x < W; x += 2, n++)
                if (Near(At(x, y), want, tol)) hit++;
        return hit / (float)Math.Max(1, n);
    }
}
