/*
 * Checks the built level worlds and the terrain beneath them by geometry, without drawing
 * anything. Some tests build terrain directly and compare its height functions with heights worked
 * out from the mesh triangles, or measure its tiles. The others load a level and test where its
 * objects stand against the seabed, the roads or the pier's deck. The seabed test relies on
 * Terrain.SeabedSurface, which the height test ties to the mesh, so a failure there puts the
 * seabed results in doubt too.
 */
using System.Numerics;
using TransportOps.Game;
using TransportOps.Game.Art;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Worlds;

/// <summary>The dressing of the level worlds: nothing under water hangs over the seabed, the decoration
/// props suit the level and keep off its roads, and the heights things are laid at match the ground drawn.</summary>
public class WorldDressingTests
{
    /// <summary>
    /// The level is stored before the scene loads, so that scene is built for it. Two frames then
    /// run, so the tests look at a world that has started.
    /// </summary>
    private static Engine Load(int level)
    {
        var host = new TestHost();
        GameScenes.Register(host.Engine);
        host.Store.SetInt(GameConstants.currentLevelPref, level);
        host.Engine.Scenes.LoadNow(GameScenes.Gameplay);
        host.Step(2);
        return host.Engine;
    }

    /// <summary>Height of a mesh as drawn at (x, z): the first triangle found over the point, interpolated.</summary>
    /// <summary>The height drawn at <paramref name="p"/> by whichever of a terrain's tiles covers it.</summary>
    private static float? DrawnHeight(Model terrain, Vector2 p)
    {
        // Tiles are tried in order and the first that covers the point wins, which settles points
        // on a shared edge. A terrain without tiles falls back to its root mesh, and null means
        // that nothing covers the point.
        foreach (var tile in terrain.Root.Children)
            if (DrawnHeight(tile.Mesh!, p) is { } h) return h;
        return terrain.Root.Mesh is { } whole ? DrawnHeight(whole, p) : null;
    }

