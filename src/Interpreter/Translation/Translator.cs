using System.Reflection;
using System.Reflection.Metadata;
using ImmutableArrayRegions = System.Collections.Immutable.ImmutableArray<System.Reflection.Metadata.ExceptionRegion>;
using Interpreter.Code;
using Interpreter.Interop;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Translation.Passes;
using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// Translates a method body once into the internal form: evaluation-stack positions become frame slots,
/// loads of locals and arguments are folded into the instructions that use them, tokens are resolved.
/// </summary>
internal sealed partial class Translator
{
    private const int EvalMark = 1 << 24;

    private readonly ScriptMethod method;
    private readonly ScriptModule module;
    private readonly GenericContext ctx;
    private readonly ScriptDomain domain;
    private readonly string name;
    private readonly List<Instr> code = [];
    private readonly List<int> ilOffsets = [];
    private readonly List<InlineFrame?> inlined = [];
    private InlineFrame? inlineFrame;

    private readonly List<Entry> stack = [];
    private readonly Dictionary<int, int> ilToIndex = [];
    private readonly Dictionary<int, IType[]> labelStacks = [];
    private readonly HashSet<int> labels = [];

    /// <summary>
    /// Labels that only unconditional jumps and falling through reach, whose first instruction stores
    /// the top value to a plain local (the join of a conditional expression), with that local: each
    /// path stores its value there itself.
    /// </summary>
    private readonly Dictionary<int, int> joinStores = [];
    private readonly List<(int Index, int Target)> fixups = [];
    private readonly List<(int Index, int[] Targets)> switchFixups = [];

    /// <summary>The last guarded call with an int32 result: its guard, the index just past it and the result's slot.</summary>
    private (int GuardAt, int End, int Slot)? guardedResult;

    /// <summary>Branches on a constant loaded just before (kept by the root): each load becomes a jump to the branch's outcome.</summary>
    private readonly List<(int Branch, List<int> Loads)> constantBranches = [];

    /// <summary>Native calls that read their arguments where they lie; evaluation slots are placed at the end.</summary>
    private readonly List<(Interop.NativeCallSite Site, int[] Slots, bool SelfInSlot)> inPlaceCalls = [];
    private readonly List<(int Pointer, int Header, IType Type)> structLocals = [];
    private readonly List<(int Slot, Type Type)> nativeStructLocals = [];
    private IType[] argTypes = [];
    private int[] argSlots = [];
    private IType[] localTypes = [];
    private int[] localSlots = [];
    private bool[] addressTaken = [];

    /// <summary>For each variable, whether it only ever holds a new object (<see cref="NewObjectLocals"/>).</summary>
    private bool[] newObjectLocal = [];
    private int slotCount;
    private readonly Translator root;

    /// <summary>The next free frame slot; inlined callees allocate from their root's frame.</summary>
    private ref int nextSlot => ref root.slotCount;

    /// <summary>The temporary the last constructor stored its arguments into, and the instructions that wrote its components.</summary>
    private (int Temp, List<int> Writers)? built;

    /// <summary>Struct copies made through a pointer not known to lead into this frame (pointer slot, type, temporary, instruction, first slot allocated after it).</summary>
    private readonly List<(int Pointer, IType Type, int Temp, int At, int NewSlots)> indirectCopies = [];

    /// <summary>The code index of the last point that other paths may jump to (kept by the root translator).</summary>
    private int lastJoin;

    /// <summary>Headers (and types) of struct temporaries that are prepared once on frame entry rather than at their site.</summary>
    private readonly List<(int Header, IType Type)> preparedTemps = [];

    /// <summary>For each local, the frame slot of its struct storage's header, or -1.</summary>
    private int[] localHeaders = [];

    /// <summary>Locals whose last store seen so far was a delegate made here over the given method (see <see cref="Entry.Delegate"/>).</summary>
    private readonly Dictionary<int, ScriptMethod> delegateLocals = [];
    private int maxDepth;
    private int curOffset;
    private bool dead;

    /// <summary>The body has exception regions (their boundaries are labels too).</summary>
    private bool hasRegions;

    /// <summary>The last conditional branch emitted (its index) and the IL instruction (index in the body) it came from.</summary>
    private (int Index, int At) lastConditional = (-1, -1);

    // The body being translated, for folding the instructions that follow the current one.
    private List<ILInstruction> ilBody = [];
    private int bodyNext;
    private int skip;
    private IType? constrained;

    /// <summary>Set by the readonly prefix: the ldelema after it makes a pointer that is never written through, with no exact-type check.</summary>
    private bool readonlyPrefix;

    private readonly NativeType tInt, tLong, tFloat, tDouble, tObject, tNint, tString, tBool;

    private Translator(ScriptMethod method)
    {
        this.method = method;
        module = method.Declaring.Module;
        domain = module.Domain;
        ctx = method.Context;
        name = method.ToString();
        tInt = domain.GetNativeType(typeof(int));
        tLong = domain.GetNativeType(typeof(long));
        tFloat = domain.GetNativeType(typeof(float));
        tDouble = domain.GetNativeType(typeof(double));
        tObject = domain.GetNativeType(typeof(object));
        tNint = domain.GetNativeType(typeof(IntPtr));
        tString = domain.GetNativeType(typeof(string));
        tBool = domain.GetNativeType(typeof(bool));
        root = this;
    }

    private void SetTarget(int index, int target)
    {
        var b = code[index];
        b.Imm = target;
        code[index] = b;
    }

    /// <summary>At a branch target: values that other paths bring here live in the canonical slots.</summary>
    private void EnterLabel(int offset)
    {
        root.lastJoin = code.Count;
        if (!dead)
        {
            MaterializeForJoin(offset);
            // Other paths join here with their values in the canonical slots: a store after
            // the label must not be folded into the instruction that produced this path's value,
            // and what this path knows of a value's storage does not hold for the others.
            for (var i = 0; i < stack.Count; i++) stack[i] = stack[i] with { Producer = -1, Storage = null };
            JoinAt(offset);
        }
        else
        {
            stack.Clear();
            if (labelStacks.TryGetValue(offset, out var shape))
            {
                for (var i = 0; i < shape.Length; i++) stack.Add(Entry.Value(Eval(i), shape[i]));
                if (shape.Length > 0 && joinStores.TryGetValue(offset, out var v))
                    stack[^1] = Entry.Variable(VarSlot(v), stack[^1].Type, v);
            }
            // Reached only by jumps back to it: the stack is empty there, and those jumps must agree.
            else labelStacks[offset] = [];
        }
        dead = false;
    }

