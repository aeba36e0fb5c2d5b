using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// While any of the play screen's dialogs (objective, pause, results, rating) shows, a dark shade covers
/// the whole play screen under it: the controls and read-outs dim and take no pointer presses, the tutorial
/// hints hide and the zone pointer is not drawn, so nothing of the play HUD shows through or over a dialog.
/// The shade and the dialogs are kept last among the canvas's children, so they draw over every control,
/// also the ones the levels add after the dialogs were built.
/// <para>The top-most shown dialog's buttons take a keyboard and gamepad focus: the arrows (or W/A/S/D, the
/// d-pad, the left stick) move it to the nearest button that way, and OK (Enter, the pad's A) presses the
/// focused button. The focus starts on the dialog's first button (its main answer). While another button
/// has the focus, the dialog's own OK button leaves the OK action to it, so one press answers once; the
/// buttons' own letter keys keep working, and Escape stays with the pause flow.</para>
/// </summary>
public sealed class DialogCover : Component
{
    /// <summary>The dialogs, in the order they draw (later ones on top).</summary>
    public SceneObject[] Dialogs = Array.Empty<SceneObject>();

    /// <summary>The shade over the play screen: a child of this object.</summary>
    public Image? Shade;

    /// <summary>The tutorial hints' container, faded out while a dialog shows.</summary>
    public Widget? Hints;

    public static readonly Color ShadeColor = new(0.01f, 0.02f, 0.04f, 0.5f);

    /// <summary>A panel inside a dialog that takes the keys itself while open (the controls panel).</summary>
    public SceneObject? KeyPanel;

    /// <summary>True while one of <see cref="Dialogs"/> shows (as of this frame's late update).</summary>
    public bool DialogShown { get; private set; }

    /// <summary>The button with the keyboard and gamepad focus, or null while no dialog shows.</summary>
    public Button? Focus { get; private set; }

    private const float StickThreshold = 0.55f;
    private readonly List<Button> _held = new();
    private readonly List<Button> _buttons = new();
    private Button? _okButton;
    private Vector2 _lastStick;

    /// <summary>Builds the cover under <paramref name="canvas"/> for <paramref name="dialogs"/>.</summary>
    public static DialogCover Build(Engine e, SceneObject canvas, SceneObject? hints, SceneObject? keyPanel, params SceneObject[] dialogs)
    {
        var o = e.CreateObject("DialogCover", canvas);
        var cover = o.AddComponent<DialogCover>();
        cover.Dialogs = dialogs;
        cover.KeyPanel = keyPanel;
        var shade = new WidgetFactory(e).Image("Shade", o, ShadeColor, new System.Numerics.Vector2(960, 640));
        shade.FillParent = true;
        shade.Owner.Hide();
        cover.Shade = shade;
        if (hints != null)
        {
            var fade = hints.GetComponent<Widget>() ?? hints.AddComponent<Panel>();
            fade.FillParent = true;
            fade.BlocksPointer = false;
            cover.Hints = fade;
        }
        return cover;
    }

    public override void OnFirstFrame() => KeepOnTop();

    public override void OnLateFrame()
    {
        bool shown = false;
        foreach (var d in Dialogs)
            if (!d.IsDestroyed && d.ActiveInHierarchy) { shown = true; break; }
        DialogShown = shown;
        if (shown) KeepOnTop();
        if (Shade != null && Shade.Owner.ActiveSelf != shown) Shade.Owner.SetActive(shown);
        if (Hints != null) Hints.Opacity = shown ? 0 : 1;
        HoldPlayButtons(shown);
        Navigate(shown ? TopDialog() : null);
    }

    /// <summary>While a dialog shows, the play screen's buttons under the shade take no keys (no horn or
    /// camera change behind the pause dialog); the pause button keeps its key for the pause flow.</summary>
    private readonly List<Button> _scratch = new();

    private void HoldPlayButtons(bool shown)
    {
        if (!shown)
        {
            foreach (var b in _held)
                if (!b.IsDestroyed) b.Interactable = true;
            _held.Clear();
            return;
        }
        var canvas = Owner.Parent;
        if (canvas == null) return;
        for (int i = 0; i < canvas.ChildCount; i++)
        {
            var child = canvas.GetChild(i);
            if (child == Owner || Array.IndexOf(Dialogs, child) >= 0 || !child.ActiveInHierarchy) continue;
            child.GetComponentsInChildren(_scratch);
            foreach (var b in _scratch)
                if (b.Interactable && b.Action != GameAction.Pause)
                {
                    b.Interactable = false;
                    _held.Add(b);
                }
        }
    }

