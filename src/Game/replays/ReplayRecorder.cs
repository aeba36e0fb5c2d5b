using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using TransportOps.Platform;

namespace TransportOps.Game;

/// <summary>The end of a play as a replay records it and a replay played again is checked against.</summary>
public static class ReplayEndState
{
    /// <summary>The running play's end: its result and cause, the frames and scaled ticks played and a hash
    /// of every rigid body's place and turn (the vehicles among them). <paramref name="ticks"/> is the play's
    /// time at the end of its last frame.</summary>
    public static ReplayEnd Of(Engine engine, int frames, long ticks)
    {
        var controller = engine.FindComponent<Gameplay_Script_Handler>();
        var result = ReplayResult.Unfinished;
        if (controller != null && controller.level_complete_or_fail_event)
            result = controller.level_fail != null && controller.level_fail.ActiveInHierarchy ? ReplayResult.Failed : ReplayResult.Won;
        string? cause = null;
        if (result == ReplayResult.Failed)
        {
            using (engine.Enter()) cause = FailReason.Get(engine);
            var timer = controller?.GetComponent<TimeScript>();
            cause ??= timer != null && timer.TimerVal <= 0 ? FailReason.TimeUp : FailReason.Unnamed;
        }
        var sb = new StringBuilder();
        foreach (var body in engine.FindComponents<RigidBody>(includeHidden: false))
        {
            var o = body.Owner;
            Vector3 p = o.Position;
            Quaternion q = o.Rotation;
            sb.Append(o.Name).Append(' ')
              .Append(BitConverter.SingleToInt32Bits(p.X)).Append(' ').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(' ')
              .Append(BitConverter.SingleToInt32Bits(p.Z)).Append(' ').Append(BitConverter.SingleToInt32Bits(q.X)).Append(' ')
              .Append(BitConverter.SingleToInt32Bits(q.Y)).Append(' ').Append(BitConverter.SingleToInt32Bits(q.Z)).Append(' ')
              .Append(BitConverter.SingleToInt32Bits(q.W)).Append('\n');
        }
        return new ReplayEnd
        {
            Result = result,
            Cause = cause,
            Frames = frames,
            Ticks = ticks,
            CountDownLeft = controller?.GetComponent<TimeScript>()?.TimerVal ?? 0,
            Hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..16],
        };
    }
}

/// <summary>
/// Records every play of the gameplay scene: from the level's load, each frame's real ticks, what the input
/// map's actions read and the button presses that came from the pointer, a fixed key or code, up to the
/// level's result (or the play's end, as unfinished). A finished recording goes to <see cref="Finished"/>.
/// Recording compares arrays kept from the frame before and writes into a buffer made once per play, so a
/// frame allocates nothing.
/// </summary>
public sealed class ReplayRecorder : IActionLatchObserver
{
    private readonly Engine _engine;
    private readonly InputMap<GameAction> _map;
    private readonly int _count;
    private readonly float[] _value, _screen;
    private readonly bool[] _modifier;
    private readonly List<ReplayClick> _clicks = new(), _noClicks = new();
    private Vector2 _aim;
    private long _realTicks;
    private bool _pending, _recording, _tooLong;
    private ReplayStream.Writer? _writer;
    private ReplayHeader? _header;

    private ReplayRecorder(Engine engine)
    {
        _engine = engine;
        _map = GameInput.Of(engine);
        _count = _map.Profile.Count;
        _value = new float[_count];
        _screen = new float[_count];
        _modifier = new bool[_count];
        _map.LatchObserver = this;
        ButtonEvents.Of(engine).Observer = OnButton;
        ButtonEvents.Of(engine).StickObserver = OnStick;
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        // A play left for another scene ends as it stood, before its objects go.
        engine.Scenes.SceneUnloading += _ => Finish();
    }

    /// <summary>The engine's recorder, made (and listening) on the first call.</summary>
    public static ReplayRecorder Of(Engine engine) => engine.GetSystem(e => new ReplayRecorder(e));

    /// <summary>Called with each finished recording.</summary>
    public event Action<Replay>? Finished;

    /// <summary>Marks the plays recorded from now on as the autopilot's.</summary>
    public bool Autopilot { get; set; }

    /// <summary>True while a play is being recorded.</summary>
    public bool Recording => _recording;

    /// <summary>The bytes of input recorded so far in this play.</summary>
    public int StreamBytes => _writer?.Length ?? 0;

    private void OnSceneLoaded(string scene)
    {
        Finish();
        if (scene != GameScenes.Gameplay) return;
        var seeds = PlaySeeds.Of(_engine);
        var store = _engine.Store;
        var (level, _) = LevelTable.Chosen(_engine);
        var progress = Progress.Of(_engine);
        int sub = progress.SelectedSubmarine;
        if (sub != 0 && !progress.IsSubmarineOwned(sub)) sub = 0;
        var before = new float[_count];
        for (int i = 0; i < _count; i++) before[i] = _map.Value(_map.Profile.At(i));
        _header = new ReplayHeader
        {
            Game = GameVersion.Text,
            Level = level,
            Submarine = sub,
            Truck = progress.SelectedTruck,
            Tutorial = store.GetInt(GameConstants.tutorial),
            Seeds = new ReplaySeeds(seeds.Weather, seeds.Decorations, seeds.Shakes, seeds.Shells, seeds.GunDamage),
            Actions = _count,
            Before = before,
            Autopilot = Autopilot,
        };
        _writer = new ReplayStream.Writer(_count);
        _writer.Prime(before);
        _recording = LevelTable.Find(level) != null;
        _pending = false;
        _tooLong = false;
        _clicks.Clear();
        _sticks.Clear();
        _paths.Clear();
        _track.Clear();
        _zones.Clear();
        _vehicleNames.Clear();
        _vehicleIds.Clear();
        _nextSample = 0;
        _counter = -1;
    }

