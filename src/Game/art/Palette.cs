/*
 * Supplies the colours and shared materials that models are built from, together with three truck
 * colour schemes. Reading a material property goes through Plain, Glow or Tex, or straight to
 * Materials.Get, which hands ArtCache a key and a factory that builds the material when the cache
 * has none. Palette holds the fixed colours that many of those factories use. Truck schemes are
 * cached as whole sets under keys of their own, and TruckColors sends any index other than 1 or 2
 * to the woodland set. TruckColorSet then maps a truck's slot numbers to the five materials of its
 * scheme.
 */
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>The game's colours.</summary>
public static class Palette
{
    /// <summary>
    /// Components are fractions from 0 to 1 in the order red, green, blue, with an optional fourth
    /// for alpha. A material takes its colour from here when it is first built, not each time it is
    /// read.
    /// </summary>
    public static readonly Color OliveDrab = new(0.33f, 0.36f, 0.2f);
    public static readonly Color DarkOlive = new(0.22f, 0.25f, 0.14f);
    public static readonly Color DesertTan = new(0.76f, 0.66f, 0.46f);
    public static readonly Color DarkTan = new(0.55f, 0.47f, 0.32f);
    public static readonly Color NavyGrey = new(0.45f, 0.5f, 0.55f);
    public static readonly Color DarkNavyGrey = new(0.28f, 0.31f, 0.35f);
    public static readonly Color HullBlack = new(0.08f, 0.09f, 0.1f);
    public static readonly Color Rubber = new(0.07f, 0.07f, 0.07f);
    /// <summary>
    /// The fourth number is alpha, so this colour is 55 percent opaque. Materials.Glass gets its
    /// see-through look from this value alone, since Plain sets no other option.
    /// </summary>
    public static readonly Color Glass = new(0.35f, 0.5f, 0.6f, 0.55f);
    public static readonly Color Chrome = new(0.82f, 0.84f, 0.86f);
    public static readonly Color DarkMetal = new(0.18f, 0.18f, 0.19f);
    /// <summary>
    /// Materials.Rust multiplies this by 1.6 before use, so red 0.5 becomes 0.8 there and green
    /// 0.25 becomes 0.4. Keep each component at or below 0.625 if the product is to stay within
    /// 0..1.
    /// </summary>
    public static readonly Color Rust = new(0.5f, 0.25f, 0.12f);
    public static readonly Color Wood = new(0.55f, 0.4f, 0.24f);
    public static readonly Color Canvas = new(0.45f, 0.43f, 0.3f);
    public static readonly Color Skin = new(0.87f, 0.68f, 0.52f);
    public static readonly Color SkinDark = new(0.55f, 0.38f, 0.26f);
    public static readonly Color UniformOlive = new(0.3f, 0.34f, 0.2f);
    public static readonly Color UniformKhaki = new(0.6f, 0.55f, 0.38f);
    public static readonly Color PrisonOrange = new(0.95f, 0.45f, 0.1f);
    public static readonly Color Boots = new(0.1f, 0.08f, 0.06f);
    public static readonly Color Gold = new(0.9f, 0.75f, 0.25f);
    public static readonly Color Hair = new(0.15f, 0.1f, 0.07f);
    /// <summary>
    /// Slightly grey, unlike Color.White, which the textured materials pass as a neutral tint.
    /// Materials.White uses this softer value.
    /// </summary>
    public static readonly Color White = new(0.93f, 0.93f, 0.92f);
    public static readonly Color SignalRed = new(0.85f, 0.1f, 0.08f);
    public static readonly Color SignalYellow = new(1f, 0.82f, 0.1f);
    public static readonly Color SignalGreen = new(0.2f, 0.95f, 0.3f);
    public static readonly Color TrafficOrange = new(1f, 0.42f, 0.05f);
    public static readonly Color LeafGreen = new(0.2f, 0.42f, 0.15f);
    public static readonly Color PineGreen = new(0.1f, 0.3f, 0.14f);
    public static readonly Color PalmGreen = new(0.35f, 0.55f, 0.18f);
    public static readonly Color Bark = new(0.35f, 0.24f, 0.15f);
    public static readonly Color Rock = new(0.48f, 0.46f, 0.43f);
    public static readonly Color RoofRed = new(0.6f, 0.22f, 0.15f);
    public static readonly Color RoofGrey = new(0.35f, 0.36f, 0.38f);
    public static readonly Color WallCream = new(0.9f, 0.85f, 0.72f);
    public static readonly Color WallWhite = new(0.88f, 0.88f, 0.85f);
    public static readonly Color WindowDark = new(0.12f, 0.16f, 0.2f);
}

