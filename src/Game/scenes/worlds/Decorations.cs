using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Dresses the scene's decoration sets with the level's own props.</summary>
internal static class DecorationDressing
{
    /// <summary>
    /// The scene's decoration sets (one of them is shown at random per play) get the level's own props in
    /// place of their plain blocks: buoys riding the waves on the sea levels, and on land a supply dump, a
    /// farmyard or a field camp, moved clear of the road. Each prop keeps its object and renderer; only its
    /// mesh, materials and place change.
    /// </summary>
    internal static void Dress(LevelKit k)
    {
        bool sea = k.Definition.Kind == LevelKind.Sea;
        bool roadBeside = k.Definition.Kind == LevelKind.Land;
        var rng = new Random(k.Level * 577);
        var sets = k.R.DecorationSets;
        for (int set = 0; set < sets.Length; set++)
        {
            for (int i = 0; i < sets[set].ChildCount; i++)
            {
                var prop = sets[set].GetChild(i);
                var mr = prop.GetComponent<MeshRenderer>();
                if (mr == null) continue;
                var model = sea ? Scenery.Buoy(SeaDecoration(set, i)) : LandDecoration(set, i);
                mr.Mesh = model.Root.Mesh;
                mr.Materials.Clear();
                mr.Materials.AddRange(model.Root.Materials);
                var at = prop.LocalPosition;
                // The blocks stand in a row across the start; on road levels the middle ones would sit on the
                // verge, so the row opens out to leave the road and its lamps clear.
                float x = roadBeside ? at.X + MathF.Sign(at.X) * 18 : at.X;
                prop.LocalPosition = new Vector3(x, 0, at.Z + rng.Next(-4, 5));
                prop.LocalEulerAngles = new Vector3(0, rng.Next(360), 0);
                if (sea) LevelEnvironment.Afloat(prop, 0.9f + 0.1f * i, 0.18f);
            }
        }
    }

    /// <summary>Set 0 marks a channel with red and green buoys, set 1 with yellow marks, set 2 mooring floats.</summary>
    private static Scenery.BuoyKind SeaDecoration(int set, int index) => set switch
    {
        0 => index % 2 == 0 ? Scenery.BuoyKind.Red : Scenery.BuoyKind.Green,
        1 => Scenery.BuoyKind.Yellow,
        _ => Scenery.BuoyKind.Orange,
    };

    /// <summary>Set 0 a supply dump, set 1 a farmyard, set 2 a field camp.</summary>
    private static Model LandDecoration(int set, int index) => (set, index % 3) switch
    {
        (0, 0) => Scenery.CrateStack(),
        (0, 1) => Scenery.DrumGroup(),
        (0, _) => Props.Sandbags(4),
        (1, 0) => Scenery.HayBales(),
        (1, 1) => Scenery.LogPile(),
        (1, _) => Props.Tree(3),
        (_, 0) => Scenery.Tent(),
        (_, 1) => Scenery.CrateStack(),
        _ => Scenery.DrumGroup(),
    };
}
