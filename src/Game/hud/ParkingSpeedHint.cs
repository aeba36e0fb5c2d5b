using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A road vehicle that comes fast at the zone the pointer means rolls straight through it, and the parking
/// bar it half filled empties behind it. Within <see cref="Near"/> metres of the zone, closing on it faster
/// than <see cref="Fast"/>, "Slow down to park" shows over the speed read-out, where the submarine's depth
/// hint shows, and stays a moment after.
/// </summary>
[OnlyShows]
public sealed class ParkingSpeedHint : GameComponent
{
    public const string Text = "Slow down to park";

    /// <summary>How near the zone (its middle, on the ground) the hint starts, metres.</summary>
    public const float Near = 45f;

    /// <summary>The closing speed above which it shows, metres a second (about 25 km/h).</summary>
    public const float Fast = 7f;

    /// <summary>How long it stays after the last fast approach, seconds of real time.</summary>
    public const float ShowSeconds = 1.5f;

    public Label? Hint;

    /// <summary>The submarine's depth hint, whose place (moved by the text size) this one shares.</summary>
    public Label? Slot;

    public VehicleHud? Hud;

    private TargetCompass? _compass;
    private double _until = -1;

    /// <summary>True while the hint is on screen.</summary>
    public bool Showing => Hint is { Owner.ActiveSelf: true };

    /// <summary>Builds the hint's label beside <paramref name="slot"/> under <paramref name="root"/>.</summary>
    public static ParkingSpeedHint Build(Engine e, SceneObject root, VehicleHud hud, Label? slot)
    {
        var hint = root.AddComponent<ParkingSpeedHint>();
        hint.Hud = hud;
        hint.Slot = slot;
        hint.Hint = SubmarineDepthHint.ReadoutHint(e, root, "SlowDownHint", Text);
        return hint;
    }

    public override void OnLateFrame()
    {
        if (Hint == null) return;
        double now = Time.RealTime;
        if (Hud?.Driving == HudVehicle.Road && ClosingFast()) _until = now + ShowSeconds;
        bool on = now < _until && Hud?.Driving == HudVehicle.Road && Hud.Readout is { Owner.ActiveInHierarchy: true };
        if (Hint.Owner.ActiveSelf != on) Hint.Owner.SetActive(on);
        if (on && Slot != null)
        {
            Hint.Pivot = Slot.Pivot;
            Hint.AnchoredPosition = Slot.AnchoredPosition;
        }
    }

    private bool ClosingFast()
    {
        _compass ??= Engine.FindComponent<TargetCompass>();
        var zone = _compass?.Target;
        var vehicle = PlayerVehicle.Current(Engine);
        var body = vehicle?.GetComponent<RigidBody>();
        if (zone == null || body == null) return false;
        var to = zone.Position - vehicle!.Position;
        to.Y = 0;
        float d = to.Length();
        if (d > Near || d < 0.01f) return false;
        var v = body.Velocity;
        v.Y = 0;
        return Vector3.Dot(v, to / d) > Fast;
    }
}
