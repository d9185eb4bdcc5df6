using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Code;
using Interpreter.Host;
using Interpreter.Interop;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Translation;

internal sealed partial class Translator
{
    private EntityHandle currentToken;

    private void LoadField(EntityHandle token, bool address)
    {
        var f = module.ResolveField(token, ctx);
        VerifyInstanceField(f, Peek().Type);
        if (f.IsStatic) { PopRaw(); LoadStaticField(f, token, address); return; }
        var o = PopLazy();
        if (f is ScriptField known && o.Storage is { } header && TryLoadFromStorage(header - known.Offset, known.FieldType, address, o)) return;
        o = WithPointer(o);
        if (f is ScriptField sf)
        {
            var ft = sf.FieldType;
            var ptr = StackKind(o.Type) == ValueKind.ByRef || o.Type.Kind == ValueKind.Struct;
            if (address)
            {
                var i = Emit(new Instr { Op = ptr ? Op.LdFldaPtr : Op.LdFlda, A = NextEval, B = o.Slot, D = sf.Offset });
                PushResult(domain.GetByRefType(ft), i);
            }
            else if (ft.Kind == ValueKind.Struct)
            {
                var size = ft.StorageSize;
                var copy = AllocTemp(size);
                Emit(new Instr { Op = ptr ? Op.LdFldPtrStruct : Op.LdFldStruct, A = NextEval, B = o.Slot, C = copy, D = sf.Offset, Imm = size });
                PushTemp(ft, copy);
            }
            else if (JustProduced(o, Op.LdFlda) && (IsScalar(ft) || ft.Kind == ValueKind.Object))
            {
                // obj.s.f, a field of a struct held in an object: a field of the object itself. The
                // load keeps the address's IL offset, where a null object fails.
                var fieldAddress = code[^1];
                code[^1] = new Instr { Op = FieldLoad(ft), A = NextEval, B = fieldAddress.B, D = fieldAddress.D - sf.Offset };
                PushResult(ft, code.Count - 1);
            }
            else
            {
                var op = !ptr ? FieldLoad(ft) : IsScalar(ft) ? Op.LdFldPtrScalar : Op.LdFldPtr;
                var i = Emit(new Instr { Op = op, A = NextEval, B = o.Slot, D = sf.Offset });
                if (ft.Kind == ValueKind.NativeStruct) { Emit(new Instr { Op = Op.CloneBox, A = NextEval }); i = -1; }
                PushResult(ft, i);
            }
            return;
        }
        var nf = (NativeField)f;
        if (ComponentOffset(nf) is { } component)
        {
            // A component of a bound native struct, read from its storage.
            if (o.Storage is { } h && TryLoadFromStorage(h - component, nf.FieldType, address, o)) return;
            var ptr = StackKind(o.Type) == ValueKind.ByRef || o.Type.Kind == ValueKind.Struct;
            if (!ptr) throw Bad($"field {nf} of a bound struct read from a boxed value");
            var i = Emit(new Instr { Op = address ? Op.LdFldaPtr : Op.LdFldPtrScalar, A = NextEval, B = o.Slot, D = component });
            PushResult(address ? domain.GetByRefType(nf.FieldType) : nf.FieldType, i);
            return;
        }
        var view = module.FieldSignatureType(token, ctx) ?? nf.FieldType;
        if (address)
        {
            Emit(new Instr { Op = Op.LdFldaNative, A = NextEval, B = o.Slot, Operand = nf });
            PushResult(domain.GetByRefType(view));
            return;
        }
        var temp = view.Kind == ValueKind.Struct ? AllocTemp(view.StorageSize) : 0;
        Emit(new Instr { Op = Op.LdFldNative, A = NextEval, B = o.Slot, C = temp, Operand = new FieldSite(nf, view) });
        PushResult(view);
    }

    /// <summary>
    /// A field of storage in this frame: its value is read straight from its slot (or, for a
    /// struct, from its storage) when it is used, with no instruction now.
    /// </summary>
    private bool TryLoadFromStorage(int at, IType ft, bool address, Entry owner)
    {
        // What a pointer reaches may also be reached through other pointers or by calls.
        var exposed = owner.Exposed || owner.Type.Kind == ValueKind.ByRef;
        if (address)
            stack.Add(Entry.Address(NextEval, domain.GetByRefType(ft), at));
        else if (ft.Kind == ValueKind.Struct)
            stack.Add(Entry.InFrameStorage(NextEval, ft, at, exposed));
        else if (IsScalar(ft) || ft.Kind == ValueKind.Object)
            stack.Add(Entry.Component(at, ft, exposed));
        else return false;
        return true;
    }

