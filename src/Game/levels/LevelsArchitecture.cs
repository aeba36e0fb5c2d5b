using System.Collections;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The set-up of one level. Every level root carries one; the code is the same for all levels and picks
/// what to do from the level's definition (<see cref="LevelDefinition"/>): which vehicle is used and where it starts, which camera and
/// controls are shown, whether the radar runs, and which opening runs. It also walks the level's parking
/// zones and runs the level's scripted sequences. All waits count scaled time, so a pause stretches them.
/// </summary>
public partial class LevelsArchitecture : GameComponent
{
    /// <summary>The level's time limit in seconds, handed to the count-down before the first frame.</summary>
    public float timerval;
    public SceneObject Truck = null!;
    public SceneObject jeep = null!;
    public SceneObject DummyTruck = null!;
    /// <summary>The player's vehicles, indexed by <see cref="GameConstants.vehicleNo"/> (at least seven).</summary>
    public SceneObject[] vehicle = Array.Empty<SceneObject>();
    public SceneObject HelicopterSpawnPos = null!;
    public SceneObject HeliModal = null!;
    public SceneObject HelicopterData = null!;
    public SceneObject DummyHeli = null!;
    public SceneObject Helicopter = null!;
    public SceneObject? HeliSound;
    public SceneObject Helicontrol = null!;
    public SceneObject Vehiclecontrol = null!;
    /// <summary>Carries the target arrow that points at the zone to reach next.</summary>
    public SceneObject HeliArrow = null!;
    public SceneObject? GamePlayScript;
    public SceneObject[] GpButtons = Array.Empty<SceneObject>();
    /// <summary>Carries the vehicle camera; the first child of its first child carries the rendering camera.</summary>
    public SceneObject VehicleCamRig = null!;
    public int Total_Parkings;
    /// <summary>The parking zones in the order they are reached; element 0 is revealed by the set-up.</summary>
    public SceneObject[] ParkingObjects = Array.Empty<SceneObject>();
    /// <summary>Index of the next zone to reveal; only ever raised.</summary>
    public int Counter = 1;
    public string middleparking = "";
    public SceneObject truckspawn = null!;
    public SceneObject trailertruckspawn = null!;
    /// <summary>Carries the guidance arrow, aimed once at the first zone.</summary>
    public SceneObject arrow = null!;
    public SceneObject? startCameraAnim;
    public SceneObject resetButton = null!;
    public SceneObject SceneStart = null!;
    public SceneObject cutScene = null!;
    public float cutSceneDelay;
    /// <summary>The level number, copied from the gameplay controller at creation.</summary>
    public int selectedLevel_Prefs;

    /// <summary>The level being played, copied from the gameplay controller at creation; null when the scene
    /// was opened for a number that is no level.</summary>
    public LevelDefinition? Level { get; private set; }
    /// <summary>Carries the radar overlay.</summary>
    public SceneObject submarine = null!;
    public SceneObject submarineControls = null!;
    public SceneObject shipCamera = null!;
    public SceneObject[] shipGP_Buttons = Array.Empty<SceneObject>();
    /// <summary>Walking figures of the level-5 closing; its first two children carry <see cref="LookAt"/>.</summary>
    public SceneObject criminals = null!;
    /// <summary>Enemies left; lowered at each enemy death.</summary>
    public int EnemyCount;
    public SceneObject? gunbtn;

    private Gameplay_Script_Handler Gsh => Session.Controller!;

    /// <summary>The player's current vehicle.</summary>
    private SceneObject Vehicle => vehicle[Session.VehicleNo];

    public override void OnCreated()
    {
        Session.LevelSetUp = this;
        selectedLevel_Prefs = Gsh.selectedLevel_Prefs;
        Level = Gsh.Level;
        StartRoutine(CutScene());
    }

    public override void OnFirstFrame()
    {
        // The count-down assist lengthens the level's time (x1.5, x2).
        var options = GameOptions.Of(Engine);
        Gsh.GetComponent<TimeScript>()!.TimerVal = timerval * options.CountDownFactor;
        Session.PlayAssisted = options.AssistsActive;
        if (ParkingObjects.Length > 0)
            arrow.GetComponent<Arrowm>()!.target = ParkingObjects[0];
    }

