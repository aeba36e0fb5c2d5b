using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>The play screen's touch controls follow the device in use, and a setting forces them on or off;
/// the hints name the keys while the controls they point at are hidden.</summary>
public class OnScreenControlsTests
{
    private static (TestHost Host, Gameplay_Script_Handler G) Play(int level, string? setting = null)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        if (setting != null) host.Store.SetString(OnScreenControls.StoreKey, setting);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.DrawPasses = 1; // the pointer finds widgets in the order they were drawn
        _ = UiEventSystem.Of(host.Engine); // the pointer's events, as the window has them
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 30 * 60) >= 0);
        return (host, g);
    }

    private static Widget Control(TestHost host, string name) => host.Engine.Find("Canvas")!.FindDeep(name)!.GetComponent<Widget>()!;

    private static void Tap(TestHost host, Key key)
    {
        host.Input.Press(key);
        host.Step(2);
        host.Input.Release(key);
        host.Step(2);
    }

    private static void Click(TestHost host)
    {
        host.Input.MousePosition = new System.Numerics.Vector2(480, 40);
        host.Input.SetMouse(MouseButton.Left, true);
        host.Step(2);
        host.Input.SetMouse(MouseButton.Left, false);
        host.Step(2);
    }

    public static TheoryData<string?, bool, bool, bool> Settings => new()
    {
        // setting, shown at first, after a key, after a click
        { null, true, false, true },
        { "auto", true, false, true },
        { "on", true, true, true },
        { "off", false, false, false },
        { "bogus", true, false, true }, // an unknown value means auto
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void TheRoadControls_FollowTheDeviceInUse_UnlessTheSettingForcesThem(string? setting, bool first, bool afterKey, bool afterClick)
    {
        var (host, g) = Play(3, setting);
        host.Step(2);
        string[] names = { "gp_1", "gp_5", "HornButton", "CameraButton" };
        void Expect(bool shown, string when)
        {
            foreach (var n in names)
                Assert.True(Control(host, n).EffectivelyConcealed != shown, $"{n} {(shown ? "hidden" : "shown")} {when}");
            Assert.False(Control(host, "PauseButton").EffectivelyConcealed); // the pause button always shows
        }
        Expect(first, "at the start");
        Tap(host, Key.Enter); // OK by key
        Assert.False(g.objective_dailoug!.ActiveInHierarchy);
        Expect(afterKey, "after a key");
        host.Input.Press(PadButton.DPadUp);
        host.Step(2);
        host.Input.Release(PadButton.DPadUp);
        host.Step(2);
        Expect(afterKey, "after a gamepad button");
        Click(host);
        Expect(afterClick, "after a click");
    }

    [Fact]
    public void HiddenControls_StillDrive_AndTheFirstTouchOnOneShowsAndPressesIt()
    {
        var (host, g) = Play(3);
        Tap(host, Key.Enter);
        var go = host.Engine.Find("Canvas")!.FindDeep("gp_5")!.GetComponent<Button>()!;
        Assert.True(go.EffectivelyConcealed);
        var bus = PlayerVehicle.Current(host.Engine)!.GetComponent<RigidBody>()!;
        host.Input.Press(Key.W);
        host.Step(90);
        Assert.True(bus.Speed > 2f, "keys do not drive while the controls are hidden");
        host.Input.Release(Key.W);
        host.Step(120);

        // A press on the hidden Go pedal: it shows and holds Drive at once.
        var at = go.ScreenRect(host.Engine.ScreenWidth, host.Engine.ScreenHeight).Center;
        host.Input.MousePosition = at;
        host.Input.SetMouse(MouseButton.Left, true);
        host.Step(3);
        Assert.False(go.EffectivelyConcealed);
        Assert.True(go.IsPressed, $"active {go.Owner.ActiveInHierarchy} interactable {go.Interactable} at {at} hovered {go.IsHovered} hit {UiEventSystem.Of(host.Engine).HitTest(at)?.Owner.Name}");
        Assert.True(GameInput.Of(host.Engine).IsDown(GameAction.Drive));
        host.Input.SetMouse(MouseButton.Left, false);
        host.Step();
    }

    /// <summary>With the controls forced on, every control's prompt follows the device in use: the gamepad's
    /// controls after a pad press (never a key), the keys after a key press, and the pad's again after it.</summary>
    [Theory]
    [InlineData(3, "gp_1:L-stick left/A", "gp_2:L-stick right/D", "gp_3:L-stick down/S", "gp_4:X/LShift", "gp_5:L-stick up/W",
        "HornButton:LS/H", "ResetButton:Y/T", "CameraButton:Back/C", "PauseButton:Start/Esc")]
    [InlineData(1, "SubJoystick:L-stick/W A S D", "UpButton:RB/R", "DownButton:LB/F", "FireButton:RT/LCtrl", "CameraButton:Back/C", "PauseButton:Start/Esc")]
    public void ForcedOnControls_PromptThePadAfterAPadPress_AndTheKeysAfterAKey(int level, params string[] table)
    {
        var (host, g) = Play(level, "on");
        Tap(host, Key.Enter); // the objective's OK
        var canvas = host.Engine.Find("Canvas")!;
        Assert.True(host.StepUntil(() => canvas.FindDeep(table[0].Split(':')[0])!.ActiveInHierarchy, 60 * 20) >= 0, "the vehicle's controls never showed");
        // Each row: the control, then its prompt with a gamepad in use and with keys, "name:pad/keys".
        var expected = table.Select(e => e.Split(':')).Select(e => (Name: e[0], Pad: e[1].Split('/')[0], Key: e[1].Split('/')[1])).ToList();
        string Prompt(string name)
        {
            var o = canvas.FindDeep(name)!;
            Assert.True(o.ActiveInHierarchy, $"{name} does not show");
            return o.GetComponent<Joystick>()?.PromptText ?? o.GetComponent<Button>()!.PromptText;
        }
        void TapPad()
        {
            host.Input.Press(PadButton.DPadUp);
            host.Step(2);
            host.Input.Release(PadButton.DPadUp);
            host.Step(2);
        }
        foreach (var device in new[] { "pad", "keys", "pad" })
        {
            if (device == "pad") TapPad(); else Tap(host, Key.Up);
            foreach (var (name, pad, key) in expected)
                Assert.Equal($"{name}: {(device == "pad" ? pad : key)}", $"{name}: {Prompt(name)}");
        }
    }

    [Fact]
    public void WhileTheJoystickIsHidden_TheSteeringHintNamesTheKeys()
    {
        var (host, g) = Play(2);
        Tap(host, Key.Enter); // the first objective's OK by key starts the submarine hints
        var t = Tutorial.instance!;
        Assert.True(host.StepUntil(() => t.subControlArrow!.ActiveInHierarchy, 60) >= 0);
        host.Step();
        var pointer = t.subControlArrow!.GetComponent<HintPointer>()!;
        var text = t.subControlText!.GetComponent<Label>()!;
        Assert.True(pointer.Prompting);
        Assert.Equal("Steer the submarine: W A S D", text.Text);
        Assert.Equal(0f, t.subControlArrow.GetComponent<Widget>()!.Opacity); // no arrow at a hidden stick

        Click(host);
        Assert.False(pointer.Prompting);
        Assert.Equal("Steer the submarine here", text.Text);
        Assert.Equal(1f, t.subControlArrow.GetComponent<Widget>()!.Opacity);
    }

    /// <summary>A prompt stands where its hidden control was: the aiming prompt of level 1's fight, whose pad
    /// fills the middle of the screen, keeps clear of the zone pointer and its distance, the depth read-out
    /// and every control still shown, at every window shape.</summary>
    [Theory]
    [InlineData(960, 640)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    [InlineData(600, 900)]
    public void TheAimingPrompt_StandsInThePadsPlace_ClearOfThePointerAndTheReadOuts(int w, int h)
    {
        var host = new TestHost();
        host.Engine.ScreenWidth = host.Graphics.ScreenWidth = w;
        host.Engine.ScreenHeight = host.Graphics.ScreenHeight = h;
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 1);
        host.Store.SetInt(GameConstants.unlockLevelPref, 1);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.DrawPasses = 1;
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 30 * 60) >= 0);
        Tap(host, Key.Enter);
        var t = Tutorial.instance!;
        t.touchPadArrow!.Show();
        t.touchPadText!.Show();
        var compass = host.Engine.FindComponent<TargetCompass>()!;
        Assert.True(host.StepUntil(() => compass.Read() != null, 120) >= 0);
        host.Step(2);
        Assert.True(t.touchPadArrow.GetComponent<HintPointer>()!.Prompting);

        var text = t.touchPadText.GetComponent<Widget>()!.ScreenRect(w, h);
        Assert.True(text.X >= -0.5f && text.Y >= -0.5f && text.Right <= w + 0.5f && text.Bottom <= h + 0.5f, $"{w}x{h}: the prompt {text} leaves the window");
        static bool Overlap(RectF a, RectF b) =>
            MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.5f;
        Assert.False(Overlap(text, compass.ScreenRect(w, h)), $"{w}x{h}: the prompt {text} covers the zone pointer {compass.ScreenRect(w, h)}");
        foreach (var other in host.Engine.Find("Canvas")!.GetComponentsInChildren<Widget>())
        {
            if (!other.IsActiveAndEnabled || other.EffectivelyConcealed || other.EffectiveOpacity <= 0) continue;
            if (other is not (Button or Joystick or Label) || other.Owner == t.touchPadText) continue;
            if (other is Label l && (string.IsNullOrEmpty(l.Text) || l.Owner.Parent == t.Owner)) continue;
            Assert.False(Overlap(text, other.ScreenRect(w, h)), $"{w}x{h}: the prompt {text} covers {other.Owner.Name} {other.ScreenRect(w, h)}");
        }
    }

    /// <summary>The components read the actions themselves: with every on-screen control taken off the
    /// screen, the keys still drive, honk, rise and fire.</summary>
    [Theory]
    [InlineData(3, Key.W)]
    [InlineData(3, Key.H)]
    [InlineData(1, Key.R)]
    [InlineData(1, Key.LeftControl)]
    public void EveryKey_WorksWithItsOnScreenControlGone(int level, Key key)
    {
        var (host, g) = Play(level);
        Tap(host, Key.Enter);
        var canvas = host.Engine.Find("Canvas")!;
        foreach (var name in OnScreenControls.ControlNames) canvas.FindDeep(name)?.SetActive(false);
        var set = LevelsArchitecture.larch!;
        foreach (var panel in new[] { set.Vehiclecontrol, set.submarineControls, set.Helicontrol }) panel?.SetActive(false);
        var vehicle = PlayerVehicle.Current(host.Engine)!;
        var start = vehicle.Position;
        host.Input.Press(key);
        host.Step(key == Key.H ? 3 : 60); // the horn is short
        switch (key)
        {
            case Key.W: Assert.True(System.Numerics.Vector3.Distance(start, vehicle.Position) > 1f, "W does not drive"); break;
            case Key.H: Assert.True(g.HornSound!.IsPlaying, "H does not honk"); break;
            case Key.R: Assert.True(vehicle.GetComponent<SubmarineController>()?.up ?? vehicle.GetComponentInChildren<SubmarineController>()!.up, "R does not rise"); break;
            default: Assert.True(g.MiniGun_Fire1!.gunStartFiring, "LCtrl does not fire"); break;
        }
        host.Input.Release(key);
        host.Step();
    }
}
