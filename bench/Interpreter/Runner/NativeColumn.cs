using System.Reflection;

namespace Interpreter.Bench;

/// <summary>The limit: the workloads module loaded by the runtime's own loader and run by the JIT.</summary>
public sealed class NativeColumn(string modulePath)
{
    private readonly Assembly assembly = Assembly.LoadFrom(modulePath);

    public Cell Measure(Workload workload, int runs)
    {
        var type = assembly.GetType(workload.TypeName, throwOnError: true)!;
        var method = type.GetMethod(Workload.Method, BindingFlags.Public | BindingFlags.Static, [typeof(int)])
            ?? throw new MissingMethodException(workload.TypeName, Workload.Method);
        var run = method.CreateDelegate<Func<int, long>>();
        return Timing.Measure(run, workload.Iterations, runs);
    }
}
