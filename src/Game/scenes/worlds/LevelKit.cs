using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Everything one level's layout needs at hand while it is built.</summary>
public sealed class LevelKit
{
    public LevelKit(Engine e, Level1Scene.Refs r, SceneObject root, LevelDefinition definition)
    {
        E = e;
        R = r;
        Root = root;
        Definition = definition;
        Level = definition.Number;
        var set = root.GetComponent<LevelsArchitecture>();
        if (set == null)
        {
            // Levels 8 and 9 have no root the controller shows: the scene gives them one of their own,
            // shown at start by a small switch (see ShowLevelRootAtStart).
            set = root.AddComponent<LevelsArchitecture>();
        }
        Set = set;
        World = e.CreateObject("World", root);
    }

    public readonly Engine E;
    public readonly Level1Scene.Refs R;
    public readonly SceneObject Root;
    public readonly SceneObject World;
    /// <summary>The level's number (also the seed of its scattered scenery).</summary>
    public readonly int Level;
    public readonly LevelDefinition Definition;
    public readonly LevelsArchitecture Set;

    public SceneObject ParkingBar = null!;
    public Joystick SubJoystick = null!, HeliJoystick = null!;
    public SceneObject SubControls = null!, HeliControls = null!, DriveControls = null!;
    public SceneObject CamRig = null!;
    public Camera RigCamera = null!;

    /// <summary>Sets how far behind and above the vehicle camera rides (longer vehicles need more room).</summary>
    public void ChaseDistance(float distance, float height)
    {
        var vc = CamRig.GetComponent<VehicleCamera>()!;
        vc.Distance = distance;
        // Rides low and looks well ahead, so the road past a long load stays in view.
        vc.Height = height * ChaseHeightShare;
        vc.LookAhead = distance * ChaseLookAheadShare;
    }

    /// <summary>The chase camera's height as a share of the height a level asks for, and how far ahead it
    /// looks as a share of its distance behind.</summary>
    public const float ChaseHeightShare = 0.75f, ChaseLookAheadShare = 1.1f;
    public readonly List<SceneObject> Zones = new();

    /// <summary>The flat play ground of a land level, once laid: its centre, size and material.</summary>
    public (Vector3 Center, Vector2 Size, Material Material)? GroundArea;

    /// <summary>Flat pieces lying on the ground that the ground cover must keep off (yards, pads, ponds),
    /// as capsules from A to B (x, z) of a radius. Roads need not be listed: the cover lies under them.</summary>
    public readonly List<(Vector2 A, Vector2 B, float Radius)> FlatPieces = new();

    /// <summary>The roads' centre lines (x, z), for the tracks that branch off them.</summary>
    public readonly List<(Vector2 A, Vector2 B, float Radius)> RoadLines = new();

    /// <summary>Distance from a point (x, z) to the edge of the nearest flat piece (negative inside one).</summary>
    public float Clearance(Vector2 p) => Nearest(FlatPieces, p);

    /// <summary>Distance from a point (x, z) to the edge of the nearest road (negative on one).</summary>
    public float RoadClearance(Vector2 p) => Nearest(RoadLines, p);

