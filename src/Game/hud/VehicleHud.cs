using System.Globalization;
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>What the player drives now, as far as the HUD is concerned.</summary>
public enum HudVehicle { None, Road, Submarine, Helicopter }

/// <summary>
/// The HUD that goes with the vehicle being driven: the read-out at the bottom centre (speed for road
/// vehicles, depth with the band where the submarine can travel, altitude for the helicopter) over a small
/// gauge, and no controls of another vehicle: the road pedals, steering and horn disappear while the submarine
/// or the helicopter is driven, and the reset button while the submarine is (it cannot be reset). Runs late in
/// the frame, after the level's own show and hide calls.
/// </summary>
public sealed class VehicleHud : GameComponent
{
    public Label? Readout;
    public Image? Track, Band, Marker;
    /// <summary>Road controls (the five gameplay buttons) and the reset button.</summary>
    public SceneObject[] RoadButtons = Array.Empty<SceneObject>();
    public SceneObject? ResetButton;
    /// <summary>Shown with the road pedals, for road vehicles only.</summary>
    public SceneObject? HandbrakeButton;

    /// <summary>The horn belongs to the road vehicles: hidden while the submarine or the helicopter is driven,
    /// and back when a road vehicle takes over.</summary>
    public SceneObject? HornButton;
    private bool _hornHidden;

    /// <summary>The fire button and the aiming pad belong to the submarine's guns: hidden while another vehicle
    /// is driven (the land legs of the armed sea levels), and back when the submarine is again.</summary>
    public SceneObject[] GunControls = Array.Empty<SceneObject>();
    private bool _gunsHidden;

    /// <summary>Depth of the seabed below the surface on the sea levels (the gauge's far end).</summary>
    public float SeabedDepth = 72f;

    public const float GaugeWidth = 240f;

    public HudVehicle Driving { get; private set; }
    private HudVehicle _lastDriven;
    private int _shown = int.MinValue;
    private HudVehicle _shownKind;

    /// <summary>Builds the read-out and gauge under <paramref name="canvas"/> and the component on it.</summary>
    public static VehicleHud Build(Engine e, SceneObject canvas, SceneObject[] roadButtons, SceneObject? reset)
    {
        var ui = new WidgetFactory(e);
        var root = ui.Layer("VehicleHud", canvas).Owner;
        var hud = root.AddComponent<VehicleHud>();
        var bottom = new Vector2(0.5f, 1f);
        hud.Readout = ui.Label("HudReadout", root, "", 26, new Vector2(GaugeWidth + 20, 34), bottom, new Vector2(0, -58));
        hud.Readout.Outline = true;
        hud.Track = ui.Image("HudGauge", root, new Color(0.05f, 0.07f, 0.1f, 0.7f), new Vector2(GaugeWidth, 12), bottom, new Vector2(0, -28), cornerRadius: 4);
        hud.Band = ui.Image("HudBand", hud.Track.Owner, new Color(0.25f, 0.75f, 0.95f, 0.85f), new Vector2(GaugeWidth, 12), new Vector2(0, 0.5f), Vector2.Zero, pivot: new Vector2(0, 0.5f));
        hud.Marker = ui.Image("HudMarker", hud.Track.Owner, new Color(1f, 0.85f, 0.2f), new Vector2(5, 22), new Vector2(0, 0.5f), Vector2.Zero);
        foreach (var w in new Widget[] { hud.Track, hud.Band, hud.Marker }) w.BlocksPointer = false;
        hud.RoadButtons = roadButtons;
        hud.ResetButton = reset;
        hud.HornButton = canvas.Find("HornButton");
        hud.GunControls = new[] { canvas.Find("FireButton"), canvas.Find("AimTouchPad") }.OfType<SceneObject>().ToArray();
        var depth = SubmarineDepthHint.Build(e, root, hud);
        ParkingSpeedHint.Build(e, root, hud, depth.Hint);
        HudTextSize.Attach(root, canvas.Find("TimerText")?.GetComponent<Label>(), hud.Readout, depth.Hint);
        return hud;
    }

    public static HudVehicle Classify(SceneObject? v)
    {
        if (v == null) return HudVehicle.None;
        if (v.GetComponent<SubmarineController>() != null) return HudVehicle.Submarine;
        if (v.GetComponent<HelicopterController>() != null) return HudVehicle.Helicopter;
        return v.GetComponent<VehicleController>() != null ? HudVehicle.Road : HudVehicle.None;
    }

