using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The player's progress in the settings store: coins, XP, the unlocked and the selected level, the bought
/// submarines and trucks, the chosen submarine and truck, the welcome bonus and the rate-prompt pacing. It is
/// the only code that writes those keys; the coin balance on screen (<see cref="EconomySystem"/>), the shops,
/// the menu and the level result all go through it. One per engine (<see cref="Of"/>).
///
/// Every change reads the stored value, so two holders of a balance can never overwrite each other's
/// change with a stale copy. Balances and counters saturate at the ends of a 32-bit int instead of wrapping
/// round to the other sign; the first time a key reaches its end the log says so, once per run.
/// </summary>
public sealed class Progress
{
    private readonly SettingsStore _store;
    private readonly ILog _log;
    private readonly HashSet<string> _saturationLogged = new(StringComparer.Ordinal);

    public Progress(SettingsStore store, ILog log)
    {
        _store = store;
        _log = log;
    }

    /// <summary>The progress of <paramref name="engine"/>'s store.</summary>
    public static Progress Of(Engine engine) => engine.GetSystem(e => new Progress(e.Store, e.Log));

    // ------------------------------------------------------------ balances

    public int Coins => _store.GetInt(GameConstants.COINS, 0);

    public int XP => _store.GetInt(StoreKeys.XP, 0);

    /// <summary>Adds <paramref name="add"/> coins (negative to spend) to the stored balance; returns the new one.</summary>
    public int AddCoins(int add) => Add(GameConstants.COINS, 0, add);

    /// <summary>Adds <paramref name="add"/> XP (negative to spend) to the stored balance; returns the new one.</summary>
    public int AddXP(int add) => Add(StoreKeys.XP, 0, add);

    // ------------------------------------------------------------ levels

    /// <summary>The highest level the player may start ("unlockLevelPref", 1 when absent).</summary>
    public int UnlockedLevel => _store.GetInt(GameConstants.unlockLevelPref, StoreKeys.UnlockLevelDefault);

    /// <summary>The level chosen to play ("SelectedLevelPref", 1 when absent).</summary>
    public int SelectedLevel => _store.GetInt(GameConstants.currentLevelPref, StoreKeys.SelectedLevelDefault);

    public void SelectLevel(int level) => _store.SetInt(GameConstants.currentLevelPref, level);

    // ------------------------------------------------------------ submarines and trucks

    public bool IsSubmarineOwned(int index) => _store.GetInt(StoreKeys.LockedSub(index)) != 0;

    public void OwnSubmarine(int index) => _store.SetInt(StoreKeys.LockedSub(index), 1);

    public int SelectedSubmarine => _store.GetInt(GameConstants.SelectedSub);

    public void SelectSubmarine(int index) => _store.SetInt(GameConstants.SelectedSub, index);

    /// <summary>Truck <paramref name="index"/> (its list index) is owned: "unLockTruck" + (index + 1) reads 1.</summary>
    public bool IsTruckOwned(int index) => _store.GetInt(StoreKeys.UnlockTruck(index + 1)) == 1;

    public void OwnTruck(int index) => _store.SetInt(StoreKeys.UnlockTruck(index + 1), 1);

    public int SelectedTruck => _store.GetInt(StoreKeys.TruckSelected, 0);

    public void SelectTruck(int index) => _store.SetInt(StoreKeys.TruckSelected, index);

    // ------------------------------------------------------------ welcome bonus and rating

    /// <summary>True until the welcome bonus has been granted on this save.</summary>
    public bool WelcomeBonusDue => _store.GetInt(GameConstants.WelcomeBonus, StoreKeys.WelcomeBonusDefault) == 1;

    /// <summary>Marks the welcome bonus granted; true when it was still due (the caller then pays it).</summary>
    public bool TakeWelcomeBonus()
    {
        if (!WelcomeBonusDue) return false;
        _store.SetInt(GameConstants.WelcomeBonus, 0);
        return true;
    }

    /// <summary>The player asked never to be asked for a rating again.</summary>
    public void NeverAskToRate() => _store.SetInt(StoreKeys.RateUs, 1);

    // ------------------------------------------------------------ mission results

    /// <summary>What the result step sees of the store.</summary>
    public ProgressState State => new(Coins, XP, UnlockedLevel, _store.GetInt(StoreKeys.RateUs, 0) != 0,
        _store.GetInt(StoreKeys.RateIt, StoreKeys.RateItDefault));

