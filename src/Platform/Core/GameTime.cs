namespace TransportOps.Platform;

/// <summary>Time as components see it. Scaled values follow <see cref="TimeScale"/>, real ones do not.</summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float DefaultPhysicsStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Global time scale: 1 in play, 0.00001 while paused. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled duration of the current frame (real frame time × time scale). Inside a physics step
    /// it reads the step length, so per-step work can use it as well.</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : FrameDelta;

    /// <summary>Scaled duration of the current frame, wherever it is read.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Real duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Physics step length in scaled seconds.</summary>
    public float PhysicsStep { get; set; } = DefaultPhysicsStep;

    /// <summary>At most this many physics steps run in one frame; scaled time beyond them is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }

    /// <summary>Real seconds since the engine started.</summary>
    public double RealTime { get; internal set; }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SceneTime { get; internal set; }

    /// <summary>Number of frames run so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>Physics steps run in the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Scaled seconds waiting in the physics accumulator (always below one step after a frame).</summary>
    public double PhysicsAccumulator { get; internal set; }
}
