/*
 * Checks that a CheckpointSequence shows its checkpoints one after another, points a
 * LookAtTargetArrow at the current one and finishes after the last. Each test builds a Fixture,
 * which wires arrow, sequence and points together and steps one frame. Progress is then driven by
 * calling Reached directly, so nothing has to move through the scene. The results are read from
 * the points' active flags, the arrow's target and the indexes collected from CheckpointReached.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Kits;

public class HelicopterKitTests
{
    private sealed class Fixture
    {
        public readonly TestHost Host = new(rethrow: true);
        public CheckpointSequence Sequence = null!;
        public LookAtTargetArrow Arrow = null!;
        public readonly List<SceneObject> Points = new();
        public readonly List<int> Reports = new();

        /// <summary>
        /// The points lie along x at 10, 20, 30 and so on. The arrow and the full list are assigned
        /// inside the build callback, and the report handler is attached before the first frame, so
        /// Reports holds every index raised from then on.
        /// </summary>
        public Fixture(int count = 3)
        {
            Host.Build(e =>
            {
                Arrow = e.CreateObject("HeliArrow").AddComponent<LookAtTargetArrow>();
                Sequence = e.CreateObject("Checkpoints").AddComponent<CheckpointSequence>();
                Sequence.Arrow = Arrow;
                for (int i = 0; i < count; i++)
                {
                    var p = e.CreateObject($"Checkpoint{i}");
                    p.Position = new Vector3(10 * (i + 1), 0, 0);
                    Points.Add(p);
                }
                Sequence.Checkpoints.AddRange(Points);
            });
            Sequence.CheckpointReached += Reports.Add;
            Host.Step();
        }

        /// <summary>
        /// Computed afresh on each read, in list order, so it can be compared before and after a
        /// report.
        /// </summary>
        public bool[] Shown => Points.Select(p => p.ActiveSelf).ToArray();
    }

    [Fact]
    public void ShowsOneCheckpointAtATime_InOrder_AimingTheArrowAtIt()
    {
        var f = new Fixture();
        Assert.Equal(new[] { true, false, false }, f.Shown);
        Assert.Same(f.Points[0], f.Arrow.Target);

        f.Sequence.Reached(f.Points[0]);
        Assert.Equal(new[] { false, true, false }, f.Shown);
        Assert.Same(f.Points[1], f.Arrow.Target);
        Assert.Equal(1, f.Sequence.CurrentIndex);

        f.Sequence.Reached(f.Points[1]);
        Assert.Equal(new[] { false, false, true }, f.Shown);
        Assert.Same(f.Points[2], f.Arrow.Target);
        // The last checkpoint is now current but not yet reached, so the arrow must still be
        // visible.
        Assert.True(f.Arrow.Owner.ActiveSelf);
        Assert.Equal(new[] { 0, 1 }, f.Reports);
    }

    [Fact]
    public void AfterTheLast_TheArrowIsHiddenAndTheSequenceCompletes()
    {
        var f = new Fixture(count: 2);
        bool completed = false;
        f.Sequence.Completed += () => completed = true;
        f.Sequence.Reached(f.Points[0]);
        f.Sequence.Reached(f.Points[1]);
        // Reaching the final point leaves nothing to aim at: the arrow's object is deactivated
        // along with the last checkpoint.
        Assert.False(f.Arrow.Owner.ActiveSelf);
        Assert.True(completed);
        Assert.True(f.Sequence.IsComplete);
        Assert.Equal(new[] { false, false }, f.Shown);

        f.Sequence.Reached(f.Points[1]); // reaching it again changes nothing
        Assert.Equal(new[] { 0, 1 }, f.Reports);
    }

    [Theory]
    [InlineData(2)]  // a later checkpoint (its trigger should not even be shown)
    [InlineData(-1)] // one not in the sequence
    public void AReportFromACheckpointThatIsNotTheCurrentOne_IsIgnored(int which)
    {
        var f = new Fixture();
        // Moving on to index 1 first gives the test a passed point (0), a current one (1) and a
        // later one (2).
        f.Sequence.Reached(f.Points[0]);
        // A negative value stands for an object created outside the sequence, while 2 picks a
        // point that belongs to it but is not yet due.
        var stray = which < 0 ? f.Host.Engine.CreateObject("Elsewhere") : f.Points[which];
        f.Sequence.Reached(stray);
        f.Sequence.Reached(f.Points[0]); // an already reached one
        Assert.Equal(1, f.Sequence.CurrentIndex);
        Assert.Equal(new[] { false, true, false }, f.Shown);
        Assert.Same(f.Points[1], f.Arrow.Target);
        Assert.Equal(new[] { 0 }, f.Reports);
    }

    [Fact]
    public void Arrow_FacesItsTargetAfterEveryFrame()
    {
        var f = new Fixture();
        f.Arrow.Owner.Position = new Vector3(10, 0, -10); // checkpoint 0 is straight ahead at (10, 0, 0)
        // The arrow turns during a frame, so a step is needed after moving either the arrow or its
        // target.
        f.Host.Step();
        Assert.True(Vector3.Distance(Vector3.UnitZ, f.Arrow.Owner.Forward) < 1e-4f);

        f.Points[0].Position = new Vector3(0, 0, -10); // moved: straight to the left now
        // The offset to the target is now (0, 0, -10) - (10, 0, -10) = (-10, 0, 0), which
        // normalizes to -X.
        f.Host.Step();
        Assert.True(Vector3.Distance(-Vector3.UnitX, f.Arrow.Owner.Forward) < 1e-4f);
    }
}
