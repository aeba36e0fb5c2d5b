namespace TransportOps.Platform;

// Interface placeholder: the kits work fills this in; game code may rely on these members.

/// <summary>After every frame turns its object to face <see cref="Target"/>.</summary>
public sealed class LookAtTargetArrow : Component
{
    public SceneObject? Target { get; set; }
}

/// <summary>Shows one checkpoint at a time; when the shown one reports, hides it, shows the next and aims
/// the arrow at it; hides the arrow after the last.</summary>
public sealed class CheckpointSequence : Component
{
    public List<SceneObject> Checkpoints { get; } = new();
    public LookAtTargetArrow? Arrow { get; set; }
    public int CurrentIndex => 0;
    public event Action<int>? CheckpointReached { add { } remove { } }
    /// <summary>Called by a checkpoint's trigger when the player reaches it.</summary>
    public void Reached(SceneObject checkpoint) { }
}
