/*
 * Builds the submarine, helicopter, ships, boats, people and traffic cars from boxes, cylinders,
 * capsules and extruded outlines. A builder hands a key and a factory to Cached; the factory
 * fetches its meshes under keys of their own, pairs them with materials and returns a tree of
 * ModelParts, whose offsets are the pivots that animated children turn about. Materials match mesh
 * slots by position, so the slot numbers in the Shape calls and the order inside Mats have to
 * change together. People all come from Figure, and PoseWalk later finds their limbs in the scene
 * by the part names given there.
 */
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

public static partial class Models
{
    // ------------------------------------------------------------------ submarine

    /// <summary>The number of submarine looks on offer in the submarine selection.</summary>
    public const int SubmarineVariants = 4;

    /// <summary>
    /// Submarine, 3.0 wide (planes to 4.4), 22 long (z -11..+11), hull bottom on y = 0, hull axis at y 1.5, deck
    /// at y 3.0 and the sail's top at about y 4.6 (periscopes to 5.5). Surfaced, the waterline sits near y 2.4.
    /// Variants 0..3 (the four selectable boats) differ in paint, sail and planes but share these sizes.
    /// Slots: 0 hull, 1 sail and planes, 2 deck, 3 lights, 4 hull number. Child "Propeller" at (0, 1.5, -11.0)
    /// spins about its Z.
    /// </summary>
    public static Model Submarine(int variant = 0) => Cached($"submarine:{variant & 3}", () =>
    {
        // The mask keeps the low two bits, so any int lands in 0..3: 4 becomes 0, 5 becomes 1 and
        // -1 becomes 3. The model key above uses the same mask, so equal looks share one entry. It
        // suits SubmarineVariants only while that is 4; another count means changing both masks,
        // the shape choices and the paint switch together.
        int v = variant & 3;
        // The variant is part of the mesh key because sail, planes and deck differ in geometry,
        // not just in paint.
        var mesh = CachedMesh($"submarine{v}", () =>
        {
            var s = new Shape();
            s.Slots(5);
            // A capsule of radius 1 and length 8, scaled first and turned afterwards: 2.75
            // stretches the long axis to 22 and 1.5 sets the radius. The 90 degree turn lays it
            // along Z, and the centre at y 1.5 rests its underside on 0. The unscaled capsule has
            // its own key, so the variants reuse it.
            s.Add(0, ArtCache.Get("prim:subhull", () => Primitives.Capsule(1, 8, 10, 14)), V(0, 1.5f, 0), V(90, 0, 0), V(1.5f, 2.75f, 1.5f));
            // Variant 1 moves the sail 1 forward, variant 2 raises it by 0.3 and variant 3 makes
            // it 30 percent longer. The fittings on the sail are placed from these three values,
            // so they follow when one changes.
            float sailZ = v == 1 ? 5.0f : 4.0f, sailTop = v == 2 ? 4.9f : 4.6f, sailLen = v == 3 ? 1.3f : 1.0f;
            // Outline from above, with the second number standing for the model's Z, from rear
            // left round the front to rear right. Only that number is multiplied by sailLen, so
            // variant 3 reaches from 2.34 behind sailZ to 2.08 ahead of it at unchanged width.
            var sail = new[] { P(-0.55f, -1.8f), P(-0.6f, 0.3f), P(-0.3f, 1.6f), P(0.3f, 1.6f), P(0.6f, 0.3f), P(0.55f, -1.8f) }
                .Select(p => new Vector2(p.X, p.Y * sailLen)).ToArray();
            // Starts at y 2.5, inside the hull. The hull surface beside the sail's widest point is
            // at about y 2.88, so no gap opens along the curved joint.
            s.ProfileY(1, sail, 2.5f, sailTop, V(0, 0, sailZ));
            // Variant 1 has its forward planes low on the bow, independent of the sail; the others
            // carry them 0.6 below the sail top, which is y 4.3 on the taller variant 2.
            if (v == 1) s.Box(1, V(0, 2.1f, 8.4f), V(3.8f, 0.08f, 0.8f));                 // bow planes
            else s.Box(1, V(0, sailTop - 0.6f, sailZ + 0.7f), V(3.2f, 0.08f, 0.8f));        // sail planes
            if (v == 3) s.Box(2, V(0, 3.0f, -2.6f), V(1.6f, 0.35f, 4.5f));                  // missile deck hump
            s.Cylinder(1, V(0.15f, sailTop + 0.4f, sailZ + 0.3f), 0.07f, 0.9f, default, 6);   // periscope and mast
            s.Cylinder(1, V(-0.15f, sailTop + 0.3f, sailZ - 0.2f), 0.09f, 0.7f, default, 6);
            // Stern planes and rudder are each one box passing through the hull axis, which gives
            // both halves at once. The rudder, 3.6 tall about y 1.5, spans -0.3 to 3.3 and so
            // reaches slightly below the hull.
            s.Box(1, V(0, 1.5f, -9.3f), V(4.4f, 0.08f, 1.2f));                             // stern planes
            s.Box(1, V(0, 1.5f, -9.3f), V(0.08f, 3.6f, 1.2f));                             // rudder
            s.Box(2, V(0, 2.98f, -0.5f), V(1.1f, 0.06f, 12f));                             // deck casing
            // The sail's front edge is 1.6 * sailLen ahead of sailZ, and the extra 0.02 is half
            // the lamp's depth, so its back rests on the sail. For variant 3 the centre is at 4 +
            // 2.08 + 0.02 = 6.1.
            s.Box(3, V(0, sailTop - 0.15f, sailZ + 1.6f * sailLen + 0.02f), V(0.3f, 0.12f, 0.04f)); // sail lamp
            // Hull number on both sides of the sail.
            foreach (int side in new[] { -1, 1 })
            {
                // At 0.62 the number floats 0.02 outside the sail's largest half width, so the
                // paint cannot cover it. Variant 0 gets y 3.5 to 4.1 and z 2.9 to 3.9; on variant
                // 3 the plate grows to 1.3 long with the sail.
                float x = side * 0.62f, y0 = sailTop - 1.1f, y1 = sailTop - 0.5f, z0 = sailZ - 1.1f * sailLen, z1 = sailZ - 0.1f * sailLen;
                // Corner a is where the text begins. For a viewer outside, left is the rear end on
                // the +X side but the front end on the -X side, so the Z ends swap; otherwise one
                // side would read mirrored.
                var a = V(x, y0, side < 0 ? z1 : z0);
                var b = V(x, y0, side < 0 ? z0 : z1);
                s.Slot(4).Quad(a, b, V(b.X, y1, b.Z), V(a.X, y1, a.Z), V(side, 0, 0), new[] { P(0, 1), P(1, 1), P(1, 0), P(0, 0) });
            }
            return s.Build($"submarine{v}");
        });
        // The key holds no variant because one propeller serves all four boats. It is modelled
        // round its own origin so that it spins in place.
        var prop = CachedMesh("sub_prop", () =>
        {
            var s = new Shape();
            s.Slots(1);
            s.Cone(0, V(0, 0, -0.15f), 0.22f, 0.4f, V(-90, 0, 0), 8);
            for (int i = 0; i < 5; i++)
            {
                // Blades stand 72 degrees apart. dir, the up axis turned by the angle, gives the
                // blade's centre, and the same angle turns the box. Blade 0 spans radius 0.15 to
                // 1.05, so its root is hidden in the hub of radius 0.22.
                float a = i * 72f;
                var dir = Vector3.Transform(Vector3.UnitY, Angles.FromEuler(0, 0, a));
                s.Box(0, dir * 0.6f, V(0.28f, 0.9f, 0.05f), V(0, 20, a));
            }
            return s.Build("sub_prop");
        });
        // With v limited to 0..3, the discard arm means variant 0.
        var (hull, sailMat, deck) = v switch
        {
            1 => (Materials.NavyGrey, Materials.DarkNavyGrey, Materials.DarkNavyGrey),
            2 => (Materials.Get("sub_green", new Color(0.16f, 0.22f, 0.17f)), Materials.DarkOlive, Materials.DarkTan),
            3 => (Materials.DarkNavyGrey, Materials.HullBlack, Materials.NavyGrey),
            _ => (Materials.HullBlack, Materials.DarkNavyGrey, Materials.NavyGrey),
        };
        // Variant 0 reads "01", variant 3 "04". Materials offers outside callers plain colours
        // only, so this textured material goes straight to ArtCache. It shares the "mat:" prefix,
        // so a material named subnumber0 in Materials would collide with it.
        var number = ArtCache.Get($"mat:subnumber{v}", () => new Material(Color.White, TextureGen.Marking($"0{v + 1}")) { Name = $"sub_number_{v}" });
        var root = new ModelPart("Submarine", mesh, Mats(hull, sailMat, deck, Materials.AmberLight, number));
        root.Add(new ModelPart("Propeller", prop, Mats(Materials.Gold), V(0, 1.5f, -11.0f)));
        return new Model("Submarine", root);
    });

