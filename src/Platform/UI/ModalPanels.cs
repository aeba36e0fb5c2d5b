namespace TransportOps.Platform;

/// <summary>
/// Full-screen panels that take the keyboard while shown (advertisements, the exit dialog): a button's
/// shortcut does nothing while such a panel, on a canvas drawn above the button's, is on screen, unless the
/// button belongs to that panel. Pointer presses need no such rule, since they reach the top-most widget.
/// </summary>
public sealed class ModalPanels
{
    private readonly List<SceneObject> _panels = new();

    public static ModalPanels Of(Engine engine) => engine.GetSystem(_ => new ModalPanels());

    public void Register(SceneObject panel)
    {
        if (!_panels.Contains(panel)) _panels.Add(panel);
    }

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
