using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Makes a floating object bob up and down and roll from side to side like a boat on waves.</summary>
public sealed class Boat : Component
{
    /// <summary>Rest height (world), taken just before the first frame.</summary>
    public float orgY;
    /// <summary>Angular speed of the wave, radians per second of game time.</summary>
    public float waveSpeed = 1.0f;
    /// <summary>Bobbing amplitude, world units.</summary>
    public float moveDis = 0.2f;

    // Where the boat stands across the water and how it is turned about its other two axes, and the pose
    // version it was left at: read back from the object only when something else moved it since (a drift).
    private float _x, _z, _pitch, _yaw;
    private int _leftAt;
    private bool _known;

    public override void OnFirstFrame() => orgY = Owner.Position.Y;

    public override void OnPhysicsStep()
    {
        // Scaled game time: with the game paused the boat holds still where it is.
        float t = (float)Time.Time;
        var o = Owner;
        if (!_known || o.PoseVersion != _leftAt)
        {
            var p = o.Position;
            var e = o.LocalEulerAngles;
            (_x, _z, _pitch, _yaw) = (p.X, p.Z, e.X, e.Y);
            _known = true;
        }
        o.Position = new Vector3(_x, orgY + moveDis * MathF.Sin(t * waveSpeed), _z);
        o.LocalEulerAngles = new Vector3(_pitch, _yaw, 3f * MathF.Sin(t * waveSpeed + 1.5f));
        _leftAt = o.PoseVersion;
    }
}

/// <summary>Spins a wheel model at its physics wheel's speed, or at a fixed speed while the vehicle is driven
/// along a scripted path.</summary>
[OnlyShows]
public sealed class TireRotation : Component
{
    public VehicleWheel? Wheel;
    /// <summary>True while the vehicle follows a scripted path.</summary>
    public bool OnWayPoint;
    /// <summary>Spin in revolutions per minute while <see cref="OnWayPoint"/>.</summary>
    public float SpeedOfTireRot = 150f;

    /// <summary>From now on the spin follows the physics wheel (the end of a scripted path).</summary>
    public void StopWayPoint() => OnWayPoint = false;

    public override void OnFrame()
    {
        float rpm = OnWayPoint ? SpeedOfTireRot : Wheel?.Rpm ?? 0f;
        if (rpm == 0) return;
        Owner.Rotate(Vector3.UnitX, rpm / 60f * 360f * Time.DeltaTime);
    }

    /// <summary>Puts a <see cref="TireRotation"/> on every wheel model (WheelFL, WheelFR, WheelRL, WheelRR)
    /// under <paramref name="body"/>, each following its physics wheel of <paramref name="vehicle"/>
    /// (or, without one, standing still until a path drives it).</summary>
    public static int AttachAll(SceneObject body, VehicleController? vehicle, bool onWayPoint = false)
    {
        int n = 0;
        foreach (var part in body.GetComponentsInChildren<MeshRenderer>(includeHidden: true))
        {
            int index = VehicleWheel.IndexOf(part.Owner.Name);
            if (index < 0 || part.Owner.GetComponent<TireRotation>() != null) continue;
            var spin = part.Owner.AddComponent<TireRotation>();
            spin.Wheel = vehicle == null ? null : new VehicleWheel(vehicle, index);
            spin.OnWayPoint = onWayPoint;
            n++;
        }
        return n;
    }
}

/// <summary>Moves an object steadily forward, one world unit per second of game time.</summary>
public sealed class DropMoveTo : Component
{
    public override void OnFrame() => Owner.Position += Owner.Forward * Time.DeltaTime;
}
