/*
 * Build fills an engine with a fixed scene in one pass: fog and sky, camera, sun, models, smoke
 * and rain, then the widgets through BuildWidgets and an object carrying DemoOverlay. After that
 * the scene runs through its components, as DemoToggles polls keys in OnFrame and DemoOverlay
 * paints in OnDraw. DemoToggles shares an object with the rain effect it switches, but searches
 * the engine for the smoke emitter. Checker supplies both the ground texture and the overlay
 * texture.
 */
using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// A showcase of the window's drawing: coloured models under the sun and a gradient sky, a composite truck
/// with seven material slots, smoke particles, a widget panel (text, slider, half-filled bar), a button, a
/// joystick, a touch pad and a rotated immediate-mode overlay. R switches the rain effect, P the smoke.
/// The window test reads its pixels, so the named objects keep fixed places.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static readonly Color BoxColor = new(0.9f, 0.1f, 0.1f);
    public static readonly Color SphereColor = new(0.1f, 0.2f, 0.95f);
    public static readonly Color ButtonColor = new(1f, 0.55f, 0.05f);
    public static readonly Color BarColor = new(0.1f, 0.85f, 0.2f);
    public static readonly Color BarBackColor = new(0.08f, 0.08f, 0.1f);
    /// <summary>
    /// Alpha 0.9 lets a little of the scene show through the panel, so pixels read there are a
    /// blend and not this exact colour.
    /// </summary>
    public static readonly Color PanelColor = new(0.1f, 0.12f, 0.18f, 0.9f);

    public static void Build(Engine engine)
    {
        var settings = RenderSettings.Of(engine);
        settings.Sky = new SkyMaterial { Name = "demo-sky", Top = new(0.2f, 0.4f, 0.85f), Horizon = new(0.8f, 0.88f, 0.97f), Bottom = new(0.5f, 0.55f, 0.6f) };
        settings.Fog = true;
        // The models' centres lie within about 19 units of the camera, the truck being farthest,
        // so fog starting at 30 leaves their colours alone and reaches only the distant ground.
        // FogEnd stays below the camera's FarClip of 150, so geometry is fully fogged before it is
        // clipped.
        settings.FogStart = 30;
        settings.FogEnd = 120;

        var cam = engine.CreateObject("Main Camera");
        cam.Position = new Vector3(0, 3.5f, -9);
        cam.LookAt(new Vector3(0, 1, 0));
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 60;
        c.FarClip = 150;
        cam.AddComponent<AudioListener>();

        var sun = engine.CreateObject("Sun");
        sun.EulerAngles = new Vector3(50, -30, 0);
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.1f;

        var ground = engine.CreateObject("Ground");
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Primitives.Plane(80, 80, 20);
        gr.Material = new Material(new Color(0.45f, 0.6f, 0.4f), Checker("ground", 32, new Color(0.9f, 0.9f, 0.9f), new Color(0.75f, 0.75f, 0.75f)));

        // For the upright shapes y is half the height, which rests them on the ground at 0: the
        // 1.6 box sits at 0.8, the 1.8 capsule at 0.9.
        Model(engine, "RedBox", Primitives.Box(1.6f, 1.6f, 1.6f), new Vector3(3, 0.8f, 0), BoxColor, new Vector3(0, 20, 0));
        Model(engine, "BlueSphere", Primitives.Sphere(0.9f, 16, 24), new Vector3(-3, 0.9f, 0), SphereColor, default);
        Model(engine, "Cone", Primitives.Cone(0.6f, 1.6f), new Vector3(-1.2f, 0.8f, 4), new Color(0.95f, 0.85f, 0.1f), default);
        Model(engine, "Capsule", Primitives.Capsule(0.4f, 1.8f), new Vector3(1.2f, 0.9f, 4), new Color(0.8f, 0.3f, 0.9f), default);
        Model(engine, "Ramp", Primitives.Ramp(2, 0.8f, 3), new Vector3(6, 0, 6), new Color(0.6f, 0.6f, 0.6f), new Vector3(0, -30, 0));

        // A truck of primitives: one material slot per part.
        var truck = new MeshBuilder();
        // The parts are stacked by their centres: the body's top is 1.1 + 0.6 = 1.7, which is also
        // the cab's underside, 2.2 - 0.5. The cab's front face is at z 1.3 + 0.65 = 1.95, so the
        // windscreen, centred at 1.96, stands just proud of it and stays visible.
        truck.Add(Primitives.Box(1.8f, 1.2f, 4.2f), new Vector3(0, 1.1f, 0), slot: 0);
        truck.Add(Primitives.Box(1.7f, 1.0f, 1.3f), new Vector3(0, 2.2f, 1.3f), slot: 1);
        truck.Add(Primitives.Box(1.5f, 0.6f, 0.05f), new Vector3(0, 2.3f, 1.96f), slot: 2);
        // The parity of i picks the side and i < 2 picks the front axle, so i = 2 gives x -0.95, z
        // -1.4 and slot 5. Turning 90 about Z lays each cylinder's axis across the truck.
        for (int i = 0; i < 4; i++)
            truck.Add(Primitives.Cylinder(0.45f, 0.3f), new Vector3(i % 2 == 0 ? -0.95f : 0.95f, 0.45f, i < 2 ? 1.4f : -1.4f), new Vector3(0, 0, 90), slot: 3 + i);
        var to = engine.CreateObject("Truck");
        to.Position = new Vector3(0, 0, 9);
        to.EulerAngles = new Vector3(0, 215, 0); // cab and lit windscreen towards the camera
        var tr = to.AddComponent<MeshRenderer>();
        tr.Mesh = truck.Build("demo-truck");
        // Materials are matched to slots by position, so the order must stay body, cab,
        // windscreen, then four wheels for slots 3 to 6.
        tr.Materials.Add(new Material(new Color(0.95f, 0.95f, 0.95f)));
        tr.Materials.Add(new Material(new Color(0.2f, 0.5f, 0.8f)));
        tr.Materials.Add(new Material(new Color(0.6f, 0.85f, 1f)) { Unlit = true });
        for (int i = 0; i < 4; i++) tr.Materials.Add(new Material(new Color(0.1f, 0.1f, 0.1f)));

        var smoke = engine.CreateObject("Smoke");
        smoke.Position = new Vector3(-0.6f, 3, 9);
        var em = smoke.AddComponent<ParticleEmitter>();
        em.StartColor = new Color(0.5f, 0.5f, 0.5f, 0.7f);
        // Zero end alpha makes each puff fade out over its life instead of vanishing abruptly.
        em.EndColor = new Color(0.8f, 0.8f, 0.8f, 0);
        em.Size = 0.8f;
        em.Speed = 1.5f;

        var fx = engine.CreateObject("Rain");
        var rain = fx.AddComponent<RainScreenEffect>();
        rain.Enabled = false;
        fx.AddComponent<DemoToggles>();

        BuildWidgets(engine);
        engine.CreateObject("Overlay").AddComponent<DemoOverlay>();
    }

    /// <summary>
    /// Each call makes its own material, so recolouring one model leaves the others unchanged.
    /// Passing default for euler means no rotation.
    /// </summary>
    private static void Model(Engine engine, string name, Mesh mesh, Vector3 pos, Color color, Vector3 euler)
    {
        var o = engine.CreateObject(name);
        o.Position = pos;
        o.EulerAngles = euler;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
    }

    /// <summary>
    /// Cells are size / 4 pixels wide, and an even sum of cell column and row takes colour a. With
    /// size 32 a cell is 8 pixels, so pixel (9, 3) is in column 1, row 0, and gets b. Size must be
    /// at least 4, because the integer quotient is used as a divisor.
    /// </summary>
    public static Texture2D Checker(string name, int size, Color a, Color b)
    {
        var t = new Texture2D(name, size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / (size / 4)) + (y / (size / 4))) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>
    /// Anchor and pivot name the same corner or edge for each widget placed on the canvas, so the
    /// offset is an inset from there. The horn button uses (1, 1) with (-40, -40), which holds its
    /// bottom-right corner 40 units in from the canvas's corner at any size.
    /// </summary>
    private static void BuildWidgets(Engine engine)
    {
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var topLeft = new Vector2(0, 0);
        var ui = new WidgetFactory(engine);

        var panel = ui.Add<Panel>("Panel", canvas, new(320, 190), topLeft, new(20, 20), pivot: topLeft);
        panel.Color = PanelColor;
        var title = ui.Add<Label>("Title", panel.Owner, new(300, 40), topLeft, new(10, 8), pivot: topLeft);
        title.Text = "Transport Ops – it’s running";
        title.FontSize = 24;
        title.Align = TextAlign.Left;

        var slider = ui.Add<Slider>("Slider", panel.Owner, new(280, 24), topLeft, new(20, 70), pivot: topLeft);
        slider.SetValueWithoutNotify(0.3f);

        var barBack = ui.Add<Image>("BarBack", panel.Owner, new(280, 40), topLeft, new(20, 120), pivot: topLeft);
        barBack.Color = BarBackColor;
        // The bar is a child of its backing and has the same size, so a fill of 0.5 covers 140 of
        // the 280 units and leaves the dark backing visible on the rest.
        var bar = ui.Add<Image>("Bar", barBack.Owner, new(280, 40));
        bar.Color = BarColor;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;

        var hornLook = new ButtonStyle(ButtonColor, FontSize: 30, CornerRadius: 0, TextColor: Color.Black);
        var button = ui.Button("HornButton", canvas, "HORN", hornLook, new(150, 90), new(1, 1), new(-40, -40),
            Key.H, pivot: new(1, 1));
        var source = button.Owner.AddComponent<AudioSource>();
        // The clip is looked up on each click, not while the scene is being built.
        button.Clicked += () => source.PlayOneShot(SoundBank.Of(engine).Get(SoundBank.Horn));

        var radial = ui.Add<Image>("Radial", canvas, new(90, 90), new(1, 0), new(-40, 40), pivot: new(1, 0));
        radial.Color = new Color(1, 0.9f, 0.2f, 0.9f);
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.7f;

        ui.Add<Joystick>("Joystick", canvas, new(160, 160), new(0, 1), new(40, -40), pivot: new(0, 1));
        ui.Add<TouchPad>("TouchPad", canvas, new(300, 140), new(0.5f, 1), new(0, -20), pivot: new(0.5f, 1));
    }
}

