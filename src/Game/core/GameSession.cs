using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The game's live state for one engine: the components that publish themselves to the rest of the game
/// (gameplay controller, level set-up, tutorial, gameplay audio player, economy) and the in-memory flags
/// that outlive a scene but not the program. One per engine, reached like the engine's other systems
/// (<see cref="Of"/>), so two engines in one process never see each other's game.
///
/// The game still reads these through the static names its components are known by
/// (<c>Gameplay_Script_Handler.gsh</c>, <c>GameConstants.vehicleNo</c>, …): those are properties that
/// resolve through <see cref="Running"/>, the session of the engine whose frame is running.
///
/// Giving a later component a static hub is one line in that component, e.g.
/// <code>public static TimeManagement? instance { get => GameSession.Get&lt;TimeManagement&gt;(); set => GameSession.Set(value); }</code>
/// and a later in-memory flag is a field here plus a property beside the component that reads
/// <c>GameSession.Running.TheField</c>. Never add a static field for either.
/// </summary>
public sealed class GameSession
{
    private readonly Dictionary<Type, object> _instances = new();

    /// <summary>The session of <paramref name="engine"/>, made the first time it is asked for.</summary>
    public static GameSession Of(Engine engine) => engine.GetSystem(_ => new GameSession());

    /// <summary>The session of the running engine (see <see cref="Engine.Running"/>); a clear error when no
    /// engine runs on this flow of control.</summary>
    public static GameSession Running => Of(Engine.RequireRunning("A game-wide name (gsh, larch, instance, GameConstants)"));

    /// <summary>The published instance of <typeparamref name="T"/> in the running session, or null.</summary>
    public static T? Get<T>() where T : class => Running.Instance<T>();

    /// <summary>Publishes (or, with null, withdraws) the instance of <typeparamref name="T"/> in the running session.</summary>
    public static void Set<T>(T? value) where T : class => Running.SetInstance(value);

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

    /// <summary>The level being played was opened for one play by a rewarded video.</summary>
    public bool IsWatchVideoPlayLevel;

    /// <summary>True until the main menu starts for the first time in this run.</summary>
    public bool GameJustStarted = true;

    /// <summary>Index of the current level's player vehicle in the level set-up's vehicle list.</summary>
    public int VehicleNo;

    /// <summary>Spin of the radar sweep in degrees, shared by every radar of this game.</summary>
    public int RadarRotationAngle;

    /// <summary>Raised after every hit on a vehicle with its normalised health.</summary>
    public event Action<float>? NormalizedHealthLeft;

    internal void RaiseNormalizedHealthLeft(float health) => NormalizedHealthLeft?.Invoke(health);
}
