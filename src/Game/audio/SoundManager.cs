using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>A simpler music and click player with its own volume defaults (0.4 music, 0.8 effects) that
/// shares the "MusicValue" and "FXValue" keys with <see cref="soundManagerGamePlay"/>.</summary>
public class SoundManager : Component
{
    public float musicValue;
    public float soundValue;

    public AudioSource? MainMenuMusic;
    public AudioSource? GamePlayMusic;
    public AudioSource? ButtonClickSound;

    /// <summary>Name of the scene whose music is the gameplay track.</summary>
    public const string GamePlaySceneName = "GamePlay";

    public override void OnCreated()
    {
        musicValue = Store.GetFloat(StoreKeys.MusicValue, StoreKeys.MusicMenuDefault);
        soundValue = Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXMenuDefault);
    }

    public virtual void musicValueChanged(float val)
    {
        musicValue = val;
        Store.SetFloat(StoreKeys.MusicValue, val);
        if (Engine.Scenes.ActiveSceneName == GamePlaySceneName) GamePlayMusic!.Volume = musicValue;
        else MainMenuMusic!.Volume = musicValue;
    }

    public virtual void soundValueChanged(float val)
    {
        soundValue = val;
        Store.SetFloat(StoreKeys.FXValue, val);
    }

    public virtual void PlayMainMenuMusic()
    {
        MainMenuMusic!.Volume = musicValue;
        MainMenuMusic.Play();
    }

    public virtual void PlayButtonClickSound()
    {
        ButtonClickSound!.Volume = soundValue;
        ButtonClickSound.Play();
    }
}
