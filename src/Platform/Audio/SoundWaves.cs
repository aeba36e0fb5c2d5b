using static TransportOps.Platform.SoundBank;
using static TransportOps.Platform.SoundFilters;

namespace TransportOps.Platform;

/// <summary>The building blocks of every sound: band-limited oscillators, note pitches, envelopes and plain
/// tones.</summary>
internal static class SoundWaves
{
    internal enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>One sample of a wave at <paramref name="phase"/> (cycles). Given the phase's advance per sample,
    /// <paramref name="step"/>, the square and the saw are band-limited: each jump is smoothed over the two
    /// samples round it (polyBLEP), so their harmonics fade out instead of folding back from above the
    /// sample rate as harsh, inharmonic whistles.</summary>
    internal static float Osc(Wave w, double phase, double step = 0)
    {
        double f = phase - Math.Floor(phase);
        double dt = Math.Clamp(step, 0, 0.5);
        return w switch
        {
            Wave.Sine => (float)Math.Sin(f * Math.Tau),
            Wave.Square => (float)((f < 0.5 ? 1 : -1) + Blep(f, dt) - Blep((f + 0.5) % 1, dt)),
            Wave.Triangle => (float)(f < 0.5 ? 4 * f - 1 : 3 - 4 * f),
            _ => (float)(2 * f - 1 - Blep(f, dt)),
        };
    }

    /// <summary>The polyBLEP correction for a unit jump at phase 0, for a phase advancing by <paramref name="dt"/>
    /// per sample (0: no correction).</summary>
    internal static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    internal static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    internal static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Attack-decay envelope over a note of <paramref name="length"/> samples.</summary>
    internal static float Env(int i, int length, float attack = 0.005f)
    {
        int a = Math.Max(1, (int)(attack * Rate));
        if (i < a) return i / (float)a;
        return MathF.Max(0, 1 - (i - a) / (float)Math.Max(1, length - a));
    }

    internal static float[] Tone(double freq, float seconds, float volume, Wave wave)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++) s[i] = Osc(wave, freq * i / Rate, freq / Rate) * Env(i, s.Length) * volume;
        return LowPass(s, 4000); // a blip, not a buzz: the square's upper harmonics are rolled off
    }
}
