namespace TransportOps.Platform;

/// <summary>The line the window shows while progress cannot be saved.</summary>
public static class SaveNotice
{
    /// <summary>The notice for <paramref name="store"/>, or null while its saves succeed.</summary>
    public static string? Text(SettingsStore store) =>
        store.Path != null && store.LastSaveError != null
            ? $"Progress is NOT being saved: {store.LastSaveError}"
            : null;
}
