namespace TransportOps.Platform;

/// <summary>Something stepped by the engine once per physics step, after the components' own step
/// callbacks (the physics bridge).</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the simulation by <paramref name="dt"/> scaled seconds and raises trigger and
    /// collision callbacks.</summary>
    void Step(float dt);

    /// <summary>The scene is being replaced: drop everything that belonged to it.</summary>
    void OnSceneUnloaded();
}

/// <summary>A per-engine system ticked every frame right after the deferred routines and before the late
/// frame callbacks (tween runners, path followers, audio bookkeeping).</summary>
public interface IFrameSystem
{
    void Tick(GameTime time);
}

/// <summary>
/// The engine runtime: scene graph, component lifecycle, the frame loop with its fixed physics step,
/// scaled and real time, deferred routines, scenes, the settings store and the services. One thread drives
/// it: the window's loop, the headless runner or a test calling <see cref="Step"/>.
/// </summary>
public sealed class Engine
{
    internal readonly List<SceneObject> Roots = new();
    private readonly List<Component> _all = new();
    // The components that override each per-frame callback, in creation order like _all, so each phase
    // walks only the components it calls.
    private readonly List<Component> _framers = new(), _steppers = new(), _laters = new(), _drawers = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<SceneObject> _rootSnapshot = new();
    private readonly Dictionary<Type, object> _systems = new();
    private readonly List<IFrameSystem> _frameSystems = new();
    private int _nextId;
    private bool _componentsRemoved;
    private int _buildDepth;

    public Engine(SettingsStore? store = null, ILog? log = null, IInput? input = null, Services? services = null)
    {
        Log = log ?? new MemoryLog();
        Store = store ?? new SettingsStore(null, Log);
        Input = input ?? new ScriptedInput();
        Services = services ?? new Services();
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Audio = new AudioSystem();
        _systems[typeof(AudioSystem)] = Audio;
        // Until the game installs its own map (UseActions), no action is ever down.
        Actions = new IdleInputMap();
    }

    // The engine whose frame, scene build or callback is running on this flow of control. It is a
    // readonly slot whose value belongs to the current thread or async flow, never shared program state:
    // two engines on two threads each see their own.
    private static readonly AsyncLocal<Engine?> RunningSlot = new();

    /// <summary>
    /// The engine running on this flow of control: set by the engine itself while it runs a frame
    /// (<see cref="Step"/>), builds or switches a scene, or draws, and by the drivers for their whole loop.
    /// Game-wide names that the game reads as static members (the gameplay controller's hub, the level
    /// set-up, …) resolve through it. Null outside any engine.
    /// </summary>
    public static Engine? Running => RunningSlot.Value;

    /// <summary>The running engine, or a clear error naming what needed it.</summary>
    public static Engine RequireRunning(string who) => RunningSlot.Value ?? throw new InvalidOperationException(
        $"{who} was used outside a running engine. It resolves through the engine whose frame is running; " +
        "code outside a frame (tests, tools) enters one first: using var scope = engine.Enter();");

    /// <summary>
    /// Makes this engine the running one on the current flow of control until the returned scope is
    /// disposed (which restores the previous one). The engine enters itself for every frame, scene build
    /// and draw; tests and tools call this to reach game-wide names between frames, e.g.
    /// <c>using var scope = engine.Enter();</c>. Entering the engine that already runs costs nothing.
    /// </summary>
    public RunningScope Enter()
    {
        var previous = RunningSlot.Value;
        if (previous == this) return default;
        RunningSlot.Value = this;
        return new RunningScope(previous, this);
    }

    /// <summary>Restores the previously running engine when disposed (see <see cref="Enter"/>).</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly Engine? _previous;
        private readonly Engine? _entered;

