using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A road vehicle that comes fast at the zone the pointer means rolls straight through it, and the parking
/// bar it half filled empties behind it. Within <see cref="Near"/> metres of the zone, closing on it faster
/// than <see cref="Fast"/>, "Slow down to park" shows over the speed read-out, where the submarine's depth
/// hint shows, and stays a moment after; going that fast with the zone well to the side, "Slow down to turn".
/// </summary>
[OnlyShows]
public sealed class ParkingSpeedHint : GameComponent
{
    public const string Text = "Slow down to park";

    /// <summary>Shown instead while the zone is near but well to the side of the way the vehicle goes: at
    /// speed its turning circle is wider than the way to the zone, and a player who only steers circles
    /// round the zone.</summary>
    public const string TurnText = "Slow down to turn";

    /// <summary>How far off the way the vehicle goes the zone must lie for <see cref="TurnText"/>, degrees.</summary>
    public const float AsideAngle = 40f;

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
        if (Hud?.Driving == HudVehicle.Road && TooFast() is { } text)
        {
            _until = now + ShowSeconds;
            if (Hint.Text != text) Hint.Text = text;
        }
        bool on = now < _until && Hud?.Driving == HudVehicle.Road && Hud.Readout is { Owner.ActiveInHierarchy: true };
        if (Hint.Owner.ActiveSelf != on) Hint.Owner.SetActive(on);
        if (on && Slot != null)
        {
            Hint.Pivot = Slot.Pivot;
            Hint.AnchoredPosition = Slot.AnchoredPosition;
        }
    }

    /// <summary>What to say while the vehicle comes too fast at the zone or goes too fast past it; null
    /// while it is slow enough, or far from the zone.</summary>
    private string? TooFast()
    {
        _compass ??= Engine.FindComponent<TargetCompass>();
        var zone = _compass?.Target;
        var vehicle = PlayerVehicle.Current(Engine);
        var body = vehicle?.GetComponent<RigidBody>();
        if (zone == null || body == null) return null;
        var to = zone.Position - vehicle!.Position;
        to.Y = 0;
        float d = to.Length();
        if (d > Near || d < 0.01f) return null;
        var v = body.Velocity;
        v.Y = 0;
        float speed = v.Length();
        if (speed <= Fast) return null;
        float closing = Vector3.Dot(v, to / d);
        if (closing > speed * MathF.Cos(AsideAngle * Angles.Deg2Rad)) return Text;
        // Beside or behind, but not for a vehicle already inside the zone's ring of the last few metres.
        return d > 8f ? TurnText : null;
    }
}
