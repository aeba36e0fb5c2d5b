using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The intro's sound: a low drum hit, then a rising brass-like chord that swells and fades with the
/// picture, synthesised once per program run.</summary>
public static class IntroSound
{
    public const int Rate = 22050;
    public const float Seconds = 3.8f;

    private static readonly Lazy<AudioClip> Made = new(Make);

    public static AudioClip Clip => Made.Value;

    private static AudioClip Make()
    {
        int n = (int)(Seconds * Rate);
        var s = new float[n];
        // Drum: a pitch-dropping sine with a fast decay.
        for (int i = 0; i < Rate; i++)
        {
            float t = i / (float)Rate;
            float f = 55 + 70 * MathF.Exp(-t * 18);
            s[i] += 0.7f * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 5);
        }
        // Chord: saw-like partials of a major triad entering one after another.
        float[] notes = { 130.81f, 164.81f, 196.0f, 261.63f };
        for (int k = 0; k < notes.Length; k++)
        {
            float start = 0.35f + k * 0.18f;
            for (int i = (int)(start * Rate); i < n; i++)
            {
                float t = i / (float)Rate;
                float local = t - start;
                float env = MathF.Min(1, local / 0.6f) * MathF.Min(1, (Seconds - t) / 1.0f);
                float v = 0;
                for (int h = 1; h <= 5; h++) v += MathF.Sin(MathF.Tau * notes[k] * h * t + h) / (h * 1.4f);
                s[i] += 0.09f * env * v * (1 + 0.08f * MathF.Sin(MathF.Tau * 5 * t));
            }
        }
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f) for (int i = 0; i < n; i++) s[i] *= 0.95f / peak;
        return new AudioClip("intro", s, Rate);
    }
}
