using TransportOps;
using TransportOps.Game;
using TransportOps.Platform;

// Taken first, so its marks count from as near the process start as the program gets.
var trace = StartupTrace.FromEnvironment();
trace?.Mark("main");
LaunchOptions options;
try
{
    options = CommandLine.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine($"TransportOps: {e.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine($"Transport Ops {GameVersion.Text}");
    return 0;
}
return GameLauncher.Run(options, trace);