    // ------------------------------------------------------------------ helicopter

    /// <summary>
    /// Transport helicopter on skids (bottom at y = 0), fuselage 2.2 wide from z -2.6 to 3.5, tail to z -8.6,
    /// main rotor 12 across. The root carries no mesh; its children are "Body" (slots 0 paint, 1 dark, 2 glass,
    /// 3 lights), "TailBoom" at (0, 2.2, -2.5), "MainRotor" at (0, 3.95, 0) spinning about its Y and
    /// "TailRotor" at (0.2, 3.0, -8.3) spinning about its X.
    /// </summary>
    public static Model Helicopter() => Cached("helicopter", () =>
    {
        var body = CachedMesh("heli_body", () =>
        {
            var s = new Shape();
            s.Slots(4);
            // ProfileX points are (z, y) pairs, and the last two numbers are the X range over
            // which the outline is extruded.
            s.ProfileX(0, new[] { P(-2.6f, 0.9f), P(-2.6f, 2.6f), P(1.6f, 2.8f), P(3.1f, 2.3f), P(3.5f, 1.6f), P(3.0f, 0.9f), P(2.0f, 0.6f), P(-1.6f, 0.6f) }, -1.1f, 1.1f);
            // The windscreen repeats the nose outline about 0.05 further out so that glass covers
            // paint, and stops at 1.0 instead of 1.1 to leave a painted rim. If the nose points
            // move, these must move too.
            s.ProfileX(2, new[] { P(1.62f, 2.84f), P(3.14f, 2.33f), P(3.55f, 1.6f), P(2.7f, 1.6f), P(1.62f, 2.5f) }, -1.0f, 1.0f);
            foreach (int side in new[] { -1, 1 })
            {
                // Window and door lie 0.005 outside the fuselage side at 1.1; in the same plane
                // they would flicker against the paint.
                float x = 1.105f * side;
                s.Slot(2).Quad(V(x, 1.75f, 0.1f), V(x, 1.75f, 1.4f), V(x, 2.5f, 1.4f), V(x, 2.5f, 0.1f), V(side, 0, 0));
                s.Slot(1).Quad(V(x, 0.9f, -1.9f), V(x, 0.9f, -0.2f), V(x, 2.4f, -0.2f), V(x, 2.4f, -1.9f), V(side, 0, 0)); // door
                s.Cylinder(1, V(1.1f * side, 0.08f, 0.4f), 0.07f, 4.6f, V(90, 0, 0), 6);    // skids
                s.Box(1, V(0.95f * side, 0.35f, 1.5f), V(0.08f, 0.6f, 0.08f), V(0, 0, -20 * side));
                s.Box(1, V(0.95f * side, 0.35f, -0.8f), V(0.08f, 0.6f, 0.08f), V(0, 0, -20 * side));
            }
            s.Box(0, V(0, 3.05f, -0.6f), V(1.3f, 0.6f, 2.6f));                  // engine housing
            // Runs from y 3.25, inside the engine housing, up to 3.95, the height of the MainRotor
            // pivot. Change one and the other has to follow.
            s.Cylinder(1, V(0, 3.6f, 0), 0.12f, 0.7f, default, 6);             // mast
            s.Box(3, V(0, 0.62f, 2.5f), V(0.25f, 0.08f, 0.25f));               // landing light
            return s.Build("heli_body");
        });
        var boom = CachedMesh("heli_boom", () =>
        {
            var s = new Shape();
            s.Slots(2);
            // The boom begins at its own origin and runs 5.8 towards -Z, so the part's offset of
            // -2.5 puts its thin end at z -8.3 in the model.
            s.Frustum(0, V(0, 0, -2.9f), 0.45f, 0.18f, 5.8f, V(-90, 0, 0), 8);
            s.ProfileX(0, new[] { P(-5.2f, 0), P(-5.9f, 1.4f), P(-6.3f, 1.4f), P(-6.0f, 0) }, -0.05f, 0.05f);
            s.Box(0, V(0, 0, -4.8f), V(1.8f, 0.05f, 0.5f));                   // stabiliser
            // The pylon's top, at local y 0.8 and z -5.8, is y 3.0 and z -8.3 in the model: the
            // TailRotor pivot. That rotor hangs from the root, so moving the boom does not carry
            // it along.
            s.Box(1, V(0, 0.4f, -5.8f), V(0.1f, 0.8f, 0.1f));                 // rotor pylon
            return s.Build("heli_boom");
        });
        var rotor = CachedMesh("heli_rotor", () =>
        {
            var s = new Shape();
            s.Slots(1);
            s.Cylinder(0, Vector3.Zero, 0.3f, 0.25f, default, 8);
            s.Box(0, V(0, 0.05f, 0), V(0.35f, 0.05f, 12f));
            s.Box(0, V(0, 0.05f, 0), V(12f, 0.05f, 0.35f));
            return s.Build("heli_rotor");
        });
        var tail = CachedMesh("heli_tailrotor", () =>
        {
            var s = new Shape();
            s.Slots(1);
            // Turned 90 degrees about Z so that the hub's axis lies along X, the axis the tail
            // rotor spins about.
            s.Cylinder(0, Vector3.Zero, 0.12f, 0.15f, V(0, 0, 90), 6);
            s.Box(0, V(0.05f, 0, 0), V(0.04f, 1.7f, 0.18f));
            s.Box(0, V(0.05f, 0, 0), V(0.04f, 0.18f, 1.7f));
            return s.Build("heli_tailrotor");
        });
        var root = new ModelPart("Helicopter", null, Array.Empty<Material>());
        root.Add(new ModelPart("Body", body, Mats(Materials.OliveDrab, Materials.DarkMetal, Materials.Glass, Materials.HeadLight)));
        root.Add(new ModelPart("TailBoom", boom, Mats(Materials.OliveDrab, Materials.DarkMetal), V(0, 2.2f, -2.5f)));
        root.Add(new ModelPart("MainRotor", rotor, Mats(Materials.DarkMetal), V(0, 3.95f, 0)));
        root.Add(new ModelPart("TailRotor", tail, Mats(Materials.DarkMetal), V(0.2f, 3.0f, -8.3f)));
        return new Model("Helicopter", root);
    });