    // ------------------------------------------------------------ dispatch by level number

    /// <summary>The vehicle number the level's set-up (<see cref="ActualScene"/>) hands the player: the
    /// submarine on the sea levels, the bus, the jeep or the truck on land; -1 on the helicopter level.</summary>
    public int OpeningVehicleNo => Level?.OpeningVehicle ?? -1;

    public const int TruckNo = 0, JeepNo = 1, SubmarineNo = 5, BusNo = 6;

    /// <summary>True once <see cref="ActualScene"/> has run (after the opening's cut-scene).</summary>
    public bool SetUpRun { get; private set; }

    public void ActualScene()
    {
        SetUpRun = true;
        if (Level == null) return;
        if (Level.Radar.OffAtSetUp) RadarOff();
        switch (Level.OpeningVehicle)
        {
            case SubmarineNo: shipActive(); break;
            case BusNo: BusActive(); break;
            case JeepNo: JeepActive(); break;
            case TruckNo: TruckActive(); break;
            default: StartRoutine(ParkVehicleInTruck()); break; // the helicopter
        }
    }

    private void RadarOff() => submarine.GetComponent<RadarSystem>()!.Enabled = false;

    // ------------------------------------------------------------ set-up operations

    public void BusActive()
    {
        Session.VehicleNo = BusNo;
        Vehicle.Show();
        Vehicle.Show();
        VehicleCamRig.Show();
        Place(Vehicle, trailertruckspawn);
        FollowWithCamera(Vehicle);
        StartRoutine(simplestart());
    }

    public void TruckActive() => RoadVehicleAtTruckSpawn(TruckNo);

    public void TankTruckActive() => RoadVehicleAtTruckSpawn(4);

    private void RoadVehicleAtTruckSpawn(int number)
    {
        Session.VehicleNo = number;
        Vehicle.Show();
        Place(Vehicle, truckspawn);
        ParkingObjects[0].Show();
        VehicleCamRig.Show();
        FollowWithCamera(Vehicle);
        ApplyFarClip();
        StartRoutine(simplestart());
    }

    public void JeepActive() => OpeningCameraVehicle(JeepNo);

    public void TankActive() => OpeningCameraVehicle(3);

    private void OpeningCameraVehicle(int number)
    {
        Session.VehicleNo = number;
        Vehicle.Show();
        Place(Vehicle, truckspawn);
        ParkingObjects[0].Show();
        StartRoutine(CameraAnim());
        StartRoutine(simplestart());
    }

    public void TrailerTruck()
    {
        Vehicle.Hide();
        Session.VehicleNo = 2;
        Vehicle.Show();
        Place(Vehicle, trailertruckspawn);
        FollowWithCamera(Vehicle);
        ApplyFarClip();
        // The load is aboard: the trailer's ramp swings up instead of trailing on the road.
        if (Vehicle.FindDeep("Ramp") is { } ramp) StartRoutine(StowRamp(ramp));
    }

    /// <summary>Seconds the loaded trailer's ramp takes to swing up to its stowed, upright position.</summary>
    public const float RampStowSeconds = 1.2f;

    /// <summary>Swings a trailer's ramp (hinged at the deck's back edge, local X angle) up to upright.</summary>
    private IEnumerator StowRamp(SceneObject ramp)
    {
        var e = ramp.LocalEulerAngles;
        float from = e.X > 180 ? e.X - 360 : e.X, t = 0;
        while (t < RampStowSeconds)
        {
            t += Time.DeltaTime;
            float k = Math.Clamp(t / RampStowSeconds, 0, 1);
            k = k * k * (3 - 2 * k);
            ramp.LocalEulerAngles = new System.Numerics.Vector3(from + (90 - from) * k, e.Y, e.Z);
            yield return null;
        }
    }

