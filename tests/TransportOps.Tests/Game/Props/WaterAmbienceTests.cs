/*
 * Checks which of two sound sources the water ambience plays, and how loudly, as the camera
 * crosses the surface, the game pauses or the effects volume changes. Two tests share a builder
 * that puts the surface at height 0 and the camera 5 above it, and each change is followed by a
 * few steps before the sources are read. The last test loads real levels and counts the ambience
 * components in them.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Props;

public class WaterAmbienceTests
{
    private static (TestHost Host, WaterAmbience Amb, SceneObject Cam) Sea(float effects = 1f)
    {
        var host = new TestHost(rethrow: true);
        // The volume is stored before the scene is built. A later test changes it during play and
        // expects the new value within two frames.
        host.Store.SetFloat(StoreKeys.FXValue, effects);
        WaterAmbience amb = null!;
        SceneObject cam = null!;
        host.Build(e =>
        {
            RenderSettings.Of(e).WaterLevel = 0;
            cam = e.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.Position = new Vector3(0, 5, 0);
            amb = WaterAmbience.Attach(e, e.CreateObject("World"));
        });
        return (host, amb, cam);
    }

    [Fact]
    public void Waves_play_above_the_surface_and_the_rumble_below_it_never_both()
    {
        var (host, amb, cam) = Sea();
        host.Step(3);
        Assert.Equal(WaterAmbience.Place.AboveWater, amb.Heard);
        Assert.True(amb.Waves!.IsPlaying);
        Assert.False(amb.Deep!.IsPlaying);

        cam.Position = new Vector3(0, -12, 0); // the submarine dives
        host.Step(2);
        Assert.Equal(WaterAmbience.Place.UnderWater, amb.Heard);
        Assert.False(amb.Waves.IsPlaying);
        Assert.True(amb.Deep.IsPlaying);

        // Half a unit above the surface must be enough to switch back to the waves.
        cam.Position = new Vector3(0, 0.5f, 0); // surfaced again
        host.Step(2);
        Assert.True(amb.Waves.IsPlaying);
        Assert.False(amb.Deep.IsPlaying);
    }

    [Fact]
    public void Pause_silences_both_and_the_effects_volume_scales_them()
    {
        var (host, amb, cam) = Sea(effects: 0.5f);
        host.Step(2);
        float half = amb.Waves!.Volume;
        // The stored effects value multiplies the component's own level, so 0.5 must give half of
        // WavesVolume.
        Assert.Equal(amb.WavesVolume * 0.5f, half, 3);

        host.Engine.Time.TimeScale = 0.00001f; // the game's pause
        host.Step(5);
        Assert.False(amb.Waves.IsPlaying || amb.Deep!.IsPlaying);
        host.Engine.Time.TimeScale = 1;
        host.Step(2);
        Assert.True(amb.Waves.IsPlaying);

        host.Store.SetFloat(StoreKeys.FXValue, 0f);
        host.Step(2);
        // Only the volume is checked at 0, so the source may go on playing unheard.
        Assert.Equal(0f, amb.Waves.Volume);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(4, true)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    public void Only_the_sea_levels_have_the_sea_ambience(int level, bool sea)
    {
        var host = new TestHost(rethrow: true);
        var scenes = host.Engine.Scenes;
        scenes.Add("Startup", _ => { });
        scenes.Add("Main_Menu", _ => { });
        scenes.Add("Level1", e => Level1Scene.BuildScene(e));
        host.Store.SetInt("SelectedLevelPref", level);
        scenes.LoadNow("Level1");
        host.Step(3);
        var amb = new List<WaterAmbience>();
        host.Engine.ForEachComponent<WaterAmbience>(amb.Add);
        // The exact count also fails a sea level that attaches the ambience twice.
        Assert.Equal(sea ? 1 : 0, amb.Count);
        if (sea) Assert.NotEqual(WaterAmbience.Place.None, amb[0].Heard);
    }
}