    /// <summary>Pushes a struct value held in temporary storage of its own.</summary>
    private void PushTemp(IType type, int header) =>
        stack.Add(Entry.Value(NextEval, type, storage: header));

    private void StoreField(EntityHandle token)
    {
        var f = module.ResolveField(token, ctx);
        if (stack.Count < 2) throw Bad("evaluation stack underflow");
        VerifyInstanceField(f, stack[^2].Type);
        VerifyStore(f.FieldType, $"field {f}");
        if (f.IsStatic) { var v0 = Pop(); Pop(); stack.Add(v0); StoreStaticField(f, token); return; }
        if (f is ScriptField { FieldType.Kind: ValueKind.Int32 } cf && stack.Count >= 2 && stack[^1].IsConst && stack[^2].Type.Kind == ValueKind.Object)
        {
            // An int32 constant stored into a field of an object: the constant is the instruction's immediate.
            var c = PopRaw();
            var target = Pop();
            Emit(new Instr { Op = Op.StFldImm, A = target.Slot, D = cf.Offset, Imm = c.ConstValue });
            return;
        }
        var v = OwnedValue(PopLazy());
        var o = PopLazy();
        if (f is ScriptField known && o.Storage is { } storage && TryStoreToStorage(storage - known.Offset, known.FieldType, v)) return;
        o = WithPointer(o);
        v = ValueWithPointer(v);
        if (f is ScriptField sf)
        {
            var ptr = StackKind(o.Type) == ValueKind.ByRef || o.Type.Kind == ValueKind.Struct;
            if (ptr) ClobberExposed();
            if (sf.FieldType.Kind == ValueKind.Struct)
                Emit(new Instr { Op = ptr ? Op.StFldPtrStruct : Op.StFldStruct, A = o.Slot, B = v.Slot, D = sf.Offset, Imm = sf.FieldType.StorageSize });
            else
                Emit(new Instr { Op = !ptr ? FieldStore(sf.FieldType) : IsScalar(sf.FieldType) ? Op.StFldPtrScalar : Op.StFldPtr, A = o.Slot, B = v.Slot, D = sf.Offset });
            return;
        }
        var nf = (NativeField)f;
        if (ComponentOffset(nf) is { } component)
        {
            ClobberExposed();
            Emit(new Instr { Op = Op.StFldPtrScalar, A = o.Slot, B = v.Slot, D = component });
            return;
        }
        Emit(new Instr { Op = Op.StFldNative, A = o.Slot, B = v.Slot, Operand = new FieldSite(nf, module.FieldSignatureType(token, ctx) ?? nf.FieldType) });
    }

    /// <summary>A store into storage in this frame: a move into the field's slot, or a copy of a struct between storage here.</summary>
    private bool TryStoreToStorage(int at, IType ft, Entry v)
    {
        if (IsScalar(ft) || ft.Kind == ValueKind.Object)
        {
            StoreToSlot(at, v, ft);
            return true;
        }
        if (ft.Kind != ValueKind.Struct) return false;
        var size = ft.StorageSize;
        Clobber(at - size + 1, at);
        if (v.Storage is not { } from) return false;
        CopyStruct(at, from, size);
        return true;
    }

    /// <summary><see cref="WithPointer"/> for a value popped above one more entry still to be popped.</summary>
    private Entry ValueWithPointer(Entry v)
    {
        if (!v.NoPointer) return v;
        var slot = Eval(stack.Count + 1);
        Emit(new Instr { Op = Op.LdLoca, A = slot, B = v.Storage!.Value });
        if (stack.Count + 2 > maxDepth) maxDepth = stack.Count + 2;
        return v.WithPointerIn(slot);
    }

    private static bool IsScalar(IType t) => t.Kind is ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double;

    /// <summary>The load of an object's field: a scalar needs no object entry copied.</summary>
    private static Op FieldLoad(IType t) => IsScalar(t) ? Op.LdFldScalar : Op.LdFld;

    private static Op FieldStore(IType t) => IsScalar(t) ? Op.StFldScalar : Op.StFld;

    /// <summary>For an instance field of a struct bound to storage: how many slots below the header it lies.</summary>
    private static int? ComponentOffset(NativeField f)
    {
        if (f.IsStatic || f.DeclaringType is not NativeType { Binder: not null } owner) return null;
        var fields = owner.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        var k = Array.IndexOf(fields, fields.First(x => x.MetadataToken == f.Field.MetadataToken));
        return k + 1;
    }

