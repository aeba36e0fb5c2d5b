namespace TransportOps.Platform;

/// <summary>Component lifecycle dispatch: creation, enabling, first frames, guarded callbacks and scene
/// builds.</summary>
public sealed partial class Engine
{
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private int _buildDepth;

    internal void OnComponentBecameActive(Component c)
    {
        if (c.IsDestroyed || _buildDepth > 0) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, Lifecycle.Creation);
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    /// <summary>
    /// Runs the creation callbacks of the components of a hidden object and its children now, instead of
    /// when it is first shown (enabling still waits for that), and has the simulation keep ready the records
    /// of its bodies that keep theirs while hidden: for copies made ahead into a pool at a level's build, so
    /// the first time one is shown in play makes less.
    /// </summary>
    public void CreateAhead(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (!c.Created)
            {
                c.Created = true;
                Guard(c, Lifecycle.Creation);
            }
            if (c is RigidBody { KeepRecordWhileHidden: true } body && !o.ActiveInHierarchy) PhysicsWorld.Of(this).KeepRecordReady(body);
        }
        for (int i = 0; i < o.ChildCount; i++) CreateAhead(o.GetChild(i));
    }

    internal void OnComponentBecameInactive(Component c)
    {
        if (c.EnabledCalled) DisableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        ActivityVersion++;
        AddLive(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        Guard(c, Lifecycle.Enable);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        ActivityVersion++;
        RemoveLive(c);
        Guard(c, Lifecycle.Disable);
    }

    private enum Phase { FirstFrame, Frame, PhysicsStep, LateFrame }

    /// <summary>Runs one per-frame callback without allocating a delegate.</summary>
    private void Call(Component c, Phase phase)
    {
        try
        {
            switch (phase)
            {
                case Phase.FirstFrame: c.OnFirstFrame(); break;
                case Phase.Frame: c.OnFrame(); break;
                case Phase.PhysicsStep: c.OnPhysicsStep(); break;
                default: c.OnLateFrame(); break;
            }
        }
        catch (Exception e)
        {
            if (ReportError($"{c.GetType().Name} on '{c.Owner.Name}' in {phase}", e)) throw;
        }
    }

    private enum Lifecycle { Creation, Enable, Disable, Destroy }

    private static readonly string[] LifecycleNames = { "creation", "enable", "disable", "destroy" };

    /// <summary>Runs one lifecycle callback, guarded, without making a delegate (objects shown and hidden
    /// many times a second call these for each of their components).</summary>
    private void Guard(Component c, Lifecycle step)
    {
        try
        {
            switch (step)
            {
                case Lifecycle.Creation: c.OnCreated(); break;
                case Lifecycle.Enable: c.OnEnabled(); break;
                case Lifecycle.Disable: c.OnDisabled(); break;
                default: c.OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            // A broken component must not take the frame down; the rest of the operation is skipped,
            // as when a designer reference is missing.
            if (ReportError($"{c.GetType().Name} on '{c.Owner.Name}' in {LifecycleNames[(int)step]}", e)) throw;
        }
    }

    /// <summary>Runs a scene-building action: creation of components on objects it makes waits until the
    /// action returns, so builders can wire references first.</summary>
    public void Build(Action build)
    {
        using var running = Enter();
        _buildDepth++;
        try { build(); }
        finally { _buildDepth--; }
        if (_buildDepth == 0)
        {
            _rootSnapshot.Clear();
            _rootSnapshot.AddRange(Roots);
            foreach (var r in _rootSnapshot) ActivateTree(r);
        }
    }

    private void ActivateTree(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Created || (c.Enabled && !c.EnabledCalled)) OnComponentBecameActive(c);
        }
        for (int i = 0; i < o.ChildCount; i++) ActivateTree(o.GetChild(i));
    }

    /// <summary>
    /// Logs a failure of game code run from one of the engine's callback paths (component callbacks, frame
    /// systems, widget handlers, routines, drawing, scene builders), with its stack trace. Returns true when
    /// the caller must rethrow: only when the host asked for errors to surface (<see cref="RethrowErrors"/>).
    /// </summary>
    public bool ReportError(string where, Exception e)
    {
        Log.Error($"{where} failed: {e}");
        return RethrowErrors;
    }

    /// <summary>Set by a host that wants a failure in game code to reach its caller after it is logged,
    /// instead of the rest of the operation being skipped (a test host does, so that a broken component
    /// fails its test). Off by default: the game logs the failure and goes on.</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Runs <paramref name="callback"/> as game code: a failure is logged with its stack trace (see
    /// <see cref="ReportError"/>) instead of reaching the driver.</summary>
    public void Guarded(string where, Action callback)
    {
        try { callback(); }
        catch (Exception e) { if (ReportError(where, e)) throw; }
    }

    private void RunStartQueue()
    {
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                if (c.TypeInfo.HasFirstFrame) Call(c, Phase.FirstFrame);
            }
        }
    }
}
