namespace TransportOps.Platform;

/// <summary>
/// Every sound of the game, synthesised in code when the bank is first asked for (the window and the headless
/// runner ask at start-up). Clips are looked up by the stable names below.
/// </summary>
public sealed class SoundBank
{
    public const string ButtonClick = "button_click";
    public const string Horn = "horn";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string DialogBlip = "dialog_blip";
    public const string Coins = "coins";
    public const string MiniGunLoop = "minigun_loop";
    public const string Blast = "blast";
    public const string HelicopterLoop = "helicopter_loop";
    public const string RainLoop = "rain_loop";
    public const string HandBrake = "hand_brake";
    public const string MetalHit = "metal_hit";
    /// <summary>A one-second engine loop at idle; its pitch is raised with speed and load.</summary>
    public const string EngineLoop = "engine_loop";
    /// <summary>Waves washing, for above the sea; and the muffled rumble heard under the water.</summary>
    public const string SeaLoop = "sea_loop";
    public const string UnderwaterLoop = "underwater_loop";
    public const string MenuMusic = "music_main_menu";
    public const string SelectionMusic = "music_selection";
    public const string GameplayMusic = "music_gameplay";

    public const int Rate = 22050;

    public static readonly IReadOnlyList<string> Names = new[]
    {
        ButtonClick, Horn, LevelComplete, LevelFail, DialogBlip, Coins, MiniGunLoop, Blast, HelicopterLoop,
        RainLoop, HandBrake, MetalHit, MenuMusic, SelectionMusic, GameplayMusic, EngineLoop,
        SeaLoop, UnderwaterLoop,
    };

    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);

    /// <summary>Each clip is synthesised the first time it is asked for (or by <see cref="WarmUp"/> on a
    /// worker thread), so opening the window waits for none of them.</summary>
    public SoundBank()
    {
        Add(ButtonClick, Click);
        Add(Horn, HornSound);
        Add(LevelComplete, () => Jingle(new[] { 60, 64, 67, 72, 76, 79, 84 }, 0.11f, 0.5f));
        Add(LevelFail, () => Jingle(new[] { 67, 63, 60, 55 }, 0.22f, 0.6f));
        Add(DialogBlip, () => Tone(1200, 0.045f, 0.35f, Wave.Square));
        Add(Coins, CoinsSound);
        Add(MiniGunLoop, MiniGun);
        Add(Blast, BlastSound);
        Add(HelicopterLoop, Helicopter);
        Add(RainLoop, Rain);
        Add(HandBrake, HandBrakeSound);
        Add(MetalHit, MetalHitSound);
        Add(EngineLoop, EngineSound);
        Add(SeaLoop, Sea);
        Add(UnderwaterLoop, Underwater);
        Add(MenuMusic, () => Music(seed: 1, bpm: 108, root: 60, minor: false));
        Add(SelectionMusic, () => Music(seed: 2, bpm: 120, root: 57, minor: true));
        Add(GameplayMusic, () => Music(seed: 3, bpm: 136, root: 62, minor: true));
    }

    private Task? _warming;

    /// <summary>Starts synthesising every clip not made yet on a worker thread (the menu's first, then the
    /// rest); a clip asked for meanwhile waits only for itself.</summary>
    public void WarmUp()
    {
        if (_warming != null) return;
        _warming = Task.Run(() =>
        {
            foreach (var name in new[] { ButtonClick, MenuMusic, SelectionMusic }.Concat(Names))
                _ = _clips[name].Value;
        });
    }

    /// <summary>The bank of the engine, synthesised on first use.</summary>
    private static readonly Lazy<SoundBank> Shared = new(() => new SoundBank());

    /// <summary>The bank for an engine. The clips are generated once per program run and shared, since they
    /// never change after generation.</summary>
    public static SoundBank Of(Engine engine) => engine.GetSystem(_ => Shared.Value);

    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var c) ? c.Value : throw new KeyNotFoundException($"No sound named '{name}'.");

    /// <summary>Whether the clip has been made (asking for it then costs nothing).</summary>
    public bool IsReady(string name) => _clips.TryGetValue(name, out var c) && c.IsValueCreated;

    /// <summary>The clip, made on a worker thread when it is not ready yet.</summary>
    public Task<AudioClip> GetAsync(string name)
    {
        if (!_clips.TryGetValue(name, out var c)) throw new KeyNotFoundException($"No sound named '{name}'.");
        return c.IsValueCreated ? Task.FromResult(c.Value) : Task.Run(() => c.Value);
    }

    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out var c)) { clip = c.Value; return true; }
        clip = null!;
        return false;
    }

    /// <summary>Whether a clip is meant to repeat (engine sounds, weather, music).</summary>
    public static bool IsLoop(string name) => name.EndsWith("_loop", StringComparison.Ordinal) || name.StartsWith("music_", StringComparison.Ordinal);

    private void Add(string name, Func<float[]> samples) =>
        _clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, samples(), Rate), LazyThreadSafetyMode.ExecutionAndPublication);

    // ------------------------------------------------------------------ synthesis

    private enum Wave { Sine, Square, Triangle, Saw }

    /// <summary>One sample of a wave at <paramref name="phase"/> (cycles). Given the phase's advance per sample,
    /// <paramref name="step"/>, the square and the saw are band-limited: each jump is smoothed over the two
    /// samples round it (polyBLEP), so their harmonics fade out instead of folding back from above the
    /// sample rate as harsh, inharmonic whistles.</summary>
    private static float Osc(Wave w, double phase, double step = 0)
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
    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private static double Midi(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Rate)];

    /// <summary>Attack-decay envelope over a note of <paramref name="length"/> samples.</summary>
    private static float Env(int i, int length, float attack = 0.005f)
    {
        int a = Math.Max(1, (int)(attack * Rate));
        if (i < a) return i / (float)a;
        return MathF.Max(0, 1 - (i - a) / (float)Math.Max(1, length - a));
    }

    private static float[] Tone(double freq, float seconds, float volume, Wave wave)
    {
        var s = Buffer(seconds);
        for (int i = 0; i < s.Length; i++) s[i] = Osc(wave, freq * i / Rate, freq / Rate) * Env(i, s.Length) * volume;
        return s;
    }

    private static float[] Click()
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

    private static float[] HornSound()
    {
        var s = Buffer(0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float v = Osc(Wave.Saw, 370 * t, 370.0 / Rate) * 0.5f + Osc(Wave.Saw, 466 * t, 466.0 / Rate) * 0.5f;
            float e = MathF.Min(1, i / (0.02f * Rate)) * MathF.Min(1, (s.Length - i) / (0.05f * Rate));
            s[i] = v * e * 0.45f;
        }
        return s;
    }

    private static float[] Jingle(int[] notes, float noteSeconds, float volume)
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
        return s;
    }

    private static float[] CoinsSound()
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
        return s;
    }

    private static float[] MiniGun()
    {
        // 0.5 s of twelve shots: a noise burst with a falling thump each, repeating seamlessly.
        var s = Buffer(0.5f);
        var rng = new Random(11);
        int per = s.Length / 12;
        for (int i = 0; i < s.Length; i++)
        {
            int k = i % per;
            float e = MathF.Exp(-k / (0.012f * Rate));
            float thump = Osc(Wave.Sine, (180 - k * 0.05) * k / Rate);
            s[i] = (((float)rng.NextDouble() * 2 - 1) * 0.6f + thump * 0.5f) * e * 0.6f;
        }
        return s;
    }

    private static float[] BlastSound()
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

    private static float[] Helicopter()
    {
        // Rotor chop at 12 blades a second over a low engine drone; 1 s loops cleanly.
        var s = Buffer(1f);
        var rng = new Random(17);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            low += (((float)rng.NextDouble() * 2 - 1) - low) * 0.05f;
            double chop = t * 12 - Math.Floor(t * 12);
            float gate = MathF.Exp(-(float)chop * 6);
            s[i] = (low * 2.5f * gate + Osc(Wave.Saw, 55 * t, 55.0 / Rate) * 0.15f) * 0.6f;
        }
        return Limit(s);
    }

    /// <summary>An idling engine: firing pulses at 40 a second (band-limited saws at the firing rate and its
    /// half) with a little rough noise; a whole number of cycles in the second, so it loops without a seam.</summary>
    private static float[] EngineSound()
    {
        var s = Buffer(1f);
        var rng = new Random(23);
        float rough = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            rough = rough * 0.97f + ((float)rng.NextDouble() * 2 - 1) * 0.03f;
            float v = Osc(Wave.Saw, 40 * t, 40.0 / Rate) * 0.35f + Osc(Wave.Saw, 20 * t, 20.0 / Rate) * 0.25f + Osc(Wave.Sine, 80 * t) * 0.15f;
            s[i] = (v * (0.85f + rough * 4) + rough * 0.5f) * 0.8f;
        }
        return Limit(s);
    }

    private static float[] Rain()
    {
        var s = Buffer(2f);
        var rng = new Random(19);
        float hp = 0, prev = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float n = (float)rng.NextDouble() * 2 - 1;
            hp = 0.9f * (hp + n - prev); // hiss: high-passed noise
            prev = n;
            float drop = rng.NextDouble() < 0.002 ? 0.6f : 0f;
            s[i] = hp * 0.15f + drop;
        }
        // Cross-fade the ends so the loop has no click.
        int fade = Rate / 20;
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[s.Length - fade + i] * (1 - k);
        }
        return Limit(s);
    }

    /// <summary>Eight seconds of surf: low-passed noise that swells and falls back twice, as two waves roll
    /// in and wash out, over a faint steady wash. Whole swells in the clip, so the loop meets itself.</summary>
    private static float[] Sea()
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
    private static float[] Underwater()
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
    private static float[] CrossFadeEnds(float[] s, int fade)
    {
        for (int i = 0; i < fade; i++)
        {
            float k = i / (float)fade;
            s[i] = s[i] * k + s[s.Length - fade + i] * (1 - k);
        }
        return s[..^fade];
    }

    private static float[] HandBrakeSound()
    {
        var s = Buffer(0.45f);
        var rng = new Random(23);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / (double)Rate;
            float ratchet = (t * 40 - Math.Floor(t * 40)) < 0.15 ? 1f : 0.2f;
            s[i] = ((float)rng.NextDouble() * 2 - 1) * ratchet * Env(i, s.Length, 0.01f) * 0.5f;
        }
        return s;
    }

    private static float[] MetalHitSound()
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

    /// <summary>A loop of eight bars: bass on the beat, a chord pad and a melody picked from the scale.</summary>
    private static float[] Music(int seed, int bpm, int root, bool minor)
    {
        int[] scale = minor ? new[] { 0, 2, 3, 5, 7, 8, 10 } : new[] { 0, 2, 4, 5, 7, 9, 11 };
        int[] progression = minor ? new[] { 0, 5, 3, 4 } : new[] { 0, 4, 5, 3 };
        var rng = new Random(seed);
        double beat = 60.0 / bpm;
        int bars = 8, beatsPerBar = 4;
        int beatSamples = (int)(beat * Rate);
        var s = new float[beatSamples * beatsPerBar * bars];
        int Degree(int d) => root + scale[((d % 7) + 7) % 7] + 12 * (int)Math.Floor(d / 7.0);
        for (int bar = 0; bar < bars; bar++)
        {
            int chord = progression[bar % progression.Length];
            for (int b = 0; b < beatsPerBar; b++)
            {
                int start = (bar * beatsPerBar + b) * beatSamples;
                double bass = Midi(Degree(chord) - 24);
                double pad0 = Midi(Degree(chord) - 12), pad1 = Midi(Degree(chord + 2) - 12), pad2 = Midi(Degree(chord + 4) - 12);
                for (int i = 0; i < beatSamples; i++)
                {
                    double t = i / (double)Rate;
                    float v = Osc(Wave.Triangle, bass * t) * Env(i, beatSamples, 0.01f) * 0.35f;
                    v += Osc(Wave.Sine, pad0 * (start + i) / Rate) * 0.06f;
                    v += Osc(Wave.Sine, pad1 * (start + i) / Rate) * 0.06f;
                    v += Osc(Wave.Sine, pad2 * (start + i) / Rate) * 0.06f;
                    s[start + i] += v;
                }
                // Two melody notes a beat.
                for (int h = 0; h < 2; h++)
                {
                    if (rng.NextDouble() < 0.25) continue;
                    int note = Degree(chord + rng.Next(0, 8));
                    int len = beatSamples / 2;
                    int o = start + h * len;
                    double f = Midi(note);
                    for (int i = 0; i < len; i++)
                        s[o + i] += Osc(Wave.Square, f * i / Rate, f / Rate) * Env(i, len) * 0.12f;
                }
            }
        }
        return Limit(s);
    }

    private static float[] Limit(float[] s)
    {
        float peak = 0;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f)
            for (int i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return s;
    }
}
