using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The controls panel: every action of a game's input map (through its <see cref="IBindingEditor"/>, which
/// gives the names shown) with its two keys and its gamepad control. Click a
/// cell (or move to it with the arrows and press Enter) and press a key, or a gamepad button or stick
/// direction for the gamepad column, to rebind it; Escape cancels, Backspace clears the cell. A key that
/// another action of the same vehicle or screen already uses is kept and reported in a warning line, and
/// the cells in conflict turn red until it is resolved. "Reset to defaults" puts back the original
/// bindings; "Back" (or Escape) closes the panel. While shown, the panel holds the keyboard, so no key
/// acts on the screen beneath it.
/// </summary>
public sealed class ControlsPanel : Component
{
    public const int KeyColumn = 0, AltKeyColumn = 1, PadColumn = 2;
    private const int Columns = 3;
    private const float RowHeight = 30f;

    /// <summary>The panel's own canvas draws over every other one (the ad banner's included).</summary>
    public const int CanvasSortOrder = 2000;

    private static readonly Color PanelColor = new(0.07f, 0.1f, 0.13f);
    private static readonly Color ShadeColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color CellColor = new(0.2f, 0.26f, 0.32f);
    private static readonly Color FocusColor = new(0.33f, 0.5f, 0.62f);
    private static readonly Color ListenColor = new(0.85f, 0.65f, 0.15f);
    private static readonly Color ConflictColor = new(0.62f, 0.18f, 0.16f);
    private static readonly Color WarningColor = new(1f, 0.72f, 0.3f);

    private Button[,] _cells = new Button[0, 0];
    private Label[,] _cellText = new Label[0, 0];
    private int _focusRow, _focusColumn;
    private bool _focusOnFooter;
    private int _footerIndex;
    private bool _awaitRelease;
    private SceneObject _layer = null!, _opener = null!;
    private IBindingEditor _map = null!;

    public Button ResetButton { get; private set; } = null!;
    public Button BackButton { get; private set; } = null!;
    public Label WarningLabel { get; private set; } = null!;

    /// <summary>The action and column waiting for a key or gamepad control, if any.</summary>
    public (int Action, int Column)? Listening { get; private set; }

    /// <summary>The last conflict or hint shown under the table ("" when none).</summary>
    public string Warning => WarningLabel.Text;

    /// <summary>Raised when the panel closes (Back, Escape or the gamepad's B).</summary>
    public event Action? Closed;

    /// <summary>
    /// Builds the panel, hidden, for <paramref name="parent"/> (a canvas, a dialog or a settings panel that
    /// opens it): 940 × 560 reference pixels, opaque, centred on the screen a little above its middle. It
    /// sits on a canvas of its own over every other, with a shade over the whole window that takes the
    /// pointer, so nothing drawn or clickable beneath shows through or reacts while it is open. The canvas
    /// is fitted to the window as the parent's is. Call <see cref="Open"/> to show it; it closes by itself
    /// when <paramref name="parent"/> is hidden.
    /// </summary>
    public static ControlsPanel Build(Engine engine, SceneObject parent, IBindingEditor bindings)
    {
        var f = new WidgetFactory(engine);
        var layer = f.OverlayLayer("ControlsLayer", parent, CanvasSortOrder, ShadeColor);
        // Clear of a banner along the bottom edge of the screen.
        var root = f.Image("ControlsPanel", layer, PanelColor, new Vector2(PanelWidth, 560),
            offset: new Vector2(0, -25), cornerRadius: 14).Owner;
        var panel = root.AddComponent<ControlsPanel>();
        panel._layer = layer;
        panel._opener = parent;
        panel._map = bindings;
        panel.Lay(engine, root);
        root.Hide();
        layer.Hide();
        return panel;
    }

