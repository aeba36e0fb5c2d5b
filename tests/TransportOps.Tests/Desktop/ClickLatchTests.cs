using TransportOps.Platform.Desktop;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>The window's mouse button, latched once a frame from its polls: a click that is pressed and
/// released between two frames still gives the frame a press, and the next one a release.</summary>
public class ClickLatchTests
{
    // Each frame: H = held when the frame reads it, h = not held; P = a press was seen by a poll since the
    // last frame, p = none. Expected per frame: D = down, U = up, with + for a press edge, - for a release edge.
    [Theory]
    [InlineData("hP hp", "D+ U-")]              // a quick click inside one frame
    [InlineData("HP Hp hp", "D+ D U-")]         // an ordinary held click
    [InlineData("hP hP hp", "D+ U- D+")]        // two quick clicks in successive frames: each its own press
    [InlineData("hp hp", "U U")]                // nothing
    [InlineData("HP hP hp", "D+ U- D+")]        // a release, then a quick click before the next frame
    public void A_press_seen_between_frames_lasts_one_frame(string frames, string expected)
    {
        var latch = new ClickLatch();
        var got = new List<string>();
        foreach (var f in frames.Split(' '))
        {
            latch.NewFrame(heldNow: f[0] == 'H', pressedSinceLastFrame: f[1] == 'P');
            got.Add((latch.IsDown ? "D" : "U") + (latch.WasPressed ? "+" : latch.WasReleased ? "-" : ""));
        }
        Assert.Equal(expected, string.Join(' ', got));
    }
}
