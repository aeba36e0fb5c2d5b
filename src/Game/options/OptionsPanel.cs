using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The options page, opened from the menu's settings and from the pause dialog: tabs (Graphics, Camera,
/// Controls, Assists, Display) along the top, one row per option below, each with its value between a "&lt;" and a
/// "&gt;" button. The mouse clicks the tabs and the arrows; the arrow keys or the d-pad move between the tab
/// bar, the rows and Back (up and down) and change the value or the tab (left and right); Enter, Space or A
/// steps the value forward; Escape or B closes. Every change goes straight into the store through
/// <see cref="GameOptions"/>. While shown, the page holds the keyboard, so no key acts beneath it; it sits
/// on a canvas of its own over every other, with a shade that takes the pointer.
/// </summary>
public sealed class OptionsPanel : Component
{
    public const int CanvasSortOrder = 1900;
    public static readonly IReadOnlyList<string> PageNames = ["Graphics", "Camera", "Controls", "Assists", "Display"];
    private const float RowTop = -158f, RowSpace = 350f, MaxRowHeight = 44f;

    private static readonly Color PanelColor = new(0.07f, 0.1f, 0.13f);
    private static readonly Color ShadeColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color CellColor = new(0.2f, 0.26f, 0.32f);
    private static readonly Color TabColor = new(0.14f, 0.18f, 0.23f);
    private static readonly Color ActiveTabColor = new(0.27f, 0.42f, 0.52f);

    /// <summary>One line of a page: its caption, the value it shows, and what a step (+1 or -1) does;
    /// a row without a step is a button (Enter or a click runs <see cref="Press"/>).</summary>
    private sealed class Row
    {
        public required string Caption;
        public Func<string> Value = () => "";
        public Action<int>? Step;
        public Action? Press;
        public SceneObject Root = null!;
        public Label ValueText = null!;
        public Image Backing = null!;
        public Button? Less, More, Action;
    }

    private readonly List<Row>[] _pages = [new(), new(), new(), new(), new()];
    private readonly List<Button> _tabs = new();
    private SceneObject[] _pageRoots = [];
    private SceneObject _layer = null!, _opener = null!;
    private GameOptions _options = null!;
    private Label _note = null!;
    private ControlsPanel? _controls;
    private bool _controlsWereOpen;
    private bool _awaitRelease;
    private Vector2 _lastStick;

    /// <summary>The page showing (an index of <see cref="PageNames"/>).</summary>
    public int Page { get; private set; }

    /// <summary>The focused line: -1 the tab bar, 0.. a row of the page, the row count Back.</summary>
    public int FocusRow { get; private set; } = -1;

    public Button BackButton { get; private set; } = null!;

    /// <summary>Raised when the page closes.</summary>
    public event Action? Closed;

    /// <summary>
    /// Builds the page, hidden, for <paramref name="parent"/> (the dialog or panel that opens it; the page
    /// closes by itself when that is hidden). <paramref name="controls"/>, when given, is the key and
    /// gamepad bindings panel the Controls page opens (over this page, which waits meanwhile).
    /// </summary>
    public static OptionsPanel Build(Engine engine, SceneObject parent, ControlsPanel? controls = null)
    {
        var f = new WidgetFactory(engine);
        var layer = f.OverlayLayer("OptionsLayer", parent, CanvasSortOrder, ShadeColor);
        var root = f.Image("OptionsPanel", layer, PanelColor, new Vector2(720, 560), offset: new Vector2(0, -25), cornerRadius: 14).Owner;
        var panel = root.AddComponent<OptionsPanel>();
        panel._layer = layer;
        panel._opener = parent;
        panel._options = GameOptions.Of(engine);
        panel._controls = controls;
        panel.DefineRows(controls == null ? null : controls.Open);
        panel.Lay(engine, root);
        root.Hide();
        layer.Hide();
        return panel;
    }

