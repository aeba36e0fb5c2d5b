using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Two engines in one process keep their games apart: played side by side on two threads, frame
/// for frame in step, two different levels end exactly as each does alone.</summary>
[StartEarly]
public class SideBySideEnginesTests
{
    private const int MaxFrames = 60 * 240;

    /// <summary>Plays <paramref name="level"/> with the autopilot to its result on a fresh engine and
    /// describes how it ended; <paramref name="afterFrame"/> runs after every frame.</summary>
    private static string Play(int level, Action? afterFrame = null)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        int frames = 0;
        while (!pilot.Finished && frames < MaxFrames)
        {
            host.Step();
            frames++;
            afterFrame?.Invoke();
        }
        // Read through the game-wide names, which resolve through this thread's engine.
        var v = PlayerVehicle.Current(host.Engine)!;
        var timer = Gameplay_Script_Handler.gsh!.GetComponent<TimeScript>()!;
        return $"level {LevelsArchitecture.larch!.selectedLevel_Prefs} won={pilot.Won} after {frames} frames, vehicle {GameConstants.vehicleNo} " +
               $"{v.Name} at {v.Position.X:R} {v.Position.Y:R} {v.Position.Z:R} {v.Rotation}, timer {timer.TimerVal:R}, " +
               $"coins {EconomyCoins(host)} steps {host.Engine.Time.PhysicsStepCount}, errors {host.Log.Lines.Count(l => l.StartsWith("error", StringComparison.Ordinal))}";
    }

    private static int EconomyCoins(TestHost host) => host.Store.GetInt(GameConstants.COINS);

    [Theory]
    [InlineData(5, 7)] // a road vehicle and the helicopter
    [InlineData(2, 8)] // a sea level and a land level
    public void TwoLevelsOnTwoThreads_EndExactlyAsEachAlone(int first, int second)
    {
        string aloneFirst = Play(first), aloneSecond = Play(second);
        Assert.StartsWith($"level {first} won=True", aloneFirst);
        Assert.StartsWith($"level {second} won=True", aloneSecond);

        // The threads take turns frame by frame until one finishes, then the other runs on alone.
        using var turns = new Barrier(2);
        string? sideFirst = null, sideSecond = null;
        Exception? failure = null;
        Thread Run(int level, Action<string> done) => new(() =>
        {
            try { done(Play(level, () => turns.SignalAndWait())); }
            catch (Exception e) { failure ??= e; }
            finally { turns.RemoveParticipant(); }
        });
        var a = Run(first, r => sideFirst = r);
        var b = Run(second, r => sideSecond = r);
        a.Start();
        b.Start();
        a.Join();
        b.Join();

        Assert.Null(failure);
        Assert.Equal(aloneFirst, sideFirst);
        Assert.Equal(aloneSecond, sideSecond);
    }
}
