namespace TransportOps.Platform;

/// <summary>
/// The colours the HUD gives its meanings: where to go (the zone pointer, the zone's column of light and its
/// markers, the road arrows), the enemy to fight (its marker, its bar and its radar blip), the people to pick
/// up on the radar, the parking bar and the keyboard focus ring. Every meaning also has a shape of its own,
/// so no state is told by colour alone; the colour-blind palette keeps the meanings apart by colour as well
/// under the three common kinds of colour blindness.
/// </summary>
public sealed record HudPalette(
    string Name,
    Color Guidance,
    Color Enemy,
    Color Target,
    Color ParkingBar,
    Color Focus)
{
    /// <summary>The game's own look: orange guidance, red enemies, cyan people, a green parking bar.</summary>
    public static readonly HudPalette Standard = new("Normal",
        Guidance: new(1f, 0.6f, 0.1f, 0.95f),
        Enemy: new(1f, 0.22f, 0.16f, 0.95f),
        Target: new(0.2f, 0.9f, 1f),
        ParkingBar: new(0.2f, 0.85f, 0.3f),
        Focus: new(1f, 0.86f, 0.35f));

    /// <summary>Colours that stay apart for protanopes, deuteranopes and tritanopes: a light yellow for the
    /// way (far lighter than the others, which carries it where hue fails), a crimson for enemies and a sky
    /// blue for people and for the parking bar (which then never meets the enemy's crimson bar as
    /// red against green).</summary>
    public static readonly HudPalette ColourBlind = new("Colour-blind",
        Guidance: new(0.94f, 0.89f, 0.26f, 0.95f),
        Enemy: new(0.9f, 0.2f, 0.5f, 0.95f),
        Target: new(0.4f, 0.8f, 1f),
        ParkingBar: new(0.4f, 0.8f, 1f),
        Focus: new(1f, 1f, 1f));

    /// <summary>The colour of <paramref name="meaning"/> (white for none).</summary>
    public Color Of(HudMeaning meaning) => meaning switch
    {
        HudMeaning.Guidance => Guidance,
        HudMeaning.Enemy => Enemy,
        HudMeaning.Target => Target,
        _ => Color.White,
    };
}

/// <summary>What a HUD mark stands for, and so which colour of the palette it takes.</summary>
public enum HudMeaning { None, Guidance, Enemy, Target }

/// <summary>
/// The HUD's look as the player has set it: the palette ("ColourPalette") and the high-contrast option
/// ("HighContrast"), read from the options each time, so a change on the options page shows at once.
/// </summary>
public sealed class HudStyle
{
    private readonly GameOptions _options;

    public HudStyle(GameOptions options) => _options = options;

    public static HudStyle Of(Engine engine) => engine.GetSystem(e => new HudStyle(GameOptions.Of(e)));

    public HudPalette Palette => _options.Get(GameOptions.ColourPalette) != 0 ? HudPalette.ColourBlind : HudPalette.Standard;

    /// <summary>Solid backings behind the HUD's text and panels, and thicker outlines.</summary>
    public bool HighContrast => _options.Get(GameOptions.HighContrast) != 0;

    /// <summary>The backing put behind HUD text and panels in high contrast.</summary>
    public static readonly Color SolidBacking = new(0.03f, 0.04f, 0.05f, 1f);

    /// <summary>How much thicker outlines are drawn (1 normally, 2 in high contrast).</summary>
    public float OutlineScale => HighContrast ? 2f : 1f;
}
