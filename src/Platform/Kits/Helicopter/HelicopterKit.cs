namespace TransportOps.Platform;

/// <summary>After every frame turns its object to face <see cref="Target"/> (world up stays up).</summary>
public sealed class LookAtTargetArrow : Component
{
    public SceneObject? Target { get; set; }

    public override void OnLateFrame()
    {
        var t = Target;
        if (t == null || t.IsDestroyed) return;
        Owner.LookAt(t.Position);
    }
}

/// <summary>Shows one checkpoint at a time; when the shown one reports, hides it, shows the next and aims
/// the arrow at it; hides the arrow after the last.</summary>
/// <remarks>The sequence starts (first checkpoint shown, the others hidden, the arrow aimed and shown) in its
/// first frame, or earlier through <see cref="Restart"/>. A report from any checkpoint other than the one
/// shown — an old one, a later one, or one not in the list — is ignored, so checkpoints are passed strictly in
/// order and each counts once.</remarks>
public sealed class CheckpointSequence : Component
{
    private int _current;
    private bool _begun;

    public List<SceneObject> Checkpoints { get; } = new();
    public LookAtTargetArrow? Arrow { get; set; }

    /// <summary>Index of the checkpoint shown; equals the number of checkpoints once all are reached.</summary>
    public int CurrentIndex => _current;

    public SceneObject? CurrentCheckpoint => _current < Checkpoints.Count ? Checkpoints[_current] : null;

    public bool IsComplete => _begun && _current >= Checkpoints.Count;

    /// <summary>Raised with the index of the checkpoint just reached, after the next one is shown.</summary>
    public event Action<int>? CheckpointReached;

    /// <summary>Raised once after the last checkpoint is reached.</summary>
    public event Action? Completed;

    public override void OnFirstFrame()
    {
        if (!_begun) Restart();
    }

    /// <summary>Starts again at the first checkpoint.</summary>
    public void Restart()
    {
        _begun = true;
        _current = 0;
        for (int i = 0; i < Checkpoints.Count; i++) Checkpoints[i].SetActive(i == 0);
        AimArrow();
    }

    /// <summary>Called by a checkpoint's trigger when the player reaches it.</summary>
    public void Reached(SceneObject checkpoint)
    {
        if (!_begun) Restart();
        if (_current >= Checkpoints.Count || Checkpoints[_current] != checkpoint) return;
        int reached = _current;
        checkpoint.Hide();
        _current++;
        if (_current < Checkpoints.Count) Checkpoints[_current].Show();
        AimArrow();
        CheckpointReached?.Invoke(reached);
        if (_current >= Checkpoints.Count) Completed?.Invoke();
    }

    private void AimArrow()
    {
        if (Arrow == null) return;
        if (_current < Checkpoints.Count)
        {
            Arrow.Target = Checkpoints[_current];
            Arrow.Owner.Show();
        }
        else
        {
            Arrow.Target = null;
            Arrow.Owner.Hide();
        }
    }
}
