using Interpreter.Host;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A call of a bound operation: what it computes (its description's properties read once, as
/// fields), the type of its result, and the redirection for operands not in storage.
/// </summary>
internal sealed class BoundOperationSite(BoundOperation operation, IType result, RedirectSite fallback)
{
    public readonly BoundOperation Operation = operation;
    public readonly BoundOperationKind Kind = operation.Kind;
    public readonly int Components = operation.Components;
    public readonly int Operands = operation.Operands;
    public readonly int FloatOperand = operation.FloatOperand;
    public readonly int FirstComponents = operation.FirstComponents;
    public readonly IType Result = result;
    public readonly RedirectSite Fallback = fallback;

    /// <summary>How listings of translated code name it.</summary>
    public override string ToString() => $"bound {Operation.Kind} over {Operation.Components} ({Fallback.Method})";
}