/// <summary>
/// Shared materials, built once per program run. They are shared by every model that uses them: to tint
/// one object, give its renderer a new <see cref="Material"/> rather than changing these.
/// </summary>
public static class Materials
{
    /// <summary>
    /// The name alone identifies a material, so two definitions with the same name would share
    /// whichever was built first, whatever their colour, texture or flags. The "mat:" prefix keeps
    /// these keys apart from others in the same cache, such as "truckset1".
    /// </summary>
    internal static Material Get(string name, Func<Material> make) => ArtCache.Get("mat:" + name, () =>
    {
        // The factory must return a new material, because the next step writes the name into it.
        // Handing back an existing shared material would rename that one and file it under two
        // keys.
        var m = make();
        m.Name = name;
        return m;
    });

    /// <summary>
    /// The lambda captures the colour but runs only on a cache miss. On later calls the colour
    /// argument has no effect.
    /// </summary>
    private static Material Plain(string name, Color c) => Get(name, () => new Material(c));

    /// <summary>A shared plain material of the given name and colour (the first call decides the colour).</summary>
    public static Material Get(string name, Color c) => Plain(name, c);
    /// <summary>
    /// Sets Unlit on top of the plain colour, for lamps and markers that should keep their full
    /// colour whatever the scene lighting.
    /// </summary>
    private static Material Glow(string name, Color c) => Get(name, () => new Material(c) { Unlit = true });
    /// <summary>
    /// The texture comes as a function so that it is fetched, and if need be generated, only when
    /// the material is really built. Passing the texture itself would fetch it on each read of the
    /// property. One tiling number serves both axes; a material that needs different values, such
    /// as Piling, calls Get directly.
    /// </summary>
    private static Material Tex(string name, Color c, Func<Texture2D> t, float tiling = 1) =>
        Get(name, () => new Material(c, t()) { Tiling = new Vector2(tiling, tiling) });

    /// <summary>
    /// These are properties rather than fields, so nothing is built until a material is first asked
    /// for. Each read still joins a key string and does a cache lookup, so code that needs one many
    /// times should keep the reference.
    /// </summary>
    public static Material OliveDrab => Plain("olive_drab", Palette.OliveDrab);
    public static Material DarkOlive => Plain("dark_olive", Palette.DarkOlive);
    public static Material DesertTan => Plain("desert_tan", Palette.DesertTan);
    public static Material DarkTan => Plain("dark_tan", Palette.DarkTan);
    public static Material NavyGrey => Plain("navy_grey", Palette.NavyGrey);
    public static Material DarkNavyGrey => Plain("dark_navy_grey", Palette.DarkNavyGrey);
    public static Material HullBlack => Plain("hull_black", Palette.HullBlack);
    public static Material Rubber => Plain("rubber", Palette.Rubber);
    public static Material Glass => Plain("glass", Palette.Glass);
    public static Material Chrome => Plain("chrome", Palette.Chrome);
    public static Material DarkMetal => Plain("dark_metal", Palette.DarkMetal);
    /// <summary>
    /// Shares the MetalPlate texture with MetalPlate and RoofGrey; only the name and tint set them
    /// apart. The factor of 1.6 brightens the tint, as the dark palette colour would be combined
    /// with the texture.
    /// </summary>
    public static Material Rust => Tex("rust", Palette.Rust * 1.6f, () => Textures.MetalPlate);
    public static Material Canvas => Plain("canvas", Palette.Canvas);
    public static Material White => Plain("white", Palette.White);
    public static Material Red => Plain("red", Palette.SignalRed);
    public static Material Yellow => Plain("yellow", Palette.SignalYellow);
    public static Material TrafficOrange => Plain("traffic_orange", Palette.TrafficOrange);