        internal RunningScope(Engine? previous, Engine entered)
        {
            _previous = previous;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered != null && RunningSlot.Value == _entered) RunningSlot.Value = _previous;
        }
    }

    public GameTime Time { get; }
    public SettingsStore Store { get; }
    public ILog Log { get; }
    public IInput Input { get; set; }
    public Services Services { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }

    /// <summary>The sound sources, advanced at the end of every frame by its real time.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The game's input map, latched every frame right after the devices.</summary>
    public IInputMap Actions { get; private set; }

    /// <summary>Installs the game's input map (an <see cref="InputMap{TAction}"/> over the game's actions).</summary>
    public void UseActions(IInputMap map) => Actions = map;

    /// <summary>The physics bridge, attached by the physics layer the first time a body or collider is
    /// created.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Bumped whenever any object's pose is set, so the physics bridge can tell that nothing moved.</summary>
    internal int PoseEpoch;

    /// <summary>Screen size the immediate-mode and widget layers see, in pixels.</summary>
    public int ScreenWidth { get; set; } = 960;
    public int ScreenHeight { get; set; } = 640;

    /// <summary>Set by <see cref="Quit"/>; the host closes when it sees it.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>Per-engine singletons of the layers on top of the runtime (physics world, tween runner, …).</summary>
    public T GetSystem<T>(Func<Engine, T> create) where T : class
    {
        if (_systems.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        _systems[typeof(T)] = made;
        return made;
    }

    /// <summary>Adds a system ticked every frame after the routines (see <see cref="IFrameSystem"/>).</summary>
    public void AddFrameSystem(IFrameSystem system)
    {
        if (!_frameSystems.Contains(system)) _frameSystems.Add(system);
    }

    public T? TryGetSystem<T>() where T : class => _systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ------------------------------------------------------------ objects

    /// <summary>Creates an active object at the root, or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name) { Id = ++_nextId };
        Roots.Add(o);
        if (parent != null) o.SetParent(parent);
        else o.RefreshActive();
        return o;
    }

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

    // ------------------------------------------------------------ lifecycle plumbing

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

    internal void OnComponentBecameActive(Component c)
    {
        if (c.IsDestroyed || _buildDepth > 0) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "creation", c.OnCreated);
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled) EnableComponent(c);
    }

    internal void OnComponentBecameInactive(Component c)
    {
        if (c.EnabledCalled) DisableComponent(c);
    }

    internal void EnableComponent(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
        Guard(c, "enable", c.OnEnabled);
    }

    internal void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "disable", c.OnDisabled);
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

    private void Guard(Component c, string phase, Action a)
    {
        try { a(); }
        catch (Exception e)
        {
            // A broken component must not take the frame down; the rest of the operation is skipped,
            // as when a designer reference is missing.
            if (ReportError($"{c.GetType().Name} on '{c.Owner.Name}' in {phase}", e)) throw;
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

    // ------------------------------------------------------------ the frame

    /// <summary>True from the start of a frame until its end (destroys and scene switch included).</summary>
    internal bool InFrame { get; private set; }

    private long _droppedSinceReport;
    private long _lastDropReportTicks = long.MinValue;

    /// <summary>
    /// Runs one whole frame of <paramref name="realDelta"/> real seconds, in this order: the input snapshot,
    /// first-frame callbacks, the physics steps due (0.02 s of scaled time each, counted in whole ticks, at
    /// most <see cref="GameTime.MaxPhysicsStepsPerFrame"/>; the excess is dropped and logged at most once a
    /// second), frame updates, routines, frame systems, late updates, the end of the frame (destroys, scene
    /// switch, settings save), then sound. Every driver (window, headless runner, test host) calls this
    /// once per frame and differs only in where the time comes from and where pixels go; drawing is not
    /// part of it (see <see cref="RunDrawPasses"/>). A failure in any callback is logged with its stack
    /// trace and the frame goes on.
    /// </summary>
    public void Step(double realDelta)
    {
        using var running = Enter();
        InFrame = true;
        try { RunFrame(realDelta); }
        finally { InFrame = false; }
    }

    private void RunFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        var t = Time;
        t.UnscaledDeltaTime = (float)realDelta;
        double scaled = realDelta * t.TimeScale;
        t.FrameDelta = (float)scaled;
        long scaledTicks = GameTime.ToTicks(realDelta * t.ExactTimeScale), realTicks = GameTime.ToTicks(realDelta);
        t.FrameTicks = scaledTicks;
        t.RealFrameTicks = realTicks;
        t.TimeTicks += scaledTicks;
        t.SceneTicks += scaledTicks;
        t.RealTicks += realTicks;

        Input.NewFrame();
        Actions.NewFrame();
        RunStartQueue();
        RunPhysicsSteps(scaledTicks);

        int n = _framers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _framers[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, Phase.Frame);
        }

        Routines.Tick(scaledTicks, realTicks, t.FrameCount);
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            try { _frameSystems[i].Tick(t); }
            catch (Exception e) { if (ReportError(_frameSystems[i].GetType().Name, e)) throw; }
        }

        n = _laters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _laters[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, Phase.LateFrame);
        }

        EndFrame();
        t.FrameCount++;
        try { Audio.Update(this, (float)realDelta); }
        catch (Exception e) { if (ReportError("Sound", e)) throw; }
    }

    /// <summary>Runs the physics steps the frame's scaled ticks make due, up to the per-frame cap.</summary>
    private void RunPhysicsSteps(long scaledTicks)
    {
        var t = Time;
        long stepTicks = t.PhysicsStepTicks;
        t.AccumulatorTicks += scaledTicks;
        long due = t.AccumulatorTicks / stepTicks;
        int steps = (int)Math.Min(due, Math.Max(0, t.MaxPhysicsStepsPerFrame));
        t.AccumulatorTicks -= due * stepTicks; // the remainder below one step carries over
        if (due > steps)
        {
            // Drop the excess rather than spiral: a frame that runs behind would make the next one longer.
            t.DroppedPhysicsSteps += due - steps;
            _droppedSinceReport += due - steps;
        }
        if (_droppedSinceReport > 0 && (_lastDropReportTicks == long.MinValue || t.RealTicks - _lastDropReportTicks >= GameTime.TicksPerSecond))
        {
            Log.Warn($"Physics fell behind: dropped {_droppedSinceReport} step(s) " +
                     $"({_droppedSinceReport * t.PhysicsStep:0.###} s of game time) to keep the frame rate.");
            _droppedSinceReport = 0;
            _lastDropReportTicks = t.RealTicks;
        }
        for (int i = 0; i < steps; i++) RunPhysicsStep();
        t.StepsThisFrame = steps;
    }

    /// <summary>
    /// Logs a failure of game code run from one of the engine's callback paths (component callbacks, frame
    /// systems, widget handlers, routines, drawing, scene builders), with its stack trace. Returns true when
    /// the caller must rethrow: only for a test log that asks for component errors to surface.
    /// </summary>
    public bool ReportError(string where, Exception e)
    {
        Log.Error($"{where} failed: {e}");
        return Log is MemoryLog { RethrowComponentErrors: true };
    }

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

    private void RunPhysicsStep()
    {
        var t = Time;
        t.InPhysicsStep = true;
        try
        {
            int n = _steppers.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _steppers[i];
                if (c.Started && c.IsActiveAndEnabled) Call(c, Phase.PhysicsStep);
            }
            try { Physics?.Step(t.PhysicsStep); }
            catch (Exception e) { if (ReportError("Physics step", e)) throw; }
        }
        finally
        {
            t.InPhysicsStep = false;
        }
        t.PhysicsStepCount++;
    }

    /// <summary>Runs the immediate-mode drawing callbacks of active components, <paramref name="passes"/>
    /// times (the window runs a layout and a paint pass).</summary>
    public void RunDrawPasses(IImmediateGraphics g, int passes = 1)
    {
        using var running = Enter();
        for (int p = 0; p < passes; p++)
        {
            g.BeginPass(p);
            int n = _drawers.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _drawers[i];
                if (c.Started && c.IsActiveAndEnabled)
                {
                    g.ResetState();
                    try { c.OnDraw(g); }
                    catch (Exception e) { if (ReportError($"{c.GetType().Name} on '{c.Owner.Name}' in draw", e)) throw; }
                }
            }
        }
    }

    /// <summary>Calls <paramref name="visit"/> for every live component, in creation order.</summary>
    public void ForEachComponent<T>(Action<T> visit) where T : class
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
            if (_all[i] is T t && !_all[i].IsDestroyed) visit(t);
    }

    internal List<Component> AllComponents => _all;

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
            DropDestroyed(_all);
            DropDestroyed(_framers);
            DropDestroyed(_steppers);
            DropDestroyed(_laters);
            DropDestroyed(_drawers);
            _componentsRemoved = false;
        }
        Store.SaveIfDirty();
    }

    private static void DropDestroyed(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCalled) DisableComponent(c);
        c.IsDestroyed = true;
        if (c.Created) Guard(c, "destroy", c.OnDestroyed);
        c.Owner.RemoveComponent(c);
        _componentsRemoved = true;
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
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
            if (c.Created) Guard(c, "destroy", c.OnDestroyed);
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