    /// <summary>
    /// Before a jump to <paramref name="target"/> or falling through into it: the values go to the
    /// canonical slots, except where the label stores the top to a local (<see cref="joinStores"/>):
    /// that store happens here, and the label's store finds the value in place.
    /// </summary>
    private void MaterializeForJoin(int target)
    {
        if (stack.Count == 0 || !joinStores.TryGetValue(target, out var v))
        {
            MaterializeAll();
            return;
        }
        for (var i = 0; i < stack.Count - 1; i++) Materialize(i);
        var type = stack[^1].Type;
        StoreVar(v);
        stack.Add(Entry.Variable(VarSlot(v), type, v));
    }

    private void FindJoinStores(List<ILInstruction> instrs)
    {
        var otherwiseReached = new HashSet<int>(labelStacks.Keys);
        foreach (var ins in instrs)
        {
            if (ins.Targets != null) otherwiseReached.UnionWith(ins.Targets);
            else if (ILReader.IsBranch(ins.Code) && ins.Code is not (ILOpCode.Br or ILOpCode.Br_s)) otherwiseReached.Add((int)ins.Int);
        }
        foreach (var ins in instrs)
        {
            if (!labels.Contains(ins.Offset) || otherwiseReached.Contains(ins.Offset)) continue;
            var v = StoredLocal(ins);
            if (v >= 0 && IsPlainLocal(v)) joinStores[ins.Offset] = v;
        }
    }

    /// <summary>
    /// Reference locals stored once, from a <c>newobj</c>, in the code that runs straight from the
    /// method's entry (no label up to the store), with their address never taken: every read
    /// comes after that store, so they are never null.
    /// </summary>
    private bool[] NewObjectLocals(List<ILInstruction> instrs)
    {
        var stores = new int[addressTaken.Length];
        var result = new bool[addressTaken.Length];
        var straight = true;
        for (var i = 0; i < instrs.Count; i++)
        {
            if (labels.Contains(instrs[i].Offset)) straight = false;
            var v = StoredLocal(instrs[i]);
            if (v < 0 || v >= stores.Length) continue;
            stores[v]++;
            result[v] = straight && i > 0 && instrs[i - 1].Code == ILOpCode.Newobj && !addressTaken[v] && VarType(v).Kind == ValueKind.Object;
        }
        for (var v = 0; v < result.Length; v++) result[v] &= stores[v] == 1;
        return result;
    }

    /// <summary>A scalar or reference local whose address is never taken: only stores to it change it.</summary>
    private bool IsPlainLocal(int v) =>
        v >= argSlots.Length && v < addressTaken.Length && !addressTaken[v]
        && VarType(v).Kind is ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double or ValueKind.Object;

    public static CompiledMethod Translate(ScriptMethod method)
    {
        if (method.IsAbstract) throw new InvalidScriptCodeException($"{method} is abstract and has no body");
        if (method.IsGenericDefinition) throw new InvalidScriptCodeException($"{method} is an open generic method");
        var translator = new Translator(method);
        try
        {
            return translator.Run();
        }
        catch (Exception e) when (e is not OutOfMemoryException && !LocatedRefusal(e))
        {
            // Every refusal names the method and the instruction it was translating.
            var where = $"{method} at IL_{translator.curOffset:X4}";
            throw e switch
            {
                ScriptResolutionException => new ScriptResolutionException($"{e.Message} (in {where})", e),
                ModuleLoadException => new ModuleLoadException($"{e.Message} (in {where})", e),
                InvalidScriptCodeException => new InvalidScriptCodeException($"invalid IL in {where}: {e.Message}", e),
                _ => new InvalidScriptCodeException($"cannot translate {where}: {e.Message}", e),
            };
        }
    }

    /// <summary>A documented error that already names a method and offset (this one's, or a callee's translated for it).</summary>
    private static bool LocatedRefusal(Exception e) =>
        e is InvalidScriptCodeException or ScriptResolutionException or ModuleLoadException && e.Message.Contains(" at IL_");

    private InvalidScriptCodeException Bad(string what) => ILReader.Bad(name, curOffset, what);

    /// <summary>
    /// Decodes this method's body and its locals' types, and marks what the translation of the body
    /// needs first: the variables whose address it takes and the offsets its branches name.
    /// </summary>
    private (byte[] IL, List<ILInstruction> Instrs, MethodBodyBlock Body) ReadBody()
    {
        var body = module.GetBody(method.Handle);
        var il = body.GetILBytes() ?? [];
        var instrs = ILReader.Decode(il, name);
        var nArgs = method.ArgumentCount;
        localTypes = module.DecodeLocals(body.LocalSignature, ctx);
        addressTaken = new bool[nArgs + localTypes.Length];
        foreach (var ins in instrs)
        {
            switch (ins.Code)
            {
                case ILOpCode.Ldarga: case ILOpCode.Ldarga_s: Mark((int)ins.Int); break;
                case ILOpCode.Ldloca: case ILOpCode.Ldloca_s: Mark(nArgs + (int)ins.Int); break;
            }
            if (ILReader.IsBranch(ins.Code)) labels.Add((int)ins.Int);
            if (ins.Targets != null) foreach (var t in ins.Targets) labels.Add(t);
            if (ILReader.IsBranch(ins.Code) || ins.Code == ILOpCode.Switch) labels.Add(ins.Next);
        }
        ilBody = instrs;
        return (il, instrs, body);
    }

    /// <summary>
    /// Translates the body's instructions in order, for a method of its own and for a body inlined
    /// into another (whose instructions keep the call's IL offset and record where they came from).
    /// </summary>
    private void TranslateBody(List<ILInstruction> instrs, int[] handlerSlots, ImmutableArrayRegions regions)
    {
        for (var n = 0; n < instrs.Count; n++)
        {
            var ins = instrs[n];
            if (parent == null) curOffset = ins.Offset;
            if (labels.Contains(ins.Offset))
            {
                if (!dead && n > 0) VerifyFallThrough(instrs[n - 1].Offset, ins.Offset);
                EnterLabel(ins.Offset);
            }
            ilToIndex[ins.Offset] = code.Count;
            if (dead) continue;
            if (parent != null) inlineFrame = new InlineFrame(method, ins.Offset, parent.inlineFrame);
            StepAt(instrs, ins.Offset);
            bodyNext = n + 1;
            TranslateOne(ins, handlerSlots, regions);
            if (stack.Count > maxDepth) maxDepth = stack.Count;
            // Instructions folded into the one just translated.
            for (; skip > 0; skip--) ilToIndex[instrs[++n].Offset] = code.Count;
        }
    }

