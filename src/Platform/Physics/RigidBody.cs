using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// A body moved by the physics simulation. A kinematic (frozen) body stops dead and is moved only by code;
/// a released one is simulated again. Forces added during a physics step act in that step; forces added in
/// a frame update act in the next physics step.
/// </summary>
public sealed class RigidBody : Component
{
    private bool _isKinematic;
    private Vector3 _velocity, _angularVelocity;
    private float _mass = 1f, _drag, _angularDrag = 0.05f;
    private bool _useGravity = true, _freezeRotation;

    public float Mass
    {
        get => _mass;
        set { _mass = value; SettingsVersion++; }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value; SettingsVersion++; }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; SettingsVersion++; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; SettingsVersion++; }
    }

    /// <summary>Frozen in place: not simulated, velocity zero. Releasing it resumes simulation.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            SettingsVersion++;
            if (value) { Velocity = Vector3.Zero; AngularVelocity = Vector3.Zero; ClearPending(); }
            KinematicChanged?.Invoke(this);
        }
    }

    /// <summary>Stops all rotation by the simulation (e.g. to keep a craft upright).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; SettingsVersion++; }
    }

    /// <summary>World velocity. Reads the simulated value after each step; writing it sets the body's velocity
    /// for the next step.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; VelocityVersion++; }
    }

    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; VelocityVersion++; }
    }

    /// <summary>Centre of mass offset in own axes. Kept for designers' data; the simulation turns bodies about
    /// their origin, so vehicles set their wheels and chassis around it.</summary>
    public Vector3 CenterOfMass { get; set; }

    internal Vector3 PendingForce, PendingTorque, PendingImpulse, PendingAngularImpulse;

    /// <summary>Bumped by writes of game code; the bridge pushes the values into the simulation then.</summary>
    internal int VelocityVersion;

    /// <summary>Bumped by writes of the mass, drag, gravity, rotation freeze and kinematic settings, so the
    /// bridge can pass over a resting body nobody touched without comparing each setting.</summary>
    internal int SettingsVersion;

    /// <summary>True while forces, torques or impulses wait for the next step.</summary>
    internal bool HasPending;

    internal event Action<RigidBody>? KinematicChanged;

    /// <summary>The bridge's record for this body while it is in the simulation.</summary>
    internal object? Proxy;

    /// <summary>
    /// The simulation keeps this body's record, asleep and out of the way, while its object is hidden, and
    /// takes it up again when the object is shown: a copy shown and hidden many times a second (a pooled spent
    /// shell) then makes no new simulation body each time. A body with colliders gets its shapes again when
    /// shown, as any body does. The record goes when the body is destroyed.
    /// </summary>
    public bool KeepRecordWhileHidden { get; set; }

    /// <summary>The kept record while the object is hidden (see <see cref="KeepRecordWhileHidden"/>).</summary>
    internal object? Parked;

    public float Speed => _velocity.Length();

    /// <summary>True while the body takes part in the simulation (its object is active and it is enabled).</summary>
    public bool IsSimulated => Proxy != null;

    /// <summary>Written by the bridge after a step without counting as a write of game code.</summary>
    internal void SetSimulatedVelocity(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingImpulse = PendingAngularImpulse = Vector3.Zero;
        HasPending = false;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        HasPending = true;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * Mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingImpulse += force * Mass; break;
        }
    }

    /// <summary>A force given in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Owner.TransformDirection(force), mode);

    /// <summary>A force acting at a world point: it pushes the body and turns it about its origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Owner.Position, force), mode);
    }

    /// <summary>A torque in world axes: continuous (Force, Acceleration) or an instant angular impulse (Impulse,
    /// VelocityChange). Its effect always goes through the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        HasPending = true;
        if (mode is ForceMode.Force or ForceMode.Acceleration) PendingTorque += torque;
        else PendingAngularImpulse += torque;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Owner.TransformDirection(torque), mode);

    /// <summary>Pushes the body away from <paramref name="position"/>, weaker with distance, none beyond
    /// <paramref name="radius"/>.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        var p = Owner.Position;
        var dir = p - position;
        float dist = dir.Length();
        if (radius > 0 && dist > radius) return;
        if (upwardsModifier != 0) dir.Y += upwardsModifier;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitY;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(Vector3.Normalize(dir) * force * falloff, mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a pose.</summary>
    public void MovePosition(Vector3 position) => Owner.Position = position;
    public void MoveRotation(Quaternion rotation) => Owner.Rotation = rotation;

    // The body enters the simulation while it is enabled on an active object and leaves it otherwise.
    public override void OnEnabled() => PhysicsWorld.Of(Engine).AddBody(this);
    public override void OnDisabled() => Engine.TryGetSystem<PhysicsWorld>()?.RemoveBody(this);
    public override void OnDestroyed() => Engine.TryGetSystem<PhysicsWorld>()?.DropParked(this);
}
