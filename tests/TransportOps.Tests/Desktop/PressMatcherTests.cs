using TransportOps.Platform.Desktop;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>Mouse presses counted from the window's polls and the X server's raw events together: a press
/// both saw counts once, even a poll apart, and a press only one of them saw still counts.</summary>
public class PressMatcherTests
{
    // Each poll: what the window saw (W: a press, -: none) and the raw events' presses (a digit), e.g. "W1".
    // Expected: the presses each poll adds.
    [Theory]
    [InlineData("W1 -0 -0", "1 0 0")]                    // a slow click both saw in one poll
    [InlineData("-1 -0", "1 0")]                         // a quick click the window missed
    [InlineData("W0 -0", "1 0")]                         // a click sent to the window alone
    [InlineData("-1 W0 -0", "1 0 0")]                    // the raw event a poll ahead of the window
    [InlineData("W0 -1 -0", "1 0 0")]                    // the raw event a poll behind
    [InlineData("W1 -0 -1 -0", "1 0 1 0")]               // a seen click, then a missed one: both count
    [InlineData("W1 W1 -1 -0", "1 1 1 0")]               // two seen clicks, then a missed one
    [InlineData("-2 -0", "2 0")]                         // a double click between two polls
    [InlineData("W0 -0 -1", "1 0 1")]                    // a lone window press does not swallow a later one
    public void Each_press_counts_once(string polls, string expected)
    {
        var matcher = new PressMatcher();
        var got = polls.Split(' ').Select(p => matcher.Poll(p[0] == 'W', p[1] - '0').ToString());
        Assert.Equal(expected, string.Join(' ', got));
    }
}
