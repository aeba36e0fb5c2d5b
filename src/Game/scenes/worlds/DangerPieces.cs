using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The pieces the levels' dangers are made of: trigger volumes, ponds, soldiers by the road,
/// traffic, marching columns and figures that appear on the way.</summary>
internal static class DangerPieces
{
    /// <summary>A trigger box on a new object.</summary>
    internal static SceneObject Volume(LevelKit k, string name, Vector3 center, Vector3 size, SceneObject? parent = null, float yaw = 0)
    {
        var o = k.Obj(name, parent, center, yaw);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return o;
    }

    /// <summary>A pond on flat ground: water on the surface, a muddy rim, and a water volume that fails the
    /// level when the vehicle drives in. Scenery standing in the pond is cleared away.</summary>
    internal static SceneObject Pond(LevelKit k, Vector3 center, Vector2 size)
    {
        var pond = k.Obj("Pond", null, center);
        k.Part("Rim", pond, new Vector3(0, 0.025f, 0), ArtCache.Get($"mesh:pondrim:{size.X}:{size.Y}", () => Primitives.Plane(size.X + 5, size.Y + 5, 2)),
            Materials.Get("pond_mud", new Color(0.42f, 0.36f, 0.25f)));
        k.Part("Water", pond, new Vector3(0, 0.05f, 0), ArtCache.Get($"mesh:pond:{size.X}:{size.Y}", () => Primitives.Plane(size.X, size.Y, size.X / 16)),
            Materials.Water);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            k.Place(Props.Rock(i % 3), center + new Vector3(MathF.Cos(a) * (size.X / 2 + 2.5f), 0, MathF.Sin(a) * (size.Y / 2 + 2.5f)), i * 50);
        }
        var vol = Volume(k, "WaterVolume", center + new Vector3(0, 1.5f, 0), new Vector3(size.X, 3, size.Y));
        vol.AddComponent<Water_TriggreScript>().Gameplay_Script_handler = k.R.Gameplay;
        ClearScenery(k, center, MathF.Max(size.X, size.Y) / 2 + 5);
        var c2 = new Vector2(center.X, center.Z);
        k.FlatPieces.Add((c2, c2, size.Length() / 2 + 3));
        return pond;
    }

    /// <summary>Removes scattered trees, rocks and houses within <paramref name="radius"/> of a point.</summary>
    private static void ClearScenery(LevelKit k, Vector3 center, float radius)
    {
        foreach (var c in k.World.Children.ToArray())
        {
            bool scenery = c.Name.StartsWith("Tree", StringComparison.Ordinal) || c.Name.StartsWith("Rock", StringComparison.Ordinal) ||
                           c.Name.StartsWith("House", StringComparison.Ordinal) || c.Name.StartsWith("Pine", StringComparison.Ordinal) ||
                           c.Name.StartsWith("Palm", StringComparison.Ordinal);
            var d = c.Position - center;
            if (scenery && new Vector2(d.X, d.Z).Length() < radius)
            {
                c.Hide();
                k.E.Destroy(c);
            }
        }
    }

    /// <summary>A soldier standing by the road (tagged "Soldier"): running him over fails the level.</summary>
    internal static SceneObject Civilian(LevelKit k, Vector3 at, float yaw, bool inUniform = true)
    {
        var o = k.Obj(inUniform ? "Soldier" : "Civilian", null, at, yaw);
        o.Tag = MissionTags.Soldier;
        var fig = (inUniform ? Models.Soldier() : Models.Civilian()).Instantiate(k.E, o);
        fig.Name = "Figure";
        var col = o.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(1.1f, 2f, 1.1f);
        col.Center = new Vector3(0, 1f, 0);
        var anim = o.AddComponent<Animation>();
        anim.PlayOnCreate = false;
        anim.AddClip(FigureClips.Death);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = SoundBank.Of(k.E).Get(SoundBank.MetalHit);
        var hit = o.AddComponent<CivillianHitTriger>();
        hit.HitSound = sound;
        return o;
    }

    /// <summary>A car driving a loop of waypoints on the far lane; it halts while the player's vehicle is in
    /// the volume around it and ahead of it, which reaches over the other lane so it waits for the player
    /// coming the other way.</summary>
    internal static SceneObject TrafficCar(LevelKit k, int colour, float speed, params Vector3[] points)
    {
        var car = Models.Car(colour).Instantiate(k.E, k.World, points[0]);
        car.Name = "TrafficCar";
        var body = car.GetChild(0);
        // The wheels spin at the scripted-path speed while the car drives.
        TireRotation.AttachAll(body, null, onWayPoint: true);
        var path = car.AddComponent<PathFollower>();
        path.Points.AddRange(points);
        path.Speed = speed;
        path.TurnSpeed = 140;
        path.StartAtFirstPoint = true;
        var col = car.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(9f, 3f, 22f);
        col.Center = new Vector3(0, 1.5f, 9f);
        car.AddComponent<trafficcarScript>();
        return car;
    }

    /// <summary>A column of ten soldiers marching a loop of waypoints; it halts for the player like a car.</summary>
    internal static SceneObject MarchingColumn(LevelKit k, params Vector3[] points)
    {
        var column = k.Obj("MarchingColumn", null, points[0]);
        var marchers = k.E.CreateObject("Marchers", column);
        for (int i = 0; i < 10; i++)
        {
            var fig = Models.Soldier().Instantiate(k.E, marchers, new Vector3((i % 2 - 0.5f) * 1.1f, 0, -(i / 2) * 1.5f));
            var anim = fig.AddComponent<Animation>();
            anim.AddClip(FigureClips.March);
        }
        var path = column.AddComponent<PathFollower>();
        path.Points.AddRange(points);
        path.Speed = 1.6f;
        path.TurnSpeed = 60;
        path.StartAtFirstPoint = true;
        var col = column.AddComponent<BoxCollider>();
        col.IsTrigger = true;
        col.Size = new Vector3(6f, 3f, 16f);
        col.Center = new Vector3(0, 1.5f, -2f);
        column.AddComponent<TrafficMovementHandler>();
        return column;
    }

    /// <summary>A figure, hidden, that appears when the player's vehicle reaches a volume.</summary>
    internal static void Greeter(LevelKit k, Vector3 volumeAt, Vector3 volumeSize, Vector3 figureAt, float yaw)
    {
        var fig = k.Place(Models.Soldier(), figureAt, yaw);
        fig.Name = "LiveCharcter";
        fig.Hide();
        Volume(k, "GreetTrigger", volumeAt, volumeSize).AddComponent<TrigerSheetCollider>().LiveCharcter = fig;
    }
}