    private void Lay(Engine e, SceneObject root)
    {
        Text(e, root, "Title", "CONTROLS", 34, new Vector2(860, 44), new Vector2(0, -250), TextAlign.Center);
        int count = _map.ActionCount;
        int perColumn = (count + 1) / 2;
        _cells = new Button[count, Columns];
        _cellText = new Label[count, Columns];
        var headerColor = new Color(0.7f, 0.75f, 0.8f);
        for (int half = 0; half < 2; half++)
        {
            float x0 = HalfLeft(half);
            Text(e, root, "KeyHeader", "Key", 16, new Vector2(ColumnWidth[1], 24), new Vector2(x0 + ColumnCentre(1), -216), TextAlign.Center).Color = headerColor;
            Text(e, root, "AltHeader", "Alt key", 16, new Vector2(ColumnWidth[2], 24), new Vector2(x0 + ColumnCentre(2), -216), TextAlign.Center).Color = headerColor;
            Text(e, root, "PadHeader", "Gamepad", 16, new Vector2(ColumnWidth[3], 24), new Vector2(x0 + ColumnCentre(3), -216), TextAlign.Center).Color = headerColor;
        }
        for (int i = 0; i < count; i++)
        {
            int a = i;
            int half = i < perColumn ? 0 : 1;
            int row = i - half * perColumn;
            float x0 = HalfLeft(half);
            float y = -188 + row * RowHeight;
            string name = _map.ActionName(a);
            Text(e, root, name + "Name", _map.DisplayName(a), 17, new Vector2(ColumnWidth[0], 30), new Vector2(x0 + ColumnCentre(0), y), TextAlign.Left);
            for (int c = 0; c < Columns; c++)
            {
                int ci = c;
                var (b, l) = Cell(e, root, $"{name}{(c == PadColumn ? "Pad" : "Key" + (c + 1))}", new Vector2(ColumnWidth[c + 1], 26), new Vector2(x0 + ColumnCentre(c + 1), y), 16);
                b.Clicked += () => StartListening(a, ci);
                _cells[i, c] = b;
                _cellText[i, c] = l;
            }
        }
        WarningLabel = Text(e, root, "Warning", "", 18, new Vector2(860, 30), new Vector2(0, 204), TextAlign.Center);
        WarningLabel.Color = WarningColor;
        (ResetButton, _) = Cell(e, root, "ResetDefaults", new Vector2(220, 42), new Vector2(-130, 244), 20);
        ResetButton.Owner.GetChild(0).GetComponent<Label>()!.Text = "Reset to defaults";
        ResetButton.Clicked += ResetToDefaults;
        (BackButton, _) = Cell(e, root, "Back", new Vector2(160, 42), new Vector2(130, 244), 20);
        BackButton.Owner.GetChild(0).GetComponent<Label>()!.Text = "Back";
        BackButton.Clicked += Close;
    }

    // The table's two halves, each a name column then the key, alternative key and gamepad cells, laid
    // side by side about the panel's middle; what is left of the panel's width is the margin at its edges.
    public const float PanelWidth = 940f;
    private const float HalfGap = 20f, CellGap = 5f;
    private static readonly float[] ColumnWidth = { 148f, 80f, 80f, 118f };
    private static float HalfLeft(int half) => half == 0 ? -HalfGap / 2 - HalfWidth : HalfGap / 2;

    private static float ColumnCentre(int column)
    {
        float x = 0;
        for (int i = 0; i < column; i++) x += ColumnWidth[i] + CellGap;
        return x + ColumnWidth[column] / 2;
    }

    /// <summary>The width one half of the table takes, from the left edge of its names to the right edge of
    /// its gamepad cells.</summary>
    public static float HalfWidth => ColumnCentre(Columns) + ColumnWidth[Columns] / 2;

    private static Label Text(Engine e, SceneObject parent, string name, string text, float size, Vector2 box, Vector2 offset, TextAlign align)
    {
        var l = new WidgetFactory(e).Label(name, parent, text, size, box, offset: offset);
        l.Align = align;
        l.Wrap = false;
        return l;
    }

    private static (Button, Label) Cell(Engine e, SceneObject parent, string name, Vector2 size, Vector2 offset, float font)
    {
        var b = new WidgetFactory(e).Button(name, parent, "", new ButtonStyle(CellColor, font, CornerRadius: 6), size, offset: offset);
        var l = b.Owner.GetChild(0).GetComponent<Label>()!;
        l.Wrap = false;
        return (b, l);
    }

    // ------------------------------------------------------------ opening and closing

    public bool IsOpen => Owner.ActiveInHierarchy;

