/*
 * Tallies engine callbacks on components with and without the OnlyShows mark, to pin down what
 * Engine.Watched switches off. One test sets the flag itself and steps the host; the other lets
 * HeadlessRunner drive the frames and then steps the host again.
 */
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>An engine nobody watches skips the per-frame callbacks of what only shows, and nothing else.</summary>
public class WatchedTests
{
    /// <summary>
    /// Carries no mark itself, so it serves as the control, while its marked subtypes inherit the
    /// same counters.
    /// </summary>
    private class Counting : Component
    {
        public int First, Frames, Steps, Lates;
        public override void OnFirstFrame() => First++;
        public override void OnFrame() => Frames++;
        public override void OnPhysicsStep() => Steps++;
        public override void OnLateFrame() => Lates++;
    }

    [OnlyShows]
    private class Showing : Counting
    {
    }

    /// <summary>A subtype of a marked component only shows too.</summary>
    private sealed class ShowingMore : Showing
    {
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnlyWhatShows_IsSkipped_WhileNobodyWatches(bool watched)
    {
        var host = new TestHost();
        var o = host.Engine.CreateObject("thing");
        var plain = o.AddComponent<Counting>();
        var shows = o.AddComponent<Showing>();
        var more = o.AddComponent<ShowingMore>();
        host.Engine.Watched = watched;
        host.Step(6);
        // Same tallies for both values of watched: the flag must not touch an unmarked component.
        Assert.Equal((1, 6, 5, 6), (plain.First, plain.Frames, plain.Steps, plain.Lates));
        // The first frame runs either way: it makes what the component later shows.
        var expected = watched ? (1, 6, 5, 6) : (1, 0, 0, 0);
        Assert.Equal(expected, (shows.First, shows.Frames, shows.Steps, shows.Lates));
        Assert.Equal(expected, (more.First, more.Frames, more.Steps, more.Lates));
    }

    [Fact]
    public void HeadlessRunner_RunsUnwatched_AndHandsTheEngineBackAsItWas()
    {
        var host = new TestHost();
        var shows = host.Engine.CreateObject("thing").AddComponent<Showing>();
        bool watchedInside = true;
        // Starts true and is and-ed each frame, so it also stays true, failing the assert below,
        // if the callback never runs.
        HeadlessRunner.Run(host.Engine, 3, afterFrame: () => watchedInside &= host.Engine.Watched);
        Assert.False(watchedInside);
        Assert.Equal(0, shows.Frames);
        Assert.True(host.Engine.Watched);
        // One watched step must count exactly one frame, so the three skipped ones are not made up
        // later.
        host.Step();
        Assert.Equal(1, shows.Frames);
    }
}
