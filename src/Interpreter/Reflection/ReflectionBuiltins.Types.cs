using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

// Type tests, generic types and arrays made, the module assembly and types by name.
internal static partial class ReflectionBuiltins
{
    /// <summary>
    /// A native type asked about an interpreted type or instance: natively it would see only the
    /// stand-in (every interpreted class would be an IComparable and nothing else).
    /// </summary>
    private static int TypeTest(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var receiver = (Type?)NativeCallSite.ThisObject(interp.Stack, top - 2, typeof(Type)) ?? throw new NullReferenceException();
        var arg = Marshal.ToObject(interp.Stack, top - 1, method.Parameters[0]);
        var result = method.Name switch
        {
            nameof(Type.IsAssignableFrom) => Assignable(receiver, (Type?)arg),
            nameof(Type.IsAssignableTo) => Assignable((Type?)arg, receiver),
            _ => arg != null && Casts.IsInstance(arg, Reflected.TypeFor(interp.Domain, receiver)),
        };
        interp.Stack.Slots[top - 2].Tag = SlotTag.Int32;
        interp.Stack.Slots[top - 2].Value = result ? 1 : 0;
        return top - 1;
    }

    /// <summary>
    /// A native generic definition made over interpreted types is the type interpreted code uses for
    /// it: the instantiation over their stand-ins (List&lt;Enemy&gt; is List&lt;ScriptObject&gt;).
    /// </summary>
    private static int MakeGenericType(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var receiver = (Type?)NativeCallSite.ThisObject(interp.Stack, top - 2, typeof(Type)) ?? throw new NullReferenceException();
        var args = (Type[]?)objects[top - 1] ?? throw new ArgumentNullException("typeArguments");
        var made = receiver is ScriptClrType ? receiver.MakeGenericType(args) : receiver.MakeGenericType([.. args.Select(StandIn)]);
        Marshal.SetObject(interp.Stack, top - 2, made);
        return top - 1;
    }

    /// <summary>Array.CreateInstance of an interpreted element type makes the array interpreted code uses for it.</summary>
    private static int CreateArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        args[0] = StandIn((Type?)args[0] ?? throw new ArgumentNullException("elementType"));
        Marshal.SetObject(interp.Stack, top - n, CallNative(method, null, args));
        return top - n + 1;
    }

    private static Type StandIn(Type t) => t is ScriptClrType s ? s.ScriptType.ClrType : t;

    private static bool Assignable(Type? to, Type? from) => (to, from) switch
    {
        (null, _) or (_, null) => false,
        (ScriptClrType t, _) => t.IsAssignableFrom(from),
        (_, ScriptClrType f) => f.ScriptType.IsSubtypeOfNative(to),
        _ => to.IsAssignableFrom(from),
    };

    /// <summary>The assembly of the running interpreted code is its module's.</summary>
    private static int ModuleAssembly(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        Marshal.SetObject(interp.Stack, top, ScriptAssembly.Of(interp.RunningMethod().Declaring.Module));
        return top + 1;
    }

    /// <summary>Type.GetType by name finds the module's types first, as it would find the types of the calling assembly.</summary>
    private static int GetTypeByName(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var name = (string?)args[0] ?? throw new ArgumentNullException("typeName");
        var result = interp.Domain.GetScriptType(name)?.RuntimeType ?? CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, result);
        return top - n + 1;
    }
}
