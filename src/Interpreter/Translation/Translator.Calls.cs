using System.Reflection;
using Interpreter.Code;
using Interpreter.Host;
using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// Calls: the lowering of calls on a type argument, then the emission of a native call (routines,
/// intrinsics, in-place and virtual calls) or of an interpreted one (inlined or called).
/// </summary>
internal sealed partial class Translator
{
    /// <summary>Before a call: the arguments go to their canonical slots, and nothing the callee may store to is still read lazily.</summary>
    private void MaterializeFrom(int depth)
    {
        ClobberExposed();
        for (var i = depth; i < stack.Count; i++) Materialize(i);
    }

    /// <summary>
    /// The frame slots a native call reads its arguments from: a value that sits in a slot (a
    /// variable or a component loaded lazily, an earlier result) is read there, so it needs no move.
    /// Constants, pointers not made yet and struct values passed by value (which the call must not
    /// share with the variable) still get their evaluation slot.
    /// </summary>
    private int[] ArgumentSlots(int baseDepth, int n, bool selfInSlot)
    {
        var slots = new int[n];
        if (selfInSlot) slots[0] = stack[baseDepth].Storage!.Value;
        for (var i = selfInSlot ? 1 : 0; i < n; i++)
        {
            var e = stack[baseDepth + i];
            if (e.IsConst || e.NoPointer || e.Type.Kind == ValueKind.Struct || e.Var >= 0 && e.Type.Kind == ValueKind.NativeStruct) Materialize(baseDepth + i);
            slots[i] = stack[baseDepth + i].Slot;
        }
        return slots;
    }

    /// <summary>
    /// The result of a native call. An array of interpreted elements that native code made
    /// (<c>ToArray</c>) is an array of the element type the call names, as natively.
    /// </summary>
    private void PushNativeCallResult(IType ret, int baseDepth)
    {
        PushCallResult(ret, baseDepth);
        if (ret is NativeType { ScriptElement: { } element } && ArrayElements.Kept(element))
            Emit(new Instr { Op = Op.RecordElements, A = stack[^1].Slot, Operand = element });
    }

    private void PushCallResult(IType ret, int baseDepth)
    {
        if (ret.Kind == ValueKind.Void) return;
        var slot = Eval(baseDepth);
        if (ret.Kind == ValueKind.Struct)
        {
            var size = ret.StorageSize;
            var temp = AllocTemp(size);
            Emit(new Instr { Op = Op.StructToTemp, A = slot, B = slot, C = temp, D = size });
            stack.Add(Entry.Value(slot, ret, storage: temp));
            return;
        }
        stack.Add(Entry.Value(slot, ret));
    }

    private void Call(IMethod m, bool virt)
    {
        var n = m.Parameters.Length + (m.IsStatic ? 0 : 1);
        if (stack.Count < n) throw Bad("evaluation stack underflow at a call");
        var baseDepth = stack.Count - n;
        var view = m is NativeMethod ? module.CallSignature(currentToken, ctx) : null;
        var call = new CallTarget(m, virt, view?.Parameters ?? m.Parameters, view?.Return ?? m.ReturnType, BoxedReceiver: false);
        VerifyCall(m, baseDepth, call.Parameters);
        if (constrained != null)
        {
            call = LowerConstrained(constrained, call, baseDepth);
            constrained = null;
        }
        if (call.Method is NativeMethod nm) EmitNativeCall(nm, call, view, baseDepth, n);
        else EmitInterpretedCall((ScriptMethod)call.Method, call, baseDepth, n);
    }