    // ------------------------------------------------------------------ ships and boats

    /// <summary>
    /// Grey enemy warship, 6 wide, 32 long (z -16..+16), waterline at y = 0 (draft 1.5, deck at y 2.0, mast
    /// top ≈ 9.3). Slots: 0 hull, 1 funnel, mast and fittings, 2 superstructure, 3 windows, 4 boot-top.
    /// Child "Turret" at (0, 2.0, 9.5) turns about its Y; its gun points +Z.
    /// </summary>
    public static Model EnemyShip() => Cached("ship", () =>
    {
        var mesh = CachedMesh("ship", () =>
        {
            var s = new Shape();
            s.Slots(5);
            var plan = new[] { P(-3, -16), P(-3, 8), P(-1.6f, 13), P(0, 16), P(1.6f, 13), P(3, 8), P(3, -16) };
            s.ProfileY(0, plan, -0.2f, 2.0f);
            // The underwater part is the same outline at 92 percent, 5.52 wide and z -14.72 to
            // 14.72, and its top meets the hull at y -0.2. Scaling the points keeps it centred
            // only because the outline is centred on the origin.
            s.ProfileY(4, plan.Select(p => p * 0.92f).ToArray(), -1.5f, -0.2f);
            // Boxes are placed by their centre, so stacking adds half heights: the deck at 2.0
            // plus 1.1 gives 3.1, and this block's top at 4.2 plus 0.7 gives the 4.9 of the next.
            s.Box(2, V(0, 3.1f, -2), V(4, 2.2f, 7));
            s.Box(2, V(0, 4.9f, -0.5f), V(3.6f, 1.4f, 3.5f));
            // Larger than the block behind it by 0.02 on each side, so it shows through all four
            // walls as one band of windows.
            s.Box(3, V(0, 5.1f, -0.5f), V(3.64f, 0.4f, 3.54f));
            s.Frustum(1, V(0, 5.2f, -4.5f), 0.9f, 0.7f, 2.4f, default, 8);
            s.Cylinder(1, V(0, 7.5f, -1.2f), 0.12f, 4f, default, 6);
            s.Box(1, V(0, 8.2f, -1.2f), V(2.6f, 0.08f, 0.08f));
            s.Box(1, V(0, 9.15f, -1.2f), V(1.3f, 0.3f, 0.12f));
            // The aft gun belongs to the hull mesh and cannot turn; only the forward Turret is a
            // part of its own.
            s.Box(1, V(0, 2.5f, -12.5f), V(1.2f, 1.0f, 1.6f));                 // aft gun mount
            s.Cylinder(1, V(0, 2.75f, -14f), 0.08f, 1.8f, V(90, 0, 0), 6);
            s.Box(1, V(-2.6f, 2.5f, 0), V(0.05f, 0.8f, 20f));                  // rails
            s.Box(1, V(2.6f, 2.5f, 0), V(0.05f, 0.8f, 20f));
            return s.Build("ship");
        });
        var turret = CachedMesh("ship_turret", () =>
        {
            var s = new Shape();
            s.Slots(2);
            s.ProfileY(0, new[] { P(-1.2f, -1.2f), P(-1.2f, 0.6f), P(-0.6f, 1.3f), P(0.6f, 1.3f), P(1.2f, 0.6f), P(1.2f, -1.2f) }, 0, 1.1f);
            // Reaches from z 1.2, just inside the turret front at 1.3, to 4.4, turned to lie along
            // +Z.
            s.Cylinder(1, V(0, 0.55f, 2.8f), 0.12f, 3.2f, V(90, 0, 0), 8);
            return s.Build("ship_turret");
        });
        var root = new ModelPart("EnemyShip", mesh, Mats(Materials.NavyGrey, Materials.DarkNavyGrey, Materials.Get("ship_super", new Color(0.62f, 0.65f, 0.68f)),
            Materials.WindowDark, Materials.Red));
        root.Add(new ModelPart("Turret", turret, Mats(Materials.NavyGrey, Materials.DarkNavyGrey), V(0, 2.0f, 9.5f)));
        return new Model("EnemyShip", root);
    });

