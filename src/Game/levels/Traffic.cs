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
        for (int i = 0; i < Parts; i++) holder.GetChild(i).GetComponent<Animation>()!.Play();
    }

    private void Halt()
    {
        Halted = true;
        GetComponent<PathFollower>()!.Pause();
        var holder = Owner.GetChild(0);
        for (int i = 0; i < Parts; i++) holder.GetChild(i).GetComponent<Animation>()!.Stop();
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
