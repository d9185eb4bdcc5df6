namespace Interpreter.Host;

/// <summary>
/// A bound operation the executor can run on storage without the redirection's routine: a float
/// operation over the components of each bound operand, the result a bound value of
/// <see cref="Components"/> components, or a float (<see cref="FloatResult"/>) over operands of
/// that many. The routine stays registered beside it for operands that are not in storage (a boxed
/// value).
/// </summary>
public sealed record BoundOperation
{
    public BoundOperation(BoundOperationKind kind, int components)
    {
        if (components is < 1 or > MaxComponents) throw new ArgumentOutOfRangeException(nameof(components), components, $"a bound operation covers 1 to {MaxComponents} components");
        int? required = kind switch
        {
            BoundOperationKind.Cross or BoundOperationKind.Rotate => 3,
            BoundOperationKind.RotationProduct => 4,
            _ => null,
        };
        if (components != required && required != null) throw new ArgumentOutOfRangeException(nameof(components), components, $"a {kind} operation covers {required} components");
        if (kind == BoundOperationKind.Widen && components < 2) throw new ArgumentOutOfRangeException(nameof(components), components, "a widened value has 2 components or more");
        if (kind == BoundOperationKind.Narrow && components == MaxComponents) throw new ArgumentOutOfRangeException(nameof(components), components, $"a narrowed value has fewer than {MaxComponents} components");
        if (kind is BoundOperationKind.Normalize or BoundOperationKind.Constant or BoundOperationKind.Function) throw new ArgumentException($"a {kind} operation is made by {nameof(BoundOperation)}.{kind}", nameof(kind));
        Kind = kind;
        Components = components;
    }

    private BoundOperation(BoundOperationKind kind, int components, float threshold, float[] values, BoundFunction? function = null, int[]? operandComponents = null)
        : this(BoundOperationKind.Add, components)
    {
        Kind = kind;
        Threshold = threshold;
        Values = values;
        HostFunction = function;
        functionOperands = operandComponents ?? [];
    }

    private readonly int[] functionOperands = [];

    /// <summary>The most components an operation covers.</summary>
    public const int MaxComponents = 4;

    /// <summary>
    /// The value divided by its length (the square root of the sum of the squared components, in
    /// component order) when that length is greater than <paramref name="threshold"/>, else zero.
    /// </summary>
    public static BoundOperation Normalize(int components, float threshold) => new(BoundOperationKind.Normalize, components, threshold, []);

    /// <summary>A constant value of the given components, in component order.</summary>
    public static BoundOperation Constant(params float[] values) => new(BoundOperationKind.Constant, values.Length, 0f, [.. values]);

    /// <summary>
    /// <paramref name="function"/> over one or two bound operands of <paramref name="operandComponents"/>
    /// components each, its result of <paramref name="components"/>: for an operation that only the
    /// host's own code computes exactly (trigonometry), run without the routine's argument protocol.
    /// </summary>
    public static BoundOperation Function(int components, BoundFunction function, params int[] operandComponents)
    {
        ArgumentNullException.ThrowIfNull(function);
        if (operandComponents.Length is < 1 or > 2) throw new ArgumentException("a bound function takes one or two bound operands", nameof(operandComponents));
        foreach (var c in operandComponents)
            if (c is < 1 or > MaxComponents) throw new ArgumentOutOfRangeException(nameof(operandComponents), c, $"a bound operand has 1 to {MaxComponents} components");
        return new(BoundOperationKind.Function, components, 0f, [], function, [.. operandComponents]);
    }

    public BoundOperationKind Kind { get; }

    /// <summary>The components of the result; of each operand for a <see cref="FloatResult"/>.</summary>
    public int Components { get; }

    /// <summary>The length at or below which <see cref="BoundOperationKind.Normalize"/> gives zero.</summary>
    public float Threshold { get; }

    /// <summary>The components of a <see cref="BoundOperationKind.Constant"/>.</summary>
    public IReadOnlyList<float> Values { get; } = [];

    /// <summary>The host function of a <see cref="BoundOperationKind.Function"/>.</summary>
    public BoundFunction? HostFunction { get; }

    /// <summary>Whether the result is a float rather than a bound value.</summary>
    public bool FloatResult => Kind is BoundOperationKind.Dot or BoundOperationKind.SqrMagnitude or BoundOperationKind.Magnitude;

    /// <summary>How many operands the operation takes (the float one included).</summary>
    public int Operands => Kind switch
    {
        BoundOperationKind.Constant => 0,
        BoundOperationKind.Function => functionOperands.Length,
        BoundOperationKind.Negate or BoundOperationKind.Normalize or BoundOperationKind.Widen or BoundOperationKind.Narrow
            or BoundOperationKind.SqrMagnitude or BoundOperationKind.Magnitude => 1,
        _ => 2,
    };

    /// <summary>The operand that is a float rather than a bound value, or -1.</summary>
    public int FloatOperand => Kind switch
    {
        BoundOperationKind.ScaleBy or BoundOperationKind.DivideBy => 1,
        BoundOperationKind.ScaledBy => 0,
        _ => -1,
    };

    /// <summary>The components of the first bound operand (the rotation of <see cref="BoundOperationKind.Rotate"/>).</summary>
    public int FirstComponents => Kind switch
    {
        BoundOperationKind.Rotate => 4,
        BoundOperationKind.Widen => Components - 1,
        BoundOperationKind.Narrow => Components + 1,
        BoundOperationKind.Function => functionOperands[0],
        _ => Components,
    };

    /// <summary>The components of the second bound operand.</summary>
    public int SecondComponents => Kind == BoundOperationKind.Function && functionOperands.Length == 2 ? functionOperands[1] : Components;
}
