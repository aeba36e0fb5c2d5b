using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Per-level route of the autopilot: points to pass on the way to each parking zone, and the
/// driving style of the level. Part of the level's layout.</summary>
public sealed class AutopilotRoute
{
    private readonly Dictionary<int, List<Vector3>> _legs = new();

    public AutopilotRoute() { }

    /// <summary>The route of a level's plan: its two legs, cruising speed and height.</summary>
    public AutopilotRoute(AutopilotPlan plan)
    {
        CruiseSpeed = plan.CruiseSpeed;
        Altitude = plan.Altitude;
        Leg(0, plan.ToPickUp.ToArray()).Leg(1, plan.ToDestination.ToArray());
    }

    /// <summary>Road vehicles' cruising speed, units per second.</summary>
    public float CruiseSpeed = 11f;

    /// <summary>Helicopter cruising height above the ground.</summary>
    public float Altitude = 22f;

    /// <summary>Points to pass, in order, before heading into zone <paramref name="zone"/>.</summary>
    public AutopilotRoute Leg(int zone, params Vector3[] points)
    {
        _legs[zone] = points.ToList();
        return this;
    }

    public IReadOnlyList<Vector3> PointsFor(int zone) => _legs.TryGetValue(zone, out var l) ? l : Array.Empty<Vector3>();
}

/// <summary>Carries the level's autopilot route in the scene.</summary>
public sealed class AutopilotRouteHolder : Component
{
    public AutopilotRoute Route = new();
}

/// <summary>
/// Plays the running level by itself, with a player's inputs only: it presses OK on the objective dialog,
/// holds the driving actions (Drive, Brake, the steering, the handbrake), deflects the on-screen joystick
/// and holds Rise/Dive and Lift/Lower, steering towards the zone the level shows next along the level's
/// route. Its actions go through the input map like a player's keys. It never moves an object itself. It
/// stops at the level's result panel. Where an enemy encounter hides the way on, it stops, aims the guns
/// with the aim motion and holds Fire until the strongest enemy is down. With a losing <see cref="Goal"/>
/// it drives the road vehicle into the nearest water or at the nearest soldier instead, so the failure
/// paths play end to end.
/// </summary>
public sealed class Autopilot : GameComponent
{
    /// <summary>What the autopilot plays for.</summary>
    public AutopilotGoal Goal = AutopilotGoal.Win;

    /// <summary>Used for a level without a route of its own: straight at each zone.</summary>
    private static readonly AutopilotRoute NoRoute = new();

    private int _legZone = -1;
    private int _legPoint;
    private double _dialogSeen = -1;
    private bool _steerRight, _steerLeft;

    /// <summary>Set once the level's result panel is on screen.</summary>
    public bool Finished { get; private set; }

    /// <summary>True when the level was completed (false after a failure or before the end).</summary>
    public bool Won { get; private set; }

    /// <summary>Adds an autopilot that carries over scene loads (so a restart keeps playing).</summary>
    public static Autopilot Attach(Engine engine, AutopilotGoal goal = AutopilotGoal.Win)
    {
        var o = engine.CreateObject("Autopilot");
        o.KeepOnSceneLoad();
        var pilot = o.AddComponent<Autopilot>();
        pilot.Goal = goal;
        return pilot;
    }

