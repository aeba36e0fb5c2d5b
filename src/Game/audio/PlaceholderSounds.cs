using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Short generated tones that stand in for the game's sounds until the sound bank provides them.
/// Every placeholder clip of the gameplay scene is made here.</summary>
public static class PlaceholderSounds
{
    public const int SampleRate = 22050;

    /// <summary>A sine tone with a short fade in and out.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.4f)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new float[n];
        int fade = Math.Min(n / 4, SampleRate / 100);
        for (int i = 0; i < n; i++)
        {
            float env = 1f;
            if (fade > 0 && i < fade) env = i / (float)fade;
            else if (fade > 0 && i >= n - fade) env = (n - 1 - i) / (float)fade;
            samples[i] = amplitude * env * MathF.Sin(2 * MathF.PI * frequency * i / SampleRate);
        }
        return new AudioClip(name, samples, SampleRate);
    }
}
