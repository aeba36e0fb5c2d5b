using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Guidance;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>
/// The text size in play ("TextScale", stored and defaulted as the options' table checks): the count-down
/// grows from its top edge with the parking bar and the zone pointer moved down by as much, the read-out
/// grows upwards from its bottom edge and no wider, the hints' boxes and the pointer's distance grow, at the
/// next frame; and the pause dialog's options page sets it by the gamepad.
/// </summary>
public class HudTextSizeTests
{
    private static Widget W(TestHost host, string name) => host.Engine.Find("Canvas")!.FindDeep(name)!.GetComponent<Widget>()!;

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(200)]
    public void TheReadOuts_GrowAwayFromTheirEdges_AndWhatIsUnderTheCountdownMovesDownAsFar(int percent)
    {
        var (host, compass, _) = PointerTableTests.InPlay(1);
        RectF timer = W(host, "TimerText").CanvasRect, bar = W(host, "ParkingBarTrack").CanvasRect, readout = W(host, "HudReadout").CanvasRect;
        var hint = W(host, "GunBtnText");
        var hintBox = hint.Size;
        float pointerY = compass.Center.Y;
        float Distance() => host.Graphics.Draws.Where(d => d.Kind == "text" && d.Text!.EndsWith(" m", StringComparison.Ordinal)).Max(d => d.Rect.Height);
        float distance = Distance();

        GameOptions.Of(host.Engine).Set(GameOptions.TextSize, percent);
        host.Step();
        float k = percent / 100f;
        var grown = W(host, "TimerText").CanvasRect;
        Assert.Equal(timer.Y, grown.Y, 3);
        Assert.Equal(timer.Height * k, grown.Height, 3);
        float down = grown.Height - timer.Height;
        Assert.Equal(bar.Y + down, W(host, "ParkingBarTrack").CanvasRect.Y, 3);
        Assert.Equal(pointerY + down, compass.Center.Y, 3);
        Assert.True(grown.Bottom <= W(host, "ParkingBarTrack").CanvasRect.Y, "the count-down runs into the parking bar");

        var r = W(host, "HudReadout").CanvasRect;
        Assert.Equal(readout.Bottom, r.Bottom, 3);
        Assert.Equal(readout.Width, r.Width, 3);
        Assert.Equal(readout.Height * k, r.Height, 3);

        // A hint's box grows at least as much (a long hint takes two lines at a large size).
        Assert.True(hint.Size.Y >= hintBox.Y * k - 0.01f && hint.Size.X * hint.Size.Y >= hintBox.X * hintBox.Y * k * k - 0.01f, $"the hint's box {hint.Size}");
        Assert.Equal(distance * k, Distance(), 3);
    }

    [Fact]
    public void ThePauseDialogsOptionsPage_SetsItByTheGamepad_AndPlayShowsItOnResume()
    {
        var (host, _, _) = PointerTableTests.InPlay(1);
        var g = Gameplay_Script_Handler.gsh!;
        g.PauseRequested();
        host.Step();
        var panel = host.Engine.FindComponents<OptionsPanel>(includeHidden: true).Single();
        panel.Open();
        host.Step();
        void Tap(PadButton b) { host.Input.Press(b); host.Step(); host.Input.Release(b); host.Step(); }
        while (OptionsPanel.PageNames[panel.Page] != "Display") Tap(PadButton.DPadLeft);
        int row = panel.RowCaptions.ToList().IndexOf("Text and HUD size");
        Assert.True(row >= 0, "no text size row on the Display page");
        for (int i = 0; i <= row; i++) Tap(PadButton.DPadDown);
        Tap(PadButton.DPadRight);
        Tap(PadButton.DPadRight);
        Assert.Equal("150 %", panel.ValueOf(row));
        Tap(PadButton.B);
        g.resume_game_play();
        host.Step(2);
        Assert.Equal(150, host.Store.GetInt("TextScale", -1));
        Assert.Equal(1.5f, W(host, "VehicleHud").GetComponent<HudTextSize>()!.Applied);
        Assert.Equal(1.5f, W(host, "TimerText").Scale);
    }

    /// <summary>The distances drawn on the play screen (the pointer's and the zone marker's), as boxes of a
    /// generous measure of their letters.</summary>
    private static List<(string Text, RectF Box)> Distances(TestHost host) =>
        // The letters themselves, not the dark copies round them that draw the outline.
        host.Graphics.Draws.Where(d => d.Kind == "text" && d.Tint.R > 0.5f && d.Text!.Contains(" m", StringComparison.Ordinal))
            .Select(d => (d.Text!, new RectF(d.Rect.X, d.Rect.Y, d.Text!.Length * d.Rect.Height * 0.62f, d.Rect.Height * TextFit.LineHeight)))
            .ToList();

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    [InlineData(200)]
    public void ThePointersAndTheMarkersDistances_NeverRunIntoEachOther_AsTheyGrow(int percent)
    {
        var host = new TestHost();
        host.Engine.ScreenWidth = host.Graphics.ScreenWidth = 800;
        host.Engine.ScreenHeight = host.Graphics.ScreenHeight = 600;
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 3);
        host.Store.SetInt(GameConstants.unlockLevelPref, 3);
        GameOptions.Of(host.Engine).Set(GameOptions.TextSize, percent);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.DrawPasses = 1;
        var pilot = Autopilot.Attach(host.Engine);
        int both = 0;
        for (int frame = 0; frame < 60 * 120 && !pilot.Finished; frame += 10)
        {
            host.Step(10);
            var shown = Distances(host);
            if (shown.Count >= 2) both++;
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                {
                    RectF a = shown[i].Box, b = shown[j].Box;
                    bool overlap = MathF.Min(a.Right, b.Right) > MathF.Max(a.X, b.X) && MathF.Min(a.Bottom, b.Bottom) > MathF.Max(a.Y, b.Y);
                    Assert.False(overlap, $"text {percent} %, frame {frame}: \"{shown[i].Text}\" {a} runs into \"{shown[j].Text}\" {b}");
                }
        }
        Assert.True(both > 0, "the pointer's and the marker's distances never showed together");
    }
}
