using System.Runtime.CompilerServices;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Native delegates over a single interpreted method whose arguments and result are all scalars
/// (a comparison, a numeric selector, a callback of numbers): the arguments go straight into the
/// callee's slots and the result comes straight out, with no argument array and no boxing.
/// </summary>
internal static class ScalarCallbacks
{
    /// <summary>
    /// The interpreted method <paramref name="d"/> calls (an override resolved on its target), when
    /// every parameter and the result take the scalar form of the native types; otherwise null.
    /// </summary>
    public static ScriptMethod? Target(ScriptDelegate d, Type[] args, Type result)
    {
        if (d.InvocationList != null || d.Method is not ScriptMethod sm || sm.Parameters.Length != args.Length) return null;
        if (!sm.IsStatic)
        {
            if (d.Target is not ScriptObject so || sm.Declaring.Kind == ValueKind.Struct) return null;
            if (sm.IsVirtual && so.Type.ResolveVirtual(sm) is ScriptMethod impl) sm = impl;
        }
        for (var i = 0; i < args.Length; i++)
            if (!IsScalar(args[i]) || sm.Parameters[i].Kind != NativeType.KindOf(args[i])) return null;
        return result == typeof(void) ? sm.ReturnType.Kind == ValueKind.Void ? sm : null
            : IsScalar(result) && sm.ReturnType.Kind == NativeType.KindOf(result) ? sm : null;
    }

    public static bool IsScalar(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool);

    public static void Call<T1>(ScriptDelegate d, ScriptMethod m, T1 a)
    {
        var interp = d.Domain.Interpreter;
        var at = interp.BeginCallback(m, d.Target);
        var i = m.IsStatic ? at : at + 1;
        FastInvoker.Write(interp.Stack, i, a);
        interp.RunCallback(m, at);
    }

    public static void Call<T1, T2>(ScriptDelegate d, ScriptMethod m, T1 a, T2 b)
    {
        var interp = d.Domain.Interpreter;
        var at = interp.BeginCallback(m, d.Target);
        var i = m.IsStatic ? at : at + 1;
        FastInvoker.Write(interp.Stack, i, a);
        FastInvoker.Write(interp.Stack, i + 1, b);
        interp.RunCallback(m, at);
    }

    public static TResult Call<T1, TResult>(ScriptDelegate d, ScriptMethod m, T1 a)
    {
        var interp = d.Domain.Interpreter;
        var at = interp.BeginCallback(m, d.Target);
        var i = m.IsStatic ? at : at + 1;
        FastInvoker.Write(interp.Stack, i, a);
        interp.RunCallback(m, at);
        return Result<TResult>(interp.Stack, at);
    }

    public static TResult Call<T1, T2, TResult>(ScriptDelegate d, ScriptMethod m, T1 a, T2 b)
    {
        var interp = d.Domain.Interpreter;
        var at = interp.BeginCallback(m, d.Target);
        var i = m.IsStatic ? at : at + 1;
        FastInvoker.Write(interp.Stack, i, a);
        FastInvoker.Write(interp.Stack, i + 1, b);
        interp.RunCallback(m, at);
        return Result<TResult>(interp.Stack, at);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Result<T>(SlotStore s, int i)
    {
        ref var slot = ref s.Slots[i];
        if (typeof(T) == typeof(int)) { var v = slot.Value; return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = slot.Int64; return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = slot.Float; return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(double)) { var v = slot.Double; return Unsafe.As<double, T>(ref v); }
        var b = slot.Value != 0;
        return Unsafe.As<bool, T>(ref b);
    }
}