    /// <summary>Small patrol boat, 2.4 × 7.5, waterline at y = 0, cabin top at y 2.2. Slots: 0 hull, 1 deck, 2 cabin, 3 glass, 4 gun.</summary>
    public static Model PatrolBoat() => Cached("patrolboat", () =>
    {
        var mesh = CachedMesh("patrolboat", () =>
        {
            var s = new Shape();
            s.Slots(5);
            var plan = new[] { P(-1.2f, -3.6f), P(-1.2f, 1.6f), P(-0.5f, 3.2f), P(0, 3.75f), P(0.5f, 3.2f), P(1.2f, 1.6f), P(1.2f, -3.6f) };
            s.ProfileY(0, plan, -0.45f, 0.7f);
            // A slab at 94 percent of the hull outline, which leaves a rim of hull paint. Its top
            // at 0.75 is the level on which the cabin (1.45 - 0.7) and the gun mount (1.05 - 0.3)
            // stand.
            s.ProfileY(1, plan.Select(p => p * 0.94f).ToArray(), 0.7f, 0.75f, default, false);
            s.Box(2, V(0, 1.45f, -0.6f), V(1.6f, 1.4f, 2.0f));
            s.Box(3, V(0, 1.75f, 0.41f), V(1.4f, 0.5f, 0.04f), V(-15, 0, 0));
            s.Box(4, V(0, 1.05f, 2.2f), V(0.4f, 0.6f, 0.4f));
            s.Cylinder(4, V(0, 1.3f, 2.8f), 0.05f, 1.1f, V(90, 0, 0), 6);
            s.Cylinder(4, V(0, 2.6f, -0.9f), 0.04f, 0.9f, default, 4);
            return s.Build("patrolboat");
        });
        return new Model("PatrolBoat", new ModelPart("PatrolBoat", mesh, Mats(Materials.NavyGrey, Materials.Wood,
            Materials.Get("boat_cabin", new Color(0.7f, 0.72f, 0.74f)), Materials.Glass, Materials.DarkMetal)));
    });