    /// <summary>Decides the result of <paramref name="level"/> ending with <paramref name="outcome"/> from the
    /// stored progress and writes it; returns what was decided.</summary>
    public MissionResult Finish(int level, MissionOutcome outcome)
    {
        var before = State;
        var result = MissionResult.Decide(level, outcome, before);
        Update(GameConstants.COINS, before.Coins, result.Coins, result.CoinsSaturated);
        Update(StoreKeys.XP, before.XP, result.XP, result.XPSaturated);
        Update(GameConstants.unlockLevelPref, before.UnlockedLevel, result.UnlockedLevel, result.UnlockSaturated);
        Update(StoreKeys.RateIt, before.RateIt, result.RateIt, result.RateItSaturated);
        return result;

        void Update(string key, int was, int now, bool saturated)
        {
            if (now != was || saturated) Write(key, now, saturated);
        }
    }

    // ------------------------------------------------------------ saturating writes

    private int Add(string key, int defaultValue, int add)
    {
        var (total, saturated) = Saturating.Add(_store.GetInt(key, defaultValue), add);
        Write(key, total, saturated);
        return total;
    }

    private void Write(string key, int value, bool saturated)
    {
        _store.SetInt(key, value);
        if (saturated && _saturationLogged.Add(key))
            _log.Warn($"Progress: \"{key}\" reached {value} and stays there instead of wrapping round.");
    }
}

/// <summary>Whole-number sums that stop at the ends of a 32-bit int.</summary>
public static class Saturating
{
    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at <see cref="int.MaxValue"/> or
    /// <see cref="int.MinValue"/>; <c>Saturated</c> is true when the exact sum lies beyond.</summary>
    public static (int Value, bool Saturated) Add(int a, int b)
    {
        long exact = (long)a + b;
        if (exact > int.MaxValue) return (int.MaxValue, true);
        if (exact < int.MinValue) return (int.MinValue, true);
        return ((int)exact, false);
    }
}

/// <summary>How a mission ended.</summary>
public enum MissionOutcome { Won, Lost }

/// <summary>The stored progress a mission result is decided from.</summary>
public readonly record struct ProgressState(int Coins, int XP, int UnlockedLevel, bool NeverRate, int RateIt);

/// <summary>
/// The result of one mission: the balances, the unlocked level and the rate counter after it, and whether the
/// rate prompt comes before the complete panel. A won mission pays <see cref="CoinsReward"/> coins and
/// <see cref="XPReward"/> XP whatever the level or how often it was won; it opens the next level when the
/// level won is the highest open one (with no upper bound); while the player has not said never, it counts
/// the win, and every fourth counted win asks for a rating. A lost mission changes nothing.
/// </summary>
public readonly record struct MissionResult(int Coins, int XP, int UnlockedLevel, int RateIt, bool ShowRatePrompt,
    bool CoinsSaturated = false, bool XPSaturated = false, bool UnlockSaturated = false, bool RateItSaturated = false)
{
    public const int CoinsReward = 2000;
    public const int XPReward = 500;

    /// <summary>Every this many counted wins the rate prompt shows.</summary>
    public const int RatePromptEvery = 4;

    public static MissionResult Decide(int level, MissionOutcome outcome, ProgressState before)
    {
        if (outcome != MissionOutcome.Won)
            return new MissionResult(before.Coins, before.XP, before.UnlockedLevel, before.RateIt, false);
        var (coins, coinsSat) = Saturating.Add(before.Coins, CoinsReward);
        var (xp, xpSat) = Saturating.Add(before.XP, XPReward);
        var (unlocked, unlockSat) = level == before.UnlockedLevel ? Saturating.Add(before.UnlockedLevel, 1) : (before.UnlockedLevel, false);
        int rateIt = before.RateIt;
        bool prompt = false, rateSat = false;
        if (!before.NeverRate)
        {
            (rateIt, rateSat) = Saturating.Add(before.RateIt, 1);
            prompt = before.RateIt % RatePromptEvery == 0;
        }
        return new MissionResult(coins, xp, unlocked, rateIt, prompt, coinsSat, xpSat, unlockSat, rateSat);
    }
}
