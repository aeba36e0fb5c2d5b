using System.Runtime.CompilerServices;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Platform;

public class ModalPanelsTests
{
    /// <summary>Builds the scene's panel, registers it with its back button and returns a weak handle on it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadSceneWithPanel(TestHost host, string scene)
    {
        SceneObject? panel = null;
        host.Engine.Scenes.LoadNow(scene);
        host.Engine.Build(() =>
        {
            panel = host.Engine.CreateObject("Panel");
            var back = host.Engine.CreateObject("Back", panel).AddComponent<Button>();
            ModalPanels.Of(host.Engine).Register(panel, back);
        });
        host.Step();
        return new WeakReference(panel);
    }

    [Fact]
    public void PanelsOfUnloadedScenes_AreLetGo_WhenTheNextSceneRegistersItsOwn()
    {
        var host = new TestHost();
        host.Engine.Scenes.Add("Menu", _ => { });
        host.Engine.Scenes.Add("Level", _ => { });
        var first = LoadSceneWithPanel(host, "Menu");
        // Each load of a scene with a dialog registers a new one; the old one's whole scene went with it.
        var second = LoadSceneWithPanel(host, "Level");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
    }
}
