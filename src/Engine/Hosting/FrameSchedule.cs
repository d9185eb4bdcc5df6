namespace Engine.Hosting;

/// <summary>
/// The real-time loop's frame times. A frame that begins on time, or less than a quarter of a frame
/// late, advances the clock by its scheduled length, so waits end at the frame their time says and
/// not one early or late at random with the sleep's jitter. A later frame takes the time it
/// measured and starts the schedule again from there.
/// </summary>
public sealed class FrameSchedule
{
    private double clockAt;
    private double due;

    /// <summary>When the next frame is due, in the loop's seconds.</summary>
    public double NextDue => due;

    /// <summary>
    /// Begins a frame at <paramref name="now"/> under <paramref name="rate"/> frames per second (0 or
    /// less: no pacing) and returns the seconds the clock advances by.
    /// </summary>
    public double Begin(double now, int rate)
    {
        // Never ahead of the measured time: a frame woken early starts when it woke.
        double start = rate > 0 && now - due < 0.25 / rate ? Math.Min(due, now) : now;
        double delta = start - clockAt;
        clockAt = start;
        due = rate > 0 ? start + 1.0 / rate : now;
        return delta;
    }
}
