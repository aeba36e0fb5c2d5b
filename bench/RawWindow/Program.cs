using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The yardstick of the start-up benchmark: a bare Raylib-cs program that opens a window of the game's size,
// presents one cleared frame and reports the seconds from its process start to that frame. A third argument
// keeps it presenting cleared frames for that many seconds, so the memory benchmark can read what a bare
// window holds resident. Its moments are read from the clock as they come and turned into seconds from the
// process start only after the first frame, as the game's start-up report does: looking up the process start
// (and printing) costs time the first frame must not wait for here either.
int w = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 960;
int h = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 640;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
if (Environment.GetEnvironmentVariable("RAW_RESIZABLE") == "1") Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
long before = Stopwatch.GetTimestamp();
Raylib.InitWindow(w, h, "Raw window");
long open = Stopwatch.GetTimestamp();
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
long presented = Stopwatch.GetTimestamp();
double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
long now = Stopwatch.GetTimestamp();
double At(long timestamp) => sinceStart - (now - timestamp) / (double)Stopwatch.Frequency;
Console.WriteLine(FormattableString.Invariant($"init {At(before):F4} window {At(open):F4}"));
Console.WriteLine(FormattableString.Invariant($"startup first-frame {At(presented):F4}"));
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
