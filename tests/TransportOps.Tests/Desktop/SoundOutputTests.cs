using TransportOps.Game;
using TransportOps.Platform;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Desktop;

/// <summary>
/// What the game plays reaches a sound server: the game runs in a window with its output on a null sink
/// whose monitor is recorded. Music, a button click and the helicopter's and road vehicles' engines must rise above the noise
/// floor, and the music and effects volumes in the store must scale the music and the click.
/// Each behaviour is a class of its own, so the behaviours are checked side by side; every play has a sink of
/// its own, so the plays one check compares run at the same time. Nothing is looked at in the picture, so only
/// the last frame is drawn (in a small window at the low graphics preset): the undrawn frames keep their pace
/// of 60 a second, and so the sound its real time, on a busy machine.
/// </summary>
public abstract class SoundOutputTests : IClassFixture<WindowFixture>, IDisposable
{
    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Directory.CreateTempSubdirectory("sound-output").FullName;

    protected SoundOutputTests(WindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Makes sure there is a display; throws (the test fails) when it should be there and is not
    /// (each play's sink does the same for the sound server). Where neither can be had the tests are skipped
    /// before they run.</summary>
    protected bool Ready()
    {
        _window.Require();
        return true;
    }

    /// <summary>Plays <paramref name="args"/> with the given volumes; returns the RMS of each 50 ms. A run in
    /// which something should sound but nothing at all reached the sink is played again (twice at most): on a heavily
    /// loaded machine the audio library can give up waiting for the sound server and play into nothing.</summary>
    protected float[] Play(string args, float music, float effects) => PlayRecorded(args, music, effects).Rms;

    /// <summary><see cref="Play"/>, with the samples the RMS was taken of.</summary>
    protected (float[] Rms, float[] Samples) PlayRecorded(string args, float music, float effects)
    {
        var run = PlayOnce(args, music, effects);
        for (int again = 0; again < 2 && music + effects > 0 && run.Rms.DefaultIfEmpty().Max() < NoiseFloor; again++)
        {
            _out.WriteLine("  nothing reached the sink; playing once more");
            run = PlayOnce(args, music, effects);
        }
        return run;
    }

    private (float[] Rms, float[] Samples) PlayOnce(string args, float music, float effects)
    {
        var samples = Record(args, music, effects);
        int n = NullSink.Rate / 20;
        var rms = new float[samples.Length / n];
        for (int w = 0; w < rms.Length; w++)
        {
            double sum = 0;
            for (int i = w * n; i < (w + 1) * n; i++) sum += samples[i] * samples[i];
            rms[w] = (float)Math.Sqrt(sum / n);
        }
        int onset = Array.FindIndex(rms, r => r > NoiseFloor), end = Array.FindLastIndex(rms, r => r > NoiseFloor);
        _out.WriteLine($"{args} music {music} effects {effects}: loudest {rms.DefaultIfEmpty().Max():F4}, median {Median(rms):F4}, " +
                       $"heard from {onset * 0.05f:F2} s to {end * 0.05f:F2} s of {rms.Length * 0.05f:F2} s");
        return (rms, samples);
    }

    /// <summary>Plays <paramref name="args"/> with the given volumes on a sink of its own; returns what reached it.</summary>
    protected float[] Record(string args, float music, float effects)
    {
        var store = new SettingsStore(Path.Combine(_dir, $"s-{Guid.NewGuid():N}.json"));
        store.SetFloat(StoreKeys.MusicValue, music);
        store.SetFloat(StoreKeys.FXValue, effects);
        new GameOptions(store, new MemoryLog()).ApplyPreset(GraphicsPreset.Low);
        store.Save();
        using var sink = new NullSink();
        if (sink.Server == null) throw new InvalidOperationException($"Sound tests cannot run: {sink.Problem}");
        (int Code, string Out, string Err) result = default;
        var samples = sink.Record(() => result = WindowFixture.RunGame($"--store \"{store.Path}\" --width 320 --height 240 --skip-drawing 100000 {args}", _window.Display, env: sink.Environment, realTime: true));
        Assert.True(result.Code is 0 or 3, $"the game failed ({result.Code}): {result.Err}\n{result.Out}"); // 3: the autopilot had no result yet
        Assert.DoesNotContain("runs silent", result.Err);
        return samples;
    }

    protected static float Median(float[] v) => v.Length == 0 ? 0 : v.Order().ElementAt(v.Length / 2);
    protected static float Loudness(float[] rms) => rms.Where(r => r > NoiseFloor).DefaultIfEmpty(0).Average();

    /// <summary>The <paramref name="count"/> windows of <paramref name="rms"/> that end <paramref name="back"/>
    /// windows before the game's sound ends, empty unless it sounded for six seconds or more. The recording goes on
    /// while the game shuts down, which on a busy machine takes a second or more of silence after its sound device
    /// has closed: windows counted from the recording's end would take that silence for the game's.</summary>
    protected static float[] BeforeTheEnd(float[] rms, int back, int count)
    {
        int first = Array.FindIndex(rms, r => r > NoiseFloor), last = Array.FindLastIndex(rms, r => r > NoiseFloor);
        if (first < 0 || last - first < 120) return [];
        return rms.Skip(last + 1 - back - count).Take(count).ToArray();
    }

    /// <summary>A null sink is digital silence when nothing plays; anything real is far above this.</summary>
    protected const float NoiseFloor = 0.002f;
}

/// <summary>The gameplay music: heard, and scaled by the music volume.</summary>
public sealed class MusicSoundTests(WindowFixture window, ITestOutputHelper output) : SoundOutputTests(window, output)
{
    [SoundFact]
    public void GameplayMusic_IsHeard_AndFollowsTheMusicVolume()
    {
        if (!Ready()) return;
        // Three seconds: the music starts with the level.
        const string run = "--level 5 --frames 180 --weather Sunny";
        var plays = Concurrent.Run(() => Play(run, music: 1f, effects: 0f),
                                              () => Play(run, music: 0.25f, effects: 0f),
                                              () => Play(run, music: 0f, effects: 0f));
        var (full, quarter, none) = (plays[0], plays[1], plays[2]);
        Assert.True(Loudness(full) > 10 * NoiseFloor, "the music does not reach the sound server");
        Assert.InRange(Loudness(quarter) / Loudness(full), 0.12f, 0.45f);
        Assert.True(none.DefaultIfEmpty().Max() < NoiseFloor, "music at volume 0 is still heard");
    }
}

/// <summary>The start-up intro's sound: heard all through, and scaled by the effects volume.</summary>
public sealed class IntroSoundTests(WindowFixture window, ITestOutputHelper output) : SoundOutputTests(window, output)
{
    [SoundFact]
    public void Intro_IsHeardThroughout_AndFollowsTheEffectsVolume()
    {
        if (!Ready()) return;
        // The intro alone, without music: the run ends just before the menu would open.
        const string run = "--fixed-step --frames 235";
        var plays = Concurrent.Run(() => Play(run, music: 0f, effects: 1f), () => Play(run, music: 0f, effects: 0f));
        var (full, none) = (plays[0], plays[1]);
        // The intro runs four seconds and sounds all through; a sound server can take a while to start
        // playing on a busy machine, so one and a half of them (in 50 ms windows) is the least accepted.
        int heard = full.Count(r => r > 2 * NoiseFloor);
        Assert.True(heard >= 30, $"the intro is heard for {heard * 0.05f:F2} s only");
        Assert.True(none.DefaultIfEmpty().Max() < NoiseFloor, "the intro is heard at effects volume 0");
    }
}

/// <summary>A button's click: heard, standing out above the engine that starts with it, and scaled by the
/// effects volume.</summary>
public sealed class ClickSoundTests(WindowFixture window, ITestOutputHelper output) : SoundOutputTests(window, output)
{
    private readonly ITestOutputHelper _out = output;

