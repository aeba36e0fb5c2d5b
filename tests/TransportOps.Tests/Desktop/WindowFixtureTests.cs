using Xunit;

namespace TransportOps.Tests.Desktop;

public class WindowFixtureTests
{
    [Fact]
    public void PrivateXvfb_LeavesNoLockFileOrSocketBehind()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return; // the session's own display
        var fixture = new WindowFixture();
        if (!fixture.Require()) return;
        var n = fixture.Display!.TrimStart(':');
        Assert.True(File.Exists($"/tmp/.X{n}-lock"));
        fixture.Dispose();
        Assert.False(File.Exists($"/tmp/.X{n}-lock"), "the display lock file is left behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), "the display socket is left behind");
    }
}