    /// <summary>
    /// A call on a type argument (<c>constrained.</c>): a static interface member becomes the type's
    /// own; an instance call goes to a span's own member, to the reference a pointer to a reference
    /// holds, to an interpreted struct's own method on the pointer, or to the value boxed (object's
    /// members on a nullable to routines that answer for an empty one too).
    /// </summary>
    private CallTarget LowerConstrained(IType t, CallTarget call, int baseDepth)
    {
        var m = call.Method;
        // A static abstract or static virtual interface member, called on a type argument.
        if (m.IsStatic) return call with { Method = ConstrainedStatic(t, m) };
        if (t is NativeType { Type: var spanType } && Spans.IsSpan(spanType) && spanType.GetMethod(m.Name, [.. m.Parameters.Select(p => p.ClrType)]) is { } own)
        {
            // A span cannot be boxed: its own member (ToString, Equals) runs on the receiver pointer.
            return call with { Method = domain.GetNativeMethod(own), Virtual = false };
        }
        if (stack[baseDepth].NoPointer) Materialize(baseDepth);
        var self = stack[baseDepth];
        if (t.Kind == ValueKind.Object)
        {
            var i = Emit(new Instr { Op = Op.LdInd, A = Eval(baseDepth), B = self.Slot, D = (int)ValueKind.Object, Operand = t });
            stack[baseDepth] = Entry.Value(Eval(baseDepth), t, i);
            return call;
        }
        if (t is ScriptType st && st.ResolveVirtual(m) is ScriptMethod impl && impl.Declaring == st)
            return call with { Method = impl, Virtual = false, Parameters = impl.Parameters, Return = impl.ReturnType };
        // Box the value (a native struct: the very box the variable holds, so calls may mutate it).
        // A receiver boxed from a value type here is never an instance of an interpreted class.
        var slot = Eval(baseDepth);
        if (t.Kind == ValueKind.NativeStruct)
            Emit(new Instr { Op = Op.LdInd, A = slot, B = self.Slot, D = (int)ValueKind.Object, Operand = t });
        else if (t.Kind == ValueKind.Struct)
            Emit(new Instr { Op = Op.Box, A = slot, B = self.Slot, D = (int)ValueKind.Struct, Operand = t });
        else
        {
            Emit(new Instr { Op = Op.LdInd, A = slot, B = self.Slot, D = (int)t.Kind, Operand = t });
            Emit(new Instr { Op = Op.Box, A = slot, B = slot, D = (int)t.Kind, Operand = t });
        }
        stack[baseDepth] = Entry.Value(slot, tObject);
        // An empty nullable boxes to null, on which object's members still answer.
        if (t.Kind == ValueKind.Nullable && m is NativeMethod { Method: var declared } && NullableMembers.For(declared) is { } routine)
        {
            var target = domain.GetNativeMethod(routine);
            return call with { Method = target, Virtual = false, Parameters = target.Parameters, Return = target.ReturnType };
        }
        return call with { BoxedReceiver = true };
    }

