/*
 * Checks the pitch, volume and playing state of an engine note against the state of the vehicle
 * that carries it. Two tests build a bare truck on flat ground, change its throttle, body, active
 * flag or the time scale, and step the host so that the note can react before it is read. The
 * third loads whole levels through the scene registry and inspects the road vehicles in the
 * level's list.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.PhysicsBridge;
using Xunit;

namespace TransportOps.Tests.Game.Props;

public class EngineNoteTests
{
    [Fact]
    public void The_note_idles_at_rest_and_rises_with_speed_and_load()
    {
        var host = new TestHost(rethrow: true);
        VehicleController truck = null!;
        EngineNote note = null!;
        host.Build(e =>
        {
            Scene.Ground(e, 400);
            var o = e.CreateObject("Truck");
            o.Position = new Vector3(0, 0.4f, 0);
            o.AddComponent<RigidBody>().Mass = 3000;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1.5f, 5);
            box.Center = new Vector3(0, 1, 0);
            truck = o.AddComponent<VehicleController>();
            truck.UseKeyboard = false;
            note = EngineNote.Attach(o, SoundBank.Of(e).Get(SoundBank.EngineLoop));
        });
        // The idle values are taken after a second without throttle, and the later pitch and
        // volume checks compare against them.
        host.Step(60);
        var idle = (note.Source!.Pitch, note.Source.Volume);
        Assert.Equal(note.IdlePitch, idle.Pitch, 2);
        Assert.True(note.Source.IsPlaying);

        truck.Throttle = 1;
        // Two frames give the truck almost no time to gain speed, so a rise here comes from the
        // throttle. The 180 frames that follow let the speed build up.
        host.Step(2);
        float loaded = note.Source.Pitch;
        Assert.True(loaded > idle.Pitch && note.Source.Volume > idle.Volume, "load alone raises pitch and loudness");
        host.Step(180);
        Assert.True(note.Source.Pitch > loaded + 0.2f, $"speed raises the pitch further ({note.Source.Pitch} against {loaded})");

        truck.Throttle = 0;
        // The truck has hardly slowed after two frames, so a drop in volume shows that loudness
        // follows the throttle rather than the speed.
        host.Step(2);
        Assert.True(note.Source.Volume < idle.Volume + 0.01f, "rolling without throttle is quiet again");
    }

    [Fact]
    public void The_note_is_silent_while_frozen_paused_or_hidden_and_comes_back_after()
    {
        var host = new TestHost(rethrow: true);
        SceneObject truck = null!;
        EngineNote note = null!;
        host.Build(e =>
        {
            Scene.Ground(e, 400);
            truck = e.CreateObject("Truck");
            truck.Position = new Vector3(0, 0.4f, 0);
            truck.AddComponent<RigidBody>().Mass = 3000;
            truck.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 5);
            truck.AddComponent<VehicleController>().UseKeyboard = false;
            note = EngineNote.Attach(truck, SoundBank.Of(e).Get(SoundBank.EngineLoop));
        });
        var body = truck.GetComponent<RigidBody>()!;
        body.IsKinematic = true; // waiting for the player's OK
        host.Step(30);
        Assert.False(note.Source!.IsPlaying);

        body.IsKinematic = false;
        host.Step(2);
        Assert.True(note.Source.IsPlaying);

        // The pause is a tiny scale and not zero, so a note that tested for exactly 0 would keep
        // playing.
        host.Engine.Time.TimeScale = 0.00001f; // the game's pause
        host.Step(30);
        Assert.False(note.Source.IsPlaying);
        host.Engine.Time.TimeScale = 1;
        host.Step(2);
        Assert.True(note.Source.IsPlaying);

        truck.SetActive(false); // switched out for another vehicle
        // No step comes between hiding the truck and this check, so the sound must stop with the
        // deactivation itself. Coming back is allowed two frames.
        Assert.False(note.Source.IsPlaying);
        truck.SetActive(true);
        host.Step(2);
        Assert.True(note.Source.IsPlaying);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void Every_road_vehicle_of_a_level_has_an_engine_note_silent_until_ok(int level)
    {
        var host = new TestHost(rethrow: true);
        var scenes = host.Engine.Scenes;
        scenes.Add("Startup", _ => { });
        scenes.Add("Main_Menu", _ => { });
        scenes.Add("Level1", e => Level1Scene.BuildScene(e));
        // The level number has to be in the store before the load, because the scene is built
        // during it.
        host.Store.SetInt("SelectedLevelPref", level);
        scenes.LoadNow("Level1");
        host.StepSeconds(4);
        // The list may hold empty slots and craft without a VehicleController, so both are
        // filtered out. The NotEmpty check matters because Assert.All passes on an empty list.
        var vehicles = LevelsArchitecture.larch!.vehicle.Where(v => v != null && v.GetComponent<VehicleController>() != null).ToList();
        Assert.NotEmpty(vehicles);
        Assert.All(vehicles, v => Assert.NotNull(v.GetComponent<EngineNote>()));
        // Nothing roars while the objective waits for OK.
        Assert.All(vehicles, v => Assert.False(v.GetComponent<EngineNote>()!.Source!.IsPlaying, v.Name));
    }
}
