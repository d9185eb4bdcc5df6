using Interpreter.Types;

namespace Interpreter.Runtime;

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
