using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// A delegate created by interpreted code: the method, its target, and for a combined delegate the
/// delegates it calls in order. Turned into a native delegate (once, cached) when handed to native code.
/// </summary>
public sealed class ScriptDelegate
{
    internal ScriptDelegate(ScriptDomain domain, IType delegateType, IMethod method, object? target)
    {
        Domain = domain;
        DelegateType = delegateType;
        Method = method;
        Target = target;
    }

    public ScriptDomain Domain { get; }
    public IType DelegateType { get; }
    public IMethod Method { get; }
    public object? Target { get; }

    /// <summary>For a combined delegate, the single delegates in call order; otherwise null.</summary>
    public ScriptDelegate[]? InvocationList { get; internal init; }

    internal Delegate? NativeCache;

    /// <summary>Calls the delegate (every part of a combined one) with boxed arguments; returns the last result.</summary>
    public object? Invoke(params object?[] args)
    {
        if (InvocationList != null)
        {
            object? r = null;
            foreach (var d in InvocationList) r = d.Invoke(args);
            return r;
        }
        return Domain.Interpreter.InvokeMethod(Method, Target, args);
    }

    public override bool Equals(object? obj) =>
        obj is ScriptDelegate d && InvocationList == null && d.InvocationList == null && d.Method == Method && Equals(d.Target, Target);

    public override int GetHashCode() => Method.GetHashCode();
    public override string ToString() => DelegateType.FullName;
}
