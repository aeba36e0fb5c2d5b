using System.Numerics;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// Keyboard and gamepad navigation of the menu: a visible focus on one button or slider of the top-most
/// shown layer (screens first, overlays after them), moved by the menu actions (arrows or W/A/S/D, the d-pad) or the left stick (y down, as the window reports it) to
/// the nearest control in that direction; MenuConfirm (Enter, Space or A) presses the focused button (released
/// when the key is let go), left and right move a focused slider; MenuBack (Escape, Backspace, B) or the pad's back button presses the
/// layer's back button. The main screen has no back button: there the controller's exit dialog answers; that
/// dialog (and any other full-screen panel of the ads service) takes the focus while it shows, its "No" being
/// its back button.
/// Runs in the late frame, after the controller's own frame work, so one key press acts once.
/// </summary>
public sealed class MenuNavigation : Component
{
    public const float SliderStep = 0.05f;
    private const float StickThreshold = 0.55f;

    private sealed class Layer(SceneObject root, Button? back, Button? pageLeft = null, Button? pageRight = null, Button[]? primary = null)
    {
        public readonly SceneObject Root = root;
        public readonly Button? Back = back;
        public readonly Button? PageLeft = pageLeft, PageRight = pageRight;
        public readonly Button[] Primary = primary ?? Array.Empty<Button>();
        public Widget? LastFocus;
    }

    private readonly List<Layer> _layers = new();
    private readonly List<Widget> _candidates = new();
    private Widget? _focus;
    private Button? _heldByKey;
    private Vector2 _lastStick;

    /// <summary>The control that has the focus, or null when no layer shows.</summary>
    public Widget? Focus => _focus;

    /// <summary>Registers a screen or overlay; later layers lie over earlier ones. Whenever the focus has to
    /// be placed anew on the layer (it opens, or the focused control goes away), it goes to the first shown,
    /// pressable one of <paramref name="primary"/>, so Enter does the screen's main thing.</summary>
    public void AddLayer(SceneObject root, Button? back, params Button[] primary) =>
        _layers.Add(new Layer(root, back, primary: primary));

    /// <summary>Registers a screen that pages with left and right (a selection): those keys click
    /// <paramref name="pageLeft"/> or <paramref name="pageRight"/> instead of moving the focus; up and down
    /// still move it. <paramref name="primary"/> as for <see cref="AddLayer"/>.</summary>
    public void AddPagingLayer(SceneObject root, Button? back, Button pageLeft, Button pageRight, params Button[] primary) =>
        _layers.Add(new Layer(root, back, pageLeft, pageRight, primary));

    /// <summary>Puts the focus on <paramref name="control"/> (a button or slider of the top layer).</summary>
    public void FocusOn(Widget control)
    {
        SetFocus(control);
        var top = TopLayer();
        if (top != null) top.LastFocus = control;
    }

    public override void OnLateFrame()
    {
        var layer = TopLayer();
        if (!EnsureFocus(layer) || layer == null) return;
        // A panel of the ads service that came up this frame (the back key opened the exit dialog) takes
        // the focus now and the keys from the next frame, so the key that opened it does not also answer it.
        bool freshModal = layer != _lastTop && _modalLayers.ContainsValue(layer);
        _lastTop = layer;
        if (freshModal) return;
        // An advertisement or another modal panel over the menu holds the keys.
        if (ModalPanels.Of(Engine).Blocks(_focus!)) return;

        var dir = Direction();
        if (dir != Vector2.Zero && layer.PageLeft != null && _focus is not Slider)
        {
            // A selection: left and right page; up and down step through its other controls in reading order.
            if (dir.X != 0)
            {
                var page = dir.X < 0 ? layer.PageLeft : layer.PageRight;
                if (page is { Interactable: true } && page.IsActiveAndEnabled) page.Click();
            }
            else if (Step(_focus!, (int)dir.Y, layer) is { } next) SetFocus(next);
        }
        else if (dir != Vector2.Zero)
        {
            if (_focus is Slider s && dir.Y == 0) s.Value += dir.X * SliderStep * (s.Max - s.Min);
            else if (FocusSearch.Nearest(_candidates, _focus!, dir) is { } next) SetFocus(next);
        }

        if (_heldByKey != null && !ConfirmHeld())
        {
            var b = _heldByKey;
            _heldByKey = null;
            b.Release(inside: b.IsActiveAndEnabled);
        }
        else if (ConfirmPressed() && _focus is Button fb && fb.Interactable)
        {
            fb.Press();
            _heldByKey = fb;
        }

        if (BackPressed() && layer.Back is { } back && back.IsActiveAndEnabled) back.Click();

        // A screen or overlay opened or closed, or the focused control went away (a bought item's buy
        // button): the new focus shows at once.
        var top = TopLayer();
        EnsureFocus(top);
        if (top == layer) layer.LastFocus = _focus;
    }