    public void Open()
    {
        Listening = null;
        WarningLabel.Text = "";
        _layer.Show();
        Owner.Show();
        Refresh();
    }

    public void Close()
    {
        if (!Owner.ActiveSelf) return;
        Listening = null;
        Owner.Hide();
        _layer.Hide();
        Closed?.Invoke();
    }

    public override void OnEnabled()
    {
        Engine.Actions.BeginCapture(this);
        // The key or click that opened the panel must not also act inside it.
        _awaitRelease = true;
        Refresh();
    }

    public override void OnDisabled() => Engine.Actions.EndCapture(this);

    // ------------------------------------------------------------ rebinding

    /// <summary>Waits for the next key (key columns) or gamepad control (gamepad column) for the cell.</summary>
    public void StartListening(int action, int column)
    {
        if (column is < 0 or >= Columns) throw new ArgumentOutOfRangeException(nameof(column));
        if (action < 0 || action >= _map.ActionCount) throw new ArgumentOutOfRangeException(nameof(action));
        Listening = (action, column);
        _focusRow = action;
        _focusColumn = column;
        _focusOnFooter = false;
        _awaitRelease = true;
        WarningLabel.Text = column == PadColumn
            ? $"{_map.DisplayName(action)}: press a gamepad button or push a stick (Esc cancels, Backspace clears)"
            : $"{_map.DisplayName(action)}: press a key (Esc cancels, Backspace clears)";
        Refresh();
    }

    public void ResetToDefaults()
    {
        Listening = null;
        _map.ResetToDefaults();
        WarningLabel.Text = "Default controls restored.";
        Refresh();
    }

    public override void OnFrame()
    {
        // Opened from a dialog that has gone away since (the level ended, the menu changed screens).
        if (!_opener.ActiveInHierarchy || _opener.IsDestroyed) { Close(); return; }
        var input = Input;
        if (_awaitRelease)
        {
            // Wait until the keys and buttons that brought us here are up.
            if (AnyHeld(input)) return;
            _awaitRelease = false;
        }
        if (Listening is { } l) Listen(input, l.Action, l.Column);
        else Navigate(input);
    }

