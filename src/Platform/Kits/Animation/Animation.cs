using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Which part of a transform a keyframe track drives (all local).</summary>
public enum TrackProperty { Position, Rotation, Scale }

/// <summary>Keyframes of one local transform property of the clip's object or of a child under it.</summary>
public sealed class AnimationTrack
{
    private readonly List<(float Time, Vector3 Value)> _keys = new();

    public AnimationTrack(string path, TrackProperty property)
    {
        Path = path;
        Property = property;
    }

    /// <summary>Child path below the animated object ("" for the object itself; "Arm/Hand" walks names).</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    public IReadOnlyList<(float Time, Vector3 Value)> Keys => _keys;

    /// <summary>Adds a key, keeping the keys in time order. Rotation values are Euler degrees and are
    /// interpolated per angle as written (so 0 → 360 makes a full turn).</summary>
    public AnimationTrack Key(float time, Vector3 value)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, (time, value));
        return this;
    }

    public float EndTime => _keys.Count == 0 ? 0 : _keys[^1].Time;

    /// <summary>Value at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public Vector3 Sample(float time)
    {
        if (_keys.Count == 0) return Vector3.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                float span = t1 - t0;
                return span <= 0 ? v1 : Vector3.Lerp(v0, v1, (time - t0) / span);
            }
        }
        return _keys[^1].Value;
    }
}

/// <summary>
/// A named clip of transform keyframes with optional timed events. Built in code:
/// <code>
/// var open = new AnimationClip("CheckpostAnim", 1f)
///     .RotationKey("Bar", 0f, Vector3.Zero).RotationKey("Bar", 1f, new Vector3(0, 0, 80))
///     .Event(1f, () => log("open"));
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> _tracks = new();
    private readonly List<(float Time, Action Action)> _events = new();
    private float _length;

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        Name = name;
        _length = Math.Max(0, length);
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }

    /// <summary>Seconds; when not given, the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length > 0) return _length;
            float l = 0;
            foreach (var t in _tracks) l = Math.Max(l, t.EndTime);
            foreach (var e in _events) l = Math.Max(l, e.Time);
            return l;
        }
        set => _length = Math.Max(0, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    public IReadOnlyList<(float Time, Action Action)> Events => _events;

    /// <summary>The track of one property of one path, made on first use.</summary>
    public AnimationTrack Track(string path, TrackProperty property)
    {
        foreach (var t in _tracks)
            if (t.Path == path && t.Property == property) return t;
        var made = new AnimationTrack(path, property);
        _tracks.Add(made);
        return made;
    }

    public AnimationClip PositionKey(string path, float time, Vector3 localPosition)
    {
        Track(path, TrackProperty.Position).Key(time, localPosition);
        return this;
    }

    public AnimationClip RotationKey(string path, float time, Vector3 localEuler)
    {
        Track(path, TrackProperty.Rotation).Key(time, localEuler);
        return this;
    }

    public AnimationClip ScaleKey(string path, float time, Vector3 localScale)
    {
        Track(path, TrackProperty.Scale).Key(time, localScale);
        return this;
    }

    public AnimationClip PositionKey(float time, Vector3 localPosition) => PositionKey("", time, localPosition);
    public AnimationClip RotationKey(float time, Vector3 localEuler) => RotationKey("", time, localEuler);
    public AnimationClip ScaleKey(float time, Vector3 localScale) => ScaleKey("", time, localScale);

    /// <summary>Calls <paramref name="action"/> when playback reaches <paramref name="time"/> (every round of a
    /// looping clip).</summary>
    public AnimationClip Event(float time, Action action)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, (time, action));
        return this;
    }

    /// <summary>Puts every animated part of <paramref name="root"/> in its pose at <paramref name="time"/>.
    /// Tracks whose path is not found are skipped.</summary>
    public void SampleOnto(SceneObject root, float time)
    {
        foreach (var track in _tracks)
        {
            var target = track.Path.Length == 0 ? root : root.Find(track.Path);
            if (target == null || track.Keys.Count == 0) continue;
            var v = track.Sample(time);
            switch (track.Property)
            {
                case TrackProperty.Position: target.LocalPosition = v; break;
                case TrackProperty.Rotation: target.LocalEulerAngles = v; break;
                default: target.LocalScale = v; break;
            }
        }
    }

    /// <summary>As <see cref="SampleOnto(SceneObject, float)"/>, for a player that plays this clip every frame:
    /// the parts found are remembered in <paramref name="targets"/> (one per track, looked up again only when
    /// one is no longer where its path says), and the pose at a time is worked out once in
    /// <paramref name="pose"/>, shared by every object of the engine that plays the clip at that time (a
    /// column of marchers steps together). The parts end exactly as the plain sampling puts them.</summary>
    internal void SampleOnto(SceneObject root, float time, SceneObject?[] targets, ClipPose pose)
    {
        int n = _tracks.Count;
        if (targets.Length != n || pose.Clip != this) { SampleOnto(root, time); return; }
        pose.At(this, time);
        for (int i = 0; i < n; i++)
        {
            var track = _tracks[i];
            if (track.Keys.Count == 0) continue;
            var target = targets[i];
            if (track.Path.Length == 0) target = root;
            else if (target == null || !target.IsAt(root, track.Path))
            {
                target = root.Find(track.Path);
                targets[i] = target;
                if (target == null) continue;
            }
            switch (track.Property)
            {
                case TrackProperty.Position: target.LocalPosition = pose.Values[i]; break;
                case TrackProperty.Rotation: target.SetNormalizedLocalRotation(pose.Rotations[i]); break;
                default: target.LocalScale = pose.Values[i]; break;
            }
        }
    }

    /// <summary>Runs the events with times in (<paramref name="from"/>, <paramref name="to"/>].</summary>
    internal void FireEvents(float from, float to)
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var (t, a) = _events[i];
            if (t > from && t <= to) a();
        }
    }
}

