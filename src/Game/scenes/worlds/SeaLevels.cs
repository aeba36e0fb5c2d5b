using System.Collections.Immutable;
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Builds the submarine levels: open sea with docks, the enemy ship, prisoners, the jail island and,
/// on levels 2 and 4, the land leg.</summary>
public static class SeaLevelBuilder
{
    /// <summary>Depth the submarine travels at: well inside the band where it may move and turn.</summary>
    public const float CruiseDepth = -40f;

    /// <summary>
    /// One sea level's world: the pick-up under the dock, the destination (on the jail island, or at the jail
    /// at the end of the land leg), the enemy ship, the text shown at the pick-up, whether a land leg follows
    /// (with the colour of the car on its road), whether the ship is fought, and whether a truck waits at the
    /// pick-up dock for a criminal brought by jeep.
    /// </summary>
    internal sealed record SeaLayout(
        Vector3 PickUp, Vector3 Destination, Vector3 Ship, string Middle,
        bool LandLeg = false, int LandLegCarColour = 1, bool ShipFight = false, bool DockSwap = false);

    /// <summary>The sea levels' worlds, by <see cref="LevelDefinition.WorldRow"/>.</summary>
    internal static readonly ImmutableArray<SeaLayout> Layouts = ImmutableArray.Create(
        new SeaLayout(new(0, CruiseDepth, 150), new(140, CruiseDepth, 270), new(-70, 0, 120),
            "Prisoners are aboard. Take them to the jail island!", ShipFight: true),
        new SeaLayout(new(0, CruiseDepth, 150), new(30, 1.5f, 330), new(90, 0, 60),
            "Prisoners are at the dock. Drive the trailer truck to the jail!", LandLeg: true, LandLegCarColour: 3),
        new SeaLayout(new(-30, CruiseDepth, 150), new(-60, 1.5f, 320), new(60, 0, 80),
            "The prisoners are ashore. Drive them to the final dock!", LandLeg: true),
        new SeaLayout(new(-90, CruiseDepth, 170), new(110, CruiseDepth, 230), new(20, 0, 300),
            "The criminal is aboard. Take him to the prison dock!", DockSwap: true),
        new SeaLayout(new(-120, CruiseDepth, 160), new(-40, CruiseDepth, 320), new(60, 0, 200),
            "Cargo aboard. Bring the submarine to the naval dock!"));

    internal static SeaLayout LayoutOf(LevelKit k) => Layouts[k.Definition.WorldRow];

    /// <summary>Where the prison island stands from the destination zone: far enough that its foot (the hill
    /// under the water, much wider than the island, with no collider) leaves about 20 m of open water round
    /// the zone at the cruising depth, so a submarine comes in from any side and never meets a wall there.</summary>
    private static readonly Vector3 IslandFromZone = new(42, 0, 70);

    /// <summary>Height of the seabed's mean under the sea levels.</summary>
    public const float SeabedDepth = -72f;

    /// <summary>Height of the seabed as drawn at (x, z) on a sea level.</summary>
    private static float SeabedAt(LevelKit k, float x, float z) => SeabedDepth + Terrain.SeabedSurface(new Vector2(x, z), WorldLook.SeabedSize, k.Level);

