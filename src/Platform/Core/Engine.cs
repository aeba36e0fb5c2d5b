namespace TransportOps.Platform;

/// <summary>
/// The engine runtime: scene graph, component lifecycle, the frame loop with its fixed physics step,
/// scaled and real time, deferred routines, scenes, the settings store and the services. One thread drives
/// it: the window's loop, the headless runner or a test calling <see cref="Step"/>.
/// </summary>
public sealed partial class Engine
{
    // The engine's parts live beside this file: the running slot (Engine.Running.cs), systems
    // (Engine.Systems.cs), the registry and its lookups (Engine.Registry.cs), component lifecycle
    // dispatch (Engine.Lifecycle.cs), the frame and its fixed step (Engine.Frame.cs) and the
    // destroy queues (Engine.Destroy.cs).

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
    internal long PoseEpoch;

    /// <summary>Bumped whenever an object changes parent or a component is added, removed or destroyed, so
    /// what is looked up through the hierarchy (a widget's parent widget) can be kept until it changes.</summary>
    internal int HierarchyVersion;

    /// <summary>Bumped whenever a component is switched on or off, an object shown or hidden, anything
    /// destroyed or a camera's depth set: what depends only on which components are active (the camera that
    /// draws) can be kept until it changes.</summary>
    internal int ActivityVersion;

    /// <summary>The camera <see cref="Camera.Rendering"/> found, at the activity version it was found at.</summary>
    internal (Camera? Camera, int At, bool Known) RenderingCamera;

    /// <summary>Whether anybody watches the frames (on unless a driver says otherwise): the headless runner
    /// turns it off, and the per-frame callbacks of components marked <see cref="OnlyShowsAttribute"/>, which
    /// only change how the scene looks, are then skipped. What happens in the game is the same either way.</summary>
    public bool Watched { get; set; } = true;

    /// <summary>Screen size the immediate-mode and widget layers see, in pixels.</summary>
    public int ScreenWidth { get; set; } = 960;
    public int ScreenHeight { get; set; } = 640;

    /// <summary>Set by <see cref="Quit"/>; the host closes when it sees it.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
}