    private void DefineRows(Action? openControls)
    {
        var o = _options;
        _pages[0].Add(new Row { Caption = "Preset", Value = () => o.Preset.ToString(), Step = by => o.StepPreset(by) });
        foreach (var option in new[] { GameOptions.Shadows, GameOptions.AntiAliasing, GameOptions.Fog, GameOptions.WaterDetail, GameOptions.RenderScale,
                     GameOptions.FrameCap, GameOptions.VSync, GameOptions.ShowFrameRate })
            _pages[0].Add(OptionRow(option));
        _pages[1].Add(OptionRow(GameOptions.FieldOfView));
        _pages[1].Add(OptionRow(GameOptions.SpeedFieldOfView));
        _pages[1].Add(OptionRow(GameOptions.Shake));
        if (openControls != null) _pages[2].Add(new Row { Caption = "Keys and gamepad", Value = () => "Change", Press = openControls });
        _pages[2].Add(new Row
        {
            Caption = "On-screen controls",
            Value = () => OnScreenControls.Mode(Engine.Store).ToString(),
            Step = by => OnScreenControls.SetMode(Engine.Store,
                (OnScreenControlsMode)(((int)OnScreenControls.Mode(Engine.Store) + by + 3) % 3)),
        });
        foreach (var (_, option) in GameOptions.Toggles) _pages[2].Add(OptionRow(option));
        foreach (var option in new[] { GameOptions.StickSensitivity, GameOptions.AimSensitivity, GameOptions.InvertAim, GameOptions.StickDeadZone })
            _pages[2].Add(OptionRow(option));
        _pages[3].Add(OptionRow(GameOptions.CountDownTime));
        _pages[3].Add(OptionRow(GameOptions.RouteGhost));
        _pages[3].Add(OptionRow(GameOptions.BestRunGhost));
        _pages[4].Add(OptionRow(GameOptions.ColourPalette));
        _pages[4].Add(OptionRow(GameOptions.HighContrast));
        _pages[4].Add(OptionRow(GameOptions.TextSize));
        _pages[4].Add(OptionRow(GameOptions.Captions));

        Row OptionRow(OptionInfo option) =>
            new() { Caption = option.Label, Value = () => option.Text(o.Get(option)), Step = by => o.Step(option, by) };
    }

    private static readonly string[] PageNotes =
    [
        "Low suits a slow machine; any change of your own makes it Custom.",
        "",
        "Toggle: a press starts the action, the next press stops it.",
        "A longer count-down or the route ghost marks a win as assisted.",
        "Every mark also has its own shape; the colour-blind palette keeps them apart by colour too.",
    ];