    /// <summary>Submarine levels: open sea with docks, an enemy ship, prisoners and a jail island.</summary>
    internal static void Build(LevelKit k)
    {
        var e = k.E;
        var layout = LayoutOf(k);
        var set = k.Set;
        set.middleparking = layout.Middle;

        // Water, seabed and the underwater look.
        WorldLook.SeaLook(k);
        var rng = new Random(k.Level * 7919);
        for (int i = 0; i < 26; i++)
        {
            float x = rng.Next(-260, 260), z = rng.Next(-80, 420);
            float scale = 3 + (float)rng.NextDouble() * 5;
            k.Place(Props.Rock(i % 3), new Vector3(x, SeabedAt(k, x, z) - 0.1f * scale, z), rng.Next(360)).LocalScale = new Vector3(scale);
            // Weed grows in the lee of the rocks.
            float wx = x + scale * 0.9f, wz = z + 2;
            k.Place(Scenery.Seaweed(i), new Vector3(wx, SeabedAt(k, wx, wz) - 0.2f, wz), rng.Next(360)).LocalScale = new Vector3(1.4f + (i % 3) * 0.3f);
        }

        // Harbour at the pick-up, the enemy ship, the jail island at the destination.
        var dockAt = new Vector3(layout.PickUp.X, 0, layout.PickUp.Z + 12);
        k.Place(Props.Dock(30), dockAt);
        WorldScenery.Harbour(k, dockAt);
        var ship = k.Place(Models.EnemyShip(), layout.Ship, 70);
        ship.Tag = "Enemy";
        LevelEnvironment.Afloat(ship, 0.6f, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            var pr = k.Place(Models.Prisoner(), dockAt + new Vector3(-1.5f + i, 1.5f, 6), 180);
            pr.Tag = "criminal";
        }
        if (!layout.LandLeg)
        {
            var island = k.Place(WorldPieces.PrisonIsland(), new Vector3(layout.Destination.X, 0, layout.Destination.Z) + IslandFromZone, 200);
            island.Name = "PrisonIsland";
            WorldScenery.Shore(k, island.Position, WorldPieces.PrisonIslandRadius, k.Level);
        }
        for (int i = 0; i < 3; i++) LevelEnvironment.Afloat(k.Place(Models.PatrolBoat(), new Vector3(-150 + i * 120, 0, 40 + i * 90), i * 50), 1f + i * 0.15f, 0.2f);
        LevelEnvironment.Flotsam(k);

        // The submarine: the controller's radar object carries the craft, its models and its camera.
        var sub = k.R.Submarine;
        sub.Tag = "Player";
        sub.Position = layout.PickUp with { X = 0, Z = 0 };
        for (int i = 0; i < k.R.SubmarineModels.Length; i++)
        {
            var holder = k.R.SubmarineModels[i];
            var placeholder = holder.GetComponent<MeshRenderer>();
            if (placeholder != null) placeholder.Mesh = null; // the generated model below replaces it
            holder.LocalEulerAngles = Vector3.Zero;
            holder.LocalPosition = new Vector3(0, -2.3f, 0);
            Models.Submarine(i).Instantiate(e, holder);
        }
        var col = sub.AddComponent<BoxCollider>();
        col.Size = new Vector3(3.2f, 4.4f, 20f);
        var body = sub.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Mass = 2000;
        body.Drag = 4;
        body.AngularDrag = 8;
        body.FreezeRotation = true;
        body.IsKinematic = true;

        var cam = k.SubmarineCamera("shipCamera", sub, new Vector3(0, 10, -36), pitch: 12, depth: 5);
        set.shipCamera = cam.Owner;

        var ctrl = sub.AddComponent<SubmarineController>();
        ctrl.Movable = sub;
        ctrl.Joystick = k.SubJoystick;
        ctrl.subMarineCamera = cam;
        ctrl.ForwardSpeed = 11;
        ctrl.BackWardSpeed = 6;
        ctrl.turnSpeed = 32;
        ctrl.UpSpeed = 6;
        ctrl.DownSpeed = 6;
        ctrl.forwardStart = 2;
        ctrl.isSubmarine = true;
        ctrl.upLimit = -2;
        EngineNote.ForSubmarine(sub);
        k.HoldButton(k.SubControls, "UpButton", "Rise", new Vector2(0f, 1f), new Vector2(60, -310), GameAction.Rise);
        var dive = k.HoldButton(k.SubControls, "DownButton", "Dive", new Vector2(0f, 1f), new Vector2(170, -310), GameAction.Dive);
        // The submarine hints point at the joystick and at Dive, from beside them (Rise and Dive sit over the
        // joystick, the radar over the buttons).
        var tut = k.R.Tutorial;
        HintPointer.Attach(tut.subControlArrow, tut.subControlText, k.SubJoystick, HintSide.Right, HintSide.Above);
        HintPointer.Attach(tut.subMoveaArrow, tut.subMoveText, dive, HintSide.Right, HintSide.Above);

        // The radar on the submarine shows the enemy ship, prisoners and zones.
        var radar = k.R.Radar;
        radar.Player = sub;
        radar.EnemyTag = new[] { "Enemy", "criminal" };
        radar.Navtexture = new[] { Textures.RadarBlipEnemy, Textures.RadarBlipTarget };
        radar.NavMeaning = new[] { HudMeaning.Enemy, HudMeaning.Target };
        radar.ScaleIndicator = 0.6f;
        radar.NavBG = Textures.RadarBackground;
        radar.NavCompass = Textures.RadarCompass;
        radar.CompassFor = (w, h) =>
        {
            var (cw, ch) = radar.CompassPictureSize(w, h);
            return Textures.RadarCompassSized(cw, ch);
        };
        radar.radarRotate = Textures.RadarSweep;
        radar.Size = 200;
        radar.Distance = 300;
        radar.Scale = 1;
        radar.MapRotation = true;
        radar.PositionAlignment = AlignmentOfRadar.LeftTop;
        radar.PositionOffset = new Vector2(10, 10);

        set.vehicle[5] = sub;
        set.truckspawn.Position = sub.Position;
        set.truckspawn.EulerAngles = Vector3.Zero;
        k.R.Gameplay.Truck = sub;

        // Opening: a high camera over the harbour that watches the submarine, then the play view.
        var cut = e.CreateObject("cutScene", k.Root);
        cut.Position = new Vector3(45, -28, -30);
        var cutCam = cut.AddComponent<Camera>();
        cutCam.Depth = 8;
        cutCam.FarClip = 700;
        cut.AddComponent<LookAtTargetArrow>().Target = sub;
        set.cutScene = cut;
        if (k.Definition.OpeningCutScene <= 0) cut.Hide();

        // Zones: under the dock, then at the destination.
        var z0 = k.Zone("Parking0", layout.PickUp, new Vector3(16, 14, 24), 0, last: false, marker: false);
        MarkZone(k, z0.Owner, new Vector3(16, 14, 24));
        if (layout.LandLeg)
        {
            // The vehicle camera stands by under the submarine's view; when the trailer truck takes over, the
            // submarine and its camera go away and the vehicle camera, now following the truck, takes the screen.
            k.CamRig.Show();
            k.RigCamera.Depth = 4;
            k.ChaseDistance(22, 8);
            LandLeg(k, layout, dockAt);
            var z1 = k.Zone("Parking1", layout.Destination + new Vector3(0, 1.5f, 0), new Vector3(8, 3, 16), 0, last: true);
            z1.Owner.GetComponent<BoxCollider>()!.Center = Vector3.Zero;
        }
        else
        {
            var z1 = k.Zone("Parking1", layout.Destination, new Vector3(16, 14, 24), 30, last: true, marker: false);
            MarkZone(k, z1.Owner, new Vector3(16, 14, 24));
        }

        if (layout.DockSwap)
        {
            // The truck at the pick-up dock waits for the criminal and leaves when the submarine goes back. It
            // stands on the deck at the landward end, pointing along the pier.
            set.Truck = k.Place(Models.Truck(1), dockAt + new Vector3(0, 1.5f, 11), 0);
        }
    }

