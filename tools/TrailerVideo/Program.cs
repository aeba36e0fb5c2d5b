using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

// Records the game's trailer, the rewarded video (src/TransportOps/Media/Trailer.mp4): it opens the real
// levels in a window, lets the autopilot play each one up to the moment worth showing, then films it with a
// scripted camera (chase, orbit, fly-over, a camera standing by the road) and ends on the title card over the
// last shot. No play screen is drawn. Run it once after the levels change:
//   dotnet run --project tools/TrailerVideo -- [output.mp4]
// It needs a display (or Xvfb) and ffmpeg with libx264.
const int Width = 960, Height = 540, Fps = 30;
var output = args.Length > 0 ? args[0] : Path.Combine("src", "TransportOps", "Media", RewardedTrailer.VideoFileName);

var store = new SettingsStore(null);
var engine = new Engine(store, new MemoryLog());
engine.GetSystem(_ => new ChosenWeather(WeatherType.Sunny));
GameScenes.Register(engine);
using var running = engine.Enter();
using var host = DesktopHost.Open(engine, new DesktopOptions { Width = Width, Height = Height, Uncapped = true, Title = "Trailer recorder" });
if (host == null) return 1;
Autopilot.Attach(engine);

var shots = Shots.All;
float total = shots.Sum(s => s.Seconds);
if (Math.Abs(total - RewardedTrailer.Seconds) > 0.01f)
{
    Console.Error.WriteLine($"the shots last {total} s, the rewarded trailer {RewardedTrailer.Seconds} s: make them agree");
    return 2;
}

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
foreach (var a in new[]
{
    "-y", "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(CultureInfo.InvariantCulture),
    "-i", "pipe:0", "-c:v", "libx264", "-preset", "veryslow", "-crf", "28", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output,
}) psi.ArgumentList.Add(a);
using var ffmpeg = Process.Start(psi)!;
var sink = ffmpeg.StandardInput.BaseStream;

int frames = 0;
foreach (var shot in shots)
{
    var film = Shots.Prepare(engine, shot);
    if (film == null) { sink.Close(); ffmpeg.WaitForExit(); return 3; }
    int count = (int)Math.Round(shot.Seconds * Fps);
    for (int i = 0; i < count; i++)
    {
        // Two game frames of 1/60 s per video frame: the physics steps as it does in play.
        for (int k = 0; k < 2; k++)
        {
            engine.ScreenWidth = Width;
            engine.ScreenHeight = Height;
            engine.Step(1.0 / 60);
        }
        film.Pose(i / (float)Fps, count <= 1 ? 1 : i / (float)(count - 1));
        RL.BeginDrawing();
        host.Scene.Draw(engine, Width, Height);
        host.Widgets.Draw(engine, Width, Height);
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        unsafe
        {
            var data = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            for (int y = 0; y < Height; y++) sink.Write(data.Slice(y * img.Width * 4, Width * 4));
        }
        RL.UnloadImage(img);
        RL.EndDrawing();
        frames++;
    }
}
sink.Close();
ffmpeg.WaitForExit();
Console.WriteLine($"{output}: {frames} frames ({frames / (float)Fps:F1} s), {new FileInfo(output).Length / 1024} KB");
return ffmpeg.ExitCode;

/// <summary>Where the camera is and what it looks at, for a shot's time.</summary>
internal delegate (Vector3 Eye, Vector3 Look) CameraMove(ShotView v);

/// <summary>What a camera move works from: seconds into the shot, the shot's progress 0..1, the filmed
/// vehicle's (smoothed) position now and at the start, and its heading at the start.</summary>
internal readonly record struct ShotView(float T, float U, Vector3 At, Vector3 Start, Vector3 Ahead, Vector3 Right);

/// <summary>One shot: a level played by the autopilot until <see cref="Ready"/> (or
/// <see cref="MaxLead"/> seconds), then filmed for <see cref="Seconds"/>.</summary>
internal sealed record Shot(string Name, int Level, float Seconds, Func<SceneObject, float, bool> Ready, float MaxLead,
    CameraMove Move, float FieldOfView = 50, bool TitleCard = false);

/// <summary>A shot being filmed: its camera, the vehicle it follows and, on the last shot, the title card.</summary>
internal sealed class Film(Engine engine, Shot shot, SceneObject vehicle, Camera camera, IntroTitle? title, Image? shade)
{
    private readonly Vector3 _start = vehicle.Position;
    private readonly Vector3 _ahead = Flat(vehicle.Forward);
    private Vector3 _at = vehicle.Position;

    public void Pose(float t, float u)
    {
        HidePlayScreen(engine);
        // The look point trails the vehicle a little, so bumps of the road do not shake the picture.
        _at = Vector3.Lerp(_at, vehicle.Position, 0.35f);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, _ahead));
        var (eye, look) = shot.Move(new ShotView(t, u, _at, _start, _ahead, right));
        camera.Owner.Position = eye;
        camera.Owner.LookAt(look);
        if (title != null)
        {
            // The title card comes up over the last shot, quicker than the intro's, and stays for the last
            // second: the video ends on it, even when the panel's decoder starts a moment late.
            float k = Math.Clamp(t / 0.6f, 0, 1);
            shade!.Opacity = 0.6f * k * k * (3 - 2 * k);
            title.Apply(Math.Min(t * 1.6f, IntroTitle.Duration - 0.72f));
        }
    }

    /// <summary>The play screen stays out of the picture: every canvas but the trailer's own is off, and the
    /// guidance arrow is hidden.</summary>
    private static void HidePlayScreen(Engine engine)
    {
        foreach (var c in engine.FindComponents<Canvas>(includeHidden: true))
            if (c.Owner.Name != "TrailerTitle") c.Enabled = false;
        foreach (var a in engine.FindComponents<Arrowm>(includeHidden: true)) a.Owner.Hide();
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}

