/*
 * Makes, calls, combines and removes delegates for interpreted code, where a delegate is either a
 * real Delegate or a ScriptDelegate. Create chooses between the two; InvokeFromSlots boxes the
 * arguments found above the delegate, calls either kind and writes the result over the delegate's
 * slot. Combine and Remove leave a pair of native delegates to the framework and otherwise work on
 * the flat lists that Parts gives, which throws when the two kinds are mixed.
 */
using System.Reflection;
using System.Runtime.ExceptionServices;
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
        object d;
        // A real delegate needs a native method, a native delegate type and a target that is not
        // an interpreted object; any other mix becomes a ScriptDelegate.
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
                if (args[i] is ScriptDelegate inner) args[i] = interp.Domain.Delegates.ToNative(inner, del.Method.GetParameters()[i].ParameterType);
            try { result = del.DynamicInvoke(args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // DynamicInvoke wraps what the callee threw, so the inner exception is rethrown
                // with its stack trace and handlers see its real type.
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        Marshal.FromObject(Adaptors.FromNative(result), site.Return, s, at);
    }

    public static object? Combine(object? a, object? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        if (a is Delegate da && b is Delegate db) return Delegate.Combine(da, db);
        var list = Parts(a).Concat(Parts(b)).ToArray();
        var first = list[0];
        // The first part lends its method and target to the new delegate, but a call goes by
        // InvocationList alone.
        return new ScriptDelegate(first.Domain, first.DelegateType, first.Method, first.Target) { InvocationList = list };
    }

    public static object? Remove(object? source, object? value)
    {
        if (source == null || value == null) return source;
        if (source is Delegate ds && value is Delegate dv) return Delegate.Remove(ds, dv);
        var parts = Parts(source).ToList();
        var remove = Parts(value).ToList();
        // Searching from the end removes the last match: taking [B] from [A, B, C, B] matches at i
        // = 3 and leaves [A, B, C]. A longer value than source starts below zero, so source comes
        // back unchanged.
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

    private static IEnumerable<ScriptDelegate> Parts(object d) => d switch
    {
        ScriptDelegate { InvocationList: { } l } => l,
        ScriptDelegate sd => [sd],
        _ => throw new NotSupportedException("combining an interpreted delegate with a native one"),
    };
}
