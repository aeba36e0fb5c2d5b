namespace TransportOps.Release;

public enum Os { Linux, Windows, MacOS }

/// <summary>One platform a release is built for.</summary>
/// <param name="Rid">The .NET runtime identifier.</param>
/// <param name="Label">How the bundle's README names the machine.</param>
/// <param name="RaylibShipped">Whether the Raylib-cs package carries raylib's native library for it.</param>
public sealed record Target(string Rid, Os Os, string Label, bool RaylibShipped)
{
    public string Executable => Os == Os.Windows ? "TransportOps.exe" : "TransportOps";

    public string RaylibFile => Os switch { Os.Windows => "raylib.dll", Os.MacOS => "libraylib.dylib", _ => "libraylib.so" };

    public string ArchiveExtension => Os == Os.Linux ? ".tar.gz" : ".zip";
}

public static class Targets
{
    public static readonly IReadOnlyList<Target> All = new[]
    {
        new Target("linux-x64", Os.Linux, "Linux, x64", RaylibShipped: true),
        // The window library's package carries no build for 64-bit ARM Linux: that bundle runs headless as it
        // is, and opens its window once raylib 5.5 (libraylib.so) is installed or put beside the executable.
        new Target("linux-arm64", Os.Linux, "Linux, 64-bit ARM", RaylibShipped: false),
        new Target("win-x64", Os.Windows, "Windows, x64", RaylibShipped: true),
        new Target("osx-x64", Os.MacOS, "macOS, Intel", RaylibShipped: true),
        new Target("osx-arm64", Os.MacOS, "macOS, Apple silicon", RaylibShipped: true),
    };
}
