using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The dangers and the life of each level, laid out after the level's own world: water that swallows a
/// careless driver, soldiers along the roads, traffic that halts for the player, the guns of the submarine,
/// the enemy ship and its crew, the closing cut-scene of the helicopter and the small scripted props.
/// </summary>
public static partial class LevelWorlds
{
    private static void Fights(LevelKit k)
    {
        FailCauseLabel(k);
        switch (k.Level)
        {
            case 1:
                SubmarineGuns(k);
                ShipVolume(k);
                EnemyEncounter(k);
                break;
            case 2: case 4:
                SubmarineGuns(k);
                ShipVolume(k);
                LandLegHazards(k);
                break;
            case 6:
                SubmarineGuns(k);
                ShipVolume(k);
                DockSwap(k);
                break;
            case 9:
                SubmarineGuns(k);
                ShipVolume(k);
                break;
            case 3: BusLevelLife(k); break;
            case 5: JeepLevelLife(k); break;
            case 7: HelicopterClosing(k); break;
            case 8: TankLevelLife(k); break;
        }
        // The fire button and the aiming pad belong to a vehicle with guns only.
        bool armed = k.R.Gun1.Owner.Parent?.Name == "GunMount";
        k.R.FireButton.Owner.SetActive(armed);
        k.R.AimPad.Owner.SetActive(armed);
    }

    // ------------------------------------------------------------ shared pieces

    /// <summary>The level-failed panel names the cause under its title.</summary>
    private static void FailCauseLabel(LevelKit k)
    {
        var label = new WidgetFactory(k.E).Label("Cause", k.R.LevelFail, "", 28, new Vector2(480, 44), new Vector2(0.5f, 0f), new Vector2(0, 118));
        label.Color = new Color(1f, 0.75f, 0.3f);
        label.Owner.AddComponent<FailCauseText>();
    }

    /// <summary>A trigger box on a new object.</summary>
    private static SceneObject Volume(LevelKit k, string name, Vector3 center, Vector3 size, SceneObject? parent = null, float yaw = 0)
    {
        var o = k.Obj(name, parent, center, yaw);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A pond on flat ground: water on the surface, a muddy rim, and a water volume that fails the
    /// level when the vehicle drives in. Scenery standing in the pond is cleared away.</summary>
    private static SceneObject Pond(LevelKit k, Vector3 center, Vector2 size)
    {
        var pond = k.Obj("Pond", null, center);
        k.Part("Rim", pond, new Vector3(0, 0.025f, 0), ArtCache.Get($"mesh:pondrim:{size.X}:{size.Y}", () => Primitives.Plane(size.X + 5, size.Y + 5, 2)),
            Materials.Get("pond_mud", new Color(0.42f, 0.36f, 0.25f)));
        k.Part("Water", pond, new Vector3(0, 0.05f, 0), ArtCache.Get($"mesh:pond:{size.X}:{size.Y}", () => Primitives.Plane(size.X, size.Y, size.X / 16)),
            Materials.Water);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            k.Place(Props.Rock(i % 3), center + new Vector3(MathF.Cos(a) * (size.X / 2 + 2.5f), 0, MathF.Sin(a) * (size.Y / 2 + 2.5f)), i * 50);
        }
        var vol = Volume(k, "WaterVolume", center + new Vector3(0, 1.5f, 0), new Vector3(size.X, 3, size.Y));
        vol.AddComponent<Water_TriggreScript>().Gameplay_Script_handler = k.R.Gameplay;
        ClearScenery(k, center, MathF.Max(size.X, size.Y) / 2 + 5);
        var c2 = new Vector2(center.X, center.Z);
        k.FlatPieces.Add((c2, c2, size.Length() / 2 + 3));
        return pond;
    }

    /// <summary>Removes scattered trees, rocks and houses within <paramref name="radius"/> of a point.</summary>
    private static void ClearScenery(LevelKit k, Vector3 center, float radius)
    {
        foreach (var c in k.World.Children.ToArray())
        {
            bool scenery = c.Name.StartsWith("Tree", StringComparison.Ordinal) || c.Name.StartsWith("Rock", StringComparison.Ordinal) ||
                           c.Name.StartsWith("House", StringComparison.Ordinal) || c.Name.StartsWith("Pine", StringComparison.Ordinal) ||
                           c.Name.StartsWith("Palm", StringComparison.Ordinal);
            var d = c.Position - center;
            if (scenery && new Vector2(d.X, d.Z).Length() < radius)
            {
                c.Hide();
                k.E.Destroy(c);
            }
        }
    }

