/*
 * Supplies the scenes and the callback recorder that the physics tests are built from. A test
 * takes a host from Scene.Host, adds objects through the Scene helpers inside a build function and
 * advances time with Steps. Recorder is attached to an object to count its callbacks and keep the
 * latest partner.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;

namespace TransportOps.Tests.PhysicsBridge;

/// <summary>Records the trigger and collision callbacks an object receives.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Holds trigger enters and exits in order. Stays and collisions are left out, so a test can
    /// compare the whole list whatever the number of steps.
    /// </summary>
    public readonly List<string> Calls = new();
    public int Enters, Stays, Exits, CollisionEnters, CollisionExits;
    /// <summary>
    /// Overwritten by stays as well as by enters and exits, so it names the latest partner and not
    /// necessarily the one that entered last.
    /// </summary>
    public Collider? LastOther;
    public Collision? LastCollision;

    public override void OnTriggerEnter(Collider other) { Enters++; LastOther = other; Calls.Add("enter:" + other.Owner.Name); }
    public override void OnTriggerStay(Collider other) { Stays++; LastOther = other; }
    public override void OnTriggerExit(Collider other) { Exits++; LastOther = other; Calls.Add("exit:" + other.Owner.Name); }
    public override void OnCollisionEnter(Collision c) { CollisionEnters++; LastCollision = c; }
    public override void OnCollisionExit(Collision c) { CollisionExits++; LastCollision = c; }
}

internal static class Scene
{
    /// <summary>
    /// Built with rethrow on, meant to let an exception in a callback fail the test.
    /// </summary>
    public static TestHost Host() => new(rethrow: true);

    public static SceneObject Ground(Engine e, float size = 200f)
    {
        var g = e.CreateObject("Ground");
        g.Tag = "Terren";
        // The slab is 1 thick, so a centre at -0.5 puts its top at y = 0. Resting heights in the
        // tests rely on this.
        g.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1, size);
        return g;
    }

    public static (SceneObject Obj, RigidBody Body) Box(Engine e, string name, Vector3 at, float mass = 1f, Vector3? size = null)
    {
        var o = e.CreateObject(name);
        o.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        // A size left out gives a unit cube, which rests on the ground with its centre at y = 0.5.
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return (o, rb);
    }

    public static SceneObject Trigger(Engine e, string name, Vector3 at, Vector3 size)
    {
        var o = e.CreateObject(name);
        o.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        // No RigidBody is added: the volume is a bare collider, moved by setting its object's
        // Position.
        c.IsTrigger = true;
        return o;
    }

    /// <summary>Steps whole physics steps: one 0.02 s frame each.</summary>
    public static void Steps(this TestHost host, int steps) => host.Step(steps, 0.02);
}
