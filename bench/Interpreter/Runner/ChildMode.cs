using System.Globalization;

namespace Interpreter.Bench;

/// <summary>
/// The runner started again as a child that measures one workload, so an interpreter crash (a stack
/// overflow cannot be caught) costs one cell, and a runtime setting (tiered compilation off) holds
/// for the whole child process.
/// </summary>
public static class ChildMode
{
    public const string InterpretedFlag = "--measure-interpreted";
    public const string NativeFlag = "--measure-native";

    /// <summary>The "ours" column: this same program in child mode.</summary>
    public static ChildColumn Interpreted() => Column("ours", InterpretedFlag, null);

    /// <summary>Native with the JIT compiling every method fully optimised at once, no tiers.</summary>
    public static ChildColumn NativeWithoutTiering() =>
        Column("native TC=0", NativeFlag, new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = "0" });

    private static ChildColumn Column(string title, string flag, IReadOnlyDictionary<string, string>? environment)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("the runner's own path is unknown");
        var arguments = new List<string>();
        // Started as "dotnet interpreter-bench.dll": the child needs the assembly path too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") arguments.Add(typeof(ChildMode).Assembly.Location);
        arguments.Add(flag);
        return new ChildColumn(title, self, arguments, environment: environment);
    }

    public static int Run(string flag, string modulePath, string runs, string request)
    {
        var parts = request.Split('=');
        if (parts.Length != 2 || !parts[0].StartsWith("Workloads.", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"expected Workloads.Type=ITERATIONS, got {request}");
            return 2;
        }
        var workload = new Workload(parts[0]["Workloads.".Length..], int.Parse(parts[1], CultureInfo.InvariantCulture));
        int count = int.Parse(runs, CultureInfo.InvariantCulture);
        Cell cell = flag == NativeFlag
            ? new NativeColumn(modulePath).Measure(workload, count)
            : new InterpreterColumn(File.ReadAllBytes(modulePath)).Measure(workload, count);
        Console.WriteLine(ResultLine.Format(workload.TypeName, cell));
        return 0;
    }
}
