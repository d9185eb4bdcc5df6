using System.Reflection;
using System.Reflection.Metadata;
using ImmutableArrayRegions = System.Collections.Immutable.ImmutableArray<System.Reflection.Metadata.ExceptionRegion>;
using Interpreter.Code;
using Interpreter.Loading;
using Interpreter.Translation.Passes;
using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// Inlining: a child translator emits a small callee's body into its parent's code, through the
/// same body translation as a method of its own (<see cref="ReadBody"/>, <see cref="TranslateBody"/>,
/// <see cref="JumpResolution"/>), with the callee's evaluation slots above the parent's, its locals in
/// the root's frame and its arguments read from the parent's entries. Here: which calls are inlined,
/// the child's set-up and end, its returns, and where the parent finds the result.
/// </summary>
internal sealed partial class Translator
{
    private readonly Translator? parent;
    private readonly List<Entry>? inlineArgs;
    private readonly int evalOffset;
    private readonly int inlineDepth;
    private Entry? inlineResult;

    /// <summary>Constant arguments whose load the caller left to this inlined body (see <c>TakeConstantArguments</c>).</summary>
    private Dictionary<int, Instr>? constantArgs;

    /// <summary>Where an inlined body with branches leaves its result (-1: a straight-line body), and its jumps to the end.</summary>
    private int inlineResultSlot = -1;

    /// <summary>For an inlined body: where the call wants its result; a body that returns a call's result may leave it there itself.</summary>
    private int requestedResult = -1;

    /// <summary>The body left its result in <see cref="requestedResult"/> (a delegate call translated in place just before its return).</summary>
    private bool resultInRequested;
    private readonly List<int> returnJumps = [];

    /// <summary>IL bytes of the callees inlined into this method so far (kept by the root translator).</summary>
    private int inlinedIL;

    private Translator(Translator parent, ScriptMethod callee, List<Entry> args, int evalOffset) : this(callee)
    {
        this.parent = parent;
        root = parent.root;
        inlineArgs = args;
        this.evalOffset = evalOffset;
        inlineDepth = parent.inlineDepth + 1;
        code = parent.code;
        inPlaceCalls = parent.inPlaceCalls;
        ilOffsets = parent.ilOffsets;
        inlined = parent.inlined;
        curOffset = parent.curOffset;
    }

    /// <summary>
    /// Emits the callee's body into the parent's code; returns the entry holding its result. A body with
    /// branches leaves its result in <paramref name="resultSlot"/>: each return moves the value there and
    /// jumps past the body.
    /// </summary>
    private Entry? RunInline(int resultSlot)
    {
        requestedResult = resultSlot;
        var (il, instrs, _) = ReadBody();
        // The arguments are the caller's entries (inlineArgs): they have no slots or types of their own here.
        argTypes = new IType[method.ArgumentCount];
        argSlots = new int[method.ArgumentCount];
        if (labels.Count > 0)
        {
            inlineResultSlot = resultSlot;
            // Code with branches runs only part of itself: a value outside it still read lazily from
            // storage would be copied out on one path and not on another, so all are copied out first.
            for (var t = this; t != null; t = t.parent) t.MaterializeLazy(_ => true);
        }
        localSlots = new int[localTypes.Length];
        for (var i = 0; i < localTypes.Length; i++) localSlots[i] = nextSlot++;
        FindJoinStores(instrs);
        codeStart = code.Count;
        TranslateBody(instrs, [], ImmutableArrayRegions.Empty);
        if (!dead) throw Bad($"execution runs past the end of the body of {method}");
        if (inlineResultSlot >= 0)
        {
            // The last return needs no jump to the end: it is the end.
            if (returnJumps.Count > 0 && returnJumps[^1] == code.Count - 1 && code[^1].Op == Op.Br)
            {
                code.RemoveAt(code.Count - 1);
                ilOffsets.RemoveAt(ilOffsets.Count - 1);
                inlined.RemoveAt(inlined.Count - 1);
                returnJumps.RemoveAt(returnJumps.Count - 1);
            }
            ilToIndex[il.Length] = code.Count;
            root.lastJoin = code.Count;
            foreach (var j in returnJumps) SetTarget(j, code.Count);
            JumpResolution.Apply(code, fixups, switchFixups, Target);
            inlineResult = method.ReturnType.Kind == ValueKind.Void ? null : Entry.Value(resultSlot, method.ReturnType);
        }
        var depth = evalOffset - parent!.evalOffset + maxDepth + 1;
        if (depth > parent.maxDepth) parent.maxDepth = depth;
        return inlineResult;
    }