    /// <summary>A soldier standing by the road (tagged "Soldier"): running him over fails the level.</summary>
    private static SceneObject Civilian(LevelKit k, Vector3 at, float yaw, bool inUniform = true)
    {
        var o = k.Obj(inUniform ? "Soldier" : "Civilian", null, at, yaw);
        o.Tag = MissionTags.Soldier;
        var fig = (inUniform ? Models.Soldier() : Models.Civilian()).Instantiate(k.E, o);
        fig.Name = "Figure";
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(1.1f, 2f, 1.1f);
        col.Center = new Vector3(0, 1f, 0);
        var anim = o.AddComponent<Animation>();
        anim.PlayOnCreate = false;
        anim.AddClip(FigureClips.Death);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Of(k.E).Get(SoundBank.MetalHit);
        var hit = o.AddComponent<CivillianHitTriger>();
        hit.HitSound = sound;
        return o;
    }

    /// <summary>A car driving a loop of waypoints on the far lane; it halts while the player's vehicle is in
    /// the volume around it and ahead of it, which reaches over the other lane so it waits for the player
    /// coming the other way.</summary>
    private static SceneObject TrafficCar(LevelKit k, int colour, float speed, params Vector3[] points)
    {
        var car = Models.Car(colour).Instantiate(k.E, k.World, points[0]);
        car.Name = "TrafficCar";
        var body = car.GetChild(0);
        // The wheels spin at the scripted-path speed while the car drives.
        TireRotation.AttachAll(body, null, onWayPoint: true);
        var path = car.AddComponent<PathFollower>();
        path.Points.AddRange(points);
        path.Speed = speed;
        path.TurnSpeed = 140;
        path.StartAtFirstPoint = true;
        var col = car.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(9f, 3f, 22f);
        col.Center = new Vector3(0, 1.5f, 9f);
        car.AddComponent<trafficcarScript>();
        return car;
    }

    /// <summary>A column of ten soldiers marching a loop of waypoints; it halts for the player like a car.</summary>
    private static SceneObject MarchingColumn(LevelKit k, params Vector3[] points)
    {
        var column = k.Obj("MarchingColumn", null, points[0]);
        var marchers = k.E.CreateObject("Marchers", column);
        for (int i = 0; i < 10; i++)
        {
            var fig = Models.Soldier().Instantiate(k.E, marchers, new Vector3((i % 2 - 0.5f) * 1.1f, 0, -(i / 2) * 1.5f));
            var anim = fig.AddComponent<Animation>();
            anim.AddClip(FigureClips.March);
        }
        var path = column.AddComponent<PathFollower>();
        path.Points.AddRange(points);
        path.Speed = 1.6f;
        path.TurnSpeed = 60;
        path.StartAtFirstPoint = true;
        var col = column.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(6f, 3f, 16f);
        col.Center = new Vector3(0, 1.5f, -2f);
        column.AddComponent<TrafficMovementHandler>();
        return column;
    }

    /// <summary>A figure, hidden, that appears when the player's vehicle reaches a volume.</summary>
    private static void Greeter(LevelKit k, Vector3 volumeAt, Vector3 volumeSize, Vector3 figureAt, float yaw)
    {
        var fig = k.Place(Models.Soldier(), figureAt, yaw);
        fig.Name = "LiveCharcter";
        fig.Hide();
        Volume(k, "GreetTrigger", volumeAt, volumeSize).AddComponent<TrigerSheetCollider>().LiveCharcter = fig;
    }

    // ------------------------------------------------------------ road levels

