/*
 * Exercises the level 1 parking zone and two trigger components by calling their trigger handlers
 * directly, so no real collision is needed. Level1Zone starts a LevelRig and hands back its first
 * zone with the image that shows the fill. Tests then send enter, stay and exit reports and watch
 * three results: the fill amount, which objects are shown, and how often the rig records
 * "ingame:go on". RouteTriggerTests does without the rig and builds a bare host for each
 * component.
 */
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Levels;

public class ParkingTests
{
    /// <summary>Level 1 after its opening: zone 0 is shown and reports to the set-up.</summary>
    private static (LevelRig Rig, Parking Zone, Image Bar) Level1Zone()
    {
        // The one second stepped next outlasts the 0.5 s cut-scene delay, and the assertion on the
        // owner stops a test early if the zone is still hidden.
        var rig = new LevelRig(1, cutSceneDelay: 0.5f).Start();
        rig.Seconds(1);
        var zone = rig.Zones[0];
        Assert.True(zone.Owner.ActiveSelf);
        return (rig, zone, zone.ParkingBar.GetComponent<Image>()!);
    }

    /// <summary>
    /// Sends stay reports without stepping the host, so the tests count progress in reports and not
    /// in elapsed time.
    /// </summary>
    private static void Stay(Parking zone, Collider c, int reports)
    {
        for (int i = 0; i < reports; i++) zone.OnTriggerStay(c);
    }

    [Fact]
    public void FillsOnStay_AndReportsOnThe102ndReportAtDefaultSpeed()
    {
        var (rig, zone, bar) = Level1Zone();
        zone.OnTriggerEnter(rig.PlayerCollider);
        Assert.True(zone.ParkingBar.ActiveSelf);

        // Each report adds 0.01, but in single precision a hundred such additions end just short
        // of 1. Report 101 therefore fills the bar, and report 102 finds it full and completes the
        // parking.
        Stay(zone, rig.PlayerCollider, 100);
        Assert.True(bar.FillAmount < 1f);
        Stay(zone, rig.PlayerCollider, 1);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(0, rig.Gsh.Count("ingame:go on"));

        Stay(zone, rig.PlayerCollider, 1);
        Assert.Equal(1, rig.Gsh.Count("ingame:go on"));
        Assert.Equal(0f, bar.FillAmount);
        Assert.False(zone.ParkingBar.ActiveSelf);
        Assert.False(zone.Owner.ActiveSelf);
        // The report that hides zone 0 also shows the next parking object, with no frame stepped
        // in between.
        Assert.True(rig.Set.ParkingObjects[1].ActiveSelf);

        Stay(zone, rig.PlayerCollider, 200); // a hidden zone reports nothing more
        Assert.Equal(1, rig.Gsh.Count("ingame:go on"));
    }

    [Fact]
    public void LeavingBeforeFull_EmptiesTheBar()
    {
        var (rig, zone, bar) = Level1Zone();
        zone.OnTriggerEnter(rig.PlayerCollider);
        Stay(zone, rig.PlayerCollider, 80);
        zone.OnTriggerExit(rig.PlayerCollider);
        Assert.Equal(0f, bar.FillAmount);
        Assert.False(zone.ParkingBar.ActiveSelf);

        // A second visit needs the full 102 reports again. Had the first 80 been kept, the zone
        // would have completed after 22 more.
        zone.OnTriggerEnter(rig.PlayerCollider);
        Stay(zone, rig.PlayerCollider, 101);
        Assert.Equal(0, rig.Gsh.Count("ingame:go on"));
        Stay(zone, rig.PlayerCollider, 1);
        Assert.Equal(1, rig.Gsh.Count("ingame:go on"));
    }

