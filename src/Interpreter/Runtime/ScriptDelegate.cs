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
        Delegate native => Domain.Delegates.Known(this, native.GetType()) is { } made && made.Equals(native),
        _ => false,
    };

    private bool SameType(IType other) => ReferenceEquals(DelegateType, other) || !DelegateType.IsInterpreted && DelegateType.ClrType == other.ClrType;

    public override int GetHashCode() => Method.GetHashCode();
    public override string ToString() => DelegateType.FullName;
}

/// <summary>
/// The method a single delegate's call enters (the override its target's class has, for a virtual
/// method) and where its receiver comes from.
/// </summary>
internal sealed class DelegateCall(Code.CompiledMethod callee, DelegateCall.Receivers receiver, ScriptType? statics)
{
    internal enum Receivers
    {
        /// <summary>A static method: the arguments move down over the delegate's slot.</summary>
        None,
        /// <summary>The target object takes the delegate's slot.</summary>
        Object,
        /// <summary>A struct's method: its receiver is the boxed target's storage.</summary>
        Struct,
    }

    public readonly Code.CompiledMethod Callee = callee;
    public readonly Receivers Receiver = receiver;

    /// <summary>The class whose static constructor a static method needs run first, or null.</summary>
    public readonly ScriptType? Statics = statics;

    public static DelegateCall For(ScriptDelegate d, ScriptMethod sm)
    {
        var receiver = sm.IsStatic ? Receivers.None : sm.Declaring.Kind == ValueKind.Struct && d.Target is ScriptObject ? Receivers.Struct : Receivers.Object;
        var statics = sm.IsStatic && (sm.Declaring.Attributes & System.Reflection.TypeAttributes.BeforeFieldInit) == 0 ? sm.Declaring : null;
        if (!sm.IsStatic && sm.IsVirtual && d.Target is ScriptObject vt && vt.Type.ResolveVirtual(sm) is ScriptMethod impl) sm = impl;
        return d.Call = new DelegateCall(sm.Compiled, receiver, statics);
    }
}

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