    /// <summary>Inflatable dinghy with an outboard motor, 1.9 × 4.2, waterline at y = 0. Slots: 0 tubes, 1 floor, 2 motor.</summary>
    public static Model Dinghy() => Cached("dinghy", () =>
    {
        var mesh = CachedMesh("dinghy", () =>
        {
            var s = new Shape();
            s.Slots(3);
            // Scaling the capsule of length 8 by 0.48 gives a tube 3.84 long, with radius 0.25.
            // Both tubes name the same key, so they share one source mesh.
            s.Add(0, ArtCache.Get("prim:tube", () => Primitives.Capsule(1, 8, 6, 8)), V(-0.72f, 0.2f, 0.1f), V(90, 0, 0), V(0.25f, 0.48f, 0.25f));
            s.Add(0, ArtCache.Get("prim:tube", () => Primitives.Capsule(1, 8, 6, 8)), V(0.72f, 0.2f, 0.1f), V(90, 0, 0), V(0.25f, 0.48f, 0.25f));
            s.Box(0, V(0, 0.2f, -1.75f), V(1.45f, 0.45f, 0.12f));
            s.Box(1, V(0, 0.02f, 0), V(1.3f, 0.08f, 3.6f));
            s.Box(2, V(0, 0.45f, -2.0f), V(0.35f, 0.5f, 0.4f));
            s.Box(2, V(0, -0.1f, -2.05f), V(0.1f, 0.5f, 0.12f));
            return s.Build("dinghy");
        });
        return new Model("Dinghy", new ModelPart("Dinghy", mesh, Mats(Materials.Get("dinghy_rubber", new Color(0.2f, 0.22f, 0.2f)), Materials.DarkMetal, Materials.HullBlack)));
    });