    /// <summary>A return inside an inlined body with branches: the value goes to the result slot, then past the body.</summary>
    private void InlineReturn()
    {
        if (method.ReturnType.Kind != ValueKind.Void)
        {
            var r = PopLazy();
            if (r.Kind == EntryKind.Value && r.Producer >= 0 && r.Producer == code.Count - 1 && r.Type.Kind != ValueKind.Struct)
            {
                var p = code[r.Producer];
                p.A = inlineResultSlot;
                code[r.Producer] = p;
            }
            else MaterializeTo(r, inlineResultSlot);
        }
        if (stack.Count != 0) throw Bad("evaluation stack not empty at return");
        var inverted = InvertBranchOverJump();
        returnJumps.Add(inverted >= 0 ? inverted : Emit(new Instr { Op = Op.Br }));
        dead = true;
    }

    /// <summary>Bodies up to this many IL bytes are inlined.</summary>
    private const int MaxInlineIL = 96;

    /// <summary>
    /// Bodies that work on struct values (a struct's instance methods, methods taking structs) are
    /// inlined up to this size: inlined, their field accesses become frame slots.
    /// </summary>
    private const int MaxStructInlineIL = 256;

    private static bool WorksOnStructs(ScriptMethod sm) =>
        (!sm.IsStatic && sm.Declaring.IsValueType) || sm.Parameters.Any(p => p.Kind == ValueKind.Struct || p is ByRefType { Element.Kind: ValueKind.Struct });

    /// <summary>IL bytes inlined into one method at most, so that nested small calls cannot multiply its size.</summary>
    private const int InlineBudget = 4096;

    /// <summary>Small methods without handlers that the call reaches directly are translated into the caller.</summary>
    private bool CanInline(ScriptMethod sm, int maxIL = MaxInlineIL)
    {
        if (inlineDepth >= 3 || sm.IsAbstract || sm.IsGenericDefinition || sm == method) return false;
        if (sm.IsStatic && (sm.Declaring.Attributes & TypeAttributes.BeforeFieldInit) == 0 && sm.Declaring.StaticConstructor != null) return false;
        if (module.Reader.GetMethodDefinition(sm.Handle).RelativeVirtualAddress == 0) return false;
        for (var p = this; p != null; p = p.parent) if (p.method == sm) return false;
        var body = module.GetBody(sm.Handle);
        if (body.ExceptionRegions.Length > 0 || body.GetILBytes() is not { } il || il.Length > (WorksOnStructs(sm) ? MaxStructInlineIL : maxIL)
            || root.inlinedIL + il.Length > InlineBudget) return false;
        List<ILInstruction> ins;
        try { ins = ILReader.Decode(il, sm.ToString()); }
        catch (InvalidScriptCodeException) { return false; }
        for (var i = 0; i < ins.Count; i++)
        {
            var c = ins[i].Code;
            if (c is ILOpCode.Leave or ILOpCode.Leave_s or ILOpCode.Starg or ILOpCode.Starg_s or ILOpCode.Ldarga or ILOpCode.Ldarga_s
                or ILOpCode.Throw or ILOpCode.Rethrow or ILOpCode.Localloc or ILOpCode.Jmp or ILOpCode.Calli or ILOpCode.Tail
                or ILOpCode.Endfinally or ILOpCode.Endfilter) return false;
        }
        if (ins.Count == 0 || ins[^1].Code != ILOpCode.Ret) return false;
        IType[] locals;
        try { locals = module.DecodeLocals(body.LocalSignature, sm.Context); }
        catch (Exception e) when (e is ScriptResolutionException or ModuleLoadException or BadImageFormatException) { return false; }
        if (locals.Any(t => t.Kind is ValueKind.Struct or ValueKind.NativeStruct)) return false;
        // An inlined body's locals lie in the caller's frame, which nothing clears for them.
        if (DefiniteAssignment.MayReadUnwritten(ins, locals.Length).Contains(true)) return false;
        root.inlinedIL += il.Length;
        return true;
    }

