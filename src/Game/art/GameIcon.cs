using TransportOps.Platform;
using V2 = System.Numerics.Vector2;

namespace TransportOps.Game.Art;

/// <summary>
/// The game's application icon: the studio's emblem of the intro (a gold ring around a star over two
/// chevrons) on a rounded navy tile with the sea along its foot, so it reads on light and dark launchers.
/// Drawn at any size from one 256-unit layout; below 48 px the thin inner ring and below 32 px the chevrons
/// are left out, since they would only blur the star.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a release packs into the Windows icon; the macOS icon takes larger ones too.</summary>
    public static readonly IReadOnlyList<int> StandardSizes = new[] { 16, 32, 48, 256 };

    public static readonly Color Gold = new(0.98f, 0.72f, 0.2f);
    public static readonly Color Pale = new(1f, 0.9f, 0.6f);
    public static readonly Color NavyTop = new(0.17f, 0.29f, 0.46f);
    public static readonly Color NavyFoot = new(0.05f, 0.10f, 0.19f);
    public static readonly Color Sea = new(0.10f, 0.36f, 0.50f);

    /// <summary>The icon as a canvas of <paramref name="size"/>² pixels (transparent outside the tile).</summary>
    public static PixelCanvas Draw(int size)
    {
        if (size < 8 || size > 2048) throw new ArgumentOutOfRangeException(nameof(size), size, "icon sizes run from 8 to 2048 pixels");
        var c = new PixelCanvas(size, size);
        float s = size / 256f;
        // Units of the 256 layout to pixels, never thinner than a pixel and a half so small icons keep their lines.
        float P(float units) => units * s;
        float T(float units) => MathF.Max(units * s, 1.5f);

        // The tile: a rounded square shaded from a lighter navy at the top to a deep one at the foot.
        float m = MathF.Max(P(6), 0.5f), r = P(52);
        float lo = m, hi = size - m, cx = size / 2f, half = (hi - lo) / 2 - r;
        // (Plain loops: the window draws a small icon at every start, where thread start-up would cost more.)
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float x = px + 0.5f, y = py + 0.5f;
                float qx = MathF.Abs(x - cx) - half, qy = MathF.Abs(y - cx) - half;
                float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
                float d = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
                c[px, py] = Color.Lerp(NavyTop, NavyFoot, y / size).WithAlpha(Math.Clamp(0.5f - d, 0, 1));
            }
        // The sea: a band of two gentle swells across the tile's foot, clipped to the rounded corners.
        c.Sdf(lo, P(196), hi, hi, (x, y) =>
        {
            float crest = P(206) + P(6) * MathF.Sin((x / size) * MathF.Tau * 2);
            float qx = MathF.Abs(x - cx) - half, qy = MathF.Abs(y - cx) - half;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            float tile = MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
            return MathF.Max(crest - y, tile);
        }, Sea.WithAlpha(0.85f));

        c.Ring(cx, P(120), P(94), T(13), Gold);
        if (size >= 48) c.Ring(cx, P(120), P(76), T(3), Pale);

        // The star: five points on the outer circle, five notches on the inner one.
        float starY = size >= 32 ? P(104) : P(120), outerR = size >= 32 ? P(54) : P(66), innerR = outerR * 0.41f;
        var outer = new V2[5];
        var inner = new V2[5];
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            outer[i] = new V2(cx + outerR * MathF.Cos(a), starY + outerR * MathF.Sin(a));
            float b = a + MathF.PI / 5;
            inner[i] = new V2(cx + innerR * MathF.Cos(b), starY + innerR * MathF.Sin(b));
        }
        // The star as one outline, points and notches in turn, so no seams show where pieces would meet.
        var star = new V2[10];
        for (int i = 0; i < 5; i++)
        {
            star[2 * i] = outer[i];
            star[2 * i + 1] = inner[i];
        }
        c.Sdf(cx - outerR, starY - outerR, cx + outerR, starY + outerR, (x, y) => OutlineDistance(star, new V2(x, y)), Gold);

        // Two chevrons of rank under the star, each two slanted bars.
        if (size >= 32)
            for (int k = 0; k < 2; k++)
            {
                float y = P(150 + k * 20), w = P(40), drop = P(15), bar = MathF.Max(P(10), 2f);
                c.Polygon(new V2[] { new(cx - w, y), new(cx, y + drop), new(cx, y + drop + bar), new(cx - w, y + bar) }, Pale);
                c.Polygon(new V2[] { new(cx, y + drop), new(cx + w, y), new(cx + w, y + bar), new(cx, y + drop + bar) }, Pale);
            }
        return c;
    }

    /// <summary>Signed distance from <paramref name="p"/> to a closed outline (negative inside, by the
    /// crossing rule), for shapes that are not convex.</summary>
    private static float OutlineDistance(V2[] pts, V2 p)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            V2 a = pts[j], e = pts[i] - a, w = p - a;
            float t = Math.Clamp(V2.Dot(w, e) / V2.Dot(e, e), 0, 1);
            d = MathF.Min(d, (w - e * t).Length());
            if ((a.Y > p.Y) != (pts[i].Y > p.Y) && p.X < a.X + (p.Y - a.Y) * e.X / e.Y) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>The icon as straight (not premultiplied) RGBA bytes, rows top to bottom.</summary>
    public static byte[] Rgba(int size)
    {
        var c = Draw(size);
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < c.Px.Length; i++)
        {
            var p = c.Px[i];
            bytes[i * 4] = p.R8;
            bytes[i * 4 + 1] = p.G8;
            bytes[i * 4 + 2] = p.B8;
            bytes[i * 4 + 3] = p.A8;
        }
        return bytes;
    }
}
