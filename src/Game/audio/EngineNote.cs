using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>
/// The engine sound of a vehicle: a looping engine note whose pitch rises with speed and with load (the
/// throttle, or the submarine's drive), and whose loudness follows the load. Reads the road vehicle's
/// controller or the submarine controller on its object.
/// </summary>
public sealed class EngineNote : Component
{
    public AudioSource? Source;
    /// <summary>Pitch at rest and the extra pitch at top speed and at full load.</summary>
    public float IdlePitch = 0.7f, SpeedPitch = 1.3f, LoadPitch = 0.25f;
    public float IdleVolume = 0.18f, LoadVolume = 0.32f;

    /// <summary>Speed as a share of top speed (0..1) and load (0..1) this frame.</summary>
    public (float Speed, float Load) Reading()
    {
        if (GetComponent<VehicleController>() is { } car)
            return (Math.Clamp(MathF.Abs(car.ForwardSpeed) / MathF.Max(1, car.TopSpeed), 0, 1), Math.Clamp(MathF.Abs(car.Throttle), 0, 1));
        if (GetComponent<SubmarineController>() is { } sub)
        {
            float top = MathF.Max(1, sub.ForwardSpeed);
            float speed = sub.forward ? Math.Clamp(sub.forwardStart / top, 0, 1) : sub.back ? 0.4f : 0;
            bool working = sub.forward || sub.back || sub.up || sub.down || sub.left || sub.right;
            return (speed, working ? 1 : 0);
        }
        return (0, 0);
    }

    /// <summary>True while the engine should be heard: the game runs (not paused) and the vehicle is not held
    /// frozen (a kinematic body waits for the player's OK or for a level sequence).</summary>
    public bool Running => Time.TimeScale > 0.001f && GetComponent<RigidBody>() is not { IsKinematic: true };

    public override void OnFrame()
    {
        if (Source == null) return;
        if (!Running)
        {
            if (Source.IsPlaying) Source.Pause();
            return;
        }
        var (speed, load) = Reading();
        Source.Pitch = IdlePitch + SpeedPitch * speed + LoadPitch * load;
        // Scaled by the player's effects volume, as every other effect is.
        float effects = soundManagerGamePlay.instance?.soundValue ?? Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXGameplayDefault);
        Source.Volume = (IdleVolume + LoadVolume * load) * Math.Clamp(effects, 0, 1);
        if (Source.IsPaused) Source.UnPause();
        else if (!Source.IsPlaying) Source.Play();
    }

    /// <summary>A hidden vehicle (switched out for another one, or the level left) falls silent at once.</summary>
    public override void OnDisabled()
    {
        if (Source is { IsDestroyed: false, IsPlaying: true }) Source.Pause();
    }

    /// <summary>Gives <paramref name="vehicle"/> its engine note.</summary>
    public static EngineNote Attach(SceneObject vehicle, AudioClip clip, float idlePitch = 0.7f)
    {
        var source = vehicle.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        var note = vehicle.AddComponent<EngineNote>();
        note.Source = source;
        note.IdlePitch = idlePitch;
        return note;
    }
}
