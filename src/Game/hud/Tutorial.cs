using System.Collections;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// One-time gameplay hints: arrow and text pairs pointing at controls, shown one pair at a time. Progress
/// lives in the store under "tutorial" (0 nothing shown, 1 and 2 the hints shown so far, 3 finished) and is
/// shared by the timed sequence and the player-driven one.
/// </summary>
public partial class Tutorial : GameComponent
{
    /// <summary>The running game's tutorial (see <see cref="GameSession"/>).</summary>

    public SceneObject? subControlArrow, subControlText;
    public SceneObject? subMoveaArrow, subMoveText;
    public SceneObject? mapArrow, mapArrowText;
    public SceneObject? gunBtnArrow, gunsBtnText;
    public SceneObject? touchPadArrow, touchPadText;
    public SceneObject? pauseArrow, pauseText;
    public SceneObject? busControlArrow, busControlText;
    public SceneObject? busMoveArrow, busMoveText;

    /// <summary>Real seconds each step of the timed sequence stays up.</summary>
    public const float StepSeconds = 3f;

    private int Step
    {
        get => Store.GetInt(GameConstants.tutorial, 0);
        set => Store.SetInt(GameConstants.tutorial, value);
    }

    public override void OnCreated() => Session.Tutorial = this;

    public override void OnDestroyed()
    {
        if (Session.Tutorial == this) Session.Tutorial = null;
    }

    public override void OnFirstFrame()
    {
        Pair(subControlArrow, subControlText, false);
        Pair(subMoveaArrow, subMoveText, false);
        Pair(pauseArrow, pauseText, false);
        Pair(busControlArrow, busControlText, false);
        Pair(busMoveArrow, busMoveText, false);
        Pair(mapArrow, mapArrowText, false);
        Pair(touchPadArrow, touchPadText, false);
    }

    public virtual void LevelOneTutrorial() => StartRoutine(levelOnetutorialC());

    /// <summary>Called by the joystick on every drag; nothing to do.</summary>
    public virtual void LevelOneTutorialB() { }

    public virtual void LevelOneTutorialC()
    {
        Pair(subMoveaArrow, subMoveText, false);
        StartRoutine(levelOnetutorialC());
    }

    public virtual void LevelTwoTutorial()
    {
        if (Step != 0) return;
        Pair(gunBtnArrow, gunsBtnText, true);
        Step = 1;
    }

    public virtual void LevelTwoTutorialB()
    {
        if (Step != 1) return;
        Pair(gunBtnArrow, gunsBtnText, false);
        Step = 2;
        Pair(touchPadArrow, touchPadText, true);
    }

    public virtual void LevelTwoTutorialC()
    {
        if (Step != 2) return;
        Step = 3;
        Pair(touchPadArrow, touchPadText, false);
    }

    private IEnumerator levelOnetutorialC()
    {
        if (Step == 0)
        {
            Pair(subControlArrow, subControlText, true);
            Step = 1;
        }
        yield return Wait.RealSeconds(StepSeconds);
        if (Step == 1)
        {
            Pair(subControlArrow, subControlText, false);
            Pair(subMoveaArrow, subMoveText, true);
            Step = 2;
        }
        yield return Wait.RealSeconds(StepSeconds);
        if (Step == 2)
        {
            Pair(subMoveaArrow, subMoveText, false);
            Pair(mapArrow, mapArrowText, true);
            Step = 3;
        }
        yield return Wait.RealSeconds(StepSeconds);
        Pair(mapArrow, mapArrowText, false);
    }

    private static void Pair(SceneObject? arrow, SceneObject? text, bool show)
    {
        arrow!.SetActive(show);
        text!.SetActive(show);
    }
}
