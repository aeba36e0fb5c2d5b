/*
 * Checks how an object's position, rotation and scale combine, with a fresh TestHost engine per
 * case so no state carries over. Each test sets a pose and compares what the object reports with
 * hand-worked vectors. The numbers rest on +Z as forward and positive yaw turning it towards +X.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildWorldPose_FollowsParentTranslationRotationAndScale()
    {
        var e = new TestHost().Engine;
        var parent = e.CreateObject("p");
        var child = e.CreateObject("c", parent);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.LocalPosition = new Vector3(0, 0, 1);
        Near(new Vector3(12, 0, 0), child.Position); // +Z turned right by 90° yaw, scaled by 2
        Near(Vector3.UnitX, child.Forward);

        // Setting a world position must undo the parent's pose: the offset (0, 4, 0) is unchanged
        // by yaw and halved by scale.
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    /// <summary>
    /// Each pitch stays within 90° of level (300 is -60), so the same three angles can be recovered
    /// from the rotation.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(10, 200, 350)]
    [InlineData(300, 45, 0)]
    public void EulerAngles_ReadBackInZeroTo360(float x, float y, float z)
    {
        var e = new TestHost().Engine;
        var o = e.CreateObject("o");
        o.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), o.EulerAngles, 0.01f);
    }

    [Fact]
    public void NegativeAnglesAndFullTurns_AreWrapped()
    {
        var o = new TestHost().Engine.CreateObject("o");
        o.EulerAngles = new Vector3(0, -90, 0);
        Near(new Vector3(0, 270, 0), o.EulerAngles, 0.01f);
        // 270 + 450 = 720, two full turns; the remainder below lets a reading of exactly 360 count
        // as 0.
        o.Rotate(new Vector3(0, 450, 0));
        Near(new Vector3(0, 0, 0), o.EulerAngles with { Y = o.EulerAngles.Y % 360 }, 0.01f);
    }

    [Fact]
    public void LookAt_PointsForwardAtTargetKeepingWorldUp()
    {
        var o = new TestHost().Engine.CreateObject("o");
        o.LookAt(new Vector3(5, 5, 5));
        Near(Vector3.Normalize(new Vector3(5, 5, 5)), o.Forward);
        Assert.True(MathF.Abs(o.Right.Y) < 1e-4f, "right axis stays level");
    }

    [Fact]
    public void TranslateAndRotate_InOwnAndWorldSpace()
    {
        var o = new TestHost().Engine.CreateObject("o");
        o.EulerAngles = new Vector3(0, 90, 0);
        o.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), o.Position);
        o.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), o.Position);
        // Forward is world +X here, so turning about the world X axis would leave it unchanged;
        // only the object's own axis tips it down.
        o.Rotate(Vector3.UnitX, 90, Space.Self); // pitch down about own right axis
        Near(new Vector3(0, -1, 0), o.Forward);
    }
}
