using R = Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Sound through raylib's audio device. Each clip is uploaded once as a sound; every source plays through
/// its own alias of it, so sources sharing a clip do not cut each other off. Looping clips (music, engines,
/// weather) are streamed from an in-memory WAV instead: the stream runs from the clip's end straight on into
/// its start, where a sound would stop and only start again on the next frame, a gap heard as a click. Volume
/// is the source's volume while an audio listener is active, silence otherwise.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames in each half of a stream's buffer.</summary>
    public const int StreamBufferFrames = 4096;

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public R.Sound Sound;
        public R.Music Music;
        public bool Streamed;
        /// <summary>The WAV a streamed voice decodes from, pinned; it lives exactly as long as the voice.</summary>
        public byte[]? Wav;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<R.Sound> _oneShots = new();
    private readonly List<R.Sound> _baseSounds = new();
    private readonly List<AudioSource> _gone = new();
    private bool _listening = true;

    private RaylibAudio() { }

    /// <summary>Opens the audio device; when that fails, returns the silent backend and logs that once.
    /// Whether a machine has sound is only known by trying: a sound server (PulseAudio, PipeWire) plays
    /// where no sound card is visible, as in containers, sandboxes and remote sessions.</summary>
    /// <summary>Held while raylib's trace level is changed (see <see cref="Create"/>).</summary>
    internal static readonly object TraceLevelGate = new();

    public static IAudioBackend Create(ILog log)
    {
        // A machine without sound must cost one line of our own log, not a page of the sound libraries'
        // complaints: ALSA's own error printer is silenced and raylib only reports errors while it tries.
        SilenceAlsaErrorPrinter();
        // The device may open while the window does (on another thread): the level is raylib's one setting,
        // so the window waits to set its own until the device is open.
        lock (TraceLevelGate)
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
        if (!RL.IsAudioDeviceReady())
        {
            log.Info("Audio: no audio device; the game runs silent");
            return new SilentAudio();
        }
        // Streams hold this many frames in each of their two halves (about a sixth of a second at the clips'
        // rate): a frame that takes long, as a level's first frames do, must not drain a stream into a gap.
        RL.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        return new RaylibAudio();
    }

    private delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int err, IntPtr format);
    private delegate int AlsaSetErrorHandler(AlsaErrorHandler? handler);

    /// <summary>Kept alive for the life of the process: ALSA calls it whenever it fails to open a device.</summary>
    private static readonly AlsaErrorHandler IgnoreAlsaError = (_, _, _, _, _) => { };

    /// <summary>ALSA prints every failed device look-up to stderr by default (a dozen lines on a machine with
    /// no sound card). Where the library is present, its error printer is replaced by one that says nothing;
    /// the library stays loaded so the handler stays in place when the sound layer opens it again.</summary>
    private static void SilenceAlsaErrorPrinter()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        var setHandler = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<AlsaSetErrorHandler>(set);
        setHandler(IgnoreAlsaError);
    }

    public bool IsAvailable => true;

    private Voice VoiceFor(AudioSource s, AudioClip clip)
    {
        if (_voices.TryGetValue(s, out var v) && v.Clip == clip) return v;
        if (v != null) Free(v);
        v = new Voice { Clip = clip };
        if (s.Loop)
        {
            // raylib decodes the stream from this memory for as long as it plays: it must never move.
            var bytes = Wav(clip);
            var wav = GC.AllocateArray<byte>(bytes.Length, pinned: true);
            bytes.CopyTo(wav, 0);
            v.Wav = wav;
            v.Music = RL.LoadMusicStreamFromMemory(".wav", wav);
            v.Music.Looping = true;
            v.Streamed = true;
        }
        else v.Sound = RL.LoadSoundAlias(BaseSound(clip));
        _voices[s] = v;
        return v;
    }

    private unsafe R.Sound BaseSound(AudioClip clip)
    {
        if (clip.BackendHandle is R.Sound snd) return snd;
        var pcm = clip.Pcm;
        fixed (short* p = pcm)
        {
            var wave = new R.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            snd = RL.LoadSoundFromWave(wave);
        }
        clip.BackendHandle = snd;
        _baseSounds.Add(snd);
        return snd;
    }

    /// <summary>The clip as a 16-bit mono WAV file in memory.</summary>
    public static byte[] Wav(AudioClip clip)
    {
        int n = clip.Pcm.Length;
        using var ms = new MemoryStream(44 + n * 2);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(clip.SampleRate); w.Write(clip.SampleRate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        foreach (var v in clip.Pcm) w.Write(v);
        w.Flush();
        return ms.ToArray();
    }

    private float VolumeOf(AudioSource s) => _listening ? s.Volume : 0f;

    public void Play(AudioSource source)
    {
        if (source.Clip == null) return;
        var v = VoiceFor(source, source.Clip);
        if (v.Streamed)
        {
            RL.SetMusicVolume(v.Music, VolumeOf(source));
            RL.StopMusicStream(v.Music);
            RL.PlayMusicStream(v.Music);
        }
        else
        {
            RL.SetSoundVolume(v.Sound, VolumeOf(source));
            RL.SetSoundPitch(v.Sound, Math.Max(0.05f, source.Pitch));
            RL.PlaySound(v.Sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.Streamed) RL.PauseMusicStream(v.Music); else RL.PauseSound(v.Sound);
    }

    public void Resume(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.Streamed) RL.ResumeMusicStream(v.Music); else RL.ResumeSound(v.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (!_voices.TryGetValue(source, out var v)) return;
        if (v.Streamed) RL.StopMusicStream(v.Music); else RL.StopSound(v.Sound);
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (!_listening) return;
        var alias = RL.LoadSoundAlias(BaseSound(clip));
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, Math.Max(0.05f, source.Pitch));
        RL.PlaySound(alias);
        _oneShots.Add(alias);
    }

    public void Update(IReadOnlyList<AudioSource> sources, bool listening)
    {
        _listening = listening;
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (RL.IsSoundPlaying(_oneShots[i])) continue;
            RL.UnloadSoundAlias(_oneShots[i]);
            _oneShots.RemoveAt(i);
        }
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_voices.TryGetValue(s, out var v)) continue;
            float vol = VolumeOf(s);
            if (v.Streamed)
            {
                RL.SetMusicVolume(v.Music, vol);
                RL.SetMusicPitch(v.Music, Math.Max(0.05f, s.Pitch));
                if (s.IsPlaying) RL.UpdateMusicStream(v.Music);
                else if (!s.IsPaused && RL.IsMusicStreamPlaying(v.Music)) RL.StopMusicStream(v.Music);
                continue;
            }
            RL.SetSoundVolume(v.Sound, vol);
            RL.SetSoundPitch(v.Sound, Math.Max(0.05f, s.Pitch));
            bool playing = RL.IsSoundPlaying(v.Sound);
            if (s.IsPlaying && s.Loop && !playing) RL.PlaySound(v.Sound); // raylib sounds do not loop by themselves
            // A sound played once runs out by itself. The source's clock says it is over once the frames have
            // added up to its length, counting the whole frame it was started in, while the device may not have
            // played it yet: a short click started in a long frame of a busy machine was cut off unheard.
            // Stop and Pause reach the device directly.
            else if (s.Loop && !s.IsPlaying && !s.IsPaused && playing) RL.StopSound(v.Sound);
        }
        // Forget sources that were destroyed (a scene load destroys a whole scene's worth, whose places the
        // next scene's sources take, so the count alone does not tell).
        foreach (var key in _voices.Keys)
            if (key.IsDestroyed) _gone.Add(key);
        foreach (var key in _gone)
        {
            Free(_voices[key]);
            _voices.Remove(key);
        }
        _gone.Clear();
    }

    /// <summary>Voices held now (diagnostics).</summary>
    public int VoiceCount => _voices.Count;

    private static void Free(Voice v)
    {
        if (v.Streamed) RL.UnloadMusicStream(v.Music);
        else RL.UnloadSoundAlias(v.Sound);
        v.Wav = null;
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Free(v);
        _voices.Clear();
        foreach (var s in _oneShots) RL.UnloadSoundAlias(s);
        foreach (var s in _baseSounds) RL.UnloadSound(s);
        RL.CloseAudioDevice();
    }
}
