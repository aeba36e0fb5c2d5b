using System.Collections.Immutable;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Where the colour scheme chosen on the truck selection goes on the player's trucks (the trailer truck and
/// the tank transporter, driven and waiting): the tractor carries the five colour components on its slots
/// 0, 1, 3, 4 and 6, its trailer a slot-1 component for its painted rails. The truck selection paints its
/// show trucks from the same table, so a scheme looks the same on the stand and in play.
/// </summary>
public static class PlayerTruckPaint
{
    public const int Schemes = 3;

    /// <summary>The tractor's components with the scheme material each takes.</summary>
    private static readonly ImmutableArray<(Func<SceneObject, TruckPartColor> Add, Func<TruckColorSet, Material> Pick)> Tractor = ImmutableArray.Create<(Func<SceneObject, TruckPartColor>, Func<TruckColorSet, Material>)>(
        (o => o.AddComponent<truckcolor>(), s => s.Body),
        (o => o.AddComponent<front_BodyColorChange>(), s => s.Front),
        (o => o.AddComponent<BackColorchange>(), s => s.Back),
        (o => o.AddComponent<SideBarColorChange>(), s => s.SideBars),
        (o => o.AddComponent<BackColor>(), s => s.Cover));

    /// <summary>True for the renderer of a tractor unit (the root part of the player's trucks).</summary>
    public static bool IsTractor(MeshRenderer r) => r.Mesh?.Name.StartsWith("tractor_", StringComparison.Ordinal) == true;

    /// <summary>Puts the colour components on every player truck of the scene being built (hidden ones too).</summary>
    public static int Dress(Engine engine)
    {
        int n = 0;
        foreach (var r in engine.FindComponents<MeshRenderer>(includeHidden: true))
        {
            if (!IsTractor(r) || r.Owner.GetComponent<truckcolor>() != null) continue;
            AddComponents(r.Owner);
            n++;
        }
        return n;
    }

    /// <summary>The five components on a tractor and the rail component on its trailer.</summary>
    public static void AddComponents(SceneObject tractor)
    {
        foreach (var (add, pick) in Tractor) add(tractor).colors = AllSchemes(pick);
        if (tractor.Find("Trailer") is { } trailer && trailer.GetComponent<MeshRenderer>() != null)
            trailer.AddComponent<front_BodyColorChange>().colors = AllSchemes(s => s.Body);
    }

    /// <summary>Paints a tractor (and its trailer) in scheme <paramref name="scheme"/> at once: the show trucks.</summary>
    public static void Paint(SceneObject tractor, int scheme)
    {
        var set = Materials.TruckColors(scheme);
        if (tractor.GetComponent<MeshRenderer>() is { } r)
        {
            r.Materials[TruckColorSet.BodySlot] = set.Body;
            r.Materials[TruckColorSet.FrontSlot] = set.Front;
            r.Materials[TruckColorSet.BackSlot] = set.Back;
            r.Materials[TruckColorSet.SideBarSlot] = set.SideBars;
            r.Materials[TruckColorSet.CoverSlot] = set.Cover;
        }
        if (tractor.Find("Trailer")?.GetComponent<MeshRenderer>() is { } t) t.Materials[1] = set.Body;
    }

    /// <summary>The scheme names shown on the truck selection.</summary>
    public static readonly ImmutableArray<string> SchemeNames = ImmutableArray.Create("Woodland", "Desert", "Arctic");

    private static Material[] AllSchemes(Func<TruckColorSet, Material> pick)
    {
        var m = new Material[Schemes];
        for (int i = 0; i < Schemes; i++) m[i] = pick(Materials.TruckColors(i));
        return m;
    }
}