    private SceneObject? TopDialog()
    {
        for (int i = Dialogs.Length - 1; i >= 0; i--)
            if (!Dialogs[i].IsDestroyed && Dialogs[i].ActiveInHierarchy) return Dialogs[i];
        return null;
    }

    private void Navigate(SceneObject? dialog)
    {
        if (dialog == null || (KeyPanel != null && KeyPanel.ActiveInHierarchy))
        {
            SetFocus(null);
            return;
        }
        _buttons.Clear();
        Collect(dialog);
        if (_buttons.Count == 0) { SetFocus(null); return; }
        var ok = _buttons.Find(b => b.Action == GameAction.Ok);
        if (ok != null && ok != _okButton) { Restore(); _okButton = ok; }
        if (Focus == null || !_buttons.Contains(Focus))
        {
            SetFocus(_buttons[0]);
            return;
        }
        var map = Actions;
        if (map.IsCaptured) return;
        var dir = Direction();
        if (dir != Vector2.Zero && Nearest(Focus, dir) is { } next) { SetFocus(next); return; }
        if (Focus != _okButton && map.WasPressedAlone(GameAction.Ok)) Focus.Click();
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o == KeyPanel) return;
        if (o.GetComponent<Button>() is { Enabled: true, Interactable: true } b) _buttons.Add(b);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }

    private void SetFocus(Button? b)
    {
        if (Focus != b)
        {
            if (Focus != null) Focus.IsFocused = false;
            Focus = b;
            if (b != null) b.IsFocused = true;
        }
        // The dialog's OK button answers OK only while it has the focus (or nothing has).
        if (_okButton != null)
        {
            bool own = b == null || b == _okButton;
            _okButton.Action = own ? GameAction.Ok : null;
            if (b == null) _okButton = null;
        }
    }

    private void Restore()
    {
        if (_okButton != null) _okButton.Action = GameAction.Ok;
    }

    /// <summary>The button whose centre lies most nearly in <paramref name="dir"/> from <paramref name="from"/>:
    /// the distance along the direction counts once, the distance across it twice.</summary>
    private Button? Nearest(Button from, Vector2 dir)
    {
        var c = from.CanvasRect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var d = b.CanvasRect.Center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float score = along + 2 * MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    private Vector2 Direction()
    {
        var stick = Input.LeftStick;
        var m = Actions;
        Vector2 dir = Vector2.Zero;
        if (m.WasPressed(GameAction.MenuUp) || (stick.Y < -StickThreshold && _lastStick.Y >= -StickThreshold)) dir = new(0, -1);
        else if (m.WasPressed(GameAction.MenuDown) || (stick.Y > StickThreshold && _lastStick.Y <= StickThreshold)) dir = new(0, 1);
        else if (m.WasPressed(GameAction.MenuLeft) || (stick.X < -StickThreshold && _lastStick.X >= -StickThreshold)) dir = new(-1, 0);
        else if (m.WasPressed(GameAction.MenuRight) || (stick.X > StickThreshold && _lastStick.X <= StickThreshold)) dir = new(1, 0);
        _lastStick = stick;
        return dir;
    }

    /// <summary>Moves this object and then the dialogs to the end of the canvas's children, unless they are
    /// there already.</summary>
    private void KeepOnTop()
    {
        var canvas = Owner.Parent;
        if (canvas == null) return;
        int n = canvas.ChildCount, k = Dialogs.Length;
        bool inPlace = n >= k + 1 && canvas.GetChild(n - k - 1) == Owner;
        for (int i = 0; inPlace && i < k; i++) inPlace = canvas.GetChild(n - k + i) == Dialogs[i];
        if (inPlace) return;
        Last(Owner, canvas);
        foreach (var d in Dialogs)
            if (!d.IsDestroyed && d.Parent == canvas) Last(d, canvas);
    }

    private static void Last(SceneObject o, SceneObject parent)
    {
        o.SetParent(null);
        o.SetParent(parent);
    }
}
