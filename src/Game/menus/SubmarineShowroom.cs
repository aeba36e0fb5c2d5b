using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Builds the submarine selection into the menu's submarine panel: the four submarines on a lit turntable in
/// a showroom filmed by the submarine camera, the paging arrows, the name plate, the lock, the buy button
/// with the price in coins, and the gate that keeps the forward button to the missions greyed (with the
/// price) while a locked submarine is on show.
/// </summary>
public static class SubmarineShowroom
{
    /// <summary>Prices in coins by submarine index (the first is owned from the start).</summary>
    public static readonly ImmutableArray<int> Prices = ImmutableArray.Create(0, 3000, 6000, 10000);

    public static readonly ImmutableArray<string> Names = ImmutableArray.Create("Barracuda", "Sea Wolf", "Kraken", "Trident");

    /// <summary>The showroom floor's centre, far from the harbour behind the main menu: beyond the menu
    /// camera's far plane, so the room never shows on the backdrop's horizon.</summary>
    public static readonly Vector3 Stage = new(0, 0, -900);

    /// <summary>What the builder made, for the menu and for tests.</summary>
    public sealed record Parts(ChnageSub Controller, Button Previous, Button Next, Button Buy, Label Price, Label Name,
        SceneObject Lock, SceneObject Turntable, SceneObject[] Models);

    public static Parts Build(Engine e, MainMenuScene.Refs r)
    {
        var f = new WidgetFactory(e);
        var panel = r.SubSelection;
        var sub = panel.AddComponent<ChnageSub>();
        sub.subPrice = Prices.ToArray();

        // ---- the showroom: floor, walls, the turntable with its lamps, the four boats on it
        var room = e.CreateObject("SubmarineShowroom", r.Backdrop);
        room.Position = Stage;
        Block(e, room, "Floor", new Vector3(0, -0.1f, 10), new Vector3(90, 0.2f, 80), new Color(0.2f, 0.22f, 0.25f));
        Block(e, room, "BackWall", new Vector3(0, 12, 32), new Vector3(90, 24, 1), new Color(0.16f, 0.2f, 0.26f));
        Block(e, room, "LeftWall", new Vector3(-40, 12, 0), new Vector3(1, 24, 70), new Color(0.14f, 0.17f, 0.22f));
        Block(e, room, "RightWall", new Vector3(40, 12, 0), new Vector3(1, 24, 70), new Color(0.14f, 0.17f, 0.22f));
        for (int i = 0; i < 5; i++)
            Block(e, room, "WallLight" + i, new Vector3(-28 + i * 14, 17, 31.4f), new Vector3(6, 0.5f, 0.2f), new Color(1f, 0.93f, 0.78f), unlit: true);

        var baseObj = e.CreateObject("TurntableBase", room);
        // Neither disc has a bottom: each stands on the one below, and a bottom face lying in the same plane as
        // the face it stands on (drawn into the sun's shadow map) shadows it in flickering dashes along the rim.
        Mesh(baseObj, Primitives.Cylinder(14.5f, 0.5f, 40, bottomCap: false), new Material(new Color(0.1f, 0.11f, 0.13f)));
        baseObj.LocalPosition = new Vector3(0, 0.25f, 0);
        var glow = e.CreateObject("LightPool", room);
        Mesh(glow, Primitives.Cylinder(15.5f, 0.05f, 40), new Material(new Color(0.55f, 0.75f, 1f, 0.35f)) { Unlit = true });
        glow.LocalPosition = new Vector3(0, 0.03f, 0);
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            var lamp = Block(e, baseObj, "Lamp" + i, new Vector3(MathF.Cos(a) * 14.6f, 0.05f, MathF.Sin(a) * 14.6f), new Vector3(0.7f, 0.25f, 0.7f),
                new Color(0.6f, 0.85f, 1f), unlit: true);
            lamp.LocalEulerAngles = new Vector3(0, -a * 180 / MathF.PI, 0);
        }

