using System.Collections;

namespace TransportOps.Platform;

/// <summary>
/// Base class of every behaviour attached to a <see cref="SceneObject"/>.
///
/// Order of one frame (see <see cref="Engine.Step"/>):
/// 1. <see cref="OnFirstFrame"/> for components enabled since the last frame;
/// 2. zero or more physics steps: <see cref="OnPhysicsStep"/> of every component, then the physics world
///    step, then trigger and collision callbacks;
/// 3. <see cref="OnFrame"/> of every component;
/// 4. deferred routines resume, then the frame systems (tweens, paths) tick;
/// 5. <see cref="OnLateFrame"/> of every component;
/// 6. drawing: <see cref="OnDraw"/> passes, run by the window (not run headless unless a test asks);
/// 7. end of frame: destroys and a pending scene switch are applied, the settings store is saved.
///
/// Only components whose object is active in the hierarchy and that are <see cref="Enabled"/> get the
/// frame, step and draw callbacks. Trigger and collision callbacks also reach disabled components of an
/// active object, as a designer would expect from a volume that keeps reporting.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Owner { get; internal set; } = null!;
    public Engine Engine => Owner.Engine;
    public GameTime Time => Owner.Engine.Time;
    public SettingsStore Store => Owner.Engine.Store;
    public IInput Input => Owner.Engine.Input;

    public Services Services => Owner.Engine.Services;

    internal bool Created;
    internal bool EnabledCalled;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>Of a type marked <see cref="OnlyShowsAttribute"/> (kept here for the frame loops).</summary>
    internal bool OnlyShows;
    /// <summary>When it was registered with its engine, among all its components (the frame's order).</summary>
    internal int Order;
    internal ComponentTypeInfo TypeInfo = null!;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Own enabled switch. Turning it off calls <see cref="OnDisabled"/> (if the object is active)
    /// and stops the frame callbacks; turning it on calls <see cref="OnEnabled"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Owner != null) Owner.Engine.ActivityVersion++;
            if (Owner != null && Owner.ActiveInHierarchy && Created)
            {
                if (value) Engine.EnableComponent(this);
                else Engine.DisableComponent(this);
            }
        }
    }

    /// <summary>True while the object is active in the hierarchy and the component is enabled.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && Owner.ActiveInHierarchy;

    public string Name => Owner.Name;
    public string Tag => Owner.Tag;

    // ------------------------------------------------------------ lifecycle callbacks

    /// <summary>Runs once, when the object first becomes active in the hierarchy (inside the call that shows
    /// it, or after the scene builder has finished for objects active at load). Runs even if the component is
    /// disabled.</summary>
    public virtual void OnCreated() { }

    /// <summary>Runs after <see cref="OnCreated"/> and whenever the component becomes enabled and active.</summary>
    public virtual void OnEnabled() { }

    /// <summary>Runs when the component stops being enabled and active (hidden, disabled or destroyed).</summary>
    public virtual void OnDisabled() { }

    /// <summary>Runs once at the start of the first frame in which the component is enabled and active,
    /// before any of its physics steps and frame updates.</summary>
    public virtual void OnFirstFrame() { }

    /// <summary>Runs every frame, after the frame's physics steps.</summary>
    public virtual void OnFrame() { }

    /// <summary>Runs every physics step (0.02 s of scaled time), before the physics world is stepped.</summary>
    public virtual void OnPhysicsStep() { }

    /// <summary>Runs every frame after all frame updates and resumed routines.</summary>
    public virtual void OnLateFrame() { }

    /// <summary>Immediate-mode drawing; runs in one or more passes per drawn frame.</summary>
    public virtual void OnDraw(IImmediateGraphics g) { }

    /// <summary>A collider entered a trigger on this object (or this trigger entered another's).</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Once per physics step for every collider that stays inside a trigger.</summary>
    public virtual void OnTriggerStay(Collider other) { }

    public virtual void OnTriggerExit(Collider other) { }
    public virtual void OnCollisionEnter(Collision collision) { }
    public virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Runs once when the component or its object is destroyed (at the end of the frame).</summary>
    public virtual void OnDestroyed() { }

    // ------------------------------------------------------------ helpers

    /// <summary>Starts a deferred routine owned by this component. Waits are yielded as <see cref="Wait"/>
    /// values (or null for one frame). The routine keeps running while the object is hidden and ends only
    /// when it finishes, when it is stopped, or when this component is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null) Engine.Routines.Stop(routine);
    }

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of scaled time.</summary>
    public Routine Invoke(Action action, float seconds) => StartRoutine(InvokeAfter(action, seconds));

    /// <summary>
    /// Runs <paramref name="step"/> with <paramref name="state"/> after <paramref name="seconds"/> of scaled
    /// time, in the routine pass, exactly when and in the order that a routine started now and waiting that
    /// long would resume; then again after the seconds each step returns (0: the next frame), until a step
    /// returns a negative number or this component is destroyed. Unlike <see cref="Invoke"/> it makes nothing
    /// once the engine has records to spare: pass a delegate kept in a field, not a new lambda each time.
    /// </summary>
    public void Schedule(float seconds, ScheduledStep step, object? state = null) => Engine.Routines.Schedule(this, seconds, step, state);

    private static IEnumerator InvokeAfter(Action action, float seconds)
    {
        yield return Wait.Seconds(seconds);
        action();
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class =>
        Owner.GetComponentInChildren<T>(includeHidden);

    public void Log(string message) => Engine.Log.Info(message);
}
