using System.Collections;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The closing cut-scene volume: the player's vehicle entering it hides the helicopter's controls, swaps the
/// flown helicopter for the cut-scene half a second later and completes the level five seconds after that.
/// Every "Player" entry starts one more sequence; the controller's result latch lets only the first act.
/// </summary>
public sealed class CutSceneTriger : Component
{
    public SceneObject? HeliControl;
    public SceneObject? CutScene;
    public SceneObject? Heli;

    /// <summary>Carries the gameplay controller.</summary>
    public SceneObject? GamePlayHandler;

    public const float ShowDelay = 0.5f;
    public const float CompleteDelay = 5f;

    /// <summary>Runs in the trigger callbacks of a physics step.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == MissionTags.Player) StartRoutine(Closing());
    }

    private IEnumerator Closing()
    {
        HeliControl!.Hide();
        yield return Wait.Seconds(ShowDelay);
        CutScene!.Show();
        Heli!.Hide();
        yield return Wait.Seconds(CompleteDelay);
        GamePlayHandler!.GetComponent<Gameplay_Script_Handler>()!.level_complete_dailoug();
    }
}

/// <summary>A timed swap 14 s into the level (scaled time): the character appears and the jeep goes.</summary>
public sealed class SubmirineCutSceneHandler : Component
{
    public SceneObject? jeep;
    public SceneObject? character;

    public const float Delay = 14f;

    public override void OnFirstFrame() => StartRoutine(Swap());

    private IEnumerator Swap()
    {
        yield return Wait.Seconds(Delay);
        character!.Show();
        jeep!.Hide();
    }
}

/// <summary>
/// Why the running level failed, for the result panel: the first cause named before the level's result.
/// Kept per engine and tied to the gameplay controller that was running, so a new scene starts clean.
/// </summary>
public sealed class FailReason
{
    private Gameplay_Script_Handler? _controller;
    private string? _cause;

    public const string TimeUp = "Time is up!";

    /// <summary>Shown when a level failed without naming why, so the panel never has a blank line.</summary>
    public const string Unnamed = "Mission failed.";

    /// <summary>Names the cause unless the level already has a result or a cause.</summary>
    public static void Set(Engine engine, string cause)
    {
        var controller = GameSession.Of(engine).Controller;
        if (controller == null || controller.level_complete_or_fail_event) return;
        var r = engine.GetSystem(_ => new FailReason());
        if (r._controller == controller && r._cause != null) return;
        r._controller = controller;
        r._cause = cause;
    }

    /// <summary>The cause named for the running level, or null.</summary>
    public static string? Get(Engine engine)
    {
        var r = engine.TryGetSystem<FailReason>();
        return r != null && r._controller != null && r._controller == GameSession.Of(engine).Controller ? r._cause : null;
    }
}

/// <summary>On a label of the level-failed panel: shows the named cause when the panel appears, "Time is
/// up!" when the count-down ran out, and a plain "Mission failed." for a cause nobody named.</summary>
public sealed class FailCauseText : GameComponent
{
    public override void OnEnabled()
    {
        var label = GetComponent<Label>();
        if (label == null) return;
        var timer = Session.Controller?.GetComponent<TimeScript>();
        label.Text = FailReason.Get(Engine) ?? (timer != null && timer.TimerVal <= 0 ? FailReason.TimeUp : FailReason.Unnamed);
    }
}
