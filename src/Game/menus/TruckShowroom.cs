/*
 * Builds the truck selection screen inside the menu's truck panel and keeps its name plate
 * current. Build creates a stage with three painted trucks on one moving carrier, an animator that
 * drives the carrier, and the widgets, then hands all of them to a test component that does the
 * paging, buying and selecting. The truck index ties the parts together: holders, prices and paint
 * schemes share it. TruckSchemePlate follows the controller's Changed event and rewrites its two
 * labels. Both components read fields that Build sets after adding them, so their OnCreated has to
 * run after that wiring.
 */
using System.Collections.Immutable;
using System.Numerics;
using TransportOps.Game.Art;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Builds the truck selection into the menu's truck panel: three trucks in the colour schemes a player's
/// truck can wear, shown one at a time on a lit stage by the panel's own camera; a change drives the truck
/// out and the next one in (the animator's "Button"); the XP balance, the lock panel with the price, the buy
/// and watch-video buttons, and the select button that starts the mission.
/// </summary>
public static class TruckShowroom
{
    /// <summary>Prices in XP by truck index (the first is owned from the start).</summary>
    public static readonly ImmutableArray<int> Prices = ImmutableArray.Create(0, 1500, 4000);

    /// <summary>The stage, far from the harbour and the submarine showroom.</summary>
    public static readonly Vector3 Stage = new(0, 0, -520);

    /// <summary>How far a truck drives out and in during a change.</summary>
    public const float DriveDistance = 46f;