    /// <summary>A native struct read lazily from a variable is copied before it is stored elsewhere.</summary>
    private Entry OwnedValue(Entry v)
    {
        if (v.Var < 0 || v.Type.Kind != ValueKind.NativeStruct) return v;
        var slot = Eval(stack.Count);
        Emit(new Instr { Op = Op.MovRef, A = slot, B = v.Slot });
        Emit(new Instr { Op = Op.CloneBox, A = slot });
        if (stack.Count + 1 > maxDepth) maxDepth = stack.Count + 1;
        return Entry.Value(slot, v.Type);
    }

    private void LoadStatic(EntityHandle token, bool address)
    {
        var f = module.ResolveField(token, ctx);
        VerifyStaticField(f);
        LoadStaticField(f, token, address);
    }

    private void EnsureStatics(ScriptType type)
    {
        type.EnsureMembers();
        if (type.StaticState != 2) Emit(new Instr { Op = Op.InitStatics, Operand = type });
    }

    private void LoadStaticField(IField f, EntityHandle token, bool address)
    {
        if (f is ScriptField sf)
        {
            EnsureStatics(sf.Declaring);
            var ft = sf.FieldType;
            if (address)
            {
                var i = Emit(new Instr { Op = Op.LdSFlda, A = NextEval, D = sf.Offset, Operand = sf.Declaring });
                PushResult(domain.GetByRefType(ft), i);
            }
            else if (ft.Kind == ValueKind.Struct)
            {
                var size = ft.StorageSize;
                var storage = AllocTemp(size);
                Emit(new Instr { Op = Op.LdSFldStruct, A = NextEval, C = storage, D = sf.Offset, Imm = size, Operand = sf.Declaring });
                PushTemp(ft, storage);
            }
            else
            {
                var i = Emit(new Instr { Op = Op.LdSFld, A = NextEval, D = sf.Offset, Operand = sf.Declaring });
                if (ft.Kind == ValueKind.NativeStruct) { Emit(new Instr { Op = Op.CloneBox, A = NextEval }); i = -1; }
                PushResult(ft, i);
            }
            return;
        }
        var nf = (NativeField)f;
        var view = module.FieldSignatureType(token, ctx) ?? nf.FieldType;
        if (address)
        {
            Emit(new Instr { Op = Op.LdFldaNative, A = NextEval, B = -1, Operand = nf });
            PushResult(domain.GetByRefType(view));
            return;
        }
        var temp = view.Kind == ValueKind.Struct ? AllocTemp(view.StorageSize) : 0;
        Emit(new Instr { Op = Op.LdFldNative, A = NextEval, B = -1, C = temp, Operand = new FieldSite(nf, view) });
        PushResult(view);
    }

    private void StoreStatic(EntityHandle token)
    {
        var f = module.ResolveField(token, ctx);
        VerifyStaticField(f);
        VerifyStore(f.FieldType, $"field {f}");
        StoreStaticField(f, token);
    }

    private void StoreStaticField(IField f, EntityHandle token)
    {
        var v = OwnedValue(Pop());
        if (f is ScriptField sf)
        {
            EnsureStatics(sf.Declaring);
            if (sf.FieldType.Kind == ValueKind.Struct)
                Emit(new Instr { Op = Op.StSFldStruct, B = v.Slot, D = sf.Offset, Imm = sf.FieldType.StorageSize, Operand = sf.Declaring });
            else
                Emit(new Instr { Op = Op.StSFld, B = v.Slot, D = sf.Offset, Operand = sf.Declaring });
            return;
        }
        var nf = (NativeField)f;
        Emit(new Instr { Op = Op.StFldNative, A = -1, B = v.Slot, Operand = new FieldSite(nf, module.FieldSignatureType(token, ctx) ?? nf.FieldType) });
    }

    /// <summary>The variable a stloc stores to, or -1.</summary>
    private int StoredLocal(ILInstruction ins) => ins.Code switch
    {
        ILOpCode.Stloc_0 => argSlots.Length,
        ILOpCode.Stloc_1 => argSlots.Length + 1,
        ILOpCode.Stloc_2 => argSlots.Length + 2,
        ILOpCode.Stloc_3 => argSlots.Length + 3,
        ILOpCode.Stloc or ILOpCode.Stloc_s => argSlots.Length + (int)ins.Int,
        _ => -1,
    };

