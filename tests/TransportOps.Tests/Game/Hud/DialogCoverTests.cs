using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>
/// The play screen's dialogs on the full levels: while one shows, nothing of the play HUD draws over it or
/// around it un-dimmed (the shade is drawn over every control and under the dialog, the zone pointer is not
/// drawn, a hint that was up fades out), the dialog and its buttons lie inside the window at every size, the buttons apart from one another,
/// and its buttons are reached with the arrow keys and pressed with Enter, once.
/// </summary>
public class DialogCoverTests
{
    private static readonly (int W, int H)[] Windows = { (800, 600), (960, 640), (1920, 1080), (2560, 1440), (600, 900) };

    public enum Shown { Objective, Pause, Fail, Complete }

    private sealed class Play
    {
        public readonly TestHost Host = new();
        public Engine E => Host.Engine;
        public Gameplay_Script_Handler G => Gameplay_Script_Handler.gsh!;
        public SceneObject Canvas => E.Find("Canvas")!;
        public DialogCover Cover => E.FindComponents<DialogCover>().Single();

        public Play(int level)
        {
            GameScenes.Register(E);
            Host.Store.SetInt(GameConstants.currentLevelPref, level);
            Host.Store.SetInt(GameConstants.unlockLevelPref, level);
            E.Scenes.LoadNow(GameScenes.Gameplay);
            Host.DrawPasses = 1;
            Assert.True(Host.StepUntil(() => G.objective_dailoug!.ActiveInHierarchy, 60 * 30) >= 0, "the objective never showed");
        }

        public void DismissObjective()
        {
            G.objective_dailoug!.Find("OkButton")!.GetComponent<Button>()!.Click();
            Host.Step(60);
        }

        public void Tap(Key key)
        {
            Host.Input.Press(key);
            Host.Step();
            Host.Input.Release(key);
            Host.Step();
        }
    }

