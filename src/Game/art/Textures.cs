using System.Collections.Immutable;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>
/// The game's shared textures, each generated once per program run on first use (see <see cref="TextureGen"/>
/// for the generators and their layouts).
/// </summary>
public static class Textures
{
    private static Texture2D Get(string key, Func<Texture2D> make) => ArtCache.Get("tex:" + key, make);

    public static Texture2D Sea => Get("sea", () => TextureGen.Sea());
    /// <summary>Eight looping frames of the sea (frame 0 is <see cref="Sea"/>), for <see cref="SeaWaves"/>.</summary>
    public static IReadOnlyList<Texture2D> SeaFrames => ArtCache.Get("tex:seaframes", () =>
        (IReadOnlyList<Texture2D>)Enumerable.Range(0, 8).Select(i => i == 0 ? Sea : TextureGen.Sea(1, 256, i / 8f)).ToArray());
    public static Texture2D Sand => Get("sand", () => TextureGen.Sand());
    public static Texture2D Grass => Get("grass", () => TextureGen.Grass());
    public static Texture2D GroundPatch => Get("ground_patch", () => TextureGen.GroundPatch());
    public static Texture2D Track => Get("track", () => TextureGen.Track());
    public static Texture2D Piling => Get("piling", () => TextureGen.Piling());
    public static Texture2D Asphalt => Get("asphalt", () => TextureGen.Asphalt());
    public static Texture2D Road => Get("road", () => TextureGen.Road());
    public static Texture2D Concrete => Get("concrete", () => TextureGen.Concrete());
    public static Texture2D Camouflage => Get("camo", () => TextureGen.Camouflage());
    public static Texture2D MetalPlate => Get("metal", () => TextureGen.MetalPlate());
    public static Texture2D Brick => Get("brick", () => TextureGen.Brick());
    public static Texture2D JailBars => Get("jailbars", () => TextureGen.JailBars());
    public static Texture2D Helipad => Get("helipad", () => TextureGen.Helipad());
    public static Texture2D ParkingZone => Get("parking", () => TextureGen.ParkingZone());
    public static Texture2D WoodPlanks => Get("wood", () => TextureGen.WoodPlanks());
    public static Texture2D PrisonStripes => Get("stripes", () => TextureGen.PrisonStripes());
    public static Texture2D HazardStripes => Get("hazard", () => TextureGen.HazardStripes());
    public static Texture2D SoftParticle => Get("particle", () => TextureGen.SoftParticle());

    // Radar blips: white shapes the radar tints from the HUD's palette, one shape per meaning, so that none
    // is told by its colour alone: enemies a diamond, friends a square frame, people to pick up a ring.
    public static Texture2D RadarBlipEnemy => GuidanceArt.HostileBlip;
    public static Texture2D RadarBlipFriend => GuidanceArt.FriendBlip;
    public static Texture2D RadarBlipTarget => GuidanceArt.PersonBlip;
    public static Texture2D RadarBackground => Get("radar_bg", () => TextureGen.RadarBackground());
    public static Texture2D RadarCompass => Get("radar_compass", () => TextureGen.Compass());
    /// <summary>The compass resampled to <paramref name="width"/> × <paramref name="height"/> (a radar's
    /// picture for one window shape: stretched back to a square when drawn, it is round again).</summary>
    public static Texture2D RadarCompassSized(int width, int height) =>
        Get($"radar_compass:{width}x{height}", () => TextureGen.Resample(RadarCompass, width, height, "radar_compass"));
    public static Texture2D RadarSweep => Get("radar_sweep", () => TextureGen.RadarSweep());

    // Interface.
    public static Texture2D Button => Get("ui_button", () => TextureGen.Button());
    public static Texture2D DialogPanel => Get("ui_dialog", () => TextureGen.DialogPanel());
    public static Texture2D JoystickBase => Get("ui_joy_base", () => TextureGen.JoystickBase());
    public static Texture2D JoystickKnob => Get("ui_joy_knob", () => TextureGen.JoystickKnob());
    // The HUD asks for its icons every frame: their keys are made once.
    private static readonly ImmutableArray<string> IconKeys = [.. Enum.GetValues<TextureGen.Icon>().Select(i => "tex:icon:" + i)];

    public static Texture2D Icon(TextureGen.Icon icon) => ArtCache.Get(IconKeys[(int)icon], icon, static i => TextureGen.IconTexture(i));

    /// <summary>A bold arrowhead pointing up, white with a dark rim (the HUD tints it): unmistakable at
    /// any angle, unlike an arrow with a shaft as thick as its head.</summary>
    public static Texture2D PointerHead => Get("pointer_head", () =>
    {
        const int n = 64;
        var t = new Texture2D("pointer_head", n, n);
        // Outline of the head: tip, right barb, notch, left barb (pixel coordinates, y down).
        System.Numerics.Vector2[] shape = { new(32, 3), new(60, 60), new(32, 44), new(4, 60) };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                float d = SignedDistance(p, shape);
                var c = d < -3f ? Color.White : d < 0f ? new Color(0.1f, 0.1f, 0.1f, 0.9f) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    });

    /// <summary>Negative inside a simple polygon, the distance to its nearest edge.</summary>
    private static float SignedDistance(System.Numerics.Vector2 p, System.Numerics.Vector2[] poly)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[j];
            var b = poly[i];
            var ab = b - a;
            float t = Math.Clamp(System.Numerics.Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, System.Numerics.Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    // Skies.
    public static Texture2D SkyDay => Get("sky_day", () => TextureGen.SkyPanorama(TextureGen.SkyKind.Day));
    public static Texture2D SkyDusk => Get("sky_dusk", () => TextureGen.SkyPanorama(TextureGen.SkyKind.Dusk));
    public static Texture2D SkyOvercast => Get("sky_overcast", () => TextureGen.SkyPanorama(TextureGen.SkyKind.Overcast));
    public static Texture2D SkyRain => Get("sky_rain", () => TextureGen.SkyPanorama(TextureGen.SkyKind.Rain));
    public static Texture2D SkyNight => Get("sky_night", () => TextureGen.SkyPanorama(TextureGen.SkyKind.Night));
}