    // ------------------------------------------------------------------ people

    public enum FigureKind { Prisoner, Soldier, General, Civilian, Enemy }

    /// <summary>
    /// The origin is the joint at the top and the limb hangs below it, so turning the part swings
    /// it from hip or shoulder. The key alone identifies the mesh: calls with other sizes need
    /// another key.
    /// </summary>
    private static Mesh LimbMesh(string key, float length, float width, float depth, Vector3 endSize, float endForward) => CachedMesh(key, () =>
    {
        var s = new Shape { UvScale = 4 };
        s.Slots(2);
        s.Box(0, V(0, -length / 2, 0), V(width, length, depth));
        // The boot or hand overlaps the limb by 0.02 to hide the seam. For a leg the sole ends at
        // 0.84 + 0.12 - 0.02 = 0.94 below the joint, 0.01 above the ground with the hip at 0.95.
        s.Box(1, V(0, -length - endSize.Y / 2 + 0.02f, endForward), endSize);
        return s.Build(key);
    });

    private static Mesh FigureBody(FigureKind kind) => CachedMesh("figure_" + kind, () =>
    {
        var s = new Shape { UvScale = 4 };
        // Five slots are declared for every kind, though only the general draws into slot 4, so
        // Figure can pass the same list of five materials to all.
        s.Slots(5);
        s.Box(0, V(0, 1.2f, 0), V(0.46f, 0.55f, 0.25f));                       // torso
        s.Box(2, V(0, 0.95f, 0), V(0.44f, 0.1f, 0.24f));                       // belt / hips
        s.Box(1, V(0, 1.5f, 0), V(0.1f, 0.06f, 0.1f));                          // neck
        s.Ellipsoid(1, V(0, 1.63f, 0), V(0.12f, 0.14f, 0.13f), default, 6, 8);   // head
        switch (kind)
        {
            case FigureKind.Enemy:
                s.Ellipsoid(3, V(0, 1.72f, -0.01f), V(0.14f, 0.07f, 0.15f), V(0, 0, 12), 4, 8);  // beret
                s.Box(2, V(0, 1.2f, 0.13f), V(0.4f, 0.3f, 0.04f));                          // chest rig
                break;
            case FigureKind.Soldier:
                s.Ellipsoid(3, V(0, 1.7f, -0.01f), V(0.15f, 0.1f, 0.16f), default, 6, 8);   // helmet
                s.Box(2, V(0, 1.2f, -0.17f), V(0.32f, 0.4f, 0.1f));                    // pack
                break;
            case FigureKind.General:
                s.Cylinder(3, V(0, 1.76f, 0), 0.14f, 0.1f, default, 8);                // peaked cap
                s.Box(3, V(0, 1.72f, 0.14f), V(0.2f, 0.02f, 0.1f));
                s.Box(4, V(0, 1.73f, 0.125f), V(0.2f, 0.04f, 0.02f));
                s.Box(4, V(-0.2f, 1.46f, 0), V(0.1f, 0.03f, 0.14f));                   // shoulder boards
                s.Box(4, V(0.2f, 1.46f, 0), V(0.1f, 0.03f, 0.14f));
                s.Box(4, V(-0.12f, 1.3f, 0.127f), V(0.12f, 0.06f, 0.01f));             // ribbons
                break;
            // Prisoner and civilian end here. The hair is an ellipsoid barely wider than the head,
            // set 0.06 higher and slightly back so that the face stays free.
            default:
                s.Ellipsoid(3, V(0, 1.69f, -0.01f), V(0.125f, 0.08f, 0.135f), default, 4, 8); // hair
                break;
        }
        return s.Build("figure_" + kind);
    });

