namespace TransportOps.Game;

/// <summary>The in-memory state that outlives a scene but not the program (kept per engine in its
/// <see cref="GameSession"/>), and the names of the most used store keys.</summary>
public static partial class GameConstants
{
    public const string currentLevelPref = "SelectedLevelPref";
    public const string unlockLevelPref = "unlockLevelPref";

    public const string COINS = "coins";
    public const string WelcomeBonus = "welcomebonus";
    public const string SelectedSub = "subselected";
    public const string LockedSub = "LockedSub";

    public const string tutorial = "tutorial";
}

/// <summary>The settings-store keys the game uses besides those named in <see cref="GameConstants"/>, and
/// the defaults on read where one is fixed.</summary>
public static class StoreKeys
{
    public const string XP = "XP";                               // int, default 0
    public const string UnlockTruckPrefix = "unLockTruck";       // int per truck (list index + 1), default 0
    public const string TruckSelected = "TruckSelected";         // int, default 0
    public const string RateUs = "RateUs";                       // int, default 0
    public const string RateIt = "RateIt";                       // int, default 1
    public const string MusicValue = "MusicValue";               // float, 0.8 in play, 0.4 in the menu
    public const string FXValue = "FXValue";                     // float, 0.6 in play, 0.8 in the menu
    public const string DailyBonusDontShowAgain = "DAILY_BONUS_DONT_SHOW_AGAIN"; // int, default 1
    public const string DailyBonusNumber = "DAILY_BONUS_NUMBER_";               // int, default 0
    public const string DailyBonusLastTime = "DAILY_BONUS_LAST_TIME_";          // string, absent at first

    // Defaults of keys named in GameConstants: currentLevelPref, unlockLevelPref and welcomebonus read 1,
    // coins, subselected, LockedSub + N and tutorial read 0.
    public const int SelectedLevelDefault = 1;
    public const int UnlockLevelDefault = 1;
    public const int WelcomeBonusDefault = 1;
    public const int RateItDefault = 1;
    public const float MusicGameplayDefault = 0.8f;
    public const float FXGameplayDefault = 0.6f;
    public const float MusicMenuDefault = 0.4f;
    public const float FXMenuDefault = 0.8f;
    public const int DailyBonusDontShowAgainDefault = 1;

    /// <summary>"LockedSub" + N, N in decimal with no separator.</summary>
    public static string LockedSub(int n) => GameConstants.LockedSub + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"unLockTruck" + N, where N is the truck's list index + 1.</summary>
    public static string UnlockTruck(int n) => UnlockTruckPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
