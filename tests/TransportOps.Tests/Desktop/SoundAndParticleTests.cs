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
    [InlineData(SoundBank.Alarm)] // square tones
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

    public static TheoryData<string> Loops => new(SoundBank.Names.Where(SoundBank.IsLoop));

    [Theory, MemberData(nameof(Loops))]
    public void Every_loop_meets_itself_without_a_click(string name)
    {
        // Played round, the last sample runs on into the first: that step must look like the steps around it,
        // not like a jump (a note cut off at the end, a filter or a phase starting afresh).
        var s = Bank.Get(name).Samples;
        int around = s.Length / 100;
        float near = 0;
        for (int i = 1; i < around; i++) near = MathF.Max(near, MathF.Max(MathF.Abs(s[i] - s[i - 1]), MathF.Abs(s[^i] - s[^(i + 1)])));
        float seam = MathF.Abs(s[0] - s[^1]);
        Assert.True(seam <= 1.5f * near, $"{name}: the loop point steps by {seam}, the samples around it by at most {near}");
    }

    [Theory]
    [InlineData(SoundBank.MenuMusic, -38)]
    [InlineData(SoundBank.SelectionMusic, -38)]
    [InlineData(SoundBank.GameplayMusic, -38)]
    [InlineData(SoundBank.EngineLoop, -32)]
    [InlineData(SoundBank.DieselLoop, -24)]
    [InlineData(SoundBank.SubmarineLoop, -50)] // heard through the water
    [InlineData(SoundBank.UnderwaterLoop, -50)]
    public void Music_and_engines_keep_their_energy_low_their_top_octaves_nearly_empty(string name, double maxDb)
    {
        // The share of the power above 5 kHz: harmonics running up to the top of the band are what makes
        // a square melody or a saw engine sound harsh.
        var s = Bank.Get(name).Samples;
        const int n = 4096;
        double high = 0, all = 0;
        var re = new double[n];
        var im = new double[n];
        for (int start = 0; start + n <= s.Length; start += n)
        {
            for (int i = 0; i < n; i++)
            {
                re[i] = s[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / n));
                im[i] = 0;
            }
            Fft(re, im);
            for (int k = 1; k < n / 2; k++)
            {
                double p = re[k] * re[k] + im[k] * im[k];
                all += p;
                if (k * (double)SoundBank.Rate / n > 5000) high += p;
            }
        }
        double db = 10 * Math.Log10(high / all);
        Assert.True(db <= maxDb, $"{name}: {db:F1} dB of its power lies above 5 kHz");
    }

    /// <summary>In-place radix-2 transform of a power-of-two length.</summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double a = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(a * k), wi = Math.Sin(a * k);
                    int u = i + k, v = i + k + len / 2;
                    double xr = re[v] * wr - im[v] * wi, xi = re[v] * wi + im[v] * wr;
                    re[v] = re[u] - xr; im[v] = im[u] - xi;
                    re[u] += xr; im[u] += xi;
                }
        }
    }

    [Fact]
    public void Music_loops_last_several_seconds_and_the_bank_has_the_twenty_five_clips()
    {
        Assert.Equal(25, SoundBank.Names.Distinct().Count());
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
