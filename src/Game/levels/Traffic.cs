using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// What both traffic components share: while a body tagged "Player" is inside the traffic object's volume
/// the path follower on the same object is paused and the animated parts (the children of its first child)
/// stop; when such a body leaves, the object moves on from where it stopped and the parts play their default
/// clip again. Runs in the physics step's trigger callbacks.
/// </summary>
public abstract class TrafficHalt : Component
{
    /// <summary>How many animated parts the layout has under the first child.</summary>
    protected abstract int Parts { get; }

    /// <summary>True while halted for the player.</summary>
    public bool Halted { get; private set; }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == MissionTags.Player) Halt();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (other.Tag == MissionTags.Player) Halt();
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.Tag != MissionTags.Player) return;
        Halted = false;
        GetComponent<PathFollower>()!.Resume();
        var holder = Owner.GetChild(0);
        for (int i = 0; i < Parts; i++) Animate(holder.GetChild(i), true);
    }

    private void Halt()
    {
        Halted = true;
        GetComponent<PathFollower>()!.Pause();
        var holder = Owner.GetChild(0);
        for (int i = 0; i < Parts; i++) Animate(holder.GetChild(i), false);
    }

    /// <summary>Plays the default clip of a part or stops it; a wheel spun by <see cref="TireRotation"/>
    /// is switched on and off the same way.</summary>
    private static void Animate(SceneObject part, bool on)
    {
        var anim = part.GetComponent<Animation>();
        var tyre = part.GetComponent<TireRotation>();
        if (anim == null && tyre == null) throw new InvalidOperationException($"traffic part '{part.Name}' has no animation");
        if (anim != null)
        {
            if (on) anim.Play();
            else anim.Stop();
        }
        if (tyre != null) tyre.Enabled = on;
    }
}

/// <summary>A single traffic car: four animated wheels.</summary>
public sealed class trafficcarScript : TrafficHalt
{
    protected override int Parts => 4;
}

/// <summary>A convoy or a marching column: ten animated parts.</summary>
public sealed class TrafficMovementHandler : TrafficHalt
{
    protected override int Parts => 10;
}
