/*
 * Checks the command line's parsing and its test of a screenshot path without starting the game.
 * Bad arguments must throw a UsageException whose text names the trouble, while good ones come
 * back as options. Whole numbers are compared with .NET's own integer parser. The screenshot tests
 * use real files in a temporary directory, because the path check depends on what is already on
 * disk.
 */
using TransportOps.Game;
using Xunit;

namespace TransportOps.Tests.Launcher;

/// <summary>What the command line accepts and what it refuses before anything runs.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has an empty directory of its own,
    /// which Dispose removes afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("command-line").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row holds the arguments and a fragment of the expected message, so the rest of the
    /// wording can change freely.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { ["--store", ""], "--store needs a file name" },
        { ["--store", "  "], "--store needs a file name" },
        // The enum parser would take a list of names (and play the combination) or a number.
        { ["--weather", "Cloudy,Night"], "one of Sunny" },
        { ["--weather", "Cloudy, Night"], "one of Sunny" },
        { ["--weather", "2"], "one of Sunny" },
        { ["--keys", "5:Enter,6:Up,Down"], "FRAME:KEY pairs" },
        { ["--keys", "5:13"], "FRAME:KEY pairs" },
        { ["--skip-drawing", "-1"], "whole number from 0" },
        { ["--skip-drawing", "30", "--headless"], "--headless run draws nothing" },
        { ["--headless", "--skip-ahead", "30"], "--headless run draws nothing" },
        // A replay plays the level and vehicles it recorded, and is verified only headless.
        { ["--replay", "a.replay", "--level", "3"], "plays the level it recorded" },
        { ["--replay", "a.replay", "--autopilot"], "plays the level it recorded" },
        { ["--replay", "a.replay", "--verify"], "give --replay FILE --headless" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void BadValue_IsAUsageError(string[] args, string message)
    {
        // Throws accepts this exact exception type, so a parser's FormatException leaking out
        // would fail the test.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }

    /// <summary>The command line's numbers read as the invariant culture's integer parser reads them.</summary>
    [Theory]
    [InlineData("0")]
    [InlineData("960")]
    [InlineData(" 42 ")]
    [InlineData("+7")]
    [InlineData("-12")]
    [InlineData("007")]
    [InlineData("2147483647")]
    [InlineData("-2147483648")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("99999999999999999999")]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("-")]
    [InlineData("1.5")]
    [InlineData("1,000")]
    [InlineData("1e3")]
    [InlineData("0x10")]
    [InlineData("１２")]
    [InlineData("1 2")]
    [InlineData("\u00a05")]
    [InlineData("\t5\n")]
    public void WholeNumbers_AreReadAsTheInvariantParserReadsThem(string text)
    {
        // The expected result is computed by the framework's parser, not listed by hand, so a new
        // case needs only its text.
        bool expected = int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int wanted);
        Assert.Equal(expected, CommandLine.TryWholeNumber(text, signAndSpace: true, out int got));
        // The value is compared only after a successful parse; on failure just the refusal has to
        // agree.
        if (expected) Assert.Equal(wanted, got);
        // NumberStyles.None takes bare digits: "007" passes and gives 7, while "+7" and " 42 " are
        // refused.
        bool digitsOnly = int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out wanted);
        Assert.Equal(digitsOnly, CommandLine.TryWholeNumber(text, signAndSpace: false, out got));
        if (digitsOnly) Assert.Equal(wanted, got);
    }

    [Fact]
    public void NamesAreTakenInAnyCase()
    {
        var o = CommandLine.Parse(["--weather", "thickclouds", "--keys", "9:enter,3:escape", "--store", "s.json"]);
        Assert.Equal(WeatherType.ThickClouds, o.Weather);
        // The pairs come back ordered by frame, although frame 9 was given before frame 3.
        Assert.Equal([(3, TransportOps.Platform.Key.Escape), (9, TransportOps.Platform.Key.Enter)], o.Keys);
        Assert.Equal("s.json", o.StorePath);
    }

    [Theory]
    [InlineData(251, "n", null)]                          // 255 bytes with ".png": the most a file name takes
    [InlineData(252, "n", "longer than a file name")]
    [InlineData(126, "é", "longer than a file name")]     // 130 characters but 256 bytes
    public void ScreenshotName_IsMeasuredInBytes(int count, string letter, string? problem)
    {
        // The limit applies to the file name alone, so the length of the temporary directory's
        // path does not matter.
        var path = Path.Combine(_dir, string.Concat(Enumerable.Repeat(letter, count)) + ".png");
        var found = CommandLine.ScreenshotPathProblem(path);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
        Assert.Empty(Directory.GetFileSystemEntries(_dir)); // the check leaves nothing behind
    }

    [Fact]
    public void ScreenshotOverAnExistingPicture_IsAccepted_AndLeavesItAlone()
    {
        var shot = Path.Combine(_dir, "shot.png");
        File.WriteAllText(shot, "earlier picture");
        Assert.Null(CommandLine.ScreenshotPathProblem(shot));
        // Comparing the content shows that the check neither empties nor rewrites the file it
        // looks at.
        Assert.Equal("earlier picture", File.ReadAllText(shot));
    }

    [Fact]
    public async Task ScreenshotOntoAFifo_IsRefused_WithoutOpeningIt()
    {
        // On other systems the test returns at once and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var fifo = Path.Combine(_dir, "pipe.png");
        // The mode is written in octal, 644 being 420 in decimal, and a result of 0 means the FIFO
        // was made.
        Assert.Equal(0, TransportOps.Tests.Platform.VideoDecoderTests.MakeFifo(fifo, Convert.ToInt32("644", 8)));
        // Opening a FIFO for writing would wait for a reader forever.
        var check = Task.Run(() => CommandLine.ScreenshotPathProblem(fifo));
        // If the check blocks, the delay finishes first after 20 seconds and the test fails
        // instead of hanging.
        Assert.Same(check, await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Contains("not a regular file", await check);
    }
}
