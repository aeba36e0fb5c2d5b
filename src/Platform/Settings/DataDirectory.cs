namespace TransportOps.Platform;

/// <summary>Where the game keeps its settings store, log and analytics file.</summary>
public static class DataDirectory
{
    public const string AppFolder = "transport-ops";
    public const string StoreFileName = "settings.json";

    /// <summary>Environment variable that names the store file directly (same as <c>--store PATH</c>).</summary>
    public const string StoreEnvironmentVariable = "TRANSPORT_OPS_STORE";

    /// <summary>
    /// The user's data directory for the game. Linux follows the XDG base-directory rules: an absolute
    /// <c>XDG_DATA_HOME</c>, else <c>~/.local/share</c> (an unset, empty or relative value is ignored).
    /// Windows uses %APPDATA%, macOS ~/Library/Application Support.
    /// </summary>
    public static string Resolve(Func<string, string?>? env = null, bool? isWindows = null, bool? isMac = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        bool win = isWindows ?? OperatingSystem.IsWindows();
        bool mac = isMac ?? OperatingSystem.IsMacOS();
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (win)
        {
            var appData = env("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(appData, "TransportOps");
        }
        if (mac) return Path.Combine(home, "Library", "Application Support", "TransportOps");
        var xdg = env("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, AppFolder);
    }

    /// <summary>The store file: an explicit path (command line), the environment variable, or the default.</summary>
    public static string StorePath(string? explicitPath, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(explicitPath)) return Path.GetFullPath(explicitPath);
        var fromEnv = env(StoreEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.Combine(Resolve(env), StoreFileName);
    }

    /// <summary>A file that lives beside the store (log, analytics).</summary>
    public static string Beside(string storePath, string fileName) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath)) ?? ".", fileName);
}
