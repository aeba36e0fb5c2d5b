/*
 * Checks what happens to enemies and civilians when the player meets them. An Encounter sets up
 * three enemies and the trigger that shows the enemy view; tests enter it by calling
 * OnTriggerEnter directly, kill enemies through their DamageReceiver, then step time to either
 * side of a delay. Civilian builds a single figure that fails the level some time after a hit. The
 * trigger and the level set-up are reached through static fields, so the current test's own
 * instances must be in them before a death.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Fights;

public class EnemyTests
{
    /// <summary>An encounter with three enemies (each with hit points and the game's death handling), its
    /// enemy view, message, marker and route marker, started so that it receives the deaths.</summary>
    private sealed class Encounter
    {
        public readonly FightScene F = new();
        public readonly EnemyActiveTriger Trigger;
        public readonly SceneObject Camera, Text, Marker, CheckPoint;
        public readonly SceneObject[] Enemies;

        public Encounter(bool enterOnce = false)
        {
            // The view and its text start hidden while both markers start visible, so each change
            // the trigger makes can be seen.
            Camera = F.Obj("EnemyView", active: false);
            Text = F.Obj("DestroyShipText", active: false);
            Marker = F.Obj("Marker");
            CheckPoint = F.Obj("CheckPoint");
            Enemies = Enumerable.Range(0, 3).Select(i =>
            {
                var o = F.Obj("Enemy" + i, at: new Vector3(i * 5, 0, 30));
                o.Tag = "Enemy";
                // Kill deals 50 damage against these 10 hit points, so a single call is enough.
                o.AddComponent<DamageReceiver>().HitPoints = 10;
                o.AddComponent<EnemyDeathHandler>();
                return o;
            }).ToArray();
            Trigger = F.Obj("Encounter").AddComponent(new EnemyActiveTriger
            {
                camera = Camera, destroyshipText = Text, player = Marker, checkPoint = CheckPoint, enemies = Enemies, EnterOnce = enterOnce,
            });
            // Runs the first frame; after it the static enemyActive refers to this trigger, as the
            // first test checks.
            F.Step();
        }

        public void Kill(int i) => Enemies[i].GetComponent<DamageReceiver>()!.TakeDamage(50, null, DamageFlags.FromPlayer, Vector3.Zero);

        /// <summary>
        /// Counts by tag: the enemies start as "Enemy", and a death leaves one more object tagged
        /// "Dead" until a removal takes it away.
        /// </summary>
        public int DeadBodiesShown => F.E.FindAllWithTag("Dead").Count;
    }

    [Fact]
    public void Entering_ShowsTheEnemyViewForThreeSeconds_AndHidesTheRouteMarker()
    {
        var x = new Encounter();
        Assert.Same(x.Trigger, EnemyActiveTriger.enemyActive);
        x.Trigger.OnTriggerEnter(x.F.Tagged("Untagged")); // any body, whatever its tag
        Assert.True(x.Camera.ActiveSelf);
        Assert.True(x.Text.ActiveSelf);
        Assert.False(x.CheckPoint.ActiveSelf);

        // The two waits end at 2.9 and 3.1 seconds, one on each side of the three second limit.
        x.F.Seconds(2.9);
        Assert.True(x.Camera.ActiveSelf);
        x.F.Seconds(0.2);
        Assert.False(x.Camera.ActiveSelf);
        Assert.False(x.Text.ActiveSelf);
        Assert.False(x.Marker.ActiveSelf);
        Assert.False(x.CheckPoint.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void EnteringAgain_ShowsTheViewAgainUnlessEnterOnce_AndAlwaysHidesTheRouteMarker(bool enterOnce, bool viewShown)
    {
        var x = new Encounter(enterOnce);
        x.Trigger.OnTriggerEnter(x.F.Tagged("Player"));
        // Lets the first view run out, so a view seen after the second entry must have been opened
        // by that entry.
        x.F.Seconds(3.5);
        // The first entry hid the route marker; showing it again makes the second hiding visible.
        x.CheckPoint.Show();

        x.Trigger.OnTriggerEnter(x.F.Tagged("Player"));
        Assert.Equal(viewShown, x.Camera.ActiveSelf);
        Assert.Equal(viewShown, x.Text.ActiveSelf);
        Assert.False(x.CheckPoint.ActiveSelf);
    }

    [Fact]
    public void TwoDeathsWithinThreeSeconds_RemoveTheNextTwoEnemiesThreeSecondsAfterEach()
    {
        // Times from the first death: the second follows at 1.0 s, the checks at 2.9 and 3.1 s
        // surround the first removal, and the check at 4.1 s follows the second, due at 4.0 s.
        // Each removal hides the enemy at the current count, adds one to the count, takes one dead
        // body away and shows the route marker.
        var x = new Encounter();
        x.Trigger.OnTriggerEnter(x.F.Tagged("Player"));
        // The second enemy dies first: removal goes by the list's order, not by who died.
        x.Kill(1);
        Assert.Equal(1, x.DeadBodiesShown);
        x.F.Seconds(1);
        x.Kill(2);
        Assert.Equal(2, x.DeadBodiesShown);

        x.F.Seconds(1.9);
        Assert.True(x.Enemies[0].ActiveSelf);
        Assert.Equal(0, x.Trigger.count);
        x.F.Seconds(0.2);
        Assert.False(x.Enemies[0].ActiveSelf); // alive, but first on the list
        Assert.Equal(1, x.Trigger.count);
        Assert.Equal(1, x.DeadBodiesShown);
        Assert.True(x.CheckPoint.ActiveSelf);

        // Hidden by hand, so that the second removal has to show it again.
        x.CheckPoint.Hide();
        x.F.Seconds(1);
        Assert.Equal(2, x.Trigger.count);
        Assert.Equal(0, x.DeadBodiesShown);
        Assert.True(x.CheckPoint.ActiveSelf);
    }

    [Fact]
    public void ADeathDuringAPause_StillRemovesAnEnemyThreeRealSecondsLater()
    {
        var x = new Encounter();
        x.Trigger.OnTriggerEnter(x.F.Tagged("Player"));
        x.F.G.pause_game_play();
        Assert.True(x.F.E.Time.TimeScale < 0.001f);
        x.Kill(0);
        // At 60 frames a second 170 frames are about 2.83 s and 15 more make about 3.08 s. The
        // frames pass in real time although the pause has brought the time scale almost to zero.
        x.F.Step(170);
        Assert.Equal(0, x.Trigger.count);
        x.F.Step(15);
        Assert.Equal(1, x.Trigger.count);
        Assert.True(x.CheckPoint.ActiveSelf);
        // The enemy view, counted in scaled time, is still up.
        Assert.True(x.Camera.ActiveSelf);
    }

    [Fact]
    public void DeathHandling_LowersTheEnemyCount_PlaysTheBlastForAnEnemyWithADeathSound_AndTakesTheCrewDown()
    {
        // The encounter is not entered here, and the removals still run: they depend on the
        // deaths, not on the enemy view.
        var x = new Encounter();
        var set = x.F.Obj("LevelSetUp", active: false).AddComponent<LevelsArchitecture>();
        // Set by hand, because the death handling has to find this instance to lower its count.
        LevelsArchitecture.larch = set;
        set.EnemyCount = 3;
        var ship = x.Enemies[2];
        ship.GetComponent<DamageReceiver>()!.DeathSound = new AudioClip("blast", new float[2205]);
        // One kill brings down all three, so the count goes from 3 to 0. Only the ship has a death
        // sound, hence a single extra blast.
        ship.GetComponent<EnemyDeathHandler>()!.GoesDownWith = new[] { x.Enemies[0], x.Enemies[1] };
        var blast = x.F.S.Refs.Sound.blastSound!;
        int blasts = blast.PlayCount;

        x.Kill(2);
        Assert.Equal(0, set.EnemyCount);
        Assert.All(x.Enemies, e => Assert.True(e.GetComponent<DamageReceiver>()!.IsDead));
        Assert.Equal(blasts + 1, blast.PlayCount);
        x.F.Seconds(3.2);
        // All three deaths happen together, so their three second waits have all ended by 3.2 s.
        Assert.Equal(3, x.Trigger.count);
        Assert.Equal(0, x.DeadBodiesShown);
    }

    // ------------------------------------------------------------ civilians

    private static (FightScene F, CivillianHitTriger Hit, AudioSource Sound, Animation Anim) Civilian(string tag)
    {
        var f = new FightScene(level: 3);
        var o = f.Obj("Civilian");
        o.Tag = tag;
        f.E.CreateObject("Figure", o);
        var anim = o.AddComponent<Animation>();
        // Nothing plays until a hit, which lets the test for other tags expect a null CurrentClip.
        anim.PlayOnCreate = false;
        anim.AddClip(FigureClips.Death);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = new AudioClip("hit", new float[6615]);
        var hit = o.AddComponent(new CivillianHitTriger { HitSound = sound });
        f.Step();
        return (f, hit, sound, anim);
    }

    [Fact]
    public void ASoldierHitTwice_DiesOnce_AndTheLevelFailsOnce_TwoAndAHalfSecondsAfterTheFirstHit()
    {
        // Times from the first hit: the second comes at 1.0 s, there is no failure at 2.4 s and
        // one at 2.6 s. The last wait runs to 5.6 s, well past the 3.5 s at which the second hit
        // would have failed the level again.
        var (f, hit, sound, anim) = Civilian("Soldier");
        hit.OnTriggerEnter(f.Tagged("Player"));
        Assert.Equal("death", anim.CurrentClip);
        Assert.True(sound.IsPlaying);
        f.Seconds(1);
        hit.OnTriggerEnter(f.Tagged("Untagged")); // the entering body is not examined
        f.Seconds(1.4);
        Assert.Equal(0, f.Failures);
        f.Seconds(0.2);
        Assert.Equal(1, f.Failures);
        Assert.True(hit.Owner.IsDestroyed);
        Assert.Equal(CivillianHitTriger.FailCause, FailReason.Get(f.E));
        f.Seconds(3);
        Assert.Equal(1, f.Failures);
    }

    [Fact]
    public void AHitSoldier_FailsNothingWhileThePauseHoldsTime()
    {
        var (f, hit, _, _) = Civilian("Soldier");
        hit.OnTriggerEnter(f.Tagged("Player"));
        f.G.pause_game_play();
        // Twice the 2.5 s delay passes under the pause without a failure. After resuming, the
        // delay still needs its full length, so 2.6 s is enough.
        f.Seconds(5);
        Assert.Equal(0, f.Failures);
        f.G.resume_game_play();
        f.Seconds(2.6);
        Assert.Equal(1, f.Failures);
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Player")]
    [InlineData("criminal")]
    public void AFigureNotTaggedSoldier_IgnoresEveryHit(string tag)
    {
        // The tag under test belongs to the figure, not to the body that hits it; even a figure
        // tagged "Player" does not react.
        var (f, hit, sound, anim) = Civilian(tag);
        hit.OnTriggerEnter(f.Tagged("Player"));
        hit.OnTriggerEnter(f.Tagged("Player"));
        f.Seconds(4);
        Assert.Null(anim.CurrentClip);
        Assert.Equal(0, sound.PlayCount);
        Assert.Equal(0, f.Failures);
        Assert.False(hit.Owner.IsDestroyed);
    }
}
