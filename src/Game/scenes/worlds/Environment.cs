using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A level's weather and sky, and the things that float on its sea.</summary>
internal static class LevelEnvironment
{
    /// <summary>The weather kinds and the sky each one uses.</summary>
    private static Weather Preset(WeatherType kind, SkyPreset sky) => new()
    {
        weatherType = kind,
        skybox = sky.Sky,
        skyGradient = sky.AmbientSky,
        equatorGradient = sky.AmbientEquator,
        groundGradient = sky.AmbientGround,
        sunColor = sky.SunColor,
        sunIntensity = sky.SunIntensity,
        fogColor = sky.FogColor,
    };

    /// <summary>The weather drawn at random per play, the rain camera (its streaks and its sound), the dark
    /// rainy look of levels 2 and 8 (set up after the weather so it has the last word) and the turning sky.</summary>
    internal static void WeatherAndSky(LevelKit k)
    {
        var e = k.E;
        var bank = SoundBank.Of(e);
        var env = e.CreateObject("Environment", k.Root);
        float effects = Math.Clamp(e.Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXGameplayDefault), 0, 1);

        var rainCam = e.CreateObject("RainCamera", env);
        var rain = rainCam.AddComponent<RainScreenEffect>();
        rain.Enabled = false;
        var rainSound = rainCam.AddComponent<AudioSource>();
        rainSound.Clip = bank.Get(SoundBank.RainLoop);
        rainSound.Loop = true;
        rainSound.Volume = 0.6f * effects;
        rainCam.AddComponent<RainMuffledUnderWater>().Sound = rainSound;

        var weather = e.CreateObject("WeatherSystem", env).AddComponent<WeatherSystem>();
        weather.weathers = new[]
        {
            Preset(WeatherType.Sunny, SkyPresets.ClearDay), Preset(WeatherType.Cloudy, SkyPresets.Cloudy),
            Preset(WeatherType.Night, SkyPresets.Night), Preset(WeatherType.Rainy, SkyPresets.Rain),
            Preset(WeatherType.ThickClouds, SkyPresets.ThickClouds),
        };
        weather.Rain = new[] { rain };
        weather.rainsound = rainSound;
        weather.Sun = k.R.Sun.GetComponent<Light>();

        // The rainy look's own rain camera: streaks on, and the rain sound starts when it is shown.
        var darkRain = e.CreateObject("SnowRainCamera", env);
        darkRain.AddComponent<RainScreenEffect>().Intensity = 1.2f;
        var darkSound = darkRain.AddComponent<AudioSource>();
        darkSound.Clip = bank.Get(SoundBank.RainLoop);
        darkSound.Loop = true;
        darkSound.Volume = 0.6f * effects;
        darkSound.PlayOnCreate = true;
        darkRain.AddComponent<RainMuffledUnderWater>().Sound = darkSound;
        darkRain.Hide();
        var snow = e.CreateObject("SnowFalling", env).AddComponent<SnowFalling>();
        snow.DirectionalLightDay = k.R.Sun;
        snow.rainCamera = darkRain;
        snow.rainSkybox = SkyPresets.Rain.Sky;
        snow.Level = k.Definition;
        foreach (var trigger in e.FindComponents<Snowfalltriger>(includeHidden: true)) trigger.SnowFallinghandler = snow;

        e.CreateObject("Sky", env).AddComponent<skyrotatingscript>();
    }

    /// <summary>A floating thing rides the waves; with <paramref name="drift"/> it also drifts slowly on.</summary>
    internal static void Afloat(SceneObject o, float waveSpeed, float moveDis, bool drift = false)
    {
        var b = o.AddComponent<Boat>();
        b.waveSpeed = waveSpeed;
        b.moveDis = moveDis;
        if (drift) o.AddComponent<DropMoveTo>();
    }

    /// <summary>A few barrels drifting on the sea.</summary>
    internal static void Flotsam(LevelKit k)
    {
        var rng = new Random(k.Level * 31);
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(rng.Next(-120, 120), 0.2f, rng.Next(20, 300));
            var barrel = k.Place(Props.Barrel(i % 3), p, rng.Next(360));
            Afloat(barrel, 1.3f + i * 0.2f, 0.15f, drift: true);
        }
    }
}
