using System.Diagnostics;
using System.Globalization;

namespace TransportOps.Bench;

/// <summary>
/// Start-up against a bare Raylib-cs program that opens a window and presents one frame, in the same run:
/// process start to the first presented frame that shows the intro (a black frame before it would not
/// count), and to the first frame of a usable menu when the intro is skipped at once (a fresh store each time,
/// so the menu also grants its welcome bonus). The game timed is the one that ships: published beside the
/// bench, compiled ahead of time (game/; the plain build's copy when that is missing, and the run says so).
/// The three programs run interleaved, several times each; the medians are compared. Needs a display
/// (DISPLAY or Xvfb).
/// Options: --runs N (default 7), --width W --height H (default 960 × 640), --trace (the median second of
/// every start-up step the game marks, for the intro's runs and the menu's).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    public const double SplashLimit = 1.3, MenuLimit = 2.0;

    public int Run(string[] args)
    {
        int runs = 7, w = 960, h = 640;
        bool trace = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--trace") { trace = true; continue; }
            if (i + 1 >= args.Length) break;
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--runs": runs = v; break;
                case "--width": w = v; break;
                case "--height": h = v; break;
            }
            i++;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display (set DISPLAY, for example to an Xvfb server)");
            return 2;
        }
        MachineLoad.Print();
        var dir = AppContext.BaseDirectory;
        var raw = Path.Combine(dir, "TransportOps.RawWindow.dll");
        var shipped = Path.Combine(dir, "game", "TransportOps.dll");
        var game = File.Exists(shipped) ? shipped : Path.Combine(dir, "TransportOps.dll");
        Console.WriteLine(game == shipped
            ? "game: the shipped build (compiled ahead of time), game/TransportOps.dll"
            : "game: the plain build's copy (no game/ published beside the bench: build the bench in Release)");
        var rawTimes = new List<double>();
        var splashTimes = new List<double>();
        var menuTimes = new List<double>();
        var introSteps = new StepTimes();
        var menuSteps = new StepTimes();
        // One unmeasured round first: the disk cache and the display server warm up for every program alike.
        for (int i = -1; i < runs; i++)
        {
            double r = Measure(raw, $"{w} {h}", "first-frame", trace: false, out _);
            double s = MeasureGame(game, w, h, skip: false, "intro-frame", trace, out var introOutput);
            double m = MeasureGame(game, w, h, skip: true, "menu-frame", trace, out var menuOutput);
            if (i < 0) continue;
            rawTimes.Add(r);
            splashTimes.Add(s);
            menuTimes.Add(m);
            introSteps.Add(introOutput);
            menuSteps.Add(menuOutput);
            Console.WriteLine(FormattableString.Invariant($"run {i + 1}: raw {r:F3} s, intro {s:F3} s, menu {m:F3} s"));
        }
        if (trace)
        {
            introSteps.Print("intro");
            menuSteps.Print("menu (intro skipped)");
        }
        double rawMedian = Median(rawTimes), splash = Median(splashTimes), menu = Median(menuTimes);
        MachineLoad.Print();
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT startup raw_window_s={rawMedian:F3} first_visible_intro_frame_s={splash:F3} ({splash / rawMedian:F2}x, limit {SplashLimit}x) first_menu_frame_skipped_s={menu:F3} ({menu / rawMedian:F2}x, limit {MenuLimit}x)"));
        return splash / rawMedian <= SplashLimit && menu / rawMedian <= MenuLimit ? 0 : 1;
    }

    private static double MeasureGame(string game, int w, int h, bool skip, string line, bool trace, out string output)
    {
        var store = Path.Combine(Path.GetTempPath(), $"transport-ops-startup-{Environment.ProcessId}.json");
        File.Delete(store);
        try
        {
            // The intro's run goes on well past its first frames, as a player's does.
            return Measure(game, $"--store \"{store}\" --frames {(skip ? 3 : 300)} --uncapped --startup-report --width {w} --height {h}{(skip ? " --skip-intro" : "")}", line, trace, out output);
        }
        finally
        {
            File.Delete(store);
            File.Delete(Path.Combine(Path.GetTempPath(), "transport-ops.log"));
        }
    }

    /// <summary>Runs a program and reads its "startup &lt;line&gt; seconds" report. A run that dies before
    /// reporting (the software GL driver under Xvfb now and then fails inside window creation) is retried.</summary>
    private static double Measure(string dll, string args, string line, bool trace, out string output)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return MeasureOnce(dll, args, line, trace, out output); }
            catch (InvalidOperationException e) when (attempt < 4)
            {
                Console.WriteLine($"retrying: {e.Message}");
            }
        }
    }

    private static double MeasureOnce(string dll, string args, string line, bool trace, out string output)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The game's trace variable (see StartupTrace in the game) is read by name: the bench has no reason to
        // run the game's start-up code in its own process.
        if (trace) psi.Environment["TRANSPORTOPS_STARTUP_TRACE"] = "1";
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var l in output.Split('\n'))
        {
            var parts = l.Trim().Split(' ');
            if (parts.Length >= 3 && parts[0] == "startup" && parts[1] == line)
                return double.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} reported no '{line}' (exit {p.ExitCode})");
    }

    /// <summary>The seconds each run reached each marked step at ("startup-step SECONDS THREAD NAME" lines;
    /// a step marked more than once in a run counts at its first mark), printed as medians in time order.</summary>
    private sealed class StepTimes
    {
        private readonly Dictionary<string, List<double>> _steps = new();

        public void Add(string output)
        {
            var seen = new HashSet<string>();
            foreach (var l in output.Split('\n'))
            {
                var parts = l.Trim().Split(' ', 4);
                if (parts.Length < 4 || parts[0] != "startup-step" || !seen.Add(parts[3])) continue;
                if (!_steps.TryGetValue(parts[3], out var list)) _steps[parts[3]] = list = new List<double>();
                list.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }

        public void Print(string title)
        {
            if (_steps.Count == 0) return;
            Console.WriteLine($"steps of the {title} runs (median s from process start):");
            foreach (var (step, times) in _steps.Select(kv => (kv.Key, kv.Value)).OrderBy(s => Median(s.Value)))
                Console.WriteLine(FormattableString.Invariant($"  {Median(times):F4}  {step} ({times.Count} runs)"));
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
