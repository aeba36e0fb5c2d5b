/*
 * Makes callbacks throw on purpose and checks that the engine logs the failure and keeps running.
 * For each name in Paths, Arrange sets up one failing callback, ten frames run, and the test
 * compares a heartbeat component's frame count and the number of logged errors with what
 * ExpectedFailures gives. The shared Boom text picks these failures out of the log. A last test
 * does the same for clicks made between the frames of the headless runner.
 */
using System.Collections;
using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>Game code that throws from any path the engine calls is logged with its stack trace, and the
/// frames, the other components and the driver carry on.</summary>
public class CallbackGuardTests
{
    private const string Boom = "boom from the test";

    /// <summary>
    /// Counts its own frames, so a frame cut short by another component's exception shows up as a
    /// missing beat.
    /// </summary>
    private sealed class Heartbeat : Component
    {
        public int Frames;
        public override void OnFrame() => Frames++;
    }

    private sealed class ThrowingSystem : IFrameSystem
    {
        public void Tick(GameTime time) => throw new InvalidOperationException(Boom);
    }

    private sealed class ThrowingDraw : Component
    {
        public override void OnDraw(IImmediateGraphics g) => throw new InvalidOperationException(Boom);
    }

    private sealed class ThrowingFrame : Component
    {
        public override void OnFrame() => throw new InvalidOperationException(Boom);
    }

    /// <summary>
    /// The yield comes before the throw, so the failure happens when the routine is resumed in a
    /// later frame and not inside StartRoutine.
    /// </summary>
    private sealed class ThrowingRoutine : Component
    {
        public override void OnFirstFrame() => StartRoutine(Body());
        private static IEnumerator Body()
        {
            yield return null;
            throw new InvalidOperationException(Boom);
        }
    }

    private static Button ScreenButton(Engine e)
    {
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var b = e.CreateObject("Reset", canvas).AddComponent<Button>();
        b.Size = new Vector2(200, 100);
        return b;
    }

    /// <summary>
    /// Each name must match a case in Arrange, whose default throws. ExpectedFailures has no such
    /// guard: a name it does not list counts as failing once.
    /// </summary>
    public static TheoryData<string> Paths => new()
    {
        "click handler", "press handler", "slider handler", "frame system", "routine continuation",
        "draw", "component frame", "scene builder", "tween completion",
    };

    /// <summary>Sets up a failure on <paramref name="path"/> that fires during the next frames.</summary>
    private static void Arrange(TestHost host, string path)
    {
        var e = host.Engine;
        switch (path)
        {
            case "click handler":
            case "press handler":
            {
                Button b = null!;
                host.Build(en => b = ScreenButton(en));
                // Both paths share the same tap and differ only in the event that throws, so one
                // handler fails per run.
                if (path == "click handler") b.Clicked += () => throw new InvalidOperationException(Boom);
                else b.Pressed += () => throw new InvalidOperationException(Boom);
                UiEventSystem.Of(e);
                host.Step();
                // A tap in the middle of the window, where the button sits, over two frames.
                host.Input.MousePosition = new Vector2(480, 320);
                host.Input.SetMouse(MouseButton.Left, true);
                host.Step();
                // No frame runs after the release here, so it is handled in the first of the
                // caller's ten frames.
                host.Input.SetMouse(MouseButton.Left, false);
                break;
            }
            case "slider handler":
            {
                Slider s = null!;
                host.Build(en => s = en.CreateObject("Volume").AddComponent<Slider>());
                s.ValueChanged += _ => throw new InvalidOperationException(Boom);
                // The change is made from code without any pointer input, so an exception that
                // escaped the slider would end the test right here.
                s.Value = 0.5f;
                break;
            }
            case "frame system":
                e.AddFrameSystem(new ThrowingSystem());
                break;
            case "routine continuation":
                host.Build(en => en.CreateObject("r").AddComponent<ThrowingRoutine>());
                break;
            case "draw":
                // Two draw passes per frame are the reason ExpectedFailures gives 2 * 10 = 20 for
                // this path.
                host.DrawPasses = 2;
                host.Build(en => en.CreateObject("d").AddComponent<ThrowingDraw>());
                break;
            case "component frame":
                host.Build(en => en.CreateObject("f").AddComponent<ThrowingFrame>());
                break;
            case "scene builder":
                // An object is created before the throw, so the engine has to carry on with a
                // scene that is only half built.
                e.Scenes.Add("Broken", en => { en.CreateObject("Half"); throw new InvalidOperationException(Boom); });
                e.Scenes.Load("Broken");
                break;
            case "tween completion":
            {
                SceneObject o = null!;
                host.Build(en => o = en.CreateObject("moving"));
                // The tween lasts 0.05 s, about three frames of 1/60 s, so it completes well
                // within the ten frames.
                Tween.Move(o, new Vector3(0, 1, 0), 0.05f).OnComplete(() => throw new InvalidOperationException(Boom));
                break;
            }
            default: throw new ArgumentException(path);
        }
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void AFailureOnAnyCallbackPath_IsLoggedWithItsStackTrace_AndTheGameRunsOn(string path)
    {
        var host = new TestHost();
        Heartbeat beat = null!;
        host.Build(e =>
        {
            var keep = e.CreateObject("Heartbeat");
            // The "scene builder" path loads another scene; without this the heartbeat would go
            // with the old one and its count would stop.
            keep.KeepOnSceneLoad();
            beat = keep.AddComponent<Heartbeat>();
        });
        Arrange(host, path);
        // Read after Arrange, because the click and press paths already run frames there.
        int before = beat.Frames;
        host.Step(10);

        Assert.Equal(before + 10, beat.Frames);
        var errors = host.Log.Lines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal) && l.Contains(Boom, StringComparison.Ordinal)).ToList();
        // An exact count catches both a swallowed failure and one that is logged twice.
        Assert.Equal(ExpectedFailures(path), errors.Count);
        Assert.Contains(nameof(InvalidOperationException), errors[0]);
        Assert.Contains("   at ", errors[0]); // the stack trace
    }

    // Frame systems and frame callbacks fail in each of the ten frames, drawing in both passes of each;
    // the other paths fail once.
    private static int ExpectedFailures(string path) => path switch
    {
        "frame system" or "component frame" => 10,
        "draw" => 20,
        _ => 1,
    };

    [Fact]
    public void AThrowingClickHandler_DoesNotStopTheHeadlessRunner()
    {
        var host = new TestHost();
        Button b = null!;
        int clicks = 0;
        host.Build(e => b = ScreenButton(e));
        b.Clicked += () => { clicks++; throw new InvalidOperationException(Boom); };
        int frames = 0;
        int code = HeadlessRunner.Run(host.Engine, 30, () =>
        {
            frames++;
            // The remainder is 5 at frames 5, 15 and 25, which gives three clicks in 30 frames.
            if (frames % 10 == 5) b.Click(); // between frames, as the autopilot presses
            return false;
        });
        // Exit code 0 and all 30 frames show that the exceptions neither ended the run nor marked
        // it as failed.
        Assert.Equal(0, code);
        Assert.Equal(30, frames);
        Assert.Equal(3, clicks);
        // One line per click means that a handler which has thrown stays subscribed and is
        // reported again the next time.
        Assert.Equal(3, host.Log.Lines.Count(l => l.Contains(Boom, StringComparison.Ordinal)));
    }
}
