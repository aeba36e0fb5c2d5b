/*
 * Drives buttons, a slider and a joystick on a canvas with a scripted mouse, without a window. The
 * fixture builds the scene, logs button events in order, and plays one frame for each pointer
 * call, so a click takes two calls: down, then up. Tests give points on the 960 by 640 reference
 * canvas and the fixture scales them to the window size. Two tests put the desktop press latch and
 * press matcher in front of the pointer, to show that clicks shorter than a frame still count once
 * each.
 */
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Desktop;

/// <summary>Pointer events reach the top-most widget under the pointer, in window pixels scaled from the
/// reference canvas, and only while the widget's object is active.</summary>
public class UiEventSystemTests
{
    private sealed class Fixture
    {
        public readonly TestHost Host = new();
        public Button Back = null!, Front = null!;
        public Slider Slider = null!;
        public Joystick Joystick = null!;
        public UiEventSystem Ui = null!;
        public readonly List<string> Events = new();

        public Fixture(int width = 960, int height = 640)
        {
            Host.Engine.ScreenWidth = width;
            Host.Engine.ScreenHeight = height;
            Host.Build(e =>
            {
                var canvas = e.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                // Positions are offsets from the canvas centre, (480, 320), to the widget's
                // centre. Back and Front overlap, and Front, created later, is expected on top.
                Back = Make<Button>(e, canvas, "Back", new Vector2(0, 0), new Vector2(200, 100));
                Front = Make<Button>(e, canvas, "Front", new Vector2(50, 0), new Vector2(200, 100));
                // The label covers the whole of Front, so a press there meets the label first and
                // must still reach the button that owns it.
                var label = Make<Label>(e, Front.Owner, "Label", Vector2.Zero, new Vector2(200, 100));
                label.Text = "press";
                Slider = Make<Slider>(e, canvas, "Slider", new Vector2(0, 200), new Vector2(400, 20));
                Joystick = Make<Joystick>(e, canvas, "Joy", new Vector2(-300, 0), new Vector2(100, 100));
            });
            // Back logs its click alone, so a full press and release on it leaves one entry, where
            // Front leaves three.
            Back.Clicked += () => Events.Add("back click");
            Front.Pressed += () => Events.Add("front press");
            Front.Released += () => Events.Add("front release");
            Front.Clicked += () => Events.Add("front click");
            Ui = UiEventSystem.Of(Host.Engine);
            Host.Step();
        }

        private static T Make<T>(Engine e, SceneObject parent, string name, Vector2 pos, Vector2 size) where T : Widget, new()
        {
            var w = e.CreateObject(name, parent).AddComponent<T>();
            w.AnchoredPosition = pos;
            w.Size = size;
            return w;
        }

        /// <summary>Window point of a reference-canvas point.</summary>
        public Vector2 At(float x, float y) => new(x * Host.Engine.ScreenWidth / 960f, y * Host.Engine.ScreenHeight / 640f);

        /// <summary>
        /// Sets the mouse first and then steps, so the frame sees the new position and button state
        /// together.
        /// </summary>
        public void Pointer(Vector2 p, bool down)
        {
            Host.Input.MousePosition = p;
            Host.Input.SetMouse(MouseButton.Left, down);
            Host.Step();
        }
    }