    public override void OnFrame()
    {
        var controller = Session.Controller;
        var set = Session.LevelSetUp;
        if (controller == null || controller.IsDestroyed || set == null || set.IsDestroyed) { ReleaseAll(); return; }

        // A full-screen advertisement: close it as soon as it lets us, like a player does.
        if (Services.Ads is InHouseAds ads && ads.InterstitialShowing)
        {
            ReleaseAll();
            if (ads.InterstitialClosable) ads.InterstitialCloseButton?.Click();
            return;
        }
        if (controller.level_complete != null && controller.level_complete.ActiveInHierarchy) { Finish(true); return; }
        if (controller.level_fail != null && controller.level_fail.ActiveInHierarchy) { Finish(false); return; }
        Finished = false;

        // A dialog waits for an answer: read it for a moment, as a player does, then press OK, or
        // "Not now" on the rating prompt that stands in for the complete panel.
        var dialog = controller.objective_dailoug;
        string? answer = "OkButton";
        if (dialog == null || !dialog.ActiveInHierarchy) { dialog = controller.RateUsDialogue; answer = "NotNowButton"; }
        if (dialog != null && dialog.ActiveInHierarchy)
        {
            ReleaseAll();
            if (_dialogSeen < 0) _dialogSeen = Time.RealTime;
            if (Time.RealTime - _dialogSeen > 0.6)
            {
                _dialogSeen = -1;
                FindButton(dialog, answer)?.Click();
            }
            return;
        }
        _dialogSeen = -1;
        if (Time.TimeScale < 0.5f) { ReleaseAll(); return; } // paused

        var vehicle = PlayerVehicle.Current(Engine);
        int zoneIndex = CurrentZone(set);
        bool flying = set.Level is { Kind: LevelKind.Helicopter };
        bool sailing = !flying && Session.VehicleNo == LevelsArchitecture.SubmarineNo;
        bool road = !flying && !sailing;
        if (vehicle != null && road && Goal != AutopilotGoal.Win && LoseTarget(vehicle) is { } wreck)
        {
            Drive(vehicle, wreck, final: false, vehicle, NoRoute);
            return;
        }
        if (vehicle != null && zoneIndex < 0 && !road && Foe(vehicle) is { } foe)
        {
            Fight(set, vehicle, foe);
            return;
        }
        Hold(GameAction.Fire, false);
        this.Actions.HoldAim(Vector2.Zero);
        if (vehicle == null || zoneIndex < 0) { ReleaseAll(); return; }
        var zone = set.ParkingObjects[zoneIndex];
        var route = set.Owner.GetComponent<AutopilotRouteHolder>()?.Route ?? NoRoute;

        if (zoneIndex != _legZone) { _legZone = zoneIndex; _legPoint = 0; }
        var points = route.PointsFor(zoneIndex);
        Vector3 target = zone.Position;
        bool final = true;
        float reach = flying ? 14f : sailing ? 12f : 7f;
        while (_legPoint < points.Count)
        {
            var p = points[_legPoint];
            if (Flat(vehicle.Position - p).Length() < reach) { _legPoint++; continue; }
            target = p;
            final = false;
            break;
        }

        if (flying) FlyHelicopter(set, vehicle, target, final, zone, route);
        else if (sailing) Submarine(set, vehicle, target, final, zone);
        else Drive(vehicle, target, final, zone, route);
    }

    private void Finish(bool won)
    {
        ReleaseAll();
        if (!Finished) Log(won ? "Autopilot: level complete." : "Autopilot: level failed.");
        Finished = true;
        Won = won;
    }

    /// <summary>The zone the level shows next: the shown zone of the highest index.</summary>
    private static int CurrentZone(LevelsArchitecture set)
    {
        for (int i = set.ParkingObjects.Length - 1; i >= 0; i--)
            if (set.ParkingObjects[i].ActiveInHierarchy) return i;
        return -1;
    }