    /// <summary>
    /// Ground and building surfaces take their look from the texture, so the tint is white. To
    /// recolour one, add an entry with a new name and a different tint, as DryGrass does with the
    /// Grass texture.
    /// </summary>
    public static Material Asphalt => Tex("asphalt", Color.White, () => Textures.Asphalt);
    public static Material Road => Tex("road", Color.White, () => Textures.Road);
    public static Material Concrete => Tex("concrete", Color.White, () => Textures.Concrete);
    public static Material Sand => Tex("sand", Color.White, () => Textures.Sand);
    public static Material Grass => Tex("grass", Color.White, () => Textures.Grass);
    public static Material DryGrass => Tex("dry_grass", new Color(1f, 0.88f, 0.55f), () => Textures.Grass);
    /// <summary>
    /// Sand, Earth and Seabed use one texture with three tints, so a change to Textures.Sand alters
    /// all three.
    /// </summary>
    public static Material Earth => Tex("earth", new Color(0.72f, 0.58f, 0.44f), () => Textures.Sand);
    /// <summary>The sea: see-through from above, the bright ceiling of the sea from below.</summary>
    public static Material Water => Get("water", () => new Material(new Color(1f, 1f, 1f, 0.8f), Textures.Sea) { WaterSurface = true });
    public static Material Seabed => Tex("seabed", new Color(0.55f, 0.6f, 0.55f), () => Textures.Sand);
    /// <summary>Harbour piles: tarred, weed-streaked timber, its texture repeating every few units up a pile.</summary>
    public static Material Piling => Get("piling", () => new Material(Color.White, Textures.Piling) { Tiling = new Vector2(1, 12) });
    /// <summary>
    /// The colour comes from the plank texture under a white tint, so editing Palette.Wood does not
    /// change this material.
    /// </summary>
    public static Material Wood => Tex("wood", Color.White, () => Textures.WoodPlanks);
    public static Material Brick => Tex("brick", Color.White, () => Textures.Brick);
    public static Material MetalPlate => Tex("metal_plate", Color.White, () => Textures.MetalPlate);
    public static Material Camouflage => Tex("camouflage", Color.White, () => Textures.Camouflage);
    public static Material PrisonStripes => Tex("prison_stripes", Color.White, () => Textures.PrisonStripes);
    public static Material Hazard => Tex("hazard", Color.White, () => Textures.HazardStripes);
    public static Material JailBars => Tex("jail_bars", Color.White, () => Textures.JailBars);
    public static Material Helipad => Tex("helipad", Color.White, () => Textures.Helipad);
    /// <summary>
    /// Calls Get directly because Tex has no way to set Unlit. The texture is still read inside the
    /// lambda, so it stays lazy like the others. The tint is white at 85 percent alpha.
    /// </summary>
    public static Material ParkingZone => Get("parking_zone", () => new Material(new Color(1, 1, 1, 0.85f), Textures.ParkingZone) { Unlit = true });

    public static Material Skin => Plain("skin", Palette.Skin);
    public static Material SkinDark => Plain("skin_dark", Palette.SkinDark);
    public static Material Hair => Plain("hair", Palette.Hair);
    public static Material Boots => Plain("boots", Palette.Boots);
    public static Material UniformOlive => Plain("uniform_olive", Palette.UniformOlive);
    public static Material UniformKhaki => Plain("uniform_khaki", Palette.UniformKhaki);
    /// <summary>
    /// Needs a name of its own: it uses the same texture and tint as Camouflage but a tiling of 0.5
    /// instead of 1, and under a shared name one of the two tilings would be lost.
    /// </summary>
    public static Material UniformCamo => Tex("uniform_camo", Color.White, () => Textures.Camouflage, 0.5f);
    public static Material PrisonerOrange => Plain("prisoner_orange", Palette.PrisonOrange);
    public static Material Gold => Plain("gold", Palette.Gold);

    public static Material HeadLight => Glow("head_light", new Color(1f, 0.97f, 0.85f));
    public static Material TailLight => Glow("tail_light", new Color(0.9f, 0.1f, 0.08f));
    public static Material AmberLight => Glow("amber_light", new Color(1f, 0.65f, 0.1f));
    public static Material LampGlow => Glow("lamp_glow", new Color(1f, 0.92f, 0.7f));
    /// <summary>
    /// The guide markers carry their own alpha, 0.9 here and for the arrows and 0.6 for the cyan
    /// one, while the vehicle lights and lamp above give none.
    /// </summary>
    public static Material CheckpointGlow => Glow("checkpoint_glow", new Color(1f, 0.75f, 0.1f, 0.9f));
    public static Material ArrowGreen => Glow("arrow_green", new Color(0.2f, 1f, 0.3f, 0.9f));
    public static Material ArrowOrange => Glow("arrow_orange", new Color(1f, 0.5f, 0.05f, 0.9f));
    public static Material MarkerCyan => Glow("marker_cyan", new Color(0.2f, 0.9f, 1f, 0.6f));

