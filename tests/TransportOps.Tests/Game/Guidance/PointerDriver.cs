using System.Globalization;
using TransportOps.Game;
using TransportOps.Platform;

namespace TransportOps.Tests.Game.Guidance;

/// <summary>
/// A driver that knows only what a player sees on the play screen: the pointer's turn and distance, the
/// read-out at the bottom (speed, depth or altitude, which also tells which craft is driven), the parking
/// bar, the dialogs' buttons and, in a fight, the marker the HUD puts over the enemy. It steers towards
/// where the pointer leans and never reads the world's layout, so it shows whether the guidance is enough
/// to play by.
/// </summary>
public sealed class PointerDriver : Component
{
    private double _dialogSeen = -1;
    private int _lastMetres = -1;
    private double _lastMetresAt;
    private float _closing; // metres a second the distance shrinks (the player's sense of speed)
    private bool _steerLeft, _steerRight;

    public bool Finished { get; private set; }
    public bool Won { get; private set; }

    /// <summary>Parkings completed (counted from the zones the pointer moved on from).</summary>
    public int ZonesReached { get; private set; }

    private SceneObject? _lastTarget;

    public static PointerDriver Attach(Engine engine)
    {
        var o = engine.CreateObject("PointerDriver");
        o.KeepOnSceneLoad();
        return o.AddComponent<PointerDriver>();
    }

    private static Gameplay_Script_Handler? Gsh => Gameplay_Script_Handler.gsh;

    public override void OnFrame()
    {
        var gsh = Gsh;
        if (gsh == null || gsh.IsDestroyed) { ReleaseAll(); return; }
        if (Services.Ads is InHouseAds ads && ads.InterstitialShowing)
        {
            ReleaseAll();
            if (ads.InterstitialClosable) ads.InterstitialCloseButton?.Click();
            return;
        }
        if (gsh.level_complete is { ActiveInHierarchy: true }) { Finished = true; Won = true; ReleaseAll(); return; }
        if (gsh.level_fail is { ActiveInHierarchy: true }) { Finished = true; Won = false; ReleaseAll(); return; }
        if (AnswerDialog(gsh)) return;
        if (Time.TimeScale < 0.5f) { ReleaseAll(); return; }

        var compass = Engine.FindComponent<TargetCompass>();
        var hud = Engine.FindComponent<VehicleHud>();
        var reading = compass?.Read();
        // The target itself is not looked at, only whether the pointer moved on to another one.
        var meant = compass?.Target;
        if (_lastTarget != null && meant != _lastTarget) ZonesReached++;
        if (meant != null) _lastTarget = meant;

        string readout = hud?.Readout is { Owner.ActiveInHierarchy: true } r ? r.Text : "";
        // The gun view is up (its crosshair shows) with a marked enemy, or the way is gone and an enemy is
        // marked: fight it.
        bool gunView = Engine.FindComponent<setcrossHair>()?.myCamera is { IsActiveAndEnabled: true };
        if (readout.StartsWith("Depth", StringComparison.Ordinal) && (gunView || reading == null) &&
            Engine.FindComponent<EnemyMarker>() is { Shown: { } foe })
        {
            Fight(foe);
            return;
        }
        if (reading is not { } p) { ReleaseAll(); return; }
        Hold(GameAction.Fire, false);
        this.Actions.HoldAim(System.Numerics.Vector2.Zero);
        TrackClosing(p.Metres);
        bool parking = Engine.Find("ParkingBar") is { ActiveInHierarchy: true };
        if (readout.EndsWith("km/h", StringComparison.Ordinal)) Drive(p, Number(readout), parking);
        else if (readout.StartsWith("Depth", StringComparison.Ordinal)) Sail(p, Number(readout), parking);
        else if (readout.StartsWith("Altitude", StringComparison.Ordinal)) Fly(p, Number(readout), parking);
        else ReleaseAll();
    }

    private bool AnswerDialog(Gameplay_Script_Handler gsh)
    {
        var dialog = gsh.objective_dailoug;
        string answer = "OkButton";
        if (dialog == null || !dialog.ActiveInHierarchy) { dialog = gsh.RateUsDialogue; answer = "NotNowButton"; }
        if (dialog == null || !dialog.ActiveInHierarchy) { _dialogSeen = -1; return false; }
        ReleaseAll();
        if (_dialogSeen < 0) _dialogSeen = Time.RealTime;
        if (Time.RealTime - _dialogSeen > 0.6)
        {
            _dialogSeen = -1;
            var o = dialog.FindDeep(answer);
            (o?.GetComponent<Button>() ?? dialog.GetComponentInChildren<Button>())?.Click();
        }
        return true;
    }

    private void TrackClosing(int metres)
    {
        double now = Time.RealTime;
        if (_lastMetres < 0 || Math.Abs(metres - _lastMetres) > 60) { _lastMetres = metres; _lastMetresAt = now; _closing = 0; return; }
        if (metres != _lastMetres && now > _lastMetresAt)
        {
            float rate = (float)((_lastMetres - metres) / (now - _lastMetresAt));
            _closing = _closing * 0.5f + rate * 0.5f;
            _lastMetres = metres;
            _lastMetresAt = now;
        }
        else if (now - _lastMetresAt > 1.5) _closing *= 0.9f;
    }

