/*
 * Shows the sound manager's loaded volumes on two sliders, starts the menu music, then hands
 * slider values back to be kept and stored.
 */
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The slider panel of <see cref="SoundManager"/>: passes slider values on and plays its click.</summary>
public class UIHandler : Component
{
    public Slider? musicSlider;
    public Slider? soundSlider;
    public SoundManager? soundManager;

    public override void OnFirstFrame()
    {
        // Silent, so showing a loaded volume does not count as a change and get stored.
        musicSlider!.SetValueWithoutNotify(soundManager!.musicValue);
        soundSlider!.SetValueWithoutNotify(soundManager.soundValue);
        soundManager.PlayMainMenuMusic();
    }

    public virtual void MusicSliderValueChanged() => soundManager!.musicValueChanged(musicSlider!.Value);
    /// <summary>
    /// Heard from the next click, when PlayButtonClickSound applies it.
    /// </summary>
    public virtual void SoundSliderValueChanged() => soundManager!.soundValueChanged(soundSlider!.Value);
    public virtual void ButtonClicked() => soundManager!.PlayButtonClickSound();
}
