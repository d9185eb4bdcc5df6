using System.Reflection;
using System.Runtime.ExceptionServices;
using Interpreter.Host;
using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Creating and calling delegates from interpreted code.</summary>
internal static class Delegates
{
    /// <summary>newobj of a delegate type: target at <paramref name="at"/>, method at the next slot.</summary>
    public static void Create(ScriptInterpreter interp, IType delegateType, int at)
    {
        var s = interp.Stack;
        var target = s.Objects[at];
        var method = (IMethod)s.Objects[at + 1]!;
        // A delegate over another delegate's Invoke (new Comparison<T>(func)): over the native form of that one.
        if (target is ScriptDelegate inner && method is NativeMethod { Method.DeclaringType: { } over } && typeof(Delegate).IsAssignableFrom(over))
            target = interp.Domain.NativeDelegates.ToNative(inner, over);
        object d;
        if (method is NativeMethod nm && delegateType is NativeType nt && target is not ScriptObject)
            d = nm.IsStatic ? Delegate.CreateDelegate(nt.Type, (MethodInfo)nm.Method) : Delegate.CreateDelegate(nt.Type, target, (MethodInfo)nm.Method);
        else
            d = new ScriptDelegate(interp.Domain, delegateType, method, target);
        Marshal.SetObject(s, at, d);
    }

