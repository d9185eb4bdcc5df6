using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// A delegate created by interpreted code: the method, its target, and for a combined delegate the
/// delegates it calls in order. Turned into a native delegate when handed to native code (one per target, method and native type).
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

    /// <summary>How interpreted code enters this (single) delegate's method, resolved on its first call.</summary>
    internal DelegateCall? Call;

    /// <summary>For a combined delegate: 1 when every part is a single interpreted delegate without struct parameters, 2 when not, 0 before the first call.</summary>
    internal int PartsState;

    /// <summary>For a combined delegate whose parts run as frames: how they are entered, made on the first call that can use it.</summary>
    internal PartsCall? Parts;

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

    /// <summary>
    /// Equal as native delegates are: of the same type, over the same method and the same target object
    /// (every part in order, for a combined one); a native delegate made from an equal one is equal too.
    /// </summary>
    public override bool Equals(object? obj) => obj switch
    {
        ScriptDelegate d => SameType(d.DelegateType) && (InvocationList, d.InvocationList) switch
        {
            (null, null) => d.Method == Method && ReferenceEquals(d.Target, Target),
            ({ } mine, { } theirs) => mine.AsSpan().SequenceEqual(theirs),
            _ => false,
        },
        Delegate native => Domain.NativeDelegates.Known(this, native.GetType()) is { } made && made.Equals(native),
        _ => false,
    };

    private bool SameType(IType other) => ReferenceEquals(DelegateType, other) || !DelegateType.IsInterpreted && DelegateType.ClrType == other.ClrType;

    public override int GetHashCode() => Method.GetHashCode();
    public override string ToString() => DelegateType.FullName;
}
