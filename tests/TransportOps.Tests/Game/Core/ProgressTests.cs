/*
 * Checks how a mission's outcome turns into coins, XP, the unlocked level and the rating prompt,
 * and how those values reach the store. The rule is tested first as a pure decision from a level,
 * an outcome and the progress before, then through Progress writing to a store, then through the
 * gameplay scene's level-complete call. Sums that leave the int range are expected to stop at its
 * ends instead of wrapping round. The last test reads the game's source text to keep Progress the
 * one place that writes these keys.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using TransportOps.Game;
using TransportOps.Platform;
using Xunit;

namespace TransportOps.Tests.Game.Core;

/// <summary>The player's progress: the mission-result step, the balances that stop at the ends of an int,
/// and the one writer of the progress keys.</summary>
public class ProgressTests
{
    /// <summary>
    /// A constant because the attribute arguments below must be known at compile time.
    /// </summary>
    private const int Max = int.MaxValue;

    // level, outcome, the stored progress before, and after: coins, XP, unlocked level, RateIt, the prompt.
    public static TheoryData<string, int, MissionOutcome, ProgressState, MissionResult> Missions => new()
    {
        { "first win on a fresh save", 1, MissionOutcome.Won, new(0, 0, 1, false, 1), new(2000, 500, 2, 2, false) },
        { "replay of an open level", 1, MissionOutcome.Won, new(100, 7, 4, false, 2), new(2100, 507, 4, 3, false) },
        { "last level opens a tenth", 9, MissionOutcome.Won, new(0, 0, 9, false, 2), new(2000, 500, 10, 3, false) },
        { "a level above the open ones", 5, MissionOutcome.Won, new(0, 0, 2, false, 2), new(2000, 500, 2, 3, false) },
        { "fourth counted win asks", 2, MissionOutcome.Won, new(0, 0, 1, false, 4), new(2000, 500, 1, 5, true) },
        { "eighth counted win asks", 2, MissionOutcome.Won, new(0, 0, 1, false, 8), new(2000, 500, 1, 9, true) },
        { "never asked again", 2, MissionOutcome.Won, new(0, 0, 2, true, 8), new(2000, 500, 3, 8, false) },
        { "a loss changes nothing", 1, MissionOutcome.Lost, new(50, 60, 1, false, 4), new(50, 60, 1, 4, false) },
        { "a hand-edited debt is paid down", 1, MissionOutcome.Won, new(-5000, 0, 3, false, 2), new(-3000, 500, 3, 3, false) },
        { "full balances stay full", 3, MissionOutcome.Won, new(Max - 100, Max, 3, false, Max),
            new(Max, Max, 4, Max, false, CoinsSaturated: true, XPSaturated: true, RateItSaturated: true) },
        { "the unlock stops at the top", Max, MissionOutcome.Won, new(0, 0, Max, true, 1),
            new(2000, 500, Max, 1, false, UnlockSaturated: true) },
    };

    /// <summary>
    /// The first argument only names the case. In these rows a win pays 2000 coins and 500 XP, and
    /// raises the unlocked level by one just when the level played equals the highest one open:
    /// level 2 with 2 open gives 3, level 5 with 2 open stays at 2. A win also adds one to the
    /// RateIt count, and the prompt comes when the count before it is 4 or 8. Once the rated flag
    /// is true, the count stands still and no prompt comes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missions))]
    public void MissionResult_DecidesRewardUnlockAndPrompt(string _, int level, MissionOutcome outcome, ProgressState before, MissionResult expected) =>
        Assert.Equal(expected, MissionResult.Decide(level, outcome, before));

    /// <summary>
    /// The first win takes the coins from Max - 1 to Max, and the second finds them full already,
    /// yet one log line is expected for both. XP has room for 2 times 500, so it reaches 1000
    /// without a line. The second win leaves the unlocked level at 2, since level 1 is no longer
    /// the highest open one.
    /// </summary>
    [Fact]
    public void FinishedMission_IsWrittenToTheStore_AndAFullBalanceIsLoggedOnce()
    {
        var store = new SettingsStore(null);
        var log = new MemoryLog();
        store.SetInt(GameConstants.COINS, Max - 1);
        store.SetInt(StoreKeys.RateIt, Max);
        var progress = new Progress(store, log);

        progress.Finish(1, MissionOutcome.Won);
        progress.Finish(1, MissionOutcome.Won);

        Assert.Equal(Max, store.GetInt(GameConstants.COINS));
        Assert.Equal(1000, store.GetInt(StoreKeys.XP));
        Assert.Equal(2, store.GetInt(GameConstants.unlockLevelPref));
        Assert.Equal(Max, store.GetInt(StoreKeys.RateIt));
        Assert.Single(log.Lines, l => l.Contains("\"coins\""));
        Assert.Single(log.Lines, l => l.Contains("\"RateIt\""));
        Assert.DoesNotContain(log.Lines, l => l.Contains("\"XP\""));
    }

    /// <summary>
    /// Overflow is cut off at the near end in both directions, while an ordinary subtraction goes
    /// through: 500 - 300 = 200. The total that is returned must equal the one that is stored, for
    /// XP and coins alike.
    /// </summary>
    [Theory]
    [InlineData(Max - 10, 300, Max)]
    [InlineData(int.MinValue + 10, -300, int.MinValue)]
    [InlineData(500, -300, 200)]
    public void Balances_StopAtTheEndsOfAnInt(int start, int add, int total)
    {
        var store = new SettingsStore(null);
        store.SetInt(StoreKeys.XP, start);
        store.SetInt(GameConstants.COINS, start);
        var progress = new Progress(store, new MemoryLog());
        Assert.Equal(total, progress.AddXP(add));
        Assert.Equal(total, progress.AddCoins(add));
        Assert.Equal(total, store.GetInt(StoreKeys.XP));
        Assert.Equal(total, store.GetInt(GameConstants.COINS));
    }

    [Fact]
    public void LevelResult_OnAFullSave_KeepsTheBalancesFull()
    {
        // The store is filled before the scene loads. XP starts at Max - 499, so the reward of 500
        // would pass the end by exactly one. RateIt is left unset and so counts as 1, which brings
        // no rating prompt to hold back the result panel.
        var s = new GameplayScene(level: 1, st =>
        {
            st.SetInt(GameConstants.COINS, Max);
            st.SetInt(StoreKeys.XP, Max - 499);
        });
        s.G.level_complete_dailoug();
        Assert.Equal(Max, s.Store.GetInt(GameConstants.COINS));
        Assert.Equal(Max, s.Store.GetInt(StoreKeys.XP));
        Assert.True(s.Refs.LevelComplete.ActiveSelf);
    }

    // ------------------------------------------------------------ one writer

    /// <summary>The keys only <see cref="Progress"/> writes, as the game's code names them.</summary>
    private static readonly string[] ProgressKeys =
    {
        "GameConstants.COINS", "GameConstants.currentLevelPref", "GameConstants.unlockLevelPref", "GameConstants.WelcomeBonus",
        "GameConstants.SelectedSub", "StoreKeys.LockedSub", "StoreKeys.UnlockTruck", "StoreKeys.XP", "StoreKeys.TruckSelected",
        "StoreKeys.RateIt", "StoreKeys.RateUs", "\"coins\"", "\"XP\"", "\"SelectedLevelPref\"", "\"unlockLevelPref\"",
        "\"welcomebonus\"", "\"subselected\"", "\"LockedSub", "\"unLockTruck", "\"TruckSelected\"", "\"RateIt\"", "\"RateUs\"",
    };

    /// <summary>
    /// Reads each source file under src/Game line by line and collects the lines where a store
    /// write names a progress key. A new key belongs in ProgressKeys as well, both as the constant
    /// and as the quoted text, or writes to it elsewhere go unnoticed.
    /// </summary>
    [Fact]
    public void OnlyProgress_WritesTheProgressKeys()
    {
        var game = Path.Combine(RepoRoot(), "src", "Game");
        // Group 2 is the first argument up to a comma or closing bracket. A call such as
        // SetInt(StoreKeys.LockedSub(3), 1) yields "StoreKeys.LockedSub(3", which is why keys are
        // compared by their beginning.
        var write = new Regex(@"\.(SetInt|SetFloat|SetString|DeleteKey)\(\s*([^,)]+)");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            // Progress.cs is the permitted writer, and obj folders hold build output instead of
            // the game's own source.
            if (Path.GetFileName(file) == "Progress.cs" || file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")) continue;
            var lines = File.ReadAllLines(file);
            for (int i = 0; i < lines.Length; i++)
                foreach (Match m in write.Matches(lines[i]))
                    if (ProgressKeys.Any(k => m.Groups[2].Value.Trim().StartsWith(k, StringComparison.Ordinal)))
                        found.Add($"{Path.GetRelativePath(game, file)}:{i + 1}: {lines[i].Trim()}");
        }
        Assert.True(found.Count == 0, "progress written outside Progress:\n" + string.Join("\n", found));
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so callers pass nothing. The search
    /// climbs from there to the folder holding the solution file, and therefore needs the sources
    /// to be where they were compiled.
    /// </summary>
    private static string RepoRoot([CallerFilePath] string here = "")
    {
        // GetDirectoryName gives null above the root of the drive, which ends the climb and leads
        // to the exception.
        for (var d = Path.GetDirectoryName(here); d != null; d = Path.GetDirectoryName(d))
            if (File.Exists(Path.Combine(d, "TransportOps.slnx"))) return d;
        throw new InvalidOperationException("the repository root was not found above " + here);
    }
}
