/*
 * Tests the generated models, textures and material sets through their public catalogues and
 * factories. Mesh and texture checks read the data directly, while checks on part names, poses and
 * scene contents first instantiate models in the engine of a new TestHost. The model theory takes
 * its cases from ArtCatalog by name, so a new catalogue entry is tested without a change here.
 * Materials and textures are shared between instances, so several tests use reference equality to
 * show what is shared and what an instance owns.
 */
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;
using Xunit.Abstractions;

namespace TransportOps.Tests.Art;

public class ArtTests
{
    /// <summary>
    /// Receives the size table that the low-poly test prints, useful when choosing a new budget or
    /// expected size.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public ArtTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Hands over names rather than models, so each test case is identified by a readable string
    /// and builds its own model through Make.
    /// </summary>
    public static IEnumerable<object[]> ModelNames() => ArtCatalog.Models.Select(e => new object[] { e.Name });

    /// <summary>
    /// Takes the first entry with the name, so two entries sharing a name would test the first one
    /// twice. An unknown name throws.
    /// </summary>
    private static Model Make(string name) => ArtCatalog.Models.First(e => e.Name == name).Make();

    [Theory]
    [MemberData(nameof(ModelNames))]
    public void EveryModel_HasSaneMeshes_OneMaterialPerSlot_AndOutwardFaces(string name)
    {
        var model = Make(name);
        // Height is left out on purpose: a flat ground piece may have a Y size of zero.
        Assert.True(model.Size.X > 0.05f && model.Size.Z > 0.05f, $"{name} has no footprint: {model.Size}");
        Assert.True(model.Size.Length() < 3000, $"{name} is huge: {model.Size}");
        foreach (var part in model.Parts())
        {
            // A part may be a bare pivot that only groups or moves its children, with nothing to
            // check.
            if (part.Mesh == null) continue;
            var m = part.Mesh;
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.Equal(m.Vertices.Length, m.UVs.Length);
            Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0, $"{name}/{part.Name} has no triangles");
            Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
            // Each submesh needs a material at its own index; spare materials at the end are
            // accepted.
            Assert.True(part.Materials.Count >= m.Submeshes.Count, $"{name}/{part.Name}: {m.Submeshes.Count} slots, {part.Materials.Count} materials");
            Assert.All(part.Materials, mat => Assert.NotNull(mat));
            // The submesh counts must add up to the whole index list, or some triangles would
            // belong to no material slot.
            Assert.Equal(m.Indices.Length, m.Submeshes.Sum(s => s.Count));
            Assert.All(m.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));

