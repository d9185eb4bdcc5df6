namespace Interpreter.Host;

/// <summary>
/// The float operations the executor runs itself on bound values' storage, component by component
/// (x the first operand's components, y the second's, s a float operand).
/// </summary>
public enum BoundOperationKind
{
    /// <summary>x + y.</summary>
    Add,
    /// <summary>x - y.</summary>
    Subtract,
    /// <summary>-x.</summary>
    Negate,
    /// <summary>x * s, the float second.</summary>
    ScaleBy,
    /// <summary>s * x, the float first; computed as x * s.</summary>
    ScaledBy,
    /// <summary>x / s.</summary>
    DivideBy,
    /// <summary>The cross product of two 3-component values.</summary>
    Cross,
}
