using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The start-up scene: black, the intro video on a full-screen image (or the same intro drawn live where
/// no decoder is present), its sound, then the menu.
/// </summary>
public static class StartupScene
{
    public sealed class Refs
    {
        public SplashVideo Splash = null!;
        public Image Screen = null!;
        public IntroTitle Live = null!;
    }

    /// <summary>The scene's argument (see <see cref="Scenes.LoadNow(int, object?)"/>) when the intro is to be
    /// skipped at once: its decoder is then never started.</summary>
    public sealed record Skipped;

    public static void Build(Engine engine) => BuildScene(engine);

    /// <summary>Makes the art the intro's first frames draw (the sea, the emblem, the edge fade), on the
    /// calling thread: a launcher runs it on a worker before the scene is built, so the first frame finds it
    /// made.</summary>
    public static void MakeFirstFrameArt()
    {
        _ = Art.Textures.Sea;
        _ = Art.MenuArt.Emblem;
        _ = Art.MenuArt.EdgeFade;
    }

    public static Refs BuildScene(Engine e)
    {
        var r = new Refs();
        var f = new WidgetFactory(e);
        bool skipped = e.Scenes.ActiveSceneArgument is Skipped;
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        f.Image("Black", canvas, Color.Black, new System.Numerics.Vector2(960, 640));
        r.Screen = f.Image("Video", canvas, Color.White, new System.Numerics.Vector2(960, 640));
        var fade = f.Image("EdgeFade", r.Screen.Owner, Color.White, new System.Numerics.Vector2(960, 640));
        fade.FillParent = true;
        fade.Texture = Art.MenuArt.EdgeFade;
        fade.Enabled = false;
        // The live intro on a canvas of its own, scaled evenly as the video's picture is (the scene's canvas
        // stretches to the window), over the black.
        var liveCanvas = e.CreateObject("LiveCanvas");
        var live = liveCanvas.AddComponent<Canvas>();
        live.FitToWindow = true;
        live.SortOrder = 1;
        r.Live = IntroTitle.Build(e, liveCanvas);
        // The intro starts live (unless skipped), so its art is wanted on the first frame: found (made ahead)
        // now, on the thread building the scene, not by the first frame on the main thread, which would wait
        // for the art cache while a worker makes the menu's art in it.
        if (!skipped)
        {
            r.Live.sea!.Texture = Art.Textures.Sea;
            r.Live.emblem!.Texture = Art.MenuArt.Emblem;
        }
        var liveFade = f.Image("EdgeFade", r.Live.Owner, Color.White, new System.Numerics.Vector2(960, 640));
        liveFade.FillParent = true;
        liveFade.Texture = Art.MenuArt.EdgeFade;
        liveFade.Enabled = false;
        r.Live.Owner.Hide();
        // The rewarded video is the game's trailer, shots of its own levels (its title drawn live where the
        // video cannot be decoded); the panel runs as long as the trailer.
        if (e.Services.Ads is InHouseAds ads && ads.RewardedTrailer == null)
        {
            ads.RewardedTrailer = panel => RewardedTrailer.Build(e, panel).Restart;
            ads.RewardedVideoSeconds = RewardedTrailer.Seconds;
        }

        var player = e.CreateObject("SplashVideo");
        var splash = player.AddComponent<SplashVideo>();
        splash.skipAtStart = skipped;
        splash.sceneToLoad = GameScenes.MainMenu;
        splash.screen = r.Screen;
        splash.liveIntro = r.Live;
        splash.edgeFade = fade;
        splash.liveEdgeFade = liveFade;
        // The scene hears its own sound: without a listener every source of it would play silent.
        player.AddComponent<AudioListener>();
        splash.sound = e.CreateObject("IntroSound", player).AddComponent<AudioSource>();
        // On a thread of its own: the worker pool is busy making the menu's music and sounds at start-up,
        // and a clip queued behind them would begin seconds into the intro.
        if (!splash.skipAtStart) splash.soundClip = Task.Factory.StartNew(() => IntroSound.Clip, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        r.Splash = splash;
        return r;
    }
}
