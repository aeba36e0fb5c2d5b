using System.Text.RegularExpressions;
using Xunit;

namespace TransportOps.Tests.Game;

/// <summary>The game reaches its live state through its engine's session. The game-wide static names (the
/// controller's <c>gsh</c>, the set-up's <c>larch</c>, the <c>instance</c> hubs, the in-memory flags of
/// <c>GameConstants</c>, the health event, the running encounter, the running engine's store for the daily
/// bonus) are one-line adapters in one file at the edge, and no other file of the game uses them.</summary>
public class SessionAdapterTests
{
    private const string AdapterFile = "SessionAdapters.cs";

    /// <summary>What is looked for, the pattern, and a use of the name as the game once wrote it.</summary>
    public static TheoryData<string, string, string> StaticNames => new()
    {
        { "the controller's gsh", @"\bgsh\b", "Gameplay_Script_Handler.gsh!.level_fail_dailoug();" },
        { "the set-up's larch", @"\blarch\b", "LevelsArchitecture.larch!.Parking_Done(last);" },
        { "an instance hub", @"\binstance\b", "soundManagerGamePlay.instance?.BlastSound();" },
        { "a GameConstants flag", @"\bGameConstants\s*\.\s*(isWatchVideoPlayLevel|GameJustStarted|vehicleNo)\b|\b(isWatchVideoPlayLevel|vehicleNo)\b", "if (GameConstants.GameJustStarted) go();" },
        { "the radar's rotationAngle", @"\brotationAngle\b", "rotationAngle++;" },
        { "the running encounter", @"\benemy(Active|Triger)\b", "var fight = EnemyActiveTriger.enemyActive;" },
        { "the static health event", @"\bLevelCompleteCall_Handler\s*\.\s*NormalizedHealthLeft\b", "LevelCompleteCall_Handler.NormalizedHealthLeft += Show;" },
        { "the running engine", @"\bEngine\s*\.\s*Running\b|\bRequireRunning\b|\bRunningSession\b", "var e = Engine.Running!;" },
        { "a daily-bonus operation on the running store", @"\bConstants\s*\.\s*(GetDailyBonus\w*\(\s*\)|SetDailyBonus\w*\([^,()]*\))", "Constants.SetDailyBonusNumber(bonusID + 1);" },
    };

    private static string GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "src", "Game"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository's src/Game was not found above the test's folder");
        return Path.Combine(dir!.FullName, "src", "Game");
    }

    /// <summary>The code of a C# file without its comments and the text of its string literals.</summary>
    internal static string CodeOnly(string source) =>
        Regex.Replace(source, @"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\\n])'",
            m => m.Value.StartsWith('/') ? "" : "\"\"", RegexOptions.Singleline);

    [Theory]
    [MemberData(nameof(StaticNames))]
    public void OnlyTheAdapterFile_UsesTheStaticName(string what, string pattern, string oldUse)
    {
        var root = GameSources();
        var users = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(f => Path.GetFileName(f) != AdapterFile)
            .SelectMany(f => Regex.Matches(CodeOnly(File.ReadAllText(f)), pattern).Select(m => $"{Path.GetRelativePath(root, f)}: {m.Value}"))
            .ToList();
        Assert.True(users.Count == 0, $"{what} is used inside the game: {string.Join("; ", users.Take(8))}");
        Assert.Matches(pattern, CodeOnly(oldUse));
        Assert.Single(Directory.EnumerateFiles(root, AdapterFile, SearchOption.AllDirectories));
    }

    [Theory]
    [InlineData("var a = gsh; // gsh", "var a = gsh; ")]
    [InlineData("Log(\"larch is \" + x); /* instance */", "Log(\"\" + x); ")]
    [InlineData("var c = '\"'; var s = @\"a \"\"gsh\"\" b\";", "var c = \"\"; var s = \"\";")]
    public void CodeOnly_DropsCommentsAndTheTextOfStrings(string source, string code) => Assert.Equal(code, CodeOnly(source));
}