    private static int Number(string text)
    {
        var digits = new string(text.Where(c => char.IsDigit(c) || c == '-').ToArray());
        return int.TryParse(digits, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>Steers towards the pointer's lean with a little hysteresis, so the keys do not chatter.</summary>
    private void Steer(float angle, float on = 4f, float off = 1.5f)
    {
        _steerRight = angle > (_steerRight ? off : on);
        _steerLeft = angle < -(_steerLeft ? off : on);
        Hold(GameAction.SteerRight, _steerRight);
        Hold(GameAction.SteerLeft, _steerLeft);
    }

    // ------------------------------------------------------------ road

    private void Drive(PointerReading p, int kmh, bool parking)
    {
        if (parking)
        {
            Hold(GameAction.Drive, false);
            Hold(GameAction.SteerLeft, false);
            Hold(GameAction.SteerRight, false);
            Hold(GameAction.Brake, kmh > 1);
            Hold(GameAction.Handbrake, true);
            return;
        }
        Hold(GameAction.Handbrake, false);
        Steer(p.Angle);
        float want = MathF.Min(40f, 8f + p.Metres * 1.2f);
        float turn = MathF.Abs(p.Angle);
        if (turn > 20) want = MathF.Min(want, 20);
        if (turn > 60) want = MathF.Min(want, 12);
        Hold(GameAction.Drive, kmh < want - 1);
        Hold(GameAction.Brake, kmh > want + 8);
    }

    // ------------------------------------------------------------ submarine

    /// <summary>The depth the driver keeps: well inside the band the gauge shows.</summary>
    private const int CruiseDepth = 40;

    private void Sail(PointerReading p, int depth, bool parking)
    {
        var stick = LevelsArchitecture.larch?.submarineControls?.GetComponentInChildren<Joystick>();
        if (stick == null) return;
        Hold(GameAction.Dive, depth < CruiseDepth - 3);
        Hold(GameAction.Rise, depth > CruiseDepth + 6);
        if (parking) { stick.ReleaseDeflection(); return; }
        float h = MathF.Abs(p.Angle) > 3 ? MathF.Sign(p.Angle) : 0;
        float v = MathF.Abs(p.Angle) < 45 ? 1 : 0;
        stick.HoldDeflection(h, v);
    }

    // ------------------------------------------------------------ helicopter

    private const int CruiseAltitude = 24;

    private void Fly(PointerReading p, int altitude, bool parking)
    {
        var stick = LevelsArchitecture.larch?.Helicontrol?.GetComponentInChildren<Joystick>();
        if (stick == null) return;
        // Over the pad (the bar shows, or the pad is all but underneath and the craft has stopped): come down.
        bool over = parking || (p.Metres <= 3 && _closing < 1.5f);
        if (over)
        {
            stick.ReleaseDeflection();
            Hold(GameAction.Lift, false);
            Hold(GameAction.Lower, altitude > 0);
            return;
        }
        Hold(GameAction.Lower, altitude > CruiseAltitude + 6);
        bool low = altitude < CruiseAltitude - 2;
        Hold(GameAction.Lift, low);
        if (altitude < CruiseAltitude * 0.6f && p.Metres > 25) { stick.ReleaseDeflection(); return; }
        float h = MathF.Abs(p.Angle) > 6 ? MathF.Sign(p.Angle) : 0;
        // No backward thrust: let go early enough to drift to a stop over the target.
        float stopping = _closing * _closing / 3f + 4f;
        bool go = MathF.Abs(p.Angle) < 30 && p.Metres > stopping;
        stick.HoldDeflection(h, go ? 1 : 0);
    }

    // ------------------------------------------------------------ fight

    /// <summary>The zone is gone and a foe is marked: rise a little for a clear line, drag the aim onto the
    /// marker and hold Fire while it sits in the middle of the gun view.</summary>
    private void Fight((System.Numerics.Vector2 At, bool OnScreen) foe)
    {
        LevelsArchitecture.larch?.submarineControls?.GetComponentInChildren<Joystick>()?.ReleaseDeflection();
        var hud = Engine.FindComponent<VehicleHud>();
        int depth = hud?.Readout != null ? Number(hud.Readout.Text) : 0;
        Hold(GameAction.Rise, depth > 14);
        Hold(GameAction.Dive, depth < 9);
        // Put the crosshair (as drawn: its corner on the aim point) over the marker's centre.
        var cross = Engine.FindComponent<setcrossHair>();
        if (cross?.myCamera is not { IsActiveAndEnabled: true } gunView) { Hold(GameAction.Fire, false); return; }
        float w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        var p = gunView.WorldToScreenPoint(cross.Owner.Position, (int)w, (int)h);
        var crossCentre = new System.Numerics.Vector2(p.X + cross.cursorWidth / 2f, p.Y + cross.cursorHeight / 2f);
        var off = foe.At - crossCentre;
        // Pixels to degrees of the gun view, then the aim motion that turns the guns most of the way.
        float perPixel = gunView.FieldOfView / h;
        float perUnit = (Engine.FindComponent<RotateCamera>()?.RotationSpeed ?? 15f) * Time.PhysicsStep;
        var axes = new System.Numerics.Vector2(Math.Clamp(off.X * perPixel * 0.5f / perUnit, -8, 8), Math.Clamp(-off.Y * perPixel * 0.5f / perUnit, -8, 8));
        this.Actions.HoldAim(axes / AimPad.AxisPerAimUnit);
        Hold(GameAction.Fire, foe.OnScreen && off.Length() < h * 0.03f);
    }

    private void Hold(GameAction action, bool down) => this.Actions.Hold(action, InputSource.Script, down ? 1f : 0f);

    private void ReleaseAll()
    {
        this.Actions.ReleaseAll(InputSource.Script);
        var set = LevelsArchitecture.larch;
        if (set == null || set.IsDestroyed) return;
        set.submarineControls?.GetComponentInChildren<Joystick>(includeHidden: true)?.ReleaseDeflection();
        set.Helicontrol?.GetComponentInChildren<Joystick>(includeHidden: true)?.ReleaseDeflection();
    }
}
