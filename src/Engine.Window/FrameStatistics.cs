namespace Engine.Window;

/// <summary>
/// The last few thousand frames of the window's loop: the interval from one frame's start to the next
/// (the pacing) and the time the frame's work took (stepping and drawing, not the wait).
/// </summary>
public sealed class FrameStatistics
{
    private const int Capacity = 4096;
    private readonly double[] intervals = new double[Capacity];
    private readonly double[] work = new double[Capacity];
    private int count;
    private int next;

    /// <summary>Frames recorded in the window (at most the capacity).</summary>
    public int Count => count;

    public void Record(double intervalSeconds, double workSeconds)
    {
        intervals[next] = intervalSeconds;
        work[next] = workSeconds;
        next = (next + 1) % Capacity;
        count = Math.Min(count + 1, Capacity);
    }

    public void Clear()
    {
        count = 0;
        next = 0;
    }

    /// <summary>The <paramref name="quantile"/> (0..1) of the frame intervals in seconds.</summary>
    public double Interval(double quantile) => Quantile(intervals, quantile);

    /// <summary>The <paramref name="quantile"/> (0..1) of the frames' work in seconds.</summary>
    public double Work(double quantile) => Quantile(work, quantile);

    private double Quantile(double[] values, double quantile)
    {
        if (count == 0)
        {
            return 0;
        }
        double[] sorted = values[..count];
        Array.Sort(sorted);
        return sorted[(int)Math.Clamp(Math.Round(quantile * (count - 1)), 0, count - 1)];
    }
}
