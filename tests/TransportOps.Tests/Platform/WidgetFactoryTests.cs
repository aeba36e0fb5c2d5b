using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>A factory-made button is pressed where its face shows, through its caption, and nowhere else,
/// however it is anchored and pivoted.</summary>
public class WidgetFactoryTests
{
    [Theory]
    // anchor x, y, pivot x, y, offset x, y, expected face rectangle x, y (size 100 × 60)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 430f, 290f)]
    [InlineData(1f, 1f, 1f, 1f, -40f, -40f, 820f, 540f)]
    [InlineData(0f, 0f, 0f, 0f, 20f, 30f, 20f, 30f)]
    [InlineData(1f, 0f, 0.5f, 0.5f, -60f, 45f, 850f, 15f)]
    public void A_button_is_hit_exactly_where_its_face_is(float ax, float ay, float px, float py, float ox, float oy, float x, float y)
    {
        var host = new TestHost();
        host.Engine.ScreenWidth = 960;
        host.Engine.ScreenHeight = 640;
        Button button = null!;
        host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var ui = new WidgetFactory(e);
            // A full-canvas layer under the button must not swallow presses beside it either.
            var layer = ui.Layer("Layer", canvas).Owner;
            button = ui.Button("B", layer, "Go", new ButtonStyle(Color.White, 20), new Vector2(100, 60),
                new Vector2(ax, ay), new Vector2(ox, oy), pivot: new Vector2(px, py));
        });
        int clicks = 0;
        button.Clicked += () => clicks++;
        UiEventSystem.Of(host.Engine);
        host.Step();

        var face = button.Owner.GetComponent<Image>()!;
        Assert.Equal(new RectF(x, y, 100, 60), face.CanvasRect);
        Assert.Equal(face.CanvasRect, button.CanvasRect);
        var caption = button.Owner.GetChild(0).GetComponent<Label>()!;
        Assert.Equal("Go", caption.Text);

        void Tap(float cx, float cy)
        {
            host.Input.MousePosition = new Vector2(cx, cy);
            host.Input.SetMouse(MouseButton.Left, true);
            host.Step();
            host.Input.SetMouse(MouseButton.Left, false);
            host.Step();
        }
        Tap(x + 50, y + 30);  // the caption's centre
        Assert.Equal(1, clicks);
        Tap(x - 2, y + 30);
        Tap(x + 102, y + 30);
        Tap(x + 50, y + 62);
        Assert.Equal(1, clicks);
    }
}
