namespace TransportOps.Platform;

/// <summary>The engine's registry: every object and component it holds, and the lookups over them.</summary>
public sealed partial class Engine
{
    internal readonly List<SceneObject> Roots = new();
    private readonly List<Component> _all = new();
    // The components that override each per-frame callback, in creation order like _all, so each phase
    // walks only the components it calls.
    private readonly List<Component> _framers = new(), _steppers = new(), _laters = new(), _drawers = new();
    // Of those, the ones switched on now (their OnEnabled run, their OnDisabled not since), in the same
    // order: the frame's phases walk these, not the many hidden ones.
    private readonly List<Component> _liveFramers = new(), _liveSteppers = new(), _liveLaters = new();
    private int _nextOrder;
    private int _nextId;

    /// <summary>Counts the objects made and the objects destroyed so far (the level benchmark tells frames
    /// in which things came or went from the others).</summary>
    internal int ObjectsMade => _nextId;
    internal int ObjectsDestroyed { get; private set; }
    // Components by the types looked up: each list holds, in creation order, the components of its type
    // (subtypes included). It is made the first time that type is looked up and kept up to date from then
    // on, so a lookup walks only what it can find, never every component.
    private readonly Dictionary<Type, List<Component>> _byType = new();
    private readonly List<(Type Type, List<Component> List)> _typeIndexes = new();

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
        for (int i = 0; i < Roots.Count; i++)
        {
            var f = FindActive(Roots[i], name, byTag: false);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active object carrying this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < Roots.Count; i++)
        {
            var f = FindActive(Roots[i], tag, byTag: true);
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
        var of = ComponentsOf<T>();
        for (int i = 0; i < of.Count; i++)
        {
            var c = of[i];
            if (!c.IsDestroyed && c.Owner.ActiveInHierarchy) return (T)(object)c;
        }
        return null;
    }

    /// <summary>Every live component of type T on an active object, or on any object with
    /// <paramref name="includeHidden"/>.</summary>
    public List<T> FindComponents<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeHidden);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> with what <see cref="FindComponents{T}(bool)"/> returns, making no
    /// list (for per-frame use).</summary>
    public void FindComponents<T>(List<T> into, bool includeHidden = false) where T : class
    {
        into.Clear();
        var of = ComponentsOf<T>();
        for (int i = 0; i < of.Count; i++)
        {
            var c = of[i];
            if (!c.IsDestroyed && (includeHidden || c.Owner.ActiveInHierarchy)) into.Add((T)(object)c);
        }
    }

    // No delegate is made per search: game code looks objects up by name every frame.
    private static SceneObject? FindActive(SceneObject o, string key, bool byTag)
    {
        if (!o.ActiveInHierarchy) return null;
        if ((byTag ? o.Tag : o.Name) == key) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i], key, byTag);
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
        c.Order = _nextOrder++;
        _all.Add(c);
        var info = c.TypeInfo;
        c.OnlyShows = info.OnlyShows;
        if (info.HasFrame) _framers.Add(c);
        if (info.HasPhysicsStep) _steppers.Add(c);
        if (info.HasLateFrame) _laters.Add(c);
        if (info.HasDraw) _drawers.Add(c);
        for (int i = 0; i < _typeIndexes.Count; i++)
            if (_typeIndexes[i].Type.IsInstanceOfType(c)) _typeIndexes[i].List.Add(c);
    }

    // The lists again, by the type's slot number (as the systems are), so a lookup by a type known at
    // compile time never hashes the type.
    private List<Component>?[] _byTypeSlot = new List<Component>?[32];

    /// <summary>As <see cref="ComponentsOfType"/> for <typeparamref name="T"/>.</summary>
    internal List<Component> ComponentsOf<T>() where T : class
    {
        int slot = SystemSlot<T>.Index;
        var slots = _byTypeSlot;
        if ((uint)slot < (uint)slots.Length && slots[slot] is { } known) return known;
        var list = ComponentsOfType(typeof(T));
        if (slot >= _byTypeSlot.Length) Array.Resize(ref _byTypeSlot, Math.Max(slot + 1, _byTypeSlot.Length * 2));
        _byTypeSlot[slot] = list;
        return list;
    }

    /// <summary>The components of type <paramref name="type"/> (subtypes included) in creation order,
    /// destroyed ones until the end of the frame they were destroyed in. Read it, never change it.</summary>
    internal List<Component> ComponentsOfType(Type type)
    {
        if (type == typeof(Component)) return _all;
        if (_byType.TryGetValue(type, out var list)) return list;
        list = new List<Component>();
        for (int i = 0; i < _all.Count; i++)
            if (type.IsInstanceOfType(_all[i])) list.Add(_all[i]);
        _byType[type] = list;
        _typeIndexes.Add((type, list));
        return list;
    }

    /// <summary>Drops destroyed components from every index (at the end of a frame that removed some).</summary>
    private void DropDestroyedFromIndexes()
    {
        DropDestroyed(_all);
        DropDestroyed(_framers);
        DropDestroyed(_steppers);
        DropDestroyed(_laters);
        DropDestroyed(_drawers);
        for (int i = 0; i < _typeIndexes.Count; i++) DropDestroyed(_typeIndexes[i].List);
    }

    /// <summary>Calls <paramref name="visit"/> for every live component, in creation order.</summary>
    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        var of = ComponentsOf<T>();
        int n = of.Count;
        for (int i = 0; i < n; i++)
            if (!of[i].IsDestroyed) visit((T)(object)of[i]);
    }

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