    /// <summary>Calls a native delegate or a combined or native-method interpreted one; arguments follow the delegate.</summary>
    public static void InvokeFromSlots(ScriptInterpreter interp, DelegateSite site, object d, int at)
    {
        var s = interp.Stack;
        var args = new object?[site.Parameters.Length];
        for (var i = 0; i < args.Length; i++) args[i] = Marshal.ToObject(s, at + 1 + i, site.Parameters[i]);
        object? result;
        if (d is ScriptDelegate sd) result = sd.Invoke(args);
        else
        {
            var del = (Delegate)d;
            for (var i = 0; i < args.Length; i++)
                if (args[i] is ScriptDelegate inner) args[i] = interp.Domain.NativeDelegates.ToNative(inner, del.Method.GetParameters()[i].ParameterType);
            try { result = del.DynamicInvoke(args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        Marshal.FromObject(Adaptors.FromNative(result), site.Return, s, at);
    }

    /// <summary>
    /// The routine that runs a member of <see cref="Delegate"/> called from interpreted code, where the
    /// delegate may be interpreted; null for the members that need none.
    /// </summary>
    public static MethodRedirection? Member(MethodBase m) => m.Name switch
    {
        "Combine" when m.GetParameters().Length == 2 => (interp, top, objects, _, _) => Set(interp, top - 2, Combine(objects[top - 2], objects[top - 1])),
        "Remove" when m.GetParameters().Length == 2 => (interp, top, objects, _, _) => Set(interp, top - 2, Remove(objects[top - 2], objects[top - 1])),
        "RemoveAll" => (interp, top, objects, _, _) => Set(interp, top - 2, RemoveAll(objects[top - 2], objects[top - 1])),
        "op_Equality" => (interp, top, objects, _, _) => SetBool(interp, top - 2, AreEqual(objects[top - 2], objects[top - 1])),
        "op_Inequality" => (interp, top, objects, _, _) => SetBool(interp, top - 2, !AreEqual(objects[top - 2], objects[top - 1])),
        "GetInvocationList" => (interp, top, objects, _, _) => Set(interp, top - 1, InvocationList(objects[top - 1] ?? throw new NullReferenceException())),
        "DynamicInvoke" => (interp, top, objects, _, _) => Set(interp, top - 2, DynamicInvoke(objects[top - 2] ?? throw new NullReferenceException(), (object?[]?)objects[top - 1])),
        "get_Target" => (interp, top, objects, _, _) => Set(interp, top - 1, objects[top - 1] switch
        {
            ScriptDelegate d => d.Target,
            Delegate d => d.Target,
            _ => throw new NullReferenceException(),
        }),
        _ => null,
    };

    /// <summary>Leaves <paramref name="value"/> as the result in slot <paramref name="at"/>; the new top is the slot after it.</summary>
    private static int Set(ScriptInterpreter interp, int at, object? value)
    {
        Marshal.SetObject(interp.Stack, at, value);
        return at + 1;
    }

    private static int SetBool(ScriptInterpreter interp, int at, bool value)
    {
        interp.Stack.Slots[at].Tag = SlotTag.Int32;
        interp.Stack.Slots[at].Value = value ? 1 : 0;
        return at + 1;
    }

    /// <summary>A delegate's parts as native delegates, the interpreted ones in the native form of their own type.</summary>
    private static Delegate[] InvocationList(object d) => d switch
    {
        ScriptDelegate sd => [.. Parts(sd).Select(p => p.Domain.NativeDelegates.ToNative(p, typeof(Delegate)))],
        _ => ((Delegate)d).GetInvocationList(),
    };

    /// <summary><c>DynamicInvoke</c>: as natively, an exception of the called method arrives wrapped.</summary>
    private static object? DynamicInvoke(object d, object?[]? args)
    {
        if (d is not ScriptDelegate sd) return ((Delegate)d).DynamicInvoke(args);
        try { return sd.Invoke(args ?? []); }
        catch (Exception e) { throw new TargetInvocationException(e); }
    }

    /// <summary>What native code holding a <paramref name="target"/> gets for <paramref name="d"/>: its native form where that is a native delegate type.</summary>
    public static object NativeFor(ScriptDelegate d, Type target) =>
        target != typeof(object) && typeof(Delegate).IsAssignableFrom(target) ? d.Domain.NativeDelegates.ToNative(d, target) : d;

    /// <summary>
    /// <c>Delegate.Combine</c>: interpreted delegates stay one interpreted combination; with a native
    /// delegate on either side the interpreted parts become native delegates of its type, combined natively.
    /// </summary>
    public static object? Combine(object? a, object? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        if (a is ScriptDelegate sa && b is ScriptDelegate sb)
        {
            var list = Parts(sa).Concat(Parts(sb)).ToArray();
            return new ScriptDelegate(sa.Domain, sa.DelegateType, list[0].Method, list[0].Target) { InvocationList = list };
        }
        var type = NativeType(a, b);
        return Delegate.Combine(Native(a, type), Native(b, type));
    }

    /// <summary><c>Delegate.Remove</c>: removes the last occurrence of <paramref name="value"/>'s parts, in order.</summary>
    public static object? Remove(object? source, object? value)
    {
        if (source == null || value == null) return source;
        if (source is ScriptDelegate ss && value is ScriptDelegate sv) return RemoveParts(ss, sv);
        // A native source holds interpreted handlers as the native delegates made for them, if any were.
        if (source is Delegate ns)
            return value is not ScriptDelegate v ? Delegate.Remove(ns, (Delegate)value)
                : v.Domain.NativeDelegates.Known(v, ns.GetType()) is { } made ? Delegate.Remove(ns, made) : ns;
        var interpreted = (ScriptDelegate)source;
        if (interpreted.Domain.NativeDelegates.Known(interpreted, value.GetType()) is not { } known) return source;
        var rest = Delegate.Remove(known, (Delegate)value);
        return ReferenceEquals(rest, known) ? source : rest;
    }

    private static object? RemoveAll(object? source, object? value)
    {
        while (true)
        {
            var rest = Remove(source, value);
            if (ReferenceEquals(rest, source)) return rest;
            source = rest;
        }
    }

    /// <summary><c>==</c> of two delegates, either of them interpreted.</summary>
    public static bool AreEqual(object? a, object? b) =>
        ReferenceEquals(a, b) || a != null && b != null && (a is ScriptDelegate ? a.Equals(b) : b.Equals(a));

    private static ScriptDelegate? RemoveParts(ScriptDelegate source, ScriptDelegate value)
    {
        var parts = Parts(source).ToList();
        var remove = Parts(value).ToList();
        for (var i = parts.Count - remove.Count; i >= 0; i--)
        {
            var match = true;
            for (var k = 0; k < remove.Count && match; k++) match = parts[i + k].Equals(remove[k]);
            if (!match) continue;
            parts.RemoveRange(i, remove.Count);
            if (parts.Count == 0) return null;
            if (parts.Count == 1) return parts[0];
            var first = parts[0];
            return new ScriptDelegate(first.Domain, first.DelegateType, first.Method, first.Target) { InvocationList = [.. parts] };
        }
        return source;
    }

    private static Type NativeType(object a, object b) => (a as Delegate ?? (Delegate)b).GetType();

    private static Delegate Native(object d, Type type) =>
        d is ScriptDelegate sd ? sd.Domain.NativeDelegates.ToNative(sd, type) : (Delegate)d;

    private static ScriptDelegate[] Parts(ScriptDelegate d) => d.InvocationList ?? [d];
}
