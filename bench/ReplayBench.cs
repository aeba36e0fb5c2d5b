using System.Diagnostics;
using TransportOps.Game;
using TransportOps.Platform;

namespace TransportOps.Bench;

/// <summary>
/// What recording a play costs, printed by the level benchmark: every level played by the autopilot with
/// and without the replay recorder (best of three, same frame times), the bytes allocated per frame with
/// it, and the replay's size per minute of play at a steady and at an uneven frame rate.
/// </summary>
public static class ReplayFigures
{
    public static void Print()
    {
        double worstLoss = 0, largestPerMinute = 0, unevenPerMinute = 0;
        long mostBytesPerFrame = 0;
        double mostEncodeNs = 0;
        for (int level = 1; level <= 9; level++)
        {
            double plain = 0, recorded = 0;
            long allocatedPerFrame = long.MaxValue;
            double perMinute = 0;
            long plainAlloc = long.MaxValue, recordedAlloc = long.MaxValue;
            Replay? steady = null;
            for (int round = 0; round < 3; round++)
            {
                plain = Math.Max(plain, Play(level, record: false, uneven: false, out _, out var a, out _));
                plainAlloc = Math.Min(plainAlloc, a);
                recorded = Math.Max(recorded, Play(level, record: true, uneven: false, out var bytes, out var b, out steady));
                recordedAlloc = Math.Min(recordedAlloc, b);
                perMinute = bytes;
            }
            // The recorder's own share: what a frame allocates with it, less the same play's frames without it.
            allocatedPerFrame = Math.Max(0, recordedAlloc - plainAlloc);
            Play(level, record: true, uneven: true, out var unevenBytes, out _, out _);
            var (ns, encodeBytes) = EncodeCost(steady!);
            Console.WriteLine($"level {level} recording alone: {ns:F0} ns and {encodeBytes} B a frame (the recorded frames written again)");
            mostEncodeNs = Math.Max(mostEncodeNs, ns);
            double loss = 1 - recorded / plain;
            Console.WriteLine($"level {level} replay: {perMinute / 1024:F1} KB a minute (uneven frame times {unevenBytes / 1024:F1} KB), " +
                              $"{plain:F0}x real time without recording, {recorded:F0}x with ({loss * 100:+0.0;-0.0}%), recorder allocates {allocatedPerFrame} B a frame");
            worstLoss = Math.Max(worstLoss, loss);
            largestPerMinute = Math.Max(largestPerMinute, perMinute);
            unevenPerMinute = Math.Max(unevenPerMinute, unevenBytes);
            mostBytesPerFrame = Math.Max(mostBytesPerFrame, allocatedPerFrame);
        }
        Console.WriteLine($"RESULT replay kb_per_minute={largestPerMinute / 1024:F1} uneven_kb_per_minute={unevenPerMinute / 1024:F1} " +
                          $"speed_loss_pct={worstLoss * 100:F1} bytes_per_frame={mostBytesPerFrame} record_ns_per_frame={mostEncodeNs:F0}");
    }

    /// <summary>Writes a replay's frames again, as the recorder does while a level plays: the time and the
    /// bytes allocated per frame (the buffer is made before).</summary>
    private static (double Ns, long Bytes) EncodeCost(Replay replay)
    {
        var h = replay.Header;
        var frames = new List<(long Ticks, float[] V, float[] S, bool[] M, System.Numerics.Vector2 Aim, List<ReplayClick> C)>();
        var reader = new ReplayStream.Reader(replay.Stream, h.Actions, h.Before);
        while (reader.Next())
            frames.Add((reader.Ticks, (float[])reader.Value.Clone(), (float[])reader.Screen.Clone(), (bool[])reader.Modifier.Clone(), reader.Aim, reader.Clicks.ToList()));
        double best = double.MaxValue;
        long bytes = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var w = new ReplayStream.Writer(h.Actions, 256 * 1024);
            w.Prime(h.Before);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            foreach (var f in frames) w.Frame(f.Ticks, f.V, f.S, f.M, f.Aim, f.C);
            sw.Stop();
            bytes = Math.Min(bytes, (GC.GetAllocatedBytesForCurrentThread() - before) / Math.Max(1, frames.Count));
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / Math.Max(1, frames.Count));
        }
        return (best, bytes);
    }

    /// <summary>Plays <paramref name="level"/> to its result; the speed in multiples of real time, the
    /// replay's bytes per minute of play and the bytes a frame allocated.</summary>
    private static double Play(int level, bool record, bool uneven, out double bytesPerMinute, out long bytesPerFrame, out Replay? recording)
    {
        var engine = new Engine();
        GameScenes.Register(engine);
        engine.Store.SetInt(GameConstants.currentLevelPref, level);
        ReplayRecorder? recorder = record ? ReplayRecorder.Of(engine) : null;
        Replay? kept = null;
        if (recorder != null) recorder.Finished += r => kept = r;
        engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(engine);
        var jitter = new Random(level);
        double Frame() => uneven ? (1.0 / 60) * (0.6 + jitter.NextDouble() * 0.9) : 1.0 / 60;
        for (int i = 0; i < 120; i++) engine.Step(Frame());
        double played = 0;
        int frames = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        // Up to the result: the end of a play (its hash, the file) happens once, not every frame.
        while (GameSession.Of(engine).Controller?.level_complete_or_fail_event != true && played < 400)
        {
            double dt = Frame();
            engine.Step(dt);
            played += dt;
            frames++;
        }
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        for (int i = 0; i < 200 && kept == null; i++) engine.Step(1.0 / 60);
        recording = kept;
        double seconds = GameTime.ToSeconds(kept?.Header.End.Ticks ?? 0);
        bytesPerMinute = kept != null && seconds > 0 ? kept.ToBytes().Length / (seconds / 60) : 0;
        bytesPerFrame = allocated / Math.Max(1, frames);
        return played / sw.Elapsed.TotalSeconds;
    }
}
