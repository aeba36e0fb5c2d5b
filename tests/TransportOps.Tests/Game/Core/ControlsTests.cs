/*
 * Sends scripted keys and pointer positions through the engine's input into the play screen, its
 * dialogs and the controls panel, and reads the outcome from widget state, the logged event names,
 * the key bindings and the time scale. Each test builds its own GameplayScene for a level, may
 * open a dialog by calling the controller directly, and then acts through Tap, ClickOn or raw
 * presses. Input takes effect when a frame runs, so a press, a release and the check after them
 * need steps between them. A check that nothing happened is often followed by the same input in a
 * state where it does work, which shows that the input arrived.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Core;

/// <summary>The play screen's buttons and dialogs through the real input path (scripted keys and pointer
/// into the engine's input map), and the controls panel of the pause dialog.</summary>
public class ControlsTests
{
    /// <summary>
    /// Takes three frames: held keys down, then the key down, then everything released. The held
    /// keys go first so that they already count as modifiers in the frame that sees the key.
    /// </summary>
    private static void Tap(GameplayScene s, Key key, params Key[] held)
    {
        foreach (var h in held) s.Host.Input.Press(h);
        s.Step();
        s.Host.Input.Press(key);
        s.Step();
        s.Host.Input.Release(key);
        foreach (var h in held) s.Host.Input.Release(h);
        s.Step();
    }

    /// <summary>A pointer press and release on the centre of <paramref name="b"/>, through the event system.</summary>
    private static void ClickOn(GameplayScene s, Button b)
    {
        var ui = UiEventSystem.Of(s.Host.Engine);
        // The button's centre on the canvas is used unchanged as the mouse position, so the screen
        // size has to be one at which canvas and screen coordinates agree. Another size could put
        // the pointer beside the button.
        s.Host.Engine.ScreenWidth = 960;
        s.Host.Engine.ScreenHeight = 640;
        s.Host.Input.MousePosition = b.CanvasRect.Center;
        s.Host.Input.SetMouse(MouseButton.Left, true);
        s.Step();
        s.Host.Input.SetMouse(MouseButton.Left, false);
        s.Step();
        Assert.NotNull(ui);
    }

    [Fact]
    public void TheHornKey_AfterARebind_HonksAndTheButtonShowsIt_WhileTheOldKeyIsSilent()
    {
        var s = new GameplayScene(level: 3);
        s.Step();
        Assert.Equal("H", s.Refs.HornButton.PromptText);

        GameInput.Of(s.Host.Engine).Rebind(GameAction.Horn, 0, Key.J);
        // No frame has run since the rebind, so the prompt has to follow the binding at once.
        Assert.Equal("J", s.Refs.HornButton.PromptText);
        // The old key is tried first: once J has started the horn, IsPlaying could no longer tell
        // whether H had sounded it too.
        Tap(s, Key.H);
        Assert.False(s.Refs.Horn.IsPlaying);
        Tap(s, Key.J);
        Assert.True(s.Refs.Horn.IsPlaying);
    }

    [Theory]
    [InlineData(new Key[0], true)]
    [InlineData(new[] { Key.LeftAlt }, false)]
    [InlineData(new[] { Key.RightAlt }, false)]
    [InlineData(new[] { Key.LeftControl }, false)]
    public void Enter_PressesOk_OnlyWithoutAModifier(Key[] held, bool dismissed)
    {
        // The empty row is the control case: plain Enter closes the dialog, so in the other rows
        // it is the held key that stops it. Alt is tried on both sides of the keyboard.
        var s = new GameplayScene(level: 2);
        s.Step();
        s.G.display_objective_dailoug();
        Tap(s, Key.Enter, held);
        Assert.Equal(!dismissed, s.Refs.ObjectiveDialog.ActiveSelf);
    }

    [Fact]
    public void AFixedShortcut_ActsOnlyWithExactlyTheModifiersItNames()
    {
        var s = new GameplayScene(level: 2);
        s.Step();
        s.G.pause_game_play();
        // With no modifiers set on the button, Alt+R must not restart. The pause dialog is open,
        // so the button would otherwise be ready to react.
        Tap(s, Key.R, Key.LeftAlt);
        Assert.Equal("Level1", s.Scene);
        Assert.DoesNotContain("Restart_Pressed", s.Events);
        // Now the button asks for Alt, and the rule is tried the other way round: R alone does
        // nothing and Alt+R restarts.
        s.Refs.PauseRestartButton.ShortcutModifiers = KeyModifiers.Alt;
        Tap(s, Key.R);
        Assert.DoesNotContain("Restart_Pressed", s.Events);
        Tap(s, Key.R, Key.LeftAlt);
        Assert.Contains("Restart_Pressed", s.Events);
    }

    [Fact]
    public void Escape_WithTheObjectiveUp_DoesNothing_AndEnterThenOnlyDismissesIt()
    {
        var s = new GameplayScene(level: 2);
        s.Step();
        s.G.display_objective_dailoug();
        s.PressEscape();
        Assert.False(s.Refs.PauseDialog.ActiveSelf);
        Assert.DoesNotContain("pause_Pressed", s.Events);
        // The on-screen pause button is tried as well, since the pointer takes another way to a
        // pause than Escape does.
        ClickOn(s, s.Refs.PauseButton);
        Assert.False(s.Refs.PauseDialog.ActiveSelf);

        Tap(s, Key.Enter);
        Assert.False(s.Refs.ObjectiveDialog.ActiveSelf);
        // The pause dialog also belongs to this screen, so the Enter that closes the objective
        // must not count as a resume too.
        Assert.DoesNotContain("resume_Pressed", s.Events);
        Assert.Equal(1f, s.Host.Engine.Time.TimeScale);

        // With the objective gone the same key opens the pause dialog, so its earlier silence was
        // due to the objective and not to lost input.
        s.PressEscape();
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
    }

    [Fact]
    public void TheControlsPanel_FromThePauseDialog_RebindsByClickAndKey_AndEscapeOnlyClosesIt()
    {
        var s = new GameplayScene(level: 3);
        s.Step();
        s.PressEscape();
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
        ClickOn(s, s.Refs.ControlsButton);
        var panel = s.Refs.Controls;
        Assert.True(panel.IsOpen);
        Assert.Equal("H", panel.CellText((int)GameAction.Horn, ControlsPanel.KeyColumn));
        Assert.Equal("L-stick press", panel.CellText((int)GameAction.Horn, ControlsPanel.PadColumn));

        // A click on a cell makes the panel wait for a key, and Listening names the action and
        // column it waits for. The next key ends the wait, so Listening is null again after the
        // tap below.
        ClickOn(s, panel.CellButton((int)GameAction.Horn, ControlsPanel.KeyColumn));
        Assert.Equal(((int)GameAction.Horn, ControlsPanel.KeyColumn), panel.Listening);
        Tap(s, Key.R); // R is also the pause dialog's Restart: the panel holds the keyboard
        Assert.Equal("Level1", s.Scene);
        Assert.DoesNotContain("Restart_Pressed", s.Events);
        Assert.Null(panel.Listening);
        Assert.Equal("R", panel.CellText((int)GameAction.Horn, ControlsPanel.KeyColumn));
        Assert.Contains("Lift", panel.Warning); // the horn sounds in the helicopter too, where R lifts

        // Moving the horn from R to J ends the clash with Lift, so the warning has to be cleared
        // and not merely left from the last choice.
        ClickOn(s, panel.CellButton((int)GameAction.Horn, ControlsPanel.KeyColumn));
        Tap(s, Key.J);
        Assert.Equal("J", panel.CellText((int)GameAction.Horn, ControlsPanel.KeyColumn));
        Assert.Equal("", panel.Warning);

        ClickOn(s, panel.CellButton((int)GameAction.Horn, ControlsPanel.KeyColumn));
        Tap(s, Key.C);
        Assert.Contains("Camera", panel.Warning);

        // The reset is made while the horn is on C, so the H that comes back is the default and
        // not the last key chosen.
        ClickOn(s, panel.ResetButton);
        Assert.Equal("H", panel.CellText((int)GameAction.Horn, ControlsPanel.KeyColumn));

        s.PressEscape();
        Assert.False(panel.IsOpen);
        Assert.True(s.Refs.PauseDialog.ActiveSelf);
        // The one event is from the Escape that opened the dialog. The Escape that closed the
        // panel must neither resume the game nor pause it again, and the two frames after this
        // catch a late reaction.
        Assert.Equal(1, s.Events.Count(e => e == "pause_Pressed"));
        s.Step(2);
        Assert.Equal(1, s.Events.Count(e => e == "pause_Pressed"));
    }

    [Theory]
    [InlineData(1)] // submarine: Rise/Dive buttons and the aiming pad on the play screen
    [InlineData(7)] // helicopter: the joystick
    public void TheControlsPanel_IsDrawnOverEverything_AndNothingBeneathTakesThePointer(int level)
    {
        var s = new GameplayScene(level);
        s.Step();
        s.G.pause_game_play();
        Tap(s, Key.K);
        var panel = s.Refs.Controls;
        Assert.True(panel.IsOpen);

        var order = new List<Widget>();
        WidgetTree.CollectDrawOrder(s.Host.Engine, order);
        // Widgets are listed in drawing order, so what comes later lies on top. From the first
        // widget below the panel's parent onwards, nothing from elsewhere may follow; if the
        // panel's began at index 40, a play button at 41 would be reported by name.
        int first = order.FindIndex(w => IsUnder(w.Owner, panel.Owner.Parent!));
        Assert.True(first >= 0);
        var over = order.Skip(first).Where(w => !IsUnder(w.Owner, panel.Owner.Parent!)).Select(w => w.Owner.Name).ToList();
        Assert.Empty(over);
        // Full alpha on the panel's background, so the dialog beneath does not show through.
        Assert.Equal(1f, panel.Owner.GetComponent<Image>()!.Color.A);

        // A click where the pause dialog's buttons are reaches none of them.
        var ui = UiEventSystem.Of(s.Host.Engine);
        foreach (var b in new[] { s.Refs.ResumeButton, s.Refs.PauseRestartButton, s.Refs.PauseHomeButton, s.Refs.ControlsButton })
            Assert.NotEqual<Widget?>(b, ui.HitTest(b.CanvasRect.Center));
        // The same is tried with a real click: Home would leave the level, so both the scene name
        // and the event log would show it.
        ClickOn(s, s.Refs.PauseHomeButton);
        Assert.Equal("Level1", s.Scene);
        Assert.DoesNotContain("Home_Pressed", s.Events);

        // Closing with the dialog it was opened from.
        s.Refs.PauseDialog.Hide();
        s.Step();
        Assert.False(panel.IsOpen);
        Assert.False(panel.Owner.Parent!.ActiveSelf);
    }

    /// <summary>
    /// Walks up the parents from the object. The object itself counts as under the root, and
    /// reaching the top without meeting the root gives false.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void TheControlsPanel_IsUsableByKeyboardAlone()
    {
        var s = new GameplayScene(level: 3);
        s.Step();
        s.G.pause_game_play();
        Tap(s, Key.K);
        var panel = s.Refs.Controls;
        Assert.True(panel.IsOpen);
        // From the first cell (Drive's key): right to its alternative key, pick, press a key.
        Tap(s, Key.Right);
        Tap(s, Key.Enter);
        Assert.Equal(((int)GameAction.Drive, ControlsPanel.AltKeyColumn), panel.Listening);
        Tap(s, Key.I);
        Assert.Equal(Key.I, GameInput.Of(s.Host.Engine).Bindings[GameAction.Drive].Key2);
        // The new key went into the second slot, so the first one has to keep W.
        Assert.Equal(Key.W, GameInput.Of(s.Host.Engine).Bindings[GameAction.Drive].Key1);
        Tap(s, Key.Escape);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Fire_IsLeftControl_AndSpaceOnlyBrakes()
    {
        var s = new GameplayScene(level: 1);
        s.Step();
        // Press without a release keeps the key down over both frames, so a gun that started a
        // frame late would be seen too. The handbrake check shows that Space did arrive.
        s.Host.Input.Press(Key.Space);
        s.Step(2);
        Assert.False(s.Refs.Gun1.gunStartFiring);
        Assert.True(GameInput.Of(s.Host.Engine).IsDown(GameAction.Handbrake));
        s.Host.Input.Release(Key.Space);
        s.Host.Input.Press(Key.LeftControl);
        s.Step(2);
        Assert.True(s.Refs.Gun1.gunStartFiring && s.Refs.Gun2.gunStartFiring);
        s.Host.Input.Release(Key.LeftControl);
        s.Step(2);
        Assert.False(s.Refs.Gun1.gunStartFiring);
        Assert.Equal("LCtrl", s.Refs.FireButton.PromptText);
    }

    [Fact]
    public void TheOnScreenDrivingButtons_HoldTheirActions()
    {
        var s = new GameplayScene(level: 3);
        s.Step();
        // Index 4 is the button that holds Drive. It is pressed with the pointer, and the action
        // is read from the input map, where its key W would also show up.
        var go = s.Refs.GameplayButtons[4].GetComponent<Button>()!;
        var map = GameInput.Of(s.Host.Engine);
        s.Host.Engine.ScreenWidth = 960;
        s.Host.Engine.ScreenHeight = 640;
        UiEventSystem.Of(s.Host.Engine);
        s.Host.Input.MousePosition = go.CanvasRect.Center;
        s.Host.Input.SetMouse(MouseButton.Left, true);
        s.Step(2);
        Assert.True(map.IsDown(GameAction.Drive));
        Assert.Equal("W", go.PromptText);
        s.Host.Input.SetMouse(MouseButton.Left, false);
        s.Step(2);
        Assert.False(map.IsDown(GameAction.Drive));
        // Pressing and releasing the pointer on a driving button must leave no aim behind.
        Assert.Equal(Vector2.Zero, map.Aim);
    }

    /// <summary>Every cell, name and header of the table lies inside the panel, clear of its edges.</summary>
    [Fact]
    public void TheTable_FitsInsideThePanel()
    {
        var s = new GameplayScene(level: 3);
        var panel = s.Refs.Controls;
        panel.Open();
        s.Step();
        var box = panel.Owner.GetComponent<Image>()!.CanvasRect;
        foreach (var w in panel.Owner.GetComponentsInChildren<Widget>())
        {
            // The search also returns the panel's own image, which would fail the margin test
            // against itself.
            if (w.Owner == panel.Owner) continue;
            var r = w.CanvasRect;
            // The margin is 8 units on the left and right and none above and below: in a panel
            // from 100 to 500 a cell has to lie within 108 to 492, but may touch the top or bottom
            // edge.
            Assert.True(r.X >= box.X + 8 && r.Right <= box.Right - 8 && r.Y >= box.Y && r.Bottom <= box.Bottom,
                $"{w.Owner.Name} at {r.X}..{r.Right} leaves the panel's {box.X}..{box.Right}");
        }
    }
}