    private static SceneObject Open(Play p, Shown what)
    {
        if (what != Shown.Objective) p.DismissObjective();
        switch (what)
        {
            case Shown.Pause: p.G.PauseRequested(); break;
            case Shown.Fail: p.G.level_fail_dailoug(); break;
            case Shown.Complete: p.G.level_complete!.Show(); break;
        }
        // Past the moment after a dialog appears in which its focus holds still.
        p.Host.Step((int)(DialogCover.FocusGraceSeconds * 60) + 2);
        return what switch
        {
            Shown.Objective => p.G.objective_dailoug!,
            Shown.Pause => p.G.pause_dailoug!,
            Shown.Fail => p.G.level_fail!,
            _ => p.G.level_complete!,
        };
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var q = o; q != null; q = q.Parent) if (q == root) return true;
        return false;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    public static TheoryData<int, Shown> Cases()
    {
        var d = new TheoryData<int, Shown>();
        foreach (var level in new[] { 6, 3, 7 })
            foreach (var s in Enum.GetValues<Shown>()) d.Add(level, s);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_dialog_draws_over_a_shaded_play_screen_and_fits_every_window(int level, Shown what)
    {
        var p = new Play(level);
        // On the sea level the first hint is up when the objective goes; it must not show over the pause.
        var hint = p.Canvas.FindDeep("SubControlArrow")!;
        var dialog = Open(p, what);
        Assert.True(dialog.ActiveInHierarchy);
        if (level == 6 && what == Shown.Pause) Assert.True(hint.ActiveInHierarchy, "the hint was expected up");
        var compass = p.E.FindComponents<TargetCompass>().Single();
        var shade = p.Cover.Shade!;
        foreach (var (w, h) in Windows)
        {
            p.E.ScreenWidth = w;
            p.E.ScreenHeight = h;
            p.Host.Graphics.ScreenWidth = w;
            p.Host.Graphics.ScreenHeight = h;
            p.Host.Step();
            var order = new List<Widget>();
            WidgetTree.CollectDrawOrder(p.E, order);
            int s = order.IndexOf(shade);
            Assert.True(s >= 0, $"{w}x{h}: no shade under the {what} dialog");
            var over = order.Skip(s + 1).Where(x => !Under(x.Owner, dialog)).Select(x => x.Owner.Name).ToList();
            Assert.True(over.Count == 0, $"{w}x{h}: drawn over the shade beside the dialog: {string.Join(", ", over)}");
            var covered = shade.ScreenRect(w, h);
            Assert.True(Inside(new RectF(0, 0, w, h), covered) && Inside(covered, new RectF(0, 0, w, h)), $"{w}x{h}: the shade covers {covered}");
            Assert.DoesNotContain(p.Host.Graphics.Draws, d => d.Texture != null && d.Texture == compass.Pointer);
            if (hint.ActiveInHierarchy) Assert.Equal(0f, hint.GetComponent<Widget>()!.EffectiveOpacity);

            var box = dialog.GetComponent<Widget>()!.ScreenRect(w, h);
            Assert.True(Inside(box, new RectF(0, 0, w, h)), $"{w}x{h}: the {what} dialog {box} leaves the window");
            var buttons = dialog.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled).ToList();
            Assert.NotEmpty(buttons);
            var ui = UiEventSystem.Of(p.E);
            foreach (var b in buttons)
            {
                Assert.True(Inside(b.ScreenRect(w, h), box), $"{w}x{h}: {b.Owner.Name} leaves the {what} dialog");
                Assert.Same(b, ui.HitTest(b.ScreenRect(w, h).Center));
            }
            // Buttons keep clear of one another, by at least the gap of the closest row of any dialog.
            float k = Canvas.ScaleOf(dialog.GetComponent<Widget>()!, w, h).X, least = 16 * k - 0.5f;
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                {
                    RectF a = buttons[i].ScreenRect(w, h), c = buttons[j].ScreenRect(w, h);
                    float gap = MathF.Max(MathF.Max(c.X - a.Right, a.X - c.Right), MathF.Max(c.Y - a.Bottom, a.Y - c.Bottom));
                    Assert.True(gap >= least, $"{w}x{h}: {buttons[i].Owner.Name} and {buttons[j].Owner.Name} of the {what} dialog are {gap:F1} px apart");
                }
            // A click beside the dialog lands on the shade, not on a control of the play screen.
            Assert.Same(shade, ui.HitTest(new System.Numerics.Vector2(w * 0.97f, h * 0.97f)));
        }
        if (level == 6 && what == Shown.Pause)
        {
            p.G.resume_game_play();
            p.Host.Step();
            if (hint.ActiveInHierarchy) Assert.Equal(1f, hint.GetComponent<Widget>()!.EffectiveOpacity);
            Assert.False(shade.Owner.ActiveInHierarchy);
        }
    }

    /// <summary>Arrows to a button, Enter: that button's answer, and only that one.</summary>
    [Theory]
    [InlineData(Shown.Pause, new[] { Key.Right }, "Restart_Pressed", "resume_Pressed")]
    [InlineData(Shown.Pause, new[] { Key.Right, Key.Right }, "Home_Pressed", "resume_Pressed")]
    [InlineData(Shown.Pause, new[] { Key.Right, Key.Left }, "resume_Pressed", "Restart_Pressed")]
    [InlineData(Shown.Fail, new[] { Key.Right }, "Home_Pressed", "Restart_Pressed")]
    [InlineData(Shown.Fail, new Key[0], "Restart_Pressed", "Home_Pressed")]
    [InlineData(Shown.Complete, new[] { Key.Left, Key.Left }, "Home_Pressed", "next_Pressed")]
    public void The_arrow_keys_move_the_focus_and_Enter_presses_the_focused_button_once(Shown what, Key[] moves, string expected, string notExpected)
    {
        var p = new Play(3);
        var dialog = Open(p, what);
        Assert.NotNull(p.Cover.Focus);
        Assert.True(Under(p.Cover.Focus!.Owner, dialog));
        foreach (var k in moves) p.Tap(k);
        p.Tap(Key.Enter);
        Assert.Equal(1, p.Host.Analytics.Events.Count(e => e == expected));
        Assert.DoesNotContain(notExpected, p.Host.Analytics.Events);
    }

