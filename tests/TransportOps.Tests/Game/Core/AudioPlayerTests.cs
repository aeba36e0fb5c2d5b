/*
 * Checks the two kinds of audio player, soundManagerGamePlay and SoundManager, and the UIHandler
 * that drives the latter from sliders. Each test builds its objects in a TestHost or
 * GameplayScene, steps frames where start-up work must run, then compares volumes on the players,
 * sources, sliders or settings store. The two kinds have different defaults but share the stored
 * values, so a change made through one must be read back by the other. Volumes are compared
 * exactly, so the literals must be the very floats handed in.
 */
using TransportOps.Game;
using TransportOps.Platform;
using TransportOps.Platform.Testing;
using Xunit;

namespace TransportOps.Tests.Game.Core;

public class AudioPlayerTests
{
    /// <summary>
    /// Builds one player of the chosen kind and reads its two volumes without stepping a frame, so
    /// they must be set by the time Build returns. Both kinds are queried and the one that was
    /// added fills the pair; if no player is found the result stays (0, 0), which matches no
    /// expected value here.
    /// </summary>
    private static (float music, float fx) Volumes(TestHost host, bool gameplayPlayer)
    {
        float m = 0, f = 0;
        host.Build(e =>
        {
            var o = e.CreateObject("Audio");
            if (gameplayPlayer) o.AddComponent<soundManagerGamePlay>();
            else o.AddComponent<SoundManager>();
        });
        host.Engine.ForEachComponent<soundManagerGamePlay>(p => { m = p.musicValue; f = p.soundValue; });
        host.Engine.ForEachComponent<SoundManager>(p => { m = p.musicValue; f = p.soundValue; });
        return (m, f);
    }

    [Theory]
    [InlineData(true, 0.8f, 0.6f)]
    [InlineData(false, 0.4f, 0.8f)]
    public void FreshStore_Defaults(bool gameplayPlayer, float music, float fx)
    {
        var v = Volumes(new TestHost(rethrow: true), gameplayPlayer);
        Assert.Equal((music, fx), v);
    }

    /// <summary>
    /// The changed pair (0.3, 0.2) differs from both kinds' defaults, (0.8, 0.6) and (0.4, 0.8), so
    /// a reader that fell back to defaults would fail.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ChangedVolumes_AreStoredAndReadByTheNextPlayerOfEitherKind(bool changeThroughGameplayPlayer)
    {
        // A fresh GUID folder keeps runs from reading each other's settings file.
        var path = Path.Combine(Path.GetTempPath(), "to-audio-" + Guid.NewGuid().ToString("N"), "settings.json");
        try
        {
            var host = new TestHost(path, rethrow: true);
            host.Engine.Scenes.Add("Main_Menu", e =>
            {
                var o = e.CreateObject("Audio");
                var menu = o.AddComponent<AudioSource>();
                if (changeThroughGameplayPlayer)
                {
                    var p = o.AddComponent<soundManagerGamePlay>();
                    p.MainMenuMusic = menu;
                    p.SelectionScreenMusic = o.AddComponent<AudioSource>();
                    p.musicBar = o.AddComponent<Slider>();
                    p.soundBar = e.CreateObject("soundBar", o).AddComponent<Slider>();
                }
                else o.AddComponent<SoundManager>().MainMenuMusic = menu;
            });
            host.Engine.Scenes.LoadNow("Main_Menu");
            // Both loops run in either case; the one whose kind is in the scene makes the change.
            host.Engine.ForEachComponent<soundManagerGamePlay>(p => { p.musicValueChanged(0.3f); p.soundValueChanged(0.2f); });
            host.Engine.ForEachComponent<SoundManager>(p => { p.musicValueChanged(0.3f); p.soundValueChanged(0.2f); });
            // Read before any step, so the volume must reach the playing source within the call
            // itself.
            Assert.Equal(0.3f, host.Engine.FindComponent<AudioSource>()!.Volume);
            // A frame passes before other hosts open the same file, so the values must be on disk
            // by its end.
            host.Step();

            // Each reader is a new host on the same path, so the file is the sole link to the
            // change. Both kinds are read whichever one wrote.
            foreach (bool kind in new[] { true, false })
                Assert.Equal((0.3f, 0.2f), Volumes(new TestHost(path, rethrow: true), kind));
        }
        finally
        {
            // The folder is missing if the test failed before anything was written, hence the
            // check before deleting.
            if (Directory.Exists(Path.GetDirectoryName(path))) Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        }
    }

