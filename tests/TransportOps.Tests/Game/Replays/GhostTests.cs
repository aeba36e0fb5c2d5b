using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Replays;

/// <summary>The best run kept beside the save drives beside the next play of the level as a see-through
/// copy, and each zone says how the play compares with it.</summary>
public sealed class GhostTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ghost").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (TestHost Host, ReplayShelf Shelf) Level(int level)
    {
        var host = new TestHost(Path.Combine(_dir, "settings.json"));
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        var shelf = new ReplayShelf(host.Engine, Path.Combine(_dir, "replays"));
        shelf.Attach(ReplayRecorder.Of(host.Engine));
        host.Engine.Scenes.SceneLoaded += s => { if (s == GameScenes.Gameplay) GhostRun.Attach(host.Engine, shelf); };
        return (host, shelf);
    }

    [Fact]
    public void BestRun_DrivesBeside_TheNextPlay_WithTheTimeAtEachZone()
    {
        var (first, shelf) = Level(5);
        first.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        Assert.Null(first.Engine.FindComponent<GhostRun>()); // nothing to race yet
        var pilot = Autopilot.Attach(first.Engine);
        Assert.True(first.StepUntil(() => pilot.Finished, 60 * 240) >= 0);
        first.Step(3);
        Assert.True(shelf.HasBest(5));
        first.Store.Save();

        var (second, _) = Level(5);
        second.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var ghost = second.Engine.FindComponent<GhostRun>();
        Assert.NotNull(ghost);
        Assert.NotEmpty(ghost!.Best.Track);
        Assert.NotEmpty(ghost.Best.Zones);
        var again = Autopilot.Attach(second.Engine);
        string? delta = null;
        bool near = false;
        for (int f = 0; f < 60 * 240 && !again.Finished; f++)
        {
            second.Step();
            var shown = ghost.Shown;
            var car = PlayerVehicle.Current(second.Engine);
            // The same drive: the copy stays within a few metres of the car (it is sampled, not simulated).
            if (shown != null && car != null && second.Engine.Time.SceneTime > 10)
                near |= System.Numerics.Vector3.Distance(shown.Position, car.Position) < 3f;
            if (ghost.Delta is { } d && d.Owner.ActiveSelf) delta ??= d.Text;
        }
        Assert.True(near);
        Assert.NotNull(delta);
        Assert.Matches(@"^[+\u2212]\d+\.\d s$", delta);
        // The copy has no body: it never touches the play.
        Assert.Empty(ghost.Owner.GetComponentsInChildren<RigidBody>(includeHidden: true));
    }

    [Fact]
    public void SettingOff_NoGhost()
    {
        var (first, shelf) = Level(5);
        first.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var pilot = Autopilot.Attach(first.Engine);
        Assert.True(first.StepUntil(() => pilot.Finished, 60 * 240) >= 0);
        first.Step(3);
        first.Store.SetInt(GhostRun.SettingKey, 0);
        first.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        Assert.Null(first.Engine.FindComponent<GhostRun>());
    }
}

/// <summary>"Show me the way" on the objective dialog of a level never won.</summary>
public sealed class RouteGhostTests
{
    [Fact]
    public async Task ShowMeTheWay_LetsTheAutopilotsWinningRunDriveAhead()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var button = RouteGhost.Offer(host.Engine);
        Assert.NotNull(button);
        Assert.True(host.StepUntil(() => button!.Owner.ActiveInHierarchy, 600) >= 0);
        host.Step(5);
        host.Input.Tap(Key.G);
        Assert.True(host.StepUntil(() => host.Engine.FindComponent<RouteGhostArrival>() != null, 10) >= 0, "the button made no route");
        await host.Engine.FindComponent<RouteGhostArrival>()!.Making!;
        host.Step(2);
        var ghost = host.Engine.FindComponent<GhostRun>();
        Assert.True(ghost != null, string.Join("\n", host.Log.Lines.TakeLast(15)));
        Assert.False(button!.Owner.ActiveSelf);
        Assert.True(ghost!.Best.Autopilot);
        Assert.Equal(ReplayResult.Won, ghost.Best.End.Result);
        Assert.True(GameSession.Of(host.Engine).PlayAssisted); // following it is an assist
        host.Step(600);
        Assert.NotNull(ghost.Shown);
    }

    /// <summary>The way is shown by leading: the copy waits at the start while the objective is up (the route
    /// was driven without the player's pauses), then drives ahead of a player who does not follow only so far,
    /// and waits there.</summary>
    [Fact]
    public void TheRouteGhost_WaitsForThePlayer_InsteadOfDrivingOffAlone()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 30 * 60) >= 0);
        var ghost = RouteGhost.DriveNow(host.Engine)!;
        Assert.True(ghost.Leads);
        host.StepSeconds(20); // a long read of the objective
        var start = ghost.Shown!.Position;
        var bus = PlayerVehicle.Current(host.Engine)!;
        Assert.True(Vector3.Distance(start, bus.Position) < 15, $"the copy left while the objective was up: {Vector3.Distance(start, bus.Position):F0} m off");

        host.Input.Tap(Key.Enter);
        host.StepSeconds(25); // the player sits still
        float ahead = Vector3.Distance(ghost.Shown!.Position, bus.Position);
        Assert.InRange(ahead, GhostRun.WaitFrom - 10, GhostRun.WaitAt + 5);
        var waiting = ghost.Shown.Position;
        host.StepSeconds(5);
        Assert.True(Vector3.Distance(waiting, ghost.Shown!.Position) < 1, "the copy drove on without the player");
    }

    /// <summary>Asked for at a later objective, the way is shown from where the player is, not from the
    /// level's start far behind.</summary>
    [Fact]
    public void TheRouteGhost_AskedForPartWay_StartsBesideThePlayer()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var route = RouteGhost.Make(3, host.Log)!;
        // The bus stands where the autopilot's run was some way along the road.
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 30 * 60) >= 0);
        var bus = PlayerVehicle.Current(host.Engine)!;
        var along = route.Track.First(s => Vector3.Distance(new Vector3(s[2], s[3], s[4]), bus.Position) > 120);
        bus.Position = new Vector3(along[2], bus.Position.Y, along[4]);
        var ghost = host.Engine.CreateObject("Ghost").AddComponent<GhostRun>();
        ghost.Best = route;
        ghost.Leads = true;
        host.Step(3);
        Assert.True(Vector3.Distance(ghost.Shown!.Position, bus.Position) < 15,
            $"the copy stands {Vector3.Distance(ghost.Shown!.Position, bus.Position):F0} m from the player");
    }

    [Fact]
    public void LevelAlreadyWon_OffersNoWay()
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        Records.Of(host.Engine).Win(LevelTable.Find(3)!, 90f, 150f);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        Assert.Null(RouteGhost.Offer(host.Engine));
    }

    /// <summary>The copy fades out as it comes near the camera, so a ghost passing under the chase camera never
    /// washes over the view, and is whole a little further off.</summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(GhostRun.FadeFrom, 0f)]
    [InlineData(GhostRun.FadeFrom + GhostRun.FadeOver / 2, 0.5f)]
    [InlineData(GhostRun.FadeFrom + GhostRun.FadeOver, 1f)]
    [InlineData(200f, 1f)]
    public void TheCopy_FadesNearTheCamera(float distance, float share) =>
        Assert.Equal(GhostRun.GhostColor.A * share, GhostRun.Opacity(distance), 0.001f);
}
