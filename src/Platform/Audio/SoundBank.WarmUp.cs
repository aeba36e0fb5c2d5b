namespace TransportOps.Platform;

public sealed partial class SoundBank
{
    private Task? _warming;

    /// <summary>Starts synthesising every clip not made yet on a worker thread (the menu's first, then the
    /// rest); a clip asked for meanwhile waits only for itself.</summary>
    public void WarmUp()
    {
        if (_warming != null) return;
        _warming = Task.Run(() =>
        {
            foreach (var name in new[] { ButtonClick, MenuMusic, SelectionMusic }.Concat(Names))
                _ = _clips[name].Value;
        });
    }
}
