using System.Numerics;

namespace TransportOps.Platform;

/// <summary>Easing curves: how a tween's progress (0..1 of its duration) maps to progress of its value.</summary>
public enum Ease { Linear, OutExpo, InOutQuad, InOutSine }

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopKind
{
    /// <summary>Jump back to the start value and play again.</summary>
    Restart,
    /// <summary>Play back to the start value, then forward again (back and forth).</summary>
    Yoyo,
    /// <summary>Each round continues from where the previous one ended, adding the same change again.</summary>
    Incremental,
}

/// <summary>The axis of a one-axis rotation tween.</summary>
public enum Axis { X = 0, Y = 1, Z = 2 }

/// <summary>The easing formulas, usable on their own.</summary>
public static class Easing
{
    /// <summary>Eased progress for <paramref name="t"/> in 0..1 (values outside are clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (-2f * t + 2f) * (-2f * t + 2f) / 2f;
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default: return t;
        }
    }
}

/// <summary>
/// A timed animation of one value of a scene object or widget. Made by the static factories
/// (<see cref="RotateY(SceneObject, float, float)"/>, <see cref="Move(Widget, Vector2, float)"/>,
/// <see cref="Scale(Widget, float, float)"/>, <see cref="Fade"/>, <see cref="ShakePosition(Widget, float, float, int, float, bool, bool)"/>, …)
/// and configured fluently:
/// <code>Tween.RotateY(obj, 360, 2f).SetEase(Ease.Linear).SetLoops(-1, LoopKind.Incremental).SetRealTime();</code>
/// A tween runs on the engine of its target, ticked once per frame after the routines. The default easing is
/// <see cref="Ease.OutExpo"/>; rotations use world angles unless <see cref="SetLocal"/> is called; time is
/// scaled unless <see cref="SetRealTime"/> is called. The start value is read when the tween starts (after
/// its delay); a rotate-from puts the object at its start angle at once.
/// </summary>
public sealed class Tween
{
    internal enum Kind
    {
        Rotate, MoveWidget, MoveObject, ScaleWidget, ScaleObject, Fade, ShakeWidget, ShakePosition,
        ShakeRotation,
    }

    private readonly Kind _kind;
    private readonly SceneObject? _obj;
    private readonly Widget? _widget;

    // Settings.
    private float _duration;
    private float _delay;
    private Ease _ease = Ease.OutExpo;
    private int _loops = 1;
    private LoopKind _loopKind = LoopKind.Restart;
    private bool _realTime;
    private bool _local;
    private bool _relative;
    private bool _from;
    private Action? _onComplete;

    // Rotation and end values.
    private Axis _axis;
    private Vector3 _end;
    private Vector3 _start;
    private Vector3 _change;
    private Vector3 _otherAngles;

    // Shake state.
    private Vector3 _strength;
    private int _vibrato;
    private float _randomness;
    private bool _fadeOut;
    private bool _snapping;
    private uint _rng;
    private int _shakeSegment;
    private Vector3 _shakePrev, _shakeNext, _shakeDir;

    // Run state.
    private float _delayLeft;
    private float _elapsed; // within the current round
    private int _round;
    private bool _started;

    private Tween(Kind kind, SceneObject? obj, Widget? widget, float duration)
    {
        _kind = kind;
        _obj = obj;
        _widget = widget;
        _duration = duration < 0 || float.IsNaN(duration) ? 0 : duration;
        IsActive = true;
    }