internal static class Shots
{
    private static float Ease(float x) => x * x * (3 - 2 * x);

    public static readonly Shot[] All =
    {
        // The submarine glides past under the sunlit surface: a low chase that swings round to its side.
        new("submarine", 1, 2.2f, (v, speed) => speed > 3, 40,
            s =>
            {
                float a = Ease(s.U);
                var eye = s.At - s.Ahead * (24 - 8 * a) + s.Right * (5 + 12 * a) + Vector3.UnitY * (-2f + 1.5f * a);
                return (eye, s.At + s.Ahead * 5 + Vector3.UnitY * 2f);
            }, FieldOfView: 55),
        // Over the sea towards the harbour where the submarine takes its prisoners aboard.
        new("harbour", 1, 1.6f, (v, _) => true, 2,
            s =>
            {
                float a = Ease(s.U);
                var eye = new Vector3(-46 + 14 * a, 14 - 4 * a, 96 + 22 * a);
                return (eye, new Vector3(0, 1, 165));
            }, FieldOfView: 50),
        // The army bus through the check-post: a camera standing beyond the barrier watches it come.
        new("bus", 3, 2.0f, (v, _) => v.Position.Z > 226, 120,
            s => (new Vector3(7f, 3.2f, 270f), s.At + Vector3.UnitY * 1.5f), FieldOfView: 42),
        // The helicopter lifting off its pad: a slow orbit that rises with it.
        new("helicopter", 7, 2.0f, (v, _) => Lift(v) > 1, 60,
            s =>
            {
                float ang = 0.6f + 0.5f * s.U;
                var round = s.Ahead * MathF.Cos(ang) + s.Right * MathF.Sin(ang);
                return (s.At + round * 18 + Vector3.UnitY * (3f - 1.5f * s.U), s.At + Vector3.UnitY * 1f);
            }, FieldOfView: 50),
        // The tank on the tank truck, out on the road in the rain: the camera slides from ahead to its side.
        new("tank truck", 8, 1.8f, (v, speed) => GameConstants.vehicleNo != 0 && v.Position.Z > 75 && speed > 3, 150,
            s =>
            {
                float a = Ease(s.U);
                return (s.At + s.Right * (15 - 3 * a) + s.Ahead * (13 - 11 * a) + Vector3.UnitY * 4f, s.At + s.Ahead * 2 + Vector3.UnitY * 1.5f);
            }, FieldOfView: 48),
        // A high fly-over of the general's jeep on the road, the title card coming up over it.
        new("title", 5, 2.4f, (v, speed) => speed > 4 && v.Position.Z > 30, 60,
            s =>
            {
                float a = Ease(s.U);
                var eye = s.At - s.Ahead * (26 - 8 * a) + s.Right * 6 + Vector3.UnitY * (18 - 5 * a);
                return (eye, s.At + s.Ahead * 24);
            }, FieldOfView: 55, TitleCard: true),
    };

    private static float Lift(SceneObject v)
    {
        var set = LevelsArchitecture.larch;
        return set == null ? 0 : v.Position.Y - set.HelicopterSpawnPos.Position.Y;
    }

    /// <summary>Opens the shot's level, lets the autopilot play it to the shot's moment and sets up the camera.</summary>
    public static Film? Prepare(Engine e, Shot shot)
    {
        e.Store.SetInt(GameConstants.currentLevelPref, shot.Level);
        e.Scenes.LoadNow(GameScenes.Gameplay);
        SceneObject? vehicle = null;
        int steps = (int)(shot.MaxLead * 60);
        int i = 0;
        Vector3? last = null;
        for (; i < steps; i++)
        {
            e.ScreenWidth = 960;
            e.ScreenHeight = 540;
            e.Step(1.0 / 60);
            vehicle = PlayerVehicle.Current(e);
            if (vehicle == null) { last = null; continue; }
            float speed = last is { } p ? (vehicle.Position - p).Length() * 60 : 0;
            last = vehicle.Position;
            if (i > 60 && shot.Ready(vehicle, speed)) break;
        }
        if (vehicle == null)
        {
            Console.Error.WriteLine($"shot '{shot.Name}': level {shot.Level} has no vehicle to film");
            return null;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"shot '{shot.Name}': level {shot.Level} after {i / 60f:F1} s{(i >= steps ? " (not ready, filmed anyway)" : "")} at {vehicle.Position}"));

        var old = Camera.Rendering(e);
        var camObj = e.CreateObject("TrailerCamera");
        var cam = camObj.AddComponent<Camera>();
        cam.Depth = 100;
        cam.FieldOfView = shot.FieldOfView;
        if (old != null)
        {
            cam.FarClip = old.FarClip;
            cam.NearClip = old.NearClip;
            cam.Background = old.Background;
        }

        IntroTitle? title = null;
        Image? shade = null;
        if (shot.TitleCard)
        {
            var f = new WidgetFactory(e);
            var canvas = e.CreateObject("TrailerTitle");
            // Scaled evenly, so the emblem stays round in the 16:9 picture.
            canvas.AddComponent<Canvas>().FitToWindow = true;
            shade = f.Image("Shade", canvas, Color.Black, new Vector2(4000, 4000));
            shade.Opacity = 0;
            title = IntroTitle.Build(e, canvas);
            title.Enabled = false; // posed by the shot, not by its own clock
            title.sea?.Owner.Hide();
            title.horizon?.Owner.Hide();
            if (title.emblem != null) title.emblem.Texture = TransportOps.Game.Art.MenuArt.Emblem;
            title.Apply(0);
        }
        return new Film(e, shot, vehicle, cam, title, shade);
    }
}
