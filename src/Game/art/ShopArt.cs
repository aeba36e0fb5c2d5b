using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>Textures of the reward and shop screens (daily bonus, submarine and truck selection). Colours are
/// painted into the textures, so a white tint shows them as drawn and a dimmed one fades them evenly.</summary>
public static class ShopArt
{
    private static Texture2D Get(string key, Func<Texture2D> make) => ArtCache.Get("tex:shop:" + key, make);

    /// <summary>A day card of the daily bonus: rounded, with a coloured rim and a light top band.</summary>
    public static Texture2D DayCard(bool grand) => Get(grand ? "daycard_grand" : "daycard", () =>
    {
        const int w = 128, h = 192;
        var c = new PixelCanvas(w, h);
        c.Fill(Color.Clear);
        var rim = grand ? new Color(1f, 0.78f, 0.22f) : new Color(0.62f, 0.74f, 0.86f);
        var body = grand ? new Color(0.42f, 0.22f, 0.08f) : new Color(0.13f, 0.2f, 0.3f);
        var band = grand ? new Color(0.85f, 0.55f, 0.12f) : new Color(0.22f, 0.36f, 0.52f);
        c.RoundRect(0, 0, w, h, 18, rim);
        c.RoundRect(5, 5, w - 5, h - 5, 14, body);
        c.RoundRect(5, 5, w - 5, 44, 14, band);
        c.Rect(5, 30, w - 5, 44, band);
        return c.ToTexture(grand ? "shop_daycard_grand" : "shop_daycard");
    });

    /// <summary>A gold coin with a rim and a star.</summary>
    public static Texture2D Coin => Get("coin", () =>
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Fill(Color.Clear);
        c.Circle(32, 32, 30, new Color(0.72f, 0.48f, 0.06f));
        c.Circle(32, 32, 26, new Color(1f, 0.8f, 0.2f));
        c.Ring(32, 32, 20, 2, new Color(0.85f, 0.6f, 0.1f));
        c.Polygon(Star(32, 33, 13, 5.5f), new Color(0.9f, 0.62f, 0.08f));
        c.Circle(24, 22, 5, new Color(1f, 1f, 0.85f, 0.55f));
        return c.ToTexture("shop_coin");
    });

    /// <summary>A blue experience badge with two rank chevrons.</summary>
    public static Texture2D XpStar => Get("xp", () =>
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Fill(Color.Clear);
        c.Circle(32, 32, 30, new Color(0.1f, 0.3f, 0.66f));
        c.Circle(32, 32, 25, new Color(0.3f, 0.62f, 0.98f));
        c.Circle(24, 22, 5, new Color(1, 1, 1, 0.5f));
        // Two rank chevrons: experience.
        c.Line(18, 38, 32, 26, 5, Color.White);
        c.Line(32, 26, 46, 38, 5, Color.White);
        c.Line(18, 49, 32, 37, 5, Color.White);
        c.Line(32, 37, 46, 49, 5, Color.White);
        return c.ToTexture("shop_xp");
    });

    /// <summary>A green disc with a white tick: a claimed day.</summary>
    public static Texture2D Claimed => Get("claimed", () =>
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Fill(Color.Clear);
        c.Circle(32, 32, 29, new Color(0.08f, 0.4f, 0.14f));
        c.Circle(32, 32, 25, new Color(0.2f, 0.72f, 0.3f));
        c.Line(18, 33, 28, 43, 6, Color.White);
        c.Line(28, 43, 47, 22, 6, Color.White);
        return c.ToTexture("shop_claimed");
    });

    /// <summary>A padlock: a locked item.</summary>
    public static Texture2D Padlock => Get("padlock", () =>
    {
        const int s = 64;
        var c = new PixelCanvas(s, s);
        c.Fill(Color.Clear);
        c.Ring(32, 24, 14, 6, new Color(0.7f, 0.72f, 0.76f));
        c.EraseRect(0, 26, s, s);
        c.Rect(17, 22, 23, 32, new Color(0.7f, 0.72f, 0.76f));
        c.Rect(41, 22, 47, 32, new Color(0.7f, 0.72f, 0.76f));
        c.RoundRect(10, 30, 54, 60, 6, new Color(0.92f, 0.68f, 0.14f));
        c.RoundRect(13, 33, 51, 44, 4, new Color(1f, 0.82f, 0.3f));
        c.Circle(32, 44, 5, new Color(0.3f, 0.2f, 0.05f));
        c.Rect(30, 44, 34, 53, new Color(0.3f, 0.2f, 0.05f));
        return c.ToTexture("shop_padlock");
    });

    /// <summary>A soft diagonal highlight for the shine that sweeps across a button.</summary>
    public static Texture2D Shine => Get("shine", () =>
    {
        const int w = 32, h = 128;
        var c = new PixelCanvas(w, h);
        c.Shade((u, v) =>
        {
            float d = MathF.Abs(u - 0.5f) * 2;
            return new Color(1, 1, 1, MathF.Max(0, 1 - d) * 0.45f);
        });
        return c.ToTexture("shop_shine");
    });

    /// <summary>A round turntable top: dark steel with a lighter ring.</summary>
    public static Texture2D Turntable => Get("turntable", () =>
    {
        const int s = 128;
        var c = new PixelCanvas(s, s);
        c.Fill(new Color(0.2f, 0.22f, 0.25f));
        c.Ring(64, 64, 60, 3, new Color(0.55f, 0.6f, 0.66f));
        c.Ring(64, 64, 40, 2, new Color(0.35f, 0.38f, 0.42f));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            c.Line(64 + MathF.Cos(a) * 44, 64 + MathF.Sin(a) * 44, 64 + MathF.Cos(a) * 56, 64 + MathF.Sin(a) * 56, 2, new Color(0.45f, 0.5f, 0.55f));
        }
        return c.ToTexture("shop_turntable");
    });

    private static Vector2[] Star(float cx, float cy, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = (i & 1) == 0 ? outer : inner;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return pts;
    }
}
