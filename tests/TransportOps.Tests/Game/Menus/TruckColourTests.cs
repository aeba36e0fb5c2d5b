/*
 * Puts five colour components on one object, steps a frame and checks which material slots they
 * replaced, first on a small rig and then on the player's trucks in the real gameplay scene. The
 * components take the truck's number from TruckSelected in the store, so it must be set before the
 * first step. Every material on the rig is its own object, and comparing by reference tells
 * exactly which one sits in a slot.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Menus;

/// <summary>The five colour components on a part with seven material slots.</summary>
public class TruckColourTests
{
    /// <summary>
    /// The slot each component paints, in the order in which Make adds the components. Slots 2 and
    /// 5 belong to none and must keep their materials.
    /// </summary>
    private static readonly int[] Slots = { 0, 1, 3, 4, 6 };

    /// <summary>
    /// A null truckSelected leaves the key out of the store, as on a fresh install. Part comes back
    /// null when renderer is false.
    /// </summary>
    private static (TestHost Host, MeshRenderer Part, Material[] Before, Material[][] Colors) Make(int? truckSelected, bool renderer = true, int slots = 7)
    {
        var host = new TestHost(rethrow: true);
        if (truckSelected is { } t) host.Store.SetInt("TruckSelected", t);
        MeshRenderer part = null!;
        var before = Enumerable.Range(0, slots).Select(i => new Material(Color.White) { Name = "orig" + i }).ToArray();
        // Indexed first by component, then by truck: colors[2][1] is the material for slot 3 and
        // truck 1, because Slots[2] is 3.
        var colors = Slots.Select(s => Enumerable.Range(0, 3).Select(t => new Material(Color.Black) { Name = $"slot{s}-truck{t}" }).ToArray()).ToArray();
        host.Build(e =>
        {
            var o = e.CreateObject("Cab");
            if (renderer)
            {
                part = o.AddComponent<MeshRenderer>();
                part.Materials.AddRange(before);
            }
            TruckPartColor[] comps =
            {
                o.AddComponent<truckcolor>(), o.AddComponent<front_BodyColorChange>(), o.AddComponent<BackColorchange>(),
                o.AddComponent<SideBarColorChange>(), o.AddComponent<BackColor>(),
            };
            // Assigned while the scene is still being built, since the components do their work
            // once, on their first frame.
            for (int i = 0; i < comps.Length; i++) comps[i].colors = colors[i];
        });
        host.Step();
        return (host, part, before, colors);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 0)]
    [InlineData(-1, 0)]
    public void EachComponent_ReplacesItsOwnSlot_WithTheChosenTrucksMaterial(int? stored, int truck)
    {
        var (_, part, before, colors) = Make(stored);
        for (int slot = 0; slot < 7; slot++)
        {
            int k = Array.IndexOf(Slots, slot);
            // A slot found in Slots must hold its component's material, any other its first one.
            // Stored values 7 and -1 have no material among the three and fall back to truck 0.
            Assert.Same(k >= 0 ? colors[k][truck] : before[slot], part.Materials[slot]);
        }
    }

    [Fact]
    public void APartWithoutARenderer_IsLeftAlone()
    {
        var (host, _, _, _) = Make(2, renderer: false);
        Assert.Null(host.Engine.FindIncludingHidden("Cab")!.GetComponent<MeshRenderer>());
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    [Fact]
    public void APartWithTooFewSlots_KeepsItsMaterials_AndSaysWhich()
    {
        // Four slots mean indexes 0 to 3, so the components for 0, 1 and 3 can work while those
        // for 4 and 6 have nowhere to write.
        var (host, part, before, colors) = Make(1, slots: 4);
        Assert.Same(colors[0][1], part.Materials[0]);
        Assert.Same(colors[2][1], part.Materials[3]);
        // The list is not made longer to fit the missing slots.
        Assert.Equal(4, part.Materials.Count);
        Assert.Contains(host.Log.Lines, l => l.Contains("slot 6 is missing", StringComparison.Ordinal));
        Assert.Contains(host.Log.Lines, l => l.Contains("slot 4 is missing", StringComparison.Ordinal));
        Assert.NotSame(before[0], part.Materials[0]);
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 2)]
    [InlineData(8, 0)]
    public void PlayersTrucksInTheGameplayScene_WearTheChosenScheme(int level, int truck)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Store.SetInt("TruckSelected", truck);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.Step(2);

        var set = TransportOps.Game.Art.Materials.TruckColors(truck);
        // Hidden trucks are included because some wait for a later moment of the mission;
        // IsTractor keeps the other renderers out.
        var tractors = host.Engine.FindComponents<MeshRenderer>(includeHidden: true).Where(PlayerTruckPaint.IsTractor).ToList();
        Assert.NotEmpty(tractors);
        // Parts act just before their first frame: a truck waiting hidden takes its colours when it shows.
        foreach (var r in tractors)
            for (var o = r.Owner; o != null; o = o.Parent)
                if (!o.ActiveSelf) o.Show();
        host.Step();
        foreach (var r in tractors)
        {
            Assert.Same(set.Body, r.Materials[0]);
            Assert.Same(set.Front, r.Materials[1]);
            Assert.Same(set.Back, r.Materials[3]);
            Assert.Same(set.SideBars, r.Materials[4]);
            Assert.Same(set.Cover, r.Materials[6]);
            // The trailer takes the body colour too, but in its slot 1, not in slot 0 as on the
            // tractor.
            Assert.Same(set.Body, r.Owner.Find("Trailer")!.GetComponent<MeshRenderer>()!.Materials[1]);
        }
    }
}
