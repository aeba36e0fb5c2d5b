/*
 * Checks the level count-down and the day-light rotation by stepping a test host and reading the
 * components' public fields. The count-down tests go through CountDown, which puts the timer and a
 * fake controller on one object; each test then steps frames and compares the value, the label or
 * the frames in which the fake was told to fail. The day-light test builds its own scene with a
 * sun and starts the rotation by hand after the first frame. The expected numbers rest on 60
 * frames making one second.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Core;

public class LevelTimerTests
{
    /// <summary>Stands in for the controller on the count-down's object and counts fail calls.</summary>
    private sealed class FailCounter : Gameplay_Script_Handler
    {
        /// <summary>
        /// Keeps the frame number of each fail call, so a test can check when the first one came as
        /// well as how many followed. The empty overrides below keep the real controller's own
        /// start-up and frame work out of these scenes.
        /// </summary>
        public readonly List<long> FailFrames = new();
        public override void OnCreated() { }
        public override void OnFirstFrame() { }
        public override void OnFrame() { }
        public override void level_fail_dailoug() => FailFrames.Add(Engine.Time.FrameCount);
    }

    private static (TestHost host, TimeScript timer, FailCounter g) CountDown(float limit, bool mmss)
    {
        var host = new TestHost(rethrow: true);
        TimeScript t = null!;
        FailCounter g = null!;
        host.Build(e =>
        {
            // Limit, label and format are set inside the build callback, before a test takes its
            // first Step, so the timer already has them on its first frame.
            var o = e.CreateObject("GamePlayHandler");
            g = o.AddComponent<FailCounter>();
            t = o.AddComponent<TimeScript>();
            t.TimerText = e.CreateObject("TimerText").AddComponent<Label>();
            t.TimerVal = limit;
            t.mm_ss = mmss;
        });
        return (host, t, g);
    }

    /// <summary>
    /// The first text is the bare limit even in mm_ss mode; the clock format appears from the first
    /// tick on, which is why "3" comes before "00:02".
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "3", "00:02", "00:01", "00:00" })]
    [InlineData(false, new[] { "3", "2", "1", "0" })]
    public void CountDown_ShowsEachSecond_AndFailsInTheFrameAfterReachingZero(bool mmss, string[] expected)
    {
        var (host, t, g) = CountDown(3, mmss);
        var shown = new List<string>();
        host.Step();
        shown.Add(t.TimerText!.Text);
        long zeroFrame = -1;
        // Three ticks need about 180 frames; the bound of 300 ends the loop if the display stops
        // changing, and the comparison after it then fails.
        for (int i = 0; i < 60 * 5 && shown.Count < expected.Length; i++)
        {
            string before = t.TimerText.Text;
            host.Step();
            if (t.TimerText.Text != before)
            {
                shown.Add(t.TimerText.Text);
                // FrameCount has already moved on when Step returns, so the frame that brought the
                // value to zero is one less.
                if (t.TimerVal == 0) zeroFrame = host.Engine.Time.FrameCount - 1;
            }
        }
        Assert.Equal(expected, shown);
        // On through the second at zero, into the next.
        host.StepUntil(() => t.TimerVal < 0, 2 * 60);
        Assert.NotEmpty(g.FailFrames);
        Assert.Equal(zeroFrame + 1, g.FailFrames[0]);
        Assert.Equal(60, g.FailFrames.Count); // every frame of the second at zero

        // The value goes on below zero, the display stays at zero.
        host.StepSeconds(2.5);
        Assert.True(t.TimerVal <= -2, $"count-down at {t.TimerVal}");
        Assert.Equal(expected[^1], t.TimerText.Text);
    }

    [Fact]
    public void LimitOfZero_FailsInTheFirstFrame()
    {
        var (host, _, g) = CountDown(0, true);
        host.Step();
        Assert.Equal(new long[] { 0 }, g.FailFrames);
    }

    [Fact]
    public void Stop_FreezesValueAndDisplay()
    {
        var (host, t, _) = CountDown(40, true);
        host.Step();
        // A little over one second, so exactly one tick has happened: 40 becomes 39.
        host.StepSeconds(1.02);
        Assert.Equal("00:39", t.TimerText!.Text);
        t.Stop = true;
        host.StepSeconds(3);
        Assert.Equal(39, t.TimerVal);
        Assert.Equal("00:39", t.TimerText.Text);
    }

    [Fact]
    public void Paused_TheCountDownEffectivelyStops()
    {
        var (host, t, _) = CountDown(10, false);
        host.Step();
        // At this scale thirty seconds of frames add up to 0.0003 scaled seconds, far short of the
        // first tick.
        host.Engine.Time.TimeScale = 0.00001f;
        host.StepSeconds(30);
        Assert.Equal(10, t.TimerVal);
    }

    [Fact]
    public void DayLight_FromPitch30_TurnsOneDegreePerSecondAndBrightens()
    {
        var host = new TestHost(rethrow: true);
        LevelTimer_System lts = null!;
        SceneObject sun = null!;
        host.Build(e =>
        {
            sun = e.CreateObject("Sun");
            sun.AddComponent<Light>().Intensity = 0.5f;
            sun.EulerAngles = new Vector3(30, 0, 0);
            lts = e.CreateObject("DayLight").AddComponent<LevelTimer_System>();
            lts.directionalLight = sun;
            lts.directionalLight_Rotation_TimingLevel = 1f;
            lts.dividingFactor = 1f;
            lts.factor_ForIntensity = 0.001f;
        });
        host.Step();
        lts.callDay_lightSystem();
        // The rotation starts after a delay of between 0.5 and 1.1 seconds: the pitch is still 30
        // here, and limitTill_now turns true by the second check.
        host.StepSeconds(0.5);
        Assert.False(lts.limitTill_now);
        Assert.Equal(30f, sun.EulerAngles.X, 3);
        host.StepSeconds(0.6);
        Assert.True(lts.limitTill_now);

        var light = sun.GetComponent<Light>()!;
        float startPitch = sun.EulerAngles.X, startIntensity = light.Intensity;
        host.StepSeconds(10);
        Assert.Equal(startPitch + 10f, sun.EulerAngles.X, 1);
        // Brightness grows per frame and not per second: 10 seconds are 600 frames of 0.001, so
        // 0.6 in total.
        Assert.Equal(startIntensity + 600 * 0.001f, light.Intensity, 3);
        Assert.False(lts.toggle_sunlight);
    }
}
