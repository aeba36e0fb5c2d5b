using TransportOps.Platform.Desktop;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>A key or button, latched once a frame from the window's polls: every press gets a frame with the
/// button down, even one pressed and released between two frames, and presses that come faster than the
/// frames each get their own edge.</summary>
public class PressLatchTests
{
    // Each frame: H = held when the frame reads it, h = not held, then the number of presses the polls saw
    // since the last frame. Expected per frame: D = down, U = up, with + for a press edge, - for a release edge.
    [Theory]
    [InlineData("h1 h0", "D+ U-")]                 // a quick click inside one frame
    [InlineData("H1 H0 h0", "D+ D U-")]            // an ordinary held click
    [InlineData("h1 h1 h0", "D+ U- D+")]           // two quick clicks in successive frames: each its own press
    [InlineData("h0 h0", "U U")]                   // nothing
    [InlineData("H1 h1 h0", "D+ U- D+")]           // a release, then a quick click before the next frame
    [InlineData("h2 h0 h0 h0", "D+ U- D+ U-")]     // a double tap inside one slow frame: two presses
    [InlineData("H0 H1 H0", "D+ U- D+")]           // released and pressed again between frames, held on
    [InlineData("h9 h0 h0 h0 h0 h0 h0 h0", "D+ U- D+ U- D+ U- U U")] // a burst is cut to a few presses
    public void Every_press_between_frames_gets_a_frame_down(string frames, string expected)
    {
        var latch = new PressLatch();
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            latch.NewFrame(heldNow: f[0] == 'H', pressesSinceLastFrame: f[1] - '0');
            got.Add((latch.IsDown ? "D" : "U") + (latch.WasPressed ? "+" : latch.WasReleased ? "-" : ""));
        }
        Assert.Equal(expected, string.Join(' ', got));
    }
}
