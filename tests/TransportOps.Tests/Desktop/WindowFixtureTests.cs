using Xunit;

namespace TransportOps.Tests.Desktop;

public class WindowFixtureTests
{
    [WindowFact(privateServer: true)]
    public void PrivateXvfb_LeavesNoLockFileOrSocketBehind()
    {
        var fixture = new WindowFixture();
        fixture.Require();
        var n = fixture.Display!.TrimStart(':');
        Assert.True(File.Exists($"/tmp/.X{n}-lock"));
        fixture.Dispose();
        Assert.False(File.Exists($"/tmp/.X{n}-lock"), "the display lock file is left behind");
        Assert.False(File.Exists($"/tmp/.X11-unix/X{n}"), "the display socket is left behind");
    }
}
