using System.Globalization;

namespace TransportOps;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public string? StorePath;
    public bool Headless;
    public int? Frames;
    public string? ScreenshotPath;
    public int? Level;
    public int Width = 960;
    public int Height = 640;
    public bool Fullscreen;
    public bool Autopilot;
    public TransportOps.Game.AutopilotGoal Goal = TransportOps.Game.AutopilotGoal.Win;
    public bool ShowHelp;
    public bool ShowVersion;
    public string? Scene;
    public bool Uncapped;
    public bool FixedStep;
    /// <summary>Frames at the start of a window run that advance 1/60 s each without being drawn.</summary>
    public int UndrawnFrames;
    /// <summary>Frames at the start of a window run that go by undrawn and at full speed (--skip-ahead).</summary>
    public int FullSpeedFrames;
    public bool SkipIntro;

    /// <summary>Keys tapped at given frames (1-based), in frame order.</summary>
    public List<(int Frame, TransportOps.Platform.Key Key)> Keys = new();
    public bool StartupReport;
    public TransportOps.Game.WeatherType? Weather;
    public string? ReplayPath;
    public bool Verify;
}

/// <summary>Parses the game's flags. Anything unknown or malformed is a <see cref="UsageException"/>.</summary>
public static class CommandLine
{
    public const string Usage =
        """
        usage: TransportOps [options]
          --store PATH       settings store file (default: the user's data directory;
                             the TRANSPORT_OPS_STORE environment variable also sets it)
          --headless         run without a window; each frame advances 1/60 s without sleeping
          --frames N         run N frames, then exit
          --screenshot PATH  after the last frame (--frames or --autopilot), save a PNG of
                             the window (PATH ends in .png; not with --headless)
          --level N          open level N (1..9) directly
          --autopilot        play the selected level by itself until its result
          --lose HOW         like --autopilot, but lose on purpose: water (drive into the
                             water) or soldier (run over a soldier)
          --width W          window width in pixels (default 960)
          --height H         window height in pixels (default 640)
          --fullscreen       start in borderless fullscreen (F11 or Alt+Enter toggles)
          --scene NAME       open the registered scene NAME (for example Demo) instead of the start-up scene
          --uncapped         no 60 frames/s cap and no VSync in the window
          --fixed-step       every frame advances exactly 1/60 s (reproducible runs and screenshots)
          --skip-drawing N   run the window's first N frames without drawing them (each advances
                             1/60 s; the last frame is always drawn), paced as drawn frames are:
                             a screenshot of a late moment costs no drawing of the frames before it
          --skip-ahead N     run the first N frames undrawn and at full speed (the sound and an
                             intro or trailer video do not keep up with them); with --skip-drawing,
                             the frames after them up to its count are undrawn but paced
          --skip-intro       skip the start-up intro at once, as a key press on its first frame does
          --keys SCRIPT      tap keys at given frames, as a player would: FRAME:KEY[,FRAME:KEY...],
                             for example 10:Enter,40:Down,41:Enter (key names: A..Z, D0..D9, Enter,
                             Escape, Space, Up, Down, Left, Right, Tab, Backspace, F1..F12)
          --startup-report   print the seconds from process start to the first frame and to the
                             first frame of the menu
          --weather KIND     this play's weather instead of a random one: Sunny, Cloudy, Night, Rainy
                             or ThickClouds
          --replay FILE      watch a recorded replay in the window (Escape ends it), or with
                             --headless play it without a window
          --verify           with --replay FILE --headless: exit 0 when the replay ends as it
                             recorded, 5 when it does not
          --version          print the game's version
          --help             print this text
        """;

