using System.Numerics;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>The one search the menus and the dialogs move their focus with: the nearest control ahead in the
/// direction asked for, never one level with the focus or behind it.</summary>
public class FocusSearchTests
{
    // A cross of buttons round a centre one (canvas pixels, y down), and one far off to the lower right.
    private static readonly (string Name, float X, float Y)[] Layout =
    {
        ("Centre", 0, 0), ("Left", -200, 0), ("Right", 200, 0), ("Up", 0, -150), ("Down", 0, 150),
        ("FarDownRight", 300, 400), ("JustLeftOfCentre", -0.5f, 0),
    };

    [Theory]
    [InlineData("Centre", 1, 0, "Right")]
    [InlineData("Centre", -1, 0, "Left")]  // not the button half a pixel to its left: level with the focus
    [InlineData("Centre", 0, -1, "Up")]
    [InlineData("Centre", 0, 1, "Down")]
    [InlineData("Right", 1, 0, "FarDownRight")] // ahead, however far across
    [InlineData("FarDownRight", 1, 0, null)] // nothing ahead: nothing behind is picked instead
    [InlineData("Up", 0, -1, null)]
    [InlineData("Down", 1, 0, "Right")]    // the nearer one ahead, counting the distance across twice
    [InlineData("Left", -1, 0, null)]
    [InlineData("FarDownRight", 0, 1, null)]
    public void TheNearestControlAhead_IsPicked_AndNeverOneBehind(string from, float dx, float dy, string? expected)
    {
        var host = new TestHost();
        var buttons = new List<Button>();
        host.Build(e =>
        {
            var canvas = e.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var f = new WidgetFactory(e);
            foreach (var (name, x, y) in Layout)
                buttons.Add(f.Button(name, canvas, name, new ButtonStyle(Color.White, 20), new Vector2(40, 30), offset: new Vector2(x, y)));
        });
        var focus = buttons.Single(b => b.Owner.Name == from);
        var dir = new Vector2(dx, dy);
        var next = FocusSearch.Nearest(buttons, focus, dir);
        Assert.Equal(expected, next?.Owner.Name);
        if (next != null)
            Assert.True(Vector2.Dot(next.CanvasRect.Center - focus.CanvasRect.Center, dir) > 0, "picked a control behind the focus");
    }
}
