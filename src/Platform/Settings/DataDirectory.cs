using System.Runtime.InteropServices;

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
    /// Windows uses %APPDATA%, macOS ~/Library/Application Support. With HOME unset or empty the home folder
    /// is the user's entry in the user database (<paramref name="userProfile"/>, by default
    /// <see cref="UserDatabaseHome"/>). Without one there is no place for the save: that is a
    /// <see cref="DataDirectoryException"/>, never a folder relative to wherever the game was started nor
    /// the root folder.
    /// </summary>
    public static string Resolve(Func<string, string?>? env = null, bool? isWindows = null, bool? isMac = null,
                                 Func<string?>? userProfile = null)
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
        string? home = env("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = (userProfile ?? UserDatabaseHome)();
            // The root folder is what the runtime answers for a user it cannot find: no home of its own.
            if (home == "/") home = null;
        }
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) throw new DataDirectoryException(NoHomeMessage);
        if (mac) return Path.Combine(home, "Library", "Application Support", "TransportOps");
        return Path.Combine(home, ".local", "share", AppFolder);
    }

    public const string NoHomeMessage =
        "there is no home folder to keep the save in (HOME is unset or empty, and the user database has none for " +
        "this user); set HOME or XDG_DATA_HOME to an absolute folder, or pass --store PATH";

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEffectiveUserId();

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    private static extern int GetPasswordEntry(uint uid, IntPtr entry, IntPtr buffer, nuint bufferLength, out IntPtr result);

    private const int ERange = 34;

    /// <summary>The home folder of this process's user in the user database, or null when the user has no
    /// entry (a container run with an arbitrary user id) or the entry names none. On Linux this asks the C
    /// library; elsewhere the runtime (which answers "/" for a user it cannot find).</summary>
    public static string? UserDatabaseHome()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // struct passwd: name, password, uid and gid, gecos, then the home folder (the same on glibc and musl).
                int homeOffset = 2 * IntPtr.Size + 8 + IntPtr.Size;
                for (int size = 16 * 1024; size <= 1024 * 1024; size *= 4)
                {
                    IntPtr entry = Marshal.AllocHGlobal(8 * IntPtr.Size), buffer = Marshal.AllocHGlobal(size);
                    try
                    {
                        int error = GetPasswordEntry(GetEffectiveUserId(), entry, buffer, (nuint)size, out var result);
                        if (error == ERange) continue;
                        if (error != 0 || result == IntPtr.Zero) return null;
                        return Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(entry, homeOffset)) is { Length: > 0 } dir ? dir : null;
                    }
                    finally
                    {
                        Marshal.FreeHGlobal(entry);
                        Marshal.FreeHGlobal(buffer);
                    }
                }
                return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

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
