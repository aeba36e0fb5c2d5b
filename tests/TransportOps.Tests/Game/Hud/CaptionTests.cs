/*
 * Checks sound captions from three sides. The first class sets off each captioned sound in a
 * loaded level and compares the line raised with a table of expected texts; the second raises
 * captions straight on the strip to test order, fading, hiding and switching off; the third lets
 * the autopilot play while captions are measured against the HUD's rectangles. Options are stored
 * before a level loads, then frames are stepped by hand at sixty to the second, since captions
 * show, fade and clear as frames pass.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using TransportOps.Tests.Game.Core;
using Xunit;

namespace TransportOps.Tests.Game.Hud;

/// <summary>Each sound that tells the player something raises its caption where it plays, when captions
/// are on, and none when they are off.</summary>
public class CaptionedSoundTests
{
    /// <summary>A level loaded with the captions option as given, two frames in.</summary>
    private static TestHost Play(int level, bool captions, Action<Engine>? before = null)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        GameOptions.Of(host.Engine).Set(GameOptions.Captions, captions ? 1 : 0);
        // Runs before the scene loads so that what it registers is there while the level is set
        // up. The rain case depends on this: it puts a rainy ChosenWeather in place, and its
        // trigger then only looks up the source, the rain having started during the load and the
        // two frames after it.
        before?.Invoke(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.Step(2);
        return host;
    }

    /// <summary>Waits for the objective and presses its OK, so the level is being driven.</summary>
    private static Gameplay_Script_Handler Driving(TestHost host)
    {
        var g = GameSession.Of(host.Engine).Controller!;
        // Allows 1200 frames, twenty seconds, for the dialog; a negative result means the wait ran
        // out.
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 60 * 20) >= 0);
        g.Ok_dailoug_pressed();
        host.Step(2);
        return g;
    }

    /// <summary>Each sound: the level it is heard on, what sets it off (returning the source that played),
    /// and its caption.</summary>
    private static readonly Dictionary<CaptionSound, (int Level, Action<Engine>? Before, Func<TestHost, AudioSource> Trigger, string Caption)> Cases = new()
    {
        [CaptionSound.Horn] = (3, null, host =>
        {
            // The objective has to be answered first, so that the key is tapped while the level is
            // being driven.
            var g = Driving(host);
            host.Input.Tap(Key.H);
            host.Step(2);
            return g.HornSound!;
        }, "[Horn]"),
        [CaptionSound.EnemyAlarm] = (1, null, host =>
        {
            var encounter = host.Engine.FindComponents<EnemyActiveTriger>(includeHidden: true).Single();
            // The trigger handler is called directly with a throwaway collider, so no vehicle has
            // to be steered to the encounter. Single() also fails the case if the level holds more
            // than one encounter, or none.
            encounter.OnTriggerEnter(host.Engine.CreateObject("Probe").AddComponent<BoxCollider>());
            host.Step();
            return GameSession.Of(host.Engine).AudioPlayer!.enemyAlarm!;
        }, "[Alarm: enemy ship]"),
        [CaptionSound.EngineDamage] = (3, null, host =>
        {
            var o = host.Engine.CreateObject("Armour");
            var health = o.AddComponent<LevelCompleteCall_Handler>();
            // The source and its clip are assigned before the frame is stepped and the damage
            // applied, because this object is built by hand and brings no sound of its own.
            health.metalSound = o.AddComponent<AudioSource>();
            health.metalSound.Clip = SoundBank.Of(host.Engine).Get(SoundBank.MetalHit);
            host.Step();
            health.ApplyDamage(10);
            return health.metalSound;
        }, "[Engine damage]"),
        [CaptionSound.ParkingDone] = (3, null, host =>
        {
            Driving(host);
            GameSession.Of(host.Engine).LevelSetUp!.Parking_Done(false);
            return GameSession.Of(host.Engine).AudioPlayer!.parkingDone!;
        }, "[Parking complete]"),
        [CaptionSound.CountDown] = (3, null, host =>
        {
            var timer = Driving(host).GetComponent<TimeScript>()!;
            timer.TimerVal = 11;
            host.StepSeconds(2.5); // ticks to 10, then 9: one line, showing the last
            return GameSession.Of(host.Engine).AudioPlayer!.countDownBeep!;
        }, "[Beep: 9 s left]"),
        [CaptionSound.Rain] = (3, e => e.GetSystem(_ => new ChosenWeather(WeatherType.Rainy)),
            host => host.Engine.FindComponents<WeatherSystem>().Single().rainsound!, "[Rain starts]"),
    };

    public static TheoryData<CaptionSound, bool> SoundsOnAndOff()
    {
        // Built from the enum and not from the table's keys, so a sound added without a table
        // entry fails here as well, at the lookup by key.
        var data = new TheoryData<CaptionSound, bool>();
        foreach (var s in Enum.GetValues<CaptionSound>())
        {
            data.Add(s, true);
            data.Add(s, false);
        }
        return data;
    }

    /// <summary>
    /// The play count is asserted with captions on and off alike; otherwise the off half could pass
    /// merely because the trigger had set off nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(SoundsOnAndOff))]
    public void EachCaptionedSound_RaisesItsCaptionAsItPlays_AndNoneWhileCaptionsAreOff(CaptionSound sound, bool captions)
    {
        var (level, before, trigger, caption) = Cases[sound];
        var host = Play(level, captions, before);
        var strip = GameSession.Of(host.Engine).Captions!;
        var source = trigger(host);
        Assert.True(source.PlayCount > 0, $"{sound}: the sound did not play");
        if (captions)
        {
            Assert.Contains(caption, strip.Shown);
            // Four characters are enough to catch a stale line whose number differs: "[Bee"
            // matches both "[Beep: 10 s left]" and "[Beep: 9 s left]", so a second line left over
            // from the earlier tick would fail.
            Assert.Single(strip.Shown, t => t.StartsWith(caption[..4], StringComparison.Ordinal)); // one line per sound
        }
        else Assert.Empty(strip.Shown);
    }

    [Fact]
    public void TheTable_CoversEverySound() => Assert.Equal(Enum.GetValues<CaptionSound>().Order(), Cases.Keys.Order());
}

/// <summary>How the captions show: at most three, one line per sound, fading after a few seconds, and held
/// (hidden, their time standing still) while a dialog shows.</summary>
public class CaptionStripTests
{
    private static (GameplayScene Scene, CaptionStrip Strip) Screen()
    {
        var s = new GameplayScene(level: 3, prepare: store => store.SetInt(GameOptions.Captions.Key, 1));
        s.Step();
        return (s, GameSession.Of(s.Host.Engine).Captions!);
    }

    /// <summary>
    /// Reads only labels that are visible, whereas strip.Shown still lists captions held behind a
    /// dialog. The dialog test relies on that difference.
    /// </summary>
    private static string[] Texts(CaptionStrip strip) =>
        strip.Labels.Where(l => l.Owner.ActiveInHierarchy).Select(l => l.Text).ToArray();

    [Fact]
    public void AtMostThreeShow_TheOldestGivesWay_AndASoundHeardAgainMovesItsLineToTheBottom()
    {
        var (s, strip) = Screen();
        // Four sounds for three places: the horn, raised first, is the one pushed out.
        foreach (var sound in new[] { CaptionSound.Horn, CaptionSound.EnemyAlarm, CaptionSound.EngineDamage, CaptionSound.ParkingDone })
            strip.Raise(sound);
        s.Step();
        Assert.Equal(["[Alarm: enemy ship]", "[Engine damage]", "[Parking complete]"], Texts(strip));
        // The alarm moves below the parking line, leaving damage, parking, alarm. The count-down
        // at 3 then pushes out the damage line, and at 2 it rewrites its own line instead of
        // taking another place.
        strip.Raise(CaptionSound.EnemyAlarm);
        strip.Raise(CaptionSound.CountDown, 3);
        strip.Raise(CaptionSound.CountDown, 2);
        s.Step();
        Assert.Equal(["[Parking complete]", "[Alarm: enemy ship]", "[Beep: 2 s left]"], Texts(strip));
        // Top to bottom, in one column, none on another.
        var rects = strip.Labels.Select(l => l.CanvasRect).ToArray();
        for (int i = 1; i < rects.Length; i++) Assert.True(rects[i].Y >= rects[i - 1].Bottom, $"line {i} overlaps the one above");
    }

    [Fact]
    public void ACaption_FadesOverItsLastSecond_AndGoesAfterAFewSeconds()
    {
        var (s, strip) = Screen();
        strip.Raise(CaptionSound.Horn);
        // After 2 s the caption is still opaque. Another 90 frames bring it to 3.5 s, about half
        // faded, and 60 more to 4.5 s, when it must be gone; a life of about four seconds with a
        // one-second fade fits all three.
        s.Step(60 * 2);
        Assert.Equal(1f, strip.Labels[0].Opacity);
        s.Step(60 * 3 / 2); // 3.5 s
        Assert.InRange(strip.Labels[0].Opacity, 0.4f, 0.6f);
        s.Step(60);
        Assert.Empty(strip.Shown);
        Assert.DoesNotContain(strip.Labels, l => l.Owner.ActiveSelf);
    }

    [Fact]
    public void WhileADialogShows_TheCaptionsHideAndWait_AndComeBackAfter()
    {
        var (s, strip) = Screen();
        strip.Raise(CaptionSound.Horn);
        s.Step(60);
        s.G.pause_game_play();
        // One second of the caption's life is used before the pause. Ten more would outlast it if
        // its time kept running, so finding it still listed proves the clock stood still.
        s.Step(60 * 10); // ten seconds of real time behind the pause dialog
        Assert.Equal(["[Horn]"], strip.Shown);
        Assert.Empty(Texts(strip));
        s.G.resume_game_play();
        s.Step(2);
        Assert.Equal(["[Horn]"], Texts(strip));
    }

    [Fact]
    public void TurningCaptionsOff_ClearsTheOnesShowing()
    {
        var (s, strip) = Screen();
        strip.Raise(CaptionSound.Horn);
        s.Step();
        // Lines already up are cleared in the next frame, but a sound raised while the option is
        // off is refused at once, which is why no frame is stepped after the second Raise.
        GameOptions.Of(s.Host.Engine).Set(GameOptions.Captions, 0);
        s.Step();
        Assert.Empty(strip.Shown);
        strip.Raise(CaptionSound.Horn);
        Assert.Empty(strip.Shown);
    }
}

/// <summary>The captions lie clear of the play screen's HUD: checked while the autopilot plays a submarine,
/// a road and the helicopter level, with three captions up, at three text sizes and five window sizes.</summary>
[StartEarly]
public class CaptionPlacementTests
{
    private static readonly (int W, int H)[] Windows = { (800, 600), (960, 640), (1920, 1080), (2560, 1440), (600, 900) };
    private static readonly int[] TextSizes = { 100, 150, 200 };
    private static readonly string[] Readouts =
        { "TimerText", "HudReadout", "HudGauge", "ParkingBarTrack", "DiveDeeperHint", "GhostDelta", "DestroyShipText" };

    /// <summary>What the captions must not cover, in window pixels. The enemy banner counts even while
    /// hidden: the alarm's caption comes with it.</summary>
    private static List<(string Name, RectF Rect)> Hud(Engine e, SceneObject canvas, int w, int h)
    {
        var found = new List<(string, RectF)>();
        var hints = canvas.Find("Tutorial");
        foreach (var widget in canvas.GetComponentsInChildren<Widget>(includeHidden: true))
        {
            string name = widget.Owner.Name;
            bool shown = widget.IsActiveAndEnabled;
            // The "or" belongs to the type pattern, so a hidden joystick is left out just as a
            // hidden button is.
            bool control = shown && widget is Button or Joystick;
            bool hint = shown && hints != null && widget.Owner.Parent == hints && widget.EffectiveOpacity > 0;
            bool readout = Readouts.Contains(name) && (shown || name == "DestroyShipText");
            if (control || hint || readout) found.Add((name, widget.ScreenRect(w, h)));
        }
        // Position scales with each axis but the side with the width alone, so the radar stays
        // square: at 1920x1080 it starts at (20, 16.875) and is 400 wide and high.
        if (e.FindComponents<RadarSystem>().Any(r => r.IsActiveAndEnabled))
            found.Add(("Radar", new RectF(10 * w / 960f, 10 * h / 640f, 200 * w / 960f, 200 * w / 960f)));
        if (e.FindComponents<TargetCompass>().FirstOrDefault(c => c.IsActiveAndEnabled) is { } compass)
        {
            // The pointer takes the smaller of the two scales, and its centre is measured from the
            // middle of the window's top edge. At 1920x1080 the scales are 2 and 1.6875, so k is
            // 1.6875.
            float k = MathF.Min(w / 960f, h / 640f), s = compass.Size * k;
            found.Add(("ZonePointer", new RectF(w / 2f + compass.Center.X * k - s / 2, compass.Center.Y * k - s / 2, s, s)));
        }
        return found;
    }

    /// <summary>
    /// Rectangles must share more than half a pixel on both axes to count, so touching edges and
    /// rounding are let through.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.5f;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void ThreeCaptions_CoverNoPartOfTheHud_AtAnyWindowSize(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        GameOptions.Of(host.Engine).Set(GameOptions.Captions, 1);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var e = host.Engine;
        var canvas = e.Find("Canvas")!;
        var strip = GameSession.Of(e).Captions!;
        var pilot = Autopilot.Attach(e);
        int samples = 0;
        // At most 120 rounds, fewer if the autopilot finishes. Each round steps more than the 120
        // frames counted here, so the level runs somewhat longer than 240 s.
        for (int frame = 0; frame < 60 * 240 && !pilot.Finished; frame += 120)
        {
            host.Step(120);
            // Raised afresh each round because captions last only a few seconds; three different
            // sounds fill all the places on the strip.
            strip.Raise(CaptionSound.EnemyAlarm);
            strip.Raise(CaptionSound.ParkingDone);
            strip.Raise(CaptionSound.CountDown, 10);
            host.Step();
            if (DialogCover.AnyShown(e))
            {
                Assert.DoesNotContain(strip.Labels, l => l.Owner.ActiveInHierarchy);
                continue;
            }
            samples++;
            foreach (int textSize in TextSizes)
            {
                GameOptions.Of(e).Set(GameOptions.TextSize, textSize);
                host.Step(); // the read-outs and the captions take the size in the frame
                // The frame just stepped may have opened a dialog, which hides the captions and
                // would fail the visibility check below. The same test follows the later step for
                // the hints.
                if (DialogCover.AnyShown(e)) continue;
                foreach (var (w, h) in Windows)
                {
                    e.ScreenWidth = w;
                    e.ScreenHeight = h;
                    if (canvas.Find("Tutorial")!.Children.Any(c => c.ActiveInHierarchy)) host.Step(); // hints place themselves late
                    if (DialogCover.AnyShown(e)) break;
                    var hud = Hud(e, canvas, w, h);
                    foreach (var label in strip.Labels)
                    {
                        Assert.True(label.Owner.ActiveInHierarchy);
                        // The text's backing plate reaches a little past the right end of its box (a third of the text's size).
                        var box = label.ScreenRect(w, h);
                        // The plate's overhang is reckoned in canvas units at the largest text
                        // scale, so it is enough for the smaller sizes too. The label's height in
                        // the window over its height on the canvas turns it into pixels.
                        float pad = 0.35f * CaptionStrip.FontSize * CaptionStrip.MaxTextScale * box.Height / label.CanvasRect.Height;
                        var r = new RectF(box.X, box.Y, box.Width + pad, box.Height);
                        Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= w && r.Bottom <= h, $"level {level} at {w}x{h}: {label.Text} {r} leaves the window");
                        foreach (var (name, other) in hud)
                            Assert.False(Overlap(r, other), $"level {level} at {w}x{h}, text {textSize} %: {label.Text} {r} covers {name} {other}");
                    }
                }
            }
            // Put back before the next stretch of play, so the autopilot drives on at the default
            // text size and window; this also runs when a dialog cut the checks short.
            GameOptions.Of(e).Set(GameOptions.TextSize, 100);
            e.ScreenWidth = 960;
            e.ScreenHeight = 640;
        }
        // Keeps the test from passing empty when dialogs covered nearly every round or play ended
        // early.
        Assert.True(samples > 5, $"level {level}: the captions were seen only {samples} times");
    }
}
