/*
 * Reads the command line, looks for the repository from the current folder and then from the
 * tool's own folder, and hands the chosen targets to Releaser.Run, whose result becomes the exit
 * code. Bad options, unknown targets and a repository that is not found end with 2 before anything
 * is built.
 */
using TransportOps.Release;

// Builds the game's release archives: dotnet run --project tools/Release [-- --rid RID ...] [--out DIR]
var rids = new List<string>();
string? outDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard lets a trailing --rid without a value fall through to the default case, which
        // reports it.
        case "--rid" when i + 1 < args.Length:
            rids.Add(args[++i]);
            break;
        case "--out" when i + 1 < args.Length:
            outDir = args[++i];
            break;
        case "--help" or "-h":
            Console.WriteLine(Releaser.Usage);
            return 0;
        default:
            Console.Error.WriteLine($"release: unknown or incomplete option '{args[i]}'");
            Console.Error.WriteLine(Releaser.Usage);
            return 2;
    }
}
foreach (var rid in rids)
    if (!Targets.All.Any(t => t.Rid == rid))
    {
        Console.Error.WriteLine($"release: no target '{rid}'; the targets are {string.Join(", ", Targets.All.Select(t => t.Rid))}");
        return 2;
    }

string root;
try { root = Releaser.FindRepository(Directory.GetCurrentDirectory()) ?? Releaser.FindRepository(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("run it inside the game's repository (no Directory.Build.props with a Version found)"); }
catch (Exception e) when (e is IOException or InvalidDataException) { Console.Error.WriteLine($"release: {e.Message}"); return 2; }
var releaser = new Releaser(root, Path.GetFullPath(outDir ?? Path.Combine(root, "artifacts", "release")));
// Filtering Targets.All keeps its order and drops repeats: naming win-x64 twice builds it once.
var chosen = rids.Count == 0 ? Targets.All : Targets.All.Where(t => rids.Contains(t.Rid)).ToList();
return releaser.Run(chosen);
