using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

public static partial class LevelWorlds
{
    // ------------------------------------------------------------ shared land pieces

    /// <summary>Flat ground of grass with a static collider whose top is at y = 0.</summary>
    private static void Ground(LevelKit k, Vector3 center, Vector2 size, Material material, string? tag = null)
    {
        var g = k.StaticBox("Ground", center - new Vector3(0, 0.5f, 0), new Vector3(size.X, 1, size.Y), tag: tag);
        var vis = k.E.CreateObject("Surface", g);
        vis.LocalPosition = new Vector3(0, 0.5f, 0);
        var mr = vis.AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Plane(size.X, size.Y, size.X / 8);
        mr.Material = material;
        // Invisible walls along the edges keep vehicles on the map.
        float hx = size.X / 2, hz = size.Y / 2;
        k.StaticBox("EdgeN", center + new Vector3(0, 3, hz + 1), new Vector3(size.X + 4, 8, 2));
        k.StaticBox("EdgeS", center + new Vector3(0, 3, -hz - 1), new Vector3(size.X + 4, 8, 2));
        k.StaticBox("EdgeE", center + new Vector3(hx + 1, 3, 0), new Vector3(2, 8, size.Y + 4));
        k.StaticBox("EdgeW", center + new Vector3(-hx - 1, 3, 0), new Vector3(2, 8, size.Y + 4));
    }

    /// <summary>A straight road from <paramref name="a"/> to <paramref name="b"/> on the ground.</summary>
    private static void RoadBetween(LevelKit k, Vector3 a, Vector3 b, float width = 9)
    {
        var d = b - a;
        float len = new Vector2(d.X, d.Z).Length();
        float yaw = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
        k.Place(WorldPieces.Road(len + width, width), (a + b) / 2 + new Vector3(0, 0.02f, 0), yaw);
    }

    /// <summary>A check-post whose barrier lifts while the player drives through it.</summary>
    private static void CheckPostAt(LevelKit k, Vector3 at, float yaw)
    {
        var post = k.Place(Props.CheckPost(), at, yaw);
        var anim = post.AddComponent<Animation>();
        anim.PlayOnCreate = false;
        anim.AddClip(new AnimationClip("CheckpostAnim", 0.8f, false)
            .RotationKey("BarrierArm", 0f, Vector3.Zero).RotationKey("BarrierArm", 0.8f, new Vector3(0, 0, 80)));
        anim.AddClip(new AnimationClip("ChekpostCloseAnim", 0.8f, false)
            .RotationKey("BarrierArm", 0f, new Vector3(0, 0, 80)).RotationKey("BarrierArm", 0.8f, Vector3.Zero));
        var trig = k.Obj("CheckpostTrigger", null, at + Vector3.Transform(new Vector3(5, 2, 0), Angles.FromEuler(0, yaw, 0)), yaw);
        var col = trig.AddComponent<BoxCollider>();
        col.Size = new Vector3(12, 4, 24);
        col.IsTrigger = true;
        trig.AddComponent<CheckpostTrigger>().CheckpostTriger = post;
    }

    private static void Scatter(LevelKit k, int seed, int count, Vector2 min, Vector2 max, Func<Vector2, bool> keepClear)
    {
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var p = new Vector2(min.X + (float)rng.NextDouble() * (max.X - min.X), min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            if (keepClear(p)) continue;
            var m = (i % 7) switch { 0 => Props.Rock(i % 3), 1 => Props.House(i % 2), _ => Props.Tree(i % 4) };
            k.Place(m, new Vector3(p.X, 0, p.Y), rng.Next(360));
        }
    }

    private static void LandLook(LevelKit k, SkyPreset sky)
    {
        var rs = RenderSettings.Of(k.E);
        sky.Apply(rs);
        rs.Fog = true;
        rs.FogColor = new Color(0.72f, 0.78f, 0.84f);
        rs.FogStart = 120;
        rs.FogEnd = 560;
    }