    /// <summary>
    /// A call of a native method: a routine in its place (the host's, a built-in one, an intrinsic
    /// one), a delegate's Invoke, an intrinsic instruction, or the call itself, virtual or direct.
    /// </summary>
    private void EmitNativeCall(NativeMethod declared, CallTarget call, (IType[] Parameters, IType Return, IType[] MethodArguments, IType? Declaring)? view, int baseDepth, int n)
    {
        var (nm, paramView) = WithArrayOverload(declared, call.Parameters);
        var retView = call.Return;
        if (ScriptType.IsPlainBase(nm.Method.DeclaringType!) && nm.IsConstructor)
        {
            for (var i = 0; i < n; i++) Pop();
            return;
        }
        var redirection = RedirectionFor(nm);
        if (redirection != null)
        {
            var redirect = new RedirectSite(redirection, new CallView(nm, paramView, retView, view?.MethodArguments, view?.Declaring));
            if (domain.ReadsArgumentsOnly(nm))
            {
                EmitReadingRedirect(redirect, domain.BoundOperationFor(nm), retView, baseDepth, n);
                return;
            }
            MaterializeFrom(baseDepth);
            Emit(new Instr { Op = Op.CallRedirect, A = Eval(baseDepth), D = n, Operand = redirect });
            for (var i = 0; i < n; i++) Pop();
            PushNativeCallResult(retView, baseDepth);
            return;
        }
        if (nm.Name == "Invoke" && typeof(Delegate).IsAssignableFrom(nm.Method.DeclaringType))
        {
            EmitDelegateCall(baseDepth, n, paramView, retView);
            return;
        }
        if (nm.Method.ContainsGenericParameters) throw Bad($"{nm} cannot be called with interpreted type arguments that break its constraints");
        RefusePointerParameters(nm);
        if (Intrinsics.Find(nm.Method)?.Instruction is { } op)
        {
            var slots = ArgumentSlots(baseDepth, n, false);
            var idx = Emit(new Instr { Op = op, A = Eval(baseDepth), B = slots[0], C = n > 1 ? slots[1] : 0 });
            for (var i = 0; i < n; i++) PopRaw();
            PushResult(retView, idx);
            return;
        }
        var site = new NativeCallSite(domain, nm, paramView, retView, nm.IsStatic ? null : stack[baseDepth].Type);
        if (call.Virtual && !nm.IsStatic && (nm.IsVirtual || nm.Method.DeclaringType!.IsInterface))
        {
            if (!call.BoxedReceiver && TryInlineGuarded(nm, retView, baseDepth, n, () => new VirtualSite(nm) { Native = site })) return;
            MaterializeFrom(baseDepth);
            Emit(new Instr { Op = Op.CallVirt, A = Eval(baseDepth), Operand = new VirtualSite(nm) { Native = site } });
            for (var i = 0; i < n; i++) Pop();
            PushNativeCallResult(retView, baseDepth);
            return;
        }
        // A native struct variable as the receiver: the call takes its box from the variable's slot.
        var selfInSlot = site.IsStructMethod && stack[baseDepth] is { NoPointer: true, Storage: not null, Type: ByRefType { Element.Kind: ValueKind.NativeStruct } };
        if (site.CanReadInPlace(selfInSlot))
        {
            inPlaceCalls.Add((site, ArgumentSlots(baseDepth, n, selfInSlot), selfInSlot));
            Emit(new Instr { Op = Op.CallNative, A = Eval(baseDepth), Operand = site });
            // The call read the arguments as they are: popping them must not make pointers.
            for (var i = 0; i < n; i++) PopRaw();
            PushNativeCallResult(retView, baseDepth);
            return;
        }
        MaterializeFrom(baseDepth);
        Emit(new Instr { Op = Op.CallNative, A = Eval(baseDepth), Operand = site });
        for (var i = 0; i < n; i++) Pop();
        PushNativeCallResult(retView, baseDepth);
    }

    /// <summary>
    /// A redirection that only reads its arguments: a struct passed by value is passed as a pointer
    /// to the storage it lies in, and a struct result is written by the call itself into the storage
    /// it ends in: a struct local that a store right after the call names (the store folded into
    /// the call), or else a temporary. A bound operation is run by the executor on that storage.
    /// </summary>
    private void EmitReadingRedirect(RedirectSite redirect, BoundOperation? operation, IType ret, int baseDepth, int n)
    {
        var bound = operation != null && (operation.FloatResult
            ? ret.Kind == ValueKind.Float
            : ret.Kind == ValueKind.Struct && ret.StorageSize == operation.Components + 1);
        // A bound operation reads an operand whose frame storage is known here from that storage itself.
        var storage = new int[bound ? n : 0];
        // The arguments are read before anything is written, so only what lies below them may need a
        // copy, and only when the routine is given something to write through.
        var writesThrough = false;
        for (var i = baseDepth; i < baseDepth + n; i++)
        {
            writesThrough |= stack[i].Type.Kind is not (ValueKind.Struct or ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double);
            if (bound && stack[i] is { Storage: { } operandStorage, Type.Kind: ValueKind.Struct or ValueKind.ByRef })
            {
                storage[i - baseDepth] = operandStorage;
                continue;
            }
            if (bound) storage[i - baseDepth] = -1;
            PassInPlace(i);
        }
        if (writesThrough) ClobberExposed();
        for (var i = 0; i < n; i++) PopRaw();
        var slot = Eval(baseDepth);
        if (ret.Kind != ValueKind.Struct)
        {
            Emit(bound
                ? new Instr { Op = Op.BoundScalar, A = slot, D = n, Operand = new BoundOperationSite(operation!, ret, redirect, storage) }
                : new Instr { Op = Op.CallRedirect, A = slot, D = n, Operand = redirect });
            PushNativeCallResult(ret, baseDepth);
            return;
        }
        var size = ret.StorageSize;
        var (op, operand) = bound
            ? (Op.BoundFloat, (object)new BoundOperationSite(operation!, ret, redirect, storage))
            : (Op.CallRedirectInto, redirect);
        if (Ahead(1) is { } next && StoredLocal(next) is var v && v >= 0 && v < addressTaken.Length && LocalStorage(v) is { } header && VarType(v) == ret)
        {
            // What still reads the local lazily is copied out before the call writes it.
            MaterializeVar(v);
            Clobber(header - size + 1, header);
            // Nothing reads the result through sA then: a bound operation makes no pointer to it.
            Emit(new Instr { Op = op, A = slot, B = header, C = bound ? 1 : 0, D = n, Imm = size, Operand = operand });
            skip = 1;
            return;
        }
        var temp = AllocTemp(size);
        Emit(new Instr { Op = op, A = slot, B = temp, D = n, Imm = size, Operand = operand });
        stack.Add(Entry.Value(slot, ret, storage: temp));
    }

