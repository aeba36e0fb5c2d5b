using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The game's live state for one engine: the components that publish themselves to the rest of the game
/// (gameplay controller, level set-up, tutorial, gameplay audio player, economy) and the in-memory flags
/// that outlive a scene but not the program. One per engine, reached like the engine's other systems
/// (<see cref="Of"/>; from a component, <see cref="GameComponent.Session"/>), so two engines in one
/// process never see each other's game.
///
/// The static names the components are known by (<c>Gameplay_Script_Handler.gsh</c>,
/// <c>GameConstants.vehicleNo</c>, …) are one-line adapters over the running engine's session, all in
/// SessionAdapters.cs; the game itself does not use them. A later in-memory flag is a field here, and a
/// later published component an <see cref="Instance{T}"/>. Never add a static field for either.
/// </summary>
public sealed class GameSession
{
    private readonly Dictionary<Type, object> _instances = new();

    /// <summary>The session of <paramref name="engine"/>, made the first time it is asked for.</summary>
    public static GameSession Of(Engine engine) => engine.GetSystem(_ => new GameSession());

    public T? Instance<T>() where T : class => _instances.TryGetValue(typeof(T), out var o) ? (T)o : null;

    public void SetInstance<T>(T? value) where T : class
    {
        if (value == null) _instances.Remove(typeof(T));
        else _instances[typeof(T)] = value;
    }

    /// <summary>The live controller of the running gameplay scene.</summary>
    public Gameplay_Script_Handler? Controller;

    /// <summary>The set-up of the level being played.</summary>
    public LevelsArchitecture? LevelSetUp;

    public Tutorial? Tutorial;

    /// <summary>The gameplay scene's sound player.</summary>
    public soundManagerGamePlay? AudioPlayer;

    public EconomySystem? Economy;

    /// <summary>The play screen's captions of the sounds that tell the player something (none outside play).</summary>
    public CaptionStrip? Captions;

    /// <summary>The level being played was opened for one play by a rewarded video.</summary>
    public bool IsWatchVideoPlayLevel;

    /// <summary>The level being played started with an assist on (<see cref="GameOptions.AssistsActive"/>, read
    /// when its count-down is set): a win of this play is an assisted win on the records.</summary>
    public bool PlayAssisted;

    /// <summary>True until the main menu starts for the first time in this run.</summary>
    public bool GameJustStarted = true;

    /// <summary>Index of the current level's player vehicle in the level set-up's vehicle list.</summary>
    public int VehicleNo;

    /// <summary>Spin of the radar sweep in degrees, shared by every radar of this game.</summary>
    public int RadarRotationAngle;

    private EnemyActiveTriger? _activeEncounter;

    /// <summary>The encounter that receives enemy deaths: the last one to start (null once it is destroyed).</summary>
    public EnemyActiveTriger? ActiveEncounter
    {
        get => _activeEncounter is { IsDestroyed: false } a ? a : null;
        set => _activeEncounter = value;
    }

    /// <summary>A second encounter reference the scene data carries; no operation reads or writes it.</summary>
    public EnemyActiveTriger? OtherEncounter;

    /// <summary>Raised after every hit on a vehicle with its normalised health.</summary>
    public event Action<float>? NormalizedHealthLeft;

    internal void RaiseNormalizedHealthLeft(float health) => NormalizedHealthLeft?.Invoke(health);
}