            // Winding: clockwise seen from outside. In the left-handed world the cross product of such a
            // triangle's edges points at the viewer, so it must agree with the vertex normals.
            int bad = 0, total = 0;
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
                // For example a = (0,0,0), b = (0,1,0), c = (1,0,0) runs clockwise for a viewer at
                // -Z, and the cross product is (0,0,-1), towards that viewer.
                var geo = Vector3.Cross(b - a, c - a);
                // A triangle with almost no area has no dependable direction, so it counts neither
                // as bad nor in the total.
                if (geo.LengthSquared() < 1e-10f) continue;
                // The sum is not divided by three, since only the sign of the dot product matters.
                var avg = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
                total++;
                if (Vector3.Dot(geo, avg) <= 0) bad++;
            }
            // Allows about 2% for smoothed normals that disagree with a face. The division is
            // whole-number: 120 triangles allow 2 bad ones, and fewer than 50 allow none.
            Assert.True(bad <= total / 50, $"{name}/{part.Name}: {bad} of {total} triangles face inwards");
        }
    }

    [Fact]
    public void Models_StayLowPoly_AndFitTheirGameplaySizes()
    {
        foreach (var e in ArtCatalog.Models)
        {
            var m = e.Make();
            _out.WriteLine($"{e.Name,-16} tris {m.TriangleCount,5}  size {m.Size.X:0.0} x {m.Size.Y:0.0} x {m.Size.Z:0.0}");
            // Triangle limits per catalogue group; a group not named here gets 800.
            int budget = e.Group switch { "Vehicles" or "Craft" => 1500, "Buildings" => 300, "People" => 500, "Ground" => 2000, _ => 800 };
            Assert.True(m.TriangleCount <= budget, $"{e.Name}: {m.TriangleCount} triangles > {budget}");
        }
        // The tolerance is a fraction of each expected dimension, applied per axis. A width of 2.7
        // with 0.15 accepts 2.295 to 3.105.
        void Fits(Model m, float w, float h, float l, float tol = 0.35f)
        {
            var s = m.Size;
            Assert.True(MathF.Abs(s.X - w) <= w * tol && MathF.Abs(s.Y - h) <= h * tol && MathF.Abs(s.Z - l) <= l * tol,
                $"{m.Name}: size {s}, expected about {w} x {h} x {l}");
        }
        Fits(Models.Truck(), 2.7f, 3.2f, 7.6f, 0.15f);
        Fits(Models.Jeep(), 1.9f, 1.9f, 4.2f, 0.15f);
        Fits(Models.ArmyBus(), 2.6f, 3.15f, 11.1f, 0.1f);
        Fits(Models.Tank(), 3.2f, 3.15f, 8.4f, 0.1f);
        Fits(Models.Submarine(), 4.4f, 5.5f, 22.2f, 0.15f);
        Fits(Models.Helicopter(), 12f, 4.0f, 15f, 0.1f);
        Fits(Models.EnemyShip(), 6f, 10.8f, 32f, 0.15f);
        Fits(Models.Soldier(), 0.65f, 1.8f, 0.35f, 0.2f);

        // Road vehicles and figures stand on y = 0.
        foreach (var m in new[] { Models.Truck(), Models.Jeep(), Models.ArmyBus(), Models.Tank(), Models.TrailerTruck(), Models.TankTruck(), Models.Soldier() })
            Assert.True(MathF.Abs(m.BoundsMin.Y) < 0.12f, $"{m.Name} bottom at {m.BoundsMin.Y}");
        // The tank stands on the transporter's bed without reaching past its sides.
        Assert.True(Models.Tank().Size.X <= Models.TankTruck().Size.X, $"the tank is {Models.Tank().Size.X:0.00} m wide, the bed {Models.TankTruck().Size.X:0.00} m");
    }

    [Fact]
    public void Instantiate_CreatesNamedChildParts_SharingMeshesButOwningMaterialLists()
    {
        var e = new TestHost().Engine;
        // One truck is moved and turned, the other keeps the defaults, so the local wheel
        // positions checked below must not depend on the placement.
        var a = Models.Truck().Instantiate(e, null, new Vector3(5, 0, 0), 90);
        var b = Models.Truck().Instantiate(e);
        foreach (var w in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
        {
            var wheel = a.Find(w);
            Assert.NotNull(wheel);
            Assert.NotNull(wheel!.GetComponent<MeshRenderer>());
        }
        // Fixes the axes: front is +Z and left is -X.
        Assert.True(a.Find("WheelFL")!.LocalPosition.X < 0 && a.Find("WheelFL")!.LocalPosition.Z > 0);
        var ra = a.GetComponent<MeshRenderer>()!;
        var rb = b.GetComponent<MeshRenderer>()!;
        Assert.Same(ra.Mesh, rb.Mesh);
        Assert.True(ra.Materials.Count >= 7);
        // Repaints the first truck only. The second must still hold the cover of colour set 0,
        // which also shows that Truck() defaults to that set.
        ra.Materials[TruckColorSet.CoverSlot] = Materials.TruckColors(2).Cover;
        Assert.Same(Materials.TruckColors(0).Cover, rb.Materials[TruckColorSet.CoverSlot]);
        Assert.Equal(new Vector3(5, 0, 0), a.Position);

        var heli = Models.Helicopter().Instantiate(e);
        foreach (var n in new[] { "Body", "TailBoom", "MainRotor", "TailRotor" }) Assert.NotNull(heli.Find(n));
        var tank = Models.Tank().Instantiate(e);
        // The slash makes this a path, so the barrel must sit beneath the turret and turn with it.
        Assert.NotNull(tank.Find("Turret/Barrel"));
        Assert.NotNull(tank.Find("WheelRR"));
        Assert.NotNull(Models.Submarine().Instantiate(e).Find("Propeller"));
        Assert.NotNull(Props.CheckPost().Instantiate(e).Find("BarrierArm"));
        Assert.NotNull(Models.TankTruck().Instantiate(e).Find("Trailer/Ramp"));
        // Traffic cars: the first child holds the four wheels as its children 0..3.
        var car = Models.Car(1).Instantiate(e);
        Assert.Equal("Body", car.GetChild(0).Name);
        Assert.Equal(new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }, car.GetChild(0).Children.Select(c => c.Name).ToArray());
        var soldier = Models.Soldier().Instantiate(e);
        foreach (var n in new[] { "LegL", "LegR", "ArmL", "ArmR" }) Assert.NotNull(soldier.Find(n));
    }

    [Fact]
    public void TransporterRamp_ReachesTheGround_AndTheBarrierArmRaisesWithPositiveZ()
    {
        var e = new TestHost().Engine;
        foreach (var model in new[] { Models.TankTruck(), Models.TrailerTruck() })
        {
            var rig = model.Instantiate(e);
            var ramp = rig.Find("Trailer/Ramp")!;
            // The local point one mesh length behind the ramp's pivot: -Max.Z + Min.Z is minus the
            // length. Bounds from -3 to 0 give z = -3. TransformPoint then applies the ramp's
            // resting tilt and the trailer's position.
            var far = ramp.TransformPoint(new Vector3(0, 0, -model.Root.FindDeep("Ramp")!.Mesh!.Bounds().Max.Z + model.Root.FindDeep("Ramp")!.Mesh!.Bounds().Min.Z));
            Assert.InRange(far.Y, -0.1f, 0.1f);
            Assert.True(far.Z < rig.Find("Trailer")!.Position.Z - 10);
        }
        var post = Props.CheckPost().Instantiate(e);
        var arm = post.Find("BarrierArm")!;
        // Turning +80 degrees about Z lifts a point 7 along the arm by 7 × sin 80°, about 6.9,
        // above the pivot. An arm built the other way round would swing down by as much.
        arm.LocalEulerAngles = new Vector3(0, 0, 80);
        Assert.True(arm.TransformPoint(new Vector3(7, 0, 0)).Y > 5);
    }

    [Fact]
    public void Textures_ArePowerOfTwo_AndDeterministicForASeed()
    {
        foreach (var (name, get) in ArtCatalog.Textures)
        {
            var t = get();
            // A power of two shares no bit with the number below it: 64 & 63 is 0, but 96 & 95 is
            // 64. The lower bound also rules out zero, which would pass the bit test.
            Assert.True(t.Width >= 32 && t.Width <= 512 && (t.Width & (t.Width - 1)) == 0, $"{name} width {t.Width}");
            Assert.True(t.Height >= 32 && t.Height <= 512 && (t.Height & (t.Height - 1)) == 0, $"{name} height {t.Height}");
            Assert.True(t.Pixels.Distinct().Count() > 1, $"{name} is a flat fill");
        }
        // Compares pixel contents from two separate generator calls, so any unseeded randomness
        // would show up here.
        Assert.Equal(TextureGen.Sea(5, 64).Pixels, TextureGen.Sea(5, 64).Pixels);
        Assert.NotEqual(TextureGen.Sea(5, 64).Pixels, TextureGen.Sea(6, 64).Pixels);
        Assert.Equal(TextureGen.Camouflage(3, 64).Pixels, TextureGen.Camouflage(3, 64).Pixels);
    }

    [Fact]
    public void RadarTextures_AreClearOutsideTheDisc_AndTilingTexturesWrapSeamlessly()
    {
        var bg = Textures.RadarBackground;
        Assert.Equal(0, bg.GetPixel(0, 0).A8);
        Assert.True(bg.GetPixel(bg.Width / 2 + 10, bg.Height / 2 + 10).A > 0.5f);
        Assert.Equal(0, Textures.RadarSweep.GetPixel(0, 0).A8);
        // Unlike the background, the compass is clear in its middle, so it can lie over the other
        // layers without hiding them.
        Assert.Equal(0, Textures.RadarCompass.GetPixel(Textures.RadarCompass.Width / 2, Textures.RadarCompass.Height / 2).A8);

        // Opposite edges of a tiling texture differ no more than neighbouring rows inside it.
        foreach (var t in new[] { Textures.Sea, Textures.Grass, Textures.Sand })
        {
            // Mean difference per pixel between two rows, summed over red, green and blue; alpha
            // is ignored.
            float Diff(int y0, int y1)
            {
                float d = 0;
                for (int x = 0; x < t.Width; x++)
                {
                    Color a = t.GetPixel(x, y0), b = t.GetPixel(x, y1);
                    d += MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
                }
                return d / t.Width;
            }
            // Compares the step from the last row to the first with a step in the middle. An inner
            // difference of 0.04 allows 0.17; the added 0.05 keeps a very smooth texture from
            // failing on a tiny difference.
            Assert.True(Diff(t.Height - 1, 0) < Diff(t.Height / 2, t.Height / 2 + 1) * 3 + 0.05f, $"{t.Name} has a seam");
        }
    }

    [Fact]
    public void TruckColourSets_DifferAndCoverTheSwappedSlots()
    {
        var sets = Enumerable.Range(0, 3).Select(Materials.TruckColors).ToArray();
        Assert.NotEqual(sets[0].Body.Color, sets[1].Body.Color);
        Assert.NotEqual(sets[1].Body.Color, sets[2].Body.Color);
        // Index 7 must return the very object that index 0 does, not just equal colours.
        Assert.Same(sets[0], Materials.TruckColors(7));
        // The slots a colour set supplies. ForSlot must use the same numbering as the truck's
        // material list, or a repaint would colour the wrong part.
        foreach (int slot in new[] { 0, 1, 3, 4, 6 })
        {
            Assert.NotNull(sets[2].ForSlot(slot));
            Assert.Same(sets[0].ForSlot(slot), Models.Truck(0).Root.Materials[slot]);
        }
    }
}

