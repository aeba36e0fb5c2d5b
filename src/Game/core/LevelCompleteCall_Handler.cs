using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Vehicle health: hits lower it, and health falling below zero fails the level.</summary>
public class LevelCompleteCall_Handler : Component
{
    public float healthLeft = 100f;
    public float totalHealth = 100f;
    public AudioSource? metalSound;

    /// <summary>The reason the level-failed panel gives when the health runs out.</summary>
    public const string DestroyedCause = "Your vehicle is wrecked!";

    /// <summary>Raised after every hit with the normalised health.</summary>
    public static event Action<float>? NormalizedHealthLeft
    {
        add => GameSession.Running.NormalizedHealthLeft += value;
        remove => GameSession.Running.NormalizedHealthLeft -= value;
    }

    public virtual void ApplyDamage(float damage)
    {
        healthLeft -= damage;
        if (healthLeft < 0)
        {
            healthLeft = 0;
            FailReason.Set(Engine, DestroyedCause);
            Gameplay_Script_Handler.gsh!.level_fail_dailoug();
        }
        GameSession.Of(Engine).RaiseNormalizedHealthLeft(normalizeHealth());
        metalSound!.Play();
    }

    /// <summary>healthLeft / totalHealth; 0 when no positive full health is configured (instead of an
    /// infinite or undefined ratio).</summary>
    public float normalizeHealth() => totalHealth > 0 ? healthLeft / totalHealth : 0f;
}
