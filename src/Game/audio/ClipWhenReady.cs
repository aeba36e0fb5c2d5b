using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Gives audio sources their clips as the worker threads finish making them, at a frame boundary, so
/// a scene shows before its music is synthesised. A source already told to play starts then.</summary>
public sealed class ClipWhenReady : Component
{
    private readonly List<(AudioSource Source, Task<AudioClip> Clip)> _pending = new();

    /// <summary>The number of sources still waiting.</summary>
    public int Pending => _pending.Count;

    /// <summary>Sets the clip now when <paramref name="bank"/> has it, otherwise once it is made.</summary>
    public void Assign(AudioSource source, SoundBank bank, string name)
    {
        if (bank.IsReady(name)) source.Clip = bank.Get(name);
        else _pending.Add((source, bank.GetAsync(name)));
    }

    public override void OnFrame()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var (source, clip) = _pending[i];
            if (!clip.IsCompleted) continue;
            _pending.RemoveAt(i);
            if (clip.IsCompletedSuccessfully && !source.IsDestroyed) source.Clip = clip.Result;
            else if (!clip.IsCompletedSuccessfully) Log($"Sound for '{source.Owner.Name}' not made: {clip.Exception?.GetBaseException().Message}");
        }
    }
}