    [Theory]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    public void The_top_most_button_gets_press_release_and_click_through_its_label(int w, int h)
    {
        var f = new Fixture(w, h);
        // Canvas centre is (480, 320); Front spans x 430..630 and overlaps Back (380..580).
        f.Pointer(f.At(500, 320), true);
        Assert.True(f.Front.IsPressed);
        Assert.Equal(new Color(0.78f, 0.78f, 0.78f), f.Front.CurrentTint);
        f.Pointer(f.At(500, 320), false);
        Assert.Equal(new[] { "front press", "front release", "front click" }, f.Events);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_clicks_the_button()
    {
        var f = new Fixture();
        var latch = new TransportOps.Platform.Desktop.PressLatch();
        // The window's polls saw the button go down and up again before either frame read it.
        latch.NewFrame(heldNow: false, pressedSinceLastFrame: true);
        f.Pointer(f.At(500, 320), latch.IsDown);
        latch.NewFrame(heldNow: false, pressedSinceLastFrame: false);
        f.Pointer(f.At(500, 320), latch.IsDown);
        Assert.Equal(new[] { "front press", "front release", "front click" }, f.Events);
    }

    [Fact]
    public void Clicks_the_window_saw_and_quick_ones_only_the_server_saw_each_click_once()
    {
        var f = new Fixture();
        var matcher = new TransportOps.Platform.Desktop.PressMatcher();
        var latch = new TransportOps.Platform.Desktop.PressLatch();
        int clicks = 0;
        f.Front.Clicked += () => clicks++;
        // Per frame, the polls since the last one: (the window saw a press, the server's raw presses, held at
        // the frame). A held click both saw (the raw event a poll late), then two quick clicks in one slow
        // frame that only the server saw, then one more after a frame without input.
        var frames = new[]
        {
            new[] { (true, 0, true) }, new[] { (false, 1, false) },
            new[] { (false, 1, false), (false, 1, false) }, new[] { (false, 0, false) }, new[] { (false, 0, false) },
            new[] { (false, 0, false) }, new[] { (false, 1, false) }, new[] { (false, 0, false) },
        };
        foreach (var polls in frames)
        {
            int presses = 0;
            // The matcher is carried across polls and frames, as it must recognise the raw press
            // in the second frame as the one the window already reported in the first.
            foreach (var (window, raw, _) in polls) presses += matcher.Poll(window, raw);
            latch.NewFrame(polls[^1].Item3, presses);
            f.Pointer(f.At(500, 320), latch.IsDown);
        }
        Assert.Equal(4, clicks);
    }

    [Fact]
    public void Releasing_outside_the_button_gives_no_click_and_the_lower_button_is_hit_where_it_shows()
    {
        var f = new Fixture();
        f.Pointer(f.At(500, 320), true);
        // The release lands on no widget, but Front, where the press began, must still hear of it.
        f.Pointer(f.At(900, 600), false);
        Assert.Equal(new[] { "front press", "front release" }, f.Events);
        f.Events.Clear();
        // At x 400 the pointer is over Back (380 to 580) and left of Front, which starts at 430.
        f.Pointer(f.At(400, 320), true);
        f.Pointer(f.At(400, 320), false);
        Assert.Equal(new[] { "back click" }, f.Events);
    }

    [Fact]
    public void Hidden_or_not_interactable_buttons_ignore_the_pointer()
    {
        var f = new Fixture();
        f.Front.Owner.Hide();
        // Back ends at x 580, so at 600 hiding Front leaves no button to take the press.
        f.Pointer(f.At(600, 320), true);
        f.Pointer(f.At(600, 320), false);
        Assert.Empty(f.Events);
        f.Front.Owner.Show();
        f.Front.Interactable = false;
        f.Pointer(f.At(600, 320), true);
        f.Pointer(f.At(600, 320), false);
        Assert.DoesNotContain("front click", f.Events);
        Assert.False(f.Front.IsPressed);
    }

    [Theory]
    [InlineData(280, 0f)]
    [InlineData(480, 0.5f)]
    [InlineData(580, 0.75f)]
    [InlineData(900, 1f)]
    public void Dragging_a_slider_sets_its_value_and_raises_value_changed(float dragX, float expected)
    {
        var f = new Fixture();
        float? changed = null;
        f.Slider.ValueChanged += v => changed = v;
        // The slider spans x 280 to 680 at y 520, so 580 gives 300 / 400 = 0.75, and 900, past its
        // end, is held at 1. The press must start on the slider; the drag may leave it.
        f.Pointer(f.At(300, 520), true);
        f.Pointer(f.At(dragX, 520), true);
        Assert.Equal(expected, f.Slider.Value, 3);
        if (expected != 0) Assert.Equal(expected, changed!.Value, 3);
        f.Pointer(f.At(dragX, 520), false);
    }

    [Fact]
    public void Joystick_deflects_with_the_drag_and_returns_to_zero_on_release()
    {
        var f = new Fixture();
        // Joystick centre at (180, 320), radius 50.
        f.Pointer(f.At(180, 320), true);
        // The drag goes 50 right and 50 up, a full radius on each axis and about 1.41 in length.
        // Cut back to length 1 it leaves about 0.71 on each, and up counts as positive although
        // window y grows downwards.
        f.Pointer(f.At(230, 270), true);
        Assert.True(f.Joystick.Horizontal > 0.6f && f.Joystick.Vertical > 0.6f);
        Assert.True(f.Joystick.Direction.Length() <= 1.0001f);
        f.Pointer(f.At(230, 270), false);
        Assert.Equal(Vector2.Zero, f.Joystick.Direction);
    }
}
