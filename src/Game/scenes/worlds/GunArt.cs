using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Pictures of the guns.</summary>
public static class GunArt
{
    /// <summary>A ring with four ticks and a centre dot, red with a dark rim.</summary>
    public static Texture2D Crosshair => ArtCache.Get("tex:crosshair", () => Ring("crosshair", new Color(1f, 0.25f, 0.2f), filled: false));

    /// <summary>The crosshair while the guns are on an enemy: yellow, with the ring's inside lit.</summary>
    public static Texture2D CrosshairOnTarget => ArtCache.Get("tex:crosshair_on", () => Ring("crosshair_on", new Color(1f, 0.9f, 0.25f), filled: true));

    private static Texture2D Ring(string name, Color colour, bool filled)
    {
        const int n = 64;
        var t = new Texture2D(name, n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                bool ring = MathF.Abs(r - 22) < 2.2f;
                bool tick = (MathF.Abs(dx) < 1.6f && r > 12 && r < 30) || (MathF.Abs(dy) < 1.6f && r > 12 && r < 30);
                bool dot = r < 2.5f;
                bool rim = !ring && !tick && !dot && (MathF.Abs(r - 22) < 3.6f || r < 4f ||
                           (MathF.Abs(dx) < 3f && r > 11 && r < 31) || (MathF.Abs(dy) < 3f && r > 11 && r < 31));
                var c = ring || tick || dot ? colour : rim ? new Color(0f, 0f, 0f, 0.7f) : filled && r < 20 ? colour with { A = 0.22f } : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }
}
