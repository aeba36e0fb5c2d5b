using System.Collections;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// An enemy encounter. When a body enters its volume, the enemy view (a camera on the enemies and the
/// "destroy the ship" message) is shown for 3 s unless <see cref="EnterOnce"/>, and the route marker
/// <see cref="checkPoint"/> is hidden. Each enemy death removes the next enemy of <see cref="enemies"/> and
/// one dead body 3 s of real time later, and shows the route marker again.
/// </summary>
public sealed partial class EnemyActiveTriger : GameComponent
{
    /// <summary>Hidden when the enemy view ends.</summary>
    public SceneObject? player;
    public bool EnterOnce;
    public bool applyBrakes;
    public SceneObject? camera;
    public SceneObject? destroyshipText;

    /// <summary>Index in <see cref="enemies"/> of the next enemy to remove.</summary>
    public int count;
    public SceneObject[] enemies = Array.Empty<SceneObject>();
    public SceneObject? checkPoint;

    public const float ViewSeconds = 3f;
    public const float RemovalSeconds = 3f;

    /// <summary>Just before the first frame this encounter starts receiving enemy deaths.</summary>
    public override void OnFirstFrame()
    {
        Session.ActiveEncounter = this;
    }

    /// <summary>Any body entering (its tag is not examined); runs in the physics step's trigger callbacks.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (!EnterOnce)
        {
            // The enemy view never plays hidden behind a dialog: it waits for the dialog to close.
            if (DialogCover.AnyShown(Engine)) StartRoutine(AfterDialogs());
            else
            {
                ShowWarning();
                StartRoutine(HideButtons());
            }
        }
        checkPoint!.Hide();
    }

    private IEnumerator AfterDialogs()
    {
        yield return Wait.While(() => DialogCover.AnyShown(Engine));
        ShowWarning();
        yield return Wait.Seconds(ViewSeconds);
        camera!.Hide();
        destroyshipText!.Hide();
        player!.Hide();
    }

    /// <summary>The enemy view and the "destroy the ship" message, with the ship's alarm.</summary>
    private void ShowWarning()
    {
        camera!.Show();
        destroyshipText!.Show();
        Session.AudioPlayer?.playEnemyAlarm();
    }

    private IEnumerator HideButtons()
    {
        yield return Wait.Seconds(ViewSeconds);
        camera!.Hide();
        destroyshipText!.Hide();
        player!.Hide();
    }

    /// <summary>One enemy died: starts its removal (called by the enemy-death handling).</summary>
    public void EnemyDisappeard() => StartRoutine(EnemyDisappear());

    private IEnumerator EnemyDisappear()
    {
        // Real time: a pause does not hold the removal back.
        yield return Wait.RealSeconds(RemovalSeconds);
        if (count < enemies.Length) enemies[count].Hide();
        else Engine.Log.Warn($"'{Owner.Name}': more enemy deaths than enemies ({enemies.Length}).");
        Engine.FindWithTag(MissionTags.Dead)?.Hide();
        count++;
        checkPoint!.Show();
    }

    /// <summary>Where the running game keeps its encounter references.</summary>
}

/// <summary>
/// The game's handling of an enemy's death, hooked into the enemy's damage receiver: tells the running
/// encounter, lowers the level's enemy count, plays the blast when the enemy has a death sound, and takes
/// the enemies listed in <see cref="GoesDownWith"/> with it (the crew of a sinking ship). The receiver then
/// puts the dead body in place and hides the enemy.
/// </summary>
public sealed class EnemyDeathHandler : GameComponent
{
    public SceneObject[] GoesDownWith = Array.Empty<SceneObject>();

    public override void OnCreated()
    {
        var receiver = GetComponent<DamageReceiver>();
        if (receiver != null) receiver.DeathHook = Died;
    }

    private void Died(DamageReceiver receiver)
    {
        Session.ActiveEncounter?.EnemyDisappeard();
        var set = Session.LevelSetUp;
        if (set != null) set.EnemyCount--;
        if (receiver.DeathSound != null) Session.AudioPlayer?.BlastSound();
        foreach (var o in GoesDownWith)
        {
            var r = o.GetComponent<DamageReceiver>();
            if (r is { IsDead: false } && o.ActiveInHierarchy) r.TakeDamage(r.HitPoints + 1f, receiver.LastAttacker, DamageFlags.Explosion, default);
        }
    }
}

/// <summary>
/// On a person who must not be hit (its own object tagged "Soldier"): anything entering its volume plays
/// the "death" clip and the hit sound, and the level fails 2.5 s later (scaled time), when the figure is
/// removed. A figure with any other tag ignores every hit.
/// </summary>
public sealed class CivillianHitTriger : GameComponent
{
    public AudioSource? HitSound;

    public const float FailDelay = 2.5f;
    public const string FailCause = "You ran over a soldier!";

    public override void OnTriggerEnter(Collider other)
    {
        if (Owner.Tag != MissionTags.Soldier) return;
        GetComponent<Animation>()!.Play("death");
        HitSound!.Play();
        FailReason.Set(Engine, FailCause);
        StartRoutine(DestroyChar());
    }

    private IEnumerator DestroyChar()
    {
        yield return Wait.Seconds(FailDelay);
        Session.Controller!.level_fail_dailoug();
        Engine.Destroy(Owner);
    }
}
