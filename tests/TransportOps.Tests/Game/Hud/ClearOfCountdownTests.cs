using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

public class ClearOfCountdownTests
{
    /// <summary>A camera looking along +z, the count-down and the parking bar laid out as in play, and a
    /// guidance model 40 m ahead at a height where its top shows just over the parking bar.</summary>
    private static (TestHost host, SceneObject guide, Camera cam, Label timer, Image bar) Fixture(bool barShown)
    {
        var host = new TestHost();
        SceneObject guide = null!;
        Camera cam = null!;
        Label timer = null!;
        Image bar = null!;
        host.Build(e =>
        {
            cam = e.CreateObject("Camera").AddComponent<Camera>();
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var ui = new WidgetFactory(e);
            var topCentre = new Vector2(0.5f, 0f);
            timer = ui.Label("TimerText", canvas, "03:50", 40, new Vector2(220, 60), topCentre, new Vector2(0, 40));
            bar = ui.Image("ParkingBarTrack", canvas, new Color(0, 0, 0, 0.55f), new Vector2(368, 34), topCentre, new Vector2(0, 105));
            if (!barShown) bar.Owner.Hide();
            guide = e.CreateObject("arrow");
            var clear = guide.AddComponent<ClearOfCountdown>();
            clear.Countdown = timer;
            clear.Bar = bar;
        });
        // Place the model so its top shows between the count-down's bottom and the bar's bottom.
        int w = host.Engine.ScreenWidth, h = host.Engine.ScreenHeight;
        float barBottom = bar.ScreenRect(w, h).Bottom, timerBottom = timer.ScreenRect(w, h).Bottom;
        float y = 0;
        while (cam.WorldToScreenPoint(new Vector3(0, y + 2, 40), w, h).Y > (timerBottom + barBottom) / 2 + 16) y += 0.05f;
        guide.Position = new Vector3(0, y, 40);
        return (host, guide, cam, timer, bar);
    }

    [Theory]
    [InlineData(true, true)]   // the bar shows: the model goes down below it
    [InlineData(false, false)] // no bar: the model is already clear of the count-down and stays
    public void A_guidance_model_keeps_below_the_count_down_and_the_shown_parking_bar(bool barShown, bool lowered)
    {
        var (host, guide, cam, timer, bar) = Fixture(barShown);
        var before = guide.Position;
        host.Step();
        int w = host.Engine.ScreenWidth, h = host.Engine.ScreenHeight;
        var top = cam.WorldToScreenPoint(guide.Position + new Vector3(0, 2, 0), w, h);
        Assert.True(top.Y > timer.ScreenRect(w, h).Bottom, $"the model's top at {top.Y} is over the count-down");
        if (lowered)
        {
            Assert.True(guide.Position.Y < before.Y);
            Assert.True(top.Y > bar.ScreenRect(w, h).Bottom, $"the model's top at {top.Y} is over the parking bar");
        }
        else Assert.Equal(before, guide.Position);
    }
}
