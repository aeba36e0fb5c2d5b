/*
 * Drives the real menu scene through simulated keys, gamepad buttons and pointer positions, and
 * checks which widget holds the focus and which screen shows. Each test builds its own scene
 * through Menu, sends input that takes effect only as frames are stepped, then reads the
 * navigation, the widgets or the store. The last test instead holds a scene load half done on
 * another thread, so that the loading bar can be read at a known progress.
 */
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>Keyboard and gamepad focus in the menu, and the loading screen's bar.</summary>
public class MenuNavigationTests
{
    private static MenuScene Menu(Action<SettingsStore>? prepare = null) => new(s =>
    {
        // Without this the welcome bonus panel opens over the main screen. It is set before
        // prepare runs, so a test can still override it.
        s.SetInt(GameConstants.WelcomeBonus, 0);
        prepare?.Invoke(s);
    });

    [Fact]
    public void ArrowsMoveAVisibleFocus_EnterPresses_EscapeGoesBack_AndTheFocusComesBack()
    {
        var m = Menu();
        var nav = m.R.Navigation;
        Assert.Same(m.R.PlayButton, nav.Focus);
        Assert.True(m.R.PlayButton.IsFocused);

        m.Tap(Key.Down);
        Assert.Same(m.R.SettingsButton, nav.Focus);
        Assert.False(m.R.PlayButton.IsFocused);
        // Going up and down again must land on the same button, so the route between the two is
        // repeatable.
        m.Tap(Key.Up);
        m.Tap(Key.Down);
        Assert.Same(m.R.SettingsButton, nav.Focus);

        // Press and release are stepped apart, unlike in Tap, because the button only looks
        // pressed while the key is down and acts on release.
        m.Host.Input.Press(Key.Enter);
        m.Step();
        Assert.True(m.R.SettingsButton.IsPressed);
        Assert.False(m.R.Settings.ActiveSelf);
        m.Host.Input.Release(Key.Enter);
        m.Step();
        Assert.True(m.R.Settings.ActiveSelf);
        Assert.True(ReferenceEquals(m.R.MusicSlider, nav.Focus), nav.Focus?.Name);

        float before = m.R.MusicSlider.Value;
        m.Tap(Key.Right);
        Assert.Equal(before + MenuNavigation.SliderStep, m.R.MusicSlider.Value, 3);
        Assert.Equal(m.R.MusicSlider.Value, m.Store.GetFloat(StoreKeys.MusicValue, 0), 3);

        // Escape closes just the panel; the same key press must not also reach the main screen,
        // where it would ask for the exit dialog.
        m.Tap(Key.Escape);
        Assert.False(m.R.Settings.ActiveSelf);
        Assert.Same(m.R.SettingsButton, nav.Focus);
        Assert.DoesNotContain("exit-dialog", m.Ads);
    }

    [Fact]
    public void Gamepad_DPadAndA_ReachTheLevelSelection_AndBGoesBack()
    {
        var m = Menu();
        m.Tap(PadButton.A);
        // The loop stops after eight taps, so a focus that never arrives fails the assertion below
        // instead of hanging.
        Assert.Equal("0,1,0,0", m.Screens());
        // The submarine selection pages with left and right; up and down step through its buttons.
        for (int i = 0; i < 8 && m.R.Navigation.Focus != m.R.SubForwardButton; i++) m.Tap(PadButton.DPadDown);
        Assert.Same(m.R.SubForwardButton, m.R.Navigation.Focus);
        m.Tap(PadButton.A);
        Assert.Equal("0,0,1,0", m.Screens());
        m.Tap(PadButton.B);
        Assert.Equal("0,1,0,0", m.Screens());
        m.Tap(PadButton.B);
        Assert.Equal("1,0,0,0", m.Screens());
    }

    /// <summary>Play, then Missions, by keys or the gamepad: the mission list opens on the newest mission the
    /// player may play, so Enter (or A) goes on where the player left off; the focus then moves from there.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(9, false)]
    [InlineData(4, true)]
    public void The_mission_list_opens_on_the_newest_unlocked_mission(int unlocked, bool pad)
    {
        // The stored count starts at one and the buttons at zero: with 4 unlocked the focus opens
        // on LevelButtons[3], and one row up is LevelButtons[0].
        var m = Menu(s => s.SetInt(GameConstants.unlockLevelPref, unlocked));
        void Press(Key key, PadButton button) { if (pad) m.Tap(button); else m.Tap(key); }
        Press(Key.Enter, PadButton.A);
        for (int i = 0; i < 8 && m.R.Navigation.Focus != m.R.SubForwardButton; i++) Press(Key.Down, PadButton.DPadDown);
        Press(Key.Enter, PadButton.A);
        Assert.Equal("0,0,1,0", m.Screens());
        Assert.True(ReferenceEquals(m.R.LevelButtons[unlocked - 1], m.R.Navigation.Focus), $"the focus is on {m.R.Navigation.Focus?.Owner.Name}");
        Assert.True(m.R.LevelButtons[unlocked - 1].IsFocused);
        if (unlocked > 3)
        {
            // Up a row of the grid of three.
            Press(Key.Up, PadButton.DPadUp);
            Assert.True(ReferenceEquals(m.R.LevelButtons[unlocked - 4], m.R.Navigation.Focus), $"the focus is on {m.R.Navigation.Focus?.Owner.Name}");
        }
    }

    [Fact]
    public void PointerHover_LightsTheButtonUnderIt()
    {
        var m = Menu();
        m.Host.Input.MousePosition = m.R.AboutButton.ScreenRect(960, 640).Center;
        m.Step();
        Assert.True(m.R.AboutButton.IsHovered);
        Assert.False(m.R.PlayButton.IsHovered);
        m.Host.Input.MousePosition = new System.Numerics.Vector2(900, 600);
        m.Step();
        Assert.False(m.R.AboutButton.IsHovered);
    }

    [Fact]
    public void LoadingBar_FollowsTheRealProgressOfTheLoad()
    {
        // The loader sets halfway once it has reported 0.5, then blocks on release until the test
        // has read the bar.
        using var halfway = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var m = Menu();
        m.Host.Engine.Scenes.Add("Level1Prepared", _ => { }, report =>
        {
            report(0.5f);
            halfway.Set();
            release.Wait();
            report(1f);
        });
        var op = m.Host.Engine.Scenes.LoadAsync("Level1Prepared");
        m.R.Loading.Show();

        // Waiting before stepping ensures the frames see the reported progress, which the bar
        // shows as 0.45, nine tenths of 0.5.
        halfway.Wait();
        m.Step(5);
        var bar = m.R.Loading.GetComponent<LoadingBar>()!;
        Assert.Equal(0.45f, bar.Shown, 3);
        Assert.Equal(0.45f, m.R.LoadingFill.FillAmount, 3);
        Assert.Equal("Main_Menu", m.Scene);

        release.Set();
        // The load finishes on its own thread while frames step without real delay, hence the
        // large frame limit.
        Assert.True(m.StepUntilScene("Level1Prepared", 100_000));
        Assert.Equal(1f, op.Progress);
    }
}