    public override void OnLateFrame()
    {
        var v = PlayerVehicle.Current(Engine);
        Driving = Classify(v);
        // Which controls belong on screen follows the level's vehicle even while the opening still hides it,
        // so the submarine's opening never shows the horn or the road vehicles' reset.
        var kind = Driving != HudVehicle.None ? Driving : Classify(PlayerVehicle.Planned(Engine));
        // A road vehicle taking over from the submarine or the helicopter (the land legs of levels 2 and 4)
        // gets its driving controls: the craft's set-up hid them, and nothing in the level brings them back.
        if (Driving != HudVehicle.None)
        {
            if (Driving == HudVehicle.Road && _lastDriven is HudVehicle.Submarine or HudVehicle.Helicopter &&
                Session.LevelSetUp is { Closing: false } handOver)
            {
                handOver.Vehiclecontrol?.SetActive(true);
                foreach (var b in RoadButtons) b.SetActive(true);
            }
            _lastDriven = Driving;
        }
        if (kind is HudVehicle.Submarine or HudVehicle.Helicopter)
            foreach (var b in RoadButtons)
                if (b.ActiveSelf) b.SetActive(false);
        if (kind == HudVehicle.Submarine && ResetButton is { ActiveSelf: true }) ResetButton.SetActive(false);
        if (HornButton != null)
        {
            if ((kind is HudVehicle.Submarine or HudVehicle.Helicopter) && HornButton.ActiveSelf)
            {
                HornButton.SetActive(false);
                _hornHidden = true;
            }
            else if (kind == HudVehicle.Road && _hornHidden)
            {
                HornButton.SetActive(true);
                _hornHidden = false;
            }
        }
        if (kind is HudVehicle.Road or HudVehicle.Helicopter && GunControls.Any(g => g.ActiveSelf))
        {
            foreach (var g in GunControls) g.SetActive(false);
            _gunsHidden = true;
        }
        else if (kind == HudVehicle.Submarine && _gunsHidden)
        {
            foreach (var g in GunControls) g.SetActive(true);
            _gunsHidden = false;
        }
        // The other craft's panels go when the level hands over to another vehicle (the land legs of the sea levels).
        var set = Session.LevelSetUp;
        if (set != null && Driving != HudVehicle.None)
        {
            if (Driving != HudVehicle.Submarine && set.submarineControls is { ActiveSelf: true } sub) sub.SetActive(false);
            if (Driving != HudVehicle.Helicopter && set.Helicontrol is { ActiveSelf: true } heli) heli.SetActive(false);
        }
        if (HandbrakeButton != null)
        {
            bool pedals = Driving == HudVehicle.Road && RoadButtons.Length > 0 && RoadButtons[^1].ActiveInHierarchy;
            if (HandbrakeButton.ActiveSelf != pedals) HandbrakeButton.SetActive(pedals);
        }

        bool show = v != null && Driving != HudVehicle.None && Session.Controller?.gp_1 != null && ControlsOnScreen();
        SetVisible(show);
        if (!show || v == null || Readout == null) return;
        switch (Driving)
        {
            case HudVehicle.Road:
            {
                var ctrl = v.GetComponent<VehicleController>()!;
                float kmh = PlayerVehicle.GroundSpeed(v) * 3.6f;
                Show((int)MathF.Round(kmh), HudVehicle.Road);
                Gauge(0, 0, Math.Clamp(kmh / MathF.Max(1, ctrl.TopSpeed * 3.6f), 0, 1), fill: true);
                break;
            }
            case HudVehicle.Submarine:
            {
                var sub = v.GetComponent<SubmarineController>()!;
                float depth = -v.Position.Y;
                Show((int)MathF.Round(depth), HudVehicle.Submarine);
                // The band where the craft travels and turns: from 30 below its ceiling to the seabed.
                float from = (-(sub.upLimit - 30)) / SeabedDepth;
                Gauge(from, 1, Math.Clamp(depth / SeabedDepth, 0, 1), fill: false);
                break;
            }
            case HudVehicle.Helicopter:
            {
                var heli = v.GetComponent<HelicopterController>()!;
                float top = MathF.Max(10, heli.maxHeight * 1.5f);
                float alt = MathF.Max(0, v.Position.Y);
                Show((int)MathF.Round(alt), HudVehicle.Helicopter);
                Gauge(0, Math.Clamp(heli.maxHeight / top, 0, 1), Math.Clamp(alt / top, 0, 1), fill: false);
                break;
            }
        }
    }

