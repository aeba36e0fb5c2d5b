/*
 * Checks what each level number sets up when its root is shown: the vehicle, spawn point, cameras,
 * controls, radar, zones and arrows. Tests build a LevelRig, prepare what must be known
 * beforehand, call Start, and then step to just before and just after each expected moment. The
 * chosen vehicle is published in the static GameConstants.vehicleNo, which outlives a rig, so
 * tests that expect it to stay unchanged give it a value first.
 */
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

public class LevelSetUpTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    public void LevelNumbersOutsideTheGame_SetNothingUp(int level)
    {
        var rig = new LevelRig(level);
        // Set before Start so that finding 3 afterwards shows the set-up did not write it.
        GameConstants.vehicleNo = 3;
        rig.Start();
        rig.Seconds(5);

        Assert.All(rig.Set.vehicle, v => Assert.False(v.ActiveSelf));
        // The rig creates these buttons shown, so they do get hidden even for a level number
        // outside the game.
        Assert.All(rig.Set.GpButtons, b => Assert.False(b.ActiveSelf));
        Assert.False(rig.Set.Vehiclecontrol.ActiveSelf);
        Assert.Empty(rig.Gsh.Calls);
        Assert.Equal(3, GameConstants.vehicleNo);
        Assert.True(rig.Radar.Enabled);
    }

    [Fact]
    public void Creation_PublishesTheSetUp_AndHandsTheTimeLimitAndFirstZoneBeforeTheFirstFrame()
    {
        // 321 differs from the rig's default limit of 120, so the timer can only have got it from
        // this set-up.
        var rig = new LevelRig(4, timerval: 321).Start();
        Assert.Same(rig.Set, LevelsArchitecture.larch);
        Assert.Equal(4, rig.Set.selectedLevel_Prefs);
        rig.Host.Step();
        Assert.Equal(321, rig.Timer.TimerVal);
        Assert.Same(rig.Set.ParkingObjects[0], rig.Set.arrow.GetComponent<Arrowm>()!.target);
    }

    [Fact]
    public void Level3_RevealsNoZone_RadarOff_BusAtTrailerSpawn_DrivingControlsAfterThreeSeconds()
    {
        var rig = new LevelRig(3).Start();
        var bus = rig.Vehicle(6);
        Assert.Equal(6, GameConstants.vehicleNo);
        Assert.True(bus.ActiveSelf);
        // Checked without stepping a frame: on this level the vehicle, its position and the camera
        // target are in place as soon as Start returns.
        Assert.Equal(LevelRig.TrailerSpawn, bus.Position);
        Assert.Same(bus, rig.FollowTarget);
        Assert.False(rig.Radar.Enabled);
        Assert.All(rig.Set.ParkingObjects, z => Assert.False(z.ActiveSelf));
        Assert.Equal(1000, rig.RigCamera.FarClip); // the bus keeps the designer's far clip

        // 2.9 s and then 3.1 s bracket the three-second wait for the driving controls.
        rig.Seconds(2.9);
        Assert.False(rig.Set.Vehiclecontrol.ActiveSelf);
        Assert.Equal(1, rig.Gsh.Count("objective"));
        rig.Seconds(0.2);
        Assert.True(rig.Set.Vehiclecontrol.ActiveSelf);
        Assert.All(rig.Set.GpButtons, b => Assert.True(b.ActiveSelf));
        // The guidance arrow still points at the first zone.
        Assert.Same(rig.Set.ParkingObjects[0], rig.Set.arrow.GetComponent<Arrowm>()!.target);
    }

    [Fact]
    public void Level3_IntermediateParking_HoldsTheBusNineSeconds_ObjectiveSevenSecondsLater()
    {
        var rig = new LevelRig(3).Start();
        // Lets the three-second opening finish, so that nothing left over from it mixes with the
        // parking steps.
        rig.Seconds(4);
        var bus = rig.Vehicle(6);
        var body = bus.GetComponent<RigidBody>()!;
        double t0 = rig.Host.Engine.Time.Time;

        rig.Set.Parking_Done(false);
        // A held vehicle is kinematic and has its child 8 shown; both are undone together when the
        // hold ends.
        Assert.True(body.IsKinematic);
        Assert.True(bus.GetChild(8).ActiveSelf);
        Assert.True(rig.Set.ParkingObjects[1].ActiveSelf);
        Assert.Equal(2, rig.Set.Counter);
        Assert.Equal(0, rig.Gsh.Count("ingame:go on"));

        // The checks fall at 6.9, 7.1, 8.9 and 9.1 s after the report: the text comes at seven
        // seconds while the bus is still held, and the release follows at nine.
        rig.Seconds(6.9);
        Assert.Equal(0, rig.Gsh.Count("ingame:go on"));
        rig.Seconds(0.2);
        Assert.Equal(7, rig.Gsh.TimeOf("ingame:go on")!.Value - t0, 1);
        rig.Seconds(1.8);
        Assert.True(body.IsKinematic);
        rig.Seconds(0.2);
        Assert.False(body.IsKinematic);
        Assert.False(bus.GetChild(8).ActiveSelf);
        Assert.True(rig.Set.resetButton.ActiveSelf); // level 3 keeps its reset button
    }

    [Fact]
    public void Level5_ShowsTheCameraRigThreeSecondsAfterTheJeep()
    {
        var rig = new LevelRig(5, cutSceneDelay: 1).Start();
        // With a one-second cut-scene the jeep appears at 1 s and the camera rig at 4 s. The
        // checks at 1.05, 3.95 and 4.05 s separate the two.
        rig.Seconds(1.05);
        var jeep = rig.Vehicle(1);
        Assert.Equal(1, GameConstants.vehicleNo);
        Assert.True(jeep.ActiveSelf);
        Assert.True(rig.Set.ParkingObjects[0].ActiveSelf);
        Assert.False(rig.Set.VehicleCamRig.ActiveSelf);
        Assert.False(rig.Radar.Enabled);

        rig.Seconds(2.9);
        Assert.False(rig.Set.VehicleCamRig.ActiveSelf);
        rig.Seconds(0.1);
        Assert.True(rig.Set.VehicleCamRig.ActiveSelf);
        Assert.False(jeep.GetChild(7).ActiveSelf);
        Assert.Same(jeep, rig.FollowTarget);
        Assert.Equal(500, rig.RigCamera.FarClip);
    }

    [Theory]
    [InlineData(256, 250f)]
    [InlineData(257, 1000f)] // keeps the designer's distance
    [InlineData(258, 500f)]
    public void FarClip_FollowsTheGraphicsMemory(int megabytes, float expected)
    {
        var rig = new LevelRig(8);
        // Has to be set before Start, because the far clip is chosen inside that call and checked
        // without a frame. 256 gives 250 and 258 gives 500, while exactly 257 matches neither case
        // and leaves the rig's 1000.
        rig.Host.Device.GraphicsMemoryMb = megabytes;
        rig.Start();
        Assert.Equal(0, GameConstants.vehicleNo);
        Assert.Same(rig.Vehicle(0), rig.FollowTarget);
        Assert.Equal(expected, rig.RigCamera.FarClip);
    }

    [Fact]
    public void SubmarineLevel_ShowsTheObjectiveTwiceAtTwoSeconds_AndKeepsDrivingControlsHidden()
    {
        var rig = new LevelRig(4).Start();
        var sub = rig.Vehicle(5);
        Assert.Equal(5, GameConstants.vehicleNo);
        Assert.Equal(LevelRig.TruckSpawn, sub.Position);
        Assert.Equal(45, sub.EulerAngles.Y, 3);
        Assert.True(rig.Set.shipCamera.ActiveSelf && rig.Set.submarineControls.ActiveSelf);
        Assert.True(rig.Set.shipGP_Buttons[0].ActiveSelf);
        Assert.True(rig.Set.ParkingObjects[0].ActiveSelf);
        Assert.Equal(1, rig.Gsh.Count("show_buttons"));
        Assert.True(rig.Radar.Enabled);

        // The checks at 1.95 and 2.05 s bracket the two-second wait, after which both objective
        // calls are present.
        rig.Seconds(1.95);
        Assert.Equal(0, rig.Gsh.Count("objective"));
        rig.Seconds(0.1);
        Assert.Equal(2, rig.Gsh.Count("objective"));
        // Brings the total to 4.05 s, past the three seconds at which level 3 shows its driving
        // controls, so a merely late appearance would be noticed.
        rig.Seconds(2);
        Assert.False(rig.Set.Vehiclecontrol.ActiveSelf);
        Assert.All(rig.Set.GpButtons, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void PauseDuringTheCutScene_LengthensTheOpeningByThePause()
    {
        var rig = new LevelRig(1, cutSceneDelay: 2).Start();
        Assert.False(rig.Vehicle(5).ActiveSelf); // nothing set up during the cut-scene
        rig.Seconds(1);
        // The wait runs on scaled time. 300 frames of 1/60 s are 5 real seconds but only 0.00005
        // scaled ones, so the cut-scene still has about one second left after the pause: at 1.95 s
        // it is showing, at 2.05 s it has ended.
        rig.Host.Engine.Time.TimeScale = 0.00001f;
        rig.Host.Step(300); // five real seconds paused
        rig.Host.Engine.Time.TimeScale = 1;
        rig.Seconds(0.95);
        Assert.True(rig.Set.cutScene.ActiveSelf);
        Assert.False(rig.Vehicle(5).ActiveSelf);
        rig.Seconds(0.1);
        Assert.False(rig.Set.cutScene.ActiveSelf);
        Assert.True(rig.Set.SceneStart.ActiveSelf);
        Assert.True(rig.Vehicle(5).ActiveSelf);
    }

    [Fact]
    public void Level7_KeepsThePreviousVehicleNumber_AndRunsTheHelicopterStepsOneFrameLater()
    {
        var rig = new LevelRig(7);
        // Level 7 uses the helicopter and does not choose a vehicle number, so this value must
        // still be there after the helicopter steps.
        GameConstants.vehicleNo = 3;
        rig.Start();
        Assert.True(rig.Set.jeep.ActiveSelf);
        Assert.False(rig.Set.Helicontrol.ActiveSelf);
        Assert.False(rig.Radar.Enabled);

        // Started between frames, the one-frame wait ends in the frame after the next one.
        rig.Host.Step(2);
        Assert.Equal(3, GameConstants.vehicleNo);
        Assert.False(rig.Set.jeep.ActiveSelf);
        Assert.False(rig.Set.DummyHeli.ActiveSelf);
        Assert.True(rig.Set.HelicopterData.ActiveSelf);
        Assert.Equal(LevelRig.HeliSpawn, rig.Set.HeliModal.Position);
        Assert.True(rig.Set.Helicontrol.ActiveSelf);
        Assert.False(rig.Set.VehicleCamRig.ActiveSelf);
        Assert.True(rig.Set.Helicopter.GetChild(0).ActiveSelf);
        // At the opening the helicopter's arrow aims at the second zone, not the first; an
        // intermediate parking later moves it on to the third.
        Assert.Same(rig.Set.ParkingObjects[1], rig.Set.HeliArrow.GetComponent<LookAtTargetArrow>()!.Target);
        Assert.True(rig.Set.shipGP_Buttons[0].ActiveSelf);
        Assert.False(rig.Set.resetButton.ActiveSelf);
    }
}