    private void Lay(Engine e, SceneObject root)
    {
        var f = new WidgetFactory(e);
        Text(f, root, "Title", "OPTIONS", 34, new Vector2(640, 44), new Vector2(0, -240));
        // The tabs share the panel's width, centred.
        float tabStep = 640f / PageNames.Count, tabWidth = tabStep - 10;
        for (int i = 0; i < PageNames.Count; i++)
        {
            int page = i;
            var tab = f.Button(PageNames[i] + "Tab", root, PageNames[i], new ButtonStyle(TabColor, 20, 8), new Vector2(tabWidth, 40),
                offset: new Vector2((i - (PageNames.Count - 1) / 2f) * tabStep, -192), clicked: () => { ShowPage(page); FocusRow = -1; Refresh(); });
            _tabs.Add(tab);
        }
        _pageRoots = new SceneObject[_pages.Length];
        for (int p = 0; p < _pages.Length; p++)
        {
            var pageRoot = f.Layer(PageNames[p] + "Page", root, new Vector2(720, 560)).Owner;
            _pageRoots[p] = pageRoot;
            // A long page packs its rows closer.
            float rowHeight = MathF.Min(MaxRowHeight, RowSpace / Math.Max(1, _pages[p].Count));
            float font = rowHeight < 36 ? 19 : 22, face = rowHeight - 6;
            for (int i = 0; i < _pages[p].Count; i++)
            {
                var row = _pages[p][i];
                float y = RowTop + rowHeight / 2 + i * rowHeight;
                row.Backing = f.Image(row.Caption + "Row", pageRoot, new Color(0, 0, 0, 0), new Vector2(640, rowHeight - 2), offset: new Vector2(0, y), cornerRadius: 6);
                row.Backing.BlocksPointer = false;
                row.Root = row.Backing.Owner;
                Text(f, row.Root, "Caption", row.Caption, font, new Vector2(300, face), new Vector2(-150, 0)).Align = TextAlign.Left;
                var captured = row;
                if (row.Step != null)
                {
                    row.Less = f.Button("Less", row.Root, "<", new ButtonStyle(CellColor, font, 6), new Vector2(40, face), offset: new Vector2(90, 0),
                        clicked: () => { captured.Step!(-1); Refresh(); });
                    row.More = f.Button("More", row.Root, ">", new ButtonStyle(CellColor, font, 6), new Vector2(40, face), offset: new Vector2(290, 0),
                        clicked: () => { captured.Step!(+1); Refresh(); });
                    row.ValueText = Text(f, row.Root, "Value", "", font, new Vector2(150, face), new Vector2(190, 0));
                }
                else
                {
                    row.Action = f.Button("Press", row.Root, "", new ButtonStyle(CellColor, font, 6), new Vector2(240, face), offset: new Vector2(190, 0),
                        clicked: () => captured.Press?.Invoke());
                    row.ValueText = row.Action.Owner.GetChild(0).GetComponent<Label>()!;
                }
            }
        }
        _note = Text(f, root, "Note", "", 17, new Vector2(640, 28), new Vector2(0, 200));
        _note.Color = new Color(0.7f, 0.75f, 0.8f);
        BackButton = f.Button("Back", root, "Back", new ButtonStyle(CellColor, 22, 8), new Vector2(180, 46), offset: new Vector2(0, 240), clicked: Close);
        ShowPage(0);
    }

    private static Label Text(WidgetFactory f, SceneObject parent, string name, string text, float size, Vector2 box, Vector2 offset)
    {
        var l = f.Label(name, parent, text, size, box, offset: offset);
        l.Wrap = false;
        return l;
    }

    // ------------------------------------------------------------ opening, closing, pages

    public bool IsOpen => Owner.ActiveInHierarchy;

    public void Open()
    {
        FocusRow = -1;
        _layer.Show();
        Owner.Show();
        Refresh();
    }

