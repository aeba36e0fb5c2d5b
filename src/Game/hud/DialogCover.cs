using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// While any of the play screen's dialogs (objective, pause, results, rating) shows, a dark shade covers
/// the whole play screen under it: the controls and read-outs dim and take no pointer presses, the tutorial
/// hints hide and the zone pointer is not drawn, so nothing of the play HUD shows through or over a dialog.
/// The shade and the dialogs are kept last among the canvas's children, so they draw over every control,
/// also the ones the levels add after the dialogs were built.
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

    /// <summary>True while one of <see cref="Dialogs"/> shows (as of this frame's late update).</summary>
    public bool DialogShown { get; private set; }

    /// <summary>Builds the cover under <paramref name="canvas"/> for <paramref name="dialogs"/>.</summary>
    public static DialogCover Build(Engine e, SceneObject canvas, SceneObject? hints, params SceneObject[] dialogs)
    {
        var o = e.CreateObject("DialogCover", canvas);
        var cover = o.AddComponent<DialogCover>();
        cover.Dialogs = dialogs;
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
