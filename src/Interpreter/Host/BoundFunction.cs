namespace Interpreter.Host;

/// <summary>
/// A host function a bound operation calls on its operands' components: <paramref name="x"/> the
/// first operand's, <paramref name="y"/> the second's (empty for one operand); it writes every
/// component of the result into <paramref name="result"/>, and must not keep the spans.
/// </summary>
public delegate void BoundFunction(ReadOnlySpan<float> x, ReadOnlySpan<float> y, Span<float> result);