    /// <summary>The object or widget animated.</summary>
    public object Target => (object?)_widget ?? _obj!;
    public float Duration => _duration;
    public float Delay => _delay;
    public Ease EaseKind => _ease;
    public int Loops => _loops;
    public LoopKind LoopKind => _loopKind;
    public bool UsesRealTime => _realTime;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; }

    /// <summary>True once every round has played (never for endless tweens).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Rounds finished so far.</summary>
    public int CompletedLoops => _round;

    private Engine Engine => _widget != null ? _widget.Engine : _obj!.Engine;

    private bool TargetGone => _widget != null ? _widget.IsDestroyed || _widget.Owner.IsDestroyed : _obj!.IsDestroyed;

    // ------------------------------------------------------------------ factories

    /// <summary>Turns <paramref name="obj"/> about one axis to <paramref name="angle"/> degrees; the other two
    /// Euler angles keep the values they have when the tween starts. The turn takes the short way round unless
    /// the angle is a full turn or more away (so 0 → 360 spins once), or <see cref="SetRelative"/> makes the
    /// angle an amount to turn by.</summary>
    public static Tween Rotate(SceneObject obj, Axis axis, float angle, float duration)
    {
        var t = new Tween(Kind.Rotate, obj, null, duration) { _axis = axis };
        t._end[(int)axis] = angle;
        return Register(t);
    }

    public static Tween RotateX(SceneObject obj, float angle, float duration) => Rotate(obj, Axis.X, angle, duration);
    public static Tween RotateY(SceneObject obj, float angle, float duration) => Rotate(obj, Axis.Y, angle, duration);
    public static Tween RotateZ(SceneObject obj, float angle, float duration) => Rotate(obj, Axis.Z, angle, duration);

    /// <summary>Puts <paramref name="obj"/> at <paramref name="angle"/> on one axis at once and turns it back to
    /// the angle it had, over <paramref name="duration"/>.</summary>
    public static Tween RotateFrom(SceneObject obj, Axis axis, float angle, float duration)
    {
        var t = new Tween(Kind.Rotate, obj, null, duration) { _axis = axis, _from = true };
        t._end[(int)axis] = angle;
        t.StartFrom();
        return Register(t);
    }

    public static Tween RotateFromX(SceneObject obj, float angle, float duration) => RotateFrom(obj, Axis.X, angle, duration);
    public static Tween RotateFromY(SceneObject obj, float angle, float duration) => RotateFrom(obj, Axis.Y, angle, duration);
    public static Tween RotateFromZ(SceneObject obj, float angle, float duration) => RotateFrom(obj, Axis.Z, angle, duration);

    /// <summary>Moves a widget's anchored position.</summary>
    public static Tween Move(Widget widget, Vector2 end, float duration) =>
        Register(new Tween(Kind.MoveWidget, null, widget, duration) { _end = new Vector3(end, 0) });

    /// <summary>Moves an object's world position (or its local position after <see cref="SetLocal"/>).</summary>
    public static Tween Move(SceneObject obj, Vector3 end, float duration) =>
        Register(new Tween(Kind.MoveObject, obj, null, duration) { _end = end });

    /// <summary>Animates a widget's uniform scale.</summary>
    public static Tween Scale(Widget widget, float scale, float duration) =>
        Register(new Tween(Kind.ScaleWidget, null, widget, duration) { _end = new Vector3(scale, 0, 0) });

    /// <summary>Animates an object's local scale to the uniform scale <paramref name="scale"/>.</summary>
    public static Tween Scale(SceneObject obj, float scale, float duration) =>
        Register(new Tween(Kind.ScaleObject, obj, null, duration) { _end = new Vector3(scale) });

    /// <summary>Animates a widget's opacity.</summary>
    public static Tween Fade(Widget widget, float opacity, float duration) =>
        Register(new Tween(Kind.Fade, null, widget, duration) { _end = new Vector3(opacity, 0, 0) });

    /// <summary>Shakes a widget's anchored position by up to <paramref name="strength"/> pixels, changing
    /// direction <paramref name="vibrato"/> times per second, each new direction turned from the opposite of
    /// the last by up to <paramref name="randomness"/> degrees. Ends back at the start position.</summary>
    public static Tween ShakePosition(Widget widget, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Register(new Tween(Kind.ShakeWidget, null, widget, duration).InitShake(new Vector3(strength, strength, 0),
            vibrato, randomness, fadeOut, snapping));

    /// <summary>Shakes an object's local position; ends back at the start position.</summary>
    public static Tween ShakePosition(SceneObject obj, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Register(new Tween(Kind.ShakePosition, obj, null, duration).InitShake(strength, vibrato, randomness, fadeOut,
            snapping));

    public static Tween ShakePosition(SceneObject obj, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        ShakePosition(obj, duration, new Vector3(strength), vibrato, randomness, fadeOut, snapping);

    /// <summary>Shakes an object's local rotation by up to <paramref name="strength"/> degrees per axis; ends
    /// back at the start rotation.</summary>
    public static Tween ShakeRotation(SceneObject obj, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Register(new Tween(Kind.ShakeRotation, obj, null, duration).InitShake(strength, vibrato, randomness, fadeOut,
            false));

    public static Tween ShakeRotation(SceneObject obj, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakeRotation(obj, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Stops every running tween of <paramref name="target"/> (a scene object also stops the tweens of
    /// the widgets on it) without completing them: values stay where they are and no completion runs.
    /// Returns the number stopped.</summary>
    public static int Kill(SceneObject target) => TweenRunner.For(target.Engine).Kill(target);

    public static int Kill(Widget target) => TweenRunner.For(target.Engine).Kill(target);

    /// <summary>Number of running tweens of <paramref name="target"/> (widgets on an object included).</summary>
    public static int CountRunning(SceneObject target) => TweenRunner.For(target.Engine).Count(target);

    public static int CountRunning(Widget target) => TweenRunner.For(target.Engine).Count(target);

    private static Tween Register(Tween t)
    {
        TweenRunner.For(t.Engine).Add(t);
        return t;
    }

    private Tween InitShake(Vector3 strength, int vibrato, float randomness, bool fadeOut, bool snapping)
    {
        _strength = strength;
        _vibrato = Math.Max(1, vibrato);
        _randomness = Math.Clamp(randomness, 0f, 180f);
        _fadeOut = fadeOut;
        _snapping = snapping;
        _ease = Ease.Linear;
        _rng = (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) | 1u;
        return this;
    }

    // ------------------------------------------------------------------ fluent settings

    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Seconds to wait before starting (once, not before every round).</summary>
    public Tween SetDelay(float seconds) { _delay = Math.Max(0, seconds); _delayLeft = _delay; return this; }

    /// <summary>Rounds to play: 1 plays once, -1 (or any negative) repeats endlessly.</summary>
    public Tween SetLoops(int loops, LoopKind kind = LoopKind.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopKind = kind;
        return this;
    }

    /// <summary>Count real time, unaffected by the time scale (so it also runs while the game is paused).</summary>
    public Tween SetRealTime(bool realTime = true) { _realTime = realTime; return this; }

    /// <summary>Rotate and move in the parent's space (local angles and position) instead of the world's.</summary>
    public Tween SetLocal(bool local = true)
    {
        if (_local == local) return this;
        _local = local;
        if (_from && _kind == Kind.Rotate) { RestoreFrom(); StartFrom(); }
        return this;
    }

    /// <summary>The end value is an amount added to the start value (a rotation turns by it, literally).</summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }

    /// <summary>Runs once when the last round ends; not when killed or when the target is destroyed.</summary>
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    /// <summary>Stops this tween; with <paramref name="complete"/> it first jumps to its end value and runs
    /// the completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !TargetGone)
        {
            if (!_started) Begin();
            int last = _loops < 0 ? 0 : _loops - 1;
            _round = last;
            Apply(1f);
            _round = _loops < 0 ? 0 : _loops;
            IsActive = false;
            IsComplete = true;
            _onComplete?.Invoke();
            return;
        }
        IsActive = false;
    }

    // ------------------------------------------------------------------ running

    internal bool Matches(object target) =>
        ReferenceEquals(Target, target) || (target is SceneObject o && _widget != null && _widget.Owner == o);

    internal void Tick(float scaledDelta, float realDelta)
    {
        if (!IsActive) return;
        if (TargetGone) { IsActive = false; return; }
        float dt = _realTime ? realDelta : scaledDelta;
        if (dt <= 0f && _started) return;

        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        if (!_started) Begin();

        if (_duration <= 0f)
        {
            // Zero length: every round finishes at once; an endless one sits at its end value.
            if (_loops < 0) { Apply(1f); return; }
            _round = _loops - 1;
            Finish();
            return;
        }

        _elapsed += dt;
        while (_elapsed >= _duration)
        {
            if (_loops >= 0 && _round + 1 >= _loops) { Finish(); return; }
            _elapsed -= _duration;
            _round++;
            if (_kind >= Kind.ShakeWidget) ResetShake();
        }
        Apply(_elapsed / _duration);
    }

    private void Finish()
    {
        Apply(1f);
        _round = _loops;
        IsActive = false;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Reads the start value and works out the change.</summary>
    private void Begin()
    {
        _started = true;
        _elapsed = 0;
        _round = 0;
        switch (_kind)
        {
            case Kind.Rotate:
                if (_from) return; // set up at creation
                {
                    var e = _local ? _obj!.LocalEulerAngles : _obj!.EulerAngles;
                    int i = (int)_axis;
                    float a = e[i];
                    _otherAngles = e;
                    _start = new Vector3(a, 0, 0);
                    float d = _relative ? _end[i] : _end[i] - a;
                    if (!_relative && MathF.Abs(d) < 360f) d = Angles.Wrap180(d);
                    _change = new Vector3(d, 0, 0);
                }
                return;
            case Kind.MoveWidget: _start = new Vector3(_widget!.AnchoredPosition, 0); break;
            case Kind.MoveObject: _start = _local ? _obj!.LocalPosition : _obj!.Position; break;
            case Kind.ScaleWidget: _start = new Vector3(_widget!.Scale, 0, 0); break;
            case Kind.ScaleObject: _start = _obj!.LocalScale; break;
            case Kind.Fade: _start = new Vector3(_widget!.Opacity, 0, 0); break;
            case Kind.ShakeWidget: _start = new Vector3(_widget!.AnchoredPosition, 0); ResetShake(); return;
            case Kind.ShakePosition: _start = _obj!.LocalPosition; ResetShake(); return;
            case Kind.ShakeRotation: _start = _obj!.LocalEulerAngles; ResetShake(); return;
        }
        _change = _relative ? _end : _end - _start;
    }

    /// <summary>Rotate-from: remember the current angle as the end, jump to the given angle.</summary>
    private void StartFrom()
    {
        var e = _local ? _obj!.LocalEulerAngles : _obj!.EulerAngles;
        int i = (int)_axis;
        float current = e[i];
        float from = _end[i];
        _otherAngles = e;
        _fromRestore = current;
        float d = current - from;
        if (MathF.Abs(d) < 360f) d = Angles.Wrap180(d);
        _start = new Vector3(from, 0, 0);
        _change = new Vector3(d, 0, 0);
        SetAxisAngle(from);
        _started = _delayLeft <= 0f;
    }

    private float _fromRestore;

    private void RestoreFrom() => SetAxisAngle(_fromRestore);

    /// <summary>Writes the value for progress <paramref name="t"/> (0..1) of the current round.</summary>
    private void Apply(float t)
    {
        if (_kind >= Kind.ShakeWidget) { ApplyShake(t); return; }

        float p;
        float baseRounds = 0f;
        if (_loopKind == LoopKind.Yoyo && (_round & 1) == 1) p = Easing.Evaluate(_ease, 1f - t);
        else p = Easing.Evaluate(_ease, t);
        if (_loopKind == LoopKind.Incremental) baseRounds = _round;
        float k = baseRounds + p;
        var v = _start + _change * k;

        switch (_kind)
        {
            case Kind.Rotate: SetAxisAngle(v.X); break;
            case Kind.MoveWidget: _widget!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.MoveObject:
                if (_local) _obj!.LocalPosition = v; else _obj!.Position = v;
                break;
            case Kind.ScaleWidget: _widget!.Scale = v.X; break;
            case Kind.ScaleObject: _obj!.LocalScale = v; break;
            case Kind.Fade: _widget!.Opacity = v.X; break;
        }
    }

    private void SetAxisAngle(float angle)
    {
        var e = _otherAngles;
        e[(int)_axis] = angle;
        if (_local) _obj!.LocalEulerAngles = e; else _obj!.EulerAngles = e;
    }

    // ------------------------------------------------------------------ shake

    private void ResetShake()
    {
        _shakeSegment = 0;
        _shakePrev = Vector3.Zero;
        _shakeDir = RandomDirection(_kind == Kind.ShakeWidget);
        _shakeNext = Point(1);
    }

    private int SegmentCount => Math.Max(1, (int)MathF.Round(_vibrato * _duration));

    /// <summary>Offset of shake point <paramref name="index"/>: a step in a new direction, scaled down towards
    /// the end when fading out; the last point is the start position itself.</summary>
    private Vector3 Point(int index)
    {
        int n = SegmentCount;
        if (index >= n) return Vector3.Zero;
        if (index > 0) _shakeDir = TurnAway(_shakeDir);
        float amount = _fadeOut ? 1f - (float)index / n : 1f;
        return _shakeDir * _strength * amount;
    }

    private void ApplyShake(float t)
    {
        int n = SegmentCount;
        float pos = t * n;
        int seg = Math.Min((int)pos, n - 1);
        while (_shakeSegment < seg)
        {
            _shakeSegment++;
            _shakePrev = _shakeNext;
            _shakeNext = Point(_shakeSegment + 1);
        }
        var offset = t >= 1f ? Vector3.Zero : Vector3.Lerp(_shakePrev, _shakeNext, pos - _shakeSegment);
        if (_snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        var v = _start + offset;
        switch (_kind)
        {
            case Kind.ShakeWidget: _widget!.AnchoredPosition = new Vector2(v.X, v.Y); break;
            case Kind.ShakePosition: _obj!.LocalPosition = v; break;
            case Kind.ShakeRotation: _obj!.LocalEulerAngles = v; break;
        }
    }

    private float NextRandom()
    {
        // xorshift32: cheap, allocation-free and independent of any shared generator.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / (float)0x1000000;
    }

    private Vector3 RandomDirection(bool planar)
    {
        float a = NextRandom() * MathF.PI * 2f;
        if (planar) return new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
        float z = NextRandom() * 2f - 1f;
        float r = MathF.Sqrt(1 - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>The opposite of <paramref name="dir"/>, turned by a random angle of up to the randomness.</summary>
    private Vector3 TurnAway(Vector3 dir)
    {
        float turn = (NextRandom() * 2f - 1f) * _randomness * Angles.Deg2Rad;
        var back = -dir;
        if (_kind == Kind.ShakeWidget)
        {
            float c = MathF.Cos(turn), s = MathF.Sin(turn);
            return new Vector3(back.X * c - back.Y * s, back.X * s + back.Y * c, 0);
        }
        var axis = Vector3.Cross(back, RandomDirection(false));
        if (axis.LengthSquared() < 1e-8f) return back;
        return Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), turn)));
    }
}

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