    private void NewObject(IMethod ctor)
    {
        var n = ctor.Parameters.Length;
        if (stack.Count < n) throw Bad("evaluation stack underflow at newobj");
        var baseDepth = stack.Count - n;
        VerifyArguments(ctor, baseDepth, ctor.Parameters);
        VerifyDelegateTarget(ctor, baseDepth);
        if (stack.Count + 2 > maxDepth) maxDepth = stack.Count + 2;
        var slot = Eval(baseDepth);
        if (ctor is ScriptMethod { Declaring.Kind: ValueKind.Struct } inlined && CanInline(inlined))
        {
            // The constructor's body writes straight into fresh storage in this frame; no frame, and
            // its arguments are read where they are.
            var st = inlined.Declaring;
            if ((st.Attributes & TypeAttributes.BeforeFieldInit) == 0) EnsureStatics(st);
            var args = stack.GetRange(baseDepth, n);
            var ptr = Eval(baseDepth + n);
            var temp = AllocTemp(st.StorageSize);
            if (FieldStores(inlined) is { } stores)
            {
                // Each argument goes straight to its component, and every component is written: the
                // storage needs only its header, which the frame prepares once on entry.
                root.preparedTemps.Add((temp, st));
                var values = stack.GetRange(baseDepth, n);
                stack.RemoveRange(baseDepth, n);
                var writers = stores.Select(x => StoreToSlot(temp - x.Field.Offset, values[x.Param - 1], x.Field.FieldType, fresh: true)).ToList();
                root.built = (temp, writers);
                stack.Add(Entry.Temporary(slot, st, temp));
                return;
            }
            var self = Entry.Value(ptr, domain.GetByRefType(st), storage: temp);
            Emit(new Instr { Op = Op.StructInit, A = ptr, C = temp, Operand = st });
            args.Insert(0, self);
            stack.RemoveRange(baseDepth, n);
            stack.Add(Entry.Value(ptr, st));
            new Translator(this, inlined, args, evalOffset + baseDepth + n + 1).RunInline(slot);
            stack.RemoveAt(stack.Count - 1);
            stack.Add(Entry.Temporary(slot, st, temp));
            return;
        }
        if (ctor is ScriptMethod { Declaring: { Kind: not ValueKind.Struct } cls } classCtor && !IsScriptDelegate(cls) && cls.NativeBase == null && CanInline(classCtor))
        {
            // The object is allocated into a slot of its own and the constructor's body runs here
            // on it: no frame, and its arguments are read where they are.
            if ((cls.Attributes & TypeAttributes.BeforeFieldInit) == 0) EnsureStatics(cls);
            var args = stack.GetRange(baseDepth, n);
            var obj = AllocTemp(1);
            Emit(new Instr { Op = Op.NewScriptObject, A = obj, Operand = cls });
            args.Insert(0, Entry.Value(obj, cls));
            stack.RemoveRange(baseDepth, n);
            new Translator(this, classCtor, args, evalOffset + baseDepth + n).RunInline(slot);
            stack.Add(Entry.Value(obj, cls));
            return;
        }
        var madeOver = n == 2 ? MadeOver(stack[baseDepth + 1]) : null;
        MaterializeFrom(baseDepth);
        if (ctor is ScriptMethod sm)
        {
            var st = sm.Declaring;
            if ((st.Attributes & TypeAttributes.BeforeFieldInit) == 0) EnsureStatics(st);
            for (var i = 0; i < n; i++) Pop();
            if (IsScriptDelegate(st))
                Emit(new Instr { Op = Op.NewDelegate, A = slot, Operand = st });
            else if (st.Kind == ValueKind.Struct)
                Emit(new Instr { Op = Op.NewStruct, A = slot, C = AllocTemp(st.StorageSize), D = n, Operand = sm });
            else
            {
                if (st.NativeBase != null && domain.FindAdaptor(st.NativeBase) == null && !typeof(Exception).IsAssignableFrom(st.NativeBase))
                    throw Bad($"{st.FullName} derives from native {st.NativeBase.FullName}, for which no cross-binding adaptor is registered");
                Emit(new Instr { Op = Op.NewObj, A = slot, D = n, Operand = sm });
            }
            stack.Add(Entry.Value(slot, st, madeOver: IsScriptDelegate(st) ? madeOver : null));
            return;
        }
        var view = module.CallSignature(currentToken, ctx);
        var (nm, paramView) = WithArrayOverload((NativeMethod)ctor, view?.Parameters ?? ctor.Parameters);
        var type = nm.Method.DeclaringType!;
        for (var i = 0; i < n; i++) Pop();
        if (view?.Declaring is ScriptNullableType && RedirectionFor(nm) == null) throw Bad($"unsupported member {nm.Name} of {view.Value.Declaring.FullName}");
        var redirection = RedirectionFor(nm);
        if (redirection != null)
        {
            var declaring = view?.Declaring ?? nm.DeclaringType;
            Emit(new Instr { Op = Op.CallRedirect, A = slot, D = n, C = 1, Operand = new RedirectSite(redirection, new CallView(nm, paramView, declaring, view?.MethodArguments, declaring)) });
            PushCallResult(declaring, baseDepth);
            return;
        }
        var isDelegate = typeof(Delegate).IsAssignableFrom(type);
        // An array type as the module names it: an interpreted element type stays known.
        var made = type.IsArray ? view?.Declaring ?? nm.DeclaringType : nm.DeclaringType;
        if (isDelegate)
            Emit(new Instr { Op = Op.NewDelegate, A = slot, Operand = nm.DeclaringType });
        else if (type.IsArray)
            Emit(new Instr { Op = Op.NewMdArr, A = slot, D = n, Operand = made });
        else
        {
            RefusePointerParameters(nm);
            Emit(new Instr { Op = Op.NewObjNative, A = slot, Operand = new NativeCallSite(domain, nm, paramView, nm.DeclaringType, null) });
        }
        stack.Add(Entry.Value(slot, made, madeOver: isDelegate ? madeOver : null));
    }

