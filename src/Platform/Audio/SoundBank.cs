using static TransportOps.Platform.SoundEffects;
using static TransportOps.Platform.SoundMusic;
using static TransportOps.Platform.SoundWaves;

namespace TransportOps.Platform;

/// <summary>
/// Every sound of the game, synthesised in code when the bank is first asked for (the window and the headless
/// runner ask at start-up). Clips are looked up by the stable names below. This file is the catalogue: names
/// and the synthesis behind each; the sounds themselves are made in <see cref="SoundEffects"/> and
/// <see cref="SoundMusic"/> from <see cref="SoundWaves"/> and <see cref="SoundFilters"/>, and
/// <see cref="WarmUp"/> makes them ahead of use.
/// </summary>
public sealed partial class SoundBank
{
    public const string ButtonClick = "button_click";
    public const string Horn = "horn";
    public const string LevelComplete = "level_complete";
    public const string LevelFail = "level_fail";
    public const string DialogBlip = "dialog_blip";
    public const string Coins = "coins";
    public const string MiniGunLoop = "minigun_loop";
    public const string Blast = "blast";
    /// <summary>The helicopter's rotor: one blade slap after another, sixteen a second at pitch 1, so the
    /// chop rate follows the source's pitch, which follows the rotor's speed.</summary>
    public const string HelicopterLoop = "helicopter_loop";
    /// <summary>The helicopter's turbine whine, heard over the rotor; its own pitch follows the engine.</summary>
    public const string TurbineLoop = "turbine_loop";
    public const string RainLoop = "rain_loop";
    public const string HandBrake = "hand_brake";
    public const string MetalHit = "metal_hit";
    /// <summary>The enemy ship's klaxon, two tones rising and falling, as its warning shows.</summary>
    public const string Alarm = "alarm";
    /// <summary>A bright two-note chime as a parking zone fills.</summary>
    public const string ParkingDone = "parking_done";
    /// <summary>A short beep for each of the count-down's last seconds.</summary>
    public const string CountDownBeep = "countdown_beep";
    /// <summary>A one-second engine loop at idle; its pitch is raised with speed and load.</summary>
    public const string EngineLoop = "engine_loop";
    /// <summary>A heavy diesel at idle: slower, knocking firing pulses for the trucks, the bus and the tank.</summary>
    public const string DieselLoop = "diesel_loop";
    /// <summary>Track links clanking over the sprockets, eighteen a second at pitch 1.</summary>
    public const string TracksLoop = "tracks_loop";
    /// <summary>The submarine's propeller: a low hum with a slow beat and the blades' swish, muffled by the water.</summary>
    public const string SubmarineLoop = "submarine_loop";
    /// <summary>Waves washing, for above the sea; and the muffled rumble heard under the water.</summary>
    public const string SeaLoop = "sea_loop";
    public const string UnderwaterLoop = "underwater_loop";
    public const string MenuMusic = "music_main_menu";
    public const string SelectionMusic = "music_selection";
    public const string GameplayMusic = "music_gameplay";

    public const int Rate = 22050;

    public static readonly IReadOnlyList<string> Names = new[]
    {
        ButtonClick, Horn, LevelComplete, LevelFail, DialogBlip, Coins, MiniGunLoop, Blast, HelicopterLoop,
        RainLoop, HandBrake, MetalHit, MenuMusic, SelectionMusic, GameplayMusic, EngineLoop,
        SeaLoop, UnderwaterLoop, TurbineLoop, DieselLoop, TracksLoop, SubmarineLoop, Alarm, ParkingDone, CountDownBeep,
    };

    private readonly Dictionary<string, Lazy<AudioClip>> _clips = new(StringComparer.Ordinal);

    /// <summary>Each clip is synthesised the first time it is asked for (or by <see cref="WarmUp"/> on a
    /// worker thread), so opening the window waits for none of them.</summary>
    public SoundBank()
    {
        Add(ButtonClick, Click);
        Add(Horn, HornSound);
        Add(LevelComplete, () => Jingle(new[] { 60, 64, 67, 72, 76, 79, 84 }, 0.11f, 0.5f));
        Add(LevelFail, () => Jingle(new[] { 67, 63, 60, 55 }, 0.22f, 0.6f));
        Add(DialogBlip, () => Tone(1200, 0.045f, 0.35f, Wave.Square));
        Add(Coins, CoinsSound);
        Add(MiniGunLoop, MiniGun);
        Add(Blast, BlastSound);
        Add(HelicopterLoop, Rotor);
        Add(TurbineLoop, Turbine);
        Add(RainLoop, Rain);
        Add(HandBrake, HandBrakeSound);
        Add(MetalHit, MetalHitSound);
        Add(Alarm, AlarmSound);
        Add(ParkingDone, () => Jingle(new[] { 76, 83 }, 0.09f, 0.45f));
        Add(CountDownBeep, () => Tone(988, 0.09f, 0.4f, Wave.Triangle));
        Add(EngineLoop, EngineSound);
        Add(DieselLoop, Diesel);
        Add(TracksLoop, Tracks);
        Add(SubmarineLoop, Propeller);
        Add(SeaLoop, Sea);
        Add(UnderwaterLoop, Underwater);
        Add(MenuMusic, () => Music(seed: 1, bpm: 108, root: 60, minor: false));
        Add(SelectionMusic, () => Music(seed: 2, bpm: 120, root: 57, minor: true));
        Add(GameplayMusic, () => Music(seed: 3, bpm: 136, root: 62, minor: true));
    }

    /// <summary>The bank of the engine, synthesised on first use.</summary>
    private static readonly Lazy<SoundBank> Shared = new(() => new SoundBank());

    /// <summary>The bank for an engine. The clips are generated once per program run and shared, since they
    /// never change after generation.</summary>
    public static SoundBank Of(Engine engine) => engine.GetSystem(_ => Shared.Value);

    public AudioClip Get(string name) =>
        _clips.TryGetValue(name, out var c) ? c.Value : throw new KeyNotFoundException($"No sound named '{name}'.");

    /// <summary>Whether the clip has been made (asking for it then costs nothing).</summary>
    public bool IsReady(string name) => _clips.TryGetValue(name, out var c) && c.IsValueCreated;

    /// <summary>The clip, made on a worker thread when it is not ready yet.</summary>
    public Task<AudioClip> GetAsync(string name)
    {
        if (!_clips.TryGetValue(name, out var c)) throw new KeyNotFoundException($"No sound named '{name}'.");
        return c.IsValueCreated ? Task.FromResult(c.Value) : Task.Run(() => c.Value);
    }

    public bool TryGet(string name, out AudioClip clip)
    {
        if (_clips.TryGetValue(name, out var c)) { clip = c.Value; return true; }
        clip = null!;
        return false;
    }

    /// <summary>Whether a clip is meant to repeat (engine sounds, weather, music).</summary>
    public static bool IsLoop(string name) => name.EndsWith("_loop", StringComparison.Ordinal) || name.StartsWith("music_", StringComparison.Ordinal);

    private void Add(string name, Func<float[]> samples) =>
        _clips[name] = new Lazy<AudioClip>(() => new AudioClip(name, samples(), Rate), LazyThreadSafetyMode.ExecutionAndPublication);
}