        var spin = e.CreateObject("Turntable", room);
        spin.LocalPosition = new Vector3(0, 0.5f, 0);
        var top = e.CreateObject("Top", spin);
        Mesh(top, Primitives.Cylinder(13.5f, 0.3f, 40, bottomCap: false), new Material(Color.White, ShopArt.Turntable));
        top.LocalPosition = new Vector3(0, 0.15f, 0);
        spin.AddComponent<Turntable>();

        var models = new SceneObject[Models.SubmarineVariants];
        for (int i = 0; i < models.Length; i++)
        {
            var holder = e.CreateObject("Submarine" + i, spin);
            holder.LocalPosition = new Vector3(0, 0.3f, 0);
            Models.Submarine(i).Instantiate(e, holder);
            if (i != 0) holder.Hide();
            models[i] = holder;
        }
        sub.submarines = models;

        // The submarine camera looks at the lit side of the boat from a little above.
        var cam = r.SubmarineCamera;
        cam.SetParent(room);
        cam.LocalPosition = new Vector3(8, 9.5f, -32);
        cam.LookAt(Stage + new Vector3(0, 1.8f, 0));
        if (cam.GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = 44;
            camera.Background = new Color(0.08f, 0.1f, 0.13f);
        }

        // ---- the widgets
        var ui = panel;
        var arrowStyle = new ButtonStyle(new Color(0.1f, 0.14f, 0.2f, 0.85f), 1, 36);
        var prev = f.Button("PreviousSub", ui, "", arrowStyle, new Vector2(72, 72), new Vector2(0, 0.5f), new Vector2(70, -10), clicked: sub.PreviousSub);
        Icon(f, prev.Owner, TextureGen.Icon.ArrowLeft);
        var next = f.Button("NextSub", ui, "", arrowStyle, new Vector2(72, 72), new Vector2(1, 0.5f), new Vector2(-70, -10), clicked: sub.NextSub);
        Icon(f, next.Owner, TextureGen.Icon.ArrowRight);

        var plate = f.Image("NamePlate", ui, MainMenuScene.PanelColor, new Vector2(360, 64), new Vector2(0.5f, 0), new Vector2(0, 130), 16);
        plate.BlocksPointer = false;
        var name = f.Label("Name", plate.Owner, Names[0], 30, new Vector2(340, 36), new Vector2(0.5f, 0), new Vector2(0, 22));
        name.Color = MainMenuScene.Accent;
        var count = f.Label("Count", plate.Owner, "1 / 4", 17, new Vector2(340, 22), new Vector2(0.5f, 1), new Vector2(0, -14));
        count.Color = MainMenuScene.TextDim;

        var lockMark = f.Image("Locked", ui, new Color(0.05f, 0.07f, 0.1f, 0.8f), new Vector2(168, 52), new Vector2(0.5f, 0), new Vector2(0, 196), 26);
        lockMark.BlocksPointer = false;
        var pad = f.Image("Padlock", lockMark.Owner, Color.White, new Vector2(36, 36), new Vector2(0, 0.5f), new Vector2(30, 0));
        pad.Texture = ShopArt.Padlock;
        pad.BlocksPointer = false;
        f.Label("Text", lockMark.Owner, "LOCKED", 24, new Vector2(110, 36), new Vector2(0, 0.5f), new Vector2(100, 0));
        lockMark.Owner.Hide();

        // Paging and buying make no sound; only a purchase the balance cannot pay buzzes, with a notice.
        var feedback = panel.AddComponent<PurchaseFeedback>();
        var buy = f.Button("BuyButton", ui, "", MainMenuScene.Primary, new Vector2(260, 64), new Vector2(0.5f, 1), new Vector2(0, -124),
            clicked: () => feedback.Press(sub.PurchasedSub));
        buy.Owner.Find("Text")!.GetComponent<Label>()!.Text = "BUY";
        buy.Owner.Find("Text")!.GetComponent<Label>()!.AnchoredPosition = new Vector2(-62, 0);
        var coin = f.Image("Coin", buy.Owner, Color.White, new Vector2(34, 34), Centre, new Vector2(4, 0));
        coin.Texture = ShopArt.Coin;
        coin.BlocksPointer = false;
        var price = f.Label("Price", buy.Owner, "", 30, new Vector2(120, 44), Centre, new Vector2(80, 0));
        price.Color = new Color(0.1f, 0.08f, 0.04f);
        buy.Owner.Hide();

