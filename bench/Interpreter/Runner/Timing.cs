using System.Diagnostics;

namespace Interpreter.Bench;

/// <summary>
/// Times one workload the same way in every column: warm-up (40 short calls, so a tiering JIT
/// promotes the workload's own method to fully optimised code, then full runs until half a second
/// has passed), then the median of the measured runs. Every full run must return the same checksum.
/// </summary>
public static class Timing
{
    private const int ShortCalls = 40;
    private const double WarmUpMilliseconds = 500;

    public static Cell Measure(Func<int, long> run, int iterations, int runs)
    {
        for (int i = 0; i < ShortCalls; i++) run(Math.Max(1, iterations / 100));
        var clock = Stopwatch.StartNew();
        long checksum = run(iterations);
        while (clock.Elapsed.TotalMilliseconds < WarmUpMilliseconds)
            Expect(checksum, run(iterations));

        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var watch = Stopwatch.StartNew();
            long result = run(iterations);
            times[i] = watch.Elapsed.TotalMilliseconds;
            Expect(checksum, result);
        }
        Array.Sort(times);
        return Cell.Measured(times[runs / 2], checksum);
    }

    private static void Expect(long first, long again)
    {
        if (first != again) throw new InvalidOperationException($"checksum changed between runs: {first} then {again}");
    }
}