    /// <summary>
    /// Handles to the built pieces. Trucks is the same array the controller pages through, so a
    /// change to an element reaches both.
    /// </summary>
    public sealed record Parts(test Controller, Button Forward, Button Backward, Button Buy, Button WatchVideo, Button Select,
        Label XP, Label Price, Label Scheme, SceneObject[] Trucks, Animator Animator, SceneObject Camera);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    public static Parts Build(Engine e, MainMenuScene.Refs r)
    {
        var f = new WidgetFactory(e);
        var panel = r.TruckSelection;

        // ---- the stage: floor, walls, the painted trucks on a moving carrier, the camera
        var stage = e.CreateObject("TruckStage", panel);
        stage.LocalPosition = Stage;
        // The layers are stacked in height to keep their top faces apart: floor at 0, road at
        // 0.02, light spot at 0.03, stripes at 0.04.
        Block(e, stage, "Floor", new Vector3(0, -0.1f, 0), new Vector3(140, 0.2f, 90), new Color(0.24f, 0.23f, 0.21f));
        Block(e, stage, "Road", new Vector3(0, 0.01f, 0), new Vector3(140, 0.02f, 9), new Color(0.15f, 0.15f, 0.16f));
        // Centres run from -66 to 66 in steps of 12; with stripes 4 long that leaves gaps of 8 and
        // ends at 68, inside the floor's edge at 70.
        for (int i = 0; i < 12; i++)
            Block(e, stage, "Stripe" + i, new Vector3(-66 + i * 12, 0.03f, 0), new Vector3(4, 0.02f, 0.3f), new Color(0.95f, 0.85f, 0.4f), unlit: true);
        Block(e, stage, "BackWall", new Vector3(0, 12, 30), new Vector3(140, 24, 1), new Color(0.22f, 0.24f, 0.22f));
        // The wall's front face is at z 29.5 (30 less half its depth), and a light 0.2 deep
        // centred at 29.4 sits flush against it.
        for (int i = 0; i < 6; i++)
            Block(e, stage, "WallLight" + i, new Vector3(-35 + i * 14, 16, 29.4f), new Vector3(6, 0.5f, 0.2f), new Color(1f, 0.93f, 0.78f), unlit: true);
        var pad = Block(e, stage, "Spot", new Vector3(0, 0.02f, 0), new Vector3(26, 0.02f, 12), new Color(1f, 0.95f, 0.8f, 0.18f), unlit: true);
        // Renames only the object; its material keeps the name "Spot".
        pad.Name = "SpotPool";

        // The animation moves this one parent, so whichever truck is showing makes the drive and
        // the trucks need no clips of their own.
        var carrier = e.CreateObject("Carrier", stage);
        // The length must agree with test.LastTruck + 1 and with Prices, because the controller
        // indexes both arrays by truckNo.
        var trucks = new SceneObject[3];
        for (int i = 0; i < trucks.Length; i++)
        {
            var holder = e.CreateObject("Truck" + i, carrier);
            var truck = Models.TrailerTruck().Instantiate(e, holder, Vector3.Zero, 90);
            PlayerTruckPaint.Paint(truck, i);
            // Leaves truck 0 on show, matching the index the controller starts with.
            if (i != 0) holder.Hide();
            trucks[i] = holder;
        }

        var camObj = e.CreateObject("TruckCamera", stage);
        var camera = camObj.AddComponent<Camera>();
        camera.Depth = 2;
        camera.FieldOfView = 42;
        camera.Background = new Color(0.1f, 0.11f, 0.12f);
        camObj.LocalPosition = new Vector3(-9, 8.5f, -27);
        // The target includes Stage, while the camera's position above is relative to the stage
        // object.
        camObj.LookAt(Stage + new Vector3(-1.5f, 2.2f, 0));

        // The change: with "Button" false the truck drives off to the right, with it true the next arrives
        // from the left; both take a second.
        var leave = new AnimationClip("DriveOut", 1f)
            .PositionKey("TruckStage/Carrier", 0f, Vector3.Zero)
            .PositionKey("TruckStage/Carrier", 1f, new Vector3(DriveDistance, 0, 0));
        // Leaving ends at +46 and arriving starts at -46. The carrier's jump across falls at the
        // state change, when the controller also swaps the visible truck.
        var arrive = new AnimationClip("DriveIn", 1f)
            .PositionKey("TruckStage/Carrier", 0f, new Vector3(-DriveDistance, 0, 0))
            .PositionKey("TruckStage/Carrier", 1f, Vector3.Zero);
        // Must sit on the panel: the clip paths start at its child "TruckStage", and the
        // controller looks for the animator on its own object. Renaming the stage or the carrier
        // breaks the paths.
        var anim = panel.AddComponent<Animator>();
        anim.AddState("Shown", arrive).AddState("Leaving", leave)
            .AddTransition("Shown", "Leaving", test.ButtonParameter, false)
            .AddTransition("Leaving", "Shown", test.ButtonParameter, true);
        // Set before the first change, since a false value would send "Shown" straight on to
        // "Leaving" and drive the first truck away.
        anim.SetBool(test.ButtonParameter, true);

        // ---- the widgets
        var t = panel.AddComponent<test>();
        t.truckselection = panel;
        t.mainMenu = r.MainScreen;
        t.Loading = r.Loading;
        t.soundManagerGamePlayHandler = r.Sound;
        t.totalobjects = trucks;
        t.xps = Prices.ToArray();

        var xpBar = f.Image("XPBar", panel, MainMenuScene.PanelColor, new Vector2(200, 46), new Vector2(1, 0), new Vector2(-322, 36), 23);
        xpBar.BlocksPointer = false;
        var star = f.Image("XPIcon", xpBar.Owner, Color.White, new Vector2(32, 32), new Vector2(0, 0.5f), new Vector2(26, 0));
        star.Texture = ShopArt.XpStar;
        star.BlocksPointer = false;
        var xp = f.Label("XPText", xpBar.Owner, "", 24, new Vector2(140, 40), new Vector2(0, 0.5f), new Vector2(44, 0), new Vector2(0, 0.5f));
        xp.Align = TextAlign.Left;
        xp.Wrap = false;
        t.XPText = xp;

        var arrowStyle = new ButtonStyle(new Color(0.1f, 0.14f, 0.2f, 0.85f), 1, 36);
        var backward = f.Button("PreviousTruck", panel, "", arrowStyle, new Vector2(72, 72), new Vector2(0, 0.5f), new Vector2(70, -30), clicked: t.OnBackButton);
        Icon(f, backward.Owner, TextureGen.Icon.ArrowLeft);
        backward.Owner.Hide();   // the scene starts with the first truck on show
        var forward = f.Button("NextTruck", panel, "", arrowStyle, new Vector2(72, 72), new Vector2(1, 0.5f), new Vector2(-70, -30), clicked: t.OnNextButton);
        Icon(f, forward.Owner, TextureGen.Icon.ArrowRight);
        // The controller's names run against the screen: its left is the forward arrow at the
        // right edge. Swapping these two would hide the wrong arrow at the first and last truck.
        t.left = forward.Owner;
        t.right = backward.Owner;

        var plate = f.Image("SchemePlate", panel, MainMenuScene.PanelColor, new Vector2(320, 60), new Vector2(0.5f, 0), new Vector2(0, 124), 16);
        plate.BlocksPointer = false;
        var scheme = f.Label("Scheme", plate.Owner, PlayerTruckPaint.SchemeNames[0], 28, new Vector2(300, 34), new Vector2(0.5f, 0), new Vector2(0, 22));
        scheme.Color = MainMenuScene.Accent;
        var count = f.Label("Count", plate.Owner, "Truck 1 / 3", 16, new Vector2(300, 20), new Vector2(0.5f, 1), new Vector2(0, -12));
        count.Color = MainMenuScene.TextDim;

        var locked = f.Image("Lockeddialoge", panel, new Color(0.05f, 0.07f, 0.1f, 0.9f), new Vector2(560, 128), new Vector2(0.5f, 1), new Vector2(0, -150), 18);
        var padlock = f.Image("Padlock", locked.Owner, Color.White, new Vector2(34, 34), new Vector2(0, 0), new Vector2(34, 32));
        padlock.Texture = ShopArt.Padlock;
        padlock.BlocksPointer = false;
        var buyText = f.Label("BuyText", locked.Owner, "", 21, new Vector2(470, 34), new Vector2(0.5f, 0), new Vector2(20, 32));
        t.buyText = buyText;
        var feedback = panel.AddComponent<PurchaseFeedback>();
        var buy = f.Button("BuyButton", locked.Owner, "BUY", MainMenuScene.Primary with { FontSize = 26 }, new Vector2(220, 52), new Vector2(0.5f, 1), new Vector2(-125, -38),
            clicked: () => feedback.Press(t.BuyButtonClicked));
        var watch = f.Button("WatchVideoButton", locked.Owner, "Watch video  +300 XP", MainMenuScene.Secondary with { FontSize = 20 }, new Vector2(240, 52),
            new Vector2(0.5f, 1), new Vector2(125, -38), clicked: t.WatchVideoClicked);
        // The padlock, price and both buttons are children of this object, so the controller hides
        // or shows them together.
        t.Lockeddialoge = locked.Owner;

        // Overlaps the lock panel's place on screen; CheckTruck shows one and hides the other.
        var select = f.Button("SelectButton", panel, "SELECT", MainMenuScene.Primary, new Vector2(240, 68), new Vector2(0.5f, 1), new Vector2(0, -124), clicked: t.SelectButton);
        t.selectButton = select.Owner;

        var notice = f.Label("NoVideo", panel, "", 22, new Vector2(520, 40), new Vector2(0.5f, 1), new Vector2(0, -236));
        notice.Color = new Color(1f, 0.75f, 0.6f);
        notice.Owner.Hide();
        t.noVideoNotice = notice;

        // Mirrors the test in BuyButtonClicked, which returns silently when XP is short: 1200 XP
        // against a price of 1500 gives false. The ownership check comes first because buying with
        // exactly 1500 leaves 0 XP, yet the purchase succeeded.
        feedback.Wire(buy, "Not enough XP", -236, () => t.IsOwned(t.truckNo) || t.XP >= t.xps[Math.Clamp(t.truckNo, 0, t.xps.Length - 1)]);

        var plateText = panel.AddComponent<TruckSchemePlate>();
        plateText.selection = t;
        plateText.schemeText = scheme;
        plateText.countText = count;

        // This button belongs to the menu, so a second Build on the same menu would add a second
        // handler to it.
        r.TruckBackButton.Clicked += t.BackButton;
        return new Parts(t, forward, backward, buy, watch, select, xp, buyText, scheme, trucks, anim, camObj);
    }

