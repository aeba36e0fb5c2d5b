using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>A level's frames in steady play (the autopilot driving between one scripted moment and the next,
/// no object made or destroyed) make nothing on the playing thread: the submarine's sea, ramp and radar, the bus
/// among traffic and the jeep on the road with their guidance. The same seeds every run, so the frames measured are the same
/// frames; the level is played once before, so the runtime's own first calls are behind it.</summary>
public class SteadyFramesTests
{
    [Theory]
    [InlineData(2, 700, 300)]
    [InlineData(3, 700, 300)]
    [InlineData(5, 700, 300)]
    public void SteadyFrames_MakeNothing(int level, int from, int frames)
    {
        Play(level, from, frames);
        var (made, steady) = Play(level, from, frames);
        Assert.True(steady > frames / 2, $"only {steady} steady frames");
        Assert.Equal(0, made);
    }

    /// <summary>Plays <paramref name="level"/> to frame <paramref name="from"/>, then what the next
    /// <paramref name="frames"/> frames that made or destroyed no object allocated, and how many there were.</summary>
    private static (long Made, int Steady) Play(int level, int from, int frames)
    {
        var host = new TestHost();
        PlaySeeds.Of(host.Engine).Fixed = (11, 12, 13, 14, 15);
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        var e = host.Engine;
        using var running = e.Enter();
        for (int i = 0; i < from; i++) e.Step(1.0 / 60);
        long made = 0;
        int steady = 0;
        for (int i = 0; i < frames && !pilot.Finished; i++)
        {
            int objects = e.ObjectsMade, gone = e.ObjectsDestroyed;
            long before = GC.GetAllocatedBytesForCurrentThread();
            e.Step(1.0 / 60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (e.ObjectsMade != objects || e.ObjectsDestroyed != gone) continue;
            steady++;
            made += bytes;
        }
        return (made, steady);
    }
}
