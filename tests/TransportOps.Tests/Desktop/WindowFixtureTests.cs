using Xunit;

namespace TransportOps.Tests.Desktop;

public class WindowFixtureTests
{
    [WindowFact(privateServer: true)]
    public void PrivateXvfb_LeavesNoLockFileOrSocketBehind()
    {
        var fixture = new WindowFixture();
        fixture.Require();
        var n = int.Parse(fixture.Display!.TrimStart(':'), System.Globalization.CultureInfo.InvariantCulture);
        int server = fixture.ServerProcessId!.Value;
        Assert.Equal(server, WindowFixture.LockOwner(n));
        fixture.Dispose();
        // Another test run on this machine may take the freed number at once: then the lock is its own.
        var owner = WindowFixture.LockOwner(n);
        Assert.True(owner != server, "the display lock file is left behind");
        Assert.False(owner == null && File.Exists($"/tmp/.X11-unix/X{n}"), "the display socket is left behind");
    }
}
