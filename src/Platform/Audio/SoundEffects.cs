using static TransportOps.Platform.SoundBank;
using static TransportOps.Platform.SoundFilters;
using static TransportOps.Platform.SoundWaves;

namespace TransportOps.Platform;

/// <summary>The game's sound effects and loops (clicks, horns, engines, weather, the sea), each made from
/// waves, noise and filters.</summary>
internal static class SoundEffects
{
    internal static float[] Click()
    {
        var s = Buffer(0.06f);
        var rng = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float e = MathF.Exp(-i / (0.008f * Rate));
            s[i] = (Osc(Wave.Sine, 1800.0 * i / Rate) * 0.6f + ((float)rng.NextDouble() * 2 - 1) * 0.4f) * e * 0.7f;
        }
        return s;
    }

    internal static float[] HornSound()
    {
        var s = Buffer(0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float v = Osc(Wave.Saw, 370 * t, 370.0 / Rate) * 0.5f + Osc(Wave.Saw, 466 * t, 466.0 / Rate) * 0.5f;
            float e = MathF.Min(1, i / (0.02f * Rate)) * MathF.Min(1, (s.Length - i) / (0.05f * Rate));
            s[i] = v * e * 0.45f;
        }
        return LowPass(s, 3000); // a horn's brass, without the saws' fizz above it
    }

    internal static float[] Jingle(int[] notes, float noteSeconds, float volume)
    {
        int per = (int)(noteSeconds * Rate);
        var s = new float[per * (notes.Length + 3)];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            int len = last ? per * 4 : per;
            double f = Midi(notes[n]);
            for (int i = 0; i < len && n * per + i < s.Length; i++)
                s[n * per + i] += (Osc(Wave.Square, f * i / Rate, f / Rate) * 0.35f + Osc(Wave.Triangle, f * 0.5 * i / Rate) * 0.65f) * Env(i, len) * volume;
        }
        return LowPass(s, 3000);
    }

    internal static float[] CoinsSound()
    {
        var s = Buffer(0.35f);
        int half = s.Length / 3;
        for (int i = 0; i < s.Length; i++)
        {
            double f = i < half ? Midi(83) : Midi(88);
            int local = i < half ? i : i - half;
            int len = i < half ? half : s.Length - half;
            s[i] = Osc(Wave.Square, f * i / Rate, f / Rate) * Env(local, len) * 0.3f;
        }
        return LowPass(s, 5000); // bright, as coins are, but not piercing
    }

    /// <summary>Half a second of twelve shots, repeating seamlessly: each a crack of noise (rolled off above
    /// 4 kHz, so the burst cracks rather than hisses) with a falling thump.</summary>
    internal static float[] MiniGun()
    {
        int per = Rate / 24, n = per * 12;
        var crack = Level(BandPass(Noise(n, 11), 150, 4000), 1);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            int k = i % per;
            float e = MathF.Min(1, k / (0.0007f * Rate)) * MathF.Exp(-k / (0.012f * Rate));
            float thump = Osc(Wave.Sine, (180 - k * 0.05) * k / Rate);
            s[i] = (crack[i] * 0.45f + thump * 0.5f) * e;
        }
        return Peak(LowPass(s, 6000), 0.6f);
    }

    internal static float[] BlastSound()
    {
        var s = Buffer(1.4f);
        var rng = new Random(13);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float noise = (float)rng.NextDouble() * 2 - 1;
            low += (noise - low) * 0.08f; // rumble: low-passed noise
            float e = MathF.Exp(-i / (0.35f * Rate));
            s[i] = (low * 2.2f + noise * 0.25f * MathF.Exp(-i / (0.05f * Rate))) * e * 0.8f;
        }
        return Limit(s);
    }

    /// <summary>One second of rotor: sixteen blade slaps (two blades, the second a little softer, as a real
    /// rotor's pair never quite match), each a burst of band-passed air noise with a low thump, over a faint
    /// rumble so the gaps between slaps are never dead. Every part repeats whole within the second.</summary>
    internal static float[] Rotor()
    {
        int n = Rate;
        var air = Level(BandPass(Noise(n, 17), 180, 900), 1);
        var rumble = Level(LowPass(Noise(n, 18), 120), 1);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double pass = 16.0 * i / Rate;
            int blade = (int)pass % 2;
            double ph = pass - Math.Floor(pass), local = ph / 16; // seconds since this blade passed
            float env = ph < 0.05 ? (float)(ph / 0.05) : MathF.Exp(-(float)(ph - 0.05) * 7);
            float thump = (float)Math.Sin(2 * Math.PI * 68 * local) * MathF.Exp(-(float)local * 70);
            float slap = blade == 0 ? 1f : 0.78f;
            s[i] = (air[i] * env * 0.55f + thump * 0.45f) * slap + rumble[i] * 0.08f;
        }
        return Peak(s, 0.8f);
    }

    /// <summary>One second of turbine: a whine of three partials with a slight 3 Hz waver, the compressor's
    /// hiss and the low drone of the gearbox. Whole cycles of every tone in the second.</summary>
    internal static float[] Turbine()
    {
        int n = Rate;
        var hiss = Level(BandPass(Noise(n, 41), 2500, 6000), 1);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate, waver = Math.Sin(2 * Math.PI * 3 * t);
            double whine = Math.Sin(2 * Math.PI * 1650 * t + 0.6 * waver) + 0.35 * Math.Sin(2 * Math.PI * 2475 * t + 0.9 * waver)
                           + 0.12 * Math.Sin(2 * Math.PI * 3300 * t + 1.2 * waver);
            double drone = 0.5 * Math.Sin(2 * Math.PI * 110 * t) + 0.25 * Math.Sin(2 * Math.PI * 220 * t);
            s[i] = (float)(whine * 0.2 + drone * 0.4) + hiss[i] * 0.025f;
        }
        return Peak(s, 0.6f);
    }

    /// <summary>A petrol engine at idle: firing at 40 a second with a weaker stroke at 20 (the half order that
    /// makes an engine sound like one), built from its harmonics up to 2.4 kHz only, so nothing buzzes above
    /// them, with a little rough breath in the intake.</summary>
    internal static float[] EngineSound() => Firing(fire: 40, maxHz: 2400, body: 160, knock: 0.12f, seed: 23, volume: 0.75f);

    /// <summary>A heavy diesel at idle: slower firing (30 a second), a deeper body and a harder knock on each
    /// stroke.</summary>
    internal static float[] Diesel() => Firing(fire: 30, maxHz: 1800, body: 95, knock: 0.35f, seed: 29, volume: 0.8f);

    /// <summary>One second of an engine firing <paramref name="fire"/> times a second: the harmonics of the
    /// firing rate and its half, loudest round <paramref name="body"/> Hz and stopping at
    /// <paramref name="maxHz"/>, with a burst of knocking noise on each stroke (three cylinders' worth of
    /// slightly different strokes repeating).</summary>
    internal static float[] Firing(int fire, int maxHz, double body, float knock, int seed, float volume)
    {
        int n = Rate;
        var rng = new Random(seed);
        var noise = Level(BandPass(Noise(n, seed + 1), 700, 3000), 1);
        var breath = Level(LowPass(Noise(n, seed + 2), 300), 1);
        int half = fire / 2;
        var partials = new List<(double Hz, double Amp, double Phase)>();
        for (double hz = half; hz <= maxHz; hz += half)
        {
            bool whole = Math.Abs(hz / fire - Math.Round(hz / fire)) < 1e-9;
            double resonance = 1 / (1 + Math.Pow((hz - body) / (body * 0.8), 2));
            double amp = (whole ? 1 : 0.45) * (0.35 * resonance + 0.65 * half / hz);
            partials.Add((hz, amp, rng.NextDouble() * Math.Tau));
        }
        // Each partial by rotating its phasor one sample at a time: a sine per partial per sample would cost
        // a level's start a noticeable moment.
        var tone = new double[n];
        foreach (var (hz, amp, phase) in partials)
        {
            double c = Math.Cos(phase), si = Math.Sin(phase), dc = Math.Cos(2 * Math.PI * hz / Rate), ds = Math.Sin(2 * Math.PI * hz / Rate);
            for (int i = 0; i < n; i++)
            {
                tone[i] += amp * si;
                (c, si) = (c * dc - si * ds, si * dc + c * ds);
            }
        }
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate, v = tone[i];
            double f = fire * t;
            int stroke = (int)f % 3;
            double ph = f - Math.Floor(f);
            float env = ph < 0.04 ? (float)(ph / 0.04) : MathF.Exp(-(float)(ph - 0.04) * 12);
            float strength = stroke == 0 ? 1f : stroke == 1 ? 0.82f : 0.9f;
            s[i] = (float)v * (0.8f + 0.2f * env) * strength + noise[i] * env * knock * strength + breath[i] * 0.05f;
        }
        return Peak(s, volume);
    }

    /// <summary>One second of tracks: eighteen links clanking onto the sprocket (a short metallic ring of
    /// three partials and a rattle, each link a little different) over the road wheels' low rumble.</summary>
    internal static float[] Tracks()
    {
        int n = Rate;
        var rng = new Random(53);
        var links = Enumerable.Range(0, 18).Select(_ => 0.65f + 0.35f * (float)rng.NextDouble()).ToArray();
        var rattle = Level(BandPass(Noise(n, 54), 1200, 5000), 1);
        var rumble = Level(LowPass(Noise(n, 55), 150), 1);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double f = 18.0 * i / Rate;
            int k = (int)f;
            double local = (f - k) / 18;
            float attack = MathF.Min(1, (float)local * 1000); // one millisecond
            float ring = (float)(Math.Sin(2 * Math.PI * 820 * local) + 0.6 * Math.Sin(2 * Math.PI * 1390 * local) + 0.35 * Math.Sin(2 * Math.PI * 2150 * local))
                         * MathF.Exp(-(float)local * 110);
            float clank = (ring * 0.35f + rattle[i] * 0.4f * MathF.Exp(-(float)local * 260) * attack) * links[k % links.Length];
            s[i] = clank + rumble[i] * 0.25f;
        }
        return Peak(s, 0.7f);
    }

    /// <summary>Two seconds of the submarine's propeller as heard through the water: a 50 Hz hum beating
    /// slowly against its neighbour half a hertz off (once in the two seconds), its low harmonics, and the
    /// blades' swish rising and falling six times a second; all of it low-passed, as sound is under water.</summary>
    internal static float[] Propeller()
    {
        int n = 2 * Rate;
        var swish = Level(LowPass(Noise(n, 43), 260), 1);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double hum = Math.Sin(2 * Math.PI * 50 * t) + Math.Sin(2 * Math.PI * 50.5 * t);
            double harmonics = 0.55 * (Math.Sin(2 * Math.PI * 100 * t) + Math.Sin(2 * Math.PI * 101 * t)) + 0.3 * Math.Sin(2 * Math.PI * 150 * t + 1);
            float blades = 0.55f + 0.45f * (float)Math.Sin(2 * Math.PI * 6 * t);
            s[i] = (float)(hum * 0.25 + harmonics * 0.2) + swish[i] * blades * 0.3f;
        }
        return Peak(LowPass(s, 650), 0.8f);
    }

    /// <summary>Two seconds of rain: a soft hiss of high noise, a lower wash, and some eighty drops a second,
    /// each a one-millisecond tick at its own height and loudness rather than a single-sample spike (which
    /// sounds like a crackle). Drops near the end ring on into the start, so the loop meets itself.</summary>
    internal static float[] Rain()
    {
        int n = 2 * Rate;
        var rng = new Random(19);
        var hiss = Level(BandPass(Noise(n, 20), 1500, 7000), 1);
        var wash = Level(BandPass(Noise(n, 21), 250, 1200), 1);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = hiss[i] * 0.085f + wash[i] * 0.07f;
        for (int d = 0; d < 160; d++)
        {
            int at = rng.Next(n);
            double hz = 2000 + rng.NextDouble() * 3000;
            float loud = 0.08f + 0.25f * (float)rng.NextDouble();
            int len = Rate / 100;
            for (int i = 0; i < len; i++)
            {
                double local = i / (double)Rate;
                s[(at + i) % n] += (float)Math.Sin(2 * Math.PI * hz * local) * MathF.Exp(-(float)local * 900) * loud;
            }
        }
        return Limit(s);
    }

    /// <summary>Eight seconds of surf: low-passed noise that swells and falls back twice, as two waves roll
    /// in and wash out, over a faint steady wash. Whole swells in the clip, so the loop meets itself.</summary>
    internal static float[] Sea()
    {
        var s = Buffer(8f);
        var rng = new Random(31);
        float lp1 = 0, lp2 = 0, slow = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            lp1 += 0.18f * (n - lp1); // soft hiss of the wash
            lp2 += 0.03f * (n - lp2); // deeper body of the breaking wave
            slow += 0.0008f * (n - slow);
            float phase = (float)(t / 4.0 % 1.0); // a wave every four seconds
            float swell = phase < 0.35f ? MathF.Pow(phase / 0.35f, 2) : MathF.Exp(-(phase - 0.35f) * 4.5f);
            s[i] = (lp1 * (0.25f + 0.75f * swell) * 0.9f + lp2 * (0.3f + swell) * 2.2f + slow * 6f) * 0.5f;
        }
        return Limit(CrossFadeEnds(s, Rate / 10));
    }

    /// <summary>Four seconds of the deep: heavily low-passed noise with a slow pulse and a low hum, as the sea
    /// sounds with the ears under water.</summary>
    internal static float[] Underwater()
    {
        var s = Buffer(4f);
        var rng = new Random(37);
        float lp1 = 0, lp2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            lp1 += 0.012f * (n - lp1);
            lp2 += 0.012f * (lp1 - lp2); // two poles: only the rumble is left
            float pulse = 0.75f + 0.25f * MathF.Sin((float)(2 * Math.PI * t / 2.0)); // whole cycles in the clip
            float hum = 0.05f * MathF.Sin((float)(2 * Math.PI * 45 * t)) + 0.03f * MathF.Sin((float)(2 * Math.PI * 68 * t));
            s[i] = lp2 * 9f * pulse + hum;
        }
        return Limit(CrossFadeEnds(s, Rate / 10));
    }

    /// <summary>Blends the clip's last <paramref name="fade"/> samples into its first ones and drops them, so
    /// the sample before the new end runs straight on into the first: the loop has no click.</summary>
    internal static float[] CrossFadeEnds(float[] s, int fade)
    {
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[s.Length - fade + i] * (1 - k);
        }
        return s[..^fade];
    }

    /// <summary>The handbrake pulled: the ratchet's pawl clicking over its teeth, faster as the lever comes
    /// up (each click a short metallic tick rather than a slab of white noise), over the cable's low rasp.</summary>
    internal static float[] HandBrakeSound()
    {
        var s = Buffer(0.45f);
        var tick = Level(BandPass(Noise(s.Length, 23), 1500, 5000), 1);
        var rasp = Level(BandPass(Noise(s.Length, 24), 300, 1500), 1);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            phase += (28 + 30 * t) / Rate; // the teeth come faster as the lever rises
            double local = (phase - Math.Floor(phase)) / (28 + 30 * t);
            float click = MathF.Min(1, (float)local * 2000) * MathF.Exp(-(float)local * 700);
            float ping = (float)Math.Sin(2 * Math.PI * 3100 * local) * MathF.Exp(-(float)local * 400);
            s[i] = ((tick[i] * 0.5f + ping * 0.35f) * click + rasp[i] * 0.08f) * Env(i, s.Length, 0.01f);
        }
        return Peak(LowPass(s, 6000), 0.5f);
    }

    internal static float[] MetalHitSound()
    {
        var s = Buffer(0.8f);
        double[] partials = { 523, 1187, 1736, 2489 };
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float v = 0;
            for (int p = 0; p < partials.Length; p++) v += Osc(Wave.Sine, partials[p] * t) * MathF.Exp(-(float)t * (4 + p * 3)) / (p + 1);
            s[i] = v * 0.5f;
        }
        return s;
    }

    /// <summary>A klaxon: three rounds of a low and a high square tone, softened by a low-pass, each tone
    /// starting and ending without a click.</summary>
    internal static float[] AlarmSound()
    {
        const float toneSeconds = 0.22f;
        int per = (int)(toneSeconds * Rate);
        var s = new float[per * 6];
        for (int n = 0; n < 6; n++)
        {
            double f = n % 2 == 0 ? 622 : 831;
            for (int i = 0; i < per; i++)
            {
                float e = MathF.Min(1, i / (0.01f * Rate)) * MathF.Min(1, (per - i) / (0.015f * Rate));
                s[n * per + i] = Osc(Wave.Square, f * i / Rate, f / Rate) * e * 0.4f;
            }
        }
        return LowPass(s, 2500);
    }
}
