using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Level 1 played by the autopilot: the encounter hides the way to the dock, the guns sink the
/// ship (its crew goes down with it), and the way comes back only after that.</summary>
public class ShipFightTests
{
    [Fact]
    public void Level1_TheWayOnReturnsOnlyAfterTheShipIsSunk_AndTheLevelIsWon()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 1);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(host.Engine);
        var set = LevelsArchitecture.larch!;
        var zone = set.ParkingObjects[0];
        var ship = host.Engine.FindIncludingHidden("EnemyShip")!.GetComponent<DamageReceiver>()!;
        var view = host.Engine.FindIncludingHidden("EnemyViewCamera")!;
        Assert.Equal(4, set.EnemyCount);

        bool hidden = false, viewSeen = false, returnedBeforeSinking = false;
        int guard = 0;
        while (!pilot.Finished && guard++ < 240 * 60)
        {
            host.Step();
            viewSeen |= view.ActiveSelf;
            if (!zone.ActiveSelf && viewSeen) hidden = true;
            if (hidden && zone.ActiveSelf && !ship.IsDead) returnedBeforeSinking = true;
        }
        Assert.True(viewSeen, "the enemy view was shown");
        Assert.True(hidden, "the encounter hid the way on");
        Assert.False(returnedBeforeSinking);
        Assert.True(ship.IsDead);
        Assert.Equal(0, set.EnemyCount);
        Assert.True(pilot.Won);
    }
}
