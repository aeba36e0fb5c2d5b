using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The submarine travels and turns only well below the surface. When the player asks it to move or turn
/// while it is too shallow, "Dive deeper to move" shows over the depth read-out and the gauge's band (the
/// depths where it can move) flashes, for a moment after the last such try.
/// </summary>
[OnlyShows]
public sealed class SubmarineDepthHint : Component
{
    public const string Text = "Dive deeper to move";

    /// <summary>How long the hint stays after the last blocked try, seconds of real time.</summary>
    public const float ShowSeconds = 2.5f;

    public VehicleHud? Hud;
    public Label? Hint;

    private Color _bandColour;
    private double _until = -1;
    private bool _flashing;

    /// <summary>True while the hint is on screen.</summary>
    public bool Showing => Hint is { Owner.ActiveSelf: true };

    /// <summary>Builds the hint's label over the read-out under <paramref name="root"/>.</summary>
    public static SubmarineDepthHint Build(Engine e, SceneObject root, VehicleHud hud)
    {
        var hint = root.AddComponent<SubmarineDepthHint>();
        hint.Hud = hud;
        hint.Hint = ReadoutHint(e, root, "DiveDeeperHint", Text);
        return hint;
    }

    /// <summary>A hidden hint label over the vehicle read-out: the place the HUD keeps for a word about the
    /// vehicle's state (this one, and the road vehicles' "Slow down to park").</summary>
    internal static Label ReadoutHint(Engine e, SceneObject root, string name, string text)
    {
        var label = new WidgetFactory(e).Label(name, root, text, 22, new Vector2(280, 30), new Vector2(0.5f, 1f), new Vector2(0, -96));
        label.Outline = true;
        label.Color = new Color(1f, 0.85f, 0.3f);
        label.BlocksPointer = false;
        label.Owner.SetActive(false);
        return label;
    }

    public override void OnFirstFrame()
    {
        if (Hud?.Band != null) _bandColour = Hud.Band.Color;
    }

    /// <summary>Runs after the HUD has laid out the gauge for the frame.</summary>
    public override void OnLateFrame()
    {
        var v = PlayerVehicle.Current(Engine);
        var sub = v?.GetComponent<SubmarineController>();
        double now = Time.RealTime;
        if (sub != null && Hud?.Driving == HudVehicle.Submarine && !sub.underWater && (sub.forward || sub.back || sub.left || sub.right || MovementAsked()))
            _until = now + ShowSeconds;
        bool on = now < _until && Hud?.Driving == HudVehicle.Submarine && Hud.Readout is { Owner.ActiveInHierarchy: true };
        if (Hint != null && Hint.Owner.ActiveSelf != on) Hint.Owner.SetActive(on);
        var band = Hud?.Band;
        if (band == null) return;
        if (on)
        {
            // Four flashes a second between the band's colour and white.
            bool bright = ((int)(now * 8)) % 2 == 0;
            band.Color = bright ? new Color(1f, 1f, 1f, 0.95f) : _bandColour;
            _flashing = true;
        }
        else if (_flashing)
        {
            band.Color = _bandColour;
            _flashing = false;
        }
    }

    /// <summary>A movement key held (the joystick's deflection is read by the submarine itself).</summary>
    private bool MovementAsked() =>
        this.Actions.IsDown(GameAction.Drive) || this.Actions.IsDown(GameAction.Brake) ||
        this.Actions.IsDown(GameAction.SteerLeft) || this.Actions.IsDown(GameAction.SteerRight);
}