    private void OnButton(Button b, ButtonEventKind kind)
    {
        if (!_recording) return;
        _clicks.Add(new ReplayClick(PathOf(b), kind, ButtonEvents.Of(_engine).PointerPass));
    }

    private readonly Dictionary<Joystick, Vector2?> _sticks = new();
    private readonly Dictionary<Component, string> _paths = new();

    /// <summary>The widget's path, worked out once (the autopilot moves a stick every frame).</summary>
    private string PathOf(Component c)
    {
        if (!_paths.TryGetValue(c, out var path)) _paths[c] = path = ButtonEvents.PathOf(c);
        return path;
    }

    /// <summary>A stick's new hold, kept only when it differs from the one before (the autopilot holds it
    /// again every frame).</summary>
    private void OnStick(Joystick stick, Vector2? held)
    {
        if (!_recording) return;
        if (_sticks.TryGetValue(stick, out var last) && last == held) return;
        _sticks[stick] = held;
        _clicks.Add(new ReplayClick(PathOf(stick), held is null ? ButtonEventKind.StickRelease : ButtonEventKind.StickHold,
            ButtonEvents.Of(_engine).PointerPass, held ?? Vector2.Zero));
    }

    /// <summary>Seconds of play between two samples of the driven vehicle (a ghost interpolates between them).</summary>
    public const double TrackInterval = 0.25;

    private const int SampleWidth = 9;

    // Flat, made once with room for ten minutes, so sampling allocates nothing.
    private readonly List<float> _track = new(SampleWidth * 2400);
    private readonly List<float> _zones = new();
    private readonly List<string> _vehicleNames = new();
    private readonly Dictionary<SceneObject, int> _vehicleIds = new();
    private double _nextSample;
    private int _counter = -1;

    private float[][] TrackRows()
    {
        var rows = new float[_track.Count / SampleWidth][];
        for (int i = 0; i < rows.Length; i++) rows[i] = _track.GetRange(i * SampleWidth, SampleWidth).ToArray();
        return rows;
    }

    /// <summary>Samples the driven vehicle a few times a second and notes each zone as it is done.</summary>
    private void Track()
    {
        double now = _engine.Time.SceneTime;
        var setUp = GameSession.Of(_engine).LevelSetUp;
        if (setUp != null)
        {
            if (_counter >= 0 && setUp.Counter > _counter) _zones.Add((float)now);
            _counter = setUp.Counter;
        }
        if (now < _nextSample) return;
        _nextSample = now + TrackInterval;
        var v = setUp == null ? null : PlayerVehicle.Current(_engine);
        if (v == null) return;
        if (!_vehicleIds.TryGetValue(v, out int id))
        {
            _vehicleIds[v] = id = _vehicleNames.Count;
            _vehicleNames.Add(v.Name);
        }
        var p = v.Position;
        var q = v.Rotation;
        static float R(float f, float scale) => MathF.Round(f * scale) / scale;
        _track.Add(R((float)now, 100)); _track.Add(id);
        _track.Add(R(p.X, 100)); _track.Add(R(p.Y, 100)); _track.Add(R(p.Z, 100));
        _track.Add(R(q.X, 1000)); _track.Add(R(q.Y, 1000)); _track.Add(R(q.Z, 1000)); _track.Add(R(q.W, 1000));
    }

    /// <summary>At each latch: the frame before is complete, so it is written; then, if that frame gave the
    /// level its result, the play ends here, before anything of this frame moved.</summary>
    public void Latched(ReadOnlySpan<float> values, ReadOnlySpan<float> screen, ReadOnlySpan<bool> modifierOnly, Vector2 aim)
    {
        if (!_recording) return;
        FlushPending();
        var controller = GameSession.Of(_engine).Controller;
        if (controller != null && controller.level_complete_or_fail_event)
        {
            End(_engine.Time.SceneTickCount - _engine.Time.ScaledTicksThisFrame);
            return;
        }
        Track();
        values.CopyTo(_value);
        screen.CopyTo(_screen);
        modifierOnly.CopyTo(_modifier);
        _aim = aim;
        _realTicks = _engine.Time.RealTicksThisFrame;
        _pending = true;
    }

    private void FlushPending()
    {
        if (!_pending || _writer == null) return;
        _pending = false;
        if (_writer.Length > Replay.MaxBytes - 64 * 1024) { _tooLong = true; _recording = false; return; }
        _writer.Frame(_realTicks, _value, _screen, _modifier, _aim, _clicks.Count > 0 ? _clicks : _noClicks);
        _clicks.Clear();
    }

    /// <summary>Ends the play being recorded (the game is closing, or another scene loads) as it stands.</summary>
    public void Finish()
    {
        if (!_recording) return;
        FlushPending();
        if (_recording) End(_engine.Time.SceneTickCount);
    }

    private void End(long ticks)
    {
        _recording = false;
        if (_writer == null || _header == null || _tooLong) return;
        var end = ReplayEndState.Of(_engine, _writer.Frames, ticks);
        var replay = new Replay(_header with { End = end, Vehicles = _vehicleNames.ToArray(), Track = TrackRows(), Zones = _zones.ToArray() }, _writer.ToArray());
        _writer = null;
        var finished = Finished;
        if (finished != null) _engine.Guarded("Keeping the replay", () => finished(replay));
    }
}
