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
    /// <summary>x divided by its length when that is above <see cref="BoundOperation.Threshold"/>, else zero.</summary>
    Normalize,
    /// <summary>The product of two rotations of 4 components (x, y, z, w).</summary>
    RotationProduct,
    /// <summary>A 3-component value y rotated by the unit rotation x of 4 components: y + w t + axis × t with t = 2 (axis × y).</summary>
    Rotate,
    /// <summary>A value of one component fewer, widened with a zero last component.</summary>
    Widen,
    /// <summary>A value of one component more, its last component dropped.</summary>
    Narrow,
    /// <summary><see cref="BoundOperation.Values"/>, of no operand.</summary>
    Constant,
    /// <summary>The float x · y, the products summed in component order.</summary>
    Dot,
    /// <summary>The float x · x.</summary>
    SqrMagnitude,
    /// <summary>The float square root of x · x.</summary>
    Magnitude,
    /// <summary>A host function of one or two bound operands (<see cref="BoundOperation.Function"/>).</summary>
    Function,
}
