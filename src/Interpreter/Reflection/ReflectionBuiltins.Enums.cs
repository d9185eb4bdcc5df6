using System.Reflection;
using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

// Enum.Parse, Enum.TryParse and Enum.ToObject over interpreted enum types.
internal static partial class ReflectionBuiltins
{
    /// <summary>Enum.Parse and Enum.ToObject of an interpreted enum type, which the runtime's own refuse (it is no runtime type).</summary>
    private static int EnumOfType(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        object? result;
        if (args[0] is ScriptClrType { ScriptType: var st })
        {
            if (!st.IsEnum) throw new ArgumentException("Type provided must be an Enum.", "enumType");
            result = method.Name == nameof(Enum.Parse)
                ? ScriptEnums.Parse(st, (string?)args[1] ?? throw new ArgumentNullException("value"), n > 2 && (bool)args[2]!)
                : ScriptEnums.ToObject(st, args[1] ?? throw new ArgumentNullException("value"));
        }
        else result = CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, result);
        return top - n + 1;
    }

    /// <summary>
    /// Enum.Parse&lt;T&gt;, Enum.TryParse&lt;T&gt; and Enum.TryParse(Type, ...) of an interpreted enum (natively
    /// they would see its underlying type, which is no enum); a native enum parses natively.
    /// </summary>
    private static int EnumParse(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var at = top - n;
        var ps = method.Parameters;
        var generic = method.GenericArguments.Length > 0;
        var enumType = generic ? method.GenericArguments[0] : null;
        var typeArg = generic ? null : Marshal.ToObject(interp.Stack, at, ps[0]);
        var st = enumType as ScriptType ?? (typeArg as ScriptClrType)?.ScriptType;
        if (st == null)
        {
            var native = NativeOf(method);
            var values = new object?[n];
            for (var i = 0; i < n; i++) values[i] = ps[i] is ByRefType ? null : Marshal.ToObject(interp.Stack, at + i, ps[i]);
            var r = native.Invoke(null, BindingFlags.DoNotWrapExceptions, null, values, null);
            if (ps[^1] is ByRefType outType) StoreOut(interp, top - 1, outType.Element, values[^1]);
            Marshal.FromObject(r, method.ReturnType, interp.Stack, at);
            return at + 1;
        }
        if (!st.IsEnum) throw new ArgumentException("Type provided must be an Enum.", "enumType");
        var first = generic ? at : at + 1;
        var text = (string?)Marshal.ToObject(interp.Stack, first, ps[first - at]);
        var ignoreCase = n > first - at + 1 && ps[first - at + 1] is not ByRefType && interp.Stack.Slots[first + 1].Value != 0;
        if (method.Name == nameof(Enum.Parse))
        {
            Marshal.FromObject(ScriptEnums.Parse(st, text ?? throw new ArgumentNullException("value"), ignoreCase), method.ReturnType, interp.Stack, at);
            return at + 1;
        }
        ScriptObject? parsed = null;
        if (text != null)
        {
            try { parsed = ScriptEnums.Parse(st, text, ignoreCase); }
            catch (ArgumentException) { }
        }
        // The out value is the enum's default when the text does not parse, as natively.
        StoreOut(interp, top - 1, ((ByRefType)ps[^1]).Element, generic ? parsed ?? ScriptEnums.ToObject(st, 0) : parsed);
        interp.Stack.Slots[at].Tag = SlotTag.Int32;
        interp.Stack.Slots[at].Value = parsed != null ? 1 : 0;
        return at + 1;
    }

    /// <summary>Writes <paramref name="value"/> through the out argument's pointer in slot <paramref name="ptr"/>.</summary>
    private static void StoreOut(ScriptInterpreter interp, int ptr, IType type, object? value)
    {
        var cell = new SlotStore(1);
        Marshal.FromObject(value, type, cell, 0);
        Pointers.Store(interp.Stack, ptr, type, cell, 0);
    }
}