    /// <summary>An argument in its canonical slot, a struct as a pointer to the storage it is read from rather than a copy.</summary>
    private void PassInPlace(int i)
    {
        var e = stack[i];
        var slot = Eval(i);
        if (e.Type.Kind != ValueKind.Struct || e.Kind == EntryKind.Value && e.Slot == slot)
        {
            Materialize(i);
            return;
        }
        if (e.NoPointer) Emit(new Instr { Op = Op.LdLoca, A = slot, B = e.Storage!.Value });
        else Emit(new Instr { Op = Op.MovRef, A = slot, B = e.Slot });
        stack[i] = Entry.Value(slot, e.Type);
    }

    /// <summary>
    /// A call of an interpreted method: a buffer helper's routine, a delegate's Invoke, the callee
    /// inlined (an accessor as its field access, a small body, the few targets of a virtual call
    /// behind a guard), or the call itself, virtual or direct.
    /// </summary>
    private void EmitInterpretedCall(ScriptMethod sm, CallTarget call, int baseDepth, int n)
    {
        if (Intrinsics.Find(sm)?.Routine is { } bufferHelper)
        {
            MaterializeFrom(baseDepth);
            Emit(new Instr { Op = Op.CallRedirect, A = Eval(baseDepth), D = n, Operand = new RedirectSite(bufferHelper, sm) });
            for (var i = 0; i < n; i++) Pop();
            PushCallResult(sm.ReturnType, baseDepth);
            return;
        }
        if (sm.Name == "Invoke" && IsScriptDelegate(sm.Declaring))
        {
            EmitDelegateCall(baseDepth, n, sm.Parameters, sm.ReturnType);
            return;
        }
        var virt = call.Virtual;
        var dispatches = virt && sm.IsVirtual && (sm.Attributes & MethodAttributes.Final) == 0 && (sm.Declaring.Attributes & TypeAttributes.Sealed) == 0;
        if (!dispatches && TryInlineAccessor(sm, baseDepth)) return;
        if (!dispatches && CanInline(sm))
        {
            // callvirt of a method that does not dispatch still fails on a null receiver at the call.
            if (virt && !sm.IsStatic && !sm.Declaring.IsValueType && !stack[baseDepth].NotNull) Emit(new Instr { Op = Op.CheckNull, A = stack[baseDepth].Slot });
            Inline(sm, baseDepth, n);
            return;
        }
        if (dispatches && !call.BoxedReceiver && TryInlineGuarded(sm, sm.ReturnType, baseDepth, n, () => new VirtualSite(sm))) return;
        var checkReceiver = virt && !stack[baseDepth].NotNull;
        MaterializeFrom(baseDepth);
        if (sm.IsStatic && (sm.Declaring.Attributes & TypeAttributes.BeforeFieldInit) == 0) EnsureStatics(sm.Declaring);
        if (dispatches)
            Emit(new Instr { Op = Op.CallVirt, A = Eval(baseDepth), Operand = new VirtualSite(sm) });
        else
        {
            if (sm.IsAbstract) throw Bad($"non-virtual call of abstract method {sm}");
            Emit(new Instr { Op = Op.Call, A = Eval(baseDepth), D = checkReceiver ? 1 : 0, Operand = sm });
        }
        for (var i = 0; i < n; i++) Pop();
        PushCallResult(sm.ReturnType, baseDepth);
    }

