using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>The trailer truck that takes over once its load is aboard drives off with its ramp stowed,
/// not trailing on the road behind it.</summary>
public class TrailerRampTests
{
    private static TestHost Load(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20 * 60) >= 0);
        return host;
    }

    /// <summary>How far the ramp's far part sits above its hinge, and how far behind it (along the
    /// truck's back), in metres.</summary>
    private static (float Up, float Back) RampTip(SceneObject truck, SceneObject ramp)
    {
        var hinge = ramp.TransformPoint(Vector3.Zero);
        var tip = ramp.TransformPoint(new Vector3(0, 0, -2.5f));
        var back = -truck.Forward;
        return (tip.Y - hinge.Y, Vector3.Dot(tip - hinge, back));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void TheLoadedTrailerStowsItsRamp_WhenTheLoadingIsDone(int level)
    {
        var host = Load(level);
        var set = LevelsArchitecture.larch!;
        host.StepSeconds(1);
        var trailer = set.vehicle[2];
        var ramp = trailer.FindDeep("Ramp");
        Assert.NotNull(ramp);
        var (upBefore, backBefore) = RampTip(trailer, ramp);
        Assert.True(upBefore < 0 && backBefore > 2, $"the waiting trailer's ramp is down: up {upBefore:0.00}, back {backBefore:0.00}");

        set.Parking_Done(false); // the load is aboard: the loaded trailer takes over
        Assert.True(trailer.ActiveInHierarchy);
        host.StepSeconds(LevelsArchitecture.RampStowSeconds + 0.5);

        var (up, back) = RampTip(trailer, ramp);
        Assert.True(up > 2.3f, $"the ramp stands up: its far part is {up:0.00} m above the hinge");
        Assert.True(MathF.Abs(back) < 0.3f, $"the ramp no longer trails: its far part is {back:0.00} m behind the hinge");
    }
}