    [SoundFact]
    public void ButtonClick_IsHeard_AndFollowsTheEffectsVolume()
    {
        if (!Ready()) return;
        // Level 5 with the autopilot and no music: the vehicle waits frozen (its engine silent) for the OK
        // press on the objective, so the first sound is the click; the engine starts with it and is just as
        // much an effect. The click lasts a few tens of milliseconds and the engine follows within a tenth of a
        // second: each run is measured over the 50 ms from its own first sample above the floor, so a fixed grid
        // of windows cannot split the click differently in the two runs, and the click must stand out above the
        // engine that follows, so the engine cannot stand in for a click not heard.
        // The OK press comes about 6.6 s in, after the level's opening: its first 5 s go by undrawn at full
        // speed, the last 1.6 s of it undrawn but paced at 60 frames a second like the rest, so the silence
        // recorded before the press lasts that long on a quiet machine and a busy one alike, then the click
        // and the engine after it.
        const string run = "--level 5 --frames 540 --skip-ahead 300 --autopilot --weather Sunny";
        var plays = Concurrent.Run(() => PlayRecorded(run, music: 0f, effects: 1f), () => PlayRecorded(run, music: 0f, effects: 0.25f));
        var (full, quarter) = (plays[0], plays[1]);
        float Click((float[] Rms, float[] Samples) played, string volume)
        {
            var (rms, samples) = played;
            int onset = Array.FindIndex(rms, r => r > NoiseFloor);
            Assert.True(onset > 10, $"something sounds before the OK press (from window {onset})");
            // The click is a transient: its loudness is the loudest 5 ms within those 50 ms, so an engine that
            // starts in the same 50 ms (on a busy machine the two can land together) does not dilute it.
            int first = Array.FindIndex(samples, x => MathF.Abs(x) > NoiseFloor), n = NullSink.Rate / 20, w = NullSink.Rate / 200;
            float click = 0;
            for (int start = first; start + w <= first + n && start + w <= samples.Length; start += w / 2)
            {
                double sum = 0;
                for (int i = start; i < start + w; i++) sum += samples[i] * samples[i];
                click = MathF.Max(click, (float)Math.Sqrt(sum / w));
            }
            float engine = Median(rms.Skip(onset + 4).Take(20).ToArray());
            _out.WriteLine($"click at {volume} effects volume: {click:F4}, the engine after it {engine:F4}");
            Assert.True(click > 1.5f * engine, $"the click does not stand out above the engine at {volume} effects volume");
            return click;
        }
        float loud = Click(full, "full"), soft = Click(quarter, "a quarter");
        Assert.True(loud > 5 * NoiseFloor, "the click is not heard");
        Assert.InRange(soft / loud, 0.12f, 0.45f);
    }
}

/// <summary>A road vehicle's engine runs on without a gap where its loop comes round. Gaps are looked for
/// sample by sample, so this runs alone, after the tests that run side by side: a machine too busy to feed
/// its sound device drops out anywhere.</summary>
[Collection(SoundOnItsOwn.Name)]
public sealed class EngineSoundTests(WindowFixture window, ITestOutputHelper output) : SoundOutputTests(window, output)
{
    private readonly ITestOutputHelper _out = output;