    /// <summary>
    /// Weighs the corner heights by the point's barycentric coordinates in plan. With corners
    /// (0,0), (1,0), (0,1) at heights 2, 4, 6, the point (0.25, 0.25) gets weights 0.5, 0.25, 0.25
    /// and height 3.5. Returns null when no triangle lies over the point.
    /// </summary>
    private static float? DrawnHeight(Mesh m, Vector2 p)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            // A triangle standing on edge has no area seen from above, and dividing by it would
            // give meaningless weights.
            if (MathF.Abs(d) < 1e-6f) continue;
            float wa = ((b.Z - c.Z) * (p.X - c.X) + (c.X - b.X) * (p.Y - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (p.X - c.X) + (a.X - c.X) * (p.Y - c.Z)) / d;
            float wc = 1 - wa - wb;
            // The small tolerance keeps a point on a shared edge, such as a cell's diagonal, from
            // being rounded out of both triangles.
            if (wa >= -1e-4f && wb >= -1e-4f && wc >= -1e-4f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        return null;
    }

    [Theory]
    [InlineData(3f, 4f)]
    [InlineData(12.5f, 12.5f)] // on a cell's diagonal
    [InlineData(-61f, 37f)]
    [InlineData(80f, -99f)]
    public void SurfaceHeights_MatchTheTrianglesDrawn(float x, float z)
    {
        var p = new Vector2(x, z);
        var bed = Terrain.Seabed(250, 7);
        // Both calls must get the same size and last argument, or they describe different ground.
        // Heights must agree to three decimals.
        Assert.Equal(DrawnHeight(bed, p)!.Value, Terrain.SeabedSurface(p, 250, 7), 3);

        // The surround of a 100 × 100 field: its hills outside, the flat field (y = 0) inside.
        Vector2 min = new(-50, -50), max = new(50, 50);
        var hills = Terrain.Surround(min, max, 100, 3, Materials.Grass);
        // Where the surround has no triangle, the height is taken as 0, the level of the flat
        // field.
        float drawn = DrawnHeight(hills, p) ?? 0;
        bool inside = MathF.Abs(x) <= 50 && MathF.Abs(z) <= 50;
        // Inside the field the higher of hills and field is what one sees, so a dip below 0 counts
        // as 0. The point (3, 4) is inside; (-61, 37) is outside, since 61 exceeds 50.
        Assert.Equal(inside ? MathF.Max(0, drawn) : drawn, Terrain.SurroundSurface(p, min, max, 100, 3), 3);
    }

    [Fact]
    public void Terrains_AreTiles_SmallEnoughForTheViewToLeaveMostOut()
    {
        // The whole seabed or surround as one mesh would be sent to the renderer every frame wherever one looks.
        foreach (var terrain in new[] { Terrain.Seabed(2400, 1), Terrain.Surround(new(-200, -300), new(200, 300), 800, 3, Materials.Grass) })
        {
            // A root mesh beside the tiles would still be one piece as large as the terrain.
            Assert.Null(terrain.Root.Mesh);
            Assert.True(terrain.Root.Children.Count >= 16, $"{terrain.Name}: {terrain.Root.Children.Count} tiles");
            foreach (var tile in terrain.Root.Children)
            {
                var v = tile.Mesh!.Vertices;
                float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);
                // Only the extent in plan is limited, with 0.01 allowed for rounding.
                Assert.True(maxX - minX <= 200.01f && maxZ - minZ <= 200.01f, $"{terrain.Name} tile {maxX - minX} × {maxZ - minZ}");
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(9)]
    public void UnderWater_RocksWeedPilesAndIslandFeet_ReachIntoTheSeabed(int level)
    {
        var e = Load(level);
        var world = e.Find("Levels")!.Find($"Level{level}/World")!;
        // The surface function gives the relief alone, so the seabed's depth is added. Size and
        // level must match those the world was built with.
        float Seabed(Vector3 at) => SeaLevelBuilder.SeabedDepth + Terrain.SeabedSurface(new Vector2(at.X, at.Z), WorldLook.SeabedSize, level);
        int checkedCount = 0;
        foreach (var o in world.Children)
        {
            switch (o.Name)
            {
                // Pieces lying higher than -10 are left out, as they are not meant to rest on the
                // seabed.
                case "Rock" or "Seaweed" when o.Position.Y < -10:
                    Assert.True(o.Position.Y <= Seabed(o.Position) + 0.01f, $"{o.Name} at {o.Position} floats over the seabed at {Seabed(o.Position)}");
                    checkedCount++;
                    break;
                case "Dock" or "Quay" or "PrisonIsland":
                    // Each downward-reaching part (piles, the island's foot) ends below the seabed under it.
                    var r = o.GetComponent<MeshRenderer>()!;
                    // Picks the deep vertices by their height in the mesh's own frame, then turns
                    // and moves them into the world.
                    var low = r.Mesh!.Vertices.Where(v => v.Y < -20).Select(v => Vector3.Transform(v, o.Rotation) + o.Position).ToList();
                    // Assert.All passes on an empty list, so a mesh without deep parts has to fail
                    // here.
                    Assert.NotEmpty(low);
                    Assert.All(low, v => Assert.True(v.Y < Seabed(v) - 0.5f, $"{o.Name} ends at {v.Y}, over the seabed at {Seabed(v)}"));
                    checkedCount++;
                    break;
            }
        }
        // Keeps the test from passing on nothing, for example after the objects are renamed.
        Assert.True(checkedCount > 20, $"only {checkedCount} pieces found under water");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, false)]
    [InlineData(5, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    public void DecorationSets_CarryTheLevelsProps_AfloatAtSea_AndOffTheRoadsOnLand(int level, bool sea)
    {
        var e = Load(level);
        // Reduces each road to its centre line from A to B plus half its width. The mesh is
        // centred on its origin, so its largest z is half the length: a 100 m road lying unturned
        // at the origin runs from (0, -50) to (0, 50).
        var roads = e.Find("Levels")!.Find($"Level{level}/World")!.Children.Where(c => c.Name == "Road")
            .Select(r =>
            {
                var size = WorldPieces.Road().Size; // the width is the same for every length
                var along = Vector3.Transform(Vector3.UnitZ, r.Rotation) * (r.GetComponent<MeshRenderer>()!.Mesh!.Bounds().Max.Z);
                return (A: new Vector2(r.Position.X - along.X, r.Position.Z - along.Z), B: new Vector2(r.Position.X + along.X, r.Position.Z + along.Z), Half: size.X / 2);
            }).ToList();
        var props = Gameplay_Script_Handler.gsh!.LevelProps.SelectMany(set => set.Children).ToList();
        Assert.Equal(18, props.Count);
        foreach (var prop in props)
        {
            var mesh = prop.GetComponent<MeshRenderer>()!.Mesh!;
            // A mesh named "box" would be a plain block in place of a real prop.
            Assert.NotEqual("box", mesh.Name);
            if (sea)
            {
                // At sea a prop must carry a Boat; the ground height and the roads do not apply to
                // it.
                Assert.NotNull(prop.GetComponent<Boat>());
                continue;
            }
            Assert.Equal(0, prop.Position.Y, 3);
            var p = new Vector2(prop.Position.X, prop.Position.Z);
            foreach (var (a, b, half) in roads)
            {
                var ab = b - a;
                // Finds the nearest point of the centre line; the clamp stops it at the road's
                // ends. For a road from (0, -50) to (0, 50) and a prop at (10, 80), t is 1.3,
                // clamped to 1, and the distance is taken to (0, 50), about 31.6.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
                // Measured to the prop's origin, not its outline, hence the 4 m beyond the road's
                // edge.
                Assert.True(Vector2.Distance(p, a + ab * t) > half + 4, $"{mesh.Name} at {prop.Position} stands on a road");
            }
        }
    }

    [Fact]
    public void Level6_TheTruckJeepAndPeopleAtThePickUp_StandOnThePiersDeck()
    {
        var e = Load(6);
        var level = e.Find("Levels")!.Find("Level6")!;
        var dock = level.Find("World/Dock")!;
        var swap = level.GetComponentInChildren<SubmirineCutSceneHandler>(includeHidden: true)!;
        var standing = new List<SceneObject> { level.GetComponent<LevelsArchitecture>()!.Truck, swap.jeep!, swap.character! };
        standing.AddRange(level.Find("World")!.Children.Where(c => c.Tag == "criminal"));
        // The truck, the jeep, the character and four people tagged "criminal"; a missing one
        // would otherwise go unchecked.
        Assert.Equal(7, standing.Count);
        Matrix4x4.Invert(dock.WorldMatrix, out var toDock);
        foreach (var o in standing)
        {
            // Every vertex drawn, in the pier's own frame: inside the 6 x 30 m deck, the lowest on its top.
            var points = o.GetComponentsInChildren<MeshRenderer>(includeHidden: true)
                .SelectMany(r => r.Mesh!.Vertices.Select(v => Vector3.Transform(Vector3.Transform(v, r.Owner.WorldMatrix), toDock)))
                .ToList();
            Assert.NotEmpty(points);
            Assert.All(points, p => Assert.True(MathF.Abs(p.X) <= 3.01f && MathF.Abs(p.Z) <= 15.01f, $"{o.Name} reaches past the deck at {p}"));
            // The deck's top is about 1.5 above the pier's origin, so a lowest point outside this
            // band means floating or sinking in.
            Assert.InRange(points.Min(p => p.Y), 1.4f, 1.6f);
        }
    }
}
