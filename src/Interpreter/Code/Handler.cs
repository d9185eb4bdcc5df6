using Interpreter.Types;

namespace Interpreter.Code;

/// <summary>A protected region in instruction indices.</summary>
internal sealed class Handler
{
    public HandlerKind Kind;
    public int TryStart, TryEnd, HandlerStart, HandlerEnd, FilterStart;
    public IType? CatchType;

    /// <summary>Slot that holds, for a finally, where to continue at its end; for a catch, the caught exception.</summary>
    public int StateSlot;
}