    /// <summary>
    /// Lays a picture over a button; it lets the pointer through so that clicks still reach the
    /// button beneath.
    /// </summary>
    private static void Icon(WidgetFactory f, SceneObject button, TextureGen.Icon icon)
    {
        var img = f.Image("Icon", button, Color.White, new Vector2(44, 44));
        img.Texture = Textures.Icon(icon);
        img.BlocksPointer = false;
    }

    /// <summary>
    /// Gives each block its own mesh and material, so recolouring one leaves the others alone. The
    /// position is relative to the parent.
    /// </summary>
    private static SceneObject Block(Engine e, SceneObject parent, string name, Vector3 at, Vector3 size, Color color, bool unlit = false)
    {
        var o = e.CreateObject(name, parent);
        o.LocalPosition = at;
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = Primitives.Box(size);
        mr.Material = new Material(color) { Unlit = unlit, Name = name };
        return o;
    }
}

/// <summary>The name of the colour scheme on show and its place in the row.</summary>
public sealed class TruckSchemePlate : Component
{
    public test? selection;
    public Label? schemeText;
    public Label? countText;

    public override void OnCreated()
    {
        // Subscribes first and then refreshes once, so the labels are right even if the controller
        // raised Changed before this component was listening.
        if (selection != null) selection.Changed += Refresh;
        Refresh();
    }

    public void Refresh()
    {
        if (selection == null) return;
        // Keeps the index within the scheme names, which must not be empty, as Clamp throws when
        // its upper bound is below its lower.
        int n = Math.Clamp(selection.truckNo, 0, PlayerTruckPaint.SchemeNames.Length - 1);
        if (schemeText != null) schemeText.Text = PlayerTruckPaint.SchemeNames[n];
        // Counts from one for the player: truckNo 1 reads "Truck 2 / 3", the total coming from
        // LastTruck.
        if (countText != null) countText.Text = $"Truck {n + 1} / {test.LastTruck + 1}";
    }
}
