using Interpreter.Code;
using Interpreter.Host;

namespace Interpreter.Interop;

/// <summary>What the interpreter runs for one member of <see cref="Intrinsics"/>: exactly one of these is set.</summary>
internal sealed record Intrinsic
{
    /// <summary>An instruction of its own, reading the receiver from B and an index from C.</summary>
    public Op? Instruction { get; init; }

    /// <summary>A routine of the interpreter that runs in place of the member.</summary>
    public MethodRedirection? Routine { get; init; }

    /// <summary>An invoker written out for the member (an open generic over the declaring type's arguments): a call with no delegate between.</summary>
    public Type? Invoker { get; init; }

    /// <summary>A lambda over the member that the call's delegate binds to instead of the member itself.</summary>
    public Delegate? Function { get; init; }
}
