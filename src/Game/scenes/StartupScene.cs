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

    public static void Build(Engine engine) => BuildScene(engine);

    public static Refs BuildScene(Engine e)
    {
        var r = new Refs();
        var f = new WidgetFactory(e);
        var canvas = e.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        f.Image("Black", canvas, Color.Black, new System.Numerics.Vector2(960, 640));
        r.Screen = f.Image("Video", canvas, Color.White, new System.Numerics.Vector2(960, 640));
        r.Live = IntroTitle.Build(e, canvas);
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
        splash.sceneToLoad = GameScenes.MainMenu;
        splash.screen = r.Screen;
        splash.liveIntro = r.Live;
        splash.sound = e.CreateObject("IntroSound", player).AddComponent<AudioSource>();
        splash.soundClip = Task.Run(() => IntroSound.Clip);
        r.Splash = splash;
        return r;
    }
}
