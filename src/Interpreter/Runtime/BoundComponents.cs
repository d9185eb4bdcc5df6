using System.Runtime.CompilerServices;
using Interpreter.Host;

namespace Interpreter.Runtime;

/// <summary>The float components of one bound operand, held on the executor's own stack without a stack allocation (which would cost a stack cookie check per operation).</summary>
[InlineArray(BoundOperation.MaxComponents)]
internal struct BoundComponents
{
    private float first;
}
