/*
 * Measures how far apart two colours look to a viewer with a given kind of colour vision.
 * Difference sends each colour through Simulate, then Lab, and DeltaE2000 turns the two Lab values
 * into one distance. Simulate hands back gamma-encoded sRGB, which Lab makes linear again, so the
 * two also work separately. Simulate ignores alpha, so a translucent colour has to be flattened
 * with Over first.
 */
using TransportOps.Platform;

namespace TransportOps.Tests.Game.Hud;

/// <summary>The kinds of colour vision the HUD's palette is checked under.</summary>
public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

/// <summary>
/// Colour science for checking the HUD's colours: colour blindness simulated with the matrices of Machado,
/// Oliveira and Fernandes (2009, severity 1.0) applied to linear sRGB, colours compared by the CIEDE2000
/// colour difference in CIELAB (D65 white).
/// </summary>
public static class ColourVision
{
    /// <summary>
    /// Each row gives one output channel from linear R, G and B. The rows sum to 1 within rounding,
    /// which keeps greys grey; an edited weight must preserve that.
    /// </summary>
    private static readonly double[][] Protan =
        [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    private static readonly double[][] Deutan =
        [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    private static readonly double[][] Tritan =
        [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    /// <summary><paramref name="top"/> laid over <paramref name="under"/> at its own opacity (an opaque result).</summary>
    public static Color Over(Color top, Color under) => new(
        top.R * top.A + under.R * (1 - top.A), top.G * top.A + under.G * (1 - top.A), top.B * top.A + under.B * (1 - top.A));

    /// <summary>How an opaque sRGB colour looks under <paramref name="vision"/>, as sRGB.</summary>
    public static (double R, double G, double B) Simulate(Color c, Vision vision)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var m = vision switch { Vision.Protanopia => Protan, Vision.Deuteranopia => Deutan, Vision.Tritanopia => Tritan, _ => null };
        if (m == null) return (c.R, c.G, c.B);
        // Negative weights and weights above 1 can push a channel out of range: pure blue under
        // Protan gives red -0.204868, clamped to 0 before encoding.
        double Row(int i) => Encode(Math.Clamp(m[i][0] * r + m[i][1] * g + m[i][2] * b, 0, 1));
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>The CIEDE2000 difference between two colours as seen under <paramref name="vision"/>.</summary>
    public static double Difference(Color a, Color b, Vision vision) =>
        DeltaE2000(Lab(Simulate(a, vision)), Lab(Simulate(b, vision)));

    public static (double L, double A, double B) Lab((double R, double G, double B) srgb)
    {
        double r = Linear(srgb.R), g = Linear(srgb.G), b = Linear(srgb.B);
        // Dividing by the white point, here and for z, brings white to x = y = z = 1, hence L 100
        // and A and B 0.
        double x = (0.4124564 * r + 0.3575761 * g + 0.1804375 * b) / 0.95047;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = (0.0193339 * r + 0.1191920 * g + 0.9503041 * b) / 1.08883;
        // The straight piece replaces the cube root near black and meets it at 216/24389, where
        // both give 24/116. At t = 0 it gives 16/116, so black gets L 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : t * 24389 / 27 / 116 + 16.0 / 116;
        double fx = F(x), fy = F(y), fz = F(z);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal's formulation), with kL = kC = kH = 1.</summary>
    public static double DeltaE2000((double L, double A, double B) p, (double L, double A, double B) q)
    {
        const double Pow25To7 = 6103515625.0;
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean = (c1 + c2) / 2, c7 = Math.Pow(cMean, 7);
        double gFactor = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Pow25To7)));
        double a1 = (1 + gFactor) * p.A, a2 = (1 + gFactor) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1p = Hue(p.B, a1), h2p = Hue(q.B, a2);
        double dL = q.L - p.L, dC = c2p - c1p;
        double dh = 0;
        if (c1p * c2p != 0)
        {
            // Takes the short way round the hue circle: from 350 to 10 is -340, which becomes 20.
            dh = h2p - h1p;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        double lMean = (p.L + q.L) / 2, cMeanP = (c1p + c2p) / 2;
        // A grey has hue 0, so when either chroma is zero this sum is simply the other colour's
        // hue and must not be halved.
        double hMean = h1p + h2p;
        if (c1p * c2p != 0)
        {
            // Hues over 180 apart average across 0: 350 and 20 give 5, while 10 and 340 give 355.
            if (Math.Abs(h1p - h2p) <= 180) hMean = (h1p + h2p) / 2;
            else hMean = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean))
                   + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cMeanP, 7);
        double rC = 2 * Math.Sqrt(cp7 / (cp7 + Pow25To7));
        double l50 = (lMean - 50) * (lMean - 50);
        double sL = 1 + 0.015 * l50 / Math.Sqrt(20 + l50), sC = 1 + 0.045 * cMeanP, sH = 1 + 0.015 * cMeanP * t;
        // Couples chroma and hue differences, mainly for saturated colours with a mean hue near
        // 275; elsewhere dTheta fades to almost 0.
        double rT = -Math.Sin(Rad(2 * dTheta)) * rC;
        double l = dL / sL, c = dC / sC, h = dH / sH;
        return Math.Sqrt(l * l + c * c + h * h + rT * c * h);
    }

    /// <summary>
    /// Atan2 yields -180 to 180; the shift and remainder bring that into 0 up to 360, so -90
    /// becomes 270.
    /// </summary>
    private static double Hue(double b, double a) => a == 0 && b == 0 ? 0 : (Math.Atan2(b, a) * 180 / Math.PI + 360) % 360;
    private static double Rad(double degrees) => degrees * Math.PI / 180;
    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    private static double Encode(double c) => c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;
}
