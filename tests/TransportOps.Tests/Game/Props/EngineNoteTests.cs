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
        host.Step(60);
        var idle = (note.Source!.Pitch, note.Source.Volume);
        Assert.Equal(note.IdlePitch, idle.Pitch, 2);
        Assert.True(note.Source.IsPlaying);

        truck.Throttle = 1;
        host.Step(2);
        float loaded = note.Source.Pitch;
        Assert.True(loaded > idle.Pitch && note.Source.Volume > idle.Volume, "load alone raises pitch and loudness");
        host.Step(180);
        Assert.True(note.Source.Pitch > loaded + 0.2f, $"speed raises the pitch further ({note.Source.Pitch} against {loaded})");

        truck.Throttle = 0;
        host.Step(2);
        Assert.True(note.Source.Volume < idle.Volume + 0.01f, "rolling without throttle is quiet again");
    }
}
