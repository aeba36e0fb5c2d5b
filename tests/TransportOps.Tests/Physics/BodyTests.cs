/*
 * Checks rigid bodies, colliders, contacts and raycasts by running small scenes and reading the
 * state they end in. Each test takes its own host from Scene.Host, builds objects in it, advances
 * it with Steps, where 50 steps make one second, and then asserts on positions, velocities, event
 * counts or ray hits. Variables assigned inside the build callbacks carry bodies and recorders out
 * to the assertions, so the callback must have run before they are read. Recorder components count
 * the collision and trigger events that reach them.
 */
using System.Numerics;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

public class BodyTests
{
    [Fact]
    public void FrozenBodyStopsDead_AndReleasedOneFalls()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e => (_, rb) = Scene.Box(e, "Crate", new Vector3(0, 50, 0)));
        host.Steps(25);
        // Half a second of free fall at about 9.8 m/s² gives roughly -4.9 m/s, so the -3.5 limit
        // proves a fall without depending on the exact integration.
        Assert.True(rb.Velocity.Y < -3.5f);
        float y = rb.Owner.Position.Y;

        rb.IsKinematic = true;
        // Read before any further step: setting IsKinematic must clear the velocity at once, not
        // when the simulation next runs.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        host.Steps(25);
        Assert.Equal(y, rb.Owner.Position.Y, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        host.Steps(25);
        // Half a second from rest covers about 0.5 × 9.8 × 0.25 = 1.2 m, just over the 1 m asked
        // for. Had the old 4.9 m/s come back, the speed would now be near 9.8 and outside the
        // range below.
        Assert.True(rb.Owner.Position.Y < y - 1f);
        Assert.InRange(rb.Velocity.Y, -5.2f, -3.5f); // released from rest, not with the speed it had
    }

    [Fact]
    public void KinematicBodyFollowsItsObject()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e => { (_, rb) = Scene.Box(e, "Sub", new Vector3(0, 5, 0)); rb.IsKinematic = true; });
        host.Steps(2);
        rb.Owner.Position = new Vector3(3, 5, 1);
        host.Steps(2);
        Assert.Equal(new Vector3(3, 5, 1), rb.Owner.Position);
        // The position check alone would pass if only the object had moved. The ray goes down
        // through the new spot, so it hits only if the collider followed.
        Assert.True(Physics.Raycast(host.Engine, new Vector3(3, 20, 1), -Vector3.UnitY, 30, out var hit));
        Assert.Same(rb.Owner, hit.Object);
    }

    [Theory]
    // mode, applied every step?, expected speed after 50 steps (1 s) for force 10 on mass 2
    [InlineData(ForceMode.Force, true, 5f)]
    [InlineData(ForceMode.Acceleration, true, 10f)]
    [InlineData(ForceMode.Impulse, false, 5f)]
    [InlineData(ForceMode.VelocityChange, false, 10f)]
    public void ForceModes_ChangeVelocityAsDocumented(ForceMode mode, bool everyStep, float expected)
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e =>
        {
            (_, rb) = Scene.Box(e, "Crate", Vector3.Zero, mass: 2f);
            rb.UseGravity = false;
            rb.AngularDrag = 0;
        });
        host.Steps(1);
        for (int i = 0; i < 50; i++)
        {
            // Force and Acceleration act over time and need every step: 10 / 2 × 1 s = 5, and 10 ×
            // 1 s = 10. Impulse and VelocityChange act in one go, so only the first pass applies
            // them: 10 / 2 = 5, and 10.
            if (everyStep || i == 0) rb.AddForce(new Vector3(10, 0, 0), mode);
            host.Steps(1);
        }
        Assert.Equal(expected, rb.Velocity.X, 1);
    }

    [Fact]
    public void RelativeForceAndTorque_UseTheBodysOwnAxes()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e =>
        {
            (_, rb) = Scene.Box(e, "Heli", Vector3.Zero);
            rb.UseGravity = false;
            rb.Owner.EulerAngles = new Vector3(0, 90, 0); // facing +X
        });
        host.Steps(1);
        rb.AddRelativeForce(Vector3.UnitZ * 5, ForceMode.Impulse);
        rb.AddRelativeTorque(Vector3.UnitX * 0.5f, ForceMode.Impulse); // own X is world -Z
        host.Steps(1);
        // A push of 5 along the body's own Z has to appear on world X. Taken as a world force it
        // would give X 0 and Z 5, so the two checks together tell the cases apart.
        Assert.Equal(5f, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.Velocity.Z, 2);
        Assert.True(rb.AngularVelocity.Z < -0.1f);
        Assert.Equal(0f, rb.AngularVelocity.X, 2);
    }

    [Fact]
    public void ExplosionPushesAwayWeakerWithDistance_AndNotBeyondItsRadius()
    {
        var host = Scene.Host();
        RigidBody near = null!, far = null!, outside = null!;
        host.Build(e =>
        {
            (_, near) = Scene.Box(e, "Near", new Vector3(2, 0, 0));
            (_, far) = Scene.Box(e, "Far", new Vector3(0, 0, 6));
            (_, outside) = Scene.Box(e, "Out", new Vector3(-12, 0, 0));
            // Without gravity the blast is the only source of velocity, which lets the body
            // outside the radius be compared with exactly zero.
            near.UseGravity = far.UseGravity = outside.UseGravity = false;
        });
        host.Steps(1);
        // The bodies stand 2, 6 and 12 from the centre of a blast of radius 10, so two are inside
        // it and one is beyond it.
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(100, Vector3.Zero, 10);
        host.Steps(1);
        Assert.True(near.Velocity.X > 0 && far.Velocity.Z > 0);
        Assert.True(near.Speed > far.Speed);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void DragSlowsABody_AndGravityCanBeTurnedOff()
    {
        var host = Scene.Host();
        RigidBody free = null!, dragged = null!, floating = null!;
        host.Build(e =>
        {
            (_, free) = Scene.Box(e, "Free", new Vector3(0, 100, 0));
            (_, dragged) = Scene.Box(e, "Dragged", new Vector3(5, 100, 0));
            (_, floating) = Scene.Box(e, "Floating", new Vector3(10, 100, 0));
            dragged.Drag = 2f;
            floating.UseGravity = false;
        });
        host.Steps(50);
        // After one second the free body falls at about 9.8 m/s, so the dragged one must stay
        // below about 6.9. All three start at the same height and side by side, so drag and
        // gravity are the only differences.
        Assert.True(dragged.Speed < free.Speed * 0.7f);
        Assert.Equal(100f, floating.Owner.Position.Y, 3);
    }

    [Fact]
    public void ColliderWithoutBody_IsStaticGround_ThatStopsAFallingBody()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        SceneObject ground = null!;
        host.Build(e =>
        {
            ground = Scene.Ground(e);
            (_, rb) = Scene.Box(e, "Crate", new Vector3(0, 3, 0));
        });
        host.Steps(100);
        // Pins the ground's top face at height 0, which the crate's expected resting height of
        // about 0.5 relies on.
        Assert.Equal(0f, ground.Position.Y + 0.5f, 3);
        Assert.InRange(rb.Owner.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Speed < 0.05f);
    }

    [Fact]
    public void ColliderOnAChildMovesWithTheParentsBody()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            var root = e.CreateObject("Truck");
            root.Position = new Vector3(0, 3, 0);
            rb = root.AddComponent<RigidBody>();
            var body = e.CreateObject("Chassis", root);
            // The box is 1 high and centred 0.5 above the root, so its underside is level with the
            // root's origin, and a truck at rest has its root at 0. If the child's collider did
            // not count for the parent's body, the root would fall about 20 m in these 100 steps.
            body.LocalPosition = new Vector3(0, 0.5f, 0);
            body.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        });
        host.Steps(100);
        Assert.InRange(rb.Owner.Position.Y, -0.05f, 0.05f); // the child's box rests on the ground
    }

    [Fact]
    public void CollisionEnterAndExit_ReachBothSides_WithTheOtherCollider()
    {
        var host = Scene.Host();
        Recorder groundRec = null!, crateRec = null!;
        RigidBody rb = null!;
        host.Build(e =>
        {
            groundRec = Scene.Ground(e).AddComponent<Recorder>();
            (_, rb) = Scene.Box(e, "Heli", new Vector3(0, 2, 0));
            crateRec = rb.Owner.AddComponent<Recorder>();
        });
        // Dropping 1.5 to the resting height takes about 0.55 s, near step 28. The remaining steps
        // are spent lying on the ground, so a count of one also shows that a lasting contact is
        // not reported as a new one.
        host.Steps(60);
        Assert.Equal(1, crateRec.CollisionEnters);
        Assert.Equal("Terren", crateRec.LastCollision!.Tag);
        Assert.Equal(1, groundRec.CollisionEnters);
        Assert.Same(rb.Owner, groundRec.LastCollision!.Object);

        rb.Velocity = new Vector3(0, 10, 0);
        // After 0.4 s the crate is about 3 higher and still rising, so it has left the ground once
        // and cannot have landed again.
        host.Steps(20);
        Assert.Equal(1, crateRec.CollisionExits);
        Assert.Equal(1, groundRec.CollisionExits);
    }

    [Fact]
    public void HidingABodyTakesItOutOfTheWorld_AndShowingBringsItBack()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e => { Scene.Ground(e); (_, rb) = Scene.Box(e, "Crate", new Vector3(0, 0.5f, 0)); });
        host.Steps(2);
        Assert.True(Physics.Raycast(host.Engine, new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Same(rb.Owner, hit.Object);
        rb.Owner.Hide();
        Assert.False(rb.IsSimulated);
        // No step has run since Hide, so this shows that hiding affects queries at once: the ray
        // passes through the crate's place and reaches the ground.
        Assert.True(Physics.Raycast(host.Engine, new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Ground", hit.Object.Name);
        rb.Owner.Show();
        host.Steps(1);
        Assert.True(rb.IsSimulated);
        Assert.True(Physics.Raycast(host.Engine, new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit));
        Assert.Same(rb.Owner, hit.Object);
    }

    /// <summary>A body hidden after a flight and shown again elsewhere at rest moves from there as a body
    /// shown there for the first time does, whether the simulation kept its record meanwhile or not; a kept
    /// record stays in the simulation while hidden and goes when the body is destroyed.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ABodyShownAgainElsewhere_MovesAsAFreshOne_AndAKeptRecordGoesWithTheBody(bool keepRecord, bool withCollider)
    {
        var host = Scene.Host();
        var physics = PhysicsWorld.Of(host.Engine);
        host.Build(e => Scene.Ground(e));
        // Both bodies are made here so that they differ only in name, place and past. Without a
        // collider the body has no shape and falls through the ground.
        RigidBody Make(string name, Vector3 at)
        {
            var o = host.Engine.CreateObject(name);
            o.Position = at;
            var body = o.AddComponent<RigidBody>();
            body.KeepRecordWhileHidden = keepRecord;
            if (withCollider) o.AddComponent<BoxCollider>().Size = Vector3.One;
            return body;
        }
        var reused = Make("Reused", new Vector3(-20, 8, 0));
        // The push gives the body sideways speed and a new place before it is hidden, so there is
        // old motion that could leak into its second life.
        reused.AddForce(new Vector3(300, 0, 40));
        host.Steps(30);
        int before = physics.SimulationBodyCount;
        reused.Owner.Hide();
        host.Steps(3);
        // Nothing else is added or removed between the two counts, so a difference of one can only
        // be this body's record.
        Assert.Equal(keepRecord ? before : before - 1, physics.SimulationBodyCount);

        // Pose and both velocities are set while the body is hidden, before Show. The fresh body
        // is then made with no step in between, so both fall for the same 60 steps.
        reused.Owner.Position = new Vector3(0, 3, 0);
        reused.Owner.Rotation = Quaternion.Identity;
        reused.Velocity = reused.AngularVelocity = Vector3.Zero;
        reused.Owner.Show();
        var fresh = Make("Fresh", new Vector3(10, 3, 0));
        host.Steps(60);
        // The fresh body starts 10 further along X, which is taken off before comparing; Y and Z
        // compare directly.
        var offset = new Vector3(10, 0, 0);
        // Resting on the ground, both settle with the contact solver's own small wobble.
        double near = withCollider ? 0.01 : 1e-4;
        Assert.Equal(fresh.Owner.Position.X - offset.X, reused.Owner.Position.X, near);
        Assert.Equal(fresh.Owner.Position.Y, reused.Owner.Position.Y, near);
        Assert.Equal(fresh.Owner.Position.Z, reused.Owner.Position.Z, near);
        Assert.Equal(fresh.Velocity.Y, reused.Velocity.Y, near);
        // Guards against the two agreeing only because neither moved. Falling freely for 1.2 s
        // from height 3 ends near -4, below the -2 limit, while a body with a collider rests near
        // 0.5.
        Assert.True(withCollider ? reused.Owner.Position.Y > 0.4f : reused.Owner.Position.Y < -2, $"at {reused.Owner.Position}");

        // This count includes both bodies. A kept record outlives Hide and has to go with Destroy;
        // one that is not kept is already gone after Hide. Either way the total ends exactly one
        // lower.
        int shown = physics.SimulationBodyCount;
        reused.Owner.Hide();
        host.Steps(1);
        host.Engine.Destroy(reused.Owner);
        host.Steps(1);
        Assert.Equal(shown - 1, physics.SimulationBodyCount);
    }
}

public class LeavingTests
{
    [Fact]
    public void HiddenBodyInContact_EndsTheContactOnTheOtherSideOnly()
    {
        var host = Scene.Host();
        Recorder ground = null!, crate = null!;
        SceneObject crateObj = null!;
        host.Build(e =>
        {
            ground = Scene.Ground(e).AddComponent<Recorder>();
            (crateObj, _) = Scene.Box(e, "Crate", new Vector3(0, 0.6f, 0));
            crate = crateObj.AddComponent<Recorder>();
        });
        host.Steps(30);
        Assert.Equal(1, ground.CollisionEnters);
        crateObj.Hide();
        host.Steps(2);
        Assert.Equal(1, ground.CollisionExits);
        Assert.Same(crateObj, ground.LastCollision!.Object);
        // The hidden crate hears nothing of the contact's end, so code on an object that may be
        // hidden cannot count on an exit event to clean up.
        Assert.Equal(0, crate.CollisionExits);
    }

    [Fact]
    public void DisabledComponentsOfAnActiveObject_StillHearTriggers()
    {
        var host = Scene.Host();
        Recorder rec = null!;
        host.Build(e =>
        {
            Scene.Ground(e);
            rec = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4)).AddComponent<Recorder>();
            // Cleared before the first step, so the enter counted below reaches a component that
            // was disabled for the whole run.
            rec.Enabled = false;
            Scene.Box(e, "Crate", new Vector3(0, 0.5f, 0));
        });
        host.Steps(2);
        Assert.Equal(1, rec.Enters);
    }

    [Fact]
    public void StaticColliderMovedByCode_IsFoundWhereItNowStands()
    {
        var host = Scene.Host();
        SceneObject wall = null!;
        host.Build(e => { wall = e.CreateObject("Wall"); wall.AddComponent<BoxCollider>(); });
        Assert.True(Physics.Raycast(host.Engine, new Vector3(0, 0, -5), Vector3.UnitZ, 10, out _));
        wall.Position = new Vector3(20, 0, 0);
        // This test never calls Steps, so the raycast itself has to take the new position into
        // account.
        Assert.False(Physics.Raycast(host.Engine, new Vector3(0, 0, -5), Vector3.UnitZ, 10, out _));
        Assert.True(Physics.Raycast(host.Engine, new Vector3(20, 0, -5), Vector3.UnitZ, 10, out var hit));
        Assert.Same(wall, hit.Object);
    }

    [Fact]
    public void StaticColliderMovedEveryFrame_KeepsItsContact_AndANewScaleTakesEffect()
    {
        var host = Scene.Host();
        SceneObject deck = null!;
        Recorder crate = null!;
        host.Build(e =>
        {
            deck = e.CreateObject("Deck");
            deck.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
            // The deck's top is at 0.5 and the crate's centre starts at 1, so the two touch from
            // the start and no landing bounce disturbs the counts.
            crate = Scene.Box(e, "Crate", new Vector3(0, 1, 0)).Obj.AddComponent<Recorder>();
        });
        host.Steps(20);
        Assert.Equal(1, crate.CollisionEnters);
        // Slid along as a ship moved by code is: the crate stays in touch the whole time.
        for (int i = 0; i < 30; i++)
        {
            deck.Position += new Vector3(0.01f, 0, 0);
            host.Steps(1);
        }
        Assert.Equal(1, crate.CollisionEnters);
        Assert.Equal(0, crate.CollisionExits);
        // Thirty moves of 0.01 shift the deck's edge from 5 to 5.3. A ray at 5.2 would miss the
        // deck at its old place.
        Assert.True(Physics.Raycast(host.Engine, new Vector3(5.2f, 5, 0), -Vector3.UnitY, 10, out var hit));
        Assert.Same(deck, hit.Object);

        deck.LocalScale = new Vector3(2, 1, 1);
        host.Steps(1);
        // Scale 2 doubles the half width from 5 to 10, so the edge is now at 10.3. At 9.5 the ray
        // is well outside the unscaled deck.
        Assert.True(Physics.Raycast(host.Engine, new Vector3(9.5f, 5, 0), -Vector3.UnitY, 10, out hit));
        Assert.Same(deck, hit.Object);
    }

    [Fact]
    public void RemovingTheBodyComponent_LeavesItsColliderAsStaticGround()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e => (_, rb) = Scene.Box(e, "Crate", new Vector3(0, 10, 0)));
        host.Steps(10);
        host.Engine.Destroy(rb);
        host.Steps(1);
        // Read one step after Destroy, once the removal has been through the simulation. From here
        // the height must not change at all, whereas a body still falling would drop more than a
        // metre in 20 steps.
        float y = rb.Owner.Position.Y;
        host.Steps(20);
        Assert.Equal(y, rb.Owner.Position.Y);
        Assert.True(Physics.Raycast(host.Engine, new Vector3(0, 20, 0), -Vector3.UnitY, 30, out var hit));
        Assert.Same(rb.Owner, hit.Object);
    }
}

