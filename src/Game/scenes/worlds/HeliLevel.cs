using System.Collections.Immutable;
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Level 7: take off from the base, follow the rings, land on the far helipad. Touching the ground
/// anywhere but on a helipad crashes the helicopter.</summary>
internal static class HelicopterLevelBuilder
{
    /// <summary>The rings to fly through on the way, in order.</summary>
    public static readonly ImmutableArray<Vector3> RingPoints = ImmutableArray.Create(new Vector3(40, 24, 80), new Vector3(100, 26, 170), new Vector3(150, 24, 250));

    /// <summary>Height of the helipads' top surface above the ground.</summary>
    public const float PadSurface = 0.3f;

    /// <summary>Depth of level 7's landing zone above the pad's surface.</summary>
    public const float LandingZoneDepth = 0.35f;

    internal static void Build(LevelKit k)
    {
        var e = k.E;
        var set = k.Set;
        set.middleparking = "Well flown. Head for the next helipad!";
        LandLevelBuilder.LandLook(k, SkyPresets.ClearDay);
        LandLevelBuilder.Ground(k, new Vector3(0, 0, 180), new Vector2(700, 700), Materials.Grass, tag: LevelWorlds.GroundTag);
        LandLevelBuilder.Scatter(k, 7, 160, new Vector2(-300, -120), new Vector2(300, 480), p => p.Length() < 40 || Vector2.Distance(p, new Vector2(160, 300)) < 40);

        // The base with the start pad.
        var startPad = new Vector3(0, 0, 0);
        var destPad = new Vector3(160, 0, 300);
        foreach (var pad in new[] { startPad, destPad })
        {
            k.Place(Props.Helipad(), pad + new Vector3(0, 0.02f, 0));
            k.StaticBox("PadTop", pad + new Vector3(0, PadSurface / 2, 0), new Vector3(12, PadSurface, 12));
            k.FlatPieces.Add((new Vector2(pad.X, pad.Z), new Vector2(pad.X, pad.Z), 9));
        }
        k.Place(Props.Hangar(), new Vector3(-30, 0, 10), 90);
        k.Place(Props.ControlTower(), new Vector3(22, 0, -16));
        k.Place(Props.Barracks(), destPad + new Vector3(-22, 0, 6), 90);
        // The watchtower stands well clear of the pad, out of the way of a landing.
        k.Place(Props.WatchTower(), destPad + new Vector3(30, 0, 26));

        set.HelicopterSpawnPos.Position = startPad + new Vector3(0, 0.35f, 0);
        set.HelicopterSpawnPos.EulerAngles = new Vector3(0, 28, 0);

        // The flying helicopter lives under HelicopterData, which the set-up shows; the parked model is the
        // dummy it replaces.
        var data = k.Obj("HelicopterData", k.Root, Vector3.Zero);
        set.HelicopterData = data;
        set.DummyHeli = k.Place(Models.Helicopter(), set.HelicopterSpawnPos.Position, 28);
        var heli = Models.Helicopter().Instantiate(e, data, set.HelicopterSpawnPos.Position, 28);
        heli.Name = "HeliModal";
        heli.Tag = "Player";
        var col = heli.AddComponent<BoxCollider>();
        col.Size = new Vector3(3, 3.4f, 11);
        col.Center = new Vector3(0, 1.7f, -1);
        var body = heli.AddComponent<RigidBody>();
        body.Mass = 1000;
        body.Drag = 0.9f;
        body.AngularDrag = 2.5f;
        set.HeliModal = heli;
        data.Hide();

        var mainRotor = heli.Find("MainRotor")!.AddComponent<HeliRotorController>();
        mainRotor.RotateAxis = HeliRotorController.Axis.Y;
        var tailRotor = heli.Find("TailRotor")!.AddComponent<HeliRotorController>();
        tailRotor.RotateAxis = HeliRotorController.Axis.X;

        var panel = heli.AddComponent<ControlPanel>();
        panel.joystickValue = k.HeliJoystick;
        var engineSound = heli.AddComponent<AudioSource>();
        engineSound.Clip = SoundBank.Of(e).Get(SoundBank.HelicopterLoop);
        engineSound.Loop = true;
        var ctrl = heli.AddComponent<HelicopterController>();
        ctrl.ControlPanel = panel;
        ctrl.HelicopterModel = body;
        ctrl.HelicopterSound = engineSound;
        ctrl.MainRotorController = mainRotor;
        ctrl.SubRotorController = tailRotor;
        EngineNote.ForHelicopter(heli, engineSound);
        ctrl.TurnForce = 10f;
        // Q and E (Turn L, Turn R) turn the airframe at about 40 to 60 degrees a second.
        ctrl.turnForcePercent = 30f;
        ctrl.ForwardForce = 10f;
        ctrl.EffectiveHeight = 100f;
        ctrl.downSpeed = 1f;
        ctrl.maxHeight = 30f; // forward flight stops climbing here
        ctrl.floatStrength = body.Mass * 9.81f / 0.02f; // the hover push cancels gravity in one step
        ctrl.speed = 1.2f;
        ctrl.Router = heli.Find("MainRotor")!;
        ctrl.HeliBody = heli.Find("Body")!;
        var blast = e.CreateObject("Wreck", heli);
        var blastRotor = Props.Barrel(2).Instantiate(e, blast, new Vector3(0, 3.5f, 0));
        blastRotor.Name = "BlastRouter";
        var br = blastRotor.AddComponent<RigidBody>();
        br.Mass = 50;
        blastRotor.AddComponent<SphereCollider>().Radius = 0.6f;
        blastRotor.Hide();
        var blastBody = e.CreateObject("BlastBody", blast);
        var fire = blastBody.AddComponent<ParticleEmitter>();
        fire.StartColor = new Color(1f, 0.55f, 0.1f);
        fire.EndColor = new Color(0.2f, 0.2f, 0.2f, 0);
        fire.Gravity = new Vector3(0, 3, 0);
        fire.Size = 2.2f;
        fire.Texture = Textures.SoftParticle;
        blastBody.Hide();
        ctrl.BlastRouter = blastRotor;
        ctrl.BlastBody = blastBody;

        // Lift, lower and turn buttons beside the joystick.
        k.HoldButton(k.HeliControls, "LiftButton", "Lift", new Vector2(0f, 1f), new Vector2(60, -310), GameAction.Lift);
        k.HoldButton(k.HeliControls, "LowerButton", "Lower", new Vector2(0f, 1f), new Vector2(170, -310), GameAction.Lower);
        k.HoldButton(k.HeliControls, "TurnLeftButton", "Turn L", new Vector2(1f, 1f), new Vector2(-170, -160), GameAction.TurnLeft);
        k.HoldButton(k.HeliControls, "TurnRightButton", "Turn R", new Vector2(1f, 1f), new Vector2(-60, -160), GameAction.TurnRight);

        // The helicopter's chase camera: the first child of Helicopter.
        var camHolder = k.Obj("Helicopter", k.Root, Vector3.Zero);
        var heliCam = e.CreateObject("HeliCamera", camHolder);
        var cam = heliCam.AddComponent<Camera>();
        cam.Depth = 5;
        cam.FarClip = 700;
        var view = heliCam.AddComponent<FollowPlayerView>();
        view.Offset = new Vector3(0, 9, -24);
        heliCam.AddComponent<LandingView>().Cruise = view.Offset;
        heliCam.Hide();
        set.Helicopter = camHolder;
        set.jeep = k.Place(Models.Jeep(), new Vector3(10, 0, 8), 200);

        // Rings to fly through on the way; the target arrow points at the destination pad.
        var ringsRoot = k.Obj("Rings", null, Vector3.Zero);
        var seq = ringsRoot.AddComponent<CheckpointSequence>();
        foreach (var p in RingPoints)
        {
            var ring = k.Place(Props.CheckpointRing(6), p, MathF.Atan2(destPad.X - p.X, destPad.Z - p.Z) * Angles.Rad2Deg, ringsRoot);
            var rc = ring.AddComponent<SphereCollider>();
            rc.Radius = 7;
            rc.IsTrigger = true;
            var cp = ring.AddComponent<Checkpoint>();
            cp.CheckpointActivated = () => seq.Reached(ring);
            seq.Checkpoints.Add(ring);
        }

        // "Fly and land": the final zone is a shallow volume on the pad's surface, so only a helicopter that
        // rests on the pad is inside it; one hovering even a metre above is not.
        var zone = k.Zone("Parking0", destPad + new Vector3(0, PadSurface + LandingZoneDepth / 2, 0),
            new Vector3(12, LandingZoneDepth, 12), 0, last: true, activeAtStart: true);
        zone.Owner.Find("Beacon")!.LocalPosition = new Vector3(0, 14, 0); // well clear of a landed helicopter
        // The set-up aims the target arrow at the zone after the one the player is at; both name the pad.
        k.Zones.Add(zone.Owner);
        k.R.Gameplay.Truck = k.Dummy("NoFrozenBody", active: true);
        k.R.Gameplay.Truck.AddComponent<RigidBody>().IsKinematic = true;
        k.Root.AddComponent<ShowObjectiveAtStart>();
    }