    public static Material Leaf => Plain("leaf", Palette.LeafGreen);
    public static Material Pine => Plain("pine", Palette.PineGreen);
    public static Material Palm => Plain("palm", Palette.PalmGreen);
    public static Material Bark => Plain("bark", Palette.Bark);
    /// <summary>
    /// The tint is lighter than Palette.Rock and is set here, so editing that palette entry does
    /// not affect this material. The grain comes from the concrete texture.
    /// </summary>
    public static Material Rock => Tex("rock", new Color(0.8f, 0.78f, 0.74f), () => Textures.Concrete);
    public static Material RoofRed => Plain("roof_red", Palette.RoofRed);
    public static Material RoofGrey => Tex("roof_grey", new Color(0.6f, 0.62f, 0.65f), () => Textures.MetalPlate);
    public static Material WallCream => Plain("wall_cream", Palette.WallCream);
    public static Material WallWhite => Plain("wall_white", Palette.WallWhite);
    public static Material WindowDark => Plain("window_dark", Palette.WindowDark);
    public static Material CellInterior => Plain("cell_interior", new Color(0.32f, 0.3f, 0.28f));

    /// <summary>The three truck colour sets offered on the truck selection screen, by truck index 0..2.</summary>
    public static TruckColorSet TruckColors(int index) => (index switch { 1 => 1, 2 => 2, _ => 0 }) switch
    {
        1 => ArtCache.Get("truckset1", () => TruckColorSet.Make("desert", Palette.DesertTan, Palette.DarkTan, new Color(0.68f, 0.6f, 0.42f), Palette.DarkMetal, new Color(0.62f, 0.55f, 0.4f))),
        2 => ArtCache.Get("truckset2", () => TruckColorSet.Make("arctic", new Color(0.86f, 0.88f, 0.9f), new Color(0.2f, 0.3f, 0.42f), new Color(0.62f, 0.66f, 0.7f), new Color(0.16f, 0.22f, 0.3f), new Color(0.72f, 0.78f, 0.84f))),
        _ => ArtCache.Get("truckset0", () => TruckColorSet.Make("woodland", Palette.OliveDrab, Palette.DarkOlive, new Color(0.3f, 0.33f, 0.19f), Palette.DarkMetal, Palette.Canvas)),
    };
}

/// <summary>
/// One truck colour scheme. The truck model uses these slots: 0 body, 1 front (cab), 3 cargo bed, 4 side
/// bars, 6 canvas cover; a colour-change component swaps exactly one of them.
/// </summary>
public sealed record TruckColorSet(string Name, Material Body, Material Front, Material Back, Material SideBars, Material Cover)
{
    /// <summary>
    /// Slot numbers must match the order of the truck model's materials. Slots 2 and 5 are not
    /// coloured by a scheme, so ForSlot(2) gives null and the caller must keep the material already
    /// there. The values must stay distinct constants, since ForSlot uses them as switch cases.
    /// </summary>
    public const int BodySlot = 0, FrontSlot = 1, BackSlot = 3, SideBarSlot = 4, CoverSlot = 6;

    /// <summary>
    /// Builds five new materials on each call, so callers go through ArtCache to keep one set per
    /// scheme. They do not pass through Materials.Get: "desert" yields "desert_body",
    /// "desert_front" and so on as names only, not as cache keys. Woodland and desert both use
    /// DarkMetal for the bars yet own separate material objects.
    /// </summary>
    internal static TruckColorSet Make(string name, Color body, Color front, Color back, Color bars, Color cover) => new(name,
        new Material(body) { Name = name + "_body" }, new Material(front) { Name = name + "_front" },
        new Material(back) { Name = name + "_back" }, new Material(bars) { Name = name + "_bars" },
        new Material(cover) { Name = name + "_cover" });

    /// <summary>The material for a truck slot in this scheme, or null for slots the scheme does not colour.</summary>
    public Material? ForSlot(int slot) => slot switch
    {
        BodySlot => Body, FrontSlot => Front, BackSlot => Back, SideBarSlot => SideBars, CoverSlot => Cover, _ => null,
    };
}
