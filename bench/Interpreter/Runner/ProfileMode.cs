using System.Globalization;

namespace Interpreter.Bench;

/// <summary>
/// "--profile": runs workloads through our interpreter and prints the instructions the executor ran
/// for each, in all, per iteration and by kind, from a runner built with <c>-c Profile</c>
/// (bench/Interpreter/profile.sh builds and starts it so).
/// </summary>
public static class ProfileMode
{
    public const string Flag = "--profile";

    /// <summary>Kinds of instruction listed per workload, most frequent first; the rest are summed.</summary>
    private const int Listed = 12;

    /// <summary>Workloads named NAME or NAME=ITERATIONS; none: every workload at a hundredth of its iterations.</summary>
    public static int Run(string modulePath, IReadOnlyList<string> requests)
    {
        if (!InterpreterColumn.CountsInstructions)
        {
            Console.Error.WriteLine("this build does not count instructions: build the runner with -c Profile (bench/Interpreter/profile.sh)");
            return 2;
        }
        var workloads = new List<Workload>();
        foreach (var request in requests)
        {
            if (Parse(request) is not { } workload)
            {
                Console.Error.WriteLine($"expected a workload name, optionally =ITERATIONS (a positive number), got {request}");
                return 2;
            }
            workloads.Add(workload);
        }
        if (workloads.Count == 0) workloads.AddRange(Workload.All.Select(w => w with { Iterations = Math.Max(1, w.Iterations / 100) }));

        var column = new InterpreterColumn(File.ReadAllBytes(modulePath));
        foreach (var workload in workloads)
        {
            IReadOnlyList<KeyValuePair<string, long>> counts;
            try { counts = column.Profile(workload); }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{workload.Name} failed: {e.GetType().Name}: {e.Message}");
                return 1;
            }
            Print(workload, counts);
        }
        return 0;
    }

    private static Workload? Parse(string request)
    {
        var parts = request.Split('=');
        var known = Workload.All.FirstOrDefault(w => string.Equals(w.Name, parts[0], StringComparison.OrdinalIgnoreCase));
        if (known == null || parts.Length > 2) return null;
        if (parts.Length == 1) return known;
        return int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? known with { Iterations = n } : null;
    }

    private static void Print(Workload workload, IReadOnlyList<KeyValuePair<string, long>> counts)
    {
        var total = counts.Sum(c => c.Value);
        string Share(long n) => (100.0 * n / Math.Max(1, total)).ToString("0.0", CultureInfo.InvariantCulture) + "%";
        var perIteration = ((double)total / workload.Iterations).ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{workload.Name}: {total:N0} instructions in {workload.Iterations:N0} iterations, {perIteration} per iteration"));
        foreach (var (op, count) in counts.Take(Listed))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {op,-24} {count,16:N0} {Share(count),7}"));
        var rest = counts.Skip(Listed).Sum(c => c.Value);
        if (rest > 0) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {"(others)",-24} {rest,16:N0} {Share(rest),7}"));
        Console.WriteLine();
    }
}
