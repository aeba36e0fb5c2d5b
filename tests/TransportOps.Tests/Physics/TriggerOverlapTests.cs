/*
 * Tests the geometry behind triggers directly, without a host or any steps. Overlaps is the
 * general test of a volume against a Jitter shape, Holds is a quick yes for a box wholly inside an
 * unturned volume, and BoxesOverlap is the shortcut for two boxes. The first tests use hand-worked
 * cases close to touching. The last one compares the shortcut with the general test on random
 * pairs.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.PhysicsBridge;

/// <summary>The trigger overlap test on its own: exact answers for shapes whose world boxes overlap but which
/// do not touch, turned volumes and bodies, and the box-against-box shortcut agreeing with the general test.</summary>
public class TriggerOverlapTests
{
    private static Quaternion Yaw(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
    private static Quaternion Roll(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180f);

    /// <summary>
    /// Places the volume at the origin. Size is read by shape: half sizes for a box, the radius in
    /// X for a sphere, and for a capsule the radius in X with half the straight part in Y. A
    /// capsule of (0.5, 1, 0) thus reaches 1.5 from its centre.
    /// </summary>
    private static TriggerVolume Volume(TriggerShape shape, Quaternion rot, Vector3 size) => new(shape, Vector3.Zero, rot, size);

    /// <summary>
    /// The near misses are cases a world-box test would get wrong. The box turned 45° has a face 1
    /// from its centre along the diagonal; the cube at (1.3, 1.3) is 1.84 away and reaches back
    /// 0.71, which leaves 1.13. Beside the sphere, the cube's nearest corner is at (0.8, 0.8), also
    /// 1.13 away against a radius of 1.
    /// </summary>
    public static TheoryData<string, TriggerVolume, Vector3, bool> UnitCubeCases => new()
    {
        // A cube of side 1 (half 0.5) at the given place.
        { "box: faces 0.1 into each other", Volume(TriggerShape.Box, Quaternion.Identity, Vector3.One), new(1.4f, 0, 0), true },
        { "box: 0.1 apart", Volume(TriggerShape.Box, Quaternion.Identity, Vector3.One), new(1.6f, 0, 0), false },
        { "turned box: world boxes overlap, shapes do not", Volume(TriggerShape.Box, Yaw(45), Vector3.One), new(1.3f, 0, 1.3f), false },
        { "turned box: its corner reaches the cube", Volume(TriggerShape.Box, Yaw(45), Vector3.One), new(1.8f, 0, 0), true },
        { "sphere: face inside", Volume(TriggerShape.Sphere, Quaternion.Identity, new(1, 0, 0)), new(1.2f, 0, 0), true },
        { "sphere: beside the cube's corner", Volume(TriggerShape.Sphere, Quaternion.Identity, new(1, 0, 0)), new(1.3f, 0, 1.3f), false },
        { "capsule: cube on its top", Volume(TriggerShape.Capsule, Quaternion.Identity, new(0.5f, 1, 0)), new(0, 1.9f, 0), true },
        { "capsule: cube above its top", Volume(TriggerShape.Capsule, Quaternion.Identity, new(0.5f, 1, 0)), new(0, 2.1f, 0), false },
        { "capsule: beside its rounded end", Volume(TriggerShape.Capsule, Quaternion.Identity, new(0.5f, 1, 0)), new(0.9f, 1.45f, 0.9f), false },
        { "capsule lying along x: cube at its end", Volume(TriggerShape.Capsule, Roll(90), new(0.5f, 1, 0)), new(1.9f, 0, 0), true },
        { "capsule lying along x: cube above its middle", Volume(TriggerShape.Capsule, Roll(90), new(0.5f, 1, 0)), new(0, 1.2f, 0), false },
        { "no volume", Volume(TriggerShape.None, Quaternion.Identity, Vector3.One), Vector3.Zero, false },
    };

    /// <summary>
    /// The first argument is a label that tells the cases apart in the test output; the test does
    /// not use it.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnitCubeCases))]
    public void A_cube_is_inside_exactly_when_the_shapes_share_a_point(string _, TriggerVolume volume, Vector3 at, bool inside) =>
        Assert.Equal(inside, TriggerOverlap.Overlaps(volume, new BoxShape(1), at, Quaternion.Identity));

    [Theory]
    [InlineData(0f, false)]  // a long bar along x at z = 2.5 passes beside the volume
    [InlineData(90f, true)]  // turned along z it reaches in to z = 0.5
    public void The_body_turn_counts(float bodyYaw, bool inside)
    {
        // BoxShape takes full side lengths while the volume takes half sizes. The bar is therefore
        // 2 long to each side of its centre, and the volume's face is at z = 1.
        var bar = new BoxShape(new JVector(4, 0.2f, 0.2f));
        var volume = Volume(TriggerShape.Box, Quaternion.Identity, Vector3.One);
        Assert.Equal(inside, TriggerOverlap.Overlaps(volume, bar, new Vector3(0, 0, 2.5f), Yaw(bodyYaw)));
    }

    [Theory]
    [InlineData(TriggerShape.Box, 45f, 0f, 1f, 1f, 1f, 1.4142f, 1f, 1.4142f)]
    [InlineData(TriggerShape.Box, 0f, 90f, 2f, 1f, 3f, 1f, 2f, 3f)]
    [InlineData(TriggerShape.Sphere, 30f, 0f, 2f, 0f, 0f, 2f, 2f, 2f)]
    [InlineData(TriggerShape.Capsule, 0f, 90f, 0.5f, 1f, 0f, 1.5f, 0.5f, 0.5f)]
    public void The_world_box_round_a_turned_volume_holds_it(TriggerShape shape, float yaw, float roll, float sx, float sy, float sz,
        float hx, float hy, float hz)
    {
        var v = new TriggerVolume(shape, Vector3.Zero, Yaw(yaw) * Roll(roll), new Vector3(sx, sy, sz));
        // A cube of half size 1 turned 45° needs cos 45° + sin 45° = 1.4142 on X and Z. The
        // capsule rolled by 90° has its long reach, 1 + 0.5 = 1.5, on X. No case turns about both
        // axes, so the order of the two turns is not tested.
        var h = v.HalfBox;
        Assert.Equal(hx, h.X, 3);
        Assert.Equal(hy, h.Y, 3);
        Assert.Equal(hz, h.Z, 3);
    }

    [Theory]
    [InlineData(TriggerShape.Box, 0f, -0.5f, 0.5f, true)]
    [InlineData(TriggerShape.Box, 0f, -0.5f, 1.5f, false)] // reaches out of the volume
    [InlineData(TriggerShape.Box, 10f, -0.5f, 0.5f, false)] // a turned volume never takes the shortcut
    [InlineData(TriggerShape.Sphere, 0f, -0.1f, 0.1f, false)]
    public void Holds_only_for_an_unturned_box_round_the_whole_box(TriggerShape shape, float yaw, float lo, float hi, bool held)
    {
        var v = new TriggerVolume(shape, Vector3.Zero, Yaw(yaw), Vector3.One);
        // A false answer means that the shortcut does not apply, not that the box is outside. The
        // box in the 10° case and the one in the sphere case do lie inside their volumes, and must
        // go on to the general test.
        Assert.Equal(held, TriggerOverlap.Holds(v, new Vector3(lo), new Vector3(hi)));
    }

    [Fact]
    public void The_box_shortcut_agrees_with_the_general_test()
    {
        // The fixed seed gives the same pairs on each run, so a failure can be repeated.
        var rng = new Random(7);
        float F(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(F(-1, 1), F(-1, 1), F(-1, 1), F(-1, 1)));
        int compared = 0;
        for (int i = 0; i < 400; i++)
        {
            var ha = new Vector3(F(0.2f, 2), F(0.2f, 2), F(0.2f, 2));
            var hb = new Vector3(F(0.2f, 2), F(0.2f, 2), F(0.2f, 2));
            var qa = Q();
            var qb = Q();
            var cb = new Vector3(F(-4, 4), F(-4, 4), F(-4, 4));
            // Scales both boxes about their own centres and leaves the distance between them
            // alone. The factor 2 turns half sizes into the full sides that BoxShape wants.
            bool General(float grow) => TriggerOverlap.Overlaps(new TriggerVolume(TriggerShape.Box, Vector3.Zero, qa, ha * grow),
                new BoxShape(new JVector(hb.X, hb.Y, hb.Z) * (2 * grow)), cb, qb);
            // Pairs that nearly touch are left out: the two tests may round them differently.
            bool shrunk = General(0.98f), grown = General(1.02f);
            // Growing a box about its centre only adds points to it. If the pair gives the same
            // answer at 0.98 and at 1.02, that is also the answer at true size, which the shortcut
            // is then asked for.
            if (shrunk != grown) continue;
            compared++;
            Assert.Equal(grown, TriggerOverlap.BoxesOverlap(Vector3.Zero, qa, ha, cb, qb, hb));
        }
        // Guards against a test that passes by skipping: at most 99 of the 400 pairs may be left
        // out as too close.
        Assert.True(compared > 300, $"only {compared} pairs compared");
    }
}
