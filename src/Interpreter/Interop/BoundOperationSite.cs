using Interpreter.Host;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A call of a bound operation: what it computes (its description's properties read once, as
/// fields), the type of its result, the redirection for operands not in storage, and for each
/// operand the frame slot of the header of the storage it lies in, when the translator knows it
/// (-1: its argument slot holds it or a pointer to it).
/// </summary>
internal sealed class BoundOperationSite(BoundOperation operation, IType result, RedirectSite fallback, int[] storage)
{
    public readonly BoundOperation Operation = operation;
    public readonly BoundOperationKind Kind = operation.Kind;
    public readonly int Components = operation.Components;
    public readonly int Operands = operation.Operands;
    public readonly int FloatOperand = operation.FloatOperand;
    public readonly int FirstComponents = operation.FirstComponents;
    public readonly int SecondComponents = operation.SecondComponents;
    public readonly BoundFunction? Function = operation.HostFunction;
    public readonly bool FloatResult = operation.FloatResult;
    public readonly float Threshold = operation.Threshold;
    public readonly float[] Values = [.. operation.Values];
    public readonly IType Result = result;
    public readonly RedirectSite Fallback = fallback;
    public readonly int[] Storage = storage;

    /// <summary>How listings of translated code name it.</summary>
    public override string ToString() => $"bound {Operation.Kind} over {Operation.Components} from [{string.Join(", ", Storage)}] ({Fallback.Method})";
}