    /// <summary>An underwater zone shows as a glowing frame of buoys on the surface above it. Its volume runs
    /// from the seabed to the submarine's ceiling, so being inside the frame at any depth counts.</summary>
    private static void MarkZone(LevelKit k, SceneObject zone, Vector3 size)
    {
        const float seabed = SeabedDepth, ceiling = -2f;
        var col = zone.GetComponent<BoxCollider>()!;
        col.Size = new Vector3(size.X, ceiling - seabed, size.Z);
        col.Center = new Vector3(0, (seabed + ceiling) / 2 - zone.Position.Y, 0);
        var m = Props.ParkingZoneMarker(size.X, size.Z).Instantiate(k.E, zone, new Vector3(0, -size.Y / 2 + 0.3f, 0));
        m.Name = "Marker";
        var top = zone.Find("Beacon");
        if (top != null) top.LocalPosition = new Vector3(0, -zone.Position.Y + 3, 0);
    }

    /// <summary>The land leg of levels 2 and 4: ground behind the dock, a road to the jail, the parked truck
    /// that the trailer truck replaces, and the trailer truck itself.</summary>
    private static void LandLeg(LevelKit k, SeaLayout layout, Vector3 dockAt)
    {
        var set = k.Set;
        var landStart = dockAt.Z + 15;
        var groundCenter = new Vector3(layout.Destination.X / 2, 0.75f, (landStart + layout.Destination.Z + 60) / 2);
        var groundSize = new Vector3(MathF.Abs(layout.Destination.X) + 160, 1.5f, layout.Destination.Z + 60 - landStart);
        // The beach a shade warmer and darker than the plain sand, which under the sea levels' high sun reads
        // almost white.
        var beach = Materials.Get("coast_sand", () => new Material(new Color(0.8f, 0.78f, 0.72f), Textures.Sand));
        k.SolidBox("Coast", groundCenter, groundSize, beach, tag: LevelWorlds.GroundTag);
        // Soft patches of damp sand, scrub and gravel kept inside the coast's edges, so it reads as a beach and
        // not as one bare slab; they pass under the roads.
        var cmin = new Vector2(groundCenter.X - groundSize.X / 2, groundCenter.Z - groundSize.Z / 2);
        var cmax = new Vector2(groundCenter.X + groundSize.X / 2, groundCenter.Z + groundSize.Z / 2);
        var plan = new GroundCover.Plan(cmin, cmax, 0, k.Level * 211 + 5, GroundCover.Kind.Sand, _ => 0,
            p => MathF.Min(MathF.Min(p.X - cmin.X, cmax.X - p.X), MathF.Min(p.Y - cmin.Y, cmax.Y - p.Y)), Array.Empty<Vector2[]>());
        var cover = k.Place(GroundCover.Build("coast" + k.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), plan), new Vector3(0, groundSize.Y, 0));
        foreach (var r in cover.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        float roadLen = layout.Destination.Z - landStart - 20;
        k.Place(WorldPieces.Road(roadLen, 8), new Vector3(dockAt.X, 1.52f, landStart + roadLen / 2));
        k.Place(WorldPieces.Road(MathF.Abs(layout.Destination.X - dockAt.X) + 10, 8), new Vector3((layout.Destination.X + dockAt.X) / 2, 1.53f, layout.Destination.Z - 20), 90);
        k.Place(Props.Jail(), layout.Destination + new Vector3(0, 1.5f, 18), 180);
        k.Place(Props.WatchTower(), layout.Destination + new Vector3(14, 1.5f, 10));
        for (int i = 0; i < 6; i++) k.Place(Props.Tree(i % 4), new Vector3(dockAt.X - 18 + (i % 2) * 36, 1.5f, landStart + 20 + i * 18));

        var spawn = new Vector3(dockAt.X, 1.6f, landStart + 12);
        set.trailertruckspawn.Position = spawn;
        set.trailertruckspawn.EulerAngles = Vector3.Zero;
        set.DummyTruck = k.Place(Models.TrailerTruck(), spawn);
        set.DummyTruck.Name = "DummyTruck";
        var truck = k.RoadVehicle(2, Models.TrailerTruck(), spawn, 0, mass: 9000, topSpeed: 14);
        truck.GetComponent<RigidBody>()!.IsKinematic = false;
        for (int i = 0; i < 3; i++) k.Place(Models.Prisoner(), new Vector3(0, 1.5f, -6 - i * 1.2f), 0, truck.Find("Body"));
    }
}
