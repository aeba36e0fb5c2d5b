using System.Numerics;

namespace TransportOps.Platform;

// Interface placeholder: the physics work fills this in; game code may rely on these members.

/// <summary>A drivable road vehicle: four ray-cast wheels with suspension, engine force, brake, steering
/// and handbrake. Inputs come from <see cref="Throttle"/>, <see cref="Steer"/>, <see cref="BrakeInput"/> and
/// <see cref="Handbrake"/> (written by the driving buttons or the keyboard and gamepad).</summary>
public sealed class VehicleController : Component
{
    /// <summary>-1 (reverse) .. 1 (full forward).</summary>
    public float Throttle { get; set; }
    /// <summary>-1 (left) .. 1 (right).</summary>
    public float Steer { get; set; }
    public float BrakeInput { get; set; }
    public bool Handbrake { get; set; }

    /// <summary>Read the keyboard and gamepad directly (W/S or arrows, A/D, Space for the handbrake).</summary>
    public bool UseKeyboard { get; set; } = true;

    public float MaxEngineForce { get; set; } = 6000f;
    public float MaxBrakeForce { get; set; } = 9000f;
    public float MaxSteerAngle { get; set; } = 30f;
    public float TopSpeed { get; set; } = 25f;

    /// <summary>Speed in world units per second.</summary>
    public float Speed => 0;

    /// <summary>Revolutions per minute of each wheel (front left, front right, rear left, rear right).</summary>
    public float[] WheelRpm { get; } = new float[4];

    /// <summary>Sets the vehicle upright keeping its heading and lifts it by 1 unit — only while slower
    /// than 5 and not frozen. Returns whether it reset.</summary>
    public bool ResetVehicle() => false;
}

/// <summary>A chase camera that follows whichever vehicle object it is asked to.</summary>
public sealed class VehicleCamera : Component
{
    public SceneObject? Target { get; private set; }
    public float Distance { get; set; } = 8f;
    public float Height { get; set; } = 3f;
    public void Follow(SceneObject? vehicle) => Target = vehicle;
}