    // ------------------------------------------------------------ the closing

    internal static void HelicopterClosing(LevelKit k)
    {
        var set = k.Set;
        var pad = new Vector3(160, 0, 300);
        var cut = k.Obj("ClosingCutScene", k.Root, pad);
        var landed = k.Place(Models.Helicopter(), pad + new Vector3(0, 0.35f, 0), 20, cut);
        landed.Name = "LandedHelicopter";
        for (int i = 0; i < 3; i++) k.Place(Models.Soldier(), pad + new Vector3(-8 + i * 1.3f, 0, -7), 30, cut);
        var camObj = k.Obj("ClosingCamera", cut, pad + new Vector3(22, 9, -20));
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 9;
        cam.FarClip = 500;
        camObj.LookAt(pad + new Vector3(0, 2, 0));
        cut.Hide();
        var zone = k.Zones.Count > 0 ? k.Zones[0] : null;
        var size = zone?.GetComponent<BoxCollider>()?.Size ?? new Vector3(12, 14, 12);
        var closing = DangerPieces.Volume(k, "ClosingVolume", zone?.Position ?? pad + new Vector3(0, 7, 0), size).AddComponent<CutSceneTriger>();
        closing.HeliControl = set.Helicontrol;
        closing.CutScene = cut;
        closing.Heli = set.HeliModal;
        closing.GamePlayHandler = k.R.Controller;
    }
}