    /// <summary>True when a point lies within <paramref name="margin"/> of any road segment.</summary>
    private static bool NearRoad(Vector2 p, Vector3[] path, float margin)
    {
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = new Vector2(path[i].X, path[i].Z);
            var b = new Vector2(path[i + 1].X, path[i + 1].Z);
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f), 0, 1);
            if (Vector2.Distance(p, a + ab * t) < margin) return true;
        }
        return false;
    }

    // ------------------------------------------------------------ level 3: the army bus

    private static void BusLevel(LevelKit k)
    {
        var set = k.Set;
        set.timerval = 240;
        set.middleparking = "All prisoners are aboard. Drive them to the prison!";
        k.ChaseDistance(17, 6);
        LandLook(k, SkyPresets.ClearDay);
        var path = new Vector3[] { new(0, 0, 0), new(0, 0, 190), new(0, 0, 300), new(150, 0, 300), new(150, 0, 380) };
        Ground(k, new Vector3(75, 0, 190), new Vector2(520, 620), Materials.Grass);
        for (int i = 0; i + 1 < path.Length; i++) RoadBetween(k, path[i], path[i + 1]);
        Scatter(k, 3, 140, new Vector2(-180, -100), new Vector2(330, 480), p => NearRoad(p, path, 14));

        // The bus starts at the depot.
        var bus = k.RoadVehicle(6, Models.ArmyBus(), new Vector3(2, 0.6f, 10), 0, mass: 9000, topSpeed: 16);
        set.trailertruckspawn.Position = bus.Position;
        k.R.Gameplay.Truck = bus;
        k.Place(Props.Barracks(), new Vector3(-22, 0, 10), 90);

        // The bus stop, where the prisoners wait and walk to the door.
        var stopAt = new Vector3(8.5f, 0, 190);
        k.Place(Props.BusStop(), stopAt + new Vector3(6, 0, 0), -90);
        var door = k.Obj(LookAt.BusPoint, k.Root, stopAt + new Vector3(1.5f, 0, 2));
        _ = door;
        var zone0 = k.Zone("Parking0", new Vector3(2.5f, 2, 190), new Vector3(7, 4, 16), 0, last: false, activeAtStart: true);
        zone0.criminal = true;
        var walkers = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var fig = k.Place(Models.Prisoner(), stopAt + new Vector3(6 + i * 0.9f, 0, -3 + i * 2.5f), -90);
            fig.AddComponent<LookAt>().isDestinationStand = false;
            fig.AddComponent<Animator>();
            walkers.Add(fig);
        }
        zone0.criminals = walkers.ToArray();

        CheckPostAt(k, new Vector3(-5.5f, 0, 250), 0);
        CheckPostAt(k, new Vector3(144.5f, 0, 340), 0);

        k.Place(Props.Jail(), new Vector3(150, 0, 400), 180);
        k.Place(Props.WatchTower(), new Vector3(168, 0, 392));
        k.Place(Props.WatchTower(), new Vector3(132, 0, 392));
        k.Zone("Parking1", new Vector3(150, 2, 372), new Vector3(8, 4, 16), 0, last: true);

        k.Route.CruiseSpeed = 13;
        k.Route.Leg(0, new Vector3(2.5f, 0, 150)).Leg(1, new Vector3(2.5f, 0, 285), new Vector3(28, 0, 302), new Vector3(120, 0, 302), new Vector3(148, 0, 318));
    }

    // ------------------------------------------------------------ level 5: the general's jeep

    private static void JeepLevel(LevelKit k)
    {
        var set = k.Set;
        set.timerval = 240;
        set.cutSceneDelay = 4;
        set.middleparking = "The general is aboard. Drive him to the airbase!";
        LandLook(k, SkyPresets.Dusk);
        var path = new Vector3[] { new(0, 0, 0), new(0, 0, 160), new(-140, 0, 160), new(-140, 0, 330), new(-40, 0, 330) };
        Ground(k, new Vector3(-70, 0, 170), new Vector2(520, 560), Materials.Grass);
        for (int i = 0; i + 1 < path.Length; i++) RoadBetween(k, path[i], path[i + 1]);
        Scatter(k, 5, 120, new Vector2(-320, -80), new Vector2(180, 430), p => NearRoad(p, path, 14));

        var jeep = k.RoadVehicle(1, Models.Jeep(), new Vector3(2, 0.5f, 6), 0, mass: 1600, topSpeed: 20);
        jeep.Find("IntroCamera")!.SetActive(true);
        set.truckspawn.Position = jeep.Position;
        set.jeep = jeep;
        k.R.Gameplay.Truck = jeep;

        // Opening: a camera over the barracks while the general gets ready.
        var cut = k.Obj("cutScene", k.Root, new Vector3(30, 18, -25));
        cut.AddComponent<Camera>().Depth = 8;
        cut.AddComponent<LookAtTargetArrow>().Target = jeep;
        set.cutScene = cut;
        k.Place(Props.Barracks(), new Vector3(-20, 0, 20), 90);

        // Headquarters: the general waits here.
        k.Place(Props.Barracks(), new Vector3(-70, 0, 178), 0);
        k.Place(Models.General(), new Vector3(-70, 0, 170), 180);
        k.Zone("Parking0", new Vector3(-70, 2, 160), new Vector3(8, 4, 12), 90, last: false);

        // The airbase: the general and an escort walk to the stand when he arrives.
        k.Place(Props.Hangar(), new Vector3(-20, 0, 360), 180);
        k.Place(Props.ControlTower(), new Vector3(-70, 0, 356));
        var stand = k.Obj(LookAt.StandPoint, k.Root, new Vector3(-40, 0, 346));
        _ = stand;
        var crew = k.Obj("criminals", k.Root, new Vector3(-40, 0, 336));
        for (int i = 0; i < 2; i++)
        {
            var fig = k.Place(i == 0 ? Models.General() : Models.Soldier(), new Vector3(-43 + i * 3, 0, 333), 0, crew);
            fig.AddComponent<LookAt>().isDestinationStand = true;
            fig.AddComponent<Animator>();
        }
        crew.Hide();
        set.criminals = crew;
        var baseStuff = k.Obj("BaseStuff", null, Vector3.Zero);
        for (int i = 0; i < 4; i++) k.Place(Props.Fence(8), new Vector3(-60 + i * 8, 0, 318), 0, baseStuff);
        baseStuff.Hide();
        var baseTrig = k.Obj("BaseTrigger", null, new Vector3(-60, 3, 330));
        var bc = baseTrig.AddComponent<BoxCollider>();
        bc.Size = new Vector3(90, 6, 40);
        bc.IsTrigger = true;
        baseTrig.AddComponent<basetriger>().basestuff = baseStuff;
        k.Zone("Parking1", new Vector3(-40, 2, 330), new Vector3(8, 4, 12), 90, last: true);

        k.Route.CruiseSpeed = 14;
        k.Route.Leg(0, new Vector3(0, 0, 140), new Vector3(-18, 0, 160)).Leg(1, new Vector3(-125, 0, 160), new Vector3(-140, 0, 180), new Vector3(-140, 0, 312), new Vector3(-118, 0, 330));
    }

    // ------------------------------------------------------------ level 8: load the tank

    private static void TankLevel(LevelKit k)
    {
        var set = k.Set;
        set.timerval = 300;
        set.middleparking = "The tank is loaded. Deliver it to the base!";
        k.ChaseDistance(20, 7.5f);
        LandLook(k, SkyPresets.Cloudy);
        var path = new Vector3[] { new(0, 0, 40), new(0, 0, 220), new(120, 0, 220), new(120, 0, 330) };
        Ground(k, new Vector3(60, 0, 170), new Vector2(440, 520), Materials.Sand);
        k.Place(WorldPieces.LoadingYard(), new Vector3(-30, 0, 0), 90);
        for (int i = 0; i + 1 < path.Length; i++) RoadBetween(k, path[i], path[i + 1]);
        Scatter(k, 8, 90, new Vector2(-160, -60), new Vector2(280, 420), p => NearRoad(p, path, 14) || p.Length() < 40);

        // The tank starts in the yard.
        var tank = k.RoadVehicle(0, Models.Tank(), new Vector3(0, 0.6f, -24), 0, mass: 12000, topSpeed: 9, mount: 0.5f);
        set.truckspawn.Position = tank.Position;
        k.R.Gameplay.Truck = tank;

        // The waiting tank truck: a static model with a solid bed and a ramp down to the ground behind it.
        var truckAt = new Vector3(0, 0, 14);
        var dummy = k.Obj("DummyTruck", k.Root, truckAt);
        k.Place(Models.TankTruck(), Vector3.Zero, 0, dummy).LocalPosition = Vector3.Zero;
        k.StaticBox("Bed", truckAt + new Vector3(0, 0.55f, -4), new Vector3(3.3f, 1.1f, 10f), parent: dummy);
        k.StaticBox("Cab", truckAt + new Vector3(0, 1.6f, 4.5f), new Vector3(3.0f, 3.2f, 4f), parent: dummy);
        float rampLen = 6f, bedTop = 1.1f;
        float pitch = MathF.Asin(bedTop / rampLen) * Angles.Rad2Deg;
        var ramp = k.StaticBox("Ramp", truckAt + new Vector3(0, bedTop / 2 - 0.1f, -9 - rampLen * 0.48f), new Vector3(3.3f, 0.2f, rampLen), parent: dummy);
        ramp.EulerAngles = new Vector3(-pitch, 0, 0); // rising towards the bed (+Z)
        var rampVis = ramp.AddComponent<MeshRenderer>();
        rampVis.Mesh = Primitives.Box(3.3f, 0.2f, rampLen);
        rampVis.Material = Materials.Hazard;
        set.DummyTruck = dummy;
        k.Zone("Parking0", truckAt + new Vector3(0, 2.5f, -4), new Vector3(3.6f, 4, 9.5f), 0, last: false);

        // The loaded tank truck that replaces the waiting one.
        set.trailertruckspawn.Position = truckAt + new Vector3(0, 0.6f, 0);
        var loaded = k.RoadVehicle(2, Models.TankTruck(), set.trailertruckspawn.Position, 0, mass: 16000, topSpeed: 13);
        loaded.GetComponent<RigidBody>()!.IsKinematic = false;
        k.Place(Models.Tank(), new Vector3(0, 1.1f, -4f), 0, loaded.Find("Body"));

        // The base.
        k.Place(Props.Barracks(), new Vector3(100, 0, 352), 90);
        k.Place(Props.WatchTower(), new Vector3(140, 0, 340));
        for (int i = 0; i < 5; i++) k.Place(Props.Sandbags(3), new Vector3(104 + i * 8, 0, 318), 0);
        k.Zone("Parking1", new Vector3(120, 2, 335), new Vector3(8, 4, 22), 0, last: true);

        k.Route.CruiseSpeed = 8;
        k.Route.Leg(0, new Vector3(0, 0, -8)).Leg(1, new Vector3(0, 0, 60), new Vector3(0, 0, 200), new Vector3(22, 0, 221), new Vector3(100, 0, 221), new Vector3(119, 0, 245));
    }
}
