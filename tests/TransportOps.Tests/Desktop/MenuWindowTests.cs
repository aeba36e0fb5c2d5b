using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Desktop;

/// <summary>The intro and the menu in a real window, at the reference size and at full HD, checked in the
/// screenshot's pixels against where the scene puts things.</summary>
public class MenuWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public MenuWindowTests(WindowFixture window) => _window = window;

    private static readonly Color Accent = new(0.98f, 0.7f, 0.18f);

    /// <summary>Runs the game on a store holding <paramref name="seed"/> (none: a fresh install) and returns
    /// its screenshot after <paramref name="frames"/> frames of 1/60 s, the first <paramref name="undrawn"/>
    /// of them not drawn: at full speed, or with <paramref name="paced"/> at 60 a second, as a video decoder
    /// needs to keep up.</summary>
    private Screenshot Run(string name, int w, int h, int frames, string? keys, string? seed, int undrawn = 0, bool paced = false)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"transport-ops-menu-{Environment.ProcessId}-{name}-{w}");
        Directory.CreateDirectory(dir);
        var store = Path.Combine(dir, "settings.json");
        var path = Path.Combine(dir, "shot.png");
        File.Delete(store);
        if (seed != null) File.WriteAllText(store, seed);
        try
        {
            var (code, _, err) = WindowFixture.RunGame(
                $"--store \"{store}\" --fixed-step --frames {frames} {(paced ? "--skip-drawing" : "--skip-ahead")} {undrawn} --screenshot \"{path}\" --width {w} --height {h}" + (keys != null ? $" --keys {keys}" : ""),
                _window.Display);
            Assert.True(code == 0, $"game exited {code}: {err}");
            var shotsDir = "/work/shots";
            if (Directory.Exists(shotsDir)) File.Copy(path, Path.Combine(shotsDir, $"menu-{name}-{w}.png"), overwrite: true);
            return new Screenshot(path);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private const string Returning =
        """{ "welcomebonus": {"type":"int","value":0}, "unlockLevelPref": {"type":"int","value":3}, "ads.off": {"type":"int","value":1}, "DAILY_BONUS_DONT_SHOW_AGAIN": {"type":"int","value":0} }""";

    [WindowTheory]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    public void Intro_ShowsTheGoldTitleOverBlack(int w, int h)
    {
        _window.Require();
        // Two and a half seconds in: the title has faded up even when the decoder took a moment to open. The
        // decoder runs in real time, so the frames before the last few go by undrawn but paced.
        var shot = Run("intro", w, h, 150, null, null, undrawn: 140, paced: true);
        Assert.Equal((w, h), (shot.W, shot.H));
        Assert.True(shot.Share(0.5f, 0.65f, Accent, 45) > 0.01f, "no gold title in the middle of the intro");
        Assert.True(Screenshot.Near(shot.At(w * 0.02f, h * 0.05f), Color.Black, 12), "the intro is not over black");
    }

    [WindowTheory]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    public void MainScreen_ShowsThePlayButtonWithItsFocus_AndTheLevelListItsLocks(int w, int h)
    {
        _window.Require();
        // The menu built headless at the same size says where its widgets are.
        var host = new TestHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        MainMenuScene.Refs r = null!;
        host.Engine.Build(() => r = MainMenuScene.BuildScene(host.Engine));

        // The main screen, and (skip, Play, press the forward button: the focus starts on it) the mission list with
        // levels 1-3 open, run side by side; the menu's own time drives both, so only their last frames are drawn.
        var shots = Concurrent.Run(() => Run("main", w, h, 40, "5:Enter", Returning, undrawn: 30),
                                   () => Run("levels", w, h, 60, "5:Enter,15:Enter,35:Enter", Returning, undrawn: 50));
        var (main, levels) = (shots[0], shots[1]);
        var play = r.PlayButton.ScreenRect(w, h);
        Assert.True(Screenshot.Near(main.At(play.Center.X, play.Y + play.Height * 0.25f), Accent, 45), "the Play button is not drawn in its colour");

        var open = r.LevelButtons[1].ScreenRect(w, h);
        var locked = r.LevelButtons[5].ScreenRect(w, h);
        var openPx = levels.At(open.X + open.Width * 0.15f, open.Center.Y);
        var lockedPx = levels.At(locked.X + locked.Width * 0.15f, locked.Center.Y);
        Assert.True(openPx.R + openPx.G + openPx.B > lockedPx.R + lockedPx.G + lockedPx.B + 60,
            $"an open level ({openPx.R},{openPx.G},{openPx.B}) is not brighter than a locked one ({lockedPx.R},{lockedPx.G},{lockedPx.B})");
    }

    [WindowFact]
    public void TheFocusRing_TakesThePalettesColour_AndHighContrastDrawsItThicker()
    {
        _window.Require();
        const int w = 960, h = 640;
        var host = new TestHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        MainMenuScene.Refs r = null!;
        host.Engine.Build(() => r = MainMenuScene.BuildScene(host.Engine));
        string Store(int palette, int high) => Returning[..^1] +
            $$""", "ColourPalette": {"type":"int","value":{{palette}}}, "HighContrast": {"type":"int","value":{{high}}} }""";
        var shots = Concurrent.Run(() => Run("focus-normal", w, h, 40, "5:Enter", Store(0, 0), undrawn: 30),
                                   () => Run("focus-colour-blind", w, h, 40, "5:Enter", Store(1, 0), undrawn: 30),
                                   () => Run("focus-colour-blind-high-contrast", w, h, 40, "5:Enter", Store(1, 1), undrawn: 30));
        // Leftwards from the Play button's edge along its middle: the ring's pixels in each palette's colour.
        var play = r.PlayButton.ScreenRect(w, h);
        int Ring(Screenshot shot, Color colour) =>
            Enumerable.Range(1, 24).Count(dx => Screenshot.Near(shot.At(play.X - dx, play.Center.Y), colour, 40));
        Assert.True(Ring(shots[0], HudPalette.Standard.Focus) >= 2, "no ring in the game's own colour");
        Assert.Equal(0, Ring(shots[1], HudPalette.Standard.Focus));
        int thin = Ring(shots[1], HudPalette.ColourBlind.Focus), thick = Ring(shots[2], HudPalette.ColourBlind.Focus);
        Assert.True(thin >= 2, "no ring in the colour-blind palette's colour");
        Assert.True(thick >= thin + 2, $"the high-contrast ring is {thick} px against {thin}");
    }
}
