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
    /// Windows uses %APPDATA%, macOS ~/Library/Application Support. Without a home folder (HOME unset or
    /// empty and none in the user database) there is no place for the save: that is a
    /// <see cref="DataDirectoryException"/>, never a folder relative to wherever the game was started.
    /// </summary>
    public static string Resolve(Func<string, string?>? env = null, bool? isWindows = null, bool? isMac = null,
                                 Func<string>? userProfile = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        bool win = isWindows ?? OperatingSystem.IsWindows();
        bool mac = isMac ?? OperatingSystem.IsMacOS();
        if (win)
        {
            var appData = env("APPDATA");
            if (string.IsNullOrEmpty(appData)) appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (!Path.IsPathRooted(appData)) throw new DataDirectoryException(NoHomeMessage);
            return Path.Combine(appData, "TransportOps");
        }
        var xdgFirst = env("XDG_DATA_HOME");
        if (!mac && !string.IsNullOrEmpty(xdgFirst) && Path.IsPathRooted(xdgFirst)) return Path.Combine(xdgFirst, AppFolder);
        string home = env("HOME") is { Length: > 0 } h ? h : (userProfile ?? (() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)))();
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) throw new DataDirectoryException(NoHomeMessage);
        if (mac) return Path.Combine(home, "Library", "Application Support", "TransportOps");
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    public const string NoHomeMessage =
        "there is no home folder to keep the save in (HOME is unset or empty); set HOME or XDG_DATA_HOME " +
        "to an absolute folder, or pass --store PATH";

    /// <summary>The store file: an explicit path (command line), the environment variable, or the default.</summary>
    public static string StorePath(string? explicitPath, Func<string, string?>? env = null) => StorePath(explicitPath, out _, env);

    /// <summary>The store file, and whether the player named it (command line or environment variable).</summary>
    public static string StorePath(string? explicitPath, out bool named, Func<string, string?>? env = null)
    {
        named = true;
        env ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrEmpty(explicitPath)) return Path.GetFullPath(explicitPath);
        var fromEnv = env(StoreEnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        named = false;
        return Path.Combine(Resolve(env), StoreFileName);
    }

    /// <summary>A file that lives beside the store (log, analytics).</summary>
    public static string Beside(string storePath, string fileName) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(storePath)) ?? ".", fileName);
}

/// <summary>The game has nowhere to keep its save.</summary>
public sealed class DataDirectoryException(string message) : Exception(message);
