using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Builds the road-vehicle levels from their layout table: ground, road, scenery, the vehicle and the
/// mission.</summary>
internal static class LandLevelBuilder
{
    // ------------------------------------------------------------ shared land pieces

    /// <summary>How far under y = 0 a land level's ground is drawn.</summary>
    private const float GroundDrop = 0.02f;

    /// <summary>Flat ground of grass with a static collider whose top is at y = 0.</summary>
    internal static void Ground(LevelKit k, Vector3 center, Vector2 size, Material material, string? tag = null)
    {
        k.GroundArea = (center, size, material);
        var g = k.StaticBox("Ground", center - new Vector3(0, 0.5f, 0), new Vector3(size.X, 1, size.Y), tag: tag);
        // Drawn a little under the collider's top, so the ground cover (which lies under the roads) has room
        // between ground and asphalt that the depth buffer resolves far out.
        k.Part("Surface", g, new Vector3(0, 0.5f - GroundDrop, 0), Primitives.Plane(size.X, size.Y, size.X / 8), material);
        // Invisible walls along the edges keep vehicles on the map.
        float hx = size.X / 2, hz = size.Y / 2;
        k.StaticBox("EdgeN", center + new Vector3(0, 3, hz + 1), new Vector3(size.X + 4, 8, 2));
        k.StaticBox("EdgeS", center + new Vector3(0, 3, -hz - 1), new Vector3(size.X + 4, 8, 2));
        k.StaticBox("EdgeE", center + new Vector3(hx + 1, 3, 0), new Vector3(2, 8, size.Y + 4));
        k.StaticBox("EdgeW", center + new Vector3(-hx - 1, 3, 0), new Vector3(2, 8, size.Y + 4));
        WorldLook.Surroundings(k, center, size, material);
        WorldScenery.EdgeScenery(k, center, size);
    }

    /// <summary>A straight road from <paramref name="a"/> to <paramref name="b"/> on the ground.</summary>
    private static void RoadBetween(LevelKit k, Vector3 a, Vector3 b, float width = 9)
    {
        var d = b - a;
        float len = new Vector2(d.X, d.Z).Length();
        float yaw = MathF.Atan2(d.X, d.Z) * Angles.Rad2Deg;
        k.Place(WorldPieces.Road(len + width, width), (a + b) / 2 + new Vector3(0, 0.02f, 0), yaw);
        k.RoadLines.Add((new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), width / 2 + 2.3f));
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

    internal static void Scatter(LevelKit k, int seed, int count, Vector2 min, Vector2 max, Func<Vector2, bool> keepClear)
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

