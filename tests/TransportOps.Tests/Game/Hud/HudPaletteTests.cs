using System.Numerics;
using TransportOps.Game;
using TransportOps.Game.Art;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Guidance;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>
/// The colours of the marks as level 1 draws them (the submarine's level: the zone pointer, the enemy ship's
/// marks, the radar), under each palette: the colour of each draw (its tint on the picture's own colour,
/// laid over what it is drawn on), taken from the recorded draws of a real frame.
/// </summary>
public sealed class RenderedMarks
{
    public sealed record Colours(Color Guidance, Color Enemy, Color Target, Color RadarFace, Color ParkingBar, Color Focus, Color ButtonFace, Color MenuButtonFace);

    public Colours Standard { get; }
    public Colours ColourBlind { get; }

    /// <summary>The face of the menu's main buttons (Play and the dialogs' answers), which the focus ring
    /// goes round most often.</summary>
    private readonly Color _menuButton;

    public RenderedMarks()
    {
        var menu = new TestHost();
        GameScenes.Register(menu.Engine);
        menu.Engine.Scenes.LoadNow(GameScenes.MainMenu);
        menu.Step();
        _menuButton = menu.Engine.Find("PlayButton")!.GetComponent<Image>()!.Color;

        var (host, compass, sub) = PointerTableTests.InPlay(1);
        // Someone to pick up beside the submarine, so the radar shows a person's blip too.
        var person = host.Engine.CreateObject("prisoner");
        person.Tag = "criminal";
        person.Position = sub.Position + new Vector3(0, 0, 25);
        Standard = Take(host, compass, sub);
        GameOptions.Of(host.Engine).Set(GameOptions.ColourPalette, 1);
        ColourBlind = Take(host, compass, sub);
    }

    private Colours Take(TestHost host, TargetCompass compass, SceneObject sub)
    {
        var e = host.Engine;
        var enemy = e.FindComponent<EnemyMarker>()!.Enemy!.Owner;
        enemy.Position = sub.Position + new Vector3(30, 0, 0);
        host.Step();
        var draws = host.Graphics.Draws;
        var radar = e.FindComponents<RadarSystem>().Single(r => r.IsActiveAndEnabled);
        var sea = Camera.Rendering(e)!.Background;
        // The radar's face between its first two range rings, off its cross lines (the blips' rims set them
        // off the bright lines), over the sea.
        var bg = radar.NavBG!;
        int off = (int)(bg.Width * 0.13f);
        var face = ColourVision.Over(bg.GetPixel(bg.Width / 2 + off, bg.Height / 2 + off), sea);
        Color Drawn(Texture2D texture, Color under)
        {
            var d = draws.Last(d => d.Texture == texture && d.Tint != HudStyle.SolidBacking);
            return ColourVision.Over(d.Tint * Core(texture), under);
        }
        var bar = e.Find("Canvas")!.FindDeep("ParkingBar")!.GetComponent<Image>()!;
        var button = e.Find("Canvas")!.FindDeep("PauseButton")!.GetComponent<Image>()!;
        return new Colours(
            Guidance: Drawn(compass.Pointer!, sea),
            Enemy: Drawn(GuidanceArt.HostileBlip, face),
            Target: Drawn(GuidanceArt.PersonBlip, face),
            RadarFace: face,
            ParkingBar: ColourVision.Over(bar.Color, Color.Black),
            Focus: HudStyle.Of(e).Palette.Focus,
            ButtonFace: ColourVision.Over(button.Color, sea),
            MenuButtonFace: _menuButton);
    }

    /// <summary>The picture's own colour inside its rim: its brightest opaque pixel.</summary>
    private static Color Core(Texture2D t)
    {
        Color best = Color.Black;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                if (c.A >= 0.99f && c.R + c.G + c.B > best.R + best.G + best.B) best = c;
            }
        return best;
    }
}

/// <summary>
/// The colour-blind palette: every two marks a player must tell apart stay apart under simulated
/// protanopia, deuteranopia and tritanopia (and normal vision), by at least <see cref="Threshold"/> in
/// CIEDE2000 (about the step between two clearly different named colours; 2 is just noticeable side by
/// side). The game's own palette falls short there: its orange and red meet under deuteranopia, which is
/// why every mark also has its own shape.
/// </summary>
public class HudPaletteTests : IClassFixture<RenderedMarks>
{
    public const double Threshold = 20;

    private readonly RenderedMarks _marks;

    public HudPaletteTests(RenderedMarks marks) => _marks = marks;

