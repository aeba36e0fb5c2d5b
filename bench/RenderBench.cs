/*
 * Builds a scene through the engine, opens a window on it and times the host's frames against
 * RawFrame, a local function that draws equivalent content with direct raylib calls. Run goes in a
 * fixed order: build the scene, enter the engine's scope, open the host, let it settle, copy out
 * what the raw loop needs, then measure and print. The sides share one window and one set of
 * effect switches, so each side sets the switches before its turn. The exit code is 1 when no
 * window can be opened.
 */
using System.Diagnostics;
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Bench;

/// <summary>Frame time of a level-sized scene in the window (about 200 renderers, 40 immediate-mode quads,
/// 20 texts, 10 widgets) at 960×640, uncapped, against a raw raylib loop drawing the same meshes, quads
/// and texts in the same run, both with sun shadows from a shadow map, distance fog and 4× multisampling,
/// and both handing their drawing over to a software rasteriser the same way when the game does. The game
/// (with every effect, and with each one off in turn) and the raw loop are drawn in interleaved turns of
/// 30 frames, so drift in the machine's load falls on every side alike; the figure is the median of the
/// per-turn ratios of the game to the raw loop beside it, with their spread.</summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";

    private sealed class Quads : Component
    {
        public Texture2D? Tex;
        public override void OnDraw(IImmediateGraphics g)
        {
            for (int i = 0; i < 40; i++)
            {
                // Clears the rotation set for an earlier quad; otherwise quad 1 would inherit quad
                // 0's 15 degrees.
                g.ResetState();
                // Ten quads to a row, by integer division: quad 23 lands at x = 20 + 3 * 40 = 140,
                // y = 300 + 2 * 40 = 380. RawFrame repeats this layout, so the two must change
                // together.
                var r = new RectF(20 + i % 10 * 40, 300 + i / 10 * 40, 32, 32);
                if (i % 4 == 0) g.RotateAroundPivot(15, r.Center);
                g.DrawTexture(r, Tex);
            }
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        MachineLoad.Print();
        var engine = new Engine();
        var tex = new Texture2D("bench", 16, 16);
        tex.Fill(new Color(0.9f, 0.7f, 0.2f));
        tex.Apply();
        var meshes = new[] { Primitives.Box(1, 1, 1), Primitives.Cylinder(0.5f, 1), Primitives.Sphere(0.5f), Primitives.Capsule(0.3f, 1.2f) };
        engine.Build(() =>
        {
            var cam = engine.CreateObject("cam");
            cam.Position = new Vector3(0, 12, -30);
            cam.LookAt(new Vector3(0, 0, 10));
            cam.AddComponent<Camera>().FarClip = 300;
            engine.CreateObject("sun").AddComponent<Light>().Owner.EulerAngles = new Vector3(50, 20, 0);
            var ground = engine.CreateObject("ground").AddComponent<MeshRenderer>();
            ground.Mesh = Primitives.Plane(200, 200, 10);
            ground.Material = new Material(new Color(0.4f, 0.6f, 0.4f));
            // With the ground this makes 200 renderers. The four meshes are shared while each
            // object gets a material of its own. Twenty objects fill a row: object 45 stands at x
            // = (5 - 10) * 3 = -15, z = 2 * 4 = 8.
            for (int i = 0; i < 199; i++)
            {
                var o = engine.CreateObject($"m{i}");
                o.Position = new Vector3((i % 20 - 10) * 3, 0.5f, (i / 20) * 4);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = meshes[i % meshes.Length];
                r.Material = new Material(new Color((i * 37 % 255) / 255f, 0.5f, 0.6f));
            }
            var canvas = engine.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 20; i++)
            {
                var l = engine.CreateObject($"t{i}", canvas).AddComponent<Label>();
                l.Text = $"Score {i * 100}";
                l.FontSize = 20;
                l.Anchor = l.Pivot = Vector2.Zero;
                l.AnchoredPosition = new Vector2(700, 10 + i * 28);
                l.Size = new Vector2(200, 26);
            }
            for (int i = 0; i < 10; i++)
            {
                var img = engine.CreateObject($"w{i}", canvas).AddComponent<Image>();
                img.Anchor = img.Pivot = Vector2.Zero;
                img.AnchoredPosition = new Vector2(10 + i * 60, 10);
                img.Size = new Vector2(50, 50);
                img.Color = new Color(0.2f, 0.3f, 0.8f, 0.8f);
            }
            engine.CreateObject("quads").AddComponent<Quads>().Tex = tex;
            var rs = RenderSettings.Of(engine);
            rs.Fog = true;
            // RawScene has the same range written into its fog uniform (30 and 1/220), so a change
            // here needs one there to keep the comparison fair.
            rs.FogStart = 30;
            rs.FogEnd = 250;
        });
        // The game's loop runs its frames inside the engine's running scope (DesktopHost.Run); so does this.
        using var running = engine.Enter();
        var host = DesktopHost.Open(engine, new DesktopOptions { Uncapped = true, Title = "render bench" });
        if (host == null) return 1;
        using (host)
        {
            // Gives the host time to settle before its draw counts and GPU meshes are read below.
            for (int i = 0; i < 60; i++) host.Frame(1f / 60);
            var fx = host.Scene.Effects;
            bool multisampled = host.Scene.Multisampled;
            // Kept now, because the effect switches used later change what a frame draws.
            int shadowCalls = host.Scene.LastShadowCalls, drawCalls = host.Scene.LastDrawCalls;

            // The raw loop: the same uploaded meshes, transforms, quads and texts straight through raylib.
            var renderers = engine.FindComponents<MeshRenderer>();
            // The scale comes after the world matrix, so it mirrors X in world space, matching
            // Mirror below for the camera and sun. The transpose converts from the row-vector
            // layout of System.Numerics to the column-vector one raylib expects.
            var models = renderers.Select(r => Matrix4x4.Transpose(r.Owner.WorldMatrix * Matrix4x4.CreateScale(-1, 1, 1))).ToArray();
            // models, gpu and colors all follow the order of renderers, which is what lets
            // RawScene.Draw index them with one i.
            var gpu = renderers.Select(r => host.Scene.GpuSlots(r.Mesh!)).ToArray();
            var colors = renderers.Select(r => r.Material!.Color).ToArray();
            var c = engine.Find("cam")!;
            var cam3 = new Raylib_cs.Camera3D(Mirror(c.Position), Mirror(c.Position + c.Forward), Mirror(c.Up), 60, Raylib_cs.CameraProjection.Perspective);
            var rtex = RL.LoadTextureFromImage(RL.GenImageColor(16, 16, new Raylib_cs.Color(230, 180, 50, 255)));
            var font = host.Fonts.Font;
            var texts = Enumerable.Range(0, 20).Select(i => $"Score {i * 100}").ToArray();
            var rlColors = colors.Select(c => new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255)).ToArray();
            var sun = Mirror(engine.Find("sun")!.Forward);
            bool handOver = host.Scene.SoftwareRasteriser;
            // Both hold GPU objects, so they are declared inside the host's using block and are
            // disposed before the host is.
            using var raw3d = new RawScene { HandOver = handOver };
            using var msaa = new MultisampleTarget();
            void RawFrame()
            {
                RL.BeginDrawing();
                raw3d.Draw(cam3, sun, gpu, models, rlColors, msaa, RL.GetRenderWidth(), RL.GetRenderHeight());
                for (int i = 0; i < 10; i++) RL.DrawRectangle(10 + i * 60, 10, 50, 50, new Raylib_cs.Color(50, 80, 200, 200));
                for (int i = 0; i < 20; i++) RL.DrawTextEx(font, texts[i], new Vector2(700, 10 + i * 28), 20, 0, Raylib_cs.Color.White);
                // DrawTexturePro places the origin (16, 16) at the rectangle's position, so the
                // position is the quad's centre: 36 = 20 + 16 and 316 = 300 + 16. The quad then
                // turns about its centre, as in Quads.
                for (int i = 0; i < 40; i++)
                    RL.DrawTexturePro(rtex, new Raylib_cs.Rectangle(0, 0, 16, 16), new Raylib_cs.Rectangle(36 + i % 10 * 40, 316 + i / 10 * 40, 32, 32), new Vector2(16, 16), i % 4 == 0 ? 15 : 0, Raylib_cs.Color.White);
                RL.EndDrawing();
            }
            void All(bool on) => fx.Shadows = fx.Fog = fx.Multisample = on;
            // Each side in turn: the raw loop, the game with every effect, then with each one off.
            var sides = new (string Name, Action Set, bool Raw)[]
            {
                ("raw", () => All(true), true),
                ("ours", () => All(true), false),
                ("ours without shadows", () => { All(true); fx.Shadows = false; }, false),
                ("ours without fog", () => { All(true); fx.Fog = false; }, false),
                ("ours without MSAA", () => { All(true); fx.Multisample = false; }, false),
                ("ours with none", () => All(false), false),
            };
            const int turn = 30;
            // 600 frames give 20 turns for each side. Short requests are raised to 3 turns, so 50
            // frames still yield three ratios and the quantiles never see an empty array.
            int turns = Math.Max(3, frames / turn);
            var ms = new double[sides.Length][];
            for (int v = 0; v < sides.Length; v++) ms[v] = new double[turns];
            long bytes = 0;
            int counted = 0;
            for (int t = 0; t < turns; t++)
                for (int v = 0; v < sides.Length; v++)
                {
                    // Set before the uncounted frames, so that the cost of switching falls in
                    // them.
                    sides[v].Set();
                    // Two frames of each turn are not counted: the switch settles in them.
                    for (int i = 0; i < 2; i++) { if (sides[v].Raw) RawFrame(); else host.Frame(1f / 60); }
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    var sw = Stopwatch.StartNew();
                    for (int i = 0; i < turn; i++) { if (sides[v].Raw) RawFrame(); else host.Frame(1f / 60); }
                    ms[v][t] = sw.Elapsed.TotalMilliseconds / turn;
                    // Allocation is summed for side 1 alone, the game with every effect on.
                    if (v == 1) { bytes += GC.GetAllocatedBytesForCurrentThread() - before; counted += turn; }
                }
            All(true);
            RL.UnloadTexture(rtex);
            // Each ratio pairs the two sides of the same turn, which ran next to each other.
            // Sorting comes after the pairing, since Quantile needs sorted input and the printed
            // spread takes the first and last elements.
            var ratios = Enumerable.Range(0, turns).Select(t => ms[1][t] / ms[0][t]).OrderBy(x => x).ToArray();
            // The ratio is the median of per-turn ratios, so it can differ slightly from ours
            // divided by raw.
            double ours = Median(ms[1]), raw = Median(ms[0]), ratio = Median(ratios);
            // Derived from the median frame time: 4 ms gives 250 frames a second.
            double fps = 1000 / ours;
            Console.WriteLine($"renderers={renderers.Count} draw_calls={drawCalls} (shadow pass {shadowCalls}) widgets={host.Widgets.LastCount} immediate={host.Graphics.DrawCount} multisampled={multisampled} software_rasteriser_hand_over={(handOver ? "both sides" : "neither side")}");
            Console.WriteLine($"{turns} interleaved turns of {turn} frames each side; medians of the turns:");
            Console.WriteLine($"effects on (shadows, fog, 4x MSAA): ours={ours:F3} ms/frame raw={raw:F3} ms/frame; ratio per turn: median {ratio:F3}, spread {ratios[0]:F3}-{ratios[^1]:F3} (middle half {Quantile(ratios, 0.25):F3}-{Quantile(ratios, 0.75):F3})");
            Console.WriteLine($"ours without shadows={Median(ms[2]):F3} without fog={Median(ms[3]):F3} without MSAA={Median(ms[4]):F3} with none={Median(ms[5]):F3} ms/frame");
            Console.WriteLine($"allocated drawing the game with every effect: {bytes} B over {counted} frames ({bytes / (double)Math.Max(1, counted):F1} B a frame)");
            MachineLoad.Print();
            Console.WriteLine($"RESULT render fps={fps:F1} ratio={ratio:F3}");
        }
        return 0;
    }

    /// <summary>
    /// Flips X to go from the engine's coordinates to those of the raw scene. Positions and
    /// directions need the same flip as the model matrices, or camera and sun would no longer fit
    /// the meshes.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Sorts a copy, so the caller's times stay in turn order.
    /// </summary>
    private static double Median(double[] values) => Quantile(values.OrderBy(x => x).ToArray(), 0.5);

    /// <summary>The <paramref name="q"/> quantile of sorted values, between neighbours.</summary>
    private static double Quantile(double[] sorted, double q)
    {
        // A fractional index: for four values and q = 0.25 it is 0.75, so the result lies three
        // quarters of the way from the first value to the second. The array must be sorted and not
        // empty.
        double at = q * (sorted.Length - 1);
        // At q = 1, lo is already the last index, so hi is held there to stay inside the array.
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}
