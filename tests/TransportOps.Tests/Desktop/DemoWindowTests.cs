using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Tests.Desktop;

/// <summary>Renders the demo scene in a real window (under Xvfb when there is no display), saves a
/// screenshot and checks its pixels against where the scene says things are.</summary>
public class DemoWindowTests : IClassFixture<WindowFixture>
{
    private readonly WindowFixture _window;

    public DemoWindowTests(WindowFixture window) => _window = window;

    /// <summary>The demo built headless at the same size, to ask it where things are.</summary>
    private static TestHost Demo(int w, int h)
    {
        var host = new TestHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        host.Engine.Build(() => DemoScene.Build(host.Engine));
        return host;
    }

    private string Render(int w, int h)
    {
        var path = Path.Combine(Path.GetTempPath(), $"transport-ops-demo-{w}x{h}-{Environment.ProcessId}.png");
        var store = Path.Combine(Path.GetTempPath(), $"transport-ops-test-store-{Environment.ProcessId}.json");
        var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --scene Demo --frames 30 --screenshot \"{path}\" --width {w} --height {h}", _window.Display);
        Assert.True(code == 0, $"game exited {code}: {err}");
        Assert.True(File.Exists(path), "no screenshot written");
        var shotsDir = "/work/shots";
        if (Directory.Exists(shotsDir)) File.Copy(path, Path.Combine(shotsDir, $"demo-{w}.png"), overwrite: true);
        return path;
    }

    [WindowTheory]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    public void Demo_screenshot_shows_models_widgets_and_text_where_the_scene_puts_them(int w, int h)
    {
        _window.Require();
        var shot = new Screenshot(Render(w, h));
        Assert.Equal((w, h), (shot.W, shot.H));
        var demo = Demo(w, h);
        var e = demo.Engine;
        var cam = Camera.Rendering(e)!;

        // Models: the red box (at +X) right of centre, the blue sphere (at -X) left of it, each in its colour.
        var box = cam.WorldToScreenPoint(e.Find("RedBox")!.Position, w, h);
        var sphere = cam.WorldToScreenPoint(e.Find("BlueSphere")!.Position, w, h);
        Assert.True(box.X > w / 2f && sphere.X < w / 2f);
        var bc = shot.At(box.X, box.Y);
        Assert.True(bc.R > 120 && bc.R > 2 * bc.G && bc.R > 2 * bc.B, $"box pixel {bc}");
        var sc = shot.At(sphere.X, sphere.Y);
        Assert.True(sc.B > 120 && sc.B > 2 * sc.R && sc.B > 1.5 * sc.G, $"sphere pixel {sc}");

        // The button fills its scaled rectangle (away from the centred label and the corner shortcut).
        var button = e.Find("HornButton")!.GetComponent<Button>()!.ScreenRect(w, h);
        Assert.Equal(w - 190 * w / 960f, button.X, 1);
        foreach (var (fx, fy) in new[] { (0.1f, 0.85f), (0.5f, 0.9f), (0.9f, 0.85f), (0.1f, 0.15f) })
            Assert.True(Screenshot.Near(shot.At(button.X + button.Width * fx, button.Y + button.Height * fy), DemoScene.ButtonColor), $"button at {fx},{fy}");
        Assert.False(Screenshot.Near(shot.At(button.X - 6, button.Center.Y), DemoScene.ButtonColor), "button spills left");

        // The bar at fill 0.5 covers the left half of its rectangle only.
        var bar = e.Find("Bar")!.GetComponent<Image>()!.ScreenRect(w, h);
        int filled = 0, columns = 0;
        for (float x = bar.X + 2; x < bar.Right - 2; x += 1)
        {
            columns++;
            if (Screenshot.Near(shot.At(x, bar.Center.Y), DemoScene.BarColor)) filled++;
        }
        Assert.InRange(filled / (float)columns, 0.47f, 0.53f);
        Assert.True(Screenshot.Near(shot.At(bar.X + bar.Width * 0.25f, bar.Center.Y), DemoScene.BarColor));
        Assert.True(Screenshot.Near(shot.At(bar.X + bar.Width * 0.75f, bar.Center.Y), DemoScene.BarBackColor, 25));

        // The title text: many pixels inside its rectangle are not the panel's colour.
        var title = e.Find("Title")!.GetComponent<Label>()!.ScreenRect(w, h);
        int ink = 0, total = 0;
        for (float y = title.Y; y < title.Bottom; y += 1)
            for (float x = title.X; x < title.Right; x += 1)
            {
                total++;
                var c = shot.At(x, y);
                if (c.R > 150 && c.G > 150 && c.B > 150) ink++;
            }
        Assert.InRange(ink / (float)total, 0.03f, 0.5f);
    }

    /// <summary>Still scenery is merged into shared meshes after half a second; the demo's truck mixes lit and
    /// unlit slots (its windscreen glows), so it goes into two of them. The picture must not change when it does.</summary>
    [WindowFact]
    public void Scenery_looks_the_same_before_and_after_it_is_merged_for_drawing()
    {
        _window.Require();
        const int w = 960, h = 640;
        Screenshot Shot(int frames)
        {
            var path = Path.Combine(Path.GetTempPath(), $"transport-ops-demo-merge-{frames}-{Environment.ProcessId}.png");
            var store = Path.Combine(Path.GetTempPath(), $"transport-ops-demo-merge-{frames}-{Environment.ProcessId}.json");
            var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --scene Demo --fixed-step --frames {frames} --screenshot \"{path}\" --width {w} --height {h}", _window.Display);
            Assert.True(code == 0, $"game exited {code}: {err}");
            return new Screenshot(path);
        }
        var shots = Concurrent.Run(() => Shot(10), () => Shot(70));
        var (before, after) = (shots[0], shots[1]);
        var demo = Demo(w, h);
        var e = demo.Engine;
        var cam = Camera.Rendering(e)!;
        var truck = e.Find("Truck")!;
        var points = new (string Name, Vector3 World)[]
        {
            ("truck body", truck.TransformPoint(new Vector3(-0.9f, 1.1f, 0.4f))),
            ("truck cab", truck.TransformPoint(new Vector3(-0.86f, 2.0f, 1.3f))),
            ("windscreen (unlit)", truck.TransformPoint(new Vector3(0.3f, 2.3f, 1.99f))),
            ("front wheel", truck.TransformPoint(new Vector3(-1.11f, 0.45f, 1.4f))),
            ("red box", e.Find("RedBox")!.Position),
            ("ground", new Vector3(-6, 0, -2)),
        };
        foreach (var (name, world) in points)
        {
            var p = cam.WorldToScreenPoint(world, w, h);
            var a = before.At(p.X, p.Y);
            var b = after.At(p.X, p.Y);
            Assert.True(Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6,
                $"{name} at {p}: {a} before merging, {b} after");
        }
        // Nothing goes missing or moves either: the band from the horizon down (under the drifting smoke) is the
        // same picture.
        int changed = 0, total = 0;
        for (int y = (int)(0.34f * h); y < (int)(0.8f * h); y++)
            for (int x = 0; x < w; x++, total++)
            {
                var a = before.At(x, y);
                var b = after.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) changed++;
            }
        Assert.True(changed < total / 500, $"{changed} of {total} pixels changed when the scenery was merged");
    }

    /// <summary>A run whose frames but the last go by undrawn ends on the picture of a run drawn throughout: the
    /// window tests that skip drawing up to the moment they check see what a player would.</summary>
    [WindowFact]
    public void A_run_drawn_only_at_its_end_ends_on_the_same_picture_as_one_drawn_throughout()
    {
        _window.Require();
        const int w = 960, h = 640;
        Screenshot Shot(string name, int undrawn)
        {
            var path = Path.Combine(Path.GetTempPath(), $"transport-ops-demo-forward-{name}-{Environment.ProcessId}.png");
            var store = Path.Combine(Path.GetTempPath(), $"transport-ops-demo-forward-{name}-{Environment.ProcessId}.json");
            var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --scene Demo --fixed-step --frames 40 --skip-ahead {undrawn} --screenshot \"{path}\" --width {w} --height {h}", _window.Display);
            Assert.True(code == 0, $"game exited {code}: {err}");
            File.Delete(store);
            return new Screenshot(path);
        }
        var shots = Concurrent.Run(() => Shot("drawn", 0), () => Shot("undrawn", 39));
        var (drawn, undrawn) = (shots[0], shots[1]);
        int changed = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var a = drawn.At(x, y);
                var b = undrawn.At(x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) changed++;
            }
        Assert.True(changed < w * h / 500, $"{changed} of {w * h} pixels differ when only the last frame is drawn");
    }

    /// <summary>The red box's shadow: ground the box hides from the sun is darker than ground the sun reaches,
    /// side by side, and only there. Points are sorted from the scene's own geometry (a ray towards the sun
    /// through the box or well clear of it), keeping only ground the camera sees near the box.</summary>
    [WindowFact]
    public void The_sun_casts_the_boxs_shadow_on_the_ground_and_nowhere_else()
    {
        _window.Require();
        const int w = 960, h = 640;
        var shot = new Screenshot(Render(w, h));
        var demo = Demo(w, h);
        var e = demo.Engine;
        var cam = Camera.Rendering(e)!;
        var box = e.Find("RedBox")!;
        var toSun = -e.Find("Sun")!.Forward;
        // Does the ray from p along d pass through the box, its half-size scaled by k?
        bool Hits(Vector3 p, Vector3 d, float k)
        {
            var o = box.InverseTransformPoint(p);
            var v = box.InverseTransformDirection(d);
            float near = float.NegativeInfinity, far = float.PositiveInfinity, half = 0.8f * k;
            for (int a = 0; a < 3; a++)
            {
                float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, va = a == 0 ? v.X : a == 1 ? v.Y : v.Z;
                if (MathF.Abs(va) < 1e-6f) { if (MathF.Abs(oa) > half) return false; continue; }
                float t1 = (-half - oa) / va, t2 = (half - oa) / va;
                near = MathF.Max(near, MathF.Min(t1, t2));
                far = MathF.Min(far, MathF.Max(t1, t2));
            }
            return near <= far && far > 0;
        }
        var eye = cam.Owner.Position;
        var shade = new List<float>();
        var sun = new List<float>();
        for (float x = -0.5f; x <= 3.5f; x += 0.1f)
            for (float z = -2.5f; z <= 3f; z += 0.1f)
            {
                var p = new Vector3(x, 0, z);
                var s = cam.WorldToScreenPoint(p, w, h);
                // Near the box on screen, clear of the widgets; and not behind the box from the camera.
                if (s.X < w * 0.3f || s.X > w * 0.78f || s.Y < h * 0.45f || s.Y > h * 0.78f) continue;
                if (Hits(eye, Vector3.Normalize(p - eye), 1.15f) && Vector3.Distance(eye, p) > Vector3.Distance(eye, box.Position)) continue;
                var c = shot.At(s.X, s.Y);
                float luma = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                if (Hits(p, toSun, 0.8f)) shade.Add(luma);
                else if (!Hits(p, toSun, 1.4f)) sun.Add(luma);
            }
        Assert.True(shade.Count >= 20 && sun.Count >= 20, $"{shade.Count} shaded and {sun.Count} sunlit ground points to compare");
        float inShade = shade.Average(), inSun = sun.Average();
        Assert.True(inShade < 0.65f * inSun, $"shaded ground {inShade:F0} against sunlit ground {inSun:F0}");
        // Sunlit ground is lit throughout: no stray shadow over it.
        Assert.True(sun.Count(l => l < 0.8f * inSun) < sun.Count / 20, "sunlit ground has dark patches");
    }

    [Fact]
    public void Unknown_flag_exits_2_with_the_usage()
    {
        var (code, _, err) = WindowFixture.RunGame("--bogus", null);
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--bogus'", err);
        Assert.Contains("usage: TransportOps", err);
    }

    /// <summary>Displays the window library cannot open: none at all, an X display nobody serves, and a
    /// Wayland name without a compositor or X. Each is found before any GL call: one message, exit 2.</summary>
    [Theory]
    [InlineData(null, null, "needs a display")]
    [InlineData(":97", null, "cannot open the display ':97'")]
    [InlineData(null, "wayland-97", "DISPLAY is not set")]
    public void Without_a_usable_display_the_game_says_so_and_exits_2(string? display, string? wayland, string message)
    {
        var store = Path.Combine(Path.GetTempPath(), $"transport-ops-nodisplay-{Environment.ProcessId}.json");
        var (code, _, err) = WindowFixture.RunGame($"--store \"{store}\" --frames 1", null, removeDisplay: true,
            env: new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.DoesNotContain("Segmentation", err);
        File.Delete(store);
    }
}
