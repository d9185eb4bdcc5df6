using System.Reflection.Metadata;
using Interpreter.Code;
using Interpreter.Interop;
using Interpreter.Loading;
using Interpreter.Types;

namespace Interpreter.Translation;

internal sealed partial class Translator
{
    /// <summary>Receiver classes a guarded virtual call tests at most; a site that may see more keeps only the call.</summary>
    private const int MaxGuardedTypes = 4;

    /// <summary>Targets behind a guard are inlined up to this many IL bytes (an iterator's MoveNext).</summary>
    private const int MaxGuardedIL = 128;

    /// <summary>
    /// A virtual or interface call whose receiver can only be one of a few classes of this module:
    /// a guard (a virtual call site that only jumps) sends each of them to its target's body,
    /// translated in place; any other receiver (an instance of a generic class, a native object,
    /// null) goes on to the call. The layout: the guard, the call and a jump to the end, then each
    /// body, all but the last followed by a jump to the end. Returns false, having emitted nothing,
    /// where that does not apply.
    /// </summary>
    private bool TryInlineGuarded(IMethod declared, IType ret, int baseDepth, int n, Func<VirtualSite> call)
    {
        if (declared is ScriptMethod { GenericArity: > 0 } or ScriptMethod { Declaring.IsValueType: true } or NativeMethod { Method.IsGenericMethod: true }) return false;
        if (ret.Kind != ValueKind.Void && !OneSlot(ret)) return false;
        for (var i = baseDepth; i < stack.Count; i++)
            if (stack[i].NoPointer || stack[i].IsConst && i == baseDepth || !OneSlot(stack[i].Type)) return false;
        var bodies = Receivers(declared, stack[baseDepth].Type);
        if (bodies == null || bodies.Count == 0) return false;
        // The call runs a field getter or a constant on its own, without a frame: a guard gains nothing there.
        if (bodies.All(b => RunsWithoutFrame(b.Target))) return false;
        bodies.RemoveAll(b => !CanInline(b.Target, MaxGuardedIL));
        if (bodies.Count == 0) return false;

        // Each path runs only part of the code: values read lazily from storage are copied out
        // first, and no instruction before the test may be made to write elsewhere later.
        for (var t = this; t != null; t = t.parent) t.MaterializeLazy(_ => true);
        for (var i = 0; i < stack.Count; i++) stack[i] = stack[i] with { Producer = -1 };
        var before = stack.ToList();
        var slot = Eval(baseDepth);
        var guard = new VirtualSite(declared);
        Emit(new Instr { Op = Op.CallVirt, A = before[baseDepth].Slot, Operand = guard });
        var guardAt = code.Count - 1;

        MaterializeFrom(baseDepth);
        Emit(new Instr { Op = Op.CallVirt, A = slot, Operand = call() });
        var ends = new List<int>();
        var types = new List<ScriptType>();
        var starts = new List<int>();
        foreach (var (target, ts) in bodies)
        {
            ends.Add(Emit(new Instr { Op = Op.Br }));
            stack.Clear();
            stack.AddRange(before);
            var start = code.Count;
            if (!TryInlineAccessor(target, baseDepth)) Inline(target, baseDepth, n);
            if (ret.Kind != ValueKind.Void) MaterializeTo(PopRaw(), slot);
            foreach (var t in ts)
            {
                types.Add(t);
                starts.Add(start);
            }
        }
        foreach (var e in ends) SetTarget(e, code.Count);
        // A return inside a body jumps to the body's end, which jumps to the end of all: go there at once.
        for (var i = guardAt; i < code.Count; i++)
        {
            if (code[i].Op != Op.Br) continue;
            var to = (int)code[i].Imm;
            for (var hops = 0; hops < 4 && to > guardAt && to < code.Count && code[to].Op == Op.Br; hops++) to = (int)code[to].Imm;
            SetTarget(i, to);
        }
        guard.Guard = ([.. types], [.. starts], guardAt + 1);
        if (ret.Kind == ValueKind.Int32) guardedResult = (guardAt, code.Count, slot);
        stack.Clear();
        stack.AddRange(before.Take(baseDepth));
        if (ret.Kind != ValueKind.Void) stack.Add(Entry.Value(slot, ret));
        return true;
    }

