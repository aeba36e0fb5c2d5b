/*
 * Plays level 1 in a test host, changes a HUD option, lets frames run and then compares the
 * recorded draws and the widgets' own values with what the option promises. Each test starts from
 * a fresh host and reaches an option by one of three ways: GameOptions, the options page worked by
 * gamepad, or the store written directly. A step has to stand between a change and its check,
 * because the look is brought up to date as frames run.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Guidance;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>
/// The two HUD options in play ("ColourPalette" and "HighContrast", stored and defaulted as the options'
/// table checks): what each value does to the play screen, at once, from the options page by the gamepad
/// too, and a damaged entry, which plays with the game's own look and says so once.
/// </summary>
public class HudStyleOptionTests
{
    private static (TestHost Host, TargetCompass Compass) Play()
    {
        var (host, compass, _) = PointerTableTests.InPlay(1);
        return (host, compass);
    }

    private static Image Find(TestHost host, string name) => host.Engine.Find("Canvas")!.FindDeep(name)!.GetComponent<Image>()!;

    private static Label Timer(TestHost host) => host.Engine.Find("Canvas")!.FindDeep("TimerText")!.GetComponent<Label>()!;

    public static TheoryData<string, int> Values => new()
    {
        { "ColourPalette", 0 }, { "ColourPalette", 1 }, { "HighContrast", 0 }, { "HighContrast", 1 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EachValue_ShowsOnThePlayScreen_AtTheNextFrame(string key, int value)
    {
        var (host, compass) = Play();
        // Single throws when no option, or more than one, has this key, so a renamed key fails
        // here.
        var option = GameOptions.All.Single(o => o.Key == key);
        GameOptions.Of(host.Engine).Set(option, value);
        host.Step();
        var draws = host.Graphics.Draws;
        if (key == "ColourPalette")
        {
            var palette = value == 1 ? HudPalette.ColourBlind : HudPalette.Standard;
            Assert.Contains(draws, d => d.Texture == compass.Pointer && d.Tint == palette.Guidance);
            Assert.Equal(palette.ParkingBar, Find(host, "ParkingBar").Color);
            // The column of light on the zone, in the world, is the pointer's colour too.
            var column = host.Engine.FindComponent<ZoneMarker>()!.Column!.GetComponent<MeshRenderer>()!.Material!.Color;
            // The expected colour borrows the column's own alpha, so only red, green and blue are
            // really compared.
            Assert.Equal(palette.Guidance.WithAlpha(column.A), column);
            return;
        }
        // Each check below compares two booleans, so it works both ways: with value 0 the solid
        // plates and opaque faces must be absent, with value 1 present.
        bool high = value == 1;
        // The count-down's plate, the see-through control faces, the distance's plate under the pointer.
        Assert.Equal(high, Timer(host).Backing == HudStyle.SolidBacking);
        Assert.Equal(high ? 2 : 1, Timer(host).OutlineScale);
        Assert.Equal(high, Find(host, "UpButton").Color.A == 1);
        Assert.Equal(high, draws.Any(d => d.Kind == "rect" && d.Tint == HudStyle.SolidBacking));
    }

    [Fact]
    public void HighContrastOff_GivesEveryWidgetBackWhatItHad()
    {
        var (host, _) = Play();
        var canvas = host.Engine.Find("Canvas")!;
        // Flattens the canvas into one string that can be compared before and after. Hidden
        // widgets count too, and of an image only the alpha is taken, not its hue.
        string Look() => string.Join("|",
            canvas.GetComponentsInChildren<Label>(includeHidden: true).Select(l => $"{l.Backing}{l.Outline}{l.OutlineScale}")
                .Concat(canvas.GetComponentsInChildren<Image>(includeHidden: true).Select(i => i.Color.A.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var options = GameOptions.Of(host.Engine);
        string before = Look();
        options.Set(GameOptions.HighContrast, 1);
        host.Step();
        // Without this the last check would pass even if the option changed nothing.
        Assert.NotEqual(before, Look());
        options.Set(GameOptions.HighContrast, 0);
        host.Step();
        Assert.Equal(before, Look());
    }

    [Fact]
    public void TheDisplayPage_TakesTheGamepad_AndTheHudShowsTheChoiceOnResume()
    {
        var (host, compass) = Play();
        var g = Gameplay_Script_Handler.gsh!;
        g.PauseRequested();
        host.Step();
        var panel = host.Engine.FindComponents<OptionsPanel>(includeHidden: true).Single();
        panel.Open();
        host.Step();
        // Press and release each get a frame of their own, so two taps of one button count as two
        // presses.
        void Tap(PadButton b) { host.Input.Press(b); host.Step(); host.Input.Release(b); host.Step(); }
        while (OptionsPanel.PageNames[panel.Page] != "Display") Tap(PadButton.DPadLeft);
        Assert.Equal(["Colours", "High-contrast HUD", "Text and HUD size"], panel.RowCaptions.Take(3)); // captions follow them
        // The first Down lands on row 0, the colours; A then moves its value on from the default.
        Tap(PadButton.DPadDown);
        Tap(PadButton.A);
        Assert.Equal("Colour-blind", panel.ValueOf(0));
        Tap(PadButton.DPadDown);
        Tap(PadButton.DPadRight);
        Assert.Equal("On", panel.ValueOf(1));
        Tap(PadButton.B);
        Assert.False(panel.IsOpen);
        // Closing the panel leaves the game paused, so play must be resumed before the HUD is
        // checked.
        g.resume_game_play();
        host.Step(3);
        // The fallback of -1 tells a stored 1 from a missing entry.
        Assert.Equal(1, host.Store.GetInt("ColourPalette", -1));
        Assert.Contains(host.Graphics.Draws, d => d.Texture == compass.Pointer && d.Tint == HudPalette.ColourBlind.Guidance);
        Assert.Equal(HudStyle.SolidBacking, Timer(host).Backing);
    }

    [Fact]
    public void ADamagedEntry_PlaysWithTheGamesOwnLook_AndIsReportedOnce()
    {
        var (host, compass) = Play();
        // Two kinds of damage, written past GameOptions: text where a number belongs, and a number
        // outside 0 to 1.
        host.Store.SetString("ColourPalette", "purple");
        host.Store.SetInt("HighContrast", 9);
        host.Step(30);
        Assert.Contains(host.Graphics.Draws, d => d.Texture == compass.Pointer && d.Tint == HudPalette.Standard.Guidance);
        Assert.Equal(HudPalette.Standard.ParkingBar, Find(host, "ParkingBar").Color);
        // Single fails on no report as well as on a repeated one.
        Assert.NotEqual(HudStyle.SolidBacking, Timer(host).Backing);
        // Read every frame by several marks, yet one line each.
        Assert.Single(host.Log.Lines, l => l.Contains("\"ColourPalette\"", StringComparison.Ordinal));
        Assert.Single(host.Log.Lines, l => l.Contains("\"HighContrast\"", StringComparison.Ordinal));
    }
}