    private void Listen(IInput input, int action, int column)
    {
        if (input.WasKeyPressed(Key.Escape))
        {
            Listening = null;
            WarningLabel.Text = "";
            Refresh();
            return;
        }
        if (input.WasKeyPressed(Key.Backspace))
        {
            if (column == PadColumn) _map.RebindPad(action, PadInput.None);
            else _map.Rebind(action, column, Key.None);
            Done(Array.Empty<string>(), "cleared");
            return;
        }
        if (column == PadColumn)
        {
            var pad = PressedPadInput(input);
            if (pad == PadInput.None) return;
            Done(_map.RebindPad(action, pad), InputText.PadText(pad));
            return;
        }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !input.WasKeyPressed(k)) continue;
            Done(_map.Rebind(action, column, k), InputText.KeyText(k));
            return;
        }
    }

    private void Done(IReadOnlyList<string> conflicts, string what)
    {
        Listening = null;
        _awaitRelease = true;
        WarningLabel.Text = conflicts.Count == 0
            ? ""
            : $"{what} is already used by {string.Join(", ", conflicts)}: both will act. Rebind one of them.";
        Refresh();
    }

    private static PadInput PressedPadInput(IInput input)
    {
        foreach (var b in Enum.GetValues<PadButton>())
            if (input.WasPadPressed(b)) return InputText.FromPadButton(b);
        const float push = 0.6f;
        Vector2 l = input.LeftStick, r = input.RightStick;
        if (l.Y < -push) return PadInput.LeftStickUp;
        if (l.Y > push) return PadInput.LeftStickDown;
        if (l.X < -push) return PadInput.LeftStickLeft;
        if (l.X > push) return PadInput.LeftStickRight;
        if (r.Y < -push) return PadInput.RightStickUp;
        if (r.Y > push) return PadInput.RightStickDown;
        if (r.X < -push) return PadInput.RightStickLeft;
        if (r.X > push) return PadInput.RightStickRight;
        return PadInput.None;
    }

    private static bool AnyHeld(IInput input)
    {
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None && input.IsKeyDown(k)) return true;
        foreach (var b in Enum.GetValues<PadButton>())
            if (input.IsPadDown(b)) return true;
        return input.LeftStick.Length() > 0.6f || input.RightStick.Length() > 0.6f;
    }

    /// <summary>Arrows or the d-pad move between the cells and the two buttons below; Enter, Space or the
    /// gamepad's A picks; Escape or B closes.</summary>
    private void Navigate(IInput input)
    {
        if (input.WasKeyPressed(Key.Escape) || input.WasPadPressed(PadButton.B)) { Close(); return; }
        int rows = _map.ActionCount, perColumn = (rows + 1) / 2;
        bool up = input.WasKeyPressed(Key.Up) || input.WasPadPressed(PadButton.DPadUp);
        bool down = input.WasKeyPressed(Key.Down) || input.WasPadPressed(PadButton.DPadDown);
        bool left = input.WasKeyPressed(Key.Left) || input.WasPadPressed(PadButton.DPadLeft);
        bool right = input.WasKeyPressed(Key.Right) || input.WasPadPressed(PadButton.DPadRight);
        bool pick = input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space) || input.WasPadPressed(PadButton.A);
        if (!(up || down || left || right || pick)) return;

        if (_focusOnFooter)
        {
            if (left || right) _footerIndex = 1 - _footerIndex;
            if (up) _focusOnFooter = false;
            if (pick) { if (_footerIndex == 0) ResetToDefaults(); else Close(); return; }
        }
        else
        {
            int half = _focusRow < perColumn ? 0 : 1;
            int row = _focusRow - half * perColumn;
            int lastRow = half == 0 ? perColumn - 1 : rows - perColumn - 1;
            if (up && row > 0) _focusRow--;
            if (down) { if (row < lastRow) _focusRow++; else { _focusOnFooter = true; _footerIndex = half; } }
            if (left) { if (_focusColumn > 0) _focusColumn--; else if (half == 1) { _focusRow = Math.Min(row, perColumn - 1); _focusColumn = Columns - 1; } }
            if (right) { if (_focusColumn < Columns - 1) _focusColumn++; else if (half == 0 && row + perColumn < rows) { _focusRow = row + perColumn; _focusColumn = 0; } }
            if (pick && !_focusOnFooter) { StartListening(_focusRow, _focusColumn); return; }
        }
        Refresh();
    }

    // ------------------------------------------------------------ drawing state

    /// <summary>The button of a cell, for tests and for pointer hit areas.</summary>
    public Button CellButton(int action, int column) => _cells[action, column];

    /// <summary>The text a cell shows now.</summary>
    public string CellText(int action, int column) => _cellText[action, column].Text;

    /// <summary>Writes the current bindings and the focus, listening and conflict colours into the cells.</summary>
    public void Refresh()
    {
        if (_cells.Length == 0) return;
        var map = _map;
        for (int a = 0; a < map.ActionCount; a++)
        {
            var b = map.Binding(a);
            for (int c = 0; c < Columns; c++)
            {
                string text = c switch
                {
                    KeyColumn => b.Key1 != Key.None ? InputText.KeyText(b.Key1) : b.Mouse is { } m ? InputText.MouseText(m) : "-",
                    AltKeyColumn => b.Key2 != Key.None ? InputText.KeyText(b.Key2) : "-",
                    _ => b.Pad != PadInput.None ? InputText.PadText(b.Pad) : "-",
                };
                bool conflict = c == PadColumn
                    ? map.PadConflicts(a, b.Pad)
                    : map.KeyConflicts(a, b.KeyInSlot(c));
                bool listening = Listening is { } l && l.Action == a && l.Column == c;
                bool focus = !_focusOnFooter && _focusRow == a && _focusColumn == c;
                _cellText[a, c].Text = listening ? "..." : text;
                _cells[a, c].Owner.GetComponent<Image>()!.Color =
                    listening ? ListenColor : conflict ? ConflictColor : focus ? FocusColor : CellColor;
            }
        }
        ResetButton.Owner.GetComponent<Image>()!.Color = _focusOnFooter && _footerIndex == 0 ? FocusColor : CellColor;
        BackButton.Owner.GetComponent<Image>()!.Color = _focusOnFooter && _footerIndex == 1 ? FocusColor : CellColor;
    }
}
