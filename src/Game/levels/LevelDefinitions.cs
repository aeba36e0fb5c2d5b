using System.Collections.Immutable;
using System.Numerics;

namespace TransportOps.Game;

/// <summary>What a level is played in: the submarine (with, on some, a land leg), road vehicles only, or the
/// helicopter.</summary>
public enum LevelKind { Sea, Land, Helicopter }

/// <summary>What happens at a level's intermediate zone (and, for the helicopter, at its set-up).</summary>
public enum LevelHandover
{
    /// <summary>Nothing changes hands: the same vehicle goes on to the next zone.</summary>
    None,
    /// <summary>The bus is held at its stop while the prisoners board; no vehicle switch.</summary>
    BusStop,
    /// <summary>The trailer (or tank) truck takes over from the vehicle parked at the zone.</summary>
    TrailerTruck,
    /// <summary>The helicopter replaces its parked model (run by the set-up).</summary>
    Helicopter,
    /// <summary>The truck that brought the criminal leaves and the submarine sails on.</summary>
    Submarine,
}

/// <summary>Which tutorial hints a level plays when its first objective is dismissed.</summary>
public enum LevelHints { None, FireAndAim, Timed }

/// <summary>How the gameplay controller switches the radar on a level: off at the set-up (else it keeps
/// the scene's state), and whether pausing, resuming, resuming from the settings and the result switch it.</summary>
public readonly record struct RadarRules(bool OffAtSetUp, bool OffOnPause, bool OnOnResume, bool OnOnSettingsResume, bool OffOnResult);

/// <summary>How the autopilot plays a level: the points it passes before each zone, the road vehicles'
/// cruising speed and the helicopter's height.</summary>
public sealed record AutopilotPlan(ImmutableArray<Vector3> ToPickUp, ImmutableArray<Vector3> ToDestination, float CruiseSpeed = 11f, float Altitude = 22f);

/// <summary>
/// One level of the game: everything the level code branches on. The gameplay scene is loaded with one of
/// these (see <see cref="LevelTable"/>), so a level is a value handed from the menu to the scene rather than
/// a number read back from the store.
/// </summary>
public sealed record LevelDefinition
{
    /// <summary>The level's number, 1..9: its key in the store, the analytics events and the level roots.</summary>
    public required int Number { get; init; }
    public required LevelKind Kind { get; init; }

    /// <summary>The slot of the vehicle list the set-up hands the player (<see cref="LevelsArchitecture"/>'s
    /// numbers), or -1 for the helicopter, which is not in the list.</summary>
    public required int OpeningVehicle { get; init; }

    /// <summary>The submarine carries its guns: the fire button and the aiming pad are shown.</summary>
    public bool Guns { get; init; }

    /// <summary>The dark, rainy look: the day sun off, grey ambient light, the rain sky and camera.</summary>
    public bool Rain { get; init; }

    /// <summary>The level has volumes where snow falls.</summary>
    public bool Snow { get; init; }

    public required RadarRules Radar { get; init; }

    /// <summary>Index of the first objective's text in <see cref="Gameplay_Script_Handler.ObjectiveTexts"/>.</summary>
    public required int ObjectiveText { get; init; }

    /// <summary>The count-down's start, in seconds.</summary>
    public required float CountDown { get; init; }

    /// <summary>Seconds the opening cut-scene runs before the set-up; 0 for a level with none.</summary>
    public float OpeningCutScene { get; init; }

    /// <summary>The row of the level's world in its builder's layout table (sea, land; the helicopter has one).</summary>
    public required int WorldRow { get; init; }

    public LevelHandover Handover { get; init; }

    /// <summary>The closing holds the vehicle while the general's escort walks off.</summary>
    public bool EscortAtClosing { get; init; }

    public LevelHints Hints { get; init; }

    /// <summary>The fourth gameplay button is hidden after OK and after resuming.</summary>
    public bool HidesFourthButton { get; init; }

    /// <summary>The complete panel's Next button is hidden.</summary>
    public bool HidesNextOnComplete { get; init; }

