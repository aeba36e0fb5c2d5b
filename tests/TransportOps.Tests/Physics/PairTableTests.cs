using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

/// <summary>The simulation walks every slot of its table of overlapping pairs each step, so the bridge gives
/// its world a small one; a scene that outgrows it must simulate exactly as with the usual table.</summary>
public class PairTableTests
{
    [Fact]
    public void TheBridgesWorld_StartsWithTheSmallTable()
    {
        var world = PhysicsWorld.Of(new Engine()).Simulation;
        Assert.Equal(PhysicsWorld.PairTableSlots, world.DynamicTree.HashSetInfo.TotalSize);
    }

    /// <summary>A level's few pairs fit the small table: the simulation is exactly the one with the usual table.</summary>
    [Fact]
    public void AFewBoxes_FallExactlyAsWithTheUsualTable()
    {
        var small = Settled(Pile(4, shrink: true));
        var usual = Settled(Pile(4, shrink: false));
        for (int i = 0; i < small.Length; i++)
        {
            Assert.Equal(usual[i].Position, small[i].Position);
            Assert.Equal(usual[i].Orientation, small[i].Orientation);
        }
    }

    /// <summary>Thousands of pairs outgrow it: the table grows, the pile falls the same way every time, and the
    /// usual table's order of pairs gives the same pile to within rounding.</summary>
    [Fact]
    public void ABigPile_GrowsTheTable_AndFallsTheSameEveryTime()
    {
        var world = Pile(150, shrink: true);
        var small = Settled(world);
        Assert.True(world.DynamicTree.HashSetInfo.TotalSize > PhysicsWorld.PairTableSlots, "the table grew");
        var again = Settled(Pile(150, shrink: true));
        var usual = Settled(Pile(150, shrink: false));
        for (int i = 0; i < small.Length; i++)
        {
            Assert.Equal(again[i].Position, small[i].Position);
            Assert.True((usual[i].Position - small[i].Position).Length() < 1e-3f, $"box {i} is where the usual table puts it");
        }
    }

    private static Jitter2.Dynamics.RigidBody[] Settled(World world)
    {
        for (int step = 0; step < 250; step++) world.Step(0.02f, false);
        return world.RigidBodies.ToArray();
    }

    /// <summary>Boxes stacked in columns of five on a floor, touching their neighbours.</summary>
    private static World Pile(int boxes, bool shrink)
    {
        var world = new World();
        if (shrink) PhysicsWorld.ShrinkPairTable(world);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(100, 1, 100));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;
        for (int i = 0; i < boxes; i++)
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1));
            box.Position = new JVector(i % 5 * 1.01f, 0.5f + i / 25 * 1.01f, i / 5 % 5 * 1.01f);
        }
        return world;
    }
}