    /// <summary>"10:Enter,40:Down": the frames (1 or more) and key names of a --keys script.</summary>
    public static List<(int Frame, TransportOps.Platform.Key Key)> ParseKeys(string script)
    {
        var list = new List<(int, TransportOps.Platform.Key)>();
        foreach (var part in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var fk = part.Split(':');
            if (fk.Length != 2 || !TryWholeNumber(fk[0], signAndSpace: false, out int frame) || frame < 1 ||
                !TryName<TransportOps.Platform.Key>(fk[1], out var key) || key == TransportOps.Platform.Key.None)
                throw new UsageException($"--keys takes FRAME:KEY pairs separated by commas (for example 10:Enter,40:Down), not '{part}'");
            list.Add((frame, key));
        }
        if (list.Count == 0) throw new UsageException("--keys needs at least one FRAME:KEY pair");
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list;
    }

    /// <summary>The member of <typeparamref name="T"/> named exactly <paramref name="text"/> (any case): one
    /// name, not a number and not a comma-separated list of names as the enum parser would take.</summary>
    private static bool TryName<T>(string text, out T value) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        value = default;
        return false;
    }

    /// <summary>
    /// A whole number in decimal digits (with <paramref name="signAndSpace"/>, white space around it and a
    /// leading sign as well), read as the invariant culture's integer parser reads it but without touching
    /// any culture: the command line is read before the window opens, and the first look at a culture loads
    /// the system's Unicode libraries, some milliseconds that a worker spends meanwhile instead.
    /// </summary>
    public static bool TryWholeNumber(string text, bool signAndSpace, out int value)
    {
        value = 0;
        var s = signAndSpace ? text.AsSpan().Trim(" \t\n\v\f\r") : text.AsSpan();
        bool negative = false;
        if (signAndSpace && s.Length > 0 && (s[0] == '-' || s[0] == '+'))
        {
            negative = s[0] == '-';
            s = s[1..];
        }
        if (s.Length == 0) return false;
        long n = 0;
        foreach (char c in s)
        {
            if (c is < '0' or > '9') return false;
            n = n * 10 + (c - '0');
            if (n > (long)int.MaxValue + 1) return false;
        }
        if (negative) n = -n;
        if (n is < int.MinValue or > int.MaxValue) return false;
        value = (int)n;
        return true;
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min, int max)
            {
                var v = Value();
                if (!TryWholeNumber(v, signAndSpace: true, out var n) || n < min || n > max)
                    throw new UsageException($"{a} takes a whole number from {min} to {max}, not '{v}'");
                return n;
            }
            switch (a)
            {
                case "--store":
                    o.StorePath = Value();
                    if (string.IsNullOrWhiteSpace(o.StorePath)) throw new UsageException("--store needs a file name");
                    break;
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Int(0, int.MaxValue); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--level": o.Level = Int(1, 9); break;
                case "--autopilot": o.Autopilot = true; break;
                case "--lose":
                    o.Autopilot = true;
                    o.Goal = Value() switch
                    {
                        "water" => TransportOps.Game.AutopilotGoal.DriveIntoWater,
                        "soldier" => TransportOps.Game.AutopilotGoal.HitSoldier,
                        var v => throw new UsageException($"--lose takes water or soldier, not '{v}'"),
                    };
                    break;
                case "--width": o.Width = Int(320, 7680); break;
                case "--height": o.Height = Int(240, 4320); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--scene": o.Scene = Value(); break;
                case "--uncapped": o.Uncapped = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--skip-drawing": o.UndrawnFrames = Int(0, int.MaxValue); break;
                case "--skip-ahead": o.FullSpeedFrames = Int(0, int.MaxValue); break;
                case "--skip-intro": o.SkipIntro = true; break;
                case "--keys": o.Keys = ParseKeys(Value()); break;
                case "--startup-report": o.StartupReport = true; break;
                case "--weather":
                    var kind = Value();
                    if (!TryName<TransportOps.Game.WeatherType>(kind, out var w))
                        throw new UsageException($"--weather takes one of Sunny, Cloudy, Night, Rainy or ThickClouds, not '{kind}'");
                    o.Weather = w;
                    break;
                case "--replay":
                    o.ReplayPath = Value();
                    if (string.IsNullOrWhiteSpace(o.ReplayPath)) throw new UsageException("--replay needs a file name");
                    break;
                case "--verify": o.Verify = true; break;
                case "--help" or "-h": o.ShowHelp = true; break;
                case "--version": o.ShowVersion = true; break;
                default: throw new UsageException($"unknown option '{a}'");
            }
        }
        if (o.Verify && (o.ReplayPath == null || !o.Headless))
            throw new UsageException("--verify checks a replay: give --replay FILE --headless");
        if (o.ReplayPath != null && (o.Level != null || o.Autopilot || o.Scene != null))
            throw new UsageException("--replay plays the level it recorded: leave out --level, --autopilot, --lose and --scene");
        if ((o.UndrawnFrames > 0 || o.FullSpeedFrames > 0) && o.Headless)
            throw new UsageException("--skip-drawing and --skip-ahead leave frames of the window undrawn: a --headless run draws nothing anyway");
        if (o.ScreenshotPath != null)
        {
            if (o.Headless)
                throw new UsageException("--screenshot needs the window: a --headless run draws nothing to save");
            if (o.Frames == null && !o.Autopilot)
                throw new UsageException("--screenshot is taken after the last frame: give --frames N (or --autopilot)");
        }
        return o;
    }

    /// <summary>The longest file name and path, in bytes, that the usual file systems take.</summary>
    public const int MaxFileNameBytes = 255, MaxPathBytes = 4096;

    /// <summary>Why the game could not write a screenshot to <paramref name="path"/>, or null when it can:
    /// a file name ending in .png, no longer than a file system takes, whose folder exists (or can be
    /// created) and is writable, and that is either new or a regular file that can be written.</summary>
    public static string? ScreenshotPathProblem(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "--screenshot needs a file name";
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return $"--screenshot: '{path}' is not a usable path ({e.Message})"; }
        if (full.EndsWith('/') || full.EndsWith(Path.DirectorySeparatorChar) || Directory.Exists(full))
            return $"--screenshot: '{path}' is a folder; give a file name ending in .png";
        if (!string.Equals(Path.GetExtension(full), ".png", StringComparison.OrdinalIgnoreCase))
            return $"--screenshot: '{path}' must end in .png (screenshots are PNG images)";
        // A name the file system cannot hold would only fail once the whole run is over.
        foreach (var name in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (System.Text.Encoding.UTF8.GetByteCount(name) > MaxFileNameBytes)
                return $"--screenshot: the name '{name[..Math.Min(name.Length, 40)]}…' is longer than a file name can be ({MaxFileNameBytes} bytes)";
        if (System.Text.Encoding.UTF8.GetByteCount(full) >= MaxPathBytes)
            return $"--screenshot: the path is longer than a path can be ({MaxPathBytes} bytes)";
        switch (TransportOps.Platform.SafeFiles.Kind(full, followLinks: true))
        {
            case TransportOps.Platform.FileKind.Regular:
                // Opened for writing without truncating it: the picture there stays until the new one replaces it.
                try { using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { } }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return $"--screenshot: '{path}' exists and cannot be written ({e.Message})";
                }
                break;
            case TransportOps.Platform.FileKind.Other:
                return $"--screenshot: '{path}' exists and is not a regular file";
        }
        // The nearest existing ancestor must be a folder we can write in (missing folders are created).
        var dir = Path.GetDirectoryName(full);
        while (dir != null && !Directory.Exists(dir))
        {
            if (File.Exists(dir)) return $"--screenshot: '{dir}' is a file, so '{path}' cannot be created";
            dir = Path.GetDirectoryName(dir);
        }
        if (dir == null) return $"--screenshot: no folder to write '{path}' in";
        try
        {
            var probe = Path.Combine(dir, $".transport-ops-probe-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--screenshot: cannot write in '{dir}' ({e.Message})";
        }
        return null;
    }
}

/// <summary>
/// Thrown by Parse and ParseKeys; the message is worded for the person who typed the command.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
