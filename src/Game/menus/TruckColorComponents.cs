using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// One part of the player's truck in the chosen colour scheme: just before its first frame it replaces one
/// material slot of its own renderer with the material of the truck stored under "TruckSelected" (2 picks
/// <see cref="colors"/>[2], 1 picks [1], anything else [0]). A part without a renderer is left alone. The
/// five components differ only in the slot they replace.
/// </summary>
public abstract class TruckPartColor : Component
{
    /// <summary>The material for each truck, by truck index (three elements).</summary>
    public Material[] colors = Array.Empty<Material>();

    /// <summary>The working copy of the part's material list, edited and then applied.</summary>
    public Material[] mats = Array.Empty<Material>();

    /// <summary>The material slot this component replaces.</summary>
    public abstract int Slot { get; }

    /// <summary>The colour set index a stored truck choice selects.</summary>
    public static int SchemeFor(int truckSelected) => truckSelected switch { 2 => 2, 1 => 1, _ => 0 };

    public override void OnFirstFrame()
    {
        var renderer = Owner.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var chosen = colors[SchemeFor(Progress.Of(Engine).SelectedTruck)];
        mats = renderer.Materials.ToArray();
        if (Slot >= mats.Length)
        {
            Engine.Log.Warn($"{GetType().Name} on '{Owner.Name}': the part has {mats.Length} materials, slot {Slot} is missing.");
            return;
        }
        mats[Slot] = chosen;
        renderer.Materials.Clear();
        renderer.Materials.AddRange(mats);
    }
}

/// <summary>Slot 0 of its part in the chosen truck's colours.</summary>
public sealed class truckcolor : TruckPartColor { public override int Slot => 0; }

/// <summary>Slot 1 of its part in the chosen truck's colours.</summary>
public sealed class front_BodyColorChange : TruckPartColor { public override int Slot => 1; }

/// <summary>Slot 3 of its part in the chosen truck's colours.</summary>
public sealed class BackColorchange : TruckPartColor { public override int Slot => 3; }

/// <summary>Slot 4 of its part in the chosen truck's colours.</summary>
public sealed class SideBarColorChange : TruckPartColor { public override int Slot => 4; }

/// <summary>Slot 6 of its part in the chosen truck's colours.</summary>
public sealed class BackColor : TruckPartColor { public override int Slot => 6; }
