/*
 * Plays levels 3 and 7 on a headless host and checks what lets the bus move, what ends the
 * helicopter's level and what the keys do to each vehicle. Most tests start from Load, which
 * leaves the level running with its opening objective dialog closed, then press keys through Tap
 * or the host's input, or place a body by hand. The scene's objects are reached through gsh and
 * larch, so these are read only after the scene is loaded. Waits are counted in frames, 60 to the
 * second, or in the engine's own time through StepTo.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Missions that cannot be short-cut: level 3's stop holds the bus for its full 9 s whatever the
/// player presses meanwhile; level 7 ends only with the helicopter on the pad.</summary>
public class MissionRulesTests
{
    /// <summary>
    /// Both saved choices are set before the scene is loaded. The objective dialog gets 20 * 60 =
    /// 1200 frames to appear, and a negative result from StepUntil means it never did.
    /// </summary>
    private static TestHost Load(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20 * 60) >= 0);
        Tap(host, Key.Enter);
        Assert.False(g.objective_dailoug!.ActiveInHierarchy);
        return host;
    }

    /// <summary>
    /// Two frames down and two up let the game see both the press and the release, so a second tap
    /// counts as a new press. A tap takes four frames.
    /// </summary>
    private static void Tap(TestHost host, Key key)
    {
        host.Input.Press(key);
        host.Step(2);
        host.Input.Release(key);
        host.Step(2);
    }

    /// <summary>
    /// Goes by engine time, so frames in which that time stands still do not count. It returns at
    /// once if the moment has passed, and would loop forever if called while time is stopped.
    /// </summary>
    private static void StepTo(TestHost host, double scaledTime)
    {
        while (host.Engine.Time.Time < scaledTime) host.Step();
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void LevelThreesStop_HoldsTheBusForNineSeconds_ThroughOkAndPause(bool pressOk, bool pauseAndResume)
    {
        var host = Load(3);
        var g = Gameplay_Script_Handler.gsh!;
        var set = LevelsArchitecture.larch!;
        host.StepSeconds(2);
        var bus = g.Truck!.GetComponent<RigidBody>()!;
        // The bus is free beforehand, so the hold seen below comes from filling the zone.
        Assert.False(bus.IsKinematic);

        set.Parking_Done(false); // the first zone is filled
        double start = host.Engine.Time.Time;
        Assert.True(bus.IsKinematic);

        if (pauseAndResume)
        {
            StepTo(host, start + 1);
            Tap(host, Key.Escape);
            Assert.True(g.pause_dailoug!.ActiveInHierarchy);
            host.Step(30);
            Tap(host, Key.Enter);
            Assert.False(g.pause_dailoug!.ActiveInHierarchy);
            Assert.True(bus.IsKinematic);
        }
        if (pressOk)
        {
            Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 8 * 60) >= 0);
            // OK is pressed 1.5 s before the hold runs out, so a bus let go by the dialog's
            // closing would be caught at 8.9 s.
            StepTo(host, start + 7.5);
            Tap(host, Key.Enter);
            Assert.False(g.objective_dailoug!.ActiveInHierarchy);
        }
        if (pressOk && pauseAndResume)
        {
            // A second pause, now after the OK, checks that resuming does not free the bus either.
            Tap(host, Key.Escape);
            host.Step(30);
            Tap(host, Key.Enter);
            Assert.False(g.pause_dailoug!.ActiveInHierarchy);
        }

        // The two checks stand 0.1 s either side of the 9 s mark, which pins the length of the
        // hold.
        StepTo(host, start + 8.9);
        Assert.True(bus.IsKinematic, "the bus is free before its 9 s are up");
        StepTo(host, start + 9.1);
        if (!pressOk)
        {
            // The objective came up at 7 s and is still up: the dialog holds the bus until its OK.
            Assert.True(g.objective_dailoug!.ActiveInHierarchy);
            Assert.True(bus.IsKinematic, "the bus moves behind the objective dialog");
            Tap(host, Key.Enter);
        }
        Assert.False(bus.IsKinematic, "the bus is still held after 9 s");
    }

    private static SceneObject FinalZone(LevelsArchitecture set) => set.ParkingObjects[^1];

    /// <summary>
    /// The underside of the zone's box, taken as centred on the zone and unscaled: a centre at 5
    /// with a height of 4 gives 3.
    /// </summary>
    private static float PadSurfaceY(SceneObject zone) =>
        zone.Position.Y - zone.GetComponent<BoxCollider>()!.Size.Y / 2;

    [Theory]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(10f)]
    public void LevelSeven_DoesNotComplete_WhileHoveringAboveThePad(float height)
    {
        var host = Load(7);
        var set = LevelsArchitecture.larch!;
        var g = Gameplay_Script_Handler.gsh!;
        var zone = FinalZone(set);
        var heli = set.HeliModal;
        var body = heli.GetComponent<RigidBody>()!;
        host.StepSeconds(1);
        body.IsKinematic = true; // held in the air, as a steady hover would
        heli.Position = zone.Position with { Y = PadSurfaceY(zone) + height };
        host.StepSeconds(6);
        Assert.True(zone.ActiveSelf, $"the pad's zone was filled from {height} m above it");
        Assert.False(g.level_complete!.ActiveInHierarchy);
    }

    [Fact]
    public void LevelSeven_Completes_AfterTouchDownOnThePad()
    {
        var host = Load(7);
        var set = LevelsArchitecture.larch!;
        var g = Gameplay_Script_Handler.gsh!;
        var zone = FinalZone(set);
        var heli = set.HeliModal;
        host.StepSeconds(1);
        // Starts 5 cm up with no speed and the body left to the physics, so the helicopter settles
        // by itself.
        heli.Position = zone.Position with { Y = PadSurfaceY(zone) + 0.05f };
        heli.GetComponent<RigidBody>()!.Velocity = System.Numerics.Vector3.Zero;
        // Either dialog counts as completion; the failure dialog is ruled out separately below.
        Assert.True(host.StepUntil(() => g.level_complete!.ActiveInHierarchy || g.RateUsDialogue!.ActiveInHierarchy, 8 * 60) >= 0,
            "resting on the pad did not complete the level");
        Assert.False(g.level_fail!.ActiveInHierarchy);
    }

    [Fact]
    public void LevelSevensAutopilot_EndsOnThePad()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 7);
        host.Store.SetInt(GameConstants.unlockLevelPref, 7);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        var set = LevelsArchitecture.larch!;
        // The pilot may use four fifths of the count-down: a timerval of 100 allows 100 * 0.8 * 60
        // = 4800 frames.
        Assert.True(host.StepUntil(() => pilot.Finished, (int)(set.timerval * 0.8f * 60)) >= 0);
        Assert.True(pilot.Won);
        var zone = FinalZone(set);
        float above = set.HeliModal.Position.Y - PadSurfaceY(zone);
        Assert.InRange(above, -0.1f, 0.2f); // down on the pad, not hovering over it
    }

    [Theory]
    [InlineData(Key.E, 1)]
    [InlineData(Key.Q, -1)]
    public void QAndE_TurnTheHelicopter_AtARateAPlayerCanUse(Key key, int sign)
    {
        var host = Load(7);
        var heli = LevelsArchitecture.larch!.HeliModal;
        host.Input.Press(Key.R);
        host.StepSeconds(3);
        host.Input.Release(Key.R);
        host.StepSeconds(0.5);
        float before = heli.EulerAngles.Y;
        host.Input.Press(key);
        host.StepSeconds(2);
        host.Input.Release(key);
        // Wrapping keeps a turn through north small: from 350 to 90 the difference is -260, which
        // becomes 100.
        float turned = Angles.Wrap180(heli.EulerAngles.Y - before);
        // Multiplying by the sign lets one range serve both keys: Q's -100 becomes 100.
        Assert.InRange(turned * sign, 50f, 200f); // 25 to 100 degrees a second
    }

    [Fact]
    public void Space_OnTheBus_OnlyBrakes()
    {
        var host = Load(3);
        var g = Gameplay_Script_Handler.gsh!;
        var bus = PlayerVehicle.Current(host.Engine)!;
        var body = bus.GetComponent<RigidBody>()!;
        host.StepSeconds(1.5);
        host.Input.Press(Key.W);
        host.StepSeconds(3);
        host.Input.Release(Key.W);
        float moving = body.Velocity.Length();
        // Without this, a bus that never moved would make the braking check meaningless.
        Assert.True(moving > 3, $"the bus did not get going ({moving})");
        host.Input.Press(Key.Space);
        host.StepSeconds(2);
        Assert.True(body.Velocity.Length() < moving / 2, "Space did not brake the bus");
        // Checked while Space is still down, when a gun tied to that key would be firing.
        Assert.False(g.MiniGun_Fire1!.gunStartFiring || g.MiniGun_Fire2!.gunStartFiring);
        Assert.False(g.soundManagerGamePlayHandler!.miniGunFireSound!.IsPlaying);
        host.Input.Release(Key.Space);
    }
}