    private IMethod ConstrainedStatic(IType type, IMethod declared)
    {
        if (type is ScriptType st) return st.ResolveStatic(declared) ?? throw Bad($"{st.FullName} does not implement {declared}");
        if (type is NativeType nt && declared is NativeMethod { Method: MethodInfo im })
        {
            var map = nt.Type.GetInterfaceMap(im.DeclaringType!);
            var definition = im.IsGenericMethod ? im.GetGenericMethodDefinition() : im;
            var i = Array.FindIndex(map.InterfaceMethods, x => x == definition || x.IsGenericMethod && x.GetGenericMethodDefinition() == definition);
            if (i >= 0)
            {
                var target = map.TargetMethods[i];
                return domain.GetNativeMethod(im.IsGenericMethod ? target.MakeGenericMethod(im.GetGenericArguments()) : target);
            }
        }
        throw Bad($"{type} does not implement {declared}");
    }


    /// <summary>The interpreted method an <c>ldftn</c> that produced <paramref name="ftn"/> loaded, or null.</summary>
    private ScriptMethod? MadeOver(Entry ftn) =>
        ftn.Producer >= 0 && code[ftn.Producer] is { Op: Op.LdFtn, Operand: ScriptMethod m } ? m : null;

    private static bool IsScriptDelegate(ScriptType t) =>
        t.BaseType is NativeType { Type: var bt } && (bt == typeof(MulticastDelegate) || bt == typeof(Delegate));

    private void EmitDelegateCall(int baseDepth, int n, IType[] parameters, IType ret)
    {
        if (stack[baseDepth].Delegate is { } expected && TryInlineDelegate(expected, baseDepth, n, parameters, ret)) return;
        MaterializeFrom(baseDepth);
        Emit(new Instr { Op = Op.CallDelegate, A = Eval(baseDepth), D = n, Operand = new DelegateSite(domain, parameters, ret) });
        for (var i = 0; i < n; i++) Pop();
        if (stack.Count + n + 1 > maxDepth) maxDepth = stack.Count + n + 1;
        PushCallResult(ret, baseDepth);
    }

    /// <summary>A native method with span parameters and its overload taking arrays there: spans are held as arrays, so the call goes to that overload.</summary>
    private (NativeMethod Method, IType[] Parameters) WithArrayOverload(NativeMethod nm, IType[] paramView)
    {
        if (!nm.Method.GetParameters().Any(p => Spans.IsSpan(p.ParameterType)) || Spans.ArrayOverload(nm.Method) is not { } overload) return (nm, paramView);
        var target = domain.GetNativeMethod(overload);
        return (target, [.. paramView.Select((t, i) => t is NativeType nt && Spans.IsSpan(nt.Type) ? target.Parameters[i] : t)]);
    }

    /// <summary>The routine that runs instead of a native method: the host's, a built-in one, an intrinsic one, or the failure of a call that needs a span.</summary>
    private MethodRedirection? RedirectionFor(NativeMethod nm) =>
        domain.FindRedirection(nm) ?? Builtins.Find(nm) ?? Intrinsics.Find(nm.Method)?.Routine ?? (Spans.NeedsByRefLike(nm.Method) ? Spans.Unsupported(nm.Method) : null);


    /// <summary>The interpreter's unmanaged pointers are places in its blocks, not addresses: native code cannot take or return one.</summary>
    private void RefusePointerParameters(NativeMethod nm)
    {
        if (nm.Method.GetParameters().Any(p => p.ParameterType.IsPointer) || nm.Method is System.Reflection.MethodInfo { ReturnType.IsPointer: true })
            throw Bad($"{nm} takes or returns an unmanaged pointer, which native code cannot be given: the interpreter's pointers are places in its own blocks, not addresses");
    }
}
