namespace Siegefire.Engine.Core;

/// <summary>
/// The world's clocks. Game time and frame time are scaled by <see cref="TimeScale"/>;
/// real time and the unscaled frame time are not. Inside a physics step
/// <see cref="DeltaTime"/> answers the fixed step.
/// </summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float timeScale = 1f;
    private float gameSpeed = 1f;

    /// <summary>Game time in seconds since the world started (scaled).</summary>
    public float GameTime { get; internal set; }

    /// <summary>Scaled frame time, or the fixed step while physics-step callbacks run.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled time of this frame, whatever the phase.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Game time at the start of the current physics step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>Seconds of real time since the world started, whatever the time scale.</summary>
    public double RealTime { get; internal set; }

    public float RealTimeSinceStartup => (float)RealTime;

    public float UnscaledDeltaTime { get; internal set; }

    public int FrameCount { get; internal set; }

    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long for the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InFixedStep { get; internal set; }

    /// <summary>
    /// The player's chosen pace, on top of <see cref="TimeScale"/>: game time runs at
    /// time scale x game speed. Whoever pauses or resumes writes the time scale and leaves
    /// the pace alone. Fixed steps keep their length, so a slower game plays out the same.
    /// </summary>
    public float GameSpeed
    {
        get => gameSpeed;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "game speed must be a positive number");
            }

            gameSpeed = value;
        }
    }

    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            }

            timeScale = value;
        }
    }
}
