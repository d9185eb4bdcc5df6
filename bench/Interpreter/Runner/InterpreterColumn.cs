using Interpreter.Runtime;

namespace Interpreter.Bench;

/// <summary>
/// Adapter to our interpreter's public API: loads the module's bytes into a domain, registers the
/// callback shapes the workloads hand to native code, and calls each workload by type and method
/// name. The only file to change when that API changes. Runs inside the child process that
/// <see cref="ChildColumn"/> starts for the "ours" column.
/// </summary>
public sealed class InterpreterColumn
{
    private readonly ScriptDomain? domain;
    private readonly string? unavailable;

    public InterpreterColumn(byte[] module)
    {
        try
        {
            var d = new ScriptDomain();
            RegisterCallbacks(d);
            d.LoadModule(module);
            domain = d;
        }
        catch (Exception e)
        {
            unavailable = "module did not load: " + Describe(e);
        }
    }

    public Cell Measure(Workload workload, int runs)
    {
        if (domain == null) return Cell.NotAvailable(unavailable!);
        var d = domain;
        try
        {
            return Timing.Measure(
                iterations => Convert.ToInt64(d.Invoke(workload.TypeName, Workload.Method, null, iterations)),
                workload.Iterations, runs);
        }
        catch (Exception e)
        {
            return Cell.NotAvailable(Describe(e));
        }
    }

    /// <summary>Whether the interpreter was built to count the instructions it runs (<c>-c Profile</c>).</summary>
    public static bool CountsInstructions => InstructionProfile.Enabled;

    /// <summary>
    /// The instructions one run of the workload executes, by kind, most frequent first; a run of one
    /// iteration before it translates the code and runs the class constructors, outside the count.
    /// </summary>
    public IReadOnlyList<KeyValuePair<string, long>> Profile(Workload workload)
    {
        if (domain == null) throw new InvalidOperationException(unavailable);
        domain.Invoke(workload.TypeName, Workload.Method, null, 1);
        InstructionProfile.Take();
        domain.Invoke(workload.TypeName, Workload.Method, null, workload.Iterations);
        return InstructionProfile.Take();
    }

    /// <summary>The native delegate types the workloads pass interpreted lambdas to.</summary>
    private static void RegisterCallbacks(ScriptDomain d)
    {
        d.Delegates.RegisterFunctionDelegate<int, int, int>();
        d.Delegates.RegisterDelegateConvertor<Comparison<int>>(f => new Comparison<int>((Func<int, int, int>)f));
    }

    /// <summary>The exception and its causes, first line of each message, on one line.</summary>
    private static string Describe(Exception e)
    {
        var causes = new List<string>();
        for (Exception? c = e; c != null; c = c.InnerException)
            if (c is not System.Reflection.TargetInvocationException)
                causes.Add($"{c.GetType().Name}: {c.Message.Split('\n')[0].Trim()}");
        return string.Join(" <- ", causes);
    }
}
