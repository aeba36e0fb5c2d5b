using TransportOps.Platform;
using V2 = System.Numerics.Vector2;

namespace TransportOps.Game.Art;

/// <summary>Textures of the menu screens, generated once per program run on first use.</summary>
public static class MenuArt
{
    /// <summary>A white padlock on a transparent background (the lock mark of a level button).</summary>
    public static Texture2D Padlock => ArtCache.Get("tex:menu_padlock", () =>
    {
        const int n = 64;
        var c = new PixelCanvas(n, n);
        var w = Color.White;
        c.Ring(32, 26, 14, 6, w);
        c.EraseRect(0, 26, n, n);
        c.RoundRect(12, 26, 52, 58, 6, w);
        c.EraseCircle(32, 39, 5);
        c.EraseRect(30, 40, 34, 50);
        return c.ToTexture("menu_padlock");
    });

    /// <summary>The studio's emblem: a gold ring around a star over two chevrons, on transparent.</summary>
    public static Texture2D Emblem => ArtCache.Get("tex:menu_emblem", () =>
    {
        const int n = 256;
        var c = new PixelCanvas(n, n);
        var gold = new Color(0.98f, 0.72f, 0.2f);
        var pale = new Color(1f, 0.9f, 0.6f);
        c.Ring(128, 128, 112, 12, gold);
        c.Ring(128, 128, 92, 3, pale);
        // The star: a pentagon core and one triangle per point (the canvas fills convex shapes).
        var outer = new V2[5];
        var inner = new V2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            outer[i] = new V2(128 + 64 * MathF.Cos(a), 110 + 64 * MathF.Sin(a));
            float b = a + MathF.PI / 5;
            inner[i] = new V2(128 + 26 * MathF.Cos(b), 110 + 26 * MathF.Sin(b));
        }
        c.Polygon(inner, gold);
        for (int i = 0; i < 5; i++) c.Polygon(new[] { outer[i], inner[i], inner[(i + 4) % 5] }, gold);
        // Two chevrons of rank under the star, each two slanted bars.
        for (int k = 0; k < 2; k++)
        {
            float y = 172 + k * 22;
            c.Polygon(new V2[] { new(80, y), new(128, y + 18), new(128, y + 30), new(80, y + 12) }, pale);
            c.Polygon(new V2[] { new(128, y + 18), new(176, y), new(176, y + 12), new(128, y + 30) }, pale);
        }
        return c.ToTexture("menu_emblem");
    });

    /// <summary>A frame that is clear inside and fades to opaque black over the outer eighth of each edge:
    /// laid over a picture it softens the picture's edges into the black around it.</summary>
    public static Texture2D EdgeFade => ArtCache.Get("tex:menu_edgefade", () =>
    {
        const int n = 64, band = 8;
        var t = new Texture2D("menu_edgefade", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Distance from the nearest edge, measured between pixel centres.
                float d = MathF.Min(MathF.Min(x, n - 1 - x), MathF.Min(y, n - 1 - y));
                float k = Math.Clamp(d / band, 0, 1);
                t.SetPixel(x, y, new Color(0, 0, 0, 1 - k * k * (3 - 2 * k)));
            }
        t.Apply();
        return t;
    });

    /// <summary>The menu's sky as a flat picture: the colours of its 3D sky from top to bottom.</summary>
    public static Texture2D SkyGradient => ArtCache.Get("tex:menu_sky", () =>
    {
        const int h = 128;
        var t = new Texture2D("menu_sky", 2, h);
        Color top = new(0.2f, 0.38f, 0.68f), horizon = new(0.86f, 0.78f, 0.66f), sea = new(0.12f, 0.26f, 0.38f);
        for (int y = 0; y < h; y++)
        {
            float v = y / (h - 1f);
            var c = v < 0.55f ? Mix(top, horizon, v / 0.55f) : Mix(horizon, sea, MathF.Min(1, (v - 0.55f) / 0.1f));
            t.SetPixel(0, y, c);
            t.SetPixel(1, y, c);
        }
        t.Apply();
        return t;

        static Color Mix(Color a, Color b, float k) => new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k);
    });
}