    private void Inline(ScriptMethod sm, int baseDepth, int n)
    {
        var args = stack.GetRange(baseDepth, n);
        var child = new Translator(this, sm, args, evalOffset + baseDepth + n) { constantArgs = TakeConstantArguments(sm, args) };
        stack.RemoveRange(baseDepth, n);
        var slot = Eval(baseDepth);
        // A body with branches leaves its result where the store after the call puts it, when
        // nothing else still reads that local.
        var store = Ahead(1) is { } next ? StoredLocal(next) : -1;
        if (store < 0 || !IsPlainLocal(store) || VarType(store).Kind != sm.ReturnType.Kind || stack.Any(e => e.Var == store) || args.Any(e => e.Var == store))
            store = -1;
        var result = child.RunInline(store >= 0 ? VarSlot(store) : slot);
        if (result is not { } r) return;
        if (store >= 0 && child.inlineResultSlot >= 0 || child.resultInRequested)
        {
            stack.Add(Entry.InSlot(store >= 0 ? VarSlot(store) : slot, r.Type, store));
            return;
        }
        if (r.IsConst || r.NoPointer)
        {
            stack.Add(r with { Slot = slot, Producer = -1 });
            return;
        }
        if (r.Type.Kind == ValueKind.Struct && r.Storage != null)
        {
            // A struct whose storage is known needs no pointer until something takes one.
            stack.Add(r.AsStorage(slot));
            return;
        }
        if ((r.Lazy || r.Slot == slot) && r.Var < 0)
        {
            stack.Add(r with { Producer = -1 });
            return;
        }
        if (child.IsOwnLocal(r))
        {
            // The callee's local slot is written by nothing after the callee's code: read the result from it.
            stack.Add(Entry.Value(r.Slot, r.Type));
            return;
        }
        if (r.Var < 0 && r.Producer >= 0 && r.Producer == code.Count - 1 && r.Type.Kind != ValueKind.Struct)
        {
            var p = code[r.Producer];
            p.A = slot;
            code[r.Producer] = p;
            stack.Add(Entry.Value(slot, r.Type, r.Producer));
            return;
        }
        Emit(new Instr { Op = NeedsObject(r.Type) ? Op.MovRef : Op.Mov, A = slot, B = r.Slot });
        if (r.Type.Kind == ValueKind.NativeStruct && r.Var >= 0) Emit(new Instr { Op = Op.CloneBox, A = slot });
        stack.Add(Entry.Value(slot, r.Type));
    }

    /// <summary>
    /// The float, double and int64 constants among the last arguments, loaded by the last
    /// instructions, that the callee only uses as the right operand of an add, a subtract or a
    /// multiply (<c>v * 0.5f</c>): their loads are dropped here, and the callee loads each where it
    /// uses it, so that the constant becomes the operation's immediate. Keyed by argument index.
    /// </summary>
    private Dictionary<int, Instr>? TakeConstantArguments(ScriptMethod sm, List<Entry> args)
    {
        Dictionary<int, Instr>? taken = null;
        for (var k = args.Count - 1; k >= 0; k--)
        {
            var e = args[k];
            if (e.Kind != EntryKind.Value || e.Producer < 0 || e.Producer != code.Count - 1 || root.lastJoin >= code.Count) break;
            var load = code[^1];
            if (load.Op is not (Op.LdcI4 or Op.LdcI8) || load.A != e.Slot || !OnlyFoldedOperand(sm, k)) break;
            code.RemoveAt(code.Count - 1);
            ilOffsets.RemoveAt(ilOffsets.Count - 1);
            inlined.RemoveAt(inlined.Count - 1);
            (taken ??= [])[k] = load;
        }
        return taken;
    }

