/*
 * Puts an OK button on a canvas of sort order 0 and a modal panel on one of order 5, then taps
 * Enter twice on a simulated host. The first tap must hide the panel through its Close button and
 * leave the OK click count at zero; the second must reach OK. Both build orders are run because
 * components get their frame updates in the order they were made.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

/// <summary>One key press acts on one button: a modal panel's button that closes the panel with Enter does
/// not also press the OK button it uncovers, whichever of the two runs first in the frame.</summary>
public class ButtonShortcutTests
{
    private static Button MakeButton(Engine e, string name, SceneObject parent)
    {
        var b = e.CreateObject(name, parent).AddComponent<Button>();
        b.Size = new System.Numerics.Vector2(100, 50);
        return b;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EnterClosingAModalPanel_DoesNotAlsoPressTheButtonBeneath(bool beneathFirst)
    {
        var host = new TestHost();
        Button ok = null!, close = null!;
        SceneObject modal = null!;
        host.Build(e =>
        {
            SceneObject Canvas(int order)
            {
                var o = e.CreateObject("Canvas" + order);
                o.AddComponent<Canvas>().SortOrder = order;
                return o;
            }
            void Beneath() { ok = MakeButton(e, "Ok", Canvas(0)); ok.Action = GameInput.Handle(e, GameAction.Ok); }
            void Modal()
            {
                modal = e.CreateObject("Modal", Canvas(5));
                modal.AddComponent<Panel>();
                close = MakeButton(e, "Close", modal);
                close.Shortcut = Key.Enter;
            }
            if (beneathFirst) { Beneath(); Modal(); } else { Modal(); Beneath(); }
        });
        ModalPanels.Of(host.Engine).Register(modal);
        int okClicks = 0;
        ok.Clicked += () => okClicks++;
        close.Clicked += modal.Hide;
        host.Step();

        host.Input.Tap(Key.Enter);
        // Three frames rather than one, so a click that reached OK a frame late would be counted
        // too.
        host.Step(3);
        Assert.False(modal.ActiveSelf);
        Assert.Equal(0, okClicks);

        // With the panel hidden, the same key must now click OK, which proves the zero above did
        // not come from a dead button.
        host.Input.Tap(Key.Enter);
        host.Step(3);
        Assert.Equal(1, okClicks);
    }
}
