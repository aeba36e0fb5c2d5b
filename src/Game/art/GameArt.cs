using TransportOps.Platform;

namespace TransportOps.Game.Art;

/// <summary>Makes the game's whole generated art ahead of need: every model and texture of the catalog and the
/// sea's wave frames. The gameplay scene's asynchronous load runs it on a worker thread, so its loading bar
/// follows real work and the scene build finds everything made; later loads find it cached.</summary>
public static class GameArt
{
    /// <summary>Makes (or finds made) everything, reporting the share done from 0 to 1. Touches no engine.</summary>
    public static void Prepare(Action<float> progress)
    {
        var models = ArtCatalog.Models;
        var textures = ArtCatalog.Textures;
        int total = models.Count + textures.Count + 1, done = 0;
        progress(0);
        foreach (var t in textures) { t.Get(); progress(++done / (float)total); }
        _ = Textures.SeaFrames;
        progress(++done / (float)total);
        foreach (var m in models) { m.Make(); progress(++done / (float)total); }
    }
}
