using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A component of the game: it reaches the game's live state, the <see cref="GameSession"/> of
/// the engine it runs in, through <see cref="Session"/>.</summary>
public abstract class GameComponent : Component
{
    private GameSession? _session;

    /// <summary>The session of this component's engine.</summary>
    public GameSession Session => _session ??= GameSession.Of(Engine);
}
