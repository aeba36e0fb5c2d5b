using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>
/// The play screen's controls and read-outs, checked while the autopilot plays each level through (so every
/// vehicle of a level is seen, the land legs of the sea levels included) at five window sizes and at the
/// player's text sizes of 100, 150 and 200 % (the read-outs and hints grow with it): nothing that
/// shows overlaps anything else that shows, everything lies inside the window, and the controls of a
/// vehicle other than the one being driven are hidden. The tutorial hints that come up on the way (a fresh
/// store shows them) count as shown, arrow and text.
/// </summary>
[StartEarly]
public class HudLayoutTests
{
    private static readonly (int W, int H)[] Windows = { (800, 600), (960, 640), (1920, 1080), (2560, 1440), (600, 900) };
    private static readonly string[] Dialogs = { "ObjectiveDialog", "PauseDialog", "LevelComplete", "LevelFail", "RateUsDialogue" };
    private static readonly string[] Readouts = { "TimerText", "HudReadout", "HudGauge", "ParkingBarTrack", "DiveDeeperHint", "SlowDownHint" };
    private static readonly int[] TextSizes = { 100, 150, 200 };

    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    /// <summary>The rectangles of what shows now, by name, in window pixels.</summary>
    private static List<(string Name, RectF Rect)> Visible(Engine e, SceneObject canvas, int w, int h)
    {
        e.ScreenWidth = w;
        e.ScreenHeight = h;
        var found = new List<(string, RectF)>();
        var hints = canvas.Find("Tutorial");
        foreach (var widget in canvas.GetComponentsInChildren<Widget>())
        {
            if (!widget.IsActiveAndEnabled) continue;
            bool control = widget is Button or Joystick or TouchPad;
            bool hint = widget.Owner.Parent == hints && hints != null && widget.EffectiveOpacity > 0;
            if (control || hint || Readouts.Contains(widget.Owner.Name)) found.Add((widget.Owner.Name, widget.ScreenRect(w, h)));
        }
        // The radar (immediate-mode, sized by the window's width) and the zone pointer under the count-down.
        var radar = e.FindComponents<RadarSystem>().FirstOrDefault(r => r.IsActiveAndEnabled);
        if (radar != null)
            found.Add(("Radar", new RectF(10 * w / 960f, 10 * h / 640f, 200 * w / 960f, 200 * w / 960f)));
        var compass = e.FindComponents<TargetCompass>().FirstOrDefault(c => c.IsActiveAndEnabled);
        if (compass != null)
        {
            float k = MathF.Min(w / 960f, h / 640f), s = compass.Size * k;
            found.Add(("ZonePointer", new RectF(w / 2f + compass.Center.X * k - s / 2, compass.Center.Y * k - s / 2, s, s)));
        }
        return found;
    }

    private static bool HintOnPad(string a, string b) => a == "AimTouchPad" && (b.EndsWith("Arrow") || b.EndsWith("Text")) && b != "TimerText";