    public void Close()
    {
        if (!Owner.ActiveSelf) return;
        Owner.Hide();
        _layer.Hide();
        Closed?.Invoke();
    }

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, _pages.Length - 1);
        for (int p = 0; p < _pageRoots.Length; p++)
            if (_pageRoots[p].ActiveSelf != (p == Page)) _pageRoots[p].SetActive(p == Page);
        Refresh();
    }

    /// <summary>The captions of the rows of the page showing, in order.</summary>
    public IReadOnlyList<string> RowCaptions => _pages[Page].ConvertAll(r => r.Caption);

    /// <summary>The value row <paramref name="row"/> of the page showing shows now.</summary>
    public string ValueOf(int row) => _pages[Page][row].ValueText.Text;

    /// <summary>The "&gt;" button of a row of the page showing (null on a button row).</summary>
    public Button? MoreButton(int row) => _pages[Page][row].More;

    public override void OnEnabled()
    {
        Engine.Actions.BeginCapture(this);
        // The key or click that opened the page must not also act inside it.
        _awaitRelease = true;
        Refresh();
    }

    public override void OnDisabled() => Engine.Actions.EndCapture(this);

    public override void OnFrame()
    {
        if (!_opener.ActiveInHierarchy || _opener.IsDestroyed) { Close(); return; }
        // The bindings panel opened from here holds the keys until it closes; then they are ours again.
        if (_controls is { IsOpen: true }) { _controlsWereOpen = true; return; }
        if (_controlsWereOpen)
        {
            _controlsWereOpen = false;
            Engine.Actions.BeginCapture(this);
            _awaitRelease = true;
        }
        var input = Input;
        if (_awaitRelease)
        {
            if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Space) || input.IsKeyDown(Key.Escape) ||
                input.IsPadDown(PadButton.A) || input.IsPadDown(PadButton.B)) return;
            _awaitRelease = false;
        }
        Navigate(input);
    }

    /// <summary>Up and down move between the tab bar, the rows and Back; left and right change the tab or
    /// the value; Enter, Space or A steps the value forward (or presses the row's button, or Back); Escape
    /// or B closes.</summary>
    private void Navigate(IInput input)
    {
        if (input.WasKeyPressed(Key.Escape) || input.WasPadPressed(PadButton.B)) { Close(); return; }
        // The left stick steps once each time it is pushed past half way.
        var now = input.LeftStick;
        Vector2 stick = new(Edge(now.X, _lastStick.X), Edge(now.Y, _lastStick.Y));
        _lastStick = now;
        bool up = stick.Y < 0 || input.WasKeyPressed(Key.Up) || input.WasPadPressed(PadButton.DPadUp);
        bool down = stick.Y > 0 || input.WasKeyPressed(Key.Down) || input.WasPadPressed(PadButton.DPadDown);
        bool left = stick.X < 0 || input.WasKeyPressed(Key.Left) || input.WasPadPressed(PadButton.DPadLeft);
        bool right = stick.X > 0 || input.WasKeyPressed(Key.Right) || input.WasPadPressed(PadButton.DPadRight);
        bool pick = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasPadPressed(PadButton.A);
        if (!(up || down || left || right || pick)) return;
        var rows = _pages[Page];
        if (up) FocusRow = Math.Max(-1, FocusRow - 1);
        else if (down) FocusRow = Math.Min(rows.Count, FocusRow + 1);
        else if (left || right)
        {
            int by = right ? 1 : -1;
            if (FocusRow < 0) ShowPage((Page + by + _pages.Length) % _pages.Length);
            else if (FocusRow < rows.Count) rows[FocusRow].Step?.Invoke(by);
        }
        else if (pick)
        {
            if (FocusRow == rows.Count) { Close(); return; }
            if (FocusRow < 0) ShowPage((Page + 1) % _pages.Length);
            else if (rows[FocusRow].Step is { } step) step(+1);
            else rows[FocusRow].Press?.Invoke();
        }
        Refresh();
    }

    private static float Edge(float now, float before) =>
        now > 0.55f && before <= 0.55f ? 1 : now < -0.55f && before >= -0.55f ? -1 : 0;

    /// <summary>Writes the values, the active tab and the focus ring into the widgets, and puts the control
    /// options on the input map (a change takes effect as the page shows it).</summary>
    public void Refresh()
    {
        if (_pageRoots.Length == 0) return;
        ControlOptions.Apply(Engine, GameInput.Of(Engine));
        var focus = HudStyle.Of(Engine).Palette.Focus;
        for (int i = 0; i < _tabs.Count; i++)
        {
            var face = _tabs[i].Owner.GetComponent<Image>()!;
            face.Color = FocusRow == -1 && i == Page ? focus : i == Page ? ActiveTabColor : TabColor;
            _tabs[i].Owner.GetChild(0).GetComponent<Label>()!.Color = FocusRow == -1 && i == Page ? new Color(0.08f, 0.08f, 0.08f) : new Color(1f, 1f, 1f);
        }
        var rows = _pages[Page];
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].ValueText.Text = rows[i].Value();
            rows[i].Backing.Color = i == FocusRow ? new Color(focus.R, focus.G, focus.B, 0.28f) : new Color(0, 0, 0, 0);
        }
        BackButton.Owner.GetComponent<Image>()!.Color = FocusRow == rows.Count ? focus : CellColor;
        BackButton.Owner.GetChild(0).GetComponent<Label>()!.Color = FocusRow == rows.Count ? new Color(0.08f, 0.08f, 0.08f) : new Color(1f, 1f, 1f);
        _note.Text = PageNotes[Page];
    }
}
