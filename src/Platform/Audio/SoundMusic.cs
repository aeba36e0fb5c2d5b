using static TransportOps.Platform.SoundBank;
using static TransportOps.Platform.SoundFilters;
using static TransportOps.Platform.SoundWaves;

namespace TransportOps.Platform;

/// <summary>The game's music: seeded eight-bar loops.</summary>
internal static class SoundMusic
{
    /// <summary>A loop of eight bars: bass on the beat, a chord pad and a melody picked from the scale. The pad
    /// fades in and out on each chord rather than jumping from one to the next; the melody's band-limited
    /// square goes through a gentle low-pass so it sings rather than buzzes; and every note's tail that runs
    /// past the end is added at the start, so the loop point is as smooth as any bar line.</summary>
    internal static float[] Music(int seed, int bpm, int root, bool minor)
    {
        int[] scale = minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 };
        int[] progression = minor ? new[] { 0, 5, 3, 4 } : new[] { 0, 4, 5, 3 };
        var rng = new Random(seed);
        double beat = 60.0 / bpm;
        int bars = 8, beatsPerBar = 4;
        int beatSamples = (int)(beat * Rate);
        int barSamples = beatSamples * beatsPerBar;
        int n = barSamples * bars;
        var s = new float[n];
        var lead = new float[n];
        int fade = Rate / 25; // 40 ms in and out of each chord
        int Degree(int d) => root + scale[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = progression[bar % progression.Length];
            int barStart = bar * barSamples;
            // The pad: the chord's three notes held through the bar, overlapping the next one by the fade.
            double[] pad = { Midi(Degree(chord) - 12), Midi(Degree(chord + 2) - 12), Midi(Degree(chord + 4) - 12) };
            for (int i = 0; i < barSamples + fade; i++)
            {
                double t = i / (double)Rate;
                float env = MathF.Min(1, i / (float)fade) * MathF.Min(1, (barSamples + fade - i) / (float)fade);
                float v = 0;
                foreach (var f in pad) v += Osc(Wave.Sine, f * t) * 0.06f;
                s[(barStart + i) % n] += v * env;
            }
            for (int b = 0; b < beatsPerBar; b++)
            {
                int start = barStart + b * beatSamples;
                double bass = Midi(Degree(chord) - 24);
                for (int i = 0; i < beatSamples; i++)
                    s[start + i] += Osc(Wave.Sine, bass * i / Rate) * 0.12f * Env(i, beatSamples, 0.01f)
                                    + Osc(Wave.Triangle, bass * i / Rate + 0.25) * Env(i, beatSamples, 0.01f) * 0.25f;
                // Two melody notes a beat.
                for (int h = 0; h < 2; h++)
                {
                    if (rng.NextDouble() < 0.25) continue;
                    int note = Degree(chord + rng.Next(0, 8));
                    int len = beatSamples / 2;
                    int o = start + h * len;
                    double f = Midi(note);
                    for (int i = 0; i < len; i++)
                        lead[(o + i) % n] += Osc(Wave.Square, f * i / Rate, f / Rate) * Env(i, len) * 0.14f;
                }
            }
        }
        LowPass(lead, 2200);
        for (int i = 0; i < n; i++) s[i] += lead[i];
        return Limit(s);
    }
}
