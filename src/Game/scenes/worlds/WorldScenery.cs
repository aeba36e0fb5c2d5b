using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>Scenery that frames a level: the harbour, shores, the scenery at the edges and along the road.</summary>
internal static class WorldScenery
{
    /// <summary>The harbour beside the pick-up dock, on its side away from the level's start (so the submarine
    /// coming in passes clear of it): a wharf on piles (no collider), two cranes reaching out over the water
    /// towards the dock, stacks of containers and lamps along the landward edge.</summary>
    internal static void Harbour(LevelKit k, Vector3 dockAt)
    {
        float side = dockAt.X < 0 ? -1 : 1;
        float turn = side > 0 ? 0 : 180;
        Vector3 At(float x, float y, float z) => dockAt + new Vector3(side * x, y, side * z);
        k.Place(Scenery.Wharf(18, 34), At(24, 0, 0), turn).Name = "Quay";
        for (int i = 0; i < 2; i++) k.Place(Scenery.HarbourCrane(), At(20, 1.5f, -8 + i * 16), turn - 90);
        var rng = new Random(k.Level * 13);
        for (int row = 0; row < 3; row++)
            for (int level = 0; level < 1 + (row + k.Level) % 3; level++)
                k.Place(Scenery.Container(rng.Next(4)), At(28 + row * 2.6f, 1.5f + level * 2.6f, rng.Next(-4, 5)), turn);
        for (int i = 0; i < 4; i++) k.Place(Props.StreetLight(), At(32, 1.5f, -15 + i * 10), turn + 90);
    }

    /// <summary>Clumps of reeds round an island's waterline (the beach meets the sea at 0.865 of its radius).</summary>
    internal static void Shore(LevelKit k, Vector3 centre, float radius, int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < 18; i++)
        {
            float a = i * MathF.Tau / 18 + (float)rng.NextDouble() * 0.2f;
            float r = radius * (0.84f + (float)rng.NextDouble() * 0.03f);
            k.Place(Scenery.Reeds(i), centre + new Vector3(MathF.Sin(a) * r, 0.1f, MathF.Cos(a) * r), rng.Next(360));
        }
    }

    /// <summary>A fence just outside each edge of the play rectangle, where the invisible walls stop the
    /// vehicle, with trees and rocks behind it, so the edge reads as the end of the field.</summary>
    internal static void EdgeScenery(LevelKit k, Vector3 center, Vector2 size)
    {
        const float piece = 12f;
        var rng = new Random(k.Level * 101);
        float hx = size.X / 2 + 2.5f, hz = size.Y / 2 + 2.5f;
        void Side(Vector3 from, Vector3 along, float length, float yaw)
        {
            int n = (int)(length / piece);
            for (int i = 0; i < n; i++)
            {
                var at = from + along * (i * piece + piece / 2);
                k.Place(Props.Fence(piece), at, yaw);
                if (i % 2 == 0)
                {
                    var back = at + Vector3.Transform(new Vector3(0, 0, -6 - rng.Next(8)), Angles.FromEuler(0, yaw, 0));
                    k.Place(i % 6 == 0 ? Props.Rock(i % 3) : Props.Tree(rng.Next(4)), back, rng.Next(360));
                }
            }
        }
        Side(center + new Vector3(-hx, 0, hz), Vector3.UnitX, 2 * hx, 0);
        Side(center + new Vector3(hx, 0, -hz), -Vector3.UnitX, 2 * hx, 180);
        Side(center + new Vector3(hx, 0, hz), -Vector3.UnitZ, 2 * hz, 90);
        Side(center + new Vector3(-hx, 0, -hz), Vector3.UnitZ, 2 * hz, -90);
    }

    /// <summary>Street lamps along a road every 36 units on its right, a warning sign before each bend, a stop
    /// sign at its end and reeds in the verges.</summary>
    internal static void Roadside(LevelKit k, Vector3[] road, float width = 9)
    {
        var rng = new Random(k.Level * 7);
        for (int i = 0; i + 1 < road.Length; i++)
        {
            var a = road[i];
            var b = road[i + 1];
            var d = b - a;
            float len = new Vector2(d.X, d.Z).Length();
            if (len < 1) continue;
            var dir = d / len;
            var right = new Vector3(dir.Z, 0, -dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg;
            for (float t = 18; t < len - 10; t += 36)
                k.Place(Props.StreetLight(), a + dir * t + right * (width / 2 + 2.2f), yaw - 90);
            for (float t = 25; t < len - 10; t += 47)
                k.Place(Scenery.Reeds(rng.Next(4)), a + dir * t - right * (width / 2 + 3.5f + rng.Next(3)), rng.Next(360));
            var sign = i + 2 < road.Length ? Scenery.SignKind.Warning : Scenery.SignKind.Stop;
            if (len > 30) k.Place(Scenery.RoadSign(sign), b - dir * 16 + right * (width / 2 + 1.4f), yaw + 180);
            if (i == 0 && len > 40) k.Place(Scenery.RoadSign(Scenery.SignKind.Direction), a + dir * 26 + right * (width / 2 + 1.4f), yaw + 180);
        }
    }
}