    /// <summary>
    /// For a struct constructor that only stores its arguments, each to its own field, every field
    /// once: (parameter index, field) in the order of the stores; otherwise null.
    /// </summary>
    private List<(int Param, ScriptField Field)>? FieldStores(ScriptMethod ctor)
    {
        var st = ctor.Declaring;
        var fields = st.InstanceFields;
        if (fields.Count == 0 || st.StorageSize != fields.Count + 1 || fields.Any(x => !IsScalar(x.FieldType))) return null;
        List<ILInstruction> ins;
        try { ins = ILReader.Decode(module.GetBody(ctor.Handle).GetILBytes() ?? [], ctor.ToString()); }
        catch (InvalidScriptCodeException) { return null; }
        ins.RemoveAll(x => x.Code == ILOpCode.Nop);
        if (ins.Count != 3 * fields.Count + 1 || ins[^1].Code != ILOpCode.Ret) return null;
        var stores = new List<(int, ScriptField)>();
        var fieldsSeen = new HashSet<int>();
        var paramsSeen = new HashSet<int>();
        for (var i = 0; i < ins.Count - 1; i += 3)
        {
            if (ins[i].Code != ILOpCode.Ldarg_0 || ParameterLoaded(ins[i + 1]) is not { } param || ins[i + 2].Code != ILOpCode.Stfld) return null;
            if (param > ctor.Parameters.Length || !paramsSeen.Add(param)) return null;
            IField f;
            try { f = module.ResolveField(System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle(ins[i + 2].Token), ctor.Context); }
            catch (Exception e) when (e is ScriptResolutionException or ModuleLoadException or BadImageFormatException) { return null; }
            if (f is not ScriptField { IsStatic: false } sf || sf.Declaring != st || !fieldsSeen.Add(sf.Offset)) return null;
            if (!SameKind(sf.FieldType, ctor.Parameters[param - 1])) return null;
            stores.Add((param, sf));
        }
        return fieldsSeen.Count == fields.Count ? stores : null;
    }

    /// <summary>The parameter (1 or more: not the receiver) an ldarg loads, or null.</summary>
    private static int? ParameterLoaded(ILInstruction i) => i.Code switch
    {
        ILOpCode.Ldarg_1 => 1,
        ILOpCode.Ldarg_2 => 2,
        ILOpCode.Ldarg_3 => 3,
        ILOpCode.Ldarg_s or ILOpCode.Ldarg when i.Int >= 1 => (int)i.Int,
        _ => null,
    };

    // ---- boxing ----

    private void BoxValue(IType t)
    {
        var v = Pop();
        if (t.Kind is ValueKind.Object or ValueKind.Nullable)
        {
            stack.Add(v with { Type = t.Kind == ValueKind.Object ? t : tObject });
            return;
        }
        var i = Emit(new Instr { Op = Op.Box, A = NextEval, B = v.Slot, D = (int)t.Kind, Operand = t });
        PushResult(tObject, i);
    }

