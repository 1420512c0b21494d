namespace Aloft.Platform;

/// <summary>
/// Time of one scene, in seconds. Game time advances by the frame duration times <see cref="TimeScale"/>;
/// physics advances in fixed steps of <see cref="FixedDeltaTime"/>. Inside a fixed step
/// <see cref="Time"/> is the step's start time and <see cref="DeltaTime"/> the fixed step.
/// </summary>
public sealed class GameTime
{
    /// <summary>The project's fixed physics step, in seconds (50 Hz).</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDeltaTime;

    /// <summary>Game time in seconds since the scene was created (frame time, or fixed time inside a step).</summary>
    public float Time => InFixedStep ? (float)FixedTimeD : (float)FrameTimeD;

    /// <summary>Game time at which the current scene finished loading.</summary>
    public float LevelLoadTime { get; internal set; }

    /// <summary>Game time since the scene finished loading.</summary>
    public float TimeSinceLevelLoad => Time - LevelLoadTime;

    /// <summary>Scaled duration of the current frame, or the fixed step inside a fixed step.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Duration of the current frame before scaling.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Game-time speed; 0 stops game time and physics while per-frame callbacks still run.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot spiral.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>True while fixed-step callbacks and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FrameTimeD;
    internal double FixedTimeD;
    internal double Accumulator;
    internal float FrameDeltaTime;
}
