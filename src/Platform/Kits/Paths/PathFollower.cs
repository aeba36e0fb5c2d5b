using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// Moves its object along a list of waypoints at <see cref="Speed"/> world units per second of scaled time,
/// turning it to face the way it goes. The points are <see cref="Points"/> (world positions) or, when
/// <see cref="PointObjects"/> is not empty, the current positions of those objects. With <see cref="Loop"/>
/// it runs on from the last point back to the first; otherwise it stops at the last one and raises
/// <see cref="EndReached"/>. <see cref="Pause"/> stops it where it is, <see cref="Resume"/> carries on from
/// there towards the same waypoint.
/// </summary>
public sealed class PathFollower : Component
{
    public List<Vector3> Points { get; } = new();
    public List<SceneObject> PointObjects { get; } = new();

    public float Speed { get; set; } = 5f;
    public bool Loop { get; set; } = true;

    /// <summary>Turn the object to face its direction of travel.</summary>
    public bool FaceDirection { get; set; } = true;

    /// <summary>Degrees per second the object turns towards its direction; 0 turns it at once.</summary>
    public float TurnSpeed { get; set; }

    /// <summary>Place the object on the first point when it starts (otherwise it heads there from where it
    /// stands).</summary>
    public bool StartAtFirstPoint { get; set; }

    /// <summary>Index of the waypoint being headed for.</summary>
    public int TargetIndex { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>True once a non-looping path has reached its last point.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised once when a non-looping path reaches its last point, and each time a looping one passes
    /// its last point.</summary>
    public event Action<PathFollower>? EndReached;

    public int PointCount => PointObjects.Count > 0 ? PointObjects.Count : Points.Count;

    public Vector3 GetPoint(int index) => PointObjects.Count > 0 ? PointObjects[index].Position : Points[index];

    private bool _placed;

    public override void OnFirstFrame()
    {
        if (_placed) return;
        _placed = true;
        if (StartAtFirstPoint && PointCount > 0)
        {
            Owner.Position = GetPoint(0);
            TargetIndex = PointCount > 1 ? 1 : 0;
            if (PointCount > 1) Face(GetPoint(1) - GetPoint(0), instant: true);
        }
    }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;

    /// <summary>Starts the path again from its first waypoint.</summary>
    public void Restart()
    {
        TargetIndex = 0;
        IsFinished = false;
        IsPaused = false;
        _placed = false;
        if (IsActiveAndEnabled) OnFirstFrame();
    }

    public override void OnFrame() => Advance(Time.FrameDelta);

    /// <summary>Moves by <paramref name="dt"/> seconds of travel (what each frame does).</summary>
    public void Advance(float dt)
    {
        int n = PointCount;
        if (IsPaused || IsFinished || n == 0 || dt <= 0f || Speed <= 0f) return;
        if (TargetIndex >= n) TargetIndex = 0;

        float distance = Speed * dt;
        var pos = Owner.Position;
        var heading = Vector3.Zero;
        // Walk as many waypoints as this frame's distance covers, carrying the rest on to the next leg.
        for (int guard = 0; guard <= n && distance > 0f; guard++)
        {
            var target = GetPoint(TargetIndex);
            var to = target - pos;
            float len = to.Length();
            if (len > 1e-6f) heading = to / len;
            if (len > distance)
            {
                pos += to / len * distance;
                distance = 0f;
                break;
            }
            pos = target;
            distance -= len;
            if (TargetIndex + 1 < n) TargetIndex++;
            else
            {
                EndReached?.Invoke(this);
                if (!Loop)
                {
                    IsFinished = true;
                    break;
                }
                TargetIndex = 0;
            }
        }
        Owner.Position = pos;
        if (heading != Vector3.Zero) Face(heading, instant: TurnSpeed <= 0f, dt);
    }

    private void Face(Vector3 dir, bool instant, float dt = 0f)
    {
        if (!FaceDirection || dir.LengthSquared() < 1e-10f) return;
        var want = Angles.LookRotation(dir, Vector3.UnitY);
        var o = Owner;
        // Along a straight leg the object already faces the way it did: the same turn, set again on the same
        // parent, would store the same rotation (a turn between, by anyone, or a parent moving sets it anew).
        if (_faced && want == _facedTurn && o.LocalRotation == _facedLocal && o.Parent == _facedParent && ParentMove(o) == _facedParentMove) return;
        if (instant) { SetFacing(o, want); return; }
        var cur = o.Rotation;
        float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cur, want)), 0f, 1f)) * Angles.Rad2Deg;
        float step = TurnSpeed * dt;
        if (angle <= step || angle < 1e-4f) SetFacing(o, want);
        else
        {
            o.Rotation = Quaternion.Slerp(cur, want, step / angle);
            _faced = false;
        }
    }

    private void SetFacing(SceneObject o, Quaternion want)
    {
        o.Rotation = want;
        (_faced, _facedTurn, _facedLocal, _facedParent, _facedParentMove) = (true, want, o.LocalRotation, o.Parent, ParentMove(o));
    }

    private static int ParentMove(SceneObject o) => o.Parent?.PoseVersion ?? 0;

    private bool _faced;
    private Quaternion _facedTurn, _facedLocal;
    private SceneObject? _facedParent;
    private int _facedParentMove;
}
