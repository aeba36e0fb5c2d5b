/*
 * Generates textures in memory from noise, shapes and text. A caller creates a PixelCanvas, lays
 * down a base with Fill or Shade, draws over it in order, and finally calls ToTexture to pack the
 * pixels. Circles, rings, lines, rounded rectangles and polygons are distance functions passed to
 * Sdf, which blends through Blend; Text looks up PixelFont and draws through Rect, which also ends
 * in Blend. Fill, Shade, the indexer and the erasers write to the shared Px array directly, so
 * they replace or cut what is there. Noise holds no state and suits use inside a Shade function.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>Deterministic hash noise, tileable over a chosen period.</summary>
public static class Noise
{
    /// <summary>
    /// Mixes the three inputs by multiplying, then folds high bits onto low ones. The last shift
    /// matters to Value, which keeps only the low 24 bits. The same inputs give the same result on
    /// each run, so textures come out identical.
    /// </summary>
    public static uint Hash(int x, int y, int seed)
    {
        // Overflow is intended here: the products wrap at 32 bits and a negative coordinate such
        // as -1 becomes 4294967295. The block keeps that working in a build with overflow checks
        // on.
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>0..1 from a lattice point.</summary>
    public static float Value(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0xFFFFFF;

    /// <summary>
    /// The remainder in C# keeps the sign of the left side, so one % is not enough: for -1 and
    /// period 4 it gives -1, adding 4 gives 3, and the second % leaves 3. The period must be above
    /// zero.
    /// </summary>
    private static int Wrap(int v, int p) => ((v % p) + p) % p;

    /// <summary>Smooth value noise in 0..1 whose lattice repeats every <paramref name="period"/> cells.</summary>
    public static float Smooth(float x, float y, int period, int seed)
    {
        // Floor, not a plain cast, because a cast rounds towards zero. At x = -0.25 the cell is -1
        // with fraction 0.75; a cast would give cell 0 and a negative fraction.
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the fraction so the slope is zero at both ends, which hides creases at cell
        // borders. A fraction of 0.25 becomes 0.15625, while 0, 0.5 and 1 stay put.
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        // The right and lower neighbours are wrapped too: with period 4, cell 3 blends towards
        // column 0, which is what makes the edges join.
        float a = Value(Wrap(x0, period), Wrap(y0, period), seed), b = Value(Wrap(x0 + 1, period), Wrap(y0, period), seed);
        float c = Value(Wrap(x0, period), Wrap(y0 + 1, period), seed), d = Value(Wrap(x0 + 1, period), Wrap(y0 + 1, period), seed);
        // Bilinear mix of the four corners, multiplied out. With both fractions at 1 the terms
        // cancel to d, the far corner.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise in 0..1 over texture coordinates u, v in 0..1, seamless across the edges.</summary>
    public static float Fbm(float u, float v, int baseCells, int octaves, int seed, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0;
        int cells = baseCells;
        for (int o = 0; o < octaves; o++)
        {
            // The cell count is both the scale and the period, so u = 1 lands on the same lattice
            // column as u = 0. It must be a whole number of at least 1. The seed step gives each
            // octave its own pattern.
            sum += Smooth(u * cells, v * cells, cells, seed + o * 101) * amp;
            norm += amp;
            amp *= gain;
            cells *= 2;
        }
        // Dividing by the summed weights brings the result back to 0..1; three octaves at gain 0.5
        // weigh 1.75. At least one octave is required, since none would give 0 / 0.
        return sum / norm;
    }
}

/// <summary>A float RGBA drawing surface for generating textures: fills, shapes with soft edges, a pixel font.</summary>
public sealed class PixelCanvas
{
    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        Px = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Row by row from y = 0: on a canvas 64 wide, pixel (3, 2) is at index 131. This is the live
    /// buffer, so writes to it show at once.
    /// </summary>
    public Color[] Px { get; }

    /// <summary>
    /// Overwrites without blending. Keep x within 0..Width-1, because only the combined index is
    /// checked by the array: at width 64, (64, 0) is the same element as (0, 1).
    /// </summary>
    public Color this[int x, int y]
    {
        get => Px[y * Width + x];
        set => Px[y * Width + x] = value;
    }

    public void Fill(Color c) => Array.Fill(Px, c);

    /// <summary>Sets every pixel from a pure function of its texture coordinates (pixel centres, 0..1).
    /// Rows are shaded in parallel; the function must not depend on anything but its arguments.</summary>
    public void Shade(Func<float, float, Color> f)
    {
        // Each row writes its own stretch of Px, so the threads need no lock.
        Parallel.For(0, Height, y =>
        {
            for (int x = 0; x < Width; x++)
                Px[y * Width + x] = f((x + 0.5f) / Width, (y + 0.5f) / Height);
        });
    }

    /// <summary>Alpha-blends <paramref name="c"/> over a pixel with extra coverage <paramref name="cover"/> (0..1).</summary>
    public void Blend(int x, int y, Color c, float cover = 1f)
    {
        // The cast to unsigned turns negatives into huge numbers, so one comparison per axis
        // rejects both sides. Shapes may therefore hang over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = Math.Clamp(c.A * cover, 0, 1);
        if (a <= 0) return;
        ref var d = ref Px[y * Width + x];
        float outA = a + d.A * (1 - a);
        // Avoids dividing by a near-zero alpha in the next step.
        if (outA <= 1e-6f) { d = Color.Clear; return; }
        // Colours are stored unmultiplied, so each is weighted by its alpha and the sum divided by
        // the new alpha. Half-opaque white over opaque black gives 0.5 grey; over a fully
        // transparent pixel it stays white at alpha 0.5, with no dark fringe.
        d = new Color((c.R * a + d.R * d.A * (1 - a)) / outA, (c.G * a + d.G * d.A * (1 - a)) / outA,
            (c.B * a + d.B * d.A * (1 - a)) / outA, outA);
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c)
    {
        // Covers each pixel the rectangle touches at full strength, with no soft edge: 1.5 to 3.2
        // fills columns 1, 2 and 3. Whole-number ends are exclusive, so 2 to 4 fills 2 and 3.
        // Translucent rectangles that meet at a fractional edge blend twice there.
        for (int y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
                Blend(x, y, c);
    }

    /// <summary>Clears pixels to transparent inside a rectangle.</summary>
    public void EraseRect(float x0, float y0, float x1, float y1)
    {
        // Uses the same pixel range as Rect but assigns directly, because blending a transparent
        // colour changes nothing.
        for (int y = Math.Max(0, (int)y0); y < Math.Min(Height, (int)MathF.Ceiling(y1)); y++)
            for (int x = Math.Max(0, (int)x0); x < Math.Min(Width, (int)MathF.Ceiling(x1)); x++)
                Px[y * Width + x] = Color.Clear;
    }

    /// <summary>Cuts a hole: lowers alpha inside a circle with a soft edge.</summary>
    public void EraseCircle(float cx, float cy, float r)
    {
        for (int y = Math.Max(0, (int)(cy - r) - 1); y < Math.Min(Height, (int)(cy + r) + 2); y++)
            for (int x = Math.Max(0, (int)(cx - r) - 1); x < Math.Min(Width, (int)(cx + r) + 2); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r;
                // Alpha is kept in full from half a pixel outside the radius, halved on it and
                // gone half a pixel inside. The factor multiplies what is there, so overlapping
                // cuts add up, and red, green and blue are left alone.
                float keep = Math.Clamp(0.5f + d, 0, 1);
                ref var p = ref Px[y * Width + x];
                p = p.WithAlpha(p.A * keep);
            }
    }

    public void RectOutline(float x0, float y0, float x1, float y1, float t, Color c)
    {
        // Top and bottom take the full width and the sides only the gap between them, so a
        // translucent colour is not blended twice at the corners when the coordinates are whole
        // numbers.
        Rect(x0, y0, x1, y0 + t, c);
        Rect(x0, y1 - t, x1, y1, c);
        Rect(x0, y0 + t, x0 + t, y1 - t, c);
        Rect(x1 - t, y0 + t, x1, y1 - t, c);
    }

    /// <summary>Draws by a signed distance (negative inside) with a one-pixel soft edge, over a bounding box.</summary>
    public void Sdf(float x0, float y0, float x1, float y1, Func<float, float, float> dist, Color c)
    {
        // The box is widened by a pixel for the soft rim. Nothing beyond it is tested, so it must
        // enclose the whole shape or the shape is cut off.
        for (int y = Math.Max(0, (int)y0 - 1); y < Math.Min(Height, (int)y1 + 2); y++)
            for (int x = Math.Max(0, (int)x0 - 1); x < Math.Min(Width, (int)x1 + 2); x++)
            {
                float d = dist(x + 0.5f, y + 0.5f);
                // Turns distance in pixels into coverage: -0.5 or less is full, 0 is half, 0.5 or
                // more is none. The distance function must therefore work in pixels.
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover > 0) Blend(x, y, c, cover);
            }
    }

    public void Circle(float cx, float cy, float r, Color c) =>
        Sdf(cx - r, cy - r, cx + r, cy + r, (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c);

    /// <summary>
    /// The radius runs to the middle of the band: radius 10 with thickness 4 paints from 8 to 12.
    /// </summary>
    public void Ring(float cx, float cy, float r, float thickness, Color c) =>
        Sdf(cx - r - thickness, cy - r - thickness, cx + r + thickness, cy + r + thickness,
            (x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - thickness / 2, c);

    public void Line(float ax, float ay, float bx, float by, float thickness, Color c)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx - ax, by - ay);
        // The lower limit prevents a division by zero when both ends coincide; the line then
        // becomes a round dot as wide as the thickness.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        float pad = thickness + 1;
        Sdf(MathF.Min(ax, bx) - pad, MathF.Min(ay, by) - pad, MathF.Max(ax, bx) + pad, MathF.Max(ay, by) + pad, (x, y) =>
        {
            var p = new Vector2(x, y) - a;
            // Finds the nearest point along the segment. Clamping to 0..1 stops at the end points,
            // which gives the line round ends.
            float t = Math.Clamp(Vector2.Dot(p, ab) / len2, 0, 1);
            return (p - ab * t).Length() - thickness / 2;
        }, c);
    }

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        // hx and hy are half sizes of an inner box shrunk by the radius, which the distance then
        // grows back with round corners. The radius should not exceed half the shorter side.
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2, hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        Sdf(x0, y0, x1, y1, (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            // The root measures distance past the inner box, and the second term gives depth
            // inside it. For a 20 by 10 shape with radius 3, the centre yields -2 - 3 = -5, the
            // distance to the nearest side.
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, c);
    }

    /// <summary>A filled convex polygon (points in pixels).</summary>
    public void Polygon(Vector2[] pts, Color c)
    {
        float minX = pts.Min(p => p.X), maxX = pts.Max(p => p.X), minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
        float sign = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            // The sum is twice the signed area, and its sign tells the winding, so points may be
            // given in either direction. The square (0,0), (1,0), (1,1), (0,1) sums to -2, which
            // leaves sign at 1 and makes the normals point outwards.
            sign += (b.X - a.X) * (b.Y + a.Y);
        }
        sign = sign > 0 ? -1 : 1;
        Sdf(minX, minY, maxX, maxY, (x, y) =>
        {
            float d = float.MinValue;
            var p = new Vector2(x, y);
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i]; var b = pts[(i + 1) % pts.Length];
                var e = b - a;
                var n = Vector2.Normalize(new Vector2(e.Y, -e.X)) * sign;
                // The largest distance past any edge line decides, which is valid only for convex
                // shapes. Neighbouring points must differ, as an edge of zero length has no
                // normal.
                d = MathF.Max(d, Vector2.Dot(p - a, n));
            }
            return d;
        }, c);
    }

    /// <summary>Writes text with the built-in 5×7 pixel font; each font pixel is <paramref name="scale"/> pixels.</summary>
    public void Text(string text, float x, float y, float scale, Color c)
    {
        foreach (char ch in text)
        {
            // Glyph keys are upper case, so letters are converted first. A character without a
            // glyph, such as a space, draws nothing but still moves the cursor.
            if (PixelFont.Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows))
                for (int r = 0; r < rows.Length; r++)
                    for (int k = 0; k < rows[r].Length; k++)
                        if (rows[r][k] == '#') Rect(x + k * scale, y + r * scale, x + (k + 1) * scale, y + (r + 1) * scale, c);
            // Five font columns plus one of spacing. TextCentred relies on the same 6 and drops
            // the last gap: three letters at scale 1 measure 17 pixels.
            x += 6 * scale;
        }
    }

    /// <summary>Text centred on a point.</summary>
    public void TextCentred(string text, float cx, float cy, float scale, Color c) =>
        Text(text, cx - (text.Length * 6 - 1) * scale / 2, cy - 3.5f * scale, scale, c);

    public Texture2D ToTexture(string name)
    {
        // Makes a new texture on each call and copies the packed pixels in the same row order, so
        // later drawing on the canvas does not reach it. Apply comes after the loop, once all
        // pixels are in place.
        var t = new Texture2D(name, Width, Height);
        for (int i = 0; i < Px.Length; i++) t.Pixels[i] = Texture2D.Pack(Px[i]);
        t.Apply();
        return t;
    }
}

/// <summary>A tiny 5×7 pixel font for markings and compass letters.</summary>
public static class PixelFont
{
    /// <summary>Each glyph's seven rows, '#' for a lit pixel; neither the table nor a glyph can be changed.</summary>
    public static readonly IReadOnlyDictionary<char, ImmutableArray<string>> Glyphs = new Dictionary<char, string[]>
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['C'] = new[] { ".###.", "#...#", "#....", "#....", "#....", "#...#", ".###." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['U'] = new[] { "#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['W'] = new[] { "#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#" },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['0'] = new[] { ".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###." },
        ['1'] = new[] { "..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['2'] = new[] { ".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####" },
        ['3'] = new[] { "####.", "....#", "....#", ".###.", "....#", "....#", "####." },
        ['4'] = new[] { "...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#." },
        ['5'] = new[] { "#####", "#....", "####.", "....#", "....#", "#...#", ".###." },
        ['6'] = new[] { ".###.", "#....", "#....", "####.", "#...#", "#...#", ".###." },
        ['7'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..." },
        ['8'] = new[] { ".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###." },
        ['9'] = new[] { ".###.", "#...#", "#...#", ".####", "....#", "....#", ".###." },
        ['-'] = new[] { ".....", ".....", ".....", "#####", ".....", ".....", "....." },
    }.ToFrozenDictionary(g => g.Key, g => ImmutableArray.Create(g.Value));
}
