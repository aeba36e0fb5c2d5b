/*
 * Builds a minimal app bundle in a temporary directory and runs the release tool's bundle check on
 * it for version 1.2.3. MakeApp lays out a bundle that passes; each row of Breakages then spoils
 * one thing in it, and the check must report a problem containing that row's text. A last test
 * feeds a hand-written version resource text to the string lookup for Windows executables and
 * needs no files.
 */
using TransportOps.Release;
using Xunit;

namespace TransportOps.Tests.Release;

/// <summary>The release tool's check of a macOS app bundle, on a small bundle laid out here: a good one
/// passes, and each way of breaking it is named.</summary>
public sealed class BundleChecksTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so every breakage starts from
    /// its own empty directory and cannot affect another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-checks").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string MakeApp()
    {
        var app = Path.Combine(_dir, "Transport Ops.app");
        Directory.CreateDirectory(Path.Combine(app, "Contents", "MacOS"));
        Directory.CreateDirectory(Path.Combine(app, "Contents", "Resources"));
        File.WriteAllText(Path.Combine(app, "Contents", "Info.plist"), Releaser.InfoPlist("1.2.3"));
        // A single byte is enough here: the good bundle passes with it, so the check asks for the
        // executable's presence and not for a valid Mach-O.
        File.WriteAllBytes(Path.Combine(app, "Contents", "MacOS", "TransportOps"), new byte[] { 1 });
        File.WriteAllBytes(Path.Combine(app, "Contents", "Resources", "TransportOps.icns"),
            Icns.Encode(s => new IconImage(s, new byte[s * s * 4])));
        return app;
    }

    public static TheoryData<string, Action<string>, string> Breakages => new()
    {
        { "no plist", app => File.Delete(Path.Combine(app, "Contents", "Info.plist")), "no Contents/Info.plist" },
        { "executable missing", app => File.Delete(Path.Combine(app, "Contents", "MacOS", "TransportOps")), "which Contents/MacOS lacks" },
        { "icon missing", app => File.Delete(Path.Combine(app, "Contents", "Resources", "TransportOps.icns")), "no icon" },
        { "icon is no icns", app => File.WriteAllText(Path.Combine(app, "Contents", "Resources", "TransportOps.icns"), "png?"), "not an icns file" },
        { "key missing", app => Edit(app, s => s.Replace("<key>CFBundleIdentifier</key><string>example.harbourlight.transportops</string>", "")), "no CFBundleIdentifier" },
        { "stale version", app => Edit(app, s => s.Replace("<key>CFBundleShortVersionString</key><string>1.2.3</string>", "<key>CFBundleShortVersionString</key><string>1.2.2</string>")), "CFBundleShortVersionString is '1.2.2', not '1.2.3'" },
        { "no retina flag", app => Edit(app, s => s.Replace("<key>NSHighResolutionCapable</key><true/>", "<key>NSHighResolutionCapable</key><false/>")), "NSHighResolutionCapable is 'false'" },
    };

    /// <summary>
    /// Rewrites the plist through a text replacement. Replace returns its input unchanged when the
    /// text is not found, so a change in the plist's layout fails here, at the cause, and not later
    /// as a missing problem.
    /// </summary>
    private static void Edit(string app, Func<string, string> change)
    {
        var path = Path.Combine(app, "Contents", "Info.plist");
        var before = File.ReadAllText(path);
        var after = change(before);
        Assert.NotEqual(before, after); // the fixture still has what the case removes
        File.WriteAllText(path, after);
    }

    [Fact]
    public void GoodBundle_Passes()
    {
        Assert.Empty(Releaser.CheckAppBundle(MakeApp(), "1.2.3"));
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void BrokenBundle_IsReported(string why, Action<string> breakIt, string message)
    {
        var app = MakeApp();
        breakIt(app);
        // The list is needed twice, for the search and for the failure message, so the check is
        // run once and its results kept.
        var problems = Releaser.CheckAppBundle(app, "1.2.3").ToList();
        Assert.True(problems.Any(p => p.Contains(message, StringComparison.Ordinal)), $"{why}: {string.Join(" | ", problems)}");
    }

    [Fact]
    public void VersionResourceText_YieldsItsStrings()
    {
        // Version resources hold UTF-16 key, NUL, padding to four bytes, value, NUL.
        const string text = "\0\0StringFileInfo\0\0ProductName\0\0Transport Ops\0ProductVersion\0\0\01.0.0\0\0FileVersion\01.0.0.0\0";
        // In C# \0 is a whole escape, so \01.0.0 is a NUL followed by 1.0.0. The three keys have
        // one, two and no padding NULs after their terminator, and the lookup must cope with each.
        Assert.Equal("Transport Ops", BinaryChecks.VersionString(text, "ProductName"));
        Assert.Equal("1.0.0", BinaryChecks.VersionString(text, "ProductVersion"));
        Assert.Equal("1.0.0.0", BinaryChecks.VersionString(text, "FileVersion"));
        Assert.Null(BinaryChecks.VersionString(text, "CompanyName"));
    }
}
