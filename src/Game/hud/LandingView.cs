using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The helicopter's chase view near the pad it must land on: the closer the craft comes to the zone the
/// pointer means, the higher and nearer the view rides, so it looks down past the craft onto the pad
/// instead of hiding the pad under it. Far off, the view is the usual one behind.
/// </summary>
public sealed class LandingView : Component
{
    public TargetCompass? Compass;

    /// <summary>The view's offset far from the pad, and right over it (vehicle axes).</summary>
    public Vector3 Cruise = new(0, 9, -24), OverPad = new(0, 24, -13);

    /// <summary>Within this distance of the pad the view starts to rise, and is fully up at <see cref="Near"/>.</summary>
    public float Far = 70f, Near = 20f;

    private FollowPlayerView? _view;

    /// <summary>Runs before the view follows the craft for the frame (the view itself moves in the late frame).</summary>
    public override void OnFrame()
    {
        _view ??= GetComponent<FollowPlayerView>();
        Compass ??= Engine.FindComponent<TargetCompass>();
        var v = PlayerVehicle.Current(Engine);
        if (_view == null || v == null) return;
        float t = 0;
        if (Compass?.Target is { } pad)
        {
            var d = pad.Position - v.Position;
            float flat = new Vector2(d.X, d.Z).Length();
            t = Math.Clamp((Far - flat) / (Far - Near), 0, 1);
        }
        _view.Offset = Vector3.Lerp(Cruise, OverPad, t * t * (3 - 2 * t));
    }
}
