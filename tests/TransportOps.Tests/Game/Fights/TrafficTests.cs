/*
 * Checks that a traffic object stops for the player and drives on afterwards. Traffic builds
 * either a car or a column with a path, looping part clips and a halt component, then runs one
 * frame. Most tests then call the halt's trigger methods by hand and read the result from two
 * places that must agree: the path's IsPaused and the IsPlaying of the parts. The last test sends
 * no calls itself and lets a real trigger volume meet a real body.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Fights;

public class TrafficTests
{
    /// <summary>A traffic object driving along +Z at 5 units/s, its parts (looping clips) under its first child.</summary>
    private static (FightScene F, TrafficHalt Halt, PathFollower Path, Animation[] Parts) Traffic(bool column)
    {
        var f = new FightScene(level: 3);
        var o = f.Obj(column ? "Column" : "Car");
        var holder = f.E.CreateObject("Parts", o);
        // The two kinds differ in part count as well as in halt component, so the checks over the
        // parts cover four clips for the car and ten for the column.
        int n = column ? 10 : 4;
        var parts = Enumerable.Range(0, n).Select(i =>
        {
            var a = f.E.CreateObject("Part" + i, holder).AddComponent<Animation>();
            a.AddClip(FigureClips.WheelSpin);
            return a;
        }).ToArray();
        var path = o.AddComponent<PathFollower>();
        path.Points.Add(new Vector3(0, 0, 0));
        path.Points.Add(new Vector3(0, 0, 500));
        path.Speed = 5;
        path.Loop = false;
        path.StartAtFirstPoint = true;
        TrafficHalt halt = column ? o.AddComponent<TrafficMovementHandler>() : o.AddComponent<trafficcarScript>();
        f.Step();
        return (f, halt, path, parts);
    }

    /// <summary>
    /// False builds the car with trafficcarScript, true the column with TrafficMovementHandler;
    /// both must obey the same rules.
    /// </summary>
    public static TheoryData<bool> Kinds => new() { false, true };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ThePlayerInside_HaltsTheTrafficAndItsParts_AndLeaving_ResumesFromWhereItStopped(bool column)
    {
        var (f, halt, path, parts) = Traffic(column);
        f.Seconds(1);
        var player = f.Tagged("Player");
        halt.OnTriggerEnter(player);
        var stoppedAt = halt.Owner.Position;
        Assert.All(parts, p => Assert.False(p.IsPlaying));

        // A stay call comes before each frame, as it would with a body resting in the volume. The
        // position is then compared exactly, so even a slow creep fails.
        for (int i = 0; i < 60; i++)
        {
            halt.OnTriggerStay(player);
            f.Step();
        }
        Assert.Equal(stoppedAt, halt.Owner.Position);
        Assert.True(path.IsPaused);

        halt.OnTriggerExit(player);
        Assert.All(parts, p => Assert.True(p.IsPlaying));
        f.Seconds(1);
        float moved = halt.Owner.Position.Z - stoppedAt.Z;
        // One second at 5 units/s gives about 5. Starting the path over would give about 0,
        // because the object had already driven roughly that far before the halt.
        Assert.InRange(moved, 4.5f, 5.5f);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void WithTwoPlayerBodiesInside_TheFirstToLeave_SetsItMoving_UntilTheOtherStays(bool column)
    {
        var (f, halt, path, parts) = Traffic(column);
        var a = f.Tagged("Player");
        var b = f.Tagged("Player");
        halt.OnTriggerEnter(a);
        halt.OnTriggerEnter(b);
        halt.OnTriggerExit(a);
        // Bodies inside are not counted: the first exit resumes the traffic although b never left,
        // and only b's next stay call halts it again.
        Assert.False(path.IsPaused);
        Assert.True(parts[0].IsPlaying);
        halt.OnTriggerStay(b);
        Assert.True(path.IsPaused);
        Assert.All(parts, p => Assert.False(p.IsPlaying));
    }

    [Fact]
    public void WheelsSpunAlongThePath_StandStillWhileTheCarWaits()
    {
        var f = new FightScene(level: 3);
        var car = TransportOps.Game.Art.Models.Car().Instantiate(f.E, null, new Vector3(0, 0, 0));
        // The returned count shows that four wheels were found and given a rotation, so the wheel
        // checked below is not still for lack of one.
        Assert.Equal(4, TireRotation.AttachAll(car.GetChild(0), null, onWayPoint: true));
        var path = car.AddComponent<PathFollower>();
        path.Points.Add(new Vector3(0, 0, 200));
        var halt = car.AddComponent<trafficcarScript>();
        var wheel = car.GetChild(0).GetChild(0);
        f.Step(2);
        var player = f.Tagged("Player");
        halt.OnTriggerEnter(player);
        var still = wheel.LocalRotation;
        f.Step(10);
        Assert.Equal(still, wheel.LocalRotation);
        halt.OnTriggerExit(player);
        f.Step(10);
        Assert.NotEqual(still, wheel.LocalRotation);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Soldier")]
    [InlineData("Terren")]
    public void OtherBodies_NeverHaltTheTraffic(string tag)
    {
        var (f, halt, path, parts) = Traffic(column: false);
        var other = f.Tagged(tag);
        // Enter and stay are both tried because either one can halt the traffic for a player.
        halt.OnTriggerEnter(other);
        halt.OnTriggerStay(other);
        Assert.False(path.IsPaused);
        Assert.All(parts, p => Assert.True(p.IsPlaying));
        halt.OnTriggerExit(other);
        Assert.False(path.IsPaused);
    }

    [Fact]
    public void ACarDrivingOntoTheWaitingPlayer_HaltsInFront_ThroughItsOwnVolume()
    {
        // A real volume: the car's box reaches ahead of it, and the player's truck waits on the road.
        var (f, halt, path, _) = Traffic(column: false);
        var box = halt.Owner.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 8);
        // With length 8 and centre 4, the box spans from the car's origin to 8 units ahead. At 5
        // units/s its front reaches z 30 after about 4.4 s, well within the 8 s run. A car that
        // failed to halt would be near z 40, giving a negative gap.
        box.Center = new Vector3(0, 1.5f, 4);
        f.MovingBody("Player", new Vector3(0, 1, 30));
        f.Seconds(8);
        Assert.True(path.IsPaused);
        float gap = 30 - halt.Owner.Position.Z;
        Assert.InRange(gap, 0.5f, 8.6f);
    }
}
