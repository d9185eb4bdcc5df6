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
            // The OS sleep is coarse; sleep most of the wait and yield for the last millisecond.
            if (remaining > 0.0015)
            {
                Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.001));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
