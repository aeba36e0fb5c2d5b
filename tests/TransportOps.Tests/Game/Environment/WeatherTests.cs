/*
 * Checks how a weather preset is drawn and applied to the sky, ambient colours, rain effects and
 * rain sound, how certain levels override that look, and how the sky turns. Most tests build a
 * Rig, which assembles the scene and steps one frame so that the components' first-frame work has
 * run before anything is checked. Further draws are made by calling OnFirstFrame on the weather
 * system by hand. The sky test uses a bare host instead.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.WeatherAndSky;

public class WeatherTests
{
    /// <summary>
    /// Each ambient colour uses a different channel, so gradients that were mixed up would not
    /// compare equal. Each preset also gets its own sky object, which lets a test tell by reference
    /// which preset was applied.
    /// </summary>
    private static Weather Preset(WeatherType kind, float shade) => new()
    {
        weatherType = kind,
        skybox = new SkyMaterial { Name = kind.ToString() },
        skyGradient = new Color(shade, 0, 0),
        equatorGradient = new Color(0, shade, 0),
        groundGradient = new Color(0, 0, shade),
    };

    private sealed class Rig
    {
        public readonly TestHost Host = new(rethrow: true);
        public WeatherSystem Weather = null!;
        public RainScreenEffect? Effect;
        public AudioSource Sound = null!;
        public SceneObject Sun = null!, RainCamera = null!;
        public SkyMaterial RainSky = new() { Name = "rain sky" };
        public RenderSettings Look => RenderSettings.Of(Host.Engine);

        public Rig(Weather[] presets, bool withEffect = true, int level = 1, bool snow = false)
        {
            Host.Build(e =>
            {
                Sun = e.CreateObject("Sun");
                Sun.AddComponent<Light>();
                var cam = e.CreateObject("RainCamera");
                if (withEffect)
                {
                    Effect = cam.AddComponent<RainScreenEffect>();
                    // Starts switched off, so finding it enabled later shows that the weather
                    // system turned it on.
                    Effect.Enabled = false;
                }
                Sound = cam.AddComponent<AudioSource>();
                Sound.Clip = new AudioClip("rain", new float[4410], 44100);
                Weather = e.CreateObject("Weather").AddComponent<WeatherSystem>();
                Weather.weathers = presets;
                // Without an effect the system gets an empty array, not null.
                Weather.Rain = Effect == null ? Array.Empty<RainScreenEffect>() : new[] { Effect };
                Weather.rainsound = Sound;
                RainCamera = e.CreateObject("SnowRainCamera");
                RainCamera.Hide();
                if (snow)
                {
                    var s = e.CreateObject("Snow").AddComponent<SnowFalling>();
                    s.DirectionalLightDay = Sun;
                    s.rainCamera = RainCamera;
                    s.rainSkybox = RainSky;
                    s.Level = LevelTable.Find(level);
                }
            });
            // Runs the first frame, in which the weather is drawn and, if present, the snow
            // component acts on the level.
            Host.Step();
        }
    }

    [Fact]
    public void With_a_single_preset_every_play_gets_that_preset()
    {
        var only = Preset(WeatherType.Cloudy, 0.3f);
        for (int play = 0; play < 12; play++)
        {
            var rig = new Rig(new[] { only });
            Assert.Same(only, rig.Weather.Current);
            Assert.Same(only.skybox, rig.Look.Sky);
            Assert.Equal((only.skyGradient, only.equatorGradient, only.groundGradient), (rig.Look.AmbientSky, rig.Look.AmbientEquator, rig.Look.AmbientGround));
        }
    }

    [Fact]
    public void The_draw_picks_the_preset_at_the_random_index()
    {
        var presets = Enum.GetValues<WeatherType>().Select((k, i) => Preset(k, 0.1f * (i + 1))).ToArray();
        var rig = new Rig(presets);
        Assert.Contains(rig.Weather.Current, presets);
        for (int i = 0; i < presets.Length; i++)
        {
            // The rig starts without presets, so its own first frame applies none; the presets and
            // the fixed draw are put in before the draw is run by hand.
            var host = new Rig(Array.Empty<Weather>());
            host.Weather.weathers = presets;
            // The draw is asked for an index below the number of presets, so the last one can come up.
            host.Weather.randomIndex = n => { Assert.Equal(presets.Length, n); return i; };
            host.Weather.OnFirstFrame();
            Assert.Same(presets[i].skybox, host.Look.Sky);
        }
    }

    /// <summary>
    /// Uses the built-in random draw. The loop ends as soon as all presets have turned up; with ten
    /// presets and an even draw, a given one would be missed 400 times running with a chance of
    /// about 5e-19.
    /// </summary>
    [Fact]
    public void The_default_draw_comes_to_every_preset_the_last_one_too()
    {
        var presets = Enum.GetValues<WeatherType>().Select((k, i) => Preset(k, 0.1f * (i + 1))).ToArray();
        var rig = new Rig(presets);
        var seen = new HashSet<Weather>();
        for (int play = 0; play < 400 && seen.Count < presets.Length; play++)
        {
            rig.Weather.OnFirstFrame();
            seen.Add(rig.Weather.Current!);
        }
        Assert.Contains(presets[^1], seen);
        Assert.Equal(presets.Length, seen.Count);
    }

    [Theory]
    [InlineData(WeatherType.Rainy, true, true, true)]
    [InlineData(WeatherType.Rainy, false, false, true)] // no rain effects: only the sound plays
    [InlineData(WeatherType.Sunny, true, false, false)]
    [InlineData(WeatherType.ThickClouds, true, false, false)]
    [InlineData(WeatherType.Night, false, false, false)]
    public void Rain_effects_and_sound_follow_the_rainy_kind(WeatherType kind, bool withEffect, bool effectOn, bool soundOn)
    {
        // The one preset given is sure to be drawn, so the kind under test is certain.
        var rig = new Rig(new[] { Preset(kind, 0.5f) }, withEffect);
        Assert.Equal(effectOn, rig.Effect?.Enabled ?? false);
        Assert.Equal(soundOn, rig.Sound.IsPlaying);
    }

    /// <summary>
    /// The preset is sunny, so the hidden sun, the grey and the rain can come only from the level.
    /// Levels 1 and 7 carry the same snow component and must keep the preset's look.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(8, true)]
    [InlineData(1, false)]
    [InlineData(7, false)]
    public void Levels_2_and_8_turn_the_sun_off_go_mid_grey_and_rain_whatever_the_weather(int level, bool dark)
    {
        var sunny = Preset(WeatherType.Sunny, 0.9f);
        var rig = new Rig(new[] { sunny }, level: level, snow: true);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.Equal(!dark, rig.Sun.ActiveSelf);
        Assert.Equal(dark, rig.RainCamera.ActiveSelf);
        Assert.Same(dark ? rig.RainSky : sunny.skybox, rig.Look.Sky);
        var ambient = (rig.Look.AmbientSky, rig.Look.AmbientEquator, rig.Look.AmbientGround);
        Assert.Equal(dark ? (grey, grey, grey) : (sunny.skyGradient, sunny.equatorGradient, sunny.groundGradient), ambient);
    }

    [Fact]
    public void The_sky_turns_half_a_degree_a_second_and_stands_still_at_time_scale_0()
    {
        var host = new TestHost(rethrow: true);
        skyrotatingscript sky = null!;
        host.Build(e => sky = e.CreateObject("Sky").AddComponent<skyrotatingscript>());
        // 120 frames are two seconds, so half a degree a second makes one degree. The component's
        // own count, the render settings and the object's Z angle must all agree.
        host.Step(120);
        Assert.Equal(1f, sky.Turned, 2);
        Assert.Equal(1f, RenderSettings.Of(host.Engine).SkyRotation, 2);
        Assert.Equal(1f, sky.Owner.LocalEulerAngles.Z, 2);
        host.Engine.Time.TimeScale = 0;
        var still = sky.Owner.LocalRotation;
        // Ten seconds of frames would add five degrees if the turn ignored the time scale. The
        // rotation is compared exactly, so even a tiny drift would fail.
        host.Step(600);
        Assert.Equal(still, sky.Owner.LocalRotation);
        Assert.Equal(1f, sky.Turned, 2);
    }
}
