using System.Numerics;

namespace TransportOps.Platform;

/// <summary>
/// The order widgets draw in: canvases by <see cref="Canvas.SortOrder"/> (equal orders keep creation order),
/// and inside a canvas the hierarchy depth-first, parents before children, components in their order.
/// Objects inactive in the hierarchy and disabled widgets are left out. The pointer hit-tests this list from
/// its end, so what is drawn on top is hit first.
/// </summary>
public static class WidgetTree
{
    // The canvases found in one collection, kept per engine so the per-frame walk allocates nothing.
    private sealed class CanvasScratch { public readonly List<Canvas> Canvases = new(); }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the visible widgets in draw order.</summary>
    public static void CollectDrawOrder(Engine engine, List<Widget> into)
    {
        into.Clear();
        var canvases = engine.GetSystem(static _ => new CanvasScratch()).Canvases;
        canvases.Clear();
        var roots = engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i], canvases);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        foreach (var c in canvases) Walk(c.Owner, into, nestedCanvasRoot: c.Owner);
        canvases.Clear();
    }

    private static void CollectCanvases(SceneObject o, List<Canvas> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed && c.RootCanvas == c) { into.Add(c); return; }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectCanvases(kids[i], into);
    }

    private static void Walk(SceneObject o, List<Widget> into, SceneObject nestedCanvasRoot)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Widget w && w is not Canvas && w.Enabled && !w.IsDestroyed) into.Add(w);
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i], into, nestedCanvasRoot);
    }
}

/// <summary>
/// Turns the pointer (the engine's input: mouse position in window pixels and the left button) into widget
/// events. A press goes to the top-most widget under the pointer that blocks it; the event then goes to the
/// nearest pressable widget on that object or its parents (so a label on a button presses the button):
/// buttons get press, release and click (click only when released over them), sliders, joysticks and touch
/// pads follow the drag until the release. Tests feed <see cref="Process"/> directly or through scripted input.
/// </summary>
public sealed class UiEventSystem : IFrameSystem
{
    private readonly Engine _engine;
    private readonly List<Widget> _order = new();
    private bool _wasDown;
    private Widget? _captured;
    private Button? _hovered;

    public UiEventSystem(Engine engine) => _engine = engine;

    /// <summary>The event system of the engine, created and ticked every frame from the first call on.</summary>
    public static UiEventSystem Of(Engine engine) => engine.GetSystem(e =>
    {
        var s = new UiEventSystem(e);
        e.AddFrameSystem(s);
        return s;
    });

    /// <summary>The widget the pointer holds now (pressed button, dragged slider, ...).</summary>
    public Widget? Captured => _captured;

    public void Tick(GameTime time)
    {
        var events = _engine.TryGetSystem<ButtonEvents>();
        if (events != null) events.PointerPass = true;
        try { Process(_engine.Input.MousePosition, _engine.Input.IsMouseDown(MouseButton.Left)); }
        finally { if (events != null) events.PointerPass = false; }
    }

    /// <summary>Feeds one pointer sample: position in window pixels and whether the button is held.</summary>
    public void Process(Vector2 windowPoint, bool down)
    {
        Hover(windowPoint);
        if (_captured != null && (_captured.IsDestroyed || !_captured.IsActiveAndEnabled)) Drop(windowPoint, inside: false);
        if (down && !_wasDown)
        {
            var target = PressTarget(HitTest(windowPoint));
            if (target != null)
            {
                _captured = target;
                if (target is Button b) b.Press();
                Drag(target, windowPoint);
            }
        }
        else if (down && _captured != null) Drag(_captured, windowPoint);
        else if (!down && _wasDown && _captured != null) Drop(windowPoint, inside: true);
        _wasDown = down;
    }

    /// <summary>The button under the pointer, for its hover look.</summary>
    public Button? Hovered => _hovered;

    private void Hover(Vector2 windowPoint)
    {
        var b = PressTarget(HitTest(windowPoint)) as Button;
        if (b == _hovered) return;
        if (_hovered != null) _hovered.IsHovered = false;
        _hovered = b;
        if (b != null) b.IsHovered = true;
    }

    /// <summary>The top-most visible widget under a window point that blocks the pointer, or null.</summary>
    public Widget? HitTest(Vector2 windowPoint)
    {
        WidgetTree.CollectDrawOrder(_engine, _order);
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var w = _order[i];
            if (!w.BlocksPointer || w.EffectiveOpacity <= 0) continue;
            if (w is Panel p && p.Color.A <= 0) continue; // an invisible container lets the pointer through
            if (w.CanvasRect.Contains(ToCanvas(w, windowPoint))) return w;
        }
        return null;
    }

    private static Widget? PressTarget(Widget? hit)
    {
        for (var o = hit?.Owner; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button or Slider or Joystick or TouchPad && comps[i] is Widget w && w.IsActiveAndEnabled) return w;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private Vector2 ToCanvas(Widget w, Vector2 windowPoint)
    {
        var s = Canvas.ScaleOf(w, _engine.ScreenWidth, _engine.ScreenHeight);
        return new Vector2(windowPoint.X / s.X, windowPoint.Y / s.Y);
    }

    private void Drag(Widget w, Vector2 windowPoint)
    {
        var p = ToCanvas(w, windowPoint);
        switch (w)
        {
            case Slider s: s.DragTo(p.X); break;
            case Joystick j: j.DragTo(p); break;
            case TouchPad t: t.DragTo(p); break;
        }
    }

    private void Drop(Vector2 windowPoint, bool inside)
    {
        var w = _captured;
        _captured = null;
        switch (w)
        {
            case Button b:
                bool over = inside && b.IsActiveAndEnabled && PressTarget(HitTest(windowPoint)) == b;
                b.Release(over);
                break;
            case Joystick j: j.ReleaseDrag(); break;
            case TouchPad t: t.ReleaseDrag(); break;
        }
    }
}