        feedback.Wire(buy, "Not enough coins", -196,
            () => sub.IsOwned(sub.currentSub) || (GameSession.Of(e).Economy?.coins ?? 0) >= sub.subPrice[sub.currentSub]);

        sub.lockedImg = lockMark.Owner;
        sub.buyBtn = buy.Owner;
        sub.subPriceText = price;

        var gate = panel.AddComponent<SubmarineForwardGate>();
        gate.selection = sub;
        gate.forward = r.SubForwardButton;
        gate.nameText = name;
        gate.countText = count;
        gate.previous = prev;
        gate.next = next;

        return new Parts(sub, prev, next, buy, price, name, lockMark.Owner, spin, models);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    private static void Icon(WidgetFactory f, SceneObject button, TextureGen.Icon icon)
    {
        var img = f.Image("Icon", button, Color.White, new Vector2(44, 44));
        img.Texture = Textures.Icon(icon);
        img.BlocksPointer = false;
    }

    private static SceneObject Block(Engine e, SceneObject parent, string name, Vector3 at, Vector3 size, Color color, bool unlit = false)
    {
        var o = e.CreateObject(name, parent);
        o.LocalPosition = at;
        Mesh(o, Primitives.Box(size), new Material(color) { Unlit = unlit, Name = name });
        return o;
    }

    private static void Mesh(SceneObject o, Mesh mesh, Material material)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
    }
}

/// <summary>Turns its object slowly about the vertical axis (the showroom's turntables).</summary>
public sealed class Turntable : Component
{
    public float degreesPerSecond = 14f;

    public override void OnFrame() => Owner.LocalEulerAngles = Owner.LocalEulerAngles with { Y = (Owner.LocalEulerAngles.Y + degreesPerSecond * Time.DeltaTime) % 360f };
}

/// <summary>
/// Keeps the submarine selection's forward button honest: greyed and showing the price while the submarine
/// on show is locked, so an unpaid submarine cannot be sailed; also keeps the name plate current.
/// </summary>
public sealed class SubmarineForwardGate : Component
{
    public ChnageSub? selection;
    public Button? forward;
    public Label? nameText;
    public Label? countText;

    /// <summary>The paging arrows, dimmed at the end of the row they would page past.</summary>
    public Button? previous, next;

    public string openCaption = "Missions";

    public override void OnCreated()
    {
        if (selection != null) selection.Changed += Refresh;
    }

    public override void OnEnabled() => Refresh();

    public void Refresh()
    {
        if (selection == null) return;
        int n = selection.currentSub;
        bool owned = selection.IsOwned(n);
        if (forward != null)
        {
            forward.Interactable = owned;
            if (forward.Owner.Find("Text")?.GetComponent<Label>() is { } caption)
                caption.Text = owned ? openCaption : "Locked: " + selection.subPrice[n].ToString(CultureInfo.InvariantCulture);
        }
        if (previous != null) PurchaseFeedback.Dim(previous, n <= 0);
        if (next != null) PurchaseFeedback.Dim(next, n >= ChnageSub.LastSub);
        if (nameText != null && n >= 0 && n < SubmarineShowroom.Names.Length) nameText.Text = SubmarineShowroom.Names[n];
        if (countText != null) countText.Text = (n + 1).ToString(CultureInfo.InvariantCulture) + " / " + (ChnageSub.LastSub + 1).ToString(CultureInfo.InvariantCulture);
    }
}