    private CompiledMethod Run()
    {
        var (il, instrs, body) = ReadBody();

        // Frame layout: arguments, then locals, then struct storage; evaluation slots come last.
        var nArgs = method.ArgumentCount;
        argTypes = new IType[nArgs];
        var ai = 0;
        if (!method.IsStatic)
            argTypes[ai++] = method.Declaring.IsValueType ? domain.GetByRefType(method.Declaring) : method.Declaring;
        foreach (var p in method.Parameters) argTypes[ai++] = p;
        argSlots = [.. Enumerable.Range(0, nArgs)];
        nextSlot = nArgs;
        localSlots = new int[localTypes.Length];
        localHeaders = new int[localTypes.Length];
        var clearStart = nextSlot;
        for (var i = 0; i < localTypes.Length; i++)
        {
            var t = localTypes[i];
            localSlots[i] = nextSlot++;
            localHeaders[i] = -1;
            if (t.Kind == ValueKind.Struct)
            {
                var size = t.StorageSize;
                var header = nextSlot + size - 1;
                nextSlot += size;
                structLocals.Add((localSlots[i], header, t));
                localHeaders[i] = header;
            }
            else if (t.Kind == ValueKind.NativeStruct && !t.ClrType.IsByRefLike) nativeStructLocals.Add((localSlots[i], t.ClrType));
        }

        // Handlers: state slots, and the stack at handler entries.
        var regions = body.ExceptionRegions;
        bodyRegions = regions;
        if (Verifier.Regions(regions, il.Length) is { } badRegions) throw Bad(badRegions);
        hasRegions = regions.Length > 0;
        var handlerSlots = new int[regions.Length];
        for (var i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            handlerSlots[i] = nextSlot++;
            labels.Add(r.TryOffset);
            labels.Add(r.HandlerOffset);
            labels.Add(r.TryOffset + r.TryLength);
            labels.Add(r.HandlerOffset + r.HandlerLength);
            if (r.Kind == ExceptionRegionKind.Catch)
                labelStacks[r.HandlerOffset] = [module.ResolveType(r.CatchType, ctx)];
            else if (r.Kind == ExceptionRegionKind.Filter)
            {
                labels.Add(r.FilterOffset);
                labelStacks[r.FilterOffset] = [tObject];
                labelStacks[r.HandlerOffset] = [tObject];
            }
            else labelStacks[r.HandlerOffset] = [];
        }
        var clearEnd = nextSlot;
        FindJoinStores(instrs);
        newObjectLocal = NewObjectLocals(instrs);

        TranslateBody(instrs, handlerSlots, regions);
        ilToIndex[il.Length] = code.Count;
        if (!dead) throw Bad("execution runs past the end of the method body");
        Emit(new Instr { Op = Op.Throw, A = -1 });

        var evalBase = nextSlot;
        var arr = code.ToArray();
        var placement = new EvalSlotPlacement(EvalMark, evalBase);
        placement.Apply(arr);
        JumpResolution.Apply(arr, fixups, switchFixups, Target);
        ConstantBranches.Apply(arr, constantBranches);
        FramelessStores.Apply(arr);
        JumpFusion.Apply(arr);
        FieldFusion.Apply(arr);
        StoreLoops.Apply(arr);
        ObjectInitFusion.Apply(arr);
        CallFusion.Apply(arr);
        foreach (var (site, slots, selfInSlot) in inPlaceCalls) site.ReadInPlace([.. slots.Select(placement.Place)], selfInSlot);

        var handlers = new Handler[regions.Length];
        for (var i = 0; i < regions.Length; i++)
        {
            var r = regions[i];
            handlers[i] = new Handler
            {
                Kind = r.Kind switch
                {
                    ExceptionRegionKind.Catch => HandlerKind.Catch,
                    ExceptionRegionKind.Filter => HandlerKind.Filter,
                    ExceptionRegionKind.Finally => HandlerKind.Finally,
                    _ => HandlerKind.Fault,
                },
                TryStart = Target(r.TryOffset),
                TryEnd = Target(r.TryOffset + r.TryLength),
                HandlerStart = Target(r.HandlerOffset),
                HandlerEnd = Target(r.HandlerOffset + r.HandlerLength),
                FilterStart = r.Kind == ExceptionRegionKind.Filter ? Target(r.FilterOffset) : -1,
                CatchType = r.Kind == ExceptionRegionKind.Catch ? module.ResolveType(r.CatchType, ctx) : null,
                StateSlot = handlerSlots[i],
            };
        }
        return new CompiledMethod
        {
            Method = method,
            Code = arr,
            ILOffsets = [.. ilOffsets, il.Length],
            Inlined = [.. inlined, null],
            Handlers = handlers,
            FrameSize = evalBase + maxDepth + 2,
            EvalBase = evalBase,
            ArgCount = nArgs,
            ClearStart = clearStart,
            ClearCount = clearEnd - clearStart,
            StructLocals = [.. structLocals],
            StructTemps = [.. preparedTemps],
            PrepareLocals = structLocals.Count + nativeStructLocals.Count + preparedTemps.Count > 0,
            NativeStructLocals = [.. nativeStructLocals],
        };
    }

    /// <summary>The <paramref name="k"/>-th instruction after the current one, unless a branch may land on it or before it.</summary>
    private ILInstruction? Ahead(int k)
    {
        var i = bodyNext + k - 1;
        if (i >= ilBody.Count) return null;
        for (var j = bodyNext; j <= i; j++) if (labels.Contains(ilBody[j].Offset)) return null;
        return ilBody[i];
    }

    private void Mark(int v)
    {
        if (v < 0 || v >= addressTaken.Length) throw Bad($"variable {v} out of range");
        addressTaken[v] = true;
    }

    private int Target(int ilOffset) =>
        ilToIndex.TryGetValue(ilOffset, out var i) ? i : throw ILReader.Bad(name, ilOffset, "branch into the middle of an instruction");

    private int Eval(int depth) => EvalMark + evalOffset + depth;

    private IType[] StackTypes() => [.. stack.Select(e => e.Type)];

    private int Emit(Instr i)
    {
        code.Add(i);
        ilOffsets.Add(curOffset);
        inlined.Add(inlineFrame);
        return code.Count - 1;
    }

    // ---- the virtual evaluation stack ----

    private Entry Pop() => WithPointer(PopLazy());

    /// <summary>Pops, loading a pending constant; a value known only as frame storage stays so.</summary>
    private Entry PopLazy()
    {
        var e = PopRaw();
        if (!e.IsConst) return e;
        var i = Emit(new Instr { Op = Op.LdcI4, A = e.Slot, Imm = e.ConstValue, D = (int)ValueKind.Int32 });
        return Entry.Value(e.Slot, e.Type, i);
    }

    /// <summary>
    /// For the entry just popped: a value known only as frame storage gets a pointer to that storage
    /// in its canonical slot, for instructions that take a pointer.
    /// </summary>
    private Entry WithPointer(Entry e)
    {
        if (!e.NoPointer) return e;
        var slot = Eval(stack.Count);
        Emit(new Instr { Op = Op.LdLoca, A = slot, B = e.Storage!.Value });
        return e.WithPointerIn(slot);
    }