    /// <summary>
    /// A call of a delegate that this method's code makes over <paramref name="expected"/> (an
    /// instance method of a class: a lambda, a closure's method): a guard on the delegate's method
    /// puts its target where the receiver goes and jumps to the body, translated in place; any other
    /// delegate (another method, a combination, null) goes on to the call. The layout: the guard,
    /// the call and a jump to the end, then the body. Returns false, having emitted nothing, where
    /// that does not apply.
    /// </summary>
    private bool TryInlineDelegate(ScriptMethod expected, int baseDepth, int n, IType[] parameters, IType ret)
    {
        if (expected.IsStatic || expected.IsVirtual || expected.GenericArity > 0 || expected.Declaring.IsValueType || expected.Parameters.Length != n - 1) return false;
        if (ret.Kind != ValueKind.Void && (!OneSlot(ret) || expected.ReturnType.Kind != ret.Kind)) return false;
        for (var i = 0; i < n - 1; i++)
            if (expected.Parameters[i].Kind != parameters[i].Kind) return false;
        var slot = Eval(baseDepth);
        for (var i = baseDepth; i < stack.Count; i++)
            if (stack[i].NoPointer || stack[i].IsConst && i == baseDepth || !OneSlot(stack[i].Type) || i > baseDepth && stack[i].Slot == slot) return false;
        if (!CanInline(expected, MaxGuardedIL)) return false;

        // As for a guarded virtual call: each path runs only part of the code.
        for (var t = this; t != null; t = t.parent) t.MaterializeLazy(_ => true);
        for (var i = 0; i < stack.Count; i++) stack[i] = stack[i] with { Producer = -1 };
        var before = stack.ToList();
        // Both paths leave the result in the local that the store after the call names, when no value
        // below the call still reads that local (the arguments are read before the result is written).
        var store = ret.Kind != ValueKind.Void && Ahead(1) is { } next ? StoredLocal(next) : -1;
        if (store >= 0 && (!IsPlainLocal(store) || VarType(store).Kind != ret.Kind || before.Take(baseDepth).Any(e => e.Var == store))) store = -1;
        var result = store >= 0 ? VarSlot(store) : slot;
        // A straight-line inlined body that returns the call's result (f => f(v)): where its caller wants it.
        var returned = store < 0 && ret.Kind != ValueKind.Void && parent != null && inlineResultSlot < 0 && requestedResult >= 0
            && Ahead(1) is { Code: ILOpCode.Ret } && baseDepth == 0 && method.ReturnType.Kind == ret.Kind;
        if (returned) result = requestedResult;
        var guard = Emit(new Instr { Op = Op.GuardDelegate, A = slot, B = before[baseDepth].Slot, Operand = expected });

        MaterializeFrom(baseDepth);
        Emit(new Instr { Op = Op.CallDelegate, A = slot, D = n, Operand = new DelegateSite(domain, parameters, ret) });
        if (result != slot) Emit(new Instr { Op = NeedsObject(ret) ? Op.MovRef : Op.Mov, A = result, B = slot });
        if (stack.Count + 1 > maxDepth) maxDepth = stack.Count + 1;
        var end = Emit(new Instr { Op = Op.Br });
        stack.Clear();
        stack.AddRange(before);
        SetTarget(guard, code.Count);
        // The guard left the delegate's target in the call's first slot: the body's receiver.
        stack[baseDepth] = Entry.Value(slot, expected.Declaring);
        Inline(expected, baseDepth, n);
        if (ret.Kind != ValueKind.Void)
        {
            var r = PopRaw();
            if (r.Var < 0 && r.Producer >= 0 && r.Producer == code.Count - 1)
            {
                var p = code[r.Producer];
                p.A = result;
                code[r.Producer] = p;
            }
            else MaterializeTo(r, result);
        }
        SetTarget(end, code.Count);
        stack.Clear();
        stack.AddRange(before.Take(baseDepth));
        if (ret.Kind != ValueKind.Void) stack.Add(Entry.InSlot(result, ret, store));
        resultInRequested |= returned;
        return true;
    }

    /// <summary>
    /// A branch on the int32 result of a guarded call, emitted right after it: the bodies' paths
    /// that end by loading a constant into the result and jumping (or falling through) to the branch
    /// jump to where the branch would go instead (<c>while (e.MoveNext())</c> over an inlined
    /// iterator). Only where nothing reads the result after the branch.
    /// </summary>
    private void ThreadGuardedResult(int branch, Entry cond)
    {
        if (guardedResult is not var (guardAt, end, slot) || end != branch || cond.Slot != slot || cond.Var >= 0
            || slot < EvalMark || stack.Any(e => e.Slot == slot)) return;
        var loads = new List<int>();
        for (var i = guardAt + 1; i < end; i++)
            if (code[i] is { Op: Op.LdcI4, A: var a } && a == slot && (i + 1 == end || code[i + 1] is { Op: Op.Br, Imm: var to } && to == end))
                loads.Add(i);
        if (loads.Count > 0) root.constantBranches.Add((branch, loads));
    }

    /// <summary>
    /// The module's classes a receiver of static type <paramref name="receiver"/> may be whose
    /// target is interpreted, grouped by that target; null if there are too many or one cannot be
    /// resolved.
    /// </summary>
    private List<(ScriptMethod Target, List<ScriptType> Types)>? Receivers(IMethod declared, IType receiver)
    {
        var bodies = new List<(ScriptMethod Target, List<ScriptType> Types)>();
        var seen = 0;
        try
        {
            foreach (var t in module.ConcreteClasses)
            {
                var fits = declared is ScriptMethod sm ? sm.Declaring.IsAssignableFrom(t) : t.IsSubtypeOfNative(((NativeMethod)declared).Method.DeclaringType!);
                var held = receiver is ScriptType rt ? rt.IsAssignableFrom(t) : receiver is NativeType nt && t.IsSubtypeOfNative(nt.Type);
                if (!fits || !held || t.ResolveVirtual(declared) is not ScriptMethod { IsAbstract: false } target) continue;
                if (++seen > MaxGuardedTypes) return null;
                var k = bodies.FindIndex(b => b.Target == target);
                if (k >= 0) bodies[k].Types.Add(t);
                else bodies.Add((target, [t]));
            }
        }
        catch (Exception e) when (e is ScriptResolutionException or ModuleLoadException or BadImageFormatException) { return null; }
        return bodies;
    }

    /// <summary>Whether a virtual call runs <paramref name="target"/> without a frame: a field getter, or <c>return constant;</c>.</summary>
    private bool RunsWithoutFrame(ScriptMethod target)
    {
        if (target.GetterField != null) return true;
        if (module.Reader.GetMethodDefinition(target.Handle).RelativeVirtualAddress == 0) return false;
        var body = module.GetBody(target.Handle);
        if (body.ExceptionRegions.Length > 0 || body.GetILBytes() is not { Length: <= 6 } il) return false;
        try { return ILReader.Decode(il, target.ToString()) is [{ Code: >= ILOpCode.Ldc_i4_m1 and <= ILOpCode.Ldc_i4 }, { Code: ILOpCode.Ret }]; }
        catch (InvalidScriptCodeException) { return false; }
    }

    private static bool OneSlot(IType t) => t.Kind is ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double or ValueKind.Object;
}
