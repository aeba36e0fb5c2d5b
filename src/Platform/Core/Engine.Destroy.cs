namespace TransportOps.Platform;

/// <summary>Destroy queues: objects and components destroyed during a frame go at its end, with the scene
/// switch and the settings save.</summary>
public sealed partial class Engine
{
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<SceneObject> _rootSnapshot = new();
    private bool _componentsRemoved;

    /// <summary>Destroys the object with its children and components at the end of the current frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component at the end of the current frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    private void EndFrame()
    {
        if (_componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
        }
        if (_destroyQueue.Count > 0)
        {
            for (int i = 0; i < _destroyQueue.Count; i++) DestroyObjectNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
        Scenes.ApplyPending();
        if (_componentsRemoved)
        {
            DropDestroyedFromIndexes();
            _componentsRemoved = false;
        }
        Store.SaveIfDirty();
    }

    private static void DropDestroyed(List<Component> list)
    {
        // Most lists hold none of the components that went: they are only read, and a list that does is
        // written from its first destroyed one on.
        int w = 0, n = list.Count;
        while (w < n && !list[w].IsDestroyed) w++;
        if (w == n) return;
        for (int i = w + 1; i < n; i++)
            if (!list[i].IsDestroyed) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) DisableComponent(c);
        c.IsDestroyed = true;
        HierarchyVersion++;
        ActivityVersion++;
        if (c.Created) Guard(c, Lifecycle.Destroy);
        c.Owner.RemoveComponent(c);
        _componentsRemoved = true;
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        ObjectsDestroyed++;
        o.ForceInactiveForDestroy();
        DestroyTree(o);
        o.DetachFromParentForDestroy();
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        var comps = o.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c.EnabledCalled) DisableComponent(c);
            c.IsDestroyed = true;
            HierarchyVersion++;
            ActivityVersion++;
            if (c.Created) Guard(c, Lifecycle.Destroy);
            _componentsRemoved = true;
        }
        for (int i = 0; i < o.ChildCount; i++) DestroyTree(o.GetChild(i));
    }

    /// <summary>Destroys every root that is not kept across scene loads (used by scene switches).</summary>
    internal void UnloadScene()
    {
        _rootSnapshot.Clear();
        _rootSnapshot.AddRange(Roots);
        foreach (var r in _rootSnapshot)
            if (!r.SurvivesSceneLoad) DestroyObjectNow(r);
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        Physics?.OnSceneUnloaded();
        Time.SceneTicks = 0;
        Time.AccumulatorTicks = 0;
    }
}
