/*
 * Bundles a panorama sky with matching ambient, sun and fog values, one bundle per weather look.
 * Each preset property passes its colours to Make, which builds the record through ArtCache under
 * a key made from the preset's name. A caller picks a preset, directly or by its position in All,
 * and calls Apply to copy part of it into the scene's render settings.
 */
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>A sky with the three-colour ambient light and sun that go with it.</summary>
public sealed record SkyPreset(string Name, SkyMaterial Sky, Color AmbientSky, Color AmbientEquator, Color AmbientGround,
    Color SunColor, float SunIntensity, bool Rainy, Color FogColor)
{
    /// <summary>Applies the sky and ambient light (and fog colour) to the scene.</summary>
    public void Apply(RenderSettings rs)
    {
        // Sky, ambient and fog are the only values written here. SunColor, SunIntensity and Rainy
        // stay on the record, so whoever applies a preset has to read those and act on them
        // separately.
        rs.Sky = Sky;
        rs.AmbientSky = AmbientSky;
        rs.AmbientEquator = AmbientEquator;
        rs.AmbientGround = AmbientGround;
        rs.FogColor = FogColor;
    }
}

/// <summary>The weather looks: clear day, cloudy, thick clouds, dusk, rain and night.</summary>
public static class SkyPresets
{
    /// <summary>
    /// The name is the cache key, so it must be unique among presets. The panorama comes as a
    /// delegate, invoked only when the cache runs the factory. The colours are positional and share
    /// one type, so swapping two still compiles.
    /// </summary>
    private static SkyPreset Make(string name, Func<Texture2D> pano, Color top, Color horizon, Color bottom,
        Color ambSky, Color ambEq, Color ambGround, Color sun, float sunI, bool rainy, Color fog) =>
        ArtCache.Get("sky:" + name, () => new SkyPreset(name,
            new SkyMaterial { Name = name, Top = top, Horizon = horizon, Bottom = bottom, Panorama = pano() },
            ambSky, ambEq, ambGround, sun, sunI, rainy, fog));

    public static SkyPreset ClearDay => Make("clear_day", () => Textures.SkyDay,
        new Color(0.2f, 0.42f, 0.82f), new Color(0.72f, 0.84f, 0.96f), new Color(0.42f, 0.46f, 0.5f),
        new Color(0.55f, 0.62f, 0.75f), new Color(0.5f, 0.5f, 0.48f), new Color(0.28f, 0.25f, 0.2f), new Color(1f, 0.96f, 0.88f), 1.1f, false,
        new Color(0.72f, 0.8f, 0.9f));

    public static SkyPreset Cloudy => Make("cloudy", () => Textures.SkyOvercast,
        new Color(0.5f, 0.55f, 0.6f), new Color(0.75f, 0.77f, 0.8f), new Color(0.4f, 0.42f, 0.43f),
        new Color(0.55f, 0.57f, 0.62f), new Color(0.48f, 0.48f, 0.48f), new Color(0.26f, 0.25f, 0.24f), new Color(0.9f, 0.9f, 0.88f), 0.8f, false,
        new Color(0.7f, 0.72f, 0.75f));

    /// <summary>
    /// Shares the rain panorama but not its key; the fog equals the horizon colour, and Rainy stays
    /// false.
    /// </summary>
    public static SkyPreset ThickClouds => Make("thick_clouds", () => Textures.SkyRain,
        new Color(0.35f, 0.37f, 0.4f), new Color(0.55f, 0.57f, 0.6f), new Color(0.3f, 0.31f, 0.32f),
        new Color(0.45f, 0.46f, 0.5f), new Color(0.4f, 0.4f, 0.4f), new Color(0.22f, 0.22f, 0.22f), new Color(0.8f, 0.8f, 0.8f), 0.6f, false,
        new Color(0.55f, 0.57f, 0.6f));

    public static SkyPreset Dusk => Make("dusk", () => Textures.SkyDusk,
        new Color(0.16f, 0.18f, 0.4f), new Color(0.98f, 0.58f, 0.3f), new Color(0.25f, 0.2f, 0.22f),
        new Color(0.4f, 0.35f, 0.5f), new Color(0.6f, 0.42f, 0.32f), new Color(0.2f, 0.15f, 0.14f), new Color(1f, 0.62f, 0.35f), 0.8f, false,
        new Color(0.7f, 0.5f, 0.4f));

    /// <summary>
    /// All three ambient colours are the same 0.5 grey, so ambient light is equal from above, the
    /// side and below. No other preset sets Rainy.
    /// </summary>
    public static SkyPreset Rain => Make("rain", () => Textures.SkyRain,
        new Color(0.22f, 0.24f, 0.27f), new Color(0.45f, 0.47f, 0.5f), new Color(0.2f, 0.21f, 0.22f),
        new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f), new Color(0.7f, 0.72f, 0.75f), 0.4f, true,
        new Color(0.4f, 0.42f, 0.45f));

    public static SkyPreset Night => Make("night", () => Textures.SkyNight,
        new Color(0.01f, 0.02f, 0.06f), new Color(0.06f, 0.09f, 0.18f), new Color(0.02f, 0.02f, 0.03f),
        new Color(0.12f, 0.14f, 0.25f), new Color(0.1f, 0.1f, 0.15f), new Color(0.05f, 0.05f, 0.06f), new Color(0.55f, 0.62f, 0.85f), 0.35f, false,
        new Color(0.05f, 0.07f, 0.12f));

    /// <summary>All presets, in the order of the weather kinds: sunny, cloudy, night, rainy, thick clouds, then dusk.</summary>
    public static IReadOnlyList<SkyPreset> All => new[] { ClearDay, Cloudy, Night, Rain, ThickClouds, Dusk };
}
