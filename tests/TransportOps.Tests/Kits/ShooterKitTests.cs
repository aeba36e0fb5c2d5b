/*
 * Checks what happens when a DamageReceiver runs out of hit points, and which weapon PlayerWeapons
 * starts with. The Fixture places a player and an enemy with 10 hit points by default, and records
 * what the scene looks like when the death hook runs. Tests call TakeDamage directly and then
 * inspect the receiver, the recorded calls and the object tagged "Dead". The order on death
 * matters: the hook comes first, then the character is deactivated and a body takes its place.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Kits;

public class ShooterKitTests
{
    private sealed class Fixture
    {
        public readonly TestHost Host = new(rethrow: true);
        public readonly DamageReceiver Enemy;
        public readonly SceneObject Player;
        public readonly List<string> Calls = new();

        /// <summary>
        /// The enemy gets a position and a yaw other than zero, so a body left at the origin or
        /// unrotated would be noticed.
        /// </summary>
        public Fixture(float hitPoints = 10f)
        {
            Player = Host.Engine.CreateObject("Player");
            var enemy = Host.Engine.CreateObject("Soldier");
            enemy.Tag = "Enemy";
            enemy.Position = new Vector3(3, 0, 7);
            enemy.EulerAngles = new Vector3(0, 90, 0);
            Enemy = enemy.AddComponent<DamageReceiver>();
            Enemy.HitPoints = hitPoints;
            Enemy.DeathHook = r =>
            {
                // What the game's handling sees: the character still in place, no body yet.
                Calls.Add($"hook alive={r.Owner.ActiveSelf} body={Host.Engine.FindWithTag("Dead") != null}");
            };
        }
    }

    [Fact]
    public void Death_RunsTheHookOnce_AndSwapsTheCharacterForADeadBody()
    {
        var f = new Fixture();
        // 10 - 6 leaves 4 hit points, so this hit must not kill.
        f.Enemy.TakeDamage(6, f.Player, (int)DamageFlags.FromPlayer, Vector3.Zero);
        Assert.False(f.Enemy.IsDead);
        Assert.Null(f.Host.Engine.FindWithTag("Dead"));

        // 4 - 5 = -1 kills, and the value is not clamped to zero. The hit after it must be ignored
        // entirely: HitPoints stays at -1 instead of dropping to -6, and no second hook call or
        // body appears.
        f.Enemy.TakeDamage(5, f.Player, (int)DamageFlags.FromPlayer, Vector3.Zero);
        f.Enemy.TakeDamage(5, f.Player, (int)DamageFlags.FromPlayer, Vector3.Zero); // already dead

        Assert.True(f.Enemy.IsDead);
        Assert.Equal(new[] { "hook alive=True body=False" }, f.Calls);
        Assert.False(f.Enemy.Owner.ActiveSelf);
        var body = f.Host.Engine.FindWithTag("Dead");
        Assert.NotNull(body);
        Assert.Same(f.Enemy.DeadBody, body);
        Assert.Single(f.Host.Engine.FindAllWithTag("Dead"));
        Assert.Equal(new Vector3(3, 0, 7), body!.Position);
        Assert.Equal(90f, body.EulerAngles.Y, 2);
        Assert.Equal(-1f, f.Enemy.HitPoints);
        Assert.Same(f.Player, f.Enemy.LastAttacker);
        Assert.Equal(DamageFlags.FromPlayer, f.Enemy.LastFlags);
    }

    [Fact]
    public void DamageFromInsideTheHook_DoesNotKillTwice()
    {
        var f = new Fixture();
        int hooks = 0;
        // The hook calls back into TakeDamage while the death is still being handled. The receiver
        // must already be refusing damage at that point, or hook and damage would call each other
        // without end.
        f.Enemy.DeathHook = r => { hooks++; r.TakeDamage(50, null, 0, Vector3.Zero); };
        f.Enemy.TakeDamage(10, null, 0, Vector3.Zero); // exactly 0 hit points is death
        Assert.Equal(1, hooks);
        Assert.Single(f.Host.Engine.FindAllWithTag("Dead"));
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false: a test for amount
    /// &lt;= 0 would let it through, and subtracting it would turn the hit points into NaN.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-20f)]
    [InlineData(float.NaN)]
    public void DamageThatIsNotPositive_IsIgnored(float amount)
    {
        var f = new Fixture();
        f.Enemy.TakeDamage(amount, f.Player, 0, Vector3.Zero);
        Assert.Equal(10f, f.Enemy.HitPoints);
        Assert.False(f.Enemy.IsDead);
    }

    [Fact]
    public void ADesignerBody_IsMovedIntoPlace_AndTheDeathSoundPlaysFromIt()
    {
        var f = new Fixture();
        var template = f.Host.Engine.CreateObject("Ragdoll");
        // The template starts hidden, so finding it active later proves that the death showed it.
        template.Hide();
        f.Enemy.DeadBodyTemplate = template;
        f.Enemy.DeathSound = new AudioClip("blast", new float[100]);

        // 10 - 7 leaves 3, and the second hit takes that to -4. The two calls use different
        // overloads, so both must draw on the same hit points.
        f.Enemy.TakeDamage(7, f.Player, 0, Vector3.Zero);
        f.Enemy.TakeDamage(7, Vector3.Zero, Vector3.Zero, f.Player, fromPlayer: true, explosion: false, null, 0);

        Assert.Same(template, f.Enemy.DeadBody);
        Assert.True(template.ActiveSelf);
        Assert.Equal("Dead", template.Tag);
        Assert.Equal(new Vector3(3, 0, 7), template.Position);
        // The sound source sits on the body, since the character itself is deactivated on death.
        var sound = template.GetComponent<AudioSource>();
        Assert.NotNull(sound);
        Assert.Equal(1, sound!.PlayCount);
        Assert.Same(f.Enemy.DeathSound, sound.Clip);
    }

    [Fact]
    public void PlayerWeapons_StartWithTheFirstWeapon()
    {
        var host = new TestHost(rethrow: true);
        PlayerWeapons weapons = null!;
        host.Build(e =>
        {
            weapons = e.CreateObject("FPSMain").AddComponent<PlayerWeapons>();
            for (int i = 0; i < 3; i++) weapons.Weapons.Add(e.CreateObject($"Gun{i}", weapons.Owner));
            // FirstWeapon is a zero-based index into Weapons, so 2 selects the third gun.
            weapons.FirstWeapon = 2;
        });
        host.Step();
        Assert.Equal(2, weapons.CurrentWeapon);
        Assert.Equal(new[] { false, false, true }, weapons.Weapons.Select(w => w.ActiveSelf));
        // Valid indexes here are 0 to 2. An index outside them returns false and keeps the current
        // weapon.
        Assert.False(weapons.Select(5));
        Assert.Equal(2, weapons.CurrentWeapon);
    }
}
