using System.Globalization;

namespace Interpreter.Bench;

/// <summary>
/// The runner started again as a child that measures one workload through our interpreter, so an
/// interpreter crash (a stack overflow cannot be caught) costs one cell.
/// </summary>
public static class ChildMode
{
    public const string Flag = "--measure-interpreted";

    /// <summary>The "ours" column: this same program in child mode.</summary>
    public static ChildColumn Column()
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the runner's own path is unknown");
        var arguments = new List<string>();
        // Started as "dotnet interpreter-bench.dll": the child needs the assembly path too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") arguments.Add(typeof(ChildMode).Assembly.Location);
        arguments.Add(Flag);
        return new ChildColumn("ours", self, arguments);
    }

    public static int Run(string modulePath, string runs, string request)
    {
        var parts = request.Split('=');
        if (parts.Length != 2 || !parts[0].StartsWith("Workloads.", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"expected Workloads.Type=ITERATIONS, got {request}");
            return 2;
        }
        var workload = new Workload(parts[0]["Workloads.".Length..], int.Parse(parts[1], CultureInfo.InvariantCulture));
        var column = new InterpreterColumn(File.ReadAllBytes(modulePath));
        Console.WriteLine(ResultLine.Format(workload.TypeName, column.Measure(workload, int.Parse(runs, CultureInfo.InvariantCulture))));
        return 0;
    }
}