public class SceneSwitchTests
{
    [Fact]
    public void SceneSwitch_DropsTheOldScenesBodies_AndKeepsCarriedOnes()
    {
        var host = Scene.Host();
        RigidBody kept = null!;
        Recorder zone = null!;
        host.Engine.Scenes.Add("A", e =>
        {
            Scene.Ground(e);
            zone = Scene.Trigger(e, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4)).AddComponent<Recorder>();
            (_, kept) = Scene.Box(e, "Carried", new Vector3(0, 0.5f, 0));
            kept.Owner.KeepOnSceneLoad();
        });
        host.Engine.Scenes.Add("B", e => Scene.Ground(e));
        host.Engine.Scenes.LoadNow("A");
        host.Steps(3);
        Assert.Equal(1, zone.Enters);
        host.Engine.Scenes.LoadNow("B");
        // Long enough to notice missing ground: 0.6 s of free fall would take the crate about 1.8
        // m below its resting height.
        host.Steps(30);
        Assert.True(kept.IsSimulated);
        Assert.Equal(0, zone.Exits); // the old scene's trigger is gone with its scene
        Assert.InRange(kept.Owner.Position.Y, 0.45f, 0.55f); // rests on the new scene's ground
        // The one body is the carried crate. The new scene's ground has a collider but no body and
        // adds nothing, and a crate registered twice would show up here as 2.
        Assert.Equal(1, host.Engine.TryGetSystem<PhysicsWorld>()!.BodyCount);
    }
}
