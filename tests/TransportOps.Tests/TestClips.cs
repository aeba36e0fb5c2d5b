using TransportOps.Platform;

namespace TransportOps.Tests;

/// <summary>Tiny silent clips of a chosen length for tests that only need a sound to exist.</summary>
public static class TestClips
{
    public static AudioClip Tone(string name, float frequency, float seconds, float amplitude = 0.4f) =>
        new(name, new float[Math.Max(1, (int)(seconds * 22050))], 22050);
}
