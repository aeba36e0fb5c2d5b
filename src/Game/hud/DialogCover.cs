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
/// buttons' own letter keys keep working, and Escape stays with the pause flow. A full-screen panel of the
/// ads service over the play screen (its exit or sponsor panel) takes the focus the same way while it shows.</para>
/// <para>While a dialog shows it takes the input, as it does on a touch screen where it covers the
/// controls: the driving, flying, diving and gun actions read as released, and the vehicle the player
/// drives is held still, and let go again when the last dialog closes (unless something else holds it:
/// the pause flow, a level sequence, or the objective's OK, which lets it go itself).</para>
/// </summary>
public sealed class DialogCover : GameComponent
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

    /// <summary>True when one of the play screen's dialogs on <paramref name="engine"/> shows right now.</summary>
    public static bool AnyShown(Engine engine)
    {
        foreach (var cover in engine.FindComponents<DialogCover>())
            foreach (var d in cover.Dialogs)
                if (!d.IsDestroyed && d.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>The button with the keyboard and gamepad focus, or null while no dialog shows.</summary>
    public Button? Focus { get; private set; }

    private readonly List<Button> _held = new();
    private readonly List<Button> _buttons = new();
    private Button? _okButton;
    private Vector2 _lastStick;
    private SceneObject? _navigated;
    private double _navigatedSince;

    /// <summary>For this long after a dialog comes up its focus does not move: a driver still braking with S
    /// (or steering with A or D) as a mid-level objective appears would otherwise move the focus off OK
    /// unseen, and the next Enter would press another button.</summary>
    public const double FocusGraceSeconds = 0.6;
    private RigidBody? _heldBody;
    private bool _inputHeld;

    /// <summary>The vehicle body this cover holds still while a dialog shows, or null.</summary>
    public RigidBody? HeldBody => _heldBody;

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
        HoldPlay(shown);
        Navigate(ModalPanels.Of(Engine).TopShown() ?? (shown ? TopDialog() : null));
    }

    public override void OnDisabled() => HoldPlay(false);

    /// <summary>The actions a dialog holds back: everything the vehicles and guns use, but the pause key.</summary>
    private static bool PlayAction(GameAction a) =>
        a != GameAction.Pause && (GameControls.Context(a) & ActionContext.Vehicles) != 0;

    private void HoldPlay(bool shown)
    {
        if (shown != _inputHeld)
        {
            _inputHeld = shown;
            this.Actions.Suspend(shown ? PlayAction : null);
        }
        if (shown)
        {
            if (_heldBody == null && PlayerVehicle.Current(Engine)?.GetComponent<RigidBody>() is { IsKinematic: false } body)
            {
                body.IsKinematic = true;
                _heldBody = body;
            }
            return;
        }
        if (_heldBody == null) return;
        var held = _heldBody;
        _heldBody = null;
        if (held.IsDestroyed || !held.IsKinematic) return;
        // A level sequence may have taken over the hold meanwhile; it lets go itself.
        if (Session.LevelSetUp is { IsDestroyed: false } set && set.HeldVehicle == held.Owner) return;
        held.IsKinematic = false;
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
                if (b.Interactable && b.Action != PauseHandle)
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
            _navigated = null;
            return;
        }
        _buttons.Clear();
        Collect(dialog);
        if (_buttons.Count == 0) { SetFocus(null); return; }
        var okHandle = OkHandle;
        Button? ok = null; // a loop, not a search with a closure: this runs every frame a dialog shows
        foreach (var b in _buttons)
            if (b.Action == okHandle) { ok = b; break; }
        if (ok != null && ok != _okButton) { Restore(); _okButton = ok; }
        if (Focus == null || !_buttons.Contains(Focus))
        {
            // A dialog may name the button its focus starts on (the safe answer); otherwise its first.
            Button first = _buttons[0];
            foreach (var b in _buttons)
                if (b.GetComponent<FocusFirst>() != null) { first = b; break; }
            SetFocus(first);
            return;
        }
        var map = this.Actions;
        if (map.IsCaptured) return;
        if (dialog != _navigated) { _navigated = dialog; _navigatedSince = Time.RealTime; }
        var dir = Direction();
        if (Time.RealTime - _navigatedSince < FocusGraceSeconds) dir = Vector2.Zero;
        if (dir != Vector2.Zero && FocusSearch.Nearest(_buttons, Focus, dir) is { } next) { SetFocus(next); return; }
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
            _okButton.Action = own ? OkHandle : null;
            if (b == null) _okButton = null;
        }
    }

    private void Restore()
    {
        if (_okButton != null) _okButton.Action = OkHandle;
    }

    private IActionHandle OkHandle => GameInput.Handle(Engine, GameAction.Ok);
    private IActionHandle PauseHandle => GameInput.Handle(Engine, GameAction.Pause);

    private Vector2 Direction() => MenuNavigation.DirectionPressed(this.Actions, Input.LeftStick, ref _lastStick);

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

/// <summary>On a dialog's button: the play screen's dialog focus starts on it when the dialog comes up, so a
/// stray Enter gives the safe answer.</summary>
public sealed class FocusFirst : Component
{
}
