using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace TransportOps.Platform.Desktop;

/// <summary>
/// Where the UI font is found: the standard font folders of Linux, Windows and macOS, in order of preference
/// (DejaVu Sans, then the common sans-serif faces each system ships), then fontconfig's best sans-serif match.
/// </summary>
public static class FontLocator
{
    /// <summary>The operating systems whose font folders are known.</summary>
    public enum Os { Linux, Windows, MacOS }

    public static Os Current =>
        OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Linux;

    /// <summary>Candidate font files for <paramref name="os"/>, best first; <paramref name="env"/> reads an
    /// environment variable (home, Windows and local-application folders).</summary>
    public static IReadOnlyList<string> Candidates(Os os, Func<string, string?> env)
    {
        var list = new List<string>();
        switch (os)
        {
            case Os.Windows:
                var windows = env("WINDIR") ?? env("SystemRoot") ?? @"C:\Windows";
                var local = env("LOCALAPPDATA");
                foreach (var name in new[] { "DejaVuSans.ttf", "segoeui.ttf", "arial.ttf", "verdana.ttf", "tahoma.ttf" })
                {
                    list.Add(Path.Combine(windows, "Fonts", name));
                    if (local != null) list.Add(Path.Combine(local, "Microsoft", "Windows", "Fonts", name));
                }
                break;
            case Os.MacOS:
                var macHome = env("HOME");
                foreach (var dir in new[] { macHome == null ? null : Path.Combine(macHome, "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts/Supplemental", "/System/Library/Fonts" })
                {
                    if (dir == null) continue;
                    foreach (var name in new[] { "DejaVuSans.ttf", "Arial.ttf", "Verdana.ttf", "Tahoma.ttf", "Arial Unicode.ttf" })
                        list.Add(Path.Combine(dir, name));
                }
                break;
            default:
                list.AddRange(new[]
                {
                    "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",        // Debian, Ubuntu
                    "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",      // Fedora
                    "/usr/share/fonts/dejavu/DejaVuSans.ttf",                 // older Fedora, CentOS
                    "/usr/share/fonts/TTF/DejaVuSans.ttf",                    // Arch
                    "/usr/share/fonts/truetype/DejaVuSans.ttf",               // openSUSE
                    "/usr/local/share/fonts/dejavu/DejaVuSans.ttf",           // BSDs
                    "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
                    "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
                    "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
                    "/usr/share/fonts/noto/NotoSans-Regular.ttf",
                    "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
                });
                var home = env("HOME");
                if (home != null)
                {
                    list.Add(Path.Combine(home, ".local", "share", "fonts", "DejaVuSans.ttf"));
                    list.Add(Path.Combine(home, ".fonts", "DejaVuSans.ttf"));
                }
                break;
        }
        return list;
    }

    /// <summary>The first candidate that exists, else fontconfig's match for DejaVu Sans or any sans-serif
    /// face (a .ttf or .otf that exists), else null.</summary>
    public static string? Find(Os os, Func<string, string?> env, Func<string, bool> exists, Func<string, string?> fontconfig)
    {
        foreach (var path in Candidates(os, env))
            if (exists(path)) return path;
        foreach (var family in new[] { "DejaVu Sans", "sans-serif" })
        {
            var file = fontconfig(family)?.Trim();
            if (!string.IsNullOrEmpty(file) && exists(file) &&
                (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return file;
        }
        return null;
    }

    /// <summary>The UI font of this machine, or null.</summary>
    public static string? Find() => Find(Current, Environment.GetEnvironmentVariable, File.Exists, FcMatch);

    /// <summary>fontconfig's file for a family, or null where fontconfig is not installed.</summary>
    public static string? FcMatch(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd();
            p.WaitForExit(3000);
            return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException) { return null; }
    }
}

/// <summary>
/// Text for the built-in font, which has printable ASCII only: typographic quotes, dashes, the ellipsis and
/// spaces become their plain forms, accented letters their base letters, and a few signs their names, so the
/// game's own texts never show a '?' there. Anything else outside ASCII becomes '?'.
/// </summary>
public static class FallbackText
{
    private static readonly Dictionary<char, string> Plain = new()
    {
        ['\u2018'] = "'", ['\u2019'] = "'", ['\u201A'] = "'", ['\u201B'] = "'", ['\u2032'] = "'",
        ['\u201C'] = "\"", ['\u201D'] = "\"", ['\u201E'] = "\"", ['\u00AB'] = "\"", ['\u00BB'] = "\"",
        ['\u2010'] = "-", ['\u2011'] = "-", ['\u2012'] = "-", ['\u2013'] = "-", ['\u2014'] = "-", ['\u2015'] = "-", ['\u2212'] = "-",
        ['\u2026'] = "...", ['\u2022'] = "*", ['\u00B7'] = "*", ['\u00D7'] = "x", ['\u00F7'] = "/",
        ['\u00A0'] = " ", ['\u2009'] = " ", ['\u202F'] = " ", ['\u2002'] = " ", ['\u2003'] = " ",
        ['\u20AC'] = "EUR", ['\u00A3'] = "GBP", ['\u00A9'] = "(c)", ['\u00AE'] = "(R)", ['\u2122'] = "TM", ['\u00B0'] = " deg",
        ['\u00DF'] = "ss", ['\u00E6'] = "ae", ['\u00C6'] = "AE", ['\u0153'] = "oe", ['\u0152'] = "OE",
        ['\u00F8'] = "o", ['\u00D8'] = "O", ['\u0142'] = "l", ['\u0141'] = "L", ['\u00F0'] = "d", ['\u00D0'] = "D",
        ['\u00FE'] = "th", ['\u00DE'] = "Th", ['\u00BF'] = "?", ['\u00A1'] = "!",
        ['\u2605'] = "*", ['\u2606'] = "-", ['\u2190'] = "<-", ['\u2192'] = "->", ['\u2191'] = "^", ['\u2193'] = "v",
    };

    /// <summary>True when <paramref name="text"/> needs no change for the built-in font.</summary>
    public static bool IsPlain(string text)
    {
        foreach (var c in text)
            if (c != '\n' && (c < 32 || c > 126)) return false;
        return true;
    }

    public static string ToPlain(string text)
    {
        if (IsPlain(text)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (c == '\n' || (c >= 32 && c <= 126)) { sb.Append(c); continue; }
            if (Plain.TryGetValue(c, out var s)) { sb.Append(s); continue; }
            // An accented letter: its base letter without the marks.
            var decomposed = c.ToString().Normalize(NormalizationForm.FormD);
            bool any = false;
            foreach (var d in decomposed)
            {
                if (CharUnicodeInfo.GetUnicodeCategory(d) == UnicodeCategory.NonSpacingMark) continue;
                if (d >= 32 && d <= 126) { sb.Append(d); any = true; }
            }
            if (!any) sb.Append('?');
        }
        return sb.ToString();
    }
}
