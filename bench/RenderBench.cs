using System.Diagnostics;
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using RL = Raylib_cs.Raylib;

namespace TransportOps.Bench;

/// <summary>Frame time of a level-sized scene in the window (about 200 renderers, 40 immediate-mode quads,
/// 20 texts, 10 widgets) at 960×640, uncapped, against a raw raylib loop drawing the same meshes, quads
/// and texts in the same run, both with sun shadows from a shadow map, distance fog and 4× multisampling.
/// The game's renderer is then timed with each effect switched off in turn.</summary>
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
                g.ResetState();
                var r = new RectF(20 + i % 10 * 40, 300 + i / 10 * 40, 32, 32);
                if (i % 4 == 0) g.RotateAroundPivot(15, r.Center);
                g.DrawTexture(r, Tex);
            }
        }
    }

    public int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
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
            rs.FogStart = 30;
            rs.FogEnd = 250;
        });
        // The game's loop runs its frames inside the engine's running scope (DesktopHost.Run); so does this.
        using var running = engine.Enter();
        var host = DesktopHost.Open(engine, new DesktopOptions { Uncapped = true, Title = "render bench" });
        if (host == null) return 1;
        using (host)
        {
            for (int i = 0; i < 60; i++) host.Frame(1f / 60);
            double Ours(int n)
            {
                for (int i = 0; i < 30; i++) host.Frame(1f / 60);
                var s = Stopwatch.StartNew();
                for (int i = 0; i < n; i++) host.Frame(1f / 60);
                return s.Elapsed.TotalMilliseconds / n;
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            double ours = Ours(frames);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var fx = host.Scene.Effects;
            bool multisampled = host.Scene.Multisampled;
            int shadowCalls = host.Scene.LastShadowCalls, drawCalls = host.Scene.LastDrawCalls;
            fx.Shadows = false; double noShadows = Ours(frames / 2); fx.Shadows = true;
            fx.Fog = false; double noFog = Ours(frames / 2); fx.Fog = true;
            fx.Multisample = false; double noMsaa = Ours(frames / 2); fx.Multisample = true;
            fx.Shadows = fx.Fog = fx.Multisample = false; double none = Ours(frames / 2);
            fx.Shadows = fx.Fog = fx.Multisample = true;

            // The raw loop: the same uploaded meshes, transforms, quads and texts straight through raylib.
            var renderers = engine.FindComponents<MeshRenderer>();
            var models = renderers.Select(r => Matrix4x4.Transpose(r.Owner.WorldMatrix * Matrix4x4.CreateScale(-1, 1, 1))).ToArray();
            var gpu = renderers.Select(r => host.Scene.GpuSlots(r.Mesh!)).ToArray();
            var colors = renderers.Select(r => r.Material!.Color).ToArray();
            var c = engine.Find("cam")!;
            var cam3 = new Raylib_cs.Camera3D(Mirror(c.Position), Mirror(c.Position + c.Forward), Mirror(c.Up), 60, Raylib_cs.CameraProjection.Perspective);
            var rtex = RL.LoadTextureFromImage(RL.GenImageColor(16, 16, new Raylib_cs.Color(230, 180, 50, 255)));
            var font = host.Fonts.Font;
            var texts = Enumerable.Range(0, 20).Select(i => $"Score {i * 100}").ToArray();
            var rlColors = colors.Select(c => new Raylib_cs.Color(c.R8, c.G8, c.B8, (byte)255)).ToArray();
            var sun = Mirror(engine.Find("sun")!.Forward);
            using var raw3d = new RawScene();
            using var msaa = new MultisampleTarget();
            double RawFrames(int n)
            {
                var s = Stopwatch.StartNew();
                for (int k = 0; k < n; k++)
                {
                    RL.BeginDrawing();
                    raw3d.Draw(cam3, sun, gpu, models, rlColors, msaa, RL.GetRenderWidth(), RL.GetRenderHeight());
                    for (int i = 0; i < 10; i++) RL.DrawRectangle(10 + i * 60, 10, 50, 50, new Raylib_cs.Color(50, 80, 200, 200));
                    for (int i = 0; i < 20; i++) RL.DrawTextEx(font, texts[i], new Vector2(700, 10 + i * 28), 20, 0, Raylib_cs.Color.White);
                    for (int i = 0; i < 40; i++)
                        RL.DrawTexturePro(rtex, new Raylib_cs.Rectangle(0, 0, 16, 16), new Raylib_cs.Rectangle(36 + i % 10 * 40, 316 + i / 10 * 40, 32, 32), new Vector2(16, 16), i % 4 == 0 ? 15 : 0, Raylib_cs.Color.White);
                    RL.EndDrawing();
                }
                return s.Elapsed.TotalMilliseconds / n;
            }
            RawFrames(60);
            double raw = RawFrames(frames);
            RL.UnloadTexture(rtex);
            double fps = 1000 / ours;
            Console.WriteLine($"renderers={renderers.Count} draw_calls={drawCalls} (shadow pass {shadowCalls}) widgets={host.Widgets.LastCount} immediate={host.Graphics.DrawCount} frames={frames} multisampled={multisampled}");
            Console.WriteLine($"effects on (shadows, fog, 4x MSAA): ours={ours:F3} ms/frame raw={raw:F3} ms/frame alloc={bytes / (double)frames:F0} B/frame");
            Console.WriteLine($"ours without shadows={noShadows:F3} without fog={noFog:F3} without MSAA={noMsaa:F3} with none={none:F3} ms/frame");
            Console.WriteLine($"RESULT render fps={fps:F1} ratio={ours / raw:F3}");
        }
        return 0;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
