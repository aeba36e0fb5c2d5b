using System.Reflection;

namespace TransportOps.Platform;

/// <summary>The game's version, as set once for every project of the build (the <c>Version</c> property).</summary>
public static class GameVersion
{
    /// <summary>"1.0.0": the informational version stamped into this assembly, which every assembly of the
    /// game shares.</summary>
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
