/*
 * Checks how a PathFollower moves its owner along a list of points: distance per frame, facing,
 * pausing, looping and stopping at the end. Square builds a follower on a square route, and the
 * tests step a known number of frames and compare the position with the distance walked. One test
 * uses scene objects as waypoints and builds its own follower. Handlers for EndReached are
 * attached before stepping so that no arrival is missed.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Kits;

public class PathFollowerTests
{
    // A 10 x 10 square, walked at 4 units per second in quarter-second frames (1 unit per frame).
    private static (TestHost host, PathFollower path) Square(bool loop)
    {
        var host = new TestHost(rethrow: true);
        PathFollower path = null!;
        host.Build(e =>
        {
            path = e.CreateObject("Car").AddComponent<PathFollower>();
            // The open route is three legs, 30 units long, ending at index 3. Looping adds the leg
            // from (10, 0, 0) back to the origin and makes it 40.
            path.Points.AddRange(new[] { Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, 0) });
            path.Speed = 4f;
            path.Loop = loop;
            path.StartAtFirstPoint = true;
        });
        return (host, path);
    }

    private static void AssertAt(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void PauseAndResume_ContinueFromTheSamePoint()
    {
        var (host, path) = Square(loop: false);
        host.Step(3, 0.25);
        AssertAt(new Vector3(0, 0, 3), path.Owner.Position);

        path.Pause();
        // Two seconds pass while paused, which would be 8 units of travel if the pause did not
        // hold.
        host.Step(8, 0.25);
        AssertAt(new Vector3(0, 0, 3), path.Owner.Position);

        path.Resume();
        host.Step(9, 0.25); // 7 units to the corner, then 2 along the next leg
        AssertAt(new Vector3(2, 0, 10), path.Owner.Position);
        // TargetIndex names the point being walked towards, here (10, 0, 10), not the corner last
        // passed.
        Assert.Equal(2, path.TargetIndex);
    }

    [Fact]
    public void FacesItsDirectionOfTravel()
    {
        var (host, path) = Square(loop: false);
        host.Step(2, 0.25);
        AssertAt(Vector3.UnitZ, path.Owner.Forward);
        // Twelve units in total puts the follower 2 units into the second leg, which runs along
        // +X.
        host.Step(10, 0.25);
        AssertAt(Vector3.UnitX, path.Owner.Forward);
    }

    [Fact]
    public void LoopingPath_WrapsFromTheLastPointToTheFirst()
    {
        var (host, path) = Square(loop: true);
        int ends = 0;
        path.EndReached += _ => ends++;
        host.Step(32, 0.25); // 30 units to the last point, 2 back towards the first
        AssertAt(new Vector3(8, 0, 0), path.Owner.Position);
        // The end is reported on arrival at the last point, after 30 units, and not again on
        // arrival at the first point after 40.
        Assert.Equal(1, ends);
        host.Step(10, 0.25); // 8 to the first point, 2 up the first leg again
        AssertAt(new Vector3(0, 0, 2), path.Owner.Position);
        Assert.False(path.IsFinished);
    }

    [Fact]
    public void OpenPath_StopsAtTheLastPointAndReportsOnce()
    {
        var (host, path) = Square(loop: false);
        int ends = 0;
        path.EndReached += _ => ends++;
        // Forty frames would cover 40 units, 10 more than the route has, so the surplus must
        // neither move the follower nor raise a second report.
        host.Step(40, 0.25);
        AssertAt(new Vector3(10, 0, 0), path.Owner.Position);
        Assert.True(path.IsFinished);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void WaypointObjects_AreFollowedWhereTheyStand()
    {
        var host = new TestHost(rethrow: true);
        var a = host.Engine.CreateObject("A");
        var b = host.Engine.CreateObject("B");
        b.Position = new Vector3(5, 0, 0);
        var path = host.Engine.CreateObject("Walker").AddComponent<PathFollower>();
        path.PointObjects.AddRange(new[] { a, b });
        path.Loop = false;
        path.Speed = 10;
        // The start position is not one of the waypoints, so the follower first has to walk 5
        // units to A. At speed 10 a frame covers 2.5 units.
        path.Owner.Position = new Vector3(0, 0, -5);
        host.Step(1, 0.25);
        AssertAt(new Vector3(0, 0, -2.5f), path.Owner.Position);
        // Four more frames allow 10 units: 2.5 to A, 5 on to B and 2.5 left over, which is dropped
        // because the path is open.
        host.Step(4, 0.25);
        AssertAt(new Vector3(5, 0, 0), path.Owner.Position);
    }
}