    private Entry PopRaw()
    {
        if (stack.Count == 0) throw Bad("evaluation stack underflow");
        var e = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return e;
    }

    /// <summary>Whether the top is an int32 constant over an int32 operand, so an immediate form applies.</summary>
    private bool ConstOverInt32() =>
        stack.Count >= 2 && stack[^1].IsConst && StackKind(stack[^2].Type) == ValueKind.Int32;

    private Entry Peek() => stack.Count > 0 ? stack[^1] : throw Bad("evaluation stack underflow");

    /// <summary>Pushes the result of the instruction at <paramref name="producer"/>, written to the next canonical slot.</summary>
    private void PushResult(IType type, int producer = -1) =>
        stack.Add(Entry.Value(Eval(stack.Count), type, producer));

    private int NextEval => Eval(stack.Count);

    private void Materialize(int i) => stack[i] = MaterializeTo(stack[i], Eval(i));

    /// <summary>Puts the value into <paramref name="slot"/>, a struct as a pointer to storage of its own.</summary>
    private Entry MaterializeTo(Entry e, int slot)
    {
        switch (e.Kind)
        {
            case EntryKind.Constant:
                Emit(new Instr { Op = Op.LdcI4, A = slot, Imm = e.ConstValue, D = (int)ValueKind.Int32 });
                return Entry.Value(slot, e.Type);
            case EntryKind.Value when e.Slot == slot:
                return e;
            case EntryKind.Temporary or EntryKind.Address:
                // Storage of its own already (a temporary), or storage pointed to: only the pointer is missing.
                Emit(new Instr { Op = Op.LdLoca, A = slot, B = e.Storage!.Value });
                return Entry.Value(slot, e.Type, storage: e.Storage);
            case EntryKind.InStorage:
            {
                var temp = AllocTemp(e.Type.StorageSize);
                Emit(new Instr { Op = Op.StructCopy, A = temp, B = e.Storage!.Value, D = e.Type.StorageSize });
                Emit(new Instr { Op = Op.LdLoca, A = slot, B = temp });
                return Entry.Value(slot, e.Type, storage: temp);
            }
        }
        if (e.Type.Kind == ValueKind.Struct)
        {
            var size = e.Type.StorageSize;
            var temp = AllocTemp(size);
            Emit(new Instr { Op = Op.StructToTemp, A = slot, B = e.Slot, C = temp, D = size });
            return Entry.Value(slot, e.Type, storage: temp);
        }
        Emit(new Instr { Op = NeedsObject(e.Type) ? Op.MovRef : Op.Mov, A = slot, B = e.Slot });
        if (e.Type.Kind == ValueKind.NativeStruct && e.Var >= 0) Emit(new Instr { Op = Op.CloneBox, A = slot });
        // A pointer still points where it did.
        return Entry.Value(slot, e.Type, storage: e.Type.Kind == ValueKind.ByRef ? e.Storage : null, madeOver: e.Delegate);
    }

    /// <summary>
    /// Before a store to frame slots <paramref name="lo"/>..<paramref name="hi"/>: values still read
    /// lazily from them are copied out first, here and in the methods this code is inlined into.
    /// </summary>
    private void Clobber(int lo, int hi)
    {
        for (var t = this; t != null; t = t.parent) t.MaterializeLazy(e => Overlaps(e, lo, hi));
    }

    /// <summary>Before a store through a pointer not known here, or a call: every value read lazily from storage that may be reached so is copied out first.</summary>
    private void ClobberExposed()
    {
        for (var t = this; t != null; t = t.parent) t.MaterializeLazy(e => e.Exposed);
    }

    private void MaterializeLazy(Func<Entry, bool> hit)
    {
        for (var i = 0; i < stack.Count; i++)
            if (stack[i].Lazy && hit(stack[i])) Materialize(i);
        if (inlineArgs == null) return;
        for (var i = 0; i < inlineArgs.Count; i++)
            if (inlineArgs[i].Lazy && hit(inlineArgs[i])) inlineArgs[i] = MaterializeTo(inlineArgs[i], nextSlot++);
    }

    private static bool Overlaps(Entry e, int lo, int hi)
    {
        if (e.Type.Kind != ValueKind.Struct) return e.Slot >= lo && e.Slot <= hi;
        if (e.Storage is not { } h) return false;
        return h >= lo && h - e.Type.StorageSize + 1 <= hi;
    }

    /// <summary>Stores a one-slot value into frame storage, folding it into the instruction that produced it where it can.</summary>
    /// <summary>
    /// Stores a one-slot value into frame storage, folding it into the instruction that produced it
    /// where it can: the last one emitted, or, for <paramref name="fresh"/> storage that nothing can
    /// read yet, an earlier one whose result nothing after it uses.
    /// </summary>
    /// <returns>The index of the instruction that writes the slot.</returns>
    private int StoreToSlot(int at, Entry v, IType type, bool fresh = false)
    {
        Clobber(at, at);
        if (v.IsConst) return Emit(new Instr { Op = Op.LdcI4, A = at, Imm = v.ConstValue, D = (int)ValueKind.Int32 });
        if (v.Var < 0 && !v.Lazy && v.Producer >= 0 && SameKind(type, v.Type) && (v.Producer == code.Count - 1 || fresh && UnusedAfter(v.Producer, v.Slot)))
        {
            var p = code[v.Producer];
            p.A = at;
            code[v.Producer] = p;
            return v.Producer;
        }
        return Emit(new Instr { Op = NeedsObject(type) ? Op.MovRef : Op.Mov, A = at, B = v.Slot });
    }

    /// <summary>
    /// Copies a struct between storage in this frame. When the source is the temporary a constructor
    /// just filled and nothing but that copy uses it, its component stores are made to write the
    /// destination instead, and no copy is needed.
    /// </summary>
    private void CopyStruct(int to, int from, int size)
    {
        if (root.built is { } b && b.Temp == from && size == b.Writers.Count + 1 && Redirect(b.Temp, b.Writers, to, size))
        {
            root.built = null;
            CoalesceLocals(b.Writers);
            return;
        }
        Emit(new Instr { Op = Op.StructCopy, A = to, B = from, D = size });
    }

