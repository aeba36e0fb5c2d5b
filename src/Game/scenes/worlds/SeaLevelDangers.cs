using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The dangers of the submarine levels: the enemy ship's hull, the level-6 dock swap and the land
/// leg's coast, traffic and soldiers.</summary>
internal static class SeaLevelDangers
{
    /// <summary>The volume around the enemy ship: the submarine surfacing into it fails the level.</summary>
    internal static void ShipVolume(LevelKit k)
    {
        var ship = k.World.Find("EnemyShip");
        if (ship == null) return;
        var hull = ship.AddComponent<BoxCollider>();
        hull.Size = new Vector3(6, 4, 32);
        hull.Center = new Vector3(0, 0.3f, 0);
        var vol = k.E.CreateObject("CollideVolume", ship);
        var c = vol.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = new Vector3(12, 12, 40);
        vol.AddComponent<ShipCollideScript>();
    }

    /// <summary>Level 6: 14 s in, the criminal stands on the pick-up dock and the jeep that brought him leaves.</summary>
    internal static void DockSwap(LevelKit k)
    {
        var dock = k.World.Find("Dock");
        var at = dock?.Position ?? new Vector3(-90, 0, 182);
        // The jeep and the criminal stand on the pier's deck, seaward of the prisoners and the truck.
        var jeep = k.Place(Models.Jeep(), at + new Vector3(0.6f, 1.5f, -1), 0);
        var criminal = k.Place(Models.Prisoner(), at + new Vector3(-1.8f, 1.5f, 3), 180);
        criminal.Hide();
        var swap = k.Obj("DockCutScene", k.Root, at).AddComponent<SubmirineCutSceneHandler>();
        swap.jeep = jeep;
        swap.character = criminal;
    }

    /// <summary>The land leg of levels 2 and 4: the sea beside the coast fails the level once the truck drives,
    /// traffic on the coast road and soldiers by it.</summary>
    internal static void LandLegHazards(LevelKit k)
    {
        var coast = k.World.Find("Coast");
        var truck = k.Set.vehicle[2];
        if (coast == null || truck == null) return;
        var size = coast.GetComponent<BoxCollider>()!.Size;
        var c = coast.Position;
        var water = k.Obj("CoastWater", null, Vector3.Zero);
        float minX = c.X - size.X / 2, maxX = c.X + size.X / 2, minZ = c.Z - size.Z / 2, maxZ = c.Z + size.Z / 2;
        void Sea(string name, Vector3 center, Vector3 sz) =>
            DangerPieces.Volume(k, name, center, sz, water).AddComponent<Water_TriggreScript>().Gameplay_Script_handler = k.R.Gameplay;
        Sea("SeaWest", new Vector3(minX - 30, -2, c.Z), new Vector3(60, 6, size.Z + 60));
        Sea("SeaEast", new Vector3(maxX + 30, -2, c.Z), new Vector3(60, 6, size.Z + 60));
        Sea("SeaNorth", new Vector3(c.X, -2, maxZ + 30), new Vector3(size.X + 120, 6, 60));
        Sea("SeaSouth", new Vector3(c.X, -2, minZ - 12), new Vector3(size.X + 120, 6, 20));
        // The submarine swims these waters first: the sea fails the level only once the truck is driven.
        var sw = k.Obj("CoastWaterSwitch", k.Root, Vector3.Zero).AddComponent<ShowWhileShown>();
        sw.Source = truck;
        sw.Target = water;
        water.Hide();

        float roadX = truck.Position.X, y = c.Y + size.Y / 2;
        DangerPieces.TrafficCar(k, SeaLevelBuilder.LayoutOf(k).LandLegCarColour, 7, new(roadX - 3.3f, y, truck.Position.Z + 100), new(roadX - 3.3f, y, truck.Position.Z + 20));
        DangerPieces.Civilian(k, new Vector3(roadX + 8, y, truck.Position.Z + 30), -90);
        DangerPieces.Civilian(k, new Vector3(roadX - 9, y, truck.Position.Z + 50), 90, inUniform: false);
        if (k.Definition.Snow) DangerPieces.Volume(k, "SnowVolume", new Vector3(roadX, y + 3, truck.Position.Z + 60), new Vector3(40, 6, 80)).AddComponent<Snowfalltriger>();
    }
}
