namespace Engine.Timing;

/// <summary>
/// The engine's clocks, advanced once per frame: scaled game time (follows <see cref="TimeScale"/>),
/// unscaled time since start, and the fixed step.
/// </summary>
public sealed class FrameClock
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Frames begun so far; 0 before the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since start, whatever the time scale.</summary>
    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Longest frame the game clock takes in; a longer pause is not replayed as one huge step.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; 0 freezes scaled time and every scaled wait.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative");
            }
            timeScale = value;
        }
    }

    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be positive");
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    internal double FixedAccumulator { get; set; }

    /// <summary>
    /// Seconds given as a float, taken at their decimal value (0.1f is 0.1, not 0.100000001490116),
    /// so that a wait of 0.1 s ends after six frames of 1/60 s and not at random after six or seven.
    /// </summary>
    public static double DecimalSeconds(float seconds) =>
        float.IsFinite(seconds) && Math.Abs(seconds) < 1e27f ? (double)(decimal)seconds : seconds;

    internal void BeginFrame(double unscaledDelta)
    {
        double clamped = Math.Min(Math.Max(unscaledDelta, 0), MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTime += Math.Max(unscaledDelta, 0);
        double scaled = clamped * timeScale;
        DeltaTime = (float)scaled;
        Time += scaled;
        FixedAccumulator += scaled;
    }
}
