using System.Numerics;
using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Rain over the camera image: a darker, bluer, wetter picture (a cool wash and a darkened top where the
/// clouds are) and slanted streaks falling at their own speeds, with a few drops running down the lens.
/// </summary>
internal static class RainPass
{
    public static void Draw(RainScreenEffect rain, double time, int w, int h)
    {
        float k = Math.Clamp(rain.Intensity, 0, 2);
        float a = Math.Min(k, 1);
        RL.DrawRectangle(0, 0, w, h, new R.Color((byte)30, (byte)40, (byte)58, (byte)(80 * a)));
        RL.DrawRectangleGradientV(0, 0, w, h / 2, new R.Color((byte)20, (byte)24, (byte)34, (byte)(90 * a)), new R.Color((byte)20, (byte)24, (byte)34, (byte)0));
        float scale = MathF.Max(1, Math.Min(w, h) / 640f);
        int streaks = (int)(220 * k * MathF.Sqrt(w * h / (960f * 640f)));
        float t = (float)time;
        var col = new R.Color((byte)205, (byte)220, (byte)240, (byte)110);
        for (int i = 0; i < streaks; i++)
        {
            uint hsh = Hash((uint)(i * 2654435761u) ^ 0x9e37u);
            float x0 = (hsh & 0xffff) / 65535f * (w + 100) - 50;
            float speed = (1000 + (hsh >> 16 & 0xff) * 4) * scale;
            float len = (20 + (hsh >> 24 & 0x1f)) * scale;
            float y0 = ((hsh >> 8 & 0xffff) / 65535f * (h + len) + t * speed) % (h + len) - len;
            RL.DrawLineEx(new Vector2(x0, y0), new Vector2(x0 - len * 0.18f, y0 + len), 1.4f * scale, col);
        }
        // Drops on the lens: slow, round and soft.
        var drop = new R.Color((byte)220, (byte)230, (byte)245, (byte)45);
        for (int i = 0; i < 14 * a; i++)
        {
            uint hsh = Hash((uint)(i * 40503u) ^ 0x51edu);
            float x = (hsh & 0xffff) / 65535f * w;
            float y = ((hsh >> 16) / 65535f * h + t * (20 + i % 5 * 9) * scale) % h;
            RL.DrawCircleV(new Vector2(x, y), (5 + i % 4 * 2) * scale, drop);
        }
    }

    private static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }
}