    private bool Redirect(int temp, List<int> writers, int to, int size)
    {
        bool InTemp(int s) => s <= temp && s > temp - size;
        bool InTarget(int s) => s <= to && s > to - size;
        // Another value still on a stack may refer to the temporary.
        for (var t = this; t != null; t = t.parent)
            if (t.stack.Any(e => e.Storage == temp) || t.inlineArgs?.Any(e => e.Storage == temp) == true) return false;
        // Each component of the destination now changes where its writer runs, not at the end: no
        // instruction after a writer may read what it wrote, and only the writers write there.
        var written = new HashSet<int>();
        var first = writers.Min();
        for (var i = first; i < code.Count; i++)
        {
            var c = code[i];
            // A read through a pointer may reach the destination unseen.
            if (OpInfo.Of(c.Op) is not { Plain: true, ThroughPointer: false } || c.ReadsAny(InTemp) || c.ReadsAny(written.Contains)) return false;
            if (writers.Contains(i))
            {
                if (!InTemp(c.A)) return false;
                written.Add(to - (temp - c.A));
            }
            else if (c.WritesAny(x => InTemp(x) || InTarget(x) || written.Contains(x))) return false;
        }
        foreach (var i in writers)
        {
            var c = code[i];
            c.A = to - (temp - c.A);
            code[i] = c;
        }
        return true;
    }

    /// <summary>
    /// After the components of a constructed value were redirected to their destination: a writer
    /// that only moves one of this inlined body's locals there (<c>p = new Vector3(x, y, z)</c> at
    /// the end of a body that computed x, y and z) is dropped, and the local's own writes go to
    /// the destination instead, where that changes nothing that any path can see. A move of the
    /// destination to itself that this leaves before a jump becomes the jump.
    /// </summary>
    private void CoalesceLocals(List<int> writers)
    {
        if (parent == null || writers.Count == 0 || writers.Min() < codeStart || !ForwardOnly()) return;
        var dropped = new List<int>();
        var renaming = new LocalRenaming(code, codeStart, root.lastJoin, new PendingJumps(code, fixups, returnJumps, ilToIndex));
        foreach (var w in writers.Order())
        {
            var c = code[w];
            if (c.Op != Op.Mov || OwnPlainLocal(c.B) is not { } local || ReadLater(local)) continue;
            if (renaming.TryRename(c.B, c.A, w)) dropped.Add(w);
        }
        if (dropped.Count > 0) DropTail(dropped);
    }

    /// <summary>The first instruction this translator emitted into the shared code.</summary>
    private int codeStart;

    /// <summary>Whether no branch of this body goes back (so code already emitted runs at most once per entry).</summary>
    private bool ForwardOnly() =>
        ilBody.All(i => (!ILReader.IsBranch(i.Code) || (int)i.Int > i.Offset) && (i.Targets == null || i.Targets.All(t => t > i.Offset)));

    /// <summary>The local whose slot is <paramref name="slot"/>, when it is a plain scalar local of this body.</summary>
    private int? OwnPlainLocal(int slot)
    {
        var i = Array.IndexOf(localSlots, slot);
        if (i < 0) return null;
        var v = argSlots.Length + i;
        return IsPlainLocal(v) && VarType(v).Kind != ValueKind.Object ? v : null;
    }

    /// <summary>Whether the IL still to be translated names local <paramref name="v"/>.</summary>
    private bool ReadLater(int v)
    {
        var local = v - argSlots.Length;
        for (var j = bodyNext; j < ilBody.Count; j++)
        {
            if (DefiniteAssignment.LocalOf(ilBody[j]) == local) return true;
        }
        return false;
    }

    /// <summary>Removes the instructions at <paramref name="dropped"/>, all among the last ones, none of them a jump or a jump target before the end.</summary>
    private void DropTail(List<int> dropped)
    {
        foreach (var i in dropped.OrderDescending())
        {
            code.RemoveAt(i);
            ilOffsets.RemoveAt(i);
            inlined.RemoveAt(i);
            foreach (var key in ilToIndex.Keys.ToList())
                if (ilToIndex[key] > i) ilToIndex[key]--;
            for (var j = codeStart; j < code.Count; j++)
            {
                // Jumps already resolved (those of bodies inlined into this one) past the instruction.
                var c = code[j];
                if (OpInfo.Of(c.Op).IsJump && !fixups.Any(x => x.Index == j) && !returnJumps.Contains(j) && c.Imm > i) { c.Imm--; code[j] = c; }
            }
            if (root.lastJoin > i) root.lastJoin--;
            for (var t = this; t != null; t = t.parent)
            {
                t.indirectCopies.RemoveAll(x => x.At >= i);
                for (var k = 0; k < t.stack.Count; k++)
                    if (t.stack[k].Producer >= i) t.stack[k] = t.stack[k] with { Producer = -1 };
            }
        }
    }

    /// <summary>
    /// Whether the instructions after <paramref name="producer"/> are all straight-line ones that
    /// write only the slots they name (<see cref="OpInfo.Plain"/>), and none names <paramref name="slot"/>.
    /// </summary>
    private bool UnusedAfter(int producer, int slot)
    {
        for (var i = producer + 1; i < code.Count; i++)
        {
            var c = code[i];
            if (!OpInfo.Of(c.Op).Plain || c.Names(slot)) return false;
        }
        return true;
    }

    /// <summary>The header of a local's struct storage in this frame, or null.</summary>
    private int? LocalStorage(int v)
    {
        if (parent != null || v < argSlots.Length) return null;
        var h = localHeaders[v - argSlots.Length];
        return h >= 0 ? h : null;
    }

    private void MaterializeAll()
    {
        for (var i = 0; i < stack.Count; i++) Materialize(i);
    }

    private void MaterializeVar(int v)
    {
        for (var i = 0; i < stack.Count; i++) if (stack[i].Var == v) Materialize(i);
    }

    private static bool NeedsObject(IType t) => t.Kind is not (ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double);

    /// <summary>Reserves struct storage of <paramref name="size"/> slots; returns its header slot.</summary>
    private int AllocTemp(int size)
    {
        var header = nextSlot + size - 1;
        nextSlot += size;
        return header;
    }

    private int VarSlot(int v) => v < argSlots.Length ? argSlots[v] : localSlots[v - argSlots.Length];
    private IType VarType(int v) => v < argTypes.Length ? argTypes[v] : localTypes[v - argTypes.Length];

    private void LoadVar(int v)
    {
        if (v < 0 || v >= addressTaken.Length) throw Bad($"variable {v} out of range");
        if (inlineArgs != null && v < inlineArgs.Count)
        {
            if (constantArgs != null && constantArgs.TryGetValue(v, out var load))
            {
                PushResult(inlineArgs[v].Type, Emit(load with { A = NextEval }));
                return;
            }
            stack.Add(inlineArgs[v] with { Producer = -1 });
            return;
        }
        var type = VarType(v);
        if (LocalStorage(v) is { } header)
        {
            // A struct local is read lazily from its storage; stores to the storage copy it out first.
            stack.Add(Entry.StructVariable(VarSlot(v), type, v, header, addressTaken[v]));
            return;
        }
        if (!addressTaken[v])
        {
            stack.Add(Entry.Variable(VarSlot(v), type, v, delegateLocals.GetValueOrDefault(v), notNull: v < newObjectLocal.Length && newObjectLocal[v]));
            return;
        }
        stack.Add(Entry.Variable(VarSlot(v), type, v));
        Materialize(stack.Count - 1);
    }

