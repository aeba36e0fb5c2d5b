namespace TransportOps.Platform;

/// <summary>
/// Full-screen panels that take the keyboard while shown (advertisements, the exit dialog): a button's
/// shortcut does nothing while such a panel, on a canvas drawn above the button's, is on screen, unless the
/// button belongs to that panel. Pointer presses need no such rule, since they reach the top-most widget.
/// </summary>
public sealed class ModalPanels
{
    private readonly List<SceneObject> _panels = new();
    private readonly Dictionary<SceneObject, Button> _backs = new();

    public static ModalPanels Of(Engine engine) => engine.GetSystem(_ => new ModalPanels());

    /// <summary>Registers a panel; <paramref name="back"/> is the button the back key presses while it shows
    /// (the exit dialog's "No"). Destroyed panels are forgotten here.</summary>
    public void Register(SceneObject panel, Button? back = null)
    {
        // Panels of scenes unloaded since go: each would hold its whole scene in memory.
        if (_panels.RemoveAll(static p => p.IsDestroyed) > 0)
            foreach (var gone in _backs.Keys.Where(static p => p.IsDestroyed).ToList()) _backs.Remove(gone);
        if (!_panels.Contains(panel)) _panels.Add(panel);
        if (back != null) _backs[panel] = back;
    }

    /// <summary>The shown panel drawn on top (on the highest canvas), or null while none shows. A screen's
    /// keyboard and gamepad focus moves onto it while it shows.</summary>
    public SceneObject? TopShown()
    {
        SceneObject? top = null;
        int best = int.MinValue;
        for (int i = 0; i < _panels.Count; i++)
        {
            var p = _panels[i];
            if (p.IsDestroyed || !p.ActiveInHierarchy) continue;
            int order = p.GetComponentInParent<Canvas>()?.SortOrder ?? 0;
            if (order >= best) { best = order; top = p; }
        }
        return top;
    }

    /// <summary>The back button registered with <paramref name="panel"/>, or null.</summary>
    public Button? BackOf(SceneObject panel) => _backs.TryGetValue(panel, out var b) ? b : null;

    /// <summary>True when a shown modal panel above <paramref name="widget"/> holds the keyboard.</summary>
    public bool Blocks(Widget widget)
    {
        int mine = widget.RootCanvas?.SortOrder ?? 0;
        for (int i = 0; i < _panels.Count; i++)
        {
            var p = _panels[i];
            if (p.IsDestroyed || !p.ActiveInHierarchy) continue;
            var panelCanvas = p.GetComponentInParent<Canvas>();
            if ((panelCanvas?.SortOrder ?? 0) <= mine) continue;
            bool inside = false;
            for (var o = widget.Owner; o != null; o = o.Parent)
                if (o == p) { inside = true; break; }
            if (!inside) return true;
        }
        return false;
    }
}
