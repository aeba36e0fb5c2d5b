using System.Diagnostics;
using System.Globalization;

namespace TransportOps.Bench;

/// <summary>
/// Start-up against a bare Raylib-cs program that opens a window and presents one frame, in the same run:
/// process start to the first frame that shows the intro (it fades in from black: the black frames before
/// it are not counted), and to the first frame of a usable menu when the intro is
/// skipped at once (a fresh store each time, so the menu also grants its welcome bonus). The three programs
/// run interleaved, several times each; the medians are compared. Needs a display (DISPLAY or Xvfb).
/// Options: --runs N (default 7), --width W --height H (default 960 × 640).
/// </summary>
public sealed class StartupBench : IBenchmark
{
    public string Name => "startup";

    public const double SplashLimit = 1.3, MenuLimit = 2.0;

    public int Run(string[] args)
    {
        int runs = 7, w = 960, h = 640;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int v = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--runs": runs = v; break;
                case "--width": w = v; break;
                case "--height": h = v; break;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display (set DISPLAY, for example to an Xvfb server)");
            return 2;
        }
        MachineLoad.Print();
        var dir = AppContext.BaseDirectory;
        var raw = Path.Combine(dir, "TransportOps.RawWindow.dll");
        var game = Path.Combine(dir, "TransportOps.dll");
        var rawTimes = new List<double>();
        var splashTimes = new List<double>();
        var menuTimes = new List<double>();
        // One unmeasured round first: the disk cache and the display server warm up for every program alike.
        for (int i = -1; i < runs; i++)
        {
            double r = Measure(raw, $"{w} {h}", "first-frame");
            double s = MeasureGame(game, w, h, skip: false, "intro-frame");
            double m = MeasureGame(game, w, h, skip: true, "menu-frame");
            if (i < 0) continue;
            rawTimes.Add(r);
            splashTimes.Add(s);
            menuTimes.Add(m);
            Console.WriteLine(FormattableString.Invariant($"run {i + 1}: raw {r:F3} s, intro {s:F3} s, menu {m:F3} s"));
        }
        double rawMedian = Median(rawTimes), splash = Median(splashTimes), menu = Median(menuTimes);
        MachineLoad.Print();
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT startup raw_window_s={rawMedian:F3} first_visible_intro_frame_s={splash:F3} ({splash / rawMedian:F2}x, limit {SplashLimit}x) first_menu_frame_skipped_s={menu:F3} ({menu / rawMedian:F2}x, limit {MenuLimit}x)"));
        return splash / rawMedian <= SplashLimit && menu / rawMedian <= MenuLimit ? 0 : 1;
    }

    private static double MeasureGame(string game, int w, int h, bool skip, string line)
    {
        var store = Path.Combine(Path.GetTempPath(), $"transport-ops-startup-{Environment.ProcessId}.json");
        File.Delete(store);
        try
        {
            // Enough frames for the intro to fade in from black (it shows within its first few).
            return Measure(game, $"--store \"{store}\" --frames {(skip ? 3 : 300)} --uncapped --startup-report --width {w} --height {h}{(skip ? " --skip-intro" : "")}", line);
        }
        finally
        {
            File.Delete(store);
            File.Delete(Path.Combine(Path.GetTempPath(), "transport-ops.log"));
        }
    }

    /// <summary>Runs a program and reads its "startup &lt;line&gt; seconds" report. A run that dies before
    /// reporting (the software GL driver under Xvfb now and then fails inside window creation) is retried.</summary>
    private static double Measure(string dll, string args, string line)
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return MeasureOnce(dll, args, line); }
            catch (InvalidOperationException e) when (attempt < 4)
            {
                Console.WriteLine($"retrying: {e.Message}");
            }
        }
    }

    private static double MeasureOnce(string dll, string args, string line)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var l in output.Split('\n'))
        {
            var parts = l.Trim().Split(' ');
            if (parts.Length >= 3 && parts[0] == "startup" && parts[1] == line)
                return double.Parse(parts[2], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"{Path.GetFileName(dll)} {args} reported no '{line}' (exit {p.ExitCode})");
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
