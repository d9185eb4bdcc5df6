using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// How a combined delegate's parts (single interpreted delegates, their class constructors run) are
/// entered as frames: each part's method, receiver and target, and where its frame starts, counted
/// from the delegate's slot. The last part's frame starts there; each earlier one above the next.
/// </summary>
internal sealed class PartsCall
{
    private PartsCall(DelegateCall[] calls, object?[] targets, int[] offsets, int size)
    {
        Calls = calls;
        Targets = targets;
        Offsets = offsets;
        Size = size;
    }

    public readonly DelegateCall[] Calls;
    public readonly object?[] Targets;
    public readonly int[] Offsets;

    /// <summary>The slots all the parts' frames take together.</summary>
    public readonly int Size;

    /// <summary>The plan for <paramref name="parts"/>, or null while a part's class constructor has still to run.</summary>
    public static PartsCall? For(ScriptDelegate[] parts)
    {
        var calls = new DelegateCall[parts.Length];
        var targets = new object?[parts.Length];
        var offsets = new int[parts.Length];
        var size = 0;
        for (var k = parts.Length - 1; k >= 0; k--)
        {
            var call = parts[k].Call ?? DelegateCall.For(parts[k], (ScriptMethod)parts[k].Method);
            if (call.Statics is { StaticState: not 2 }) return null;
            calls[k] = call;
            targets[k] = parts[k].Target;
            offsets[k] = size;
            size += call.Callee.FrameSize;
        }
        return new PartsCall(calls, targets, offsets, size);
    }
}