public class ArtGalleryTests
{
    [Fact]
    public void Gallery_LaysOutEveryModel_WithASunACameraAndTheSky()
    {
        var e = new TestHost().Engine;
        e.Build(() => TransportOps.Game.ArtGallery.Build(e));
        var gallery = e.Find("Gallery");
        Assert.NotNull(gallery);
        // The two water-scene planes are left out of the gallery, so they are not looked for.
        foreach (var entry in ArtCatalog.Models.Where(m => m.Name is not ("Sea" or "Seabed")))
            Assert.NotNull(gallery!.Find(entry.Name));
        Assert.NotNull(Camera.Rendering(e));
        Assert.Contains(e.FindComponents<Light>(), l => l.Kind == LightKind.Directional);
        Assert.Same(SkyPresets.ClearDay.Sky, RenderSettings.Of(e).Sky);
        Assert.NotNull(RenderSettings.Of(e).Sky.Panorama);
        // Shared meshes: the three truck colourings draw the same mesh.
        var trucks = new[] { "Truck0", "Truck1", "Truck2" }.Select(n => gallery!.Find(n)!.GetComponent<MeshRenderer>()!).ToArray();
        Assert.Same(trucks[0].Mesh, trucks[2].Mesh);
        Assert.NotSame(trucks[0].Materials[0], trucks[2].Materials[0]);
    }

