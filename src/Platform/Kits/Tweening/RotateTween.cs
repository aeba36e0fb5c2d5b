using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// Turns an object about one axis in world or local Euler angles, keeping the other two angles as they were
/// when it started. A plain rotation takes the short way round unless the end is a full turn or more away;
/// a rotate-from jumps to the given angle at creation and turns back to the angle the object had.
/// </summary>
internal sealed class RotateTween : ValueTween
{
    private readonly SceneObject _obj;
    private readonly int _axis;
    private readonly bool _from;
    private Vector3 _otherAngles;
    private float _fromRestore;

    public RotateTween(SceneObject obj, Axis axis, float angle, float duration, bool from)
        : base(obj, null, duration, default)
    {
        _obj = obj;
        _axis = (int)axis;
        _from = from;
        End[_axis] = angle;
        if (from) StartFrom();
    }

    private Vector3 Angles3 => Local ? _obj.LocalEulerAngles : _obj.EulerAngles;

    private protected override Vector3 Read() => new(Angles3[_axis], 0, 0);

    private protected override void Write(Vector3 v) => SetAxisAngle(v.X);

    private protected override void TakeStart()
    {
        if (_from) return; // set up at creation
        var e = Angles3;
        float a = e[_axis];
        _otherAngles = e;
        Start = new Vector3(a, 0, 0);
        float d = Relative ? End[_axis] : End[_axis] - a;
        if (!Relative && MathF.Abs(d) < 360f) d = Angles.Wrap180(d);
        Change = new Vector3(d, 0, 0);
    }

    private protected override void OnSpaceChanged()
    {
        // A rotate-from already placed the object: put it back, in the space it was placed in, and place it
        // again in the other one.
        if (!_from) return;
        SetAxisAngle(_fromRestore, local: !Local);
        StartFrom();
    }

    /// <summary>Remembers the current angle as the end and jumps to the given angle.</summary>
    private void StartFrom()
    {
        var e = Angles3;
        float current = e[_axis];
        float from = End[_axis];
        _otherAngles = e;
        _fromRestore = current;
        float d = current - from;
        if (MathF.Abs(d) < 360f) d = Angles.Wrap180(d);
        Start = new Vector3(from, 0, 0);
        Change = new Vector3(d, 0, 0);
        SetAxisAngle(from);
        Started = !Delaying;
    }

    private void SetAxisAngle(float angle) => SetAxisAngle(angle, Local);

    private void SetAxisAngle(float angle, bool local)
    {
        var e = _otherAngles;
        e[_axis] = angle;
        if (local) _obj.LocalEulerAngles = e; else _obj.EulerAngles = e;
    }
}
