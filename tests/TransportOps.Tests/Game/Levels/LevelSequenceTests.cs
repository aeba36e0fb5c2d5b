/*
 * Checks what a running level does when a parking is reported. Each test starts a LevelRig, lets
 * the opening pass, calls Parking_Done directly with true for the final parking or false for an
 * intermediate one, and then steps time to see the delayed effects. Results are read from the
 * level's objects, its Counter, the static vehicle number and the recorder's calls.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

public class LevelSequenceTests
{
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(5, 5.0)]
    public void FinalParking_CompletesTheLevelLater_WithoutTheMiddleText(int level, double delay)
    {
        var rig = new LevelRig(level, cutSceneDelay: 0.5f).Start();
        // Long enough for the slower opening too: on level 5 the jeep comes at 0.5 s and its
        // camera rig three seconds later, at 3.5 s.
        rig.Seconds(4);
        double t0 = rig.Host.Engine.Time.Time;
        rig.Set.Parking_Done(true);
        Assert.All(rig.Set.GpButtons, b => Assert.False(b.ActiveSelf));

        // Stops 0.05 s short of the delay and then goes 0.05 s past it, so the call is caught from
        // both sides.
        rig.Seconds(delay - 0.05);
        Assert.Equal(0, rig.Gsh.Count("complete"));
        rig.Seconds(0.1);
        Assert.Equal(1, rig.Gsh.Count("complete"));
        Assert.Equal(delay, rig.Gsh.TimeOf("complete")!.Value - t0, 1);
        Assert.DoesNotContain(rig.Gsh.Calls, c => c.Call.StartsWith("ingame:"));
        // The final parking leaves the counter at its starting 1; an intermediate one would have
        // raised it to 2.
        Assert.Equal(1, rig.Set.Counter);
    }

    [Fact]
    public void Level5Closing_HoldsTheJeepAndSendsTheEscortWalking()
    {
        var rig = new LevelRig(5, cutSceneDelay: 0.5f).Start();
        rig.Seconds(1);
        rig.Set.Parking_Done(true);
        var jeep = rig.Vehicle(1);
        Assert.True(jeep.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(jeep.GetChild(8).ActiveSelf);
        // The escort is checked just after two seconds, well before the level completes at five.
        rig.Seconds(2.05);
        Assert.True(rig.Set.criminals.ActiveSelf);
        for (int i = 0; i < 2; i++)
            Assert.True(rig.Set.criminals.GetChild(i).GetComponent<LookAt>()!.loookAt);
    }

    [Fact]
    public void Level6_IntermediateParking_PutsTheSubmarineBackAndShowsTheFirstZoneAgain()
    {
        var rig = new LevelRig(6, cutSceneDelay: 0.5f).Start();
        rig.Seconds(4);
        var sub = rig.Vehicle(5);
        // Moved far off so that finding it at the truck spawn proves it was put back.
        sub.Position = new Vector3(300, -50, 300);
        rig.Set.ParkingObjects[0].Hide(); // the zone hid itself when it reported
        // The opening has already recorded objective calls, so only the increase counts: two more,
        // just after two seconds.
        int objectives = rig.Gsh.Count("objective");

        rig.Set.Parking_Done(false);
        Assert.Equal(1, rig.Gsh.Count("ingame:go on"));
        Assert.Equal(LevelRig.TruckSpawn, sub.Position);
        Assert.True(rig.Set.ParkingObjects[0].ActiveSelf);
        Assert.True(rig.Set.ParkingObjects[1].ActiveSelf);
        Assert.False(rig.Set.Truck.ActiveSelf);
        Assert.False(rig.Set.resetButton.ActiveSelf);
        Assert.Equal(2, rig.Set.Counter);

        rig.Seconds(2.05);
        Assert.Equal(objectives + 2, rig.Gsh.Count("objective"));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void TrailerLevels_SwitchToTheTrailerTruckAtTheIntermediateParking(int level)
    {
        var rig = new LevelRig(level, cutSceneDelay: 0.5f).Start();
        rig.Seconds(1);
        // Read after Start, which sets the number for this level, and before Parking_Done, which
        // changes it to 2.
        var before = rig.Vehicle(GameConstants.vehicleNo);
        rig.Set.Parking_Done(false);
        Assert.False(before.ActiveSelf);
        Assert.Equal(2, GameConstants.vehicleNo);
        Assert.True(rig.Vehicle(2).ActiveSelf);
        Assert.Equal(LevelRig.TrailerSpawn, rig.Vehicle(2).Position);
        Assert.Same(rig.Vehicle(2), rig.FollowTarget);
        Assert.False(rig.Set.DummyTruck.ActiveSelf);
        Assert.False(rig.Set.resetButton.ActiveSelf);
    }

    [Fact]
    public void Level7_IntermediateParking_ReaimsTheTargetArrowAtTheZoneAfterOneFrameLater()
    {
        var rig = new LevelRig(7).Start();
        rig.Host.Step(2);
        // Moved away so that the last check shows a real return to the spawn point.
        rig.Set.HeliModal.Position = new Vector3(99, 20, 99);
        rig.Set.Parking_Done(false);
        var arrow = rig.Set.HeliArrow.GetComponent<LookAtTargetArrow>()!;
        Assert.Same(rig.Set.ParkingObjects[1], arrow.Target);
        rig.Host.Step(2); // a one-frame wait started between frames
        Assert.Same(rig.Set.ParkingObjects[2], arrow.Target);
        Assert.Equal(LevelRig.HeliSpawn, rig.Set.HeliModal.Position);
    }

    [Fact]
    public void IntermediateParkingPastTheLastZone_RevealsNothingAndKeepsTheCounter()
    {
        var rig = new LevelRig(1, cutSceneDelay: 0.5f).Start();
        rig.Seconds(1);
        // Three zones allow two advances, taking the counter from 1 to 3. The third report finds
        // no further zone and leaves it at 3, yet the middle text still appears, hence three
        // texts.
        rig.Set.Parking_Done(false);
        rig.Set.Parking_Done(false);
        Assert.Equal(3, rig.Set.Counter);
        rig.Set.Parking_Done(false);
        Assert.Equal(3, rig.Set.Counter);
        Assert.Equal(3, rig.Gsh.Count("ingame:go on"));
    }
}