    /// <summary>The controller shows the level's root at creation (the last two levels show their own).</summary>
    public bool RootShownByController { get; init; } = true;

    public required AutopilotPlan Plan { get; init; }

    /// <summary>The longest wins, in seconds from the level's start, that earn three and two stars (any win
    /// earns one); unless a row sets them, a third and a half of the count-down.</summary>
    public (float Three, float Two) StarTimes
    {
        get => _starTimes ?? (CountDown / 3f, CountDown / 2f);
        init => _starTimes = value;
    }

    private readonly (float Three, float Two)? _starTimes;
}

/// <summary>The nine levels, one row each.</summary>
public static class LevelTable
{
    private const float Deep = SeaLevelBuilder.CruiseDepth;

    private static ImmutableArray<Vector3> Points(params Vector3[] points) => ImmutableArray.Create(points);

    public static readonly ImmutableArray<LevelDefinition> Levels = ImmutableArray.Create(
        new LevelDefinition
        {
            Number = 1, Kind = LevelKind.Sea, OpeningVehicle = LevelsArchitecture.SubmarineNo, Guns = true,
            Radar = new(OffAtSetUp: false, OffOnPause: false, OnOnResume: true, OnOnSettingsResume: false, OffOnResult: false),
            ObjectiveText = 1, CountDown = 240, OpeningCutScene = 4, WorldRow = 0,
            Hints = LevelHints.FireAndAim, HidesFourthButton = true,
            Plan = new(Points(), Points(new Vector3(40, Deep, 215)), CruiseSpeed: 10),
        },
        new LevelDefinition
        {
            Number = 2, Kind = LevelKind.Sea, OpeningVehicle = LevelsArchitecture.SubmarineNo, Guns = true, Rain = true, Snow = true,
            Radar = new(OffAtSetUp: false, OffOnPause: true, OnOnResume: true, OnOnSettingsResume: true, OffOnResult: true),
            ObjectiveText = 2, CountDown = 300, OpeningCutScene = 4, WorldRow = 1,
            Handover = LevelHandover.TrailerTruck, Hints = LevelHints.Timed,
            Plan = new(Points(), Points(new Vector3(0, 1.5f, 260), new Vector3(30, 1.5f, 290)), CruiseSpeed: 10),
        },
        new LevelDefinition
        {
            Number = 3, Kind = LevelKind.Land, OpeningVehicle = LevelsArchitecture.BusNo,
            Radar = new(OffAtSetUp: true, OffOnPause: true, OnOnResume: false, OnOnSettingsResume: true, OffOnResult: true),
            ObjectiveText = 3, CountDown = 240, WorldRow = 0,
            Handover = LevelHandover.BusStop,
            Plan = new(Points(new Vector3(2.5f, 0, 150)), Points(new Vector3(2.5f, 0, 285), new Vector3(28, 0, 302), new Vector3(120, 0, 302), new Vector3(148, 0, 318)), CruiseSpeed: 13),
        },
        new LevelDefinition
        {
            Number = 4, Kind = LevelKind.Sea, OpeningVehicle = LevelsArchitecture.SubmarineNo, Guns = true,
            Radar = new(OffAtSetUp: false, OffOnPause: false, OnOnResume: false, OnOnSettingsResume: false, OffOnResult: false),
            ObjectiveText = 4, CountDown = 300, WorldRow = 2,
            Handover = LevelHandover.TrailerTruck, Hints = LevelHints.Timed,
            Plan = new(Points(new Vector3(-30, Deep, 80)), Points(new Vector3(-30, 1.5f, 250), new Vector3(-60, 1.5f, 280)), CruiseSpeed: 10),
        },
        new LevelDefinition
        {
            Number = 5, Kind = LevelKind.Land, OpeningVehicle = LevelsArchitecture.JeepNo,
            Radar = new(OffAtSetUp: true, OffOnPause: true, OnOnResume: false, OnOnSettingsResume: false, OffOnResult: false),
            ObjectiveText = 5, CountDown = 240, OpeningCutScene = 4, WorldRow = 1,
            EscortAtClosing = true,
            Plan = new(Points(new Vector3(0, 0, 140), new Vector3(-18, 0, 160)), Points(new Vector3(-125, 0, 160), new Vector3(-140, 0, 180), new Vector3(-140, 0, 312), new Vector3(-118, 0, 330)), CruiseSpeed: 14),
        },
        new LevelDefinition
        {
            Number = 6, Kind = LevelKind.Sea, OpeningVehicle = LevelsArchitecture.SubmarineNo, Guns = true,
            Radar = new(OffAtSetUp: false, OffOnPause: true, OnOnResume: true, OnOnSettingsResume: true, OffOnResult: true),
            ObjectiveText = 6, CountDown = 260, OpeningCutScene = 4, WorldRow = 3,
            Handover = LevelHandover.Submarine, Hints = LevelHints.Timed,
            Plan = new(Points(new Vector3(-60, Deep, 90)), Points(new Vector3(60, Deep, 150)), CruiseSpeed: 10),
        },
        new LevelDefinition
        {
            Number = 7, Kind = LevelKind.Helicopter, OpeningVehicle = -1,
            Radar = new(OffAtSetUp: true, OffOnPause: false, OnOnResume: true, OnOnSettingsResume: true, OffOnResult: true),
            ObjectiveText = 7, CountDown = 240, WorldRow = 0,
            Handover = LevelHandover.Helicopter, HidesNextOnComplete = true,
            Plan = new(HelicopterLevelBuilder.RingPoints, HelicopterLevelBuilder.RingPoints, Altitude: 24),
        },
        new LevelDefinition
        {
            Number = 8, Kind = LevelKind.Land, OpeningVehicle = LevelsArchitecture.TruckNo, Rain = true, Snow = true,
            Radar = new(OffAtSetUp: true, OffOnPause: false, OnOnResume: false, OnOnSettingsResume: false, OffOnResult: false),
            ObjectiveText = 8, CountDown = 300, WorldRow = 2,
            Handover = LevelHandover.TrailerTruck, RootShownByController = false,
            Plan = new(Points(new Vector3(0, 0, -8)), Points(new Vector3(0, 0, 60), new Vector3(0, 0, 200), new Vector3(22, 0, 221), new Vector3(100, 0, 221), new Vector3(119, 0, 245)), CruiseSpeed: 8),
        },
        new LevelDefinition
        {
            Number = 9, Kind = LevelKind.Sea, OpeningVehicle = LevelsArchitecture.SubmarineNo, Guns = true,
            Radar = new(OffAtSetUp: false, OffOnPause: true, OnOnResume: true, OnOnSettingsResume: true, OffOnResult: true),
            ObjectiveText = 9, CountDown = 240, WorldRow = 4,
            Hints = LevelHints.Timed, RootShownByController = false,
            Plan = new(Points(new Vector3(-70, Deep, 70)), Points(new Vector3(-100, Deep, 250)), CruiseSpeed: 10),
        });

    /// <summary>The first and the last level's numbers.</summary>
    public static int First => Levels[0].Number;
    public static int Last => Levels[^1].Number;

    /// <summary>The level numbered <paramref name="number"/>, or null for a number that is no level.</summary>
    public static LevelDefinition? Find(int number) => number >= First && number <= Last ? Levels[number - First] : null;

    /// <summary>The level the gameplay scene plays: the one it was loaded with, else the saved choice
    /// ("SelectedLevelPref", read once as the scene is built), as a number that may be no level.</summary>
    public static (int Number, LevelDefinition? Level) Chosen(Platform.Engine engine)
    {
        if (engine.Scenes.ActiveSceneArgument is LevelDefinition given) return (given.Number, given);
        int stored = engine.Store.GetInt(GameConstants.currentLevelPref, StoreKeys.SelectedLevelDefault);
        return (stored, Find(stored));
    }
}
