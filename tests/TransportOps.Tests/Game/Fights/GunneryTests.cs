/*
 * Exercises the mini guns on the bare gameplay scene: what the barrel line hits, how much damage
 * it deals, the sound, flash and tracer, and the pooled impacts and shells. Range builds the gun,
 * its targets and templates that record each copy made; a test presses or releases the button
 * through fireButton_State and steps frames before looking. The later tests cover aiming and the
 * crosshair, first on small scenes of their own and then on level 1 in play. Many expected numbers
 * come from 60 frames a second, with one hit a frame and one shell every tenth of a second.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Fights;

public class GunneryTests
{
    /// <summary>Counts the times its object is shown, and notes when and at what speed it last was.</summary>
    private sealed class Shows : Component
    {
        /// <summary>
        /// Goes up each time the object is shown, so a pooled copy that comes out three times
        /// counts three.
        /// </summary>
        public int Count;
        public double LastAt;
        public readonly List<Vector3> SpeedsAtShow = new();

        public override void OnEnabled()
        {
            Count++;
            LastAt = Time.Time;
            // The speed is taken at the moment of showing, before the body moves again, so speed
            // left over from an earlier flight would be seen here.
            if (GetComponent<RigidBody>() is { } body) SpeedsAtShow.Add(body.Velocity);
        }
    }

    /// <summary>A gun at the origin pointing along +Z (reach 50), with its flash, tracer, ejection points and
    /// templates that list the copies they make (copies go back to the gun's pools and come out again);
    /// targets are static boxes on the barrel line.</summary>
    private sealed class Range
    {
        public readonly FightScene F = new();
        /// <summary>
        /// Filled by the templates when they create an object. The length of a list is therefore
        /// the number of copies made, not the number of times they were used.
        /// </summary>
        public readonly List<SceneObject> Impacts = new(), Shells = new();

        /// <summary>Shells shown so far, counting every time a pooled one comes out again.</summary>
        public int ShellsOut => Shells.Sum(s => s.GetComponent<Shows>()!.Count);
        public readonly ObjectTemplate ImpactTemplate, ShellTemplate;

        public Range()
        {
            ImpactTemplate = new ObjectTemplate(e => { var o = e.CreateObject("Impact"); o.Hide(); Impacts.Add(o); return o; });
            ShellTemplate = new ObjectTemplate(e =>
            {
                var o = e.CreateObject("Shell");
                // Hidden before Shows is added, so that making a copy does not count as showing
                // it.
                o.Hide();
                o.AddComponent<RigidBody>().UseGravity = false;
                o.AddComponent<ShellRemover_Handler>();
                o.AddComponent<Shows>();
                Shells.Add(o);
                return o;
            });
        }

        /// <summary>
        /// Builds the gun at height 1 with everything it refers to. Flash and tracer start switched
        /// off so that a test can see the gun turn them on. The handler is added last with its
        /// fields already filled in, so it never runs without its parts. Port1 lies to the left and
        /// Port2 to the right, which tells the two guns' shells apart.
        /// </summary>
        public MiniGun_FireScript_Handler Gun(float x = 0, bool gunOne = true)
        {
            var g = F.Obj("Gun", at: new Vector3(x, 1, 0));
            F.E.CreateObject("Reach", g).LocalPosition = new Vector3(0, 0, 50);
            var start = F.E.CreateObject("Muzzle", g);
            start.LocalPosition = new Vector3(0, 0, 0.5f);
            var front = F.E.CreateObject("Front", g);
            var flash = F.E.CreateObject("Flash", front).AddComponent<MeshRenderer>();
            flash.Enabled = false;
            var tracer = F.E.CreateObject("Tracer", g);
            tracer.AddComponent<ParticleEmitter>().Emitting = false;
            var port1 = F.E.CreateObject("Port1", g);
            port1.LocalPosition = new Vector3(-1, 0, 0);
            var port2 = F.E.CreateObject("Port2", g);
            port2.LocalPosition = new Vector3(1, 0, 0);
            return g.AddComponent(new MiniGun_FireScript_Handler
            {
                startPosition = start, miniGun_FrontSideRotator = front, bulletTracer = tracer,
                emptyShellSpawn_location = port1, emptyShellSpawn_locationForGun2 = port2, gunOne = gunOne,
                emptyshells = ShellTemplate, fireParticle = ImpactTemplate,
            });
        }

        /// <summary>
        /// The box is centred on the barrel's height and one unit deep, so its near face lies half
        /// a unit before z. The default width of 10 also covers guns set one unit to either side.
        /// Just the "Enemy" tag brings a DamageReceiver.
        /// </summary>
        public SceneObject Target(string tag, float z, float width = 10, float hitPoints = 1000)
        {
            var o = F.Obj("Target-" + tag, at: new Vector3(0, 1, z));
            o.Tag = tag;
            o.AddComponent<BoxCollider>().Size = new Vector3(width, 4, 1);
            if (tag == "Enemy") o.AddComponent<DamageReceiver>().HitPoints = hitPoints;
            return o;
        }

        public AudioSource FireSound => F.S.Refs.Sound.miniGunFireSound!;
    }

    /// <summary>
    /// Works only for an object with a DamageReceiver, which Target gives to enemies alone.
    /// </summary>
    private static float Hp(SceneObject o) => o.GetComponent<DamageReceiver>()!.HitPoints;

    public enum Setup { Enemy, EnvirenmentBeforeEnemy, Untagged, Envirenment }

    /// <summary>
    /// The first thing on the line stops it: a box at 10 shields the enemy at 20. Scenery tagged
    /// "Envirenment" shows impacts, while an untagged box takes the shot without a trace.
    /// </summary>
    [Theory]
    [InlineData(Setup.Enemy, true, true, true)]
    [InlineData(Setup.Enemy, false, false, false)]
    [InlineData(Setup.EnvirenmentBeforeEnemy, true, false, true)]
    [InlineData(Setup.EnvirenmentBeforeEnemy, false, false, false)]
    [InlineData(Setup.Untagged, true, false, false)]
    [InlineData(Setup.Envirenment, true, false, true)]
    public void TheBarrelLine_DamagesEnemiesAndStrikesScenery_OnlyWhileFiring(Setup setup, bool firing, bool enemyHurt, bool impacts)
    {
        var r = new Range();
        var gun = r.Gun();
        var enemy = r.Target("Enemy", 20);
        var front = setup switch
        {
            Setup.EnvirenmentBeforeEnemy => r.Target("Envirenment", 10),
            Setup.Untagged => r.Target("Untagged", 10),
            Setup.Envirenment => r.Target("Envirenment", 10),
            _ => null,
        };
        gun.fireButton_State(firing);
        r.F.Step(10);

        Assert.Equal(enemyHurt, Hp(enemy) < 1000);
        Assert.Equal(impacts, r.Impacts.Count > 0);
        if (impacts)
        {
            var struck = front ?? enemy;
            // The near face is at z - 0.5, so for a box at 10 an impact must lie between 9.4 and
            // 10.
            Assert.All(r.Impacts, i => Assert.InRange(i.Position.Z, struck.Position.Z - 0.6f, struck.Position.Z));
            // One impact for each of the ten frames fired.
            Assert.Equal(10, r.Impacts.Count);
        }
        // The line is followed even when the gun is not firing, so hit is filled in every case.
        Assert.Equal((front ?? enemy), gun.hit!.Value.Object);
        // Firing feedback runs whatever the line meets.
        Assert.Equal(firing, gun.pst!.Emitting);
        Assert.Equal(firing, gun.miniGun_FrontSideRotator!.GetChild(0).GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(firing, r.FireSound.IsPlaying);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ApplyDamage_CalledDirectly_HurtsOnlyWhileTheFireButtonIsHeld(bool firing, bool hurt)
    {
        var r = new Range();
        var gun = r.Gun();
        // Off the barrel line, so only the direct call can reach it.
        var enemy = r.Target("Enemy", 20);
        // The box now spans x from 35 to 45, far from the barrel line at x = 0.
        enemy.Position = new Vector3(40, 1, 20);
        r.F.Step();
        gun.fireButton_State(firing);
        gun.ApplyDamage(enemy);
        Assert.Equal(hurt, Hp(enemy) < 1000);
    }

    /// <summary>
    /// Follows one burst through its end and into the next: the feedback stops within a frame of
    /// the release, and the impacts stay for up to a second before they are hidden.
    /// </summary>
    [Fact]
    public void ReleasingTheButton_StopsTheFeedback_AndTheImpactsGoAfterASecond()
    {
        var r = new Range();
        var gun = r.Gun();
        r.Target("Enemy", 20);
        gun.fireButton_State(true);
        r.F.Step(3);
        int plays = r.FireSound.PlayCount;
        r.F.Step(3);
        Assert.Equal(plays, r.FireSound.PlayCount); // the running loop carries on, not restarted each frame
        gun.fireButton_State(false);
        r.F.Step();
        Assert.False(r.FireSound.IsPlaying);
        Assert.False(gun.pst!.Emitting);
        Assert.False(gun.firing);
        r.F.Seconds(1.05);
        // Gone back to the gun's pool: hidden, kept for the next burst.
        Assert.All(r.Impacts, i => Assert.False(i.ActiveSelf));
        int made = r.Impacts.Count;
        gun.fireButton_State(true);
        // One impact comes out each frame, so this many frames use every hidden copy once. The few
        // frames fired are far less than a second, so none has gone again by the time of the
        // check.
        r.F.Step(made);
        Assert.Equal(made, r.Impacts.Count);
        Assert.All(r.Impacts, i => Assert.True(i.ActiveSelf));
    }

    [Fact]
    public void EachFrame_DealsAWholeNumberFromThreeToSeven()
    {
        var r = new Range();
        var gun = r.Gun();
        // A fixed seed makes the run repeatable. Random.Next leaves out its upper bound, so the
        // gun must ask for one above 7 for a 7 to come up.
        gun.random = new Random(7).Next;
        // 300 hits of up to 7 can total 2100, more than the usual 1000 hit points, so the enemy
        // gets enough to last.
        var enemy = r.Target("Enemy", 20, hitPoints: 1e6f);
        var amounts = new List<float>();
        enemy.GetComponent<DamageReceiver>()!.Damaged += (_, a) => amounts.Add(a);
        gun.fireButton_State(true);
        r.F.Step(300);
        Assert.Equal(300, amounts.Count);
        Assert.All(amounts, a => Assert.Contains(a, new[] { 3f, 4f, 5f, 6f, 7f }));
        Assert.Contains(3f, amounts);
        Assert.Contains(7f, amounts);
        Assert.Equal(gun.player, enemy.GetComponent<DamageReceiver>()!.LastAttacker);
        Assert.Equal(DamageFlags.FromPlayer, enemy.GetComponent<DamageReceiver>()!.LastFlags);
    }

    [Fact]
    public void TwoGunsOnOneEnemy_RollTheirDamageIndependently()
    {
        var r = new Range();
        // Tagged "Player" and made before the guns, which must find it as the source of their
        // damage.
        var player = r.F.Obj("Sub");
        player.Tag = "Player";
        var one = r.Gun(x: -1);
        var two = r.Gun(x: 1, gunOne: false);
        one.random = (_, _) => 3;
        two.random = (_, _) => 7;
        var enemy = r.Target("Enemy", 20);
        one.fireButton_State(true);
        two.fireButton_State(true);
        r.F.Step(5);
        // Each frame costs 3 + 7 = 10, so five frames leave 950; with the first gun silent, five
        // more at 7 leave 915.
        Assert.Equal(1000 - 5 * 10, Hp(enemy));
        one.fireButton_State(false);
        r.F.Step(5);
        Assert.Equal(1000 - 5 * 10 - 5 * 7, Hp(enemy));
        Assert.Same(player, one.player);
    }

    /// <summary>
    /// Shells leave at 0.1, 0.2 and so on up to 1.0 seconds, which makes ten by the check at 1.04.
    /// Each lasts half a second, so those from 0.6 onwards, five of them, are still out.
    /// </summary>
    [Fact]
    public void Shells_FlyOutEveryTenthOfASecond_FromTheGunsOwnPort_AndGoHalfASecondLater()
    {
        var r = new Range();
        var gun = r.Gun(gunOne: false);
        gun.fireButton_State(true);
        r.F.Seconds(0.09);
        Assert.Empty(r.Shells);
        r.F.Seconds(0.95);
        Assert.Equal(10, r.ShellsOut);
        // The gun was made with gunOne false, so its shells must leave from Port2 at x = 1.
        Assert.All(r.Shells, s => Assert.Equal(1f, s.Position.X, 3));
        var live = r.Shells.Where(s => s.ActiveSelf).OrderBy(s => s.GetComponent<Shows>()!.LastAt).ToList();
        Assert.Equal(5, live.Count);
        Assert.All(live, s => Assert.InRange(s.GetComponent<ShellRemover_Handler>()!.PushForce, 40, 69));
        // Pushed out along the port's forward axis (all but the newest have flown a frame at least).
        Assert.All(live.Take(4), s => Assert.True(s.Position.Z > 0.05f, $"shell at {s.Position}"));
        // The ones gone half a second ago came out again instead of new ones, each at rest when shown.
        Assert.InRange(r.Shells.Count, 5, 6);
        Assert.All(r.Shells, s => Assert.All(s.GetComponent<Shows>()!.SpeedsAtShow, v => Assert.Equal(Vector3.Zero, v)));

        gun.fireButton_State(false);
        // Half a second lets a shell that was already due come out; from then on the count must
        // not move.
        r.F.Seconds(0.5);
        int shown = r.ShellsOut;
        r.F.Seconds(1);
        Assert.Equal(shown, r.ShellsOut);
        Assert.All(r.Shells, s => Assert.False(s.ActiveSelf));
    }

    /// <summary>
    /// Copies made ahead must cover the most that are in use at once: about 60 impacts, one a frame
    /// for a second, and five or six shells. If the impacts' or shells' lifetime or rate grows, the
    /// two constants have to grow with it or new copies appear in mid-burst.
    /// </summary>
    [Fact]
    public void PreparedCopies_LastALongBurst_WithoutANewOne()
    {
        var r = new Range();
        var gun = r.Gun();
        r.Target("Enemy", 20, hitPoints: 1e6f);
        gun.PrepareCopies();
        Assert.Equal(MiniGun_FireScript_Handler.ImpactsInFlight, r.Impacts.Count);
        Assert.Equal(MiniGun_FireScript_Handler.ShellsInFlight, r.Shells.Count);
        Assert.All(r.Impacts.Concat(r.Shells), o => Assert.False(o.ActiveSelf));
        gun.fireButton_State(true);
        r.F.Seconds(3);
        Assert.Equal(MiniGun_FireScript_Handler.ImpactsInFlight, r.Impacts.Count);
        Assert.Equal(MiniGun_FireScript_Handler.ShellsInFlight, r.Shells.Count);
        Assert.InRange(r.ShellsOut, 29, 31); // three seconds of shells, one every tenth
    }

    /// <summary>
    /// A press starts a chain that looks at the button every tenth of a second. The release and new
    /// press both fall between the looks at 0.5 and 0.6 seconds, so the first chain finds the
    /// button held and carries on beside the second. Two chains of ten shells a second give about
    /// 20.
    /// </summary>
    [Fact]
    public void AQuickReleaseAndPress_StartsASecondChain_AndShellsComeTwiceAsOften()
    {
        var r = new Range();
        var gun = r.Gun();
        gun.fireButton_State(true);
        r.F.Seconds(0.55);
        gun.fireButton_State(false);
        r.F.Step(1); // released for one frame: the first chain has not looked yet
        gun.fireButton_State(true);
        r.F.Step(1);
        int before = r.ShellsOut;
        r.F.Seconds(1);
        Assert.InRange(r.ShellsOut - before, 19, 21);
    }

    // ------------------------------------------------------------ aiming and the crosshair

    [Fact]
    public void AimAxes_TurnTheMountAboutItsUp_AndRaiseIt_WithoutRoll()
    {
        var f = new FightScene();
        var mount = f.Obj("Mount").AddComponent(new RotateCamera { RotationSpeed = 15, minigunRotation = true });
        f.Step();
        f.S.Host.Input.SetAxis(RotateCamera.HorizontalAxis, 1);
        f.Seconds(1);
        // Axis 1 at a speed of 15 for one second makes 15 degrees.
        Assert.Equal(15, mount.Owner.EulerAngles.Y, 0);
        f.S.Host.Input.SetAxis(RotateCamera.HorizontalAxis, 0);
        f.S.Host.Input.SetAxis(RotateCamera.VerticalAxis, 2);
        // Axis 2 at a speed of 15 raises the aim by 30 degrees, whose sine is 0.5; the check asks
        // for more than 0.4. The horizontal axis was set back to 0 first, so the heading stays
        // put.
        f.Seconds(1);
        Assert.True(mount.Owner.Forward.Y > 0.4f, "a positive vertical axis raises the aim");
        Assert.Equal(0, Angles.ToEuler(mount.Owner.LocalRotation).Z, 2);
    }

    /// <summary>
    /// Each axis must carry the held aim times AxisPerAimUnit with its sign kept, so the downward
    /// half unit arrives as a negative value.
    /// </summary>
    [Fact]
    public void TheAimPad_FeedsTheScriptedAimMotionToTheAimAxes()
    {
        var f = new FightScene();
        f.Obj("Pad").AddComponent<AimPad>();
        GameInput.Of(f.E).HoldAim(new System.Numerics.Vector2(1, -0.5f));
        f.Step(2);
        Assert.Equal(AimPad.AxisPerAimUnit, f.S.Host.Input.GetAxis(RotateCamera.HorizontalAxis));
        Assert.Equal(-0.5f * AimPad.AxisPerAimUnit, f.S.Host.Input.GetAxis(RotateCamera.VerticalAxis));
    }

    /// <summary>
    /// Builds a camera at the origin with the aim point 30 units straight ahead, and steps one
    /// frame so that the crosshair has been drawn once before the test looks.
    /// </summary>
    private static (FightScene F, setcrossHair Cross, SceneObject Controls, RecordingGraphics G) Crosshair()
    {
        var f = new FightScene();
        var cam = f.Obj("GunCamera").AddComponent<Camera>();
        var controls = f.Obj("Controls");
        var picture = new Texture2D("cross", 4, 4);
        var cross = f.Obj("AimPoint", at: new Vector3(0, 0, 30))
            .AddComponent(new setcrossHair { cursorImage = picture, myCamera = cam, controls = controls });
        f.S.Host.DrawPasses = 1;
        f.Step();
        return (f, cross, controls, f.S.Host.Graphics);
    }

    [Fact]
    public void TheCrosshair_SitsWithItsTopLeftCornerOnTheAimPoint()
    {
        var (_, cross, _, g) = Crosshair();
        var draw = Assert.Single(g.Draws, d => d.Texture == cross.cursorImage);
        // The aim point lies on the camera's axis and so falls on the middle of the screen, here
        // 480, 320. That point is the corner of the square, not its centre, and the 4 by 4 picture
        // is drawn at 20 by 20.
        Assert.Equal(new RectF(480, 320, 20, 20), draw.Rect);
    }

    /// <summary>
    /// The crosshair hides its own object when the controls go. Showing the controls again does not
    /// undo that, and something else has to show the crosshair.
    /// </summary>
    [Fact]
    public void ACrosshairWhoseControlsHide_StaysHidden_WhenTheControlsComeBack()
    {
        var (f, cross, controls, g) = Crosshair();
        controls.Hide();
        f.Step();
        Assert.False(cross.Owner.ActiveSelf);
        controls.Show();
        f.Step(5);
        Assert.False(cross.Owner.ActiveSelf);
        Assert.DoesNotContain(g.Draws, d => d.Texture == cross.cursorImage);
    }

    /// <summary>On level 1 the guns fire from the play view before the fight's gun view takes the screen, with
    /// keys in use (the on-screen fire button hidden): the crosshair is drawn while Fire is held and gone
    /// once it is let go.</summary>
    [Fact]
    public void OnLevelOne_FiringFromThePlayView_DrawsTheCrosshair_WithTheOnScreenButtonsHidden()
    {
        var (host, _, _) = TransportOps.Tests.Game.Guidance.PointerTableTests.InPlay(1);
        var g = Gameplay_Script_Handler.gsh!;
        var cross = host.Engine.FindComponent<setcrossHair>()!;
        bool Drawn() => host.Graphics.Draws.Any(d => d.Texture == cross.cursorImage);
        // Makes sure the drawing checked below belongs to the play view and not to the gun view.
        Assert.False(host.Engine.FindComponent<CrosshairOnAim>()!.GunCamera!.IsActiveAndEnabled, "the gun view was up at the start");

        host.Input.Press(Key.LeftControl);
        host.Step(20);
        // Clearing the record leaves a single frame to judge, so a crosshair drawn earlier cannot
        // satisfy the check.
        host.Graphics.Draws.Clear();
        host.Step();
        Assert.False(g.MiniGun_Fire1 == null);
        Assert.True(Drawn(), "no crosshair while firing from the play view");

        host.Input.Release(Key.LeftControl);
        host.Step(5);
        host.Graphics.Draws.Clear();
        host.Step();
        Assert.False(Drawn(), "the crosshair stayed after the guns stopped");
    }

    /// <summary>The crosshair takes its brighter picture while the guns' line of fire lies on the ship, and
    /// its own picture again once it is off.</summary>
    [Fact]
    public void TheCrosshair_LightsUpWhileTheGunsAreOnTheShip()
    {
        var (host, _, sub) = TransportOps.Tests.Game.Guidance.PointerTableTests.InPlay(1);
        var onAim = host.Engine.FindComponent<CrosshairOnAim>()!;
        var cross = onAim.GetComponent<setcrossHair>()!;
        var ship = host.Engine.FindComponent<EnemyMarker>()!.Enemy!.Owner;
        var mount = sub.FindDeep("GunMount")!;
        bool Shows(Texture2D picture) => host.Graphics.Draws.Any(d => d.Texture == picture);
        // Held to the end of the test, because in the play view the crosshair is drawn only while
        // the guns fire.
        host.Input.Press(Key.LeftControl);

        mount.LookAt(ship.Position + new Vector3(0, 0.3f, 0));
        host.Step(3);
        Assert.True(onAim.OnTarget);
        Assert.True(Shows(GunArt.CrosshairOnTarget), "the crosshair did not light up on the hull");

        // Thirty units above the ship the line of fire passes clear of the hull, so the plain
        // picture must return and the bright one must be gone.
        mount.LookAt(ship.Position + new Vector3(0, 30, 0));
        host.Step(3);
        Assert.False(onAim.OnTarget);
        Assert.True(Shows(GunArt.Crosshair) && !Shows(GunArt.CrosshairOnTarget), "the crosshair stayed lit over open water");
    }
}