    private static void BusLevelLife(LevelKit k)
    {
        Pond(k, new Vector3(-32, 0, 110), new Vector2(30, 26));
        TrafficCar(k, 1, 8, new(-2.3f, 0, 285), new(-2.3f, 0, 25));
        TrafficCar(k, 2, 7, new(140, 0, 297.6f), new(14, 0, 297.6f));
        MarchingColumn(k, new(-8, 0, 40), new(-8, 0, 170));
        Civilian(k, new Vector3(-9, 0, 205), 90);
        Civilian(k, new Vector3(11, 0, 150), -90, inUniform: false);
        Civilian(k, new Vector3(-9, 0, 262), 90);
        Civilian(k, new Vector3(162, 0, 350), -90);

        // The prisoners walking to the bus board at its door.
        var door = k.Root.Find(LookAt.BusPoint);
        var zone0 = k.Zones.Count > 0 ? k.Zones[0].GetComponent<Parking>() : null;
        if (door != null && zone0 != null)
        {
            foreach (var walker in zone0.criminals)
            {
                walker.Tag = MissionTags.Criminal;
                var c = walker.AddComponent<CapsuleCollider>();
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0, 0.9f, 0);
                walker.AddComponent<RigidBody>().IsKinematic = true;
            }
            var boarding = Volume(k, "BusDoor", door.Position + new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3, 2.5f));
            var pd = boarding.AddComponent<PassengerDestroy>();
            pd.DestinationStand = door;
            pd.Bus = k.Set.vehicle[6];
        }

        // A volume at the first check-post that keeps the chase camera's numbers for the designer.
        var cam = Volume(k, "CameraVolume", new Vector3(-2, 3, 250), new Vector3(14, 6, 24)).AddComponent<CameraTriger>();
        cam.chaseCamera = k.CamRig.GetComponent<VehicleCamera>();
        cam.tempDistance = 14;
        cam.tempHeight = 5;
    }

    private static void JeepLevelLife(LevelKit k)
    {
        Pond(k, new Vector3(32, 0, 80), new Vector2(28, 24));
        TrafficCar(k, 0, 9, new(-3.3f, 0, 20), new(-3.3f, 0, 150));
        TrafficCar(k, 3, 8, new(-143.3f, 0, 305), new(-143.3f, 0, 185));
        MarchingColumn(k, new(7, 0, 30), new(7, 0, 140));
        Civilian(k, new Vector3(-8, 0, 60), 90);
        Civilian(k, new Vector3(-100, 0, 168.5f), 180, inUniform: false);
        Civilian(k, new Vector3(-131, 0, 250), -90);
        Greeter(k, new Vector3(-60, 2, 160), new Vector3(30, 4, 14), new Vector3(-64, 0, 171), 180);
    }

    private static void TankLevelLife(LevelKit k)
    {
        var set = k.Set;
        Pond(k, new Vector3(40, 0, 110), new Vector2(28, 24));
        TrafficCar(k, 2, 8, new(-3.3f, 0, 60), new(-3.3f, 0, 205));
        TrafficCar(k, 1, 7, new(110, 0, 216.7f), new(30, 0, 216.7f));
        MarchingColumn(k, new(127, 0, 236), new(127, 0, 318));
        Civilian(k, new Vector3(8, 0, 120), -90);
        Civilian(k, new Vector3(-8, 0, 170), 90, inUniform: false);
        Civilian(k, new Vector3(60, 0, 228.5f), 180);
        Civilian(k, new Vector3(111, 0, 285), 90);
        Greeter(k, new Vector3(120, 2, 305), new Vector3(20, 4, 12), new Vector3(129, 0, 330), -90);

        // The ramp goes down when the tank comes up to the truck; a plate marks the way up.
        var dummy = set.DummyTruck;
        var ramp = dummy.Find("Ramp");
        if (ramp != null)
        {
            ramp.Hide();
            var plate = k.Obj("SliderPlane", dummy, dummy.Position + new Vector3(0, 0.03f, -14.5f));
            LevelKit.Draw(plate, ArtCache.Get("mesh:sliderplate", () => Primitives.Plane(4, 3, 1)), Materials.Hazard);
            plate.Hide();
            var rampTrigger = Volume(k, "RampTrigger", dummy.Position + new Vector3(0, 2, -24), new Vector3(24, 4, 5));
            var anim = rampTrigger.AddComponent<truckAnimScript>();
            anim.Ramp = ramp;
            anim.SliderPlane = plate;

            // The ramp's volume waits switched off until something leaves the tank's bay.
            var rampVolume = rampTrigger.GetComponent<BoxCollider>()!;
            rampVolume.Enabled = false;
            Volume(k, "EdgeClimb", dummy.Position + new Vector3(0, 2, -31), new Vector3(24, 4, 4)).AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = rampVolume;
        }

        // The loaded tank must stay on the truck: its hull meeting the ground fails the level.
        var carried = set.vehicle[2].Find("Body")?.Find("Tank");
        if (carried != null)
        {
            var cc = carried.AddComponent<BoxCollider>();
            cc.Size = new Vector3(3f, 1.4f, 6f);
            cc.Center = new Vector3(0, 0.9f, 0);
            carried.AddComponent<CargoFallTriggerScript>();
            // A load that fails the level should it end up in the water.
            carried.Tag = MissionTags.LevelFailTrigger;
            var ground = Volume(k, "GroundContact", new Vector3(60, -0.35f, 170), new Vector3(440, 1.2f, 520));
            ground.Tag = MissionTags.Terren;
        }

        // The yard's weather volume.
        Volume(k, "SnowVolume", new Vector3(0, 3, 0), new Vector3(60, 6, 60)).AddComponent<Snowfalltriger>();
    }

    // ------------------------------------------------------------ the helicopter's closing

    private static void HelicopterClosing(LevelKit k)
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
        var closing = Volume(k, "ClosingVolume", zone?.Position ?? pad + new Vector3(0, 7, 0), size).AddComponent<CutSceneTriger>();
        closing.HeliControl = set.Helicontrol;
        closing.CutScene = cut;
        closing.Heli = set.HeliModal;
        closing.GamePlayHandler = k.R.Controller;
    }

    // ------------------------------------------------------------ submarine levels

    /// <summary>The volume around the enemy ship: the submarine surfacing into it fails the level.</summary>
    private static void ShipVolume(LevelKit k)
    {
        var ship = k.World.Find("EnemyShip");
        if (ship == null) return;
        var hull = ship.AddComponent<BoxCollider>();
        hull.Size = new Vector3(6, 4, 32);
        hull.Center = new Vector3(0, 0.3f, 0);
        var vol = k.E.CreateObject("CollideVolume", ship);
        var c = vol.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(12, 12, 40);
        vol.AddComponent<ShipCollideScript>();
    }

    /// <summary>Level 6: 14 s in, the criminal stands on the pick-up dock and the jeep that brought him leaves.</summary>
    private static void DockSwap(LevelKit k)
    {
        var dock = k.World.Find("Dock");
        var at = dock?.Position ?? new Vector3(-90, 0, 182);
        // The jeep and the criminal stand on the pier's deck, seaward of the prisoners and the truck.
        var jeep = k.Place(Models.Jeep(), at + new Vector3(0.6f, 1.5f, -1), 0);
        var criminal = k.Place(Models.Prisoner(), at + new Vector3(-1.8f, 1.5f, 3), 180);
        criminal.Hide();
        var swap = k.Obj("DockCutScene", k.Root, at).AddComponent<SubmirineCutSceneHandler>();
        swap.jeep = jeep;
        swap.character = criminal;
    }

    /// <summary>The land leg of levels 2 and 4: the sea beside the coast fails the level once the truck drives,
    /// traffic on the coast road and soldiers by it.</summary>
    private static void LandLegHazards(LevelKit k)
    {
        var coast = k.World.Find("Coast");
        var truck = k.Set.vehicle[2];
        if (coast == null || truck == null) return;
        var size = coast.GetComponent<BoxCollider>()!.Size;
        var c = coast.Position;
        var water = k.Obj("CoastWater", null, Vector3.Zero);
        float minX = c.X - size.X / 2, maxX = c.X + size.X / 2, minZ = c.Z - size.Z / 2, maxZ = c.Z + size.Z / 2;
        void Sea(string name, Vector3 center, Vector3 sz) =>
            Volume(k, name, center, sz, water).AddComponent<Water_TriggreScript>().Gameplay_Script_handler = k.R.Gameplay;
        Sea("SeaWest", new Vector3(minX - 30, -2, c.Z), new Vector3(60, 6, size.Z + 60));
        Sea("SeaEast", new Vector3(maxX + 30, -2, c.Z), new Vector3(60, 6, size.Z + 60));
        Sea("SeaNorth", new Vector3(c.X, -2, maxZ + 30), new Vector3(size.X + 120, 6, 60));
        Sea("SeaSouth", new Vector3(c.X, -2, minZ - 12), new Vector3(size.X + 120, 6, 20));
        // The submarine swims these waters first: the sea fails the level only once the truck is driven.
        var sw = k.Obj("CoastWaterSwitch", k.Root, Vector3.Zero).AddComponent<ShowWhileShown>();
        sw.Source = truck;
        sw.Target = water;
        water.Hide();

        float roadX = truck.Position.X, y = c.Y + size.Y / 2;
        TrafficCar(k, k.Level == 2 ? 3 : 1, 7, new(roadX - 3.3f, y, truck.Position.Z + 100), new(roadX - 3.3f, y, truck.Position.Z + 20));
        Civilian(k, new Vector3(roadX + 8, y, truck.Position.Z + 30), -90);
        Civilian(k, new Vector3(roadX - 9, y, truck.Position.Z + 50), 90, inUniform: false);
        if (k.Level == 2) Volume(k, "SnowVolume", new Vector3(roadX, y + 3, truck.Position.Z + 60), new Vector3(40, 6, 80)).AddComponent<Snowfalltriger>();
    }

    // ------------------------------------------------------------ the guns

    /// <summary>The submarine's gun mount with its two mini-guns, the aim pad, the crosshair and the gun art.</summary>
    private static void SubmarineGuns(LevelKit k)
    {
        var e = k.E;
        var sub = k.R.Submarine;
        var mount = e.CreateObject("GunMount", sub);
        mount.LocalPosition = new Vector3(0, 2.9f, 2.5f);
        var turn = mount.AddComponent<RotateCamera>();
        turn.RotationSpeed = 30;
        turn.minigunRotation = true;
        k.Part("MountBase", sub, new Vector3(0, 2.45f, 2.5f), ArtCache.Get("mesh:gunbase", () => Primitives.Cylinder(0.55f, 0.5f, 12)), Materials.DarkMetal);

        var shellPortL = e.CreateObject("ShellPortL", mount);
        shellPortL.LocalPosition = new Vector3(-1.0f, 0.1f, 0.3f);
        shellPortL.LocalEulerAngles = new Vector3(-30, -90, 0);
        var shellPortR = e.CreateObject("ShellPortR", mount);
        shellPortR.LocalPosition = new Vector3(1.0f, 0.1f, 0.3f);
        shellPortR.LocalEulerAngles = new Vector3(-30, 90, 0);

        var guns = new[] { k.R.Gun1, k.R.Gun2 };
        for (int i = 0; i < 2; i++)
        {
            var gun = guns[i];
            var g = gun.Owner;
            g.SetParent(mount);
            g.LocalPosition = new Vector3(i == 0 ? -0.55f : 0.55f, 0, 0);
            g.LocalRotation = Quaternion.Identity;
            // The first child marks the end of the gun's reach.
            var reach = e.CreateObject("Reach", g);
            reach.LocalPosition = new Vector3(0, 0, GunReach);
            k.Part("Housing", g, Vector3.Zero, ArtCache.Get("mesh:gunhousing", () => Primitives.Box(0.42f, 0.42f, 1.1f)), Materials.DarkMetal);
            var front = e.CreateObject("FrontSideRotator", g);
            front.LocalPosition = new Vector3(0, 0, 1.25f);
            var flash = k.Part("MuzzleFlash", front, new Vector3(0, 0, 0.55f), ArtCache.Get("mesh:muzzleflash", () => Primitives.Cone(0.28f, 0.9f, 8)),
                ArtCache.Get("mat:muzzleflash", () => new Material(new Color(1f, 0.85f, 0.35f)) { Unlit = true }), new Vector3(90, 0, 0));
            flash.GetComponent<MeshRenderer>()!.Enabled = false;
            k.Part("Barrel", front, Vector3.Zero, ArtCache.Get("mesh:gunbarrel", () => Primitives.Cylinder(0.09f, 1f, 8)), Materials.Chrome, new Vector3(90, 0, 0));
            var muzzle = e.CreateObject("Muzzle", g);
            muzzle.LocalPosition = new Vector3(0, 0, 1.9f);
            var tracer = e.CreateObject("BulletTracer", g);
            tracer.LocalPosition = new Vector3(0, 0, 1.9f);
            tracer.LocalEulerAngles = new Vector3(90, 0, 0); // the emitter shoots along its up axis: along the barrel
            var pe = tracer.AddComponent<ParticleEmitter>();
            pe.Emitting = false;
            pe.Rate = 30;
            pe.Speed = 90;
            pe.Lifetime = 0.9f;
            pe.Size = 0.45f;
            pe.Spread = 0.01f;
            pe.StartColor = new Color(1f, 0.95f, 0.55f);
            pe.EndColor = new Color(1f, 0.6f, 0.2f, 0.4f);
            pe.Texture = Textures.SoftParticle;

            gun.startPosition = muzzle;
            gun.miniGun_FrontSideRotator = front;
            gun.bulletTracer = tracer;
            gun.emptyShellSpawn_location = shellPortL;
            gun.emptyShellSpawn_locationForGun2 = shellPortR;
            gun.gunOne = i == 0;
            gun.emptyshells = ShellTemplate;
            gun.fireParticle = ImpactTemplate;
        }

        // The gun camera rides behind the guns and turns with them; it takes the screen during a fight.
        var gunCam = e.CreateObject("GunCamera", mount);
        gunCam.LocalPosition = new Vector3(0, 1.7f, -8f);
        gunCam.LocalEulerAngles = new Vector3(4, 0, 0);
        var gc = gunCam.AddComponent<Camera>();
        gc.Depth = 6;
        gc.FieldOfView = 55;
        gc.FarClip = 600;
        gc.Background = new Color(0.16f, 0.42f, 0.52f);
        gunCam.Hide();
        mount.AddComponent<GunViewDuringFight>().GunCamera = gunCam;

        var aim = e.CreateObject("AimPoint", mount);
        aim.LocalPosition = new Vector3(0, 0, 60);
        var cross = aim.AddComponent<setcrossHair>();
        cross.cursorImage = GunArt.Crosshair;
        cross.cursorWidth = 28;
        cross.cursorHeight = 28;
        cross.myCamera = gc;
        cross.controls = k.R.FireButton.Owner;
        aim.AddComponent<CrosshairOnAim>().Mount = mount;
        mount.AddComponent<AimPad>();
    }

    /// <summary>How far the guns reach.</summary>
    public const float GunReach = 160f;

    private static readonly ObjectTemplate ShellTemplate = new(e =>
    {
        var shell = e.CreateObject("EmptyShell");
        shell.Hide();
        LevelKit.Draw(shell, ArtCache.Get("mesh:shell", () => Primitives.Cylinder(0.05f, 0.22f, 6)), Materials.Gold);
        var rb = shell.AddComponent<RigidBody>();
        rb.Mass = 0.2f;
        rb.Drag = 1.5f;
        // No collider: shells fly free and never set off the mission's volumes.
        shell.AddComponent<ShellRemover_Handler>();
        return shell;
    });

    private static readonly ObjectTemplate ImpactTemplate = new(e =>
    {
        var fx = e.CreateObject("Impact");
        fx.Hide();
        var pe = fx.AddComponent<ParticleEmitter>();
        // A short burst of a dozen sparks: two guns make 120 of these a second.
        pe.Rate = 100;
        pe.Lifetime = 0.45f;
        pe.Speed = 5;
        pe.Spread = 1f;
        pe.Size = 0.6f;
        pe.MaxParticles = 12;
        pe.Gravity = new Vector3(0, -6, 0);
        pe.StartColor = new Color(1f, 0.7f, 0.25f);
        pe.EndColor = new Color(0.3f, 0.3f, 0.3f, 0);
        pe.Texture = Textures.SoftParticle;
        fx.AddComponent<EmitBriefly>();
        return fx;
    });

    // ------------------------------------------------------------ level 1: the enemy ship

    /// <summary>Level 1: the ship and its crew are enemies with hit points; the encounter on the way to the
    /// dock shows them, hides the way on and brings it back once an enemy is down.</summary>
    private static void EnemyEncounter(LevelKit k)
    {
        var e = k.E;
        var ship = k.World.Find("EnemyShip");
        if (ship == null || k.Zones.Count == 0) return;
        var blast = SoundBank.Of(e).Get(SoundBank.Blast);

        // The crew on deck.
        var crew = new List<SceneObject>();
        var deck = new[] { new Vector3(-1.6f, 2f, 6f), new Vector3(1.5f, 2f, 1.5f), new Vector3(-1.2f, 2f, -8f) };
        for (int i = 0; i < deck.Length; i++)
        {
            var man = Models.EnemySoldier().Instantiate(e, ship, deck[i], i * 120);
            man.Name = "EnemyCrew" + i;
            man.Tag = MissionTags.Enemy;
            var col = man.AddComponent<CapsuleCollider>();
            col.Radius = 0.4f;
            col.Height = 1.8f;
            col.Center = new Vector3(0, 0.9f, 0);
            var r = man.AddComponent<DamageReceiver>();
            r.HitPoints = 30;
            var body = Models.EnemySoldier().Instantiate(e, k.World);
            body.Name = "EnemyCrewBody" + i;
            body.Hide();
            r.DeadBodyTemplate = body;
            man.AddComponent<EnemyDeathHandler>();
            crew.Add(man);
        }

        // The ship: hit points, a blast and a burning wreck.
        var shipLife = ship.AddComponent<DamageReceiver>();
        shipLife.HitPoints = ShipHitPoints;
        shipLife.DeathSound = blast;
        shipLife.DeadBodyTemplate = Wreck(k);
        ship.AddComponent<EnemyDeathHandler>().GoesDownWith = crew.ToArray();
        EnemyMarker.Attach(e, k.Root, shipLife, k.R.Radar);

        // The enemy view: a camera on the ship and the order to destroy it.
        var view = k.Obj("EnemyViewCamera", k.Root, ship.Position + new Vector3(34, 12, -26));
        var cam = view.AddComponent<Camera>();
        cam.Depth = 9;
        cam.FarClip = 500;
        view.LookAt(ship.Position + new Vector3(0, 2, 0));
        view.Hide();
        var ui = new WidgetFactory(e);
        var banner = ui.Image("DestroyShipText", k.R.Canvas, new Color(0.35f, 0.04f, 0.04f, 0.85f), new Vector2(560, 70), new Vector2(0.5f, 0f), new Vector2(0, 150), 12);
        banner.BlocksPointer = false;
        var text = ui.Label("Text", banner.Owner, "Destroy the enemy ship!", 38, new Vector2(560, 70));
        text.Color = new Color(1f, 0.92f, 0.85f);
        banner.Owner.Hide();

        // A warning buoy marks where the encounter starts; it goes once the enemy view has been shown.
        var encounterAt = new Vector3(0, CruiseDepth, 55);
        var buoy = k.Place(Props.Barrel(1), new Vector3(encounterAt.X + 10, -0.6f, encounterAt.Z), 0);
        buoy.Name = "WarningBuoy";

        var trig = Volume(k, "EnemyEncounter", encounterAt, new Vector3(120, 60, 16)).AddComponent<EnemyActiveTriger>();
        trig.camera = view;
        trig.destroyshipText = banner.Owner;
        trig.player = buoy;
        trig.checkPoint = k.Zones[0];
        trig.enemies = crew.Append(ship).ToArray();
        k.Set.EnemyCount = trig.enemies.Length;
        trig.Owner.AddComponent<EncounterClosesWhenCleared>();

        // Scenery around the ship that bullets strike.
        var rock = k.Place(Props.Rock(2), ship.Position + new Vector3(-14, -1, 18), 30);
        rock.LocalScale = new Vector3(4f);
        rock.Tag = MissionTags.Envirenment;
        rock.AddComponent<SphereCollider>().Radius = 0.9f;
    }

    public const float ShipHitPoints = 1500f;

    private static ParticleEmitter Emitter(LevelKit k, SceneObject parent, string name, Quaternion upright, Vector3 at,
        float rate, float life, float speed, float size, Color start, Color end, Vector3 gravity)
    {
        var o = k.E.CreateObject(name, parent);
        o.LocalPosition = Vector3.Transform(at, upright);
        o.LocalRotation = upright;
        var pe = o.AddComponent<ParticleEmitter>();
        pe.Rate = rate;
        pe.Lifetime = life;
        pe.Speed = speed;
        pe.Spread = 0.5f;
        pe.Size = size;
        pe.StartColor = start;
        pe.EndColor = end;
        pe.Gravity = gravity;
        pe.Texture = Textures.SoftParticle;
        return pe;
    }

    /// <summary>The sinking ship: listing, low in the water, burning.</summary>
    private static SceneObject Wreck(LevelKit k)
    {
        var wreck = k.Obj("ShipWreck", null, Vector3.Zero);
        // The damage receiver lays a dead body on its back (-90° about X); the hull turns that back.
        var upright = Angles.FromEuler(90, 0, 0);
        var hull = Models.EnemyShip().Instantiate(k.E, wreck);
        hull.LocalRotation = upright * Angles.FromEuler(-6, 0, 22);
        hull.LocalPosition = Vector3.Transform(new Vector3(0, -1.6f, 0), upright);
        // Flames on deck, a column of smoke and the blast itself.
        Emitter(k, wreck, "Fire", upright, new Vector3(0, 3, 0), rate: 70, life: 1.6f, speed: 4, size: 5f,
            new Color(1f, 0.55f, 0.1f), new Color(0.15f, 0.15f, 0.15f, 0), new Vector3(0, 2, 0));
        Emitter(k, wreck, "Smoke", upright, new Vector3(0, 6, 0), rate: 30, life: 4f, speed: 5, size: 8f,
            new Color(0.25f, 0.24f, 0.23f, 0.85f), new Color(0.5f, 0.5f, 0.5f, 0), new Vector3(1.5f, 3, 0));
        var blast = Emitter(k, wreck, "Blast", upright, new Vector3(0, 3, 0), rate: 400, life: 0.9f, speed: 14, size: 6f,
            new Color(1f, 0.85f, 0.4f), new Color(1f, 0.3f, 0.05f, 0), Vector3.Zero);
        blast.Spread = 1f;
        blast.MaxParticles = 160;
        blast.Owner.AddComponent<EmitBriefly>().Seconds = 0.25f;
        wreck.Hide();
        return wreck;
    }
}

