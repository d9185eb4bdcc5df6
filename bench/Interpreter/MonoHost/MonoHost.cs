// Times the workloads under Mono (run with or without --interpreter) the same way the runner times
// the other columns: warm-up (40 short calls, then full runs until half a second has passed), then
// the median of the measured runs, each full run's checksum equal to the first.
//   mono [--interpreter] MonoHost.exe Workloads.dll RUNS Type=ITERATIONS...
// Prints "RESULT Type ms checksum" or "FAILED Type reason" per workload.
using System;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

public static class MonoHost
{
    private const int ShortCalls = 40;
    private const double WarmUpMilliseconds = 500;

    public static int Main(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: MonoHost.exe MODULE.dll RUNS Type=ITERATIONS...");
            return 2;
        }
        Assembly module = Assembly.LoadFrom(args[0]);
        int runs = int.Parse(args[1], CultureInfo.InvariantCulture);
        for (int i = 2; i < args.Length; i++)
        {
            string[] request = args[i].Split('=');
            string name = request[0];
            try
            {
                int iterations = int.Parse(request[1], CultureInfo.InvariantCulture);
                Type type = module.GetType(name, true);
                MethodInfo method = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, null, new[] { typeof(int) }, null);
                if (method == null) throw new MissingMethodException(name, "Run");
                var run = (Func<int, long>)Delegate.CreateDelegate(typeof(Func<int, long>), method);
                long checksum;
                double ms = Measure(run, iterations, runs, out checksum);
                Console.WriteLine("RESULT " + name + " " + ms.ToString("0.000", CultureInfo.InvariantCulture) + " " + checksum.ToString(CultureInfo.InvariantCulture));
            }
            catch (Exception e)
            {
                while (e is TargetInvocationException && e.InnerException != null) e = e.InnerException;
                Console.WriteLine("FAILED " + name + " " + e.GetType().Name + ": " + e.Message.Split('\n')[0].Trim());
            }
        }
        return 0;
    }

    private static double Measure(Func<int, long> run, int iterations, int runs, out long checksum)
    {
        for (int i = 0; i < ShortCalls; i++) run(Math.Max(1, iterations / 100));
        Stopwatch clock = Stopwatch.StartNew();
        checksum = run(iterations);
        while (clock.Elapsed.TotalMilliseconds < WarmUpMilliseconds) Expect(checksum, run(iterations));

        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Stopwatch watch = Stopwatch.StartNew();
            long result = run(iterations);
            times[i] = watch.Elapsed.TotalMilliseconds;
            Expect(checksum, result);
        }
        Array.Sort(times);
        return times[runs / 2];
    }

    private static void Expect(long first, long again)
    {
        if (first != again) throw new InvalidOperationException("checksum changed between runs: " + first + " then " + again);
    }
}
