using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>On-screen controls, keys and the autopilot writing one action: the strongest holds it, and the
/// keyboard's latch every frame never wipes what an on-screen control holds.</summary>
public class InputSourcesTests
{
    [Theory]
    [InlineData(1.0f, false, 0f, 1.0f)]
    [InlineData(0.4f, false, 0f, 0.4f)] // an on-screen stick's part deflection, with no key down
    [InlineData(0.4f, true, 0f, 1.0f)]  // the key is pressed all the way
    [InlineData(0f, true, 0f, 1.0f)]
    [InlineData(0.3f, false, 0.6f, 0.6f)]
    [InlineData(0.8f, false, 0.6f, 0.8f)]
    public void OneActionFromSeveralSources_ReadsTheStrongest(float screen, bool key, float script, float expected)
    {
        var host = new TestHost(rethrow: true);
        var map = GameInput.Of(host.Engine);
        map.Hold(GameAction.Drive, InputSource.Screen, screen);
        map.Hold(GameAction.Drive, InputSource.Script, script);
        if (key) host.Input.Press(Key.W);
        host.Step(3);
        Assert.Equal(expected, map.Value(GameAction.Drive));
    }

    [Fact]
    public void AnOnScreenHold_OutlastsAKeyPressedAndReleasedOverIt()
    {
        var host = new TestHost(rethrow: true);
        var map = GameInput.Of(host.Engine);
        map.Hold(GameAction.SteerLeft, InputSource.Screen, 0.5f);
        host.Step(2);
        Assert.Equal(-0.5f, map.Axis(GameAction.SteerLeft, GameAction.SteerRight));

        host.Input.Press(Key.A);
        host.Step();
        Assert.Equal(-1f, map.Axis(GameAction.SteerLeft, GameAction.SteerRight));
        host.Input.Release(Key.A);
        host.Step(5);
        Assert.Equal(-0.5f, map.Axis(GameAction.SteerLeft, GameAction.SteerRight));
        Assert.True(map.IsDown(GameAction.SteerLeft));

        map.Release(GameAction.SteerLeft, InputSource.Screen);
        host.Step();
        Assert.Equal(0f, map.Axis(GameAction.SteerLeft, GameAction.SteerRight));
    }

    /// <summary>An on-screen hold of one side wins over keys of the other side; keys alone, or on-screen holds
    /// of both sides, still combine.</summary>
    [Theory]
    [InlineData(1f, 0f, false, true, -1f)]   // thumb on the on-screen left, key D held: left wins
    [InlineData(0f, 0.6f, true, false, 0.6f)] // on-screen right part-way, key A held: right wins
    [InlineData(0f, 0f, true, true, 0f)]      // both keys, nothing on screen: they cancel
    [InlineData(0f, 0f, false, true, 1f)]     // a key alone
    [InlineData(1f, 1f, false, false, 0f)]    // both on-screen sides held: they cancel
    public void OnScreenSteering_HasPriorityOverKeysOfTheOtherSide(float screenLeft, float screenRight, bool keyA, bool keyD, float expected)
    {
        var host = new TestHost(rethrow: true);
        var map = GameInput.Of(host.Engine);
        map.Hold(GameAction.SteerLeft, InputSource.Screen, screenLeft);
        map.Hold(GameAction.SteerRight, InputSource.Screen, screenRight);
        if (keyA) host.Input.Press(Key.A);
        if (keyD) host.Input.Press(Key.D);
        host.Step(2);
        Assert.Equal(expected, map.Axis(GameAction.SteerLeft, GameAction.SteerRight));
    }
}
