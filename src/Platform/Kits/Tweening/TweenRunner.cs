namespace TransportOps.Platform;

/// <summary>Runs the tweens of one engine, once per frame after the routines.</summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _tweens = new();

    public static TweenRunner For(Engine engine) => engine.GetSystem(e =>
    {
        var r = new TweenRunner();
        e.AddFrameSystem(r);
        return r;
    });

    /// <summary>Running tweens (killed and finished ones leave at the next tick).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _tweens.Add(t);

    internal int Kill(object target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.Matches(target)) { t.Kill(); n++; }
        }
        return n;
    }

    internal int Count(object target)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && _tweens[i].Matches(target)) n++;
        return n;
    }

    public void Tick(GameTime time)
    {
        int n = _tweens.Count;
        if (n == 0) return;
        float scaled = time.FrameDelta, real = time.UnscaledDeltaTime;
        int w = 0;
        // Tweens made during this tick (for instance by a completion) start ticking next frame.
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            t.Tick(scaled, real);
            if (t.IsActive) _tweens[w++] = t;
        }
        for (int i = n; i < _tweens.Count; i++)
            if (_tweens[i].IsActive) _tweens[w++] = _tweens[i];
        _tweens.RemoveRange(w, _tweens.Count - w);
    }
}