/// <summary>Shows the gun camera while the running encounter is on: entered (its route marker hidden), its
/// enemy view over, and enemies still to remove.</summary>
public sealed class GunViewDuringFight : Component
{
    public SceneObject? GunCamera;

    public override void OnLateFrame()
    {
        if (GunCamera == null) return;
        var fight = EnemyActiveTriger.enemyActive;
        bool on = fight is { checkPoint: { ActiveSelf: false } } && fight.count < fight.enemies.Length &&
                  fight.camera is not { ActiveSelf: true };
        if (GunCamera.ActiveSelf != on) GunCamera.SetActive(on);
    }
}

/// <summary>On an encounter: once every enemy has been removed its volume switches off, so passing through
/// it again cannot hide the route marker for good.</summary>
public sealed class EncounterClosesWhenCleared : Component
{
    public override void OnLateFrame()
    {
        var fight = GetComponent<EnemyActiveTriger>();
        if (fight == null || fight.count < fight.enemies.Length) return;
        var volume = GetComponent<Collider>();
        if (volume != null) volume.Enabled = false;
        Enabled = false;
    }
}

/// <summary>Keeps <see cref="Target"/> shown exactly while <see cref="Source"/> is.</summary>
public sealed class ShowWhileShown : Component
{
    public SceneObject? Source;
    public SceneObject? Target;

