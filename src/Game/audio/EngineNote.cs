using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>One voice of a vehicle's sound beside the main note (the helicopter's turbine, the tank's
/// tracks): a looping clip whose pitch and loudness follow the same speed and load.</summary>
public sealed class EngineVoice
{
    public AudioSource Source = null!;
    /// <summary>Pitch at rest and the extra pitch at top speed and at full load.</summary>
    public float IdlePitch = 1, SpeedPitch, LoadPitch;
    /// <summary>Loudness at rest and the extra loudness at top speed and at full load.</summary>
    public float IdleVolume, SpeedVolume, LoadVolume;

    public float PitchAt(float speed, float load) => IdlePitch + SpeedPitch * speed + LoadPitch * load;
    public float VolumeAt(float speed, float load) => IdleVolume + SpeedVolume * speed + LoadVolume * load;
}

/// <summary>
/// The engine sound of a vehicle: a looping engine note whose pitch rises with speed and with load, and whose
/// loudness follows them, with any further voices (<see cref="Voices"/>) following the same readings. Reads
/// the vehicle's own controller: a road vehicle's speed and throttle, the submarine's drive, rise and dive,
/// or the helicopter's rotor speed and collective. Silent while the game is paused, while the vehicle is
/// held (frozen for the player's OK or a level sequence, or the submarine's controls not yet on screen) and
/// while it is hidden; scaled by the player's effects volume.
/// </summary>
public sealed class EngineNote : GameComponent
{
    public AudioSource? Source;
    /// <summary>Pitch at rest and the extra pitch at top speed and at full load.</summary>
    public float IdlePitch = 0.7f, SpeedPitch = 1.3f, LoadPitch = 0.25f;
    public float IdleVolume = 0.18f, LoadVolume = 0.32f, SpeedVolume;
    /// <summary>The main note's pitch is set by the vehicle's controller (the helicopter's rotor), not here.</summary>
    public bool PitchFromController;
    /// <summary>Further voices following the same readings.</summary>
    public readonly List<EngineVoice> Voices = new();
    /// <summary>Seconds the heard speed and load take to follow the vehicle (about two thirds of the way);
    /// 0 follows at once. A propeller or a rotor spins up and down; a road engine answers the throttle.</summary>
    public float Response;

    private float _speed, _load;

    /// <summary>Speed and load as heard now (the readings, followed at <see cref="Response"/>).</summary>
    public (float Speed, float Load) Heard => (_speed, _load);

    /// <summary>Speed as a share of top speed (0..1) and load (0..1) this frame.</summary>
    public (float Speed, float Load) Reading()
    {
        if (GetComponent<VehicleController>() is { } car)
            return (Math.Clamp(MathF.Abs(car.ForwardSpeed) / MathF.Max(1, car.TopSpeed), 0, 1), Math.Clamp(MathF.Abs(car.Throttle), 0, 1));
        if (GetComponent<SubmarineController>() is { } sub)
        {
            float top = MathF.Max(1, sub.ForwardSpeed);
            float speed = sub.forward ? Math.Clamp(sub.forwardStart / top, 0, 1) : sub.back ? Math.Clamp(sub.BackWardSpeed / top, 0, 1) : 0;
            // Thrust from the drive, the ballast pumps for rise and dive, a little for the turns.
            float thrust = sub.forward ? 1 : sub.back ? 0.8f : 0;
            float pumps = sub.up || sub.down ? 0.6f : 0;
            float turn = sub.left || sub.right ? 0.35f : 0;
            return (speed, Math.Clamp(thrust + pumps + turn, 0, 1));
        }
        if (GetComponent<HelicopterController>() is { } heli)
        {
            float rotor = heli.MainRotorController == null ? 0 : heli.MainRotorController.RotarSpeed / HeliRotorController.MaxRotarSpeed;
            var p = heli.ControlPanel;
            // The collective: pulling for lift loads the rotor most, lowering unloads it, hovering holds the
            // weight; forward flight adds to it.
            float collective = p == null ? 0 : heli.IsOnGround ? (p.IsSpeedup ? 1 : 0.15f)
                : p.IsSpeedup ? 1 : p.IsSpeedDown ? 0.1f : 0.45f;
            return (Math.Clamp(rotor, 0, 1), Math.Clamp(collective + 0.35f * MathF.Max(0, heli.hMove.Y), 0, 1));
        }
        return (0, 0);
    }

    /// <summary>True while the vehicle is held: a road vehicle's or the helicopter's body frozen kinematic
    /// (waiting for the player's OK, or for a level sequence); the submarine while its joystick is not on
    /// screen or the objective waits for the player's OK. The submarine's own controller freezes its body
    /// whenever nothing is held, so its body says nothing.</summary>
    public bool Held => GetComponent<SubmarineController>() is { } sub
        ? sub.Joystick is not { IsActiveAndEnabled: true } || GameSession.Of(Engine).Controller is { objective_dailoug.ActiveInHierarchy: true }
        : GetComponent<RigidBody>() is { IsKinematic: true };

    /// <summary>False while the vehicle's engine is off: the helicopter's before its first lift, once wound
    /// down on the ground, and after a crash.</summary>
    public bool EngineOn => GetComponent<HelicopterController>() is not { } heli || (heli.isStart && !heli.isBlast);

    /// <summary>True while the engine should be heard: the game runs (not paused), the engine is on and the
    /// vehicle is not held.</summary>
    public bool Running => Time.TimeScale > 0.001f && EngineOn && !Held;

