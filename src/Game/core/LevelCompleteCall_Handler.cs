using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Vehicle health: hits lower it, and health falling below zero fails the level.</summary>
public partial class LevelCompleteCall_Handler : GameComponent
{
    public float healthLeft = 100f;
    public float totalHealth = 100f;
    public AudioSource? metalSound;

    /// <summary>The reason the level-failed panel gives when the health runs out.</summary>
    public const string DestroyedCause = "Your vehicle is wrecked!";

    public virtual void ApplyDamage(float damage)
    {
        healthLeft -= damage;
        if (healthLeft < 0)
        {
            healthLeft = 0;
            FailReason.Set(Engine, DestroyedCause);
            Session.Controller!.level_fail_dailoug();
        }
        GameSession.Of(Engine).RaiseNormalizedHealthLeft(normalizeHealth());
        metalSound!.Play();
        Session.Captions?.Raise(CaptionSound.EngineDamage);
    }

    /// <summary>healthLeft / totalHealth; 0 when no positive full health is configured (instead of an
    /// infinite or undefined ratio).</summary>
    public float normalizeHealth() => totalHealth > 0 ? healthLeft / totalHealth : 0f;
}
