using System.Numerics;
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Level 2's submarine screen at several window sizes: the radar (disc, compass ring and letters,
/// sweep) is drawn wholly inside the window and clear of the controls, and the "Dive and surface here" hint
/// lies on screen, clear of the radar, with its arrow beside the Dive button pointing at it; the "Your map"
/// hint stands beside the radar.</summary>
public class SubmarineHudPlacementTests
{
    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.5f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.5f;

    private static bool Inside(RectF r, int w, int h) => r.X >= -0.5f && r.Y >= -0.5f && r.Right <= w + 0.5f && r.Bottom <= h + 0.5f;

    private static bool InDialog(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent) if (p.Name == "ObjectiveDialog") return true;
        return false;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(960, 640)]
    [InlineData(1920, 1080)]
    [InlineData(600, 900)]
    public void RadarAndDiveHint_LieInsideTheWindow_ClearOfTheControlsAndEachOther(int w, int h)
    {
        var host = new TestHost();
        host.Engine.ScreenWidth = w;
        host.Engine.ScreenHeight = h;
        host.Graphics.ScreenWidth = w;
        host.Graphics.ScreenHeight = h;
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, 2);
        host.Store.SetInt(GameConstants.unlockLevelPref, 2);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        var g = Gameplay_Script_Handler.gsh!;
        Assert.True(host.StepUntil(() => g.objective_dailoug!.ActiveInHierarchy, 20 * 60) >= 0);
        var e = host.Engine;
        var radar = e.FindComponents<RadarSystem>().Single(r => r.IsActiveAndEnabled);
        var tut = e.FindComponents<Tutorial>().Single();
        tut.subMoveaArrow!.Show();
        tut.subMoveText!.Show();
        tut.mapArrow!.Show();
        tut.mapArrowText!.Show();
        host.DrawPasses = 1;
        host.Step(2);

        // The radar as drawn: every one of its pictures, and their union.
        var pictures = new[] { radar.NavBG, radar.NavCompass, radar.radarRotate };
        var draws = host.Graphics.Draws.Where(d => d.Texture != null && pictures.Contains(d.Texture)).ToList();
        Assert.Equal(3, draws.Count);
        foreach (var d in draws)
            Assert.True(Inside(d.Rect, w, h), $"{w}x{h}: the radar's {d.Texture!.Name} is drawn at {d.Rect}, outside the window");
        var disc = draws.Select(d => d.Rect).Aggregate((a, b) =>
        {
            float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
            return new RectF(x, y, MathF.Max(a.Right, b.Right) - x, MathF.Max(a.Bottom, b.Bottom) - y);
        });

        var canvas = e.Find("Canvas")!;
        foreach (var widget in canvas.GetComponentsInChildren<Widget>())
        {
            if (!widget.IsActiveAndEnabled || widget is not (Button or Joystick or TouchPad)) continue;
            if (InDialog(widget.Owner)) continue;
            var r = widget.ScreenRect(w, h);
            Assert.False(Overlap(disc, r), $"{w}x{h}: the radar {disc} overlaps {widget.Owner.Name} {r}");
        }

        var dive = canvas.FindDeep("DownButton")!.GetComponent<Widget>()!.ScreenRect(w, h);
        var text = tut.subMoveText.GetComponent<Widget>()!.ScreenRect(w, h);
        var arrow = tut.subMoveaArrow.GetComponent<Widget>()!.ScreenRect(w, h);
        var mapText = tut.mapArrowText.GetComponent<Widget>()!.ScreenRect(w, h);
        var mapArrow = tut.mapArrow.GetComponent<Widget>()!.ScreenRect(w, h);
        foreach (var (name, r) in new[] { ("dive text", text), ("dive arrow", arrow), ("map text", mapText), ("map arrow", mapArrow) })
        {
            Assert.True(Inside(r, w, h), $"{w}x{h}: the hint's {name} {r} is off screen");
            Assert.False(Overlap(r, disc), $"{w}x{h}: the hint's {name} {r} overlaps the radar {disc}");
        }
        // The map hint's arrow sits beside the radar, level with it.
        Assert.InRange(mapArrow.X - disc.Right, 0, 40);
        Assert.InRange(mapArrow.Y + mapArrow.Height / 2, disc.Y, disc.Bottom);
        // The dive arrow stands just right of the button, level with it, and points left at it.
        var pointer = tut.subMoveaArrow.GetComponent<HintPointer>()!;
        Assert.Equal(HintSide.Right, pointer.Side);
        float scale = MathF.Min(w / 960f, h / 640f);
        Assert.InRange(arrow.X - dive.Right, 0, (pointer.Gap + HintLayout.Bob + 1) * scale);
        Assert.InRange(arrow.Y + arrow.Height / 2, dive.Y, dive.Bottom);
        Assert.False(Overlap(text, dive) || Overlap(arrow, dive), $"{w}x{h}: the dive hint covers its button");
    }
}
