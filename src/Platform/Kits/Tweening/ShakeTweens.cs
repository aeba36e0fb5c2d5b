using System.Numerics;

namespace TransportOps.Platform;

/// <summary>How hard, how often and how irregularly a shake moves, and whether it dies down.</summary>
internal readonly record struct ShakeSettings(Vector3 Strength, int Vibrato, float Randomness, bool FadeOut, bool Snapping);

/// <summary>
/// A shake: the value jumps between points around its start, <see cref="ShakeSettings.Vibrato"/> a second,
/// each direction turned from the opposite of the last by up to the randomness, and ends at the start. The
/// points come from a generator of the tween's own, so shakes never share random state.
/// </summary>
internal abstract class ShakeTween : Tween
{
    private readonly Vector3 _strength;
    private readonly int _vibrato;
    private readonly float _randomness;
    private readonly bool _fadeOut;
    private readonly bool _snapping;
    private uint _rng;
    private Vector3 _start;
    private int _segment;
    private Vector3 _prev, _next, _dir;

    private protected ShakeTween(SceneObject? obj, Widget? widget, float duration, ShakeSettings s)
        : base(obj, widget, duration)
    {
        _strength = s.Strength;
        _vibrato = Math.Max(1, s.Vibrato);
        _randomness = Math.Clamp(s.Randomness, 0f, 180f);
        _fadeOut = s.FadeOut;
        _snapping = s.Snapping;
        UseLinearEase();
        // The play's shake seeds when a play runs, so a replay shakes the same way.
        var seeds = (obj?.Engine ?? widget?.Engine)?.TryGetSystem<PlaySeeds>();
        _rng = seeds != null ? seeds.NextShakeSeed() : (uint)System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this) | 1u;
    }

    /// <summary>True when the shake stays in the screen plane (x and y only).</summary>
    private protected virtual bool Planar => false;

    private protected abstract Vector3 Read();

    private protected abstract void Write(Vector3 value);

    private protected override void TakeStart()
    {
        _start = Read();
        ResetShake();
    }

    private protected override void OnNewRound() => ResetShake();

    private protected override void Apply(float t)
    {
        int n = SegmentCount;
        float pos = t * n;
        int seg = Math.Min((int)pos, n - 1);
        while (_segment < seg)
        {
            _segment++;
            _prev = _next;
            _next = Point(_segment + 1);
        }
        var offset = t >= 1f ? Vector3.Zero : Vector3.Lerp(_prev, _next, pos - _segment);
        if (_snapping) offset = new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), MathF.Round(offset.Z));
        Write(_start + offset);
    }

    private void ResetShake()
    {
        _segment = 0;
        _prev = Vector3.Zero;
        _dir = RandomDirection(Planar);
        _next = Point(1);
    }

    private int SegmentCount => Math.Max(1, (int)MathF.Round(_vibrato * Duration));

    /// <summary>Offset of shake point <paramref name="index"/>: a step in a new direction, scaled down towards
    /// the end when fading out; the last point is the start position itself.</summary>
    private Vector3 Point(int index)
    {
        int n = SegmentCount;
        if (index >= n) return Vector3.Zero;
        if (index > 0) _dir = TurnAway(_dir);
        float amount = _fadeOut ? 1f - (float)index / n : 1f;
        return _dir * _strength * amount;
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
        if (Planar)
        {
            float c = MathF.Cos(turn), s = MathF.Sin(turn);
            return new Vector3(back.X * c - back.Y * s, back.X * s + back.Y * c, 0);
        }
        var axis = Vector3.Cross(back, RandomDirection(false));
        if (axis.LengthSquared() < 1e-8f) return back;
        return Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), turn)));
    }
}

/// <summary>Shakes a widget's anchored position in the screen plane.</summary>
internal sealed class ShakeWidgetTween(Widget widget, float duration, ShakeSettings s) : ShakeTween(null, widget, duration, s)
{
    private protected override bool Planar => true;
    private protected override Vector3 Read() => new(Widget!.AnchoredPosition, 0);
    private protected override void Write(Vector3 v) => Widget!.AnchoredPosition = new Vector2(v.X, v.Y);
}

/// <summary>Shakes an object's local position.</summary>
internal sealed class ShakePositionTween(SceneObject obj, float duration, ShakeSettings s) : ShakeTween(obj, null, duration, s)
{
    private protected override Vector3 Read() => Obj!.LocalPosition;
    private protected override void Write(Vector3 v) => Obj!.LocalPosition = v;
}

/// <summary>Shakes an object's local Euler angles.</summary>
internal sealed class ShakeRotationTween(SceneObject obj, float duration, ShakeSettings s) : ShakeTween(obj, null, duration, s)
{
    private protected override Vector3 Read() => Obj!.LocalEulerAngles;
    private protected override void Write(Vector3 v) => Obj!.LocalEulerAngles = v;
}
