using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>Textures of the menu screens, generated once per program run on first use.</summary>
public static class MenuArt
{
    /// <summary>A white padlock on a transparent background (the lock mark of a level button).</summary>
    public static Texture2D Padlock => ArtCache.Get("tex:menu_padlock", () =>
    {
        const int n = 64;
        var c = new Canvas(n, n);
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
        var c = new Canvas(n, n);
        var gold = new Color(0.98f, 0.72f, 0.2f);
        var pale = new Color(1f, 0.9f, 0.6f);
        c.Ring(128, 128, 112, 12, gold);
        c.Ring(128, 128, 92, 3, pale);
        var star = new System.Numerics.Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 62 : 26;
            star[i] = new System.Numerics.Vector2(128 + r * MathF.Cos(a), 112 + r * MathF.Sin(a));
        }
        c.Polygon(star, gold);
        for (int k = 0; k < 2; k++)
        {
            float y = 168 + k * 22;
            c.Polygon(new System.Numerics.Vector2[] { new(78, y), new(128, y + 16), new(178, y), new(178, y + 10), new(128, y + 26), new(78, y + 10) }, pale);
        }
        return c.ToTexture("menu_emblem");
    });
}
