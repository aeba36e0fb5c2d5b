/*
 * Supplies the level tests with a gameplay controller that logs its calls and with a hand-built
 * level to run them against. The LevelRig constructor wires everything while the level root is
 * hidden, so a test can still change Set before calling Start. After that, Seconds advances the
 * host and the test reads the scene objects or the controller's Calls. The constructor also points
 * the static Gameplay_Script_Handler.gsh at its own controller, so the rig built last is the one
 * reached through it.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;

namespace TransportOps.Tests.Game.Levels;

/// <summary>Stands in for the gameplay controller: records the calls the level logic makes, with the
/// scaled time at which they came.</summary>
public sealed class RecordingController : Gameplay_Script_Handler
{
    /// <summary>
    /// Kept in call order, so a test can check sequence as well as count and time.
    /// </summary>
    public readonly List<(string Call, double Time)> Calls = new();

    // The real creation, first-frame and per-frame steps are not under test here.
    public override void OnCreated() { }
    public override void OnFirstFrame() { }
    public override void OnFrame() { }

    private void Add(string call) => Calls.Add((call, Engine.Time.Time));
    public override void display_objective_dailoug() => Add("objective");
    /// <summary>
    /// The text becomes part of the name, so Count and TimeOf need the full string, for example
    /// "ingame:go on" for the middle parking text set below.
    /// </summary>
    public override void display_objective_dailoug_InGame(string text) => Add("ingame:" + text);
    public override void show_all_game_play_buttons() => Add("show_buttons");
    public override void hide_all_game_play_buttons() => Add("hide_buttons");
    public override void level_complete_dailoug() => Add("complete");
    public override void level_fail_dailoug() => Add("fail");
    public override void Ok_dailoug_pressed() => Add("ok");

    public int Count(string call) => Calls.Count(c => c.Call == call);
    /// <summary>
    /// When nothing matches, FirstOrDefault yields a default tuple whose Call is null. Testing that
    /// field keeps "never called" (null) apart from a call made at time 0.
    /// </summary>
    public double? TimeOf(string call) => Calls.FirstOrDefault(c => c.Call == call).Call == null ? null : Calls.First(c => c.Call == call).Time;
}

/// <summary>
/// One minimal level: a gameplay controller, a hidden level root whose set-up has every reference filled,
/// seven vehicles with nine children each, three hidden parking zones, the radar, cameras and arrows.
/// <see cref="Start"/> shows the root, which creates the set-up inside that call, as the controller does.
/// </summary>
public sealed class LevelRig
{
    /// <summary>
    /// The three spawn points differ in position, so a test can tell from a vehicle's place alone
    /// which one was used.
    /// </summary>
    public static readonly Vector3 TruckSpawn = new(10, 0, 20);
    public static readonly Vector3 TrailerSpawn = new(-30, 0, 5);
    public static readonly Vector3 HeliSpawn = new(0, 4, 50);

    public readonly TestHost Host = new(rethrow: true);
    public RecordingController Gsh = null!;
    public TimeScript Timer = null!;
    public SceneObject Root = null!;
    public LevelsArchitecture Set = null!;
    public Camera RigCamera = null!;
    public Parking[] Zones = null!;
    public Collider PlayerCollider = null!;

    public LevelRig(int level, float cutSceneDelay = 2f, float timerval = 120f)
    {
        Host.Build(e =>
        {
            var gp = e.CreateObject("GamePlay");
            Gsh = gp.AddComponent<RecordingController>();
            Timer = gp.AddComponent<TimeScript>();
            Timer.TimerText = e.CreateObject("TimerText", gp).AddComponent<Label>();
            Gsh.selectedLevel_Prefs = level;
            // Find returns null for a number outside the table's 1 to 9, which would leave the
            // controller without a level row.
            Gsh.Level = LevelTable.Find(level);
            Gameplay_Script_Handler.gsh = Gsh;

            Root = e.CreateObject("Level" + level);
            // Hidden before the component is added, so the set-up is not created until Start; by
            // then all the references below are filled.
            Root.SetActive(false);
            Set = Root.AddComponent<LevelsArchitecture>();
            Set.timerval = timerval;
            Set.cutSceneDelay = cutSceneDelay;
            Set.middleparking = "go on";
            // Creates a child of the level root. An object made active here still stays inactive
            // in the hierarchy until the root is shown.
            SceneObject O(string name, bool active = true)
            {
                var o = e.CreateObject(name, Root);
                o.SetActive(active);
                return o;
            }
            Set.Truck = O("Truck");
            Set.jeep = O("jeep");
            Set.DummyTruck = O("DummyTruck");
            // The array index is the vehicle number that Vehicle(n) takes. ToArray runs the query
            // once; left lazy, each enumeration would create another seven vehicles.
            Set.vehicle = Enumerable.Range(0, 7).Select(i =>
            {
                var v = O("vehicle" + i, false);
                v.AddComponent<RigidBody>();
                v.AddComponent<VehicleController>();
                for (int c = 0; c < 9; c++) e.CreateObject($"v{i}child{c}", v);
                return v;
            }).ToArray();
            Set.HelicopterSpawnPos = O("HelicopterSpawnPos");
            Set.HelicopterSpawnPos.Position = HeliSpawn;
            Set.HelicopterSpawnPos.EulerAngles = new Vector3(0, 90, 0);
            Set.HeliModal = O("HeliModal");
            Set.HelicopterData = O("HelicopterData", false);
            Set.DummyHeli = O("DummyHeli");
            Set.Helicopter = O("Helicopter");
            // Hidden on its own, so showing the Helicopter object does not show its camera as
            // well.
            e.CreateObject("HeliCamera", Set.Helicopter).SetActive(false);
            Set.Helicontrol = O("Helicontrol", false);
            Set.Vehiclecontrol = O("Vehiclecontrol", false);
            Set.HeliArrow = O("HeliArrow");
            Set.HeliArrow.AddComponent<LookAtTargetArrow>();
            Set.GpButtons = new[] { O("gp0"), O("gp1") };
            Set.VehicleCamRig = O("VehicleCamRig", false);
            Set.VehicleCamRig.AddComponent<VehicleCamera>();
            // The camera sits two levels below the rig object, as VehicleCamRig/pivot/cam, while
            // the VehicleCamera component is on the rig itself.
            var pivot = e.CreateObject("pivot", Set.VehicleCamRig);
            RigCamera = e.CreateObject("cam", pivot).AddComponent<Camera>();
            RigCamera.FarClip = 1000;
            Zones = Enumerable.Range(0, 3).Select(i =>
            {
                var z = O("parking" + i, false);
                var p = z.AddComponent<Parking>();
                p.ParkingBar = e.CreateObject("bar" + i, z);
                // The bar starts empty and hidden, so any fill or visible bar a test sees comes
                // from the parking logic.
                p.ParkingBar.AddComponent<Image>().FillAmount = 0;
                p.ParkingBar.SetActive(false);
                return p;
            }).ToArray();
            // Same order as Zones, so Zones[i] and Set.ParkingObjects[i] are the same parking
            // place.
            Set.ParkingObjects = Zones.Select(z => z.Owner).ToArray();
            Set.truckspawn = O("truckspawn");
            Set.truckspawn.Position = TruckSpawn;
            Set.truckspawn.EulerAngles = new Vector3(0, 45, 0);
            Set.trailertruckspawn = O("trailertruckspawn");
            Set.trailertruckspawn.Position = TrailerSpawn;
            Set.arrow = O("arrow");
            Set.arrow.AddComponent<Arrowm>();
            Set.resetButton = O("resetButton");
            Set.SceneStart = O("SceneStart", false);
            Set.cutScene = O("cutScene");
            Set.submarine = O("submarine");
            Set.submarine.AddComponent<RadarSystem>();
            Set.submarineControls = O("submarineControls", false);
            Set.shipCamera = O("shipCamera", false);
            Set.shipGP_Buttons = new[] { O("ship0", false) };
            Set.criminals = O("criminals", false);
            // Both carry an Animator and a LookAt, and they stay out of sight until the criminals
            // parent is shown.
            for (int i = 0; i < 2; i++)
            {
                var c = e.CreateObject("criminal" + i, Set.criminals);
                c.AddComponent<Animator>();
                c.AddComponent<LookAt>();
            }

            // Created outside the level root, so the player's body is active even before Start and
            // can be handed to a trigger as its collider.
            var player = e.CreateObject("PlayerBody");
            player.Tag = "Player";
            PlayerCollider = player.AddComponent<BoxCollider>();
        });
    }

    /// <summary>
    /// Returns the rig so that building and starting can be chained in one expression.
    /// </summary>
    public LevelRig Start()
    {
        Root.Show();
        return this;
    }

    public SceneObject Vehicle(int n) => Set.vehicle[n];
    public RadarSystem Radar => Set.submarine.GetComponent<RadarSystem>()!;
    /// <summary>
    /// Target is null until something gives the camera a vehicle to follow; the exclamation marks
    /// only silence the compiler, so read this after the level has set it.
    /// </summary>
    public SceneObject FollowTarget => Set.VehicleCamRig.GetComponent<VehicleCamera>()!.Target!;

    /// <summary>Steps whole frames at 60 per second until the given scaled seconds have passed.</summary>
    public void Seconds(double s) => Host.StepSeconds(s);

    /// <summary>
    /// Makes a new tagged object on each call, outside any level root. It takes the engine as an
    /// argument, so it also works without a rig.
    /// </summary>
    public static Collider Body(Engine e, string tag)
    {
        var o = e.CreateObject("body-" + tag);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }
}