/// <summary>A clip's pose at one time: the value of every track and, for rotation tracks, the turn it makes,
/// kept for whoever samples the same clip at the same time next (per engine: the clips are shared).</summary>
internal sealed class ClipPose
{
    public readonly AnimationClip Clip;
    public Vector3[] Values = Array.Empty<Vector3>();
    public Quaternion[] Rotations = Array.Empty<Quaternion>();
    private float _time = float.NaN;

    public ClipPose(AnimationClip clip) => Clip = clip;

    /// <summary>Brings the values to <paramref name="time"/> (nothing to do when they are already there).</summary>
    public void At(AnimationClip clip, float time)
    {
        var tracks = clip.Tracks;
        if (time == _time && Values.Length == tracks.Count) return;
        if (Values.Length != tracks.Count)
        {
            Values = new Vector3[tracks.Count];
            Rotations = new Quaternion[tracks.Count];
        }
        for (int i = 0; i < tracks.Count; i++)
        {
            var v = tracks[i].Sample(time);
            Values[i] = v;
            // The turn as the local rotation setter stores it.
            if (tracks[i].Property == TrackProperty.Rotation) Rotations[i] = Quaternion.Normalize(Angles.FromEuler(v));
        }
        _time = time;
    }
}

/// <summary>The engine's shared poses of the clips its animations play (see <see cref="ClipPose"/>).</summary>
internal sealed class ClipPoses
{
    private readonly Dictionary<AnimationClip, ClipPose> _poses = new();

    public static ClipPose For(Engine engine, AnimationClip clip)
    {
        var all = engine.GetSystem(static _ => new ClipPoses())._poses;
        if (!all.TryGetValue(clip, out var pose)) all[clip] = pose = new ClipPose(clip);
        return pose;
    }
}

/// <summary>Plays one clip at a time onto an object: time keeping, looping, events.</summary>
internal sealed class ClipPlayer
{
    private SceneObject?[] _targets = Array.Empty<SceneObject?>();
    private ClipPose? _pose;

    public AnimationClip? Clip { get; private set; }
    public float Time { get; private set; }
    public bool IsPlaying { get; private set; }

    public void Play(AnimationClip clip, SceneObject root)
    {
        Clip = clip;
        Time = 0;
        IsPlaying = true;
        _pose = null;
        clip.SampleOnto(root, 0);
        // Events at the very start run when playback starts.
        clip.FireEvents(float.NegativeInfinity, 0f);
    }

    public void Stop() => IsPlaying = false;

    public void Advance(SceneObject root, float dt)
    {
        var clip = Clip;
        if (!IsPlaying || clip == null || dt <= 0) return;
        float len = clip.Length;
        float from = Time, to = Time + dt;
        if (len <= 0)
        {
            clip.SampleOnto(root, 0);
            if (!clip.Loop) IsPlaying = false;
            return;
        }
        if (!clip.Loop)
        {
            if (to >= len)
            {
                Time = len;
                clip.SampleOnto(root, len);
                clip.FireEvents(from, len);
                IsPlaying = false;
                return;
            }
            Time = to;
            clip.SampleOnto(root, to);
            clip.FireEvents(from, to);
            return;
        }
        // Looping: run the events of every boundary crossed, wrap the time.
        while (to >= len)
        {
            clip.FireEvents(from, len);
            to -= len;
            from = 0f;
            clip.FireEvents(float.NegativeInfinity, 0f);
            if (!IsPlaying || Clip != clip) return; // an event stopped or switched the clip
        }
        clip.FireEvents(from, to);
        Time = to;
        // A looping clip without events only changes how its object looks: nobody watching, its pose waits.
        if (IsPlaying && Clip == clip && (root.Engine.Watched || clip.Events.Count > 0)) SampleEveryFrame(clip, root, to);
    }

    /// <summary>A looping clip is sampled every frame: with its parts and its pose remembered.</summary>
    private void SampleEveryFrame(AnimationClip clip, SceneObject root, float time)
    {
        if (_pose == null || _pose.Clip != clip || _targets.Length != clip.Tracks.Count)
        {
            _pose = ClipPoses.For(root.Engine, clip);
            _targets = new SceneObject?[clip.Tracks.Count];
        }
        clip.SampleOnto(root, time, _targets, _pose);
    }
}

