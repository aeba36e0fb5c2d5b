namespace TransportOps.Platform;

/// <summary>The engine's registry: every object and component it holds, and the lookups over them.</summary>
public sealed partial class Engine
{
    internal readonly List<SceneObject> Roots = new();
    private readonly List<Component> _all = new();
    // The components that override each per-frame callback, in creation order like _all, so each phase
    // walks only the components it calls.
    private readonly List<Component> _framers = new(), _steppers = new(), _laters = new(), _drawers = new();
    private int _nextId;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Creates an active object at the root, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { Id = ++_nextId };
        Roots.Add(o);
        if (parent != null) o.SetParent(parent);
        else o.RefreshActive();
        return o;
    }

    /// <summary>First active object with this name (hidden ones are not found).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in Roots)
        {
            var f = FindActive(r, o => o.Name == name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active object carrying this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var r in Roots)
        {
            var f = FindActive(r, o => o.Tag == tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>All active objects carrying this tag, in hierarchy order.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in Roots) CollectActive(r, tag, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with the active objects tagged <paramref name="tag"/> without
    /// allocating (for per-frame use).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        foreach (var r in Roots) CollectActive(r, tag, into);
    }

    /// <summary>Any object by name, hidden ones included.</summary>
    public SceneObject? FindIncludingHidden(string name)
    {
        foreach (var r in Roots)
        {
            if (r.Name == name) return r;
            var f = r.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First component of type T on an active object (enabled or not).</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>Every live component of type T, hidden objects included.</summary>
    public List<T> FindComponents<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDestroyed && (includeHidden || c.Owner.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    private static SceneObject? FindActive(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveInHierarchy) return null;
        if (match(o)) return o;
        foreach (var c in o.Children)
        {
            var f = FindActive(c, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectActive(SceneObject o, string tag, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) into.Add(o);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectActive(ch[i], tag, into);
    }

    internal void Register(Component c)
    {
        c.TypeInfo = ComponentTypeInfo.For(c.GetType());
        _all.Add(c);
        var info = c.TypeInfo;
        if (info.HasFrame) _framers.Add(c);
        if (info.HasPhysicsStep) _steppers.Add(c);
        if (info.HasLateFrame) _laters.Add(c);
        if (info.HasDraw) _drawers.Add(c);
    }

    /// <summary>Calls <paramref name="visit"/> for every live component, in creation order.</summary>
    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
            if (_all[i] is T t && !_all[i].IsDestroyed) visit(t);
    }

    internal List<Component> AllComponents => _all;

    /// <summary>Counts every live scene object (for tests and benchmarks).</summary>
    public int CountObjects()
    {
        int n = 0;
        foreach (var r in Roots) n += Count(r);
        return n;
        static int Count(SceneObject o)
        {
            int k = 1;
            for (int i = 0; i < o.ChildCount; i++) k += Count(o.GetChild(i));
            return k;
        }
    }
}
