/*
 * Puts ponds, traffic, soldiers and trigger volumes into a road level that has already been laid
 * out. Each of the three level methods takes the LevelKit, and none of them calls another. Fixed
 * scenery comes from hand-set world coordinates, while the bus and tank methods also look up
 * objects the layout made (zones, vehicles, the parked truck) and wire scripts to them. Those
 * objects must therefore exist before these methods run; some missing pieces only cause their own
 * section to be skipped.
 */
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The dangers and life along the roads of the bus, jeep and tank levels.</summary>
internal static class RoadLevelLife
{
    internal static void BusLevelLife(LevelKit k)
    {
        DangerPieces.Pond(k, new Vector3(-32, 0, 110), new Vector2(30, 26));
        // The first number picks the car's colour. Both ends share x = -2.3, so the run stays in
        // one lane, between z = 25 and z = 285.
        DangerPieces.TrafficCar(k, 1, 8, new(-2.3f, 0, 285), new(-2.3f, 0, 25));
        DangerPieces.TrafficCar(k, 2, 7, new(140, 0, 297.6f), new(14, 0, 297.6f));
        DangerPieces.MarchingColumn(k, new(-8, 0, 40), new(-8, 0, 170));
        DangerPieces.Civilian(k, new Vector3(-9, 0, 205), 90);
        DangerPieces.Civilian(k, new Vector3(11, 0, 150), -90, inUniform: false);
        DangerPieces.Civilian(k, new Vector3(-9, 0, 262), 90);
        DangerPieces.Civilian(k, new Vector3(162, 0, 350), -90);

        // The prisoners walking to the bus board at its door.
        var door = k.Root.Find(LookAt.BusPoint);
        // With no zones this is null and the boarding set-up is skipped, but the camera volume
        // below is still made.
        var zone0 = k.Zones.Count > 0 ? k.Zones[0].GetComponent<Parking>() : null;
        if (door != null && zone0 != null)
        {
            foreach (var walker in zone0.criminals)
            {
                walker.Tag = MissionTags.Criminal;
                var c = walker.AddComponent<CapsuleCollider>();
                // The centre is half the height, so the capsule runs from the walker's origin at
                // the feet up to 1.8.
                c.Radius = 0.3f;
                c.Height = 1.8f;
                c.Center = new Vector3(0, 0.9f, 0);
                walker.AddComponent<RigidBody>().IsKinematic = true;
            }
            // Raised by half its height of 3, the box starts at the door point's own height and
            // reaches 1.25 to each side of it.
            var boarding = DangerPieces.Volume(k, "BusDoor", door.Position + new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3, 2.5f));
            var pd = boarding.AddComponent<PassengerDestroy>();
            pd.DestinationStand = door;
            // Slot 6 holds the bus on this level, so the vehicle list must be filled first.
            pd.Bus = k.Set.vehicle[6];
        }