    private void StoreVar(int v)
    {
        if (v < 0 || v >= addressTaken.Length) throw Bad($"variable {v} out of range");
        VerifyStore(VarType(v), v < argTypes.Length ? $"argument {v}" : $"local {v - argTypes.Length}");
        var e = PopLazy();
        var type = VarType(v);
        var slot = VarSlot(v);
        if (LocalStorage(v) is { } header && e.Storage is { } from)
        {
            if (e.Var == v) return;
            MaterializeVar(v);
            var size = type.StorageSize;
            Clobber(header - size + 1, header);
            CopyStruct(header, from, size);
            return;
        }
        if (type.Kind == ValueKind.ByRef && IsStorageAddress(e)) storageAddressLocals.Add(v);
        else storageAddressLocals.Remove(v);
        e = WithPointer(e);
        if (e.Delegate != null) delegateLocals[v] = e.Delegate;
        else delegateLocals.Remove(v);
        var lazyOthers = stack.Any(x => x.Var == v);
        if (e.Var == v && e.Slot == slot) return;
        if (!lazyOthers && e.Producer >= 0 && e.Producer == code.Count - 1 && type.Kind != ValueKind.Struct && SameKind(type, e.Type))
        {
            var p = code[e.Producer];
            p.A = slot;
            code[e.Producer] = p;
            return;
        }
        MaterializeVar(v);
        if (LocalStorage(v) is { } storage) Clobber(storage - type.StorageSize + 1, storage);
        if (type.Kind == ValueKind.Struct)
            Emit(new Instr { Op = Op.StructStore, A = slot, B = e.Slot, D = type.StorageSize });
        else
        {
            Emit(new Instr { Op = NeedsObject(type) ? Op.MovRef : Op.Mov, A = slot, B = e.Slot });
            if (type.Kind == ValueKind.NativeStruct && e.Var >= 0) Emit(new Instr { Op = Op.CloneBox, A = slot });
        }
    }

    private static bool SameKind(IType a, IType b) => a.Kind == b.Kind;

    private void LoadVarAddress(int v)
    {
        if (v < 0 || v >= addressTaken.Length) throw Bad($"variable {v} out of range");
        var type = VarType(v);
        var dst = NextEval;
        if (type.Kind == ValueKind.NativeStruct && Ahead(1) is { Code: ILOpCode.Call })
        {
            // A method called on a native struct variable: a native call takes the variable's box
            // from its slot; anything else makes the pointer when it materializes the argument.
            stack.Add(Entry.Address(dst, domain.GetByRefType(type), VarSlot(v)));
            return;
        }
        if (LocalStorage(v) is { } header)
        {
            // A struct local in this frame: the pointer is made only where something takes it (an
            // inlined method on the local reads and writes its components as frame slots).
            stack.Add(Entry.Address(dst, domain.GetByRefType(type), header));
            return;
        }
        Emit(new Instr { Op = type.Kind == ValueKind.Struct ? Op.MovRef : Op.LdLoca, A = dst, B = VarSlot(v) });
        stack.Add(Entry.Value(dst, domain.GetByRefType(type)));
    }

    // ---- instruction selection helpers ----

    private static ValueKind StackKind(IType t) => t.Kind switch
    {
        ValueKind.Int32 => ValueKind.Int32,
        ValueKind.Int64 => ValueKind.Int64,
        ValueKind.Float => ValueKind.Float,
        ValueKind.Double => ValueKind.Double,
        ValueKind.ByRef => ValueKind.ByRef,
        _ => ValueKind.Object,
    };

    private IType NumericType(ValueKind k) => k switch
    {
        ValueKind.Int32 => tInt,
        ValueKind.Int64 => tLong,
        ValueKind.Float => tFloat,
        ValueKind.Double => tDouble,
        _ => tObject,
    };

    private static Op ByKind(ValueKind k, Op i, Op l, Op f, Op d) => k switch
    {
        ValueKind.Int32 => i,
        ValueKind.Int64 => l,
        ValueKind.Float => f,
        ValueKind.Double => d,
        _ => throw new InvalidScriptCodeException($"arithmetic on a {k} operand"),
    };

    /// <summary>Brings two operands to a common stack kind (int32 with native int, float with double).</summary>
    private (Entry A, Entry B, ValueKind Kind) Binary()
    {
        var b = Pop();
        var a = Pop();
        var ka = StackKind(a.Type);
        var kb = StackKind(b.Type);
        // Pointers compared, subtracted or otherwise computed with as numbers.
        if (ka == ValueKind.ByRef) { a = AsAddress(a, stack.Count); ka = ValueKind.Int64; }
        if (kb == ValueKind.ByRef) { b = AsAddress(b, stack.Count + 1); kb = ValueKind.Int64; }
        if (ka == kb) return (a, b, ka);
        if (ka == ValueKind.Int64 && kb == ValueKind.Int32) { b = Widen(b, stack.Count + 1, ConvCode.I8); return (a, b, ka); }
        if (ka == ValueKind.Int32 && kb == ValueKind.Int64) { a = Widen(a, stack.Count, ConvCode.I8); return (a, b, kb); }
        if (ka == ValueKind.Double && kb == ValueKind.Float) { b = Widen(b, stack.Count + 1, ConvCode.R8); return (a, b, ka); }
        if (ka == ValueKind.Float && kb == ValueKind.Double) { a = Widen(a, stack.Count, ConvCode.R8); return (a, b, kb); }
        if (ka != kb) throw Bad($"operation on a {ka} and a {kb} operand");
        return (a, b, ka);
    }

    private Entry Widen(Entry e, int depth, ConvCode code)
    {
        var dst = Eval(depth);
        var op = (StackKind(e.Type), code) switch
        {
            (ValueKind.Int32, ConvCode.I8) => Op.ConvIToL,
            (ValueKind.Int32, _) => Op.ConvIToD,
            (ValueKind.Float, _) => Op.ConvFToD,
            _ => Op.Conv,
        };
        Emit(new Instr { Op = op, A = dst, B = e.Slot, D = ((int)StackKind(e.Type) << 8) | (int)code });
        return Entry.Value(dst, code == ConvCode.I8 ? tLong : tDouble);
    }

    private static Op? ImmediateForm(Op op) => op switch
    {
        Op.AddI => Op.AddImmI,
        Op.MulI => Op.MulImmI,
        Op.AndI => Op.AndImmI,
        Op.OrI => Op.OrImmI,
        Op.XorI => Op.XorImmI,
        Op.ShlI => Op.ShlImmI,
        Op.ShrI => Op.ShrImmI,
        Op.ShrUnI => Op.ShrUnImmI,
        Op.DivI => Op.DivImmI,
        Op.RemI => Op.RemImmI,
        Op.RemUnI => Op.RemUnImmI,
        _ => null,
    };

