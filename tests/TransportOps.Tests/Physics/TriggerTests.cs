/*
 * Checks which trigger callbacks arrive, on which side, how often and in what order, by running
 * whole scenes step by step. A Recorder, a Log or a small reacting component sits on the volume,
 * the body or both, and the assertions read what it gathered. An overlap gives an enter in its
 * first step, one stay in each later step and an exit when it ends, and the exit step brings no
 * stay. A body has to be involved: two bare colliders report nothing. Several tests run 300 steps
 * first, so that bodies are asleep when the interesting change happens.
 */
using System.Numerics;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

public class TriggerTests
{
    [Fact]
    public void BodyThatEntersAndRests_GetsOneEnter_OneStayPerStep_AndOneExitWhenMovedOut()
    {
        var host = Scene.Host();
        Recorder zone = null!, car = null!;
        SceneObject carObj = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            // The zone reaches from y = 0 to 2. The car's underside starts at 3.5, so it begins
            // outside and has to fall 1.5 before it enters.
            zone = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 10)).AddComponent<Recorder>();
            (carObj, _) = Scene.Box(e, "Car", new Vector3(0, 4, 0));
            carObj.Tag = "Player";
            car = carObj.AddComponent<Recorder>();
        });
        host.Steps(40); // falls in and settles on the ground inside the zone
        Assert.Equal(1, zone.Enters);
        Assert.Equal("Player", zone.LastOther!.Owner.Tag);
        Assert.Same(carObj, zone.LastOther.Owner);
        Assert.Equal(1, car.Enters);
        Assert.Equal("Zone", car.LastOther!.Owner.Name);

        // The number of stays so far depends on the step in which the car fell in, so the test
        // measures from here instead of expecting a total.
        int stays = zone.Stays;
        host.Steps(25);
        Assert.Equal(stays + 25, zone.Stays);
        Assert.Equal(stays + 25, car.Stays);
        Assert.Equal(0, zone.Exits);

        // The car is put elsewhere in one jump, without passing through the zone's side. The exit
        // has to come from comparing places, not from a crossing.
        carObj.Position = new Vector3(30, 0.5f, 0);
        host.Steps(10);
        Assert.Equal(1, zone.Exits);
        Assert.Equal(1, car.Exits);
        // No stay was added by the step that reported the exit, nor by those after it.
        Assert.Equal(stays + 25, zone.Stays);
        Assert.Equal(1, zone.Enters);
    }

    [Fact]
    public void TwoPlayerCollidersInside_GiveTwoStaysPerStep()
    {
        var host = Scene.Host();
        Recorder zone = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            zone = Scene.Trigger(e, "Traffic", new Vector3(0, 1, 0), new Vector3(10, 2, 10)).AddComponent<Recorder>();
            Scene.Box(e, "A", new Vector3(-2, 0.5f, 0)).Obj.Tag = "Player";
            Scene.Box(e, "B", new Vector3(2, 0.5f, 0)).Obj.Tag = "Player";
        });
        host.Steps(5);
        Assert.Equal(2, zone.Enters);
        int before = zone.Stays;
        host.Steps(10);
        // Stays are sent per collider inside, not once per volume: 2 boxes * 10 steps = 20.
        Assert.Equal(before + 20, zone.Stays);
    }

    [Fact]
    public void MovingTriggerWithoutBody_FindsTheBodyItIsMovedOnto()
    {
        var host = Scene.Host();
        SceneObject volume = null!;
        Recorder rec = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            Scene.Box(e, "Car", new Vector3(0, 0.5f, 0)).Obj.Tag = "Player";
            volume = Scene.Trigger(e, "TrafficCar", new Vector3(20, 1, 0), new Vector3(2, 2, 2));
            rec = volume.AddComponent<Recorder>();
        });
        host.Steps(3);
        Assert.Equal(0, rec.Enters);
        // The volume has no body and the car is at rest, so the overlap has to be found from the
        // volume's new place. It now covers x from -0.5 to 1.5, over the car's -0.5 to 0.5.
        volume.Position = new Vector3(0.5f, 1, 0);
        host.Steps(1);
        Assert.Equal(1, rec.Enters);
    }

    [Fact]
    public void StaticCollidersDoNotEnterTriggers()
    {
        var host = Scene.Host();
        Recorder rec = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            // The zone reaches down to y = -2 and so cuts through the ground slab. The overlap is
            // real, but the ground has no RigidBody and is not reported.
            rec = Scene.Trigger(e, "Zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4)).AddComponent<Recorder>();
        });
        host.Steps(5);
        Assert.Equal(0, rec.Enters);
    }

    /// <summary>
    /// The ways a body can stop taking part while it is inside a volume; each must look the same to
    /// the volume.
    /// </summary>
    public enum Leave { Hide, Destroy, DisableCollider }

    [Theory]
    [InlineData(Leave.Hide)]
    [InlineData(Leave.Destroy)]
    [InlineData(Leave.DisableCollider)]
    public void BodyLeavingTheSimulationInside_ReportsExitToTheTriggerOnly(Leave how)
    {
        var host = Scene.Host();
        Recorder zone = null!, car = null!;
        SceneObject carObj = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            zone = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6)).AddComponent<Recorder>();
            (carObj, _) = Scene.Box(e, "Car", new Vector3(0, 0.5f, 0));
            car = carObj.AddComponent<Recorder>();
        });
        host.Steps(3);
        // Makes sure that the car was inside, so that the exit counted later comes from its
        // removal.
        Assert.Equal(1, zone.Enters);
        switch (how)
        {
            case Leave.Hide: carObj.Hide(); break;
            case Leave.Destroy: host.Engine.Destroy(carObj); break;
            // The object stays active in this case, yet it gets no exit either: losing the
            // collider counts as having gone away.
            case Leave.DisableCollider: carObj.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        host.Steps(3);
        Assert.Equal(1, zone.Exits);
        // The exit still hands over the collider and its owner, even after the object was
        // destroyed.
        Assert.Same(carObj, zone.LastOther!.Owner);
        Assert.Equal(0, car.Exits); // the side that went away hears nothing

        if (how == Leave.Hide)
        {
            int stays = zone.Stays;
            host.Steps(3);
            // While hidden, the body must not go on earning stays from an overlap remembered
            // before.
            Assert.Equal(stays, zone.Stays);
            carObj.Show();
            host.Steps(2);
            Assert.Equal(2, zone.Enters); // shown again inside: a fresh enter
        }
    }

    /// <summary>
    /// The reverse of a body leaving: here the volume goes away, so the car hears the exit and the
    /// volume's own recorder does not.
    /// </summary>
    [Fact]
    public void HiddenTrigger_ReportsExitToTheBodiesInside_AndEntersAnewWhenShown()
    {
        var host = Scene.Host();
        Recorder zoneRec = null!, car = null!;
        SceneObject zone = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            zone = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
            zoneRec = zone.AddComponent<Recorder>();
            var (carObj, _) = Scene.Box(e, "Car", new Vector3(0, 0.5f, 0));
            car = carObj.AddComponent<Recorder>();
        });
        host.Steps(3);
        zone.Hide();
        host.Steps(2);
        Assert.Equal(1, car.Exits);
        Assert.Equal(0, zoneRec.Exits);
        zone.Show();
        // One step is enough after Show for both sides to get their second enter; the overlap is
        // treated as new although neither object moved.
        host.Steps(1);
        Assert.Equal(2, car.Enters);
        Assert.Equal(2, zoneRec.Enters);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void RoundTriggerVolumes_ReportBodiesInsideButNotBeside(string kind)
    {
        var host = Scene.Host();
        Recorder rec = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            var t = e.CreateObject("Volume");
            t.Position = new Vector3(0, 1, 0);
            Collider c = kind == "sphere"
                ? t.AddComponent<SphereCollider>()
                : t.AddComponent<CapsuleCollider>();
            if (c is SphereCollider s) s.Radius = 1.5f;
            if (c is CapsuleCollider k) { k.Radius = 1f; k.Height = 4f; }
            c.IsTrigger = true;
            rec = t.AddComponent<Recorder>();
            Scene.Box(e, "Inside", new Vector3(0.5f, 0.5f, 0), size: new Vector3(0.5f, 0.5f, 0.5f));
            // This box starts at x = 3.75, well clear of both round volumes, whose radius is at
            // most 1.5.
            Scene.Box(e, "Beside", new Vector3(4f, 0.5f, 0), size: new Vector3(0.5f, 0.5f, 0.5f));
        });
        host.Steps(3);
        // Comparing the whole list also rules out a second enter, or an exit while the inside box
        // settles on the ground.
        Assert.Equal(new[] { "enter:Inside" }, rec.Calls);
    }

    [Theory]
    // A 4 × 4 volume turned 45°: its faces lie 2 from the centre along the diagonal, its corners 2.83 along
    // the axes. A 0.5 box at (d, d) reaches 0.35 towards it along the diagonal.
    [InlineData(1.5f, true)]
    [InlineData(1.9f, false)]  // inside the volume's world box, but clear of the volume
    [InlineData(0f, true)]
    public void TurnedBoxVolume_TestsTheTurnedShape(float d, bool inside)
    {
        var host = Scene.Host();
        Recorder rec = null!;
        host.Build(e =>
        {
            var t = Scene.Trigger(e, "Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4));
            t.EulerAngles = new Vector3(0, 45, 0);
            rec = t.AddComponent<Recorder>();
            var (_, box) = Scene.Box(e, "Box", new Vector3(d, 0.5f, d), size: new Vector3(0.5f, 0.5f, 0.5f));
            // Kinematic, so that neither gravity nor contact shifts it from the distance under
            // test. At d = 0 both test bodies share one place and would otherwise push each other
            // away.
            box.IsKinematic = true;
            // Scene.Box adds a box in any case, so it is made tiny here to let the sphere added
            // below decide the result.
            var (_, ball) = Scene.Box(e, "BallHolder", new Vector3(-d, 0.5f, -d), size: new Vector3(0.01f, 0.01f, 0.01f));
            ball.IsKinematic = true;
            // At d = 1.5 the ball's centre is 2.12 out along the diagonal and its near side 1.82,
            // inside the face at 2. At d = 1.9 these are 2.69 and 2.39, outside it.
            ball.Owner.AddComponent<SphereCollider>().Radius = 0.3f;
        });
        host.Steps(2);
        // Looks for the name instead of comparing the list, because the ball's holder has two
        // colliders and the number of enters is not the point here.
        Assert.Equal(inside, rec.Calls.Contains("enter:Box"));
        Assert.Equal(inside, rec.Calls.Contains("enter:BallHolder"));
    }

    [Fact]
    public void SleepingBodyKeepsStaying_UntilTheVolumeIsMovedOffIt()
    {
        var host = Scene.Host();
        SceneObject zone = null!;
        Recorder rec = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            zone = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6));
            rec = zone.AddComponent<Recorder>();
            Scene.Box(e, "Crate", new Vector3(0, 0.5f, 0));
        });
        host.Steps(300); // long enough for the crate to fall asleep
        // The first step gives the enter and the other 299 give one stay each, so none is lost
        // once the crate sleeps.
        Assert.Equal(299, rec.Stays);
        Assert.True(Physics.Raycast(host.Engine, new Vector3(0, 5, 0), -Vector3.UnitY, 10, out _)); // a query between steps
        // Only the volume moves, to x from 7 to 13, while the crate lies still at 0. A check that
        // waits for the body to move would miss this exit.
        zone.Position = new Vector3(10, 1, 0);
        host.Steps(1);
        Assert.Equal(1, rec.Exits);
        Assert.Equal(299, rec.Stays);
    }

    /// <summary>Game code reacting to an entry: hides what entered, adds a new volume and runs a line test.</summary>
    private sealed class Reactor : Component
    {
        public int Hits;
        public override void OnTriggerEnter(Collider other)
        {
            // Takes the body out of the simulation while the step's callbacks are still being
            // delivered.
            other.Owner.Hide();
            var extra = Engine.CreateObject("Extra");
            var c = extra.AddComponent<BoxCollider>();
            c.IsTrigger = true;
            // The ground lies under this ray, so a hit is expected in each callback. Hits then
            // shows that a query works while bodies and colliders are changing.
            if (Physics.Raycast(Engine, new Vector3(0, 10, 0), -Vector3.UnitY, 20, out _)) Hits++;
        }
    }

    [Fact]
    public void CallbacksMayHideBodiesAddCollidersAndRunLineTests()
    {
        var host = Scene.Host();
        Reactor[] reactors = new Reactor[3];
        host.Build(e =>
        {
            Scene.Ground(e);
            for (int i = 0; i < 3; i++)
            {
                // The zones are 2 wide and 5 apart, so each holds just its own crate and each
                // reactor should run once.
                reactors[i] = Scene.Trigger(e, "Zone" + i, new Vector3(i * 5, 1, 0), new Vector3(2, 2, 2)).AddComponent<Reactor>();
                Scene.Box(e, "Crate" + i, new Vector3(i * 5, 0.5f, 0));
            }
        });
        host.Steps(3);
        Assert.All(reactors, r => Assert.Equal(1, r.Hits));
        // All three crates were hidden by the callbacks, and the grounds and volumes have no
        // bodies, so none may be left.
        Assert.Equal(0, host.Engine.TryGetSystem<PhysicsWorld>()!.BodyCount);
    }

    /// <summary>Records every trigger call with the other collider's name, stays included.</summary>
    private sealed class Log : Component
    {
        public readonly List<string> Calls = new();
        public override void OnTriggerEnter(Collider other) => Calls.Add("enter:" + other.Owner.Name);
        public override void OnTriggerStay(Collider other) => Calls.Add("stay:" + other.Owner.Name);
        public override void OnTriggerExit(Collider other) => Calls.Add("exit:" + other.Owner.Name);
    }

    [Fact]
    public void RestingBodiesKeepStayingInOrder_WhileOtherCollidersJoinAndLeave_AndOnlyTheOneMovedOutExits()
    {
        var host = Scene.Host();
        Log log = null!;
        SceneObject early = null!, b = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            // A body before the three in the simulation's order, so removing it shifts theirs.
            early = Scene.Box(e, "Early", new Vector3(40, 0.5f, 0)).Obj;
            log = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(12, 2, 4)).AddComponent<Log>();
            Scene.Box(e, "A", new Vector3(-4, 0.5f, 0));
            b = Scene.Box(e, "B", new Vector3(0, 0.5f, 0)).Obj;
            Scene.Box(e, "C", new Vector3(4, 0.5f, 0));
        });
        host.Steps(300); // all three fall asleep inside
        var stays = new[] { "stay:A", "stay:B", "stay:C" };

        // Drops the entries of the settling phase, so that the comparison below sees just the next
        // two steps.
        log.Calls.Clear();
        // One body is taken away and another added while the three sleep, both far outside the
        // zone. Overlaps remembered by position in a list would now point at the wrong bodies.
        host.Engine.Destroy(early);
        Scene.Box(host.Engine, "Late", new Vector3(-40, 0.5f, 0));
        host.Steps(2);
        Assert.Equal(stays.Concat(stays), log.Calls);

        log.Calls.Clear();
        b.Position = new Vector3(0, 0.5f, 20);
        host.Steps(1);
        // B lies between A and C in creation order, yet its exit comes before both stays: exits
        // are sent first.
        Assert.Equal(new[] { "exit:B", "stay:A", "stay:C" }, log.Calls);
        log.Calls.Clear();
        b.Position = new Vector3(0, 0.5f, 0);
        host.Steps(1);
        // B's enter is slotted between the stays of A and C. The order goes by body and not by
        // time of entry, otherwise B would come last.
        Assert.Equal(new[] { "stay:A", "enter:B", "stay:C" }, log.Calls);
    }

    /// <summary>Hides an object from its trigger callback once asked to, as a vehicle swap does.</summary>
    private sealed class HideOnStay : Component
    {
        public SceneObject? Target;
        public override void OnTriggerStay(Collider other)
        {
            // Target is cleared after use, so the hide happens once. Until the test sets it, this
            // component does nothing.
            if (Target != null && other.Owner == Target) { Target.Hide(); Target = null; }
        }
    }

    [Fact]
    public void ABodyHiddenByOneVolumesCallback_ExitsTheOtherVolumesItRestsIn_InTheSameStep()
    {
        var host = Scene.Host();
        HideOnStay first = null!;
        Log second = null!;
        SceneObject x = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            // Both volumes cover the same space, and this one is created first, so its callback
            // can hide X before the second volume gets its turn.
            first = Scene.Trigger(e, "First", new Vector3(0, 1, 0), new Vector3(8, 2, 8)).AddComponent<HideOnStay>();
            second = Scene.Trigger(e, "Second", new Vector3(0, 1, 0), new Vector3(8, 2, 8)).AddComponent<Log>();
            x = Scene.Box(e, "X", new Vector3(-1, 0.5f, 0)).Obj;
            Scene.Box(e, "Y", new Vector3(1, 0.5f, 0));
        });
        host.Steps(300); // both asleep inside both volumes
        second.Calls.Clear();
        // Armed only after the bodies have settled, so the hide falls in the single step that is
        // examined.
        first.Target = x;
        host.Steps(1);
        // The second volume must notice that X was hidden earlier in this same step: it gets an
        // exit instead of a stale stay, while Y goes on as before.
        Assert.Equal(new[] { "exit:X", "stay:Y" }, second.Calls);
    }
}