        // A volume at the first check-post that keeps the chase camera's numbers for the designer.
        var cam = DangerPieces.Volume(k, "CameraVolume", new Vector3(-2, 3, 250), new Vector3(14, 6, 24)).AddComponent<CameraTriger>();
        cam.chaseCamera = k.CamRig.GetComponent<VehicleCamera>();
        cam.tempDistance = 14;
        cam.tempHeight = 5;
    }

    /// <summary>
    /// Uses only fixed coordinates and looks nothing up, so if the jeep level's roads move, these
    /// numbers must be moved by hand.
    /// </summary>
    internal static void JeepLevelLife(LevelKit k)
    {
        DangerPieces.Pond(k, new Vector3(32, 0, 80), new Vector2(28, 24));
        DangerPieces.TrafficCar(k, 0, 9, new(-3.3f, 0, 20), new(-3.3f, 0, 150));
        DangerPieces.TrafficCar(k, 3, 8, new(-143.3f, 0, 305), new(-143.3f, 0, 185));
        DangerPieces.MarchingColumn(k, new(7, 0, 30), new(7, 0, 140));
        DangerPieces.Civilian(k, new Vector3(-8, 0, 60), 90);
        DangerPieces.Civilian(k, new Vector3(-100, 0, 168.5f), 180, inUniform: false);
        DangerPieces.Civilian(k, new Vector3(-131, 0, 250), -90);
        DangerPieces.Greeter(k, new Vector3(-60, 2, 160), new Vector3(30, 4, 14), new Vector3(-64, 0, 171), 180);
    }

    internal static void TankLevelLife(LevelKit k)
    {
        var set = k.Set;
        DangerPieces.Pond(k, new Vector3(40, 0, 110), new Vector2(28, 24));
        DangerPieces.TrafficCar(k, 2, 8, new(-3.3f, 0, 60), new(-3.3f, 0, 205));
        DangerPieces.TrafficCar(k, 1, 7, new(110, 0, 216.7f), new(30, 0, 216.7f));
        DangerPieces.MarchingColumn(k, new(127, 0, 236), new(127, 0, 318));
        DangerPieces.Civilian(k, new Vector3(8, 0, 120), -90);
        DangerPieces.Civilian(k, new Vector3(-8, 0, 170), 90, inUniform: false);
        DangerPieces.Civilian(k, new Vector3(60, 0, 228.5f), 180);
        DangerPieces.Civilian(k, new Vector3(111, 0, 285), 90);
        DangerPieces.Greeter(k, new Vector3(120, 2, 305), new Vector3(20, 4, 12), new Vector3(129, 0, 330), -90);

        // The ramp goes down when the tank comes up to the truck; a plate marks the way up.
        var dummy = set.DummyTruck;
        var ramp = dummy.Find("Ramp");
        if (ramp != null)
        {
            ramp.Hide();
            // The offsets here and below are added along world axes, not the truck's own, so they
            // lie behind it only while it faces +Z.
            var plate = k.Obj("SliderPlane", dummy, dummy.Position + new Vector3(0, 0.03f, -14.5f));
            LevelKit.Draw(plate, ArtCache.Get("mesh:sliderplate", () => Primitives.Plane(4, 3, 1)), Materials.Hazard);
            plate.Hide();
            var rampTrigger = DangerPieces.Volume(k, "RampTrigger", dummy.Position + new Vector3(0, 2, -24), new Vector3(24, 4, 5));
            var anim = rampTrigger.AddComponent<truckAnimScript>();
            anim.Ramp = ramp;
            anim.SliderPlane = plate;

            // The ramp's volume waits switched off until something leaves the tank's bay.
            var rampVolume = rampTrigger.GetComponent<BoxCollider>()!;
            rampVolume.Enabled = false;
            // This volume covers 29 to 33 behind the truck's origin and the ramp's covers 21.5 to
            // 26.5, so a vehicle driving up from behind crosses this one first, with a gap of 2.5
            // between them.
            DangerPieces.Volume(k, "EdgeClimb", dummy.Position + new Vector3(0, 2, -31), new Vector3(24, 4, 4)).AddComponent<EdgeClimbTriggerActivate>().triggerToActivate = rampVolume;
        }

        // The loaded tank must stay on the truck: its hull meeting the ground fails the level.
        var carried = set.vehicle[2].Find("Body")?.Find("Tank");
        // A missing Body or a missing Tank both give null, and then the ground contact volume is
        // not made either.
        if (carried != null)
        {
            var cc = carried.AddComponent<BoxCollider>();
            cc.Size = new Vector3(3f, 1.4f, 6f);
            // The hull box spans 0.2 to 1.6 above the load's origin.
            cc.Center = new Vector3(0, 0.9f, 0);
            carried.AddComponent<CargoFallTriggerScript>();
            // A load that fails the level should it end up in the water.
            carried.Tag = MissionTags.LevelFailTrigger;
            // Centred at -0.35 and 1.2 high, the slab tops out at y = 0.25, so the hull meets it
            // just above ground level. It covers x from -160 to 280 and z from -90 to 430; a
            // larger map needs a larger slab.
            var ground = DangerPieces.Volume(k, "GroundContact", new Vector3(60, -0.35f, 170), new Vector3(440, 1.2f, 520));
            ground.Tag = MissionTags.Terren;
        }

        // The yard's weather volume.
        if (k.Definition.Snow) DangerPieces.Volume(k, "SnowVolume", new Vector3(0, 3, 0), new Vector3(60, 6, 60)).AddComponent<Snowfalltriger>();
    }
}