    /// <summary>The play screen's keys stay behind a dialog: no horn under the pause dialog, the horn again
    /// once play resumes; Escape still reaches the pause flow over a result panel.</summary>
    [Fact]
    public void Behind_a_dialog_the_play_keys_do_nothing_until_it_goes()
    {
        var p = new Play(3);
        Open(p, Shown.Pause);
        p.Tap(Key.H);
        Assert.False(p.G.HornSound!.IsPlaying);
        p.G.resume_game_play();
        p.Host.Step();
        p.Tap(Key.H);
        Assert.True(p.G.HornSound!.IsPlaying);

        p.G.level_fail_dailoug();
        p.Host.Step();
        p.Tap(Key.Escape);
        Assert.True(p.G.pause_dailoug!.ActiveInHierarchy);
    }

    /// <summary>A driver still steering as a panel comes up does not move its focus: D pressed in the first
    /// moments after the level-failed panel appears is ignored by it, and moves the focus once that moment is over.</summary>
    [Fact]
    public void Steering_as_a_panel_appears_leaves_its_focus_where_it_starts()
    {
        var p = new Play(5);
        p.DismissObjective();
        p.G.level_fail_dailoug();
        p.Host.Step(3);
        var first = p.Cover.Focus;
        Assert.NotNull(first);
        p.Tap(Key.D);
        Assert.Same(first, p.Cover.Focus);
        p.Host.Step((int)(DialogCover.FocusGraceSeconds * 60));
        p.Tap(Key.D);
        Assert.NotSame(first, p.Cover.Focus);
    }

    /// <summary>The rate prompt that stands in for the level-complete panel opens with its focus on "Not now",
    /// so an Enter pressed as the level ends never opens the store page.</summary>
    [Fact]
    public void The_rate_prompt_opens_with_the_focus_on_Not_now()
    {
        var p = new Play(3);
        p.DismissObjective();
        p.G.RateUsDialogue!.Show();
        p.Host.Step(2);
        Assert.Equal("NotNowButton", p.Cover.Focus?.Owner.Name);
        p.Tap(Key.Enter);
        Assert.DoesNotContain("Rate_us_clicked", p.Host.Analytics.Events);
    }

    /// <summary>The pause keys toggle: Escape, P, the pad's Start and B over the pause dialog resume play as
    /// the dialog's Resume does.</summary>
    [Fact]
    public void The_pause_keys_toggle_the_pause_dialog()
    {
        var p = new Play(3);
        p.DismissObjective();
        void Pad(PadButton b)
        {
            p.Host.Input.Press(b);
            p.Host.Step();
            p.Host.Input.Release(b);
            p.Host.Step();
        }
        var steps = new (string Name, Action Press, bool Paused)[]
        {
            ("Escape", () => p.Tap(Key.Escape), true), ("Escape", () => p.Tap(Key.Escape), false),
            ("P", () => p.Tap(Key.P), true), ("P", () => p.Tap(Key.P), false),
            ("Start", () => Pad(PadButton.Start), true), ("B", () => Pad(PadButton.B), false),
        };
        foreach (var (name, press, paused) in steps)
        {
            press();
            Assert.True(p.G.pause_dailoug!.ActiveInHierarchy == paused, $"{name}: paused should be {paused}");
            Assert.Equal(paused ? 0f : 1f, p.E.Time.TimeScale == 1f ? 1f : 0f);
        }
        Assert.Equal(3, p.Host.Analytics.Events.Count(e => e == "resume_Pressed"));
    }