    [Theory]
    [InlineData("Player", "Player", 0.02f)] // two player colliders: two reports per physics step
    [InlineData("Player", "Enemy", 0.01f)]
    [InlineData("Terren", "Soldier", 0f)]
    public void OnlyPlayerBodiesFillTheBar(string first, string second, float expected)
    {
        var (rig, zone, bar) = Level1Zone();
        var a = LevelRig.Body(rig.Host.Engine, first);
        var b = LevelRig.Body(rig.Host.Engine, second);
        // One report from each body makes the expected value a sum: 0.01 + 0.01 for two players,
        // 0.01 + 0 for a player and an enemy, and 0 when neither is tagged Player.
        zone.OnTriggerStay(a);
        zone.OnTriggerStay(b);
        Assert.Equal(expected, bar.FillAmount, 5);
    }

    [Fact]
    public void NonPositiveSpeed_NeverCompletes()
    {
        var (rig, zone, bar) = Level1Zone();
        zone.speed = 0;
        // A thousand reports is nearly ten times what the default speed needs, so a slow fill
        // would show up here.
        Stay(zone, rig.PlayerCollider, 1000);
        Assert.Equal(0f, bar.FillAmount);
        Assert.Equal(0, rig.Gsh.Count("ingame:go on"));
    }

    /// <summary>
    /// The row with 0 figures covers an empty array: the parking must still be reported when there
    /// is nobody to set walking.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void CriminalZone_SetsItsFiguresWalking_AndReportsTheParking(int figures)
    {
        var (rig, zone, _) = Level1Zone();
        var walkers = Enumerable.Range(0, figures).Select(i =>
        {
            var o = rig.Host.Engine.CreateObject("prisoner" + i);
            var anim = o.AddComponent<Animator>();
            // Switched off first, so that finding it enabled at the end proves the zone did it.
            anim.Enabled = false;
            o.AddComponent<LookAt>();
            return o;
        }).ToArray();
        zone.criminal = true;
        zone.criminals = walkers;
        Stay(zone, rig.PlayerCollider, 102);

        Assert.Equal(1, rig.Gsh.Count("ingame:go on"));
        // With no walkers this check passes trivially, and the report count above is what that row
        // tests.
        Assert.All(walkers, w =>
        {
            Assert.True(w.GetComponent<Animator>()!.Enabled);
            Assert.True(w.GetComponent<LookAt>()!.loookAt);
        });
    }
}

public class RouteTriggerTests
{
    [Fact]
    public void Checkpoint_CallsItsListenerForAnyBody_AndLogs()
    {
        var host = new TransportOps.Platform.Testing.TestHost(rethrow: true);
        Checkpoint cp = null!;
        host.Build(e => cp = e.CreateObject("cp").AddComponent<Checkpoint>());
        int calls = 0;
        cp.OnTriggerEnter(LevelRig.Body(host.Engine, "Untagged")); // no listener yet: nothing breaks
        cp.CheckpointActivated = () => calls++;
        cp.OnTriggerEnter(LevelRig.Body(host.Engine, "Enemy"));
        // Two bodies entered but only the second counts, because the first came before the
        // listener was set.
        Assert.Equal(1, calls);
        Assert.Contains("Activate", host.Log.Lines);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Enemy", false)]
    public void BaseTrigger_ShowsTheBaseOnlyWhileThePlayerIsInside(string tag, bool shows)
    {
        var host = new TransportOps.Platform.Testing.TestHost(rethrow: true);
        basetriger bt = null!;
        host.Build(e =>
        {
            bt = e.CreateObject("base").AddComponent<basetriger>();
            bt.basestuff = e.CreateObject("stuff");
            // Hidden beforehand, so the enemy row can show that entering leaves it hidden.
            bt.basestuff.SetActive(false);
        });
        var body = LevelRig.Body(host.Engine, tag);
        bt.OnTriggerEnter(body);
        Assert.Equal(shows, bt.basestuff.ActiveSelf);
        bt.OnTriggerExit(body);
        // Holds for both tags: the player's exit hides the base again, and for an enemy it was not
        // shown at all.
        Assert.False(bt.basestuff.ActiveSelf);
    }
}
