using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Keeps <see cref="Target"/> shown exactly while <see cref="Source"/> is.</summary>
public sealed class ShowWhileShown : Component
{
    public SceneObject? Source;
    public SceneObject? Target;

    public override void OnLateFrame()
    {
        if (Source == null || Target == null) return;
        bool on = Source.ActiveInHierarchy;
        if (Target.ActiveSelf != on) Target.SetActive(on);
    }
}