    /// <summary>The marks a player must tell apart, where they meet.</summary>
    private static (string What, Color A, Color B)[] Pairs(RenderedMarks.Colours c) =>
    [
        ("the zone's marks against the enemy's", c.Guidance, c.Enemy),
        ("the zone's marks against a person's blip", c.Guidance, c.Target),
        ("an enemy's blip against a person's", c.Enemy, c.Target),
        ("an enemy's blip against the radar's face", c.Enemy, c.RadarFace),
        ("a person's blip against the radar's face", c.Target, c.RadarFace),
        ("the parking bar against the enemy's bar", c.ParkingBar, c.Enemy),
        ("the focus ring against a play button's face", c.Focus, c.ButtonFace),
        ("the focus ring against a menu button's face", c.Focus, c.MenuButtonFace),
    ];

    [Theory]
    [InlineData(Vision.Normal)]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void TheColourBlindPalette_KeepsEveryPairOfMarksApart(Vision vision)
    {
        var close = Pairs(_marks.ColourBlind)
            .Select(p => (p.What, Delta: ColourVision.Difference(p.A, p.B, vision)))
            .Where(p => p.Delta < Threshold)
            .Select(p => $"{p.What}: {p.Delta:F1}")
            .ToList();
        Assert.True(close.Count == 0, $"{vision}: " + string.Join("; ", close));
    }

    [Fact]
    public void TheStandardPalette_FallsShortUnderDeuteranopia_SoTheCheckHasTeeth()
    {
        double zoneAgainstEnemy = ColourVision.Difference(_marks.Standard.Guidance, _marks.Standard.Enemy, Vision.Deuteranopia);
        Assert.True(zoneAgainstEnemy < Threshold, $"{zoneAgainstEnemy:F1}");
        Assert.True(ColourVision.Difference(_marks.Standard.Guidance, _marks.Standard.Enemy, Vision.Normal) >= Threshold);
    }

    [Fact]
    public void TheMarks_AreDrawnInThePalettesOwnColours()
    {
        // The rendered colours come from the draws, not from the palette: a mark that kept a colour of its
        // own would show here.
        Assert.NotEqual(_marks.Standard.Guidance, _marks.ColourBlind.Guidance);
        Assert.NotEqual(_marks.Standard.Enemy, _marks.ColourBlind.Enemy);
        Assert.NotEqual(_marks.Standard.ParkingBar, _marks.ColourBlind.ParkingBar);
        Assert.Equal(HudPalette.ColourBlind.ParkingBar.WithAlpha(1), _marks.ColourBlind.ParkingBar);
    }

    // Reference pairs of Sharma, Wu and Dalal (2005), the published test data of CIEDE2000.
    [Theory]
    [InlineData(50, 2.6772, -79.7751, 50, 0, -82.7485, 2.0425)]
    [InlineData(50, 0, 0, 50, -1, 2, 2.3669)]
    [InlineData(50, 2.5, 0, 73, 25, -18, 27.1492)]
    [InlineData(60.2574, -34.0099, 36.2677, 60.4626, -34.1751, 39.4387, 1.2644)]
    [InlineData(2.0776, 0.0795, -1.135, 0.9033, -0.0636, -0.5514, 0.9082)]
    public void TheColourDifference_MatchesThePublishedReferencePairs(double l1, double a1, double b1, double l2, double a2, double b2, double expected)
    {
        Assert.Equal(expected, ColourVision.DeltaE2000((l1, a1, b1), (l2, a2, b2)), 3);
        Assert.Equal(expected, ColourVision.DeltaE2000((l2, a2, b2), (l1, a1, b1)), 3);
    }

    [Theory]
    [InlineData(Vision.Protanopia)]
    [InlineData(Vision.Deuteranopia)]
    [InlineData(Vision.Tritanopia)]
    public void TheSimulation_LeavesGreysGrey_AndTakesAHueAway(Vision vision)
    {
        foreach (float v in new[] { 0f, 0.2f, 0.5f, 1f })
        {
            var (r, g, b) = ColourVision.Simulate(new Color(v, v, v), vision);
            Assert.Equal(v, r, 0.01);
            Assert.Equal(v, g, 0.01);
            Assert.Equal(v, b, 0.01);
        }
        // Each kind loses the pair of hues it is known for: red from green (protan, deutan), blue from green
        // (tritan).
        var (x, y) = vision == Vision.Tritanopia
            ? (new Color(0.3f, 0.6f, 0.9f), new Color(0.3f, 0.72f, 0.6f))
            : (new Color(0.8f, 0.5f, 0.1f), new Color(0.55f, 0.6f, 0.1f));
        Assert.True(ColourVision.Difference(x, y, Vision.Normal) > 10);
        Assert.True(ColourVision.Difference(x, y, vision) < ColourVision.Difference(x, y, Vision.Normal) / 2);
    }
}
