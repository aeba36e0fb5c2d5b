using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The dangers and the life of each level, laid out after the level's own world: water that swallows a
/// careless driver, soldiers along the roads, traffic that halts for the player, the guns of the submarine,
/// the enemy ship and its crew, the closing cut-scene of the helicopter and the small scripted props.
/// </summary>
internal static class LevelDangers
{
    public static void Build(LevelKit k)
    {
        FailCauseLabel(k);
        switch (k.Definition.Kind)
        {
            case LevelKind.Sea:
                if (k.Definition.Guns) SubmarineGunMount.Build(k);
                SeaLevelDangers.ShipVolume(k);
                var layout = SeaLevelBuilder.LayoutOf(k);
                if (layout.ShipFight) EnemyShipFight.EnemyEncounter(k);
                if (layout.LandLeg) SeaLevelDangers.LandLegHazards(k);
                if (layout.DockSwap) SeaLevelDangers.DockSwap(k);
                break;
            case LevelKind.Land: LandLevelBuilder.Life(k); break;
            case LevelKind.Helicopter: HelicopterLevelBuilder.HelicopterClosing(k); break;
        }
        // The fire button and the aiming pad belong to a vehicle with guns only.
        bool armed = k.Definition.Guns;
        k.R.FireButton.Owner.SetActive(armed);
        k.R.AimPad.Owner.SetActive(armed);
    }

    /// <summary>The level-failed panel names the cause under its title.</summary>
    private static void FailCauseLabel(LevelKit k)
    {
        var label = new WidgetFactory(k.E).Label("Cause", k.R.LevelFail, "", 28, new Vector2(480, 44), new Vector2(0.5f, 0f), new Vector2(0, 118));
        label.Color = new Color(1f, 0.75f, 0.3f);
        label.Owner.AddComponent<FailCauseText>();
        // The complete panel's reward line also says what the win did to the level's record.
        k.R.LevelComplete.AddComponent<RecordText>();
    }
}
