namespace Interpreter.Bench;

/// <summary>One benchmark: a public static <c>long Run(int)</c> of the workloads module and its size.</summary>
public sealed record Workload(string Name, int Iterations)
{
    public const string Method = "Run";

    public string TypeName => "Workloads." + Name;

    /// <summary>The set, each sized to take about 100 ms natively.</summary>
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
    ];
}