    /// <summary>
    /// A standing person, 0.6 × 0.35 footprint, about 1.8 high, facing +Z. The root draws torso and head
    /// (slots 0 top, 1 skin, 2 belt, 3 headgear/hair, 4 insignia). Limb children hang from their pivots and
    /// swing about their X (positive swings backwards): "LegL" (-0.12, 0.95, 0), "LegR" (0.12, 0.95, 0),
    /// "ArmL" (-0.3, 1.45, 0), "ArmR" (0.3, 1.45, 0). Legs: slots 0 trousers, 1 boots; arms: 0 sleeve, 1 hand.
    /// </summary>
    public static Model Figure(FigureKind kind) => Cached("figure:" + kind, () =>
    {
        // The keys carry no kind: all figures share these two meshes, left and right alike, and
        // differ only in materials.
        var leg = LimbMesh("leg", 0.84f, 0.17f, 0.2f, V(0.18f, 0.12f, 0.28f), 0.04f);
        var arm = LimbMesh("arm", 0.58f, 0.12f, 0.13f, V(0.1f, 0.1f, 0.1f), 0);
        // head colours the headgear or hair, not the face, which takes skin. A kind without an arm
        // of its own, Prisoner included, gets the stripes.
        var (top, legs, head, skin) = kind switch
        {
            FigureKind.Soldier => (Materials.UniformCamo, Materials.UniformCamo, Materials.OliveDrab, Materials.Skin),
            FigureKind.General => (Materials.UniformKhaki, Materials.UniformKhaki, Materials.DarkOlive, Materials.Skin),
            FigureKind.Civilian => (Materials.Get("civilian_shirt", new Color(0.25f, 0.45f, 0.75f)), Materials.Get("civilian_jeans", new Color(0.2f, 0.25f, 0.38f)), Materials.Hair, Materials.Skin),
            FigureKind.Enemy => (Materials.Get("enemy_uniform", new Color(0.22f, 0.22f, 0.24f)), Materials.Get("enemy_uniform", new Color(0.22f, 0.22f, 0.24f)), Materials.Get("enemy_beret", new Color(0.55f, 0.1f, 0.1f)), Materials.Skin),
            _ => (Materials.PrisonStripes, Materials.PrisonStripes, Materials.Hair, Materials.SkinDark),
        };
        var root = new ModelPart(kind.ToString(), FigureBody(kind), Mats(top, skin, Materials.Boots, head, Materials.Gold));
        root.Add(new ModelPart("LegL", leg, Mats(legs, Materials.Boots), V(-0.12f, 0.95f, 0)));
        root.Add(new ModelPart("LegR", leg, Mats(legs, Materials.Boots), V(0.12f, 0.95f, 0)));
        root.Add(new ModelPart("ArmL", arm, Mats(top, skin), V(-0.3f, 1.45f, 0)));
        root.Add(new ModelPart("ArmR", arm, Mats(top, skin), V(0.3f, 1.45f, 0)));
        return new Model(kind.ToString(), root);
    });

    /// <summary>
    /// Poses a figure instance mid-stride: legs and arms swing opposite each other by up to
    /// <paramref name="amplitude"/> degrees; advance <paramref name="phase"/> (radians) with distance walked.
    /// </summary>
    public static void PoseWalk(SceneObject figure, float phase, float amplitude = 28)
    {
        // The pose depends only on the arguments, with no state between calls. At phase 0 the
        // limbs hang straight; at a quarter cycle, pi / 2, the default gives LegL 28, LegR -28,
        // ArmL -22.4 and ArmR 22.4 degrees. A full stride takes 2 pi.
        float a = MathF.Sin(phase) * amplitude;
        void Set(string part, float x)
        {
            var o = figure.Find(part);
            // A missing limb is skipped. The assignment replaces all three angles, so any other
            // turn given to the limb is lost.
            if (o != null) o.LocalEulerAngles = new Vector3(x, 0, 0);
        }
        Set("LegL", a);
        Set("LegR", -a);
        Set("ArmL", -a * 0.8f);
        Set("ArmR", a * 0.8f);
    }

