/*
 * Loads a gameplay level in a test host and plays it with simulated keys and pointer moves, to see
 * when the tutorial's hints come and go. The tests build a Play for a level and advance it through
 * Step, which notes after each frame which hint arrows are visible. They then compare three
 * things: the arrows showing now, the ones that have shown at some time, and the progress number
 * kept in the store under the tutorial key. The objective dialog has to open and be closed with
 * Enter before a level's hints are looked for.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>The tutorial in real play: each hint that appears goes when the player does what it says,
/// through the keys and the pointer the game reads.</summary>
public class TutorialPlayTests
{
    /// <summary>
    /// One running level with its tutorial. Tests must advance it through Step, StepUntil, Tap or
    /// Drag, because stepping Host directly would leave gaps in Appeared.
    /// </summary>
    private sealed class Play
    {
        public readonly TestHost Host = new();
        public Tutorial T = null!;
        public readonly HashSet<string> Appeared = new();

        /// <summary>
        /// The level and tutorial progress go into the store before the scene loads, so the level
        /// starts from them. Tutorial.instance is read after loading, when the new scene's tutorial
        /// exists.
        /// </summary>
        public Play(int level, int tutorialKey = 0)
        {
            GameScenes.Register(Host.Engine);
            Host.Store.SetInt(GameConstants.currentLevelPref, level);
            Host.Store.SetInt(GameConstants.unlockLevelPref, level);
            Host.Store.SetInt(GameConstants.tutorial, tutorialKey);
            Host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
            UiEventSystem.Of(Host.Engine);
            T = Tutorial.instance!;
        }

        /// <summary>
        /// Read from the store at each use, so the tests see the progress that was saved and not a
        /// value cached here.
        /// </summary>
        public int Key => Host.Store.GetInt(GameConstants.tutorial);

        /// <summary>An object of the scene by name, shown or hidden.</summary>
        public SceneObject Object(string name) =>
            Host.Engine.RootObjects.Select(r => r.Name == name ? r : r.FindDeep(name)).First(o => o != null)!;

        /// <summary>
        /// Built anew at each read, so it reflects the tutorial's present fields. The names are
        /// labels for the assertions, and their order here is the order in which Showing lists
        /// them.
        /// </summary>
        public (string Name, SceneObject? Arrow)[] Pairs => new[]
        {
            ("sub controls", T.subControlArrow), ("sub movement", T.subMoveaArrow), ("map", T.mapArrow),
            ("gun button", T.gunBtnArrow), ("touch pad", T.touchPadArrow), ("pause", T.pauseArrow),
            ("bus controls", T.busControlArrow), ("bus movement", T.busMoveArrow),
        };

        /// <summary>
        /// An arrow under a hidden parent does not count as showing. An arrow that is null throws
        /// here, so a hint missing from the scene cannot pass as a hidden one.
        /// </summary>
        public IEnumerable<string> Showing => Pairs.Where(p => p.Arrow!.ActiveInHierarchy).Select(p => p.Name);

        /// <summary>
        /// Looks at the arrows after each single frame, so a hint that is up for just one frame
        /// still lands in Appeared.
        /// </summary>
        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Step();
                foreach (var n in Showing) Appeared.Add(n);
            }
        }

        /// <summary>
        /// Tests the condition before each frame and once more at the end, so it may come true on
        /// the very last one. At 60 frames a second, 4 seconds allow 240 frames; a condition that
        /// already holds runs none.
        /// </summary>
        public void StepUntil(Func<bool> condition, double seconds)
        {
            for (int i = 0; i < seconds * 60 && !condition(); i++) Step();
            Assert.True(condition());
        }

        /// <summary>
        /// Holds the key for several frames, then runs two more so that the game also sees the
        /// release. The default takes 3 + 2 = 5 frames.
        /// </summary>
        public void Tap(Key key, int hold = 3)
        {
            Host.Input.Press(key);
            Step(hold);
            Host.Input.Release(key);
            Step(2);
        }

        /// <summary>A pointer drag across <paramref name="w"/>: press at its centre, move, release.</summary>
        public void Drag(Widget w, Vector2 by)
        {
            var start = w.CanvasRect.Center;
            // Widget rectangles are in units of a 960 × 640 canvas while the mouse is in window
            // pixels; in a window 1920 wide, x is doubled.
            var scale = new Vector2(Host.Engine.ScreenWidth / 960f, Host.Engine.ScreenHeight / 640f);
            Host.Input.MousePosition = start * scale;
            Host.Input.SetMouse(MouseButton.Left, true);
            Step();
            // The move is spread over five frames so it is seen as a drag and not one jump: a drag
            // by (60, -20) advances (12, -4) canvas units a frame.
            for (int i = 1; i <= 5; i++)
            {
                Host.Input.MousePosition = (start + by * (i / 5f)) * scale;
                Step();
            }
            Host.Input.SetMouse(MouseButton.Left, false);
            Step(2);
        }
    }

    [Fact]
    public void AFreshLevelOnePlay_DismissesEveryHintByAPlayerAction_AndTheKeyEndsAtThree()
    {
        var p = new Play(level: 1);
        var g = Gameplay_Script_Handler.gsh!;
        p.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20);
        // No hint may come up before or together with the objective dialog.
        Assert.Empty(p.Appeared);

        p.Tap(Key.Enter);
        Assert.False(g.objective_dailoug!.ActiveInHierarchy);
        Assert.Equal(new[] { "gun button" }, p.Showing);
        Assert.Equal(1, p.Key);
        p.Step(10 * 60); // it waits for the player, however long
        Assert.Equal(new[] { "gun button" }, p.Showing);

        var refs = LevelsArchitecture.larch!;
        Assert.NotNull(refs);
        // Firing is what the gun button hint asks for; it brings up the touch pad hint and moves
        // the key from 1 to 2.
        p.Tap(Key.LeftControl, hold: 20);
        Assert.Equal(new[] { "touch pad" }, p.Showing);
        Assert.Equal(2, p.Key);

        var pad = p.Object("AimTouchPad").GetComponent<TouchPad>()!;
        p.Drag(pad, new Vector2(60, -20));
        Assert.Empty(p.Showing);
        Assert.Equal(3, p.Key);

        // Twelve more seconds show that no further hint follows once the key is 3.
        p.Step(12 * 60);
        Assert.Empty(p.Showing);
        // A HashSet promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "gun button", "touch pad" }, p.Appeared.Order());
        Assert.Equal(3, p.Key);
    }

    [Fact]
    public void TheAimHint_AlsoGoesWithTheMouseMovedWhileFiring()
    {
        var p = new Play(level: 1, tutorialKey: 0);
        var g = Gameplay_Script_Handler.gsh!;
        p.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20);
        p.Tap(Key.Enter);
        // The pointer is put in place and settled before firing starts, so this jump cannot count
        // as aiming.
        p.Host.Input.MousePosition = new Vector2(300, 300);
        p.Step(2);
        p.Host.Input.Press(Key.LeftControl);
        p.Step(5);
        // Firing without moving the mouse has dealt with the gun hint alone; the aim hint still
        // waits.
        Assert.Equal(2, p.Key);
        // Moves 40 pixels sideways while the fire key is still down, which is the combination
        // under test.
        p.Host.Input.MousePosition = new Vector2(340, 300);
        p.Step(3);
        p.Host.Input.Release(Key.LeftControl);
        p.Step(2);
        Assert.Equal(3, p.Key);
        Assert.Empty(p.Showing);
    }

    [Fact]
    public void OnAnotherSubmarineLevel_TheTimedHintsRun_AndRiseDismissesTheDivingHint()
    {
        var p = new Play(level: 2);
        var g = Gameplay_Script_Handler.gsh!;
        p.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20);
        p.Tap(Key.Enter);
        Assert.Equal(new[] { "sub controls" }, p.Showing);
        // No key is pressed here: the first hint gives way to the second by time alone.
        p.StepUntil(() => p.T.subMoveaArrow!.ActiveInHierarchy, 4);
        Assert.Equal(2, p.Key);

        // R hides the diving arrow at once, but the key is given up to seven seconds to reach 3,
        // with no further input.
        p.Tap(Key.R);
        Assert.False(p.T.subMoveaArrow!.ActiveInHierarchy);
        p.StepUntil(() => p.Key == 3, 7);
        p.Step(10 * 60);
        Assert.Empty(p.Showing);
    }

    [Theory]
    [InlineData(3)] // the bus
    [InlineData(5)] // the jeep
    [InlineData(7)] // the helicopter
    public void LevelsWithoutGuns_ShowNoFireButtonNorHints(int level)
    {
        var p = new Play(level);
        var g = Gameplay_Script_Handler.gsh!;
        p.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20);
        p.Tap(Key.Enter);
        p.Step(10 * 60);
        Assert.Empty(p.Appeared);
        // The key stays 0, so playing a level without guns does not use up the hints for a later
        // one.
        Assert.Equal(0, p.Key);
        // Object finds hidden objects too and throws if there is none, so this proves the button
        // exists and is hidden.
        Assert.False(p.Object("FireButton").ActiveInHierarchy);
        Assert.False(p.Object("AimTouchPad").ActiveInHierarchy);
    }

    [Fact]
    public void TheArrows_SitOnTheirControls()
    {
        var p = new Play(level: 1);
        p.Step(2);
        var fire = p.Object("FireButton").GetComponent<Button>()!.CanvasRect;
        // Shown directly, without playing up to the hint, because only its position matters here.
        p.T.gunBtnArrow!.Show();
        p.Step();
        var arrow = p.T.gunBtnArrow.GetComponent<Widget>()!.CanvasRect;
        Assert.InRange(arrow.Center.X, fire.X, fire.X + fire.Width);
        // Canvas y grows downwards, so the arrow's centre must lie at most 60 units above the
        // button's top edge.
        Assert.InRange(arrow.Center.Y, fire.Y - 60, fire.Y);

        var rise = LevelsArchitecture.larch!.submarineControls!.FindDeep("UpButton")!.GetComponent<Button>()!.CanvasRect;
        var dive = LevelsArchitecture.larch!.submarineControls!.FindDeep("DownButton")!.GetComponent<Button>()!.CanvasRect;
        p.T.subMoveaArrow!.Show();
        p.Step();
        var move = p.T.subMoveaArrow.GetComponent<Widget>()!.CanvasRect;
        // Beside Dive (Rise on its other side, the radar above), level with it.
        Assert.InRange(move.X, dive.Right, dive.Right + 20);
        Assert.InRange(move.Center.Y, rise.Y, dive.Bottom);
    }
}