    internal static void LandLook(LevelKit k, SkyPreset sky)
    {
        var rs = RenderSettings.Of(k.E);
        sky.Apply(rs);
        rs.Fog = true;
        // The haze takes the sky's own colour (the preset set it), so the far hills melt into the sky.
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

    // ------------------------------------------------------------ the land layouts

    /// <summary>Which spawn point of the level set-up the vehicle's start is written to.</summary>
    private enum LandSpawn { Truck, TrailerTruck }

    /// <summary>The vehicle a land level starts in: its vehicle-list slot, model, start, weight, top speed and
    /// how high the body sits on the wheels.</summary>
    private sealed record LandVehicle(int Slot, Func<Model> Model, Vector3 At, float Mass, float TopSpeed,
        LandSpawn Spawn, float Mount = 0.3f);

    /// <summary>A model set down in the world.</summary>
    private sealed record LandPiece(Func<Model> Model, Vector3 At, float Yaw = 0);

    /// <summary>
    /// One land level's world: the text shown at the intermediate zone, the look, the ground, the road (a
    /// polyline on the ground), what goes down before the road, the scattered trees, rocks and houses (kept
    /// clear of the road and of a circle round the origin), the starting vehicle, the mission's own pieces
    /// (people, zones, check-posts, built once the vehicle exists) and the life along its roads (built with
    /// the other levels' dangers, after the world).
    /// </summary>
    private sealed record LandLayout(
        string Middle, SkyPreset Sky, Vector2? Chase,
        Vector3 GroundCenter, Vector2 GroundSize, Material GroundMaterial, LandPiece[] Groundwork, Vector3[] Road,
        int ScatterSeed, int ScatterCount, Vector2 ScatterMin, Vector2 ScatterMax, float ClearRadius,
        LandVehicle Vehicle, Action<LevelKit, SceneObject> Mission, Action<LevelKit> Life);

    /// <summary>The life along the level's roads, laid out with the other levels' dangers.</summary>
    internal static void Life(LevelKit k) => LayoutOf(k).Life(k);

    /// <summary>The land levels' worlds, by <see cref="LevelDefinition.WorldRow"/>.</summary>
    private static LandLayout LayoutOf(LevelKit k) => k.Definition.WorldRow switch
    {
        // The army bus: prisoners from the bus stop to the prison.
        0 => new("All prisoners are aboard. Drive them to the prison!", SkyPresets.ClearDay, new Vector2(17, 6),
            new(75, 0, 190), new(520, 620), Materials.Grass, Array.Empty<LandPiece>(),
            new Vector3[] { new(0, 0, 0), new(0, 0, 190), new(0, 0, 300), new(150, 0, 300), new(150, 0, 380) },
            3, 140, new(-180, -100), new(330, 480), 0,
            new(6, Models.ArmyBus, new(2, 0.6f, 10), Mass: 9000, TopSpeed: 16, LandSpawn.TrailerTruck), BusMission, RoadLevelLife.BusLevelLife),
        // The general's jeep: from headquarters to the airbase.
        1 => new("The general is aboard. Drive him to the airbase!", SkyPresets.Dusk, null,
            new(-70, 0, 170), new(520, 560), Materials.Grass, Array.Empty<LandPiece>(),
            new Vector3[] { new(0, 0, 0), new(0, 0, 160), new(-140, 0, 160), new(-140, 0, 330), new(-40, 0, 330) },
            5, 120, new(-320, -80), new(180, 430), 0,
            new(1, Models.Jeep, new(2, 0.5f, 6), Mass: 1600, TopSpeed: 20, LandSpawn.Truck), JeepMission, RoadLevelLife.JeepLevelLife),
        // The tank: up the ramp onto the tank truck, then to the base.
        2 => new("The tank is loaded. Deliver it to the base!", SkyPresets.Cloudy, new Vector2(20, 7.5f),
            new(60, 0, 170), new(440, 520), Materials.Sand, new LandPiece[] { new(WorldPieces.LoadingYard, new(-30, 0, 0), 90) },
            new Vector3[] { new(0, 0, 40), new(0, 0, 220), new(120, 0, 220), new(120, 0, 330) },
            8, 90, new(-160, -60), new(280, 420), 40,
            new(0, Models.Tank, new(0, 0.6f, -24), Mass: 12000, TopSpeed: 9, LandSpawn.Truck, Mount: 0.5f), TankMission, RoadLevelLife.TankLevelLife),
        var row => throw new ArgumentOutOfRangeException(nameof(k), row, "no land layout in this row"),
    };

    /// <summary>Road-vehicle levels: ground with a road, scattered scenery, the vehicle and the mission.</summary>
    internal static void Build(LevelKit k)
    {
        var layout = LayoutOf(k);
        var set = k.Set;
        set.middleparking = layout.Middle;
        if (layout.Chase is { } chase) k.ChaseDistance(chase.X, chase.Y);
        LandLook(k, layout.Sky);

        var path = layout.Road;
        Ground(k, layout.GroundCenter, layout.GroundSize, layout.GroundMaterial);
        foreach (var piece in layout.Groundwork)
        {
            var placed = k.Place(piece.Model(), piece.At, piece.Yaw);
            var m = piece.Model();
            // Keep the ground cover off it: a capsule along its longer side.
            var along = Vector3.Transform(m.Size.X > m.Size.Z ? Vector3.UnitX : Vector3.UnitZ, placed.Rotation) * (MathF.Max(m.Size.X, m.Size.Z) - MathF.Min(m.Size.X, m.Size.Z)) / 2;
            var mid = new Vector2(piece.At.X, piece.At.Z);
            k.FlatPieces.Add((mid - new Vector2(along.X, along.Z), mid + new Vector2(along.X, along.Z), MathF.Min(m.Size.X, m.Size.Z) / 2 * 1.42f));
        }
        for (int i = 0; i + 1 < path.Length; i++) RoadBetween(k, path[i], path[i + 1]);
        WorldScenery.Roadside(k, path);
        float clear = layout.ClearRadius;
        Scatter(k, layout.ScatterSeed, layout.ScatterCount, layout.ScatterMin, layout.ScatterMax,
            p => NearRoad(p, path, 14) || p.Length() < clear);

        var v = layout.Vehicle;
        var vehicle = k.RoadVehicle(v.Slot, v.Model(), v.At, 0, mass: v.Mass, topSpeed: v.TopSpeed, mount: v.Mount);
        (v.Spawn == LandSpawn.Truck ? set.truckspawn : set.trailertruckspawn).Position = vehicle.Position;
        k.R.Gameplay.Truck = vehicle;

        layout.Mission(k, vehicle);
    }

    /// <summary>The bus stop where the prisoners wait and walk to the door, two check-posts and the prison.</summary>
    private static void BusMission(LevelKit k, SceneObject bus)
    {
        k.Place(Props.Barracks(), new Vector3(-22, 0, 10), 90);

        var stopAt = new Vector3(8.5f, 0, 190);
        k.Place(Props.BusStop(), stopAt + new Vector3(6, 0, 0), -90);
        k.Obj(LookAt.BusPoint, k.Root, stopAt + new Vector3(1.5f, 0, 2));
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
    }

    /// <summary>An opening over the barracks, the general at headquarters and the airbase, whose fences go
    /// up as the jeep arrives.</summary>
    private static void JeepMission(LevelKit k, SceneObject jeep)
    {
        var set = k.Set;
        jeep.Find("IntroCamera")!.SetActive(true);
        set.jeep = jeep;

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
        k.Obj(LookAt.StandPoint, k.Root, new Vector3(-40, 0, 346));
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
    }

    /// <summary>The waiting tank truck with its ramp, the loaded truck that replaces it, and the base.</summary>
    private static void TankMission(LevelKit k, SceneObject tank)
    {
        var set = k.Set;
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
        LevelKit.Draw(ramp, Primitives.Box(3.3f, 0.2f, rampLen), Materials.Hazard);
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
    }
}
