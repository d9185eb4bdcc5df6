namespace Interpreter.Bench;

/// <summary>The two sets of the table, each reported with its own geometric mean.</summary>
public enum WorkloadSet
{
    /// <summary>Game-like code that leans on the class library (strings, collections, sorting).</summary>
    GameLike,

    /// <summary>Code that spends its time in the module itself, with collections of its own.</summary>
    ModuleBound,
}

/// <summary>One benchmark: a public static <c>long Run(int)</c> of the workloads module and its size.</summary>
public sealed record Workload(string Name, int Iterations, WorkloadSet Set = WorkloadSet.GameLike)
{
    public const string Method = "Run";

    public string TypeName => "Workloads." + Name;

    /// <summary>Both sets, each workload sized to take about 100 ms natively.</summary>
    public static IReadOnlyList<Workload> All { get; } =
    [
        new("Arithmetic", 16_000_000),
        new("MethodCalls", 15_000_000),
        new("VirtualCalls", 60_000),
        new("InterfaceCalls", 170_000),
        new("FieldsAndArrays", 27_000),
        new("StructMath", 90_000),
        new("Allocation", 1_700_000),
        new("Strings", 200_000),
        new("Lists", 2_500_000),
        new("Dictionaries", 2_000_000),
        new("Delegates", 5_000_000),
        new("Iterators", 20_000_000),
        new("NativeMath", 1_200_000),
        new("Queens", 9_000, WorkloadSet.ModuleBound),
        new("Sieve", 19_000, WorkloadSet.ModuleBound),
        new("NBody", 2_200_000, WorkloadSet.ModuleBound),
        new("LinkedLists", 48_000, WorkloadSet.ModuleBound),
        new("ConstraintSolver", 17_000, WorkloadSet.ModuleBound),
        new("Bounce", 95_000, WorkloadSet.ModuleBound),
        new("TaskScheduler", 57_000, WorkloadSet.ModuleBound),
        new("Towers", 18_000, WorkloadSet.ModuleBound),
        new("Permute", 6_300, WorkloadSet.ModuleBound),
        new("CollisionDetector", 21_000, WorkloadSet.ModuleBound),
        new("Mandelbrot", 2_600, WorkloadSet.ModuleBound),
        new("BinaryTrees", 135_000, WorkloadSet.ModuleBound),
    ];
}