    public override void OnFrame()
    {
        if (Source == null) return;
        if (!Running)
        {
            Silence();
            return;
        }
        var (speed, load) = Reading();
        float k = Response <= 0 ? 1 : 1 - MathF.Exp(-Time.FrameDelta / Response);
        _speed += (speed - _speed) * k;
        _load += (load - _load) * k;
        // Scaled by the player's effects volume, as every other effect is.
        float effects = Math.Clamp(Session.AudioPlayer?.soundValue ?? Store.GetFloat(StoreKeys.FXValue, StoreKeys.FXGameplayDefault), 0, 1);
        if (!PitchFromController) Source.Pitch = IdlePitch + SpeedPitch * _speed + LoadPitch * _load;
        Sound(Source, (IdleVolume + SpeedVolume * _speed + LoadVolume * _load) * effects);
        foreach (var v in Voices)
        {
            v.Source.Pitch = v.PitchAt(_speed, _load);
            Sound(v.Source, v.VolumeAt(_speed, _load) * effects);
        }
    }

    private void Sound(AudioSource source, float volume)
    {
        if (source.IsDestroyed) return;
        source.Volume = volume;
        if (source.IsPaused) source.UnPause();
        else if (!source.IsPlaying) source.Play();
    }

    private void Silence()
    {
        if (Source is { IsDestroyed: false, IsPlaying: true }) Source.Pause();
        foreach (var v in Voices)
            if (v.Source is { IsDestroyed: false, IsPlaying: true }) v.Source.Pause();
    }

    /// <summary>A hidden vehicle (switched out for another one, or the level left) falls silent at once.</summary>
    public override void OnDisabled() => Silence();

    /// <summary>Gives <paramref name="vehicle"/> its engine note.</summary>
    public static EngineNote Attach(SceneObject vehicle, AudioClip clip, float idlePitch = 0.7f)
    {
        var note = vehicle.AddComponent<EngineNote>();
        note.Source = Loop(vehicle, clip);
        note.IdlePitch = idlePitch;
        return note;
    }

    /// <summary>Adds a voice playing <paramref name="clip"/> on the vehicle.</summary>
    public EngineVoice AddVoice(AudioClip clip)
    {
        var v = new EngineVoice { Source = Loop(Owner, clip) };
        Voices.Add(v);
        return v;
    }

    private static AudioSource Loop(SceneObject owner, AudioClip clip)
    {
        var source = owner.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        return source;
    }

    /// <summary>The engine of a road vehicle by its model: the jeep's light petrol engine that revs high;
    /// the trucks' and the bus's diesel, idling lower the heavier the vehicle; the tank's deep diesel with its
    /// tracks clanking faster and louder with speed.</summary>
    public static EngineNote ForRoadVehicle(SceneObject vehicle, string model, float mass)
    {
        var bank = SoundBank.Of(vehicle.Engine);
        if (model == "Jeep")
        {
            var jeep = Attach(vehicle, bank.Get(SoundBank.EngineLoop), idlePitch: 0.8f);
            jeep.SpeedPitch = 1.4f;
            return jeep;
        }
        var note = Attach(vehicle, bank.Get(SoundBank.DieselLoop), idlePitch: Math.Clamp(1f - mass / 50000f, 0.6f, 0.95f));
        note.SpeedPitch = 0.9f;
        note.IdleVolume = 0.2f;
        note.LoadVolume = 0.3f;
        if (model == "Tank")
        {
            note.IdlePitch = 0.6f;
            note.SpeedPitch = 0.7f;
            var tracks = note.AddVoice(bank.Get(SoundBank.TracksLoop));
            tracks.IdlePitch = 0.35f;
            tracks.SpeedPitch = 0.9f;
            tracks.SpeedVolume = 0.4f;
        }
        return note;
    }

    /// <summary>The submarine's propeller hum, rising with its speed and working harder with thrust and the
    /// ballast pumps; it spins up and down over about half a second.</summary>
    public static EngineNote ForSubmarine(SceneObject submarine)
    {
        var note = Attach(submarine, SoundBank.Of(submarine.Engine).Get(SoundBank.SubmarineLoop), idlePitch: 0.75f);
        note.SpeedPitch = 0.45f;
        note.LoadPitch = 0.12f;
        note.IdleVolume = 0.22f;
        note.SpeedVolume = 0.1f;
        note.LoadVolume = 0.3f;
        note.Response = 0.5f;
        return note;
    }

    /// <summary>The helicopter's sound: the controller's rotor source (<paramref name="rotor"/>), whose pitch
    /// the controller sets from the rotor's speed, so the blade chop quickens as the rotor spins up, and
    /// louder under collective; over it a turbine whine whose own pitch follows the rotor and the load.</summary>
    public static EngineNote ForHelicopter(SceneObject helicopter, AudioSource rotor)
    {
        var note = helicopter.AddComponent<EngineNote>();
        note.Source = rotor;
        note.PitchFromController = true;
        note.IdleVolume = 0.25f;
        note.SpeedVolume = 0.35f;
        note.LoadVolume = 0.3f;
        note.Response = 0.3f;
        var turbine = note.AddVoice(SoundBank.Of(helicopter.Engine).Get(SoundBank.TurbineLoop));
        turbine.IdlePitch = 0.55f;
        turbine.SpeedPitch = 0.5f;
        turbine.LoadPitch = 0.08f;
        turbine.IdleVolume = 0.08f;
        turbine.SpeedVolume = 0.12f;
        turbine.LoadVolume = 0.1f;
        return note;
    }
}
