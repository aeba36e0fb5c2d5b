using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The kinds of weather; only <see cref="Rainy"/> changes what the weather system does.</summary>
public enum WeatherType { Sunny = 0, Cloudy = 1, Night = 2, Rainy = 3, ThickClouds = 4 }

/// <summary>One weather preset: its kind, sky picture and the three ambient colours. The sun and haze
/// values go with the sky so that a night is not lit by a noon sun; they apply when the weather system is
/// given the sun.</summary>
public sealed class Weather
{
    public WeatherType weatherType;
    public SkyMaterial? skybox;
    public Color skyGradient;
    public Color equatorGradient;
    public Color groundGradient;

    public Color sunColor = Color.White;
    public float sunIntensity = 1f;
    public Color? fogColor;
}

/// <summary>
/// Picks one of the weather presets at random each time the scene starts and applies its sky and ambient
/// light; a rainy preset also switches the rain screen effects on and starts the rain sound, any other
/// switches them off. Nothing is stored: the next play draws again.
/// </summary>
public sealed class WeatherSystem : Component
{
    public RainScreenEffect[] Rain = Array.Empty<RainScreenEffect>();
    public Weather[] weathers = Array.Empty<Weather>();
    public AudioSource? rainsound;

    /// <summary>The day's sun (optional): takes each preset's sun colour and strength.</summary>
    public Light? Sun;

    /// <summary>A uniformly random integer from 0 to n - 1; unless set, drawn from the play's weather seed.</summary>
    public Func<int, int>? randomIndex;

    /// <summary>The preset applied at the start, or null before it (or with no presets).</summary>
    public Weather? Current { get; private set; }

    public override void OnFirstFrame()
    {
        if (weathers.Length == 0) return; // a configuration fault of the scene: at least one preset
        var chosen = Engine.TryGetSystem<ChosenWeather>()?.Kind;
        var w = chosen is { } kind && Array.Find(weathers, x => x.weatherType == kind) is { } asked
            ? asked
            : weathers[Math.Clamp((randomIndex ?? PlaySeeds.Of(Engine).WeatherRandom.Next)(weathers.Length), 0, weathers.Length - 1)];
        Current = w;
        var rs = RenderSettings.Of(Engine);
        if (w.skybox != null) rs.Sky = w.skybox;
        rs.AmbientSky = w.skyGradient;
        rs.AmbientEquator = w.equatorGradient;
        rs.AmbientGround = w.groundGradient;
        if (w.fogColor is { } fog) rs.FogColor = fog;
        if (Sun != null)
        {
            Sun.Color = w.sunColor;
            Sun.Intensity = w.sunIntensity;
        }
        bool rainy = w.weatherType == WeatherType.Rainy;
        foreach (var r in Rain)
            if (r != null) r.Enabled = rainy;
        if (rainy && rainsound != null)
        {
            rainsound.Play();
            GameSession.Of(Engine).Captions?.Raise(CaptionSound.Rain);
        }
    }
}

/// <summary>A weather asked for on the command line, played instead of a random one (screenshots, sound
/// measurements).</summary>
public sealed record ChosenWeather(WeatherType Kind);

/// <summary>
/// Gives the rainy levels (<see cref="LevelDefinition.Rain"/>) their dark look just before the first frame:
/// the day sun off, mid-grey ambient light, the rain sky and the rain camera. Other levels are left as they are.
/// </summary>
public sealed class SnowFalling : Component
{
    public SceneObject? DirectionalLightDay;
    public SceneObject? rainCamera;
    public SkyMaterial? rainSkybox;

    /// <summary>The level being played.</summary>
    public LevelDefinition? Level;

    public override void OnFirstFrame()
    {
        if (Level is { Rain: true }) CommonSettings();
    }

    public void CommonSettings()
    {
        DirectionalLightDay?.Hide();
        var rs = RenderSettings.Of(Engine);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        rs.AmbientSky = rs.AmbientEquator = rs.AmbientGround = grey;
        if (rainSkybox != null) rs.Sky = rainSkybox;
        Rain();
    }

    /// <summary>Shows the rain camera, whose rain sound starts as it shows.</summary>
    public void Rain()
    {
        if (rainCamera == null) return;
        rainCamera.Show();
        GameSession.Of(Engine).Captions?.Raise(CaptionSound.Rain);
    }
}

/// <summary>Turns its object slowly about its own z axis, half a degree per second of game time; the sky
/// picture turns with it.</summary>
[OnlyShows]
public sealed class skyrotatingscript : Component
{
    /// <summary>Degrees turned so far.</summary>
    public float Turned { get; private set; }

    public override void OnFrame()
    {
        float step = 0.5f * Time.DeltaTime;
        if (step == 0) return;
        Owner.Rotate(System.Numerics.Vector3.UnitZ, step);
        Turned = (Turned + step) % 360f;
        RenderSettings.Of(Engine).SkyRotation = Turned;
    }
}

/// <summary>Muffles the rain's sound while the view is under the water, where no rain falls: its volume
/// drops to <see cref="UnderWaterShare"/> of the level it was given, and comes back on surfacing.</summary>
public sealed class RainMuffledUnderWater : Component
{
    public AudioSource? Sound;
    public float UnderWaterShare = 0.25f;
    private float _full = -1;

    public override void OnLateFrame()
    {
        if (Sound == null) return;
        if (_full < 0) _full = Sound.Volume;
        var cam = Camera.Rendering(Engine);
        bool above = cam == null || RainScreenEffect.FallsAt(RenderSettings.Of(Engine), cam.Owner.Position);
        Sound.Volume = above ? _full : _full * UnderWaterShare;
    }
}
