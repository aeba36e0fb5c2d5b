namespace TransportOps.Platform;

/// <summary>A scene in the scene list: its name, the code that builds its objects and, optionally, work that
/// an asynchronous load runs first on a worker thread (making the scene's art, for instance), reporting its
/// progress from 0 to 1. That work must not touch the engine.</summary>
public sealed record SceneDefinition(string Name, Action<Engine> Build, Action<Action<float>>? Prepare = null);

/// <summary>Progress of an asynchronous scene load; the switch happens at the end of a later frame.</summary>
public sealed class SceneLoadOperation
{
    internal int FramesLeft;
    internal Task? Preparation;
    private volatile float _progress;
    public string SceneName { get; internal init; } = "";

    /// <summary>Share of the whole load given to the scene's preparation on the worker thread; the build
    /// on the main thread is the rest.</summary>
    public const float PreparedShare = 0.9f;

    /// <summary>0 when requested, grows while loading (with the preparation's own progress, when the scene
    /// has one), 1 once the new scene runs.</summary>
    public float Progress { get => _progress; internal set => _progress = value; }
    public bool IsDone { get; internal set; }
}

/// <summary>
/// The scene list (by name and by index) and scene switching. A load requested during a frame happens at
/// the end of that frame (synchronous) or a couple of frames later (asynchronous, with progress): every
/// root object not kept with <see cref="SceneObject.KeepOnSceneLoad"/> is destroyed, the physics world is
/// emptied, and the new scene's builder runs; its components are created when the builder returns.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _scenes = new();
    private SceneDefinition? _pending;
    private SceneLoadOperation? _pendingAsync;

    internal SceneManager(Engine engine) => _engine = engine;

    public IReadOnlyList<SceneDefinition> List => _scenes;

    /// <summary>Name of the scene that is running ("" before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";
    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>Counts loads, so components can tell two loads of the same scene apart.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene has been built and its components created.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Raised with the name of the scene about to be unloaded by a switch, while its objects still stand.</summary>
    public event Action<string>? SceneUnloading;

    public void Add(string name, Action<Engine> build) => _scenes.Add(new SceneDefinition(name, build));

    /// <summary>Adds a scene whose asynchronous loads first run <paramref name="prepare"/> on a worker thread.</summary>
    public void Add(string name, Action<Engine> build, Action<Action<float>> prepare) => _scenes.Add(new SceneDefinition(name, build, prepare));

    /// <summary>The asynchronous load under way, or null.</summary>
    public SceneLoadOperation? PendingLoad => _pendingAsync;

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);

    /// <summary>What the running scene was loaded with (see the <c>argument</c> of the loads), or null: a
    /// value the scene's builder reads, such as the level a gameplay scene plays.</summary>
    public object? ActiveSceneArgument { get; private set; }

    /// <summary>Loads the scene at the end of the current frame, with an optional argument for its builder.</summary>
    public void Load(string name, object? argument = null) { _pending = Resolve(name); _pendingArgument = argument; }
    public void Load(int index, object? argument = null) { _pending = Resolve(index); _pendingArgument = argument; }

    /// <summary>Starts an asynchronous load; the returned operation reports progress for a loading bar.</summary>
    public SceneLoadOperation LoadAsync(string name, object? argument = null) => StartAsync(Resolve(name), argument);
    public SceneLoadOperation LoadAsync(int index, object? argument = null) => StartAsync(Resolve(index), argument);

    /// <summary>Builds and starts a scene at once (start-up and tests; never from inside a frame).</summary>
    public void LoadNow(string name, object? argument = null) => Switch(Resolve(name), argument);
    public void LoadNow(int index, object? argument = null) => Switch(Resolve(index), argument);

    private object? _pendingArgument, _pendingAsyncArgument;

    private SceneLoadOperation StartAsync(SceneDefinition def, object? argument)
    {
        var op = new SceneLoadOperation { SceneName = def.Name, FramesLeft = 2 };
        if (def.Prepare is { } prepare)
            op.Preparation = Task.Run(() => prepare(p => op.Progress = SceneLoadOperation.PreparedShare * Math.Clamp(float.IsNaN(p) ? 0 : p, 0, 1)));
        if (_pendingAsync != null) _pendingAsync.IsDone = true;
        _pendingAsync = op;
        _pendingDef = def;
        _pendingAsyncArgument = argument;
        return op;
    }

    private SceneDefinition? _pendingDef;

    private SceneDefinition Resolve(string name) =>
        _scenes.Find(s => s.Name == name) ?? throw new ArgumentException($"No scene named '{name}' in the scene list.");

    private SceneDefinition Resolve(int index) =>
        index >= 0 && index < _scenes.Count ? _scenes[index] : throw new ArgumentOutOfRangeException(nameof(index), $"No scene at index {index}.");

    internal void ApplyPending()
    {
        if (_pending != null)
        {
            var def = _pending;
            var argument = _pendingArgument;
            _pending = null;
            _pendingArgument = null;
            if (_pendingAsync != null) { _pendingAsync.IsDone = true; _pendingAsync = null; }
            Switch(def, argument);
            return;
        }
        if (_pendingAsync != null && _pendingDef != null)
        {
            var op = _pendingAsync;
            if (op.Preparation is { } work)
            {
                // The switch waits for the worker; a failed preparation only costs the build its head start.
                if (!work.IsCompleted) return;
                if (work.IsFaulted) _engine.Log.Warn($"Preparing scene '{op.SceneName}' failed: {work.Exception?.GetBaseException().Message}");
                op.FramesLeft = 0;
                op.Progress = SceneLoadOperation.PreparedShare;
            }
            else
            {
                op.FramesLeft--;
                op.Progress = op.FramesLeft <= 0 ? 0.9f : 0.5f;
            }
            if (op.FramesLeft <= 0)
            {
                var def = _pendingDef;
                var argument = _pendingAsyncArgument;
                _pendingAsync = null;
                _pendingDef = null;
                _pendingAsyncArgument = null;
                Switch(def, argument);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
    }

    private void Switch(SceneDefinition def, object? argument)
    {
        using var running = _engine.Enter();
        var unloading = SceneUnloading;
        if (unloading != null && ActiveSceneName.Length > 0)
        {
            var name = ActiveSceneName;
            _engine.Guarded($"Scene '{name}' unloading handler", () => unloading(name));
        }
        _engine.UnloadScene();
        ActiveSceneName = def.Name;
        ActiveSceneArgument = argument;
        ActiveSceneIndex = _scenes.IndexOf(def);
        LoadCount++;
        _engine.Log.Info($"Scene '{def.Name}' loaded.");
        // A failing builder leaves what it made so far; the game goes on and the log says why.
        _engine.Build(() => _engine.Guarded($"Building scene '{def.Name}'", () => def.Build(_engine)));
        var loaded = SceneLoaded;
        if (loaded != null) _engine.Guarded($"Scene '{def.Name}' loaded handler", () => loaded(def.Name));
    }
}