    /// <summary>A key held through a mid-level objective moves nothing while the objective is up: the
    /// vehicle stands where the dialog found it (no speeding up behind it, no rolling on) and drives on with
    /// the same key once OK closes the dialog.</summary>
    [Fact]
    public void A_key_held_through_a_mid_level_objective_moves_nothing_until_OK()
    {
        var p = new Play(5); // the jeep's first zone leads to a mid-level objective and no change of vehicle
        p.DismissObjective();
        var set = LevelsArchitecture.larch!;
        var vehicle = PlayerVehicle.Current(p.E)!;
        var body = vehicle.GetComponent<RigidBody>()!;
        p.Host.Input.Press(Key.W);
        p.Host.Step(120);
        float before = body.Speed;
        Assert.True(before > 2f, $"the {vehicle.Name} does not drive ({before} m/s)");

        set.Parking_Done(false); // a zone filled: the next objective comes up
        p.Host.Step();
        Assert.True(p.G.objective_dailoug!.ActiveInHierarchy);
        var at = vehicle.Position;
        p.Host.Step(180); // W still held
        Assert.True(body.Speed <= 0.01f, $"{body.Speed} m/s behind the objective");
        Assert.True(System.Numerics.Vector3.Distance(at, vehicle.Position) < 0.05f, "the vehicle moved behind the objective");
        Assert.True(p.Cover.HeldBody == body);

        p.Host.Input.Release(Key.W);
        p.Tap(Key.Enter);
        Assert.False(p.G.objective_dailoug!.ActiveInHierarchy);
        Assert.False(body.IsKinematic);
        p.Host.Input.Press(Key.W);
        p.Host.Step(120);
        Assert.True(body.Speed > 2f, "the vehicle is not let go after OK");
    }

    /// <summary>While a dialog is up the driving, flying, diving and gun actions read as released, whatever
    /// holds them; the dialog's own keys and the pause key still act.</summary>
    [Fact]
    public void While_a_dialog_is_up_the_play_actions_read_released()
    {
        var p = new Play(3);
        var map = GameInput.Of(p.E);
        p.Host.Input.Press(Key.W);
        p.Host.Input.Press(Key.LeftControl);
        map.Hold(GameAction.SteerLeft, InputSource.Screen);
        p.Host.Step(2);
        foreach (var a in new[] { GameAction.Drive, GameAction.Fire, GameAction.SteerLeft })
            Assert.False(map.IsDown(a), $"{a} acts behind the objective");
        p.Host.Input.Release(Key.W);
        p.Host.Input.Release(Key.LeftControl);
        map.Release(GameAction.SteerLeft, InputSource.Screen);
        p.Tap(Key.Enter);
        Assert.False(p.G.objective_dailoug!.ActiveInHierarchy);
        p.Host.Input.Press(Key.W);
        p.Host.Step(2);
        Assert.True(map.IsDown(GameAction.Drive));
    }

    /// <summary>Level 1's enemy view does not play hidden behind a dialog: reached while one is up, it waits
    /// for the dialog to close and then plays its full three seconds.</summary>
    [Fact]
    public void The_enemy_view_waits_for_the_dialog_to_close()
    {
        var p = new Play(1);
        p.DismissObjective();
        var trig = p.E.FindComponents<EnemyActiveTriger>().Single();
        p.G.display_objective_dailoug_InGame("Enemy ahead");
        p.Host.Step();
        trig.OnTriggerEnter(null!);
        p.Host.Step(30);
        Assert.False(trig.camera!.ActiveSelf, "the enemy view plays behind the objective");
        p.Tap(Key.Enter);
        Assert.False(p.G.objective_dailoug!.ActiveInHierarchy);
        Assert.True(trig.camera.ActiveSelf);
        p.Host.Step((int)(EnemyActiveTriger.ViewSeconds * 60) - 10);
        Assert.True(trig.camera.ActiveSelf);
        p.Host.Step(20);
        Assert.False(trig.camera.ActiveSelf);
    }
}