    private static Button? FindButton(SceneObject root, string name)
    {
        var o = root.FindDeep(name);
        return o?.GetComponent<Button>() ?? root.GetComponentInChildren<Button>();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Angle in degrees from the vehicle's heading to the target, positive to the right.</summary>
    private static float Bearing(SceneObject vehicle, Vector3 target)
    {
        var local = vehicle.InverseTransformDirection(target - vehicle.Position);
        return MathF.Atan2(local.X, local.Z) * Angles.Rad2Deg;
    }

    private static bool InsideZone(SceneObject zone, Vector3 p, float margin)
    {
        var col = zone.GetComponent<BoxCollider>();
        if (col == null) return Flat(zone.Position - p).Length() < 3;
        var local = zone.InverseTransformPoint(p) - col.Center;
        var half = col.Size / 2 - new Vector3(margin);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < col.Size.Y / 2 && MathF.Abs(local.Z) < half.Z;
    }

    // ------------------------------------------------------------ road vehicles

    private void Drive(SceneObject vehicle, Vector3 target, bool final, SceneObject zone, AutopilotRoute route)
    {
        var body = vehicle.GetComponent<RigidBody>();
        float speed = body == null ? 0 : Vector3.Dot(body.Velocity, vehicle.Forward);
        float dist = Flat(target - vehicle.Position).Length();
        float bearing = Bearing(vehicle, target);

        if (final && InsideZone(zone, vehicle.Position, 1.2f) && MathF.Abs(speed) < 4f)
        {
            Hold(GameAction.Drive, false); Hold(GameAction.Brake, speed > 0.3f); Hold(GameAction.SteerLeft, false); Hold(GameAction.SteerRight, false);
            Hold(GameAction.Handbrake, true);
            return;
        }
        Hold(GameAction.Handbrake, false);

        // Steering with a little hysteresis, so the keys do not chatter.
        float on = 3f, off = 1f;
        _steerRight = bearing > (_steerRight ? off : on);
        _steerLeft = bearing < -(_steerLeft ? off : on);
        Hold(GameAction.SteerRight, _steerRight);
        Hold(GameAction.SteerLeft, _steerLeft);

        float want = final ? MathF.Min(route.CruiseSpeed, 1.5f + dist * 0.35f) : route.CruiseSpeed;
        float turn = MathF.Abs(bearing);
        if (turn > 25) want = MathF.Min(want, 6f);
        if (turn > 60) want = MathF.Min(want, 3.5f);
        Hold(GameAction.Drive, speed < want - 0.3f);
        Hold(GameAction.Brake, speed > want + 2.5f);
    }

    // ------------------------------------------------------------ submarine

    private void Submarine(LevelsArchitecture set, SceneObject sub, Vector3 target, bool final, SceneObject zone)
    {
        var stick = set.submarineControls.GetComponentInChildren<Joystick>();
        if (stick == null) return;
        if (final && InsideZone(zone, sub.Position, 2.5f))
        {
            stick.ReleaseDeflection();
            Hold(GameAction.Rise, false); Hold(GameAction.Dive, false);
            return;
        }
        float bearing = Bearing(sub, target);
        float h = MathF.Abs(bearing) > 3 ? MathF.Sign(bearing) : 0;
        float v = MathF.Abs(bearing) < 50 ? 1 : 0;
        stick.HoldDeflection(h, v);
        // Depth: rise or dive towards the target's depth.
        float dy = target.Y - sub.Position.Y;
        Hold(GameAction.Rise, dy > 2f);
        Hold(GameAction.Dive, dy < -2f);
    }

    // ------------------------------------------------------------ helicopter

    private void FlyHelicopter(LevelsArchitecture set, SceneObject heli, Vector3 target, bool final, SceneObject zone, AutopilotRoute route)
    {
        var stick = set.Helicontrol.GetComponentInChildren<Joystick>();
        var body = heli.GetComponent<RigidBody>();
        if (stick == null || body == null) return;
        float ground = zone.Position.Y - (zone.GetComponent<BoxCollider>()?.Size.Y ?? 0) / 2;
        float height = heli.Position.Y - ground;
        var flatVel = Flat(body.Velocity);
        float dist = Flat(target - heli.Position).Length();
        float bearing = Bearing(heli, target);

        bool overZone = final && InsideZone(zone, heli.Position with { Y = zone.Position.Y }, 2f);
        if (overZone && flatVel.Length() < 3f)
        {
            // Over the pad and slow: come down, slower the nearer the pad, until the skids rest on it.
            stick.ReleaseDeflection();
            float sink = -Math.Clamp(height * 0.4f, 0.6f, 6f);
            float vy = body.Velocity.Y;
            Hold(GameAction.Lower, height > 0.05f && vy > sink);
            Hold(GameAction.Lift, height > 0.05f && vy < sink - 1f);
            return;
        }

        // Climb to the cruising height first, hover otherwise.
        Hold(GameAction.Lift, height < route.Altitude - 1.5f);
        Hold(GameAction.Lower, height > route.Altitude + 6f);
        if (height < route.Altitude * 0.6f && dist > 20) { stick.ReleaseDeflection(); return; }

        float h = MathF.Abs(bearing) > 6 ? MathF.Sign(bearing) : 0;
        float stopping = flatVel.LengthSquared() / 3f + 4f;
        bool go = MathF.Abs(bearing) < 30 && dist > stopping;
        stick.HoldDeflection(h, go ? 1 : 0);
    }

    // ------------------------------------------------------------ losing on purpose

    /// <summary>Where a losing run heads: the middle of the nearest water volume, or the nearest soldier.</summary>
    private Vector3? LoseTarget(SceneObject vehicle)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        void Consider(Vector3 p)
        {
            float d = Flat(p - vehicle.Position).Length();
            if (d < bestD) { bestD = d; best = p; }
        }
        if (Goal == AutopilotGoal.DriveIntoWater)
            foreach (var w in Engine.FindComponents<Water_TriggreScript>()) Consider(w.Owner.Position);
        else
            foreach (var c in Engine.FindComponents<CivillianHitTriger>())
                if (c.Owner.Tag == MissionTags.Soldier) Consider(c.Owner.Position);
        return best;
    }

