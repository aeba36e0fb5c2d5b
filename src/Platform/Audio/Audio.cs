namespace TransportOps.Platform;

/// <summary>A sound generated in code: mono samples, kept as 16-bit PCM.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of mono <paramref name="samples"/> (-1 to 1), kept as 16-bit PCM: the form every
    /// sound device is handed, at half the memory (the game's music alone is over a minute of samples).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = 22050)
    {
        Name = name;
        Pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) Pcm[i] = ToPcm(samples[i]);
        SampleRate = sampleRate;
    }

    public string Name { get; }

    /// <summary>The samples as signed 16-bit values, full scale ±32767.</summary>
    public short[] Pcm { get; }

    /// <summary>A copy of the samples as -1 to 1 (for looking at the sound; it allocates).</summary>
    public float[] Samples
    {
        get
        {
            var s = new float[Pcm.Length];
            for (int i = 0; i < s.Length; i++) s[i] = Pcm[i] / 32767f;
            return s;
        }
    }

    public int SampleRate { get; }
    public float Length => Pcm.Length / (float)SampleRate;

    public static short ToPcm(float sample) => (short)(Math.Clamp(sample, -1f, 1f) * 32767);

    /// <summary>Set by the sound backend (its loaded sound).</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>What plays sound. The window provides one; without an audio device, or headless, the silent
/// backend keeps every source's state and plays nothing.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
    void PlayOneShot(AudioSource source, AudioClip clip, float volume);
    /// <summary>Called every frame with the sources to update volumes, pitches and finished one-shots.</summary>
    void Update(IReadOnlyList<AudioSource> sources, bool listening);
}

public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;
    public void Play(AudioSource source) { }
    public void Pause(AudioSource source) { }
    public void Resume(AudioSource source) { }
    public void Stop(AudioSource source) { }
    public void PlayOneShot(AudioSource source, AudioClip clip, float volume) { }
    public void Update(IReadOnlyList<AudioSource> sources, bool listening) { }
}

/// <summary>
/// A sound player on a scene object. Its state (playing, paused, time) advances with the frames even
/// without an audio device, so game logic that asks <see cref="IsPlaying"/> behaves the same everywhere.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private AudioClip? _clip;
    private bool _playWhenClipArrives;

    /// <summary>The clip played. A source told to play while it has none (its clip still being made) starts
    /// when the clip is set, unless stopped before.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && _playWhenClipArrives && !IsDestroyed)
            {
                _playWhenClipArrives = false;
                Play();
            }
        }
    }
    public float Volume { get => _volume; set => _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnCreate { get; set; }

    /// <summary>True while playing (not paused, not finished).</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Position in the clip, seconds.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Counts Play calls (what tests read).</summary>
    public int PlayCount { get; private set; }

    public static IAudioBackend Backend(Engine engine) => engine.TryGetSystem<IAudioBackend>() ?? Silent;
    private static readonly SilentAudio Silent = new();

    public override void OnCreated()
    {
        Engine.Audio.Add(this);
    }

    public override void OnFirstFrame()
    {
        if (PlayOnCreate) Play();
    }

    public void Play()
    {
        if (Clip == null) { _playWhenClipArrives = true; return; }
        IsPlaying = true;
        IsPaused = false;
        PlaybackTime = 0;
        PlayCount++;
        Backend(Engine).Play(this);
    }

    public void Pause()
    {
        _playWhenClipArrives = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Backend(Engine).Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Backend(Engine).Resume(this);
    }

    public void Stop()
    {
        _playWhenClipArrives = false;
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0;
        Backend(Engine).Stop(this);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) return;
        PlayCount++;
        Backend(Engine).PlayOneShot(this, clip, Math.Clamp(volumeScale, 0, 1) * Volume);
    }

    /// <summary>Advances the play position by real time (sound plays in real time, whatever the scale).</summary>
    internal void Advance(float realDelta)
    {
        if (!IsPlaying || Clip == null) return;
        PlaybackTime += realDelta * MathF.Abs(Pitch);
        if (PlaybackTime >= Clip.Length)
        {
            if (Loop) PlaybackTime %= MathF.Max(Clip.Length, 1e-3f);
            else { IsPlaying = false; PlaybackTime = 0; }
        }
    }

    public override void OnDisabled()
    {
        if (IsPlaying) Stop();
    }
}

/// <summary>Hears the scene. While no listener is enabled and active the scene is silent.</summary>
public sealed class AudioListener : Component
{
    public override void OnCreated() => Engine.Audio.AddListener(this);

    /// <summary>True while any listener of the engine is enabled on an active object.</summary>
    public static bool AnyListening(Engine engine) => engine.Audio.AnyListening();
}

/// <summary>Keeps the sources of the engine and moves their play positions every frame.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();

    public IReadOnlyList<AudioSource> Sources => _sources;

    // The engine's listeners (a handful), so the per-frame question needs no walk over every component.
    private readonly List<AudioListener> _listeners = new();

    internal void Add(AudioSource s) => _sources.Add(s);

    internal void AddListener(AudioListener l) => _listeners.Add(l);

    internal bool AnyListening()
    {
        bool any = false, destroyed = false;
        foreach (var l in _listeners)
        {
            if (l.IsDestroyed) destroyed = true;
            else if (l.IsActiveAndEnabled) any = true;
        }
        if (destroyed) _listeners.RemoveAll(static l => l.IsDestroyed);
        return any;
    }

    /// <summary>Called by the engine at the end of each frame with that frame's real duration.</summary>
    internal void Update(Engine engine, float realDelta)
    {
        _sources.RemoveAll(s => s.IsDestroyed);
        foreach (var s in _sources) s.Advance(realDelta);
        AudioSource.Backend(engine).Update(_sources, AnyListening());
    }
}
