using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The sea's sound on the water levels: soft waves while the camera the window draws with is above the
/// water surface, a muffled low rumble once it is below it. Both follow the player's effects volume and
/// fall silent while the game is paused.
/// </summary>
public sealed class WaterAmbience : GameComponent
{
    public AudioSource? Waves, Deep;
    public float WavesVolume = 0.25f, DeepVolume = 0.4f;

    /// <summary>What is heard now.</summary>
    public enum Place { None, AboveWater, UnderWater }

    public Place Heard { get; private set; }

    /// <summary>Where the drawing camera is against the water surface; None without a camera or water.</summary>
    public Place Where()
    {
        var cam = Camera.Rendering(Engine);
        if (cam == null || RenderSettings.Of(Engine).WaterLevel is not { } level) return Place.None;
        return cam.Owner.Position.Y < level ? Place.UnderWater : Place.AboveWater;
    }

    public override void OnFrame()
    {
        bool paused = Time.TimeScale <= 0.001f;
        var place = paused ? Place.None : Where();
        Heard = place;
        float effects = Math.Clamp(Session.AudioPlayer?.soundValue ?? Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXGameplayDefault), 0, 1);
        Drive(Waves, place == Place.AboveWater, WavesVolume * effects);
        Drive(Deep, place == Place.UnderWater, DeepVolume * effects);
    }

    public override void OnDisabled()
    {
        Heard = Place.None;
        Drive(Waves, false, 0);
        Drive(Deep, false, 0);
    }

    private static void Drive(AudioSource? source, bool on, float volume)
    {
        if (source == null || source.IsDestroyed) return;
        if (!on)
        {
            if (source.IsPlaying) source.Pause();
            return;
        }
        source.Volume = volume;
        if (source.IsPaused) source.UnPause();
        else if (!source.IsPlaying) source.Play();
    }

    /// <summary>Gives <paramref name="owner"/> the sea's two loops.</summary>
    public static WaterAmbience Attach(Engine e, SceneObject owner)
    {
        var bank = SoundBank.Of(e);
        AudioSource Loop(string name, string clip)
        {
            var a = e.CreateObject(name, owner).AddComponent<AudioSource>();
            a.Clip = bank.Get(clip);
            a.Loop = true;
            return a;
        }
        var amb = owner.AddComponent<WaterAmbience>();
        amb.Waves = Loop("SeaWaves", SoundBank.SeaLoop);
        amb.Deep = Loop("UnderwaterRumble", SoundBank.UnderwaterLoop);
        return amb;
    }
}