    [Fact]
    public void SubmarineLooks_AreFour_SameSize_DifferentPaint()
    {
        // Builds each variant by index. The literal 4 below is deliberate: changing
        // SubmarineVariants must be matched here.
        var subs = Enumerable.Range(0, Models.SubmarineVariants).Select(Models.Submarine).ToArray();
        Assert.Equal(4, subs.Distinct().Count());
        // Paint is told apart by the colour of the root's first material, so variants differing
        // only in other slots would fail.
        Assert.Equal(4, subs.Select(s => s.Root.Materials[0].Color).Distinct().Count());
        foreach (var s in subs)
        {
            Assert.InRange(s.Size.Z, 21.5f, 23f);
            Assert.NotNull(s.Root.FindDeep("Propeller"));
        }
    }

    [Fact]
    public void SeaWaves_FlipsItsOwnCopyOfTheWater_ThroughLoopingFrames()
    {
        var e = new TestHost().Engine;
        // Assigned inside the Build callback and read after it, hence the nullable local.
        SceneObject? sea = null;
        e.Build(() =>
        {
            sea = WorldPieces.SeaPlane(100).Instantiate(e);
            sea.AddComponent<SeaWaves>();
        });
        var r = sea!.GetComponent<MeshRenderer>()!;
        var seen = new HashSet<Texture2D>();
        // Twelve steps of a quarter second cover three seconds, in which at least four different
        // textures must appear.
        for (int i = 0; i < 12; i++)
        {
            e.Step(0.25);
            seen.Add(r.Material!.Texture!);
        }
        Assert.True(seen.Count >= 4, $"{seen.Count} frames shown");
        // The component must animate its own material. Changing the shared water would flip every
        // surface using it, so that one must still show the still sea texture.
        Assert.NotSame(Materials.Water, r.Material);
        Assert.Same(Textures.Sea, Materials.Water.Texture);
        Assert.NotEqual(Textures.SeaFrames[0].Pixels, Textures.SeaFrames[3].Pixels);
    }

    [Fact]
    public void PoseWalk_SwingsOppositeLimbs()
    {
        var e = new TestHost().Engine;
        var p = Models.Prisoner().Instantiate(e);
        // With a 30 degree swing at this phase, a foot 0.9 below the hip moves up to 0.9 × sin 30°
        // = 0.45, so the 0.3 limits need most of the full swing, left leg back and right leg
        // forward.
        Models.PoseWalk(p, MathF.PI / 2, 30);
        var legL = p.Find("LegL")!.TransformPoint(new Vector3(0, -0.9f, 0));
        var legR = p.Find("LegR")!.TransformPoint(new Vector3(0, -0.9f, 0));
        Assert.True(legL.Z < -0.3f && legR.Z > 0.3f, $"feet at {legL} and {legR}");
    }
}