    private void UnboxAny(IType t)
    {
        var v = Pop();
        if (t.Kind == ValueKind.Object)
        {
            var c = Emit(new Instr { Op = Op.CastClass, A = NextEval, B = v.Slot, Operand = t });
            PushResult(t, c);
            return;
        }
        var temp = t.Kind == ValueKind.Struct ? AllocTemp(t.StorageSize) : 0;
        var i = Emit(new Instr { Op = Op.UnboxAny, A = NextEval, B = v.Slot, C = temp, D = (int)t.Kind, Operand = t });
        PushResult(t, t.Kind == ValueKind.Struct ? -1 : i);
    }

    // ---- arrays and pointers ----

    private IType ElementOf(IType array) => array is NativeType nt
        ? nt.ScriptElement ?? (nt.Type.IsArray ? domain.GetNativeType(nt.Type.GetElementType()!) : tObject)
        : tObject;

    private void LoadElement(IType? elem)
    {
        var idx = Pop();
        var arr = Pop();
        var t = elem ?? ElementOf(arr.Type);
        if (elem == null && t.Kind != ValueKind.Object) t = tObject;
        var dst = NextEval;
        switch (t.Kind)
        {
            case ValueKind.Struct:
            {
                var temp = AllocTemp(t.StorageSize);
                Emit(new Instr { Op = Op.LdElemStruct, A = dst, B = arr.Slot, C = idx.Slot, D = t.StorageSize, Imm = temp, Operand = t });
                PushTemp(t, temp);
                return;
            }
            case ValueKind.Object:
            {
                var i = Emit(new Instr { Op = Op.LdElemRef, A = dst, B = arr.Slot, C = idx.Slot });
                PushResult(t, i);
                return;
            }
        }
        var code = ElementCode(t);
        var op = TypedElements.Load(code, (arr.Type as NativeType)?.Type);
        var fromField = op is Op.LdElemI4 or Op.LdElemBool && FieldLoadLast(arr);
        var j = Emit(new Instr { Op = op, A = dst, B = arr.Slot, C = idx.Slot, D = (int)code, Operand = t });
        if (fromField) FuseWithFieldLoad(op == Op.LdElemI4 ? Op.LdFldElemI4 : Op.LdFldElemBool);
        if (t.Kind == ValueKind.NativeStruct) j = -1;
        PushResult(t, j);
    }

    /// <summary>
    /// Whether the last instruction loads the array <paramref name="arr"/> from a field, so that an
    /// element load or a constant element store after it can be fused with it. A field load followed
    /// only by the int32 arithmetic of the index (<c>this.a[i + 1]</c>), with no branch target
    /// between, is moved after that arithmetic first: the arithmetic cannot fail, and it neither
    /// reads what the load writes nor writes what the load reads.
    /// </summary>
    private bool FieldLoadLast(Entry arr)
    {
        var k = arr.Producer;
        if (arr.Kind != EntryKind.Value || k < 0 || k >= code.Count || code[k] is not { Op: Op.LdFld } load || load.A != arr.Slot) return false;
        if (k == code.Count - 1) return true;
        if (code.Count - k > 3 || root.lastJoin > k) return false;
        for (var j = k + 1; j < code.Count; j++)
        {
            var c = code[j];
            var reads = c.B == load.A || c.Op != Op.AddImmI && c.C == load.A;
            if (c.Op is not (Op.AddI or Op.SubI or Op.AddImmI) || reads || c.A == load.A || c.A == load.B) return false;
        }
        var n = bodyNext - 2;
        for (; n >= 0 && ilToIndex[ilBody[n].Offset] > k; n--)
            if (labels.Contains(ilBody[n].Offset)) return false;
        (var offset, var frame) = (ilOffsets[k], inlined[k]);
        code.RemoveAt(k);
        ilOffsets.RemoveAt(k);
        inlined.RemoveAt(k);
        code.Add(load);
        ilOffsets.Add(offset);
        inlined.Add(frame);
        for (n++; n < bodyNext - 1; n++) if (ilToIndex[ilBody[n].Offset] > k) ilToIndex[ilBody[n].Offset]--;
        return true;
    }

    private static TypeCode ElementCode(IType t)
    {
        if (t.Kind is ValueKind.NativeStruct or ValueKind.Nullable) return TypeCode.Object;
        var nt = t.ClrType;
        if (nt.IsEnum) nt = Enum.GetUnderlyingType(nt);
        if (nt == typeof(IntPtr)) return TypeCode.Int64;
        if (nt == typeof(UIntPtr)) return TypeCode.UInt64;
        return Type.GetTypeCode(nt);
    }