    [SoundFact]
    public void AnEngine_RunsOnWithoutAGapAtItsLoopPoint()
    {
        if (!Ready()) return;
        // Level 5 with the autopilot and no music: from the OK press on, the jeep's engine runs without a
        // break. Its loop lasts a second and is played faster or slower with the revs; wherever it comes round,
        // the sound must run straight on (a short loop restarted by the frame loop drops out for a moment).
        // The OK press comes about 6.6 s in, after the level's opening, which goes by undrawn at full speed;
        // the engine then runs almost six seconds, so the stretch looked at is all engine, not the silence of
        // the game shutting down.
        var samples = Record("--level 5 --frames 780 --skip-ahead 400 --autopilot --weather Sunny", music: 0f, effects: 1f);
        int onset = Array.FindIndex(samples, x => MathF.Abs(x) > 0.01f);
        Assert.True(onset >= 0, "nothing reached the sound server");
        int from = onset + 2 * NullSink.Rate, to = Math.Min(samples.Length, onset + 8 * NullSink.Rate);
        Assert.True(to - from > 3 * NullSink.Rate, "the engine was heard for too short a time");
        var gaps = new List<string>();
        int quiet = 0, shortest = NullSink.Rate * 3 / 1000;
        for (int i = from; i < to; i++)
        {
            if (MathF.Abs(samples[i]) < 0.002f) { quiet++; continue; }
            if (quiet >= shortest) gaps.Add($"{(i - quiet - onset) / (float)NullSink.Rate:F3} s: {quiet * 1000 / NullSink.Rate} ms");
            quiet = 0;
        }
        // A loop restarted late drops out every time it comes round (six times or more here); a machine too
        // busy to feed its sound device may drop out once or twice anywhere, which is not the game's doing.
        _out.WriteLine($"engine heard over {(to - from) / (float)NullSink.Rate:F2} s looked at; gaps: {(gaps.Count == 0 ? "none" : string.Join(", ", gaps))}");
        Assert.True(gaps.Count < 3, "the engine drops out again and again: " + string.Join(", ", gaps));
    }

}

/// <summary>The helicopter's engine is heard all through a flight.</summary>
public sealed class HelicopterSoundTests(WindowFixture window, ITestOutputHelper output) : SoundOutputTests(window, output)
{
    [SoundFact]
    public void HelicopterEngine_IsHeardWhileFlying()
    {
        if (!Ready()) return;
        // The OK press comes at 2.6 s; the two and a half seconds before it go by undrawn at full speed, the
        // rest (over seven seconds of the engine, idling and then flying) at 60 frames a second.
        var rms = Play("--level 7 --frames 580 --skip-ahead 150 --autopilot", music: 0f, effects: 1f);
        var flight = BeforeTheEnd(rms, 10, 60);
        Assert.True(flight.Length == 60 && flight.All(r => r > 5 * NoiseFloor), "the helicopter engine is not heard while flying");
    }
}

/// <summary>The sea's waves: heard all through on a sea level, and scaled by the effects volume.</summary>
public sealed class WavesSoundTests(WindowFixture window, ITestOutputHelper output) : SoundOutputTests(window, output)
{
    [SoundFact]
    public void SeaWaves_AreHeardOnASeaLevel_AndFollowTheEffectsVolume()
    {
        if (!Ready()) return;
        // Level 1 without music and before any OK: the camera is above the water, the waves wash on.
        // Over seven seconds of them, so that more than six are heard however long the sound takes to start.
        const string run = "--level 1 --frames 440 --weather Sunny";
        var plays = Concurrent.Run(() => Play(run, music: 0f, effects: 1f), () => Play(run, music: 0f, effects: 0f));
        var (full, none) = (plays[0], plays[1]);
        var tail = BeforeTheEnd(full, 20, 60);
        Assert.True(tail.Length == 60 && tail.All(r => r > 2 * NoiseFloor), "the waves are not heard throughout");
        Assert.True(none.DefaultIfEmpty().Max() < NoiseFloor, "the waves are heard at effects volume 0");
    }
}

/// <summary>Sound checks that need the machine to themselves: run after every other test, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoundOnItsOwn
{
    public const string Name = "Sound on its own";
}
