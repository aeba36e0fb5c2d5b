using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The yardstick of the start-up benchmark: a bare Raylib-cs program that opens a window of the game's size,
// presents one cleared frame and reports the seconds from its process start to that frame. A third argument
// keeps it presenting cleared frames for that many seconds, so the memory benchmark can read what a bare
// window holds resident.
int w = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 960;
int h = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 640;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (Environment.GetEnvironmentVariable("RAW_RESIZABLE") == "1") Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
double before = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Raylib.InitWindow(w, h, "Raw window");
Console.WriteLine($"init {before:F4} window {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F4}");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
double s = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
Console.WriteLine(FormattableString.Invariant($"startup first-frame {s:F4}"));
if (args.Length > 2)
{
    double hold = double.Parse(args[2], CultureInfo.InvariantCulture);
    var clock = Stopwatch.StartNew();
    while (clock.Elapsed.TotalSeconds < hold && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
Raylib.CloseWindow();
