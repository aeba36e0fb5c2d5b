using System.Numerics;

namespace TransportOps.Platform;

/// <summary>A drivable road vehicle: four ray-cast wheels with suspension, engine force, brake, steering
/// and handbrake. Inputs come from <see cref="Throttle"/>, <see cref="Steer"/>, <see cref="BrakeInput"/> and
/// <see cref="Handbrake"/>, added to what the player's <see cref="Driver"/> asks for.
///
/// The vehicle needs a <see cref="RigidBody"/> on its object (its chassis collider goes with it). Every physics
/// step each wheel casts a ray down from its mount; a wheel on the ground pushes the body up with a damped
/// spring and passes grip forces (drive, brake, sideways grip) to the ground, limited by a friction circle.
/// Without a throttle the vehicle rolls out and holds still once nearly stopped, so it parks precisely.</summary>
public sealed class VehicleController : Component
{
    private RigidBody? _body;
    private PhysicsWorld? _world;
    private BoxCollider? _box;
    private float _steerAngle;
    private readonly float[] _wheelSpin = new float[4];
    private readonly bool[] _grounded = new bool[4];
    private readonly float[] _compression = new float[4];

    /// <summary>-1 (reverse) .. 1 (full forward).</summary>
    public float Throttle { get; set; }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer { get; set; }
    public float BrakeInput { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>Read the player's <see cref="Driver"/> as well as the properties above.</summary>
    public bool UseKeyboard { get; set; } = true;

    /// <summary>The player's driving input (the game reads it from its input map).</summary>
    public IDriveInput? Driver { get; set; }

    public float MaxEngineForce { get; set; } = 6000f;
    public float MaxBrakeForce { get; set; } = 9000f;
    public float MaxSteerAngle { get; set; } = 30f;
    public float TopSpeed { get; set; } = 25f;

    /// <summary>Top speed in reverse as a fraction of <see cref="TopSpeed"/>.</summary>
    public float ReverseSpeedFactor { get; set; } = 0.35f;

    /// <summary>How fast the front wheels turn towards the asked angle, degrees per second.</summary>
    public float SteerSpeed { get; set; } = 120f;

    /// <summary>Wheel centres in own axes at full extension (front left, front right, rear left, rear right).
    /// When unset they are placed under the corners of the object's box collider.</summary>
    public Vector3[]? WheelPositions { get; set; }

    public float WheelRadius { get; set; } = 0.45f;

    /// <summary>Travel of each wheel's suspension.</summary>
    public float SuspensionDistance { get; set; } = 0.35f;

    /// <summary>Spring stiffness per unit of carried mass (1/s²); the static sag is gravity / this.</summary>
    public float SuspensionSpring { get; set; } = 45f;

    /// <summary>Damping ratio of the suspension (1 is critical).</summary>
    public float SuspensionDamping { get; set; } = 0.7f;

    /// <summary>Friction coefficient of the tyres: the largest grip force is this times the wheel's load.</summary>
    public float Grip { get; set; } = 1.1f;

    /// <summary>How quickly the tyres kill sideways sliding, per second.</summary>
    public float SideGrip { get; set; } = 10f;

    /// <summary>Speed in world units per second.</summary>
    public float Speed => _body?.Speed ?? 0;

    /// <summary>Speed along the vehicle's forward axis (negative when reversing).</summary>
    public float ForwardSpeed => _body == null ? 0 : Vector3.Dot(_body.Velocity, Owner.Forward);

    /// <summary>Revolutions per minute of each wheel (front left, front right, rear left, rear right).</summary>
    public float[] WheelRpm { get; } = new float[4];

    /// <summary>Whether each wheel touched the ground in the last physics step.</summary>
    public IReadOnlyList<bool> WheelGrounded => _grounded;

    /// <summary>Current angle of the front wheels, degrees (positive to the right).</summary>
    public float SteerAngle => _steerAngle;

    public RigidBody? Body => _body ??= Owner.GetComponent<RigidBody>();

    /// <summary>Sets the vehicle upright keeping its heading and lifts it by 1 unit — only while slower
    /// than 5 and not frozen. Returns whether it reset.</summary>
    public bool ResetVehicle()
    {
        var rb = Body;
        if (rb == null || rb.IsKinematic || rb.Speed >= 5f) return false;
        var f = Owner.Forward;
        float yaw = MathF.Atan2(f.X, f.Z);
        Owner.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        Owner.Position += Vector3.UnitY;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        return true;
    }

    public override void OnCreated() => _body = Owner.GetComponent<RigidBody>();

    private readonly Vector3[] _wheelLocal = new Vector3[4];

    /// <summary>Wheel centres in own axes: the designer's, or under the corners of the box collider.</summary>
    private void UpdateWheelLocals()
    {
        if (WheelPositions is { Length: >= 4 } wp)
        {
            for (int i = 0; i < 4; i++) _wheelLocal[i] = wp[i];
            return;
        }
        var box = _box is { IsDestroyed: false } ? _box : _box = Owner.GetComponent<BoxCollider>();
        var half = (box?.Size ?? new Vector3(2f, 1f, 4f)) * 0.5f;
        var c = box?.Center ?? Vector3.Zero;
        float x = half.X * 0.85f, z = half.Z * 0.72f, y = c.Y - half.Y;
        _wheelLocal[0] = new Vector3(c.X - x, y, c.Z + z);
        _wheelLocal[1] = new Vector3(c.X + x, y, c.Z + z);
        _wheelLocal[2] = new Vector3(c.X - x, y, c.Z - z);
        _wheelLocal[3] = new Vector3(c.X + x, y, c.Z - z);
    }

    private bool _boost;

    /// <summary>Engine force multiplier while the boost button is held.</summary>
    public float BoostFactor { get; set; } = 1.5f;

    /// <summary>True while boost is held (on-screen button or its shortcut).</summary>
    public bool Boosting => _boost;

    private void ReadInputs(out float throttle, out float steer, out float brake, out bool handbrake)
    {
        throttle = Throttle;
        steer = Steer;
        brake = BrakeInput;
        handbrake = Handbrake;
        if (UseKeyboard && Driver is { } d)
        {
            // The player's input: keys, gamepad and the on-screen driving buttons all arrive here.
            throttle += d.Throttle;
            steer += d.Steer;
            if (d.Handbrake) handbrake = true;
            _boost = d.Boost;
        }
        throttle = Math.Clamp(throttle, -1f, 1f);
        steer = Math.Clamp(steer, -1f, 1f);
        brake = Math.Clamp(brake, 0f, 1f);
    }

    public override void OnPhysicsStep()
    {
        var rb = Body;
        float dt = Time.PhysicsStep;
        if (rb == null || rb.IsKinematic || !rb.IsSimulated || dt <= 0)
        {
            for (int i = 0; i < 4; i++) { WheelRpm[i] = 0; _grounded[i] = false; }
            return;
        }
        ReadInputs(out float throttle, out float steer, out float brake, out bool handbrake);

        var o = Owner;
        UpdateWheelLocals();
        var world = _world ??= PhysicsWorld.Of(Engine);
        var gravity = rb.UseGravity ? world.Gravity : Vector3.Zero;
        var matrix = o.WorldMatrix;
        var rot = o.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var pos = o.Position;
        var vel = rb.Velocity;
        var angVel = rb.AngularVelocity;
        float mass = MathF.Max(1e-3f, rb.Mass);
        float share = mass * 0.25f;
        float forwardSpeed = Vector3.Dot(vel, fwd);

        // Steering eases towards the asked angle and narrows with speed, so fast driving stays stable.
        float speedFactor = 1f - 0.6f * Math.Clamp(MathF.Abs(forwardSpeed) / MathF.Max(1f, TopSpeed), 0f, 1f);
        float targetSteer = steer * MaxSteerAngle * speedFactor;
        float maxDelta = SteerSpeed * dt;
        _steerAngle += Math.Clamp(targetSteer - _steerAngle, -maxDelta, maxDelta);

        // Throttle against the direction of travel brakes first, then drives the other way.
        float drive = throttle;
        float brakeAmount = brake;
        if ((throttle < -0.01f && forwardSpeed > 0.5f) || (throttle > 0.01f && forwardSpeed < -0.5f))
        {
            brakeAmount = MathF.Max(brakeAmount, MathF.Abs(throttle));
            drive = 0;
        }
        if (drive > 0 && forwardSpeed >= TopSpeed) drive = 0;
        if (drive < 0 && -forwardSpeed >= TopSpeed * ReverseSpeedFactor) drive = 0;
        bool idle = MathF.Abs(drive) < 0.01f;

        float k = share * SuspensionSpring;
        float c = 2f * SuspensionDamping * MathF.Sqrt(k * share);
        float rayLength = SuspensionDistance + WheelRadius;
        var steerRot = Quaternion.CreateFromAxisAngle(up, _steerAngle * Angles.Deg2Rad);
        var steeredFwd = Vector3.Transform(fwd, steerRot);
        Vector3 totalForce = Vector3.Zero, totalTorque = Vector3.Zero;

        for (int i = 0; i < 4; i++)
        {
            var wheel = Vector3.Transform(_wheelLocal[i], matrix);
            var mount = wheel + up * SuspensionDistance;
            bool front = i < 2;
            var wFwd = front ? steeredFwd : fwd;
            var wRight = Vector3.Cross(up, wFwd); // left-handed: up × forward points right
            if (!world.CastSolid(mount, -up, rayLength, rb, out float hitDistance))
            {
                _grounded[i] = false;
                _compression[i] = 0;
                WheelRpm[i] = _wheelSpin[i] *= 0.98f;
                continue;
            }
            _grounded[i] = true;
            var hitPoint = mount - up * hitDistance;
            float compression = rayLength - hitDistance;
            _compression[i] = compression;
            var r = hitPoint - pos;
            var pointVel = vel + Vector3.Cross(angVel, r);
            float springVel = Vector3.Dot(pointVel, up);
            float load = MathF.Max(0f, k * compression - c * springVel);

            float vLong = Vector3.Dot(pointVel, wFwd);
            float vLat = Vector3.Dot(pointVel, wRight);
            float sideGrip = SideGrip;
            bool locked = handbrake && !front;
            if (locked) sideGrip *= 0.5f;
            float fLat = -vLat * share * MathF.Min(sideGrip, 0.8f / dt);

            float fLong = drive * MaxEngineForce * (_boost ? BoostFactor : 1f) * 0.25f;
            // The force that would stop this wheel's share in one step, gravity's pull along the tyre included.
            float stopAll = -vLong * share / dt - Vector3.Dot(gravity, wFwd) * share;
            float brakeForce = brakeAmount * MaxBrakeForce * 0.25f;
            if (locked) brakeForce = MathF.Max(brakeForce, MaxBrakeForce * 0.5f);
            if (idle)
            {
                // Rolling resistance, and a firm hold when nearly stopped.
                brakeForce = MathF.Max(brakeForce, MathF.Abs(forwardSpeed) < 1f ? MaxBrakeForce * 0.25f : share * 0.6f);
            }
            if (brakeForce > 0)
                fLong += Math.Clamp(stopAll, -brakeForce, brakeForce);

            // Friction circle: grip cannot exceed the tyre's share of the load.
            float limit = Grip * load;
            float total = MathF.Sqrt(fLong * fLong + fLat * fLat);
            if (total > limit && total > 1e-6f)
            {
                float s = limit / total;
                fLong *= s;
                fLat *= s;
            }

            // Grip acts at the height of the body's origin so hard cornering does not roll the vehicle over.
            var support = up * load;
            var grip = wFwd * fLong + wRight * fLat;
            var gripPoint = hitPoint + up * Vector3.Dot(pos - hitPoint, up);
            totalForce += support + grip;
            totalTorque += Vector3.Cross(r, support) + Vector3.Cross(gripPoint - pos, grip);

            _wheelSpin[i] = locked || (brakeAmount > 0.99f && MathF.Abs(vLong) < 0.05f)
                ? 0f
                : vLong / (2f * MathF.PI * MathF.Max(0.01f, WheelRadius)) * 60f;
            WheelRpm[i] = _wheelSpin[i];
        }
        rb.AddForce(totalForce);
        rb.AddTorque(totalTorque);
    }
}

/// <summary>A chase camera that follows whichever vehicle object it is asked to: it eases to a point behind
/// and above the vehicle and looks at it, after all frame updates.</summary>
public sealed class VehicleCamera : Component
{
    private bool _snap = true;

