using System.Diagnostics;

namespace Engine.Hosting;

/// <summary>Waits for a frame deadline without spinning a core.</summary>
internal static class FramePacer
{
    public static void SleepUntil(Stopwatch watch, double deadlineSeconds)
    {
        while (true)
        {
            double remaining = deadlineSeconds - watch.Elapsed.TotalSeconds;
            if (remaining <= 0)
            {
                return;
            }
            // The OS sleep has millisecond steps. Sleeping at least one whole millisecond may end a frame
            // up to a millisecond late, but the loop's deadlines are absolute, so lateness never adds up,
            // and no core is kept busy waiting for the last fraction.
            Thread.Sleep(Math.Max(1, (int)(remaining * 1000)));
        }
    }
}
