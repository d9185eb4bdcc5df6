namespace Interpreter.Host;

/// <summary>
/// A bound operation the executor can run on storage without the redirection's routine: a float
/// operation over the first <see cref="Components"/> components of each bound operand, the result a
/// bound value of the same component count. The routine stays registered beside it for operands
/// that are not in storage (a boxed value).
/// </summary>
public sealed record BoundOperation
{
    public BoundOperation(BoundOperationKind kind, int components)
    {
        if (components is < 1 or > MaxComponents) throw new ArgumentOutOfRangeException(nameof(components), components, $"a bound operation covers 1 to {MaxComponents} components");
        if (kind == BoundOperationKind.Cross && components != 3) throw new ArgumentOutOfRangeException(nameof(components), components, "a cross product covers 3 components");
        Kind = kind;
        Components = components;
    }

    /// <summary>The most components an operation covers.</summary>
    public const int MaxComponents = 4;

    public BoundOperationKind Kind { get; }

    public int Components { get; }

    /// <summary>How many operands the operation takes (the float one included).</summary>
    public int Operands => Kind == BoundOperationKind.Negate ? 1 : 2;

    /// <summary>The operand that is a float rather than a bound value, or -1.</summary>
    public int FloatOperand => Kind switch
    {
        BoundOperationKind.ScaleBy or BoundOperationKind.DivideBy => 1,
        BoundOperationKind.ScaledBy => 0,
        _ => -1,
    };
}
