using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>Delegates made by reflection over an interpreted method (Delegate.CreateDelegate, MethodInfo.CreateDelegate).</summary>
internal static class ReflectedDelegates
{
    /// <summary>
    /// The interpreted delegate of <paramref name="delegateType"/> over <paramref name="method"/>: over an
    /// instance method, bound to <paramref name="target"/> (its override there, for a virtual method).
    /// </summary>
    public static ScriptDelegate Make(Type delegateType, object? target, ScriptMethod method)
    {
        var domain = method.Declaring.Module.Domain;
        var type = Reflected.TypeFor(domain, delegateType);
        var invokeParameters = type is ScriptType st
            ? (st.IsDelegate ? st.GetMethod("Invoke", method.Parameters.Length) : null)?.Parameters.Length
            : typeof(Delegate).IsAssignableFrom(delegateType) && delegateType != typeof(Delegate) && delegateType != typeof(MulticastDelegate)
                ? delegateType.GetMethod("Invoke")!.GetParameters().Length : null;
        if (invokeParameters == null) throw new ArgumentException($"Type must derive from Delegate: {delegateType.FullName}.", nameof(delegateType));
        if (invokeParameters != method.Parameters.Length || method.IsStatic != (target == null) || method.IsGenericDefinition)
            throw new ArgumentException("Cannot bind to the target method because its signature is not compatible with that of the delegate type.");
        if (!method.IsStatic && target is ScriptObject so && method.IsVirtual && so.Type.ResolveVirtual(method) is ScriptMethod impl) method = impl;
        return new ScriptDelegate(domain, type, method, target);
    }

    /// <summary>The same as a native delegate, for native callers of MethodInfo.CreateDelegate.</summary>
    public static Delegate Create(Type delegateType, object? target, ScriptMethod method)
    {
        if (delegateType is ScriptClrType)
            throw new NotSupportedException($"a delegate of the interpreted type {delegateType.FullName} is no System.Delegate: native code cannot hold it");
        var d = Make(delegateType, target, method);
        return d.Domain.NativeDelegates.ToNative(d, delegateType);
    }
}