    /// <summary>Keeps the focus on a control of <paramref name="layer"/>: the one it had last, else its first.
    /// False when there is nothing to focus.</summary>
    private bool EnsureFocus(Layer? layer)
    {
        if (layer == null) { SetFocus(null); return false; }
        Collect(layer.Root);
        if (_candidates.Count == 0) { SetFocus(null); return false; }
        if (_focus == null || !_candidates.Contains(_focus))
        {
            Widget? pick = null;
            foreach (var p in layer.Primary)
                if (_candidates.Contains(p)) { pick = p; break; }
            pick ??= layer.LastFocus != null && _candidates.Contains(layer.LastFocus) ? layer.LastFocus : _candidates[0];
            SetFocus(pick);
        }
        return true;
    }

    private readonly Dictionary<SceneObject, Layer> _modalLayers = new();
    private Layer? _lastTop;

    /// <summary>The top-most shown layer: a full-screen panel of the ads service (the exit dialog) over
    /// everything, else the last registered layer that shows.</summary>
    private Layer? TopLayer()
    {
        if (ModalPanels.Of(Engine).TopShown() is { } modal)
        {
            foreach (var l in _layers)
                if (l.Root == modal) return l;
            if (!_modalLayers.TryGetValue(modal, out var ml))
            {
                // The focus opens on the panel's back choice where it has one: on the exit dialog that is
                // "No", the choice the dialog shows as its main one, so a stray Enter never quits.
                var back = ModalPanels.Of(Engine).BackOf(modal);
                _modalLayers[modal] = ml = new Layer(modal, back, primary: back != null ? new[] { back } : null);
            }
            return ml;
        }
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].Root is { IsDestroyed: false, ActiveInHierarchy: true }) return _layers[i];
        return null;
    }

    private void Collect(SceneObject root)
    {
        _candidates.Clear();
        Walk(root);

        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
            {
                if (c is Button { Enabled: true, Interactable: true } b) _candidates.Add(b);
                else if (c is Slider { Enabled: true, Interactable: true } s) _candidates.Add(s);
            }
            for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
        }
    }

    /// <summary>The control after (or, for -1, before) <paramref name="from"/> in reading order (rows top to
    /// bottom, left to right), wrapping round and passing over the layer's paging buttons.</summary>
    private Widget? Step(Widget from, int by, Layer layer)
    {
        _ordered.Clear();
        foreach (var w in _candidates)
            if (w != layer.PageLeft && w != layer.PageRight) _ordered.Add(w);
        if (_ordered.Count == 0) return null;
        _ordered.Sort(static (a, b) =>
        {
            var ca = a.CanvasRect.Center;
            var cb = b.CanvasRect.Center;
            return MathF.Abs(ca.Y - cb.Y) > 20 ? ca.Y.CompareTo(cb.Y) : ca.X.CompareTo(cb.X);
        });
        int i = _ordered.IndexOf(from);
        if (i < 0) return _ordered[0];
        return _ordered[((i + by) % _ordered.Count + _ordered.Count) % _ordered.Count];
    }

    private readonly List<Widget> _ordered = new();

    private void SetFocus(Widget? w)
    {
        if (_focus == w) return;
        Mark(_focus, false);
        _focus = w;
        Mark(w, true);

        static void Mark(Widget? w, bool on)
        {
            if (w is Button b) b.IsFocused = on;
            else if (w is Slider s) s.IsFocused = on;
        }
    }

    private Vector2 Direction() => DirectionPressed(this.Actions, Input.LeftStick, ref _lastStick);

    /// <summary>The focus step asked for this frame: a menu direction action (arrows, W/A/S/D, the d-pad)
    /// or the left stick pushed past its threshold (y down, as the window reports it); zero when none.</summary>
    public static Vector2 DirectionPressed(InputMap<GameAction> m, Vector2 stick, ref Vector2 lastStick)
    {
        Vector2 dir = Vector2.Zero;
        if (m.WasPressed(GameAction.MenuUp) || (stick.Y < -StickThreshold && lastStick.Y >= -StickThreshold)) dir = new(0, -1);
        else if (m.WasPressed(GameAction.MenuDown) || (stick.Y > StickThreshold && lastStick.Y <= StickThreshold)) dir = new(0, 1);
        else if (m.WasPressed(GameAction.MenuLeft) || (stick.X < -StickThreshold && lastStick.X >= -StickThreshold)) dir = new(-1, 0);
        else if (m.WasPressed(GameAction.MenuRight) || (stick.X > StickThreshold && lastStick.X <= StickThreshold)) dir = new(1, 0);
        lastStick = stick;
        return dir;
    }

    private bool ConfirmPressed() => this.Actions.WasPressedAlone(GameAction.MenuConfirm);
    private bool ConfirmHeld() => this.Actions.IsDown(GameAction.MenuConfirm);

    /// <summary>The MenuBack action (Escape, Backspace, the gamepad's B), or the gamepad's back button.</summary>
    public static bool BackPressed(Engine engine) =>
        GameInput.Of(engine).WasPressedAlone(GameAction.MenuBack) || (!engine.Actions.IsCaptured && engine.Input.WasPadPressed(PadButton.Back));

    private bool BackPressed() => BackPressed(Engine);
}
