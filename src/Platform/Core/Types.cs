/*
 * Provides immutable value types for colours and screen rectangles. Each operation returns a new
 * value, so there is no shared state and no call order to keep. Colour channels stay unclamped
 * floats until the byte properties bring them into 0..255.
 */
using System.Numerics;

namespace TransportOps.Platform;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#3A7F2C" or "3A7F2CFF".</summary>
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        // Alpha is read only when all eight digits are present, otherwise it is 255: "#3A7F2C"
        // gives 58, 127, 44, 255. Fewer than six digits make Substring throw.
        return FromBytes(P(0), P(2), P(4), hex.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales brightness only: alpha is kept, and a channel may go above 1.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A);
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Clamped before the cast because scaled colours can leave 0..1; 1.5 gives 382 after rounding,
    /// then 255.
    /// </summary>
    public byte R8 => (byte)Math.Clamp(MathF.Round(R * 255), 0, 255);
    public byte G8 => (byte)Math.Clamp(MathF.Round(G * 255), 0, 255);
    public byte B8 => (byte)Math.Clamp(MathF.Round(B * 255), 0, 255);
    public byte A8 => (byte)Math.Clamp(MathF.Round(A * 255), 0, 255);
}

/// <summary>An axis-aligned rectangle in screen pixels (origin top-left, y downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    /// <summary>
    /// Left and top edges count, right and bottom do not, so a point on the border of two adjoining
    /// rectangles belongs to one of them.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    public RectF Scaled(float sx, float sy) => new(X * sx, Y * sy, Width * sx, Height * sy);
}
