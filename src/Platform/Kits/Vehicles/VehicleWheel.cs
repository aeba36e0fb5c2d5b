namespace TransportOps.Platform;

/// <summary>One physics wheel of a <see cref="VehicleController"/>: 0 front left, 1 front right, 2 rear left,
/// 3 rear right.</summary>
public sealed class VehicleWheel
{
    public VehicleWheel(VehicleController vehicle, int index)
    {
        if (index < 0 || index > 3) throw new ArgumentOutOfRangeException(nameof(index), index, "a vehicle has wheels 0 to 3");
        Vehicle = vehicle;
        Index = index;
    }

    public VehicleController Vehicle { get; }
    public int Index { get; }

    /// <summary>Revolutions per minute, negative when rolling backwards.</summary>
    public float Rpm => Vehicle.WheelRpm[Index];

    /// <summary>The wheel index for a wheel model's name (WheelFL, WheelFR, WheelRL, WheelRR), or -1.</summary>
    public static int IndexOf(string name) => name switch
    {
        "WheelFL" => 0, "WheelFR" => 1, "WheelRL" => 2, "WheelRR" => 3, _ => -1,
    };
}
