using System.Numerics;

namespace TransportOps.Platform;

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
/// <remarks>This class keeps the timing (delay, rounds, loops, completion); each kind of tween is a small
/// subclass that reads its start value and writes the value for a point of a round.</remarks>
public abstract class Tween
{
    private protected readonly SceneObject? Obj;
    private protected readonly Widget? Widget;

    // Settings.
    private readonly float _duration;
    private float _delay;
    private Ease _ease = Ease.OutExpo;
    private int _loops = 1;
    private LoopKind _loopKind = LoopKind.Restart;
    private bool _realTime;
    private bool _local;
    private bool _relative;
    private Action? _onComplete;

    // Run state.
    private float _delayLeft;
    private float _elapsed; // within the current round
    private int _round;

    private protected Tween(SceneObject? obj, Widget? widget, float duration)
    {
        Obj = obj;
        Widget = widget;
        _duration = duration < 0 || float.IsNaN(duration) ? 0 : duration;
        IsActive = true;
    }

    /// <summary>The object or widget animated.</summary>
    public object Target => (object?)Widget ?? Obj!;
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

    /// <summary>The round playing now (0 for the first).</summary>
    private protected int Round => _round;
    private protected bool Local => _local;
    private protected bool Relative => _relative;

    /// <summary>True once the start value has been taken; a rotate-from takes it at creation.</summary>
    private protected bool Started { get; set; }
    private protected bool Delaying => _delayLeft > 0f;

    private Engine Engine => Widget != null ? Widget.Engine : Obj!.Engine;

    private bool TargetGone => Widget != null ? Widget.IsDestroyed || Widget.Owner.IsDestroyed : Obj!.IsDestroyed;

    // ------------------------------------------------------------------ factories

    /// <summary>Turns <paramref name="obj"/> about one axis to <paramref name="angle"/> degrees; the other two
    /// Euler angles keep the values they have when the tween starts. The turn takes the short way round unless
    /// the angle is a full turn or more away (so 0 → 360 spins once), or <see cref="SetRelative"/> makes the
    /// angle an amount to turn by.</summary>
    public static Tween Rotate(SceneObject obj, Axis axis, float angle, float duration) =>
        Register(new RotateTween(obj, axis, angle, duration, from: false));

    public static Tween RotateX(SceneObject obj, float angle, float duration) => Rotate(obj, Axis.X, angle, duration);
    public static Tween RotateY(SceneObject obj, float angle, float duration) => Rotate(obj, Axis.Y, angle, duration);
    public static Tween RotateZ(SceneObject obj, float angle, float duration) => Rotate(obj, Axis.Z, angle, duration);

    /// <summary>Puts <paramref name="obj"/> at <paramref name="angle"/> on one axis at once and turns it back to
    /// the angle it had, over <paramref name="duration"/>.</summary>
    public static Tween RotateFrom(SceneObject obj, Axis axis, float angle, float duration) =>
        Register(new RotateTween(obj, axis, angle, duration, from: true));

    public static Tween RotateFromX(SceneObject obj, float angle, float duration) => RotateFrom(obj, Axis.X, angle, duration);
    public static Tween RotateFromY(SceneObject obj, float angle, float duration) => RotateFrom(obj, Axis.Y, angle, duration);
    public static Tween RotateFromZ(SceneObject obj, float angle, float duration) => RotateFrom(obj, Axis.Z, angle, duration);

    /// <summary>Moves a widget's anchored position.</summary>
    public static Tween Move(Widget widget, Vector2 end, float duration) =>
        Register(new MoveWidgetTween(widget, end, duration));

    /// <summary>Moves an object's world position (or its local position after <see cref="SetLocal"/>).</summary>
    public static Tween Move(SceneObject obj, Vector3 end, float duration) =>
        Register(new MoveObjectTween(obj, end, duration));

    /// <summary>Animates a widget's uniform scale.</summary>
    public static Tween Scale(Widget widget, float scale, float duration) =>
        Register(new ScaleWidgetTween(widget, scale, duration));

    /// <summary>Animates an object's local scale to the uniform scale <paramref name="scale"/>.</summary>
    public static Tween Scale(SceneObject obj, float scale, float duration) =>
        Register(new ScaleObjectTween(obj, scale, duration));

    /// <summary>Animates a widget's opacity.</summary>
    public static Tween Fade(Widget widget, float opacity, float duration) =>
        Register(new FadeTween(widget, opacity, duration));

    /// <summary>Shakes a widget's anchored position by up to <paramref name="strength"/> pixels, changing
    /// direction <paramref name="vibrato"/> times per second, each new direction turned from the opposite of
    /// the last by up to <paramref name="randomness"/> degrees. Ends back at the start position.</summary>
    public static Tween ShakePosition(Widget widget, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Register(new ShakeWidgetTween(widget, duration, new ShakeSettings(new Vector3(strength, strength, 0), vibrato,
            randomness, fadeOut, snapping)));

    /// <summary>Shakes an object's local position; ends back at the start position.</summary>
    public static Tween ShakePosition(SceneObject obj, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Register(new ShakePositionTween(obj, duration, new ShakeSettings(strength, vibrato, randomness, fadeOut, snapping)));

    public static Tween ShakePosition(SceneObject obj, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        ShakePosition(obj, duration, new Vector3(strength), vibrato, randomness, fadeOut, snapping);

    /// <summary>Shakes an object's local rotation by up to <paramref name="strength"/> degrees per axis; ends
    /// back at the start rotation.</summary>
    public static Tween ShakeRotation(SceneObject obj, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Register(new ShakeRotationTween(obj, duration, new ShakeSettings(strength, vibrato, randomness, fadeOut, false)));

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
        OnSpaceChanged();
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
            if (!Started) Begin();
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

    // ------------------------------------------------------------------ what each kind does

    /// <summary>Reads the start value and works out the change (called once, when the delay is over).</summary>
    private protected abstract void TakeStart();

    /// <summary>Writes the value for progress <paramref name="t"/> (0..1) of the current round.</summary>
    private protected abstract void Apply(float t);

    /// <summary>A new round begins.</summary>
    private protected virtual void OnNewRound() { }

    /// <summary>World or local space was switched.</summary>
    private protected virtual void OnSpaceChanged() { }

    /// <summary>The eased progress of the current round for <paramref name="t"/>: a yoyo plays its odd rounds
    /// backwards, an incremental tween adds one whole change per finished round.</summary>
    private protected float RoundProgress(float t)
    {
        float p = _loopKind == LoopKind.Yoyo && (_round & 1) == 1 ? Easing.Evaluate(_ease, 1f - t) : Easing.Evaluate(_ease, t);
        return _loopKind == LoopKind.Incremental ? _round + p : p;
    }

    /// <summary>Shakes play at an even pace.</summary>
    private protected void UseLinearEase() => _ease = Ease.Linear;

    // ------------------------------------------------------------------ running

    internal bool Matches(object target) =>
        ReferenceEquals(Target, target) || (target is SceneObject o && Widget != null && Widget.Owner == o);

    internal void Tick(float scaledDelta, float realDelta)
    {
        if (!IsActive) return;
        if (TargetGone) { IsActive = false; return; }
        float dt = _realTime ? realDelta : scaledDelta;
        if (dt <= 0f && Started) return;

        if (_delayLeft > 0f)
        {
            if (dt < _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        if (!Started) Begin();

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
            OnNewRound();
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

    private void Begin()
    {
        Started = true;
        _elapsed = 0;
        _round = 0;
        TakeStart();
    }
}