    /// <summary>The read-out belongs with driving: it shows while any of the driving controls does, and once
    /// the count-down runs with no dialog up, whether or not the on-screen controls show (a player on keys
    /// or a gamepad needs the speed and the depth as much).</summary>
    private bool ControlsOnScreen()
    {
        var set = Session.LevelSetUp;
        if (set == null) return false;
        if (set.submarineControls?.ActiveInHierarchy == true || set.Helicontrol?.ActiveInHierarchy == true ||
            set.Vehiclecontrol?.ActiveInHierarchy == true || RoadButtons.Any(b => b.ActiveInHierarchy)) return true;
        var timer = Session.Controller?.GetComponent<TimeScript>();
        _cover ??= Engine.FindComponent<DialogCover>();
        return timer != null && timer.TimerVal < set.timerval && _cover is not { DialogShown: true };
    }

    private DialogCover? _cover;

    private void SetVisible(bool on)
    {
        if (Readout != null && Readout.Owner.ActiveSelf != on) Readout.Owner.SetActive(on);
        if (Track != null && Track.Owner.ActiveSelf != on) Track.Owner.SetActive(on);
    }

    /// <summary>The read-out's text for a reading of a kind of vehicle.</summary>
    private static string Reading(HudVehicle kind, int value)
    {
        string n = value.ToString(CultureInfo.InvariantCulture);
        return kind switch
        {
            HudVehicle.Submarine => "Depth " + n + " m",
            HudVehicle.Helicopter => "Altitude " + n + " m",
            _ => n + " km/h",
        };
    }

    private void Show(int value, HudVehicle kind)
    {
        if (value == _shown && kind == _shownKind) return;
        _shown = value;
        _shownKind = kind;
        // Each reading's text is made once (the usual ones when the level is built): the read-out changes many
        // times a second while driving.
        if (!_texts.TryGetValue((kind, value), out var text))
            _texts[(kind, value)] = text = Reading(kind, value);
        Readout!.Text = text;
    }

    /// <summary>Readings from 0 to this (km/h, metres) have their texts made ahead.</summary>
    private const int UsualReadings = 300;

    /// <summary>Makes the texts of the usual readings of every kind of vehicle, a level may hand over to any.</summary>
    public override void OnCreated()
    {
        foreach (var kind in new[] { HudVehicle.Road, HudVehicle.Submarine, HudVehicle.Helicopter })
            for (int n = 0; n <= UsualReadings; n++) _texts[(kind, n)] = Reading(kind, n);
    }

    private readonly Dictionary<(HudVehicle, int), string> _texts = new();

    /// <summary>The band from <paramref name="from"/> to <paramref name="to"/> (0..1 of the gauge) and the marker at
    /// <paramref name="at"/>; with <paramref name="fill"/> the band runs from the start to the marker instead.</summary>
    private void Gauge(float from, float to, float at, bool fill)
    {
        if (Band == null || Marker == null) return;
        if (fill) { from = 0; to = at; }
        Band.AnchoredPosition = new Vector2(from * GaugeWidth, 0);
        Band.Size = new Vector2(MathF.Max(0, to - from) * GaugeWidth, 12);
        Marker.AnchoredPosition = new Vector2(at * GaugeWidth, 0);
        Marker.Owner.SetActive(!fill);
    }
}

/// <summary>
/// Keeps a floating guidance model clear of the count-down and, while it shows, the parking bar under it:
/// after the model has been placed for the frame, while its top would show over the band those take at the
/// top of the screen it is lowered, a little at a time, towards the vehicle.
/// </summary>
[OnlyShows]
public sealed class ClearOfCountdown : Component
{
    public Widget? Countdown;
    /// <summary>The parking bar (its track), kept clear too while it is shown.</summary>
    public Widget? Bar;
    /// <summary>Height of the model above its origin, world units.</summary>
    public float ModelHeight = 2f;

    public override void OnLateFrame()
    {
        var cam = Camera.Rendering(Engine);
        if (cam == null || Countdown == null || !Countdown.Owner.ActiveInHierarchy) return;
        int w = Math.Max(1, Engine.ScreenWidth), h = Math.Max(1, Engine.ScreenHeight);
        var box = Countdown.ScreenRect(w, h);
        if (Bar != null && Bar.Owner.ActiveInHierarchy)
        {
            var bar = Bar.ScreenRect(w, h);
            float left = MathF.Min(box.X, bar.X), top = MathF.Min(box.Y, bar.Y);
            box = new RectF(left, top, MathF.Max(box.Right, bar.Right) - left, MathF.Max(box.Bottom, bar.Bottom) - top);
        }
        float limit = box.Bottom + h * 0.02f;
        for (int i = 0; i < 16; i++)
        {
            var top = cam.WorldToScreenPoint(Owner.Position + new Vector3(0, ModelHeight, 0), w, h);
            if (top.Z <= 0 || top.Y > limit || top.X < box.X - w * 0.05f || top.X > box.Right + w * 0.05f) return;
            Owner.Position -= new Vector3(0, 0.5f, 0);
        }
    }
}