    private void StoreElement(IType? elem)
    {
        if (stack.Count >= 3 && stack[^1].IsConst && elem is { Kind: not (ValueKind.Struct or ValueKind.Object) } &&
            TypedElements.Store(ElementCode(elem), (stack[^3].Type as NativeType)?.Type) is var typed && TypedElements.WithConstant(typed) is { } withConstant)
        {
            // A constant stored into a bool[] (flags set and cleared): the constant is the immediate.
            var c = PopRaw();
            var at = Pop();
            var array = Pop();
            var constantFromField = FieldLoadLast(array);
            Emit(new Instr { Op = withConstant, A = array.Slot, B = at.Slot, C = c.Slot, D = (int)ElementCode(elem), Imm = c.ConstValue, Operand = elem });
            if (constantFromField) FuseWithFieldLoad(Op.LdFldStElemBoolImm);
            return;
        }
        var v = OwnedValue(Pop());
        var constIndex = stack.Count > 0 && stack[^1].IsConst;
        var idx = Pop();
        var indexLoad = code.Count - 1;
        var arr = Pop();
        var t = elem ?? tObject;
        if (t.Kind == ValueKind.Struct)
        {
            Emit(new Instr { Op = Op.StElemStruct, A = arr.Slot, B = idx.Slot, C = v.Slot, D = t.StorageSize, Operand = t });
            return;
        }
        if (t.Kind == ValueKind.Object)
        {
            var store = StoreNeedsCheck(elem ?? ElementOf(arr.Type), v.Type) ? Op.StElemRefChecked : Op.StElemRef;
            Emit(new Instr { Op = store, A = arr.Slot, B = idx.Slot, C = v.Slot });
            return;
        }
        var typeCode = ElementCode(t);
        var op = TypedElements.Store(typeCode, (arr.Type as NativeType)?.Type);
        Emit(new Instr { Op = op, A = arr.Slot, B = idx.Slot, C = v.Slot, D = (int)typeCode, Operand = t });
        if (op == Op.StElemI4 && constIndex && indexLoad == code.Count - 2)
        {
            // A constant index (array initialisers): the constant's load also does the store when it can.
            var load = code[^2];
            load.Op = Op.StElemI4Const;
            code[^2] = load;
        }
    }

    /// <summary>
    /// Whether a reference store into an array whose element type is <paramref name="element"/> here
    /// must check the value against the element type the array was made with: the array may be one of
    /// interpreted elements seen through a base type, and the value an interpreted instance that is not
    /// an element of every such array. A store of an instance of the class itself, when no class
    /// derives from it, needs none.
    /// </summary>
    private bool StoreNeedsCheck(IType element, IType value)
    {
        var mayBeInterpreted = value is ScriptType { IsDelegate: false }
            || value is NativeType { Type: var n } && (n == typeof(object) || n.IsInterface || !n.IsSealed && !n.IsValueType && !n.IsArray);
        return mayBeInterpreted && !(element is ScriptType { IsInterface: false, IsValueType: false } st && !st.Module.HasDerivedTypes(st.Handle) && st.IsAssignableFrom(value));
    }

    private void LoadIndirect(IType? t)
    {
        var p = PopLazy();
        t ??= p.Type is ByRefType br && br.Element.Kind == ValueKind.Object ? br.Element : tObject;
        if (p.Storage is { } h && p.Type.Kind == ValueKind.ByRef && SlotSized(t))
        {
            // Through a pointer into this frame: the value is read where it lies, when it is used.
            if (t.Kind == ValueKind.Struct)
                stack.Add(Entry.InFrameStorage(NextEval, t, h, exposed: true));
            else
                stack.Add(Entry.Component(h, t, exposed: true));
            return;
        }
        p = WithPointer(p);
        if (t.Kind == ValueKind.Struct)
        {
            var size = t.StorageSize;
            if (EarlierCopy(p.Slot, t) is { } copy)
            {
                // The same struct read again through the same pointer, with nothing in between that
                // may change it: the copy made then is read lazily, like storage of this frame.
                stack.Add(Entry.InFrameStorage(NextEval, t, copy, exposed: true));
                return;
            }
            var temp = AllocTemp(size);
            var at = Emit(new Instr { Op = Op.LdIndStruct, A = NextEval, B = p.Slot, C = temp, D = size, Operand = t });
            indirectCopies.Add((p.Slot, t, temp, at, nextSlot));
            PushTemp(t, temp);
            return;
        }
        var i = Emit(new Instr { Op = Op.LdInd, A = NextEval, B = p.Slot, D = (int)t.Kind, Operand = t });
        if (t.Kind == ValueKind.NativeStruct) { Emit(new Instr { Op = Op.CloneBox, A = NextEval }); i = -1; }
        PushResult(t, i);
    }

