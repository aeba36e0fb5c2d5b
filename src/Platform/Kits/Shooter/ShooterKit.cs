using System.Numerics;

namespace TransportOps.Platform;

// Interface placeholder: the kits work fills this in; game code may rely on these members.

/// <summary>Hit points of a character; on death puts a dead body tagged "Dead" in its place.</summary>
public sealed class DamageReceiver : Component
{
    public float HitPoints { get; set; } = 100f;
    public bool IsDead => false;
    /// <summary>Run once at death, before the body is swapped (the game's death handling).</summary>
    public Action<DamageReceiver>? DeathHook { get; set; }
    public AudioClip? DeathSound { get; set; }
    public void TakeDamage(float amount, SceneObject? attacker, int flags, Vector3 force) { }
}

/// <summary>The player's weapons and the index of the first one.</summary>
public sealed class PlayerWeapons : Component
{
    public int firstWeapon { get; set; }
}
