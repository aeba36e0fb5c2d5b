/*
 * Tests the font lookup and the fallback text without touching the machine's real fonts.
 * FontLocator.Find receives the system, the environment, a file-exists check and a fontconfig
 * query as arguments, so each test scripts them and Windows or macOS rules can be checked on any
 * system. The last test gathers label texts from three headless scenes and runs them through
 * FallbackText, to show that the built-in font can display them.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>Finding the UI font on each system, and the built-in font's plain text.</summary>
public class FontTests
{
    /// <summary>
    /// A fixed environment for all systems at once; other names give null, like a variable that
    /// isn't set.
    /// </summary>
    private static string? Env(string name) => name switch
    {
        "WINDIR" => @"C:\Windows",
        "LOCALAPPDATA" => @"C:\Users\p\AppData\Local",
        "HOME" => "/home/p",
        _ => null,
    };

    // System, a file that exists there, the file found.
    [Theory]
    [InlineData(FontLocator.Os.Linux, "/usr/share/fonts/TTF/DejaVuSans.ttf")]
    [InlineData(FontLocator.Os.Linux, "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf")]
    [InlineData(FontLocator.Os.Windows, @"C:\Windows\Fonts\segoeui.ttf")]
    [InlineData(FontLocator.Os.Windows, @"C:\Users\p\AppData\Local\Microsoft\Windows\Fonts\arial.ttf")]
    [InlineData(FontLocator.Os.MacOS, "/System/Library/Fonts/Supplemental/Arial.ttf")]
    [InlineData(FontLocator.Os.MacOS, "/home/p/Library/Fonts/DejaVuSans.ttf")]
    public void StandardFolders_AreSearchedFirst_WithoutAskingFontconfig(FontLocator.Os os, string present)
    {
        // Paths of another system are built with this one's separator: compare them separator-blind.
        static string Norm(string p) => p.Replace('\\', '/');
        // Exactly one file exists in this made-up system, and the fontconfig query throws, so the
        // test fails if the search gets that far.
        var found = FontLocator.Find(os, Env, p => Norm(p) == Norm(present),
            _ => throw new InvalidOperationException("fontconfig asked although a standard folder had a font"));
        Assert.NotNull(found);
        Assert.Equal(Norm(present), Norm(found!));
    }

    [Fact]
    public void DejaVuSans_IsPreferred_OverTheSystemsOwnFaces()
    {
        // Both fonts exist here, so the result depends only on the order in which the candidates
        // are tried.
        var found = FontLocator.Find(FontLocator.Os.Linux, Env,
            p => p is "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" or "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf", _ => null);
        Assert.Equal("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", found);
    }

    // fontconfig's answers for DejaVu Sans and for sans-serif, the file found (null: the built-in font).
    [Theory]
    [InlineData("/opt/fonts/DejaVuSans.ttf\n", null, "/opt/fonts/DejaVuSans.ttf")]
    [InlineData(null, "/opt/fonts/Sans.otf", "/opt/fonts/Sans.otf")]
    [InlineData("/opt/fonts/Sans.pcf.gz", "/opt/missing.ttf", null)]
    [InlineData(null, null, null)]
    public void Fontconfig_IsAskedLast_AndOnlyAnExistingTrueTypeFileCounts(string? dejavu, string? sans, string? expected)
    {
        // Everything under /opt/fonts/ exists, so Sans.pcf.gz can only be turned down for its
        // type, and /opt/missing.ttf only for being absent. The first case ends in a newline, as a
        // command's output does, which must be trimmed before the path is checked.
        var found = FontLocator.Find(FontLocator.Os.Linux, Env, p => p.StartsWith("/opt/fonts/", StringComparison.Ordinal),
            family => family == "DejaVu Sans" ? dejavu : sans);
        Assert.Equal(expected, found);
    }

    /// <summary>
    /// One character may become several: the ellipsis turns into three dots, the sharp s into two
    /// letters, the euro sign into EUR. Accented letters lose their accent, line breaks stay, and a
    /// character with no plain form becomes a question mark.
    /// </summary>
    [Theory]
    [InlineData("\u201CGo\u201D \u2013 now\u2026", "\"Go\" - now...")]
    [InlineData("It\u2019s the captain\u2019s", "It's the captain's")]
    [InlineData("Caf\u00E9 \u00C5lesund na\u00EFve", "Cafe Alesund naive")]
    [InlineData("Stra\u00DFe \u20AC5 \u2022 ok", "Strasse EUR5 * ok")]
    [InlineData("Plain text\nsecond line", "Plain text\nsecond line")]
    [InlineData("\u4E2D", "?")]
    public void BuiltInFontText_IsPlainAscii(string text, string plain) => Assert.Equal(plain, FallbackText.ToPlain(text));

    [Fact]
    public void GamesOwnTexts_NeverShowAQuestionMark_InTheBuiltInFont()
    {
        var host = new TestHost();
        // The ads service is in place before the first scene loads, so its panels belong to this
        // engine and their labels are collected with the rest.
        var ads = new InHouseAds(host.Engine, host.Device);
        host.Engine.Services.Ads = ads;
        host.Engine.Scenes.Add("Startup", e => StartupScene.BuildScene(e));
        host.Engine.Scenes.Add("Main_Menu", e => MainMenuScene.BuildScene(e));
        host.Engine.Scenes.Add("Level1", e => Level1Scene.BuildScene(e, levelContent: false));
        var texts = new HashSet<string>();
        foreach (var scene in new[] { "Startup", "Main_Menu", "Level1" })
        {
            host.Engine.Scenes.LoadNow(scene);
            ads.ShowBanner(); // the in-house panels are made with their texts
            host.Step();
            // Hidden labels count too, since panels that are closed at the start hold many of the
            // texts; the set drops repeats.
            foreach (var l in host.Engine.FindComponents<Label>(includeHidden: true)) texts.Add(l.Text);
        }
        // Guards the loop below, which would pass without checking anything if no labels were
        // found.
        Assert.True(texts.Count > 80, $"only {texts.Count} texts found");
        foreach (var t in texts)
        {
            var plain = FallbackText.ToPlain(t);
            Assert.True(FallbackText.IsPlain(plain), t);
            // A replaced character adds a question mark, so equal counts mean nothing was lost,
            // while a text's own question marks are allowed.
            Assert.True(plain.Count(c => c == '?') == t.Count(c => c == '?'), $"'{t}' shows '{plain}'");
        }
    }
}
