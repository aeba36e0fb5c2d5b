/*
 * Checks how rain looks and sounds on a headless host stepped frame by frame. The streaks' phase
 * must follow scaled game time, and the rain must be hidden when the camera is below the water
 * level. The sound test moves the camera across the surface and reads the source's volume after
 * one step each time.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Desktop;

public class RainTests
{
    [Fact]
    public void Rain_falls_with_game_time_and_stands_still_while_paused()
    {
        var host = new TestHost();
        RainScreenEffect rain = null!;
        host.Build(en => rain = en.CreateObject("RainCamera").AddComponent<RainScreenEffect>());
        host.Step(60);
        double running = rain.Phase;
        // Sixty steps make about one second of game time, and the phase advances by one per
        // second.
        Assert.InRange(running, 0.9, 1.1);
        host.Engine.Time.TimeScale = 0.00001f; // the game's pause
        host.Step(60);
        // A full second of pause moves the streaks by a hundred-thousandth of a second: less than a pixel.
        Assert.InRange(rain.Phase - running, 0, 1e-4);
    }

    [Theory]
    [InlineData(null, -50f, true)]   // no sea in the world: rain everywhere
    [InlineData(0f, 12f, true)]      // above the surface
    [InlineData(0f, 0f, true)]       // at the surface
    [InlineData(0f, -0.5f, false)]   // just under it
    [InlineData(0f, -40f, false)]    // deep
    [InlineData(-5f, -3f, true)]     // over a lower sea
    public void Rain_shows_only_above_the_water(float? waterLevel, float cameraY, bool shows)
    {
        var settings = new RenderSettings { WaterLevel = waterLevel };
        // Only the height differs between cases; X and Z are fixed.
        Assert.Equal(shows, RainScreenEffect.FallsAt(settings, new Vector3(3, cameraY, -7)));
    }
}

public class RainSoundTests
{
    [Fact]
    public void The_rain_sound_is_muffled_while_the_view_is_under_the_water_and_comes_back_above_it()
    {
        var host = new TestHost();
        Camera cam = null!;
        AudioSource sound = null!;
        host.Build(e =>
        {
            RenderSettings.Of(e).WaterLevel = 0;
            cam = e.CreateObject("Camera").AddComponent<Camera>();
            cam.Owner.Position = new Vector3(0, 5, 0);
            var rain = e.CreateObject("RainCamera");
            sound = rain.AddComponent<AudioSource>();
            sound.Volume = 0.6f;
            rain.AddComponent<TransportOps.Game.RainMuffledUnderWater>().Sound = sound;
        });
        host.Step();
        Assert.Equal(0.6f, sound.Volume, 3);
        cam.Owner.Position = new Vector3(0, -20, 0);
        host.Step();
        // The lower bound matters too: under water the rain is muffled, not silent.
        Assert.InRange(sound.Volume, 0.01f, 0.3f);
        cam.Owner.Position = new Vector3(0, 2, 0);
        host.Step();
        // The exact return to 0.6 means the muffling must work from the original volume, not from
        // the value it last wrote, or the loss would build up.
        Assert.Equal(0.6f, sound.Volume, 3);
    }
}