    [Fact]
    public void MenuScene_SetsTheSliders_MusicChangesBothMenuTracks()
    {
        var host = new TestHost(rethrow: true);
        soundManagerGamePlay p = null!;
        host.Engine.Scenes.Add("Main_Menu", e =>
        {
            var o = e.CreateObject("Audio");
            p = o.AddComponent<soundManagerGamePlay>();
            p.MainMenuMusic = e.CreateObject("menu", o).AddComponent<AudioSource>();
            p.SelectionScreenMusic = e.CreateObject("select", o).AddComponent<AudioSource>();
            p.musicBar = e.CreateObject("musicBar", o).AddComponent<Slider>();
            p.soundBar = e.CreateObject("soundBar", o).AddComponent<Slider>();
        });
        host.Engine.Scenes.LoadNow("Main_Menu");
        // The sliders are assigned after AddComponent returns, so their starting values are
        // checked once a frame has run.
        host.Step();
        Assert.Equal(0.8f, p.musicBar!.Value);
        Assert.Equal(0.6f, p.soundBar!.Value);

        // Calls the handler directly instead of moving the slider; one call must reach both
        // tracks.
        p.musicValueChanged(0.5f);
        Assert.Equal(0.5f, p.MainMenuMusic!.Volume);
        Assert.Equal(0.5f, p.SelectionScreenMusic!.Volume);
    }

    [Fact]
    public void EffectsVolume_AppliesAtTheNextPlay_GameplayMusicFollowsTheMusicVolume()
    {
        var s = new GameplayScene(level: 1);
        s.Step();
        // The same source is kept throughout, so its volume can be compared before and after each
        // play.
        var click = s.Refs.Sound.buttonClicked!;
        s.Refs.Sound.playButtonClickedSound();
        Assert.Equal(0.6f, click.Volume);
        // Changing the effects volume leaves the source at 0.6; the new 0.1 is copied to it when
        // the sound is next played.
        s.Refs.Sound.soundValueChanged(0.1f);
        Assert.Equal(0.6f, click.Volume);
        s.Refs.Sound.playButtonClickedSound();
        Assert.Equal(0.1f, click.Volume);

        s.G.pause_game_play();
        // Changed while paused, so the music must come back at 0.25 after resuming instead of at
        // its earlier volume.
        s.Refs.Sound.musicValueChanged(0.25f);
        s.G.resume_game_play();
        Assert.True(s.Refs.Sound.gp!.IsPlaying);
        Assert.Equal(0.25f, s.Refs.Sound.gp.Volume);
    }

    [Fact]
    public void UIHandler_StartsFromThePlayersValues_AndPassesSliderValuesOn()
    {
        var host = new TestHost(rethrow: true);
        UIHandler ui = null!;
        host.Build(e =>
        {
            var o = e.CreateObject("Audio");
            var sm = o.AddComponent<SoundManager>();
            sm.MainMenuMusic = e.CreateObject("menu", o).AddComponent<AudioSource>();
            sm.MainMenuMusic.Clip = TestClips.Tone("menu", 220, 1);
            sm.ButtonClickSound = e.CreateObject("click", o).AddComponent<AudioSource>();
            sm.ButtonClickSound.Clip = TestClips.Tone("click", 880, 0.05f);
            ui = o.AddComponent<UIHandler>();
            ui.soundManager = sm;
            ui.musicSlider = e.CreateObject("music", o).AddComponent<Slider>();
            ui.soundSlider = e.CreateObject("sound", o).AddComponent<Slider>();
        });
        // The first frame fills the sliders with SoundManager's defaults, 0.4 and 0.8, and starts
        // the menu music.
        host.Step();
        Assert.Equal(0.4f, ui.musicSlider!.Value);
        Assert.Equal(0.8f, ui.soundSlider!.Value);
        Assert.True(ui.soundManager!.MainMenuMusic!.IsPlaying);

        ui.musicSlider.Value = 0.7f;
        // The handler is called by hand after the slider is set. It must read 0.7 from the slider,
        // store it and apply it to the menu track.
        ui.MusicSliderValueChanged();
        Assert.Equal(0.7f, host.Store.GetFloat("MusicValue"));
        Assert.Equal(0.7f, ui.soundManager.MainMenuMusic.Volume);
        ui.ButtonClicked();
        Assert.Equal(1, ui.soundManager.ButtonClickSound!.PlayCount);
    }
}