    public override void OnLateFrame()
    {
        if (Source == null || Target == null) return;
        bool on = Source.ActiveInHierarchy;
        if (Target.ActiveSelf != on) Target.SetActive(on);
    }
}

/// <summary>Lets an effect's emitter burst for a moment, then only finish its live particles.</summary>
public sealed class EmitBriefly : Component
{
    public float Seconds = 0.12f;

    public override void OnEnabled()
    {
        var pe = GetComponent<ParticleEmitter>();
        if (pe == null) return;
        pe.Emitting = true;
        Invoke(() => pe.Emitting = false, Seconds);
    }
}

/// <summary>Clips shared by the figures and cars of the levels.</summary>
public static class FigureClips
{
    /// <summary>A person falling over backwards (the child "Figure" tips about its feet).</summary>
    public static AnimationClip Death => ArtCache.Get("clip:death", () => new AnimationClip("death", 0.7f)
        .RotationKey("Figure", 0f, Vector3.Zero).RotationKey("Figure", 0.7f, new Vector3(-88, 0, 0)));

    /// <summary>A wheel turning once every 0.6 s about its axle.</summary>
    public static AnimationClip WheelSpin => ArtCache.Get("clip:wheelspin", () => new AnimationClip("Spin", 0.6f, loop: true)
        .RotationKey("", 0f, Vector3.Zero).RotationKey("", 0.6f, new Vector3(360, 0, 0)));