    /// <summary>x op constant as one instruction with the constant as an immediate.</summary>
    private bool TryImmediate(Op op)
    {
        var sub = op == Op.SubI;
        var imm = sub ? Op.AddImmI : ImmediateForm(op);
        if (imm == null) return false;
        Entry c, a;
        if (ConstOverInt32())
        {
            c = PopRaw();
            a = Pop();
        }
        else if (op is Op.AddI or Op.MulI or Op.AndI or Op.OrI or Op.XorI && stack.Count >= 2 && stack[^2].IsConst && StackKind(stack[^1].Type) == ValueKind.Int32)
        {
            // 1 + x: the constant on the left of a commutative operation is the immediate too.
            a = Pop();
            c = PopRaw();
        }
        else return false;
        var value = sub ? unchecked(-c.ConstValue) : c.ConstValue;
        var idx = Emit(new Instr { Op = imm.Value, A = NextEval, B = a.Slot, Imm = value });
        PushResult(tInt, idx);
        return true;
    }

    private void EmitBinary(Op i, Op l, Op f, Op d)
    {
        if (TryImmediate(i)) return;
        var (a, b, k) = Binary();
        var op = ByKind(k, i, l, f, d);
        if (TryFold(op, a, b)) return;
        var idx = Emit(new Instr { Op = op, A = NextEval, B = a.Slot, C = b.Slot });
        PushResult(NumericType(k), idx);
    }

    private void EmitIntBinary(Op i, Op l)
    {
        if (TryImmediate(i)) return;
        var (a, b, k) = Binary();
        if (k is not (ValueKind.Int32 or ValueKind.Int64)) throw Bad("integer operation on a non-integer operand");
        var op = k == ValueKind.Int32 ? i : l;
        if (TryFold(op, a, b)) return;
        var idx = Emit(new Instr { Op = op, A = NextEval, B = a.Slot, C = b.Slot });
        PushResult(NumericType(k), idx);
    }

    /// <summary>
    /// a*b + c*d + e*f on floats, as the four instructions just emitted and this add compute it
    /// (MulF t1; MulF t2; AddF t1 = t1 + t2; MulF t2; then t1 + t2): one instruction that does the same
    /// operations in the same order, when the temporaries feed nothing else and no jump lands in between.
    /// </summary>
    private bool TryDot3(Entry a, Entry b, int dst)
    {
        var n = code.Count;
        if (n < 4 || root.lastJoin > n - 4 || a.Producer != n - 2 || b.Producer != n - 1) return false;
        var (m1, m2, sum, m3) = (code[n - 4], code[n - 3], code[n - 2], code[n - 1]);
        if (m1.Op != Op.MulF || m2.Op != Op.MulF || sum.Op != Op.AddF || m3.Op != Op.MulF) return false;
        if (sum.A != a.Slot || m3.A != b.Slot || sum.B != m1.A || sum.C != m2.A) return false;
        int[] temps = [m1.A, m2.A, sum.A, m3.A];
        if (temps.Any(t => t < EvalMark || IsOnStack(t))) return false;
        // The one instruction reads every operand before it writes: none may be a temporary that the
        // sequence had written before reading it.
        if (m2.B == m1.A || m2.C == m1.A || temps[..3].Any(t => t == m3.B || t == m3.C)) return false;
        // Three of the operands are packed into the immediate, where a placeholder for an evaluation slot does not fit.
        if (!PackedSlots.Fits(m2.C) || !PackedSlots.Fits(m3.B) || !PackedSlots.Fits(m3.C)) return false;
        DropTail([n - 4, n - 3, n - 2, n - 1]);
        var idx = Emit(new Instr { Op = Op.Dot3F, A = dst, B = m1.B, C = m1.C, D = m2.B, Imm = PackedSlots.Pack(m2.C, m3.B, m3.C) });
        PushResult(tFloat, idx);
        return true;
    }

    /// <summary>Whether <paramref name="e"/> is the value the last emitted instruction just produced.</summary>
    private bool JustProduced(Entry e, Op op) =>
        e.Producer >= 0 && e.Producer == code.Count - 1 && code[^1].Op == op && code[^1].A == e.Slot;

    /// <summary>Puts <paramref name="fused"/> in place of the last instruction, which only fed it.</summary>
    private void ReplaceLast(Instr fused, IType result)
    {
        code[^1] = fused;
        ilOffsets[^1] = curOffset;
        inlined[^1] = inlineFrame;
        PushResult(result, code.Count - 1);
    }

    /// <summary>
    /// Folds the instruction that produced an operand into the operation: a constant of int64, float
    /// or double as its immediate, an int32 widened to int64 (signed or unsigned) as an operand of a
    /// long add, a shift of the other operand by a constant into an exclusive or.
    /// </summary>
    private bool TryFold(Op op, Entry a, Entry b)
    {
        var dst = NextEval;
        if (op == Op.AddF && TryDot3(a, b, dst)) return true;
        if (op == Op.AddL)
        {
            if (JustProduced(b, Op.ConvIToL)) { ReplaceLast(new Instr { Op = Op.AddLI, A = dst, B = a.Slot, C = code[^1].B }, tLong); return true; }
            if (JustProduced(a, Op.ConvIToL)) { ReplaceLast(new Instr { Op = Op.AddLI, A = dst, B = b.Slot, C = code[^1].B }, tLong); return true; }
            if (JustProduced(b, Op.ConvUToL)) { ReplaceLast(new Instr { Op = Op.AddLU, A = dst, B = a.Slot, C = code[^1].B }, tLong); return true; }
        }
        if (op == Op.XorI && (JustProduced(b, Op.ShlImmI) || JustProduced(b, Op.ShrUnImmI)) && code[^1].B == a.Slot)
        {
            // x ^ (x << c) and x ^ (x >>> c), the steps of xorshift generators.
            var shift = code[^1];
            ReplaceLast(new Instr { Op = shift.Op == Op.ShlImmI ? Op.XorShlImmI : Op.XorShrUnImmI, A = dst, B = a.Slot, Imm = shift.Imm }, tInt);
            return true;
        }
        var constOp = StackKind(b.Type) is ValueKind.Int64 or ValueKind.Double ? Op.LdcI8 : Op.LdcI4;
        if (!JustProduced(b, constOp)) return false;
        var c = code[^1].Imm;
        // x - c is x + (-c) exactly, for the wrapping integers and for IEEE floating point alike.
        (Op Op, long Imm)? fused = op switch
        {
            Op.AddL => (Op.AddImmL, c),
            Op.SubL => (Op.AddImmL, unchecked(-c)),
            Op.MulL => (Op.MulImmL, c),
            Op.XorL => (Op.XorImmL, c),
            Op.AddF => (Op.AddImmF, c),
            Op.SubF => (Op.AddImmF, (int)c ^ int.MinValue),
            Op.MulF => (Op.MulImmF, c),
            Op.AddD => (Op.AddImmD, c),
            Op.SubD => (Op.AddImmD, c ^ long.MinValue),
            Op.MulD => (Op.MulImmD, c),
            _ => null,
        };
        if (fused is not { } fu) return false;
        ReplaceLast(new Instr { Op = fu.Op, A = dst, B = a.Slot, Imm = fu.Imm }, NumericType(StackKind(b.Type)));
        return true;
    }

