namespace TransportOps.Platform;

// Interface placeholder: the kits work fills this in; game code may rely on these members.

/// <summary>Plays named transform-keyframe clips on its object.</summary>
public sealed class Animation : Component
{
    public string? DefaultClip { get; set; }
    public bool PlayOnCreate { get; set; } = true;
    public bool IsPlaying => false;
    public bool Play() => false;
    public bool Play(string clipName) => false;
    public void Stop() { }
}

/// <summary>Switches named states from bool parameters.</summary>
public sealed class Animator : Component
{
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public string CurrentState => "";
}
