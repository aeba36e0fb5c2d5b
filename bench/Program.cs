/*
 * Creates every concrete IBenchmark in this assembly by reflection and runs the one whose Name
 * matches the first argument exactly, so a new benchmark needs only a public parameterless
 * constructor to be found.
 */
using System.Reflection;
using TransportOps.Bench;

// Each benchmark is a class implementing IBenchmark; the first argument picks it by name.
var benches = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name)
    .ToList();
var name = args.Length > 0 ? args[0] : "";
var bench = benches.FirstOrDefault(b => b.Name == name);
if (bench == null)
{
    Console.Error.WriteLine($"usage: bench <{string.Join("|", benches.Select(b => b.Name))}> [options]");
    return 2;
}
// The benchmark's own options start at index 0.
return bench.Run(args.Skip(1).ToArray());

namespace TransportOps.Bench
{
    public interface IBenchmark
    {
        string Name { get; }
        int Run(string[] args);
    }
}
