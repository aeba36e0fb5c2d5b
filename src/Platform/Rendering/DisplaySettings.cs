namespace TransportOps.Platform;

/// <summary>
/// The window settings a player changes in the game: fullscreen on or off, kept in the store under
/// <see cref="FullscreenKey"/> so it survives a restart. The window applies the value at its next frame;
/// without a window it is only remembered.
/// </summary>
public sealed class DisplaySettings
{
    public const string FullscreenKey = "display.fullscreen";

    private readonly SettingsStore _store;

    private DisplaySettings(SettingsStore store) => _store = store;

    public static DisplaySettings Of(Engine engine) => engine.GetSystem(e => new DisplaySettings(e.Store));

    public bool Fullscreen
    {
        get => _store.GetInt(FullscreenKey, 0) == 1;
        set => _store.SetInt(FullscreenKey, value ? 1 : 0);
    }
}