    public void TankTruckActiveMiddle()
    {
        Vehicle.Hide();
        Session.VehicleNo = 4;
        Vehicle.Show();
        Place(Vehicle, trailertruckspawn);
        Vehicle.GetComponent<RigidBody>()!.IsKinematic = false;
        VehicleCamRig.Show();
        FollowWithCamera(Vehicle);
        ApplyFarClip();
    }

    public void shipActive()
    {
        StartRoutine(notSompleStart());
        Session.VehicleNo = SubmarineNo;
        Vehicle.Show();
        shipCamera.Show();
        Vehiclecontrol.Hide();
        ShipButtonsActive();
        Gsh.show_all_game_play_buttons();
        submarineControls.Show();
        Place(Vehicle, truckspawn);
        ParkingObjects[0].Show();
        StartRoutine(simplestart());
    }

    public void HelicopterActive() => StartRoutine(ParkVehicleInTruck());

    // ------------------------------------------------------------ button groups and reset

    public void ButtonsActive()
    {
        for (int i = 0; i < GpButtons.Length; i++) GpButtons[i].Show();
    }

    public void ButtonsDeActive()
    {
        for (int i = 0; i < GpButtons.Length; i++) GpButtons[i].Hide();
    }

    public void ShipButtonsActive()
    {
        for (int i = 0; i < shipGP_Buttons.Length; i++) shipGP_Buttons[i].Show();
    }

    /// <summary>Asks the current vehicle's controller to set it upright (it refuses while fast or frozen).
    /// The submarine has no such controller: it cannot overturn, so Reset does nothing there.</summary>
    public void ResetVehicle() => Vehicle.GetComponent<VehicleController>()?.ResetVehicle();

    // ------------------------------------------------------------ helpers

    private static void Place(SceneObject obj, SceneObject spawn)
    {
        obj.Position = spawn.Position;
        obj.EulerAngles = spawn.EulerAngles;
    }

    private void FollowWithCamera(SceneObject target) => VehicleCamRig.GetComponent<VehicleCamera>()!.Follow(target);

    /// <summary>Small graphics memories draw less far. 257 MB keeps the designer's distance; the memory
    /// size is read again for each comparison.</summary>
    private void ApplyFarClip()
    {
        var cam = VehicleCamRig.GetChild(0).GetChild(0).GetComponent<Camera>()!;
        if (Services.Device.GraphicsMemoryMb <= 256) cam.FarClip = 250;
        if (Services.Device.GraphicsMemoryMb >= 258) cam.FarClip = 500;
    }

    private void AimTargetArrow(SceneObject target) => HeliArrow.GetComponent<LookAtTargetArrow>()!.Target = target;

    // ------------------------------------------------------------ parkings

    /// <summary>A parking zone filled. The final one starts the closing; an intermediate one reveals the
    /// next zone and, outside level 3, runs the vehicle switch.</summary>
    public void Parking_Done(bool last)
    {
        Session.AudioPlayer?.playParkingDone();
        if (last)
        {
            StartRoutine(GameComplete());
            return;
        }
        bool busStop = Level?.Handover == LevelHandover.BusStop;
        if (busStop) StartRoutine(ScendoryObj());
        else Gsh.display_objective_dailoug_InGame(middleparking);
        if (Counter < ParkingObjects.Length)
        {
            ParkingObjects[Counter].Show();
            AimTargetArrow(ParkingObjects[Counter]);
            Counter++;
        }
        else
        {
            // The scene chains more intermediate parkings than it has zones: nothing left to reveal.
            Log($"Parking_Done: no parking zone at index {Counter}");
        }
        if (busStop) return;
        StartRoutine(ParkVehicleInTruck());
    }

    // ------------------------------------------------------------ sequences

    /// <summary>The opening: hides the driving buttons, waits the cut-scene on the levels that have one, then
    /// sets the level up.</summary>
    public IEnumerator CutScene()
    {
        ButtonsDeActive();
        if (Level is { OpeningCutScene: > 0 })
        {
            yield return Wait.Seconds(cutSceneDelay);
            cutScene.Hide();
            SceneStart.Show();
        }
        ActualScene();
    }