    private void EmitShift(Op i, Op l)
    {
        if (TryImmediate(i)) return;
        var amount = Pop();
        var v = Pop();
        var k = StackKind(v.Type);
        if (k is not (ValueKind.Int32 or ValueKind.Int64)) throw Bad("shift of a non-integer operand");
        var idx = Emit(new Instr { Op = k == ValueKind.Int32 ? i : l, A = NextEval, B = v.Slot, C = amount.Slot });
        PushResult(NumericType(k), idx);
    }

    private void EmitCompare(Op i, Op l, Op f, Op d, Op? o)
    {
        var (a, b, k) = Binary();
        var op = k is ValueKind.Object or ValueKind.ByRef ? o ?? throw Bad("comparison of references") : ByKind(k, i, l, f, d);
        var idx = Emit(new Instr { Op = op, A = NextEval, B = a.Slot, C = b.Slot });
        PushResult(tBool, idx);
    }

    private void EmitCondBranch(int target, Op i, Op l, Op f, Op d, Op? o)
    {
        Op? imm = i switch { Op.BltI => Op.BltImmI, Op.BleI => Op.BleImmI, Op.BgtI => Op.BgtImmI, Op.BgeI => Op.BgeImmI, Op.BeqI => Op.BeqImmI, Op.BneI => Op.BneImmI, _ => null };
        if (imm != null && ConstOverInt32())
        {
            var c = PopRaw();
            var x = Pop();
            MaterializeAll();
            if (TryFieldBranch(imm.Value, x, c.ConstValue, target)) return;
            Branch(new Instr { Op = imm.Value, A = x.Slot, D = c.ConstValue }, target);
            return;
        }
        var (a, b, k) = Binary();
        MaterializeAll();
        var op = k is ValueKind.Object or ValueKind.ByRef ? o ?? throw Bad("ordered comparison of references") : ByKind(k, i, l, f, d);
        if (op == Op.BltI && TryLengthBranch(a, b, target)) return;
        Branch(new Instr { Op = op, A = a.Slot, B = b.Slot }, target);
    }

    /// <summary>
    /// i &lt; a.Length, the condition of array and string loops: the branch reads the length itself, and the
    /// ldfld of a.Length when a is a field just loaded for it. A null array or object still fails at
    /// the instruction it replaces.
    /// </summary>
    private bool TryLengthBranch(Entry index, Entry length, int target)
    {
        var ofString = JustProduced(length, Op.StrLength);
        if (!(ofString || JustProduced(length, Op.LdLen)) || length.Slot < EvalMark || IsOnStack(length.Slot)) return false;
        var array = code[^1].B;
        code[^1] = new Instr { Op = ofString ? Op.BltStrLen : Op.BltLen, A = index.Slot, B = array };
        fixups.Add((code.Count - 1, target));
        JoinAt(target);
        if (!ofString && code.Count >= 2 && code[^2].Op == Op.LdFld && code[^2].A == array && array >= EvalMark && index.Slot != array && !IsOnStack(array))
        {
            var load = code[^2];
            load.Op = Op.LdFldBltLen;
            code[^2] = load;
        }
        return true;
    }

    private bool IsOnStack(int slot) => stack.Exists(e => e.Slot == slot);

    /// <summary>
    /// if (obj.f &gt; c) and the other ordered compares of a field just loaded with a constant: the
    /// branch reads the field itself (x &gt; c as x &gt;= c + 1, x &lt;= c as x &lt; c + 1); a null object
    /// still fails at the ldfld.
    /// </summary>
    private bool TryFieldBranch(Op op, Entry x, int c, int target)
    {
        if (!JustProduced(x, Op.LdFldScalar) || code[^1].A < EvalMark) return false;
        (Op Op, int Value)? fused = op switch
        {
            Op.BgeImmI => (Op.BgeImmFld, c),
            Op.BltImmI => (Op.BltImmFld, c),
            Op.BgtImmI when c != int.MaxValue => (Op.BgeImmFld, c + 1),
            Op.BleImmI when c != int.MaxValue => (Op.BltImmFld, c + 1),
            _ => null,
        };
        if (fused is not { } fu) return false;
        var load = code[^1];
        code[^1] = new Instr { Op = fu.Op, A = load.B, C = load.D, D = fu.Value };
        fixups.Add((code.Count - 1, target));
        JoinAt(target);
        lastConditional = (code.Count - 1, bodyNext - 1);
        return true;
    }

    private void Branch(Instr ins, int target)
    {
        var idx = Emit(ins);
        fixups.Add((idx, target));
        JoinAt(target);
        if (ins.Op != Op.Br) lastConditional = (idx, bodyNext - 1);
    }

    /// <summary>Whether a branch, a switch or an exception region of this body names <paramref name="offset"/>.</summary>
    private bool IsJumpedTo(int offset) =>
        hasRegions || ilBody.Any(i => ILReader.IsBranch(i.Code) && i.Int == offset || i.Targets?.Contains(offset) == true);

    /// <summary>
    /// At an unconditional jump (a br, or a return inside an inlined body) that directly follows a
    /// conditional branch over it, with nothing emitted or jumping in between: the branch takes the
    /// inverse condition and the jump's target, and the jump is not emitted. Returns the branch's
    /// index, whose fixup the caller sets, or -1.
    /// </summary>
    private int InvertBranchOverJump()
    {
        var (idx, at) = lastConditional;
        var here = bodyNext - 1;
        if (idx < 0 || idx != code.Count - 1 || fixups.Count == 0 || fixups[^1].Index != idx || here >= ilBody.Count) return -1;
        if (fixups[^1].Target != ilBody[here].Next || InverseJump.Of(code[idx].Op) is not { } inverse) return -1;
        // The instruction after a branch is a label for falling through; any other jump in between rules it out.
        for (var j = at + 1; j <= here; j++)
            if (labels.Contains(ilBody[j].Offset) && (j > at + 1 || IsJumpedTo(ilBody[j].Offset))) return -1;
        var b = code[idx];
        b.Op = inverse;
        code[idx] = b;
        fixups.RemoveAt(fixups.Count - 1);
        lastConditional = (-1, -1);
        return idx;
    }
}