    /// <summary>A marching step: legs and arms swinging opposite each other.</summary>
    public static AnimationClip March => ArtCache.Get("clip:march", () => new AnimationClip("March", 1f, loop: true)
        .RotationKey("LegL", 0f, new Vector3(25, 0, 0)).RotationKey("LegL", 0.5f, new Vector3(-25, 0, 0)).RotationKey("LegL", 1f, new Vector3(25, 0, 0))
        .RotationKey("LegR", 0f, new Vector3(-25, 0, 0)).RotationKey("LegR", 0.5f, new Vector3(25, 0, 0)).RotationKey("LegR", 1f, new Vector3(-25, 0, 0))
        .RotationKey("ArmL", 0f, new Vector3(-20, 0, 0)).RotationKey("ArmL", 0.5f, new Vector3(20, 0, 0)).RotationKey("ArmL", 1f, new Vector3(-20, 0, 0))
        .RotationKey("ArmR", 0f, new Vector3(20, 0, 0)).RotationKey("ArmR", 0.5f, new Vector3(-20, 0, 0)).RotationKey("ArmR", 1f, new Vector3(20, 0, 0)));
}

/// <summary>Pictures of the guns.</summary>
public static class GunArt
{
    /// <summary>A ring with four ticks and a centre dot, white with a dark rim.</summary>
    public static Texture2D Crosshair => ArtCache.Get("tex:crosshair", () =>
    {
        const int n = 64;
        var t = new Texture2D("crosshair", n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                bool ring = MathF.Abs(r - 22) < 2.2f;
                bool tick = (MathF.Abs(dx) < 1.6f && r > 12 && r < 30) || (MathF.Abs(dy) < 1.6f && r > 12 && r < 30);
                bool dot = r < 2.5f;
                bool rim = !ring && !tick && !dot && (MathF.Abs(r - 22) < 3.6f || r < 4f ||
                           (MathF.Abs(dx) < 3f && r > 11 && r < 31) || (MathF.Abs(dy) < 3f && r > 11 && r < 31));
                var c = ring || tick || dot ? new Color(1f, 0.25f, 0.2f) : rim ? new Color(0f, 0f, 0f, 0.7f) : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    });
}