    /// <summary>The objective 2 s after the set-up, then the driving controls unless the submarine's are up.</summary>
    public IEnumerator simplestart()
    {
        yield return Wait.Seconds(2);
        Gsh.display_objective_dailoug();
        yield return Wait.Seconds(1);
        if (!submarineControls.ActiveInHierarchy)
        {
            Vehiclecontrol.Show();
            ButtonsActive();
        }
    }

    /// <summary>The objective only, 2 s after the submarine set-up.</summary>
    public IEnumerator notSompleStart()
    {
        yield return Wait.Seconds(2);
        Gsh.display_objective_dailoug();
    }

    /// <summary>End of the jeep's and the tank's opening camera move: the chase camera takes over after 3 s.</summary>
    public IEnumerator CameraAnim()
    {
        yield return Wait.Seconds(3);
        Vehicle.GetChild(7).Hide();
        VehicleCamRig.Show();
        FollowWithCamera(Vehicle);
        ApplyFarClip();
    }

    /// <summary>The vehicle switch after an intermediate parking; also the helicopter set-up of level 7.</summary>
    public IEnumerator ParkVehicleInTruck()
    {
        var handover = Level?.Handover ?? LevelHandover.None;
        if (handover == LevelHandover.TrailerTruck)
        {
            DummyTruck.Hide();
            TrailerTruck();
        }
        if (handover == LevelHandover.Helicopter)
        {
            yield return null;
            jeep.Hide();
            DummyHeli.Hide();
            HelicopterData.Show();
            HeliModal.Position = HelicopterSpawnPos.Position;
            HeliModal.Rotation = HelicopterSpawnPos.Rotation;
            Helicontrol.Show();
            Vehiclecontrol.Hide();
            VehicleCamRig.Hide();
            Helicopter.GetChild(0).Show();
            if (Counter < ParkingObjects.Length) AimTargetArrow(ParkingObjects[Counter]);
            ShipButtonsActive();
        }
        if (handover == LevelHandover.Submarine)
        {
            Truck.Hide();
            shipActive();
        }
        resetButton.Hide();
    }

    /// <summary>The vehicle a level sequence is holding still at the moment (level 3's stop, level 5's
    /// closing), or null. The gameplay controller's OK, pause and resume leave a held vehicle frozen: only
    /// the sequence that holds it lets it go.</summary>
    public SceneObject? HeldVehicle { get; private set; }

    /// <summary>Level 3's intermediate stop: the bus is held for 9 s, the objective comes after 7.</summary>
    public IEnumerator ScendoryObj()
    {
        var held = Vehicle;
        HeldVehicle = held;
        Vehicle.GetComponent<RigidBody>()!.IsKinematic = true;
        Vehicle.GetChild(8).Show();
        yield return Wait.Seconds(7);
        Gsh.display_objective_dailoug_InGame(middleparking);
        yield return Wait.Seconds(2);
        if (HeldVehicle == held) HeldVehicle = null;
        Vehicle.GetComponent<RigidBody>()!.IsKinematic = false;
        Vehicle.GetChild(8).Hide();
    }

    /// <summary>True once the last zone is filled and the closing runs: the driving controls are gone for good.</summary>
    public bool Closing { get; private set; }

    /// <summary>The closing: level 5 holds the jeep and sends the general's escort walking first.</summary>
    public IEnumerator GameComplete()
    {
        Closing = true;
        ButtonsDeActive();
        if (Level is { EscortAtClosing: true })
        {
            HeldVehicle = Vehicle;
            Vehicle.GetComponent<RigidBody>()!.IsKinematic = true;
            Vehicle.GetChild(8).Show();
            yield return Wait.Seconds(2);
            criminals.Show();
            criminals.GetChild(0).GetComponent<LookAt>()!.StartWalking();
            criminals.GetChild(1).GetComponent<LookAt>()!.StartWalking();
            yield return Wait.Seconds(3);
        }
        else
        {
            yield return Wait.Seconds(1);
        }
        Gsh.level_complete_dailoug();
    }
}
