using static TransportOps.Platform.SoundBank;

namespace TransportOps.Platform;

/// <summary>Noise and the filters that shape it, written for clips that loop.</summary>
internal static class SoundFilters
{
    /// <summary>White noise in -1..1.</summary>
    internal static float[] Noise(int n, int seed)
    {
        var rng = new Random(seed);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)rng.NextDouble() * 2 - 1;
        return s;
    }

    /// <summary>A two-pole low-pass at <paramref name="cutoff"/> Hz, in place. The clip is taken as a loop:
    /// the filter first runs over it once to settle, so it starts with the state the end leaves and the
    /// filtered loop meets itself without a step.</summary>
    internal static float[] LowPass(float[] s, double cutoff)
    {
        float a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / Rate));
        float y1 = 0, y2 = 0;
        foreach (var v in s) { y1 += a * (v - y1); y2 += a * (y1 - y2); }
        for (int i = 0; i < s.Length; i++) { y1 += a * (s[i] - y1); y2 += a * (y1 - y2); s[i] = y2; }
        return s;
    }

    /// <summary>What lies between <paramref name="low"/> and <paramref name="high"/> Hz (a low-pass at the
    /// top less a low-pass at the bottom), looped as <see cref="LowPass"/> is.</summary>
    internal static float[] BandPass(float[] s, double low, double high)
    {
        var top = LowPass(s, high);
        var bottom = LowPass((float[])top.Clone(), low);
        for (int i = 0; i < top.Length; i++) top[i] -= bottom[i];
        return top;
    }

    /// <summary>Scales <paramref name="s"/> to an RMS of <paramref name="rms"/>.</summary>
    internal static float[] Level(float[] s, float rms)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        float now = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (now > 0) for (int i = 0; i < s.Length; i++) s[i] *= rms / now;
        return s;
    }

    /// <summary>Scales <paramref name="s"/> so its loudest sample is <paramref name="peak"/>.</summary>
    internal static float[] Peak(float[] s, float peak)
    {
        float now = 0;
        foreach (var v in s) now = MathF.Max(now, MathF.Abs(v));
        if (now > 0) for (int i = 0; i < s.Length; i++) s[i] *= peak / now;
        return s;
    }
    internal static float[] Limit(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f)
            for (int i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return s;
    }
}