    /// <summary>
    /// The shared area must be more than half a pixel deep on both axes, so touching edges and
    /// rounding do not count: a right edge at 100 and a left edge at 99.6 share only 0.4.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.5f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void Controls_never_overlap_and_stay_in_the_window_for_every_vehicle_at_every_size(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt(GameConstants.unlockLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var e = host.Engine;
        var canvas = e.Find("Canvas")!;
        var pilot = Autopilot.Attach(e);
        var options = GameOptions.Of(e);
        var seen = new HashSet<HudVehicle>();
        int samples = 0, hintSamples = 0;
        bool pedalsSeen = false;
        var tutorial = canvas.Find("Tutorial")!;
        bool HintUp() => tutorial.Children.Any(c => c.ActiveInHierarchy);
        for (int frame = 0; frame < 60 * 300 && !pilot.Finished; frame += 90)
        {
            host.Step(90);
            if (Dialogs.Any(d => canvas.Find(d)?.ActiveInHierarchy == true)) continue;
            var hud = e.FindComponents<VehicleHud>().Single();
            // The horn is a road vehicle's and the guns are the submarine's, also during the opening, before the
            // level's vehicle shows.
            var kind = hud.Driving != HudVehicle.None ? hud.Driving
                : level is 1 or 2 or 4 or 6 or 9 ? HudVehicle.Submarine : level == 7 ? HudVehicle.Helicopter : HudVehicle.Road;
            if (kind != HudVehicle.Road) Assert.False(canvas.Find("HornButton")!.ActiveInHierarchy, $"level {level}: the horn shows on the {kind}");
            if (kind != HudVehicle.Submarine) Assert.False(canvas.Find("FireButton")!.ActiveInHierarchy, $"level {level}: Fire shows on the {kind}");
            if (hud.Driving == HudVehicle.None) continue;
            seen.Add(hud.Driving);
            samples++;
            // Road pedals only for road vehicles.
            bool roadButtons = Enumerable.Range(1, 5).Any(i => e.Find("gp_" + i)?.ActiveInHierarchy == true);
            if (hud.Driving != HudVehicle.Road) Assert.False(roadButtons, $"level {level}: road buttons show while driving the {hud.Driving}");
            // A road vehicle keeps its pedals and its speed read-out from the end of the opening until the
            // closing takes them away; on the land legs they come as the truck takes over from the submarine.
            if (roadButtons) pedalsSeen = true;
            if (hud.Driving == HudVehicle.Road && LevelsArchitecture.larch is { Closing: false } && (pedalsSeen || seen.Contains(HudVehicle.Submarine)))
            {
                Assert.True(roadButtons, $"level {level}: no road buttons while driving a road vehicle");
                Assert.True(hud.Readout!.Owner.ActiveInHierarchy, $"level {level}: no speed read-out on the road vehicle");
            }
            var panels = new Dictionary<HudVehicle, string> { [HudVehicle.Submarine] = "submarineControls", [HudVehicle.Helicopter] = "Helicontrol" };
            foreach (var (craft, panel) in panels)
                if (hud.Driving != craft)
                    Assert.False(canvas.Find(panel)?.ActiveInHierarchy == true, $"level {level}: the {craft}'s controls show while driving the {hud.Driving}");
            bool hintUp = HintUp();
            if (hintUp) hintSamples++;
            foreach (int textSize in TextSizes)
            {
                // The read-outs take the text size in the next frame's update.
                options.Set(GameOptions.TextSize, textSize);
                host.Step();
                Assert.Equal(textSize / 100f, canvas.FindDeep("VehicleHud")!.GetComponent<HudTextSize>()!.Applied);
                foreach (var (w, h) in Windows)
                {
                    if (hintUp)
                    {
                        // A hint is placed for the window in the frame's late update.
                        e.ScreenWidth = w;
                        e.ScreenHeight = h;
                        host.Step();
                    }
                    var shown = Visible(e, canvas, w, h);
                    string at = $"level {level} {hud.Driving} at {w}x{h}, text {textSize} %";
                    foreach (var (name, r) in shown)
                        Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f, $"{at}: {name} {r} leaves the window");
                    for (int i = 0; i < shown.Count; i++)
                        for (int j = i + 1; j < shown.Count; j++)
                            // The aiming pad is an invisible drag area, and hints let presses through: a hint may lie on it.
                            if (!(HintOnPad(shown[i].Name, shown[j].Name) || HintOnPad(shown[j].Name, shown[i].Name)))
                                Assert.False(Overlap(shown[i].Rect, shown[j].Rect),
                                    $"{at}: {shown[i].Name} {shown[i].Rect} overlaps {shown[j].Name} {shown[j].Rect}");
                }
                e.ScreenWidth = 960;
                e.ScreenHeight = 640;
            }
        }
        Assert.True(samples > 3, $"level {level}: the controls were seen only {samples} times");
        if (level is 1 or 2 or 4 or 6 or 9) Assert.True(hintSamples > 0, $"level {level}: no tutorial hint was seen");
        var expected = level switch
        {
            1 or 6 or 9 => new[] { HudVehicle.Submarine },
            2 or 4 => new[] { HudVehicle.Submarine, HudVehicle.Road },
            7 => new[] { HudVehicle.Helicopter },
            _ => new[] { HudVehicle.Road },
        };
        Assert.Equal(expected.OrderBy(x => x), seen.OrderBy(x => x));
    }
}