    public static Model Prisoner() => Figure(FigureKind.Prisoner);
    public static Model Soldier() => Figure(FigureKind.Soldier);
    public static Model General() => Figure(FigureKind.General);
    public static Model Civilian() => Figure(FigureKind.Civilian);
    public static Model EnemySoldier() => Figure(FigureKind.Enemy);

    // ------------------------------------------------------------------ traffic

    /// <summary>
    /// A civilian car for traffic, 1.8 × 4.4, 1.45 high; colours 0 red, 1 white, 2 blue, 3 yellow. The root
    /// carries no mesh: its first child "Body" draws the car (slots 0 paint, 1 glass, 2 trim, 3 head lights,
    /// 4 tail lights) and has the four wheels as its children 0..3, WheelFL/FR at (∓0.78, 0.33, 1.35) and
    /// WheelRL/RR at (∓0.78, 0.33, -1.35), radius 0.33.
    /// </summary>
    public static Model Car(int colour = 0) => Cached($"car:{colour & 3}", () =>
    {
        // One mesh for all colours; the paint is chosen further down and is the only difference
        // between them.
        var mesh = CachedMesh("car", () =>
        {
            var s = new Shape();
            s.Slots(5);
            s.ProfileX(0, new[] { P(-2.2f, 0.3f), P(-2.2f, 0.85f), P(2.2f, 0.8f), P(2.2f, 0.3f) }, -0.88f, 0.88f);
            s.ProfileX(0, new[] { P(-1.6f, 0.84f), P(-1.2f, 1.42f), P(0.35f, 1.42f), P(1.05f, 0.82f) }, -0.8f, 0.8f);
            // The glass stands 0.01 outside the painted cabin at the sides and about 0.03 at front
            // and rear, but its top stays 0.02 lower, so windows show all round while the roof
            // keeps its paint.
            s.ProfileX(1, new[] { P(-1.63f, 0.84f), P(-1.215f, 1.40f), P(0.365f, 1.40f), P(1.08f, 0.82f) }, -0.81f, 0.81f);
            s.Box(2, V(0, 0.4f, 2.22f), V(1.8f, 0.2f, 0.1f));
            s.Box(2, V(0, 0.4f, -2.22f), V(1.8f, 0.2f, 0.1f));
            s.Box(3, V(-0.6f, 0.7f, 2.21f), V(0.3f, 0.12f, 0.04f));
            s.Box(3, V(0.6f, 0.7f, 2.21f), V(0.3f, 0.12f, 0.04f));
            s.Box(4, V(-0.65f, 0.72f, -2.21f), V(0.3f, 0.12f, 0.04f));
            s.Box(4, V(0.65f, 0.72f, -2.21f), V(0.3f, 0.12f, 0.04f));
            return s.Build("car");
        });
        // Same mask as in the key, so 5 gives white and -1 yellow; the discard arm is colour 0.
        var paint = (colour & 3) switch
        {
            1 => Materials.Get("car_white", new Color(0.9f, 0.9f, 0.88f)),
            2 => Materials.Get("car_blue", new Color(0.15f, 0.3f, 0.65f)),
            3 => Materials.Get("car_yellow", new Color(0.95f, 0.78f, 0.15f)),
            _ => Materials.Get("car_red", new Color(0.72f, 0.1f, 0.08f)),
        };
        var root = new ModelPart("Car", null, Array.Empty<Material>());
        var body = new ModelPart("Body", mesh, Mats(paint, Materials.Glass, Materials.DarkMetal, Materials.HeadLight, Materials.TailLight));
        // Called while body has no children yet, which is what gives the wheels indices 0..3.
        // Adding another child first would shift them.
        AddWheels(body, 0.78f, 1.35f, -1.35f, 0.33f, 0.24f, Materials.Chrome);
        root.Add(body);
        return new Model("Car", root);
    });
}
