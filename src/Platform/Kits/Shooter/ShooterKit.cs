using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Where a hit came from, for <see cref="DamageReceiver.TakeDamage(float, SceneObject?, int, Vector3)"/>.</summary>
[Flags]
public enum DamageFlags
{
    None = 0,
    /// <summary>Dealt by the player.</summary>
    FromPlayer = 1,
    /// <summary>Dealt by an explosion.</summary>
    Explosion = 2,
}

/// <summary>Hit points of a character; on death puts a dead body tagged "Dead" in its place.</summary>
/// <remarks>
/// Death happens once, the first time the hit points reach 0 or below: <see cref="DeathHook"/> runs (the game's
/// own death handling), then the dead body is put at the character's pose and shown, the character's own
/// object is hidden and <see cref="DeathSound"/> plays from the body. The body is <see cref="DeadBodyTemplate"/>
/// when one is set (moved into place), otherwise a plain lying figure made from the character's own mesh, or a
/// capsule when it has none. Damage that is not a positive number is ignored, so it cannot heal or revive.
/// </remarks>
public sealed class DamageReceiver : Component
{
    public float HitPoints { get; set; } = 100f;
    public bool IsDead { get; private set; }

    /// <summary>Run once at death, before the body is swapped (the game's death handling).</summary>
    public Action<DamageReceiver>? DeathHook { get; set; }
    public AudioClip? DeathSound { get; set; }

    /// <summary>An object (usually hidden) that becomes the dead body; null makes a simple lying figure.</summary>
    public SceneObject? DeadBodyTemplate { get; set; }

    /// <summary>The body put in the character's place, once dead.</summary>
    public SceneObject? DeadBody { get; private set; }

    public SceneObject? LastAttacker { get; private set; }
    public DamageFlags LastFlags { get; private set; }

    /// <summary>Raised for every hit taken while alive, with the amount.</summary>
    public event Action<DamageReceiver, float>? Damaged;

    public void TakeDamage(float amount, SceneObject? attacker, int flags, Vector3 force) =>
        TakeDamage(amount, attacker, (DamageFlags)flags, force);

    public void TakeDamage(float amount, SceneObject? attacker, DamageFlags flags, Vector3 force)
    {
        if (IsDead || IsDestroyed || !(amount > 0f)) return;
        LastAttacker = attacker;
        LastFlags = flags;
        HitPoints -= amount;
        Damaged?.Invoke(this, amount);
        if (force != Vector3.Zero && GetComponent<RigidBody>() is { } rb) rb.AddForce(force, ForceMode.Impulse);
        if (HitPoints <= 0f) Die(force);
    }

    /// <summary>The full form a gun uses: attack direction and attacker position, the attacker, whether it
    /// comes from the player or an explosion, and a body to push with a force (none when null or 0).</summary>
    public void TakeDamage(float amount, Vector3 direction, Vector3 attackerPosition, SceneObject? attacker,
        bool fromPlayer, bool explosion, RigidBody? pushBody, float pushForce)
    {
        var flags = (fromPlayer ? DamageFlags.FromPlayer : 0) | (explosion ? DamageFlags.Explosion : 0);
        if (pushBody != null && pushForce != 0f && direction != Vector3.Zero && !IsDead && amount > 0f)
            pushBody.AddForce(Vector3.Normalize(direction) * pushForce, ForceMode.Impulse);
        TakeDamage(amount, attacker, flags, Vector3.Zero);
    }

    private void Die(Vector3 force)
    {
        IsDead = true; // before the hook, so damage dealt from inside it cannot kill twice
        try { DeathHook?.Invoke(this); }
        catch (Exception e) { if (Engine.ReportError($"Death handling of '{Owner.Name}'", e)) throw; }
        if (Owner.IsDestroyed) return;

        var body = DeadBodyTemplate ?? MakeBody();
        body.Position = Owner.Position;
        // Lying on its back with the character's heading.
        body.Rotation = Angles.FromEuler(-90f, Owner.EulerAngles.Y, 0f);
        body.Tag = "Dead";
        body.Show();
        DeadBody = body;
        if (force != Vector3.Zero && body.GetComponent<RigidBody>() is { } rb) rb.AddForce(force, ForceMode.Impulse);

        Owner.Hide();

        if (DeathSound != null)
        {
            var source = body.GetComponent<AudioSource>() ?? body.AddComponent<AudioSource>();
            source.Clip = DeathSound;
            source.Play();
        }
    }

    private SceneObject MakeBody()
    {
        var body = Engine.CreateObject(Owner.Name + " (dead)");
        var figure = Engine.CreateObject("Figure", body);
        figure.LocalScale = Owner.LossyScale;
        var renderer = figure.AddComponent<MeshRenderer>();
        var own = Owner.GetComponent<MeshRenderer>();
        if (own?.Mesh != null)
        {
            renderer.Mesh = own.Mesh;
            renderer.Materials.AddRange(own.Materials);
        }
        else
        {
            renderer.Mesh = Primitives.Capsule(0.3f, 1.8f);
            renderer.Material = new Material(new Color(0.35f, 0.3f, 0.25f));
            // The body lies on its back, so its own Y runs along the ground (feet where the character stood)
            // and its own Z points up: lift the centred capsule by its radius.
            figure.LocalPosition = new Vector3(0, 0.9f, 0.3f);
        }
        return body;
    }
}

/// <summary>The player's weapons and the index of the first one.</summary>
public sealed class PlayerWeapons : Component
{
    /// <summary>Index of the weapon the player starts with.</summary>
    public int FirstWeapon { get; set; }

    /// <summary>The weapon objects, one shown at a time.</summary>
    public List<SceneObject> Weapons { get; } = new();

    /// <summary>Index of the weapon in hand, or -1 before any is chosen.</summary>
    public int CurrentWeapon { get; private set; } = -1;

    public override void OnFirstFrame()
    {
        if (CurrentWeapon < 0) Select(FirstWeapon);
    }

    /// <summary>Shows the weapon at <paramref name="index"/> and hides the others; an index outside the list
    /// changes nothing.</summary>
    public bool Select(int index)
    {
        if (index < 0 || index >= Weapons.Count) return false;
        CurrentWeapon = index;
        for (int i = 0; i < Weapons.Count; i++) Weapons[i].SetActive(i == index);
        return true;
    }
}
