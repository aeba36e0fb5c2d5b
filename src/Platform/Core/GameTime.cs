namespace TransportOps.Platform;

/// <summary>Time as components see it. Scaled values follow <see cref="TimeScale"/>, real ones do not.
/// The engine counts time in whole ticks (<see cref="TicksPerSecond"/>), so step counts and waits come
/// out exactly: 60 frames of 1/60 s are 50 physics steps and 1.0 s of scene time, with no tolerance.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float DefaultPhysicsStep = 0.02f;

    /// <summary>Ticks in one second: every common frame length (1/30 … 1/240 s, including 1/144 and
    /// 1/165 s) and the default physics step are whole numbers of ticks, and fine enough that a frame at the
    /// pause time scale still counts to within a tick.</summary>
    public const long TicksPerSecond = 39_600_000_000;

    /// <summary>Rounds seconds to whole ticks (saturating; NaN is 0).</summary>
    public static long ToTicks(double seconds)
    {
        if (double.IsNaN(seconds)) return 0;
        double t = Math.Round(seconds * TicksPerSecond);
        return t >= long.MaxValue ? long.MaxValue : t <= long.MinValue ? long.MinValue : (long)t;
    }

    /// <summary>Rounds seconds given as a float to whole ticks, reading the float as the shortest decimal
    /// it stands for (0.02f as 0.02), so the default step and waits such as 0.1 s are exact tick counts.</summary>
    public static long ToTicks(float seconds) => ToTicks(AsDecimal(seconds));

    /// <summary>The float as the shortest decimal it stands for, as a double.</summary>
    internal static double AsDecimal(float value) =>
        float.IsFinite(value) && Math.Abs(value) < 1e20f ? (double)(decimal)value : value;

    /// <summary>Ticks in seconds.</summary>
    public static double ToSeconds(long ticks) => ticks / (double)TicksPerSecond;

    private float _timeScale = 1f;
    private float _physicsStep = DefaultPhysicsStep;

    /// <summary>Global time scale: 1 in play, 0.00001 while paused. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
            ExactTimeScale = AsDecimal(_timeScale);
        }
    }

    /// <summary>The time scale as the decimal it was written as, for counting scaled ticks.</summary>
    internal double ExactTimeScale { get; private set; } = 1;

    /// <summary>The physics step in whole ticks (at least one).</summary>
    internal long PhysicsStepTicks { get; private set; } = ToTicks(DefaultPhysicsStep);

    /// <summary>Scaled duration of the current frame (real frame time × time scale). Inside a physics step
    /// it reads the step length, so per-step work can use it as well.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameDelta;

    /// <summary>Scaled duration of the current frame, wherever it is read.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Physics step length in scaled seconds.</summary>
    public float PhysicsStep
    {
        get => _physicsStep;
        set
        {
            _physicsStep = value;
            PhysicsStepTicks = Math.Max(1, ToTicks(value));
        }
    }

    /// <summary>At most this many physics steps run in one frame; scaled time beyond them is dropped (and
    /// logged, at most once a second).</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time => ToSeconds(TimeTicks);

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime => ToSeconds(RealTicks);

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SceneTime => ToSeconds(SceneTicks);

    internal long TimeTicks, RealTicks, SceneTicks;

    /// <summary>Scaled and real ticks of the current frame.</summary>
    internal long FrameTicks, RealFrameTicks;

    /// <summary>The real ticks of the current frame, as the driver gave them (replays store these).</summary>
    public long RealTicksThisFrame => RealFrameTicks;

    /// <summary>The scaled ticks of the current frame.</summary>
    public long ScaledTicksThisFrame => FrameTicks;

    /// <summary>Scaled ticks since the current scene was loaded.</summary>
    public long SceneTickCount => SceneTicks;

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Physics steps run in the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    /// <summary>Physics steps dropped so far because a frame needed more than
    /// <see cref="MaxPhysicsStepsPerFrame"/>.</summary>
    public long DroppedPhysicsSteps { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Scaled ticks waiting for the next physics step (always below one step after a frame).</summary>
    internal long AccumulatorTicks;

    /// <summary>Scaled seconds waiting in the physics accumulator (always below one step after a frame).</summary>
    public double PhysicsAccumulator => ToSeconds(AccumulatorTicks);
}
