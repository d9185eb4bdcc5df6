/*
 * Keeps the text of an interpolated string in a heap object while interpreted code builds it. Find
 * picks a routine by member name alone, and each routine reads its operands below top and returns
 * the new top. Construct must run first, because it stores the HandlerState that the append
 * routines and Finish load back through the handler pointer.
 */
using System.Text;
using System.Reflection;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// String interpolation: the compiler's handler is a by-ref struct that cannot be boxed, so an
/// interpreted handler variable holds a StringBuilder and these routines stand in for its methods.
/// </summary>
internal static class InterpolatedStrings
{
    public static MethodRedirection? Find(MethodBase mb) => mb.Name switch
    {
        ".ctor" => Construct,
        "AppendLiteral" => AppendLiteral,
        "AppendFormatted" => AppendFormatted,
        "ToStringAndClear" or "ToString" => Finish,
        _ => null,
    };

    /// <summary>
    /// With top 10 and two parameters, a constructing call writes the state to slot 8 and returns
    /// 9. A call on an existing variable stores through the pointer in slot 7 and returns 7,
    /// leaving no result.
    /// </summary>
    private static int Construct(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var provider = n == 3 ? objects[top - 1] as IFormatProvider : null;
        var state = new HandlerState(new StringBuilder(), provider);
        if (construct)
        {
            Marshal.SetObject(interp.Stack, top - n, state);
            return top - n + 1;
        }
        Pointers.StoreObject(interp.Stack, top - n - 1, state);
        return top - n - 1;
    }

    private static HandlerState State(ScriptInterpreter interp, int ptr) =>
        Pointers.LoadObject(interp.Stack, ptr) as HandlerState ?? throw new InvalidOperationException("string interpolation handler used before construction");

    private static int AppendLiteral(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        State(interp, top - 2).Builder.Append((string?)objects[top - 1]);
        return top - 2;
    }

    /// <summary>
    /// For a value, an alignment and a format with top 10, the value is at 7, the handler pointer
    /// at 6, and 6 is the new top.
    /// </summary>
    private static int AppendFormatted(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var ps = method.Parameters;
        var at = top - ps.Length;
        var state = State(interp, at - 1);
        var valueType = method.GenericArguments.Length == 1 ? method.GenericArguments[0] : ps[0];
        var value = Marshal.ToObject(interp.Stack, at, valueType);
        var alignment = 0;
        string? format = null;
        // Optional arguments are told apart by type, since overloads may carry either or both;
        // index 0 is skipped because a string value would pass for a format.
        for (var i = 1; i < ps.Length; i++)
        {
            if (ps[i].ClrType == typeof(int)) alignment = interp.Stack.Slots[at + i].Value;
            else if (ps[i].ClrType == typeof(string)) format = (string?)objects[at + i];
        }
        var text = value switch
        {
            null => "",
            IFormattable f => f.ToString(format, state.Provider),
            _ => value.ToString() ?? "",
        };
        // Null has become empty text by now, so it is still padded. Alignment 3 turns "5" into two
        // spaces and "5"; -3 puts the spaces after it.
        if (alignment > 0) text = text.PadLeft(alignment);
        else if (alignment < 0) text = text.PadRight(-alignment);
        state.Builder.Append(text);
        return at - 1;
    }

    /// <summary>
    /// The finished string replaces the handler pointer in its slot, so the stack height stays the
    /// same.
    /// </summary>
    private static int Finish(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var state = State(interp, top - 1);
        var s = state.Builder.ToString();
        state.Builder.Clear();
        Marshal.SetObject(interp.Stack, top - 1, s);
        return top;
    }

    private sealed class HandlerState(StringBuilder builder, IFormatProvider? provider)
    {
        public readonly StringBuilder Builder = builder;
        public readonly IFormatProvider? Provider = provider;
    }
}