    /// <summary>
    /// The temporary that an earlier <c>ldobj</c> through the pointer in <paramref name="pointer"/>
    /// copied a <paramref name="type"/> into, when every instruction since is a straight-line one that
    /// writes only evaluation slots or slots first used after that copy (which the pointer, made
    /// before, cannot reach), and no join lies in between; otherwise null.
    /// </summary>
    private int? EarlierCopy(int pointer, IType type)
    {
        for (var k = indirectCopies.Count - 1; k >= 0; k--)
        {
            var (ptr, t, temp, at, newSlots) = indirectCopies[k];
            if (ptr != pointer || t != type) continue;
            if (root.lastJoin > at) return null;
            bool Unreachable(int s) => s != ptr && (s >= EvalMark || s >= newSlots);
            for (var i = at + 1; i < code.Count; i++)
            {
                var c = code[i];
                if (!(OpInfo.Of(c.Op).Plain || c.Op == Op.MovRef) || !Unreachable(c.A)) return null;
                if (c.Op == Op.LdIndStruct && !(Unreachable(c.C) && Unreachable(c.C - c.D + 1))) return null;
            }
            return temp;
        }
        return null;
    }

    /// <summary>Types whose value a slot (or struct storage) holds exactly as it is stored, so that a load needs no conversion.</summary>
    private bool SlotSized(IType t) =>
        t.Kind is ValueKind.Struct or ValueKind.Object || t == tInt || t == tLong || t == tFloat || t == tDouble;

    private void StoreIndirect(IType? t)
    {
        var v = OwnedValue(PopLazy());
        var p = PopLazy();
        t ??= tObject;
        if (p.Storage is { } h && p.Type.Kind == ValueKind.ByRef && SlotSized(t) && TryStoreToStorage(h, t, v)) return;
        if (p.Storage is { } at) Clobber(at - t.StorageSize + 1, at);
        else ClobberExposed();
        p = WithPointer(p);
        v = ValueWithPointer(v);
        if (t.Kind == ValueKind.Struct)
            Emit(new Instr { Op = Op.StIndStruct, A = p.Slot, B = v.Slot, D = t.StorageSize, Operand = t });
        else
        {
            Emit(new Instr { Op = Op.StInd, A = p.Slot, B = v.Slot, D = (int)t.Kind, Operand = t });
            if (t == tInt) FuseElementUpdate();
        }
    }

    /// <summary>
    /// obj.a[i] += x on an int[] field, just emitted as LdFldElemaInd, LdElemaInd, an add of a
    /// constant or of a slot and StInd (x = obj2.b[j], an int[] field's element: LdFldElemI4 and
    /// LdElemI4 before the add): the field load becomes the form that does them all and skips the
    /// rest; where it does not apply it loads the field only, and the rest runs on its own.
    /// </summary>
    private void FuseElementUpdate()
    {
        var n = code.Count;
        if (n < 4) return;
        var (add, store) = (code[^2], code[^1]);
        var element = n >= 6 && code[^4].Op == Op.LdFldElemI4 && code[^3].Op == Op.LdElemI4;
        var at = element ? n - 6 : n - 4;
        var (load, access) = (code[at], code[at + 1]);
        if (load.Op != Op.LdFldElemaInd || access.Op != Op.LdElemaInd || access.A != store.A || add.A != store.B || add.A == access.A) return;
        var value = access.A + 1;
        var other = element ? code[^3].A : -1;
        if (add.Op == Op.AddI)
        {
            if (add.C == value) (add.B, add.C) = (add.C, add.B);
            if (add.B != value || add.C == value || add.C == access.A || (element && add.C != other)) return;
        }
        else if (element || add.Op != Op.AddImmI || add.B != value) return;
        // The fused form leaves the address and the loaded values unwritten: nothing may read them later.
        if (stack.Any(e => e.Slot == value || e.Slot == access.A || e.Slot == other)) return;
        code[^2] = add;
        load.Op = element ? Op.LdFldElemAddFldElemI4 : Op.LdFldElemAddI;
        code[at] = load;
    }
}