/// <summary>
/// Plays named transform-keyframe clips on its object, in scaled time. Clips are registered with
/// <see cref="AddClip"/>; <see cref="Play()"/> plays <see cref="DefaultClip"/> (or the first clip added) and,
/// with <see cref="PlayOnCreate"/>, that happens in the component's first frame.
/// </summary>
public sealed class Animation : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly List<AnimationClip> _order = new();
    private readonly ClipPlayer _player = new();

    public string? DefaultClip { get; set; }
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Name of the clip playing or last played, or null.</summary>
    public string? CurrentClip => _player.Clip?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float ClipTime => _player.Time;

    public IReadOnlyList<AnimationClip> Clips => _order;

    /// <summary>Registers a clip under its name (replacing one of the same name). The first clip added becomes
    /// the default when none is set.</summary>
    public Animation AddClip(AnimationClip clip)
    {
        if (_clips.TryGetValue(clip.Name, out var old)) _order.Remove(old);
        _clips[clip.Name] = clip;
        _order.Add(clip);
        DefaultClip ??= clip.Name;
        return this;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    public bool HasClip(string name) => _clips.ContainsKey(name);

    public bool Play() => DefaultClip != null && Play(DefaultClip);

    /// <summary>Plays the named clip from its start; false (and nothing changes) when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        if (!_clips.TryGetValue(clipName, out var clip)) return false;
        _player.Play(clip, Owner);
        return true;
    }

    /// <summary>Stops playing, leaving the pose where it is.</summary>
    public void Stop() => _player.Stop();

    public override void OnFirstFrame()
    {
        if (PlayOnCreate && !_player.IsPlaying && _player.Clip == null) Play();
    }

    public override void OnFrame() => _player.Advance(Owner, Time.FrameDelta * Speed);
}

/// <summary>
/// Switches named states from bool parameters; each state plays a clip on the object. Transitions name the
/// state they leave (or null for any state), the state they enter and the bool value that triggers them; they
/// are checked whenever a bool changes and when the animator is switched on. While disabled it neither plays
/// nor switches; bools set meanwhile take effect when it is enabled again.
/// <code>
/// var animator = walker.AddComponent&lt;Animator&gt;();
/// animator.AddState("Idle", idleClip).AddState("Walking", walkClip)
///         .AddTransition("Idle", "Walking", "Walk", true)
///         .AddTransition("Walking", "Idle", "Walk", false);
/// animator.SetBool("Walk", true); // CurrentState == "Walking"
/// </code>
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, AnimationClip?> _states = new();
    private readonly List<(string? From, string To, string Param, bool Value)> _transitions = new();
    private readonly ClipPlayer _player = new();
    private string _current = "";

    /// <summary>The state entered first (the first state added unless set).</summary>
    public string? DefaultState { get; set; }

    public float Speed { get; set; } = 1f;

    public string CurrentState => _current;

    /// <summary>True while the current state's clip is playing.</summary>
    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Raised with the new state's name when the state changes.</summary>
    public event Action<string>? StateChanged;

    public IReadOnlyCollection<string> States => _states.Keys;

    public Animator AddState(string name, AnimationClip? clip)
    {
        _states[name] = clip;
        DefaultState ??= name;
        return this;
    }

    /// <summary>From <paramref name="from"/> (null: any other state) to <paramref name="to"/> when the bool
    /// <paramref name="parameter"/> is <paramref name="value"/>.</summary>
    public Animator AddTransition(string? from, string to, string parameter, bool value)
    {
        _transitions.Add((from, to, parameter, value));
        return this;
    }

    public void SetBool(string name, bool value)
    {
        bool had = _bools.TryGetValue(name, out var old);
        _bools[name] = value;
        if ((!had || old != value) && IsActiveAndEnabled)
        {
            EnterDefaultIfNone();
            Evaluate();
        }
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Enters a state at once, whatever the bools say.</summary>
    public void Play(string state)
    {
        if (!_states.ContainsKey(state)) return;
        Enter(state);
    }

    public override void OnEnabled()
    {
        EnterDefaultIfNone();
        Evaluate();
    }

    public override void OnFirstFrame()
    {
        // States may have been added after the component was switched on.
        EnterDefaultIfNone();
        Evaluate();
    }

    private void EnterDefaultIfNone()
    {
        if (_current.Length == 0 && DefaultState != null && _states.ContainsKey(DefaultState)) Enter(DefaultState);
    }

    public override void OnFrame() => _player.Advance(Owner, Time.FrameDelta * Speed);

    private void Evaluate()
    {
        // Follow transitions until none applies; the guard stops a ring of always-true ones.
        for (int guard = 0; guard < 8; guard++)
        {
            string? next = null;
            foreach (var (from, to, param, value) in _transitions)
            {
                if (to == _current || (from != null && from != _current)) continue;
                if (GetBool(param) == value && _states.ContainsKey(to)) { next = to; break; }
            }
            if (next == null) return;
            Enter(next);
        }
    }

    private void Enter(string state)
    {
        _current = state;
        var clip = _states[state];
        if (clip != null) _player.Play(clip, Owner);
        else _player.Stop();
        StateChanged?.Invoke(state);
    }
}