    public SceneObject? Target { get; private set; }
    public float Distance { get; set; } = 8f;
    public float Height { get; set; } = 3f;

    /// <summary>Height above the vehicle's origin the camera looks at.</summary>
    public float LookHeight { get; set; } = 1f;

    /// <summary>How far ahead of the vehicle the camera looks, world units: the vehicle sits low in the
    /// picture and the road ahead of it fills the rest, instead of the view centring on the vehicle's roof.</summary>
    public float LookAhead { get; set; }

    /// <summary>How fast the camera closes on its place behind the vehicle, per second.</summary>
    public float Smoothing { get; set; } = 5f;

    /// <summary>Starts following <paramref name="vehicle"/> (null stops); the camera jumps to it at once.</summary>
    public void Follow(SceneObject? vehicle)
    {
        if (vehicle != Target) _snap = true;
        Target = vehicle;
    }

    public override void OnLateFrame()
    {
        var t = Target;
        if (t == null || t.IsDestroyed) return;
        var f = t.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var desired = t.Position - f * Distance + Vector3.UnitY * Height;
        if (_snap)
        {
            Owner.Position = desired;
            _snap = false;
        }
        else
        {
            float a = 1f - MathF.Exp(-Smoothing * MathF.Max(0f, Time.DeltaTime));
            Owner.Position = Vector3.Lerp(Owner.Position, desired, a);
        }
        var look = t.Position + Vector3.UnitY * LookHeight;
        KeepOutOfWalls(t, look);
        Owner.LookAt(look + f * LookAhead);
    }

    /// <summary>Radius of the sphere swept from the vehicle to the camera; the camera never comes closer
    /// than this to a wall.</summary>
    public float CameraRadius { get; set; } = 0.5f;

    /// <summary>Sweeps a sphere from the point looked at to the camera; when it meets a wall, a building or
    /// the ground first, the camera is pulled in to where the sphere stopped.</summary>
    private void KeepOutOfWalls(SceneObject target, Vector3 look)
    {
        var world = Engine.Physics as PhysicsWorld;
        if (world == null) return;
        var to = Owner.Position - look;
        float dist = to.Length();
        if (dist < 1e-3f) return;
        var body = target.GetComponent<RigidBody>();
        if (world.SphereCast(look, CameraRadius, to, dist, out float free, body))
            Owner.Position = look + to / dist * MathF.Max(0.3f, free);
    }
}

/// <summary>What the player asks a road vehicle for this frame.</summary>
public interface IDriveInput
{
    /// <summary>-1 (reverse) .. 1 (full forward).</summary>
    float Throttle { get; }

    /// <summary>-1 (left) .. 1 (right).</summary>
    float Steer { get; }

    bool Handbrake { get; }
    bool Boost { get; }
}