    private static float Nearest(List<(Vector2 A, Vector2 B, float Radius)> capsules, Vector2 p)
    {
        float best = float.MaxValue;
        foreach (var (a, b, radius) in capsules)
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0, 1);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t) - radius);
        }
        return best;
    }

    public SceneObject Obj(string name, SceneObject? parent = null, Vector3 pos = default, float yaw = 0)
    {
        var o = E.CreateObject(name, parent ?? World);
        o.Position = pos;
        o.EulerAngles = new Vector3(0, yaw, 0);
        return o;
    }

    /// <summary>An empty stand-in for a reference this level never uses.</summary>
    public SceneObject Dummy(string name, bool active = false)
    {
        var o = E.CreateObject(name, Root);
        o.SetActive(active);
        return o;
    }

    public SceneObject Place(Model model, Vector3 pos, float yaw = 0, SceneObject? parent = null) =>
        model.Instantiate(E, parent ?? World, pos, yaw);

    /// <summary>A static box collider (no mesh), e.g. ground or a wall.</summary>
    public SceneObject StaticBox(string name, Vector3 center, Vector3 size, float yaw = 0, string? tag = null, SceneObject? parent = null)
    {
        var o = Obj(name, parent, center, yaw);
        if (tag != null) o.Tag = tag;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    /// <summary>A box with a mesh and a static collider.</summary>
    public SceneObject SolidBox(string name, Vector3 center, Vector3 size, Material material, float yaw = 0, string? tag = null)
    {
        var o = StaticBox(name, center, size, yaw, tag);
        Draw(o, Primitives.Box(size), material);
        return o;
    }

    /// <summary>Gives <paramref name="o"/> a renderer drawing <paramref name="mesh"/> in <paramref name="material"/>.</summary>
    public static MeshRenderer Draw(SceneObject o, Mesh mesh, Material material)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        return mr;
    }

    /// <summary>A new child of <paramref name="parent"/> at a local position and turn, drawing a mesh in a material.</summary>
    public SceneObject Part(string name, SceneObject parent, Vector3 localPosition, Mesh mesh, Material material, Vector3? localEuler = null)
    {
        var o = E.CreateObject(name, parent);
        if (localPosition != Vector3.Zero) o.LocalPosition = localPosition;
        if (localEuler is { } euler) o.LocalEulerAngles = euler;
        Draw(o, mesh, material);
        return o;
    }

    public SceneObject Spawn(string name, Vector3 pos, float yaw) => Obj(name, Root, pos, yaw);

    /// <summary>A hidden camera riding on the submarine (or on something it carries), behind and above it and
    /// pitched down by <paramref name="pitch"/> degrees; under water it clears to the sea's murk.</summary>
    public Camera SubmarineCamera(string name, SceneObject parent, Vector3 localPosition, float pitch, int depth)
    {
        var o = E.CreateObject(name, parent);
        o.LocalPosition = localPosition;
        o.LocalEulerAngles = new Vector3(pitch, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        cam.FieldOfView = 55;
        o.AddComponent<PlayerFieldOfView>();
        cam.FarClip = 600;
        cam.Background = new Color(0.16f, 0.42f, 0.52f);
        o.Hide();
        return cam;
    }

    // ------------------------------------------------------------ shared rig

    /// <summary>Controls, the parking bar, the vehicle camera rig and the extra views, shared by all levels.</summary>
    public void BuildShared()
    {
        var c = R.Canvas;

        // The parking bar: a dark track (visible only while the bar is) and a horizontal fill on top.
        var ui = new WidgetFactory(E);
        var topCentre = new Vector2(0.5f, 0f);
        var track = ui.Image("ParkingBarTrack", c, new Color(0, 0, 0, 0.55f), new Vector2(368, 34), topCentre, new Vector2(0, 105));
        var fill = ui.Image("ParkingBar", c, HudPalette.Standard.ParkingBar, new Vector2(360, 26), topCentre, new Vector2(0, 105));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        ParkingBar = fill.Owner;
        track.Owner.AddComponent<MirrorVisibility>().Source = ParkingBar;
        // Outlined, so the word reads both on the light fill and on the dark track.
        ui.Label("Label", ParkingBar, "PARKING", 18, new Vector2(360, 26)).Outline = true;
        ParkingBar.Hide();
        // The bar's colour from the HUD's palette, and the high-contrast backings, on the whole play screen.
        c.AddComponent<HudContrast>().ParkingBar = fill;

        // Road vehicles: the five gameplay buttons carry the pedals and steering. The read-out at the bottom
        // centre (speed, depth or altitude) follows whatever is driven.
        DriveControls = ui.Layer("Vehiclecontrol", c).Owner;
        DriveControls.Hide();
        DrivingControlsBuilder.DrivingControls(this, VehicleHud.Build(E, c, R.GameplayButtons, R.ResetButton.Owner));

        // Submarine: a joystick on the left, rise and dive on the right.
        SubControls = ui.Layer("submarineControls", c).Owner;
        SubJoystick = MakeJoystick("SubJoystick", SubControls);
        SubControls.Hide();

        // Helicopter: a joystick, lift and lower, turn left and right.
        HeliControls = ui.Layer("Helicontrol", c).Owner;
        HeliJoystick = MakeJoystick("HeliJoystick", HeliControls);
        HeliControls.Hide();

        // The vehicle camera rig: the rig follows the vehicle; its first child's first child renders.
        CamRig = E.CreateObject("VehicleCamRig", Root);
        var vc = CamRig.AddComponent<VehicleCamera>();
        vc.Distance = 11;
        vc.Height = 4.5f * ChaseHeightShare;
        vc.LookHeight = 1.5f;
        vc.LookAhead = 11 * ChaseLookAheadShare;
        var pivot = E.CreateObject("Pivot", CamRig);
        var camObj = E.CreateObject("Camera", pivot);
        RigCamera = camObj.AddComponent<Camera>();
        RigCamera.Depth = 5;
        RigCamera.FieldOfView = 60;
        camObj.AddComponent<PlayerFieldOfView>();
        RigCamera.FarClip = 600;
        CamRig.Hide();

        // The camera button's second and third views follow whatever the player drives.
        var top = R.SecondCamera.AddComponent<FollowPlayerView>();
        top.Offset = new Vector3(0, 38, -22);
        var side = R.ThirdCamera.AddComponent<FollowPlayerView>();
        side.Offset = new Vector3(14, 5, -10);
        foreach (var cam in new[] { R.SecondCamera, R.ThirdCamera }) cam.GetComponent<Camera>()!.Depth = 10;
        R.MainCamera.GetComponent<Camera>()!.Depth = 0;
        R.MainCamera.GetComponent<Camera>()!.FarClip = 600;

        Set.Vehiclecontrol = DriveControls;
        Set.submarineControls = SubControls;
        Set.Helicontrol = HeliControls;
        Set.VehicleCamRig = CamRig;
        Set.GpButtons = R.GameplayButtons;
        Set.resetButton = R.ResetButton.Owner;
        Set.submarine = R.Submarine;
        Set.shipGP_Buttons = Array.Empty<SceneObject>();

        // The guidance arrow rides over the vehicle and points at the first zone. It draws nothing: a green
        // arrow seen edge-on from behind read as a slab floating ahead of the vehicle, and the screen pointer
        // with the column of light on the zone shows the same way.
        var arrow = Obj("arrow", null, Vector3.Zero);
        arrow.AddComponent<Arrowm>();
        arrow.AddComponent<ShowWhileTargetShown>();
        arrow.AddComponent<FollowPlayerView>().Offset = new Vector3(0, 7, 0);
        arrow.GetComponent<FollowPlayerView>()!.KeepRotation = true;
        var arrowClear = arrow.AddComponent<ClearOfCountdown>();
        arrowClear.Countdown = R.TimerText;
        arrowClear.Bar = track;
        Set.arrow = arrow;
        // The target arrow rides with the vehicle and turns to the next zone; the screen pointer under the
        // count-down shows its direction and distance, which reads better than a model seen from behind.
        var heliArrow = Obj("HeliArrow", null, Vector3.Zero);
        heliArrow.AddComponent<LookAtTargetArrow>();
        var follow = heliArrow.AddComponent<FollowPlayerView>();
        follow.Offset = new Vector3(0, 4.6f, 0);
        follow.KeepRotation = true;
        var heliArrowClear = heliArrow.AddComponent<ClearOfCountdown>();
        heliArrowClear.Countdown = R.TimerText;
        heliArrowClear.Bar = track;
        Set.HeliArrow = heliArrow;
        var compass = E.CreateObject("TargetCompass", Root).AddComponent<TargetCompass>();
        compass.Arrow = heliArrow.GetComponent<LookAtTargetArrow>();
        compass.Guide = arrow.GetComponent<Arrowm>();
        compass.Pointer = GuidanceArt.Pointer;
        GuidanceArt.MakeAhead();
        compass.Owner.AddComponent<PeopleAheadWarning>();
        var marker = compass.Owner.AddComponent<ZoneMarker>();
        marker.Compass = compass;
        marker.Hud = R.Canvas;
        marker.Radar = R.Radar;
        compass.Owner.AddComponent<RouteArrows>().Compass = compass;
        compass.Owner.AddComponent<SeeThroughOccluders>();

        // Defaults for references most levels leave unused.
        Set.Truck = Dummy("Truck", active: true);
        Set.jeep = Dummy("jeep", active: true);
        Set.DummyTruck = Dummy("DummyTruck", active: true);
        Set.HelicopterSpawnPos = Dummy("HelicopterSpawnPos", active: true);
        Set.HeliModal = Dummy("HeliModal", active: true);
        Set.HelicopterData = Dummy("HelicopterData");
        Set.DummyHeli = Dummy("DummyHeli", active: true);
        Set.Helicopter = Dummy("Helicopter", active: true);
        Dummy("HeliCamera").SetParent(Set.Helicopter);
        Set.SceneStart = Dummy("SceneStart");
        Set.cutScene = Dummy("cutScene", active: true);
        Set.shipCamera = Dummy("shipCamera");
        Set.criminals = Dummy("criminals");
        for (int i = 0; i < 2; i++)
        {
            var fig = E.CreateObject("criminal" + i, Set.criminals);
            fig.AddComponent<LookAt>();
        }
        Set.truckspawn = Spawn("truckspawn", Vector3.Zero, 0);
        Set.trailertruckspawn = Spawn("trailertruckspawn", Vector3.Zero, 0);
        // The seven-vehicle list; each level fills the slots it drives and Finish parks the rest, hidden.
        Set.vehicle = new SceneObject[7];
        Set.timerval = Definition.CountDown;
        Set.cutSceneDelay = Definition.OpeningCutScene;
    }

    private Joystick MakeJoystick(string name, SceneObject parent)
    {
        var stick = new WidgetFactory(E).Add<Joystick>(name, parent, new Vector2(200, 200), new Vector2(0f, 1f), new Vector2(150, -150));
        stick.PromptActions = GameInput.StickPrompt(E);
        return stick;
    }

    /// <summary>The model of each slot of the vehicle list: truck, jeep, trailer truck, tank, tank truck,
    /// submarine, army bus.</summary>
    private static Model SlotModel(int slot) => slot switch
    {
        0 => Models.Truck(),
        1 => Models.Jeep(),
        2 => Models.TrailerTruck(),
        3 => Models.Tank(),
        4 => Models.TankTruck(),
        5 => Models.Submarine(),
        _ => Models.ArmyBus(),
    };

    /// <summary>Fills the slots this level does not drive with their vehicles, parked and hidden at the truck
    /// spawn, so that any set-up operation a scene binding calls finds a complete vehicle.</summary>
    private void ParkUnusedVehicles()
    {
        for (int i = 0; i < Set.vehicle.Length; i++)
        {
            if (Set.vehicle[i] != null) continue;
            if (i == 5)
            {
                var sub = E.CreateObject("SpareSubmarine", Root);
                SlotModel(5).Instantiate(E, sub);
                for (int c = 1; c < 9; c++) E.CreateObject("slot" + c, sub);
                var rb = sub.AddComponent<RigidBody>();
                rb.UseGravity = false;
                rb.IsKinematic = true;
                sub.SetActive(false);
                Set.vehicle[i] = sub;
            }
            else RoadVehicle(i, SlotModel(i), Set.truckspawn.Position, Set.truckspawn.EulerAngles.Y, mass: 4000, topSpeed: 15);
        }
    }

    /// <summary>Adds a button under a control panel that holds <paramref name="action"/> while a pointer holds
    /// it; the vehicle reads the action, as it does for the key bound to it (drawn on the button).</summary>
    public Button HoldButton(SceneObject panel, string name, string caption, Vector2 anchor, Vector2 offset, GameAction action)
    {
        var b = new WidgetFactory(E).Button(name, panel, caption, HoldLook, new Vector2(100, 70), anchor, offset, Key.None);
        b.Action = GameInput.Handle(E, action);
        b.ActionMode = ButtonActionMode.Hold;
        return b;
    }

    private ButtonStyle HoldLook => new(new Color(0.15f, 0.15f, 0.18f, 0.75f), FontSize: 22, CornerRadius: 0, Texture: Textures.Button);

    // ------------------------------------------------------------ vehicles

    /// <summary>Makes a drivable road vehicle in slot <paramref name="slot"/>: the model, one box collider
    /// tagged "Player", a rigid body, the vehicle controller and nine leading children (index 7 a lead-in
    /// camera, index 8 a "hold" marker).</summary>
    public SceneObject RoadVehicle(int slot, Model model, Vector3 pos, float yaw, float mass, float topSpeed, bool active = false, float mount = 0.3f)
    {
        var v = E.CreateObject(model.Name, Root);
        v.Tag = "Player";
        v.Position = pos;
        v.EulerAngles = new Vector3(0, yaw, 0);
        // Children 0..6: the model and spare slots; 7: lead-in camera; 8: hold marker.
        var body = model.Instantiate(E, v);
        body.Name = "Body";
        for (int c = 1; c < 7; c++) E.CreateObject("slot" + c, v);
        var intro = E.CreateObject("IntroCamera", v);
        intro.LocalPosition = new Vector3(6, 3.5f, 10);
        intro.AddComponent<Camera>().Depth = 6;
        intro.AddComponent<LookAtParent>();
        intro.SetActive(false);
        var hold = Props.TrafficCone().Instantiate(E, v, new Vector3(0, model.Size.Y + 0.8f, 0));
        hold.Name = "HoldMarker";
        hold.SetActive(false);

        var size = model.Size;
        var col = v.AddComponent<BoxCollider>();
        col.Size = new Vector3(size.X, size.Y * 0.7f, size.Z);
        col.Center = new Vector3(0, 0.45f + size.Y * 0.35f, (model.BoundsMin.Z + model.BoundsMax.Z) / 2);
        var rb = v.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.AngularDrag = 0.5f;
        rb.Drag = 0.05f;
        var ctrl = v.AddComponent<VehicleController>();
        ctrl.Driver = PlayerDriving.Of(E);
        TireRotation.AttachAll(body, ctrl);
        ctrl.TopSpeed = topSpeed;
        ctrl.MaxEngineForce = mass * 4.5f;
        ctrl.MaxBrakeForce = mass * 8f;
        ctrl.WheelRadius = 0.5f;
        // Wheel centres at full extension sit low enough that, once the suspension has settled, the body's
        // origin rests at road level, where the model's own wheels touch the ground.
        // Long vehicles turn about an axle nearer their middle, with more lock, so that each can take a junction
        // at a slow pace (a turning circle under 30 m). A rig (tractor and trailer, one rigid body here) turns
        // about where the trailer rides on the tractor, not about its tail: with the rear wheels at the tail it
        // needed some 75 m and drove straight on past the junction. The bus's rear axle sits ahead of its tail.
        float rearZ = -size.Z * 0.33f;
        if (size.Z > 12f) { rearZ = -size.Z * 0.03f; ctrl.MaxSteerAngle = 42f; }
        else if (size.Z > 9f) { rearZ = -size.Z * 0.2f; ctrl.MaxSteerAngle = 38f; }
        ctrl.WheelPositions = new[]
        {
            new Vector3(-size.X * 0.42f, mount, size.Z * 0.33f), new Vector3(size.X * 0.42f, mount, size.Z * 0.33f),
            new Vector3(-size.X * 0.42f, mount, rearZ), new Vector3(size.X * 0.42f, mount, rearZ),
        };
        // The engine note by the model: heavier vehicles idle lower, the tank's tracks clank.
        EngineNote.ForRoadVehicle(v, model.Name, mass);
        Headlights.Attach(E, v, model.BoundsMax.Z, size.X);
        v.SetActive(active);
        Set.vehicle[slot] = v;
        return v;
    }

    // ------------------------------------------------------------ parking zones

    /// <summary>A parking zone: a trigger volume with a translucent marker, reporting to the level set-up.</summary>
    public Parking Zone(string name, Vector3 center, Vector3 size, float yaw, bool last, bool activeAtStart = false, bool marker = true)
    {
        var z = Obj(name, Root, center, yaw);
        var col = z.AddComponent<BoxCollider>();
        col.Size = size;
        col.IsTrigger = true;
        var p = z.AddComponent<Parking>();
        p.last = last;
        p.ParkingBar = ParkingBar;
        if (marker)
        {
            var m = Props.ParkingZoneMarker(size.X, size.Z).Instantiate(E, z, new Vector3(0, -size.Y / 2 + 0.05f, 0));
            m.Name = "Marker";
        }
        Part("Beacon", z, new Vector3(0, size.Y / 2 + 2, 0), Primitives.Cone(1.2f, 2.4f, 12),
            new Material(new Color(1f, 0.85f, 0.1f)) { Unlit = true }, new Vector3(180, 0, 0));
        z.SetActive(activeAtStart);
        Zones.Add(z);
        return p;
    }

    /// <summary>Wires the set-up, the controller and the autopilot route, and the level-specific switches.</summary>
    public void Finish()
    {
        ParkUnusedVehicles();
        // The player's first vehicle waits, frozen, until the objective is dismissed.
        var held = R.Gameplay.Truck?.GetComponent<RigidBody>();
        if (held != null) held.IsKinematic = true;
        Set.ParkingObjects = Zones.ToArray();
        Set.Total_Parkings = Zones.Count;
        Root.AddComponent<AutopilotRouteHolder>().Route = new AutopilotRoute(Definition.Plan);
        if (!Definition.RootShownByController)
        {
            var sw = R.Controller.AddComponent<ShowLevelRootAtStart>();
            sw.level = Level;
            sw.root = Root;
        }
    }
}
