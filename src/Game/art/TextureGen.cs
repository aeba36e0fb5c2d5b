using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// Texture generators. Every generator is a pure function of its seed and size (powers of two), so the same
/// call always gives the same pixels. Tiling textures are seamless across their edges.
/// </summary>
public static class TextureGen
{
    /// <summary>
    /// Clamps the three colour channels to 0..1, so callers may push brightness past the range, but
    /// passes alpha through unclamped.
    /// </summary>
    private static Color Rgb(float r, float g, float b, float a = 1) => new(Math.Clamp(r, 0, 1), Math.Clamp(g, 0, 1), Math.Clamp(b, 0, 1), a);
    /// <summary>
    /// Scales brightness and leaves alpha alone; going through Rgb cuts off channels that would
    /// pass 1.
    /// </summary>
    private static Color Mul(Color c, float k) => Rgb(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// A power of two has a single set bit, so size &amp; (size - 1) is 0: 64 &amp; 63 gives 0,
    /// while 96 &amp; 95 gives 64 and throws. The test for less than 8 is also what rejects 0 and
    /// int.MinValue, which would pass the bit test.
    /// </summary>
    private static void CheckSize(int size)
    {
        if (size < 8 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "Texture sizes are powers of two from 8.");
    }

    /// <summary>Sea water: deep blue-green with rolling crests and foam patches. <paramref name="phase"/> (0..1)
    /// moves the crests through one full wave, so frames at even phases loop seamlessly.</summary>
    public static Texture2D Sea(int seed = 1, int size = 256, float phase = 0)
    {
        // Throws before any canvas is allocated; the other generators start with the same check.
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        var deep = new Color(0.05f, 0.22f, 0.36f);
        var shallow = new Color(0.10f, 0.42f, 0.52f);
        c.Shade((u, v) =>
        {
            // Broad colour variation; the warp below uses its own seed offset so that the bends in
            // the waves do not follow the light and dark patches.
            float n = Noise.Fbm(u, v, 4, 4, seed);
            float warp = Noise.Fbm(u, v, 2, 3, seed + 7) * 2;
            // Crests run diagonally; whole periods across the tile keep it seamless.
            float w1 = MathF.Sin((u * 6 + v * 4 + warp + phase) * MathF.Tau) * 0.5f + 0.5f;
            // This wave moves two periods while w1 moves one, so both are back at their start when
            // phase reaches 1. The factor on phase has to stay a whole number for the animation to
            // loop.
            float w2 = MathF.Sin((u * -3 + v * 8 + warp * 1.5f - phase * 2) * MathF.Tau) * 0.5f + 0.5f;
            // The product is high just where both waves peak together, and squaring narrows the
            // peaks: two waves at 0.8 give 0.64, then about 0.41.
            float crest = MathF.Pow(w1 * w2, 2);
            var col = Color.Lerp(deep, shallow, n * 0.8f + crest * 0.5f);
            // Foam only on the highest crests, in soft patches rather than single pixels.
            float foam = Noise.Fbm(u, v, 8, 3, seed + 3);
            // Foam needs a crest above 0.55 and foam noise above 0.5, and reaches full strength at
            // 0.8 and 0.7. Because the two factors are multiplied, either one at 0 removes the
            // foam.
            float f = Math.Clamp((crest - 0.55f) * 4, 0, 1) * Math.Clamp((foam - 0.5f) * 5, 0, 1);
            return Color.Lerp(col, new Color(0.8f, 0.9f, 0.93f), f * 0.7f);
        });
        // Phase 0 keeps the short name; other phases are appended with up to three decimals, so
        // phases that differ by less than that can share a name.
        return c.ToTexture(phase == 0 ? $"sea_{seed}" : $"sea_{seed}_{phase:0.###}");
    }

    /// <summary>Beach sand: warm grain with ripples.</summary>
    public static Texture2D Sand(int seed = 2, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float n = Noise.Fbm(u, v, 8, 4, seed);
            // U and V are turned back into pixel indexes, so the grain changes per pixel and gets
            // finer as size grows, unlike the Fbm layers, whose scale is tied to the tile.
            float grain = Noise.Value((int)(u * size), (int)(v * size), seed + 9);
            // Twelve whole waves fit along V, so the ripple meets itself at the tile edge. The
            // noise term bends the lines, and 0.04 keeps the effect to a slight change in
            // brightness.
            float ripple = MathF.Sin((v * 12 + Noise.Fbm(u, v, 2, 2, seed + 4) * 1.5f) * MathF.Tau) * 0.04f;
            float k = 0.82f + n * 0.25f + grain * 0.08f + ripple;
            return Rgb(0.86f * k, 0.76f * k, 0.55f * k);
        });
        return c.ToTexture($"sand_{seed}");
    }

    /// <summary>Grass: fine mottled greens with blade speckles and short strokes. The tile keeps its large
    /// shapes weak, so its repeat does not show as a checker across a field; the big patches of dry and lush
    /// grass come from the ground cover laid over it (see <see cref="GroundPatch"/>).</summary>
    public static Texture2D Grass(int seed = 3, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float n = Noise.Fbm(u, v, 16, 3, seed);
            float blade = Noise.Value((int)(u * size), (int)(v * size), seed + 5);
            // Short upright strokes: speckles stretched along V read as blades seen from above at an angle.
            float stroke = Noise.Value((int)(u * size), (int)(v * size / 4), seed + 7);
            float k = 0.8f + (n - 0.5f) * 0.28f + (blade - 0.5f) * 0.18f + (stroke > 0.86f ? 0.1f : stroke < 0.1f ? -0.08f : 0);
            float dry = Noise.Fbm(u, v, 8, 2, seed + 11);
            var g = Color.Lerp(new Color(0.24f, 0.44f, 0.15f), new Color(0.36f, 0.47f, 0.19f), Math.Clamp((dry - 0.45f) * 1.6f, 0, 1));
            return Mul(g, k);
        });
        return c.ToTexture($"grass_{seed}");
    }

    /// <summary>
    /// Soft patches for the ground cover: a 2 × 2 atlas of four irregular blobs, white with gentle shading,
    /// their alpha fading out over a ragged edge and a few holes, so a tinted quad laid on the ground reads as
    /// a patch of dry grass, bare earth or lush growth with no visible outline.
    /// </summary>
    public static Texture2D GroundPatch(int seed = 21, int size = 512)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            int cell = (u >= 0.5f ? 1 : 0) + (v >= 0.5f ? 2 : 0);
            float cu = (u * 2) % 1f - 0.5f, cv = (v * 2) % 1f - 0.5f;
            float r = MathF.Sqrt(cu * cu + cv * cv) / 0.5f;
            float n = Noise.Fbm(u, v, 4, 4, seed + cell * 13);
            float fine = Noise.Fbm(u, v, 32, 2, seed + 3);
            // Coverage: high in the middle, ragged where the noise cuts into it, nothing near the cell border.
            float f = (0.7f - r) + (n - 0.5f) * 1.4f;
            float a = Math.Clamp(f / 0.3f, 0, 1);
            a = a * a * (3 - 2 * a) * Math.Clamp((0.98f - r) / 0.1f, 0, 1);
            float k = 0.82f + n * 0.2f + (fine - 0.5f) * 0.2f;
            return new Color(k, k, k, a * (0.7f + 0.2f * fine));
        });
        return c.ToTexture($"ground_patch_{seed}");
    }

    /// <summary>
    /// A farm track, running along V (one tile every 8 units at a width of 3.5): a worn band of earth with two
    /// darker ruts and a thin strip of grass between them, fading out raggedly at both edges. White, tinted
    /// by its material.
    /// </summary>
    public static Texture2D Track(int seed = 22, int width = 64, int height = 256)
    {
        CheckSize(width); CheckSize(height);
        var c = new PixelCanvas(width, height);
        c.Shade((u, v) =>
        {
            float wobble = (Noise.Fbm(0.5f, v, 4, 2, seed) - 0.5f) * 0.1f;
            float x = u + wobble;
            float rut = MathF.Exp(-MathF.Pow((x - 0.3f) / 0.09f, 2)) + MathF.Exp(-MathF.Pow((x - 0.7f) / 0.09f, 2));
            float middle = MathF.Exp(-MathF.Pow((x - 0.5f) / 0.08f, 2));
            float n = Noise.Fbm(u, v, 8, 3, seed + 1);
            float edge = Math.Clamp((MathF.Min(x, 1 - x) - 0.04f + (n - 0.5f) * 0.12f) / 0.16f, 0, 1);
            float a = Math.Clamp(0.55f + rut * 0.35f - middle * 0.3f + (n - 0.5f) * 0.25f, 0, 1) * edge;
            float k = 0.85f + (n - 0.5f) * 0.25f - rut * 0.12f;
            return new Color(k, k * 0.97f, k * 0.93f, a);
        });
        return c.ToTexture($"track_{seed}");
    }

    /// <summary>Harbour piles: tarred timber with vertical grain, streaks and green weed, one tile around a
    /// pile and about six units up it.</summary>
    public static Texture2D Piling(int seed = 23, int size = 128)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float grain = 0.5f + 0.5f * MathF.Sin((u * 12 + Noise.Fbm(u, v, 4, 2, seed) * 1.2f) * MathF.Tau);
            float streak = Noise.Value((int)(u * size / 2), 0, seed + 2);
            float weed = Noise.Fbm(u, v, 4, 3, seed + 5);
            float k = 0.7f + (grain - 0.5f) * 0.4f + (streak - 0.5f) * 0.15f;
            var wood = new Color(0.36f * k, 0.3f * k, 0.24f * k);
            var green = new Color(0.2f * k, 0.3f * k, 0.16f * k);
            return Color.Lerp(wood, green, Math.Clamp((weed - 0.5f) * 3f, 0, 1));
        });
        return c.ToTexture($"piling_{seed}");
    }

    /// <summary>
    /// Shared base for Asphalt, Road and Helipad, so a change here shows in all three. It uses seed
    /// and seed + 1; a caller that adds its own noise should take another offset, as Road does with
    /// seed + 3. The size is needed to turn U and V into pixel indexes for the grit.
    /// </summary>
    private static Color AsphaltAt(float u, float v, int seed, int size)
    {
        float n = Noise.Fbm(u, v, 8, 3, seed);
        float grit = Noise.Value((int)(u * size), (int)(v * size), seed + 1);
        float k = 0.2f + n * 0.07f + grit * 0.05f;
        return Rgb(k, k, k * 1.04f);
    }

    /// <summary>Plain asphalt for yards and crossings.</summary>
    public static Texture2D Asphalt(int seed = 4, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) => AsphaltAt(u, v, seed, size));
        return c.ToTexture($"asphalt_{seed}");
    }

    /// <summary>
    /// A road lane: asphalt with white edge lines at both sides (U across the road) and a dashed yellow
    /// centre line along V. One tile covers one road width along the road; the dash repeats once per tile.
    /// </summary>
    public static Texture2D Road(int seed = 5, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            var col = AsphaltAt(u, v, seed, size);
            // Wear lowers the paint's blend weight from 0.9, so the asphalt shows through the
            // markings unevenly.
            float wear = Noise.Fbm(u, v, 8, 2, seed + 3) * 0.25f;
            // The edge lines are 0.03 of the tile wide, centred at U 0.06 and 0.94: the left one
            // covers 0.045 to 0.075, about 8 pixels at size 256.
            if (MathF.Abs(u - 0.06f) < 0.015f || MathF.Abs(u - 0.94f) < 0.015f) col = Color.Lerp(col, new Color(0.92f, 0.92f, 0.9f), 0.9f - wear);
            // Painted for the first half of V and left bare for the second, which gives one dash
            // and one gap per tile when the texture repeats along the road.
            if (MathF.Abs(u - 0.5f) < 0.012f && v % 1f < 0.5f) col = Color.Lerp(col, new Color(0.95f, 0.78f, 0.12f), 0.9f - wear);
            return col;
        });
        return c.ToTexture($"road_{seed}");
    }

    /// <summary>Concrete slabs: pale grey with stains and a 2×2 grid of panel joints per tile.</summary>
    public static Texture2D Concrete(int seed = 6, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float n = Noise.Fbm(u, v, 8, 4, seed);
            float k = 0.58f + n * 0.18f + (Noise.Value((int)(u * size), (int)(v * size), seed) - 0.5f) * 0.05f;
            float fu = (u * 2) % 1f, fv = (v * 2) % 1f;
            // Distance to the nearest slab edge, measured in slabs. At U 0.498, fu is 0.996 and 1
            // - fu is 0.004, which is under 0.008 and so a joint. Measuring from both sides
            // centres a joint on the tile border, half on either side.
            float edge = MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv));
            if (edge < 0.008f) k *= 0.6f;
            return Rgb(k, k * 0.99f, k * 0.96f);
        });
        return c.ToTexture($"concrete_{seed}");
    }

    /// <summary>Woodland camouflage: four-colour blotches from thresholded noise.</summary>
    public static Texture2D Camouflage(int seed = 7, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        var cols = new[] { new Color(0.33f, 0.37f, 0.2f), new Color(0.2f, 0.25f, 0.13f), new Color(0.45f, 0.4f, 0.26f), new Color(0.12f, 0.12f, 0.09f) };
        c.Shade((u, v) =>
        {
            float a = Noise.Fbm(u, v, 3, 3, seed), b = Noise.Fbm(u, v, 4, 3, seed + 20), d = Noise.Fbm(u, v, 5, 3, seed + 40);
            int i = 0;
            // The tests run in order and a later one overrides an earlier one, so index 3 beats 2
            // and 2 beats 1. With a = 0.6, b = 0.7 and d = 0.5 the pixel gets colour 2. Raising a
            // threshold shrinks that colour's blotches.
            if (a > 0.55f) i = 1;
            if (b > 0.6f) i = 2;
            if (d > 0.63f) i = 3;
            return cols[i];
        });
        return c.ToTexture($"camo_{seed}");
    }

    /// <summary>Riveted metal plates: grey with seams, rivets and faint streaks.</summary>
    public static Texture2D MetalPlate(int seed = 8, int size = 128)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            float n = Noise.Fbm(u, v, 4, 3, seed);
            // Scaling U by 0.2 stretches this noise to five times its length along U, which turns
            // blotches into streaks.
            float streak = Noise.Fbm(u * 0.2f, v, 16, 2, seed + 2);
            float k = 0.55f + n * 0.15f + streak * 0.08f;
            float fu = (u * 2) % 1f, fv = v % 1f;
            // Seams fall at U 0 and 0.5 but just once along V, so a plate is half a tile wide and
            // a full tile high.
            if (fu < 0.02f || fv < 0.015f) k *= 0.55f;
            return Rgb(k, k, k * 1.03f);
        });
        // Rivets go on after the shading, which would otherwise paint over them. They are spaced
        // an eighth of the tile apart and start half a step in, so the spacing carries on across
        // the tile edge: at size 128 the centres are 8, 24 and so on up to 120.
        float step = size / 8f;
        for (int i = 0; i < 8; i++)
            for (int j = 0; j < 2; j++)
            {
                // Sets the rivet column 0.04 of the tile past its seam; with a radius of 1/64 the
                // dots clear the seam, which ends at 0.01.
                float x = j * size / 2f + size * 0.04f;
                c.Circle(x, i * step + step / 2, size / 64f, new Color(0.78f, 0.78f, 0.8f));
                c.Circle(i * step + step / 2, size * 0.04f, size / 64f, new Color(0.78f, 0.78f, 0.8f));
            }
        return c.ToTexture($"metal_{seed}");
    }

    /// <summary>Brick wall: 8 courses per tile, half-brick offset, mortar joints, per-brick tint.</summary>
    public static Texture2D Brick(int seed = 9, int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            int row = (int)(v * 8);
            // Odd courses shift by half a brick. Eight courses is an even number, so the
            // alternation also holds where tiles meet.
            float bu = u * 4 + (row % 2) * 0.5f;
            int col = (int)MathF.Floor(bu);
            float fu = bu - col, fv = v * 8 - row;
            // 0.04 of a brick's length and 0.08 of its height both come to 0.01 of the tile, so
            // upright and level joints are equally thick. Changing the brick counts means changing
            // these limits too.
            if (fu < 0.04f || fv < 0.08f) return Rgb(0.7f, 0.68f, 0.62f);
            // The mask wraps column 4 to 0. In odd courses one brick is split by the tile edge: U
            // 0.95 gives bu 4.3 and column 4, U 0.05 gives bu 0.7 and column 0, and both halves
            // must get the same tint.
            float tint = Noise.Value(col & 3, row, seed) * 0.2f;
            float n = Noise.Fbm(u, v, 16, 2, seed + 1) * 0.15f;
            return Rgb(0.58f + tint + n, 0.26f + tint * 0.5f + n * 0.5f, 0.18f + n * 0.5f);
        });
        return c.ToTexture($"brick_{seed}");
    }

    /// <summary>Jail bars: dark iron verticals and two cross bands on a transparent background.</summary>
    public static Texture2D JailBars(int size = 128)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Fill(Color.Clear);
        var iron = new Color(0.16f, 0.16f, 0.17f);
        float bar = size / 16f;
        for (int i = 0; i < 4; i++)
        {
            float x = (i + 0.5f) * size / 4f;
            c.Rect(x - bar / 2, 0, x + bar / 2, size, iron);
            // A lighter strip over the left quarter of the bar, drawn after the bar so that it
            // shows.
            c.Rect(x - bar / 2, 0, x - bar / 4, size, new Color(0.35f, 0.35f, 0.37f));
        }
        // The cross bands come after the loop, so they run unbroken over the bars and their
        // highlights.
        c.Rect(0, size * 0.1f, size, size * 0.1f + bar, iron);
        c.Rect(0, size * 0.85f, size, size * 0.85f + bar, iron);
        return c.ToTexture("jail_bars");
    }

    /// <summary>Helipad: dark pad, yellow ring, white H, white border.</summary>
    public static Texture2D Helipad(int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        // Uses a fixed noise seed, so size is the only input that changes the result. The markings
        // below are laid over this pad and must follow it.
        c.Shade((u, v) => AsphaltAt(u, v, 12, size));
        float s = size;
        c.RectOutline(s * 0.02f, s * 0.02f, s * 0.98f, s * 0.98f, s * 0.025f, new Color(0.95f, 0.95f, 0.95f));
        c.Ring(s / 2, s / 2, s * 0.38f, s * 0.045f, new Color(0.98f, 0.8f, 0.1f));
        var w = new Color(0.97f, 0.97f, 0.97f);
        c.Rect(s * 0.33f, s * 0.28f, s * 0.41f, s * 0.72f, w);
        c.Rect(s * 0.59f, s * 0.28f, s * 0.67f, s * 0.72f, w);
        // The crossbar spans exactly the gap between the uprights, 0.41 to 0.59; moving an upright
        // means moving these ends as well.
        c.Rect(s * 0.41f, s * 0.46f, s * 0.59f, s * 0.54f, w);
        return c.ToTexture("helipad");
    }

    /// <summary>Parking zone: bright outline with diagonal stripes and a see-through middle.</summary>
    public static Texture2D ParkingZone(int size = 256, Color? tint = null)
    {
        CheckSize(size);
        var col = tint ?? new Color(1f, 0.85f, 0.1f);
        var c = new PixelCanvas(size, size);
        // Replaces the tint's own alpha for the middle, while the border stripes further down keep
        // the alpha the caller passed.
        c.Fill(col.WithAlpha(0.18f));
        float s = size, border = s * 0.12f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool inBorder = x < border || y < border || x >= s - border || y >= s - border;
                if (!inBorder) continue;
                // Integer division numbers the diagonal bands. At size 256 a band is 16 steps of x
                // + y: a sum of 10 gives band 0 and the tint, a sum of 20 gives band 1 and the
                // dark colour.
                bool stripe = ((x + y) / (size / 16)) % 2 == 0;
                c[x, y] = stripe ? col : new Color(0.1f, 0.1f, 0.1f, 0.85f);
            }
        // Both outlines are drawn after the stripe loop so that they cover the ragged stripe ends
        // on the inner and outer side of the border.
        c.RectOutline(border, border, s - border, s - border, s * 0.02f, Color.White);
        c.RectOutline(0, 0, s, s, s * 0.015f, Color.White);
        return c.ToTexture("parking_zone");
    }

    /// <summary>Wood planks running along U, with grain and dark gaps (four planks per tile).</summary>
    public static Texture2D WoodPlanks(int seed = 10, int size = 128)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            int plank = (int)(v * 4);
            float fv = v * 4 - plank;
            // One value per plank, used three times: to shift the grain, to set the plank's
            // brightness and to place its end joint.
            float offset = Noise.Value(plank, 0, seed);
            // Six grain lines per plank make 24 whole waves along V, and the noise bends them.
            // Adding the plank number to the seed gives neighbouring planks different bends.
            float grain = MathF.Sin((v * 4 * 6 + Noise.Fbm((u + offset) % 1f, v, 4, 3, seed + plank) * 4) * MathF.Tau) * 0.5f + 0.5f;
            float k = 0.8f + grain * 0.15f + offset * 0.15f;
            if (fv < 0.05f) k *= 0.35f;
            // The wrapped position is 0 where U equals 1 - offset, so a plank has one end joint
            // per tile: an offset of 0.3 puts it at U 0.7.
            float joint = (u + offset) % 1f;
            if (joint < 0.01f) k *= 0.5f;
            return Rgb(0.55f * k, 0.38f * k, 0.22f * k);
        });
        return c.ToTexture($"wood_{seed}");
    }

    /// <summary>Prison uniform stripes: horizontal bands (along V), two per tile.</summary>
    public static Texture2D PrisonStripes(int size = 64, Color? a = null, Color? b = null)
    {
        CheckSize(size);
        var ca = a ?? new Color(0.95f, 0.93f, 0.85f);
        var cb = b ?? new Color(0.12f, 0.12f, 0.14f);
        var c = new PixelCanvas(size, size);
        // V times 4 counts quarter tiles and the remainder by 2 alternates them: 0 to 0.25 is the
        // first colour, 0.25 to 0.5 the second, then both repeat.
        c.Shade((u, v) => (v * 4) % 2 < 1 ? ca : cb);
        return c.ToTexture("prison_stripes");
    }

    /// <summary>Hazard stripes for barrier arms and ramp edges: red and white diagonal bands.</summary>
    public static Texture2D HazardStripes(int size = 64, Color? a = null, Color? b = null)
    {
        CheckSize(size);
        var ca = a ?? new Color(0.85f, 0.1f, 0.08f);
        var cb = b ?? new Color(0.95f, 0.95f, 0.95f);
        var c = new PixelCanvas(size, size);
        // Crossing the tile along U or V adds 2 to the scaled sum, a whole number of stripe pairs,
        // so the diagonals join at the edges. The sum 0.2 scales to 0.4 and takes the first
        // colour, 0.3 scales to 0.6 and takes the second.
        c.Shade((u, v) => ((u + v) * 2) % 1f < 0.5f ? ca : cb);
        return c.ToTexture("hazard_stripes");
    }

    /// <summary>A soft round particle (white, alpha falling off to the edge).</summary>
    public static Texture2D SoftParticle(int size = 64)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Shade((u, v) =>
        {
            // Doubled so that 1 falls at the middle of the tile's sides; the corners reach about
            // 1.41, which the clamp below turns into zero alpha.
            float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;
            float a = Math.Clamp(1 - d, 0, 1);
            // Squaring softens the falloff: halfway out the alpha is 0.25, not 0.5. The colour
            // stays white even where the pixel is fully transparent.
            return new Color(1, 1, 1, a * a);
        });
        return c.ToTexture("soft_particle");
    }

    /// <summary>A stencilled marking (hull or vehicle number): white pixel-font text on a clear 64 × 32 tile.</summary>
    public static Texture2D Marking(string text, int width = 64, int height = 32)
    {
        CheckSize(width); CheckSize(height);
        var c = new PixelCanvas(width, height);
        c.Fill(Color.Clear);
        // Allows 6 units of width per character plus 1, and 8 of height, then rounds down to whole
        // pixels. On 64 × 32, "12" gets min(4.9, 4) = 4 and "1234" gets 2. The lower limit of 1
        // applies from 11 characters on, where the allowance of 67 no longer fits the width. Empty
        // text does not divide by zero, thanks to the + 1; null throws.
        float scale = MathF.Max(1, MathF.Floor(MathF.Min(width / (text.Length * 6f + 1), height / 8f)));
        c.TextCentred(text, width / 2f, height / 2f, scale, new Color(0.92f, 0.92f, 0.88f));
        return c.ToTexture("marking_" + text);
    }

    // ------------------------------------------------------------------ radar

    /// <summary>Radar background: dark green disc with range rings and cross-hairs; clear outside the disc.</summary>
    public static Texture2D RadarBackground(int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        float s = size, r = s / 2 - 2;
        c.Fill(Color.Clear);
        // The callback gives the signed distance to the circle, negative inside. The radius stops
        // 2 pixels short of the canvas edge.
        c.Sdf(0, 0, s, s, (x, y) => MathF.Sqrt((x - s / 2) * (x - s / 2) + (y - s / 2) * (y - s / 2)) - r, new Color(0.02f, 0.16f, 0.06f, 0.85f));
        // Darker towards the rim.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - s / 2) * (x + 0.5f - s / 2) + (y + 0.5f - s / 2) * (y + 0.5f - s / 2)) / r;
                // Scales green from 1.15 at the centre down to 0.8 at the rim and leaves alpha
                // alone. It has to run before the rings and cross-hairs, or it would shade those
                // too.
                if (d < 1) { var p = c[x, y]; c[x, y] = new Color(p.R, p.G * (1.15f - d * 0.35f), p.B, p.A); }
            }
        var line = new Color(0.25f, 0.85f, 0.35f, 0.6f);
        // Rings at a quarter, half and three quarters of the radius; the brighter rim ring that
        // follows serves as the fourth.
        for (int i = 1; i <= 3; i++) c.Ring(s / 2, s / 2, r * i / 4f, 1.5f, line);
        c.Ring(s / 2, s / 2, r - 1, 2.5f, new Color(0.3f, 0.95f, 0.4f, 0.9f));
        c.Line(s / 2, s / 2 - r, s / 2, s / 2 + r, 1.5f, line);
        c.Line(s / 2 - r, s / 2, s / 2 + r, s / 2, 1.5f, line);
        return c.ToTexture("radar_background");
    }

    /// <summary>Compass ring: ticks every 10° (long every 30°) and the letters N, E, S, W; clear elsewhere.</summary>
    public static Texture2D Compass(int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Fill(Color.Clear);
        float s = size, cx = s / 2, cy = s / 2, r = s / 2 - 4;
        var col = new Color(0.75f, 1f, 0.8f, 0.95f);
        c.Ring(cx, cy, r, 2, col);
        for (int deg = 0; deg < 360; deg += 10)
        {
            float a = deg * Angles.Deg2Rad;
            float len = deg % 30 == 0 ? s * 0.06f : s * 0.03f;
            // Y grows downwards, so the cosine is negated to make 0° point up and angles run
            // clockwise: 90° gives (1, 0), which is where E is drawn.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Ticks run inwards from the ring. Multiples of 90 are also multiples of 30, so the
            // four main directions get the long tick and the wider line.
            c.Line(cx + dir.X * r, cy + dir.Y * r, cx + dir.X * (r - len), cy + dir.Y * (r - len), deg % 90 == 0 ? 3 : 1.5f, col);
        }
        // Letters are centred 0.14 of the size inside the ring, beyond the long ticks, which end
        // at 0.06.
        float scale = MathF.Max(1, s / 96f), lr = r - s * 0.14f;
        c.TextCentred("N", cx, cy - lr, scale, new Color(1f, 0.35f, 0.3f));
        c.TextCentred("E", cx + lr, cy, scale, col);
        c.TextCentred("S", cx, cy + lr, scale, col);
        c.TextCentred("W", cx - lr, cy, scale, col);
        return c.ToTexture("radar_compass");
    }

    /// <summary>A copy of <paramref name="source"/> at another size, filtered bilinearly.</summary>
    public static Texture2D Resample(Texture2D source, int width, int height, string name)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs at least one pixel.");
        var t = new Texture2D(name, width, height);
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            float u = (x + 0.5f) * source.Width / width - 0.5f, v = (y + 0.5f) * source.Height / height - 0.5f;
            int x0 = Math.Clamp((int)MathF.Floor(u), 0, source.Width - 1), y0 = Math.Clamp((int)MathF.Floor(v), 0, source.Height - 1);
            int x1 = Math.Min(x0 + 1, source.Width - 1), y1 = Math.Min(y0 + 1, source.Height - 1);
            float fx = Math.Clamp(u - x0, 0, 1), fy = Math.Clamp(v - y0, 0, 1);
            Color Mix(Color a, Color b, float f) => new(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
            t.SetPixel(x, y, Mix(Mix(source.GetPixel(x0, y0), source.GetPixel(x1, y0), fx), Mix(source.GetPixel(x0, y1), source.GetPixel(x1, y1), fx), fy));
        }
        t.Apply();
        return t;
    }

    /// <summary>Radar sweep: a translucent wedge whose leading edge points up (north) and fades anticlockwise.</summary>
    public static Texture2D RadarSweep(int size = 256, float wedgeDegrees = 60)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        float s = size, r = s / 2 - 2;
        c.Shade((u, v) =>
        {
            float x = u * s - s / 2, y = v * s - s / 2;
            float d = MathF.Sqrt(x * x + y * y);
            if (d > r) return Color.Clear;
            // Angle clockwise from up, in degrees; the wedge trails behind the leading edge at 0°.
            float a = MathF.Atan2(x, -y) * Angles.Rad2Deg;
            // Turns the signed angle into degrees anticlockwise from up, in 0..360. A pixel 30°
            // left of up has a = -30 and gives 30, inside the default wedge; one 30° right gives
            // 330 and is cleared.
            float behind = (-a + 360) % 360;
            if (behind > wedgeDegrees) return Color.Clear;
            float t = 1 - behind / wedgeDegrees;
            // Rises from 0 to 1 over the outermost 2 pixels and is used inverted below, so the
            // wedge fades out at its rim instead of ending in steps.
            float edge = Math.Clamp(1 - (r - d) / 2, 0, 1);
            float lead = behind < 2.5f ? 0.35f : 0;
            // Squaring t makes the tail fade quickly: halfway through the wedge the alpha is 0.12
            // + 0.55 × 0.25, about 0.26. The lead term adds a bright line across the first 2.5°.
            return new Color(0.3f, 1f, 0.45f, Math.Clamp((0.12f + 0.55f * t * t + lead) * (1 - edge), 0, 1));
        });
        return c.ToTexture("radar_sweep");
    }

    // ------------------------------------------------------------------ UI

    /// <summary>A rounded button: light top, darker bottom, thin rim (white-based so the UI can tint it).</summary>
    public static Texture2D Button(int width = 128, int height = 64)
    {
        CheckSize(width); CheckSize(height);
        var c = new PixelCanvas(width, height);
        c.Fill(Color.Clear);
        float r = height * 0.3f;
        // Three shapes stacked from the outside in, so the uncovered part of the first forms the
        // rim. The corner radius shrinks by 2 with every inset of 2, which keeps the corners
        // parallel.
        c.RoundRect(1, 1, width - 1, height - 1, r, new Color(0.55f, 0.55f, 0.55f));
        c.RoundRect(3, 3, width - 3, height - 3, r - 2, new Color(0.85f, 0.85f, 0.85f));
        c.RoundRect(5, 5, width - 5, height * 0.5f, r - 4, new Color(1f, 1f, 1f, 0.6f));
        return c.ToTexture("ui_button");
    }

    /// <summary>A dialog panel: dark translucent body, bright border, a title band at the top.</summary>
    public static Texture2D DialogPanel(int size = 256)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Fill(Color.Clear);
        float s = size;
        // The border is what remains visible of this first shape around the body, which is inset
        // by 4 pixels. Insets are fixed in pixels, while corner radii and the title band scale
        // with size.
        c.RoundRect(0, 0, s, s, s * 0.08f, new Color(0.75f, 0.7f, 0.45f));
        c.RoundRect(4, 4, s - 4, s - 4, s * 0.07f, new Color(0.1f, 0.13f, 0.09f, 0.92f));
        c.RoundRect(8, 8, s - 8, s * 0.18f, s * 0.05f, new Color(0.3f, 0.36f, 0.2f, 0.95f));
        return c.ToTexture("ui_dialog");
    }

    /// <summary>Joystick base: translucent disc with a ring and four direction notches.</summary>
    public static Texture2D JoystickBase(int size = 128)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Fill(Color.Clear);
        float s = size, h = s / 2;
        c.Circle(h, h, h - 2, new Color(0.1f, 0.1f, 0.1f, 0.35f));
        c.Ring(h, h, h - 3, 3, new Color(1, 1, 1, 0.7f));
        c.Ring(h, h, h * 0.45f, 1.5f, new Color(1, 1, 1, 0.3f));
        var w = new Color(1, 1, 1, 0.75f);
        float t = s * 0.06f, e = s * 0.1f;
        // The four triangles point outwards, up, down, left and right in turn, with the tip e from
        // the canvas edge and the base t further in. At size 128 the upper tip is at y 12.8 and
        // its base at about 20.5.
        c.Polygon(new[] { new Vector2(h, e), new Vector2(h + t, e + t), new Vector2(h - t, e + t) }, w);
        c.Polygon(new[] { new Vector2(h, s - e), new Vector2(h - t, s - e - t), new Vector2(h + t, s - e - t) }, w);
        c.Polygon(new[] { new Vector2(e, h), new Vector2(e + t, h - t), new Vector2(e + t, h + t) }, w);
        c.Polygon(new[] { new Vector2(s - e, h), new Vector2(s - e - t, h + t), new Vector2(s - e - t, h - t) }, w);
        return c.ToTexture("ui_joystick_base");
    }

    /// <summary>Joystick knob: a shaded white ball.</summary>
    public static Texture2D JoystickKnob(int size = 64)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Fill(Color.Clear);
        float h = size / 2f;
        c.Circle(h, h, h - 1, new Color(0.6f, 0.6f, 0.6f, 0.9f));
        // Shifted up and left inside the darker disc, so more of that disc shows at the lower
        // right and reads as shade. At size 64 the dark rim is 1 pixel at the top and 5 at the
        // bottom.
        c.Circle(h - 1, h - 2, h - 4, new Color(0.9f, 0.9f, 0.9f, 0.95f));
        c.Circle(h - h * 0.25f, h - h * 0.3f, h * 0.3f, new Color(1, 1, 1, 0.8f));
        return c.ToTexture("ui_joystick_knob");
    }

    /// <summary>
    /// Member names end up in lower case in the texture names, such as icon_arrowup, so renaming a
    /// member renames its texture. A new member also needs a case in IconTexture, otherwise it
    /// comes out fully transparent.
    /// </summary>
    public enum Icon { Pause, Camera, Horn, Reset, Gun, ArrowUp, ArrowDown, ArrowLeft, ArrowRight, Forward, Back }

    /// <summary>A white icon on a transparent background (the UI tints it).</summary>
    public static Texture2D IconTexture(Icon icon, int size = 64)
    {
        CheckSize(size);
        var c = new PixelCanvas(size, size);
        c.Fill(Color.Clear);
        float s = size;
        var w = Color.White;
        // Takes positions as fractions of the icon, so shapes keep their proportions at any size.
        Vector2 P(float x, float y) => new(x * s, y * s);
        void Arrow(float ax, float ay)
        {
            // An arrow pointing along (ax, ay) (screen axes), drawn about the centre.
            var d = new Vector2(ax, ay);
            // The direction turned by a quarter, used for the widths. The lengths below are right
            // as long as (ax, ay) has length 1, as in the four calls.
            var n = new Vector2(-ay, ax);
            var ctr = new Vector2(0.5f, 0.5f);
            Vector2 Q(Vector2 v) => v * s;
            // The head has its base through the centre and its tip 0.38 ahead; the shaft then runs
            // 0.35 back from the centre. Pointing up at size 64, the tip is at y 7.68 and the
            // shaft ends at 54.4.
            c.Polygon(new[] { Q(ctr + d * 0.38f), Q(ctr + n * 0.3f), Q(ctr - n * 0.3f) }, w);
            c.Polygon(new[] { Q(ctr + n * 0.12f), Q(ctr - n * 0.12f), Q(ctr - n * 0.12f - d * 0.35f), Q(ctr + n * 0.12f - d * 0.35f) }, w);
        }
        switch (icon)
        {
            case Icon.Pause:
                c.RoundRect(s * 0.25f, s * 0.2f, s * 0.42f, s * 0.8f, s * 0.04f, w);
                c.RoundRect(s * 0.58f, s * 0.2f, s * 0.75f, s * 0.8f, s * 0.04f, w);
                break;
            case Icon.Camera:
                c.RoundRect(s * 0.12f, s * 0.3f, s * 0.88f, s * 0.78f, s * 0.08f, w);
                c.Rect(s * 0.35f, s * 0.2f, s * 0.6f, s * 0.32f, w);
                // The lens hole is cut after the body and the hump are drawn, and the lens goes in
                // last, since the cut would remove it. A clear ring from radius 0.1 to 0.17
                // remains.
                c.EraseCircle(s * 0.5f, s * 0.54f, s * 0.17f);
                c.Circle(s * 0.5f, s * 0.54f, s * 0.1f, w);
                break;
            case Icon.Horn:
                c.Polygon(new[] { P(0.15f, 0.4f), P(0.35f, 0.4f), P(0.35f, 0.6f), P(0.15f, 0.6f) }, w);
                c.Polygon(new[] { P(0.35f, 0.4f), P(0.7f, 0.18f), P(0.7f, 0.82f), P(0.35f, 0.6f) }, w);
                c.Line(s * 0.78f, s * 0.35f, s * 0.88f, s * 0.28f, s * 0.05f, w);
                c.Line(s * 0.8f, s * 0.5f, s * 0.92f, s * 0.5f, s * 0.05f, w);
                c.Line(s * 0.78f, s * 0.65f, s * 0.88f, s * 0.72f, s * 0.05f, w);
                break;
            case Icon.Reset:
                c.Ring(s * 0.5f, s * 0.52f, s * 0.28f, s * 0.09f, w);
                // Opens the upper right quarter of the ring. The arrowhead lies wholly inside the
                // cleared area, so it must be drawn after this.
                c.EraseRect(s * 0.5f, 0, s, s * 0.5f);
                c.Polygon(new[] { P(0.5f, 0.1f), P(0.72f, 0.24f), P(0.5f, 0.38f) }, w);
                break;
            case Icon.Gun:
                c.Rect(s * 0.1f, s * 0.35f, s * 0.9f, s * 0.47f, w);
                c.Rect(s * 0.1f, s * 0.3f, s * 0.35f, s * 0.5f, w);
                c.Polygon(new[] { P(0.22f, 0.47f), P(0.36f, 0.47f), P(0.3f, 0.8f), P(0.16f, 0.8f) }, w);
                c.Rect(s * 0.45f, s * 0.47f, s * 0.52f, s * 0.62f, w);
                break;
            case Icon.ArrowUp: Arrow(0, -1); break;
            case Icon.ArrowDown: Arrow(0, 1); break;
            case Icon.ArrowLeft: Arrow(-1, 0); break;
            case Icon.ArrowRight: Arrow(1, 0); break;
            case Icon.Forward:
                c.Polygon(new[] { P(0.2f, 0.2f), P(0.55f, 0.5f), P(0.2f, 0.8f) }, w);
                c.Polygon(new[] { P(0.5f, 0.2f), P(0.85f, 0.5f), P(0.5f, 0.8f) }, w);
                break;
            case Icon.Back:
                // Mirror image of Forward, with x replaced by 1 - x; change both together to keep
                // them a pair.
                c.Polygon(new[] { P(0.8f, 0.2f), P(0.45f, 0.5f), P(0.8f, 0.8f) }, w);
                c.Polygon(new[] { P(0.5f, 0.2f), P(0.15f, 0.5f), P(0.5f, 0.8f) }, w);
                break;
        }
        return c.ToTexture($"icon_{icon.ToString().ToLowerInvariant()}");
    }

    // ------------------------------------------------------------------ sky

    public enum SkyKind { Day, Dusk, Overcast, Rain, Night }

    /// <summary>
    /// An equirectangular sky panorama (width = 2 × height): rows run from straight up (top) to straight
    /// down (bottom), the horizon in the middle row. A colour gradient with noise clouds that thicken
    /// towards the horizon; the night kind adds stars, the rain kind a heavy grey deck.
    /// </summary>
    public static Texture2D SkyPanorama(SkyKind kind = SkyKind.Day, int seed = 11, int height = 256)
    {
        CheckSize(height);
        // Doubling a power of two gives another one, so checking the height covers the width as
        // well.
        int width = height * 2;
        var c = new PixelCanvas(width, height);
        (Color top, Color horizon, Color ground, Color cloud, float cover) = kind switch
        {
            SkyKind.Dusk => (new Color(0.16f, 0.18f, 0.4f), new Color(0.98f, 0.58f, 0.3f), new Color(0.25f, 0.2f, 0.22f), new Color(0.95f, 0.65f, 0.55f), 0.45f),
            SkyKind.Overcast => (new Color(0.5f, 0.55f, 0.6f), new Color(0.75f, 0.77f, 0.8f), new Color(0.4f, 0.42f, 0.43f), new Color(0.82f, 0.83f, 0.85f), 0.75f),
            SkyKind.Rain => (new Color(0.22f, 0.24f, 0.27f), new Color(0.45f, 0.47f, 0.5f), new Color(0.2f, 0.21f, 0.22f), new Color(0.38f, 0.4f, 0.43f), 0.9f),
            SkyKind.Night => (new Color(0.01f, 0.02f, 0.06f), new Color(0.06f, 0.09f, 0.18f), new Color(0.02f, 0.02f, 0.03f), new Color(0.12f, 0.13f, 0.18f), 0.35f),
            _ => (new Color(0.2f, 0.42f, 0.82f), new Color(0.72f, 0.84f, 0.96f), new Color(0.42f, 0.46f, 0.5f), new Color(1f, 1f, 1f), 0.5f),
        };
        c.Shade((u, v) =>
        {
            float elev = 1 - v * 2; // 1 up, 0 horizon, -1 down
            // Below the horizon the colour reaches plain ground at a quarter of the way down: v =
            // 0.55 gives elev -0.1 and a blend of 0.4. Returning here also keeps negative values
            // away from the fractional powers below, which would give NaN.
            if (elev < 0) return Color.Lerp(horizon, ground, MathF.Min(1, -elev * 4));
            // An exponent below 1 leaves the horizon colour quickly: at elev 0.1 the blend towards
            // the top colour is already about 0.25.
            var col = Color.Lerp(horizon, top, MathF.Pow(elev, 0.6f));
            // Clouds: stretch horizontally near the horizon as perspective would.
            float cv = MathF.Pow(elev, 0.5f);
            float n = Noise.Fbm(u, cv * 1.5f, 5, 5, seed);
            // Cover lowers the noise level at which clouds begin: 0.575 for Day with cover 0.5,
            // 0.275 for Rain with 0.9, and full density a third above that. The second factor
            // fades clouds in over the first twelfth above the horizon, so they do not end in a
            // hard line, and the third thins them to 0.6 overhead.
            float amount = Math.Clamp((n - (1 - cover) * 0.75f - 0.2f) * 3f, 0, 1) * Math.Clamp(elev * 12, 0, 1) * (1 - elev * 0.4f);
            col = Color.Lerp(col, cloud * (0.85f + n * 0.2f), amount);
            if (kind == SkyKind.Night)
            {
                // A hash per pixel, not smooth noise, so that stars are single points.
                uint h = Noise.Hash((int)(u * width), (int)(v * height), seed + 99);
                // The low ten bits choose about 3 pixels in 1024. The top four bits, 0 to 15, set
                // the brightness, for a blend of 0.6 to 0.975 towards white, so brightness does
                // not depend on the bits that chose the star. Thicker cloud hides stars.
                if ((h & 0x3FF) < 3 && amount < 0.3f) col = Color.Lerp(col, Color.White, 0.6f + (h >> 28) / 40f);
            }
            // Makes the sky opaque whatever the blending and cloud scaling did to alpha.
            return col.WithAlpha(1);
        });
        return c.ToTexture($"sky_{kind.ToString().ToLowerInvariant()}_{seed}");
    }
}