    /// <summary>Whether every load of argument <paramref name="arg"/> in the body is followed by an add, a subtract or a multiply that no branch lands on.</summary>
    private bool OnlyFoldedOperand(ScriptMethod sm, int arg)
    {
        var ins = ILReader.Decode(module.GetBody(sm.Handle).GetILBytes() ?? [], sm.ToString());
        var targets = new HashSet<int>();
        foreach (var i in ins)
        {
            if (ILReader.IsBranch(i.Code)) targets.Add((int)i.Int);
            if (i.Targets != null) targets.UnionWith(i.Targets);
        }
        for (var j = 0; j < ins.Count; j++)
        {
            var loaded = ins[j].Code switch
            {
                ILOpCode.Ldarg_0 => 0,
                ILOpCode.Ldarg_1 => 1,
                ILOpCode.Ldarg_2 => 2,
                ILOpCode.Ldarg_3 => 3,
                ILOpCode.Ldarg or ILOpCode.Ldarg_s => (int)ins[j].Int,
                _ => -1,
            };
            if (loaded != arg) continue;
            if (j + 1 >= ins.Count || ins[j + 1].Code is not (ILOpCode.Add or ILOpCode.Sub or ILOpCode.Mul) || targets.Contains(ins[j + 1].Offset)) return false;
        }
        return true;
    }

    /// <summary>Whether <paramref name="e"/> reads one of this inlined callee's own scalar or reference locals.</summary>
    private bool IsOwnLocal(Entry e)
    {
        var local = e.Var - argSlots.Length;
        return e.Var >= 0 && local >= 0 && local < localSlots.Length && localSlots[local] == e.Slot && !e.Lazy && e.Storage == null
            && e.Type.Kind is ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double or ValueKind.Object;
    }

    /// <summary>
    /// A call of a field getter or setter (the shape auto-properties compile to) becomes the field
    /// access itself: no frame, no argument moves.
    /// </summary>
    private bool TryInlineAccessor(ScriptMethod sm, int baseDepth)
    {
        if (sm.IsStatic || sm.IsAbstract || sm.GenericArity > 0 || sm.Declaring.IsValueType) return false;
        var md = module.Reader.GetMethodDefinition(sm.Handle);
        if (md.RelativeVirtualAddress == 0) return false;
        var body = module.GetBody(sm.Handle);
        if (body.ExceptionRegions.Length > 0 || body.GetILBytes() is not { Length: <= 8 } il) return false;
        List<ILInstruction> ins;
        try { ins = ILReader.Decode(il, sm.ToString()); }
        catch (InvalidScriptCodeException) { return false; }
        var getter = ins.Count == 3 && ins[0].Code == ILOpCode.Ldarg_0 && ins[1].Code == ILOpCode.Ldfld && ins[2].Code == ILOpCode.Ret;
        var setter = ins.Count == 4 && ins[0].Code == ILOpCode.Ldarg_0 && ins[1].Code == ILOpCode.Ldarg_1 && ins[2].Code == ILOpCode.Stfld && ins[3].Code == ILOpCode.Ret;
        if (!getter && !setter) return false;
        // The body reads the receiver and a setter its value (a setter without a parameter is bad IL,
        // left to the general path); any further arguments are dropped, as `pop` drops them.
        var read = getter ? 1 : 2;
        if (sm.Parameters.Length + 1 < read) return false;
        IField f;
        try { f = module.ResolveField(System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle(ins[getter ? 1 : 2].Token), sm.Context); }
        catch (Exception e) when (e is ScriptResolutionException or ModuleLoadException or BadImageFormatException) { return false; }
        if (f is not ScriptField { IsStatic: false } sf || sf.FieldType.Kind is not (ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double or ValueKind.Object)) return false;
        while (stack.Count > baseDepth + read) PopRaw();
        if (getter)
        {
            var self = Pop();
            var i = Emit(new Instr { Op = FieldLoad(sf.FieldType), A = Eval(baseDepth), B = self.Slot, D = sf.Offset });
            PushResult(sf.FieldType, i);
        }
        else
        {
            var value = Pop();
            var self = Pop();
            Emit(new Instr { Op = FieldStore(sf.FieldType), A = self.Slot, B = value.Slot, D = sf.Offset });
        }
        return true;
    }
}
