/*
 * Checks the sound clips and the particle emitter without an audio device or window. The clip
 * tests read the raw samples from one shared bank for level, length and smoothness. The emitter
 * tests step a headless host by a known number of frames and compare the live count with what
 * rate, lifetime and maximum allow.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Desktop;

public class SoundBankTests
{
    private static readonly SoundBank Bank = new();

    public static TheoryData<string> Names => new(SoundBank.Names);

    [Theory, MemberData(nameof(Names))]
    public void Every_clip_is_audible_bounded_and_named(string name)
    {
        var clip = Bank.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.True(clip.Length > 0.03f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.True(peak > 0.05f, $"{name} is silent");
    }

    [Theory]
    [InlineData(SoundBank.DialogBlip)] // a square wave
    [InlineData(SoundBank.Coins)] // square notes
    [InlineData(SoundBank.Horn)] // two saws
    public void Square_and_saw_waves_are_band_limited_their_jumps_spread_over_neighbouring_samples(string name)
    {
        // A naive square or saw jumps its whole swing from one sample to the next, which is what carries the
        // harmonics past the sample rate; smoothed, no step between neighbours comes near the full swing.
        var s = Bank.Get(name).Samples;
        // The full swing is twice the peak: with a peak of 0.5 a naive square would step by 1.0,
        // while the limit is 0.8.
        float peak = s.Max(MathF.Abs), step = 0;
        for (int i = 1; i < s.Length; i++) step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(step < 0.8f * 2 * peak, $"{name}: a step of {step} against a peak of {peak}");
    }

    [Fact]
    public void Music_loops_last_several_seconds_and_the_bank_has_the_eighteen_clips()
    {
        // Distinct makes a name listed twice fail the count.
        Assert.Equal(18, SoundBank.Names.Distinct().Count());
        foreach (var m in new[] { SoundBank.MenuMusic, SoundBank.SelectionMusic, SoundBank.GameplayMusic })
        {
            Assert.True(SoundBank.IsLoop(m));
            Assert.True(Bank.Get(m).Length > 8);
        }
        Assert.Throws<KeyNotFoundException>(() => Bank.Get("nope"));
    }
}

public class ParticleEmitterTests
{
    [Fact]
    public void Emits_while_on_and_lets_live_particles_die_out_when_stopped()
    {
        var host = new TestHost();
        ParticleEmitter e = null!;
        host.Build(en =>
        {
            var o = en.CreateObject("Smoke");
            e = o.AddComponent<ParticleEmitter>();
            e.Rate = 30;
            e.Lifetime = 1;
            e.Speed = 2;
        });
        host.Step(30); // half a second
        Assert.Equal(15, e.AliveCount); // 30 a second for half a second
        Assert.All(e.Particles.ToArray(), p => Assert.True(p.Position.Y >= 0));
        e.Stop();
        // Seventy steps are about 1.17 s, longer than the one-second lifetime, so even the
        // particle emitted last has expired.
        host.Step(70);
        Assert.Equal(0, e.AliveCount);
        e.Play();
        host.Step(10);
        Assert.True(e.AliveCount > 0);
    }

    [Fact]
    public void Never_exceeds_its_maximum()
    {
        var host = new TestHost();
        ParticleEmitter e = null!;
        // At 1000 a second and a five-second lifetime, about 1000 particles would be alive after
        // one second, so only the maximum can hold the count at 25.
        host.Build(en => { e = en.CreateObject("P").AddComponent<ParticleEmitter>(); e.Rate = 1000; e.MaxParticles = 25; e.Lifetime = 5; });
        host.Step(60);
        Assert.Equal(25, e.AliveCount);
        // The vectors just carry a yes or no: this passes only when the colour at age 0 equals the
        // start colour.
        Assert.Equal(Vector3.Zero, e.ColorAt(0) == e.StartColor ? Vector3.Zero : Vector3.One);
    }
}
