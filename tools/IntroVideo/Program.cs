using System.Diagnostics;
using System.Globalization;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Desktop;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

// Records the live intro in a window, frame by frame at a fixed frame time, and encodes it with ffmpeg into
// the intro video the game ships (src/TransportOps/Media/Norva.mp4). Run it once after changing the intro:
//   dotnet run --project tools/IntroVideo -- [output.mp4]
// It needs a display (or Xvfb) and ffmpeg with libx264.
const int Width = 960, Height = 640, Fps = 30;
var output = args.Length > 0 ? args[0] : Path.Combine("src", "TransportOps", "Media", SplashVideo.VideoFileName);

var engine = new Engine();
engine.Scenes.Add("Intro", e =>
{
    var canvas = e.CreateObject("Canvas");
    canvas.AddComponent<Canvas>();
    new WidgetFactory(e).Image("Black", canvas, Color.Black, new System.Numerics.Vector2(960, 640));
    IntroTitle.Build(e, canvas);
});
engine.Scenes.LoadNow("Intro");

using var host = DesktopHost.Open(engine, new DesktopOptions { Width = Width, Height = Height, Uncapped = true, Title = "Intro recorder" });
if (host == null) return 1;

Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardInput = true };
foreach (var a in new[]
{
    "-y", "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Fps.ToString(CultureInfo.InvariantCulture),
    "-i", "pipe:0", "-c:v", "libx264", "-preset", "veryslow", "-crf", "27", "-pix_fmt", "yuv420p", "-movflags", "+faststart", output,
}) psi.ArgumentList.Add(a);
using var ffmpeg = Process.Start(psi)!;
var sink = ffmpeg.StandardInput.BaseStream;

int frames = (int)Math.Ceiling(IntroTitle.Duration * Fps) + 2;
for (int i = 0; i < frames; i++)
{
    engine.ScreenWidth = Width;
    engine.ScreenHeight = Height;
    engine.Step(1.0 / Fps);
    RL.BeginDrawing();
    host.Draw(Width, Height);
    Rlgl.DrawRenderBatchActive();
    var img = RL.LoadImageFromScreen();
    unsafe
    {
        var data = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
        for (int y = 0; y < Height; y++) sink.Write(data.Slice(y * img.Width * 4, Width * 4));
    }
    RL.UnloadImage(img);
    RL.EndDrawing();
}
sink.Close();
ffmpeg.WaitForExit();
Console.WriteLine($"{output}: {frames} frames, {new FileInfo(output).Length / 1024} KB");
return ffmpeg.ExitCode;
