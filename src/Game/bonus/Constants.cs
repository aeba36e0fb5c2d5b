using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The daily bonus's three settings-store keys and their reads and writes. Components pass their
/// own store; the operations without a store argument (in SessionAdapters.cs) act on the running engine's.</summary>
public static partial class Constants
{
    /// <summary>int, 1 on read when absent. Despite its name, 1 means "offer the bonus screen" and 0
    /// "already claimed, do not offer".</summary>
    public const string DAILY_BONUS_DONT_SHOW_AGAIN = "DAILY_BONUS_DONT_SHOW_AGAIN";

    /// <summary>int, 0 on read when absent: the index of the bonus day to offer next.</summary>
    public const string DAILY_BONUS_NUMBER = "DAILY_BONUS_NUMBER_";

    /// <summary>string: the time of the last claim as a packed timestamp (<see cref="PackedTimestamp"/>);
    /// absent while the running series has no claim.</summary>
    public const string DAILY_BONUS_LAST_TIME = "DAILY_BONUS_LAST_TIME_";

    public static void SetDailyBonusDontShowAgain(SettingsStore store, int value) => store.SetInt(DAILY_BONUS_DONT_SHOW_AGAIN, value);
    public static int GetDailyBonusDontShowAgain(SettingsStore store) => store.GetInt(DAILY_BONUS_DONT_SHOW_AGAIN, 1);
    public static void SetDailyBonusNumber(SettingsStore store, int value) => store.SetInt(DAILY_BONUS_NUMBER, value);
    public static int GetDailyBonusNumber(SettingsStore store) => store.GetInt(DAILY_BONUS_NUMBER, 0);
    public static void SetDailyBonusLastTime(SettingsStore store, string value) => store.SetString(DAILY_BONUS_LAST_TIME, value);

    /// <summary>The stored claim time's text; empty when absent.</summary>
    public static string GetDailyBonusLastTime(SettingsStore store) => store.GetString(DAILY_BONUS_LAST_TIME, "");
}
