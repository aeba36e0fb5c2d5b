using System.Numerics;
using TransportOps.Game;
using TransportOps.Game.Art;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>Every zone of every level has room around it: from the middle of the zone, at the height the
/// vehicle comes in, nothing solid stands within a few metres of the zone's edge in most directions, and on
/// the sea levels the prison island's foot (a hill under the water with no collider, which reads as a wall)
/// stands well clear of the zone at the cruising depth, so a player steering by the pointer can drive (or
/// sail) in from the side they arrive on. That the zones lie on the way along the roads the autopilot's
/// playthrough of every level shows.</summary>
public class ZoneRoomTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    private const int Directions = 24;

    /// <summary>Open water or ground wanted between a zone's edge and anything in the way.</summary>
    private const float Room = 6f;

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryZone_HasRoomAroundIt(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay, LevelTable.Find(level));
        host.Step(2);
        var set = host.Engine.FindComponent<LevelsArchitecture>()!;
        var vehicles = set.vehicle.Append(set.HeliModal).Where(v => v != null).ToHashSet();
        bool Ours(SceneObject o)
        {
            for (var p = o; p != null; p = p.Parent)
                if (vehicles.Contains(p)) return true;
            return false;
        }
        foreach (var zone in set.ParkingObjects)
        {
            var box = zone.GetComponent<BoxCollider>()!;
            var size = box.Size;
            // Sea zones reach from the seabed to the surface: probe at the depth the submarine cruises.
            var at = zone.Position + box.Center;
            if (size.Y > 20) at.Y = SeaLevelBuilder.CruiseDepth;
            else at.Y = zone.Position.Y + box.Center.Y - size.Y / 2 + 1.2f;
            float reach = MathF.Max(size.X, size.Z) / 2 + Room;
            var blocked = new List<string>();
            for (int i = 0; i < Directions; i++)
            {
                float a = i * MathF.Tau / Directions;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                if (Physics.Raycast(host.Engine, at, dir, reach, out var hit, hitTriggers: false) && !Ours(hit.Object))
                    blocked.Add($"{i * 360 / Directions}° {hit.Object.Name} at {hit.Distance:F1}");
            }
            if (size.Y > 20)
                foreach (var island in new[] { host.Engine.Find("PrisonIsland") }.OfType<SceneObject>())
                {
                    float foot = WorldPieces.IslandFootRadius(WorldPieces.PrisonIslandRadius, SeaLevelBuilder.CruiseDepth);
                    float gap = EdgeDistance(zone, size, island.Position) - foot;
                    output.WriteLine($"level {level} {zone.Name}: {gap:F1} m of water between the zone and the island's foot");
                    if (gap < Room) blocked.AddRange(Enumerable.Repeat($"the island's foot {gap:F1} m from the zone", Directions));
                }
            output.WriteLine($"level {level} {zone.Name} at {at}: {blocked.Count} of {Directions} blocked {string.Join(", ", blocked.Distinct())}");
            Assert.True(blocked.Count <= Directions / 4, $"level {level} {zone.Name}: {string.Join(", ", blocked.Distinct())}");
        }
    }

    /// <summary>Horizontal distance from a point to the nearest edge of a zone's (turned) box.</summary>
    private static float EdgeDistance(SceneObject zone, Vector3 size, Vector3 point)
    {
        var local = Vector3.Transform(point - zone.Position, Quaternion.Inverse(zone.Rotation));
        float dx = MathF.Max(MathF.Abs(local.X) - size.X / 2, 0), dz = MathF.Max(MathF.Abs(local.Z) - size.Z / 2, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