    // ------------------------------------------------------------ gunnery

    /// <summary>The living enemy of the running encounter with the most hit points within the guns' reach.</summary>
    private DamageReceiver? Foe(SceneObject vehicle)
    {
        var fight = Session.ActiveEncounter;
        if (fight == null) return null;
        var mount = vehicle.GetComponentInChildren<RotateCamera>();
        if (mount == null) return null;
        DamageReceiver? best = null;
        foreach (var enemy in fight.enemies)
        {
            var r = enemy.GetComponent<DamageReceiver>();
            if (r == null || r.IsDead || !enemy.ActiveInHierarchy) continue;
            if (Vector3.Distance(enemy.Position, mount.Owner.Position) > SubmarineGunMount.GunReach * 0.9f) continue;
            if (best == null || r.HitPoints > best.HitPoints) best = r;
        }
        return best;
    }

    /// <summary>Stops the submarine and rises a little for a clear line, turns the guns onto the foe with the
    /// aim motion, and holds Fire while they point at it once the enemy view is over.</summary>
    private void Fight(LevelsArchitecture set, SceneObject sub, DamageReceiver foe)
    {
        set.submarineControls.GetComponentInChildren<Joystick>()?.ReleaseDeflection();
        Hold(GameAction.Rise, sub.Position.Y < FightDepth - 1);
        Hold(GameAction.Dive, sub.Position.Y > FightDepth + 3);
        var mount = sub.GetComponentInChildren<RotateCamera>()!;
        var aimAt = foe.Owner.Position + Vector3.UnitY * 0.6f;
        var want = aimAt - mount.Owner.Position;
        var have = mount.Owner.Forward;
        float yawErr = WrapDegrees(Yaw(want) - Yaw(have));
        float pitchErr = Pitch(want) - Pitch(have);
        // Each physics step turns axis × step × speed degrees: cover most of the error in one step.
        float perUnit = mount.RotationSpeed * Time.PhysicsStep;
        var axes = new Vector2(Math.Clamp(yawErr * 0.6f / perUnit, -8f, 8f), Math.Clamp(pitchErr * 0.6f / perUnit, -8f, 8f));
        this.Actions.HoldAim(axes / AimPad.AxisPerAimUnit);
        bool viewing = Session.ActiveEncounter?.camera is { ActiveInHierarchy: true };
        Hold(GameAction.Fire, !viewing && MathF.Abs(yawErr) < 2.5f && MathF.Abs(pitchErr) < 2.5f);
    }

    /// <summary>Depth the submarine fights at: near the surface, with the ship in plain view.</summary>
    private const float FightDepth = -12f;

    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * Angles.Rad2Deg;
    private static float Pitch(Vector3 v) => MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * Angles.Rad2Deg;
    private static float WrapDegrees(float a) => a - 360f * MathF.Floor((a + 180f) / 360f);

    // ------------------------------------------------------------ the hand

    private void Hold(GameAction action, bool down) => this.Actions.Hold(action, InputSource.Script, down ? 1f : 0f);

    private void ReleaseAll()
    {
        this.Actions.ReleaseAll(InputSource.Script);
        var set = Session.LevelSetUp;
        if (set == null || set.IsDestroyed) return;
        set.submarineControls?.GetComponentInChildren<Joystick>(includeHidden: true)?.ReleaseDeflection();
        set.Helicontrol?.GetComponentInChildren<Joystick>(includeHidden: true)?.ReleaseDeflection();
    }
}

/// <summary>What an autopilot run plays for: the win, or one of the ways to lose a road level.</summary>
public enum AutopilotGoal
{
    Win,
    DriveIntoWater,
    HitSoldier,
}
