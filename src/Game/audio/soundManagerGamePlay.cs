using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The music and interface sound player of a scene (menu and gameplay). Holds the music and effects
/// volumes, keeps them in the store under "MusicValue" and "FXValue", and offers one operation per sound.
/// </summary>
public partial class soundManagerGamePlay : GameComponent
{
    /// <summary>The most recently created player.</summary>

    public float musicValue;
    public float soundValue;

    // Music players.
    public AudioSource? MainMenuMusic;
    public AudioSource? SelectionScreenMusic;
    public AudioSource? gp;

    // Effects played at the effects volume.
    public AudioSource? buttonClicked;
    public AudioSource? levelComplete;
    public AudioSource? levelFail;
    public AudioSource? objDialogue;

    // Effects that tell the player something, played at the effects volume and captioned when captions are on.
    public AudioSource? enemyAlarm;
    public AudioSource? parkingDone;
    public AudioSource? countDownBeep;

    // Effects played at whatever volume the player has.
    public AudioSource? coinsCollected;
    public AudioSource? miniGunFireSound;
    public AudioSource? blastSound;

    // Volume sliders of the menu scene.
    public Slider? musicBar;
    public Slider? soundBar;

    public const string MenuSceneName = "Main_Menu";
    public const string GameplaySceneName = "Level1";

    public override void OnCreated()
    {
        Session.AudioPlayer = this;
        musicValue = Store.GetFloat(StoreKeys.MusicValue, StoreKeys.MusicGameplayDefault);
        soundValue = Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXGameplayDefault);
    }

    public override void OnDestroyed()
    {
        if (Session.AudioPlayer == this) Session.AudioPlayer = null;
    }

    public override void OnFirstFrame()
    {
        if (Engine.Scenes.ActiveSceneName == MenuSceneName)
        {
            musicBar!.Value = musicValue;
            soundBar!.Value = soundValue;
        }
    }

    public virtual void musicValueChanged(float val)
    {
        musicValue = val;
        Store.SetFloat(StoreKeys.MusicValue, val);
        if (Engine.Scenes.ActiveSceneName == GameplaySceneName)
        {
            gp!.Volume = musicValue;
        }
        else
        {
            MainMenuMusic!.Volume = musicValue;
            SelectionScreenMusic!.Volume = musicValue;
        }
    }

    public virtual void soundValueChanged(float val)
    {
        soundValue = val;
        Store.SetFloat(StoreKeys.FXValue, val);
    }

    public virtual void PlayMainMenuMusic() => PlayAt(MainMenuMusic, musicValue);
    public virtual void StopMainMenuMusic() => MainMenuMusic!.Stop();
    public virtual void PlaySelectionScreenMusic() => PlayAt(SelectionScreenMusic, musicValue);
    public virtual void StopSelectionScreenMusic() => SelectionScreenMusic!.Stop();

    /// <summary>True: the gameplay music at the music volume (a paused track carries on); false: pause it.</summary>
    public virtual void playGp(bool check)
    {
        if (check)
        {
            gp!.Volume = musicValue;
            if (gp.IsPaused) gp.UnPause();
            else if (!gp.IsPlaying) gp.Play();
        }
        else gp!.Pause();
    }

    public virtual void playButtonClickedSound() => PlayAt(buttonClicked, soundValue);
    public virtual void playLevelComplete() => PlayAt(levelComplete, soundValue);
    public virtual void playLevelFail() => PlayAt(levelFail, soundValue);
    public virtual void dialogueBoxSound() => PlayAt(objDialogue, soundValue);
    /// <summary>The enemy ship's alarm, as its warning shows.</summary>
    public virtual void playEnemyAlarm() => PlayCaptioned(enemyAlarm, CaptionSound.EnemyAlarm);

    /// <summary>The chime of a parking zone filled.</summary>
    public virtual void playParkingDone() => PlayCaptioned(parkingDone, CaptionSound.ParkingDone);

    /// <summary>The beep of one of the count-down's last seconds, <paramref name="secondsLeft"/> to go.</summary>
    public virtual void playCountDownBeep(int secondsLeft) => PlayCaptioned(countDownBeep, CaptionSound.CountDown, secondsLeft);

    private void PlayCaptioned(AudioSource? source, CaptionSound sound, int seconds = 0)
    {
        // The menu scene's player has none of these sources: nothing plays there, and nothing is captioned.
        if (source == null) return;
        PlayAt(source, soundValue);
        Session.Captions?.Raise(sound, seconds);
    }

    public virtual void CoinsCollected() => coinsCollected!.Play();
    /// <summary>Starts the looping gun sound; the guns call it every frame while firing, so a running
    /// sound carries on instead of starting over.</summary>
    public virtual void FiringStart()
    {
        if (!miniGunFireSound!.IsPlaying) miniGunFireSound.Play();
    }

    public virtual void FiringStop() => miniGunFireSound!.Stop();
    public virtual void BlastSound() => blastSound!.Play();

    private static void PlayAt(AudioSource? source, float volume)
    {
        source!.Volume = volume;
        source.Play();
    }
}
