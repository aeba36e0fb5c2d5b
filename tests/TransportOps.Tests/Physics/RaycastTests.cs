/*
 * Checks line and ray queries against box, sphere, height field and mesh colliders, and that a
 * body can rest on a height field. The tests place shapes at round coordinates, so the surface
 * point, distance and normal can be worked out by hand. Several query straight after Build with no
 * step, so new colliders must be visible to queries at once.
 */
using System.Numerics;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

public class RaycastTests
{
    [Fact]
    public void LineTest_ReturnsTheNearerOfTwoColliders_WithItsPoint()
    {
        var host = Scene.Host();
        SceneObject near = null!;
        host.Build(e =>
        {
            // The farther box is created first, so a query that returned the first collider made
            // instead of the nearest one would fail.
            var far = e.CreateObject("Far");
            far.Position = new Vector3(0, 1, 20);
            far.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            near = e.CreateObject("Near");
            near.Position = new Vector3(0, 1, 10);
            near.Tag = "Enemy";
            near.AddComponent<SphereCollider>().Radius = 1f;
        });
        host.Steps(1);
        Assert.True(Physics.Linecast(host.Engine, new Vector3(0, 1, 0), new Vector3(0, 1, 30), out var hit));
        Assert.Same(near, hit.Object);
        Assert.Equal("Enemy", hit.Collider.Tag);
        // The sphere has radius 1 around z = 10, so the line from z = 0 meets it at 9. The normal
        // points back towards the start, hence -1 on Z.
        Assert.Equal(9f, hit.Point.Z, 2);
        Assert.Equal(9f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.Z, 2);

        // A segment that ends before the first collider hits nothing.
        Assert.False(Physics.Linecast(host.Engine, new Vector3(0, 1, 0), new Vector3(0, 1, 8.5f), out _));
        // From the other side the far box is nearer.
        Assert.True(Physics.Linecast(host.Engine, new Vector3(0, 1, 40), new Vector3(0, 1, 0), out hit));
        Assert.Equal("Far", hit.Object.Name);
        // The box is centred at z = 20 with half size 1, so from z = 40 its nearer face is at 21.
        Assert.Equal(21f, hit.Point.Z, 2);
    }

    [Fact]
    public void TriggersAreHitUnlessIgnored()
    {
        var host = Scene.Host();
        host.Build(e =>
        {
            Scene.Trigger(e, "Zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
            var wall = e.CreateObject("Wall");
            wall.Position = new Vector3(0, 0, 10);
            wall.AddComponent<BoxCollider>();
        });
        Assert.True(Physics.Raycast(host.Engine, Vector3.Zero, Vector3.UnitZ, 50, out var hit));
        Assert.Equal("Zone", hit.Object.Name);
        // The zone is 2 deep around z = 5, so its front face is at 4, in front of the wall at 10.
        Assert.Equal(4f, hit.Distance, 2);
        // The same ray with triggers left out has to go on through the zone and find the wall, not
        // just report no hit.
        Assert.True(Physics.Raycast(host.Engine, Vector3.Zero, Vector3.UnitZ, 50, out hit, hitTriggers: false));
        Assert.Equal("Wall", hit.Object.Name);
    }

    [Fact]
    public void RayHitsHeightFieldAndMeshGround_AtTheirSurface()
    {
        var host = Scene.Host();
        host.Build(e =>
        {
            var g = e.CreateObject("Terrain");
            g.Position = new Vector3(-10, 0, -10);
            var h = g.AddComponent<HeightFieldCollider>();
            h.Columns = 3; h.Rows = 3; h.CellSize = 10;
            // Nine heights for 3 by 3 points, 10 apart, reaching from -10 to 10 in the world. The
            // single 2 is the middle point, at world (0, 0).
            h.Heights = new float[] { 0, 0, 0, 0, 2, 0, 0, 0, 0 };
            var m = e.CreateObject("Ramp");
            m.Position = new Vector3(50, 0, 0);
            var mc = m.AddComponent<MeshCollider>();
            mc.Vertices = new[] { new Vector3(-5, 1, -5), new Vector3(-5, 1, 5), new Vector3(5, 1, -5), new Vector3(5, 1, 5) };
            // Both triangles are wound so that their normals point up, towards the rays that come
            // from above.
            mc.Triangles = new[] { 0, 1, 2, 2, 1, 3 };
        });
        // Inside the triangle that rises from the cell's far edge (0) to the raised middle (2).
        Assert.True(Physics.Raycast(host.Engine, new Vector3(-3, 10, -3), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Terrain", hit.Object.Name);
        // The point is 0.7 of the way across its cell on both axes, so the triangle gives 2 * (0.7
        // + 0.7 - 1) = 0.8. Smooth blending would give 0.98 and the other diagonal 1.4, so this
        // value pins how cells are split.
        Assert.Equal(0.8f, hit.Point.Y, 2);
        Assert.True(hit.Normal.Y > 0.9f);
        // This is (2, 1) from the ramp's centre, beyond the shared diagonal, so the second
        // triangle is the one hit.
        Assert.True(Physics.Raycast(host.Engine, new Vector3(52, 10, 1), -Vector3.UnitY, 20, out hit));
        Assert.Equal("Ramp", hit.Object.Name);
        Assert.Equal(1f, hit.Point.Y, 2);
    }

    [Fact]
    public void BodyRestsOnHeightField()
    {
        var host = Scene.Host();
        RigidBody rb = null!;
        host.Build(e =>
        {
            var g = e.CreateObject("Terrain");
            g.Position = new Vector3(-20, 0, -20);
            var h = g.AddComponent<HeightFieldCollider>();
            // The 25 zeros are one height per point of the 5 by 5 grid, which makes a flat field
            // from -20 to 20. The crate comes down on the middle point, where four cells meet.
            h.Columns = 5; h.Rows = 5; h.CellSize = 10; h.Heights = new float[25];
            (_, rb) = Scene.Box(e, "Crate", new Vector3(0, 2, 0));
        });
        host.Steps(100);
        Assert.InRange(rb.Owner.Position.Y, 0.45f, 0.55f);
    }
}
