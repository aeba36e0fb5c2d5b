using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Copies of one template kept for reuse. <see cref="Take"/> shows a copy handed back before (or makes one
/// when none is spare); <see cref="Release"/> hides a copy and keeps it for the next take. Effects made many
/// times a second (spent shells, impacts) then make nothing once the pool holds as many as show at once.
/// A copy comes back as a new one would: placed, at rest, and shown, so its components' show callbacks
/// start it again. Belongs to one scene (a component holds it): its copies go with the scene.
/// </summary>
public sealed class ObjectPool(ObjectTemplate template)
{
    private readonly Stack<SceneObject> _spare = new(64);

    /// <summary>Copies made so far.</summary>
    public int Made { get; private set; }

    /// <summary>Copies waiting to be taken again.</summary>
    public int Spare => _spare.Count;

    /// <summary>Makes copies until <paramref name="count"/> are spare, as the template leaves them (hidden):
    /// for a level's build, so its play makes none.</summary>
    public void Prepare(Engine engine, int count)
    {
        while (_spare.Count < count)
        {
            var o = template.Make(engine);
            o.Hide();
            o.AddComponent<PooledCopy>().Pool = this;
            // Its components are created now, not at its first show in play.
            engine.CreateAhead(o);
            Made++;
            _spare.Push(o);
        }
    }

    /// <summary>A copy at <paramref name="position"/> with <paramref name="rotation"/>, shown.</summary>
    public SceneObject Take(Engine engine, Vector3 position, Quaternion rotation)
    {
        while (_spare.Count > 0)
        {
            var o = _spare.Pop();
            if (o.IsDestroyed) continue;
            o.Position = position;
            o.Rotation = rotation;
            if (o.GetComponent<RigidBody>() is { } body)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            o.Show();
            return o;
        }
        var made = template.Instantiate(engine, position, rotation);
        made.AddComponent<PooledCopy>().Pool = this;
        Made++;
        return made;
    }

    /// <summary>Hides <paramref name="copy"/> and keeps it for the next take; a copy of no pool is destroyed
    /// instead (at the end of the frame, as any destroy).</summary>
    public static void Release(SceneObject copy)
    {
        if (copy.IsDestroyed) return;
        var mark = copy.GetComponent<PooledCopy>();
        if (mark?.Pool is not { } pool)
        {
            copy.Engine.Destroy(copy);
            return;
        }
        if (!copy.ActiveSelf) return; // handed back already
        copy.Hide();
        pool._spare.Push(copy);
    }
}

/// <summary>Marks a copy of an <see cref="ObjectPool"/> with the pool it goes back to.</summary>
public sealed class PooledCopy : Component
{
    public ObjectPool? Pool;
}