/// <summary>R switches the demo's rain, P its smoke.</summary>
public sealed class DemoToggles : Component
{
    /// <summary>
    /// The key test comes first, so a lookup happens only on a frame where the key goes down. If
    /// the component isn't found, the pattern fails and the key does nothing.
    /// </summary>
    public override void OnFrame()
    {
        if (Input.WasKeyPressed(Key.R) && Owner.GetComponent<RainScreenEffect>() is { } rain) rain.Enabled = !rain.Enabled;
        if (Input.WasKeyPressed(Key.P) && Engine.FindComponent<ParticleEmitter>() is { } e) e.Emitting = !e.Emitting;
    }
}

/// <summary>Immediate-mode overlay: a generated texture rotated about its centre, inside a group.</summary>
public sealed class DemoOverlay : Component
{
    public const float Angle = 30f;
    /// <summary>
    /// Null until the first draw, then reused, so the texture isn't rebuilt every frame.
    /// </summary>
    private Texture2D? _tex;

    /// <summary>Where the overlay sits on a screen of the given size (before rotation).</summary>
    public static RectF Rect(int screenWidth, int screenHeight)
    {
        // Sizes are laid out for a screen 640 high and scale with height alone; width only moves
        // the right-hand anchor. At 1280 by 720, s is 1.125, giving x 987.5, y 33.75 and a side of
        // 101.25.
        float s = screenHeight / 640f;
        return new RectF(screenWidth - 260 * s, 30 * s, 90 * s, 90 * s);
    }

    public override void OnDraw(IImmediateGraphics g)
    {
        _tex ??= DemoScene.Checker("overlay", 16, new Color(1, 1, 1), new Color(0.2f, 0.2f, 0.2f));
        var r = Rect(g.ScreenWidth, g.ScreenHeight);
        // The rotation has to be set before the texture is drawn, and it pivots on the centre so
        // the square turns in place.
        g.RotateAroundPivot(Angle, r.Center);
        g.Tint = new Color(0.6f, 1f, 1f);
        g.DrawTexture(r, _tex);
        // Puts the tint back to white so the label isn't coloured by it.
        g.Tint = Color.White;
        g.DrawText(new Vector2(r.X, r.Bottom + 4), "overlay", 18 * g.ScreenHeight / 640f, Color.White);
    }
}
