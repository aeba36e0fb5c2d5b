using TransportOps.Platform;

namespace TransportOps.Game;

// The game-wide names the game's components are known by, each a one-liner over the session of the engine
// whose frame is running (see Engine.Running). They are kept here, together, for code outside the game
// (tests, tools) that reaches the game by those names; the game itself goes through its engine's session
// (GameComponent.Session, GameSession.Of).

/// <summary>The session of the running engine; a clear error when no engine runs on this flow of control.</summary>
internal static class RunningSession
{
    public static GameSession Current => GameSession.Of(Engine.RequireRunning("A game-wide name (gsh, larch, instance, GameConstants)"));
}

public partial class Gameplay_Script_Handler
{
    /// <summary>The live controller of the running gameplay scene.</summary>
    public static Gameplay_Script_Handler? gsh { get => RunningSession.Current.Controller; set => RunningSession.Current.Controller = value; }
}

public partial class LevelsArchitecture
{
    /// <summary>The set-up of the running level; the parking zones report here.</summary>
    public static LevelsArchitecture? larch { get => RunningSession.Current.LevelSetUp; set => RunningSession.Current.LevelSetUp = value; }
}

public partial class Tutorial
{
    public static Tutorial? instance { get => RunningSession.Current.Tutorial; set => RunningSession.Current.Tutorial = value; }
}

public partial class soundManagerGamePlay
{
    public static soundManagerGamePlay? instance { get => RunningSession.Current.AudioPlayer; set => RunningSession.Current.AudioPlayer = value; }
}

public sealed partial class EconomySystem
{
    public static EconomySystem? instance { get => RunningSession.Current.Economy; set => RunningSession.Current.Economy = value; }
}

public sealed partial class TimeManagement
{
    /// <summary>The first daily-bonus clock of the running game, kept across scene loads.</summary>
    public static TimeManagement? instance { get => RunningSession.Current.Instance<TimeManagement>(); set => RunningSession.Current.SetInstance(value); }
}

public partial class RadarSystem
{
    /// <summary>Spin of the radar sweep in degrees, shared by every radar of the running game.</summary>
    public static int rotationAngle { get => RunningSession.Current.RadarRotationAngle; set => RunningSession.Current.RadarRotationAngle = value; }
}

public sealed partial class EnemyActiveTriger
{
    /// <summary>The encounter that receives enemy deaths: the last one to start in the running game.</summary>
    public static EnemyActiveTriger? enemyActive { get => RunningSession.Current.ActiveEncounter; set => RunningSession.Current.ActiveEncounter = value; }

    /// <summary>A second encounter reference the scene data carries; no operation reads or writes it.</summary>
    public static EnemyActiveTriger? enemyTriger { get => RunningSession.Current.OtherEncounter; set => RunningSession.Current.OtherEncounter = value; }
}

public partial class LevelCompleteCall_Handler
{
    /// <summary>Raised after every hit on a vehicle of the running game with its normalised health.</summary>
    public static event Action<float>? NormalizedHealthLeft { add => RunningSession.Current.NormalizedHealthLeft += value; remove => RunningSession.Current.NormalizedHealthLeft -= value; }
}

public static partial class GameConstants
{
    /// <summary>The level being played was opened for one play by a rewarded video.</summary>
    public static bool isWatchVideoPlayLevel { get => RunningSession.Current.IsWatchVideoPlayLevel; set => RunningSession.Current.IsWatchVideoPlayLevel = value; }

    /// <summary>True until the main menu starts for the first time in this run.</summary>
    public static bool GameJustStarted { get => RunningSession.Current.GameJustStarted; set => RunningSession.Current.GameJustStarted = value; }

    /// <summary>Index of the current level's player vehicle in the level set-up's vehicle list.</summary>
    public static int vehicleNo { get => RunningSession.Current.VehicleNo; set => RunningSession.Current.VehicleNo = value; }
}

public static partial class Constants
{
    private static SettingsStore RunningStore => Engine.RequireRunning("The daily bonus store operations").Store;

    public static void SetDailyBonusDontShowAgain(int value) => SetDailyBonusDontShowAgain(RunningStore, value);
    public static int GetDailyBonusDontShowAgain() => GetDailyBonusDontShowAgain(RunningStore);
    public static void SetDailyBonusNumber(int value) => SetDailyBonusNumber(RunningStore, value);
    public static int GetDailyBonusNumber() => GetDailyBonusNumber(RunningStore);
    public static void SetDailyBonusLastTime(string value) => SetDailyBonusLastTime(RunningStore, value);
    public static string GetDailyBonusLastTime() => GetDailyBonusLastTime(RunningStore);
}
