using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Interpreter.Code;
using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

public sealed partial class ScriptInterpreter
{
    /// <summary>Runs <paramref name="entry"/> with its arguments at slot <paramref name="at"/>; the result is left there.</summary>
    internal void Execute(CompiledMethod entry, int at)
    {
        // Native code calling back into interpreted code nests runs on the native stack: bound it.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
        if (++nesting > 200) { nesting--; throw Overflow(); }
        var entryFp = fp;
        var savedEntry = entryFrame;
        var savedTop = Top;
        var savedOffset = curOffset;
        var savedMethod = curMethod;
        var savedBase = curBase;
        try
        {
            EnterFrame(entry, at);
            entryFrame = entryFp;
            Loop(entry, at, entryFp);
        }
        finally
        {
            fp = entryFp;
            entryFrame = savedEntry;
            Top = savedTop;
            curOffset = savedOffset;
            curMethod = savedMethod;
            curBase = savedBase;
            nesting--;
        }
    }

    /// <summary>Raised inside the loop when an exception that a finally block interrupted leaves this run.</summary>
    private sealed class FinallyExit(Exception e) : Exception
    {
        public Exception Exception { get; } = e;
    }

    // The state (method, frame base, instruction index) lives in locals so the JIT keeps it in
    // registers; an exception hands it to Dispatch, which may move to a handler in this or a caller frame.
    // The innermost running frame (method id, base, byte offset of the running instruction), kept for
    // exception dispatch as plain integers so the call path stores no references.
    private int curOffset;
    private int curMethod;
    private int curBase;

    /// <summary>The frame count when the innermost <see cref="Execute"/> began: returning to it ends that run.</summary>
    private int entryFrame;

    /// <summary>The index of the instruction after <paramref name="pc"/> in the code that starts at <paramref name="c0"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NextIndex(ref Instr c0, ref Instr pc) => (int)(Unsafe.ByteOffset(ref c0, ref pc) / Unsafe.SizeOf<Instr>()) + 1;

    /// <summary>The first slot of the pinned stack.</summary>
    private unsafe Slot* stackBase;

    /// <summary>The first entry of the stack's managed-object list.</summary>
    private ref object? ObjectsBase
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(Stack.Objects);
    }

    private void Loop(CompiledMethod cm, int b, int entryFp)
    {
        var ip = 0;
        while (true)
        {
            try
            {
                curMethod = cm.Id;
                curBase = b;
                Run(ip);
                return;
            }
            catch (FinallyExit fe)
            {
                ExceptionDispatchInfo.Capture(fe.Exception).Throw();
            }
            catch (Exception ex)
            {
                cm = Domain.CompiledById(curMethod);
                b = curBase;
                ip = curOffset / Unsafe.SizeOf<Instr>() + 1;
                if (!Dispatch(ex, ip - 1, 0, entryFp, ref cm, ref b, ref ip)) throw;
            }
        }
    }

    // The loop's state is four values (code start, running instruction, frame slots, frame objects);
    // everything else is read from fields, so that the JIT keeps those four in registers. Handlers
    // read the running instruction through pc itself: an alias of it (ref var ins = ref pc) is a
    // variable of its own to the JIT, which in a method this size it stores on every instruction.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void Run(int ip)
    {
        ref var c0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(Domain.CompiledById(curMethod).Code);
        var f = stackBase + curBase;
        ref var fo = ref Unsafe.Add(ref ObjectsBase, curBase);
        ref var pc = ref Unsafe.Add(ref c0, ip);
        CompiledMethod target;
        int nb;
        // The destination slot of the running instruction: one variable for all the cases, since
        // the JIT stops inlining in a method with too many locals, and a case's own would be one more.
        ref var d = ref Unsafe.NullRef<Slot>();
        while (true)
        {
            curOffset = (int)Unsafe.ByteOffset(ref c0, ref pc);
#if INSTRUCTION_PROFILE
            InstructionProfile.Counts[(int)pc.Op]++;
#endif
            switch (pc.Op)
            {
                case Op.Nop:
                    break;
                case Op.Mov:
                    f[pc.A] = f[pc.B]; break;
                case Op.MovPair:
                    f[pc.A] = f[pc.B];
                    pc = ref Unsafe.Add(ref pc, 1);
                    f[pc.A] = f[pc.B]; break;
                case Op.MovRef:
                    f[pc.A] = f[pc.B]; Unsafe.Add(ref fo, pc.A) = Unsafe.Add(ref fo, pc.B); break;
                case Op.LdcI4:
                    { d = ref f[pc.A]; d.Tag = (SlotTag)pc.D == 0 ? SlotTag.Int32 : KindTag(pc.D); d.Value = (int)pc.Imm; break; }
                case Op.LdcI8:
                    { d = ref f[pc.A]; d.Tag = KindTag(pc.D); d.Int64 = pc.Imm; break; }
                case Op.LdNull:
                    f[pc.A].Tag = SlotTag.Object; Unsafe.Add(ref fo, pc.A) = null; break;
                case Op.LdStr:
                    f[pc.A].Tag = SlotTag.Object; Unsafe.Add(ref fo, pc.A) = pc.Operand; break;
                case Op.AddI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value + f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.AddL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 + f[pc.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.AddF:
                    { d = ref f[pc.A]; d.Float = f[pc.B].Float + f[pc.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.AddD:
                    { d = ref f[pc.A]; d.Double = f[pc.B].Double + f[pc.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.SubI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value - f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.SubL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 - f[pc.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.SubF:
                    { d = ref f[pc.A]; d.Float = f[pc.B].Float - f[pc.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.SubD:
                    { d = ref f[pc.A]; d.Double = f[pc.B].Double - f[pc.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.MulI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value * f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.MulL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 * f[pc.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.Dot3F:
                {
                    var im = pc.Imm;
                    var t = f[pc.B].Float * f[pc.C].Float;
                    t += f[pc.D].Float * f[(int)(im & 0x1FFFFF)].Float;
                    t += f[(int)((im >> 21) & 0x1FFFFF)].Float * f[(int)(im >> 42)].Float;
                    d = ref f[pc.A];
                    d.Float = t;
                    d.Tag = SlotTag.Float;
                    break;
                }
                case Op.MulF:
                    { d = ref f[pc.A]; d.Float = f[pc.B].Float * f[pc.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.MulD:
                    { d = ref f[pc.A]; d.Double = f[pc.B].Double * f[pc.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.DivI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value / f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.DivF:
                    { d = ref f[pc.A]; d.Float = f[pc.B].Float / f[pc.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.DivD:
                    { d = ref f[pc.A]; d.Double = f[pc.B].Double / f[pc.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.RemI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value % f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.AndI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value & f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.AndL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 & f[pc.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.OrI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value | f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.OrL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 | f[pc.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.XorI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value ^ f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.XorL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 ^ f[pc.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.ShlI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value << f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.ShlL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 << f[pc.C].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ShrI:
                    { d = ref f[pc.A]; d.Value = f[pc.B].Value >> f[pc.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.ShrL:
                    { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 >> f[pc.C].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ShrUnI:
                    { d = ref f[pc.A]; d.Value = (int)((uint)f[pc.B].Value >> f[pc.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.NegI:
                    { d = ref f[pc.A]; d.Value = -f[pc.B].Value; d.Tag = SlotTag.Int32; break; }
                case Op.NegF:
                    { d = ref f[pc.A]; d.Float = -f[pc.B].Float; d.Tag = SlotTag.Float; break; }
                case Op.NegD:
                    { d = ref f[pc.A]; d.Double = -f[pc.B].Double; d.Tag = SlotTag.Double; break; }
                case Op.Conv:
                    Conversions.Convert(ref f[pc.A], f[pc.B], pc.D); break;

                case Op.LdFldPtrScalar:
                {
                    // A scalar component of a struct; storage on the stack is read through the raw pointer.
                    var p = f[pc.B];
                    if (p.Tag == SlotTag.SlotReference && ReferenceEquals(Unsafe.Add(ref fo, pc.B), Stack) && (uint)(p.Value - pc.D) < (uint)stackLimit) f[pc.A] = stackBase[p.Value - pc.D];
                    else
                    {
                        var (st, at) = Pointers.Target(Stack, curBase + pc.B);
                        f[pc.A] = st.Slots[at - pc.D];
                    }
                    break;
                }
                case Op.StFldPtrScalar:
                {
                    var p = f[pc.A];
                    if (p.Tag == SlotTag.SlotReference && ReferenceEquals(Unsafe.Add(ref fo, pc.A), Stack) && (uint)(p.Value - pc.D) < (uint)stackLimit) stackBase[p.Value - pc.D] = f[pc.B];
                    else
                    {
                        var (st, at) = Pointers.Target(Stack, curBase + pc.A);
                        st.Slots[at - pc.D] = f[pc.B];
                        Pointers.Written(st);
                    }
                    break;
                }
                // Struct values in stack storage without references: copied slot by slot through the
                // raw pointer; anything else (heap storage, references to copy) takes the general path.
                case Op.StructToTemp:
                case Op.LdIndStruct:
                {
                    var size = pc.D;
                    var from = StackStruct(f[pc.B], Unsafe.Add(ref fo, pc.B), 0, size, ref ObjectsBase);
                    if (from < 0) { StructToTemp(curBase + pc.B, size, curBase + pc.C, curBase + pc.A); break; }
                    ToTemp(stackBase, from, size, curBase + pc.C, f + pc.A, ref Unsafe.Add(ref fo, pc.A), ref ObjectsBase);
                    break;
                }
                case Op.LdFldPtrStruct:
                {
                    var size = (int)pc.Imm;
                    var from = StackStruct(f[pc.B], Unsafe.Add(ref fo, pc.B), pc.D, size, ref ObjectsBase);
                    if (from < 0) goto default;
                    ToTemp(stackBase, from, size, curBase + pc.C, f + pc.A, ref Unsafe.Add(ref fo, pc.A), ref ObjectsBase);
                    break;
                }
                case Op.StructStore:
                case Op.StIndStruct:
                {
                    var size = pc.D;
                    var from = StackStruct(f[pc.B], Unsafe.Add(ref fo, pc.B), 0, size, ref ObjectsBase);
                    var to = StackStruct(f[pc.A], Unsafe.Add(ref fo, pc.A), 0, size, ref ObjectsBase);
                    if ((from | to) < 0) goto default;
                    CopySlots(stackBase, from, to, size, ref ObjectsBase);
                    break;
                }
                case Op.StFldPtrStruct:
                {
                    var size = (int)pc.Imm;
                    var from = StackStruct(f[pc.B], Unsafe.Add(ref fo, pc.B), 0, size, ref ObjectsBase);
                    var to = StackStruct(f[pc.A], Unsafe.Add(ref fo, pc.A), pc.D, size, ref ObjectsBase);
                    if ((from | to) < 0) goto default;
                    CopySlots(stackBase, from, to, size, ref ObjectsBase);
                    break;
                }
                case Op.LdFldaPtr:
                {
                    ref var p = ref f[pc.B];
                    if (p.Tag != SlotTag.SlotReference || !ReferenceEquals(Unsafe.Add(ref fo, pc.B), Stack)) goto default;
                    d = ref f[pc.A];
                    d.Value = p.Value - pc.D;
                    d.Tag = SlotTag.SlotReference;
                    // Compared first: the entry mostly holds the stack already, and the store costs a write barrier.
                    if (!ReferenceEquals(Unsafe.Add(ref fo, pc.A), Stack)) Unsafe.Add(ref fo, pc.A) = Stack;
                    break;
                }
                case Op.LdElema when Unsafe.Add(ref fo, pc.B) is { } ea && (ea.GetType() == typeof(int[]) || ea.GetType() == typeof(float[])):
                {
                    // Elements of the common primitive arrays: the pointer is the array and the index.
                    var i = f[pc.C].Value;
                    if ((uint)i >= (uint)Unsafe.As<Array>(ea).Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    d = ref f[pc.A];
                    d.Tag = SlotTag.ArrayElementReference;
                    d.Value = i;
                    Unsafe.Add(ref fo, pc.A) = ea;
                    break;
                }
                // An element of an array of an interpreted struct: the pointer is to the element's box.
                case Op.LdElema when Unsafe.Add(ref fo, pc.B) is { } ea && ea.GetType() == typeof(ScriptObject[]) && pc.Operand is ScriptType { IsValueType: true }:
                {
                    var a = Unsafe.As<ScriptObject[]>(ea);
                    var i = f[pc.C].Value;
                    if ((uint)i >= (uint)a.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                    var box = a[i] ?? Arrays.DefaultBox(a, i, Operand<ScriptType>(ref pc));
                    d = ref f[pc.A];
                    d.Tag = SlotTag.SlotReference;
                    d.Value = box.Header;
                    Unsafe.Add(ref fo, pc.A) = box;
                    break;
                }
                case Op.StElemStruct when Unsafe.Add(ref fo, pc.A) is { } ea && ea.GetType() == typeof(ScriptObject[]):
                    StoreStructElement(Unsafe.As<ScriptObject[]>(ea), f[pc.B].Value, curBase + pc.C, Operand<ScriptType>(ref pc));
                    break;
                // a[i] op= x: the element's address (the array and the index) and, in the next slot, its value.
                case Op.LdElemaInd when Unsafe.Add(ref fo, pc.B) is { } ea && ea.GetType() == typeof(int[]):
                {
                    var i = f[pc.C].Value;
                    var v = Unsafe.As<int[]>(ea)[i];
                    ref var p = ref f[pc.A];
                    p.Tag = SlotTag.ArrayElementReference;
                    p.Value = i;
                    Unsafe.Add(ref fo, pc.A) = ea;
                    d = ref f[pc.A + 1];
                    d.Value = v;
                    d.Tag = SlotTag.Int32;
                    break;
                }
                case Op.LdElemaInd when Unsafe.Add(ref fo, pc.B) is { } ea && ea.GetType() == typeof(float[]):
                {
                    var i = f[pc.C].Value;
                    var v = Unsafe.As<float[]>(ea)[i];
                    ref var p = ref f[pc.A];
                    p.Tag = SlotTag.ArrayElementReference;
                    p.Value = i;
                    Unsafe.Add(ref fo, pc.A) = ea;
                    d = ref f[pc.A + 1];
                    d.Float = v;
                    d.Tag = SlotTag.Float;
                    break;
                }
                case Op.LdInd when f[pc.B].Tag == SlotTag.ArrayElementReference && Unsafe.Add(ref fo, pc.B) is { } ea && ea.GetType() == typeof(int[]):
                {
                    d = ref f[pc.A];
                    d.Value = Unsafe.As<int[]>(ea)[f[pc.B].Value];
                    d.Tag = SlotTag.Int32;
                    break;
                }
                case Op.LdInd when f[pc.B].Tag == SlotTag.ArrayElementReference && Unsafe.Add(ref fo, pc.B) is { } ea && ea.GetType() == typeof(float[]):
                {
                    d = ref f[pc.A];
                    d.Float = Unsafe.As<float[]>(ea)[f[pc.B].Value];
                    d.Tag = SlotTag.Float;
                    break;
                }
                case Op.StInd when f[pc.A].Tag == SlotTag.ArrayElementReference && Unsafe.Add(ref fo, pc.A) is { } ea && ea.GetType() == typeof(int[]):
                    Unsafe.As<int[]>(ea)[f[pc.A].Value] = f[pc.B].Value;
                    break;
                case Op.StInd when f[pc.A].Tag == SlotTag.ArrayElementReference && Unsafe.Add(ref fo, pc.A) is { } ea && ea.GetType() == typeof(float[]):
                    Unsafe.As<float[]>(ea)[f[pc.A].Value] = f[pc.B].Float;
                    break;
                case Op.AddImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value + (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.MulImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value * (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.AndImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value & (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.OrImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value | (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.XorImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value ^ (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.ShlImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value << (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.ShrImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value >> (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.ShrUnImmI: { d = ref f[pc.A]; d.Value = (int)((uint)f[pc.B].Value >> (int)pc.Imm); d.Tag = SlotTag.Int32; break; }
                case Op.DivImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value / (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.RemImmI: { d = ref f[pc.A]; d.Value = f[pc.B].Value % (int)pc.Imm; d.Tag = SlotTag.Int32; break; }
                case Op.RemUnImmI: { d = ref f[pc.A]; d.Value = (int)((uint)f[pc.B].Value % (uint)pc.Imm); d.Tag = SlotTag.Int32; break; }
                case Op.AddImmL: { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 + pc.Imm; d.Tag = SlotTag.Int64; break; }
                case Op.MulImmL: { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 * pc.Imm; d.Tag = SlotTag.Int64; break; }
                case Op.XorImmL: { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 ^ pc.Imm; d.Tag = SlotTag.Int64; break; }
                case Op.AddImmF: { d = ref f[pc.A]; d.Float = f[pc.B].Float + BitConverter.Int32BitsToSingle((int)pc.Imm); d.Tag = SlotTag.Float; break; }
                case Op.MulImmF: { d = ref f[pc.A]; d.Float = f[pc.B].Float * BitConverter.Int32BitsToSingle((int)pc.Imm); d.Tag = SlotTag.Float; break; }
                case Op.AddImmD: { d = ref f[pc.A]; d.Double = f[pc.B].Double + BitConverter.Int64BitsToDouble(pc.Imm); d.Tag = SlotTag.Double; break; }
                case Op.MulImmD: { d = ref f[pc.A]; d.Double = f[pc.B].Double * BitConverter.Int64BitsToDouble(pc.Imm); d.Tag = SlotTag.Double; break; }
                case Op.AddLI: { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 + f[pc.C].Value; d.Tag = SlotTag.Int64; break; }
                case Op.XorShlImmI: { d = ref f[pc.A]; var x = f[pc.B].Value; d.Value = x ^ (x << (int)pc.Imm); d.Tag = SlotTag.Int32; break; }
                case Op.XorShrUnImmI: { d = ref f[pc.A]; var x = f[pc.B].Value; d.Value = x ^ (int)((uint)x >> (int)pc.Imm); d.Tag = SlotTag.Int32; break; }
                case Op.AddLU: { d = ref f[pc.A]; d.Int64 = f[pc.B].Int64 + (uint)f[pc.C].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ConvIToL: { d = ref f[pc.A]; d.Int64 = f[pc.B].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ConvUToL: { d = ref f[pc.A]; d.Int64 = (uint)f[pc.B].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ConvIToD: { d = ref f[pc.A]; d.Double = f[pc.B].Value; d.Tag = SlotTag.Double; break; }
                case Op.ConvIToF: { d = ref f[pc.A]; d.Float = f[pc.B].Value; d.Tag = SlotTag.Float; break; }
                case Op.ConvFToI: { d = ref f[pc.A]; d.Value = (int)f[pc.B].Float; d.Tag = SlotTag.Int32; break; }
                case Op.ConvDToI: { d = ref f[pc.A]; d.Value = (int)f[pc.B].Double; d.Tag = SlotTag.Int32; break; }
                case Op.ConvDToL: { d = ref f[pc.A]; d.Int64 = (long)f[pc.B].Double; d.Tag = SlotTag.Int64; break; }
                case Op.ConvFToD: { d = ref f[pc.A]; d.Double = f[pc.B].Float; d.Tag = SlotTag.Double; break; }
                case Op.ConvDToF: { d = ref f[pc.A]; d.Float = (float)f[pc.B].Double; d.Tag = SlotTag.Float; break; }
                case Op.BltImmI: if (f[pc.A].Value < pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleImmI: if (f[pc.A].Value <= pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtImmI: if (f[pc.A].Value > pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeImmI: if (f[pc.A].Value >= pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BeqImmI: if (f[pc.A].Value == pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BneImmI: if (f[pc.A].Value != pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeImmFld:
                {
                    var obj = Unsafe.Add(ref fo, pc.A);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    if (o.Slots[pc.C].Value >= pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; }
                    break;
                }
                case Op.BltImmFld:
                {
                    var obj = Unsafe.Add(ref fo, pc.A);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    if (o.Slots[pc.C].Value < pc.D) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; }
                    break;
                }
                case Op.BltLen:
                    if (f[pc.A].Value < LengthOf(Unsafe.Add(ref fo, pc.B))) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; }
                    break;
                case Op.BltStrLen:
                    if (f[pc.A].Value < ((string)Unsafe.Add(ref fo, pc.B)!).Length) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; }
                    break;
                case Op.LdFldBltLen:
                {
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    if (o.Objects[pc.D] is not { } array)
                    {
                        // A null array fails at the BltLen that follows, with the offset of its ldlen.
                        f[pc.A] = o.Slots[pc.D];
                        Unsafe.Add(ref fo, pc.A) = null;
                        break;
                    }
                    ref var next = ref Unsafe.Add(ref pc, 1);
                    if (f[next.A].Value < LengthOf(array)) { pc = ref Unsafe.Add(ref c0, (int)next.Imm); continue; }
                    pc = ref Unsafe.Add(ref pc, 1);
                    break;
                }
                case Op.BrTrueAndImmI: if ((f[pc.A].Value & pc.D) != 0) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BrFalseAndImmI: if ((f[pc.A].Value & pc.D) == 0) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.CeqI:
                    SetBool(ref f[pc.A], f[pc.B].Value == f[pc.C].Value); break;
                case Op.CeqL:
                    SetBool(ref f[pc.A], f[pc.B].Int64 == f[pc.C].Int64); break;
                case Op.CeqD:
                    SetBool(ref f[pc.A], f[pc.B].Double == f[pc.C].Double); break;
                case Op.CeqO:
                    SetBool(ref f[pc.A], RefEquals(curBase + pc.B, curBase + pc.C)); break;
                case Op.CgtI:
                    SetBool(ref f[pc.A], f[pc.B].Value > f[pc.C].Value); break;
                case Op.CgtL:
                    SetBool(ref f[pc.A], f[pc.B].Int64 > f[pc.C].Int64); break;
                case Op.CgtF:
                    SetBool(ref f[pc.A], f[pc.B].Float > f[pc.C].Float); break;
                case Op.CgtD:
                    SetBool(ref f[pc.A], f[pc.B].Double > f[pc.C].Double); break;
                case Op.CltI:
                    SetBool(ref f[pc.A], f[pc.B].Value < f[pc.C].Value); break;
                case Op.CltL:
                    SetBool(ref f[pc.A], f[pc.B].Int64 < f[pc.C].Int64); break;
                case Op.CltF:
                    SetBool(ref f[pc.A], f[pc.B].Float < f[pc.C].Float); break;
                case Op.CltD:
                    SetBool(ref f[pc.A], f[pc.B].Double < f[pc.C].Double); break;
                // A reference that is set passes; null, pointers and the fault take the general path.
                case Op.CheckNull:
                    if (Unsafe.Add(ref fo, pc.A) == null) goto default;
                    break;
                case Op.LdFlda when Unsafe.Add(ref fo, pc.B) is ScriptObject so:
                {
                    d = ref f[pc.A];
                    d.Value = pc.D;
                    d.Tag = SlotTag.SlotReference;
                    Unsafe.Add(ref fo, pc.A) = so;
                    break;
                }
                case Op.LdFld:
                {
                    // An interpreted object (sealed, so told by its exact type) skips the cast helper
                    // that a cast to the unsealed SlotStore calls.
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    f[pc.A] = o.Slots[pc.D];
                    // A loop reloads the same field into the same slot: no write barrier when it is already there.
                    ref var e = ref Unsafe.Add(ref fo, pc.A);
                    var v = o.Objects[pc.D];
                    if (e != v) e = v;
                    break;
                }
                case Op.LdFldScalar:
                {
                    // The destination's object entry stays as it is, as after a scalar move.
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    f[pc.A] = o.Slots[pc.D];
                    break;
                }
                // A scalar field load, the add of a constant to it and its store back (the next two), which are skipped.
                case Op.LdFldAddImmI:
                {
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    ref var field = ref o.Slots[pc.D];
                    d = ref f[pc.A];
                    d = field;
                    d.Value += (int)Unsafe.Add(ref pc, 1).Imm;
                    d.Tag = SlotTag.Int32;
                    field = d;
                    pc = ref Unsafe.Add(ref pc, 2);
                    break;
                }
                // A reference field load and the branch on it after it (next), which is skipped.
                case Op.LdFldBrTrueO:
                case Op.LdFldBrFalseO:
                {
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    ref var s = ref f[pc.A];
                    s = o.Slots[pc.D];
                    ref var e = ref Unsafe.Add(ref fo, pc.A);
                    var v = o.Objects[pc.D];
                    if (e != v) e = v;
                    ref var next = ref Unsafe.Add(ref pc, 1);
                    if ((v != null || s.Tag == SlotTag.SlotReference) == (pc.Op == Op.LdFldBrTrueO)) { pc = ref Unsafe.Add(ref c0, (int)next.Imm); continue; }
                    pc = ref next;
                    break;
                }
                case Op.LdFldOrNull:
                    if (Unsafe.Add(ref fo, pc.B) is ScriptObject lo)
                    {
                        f[pc.A] = lo.Slots[pc.D];
                        Unsafe.Add(ref fo, pc.A) = lo.Objects[pc.D];
                    }
                    else if (Unsafe.Add(ref fo, pc.B) == null && f[pc.B].Tag != SlotTag.SlotReference)
                    {
                        f[pc.A].Tag = SlotTag.Object;
                        Unsafe.Add(ref fo, pc.A) = null;
                    }
                    else { pc = ref Unsafe.Add(ref c0, (int)pc.Imm - 1); continue; }
                    pc = ref Unsafe.Add(ref c0, (int)pc.Imm);
                    continue;
                // A field load followed by an element load of the int[] or bool[] it holds: the next
                // instruction is that load, skipped when done here, run on its own otherwise so
                // that its faults keep its IL offset.
                case Op.LdFldElemI4:
                case Op.LdFldElemBool:
                {
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    var i = f[Unsafe.Add(ref pc, 1).C].Value;
                    if (o.Objects[pc.D] is { } ea && (pc.Op == Op.LdFldElemI4 ? ea.GetType() == typeof(int[]) : ea.GetType() == typeof(bool[])) && (uint)i < (uint)Unsafe.As<byte[]>(ea).Length)
                    {
                        d = ref f[Unsafe.Add(ref pc, 1).A];
                        d.Value = pc.Op == Op.LdFldElemI4 ? Unsafe.As<int[]>(ea)[i] : Unsafe.As<byte[]>(ea)[i];
                        d.Tag = SlotTag.Int32;
                        pc = ref Unsafe.Add(ref pc, 1);
                        break;
                    }
                    f[pc.A] = o.Slots[pc.D];
                    Unsafe.Add(ref fo, pc.A) = o.Objects[pc.D];
                    break;
                }
                case Op.LdFldElemaInd:
                {
                    var obj = Unsafe.Add(ref fo, pc.B);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    ref var next = ref Unsafe.Add(ref pc, 1);
                    var i = f[next.C].Value;
                    if (o.Objects[pc.D] is { } ea && ea.GetType() == typeof(int[]) && (uint)i < (uint)Unsafe.As<int[]>(ea).Length)
                    {
                        var ia = Unsafe.As<int[]>(ea);
                        ref var p = ref f[next.A];
                        p.Tag = SlotTag.ArrayElementReference;
                        p.Value = i;
                        Unsafe.Add(ref fo, next.A) = ia;
                        d = ref f[next.A + 1];
                        d.Value = ia[i];
                        d.Tag = SlotTag.Int32;
                        pc = ref Unsafe.Add(ref pc, 1);
                        break;
                    }
                    f[pc.A] = o.Slots[pc.D];
                    Unsafe.Add(ref fo, pc.A) = o.Objects[pc.D];
                    break;
                }
                case Op.LdFldStElemBoolImm:
                case Op.LdFldElemAddI:
                case Op.LdFldElemAddFldElemI4:
                    // Out of line, so that this loop's code stays as it is.
                    pc = ref Unsafe.Add(ref pc, UpdateFieldElement(ref pc, f, ref fo));
                    break;
                case Op.StFld:
                {
                    var obj = Unsafe.Add(ref fo, pc.A);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    o.Slots[pc.D] = f[pc.B];
                    // The slot store above checked the index; the object list is as long. Stored
                    // through a reference, the entry skips the array store's element type check.
                    Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(o.Objects), pc.D) = Unsafe.Add(ref fo, pc.B);
                    break;
                }
                case Op.StFldScalar:
                {
                    var obj = Unsafe.Add(ref fo, pc.A);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    o.Slots[pc.D] = f[pc.B];
                    break;
                }
                case Op.StFldImm:
                {
                    var obj = Unsafe.Add(ref fo, pc.A);
                    var o = obj is ScriptObject so ? so : StoreOf(obj);
                    o.Slots[pc.D] = new Slot { Tag = SlotTag.Int32, Value = (int)pc.Imm };
                    o.Objects[pc.D] = null;
                    break;
                }
                case Op.LdFldPtr:
                {
                    var (st, at) = Pointers.Target(Stack, curBase + pc.B);
                    var i = at - pc.D;
                    f[pc.A] = st.Slots[i];
                    Unsafe.Add(ref fo, pc.A) = st.Objects[i];
                    break;
                }
                case Op.StFldPtr:
                {
                    var (st, at) = Pointers.Target(Stack, curBase + pc.A);
                    var i = at - pc.D;
                    st.Slots[i] = f[pc.B];
                    st.Objects[i] = Unsafe.Add(ref fo, pc.B);
                    Pointers.Written(st);
                    break;
                }
                case Op.LdSFld:
                {
                    var st = (Operand<ScriptType>(ref pc)).Statics;
                    f[pc.A] = st.Slots[pc.D];
                    Unsafe.Add(ref fo, pc.A) = st.Objects[pc.D];
                    break;
                }
                case Op.StSFld:
                {
                    var st = (Operand<ScriptType>(ref pc)).Statics;
                    st.Slots[pc.D] = f[pc.B];
                    st.Objects[pc.D] = Unsafe.Add(ref fo, pc.B);
                    break;
                }
                case Op.SqrtD:
                    d = ref f[pc.A]; d.Double = Math.Sqrt(f[pc.B].Double); d.Tag = SlotTag.Double; break;
                case Op.StrLength:
                {
                    d = ref f[pc.A];
                    d.Value = ((string)Unsafe.Add(ref fo, pc.B)!).Length;
                    d.Tag = SlotTag.Int32;
                    break;
                }
                case Op.StrChar:
                {
                    d = ref f[pc.A];
                    d.Value = ((string)Unsafe.Add(ref fo, pc.B)!)[f[pc.C].Value];
                    d.Tag = SlotTag.Int32;
                    break;
                }
                case Op.CallNative:
                {
                    var site = Operand<NativeCallSite>(ref pc);
                    if (site.InPlace is { } direct) direct.Invoke(site, Stack, curBase, curBase + pc.A);
                    else site.Invoke(this, curBase, curBase + pc.A);
                    break;
                }
                case Op.CastClass:
                case Op.IsInst:
                {
                    // An interpreted object tested against an interpreted type: the type test alone.
                    var o = Unsafe.Add(ref fo, pc.B);
                    if (o is ScriptObject so && pc.Operand is ScriptType st)
                    {
                        var ok = st.IsAssignableFrom(so.Type);
                        if (ok || pc.Op == Op.IsInst)
                        {
                            f[pc.A].Tag = SlotTag.Object;
                            Unsafe.Add(ref fo, pc.A) = ok ? o : null;
                            break;
                        }
                    }
                    TypeTest(ref pc, curBase);
                    break;
                }
                case Op.IsInstBrFalse:
                {
                    var o = Unsafe.Add(ref fo, pc.B);
                    if (o is ScriptObject so && pc.Operand is ScriptType st)
                    {
                        f[pc.A].Tag = SlotTag.Object;
                        Unsafe.Add(ref fo, pc.A) = st.IsAssignableFrom(so.Type) ? o : null;
                    }
                    else TypeTest(ref pc, curBase);
                    if (Unsafe.Add(ref fo, pc.A) == null) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; }
                    break;
                }
                case Op.LdLen:
                {
                    d = ref f[pc.A];
                    d.Tag = SlotTag.Int32;
                    d.Value = LengthOf(Unsafe.Add(ref fo, pc.B));
                    break;
                }
                case Op.LdElemI4:
                {
                    var a = Unsafe.Add(ref fo, pc.B);
                    if (a != null && a.GetType() == typeof(int[])) { d = ref f[pc.A]; d.Value = Unsafe.As<int[]>(a)[f[pc.C].Value]; d.Tag = SlotTag.Int32; }
                    else LoadElement(in pc);
                    break;
                }
                case Op.StElemI4:
                {
                    var a = Unsafe.Add(ref fo, pc.A);
                    if (a != null && a.GetType() == typeof(int[])) Unsafe.As<int[]>(a)[f[pc.B].Value] = f[pc.C].Value;
                    else StoreElement(in pc);
                    break;
                }
                // The load of a constant index before an int32 element store: the store is done
                // here (and skipped) when the array is an int[] that holds the index; otherwise
                // only the constant is loaded and the store runs on its own.
                case Op.StElemI4Const:
                {
                    ref var next = ref Unsafe.Add(ref pc, 1);
                    if (Unsafe.Add(ref fo, next.A) is { } ea && ea.GetType() == typeof(int[]) && (ulong)pc.Imm < (ulong)Unsafe.As<int[]>(ea).Length)
                    {
                        Unsafe.As<int[]>(ea)[(int)pc.Imm] = f[next.C].Value;
                        pc = ref Unsafe.Add(ref pc, 1);
                        break;
                    }
                    d = ref f[pc.A];
                    d.Tag = SlotTag.Int32;
                    d.Value = (int)pc.Imm;
                    break;
                }
                case Op.LdElemR8:
                {
                    var a = Unsafe.Add(ref fo, pc.B);
                    if (a != null && a.GetType() == typeof(double[])) { d = ref f[pc.A]; d.Double = Unsafe.As<double[]>(a)[f[pc.C].Value]; d.Tag = SlotTag.Double; }
                    else LoadElement(in pc);
                    break;
                }
                case Op.StElemR8:
                {
                    var a = Unsafe.Add(ref fo, pc.A);
                    if (a != null && a.GetType() == typeof(double[])) Unsafe.As<double[]>(a)[f[pc.B].Value] = f[pc.C].Double;
                    else StoreElement(in pc);
                    break;
                }
                // Elements of bool[], read and written as exactly that type (a bool is read as its byte), also
                // with a constant. The other primitive arrays have theirs in Cold: the JIT stops inlining in
                // a method with too many locals, and a few more cases here make the call path's helpers calls.
                case Op.LdElemBool:
                {
                    var a = Unsafe.Add(ref fo, pc.B);
                    if (a != null && a.GetType() == typeof(bool[])) { d = ref f[pc.A]; d.Value = Unsafe.As<byte[]>(a)[f[pc.C].Value]; d.Tag = SlotTag.Int32; }
                    else LoadElement(in pc);
                    break;
                }
                case Op.StElemBool:
                case Op.StElemBoolImm:
                {
                    var a = Unsafe.Add(ref fo, pc.A);
                    if (a != null && a.GetType() == typeof(bool[]))
                    {
                        if (pc.Op == Op.StElemBool) Unsafe.As<bool[]>(a)[f[pc.B].Value] = f[pc.C].Value != 0;
                        else Unsafe.As<bool[]>(a)[f[pc.B].Value] = pc.Imm != 0;
                    }
                    else StoreElement(in pc);
                    break;
                }
                case Op.LdElemRef:
                {
                    // Arrays of interpreted classes and plain object arrays are told by their exact type:
                    // the cast to object[] of any other array type goes through the runtime's cast helper.
                    var o = Unsafe.Add(ref fo, pc.B);
                    var a = o != null && (o.GetType() == typeof(ScriptObject[]) || o.GetType() == typeof(object[]))
                        ? Unsafe.As<object?[]>(o) : (object?[]?)o ?? throw new NullReferenceException();
                    var v = a[f[pc.C].Value];
                    f[pc.A].Tag = SlotTag.Object;
                    Unsafe.Add(ref fo, pc.A) = v;
                    break;
                }
                case Op.StElemRef:
                {
                    // An interpreted object (or null) into an array of interpreted classes needs no covariance check.
                    var o = Unsafe.Add(ref fo, pc.A);
                    var v = Unsafe.Add(ref fo, pc.C);
                    if (o != null && o.GetType() == typeof(ScriptObject[]) && (v == null || v.GetType() == typeof(ScriptObject)))
                    {
                        Unsafe.As<ScriptObject?[]>(o)[f[pc.B].Value] = Unsafe.As<ScriptObject?>(v);
                        break;
                    }
                    Arrays.StoreRef((Array?)o ?? throw new NullReferenceException(), f[pc.B].Value, v);
                    break;
                }
                case Op.LdLoca:
                    Pointers.SetSlotReference(Stack, curBase + pc.A, Stack, curBase + pc.B); break;
                case Op.Br:
                    pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue;
                case Op.LdcBr:
                    { d = ref f[pc.A]; d.Tag = (SlotTag)pc.D == 0 ? SlotTag.Int32 : KindTag(pc.D); d.Value = pc.B; }
                    pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue;
                case Op.MovBr:
                    f[pc.A] = f[pc.B];
                    pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue;
                case Op.BrTrueI:
                    if (f[pc.A].Value != 0) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BrTrueL:
                    if (f[pc.A].Int64 != 0) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BrTrueO:
                    if ((Unsafe.Add(ref fo, pc.A) != null || f[pc.A].Tag == SlotTag.SlotReference)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BrFalseI:
                    if (f[pc.A].Value == 0) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BrFalseL:
                    if (f[pc.A].Int64 == 0) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BrFalseO:
                    if (!(Unsafe.Add(ref fo, pc.A) != null || f[pc.A].Tag == SlotTag.SlotReference)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BeqI:
                    if (f[pc.A].Value == f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BeqL:
                    if (f[pc.A].Int64 == f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BeqF:
                    if (f[pc.A].Float == f[pc.B].Float) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BeqD:
                    if (f[pc.A].Double == f[pc.B].Double) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BeqO:
                    if (RefEquals(curBase + pc.A, curBase + pc.B)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BneI:
                    if (f[pc.A].Value != f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BneL:
                    if (f[pc.A].Int64 != f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BneF:
                    if (!(f[pc.A].Float == f[pc.B].Float)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BneD:
                    if (!(f[pc.A].Double == f[pc.B].Double)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BneO:
                    if (!RefEquals(curBase + pc.A, curBase + pc.B)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltI:
                    if (f[pc.A].Value < f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltL:
                    if (f[pc.A].Int64 < f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltF:
                    if (f[pc.A].Float < f[pc.B].Float) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltD:
                    if (f[pc.A].Double < f[pc.B].Double) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltUnI:
                    if ((uint)f[pc.A].Value < (uint)f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltUnL:
                    if ((ulong)f[pc.A].Int64 < (ulong)f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltUnF:
                    if (!(f[pc.A].Float >= f[pc.B].Float)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BltUnD:
                    if (!(f[pc.A].Double >= f[pc.B].Double)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleI:
                    if (f[pc.A].Value <= f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleL:
                    if (f[pc.A].Int64 <= f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleF:
                    if (f[pc.A].Float <= f[pc.B].Float) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleD:
                    if (f[pc.A].Double <= f[pc.B].Double) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleUnI:
                    if ((uint)f[pc.A].Value <= (uint)f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleUnL:
                    if ((ulong)f[pc.A].Int64 <= (ulong)f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleUnF:
                    if (!(f[pc.A].Float > f[pc.B].Float)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BleUnD:
                    if (!(f[pc.A].Double > f[pc.B].Double)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtI:
                    if (f[pc.A].Value > f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtL:
                    if (f[pc.A].Int64 > f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtF:
                    if (f[pc.A].Float > f[pc.B].Float) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtD:
                    if (f[pc.A].Double > f[pc.B].Double) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtUnI:
                    if ((uint)f[pc.A].Value > (uint)f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtUnL:
                    if ((ulong)f[pc.A].Int64 > (ulong)f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtUnF:
                    if (!(f[pc.A].Float <= f[pc.B].Float)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgtUnD:
                    if (!(f[pc.A].Double <= f[pc.B].Double)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeI:
                    if (f[pc.A].Value >= f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeL:
                    if (f[pc.A].Int64 >= f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeF:
                    if (f[pc.A].Float >= f[pc.B].Float) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeD:
                    if (f[pc.A].Double >= f[pc.B].Double) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeUnI:
                    if ((uint)f[pc.A].Value >= (uint)f[pc.B].Value) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeUnL:
                    if ((ulong)f[pc.A].Int64 >= (ulong)f[pc.B].Int64) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeUnF:
                    if (!(f[pc.A].Float < f[pc.B].Float)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.BgeUnD:
                    if (!(f[pc.A].Double < f[pc.B].Double)) { pc = ref Unsafe.Add(ref c0, (int)pc.Imm); continue; } break;
                case Op.Switch:
                {
                    var targets = (int[])pc.Operand!;
                    var v = (uint)f[pc.A].Value;
                    if (v < (uint)targets.Length) { pc = ref Unsafe.Add(ref c0, targets[v]); continue; }
                    break;
                }

                // ---- calls (constructors too), returns, the ends of finally and filter blocks ----
                // A reference move and the call after it (next): the call's faults keep its own offset.
                // Calls move the same receiver into the same slot call after call: no write barrier then.
                case Op.MovRefCall:
                case Op.MovRefCallVirt:
                {
                    f[pc.A] = f[pc.B];
                    if (Unsafe.Add(ref fo, pc.A) != Unsafe.Add(ref fo, pc.B)) Unsafe.Add(ref fo, pc.A) = Unsafe.Add(ref fo, pc.B);
                    pc = ref Unsafe.Add(ref pc, 1);
                    curOffset += Unsafe.SizeOf<Instr>();
                    if (pc.Op == Op.CallVirt) goto case Op.CallVirt;
                    goto case Op.Call;
                }
                case Op.Call:
                    nb = curBase + pc.A;
                    if (pc.D != 0 && Unsafe.Add(ref ObjectsBase, nb) == null && stackBase[nb].Tag != SlotTag.SlotReference) throw new NullReferenceException();
                    target = (Operand<ScriptMethod>(ref pc)).CompiledFast;
                    goto enter;
                case Op.CallVirt:
                {
                    var site = Operand<VirtualSite>(ref pc);
                    nb = curBase + pc.A;
                    if (Unsafe.Add(ref ObjectsBase, nb) is ScriptObject so)
                    {
                        var e = site.Cache;
                        if (e == null || e.Type != so.Type) e = site.Lookup(so.Type);
                        if (e.Target is { } sm)
                        {
                            if (e.Frameless)
                            {
                                if (e.GetterOffset >= 0)
                                {
                                    f[pc.A] = so.Slots[e.GetterOffset];
                                    if (!e.GetterScalar) Unsafe.Add(ref fo, pc.A) = so.Objects[e.GetterOffset];
                                    else if (pc.C != 0)
                                    {
                                        // The store of the result that follows (C set): done here, and skipped.
                                        f[Unsafe.Add(ref pc, 1).A] = f[pc.A];
                                        pc = ref Unsafe.Add(ref pc, 1);
                                    }
                                }
                                else if (e.Body >= 0)
                                {
                                    pc = ref Unsafe.Add(ref c0, e.Body);
                                    continue;
                                }
                                else
                                {
                                    f[pc.A] = new Slot { Tag = SlotTag.Int32, Value = e.Constant };
                                    Unsafe.Add(ref fo, pc.A) = null;
                                }
                                break;
                            }
                            if (e.StructReceiver) Pointers.SetSlotReference(Stack, nb, so, so.Header);
                            target = sm.CompiledFast;
                            goto enter;
                        }
                    }
                    VirtualFallback(site, nb);
                    break;
                }
                case Op.CallRedirect:
                    CallRedirect(ref pc, curBase);
                    break;
                case Op.CallDelegate:
                    nb = curBase + pc.A;
                    if (Unsafe.Add(ref ObjectsBase, nb) is ScriptDelegate sd)
                    {
                        if (sd is { InvocationList: null, Method: ScriptMethod dm })
                        {
                            target = PrepareDelegateCall(sd, dm, nb, pc.D - 1);
                            goto enter;
                        }
                        if (EnterParts(sd, nb, pc.D - 1, NextIndex(ref c0, ref pc)) is { } first)
                        {
                            // The first part's frame is the last one entered, so it ends at the top.
                            nb = Top - first.FrameSize;
                            c0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(first.Code);
                            curMethod = first.Id;
                            curBase = nb;
                            f = stackBase + nb;
                            fo = ref Unsafe.Add(ref ObjectsBase, nb);
                            pc = ref c0;
                            continue;
                        }
                    }
                    Cold(ref pc, Domain.CompiledById(curMethod), curBase, f, ref ObjectsBase);
                    break;
                case Op.GuardDelegate:
                    if (Unsafe.Add(ref fo, pc.B) is ScriptDelegate { InvocationList: null } gd && ReferenceEquals(gd.Method, pc.Operand))
                    {
                        f[pc.A].Tag = SlotTag.Object;
                        Unsafe.Add(ref fo, pc.A) = gd.Target;
                        pc = ref Unsafe.Add(ref c0, (int)pc.Imm);
                        continue;
                    }
                    break;
                case Op.NewObj:
                {
                    var ctor = Operand<ScriptMethod>(ref pc);
                    nb = curBase + pc.A;
                    ShiftArguments(nb, pc.D);
                    var obj = ScriptObject.Allocate(ctor.Declaring);
                    if (ctor.Declaring.NativeBase != null) Adaptors.Attach(this, obj);
                    Marshal.SetObject(Stack, nb, obj);
                    // The constructor returns nothing; its receiver slot keeps the new object as the result.
                    target = ctor.CompiledFast;
                    goto enter;
                }
                case Op.NewScriptObject:
                    if (pc.D != 0)
                    {
                        pc = ref Unsafe.Add(ref pc, InitObject(ref pc, f, ref fo));
                        break;
                    }
                    f[pc.A].Tag = SlotTag.Object;
                    Unsafe.Add(ref fo, pc.A) = ScriptObject.Allocate(Unsafe.As<ScriptType>(pc.Operand!));
                    break;
                case Op.StructInit:
                {
                    var h = curBase + pc.C;
                    if (pc.Operand is ScriptType { DefaultValue: var dv })
                    {
                        // The type's prepared default, slots and type entries, copied into the frame's storage.
                        var size = dv.Slots.Length;
                        dv.Slots.AsSpan().CopyTo(new Span<Slot>(stackBase + h - size + 1, size));
                        dv.Objects.AsSpan().CopyTo(Stack.Objects.AsSpan(h - size + 1, size));
                    }
                    else StorageInit.Clear(Stack, h, (IType)pc.Operand!);
                    d = ref f[pc.A];
                    d.Value = h;
                    d.Tag = SlotTag.SlotReference;
                    if (!ReferenceEquals(Unsafe.Add(ref fo, pc.A), Stack)) Unsafe.Add(ref fo, pc.A) = Stack;
                    break;
                }
                case Op.NewStruct:
                {
                    var ctor = Operand<ScriptMethod>(ref pc);
                    nb = curBase + pc.A;
                    ShiftArguments(nb, pc.D);
                    StorageInit.Clear(Stack, curBase + pc.C, ctor.Declaring);
                    Pointers.SetSlotReference(Stack, nb, Stack, curBase + pc.C);
                    target = ctor.CompiledFast;
                    goto enter;
                }
                case Op.Ret:
                {
                    f[0] = f[pc.A];
                    // Scalar results mostly leave both object entries null: no write barrier then.
                    var o = Unsafe.Add(ref fo, pc.A);
                    if (!ReferenceEquals(o, fo)) fo = o;
                    goto case Op.RetVoid;
                }
                case Op.RetImm:
                    f[0] = new Slot { Tag = SlotTag.Int32, Value = (int)pc.Imm };
                    fo = null;
                    goto case Op.RetVoid;
                case Op.RetVoid:
                {
                    // Fields only, as on the way in: the domain's lookup and the properties would be calls here.
                    if (fp == entryFrame) return;
                    ref var fr = ref frames[--fp];
                    var back = domain.compiledById[fr.Method];
                    c0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(back.Code);
                    curMethod = fr.Method;
                    curBase = fr.Base;
                    f = stackBase + fr.Base;
                    fo = ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(stack.Objects), fr.Base);
                    pc = ref Unsafe.Add(ref c0, fr.Ip);
                    top = fr.Base + back.FrameSize;
                    continue;
                }
                case Op.CallFinally:
                    f[pc.A].Value = NextIndex(ref c0, ref pc);
                    pc = ref Unsafe.Add(ref c0, (int)pc.Imm);
                    continue;
                case Op.EndFinally:
                {
                    ref var st = ref f[pc.A];
                    if (st.Value >= 0) { pc = ref Unsafe.Add(ref c0, st.Value); continue; }
                    var e = (Exception)Unsafe.Add(ref fo, pc.A)!;
                    var faultIp = st.Value2;
                    // Copies: passing the loop's own state by reference would keep it out of registers.
                    var (cm2, b2, ip2) = (Domain.CompiledById(curMethod), curBase, NextIndex(ref c0, ref pc));
                    if (!Dispatch(e, faultIp, pc.D + 1, entryFrame, ref cm2, ref b2, ref ip2)) throw new FinallyExit(e);
                    c0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(cm2.Code);
                    pc = ref Unsafe.Add(ref c0, ip2);
                    curMethod = cm2.Id;
                    curBase = b2;
                    f = stackBase + b2;
                    fo = ref Unsafe.Add(ref ObjectsBase, b2);
                    continue;
                }
                case Op.EndFilter:
                {
                    var e = (Exception)Unsafe.Add(ref fo, pc.B)!;
                    var h = Domain.CompiledById(curMethod).Handlers[pc.D];
                    if (f[pc.A].Value != 0)
                    {
                        Marshal.SetObject(Stack, curBase + Domain.CompiledById(curMethod).EvalBase, ExceptionValue(e));
                        pc = ref Unsafe.Add(ref c0, h.HandlerStart);
                        continue;
                    }
                    var (cm2, b2, ip2) = (Domain.CompiledById(curMethod), curBase, NextIndex(ref c0, ref pc));
                    if (!Dispatch(e, f[pc.B].Value2, pc.D + 1, entryFrame, ref cm2, ref b2, ref ip2)) throw new FinallyExit(e);
                    c0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(cm2.Code);
                    pc = ref Unsafe.Add(ref c0, ip2);
                    curMethod = cm2.Id;
                    curBase = b2;
                    f = stackBase + b2;
                    fo = ref Unsafe.Add(ref ObjectsBase, b2);
                    continue;
                }
                default:
                    // Bound operations are the hot ones among the rest: past the cold switch and its frame.
                    if (pc.Op is Op.BoundFloat or Op.BoundScalar) RunBoundOperation(ref pc, curBase);
                    else Cold(ref pc, Domain.CompiledById(curMethod), curBase, f, ref ObjectsBase);
                    break;
            }
            pc = ref Unsafe.Add(ref pc, 1);
            continue;
        enter:
            // Push the caller's frame and continue in the callee, whose arguments start at nb. Only
            // fields and intrinsics here: the JIT has used up its inlining budget for Run by this
            // point, so helpers and property getters would stay calls. A frame with nothing to
            // clear or prepare is entered here, any other through EnterFrame.
            if (target.ClearCount == 0 && !target.PrepareLocals && (uint)(nb + target.FrameSize) < (uint)stackLimit && fp < frameLimit)
                top = nb + target.FrameSize;
            else EnterFrame(target, nb);
            frames[fp++] = new Frame { Method = curMethod, Base = curBase, Ip = (int)(Unsafe.ByteOffset(ref c0, ref pc) / Unsafe.SizeOf<Instr>()) + 1 };
            c0 = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(target.Code);
            curMethod = target.Id;
            curBase = nb;
            f = stackBase + nb;
            fo = ref Unsafe.Add(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(stack.Objects), nb);
            pc = ref c0;
        }
    }

    /// <summary>
    /// An instruction's resolved member, of the type the translator put there for its opcode: the
    /// cast's helper call (which the loop's size keeps the JIT from expanding) is left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T Operand<T>(ref Instr ins) where T : class => Unsafe.As<T>(ins.Operand)!;

    /// <summary>The length of an array slot's object; the common array types are told by their exact type, since a cast to Array calls the runtime's cast helper.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int LengthOf(object? o) =>
        (o != null && (o.GetType() == typeof(ScriptObject[]) || o.GetType() == typeof(int[]) || o.GetType() == typeof(float[]) || o.GetType() == typeof(object[]))
            ? Unsafe.As<Array>(o) : (Array?)o ?? throw new NullReferenceException()).Length;

    /// <summary>
    /// A call of a host routine in place of a native member (the binders' arithmetic, the host's
    /// redirections): reached from the main loop directly, since value-type code makes one for
    /// nearly every operation.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallRedirect(ref Instr ins, int b)
    {
        var site = Unsafe.As<RedirectSite>(ins.Operand!);
        var at = b + ins.A;
        var objects = Stack.Objects;
        Top = Math.Max(Top, at + ins.D + 1);
        if (ins.Op == Op.CallRedirectInto) CallRedirectInto(site, at, b + ins.B, ins.D, (int)ins.Imm, ins.C != 0);
        else site.Redirection(this, at + ins.D, objects, site.Method, ins.C != 0);
        Top = b + Domain.CompiledById(curMethod).FrameSize;
        // A redirection writes through its pointer arguments directly: pass writes into array elements on.
        for (var k = at; k < at + ins.D; k++)
            if (objects[k] is BoundElement element && Stack.Slots[k].Tag == SlotTag.SlotReference) element.WriteBack();
    }

    /// <summary>
    /// A redirection whose bound result belongs in the struct at <paramref name="header"/>: a binder
    /// writes it there itself (<see cref="TakeResultStorage"/>); a result written elsewhere is copied in.
    /// </summary>
    private void CallRedirectInto(RedirectSite site, int at, int header, int arguments, int size, bool construct)
    {
        // A redirection that calls back into interpreted code may run another one inside it.
        var (outerSlot, outerHeader) = (resultSlot, resultHeader);
        resultSlot = at;
        resultHeader = header;
        try
        {
            site.Redirection(this, at + arguments, Stack.Objects, site.Method, construct);
        }
        finally
        {
            (resultSlot, resultHeader) = (outerSlot, outerHeader);
        }
        ref var result = ref Stack.Slots[at];
        if (result.Tag == SlotTag.SlotReference && result.Value == header && ReferenceEquals(Stack.Objects[at], Stack)) return;
        var (store, index) = Pointers.Target(Stack, at);
        SlotStore.Copy(store, index - size + 1, Stack, header - size + 1, size);
        Pointers.SetSlotReference(Stack, at, Stack, header);
    }

    /// <summary>The less frequent instructions, kept out of the main loop so that the loop stays small enough to optimise well.</summary>
    private unsafe void Cold(ref Instr ins, CompiledMethod cm, int b, Slot* f, ref object? O0)
    {
        var S = Stack.Slots;
        var O = Stack.Objects;
        switch (ins.Op)
        {
            case Op.LdToken:
                Marshal.SetObject(Stack, b + ins.A, ins.Operand); break;

            case Op.CallRedirectInto:
                CallRedirect(ref ins, b); break;

            case Op.StructStore:
            {
                var (ds, dt) = Pointers.Target(Stack, b + ins.A);
                var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                var size = ins.D;
                SlotStore.Copy(ss, sa - size + 1, ds, dt - size + 1, size);
                Pointers.Written(ds);
                break;
            }
            case Op.StructCopy:
                CopyFrameStruct(f, ref Unsafe.Add(ref O0, b), ins.A, ins.B, ins.D); break;
            case Op.CloneBox:
            {
                var o = Unsafe.Add(ref O0, b + ins.A);
                if (o != null) Unsafe.Add(ref O0, b + ins.A) = Boxes.Clone(o);
                break;
            }

            // ---- arithmetic and comparisons ----
            case Op.DivL:
                { ref var d = ref f[ins.A]; d.Int64 = f[ins.B].Int64 / f[ins.C].Int64; d.Tag = SlotTag.Int64; break; }
            case Op.DivUnI:
                { ref var d = ref f[ins.A]; d.Value = (int)((uint)f[ins.B].Value / (uint)f[ins.C].Value); d.Tag = SlotTag.Int32; break; }
            case Op.DivUnL:
                { ref var d = ref f[ins.A]; d.Int64 = (long)((ulong)f[ins.B].Int64 / (ulong)f[ins.C].Int64); d.Tag = SlotTag.Int64; break; }
            case Op.RemL:
                { ref var d = ref f[ins.A]; d.Int64 = f[ins.B].Int64 % f[ins.C].Int64; d.Tag = SlotTag.Int64; break; }
            case Op.RemF:
                { ref var d = ref f[ins.A]; d.Float = f[ins.B].Float % f[ins.C].Float; d.Tag = SlotTag.Float; break; }
            case Op.RemD:
                { ref var d = ref f[ins.A]; d.Double = f[ins.B].Double % f[ins.C].Double; d.Tag = SlotTag.Double; break; }
            case Op.RemUnI:
                { ref var d = ref f[ins.A]; d.Value = (int)((uint)f[ins.B].Value % (uint)f[ins.C].Value); d.Tag = SlotTag.Int32; break; }
            case Op.RemUnL:
                { ref var d = ref f[ins.A]; d.Int64 = (long)((ulong)f[ins.B].Int64 % (ulong)f[ins.C].Int64); d.Tag = SlotTag.Int64; break; }
            case Op.ShrUnL:
                { ref var d = ref f[ins.A]; d.Int64 = (long)((ulong)f[ins.B].Int64 >> f[ins.C].Value); d.Tag = SlotTag.Int64; break; }
            case Op.NegL:
                { ref var d = ref f[ins.A]; d.Int64 = -f[ins.B].Int64; d.Tag = SlotTag.Int64; break; }
            case Op.NotI:
                { ref var d = ref f[ins.A]; d.Value = ~f[ins.B].Value; d.Tag = SlotTag.Int32; break; }
            case Op.NotL:
                { ref var d = ref f[ins.A]; d.Int64 = ~f[ins.B].Int64; d.Tag = SlotTag.Int64; break; }
            case Op.AddOvfI:
                { ref var d = ref f[ins.A]; d.Value = checked(f[ins.B].Value + f[ins.C].Value); d.Tag = SlotTag.Int32; break; }
            case Op.AddOvfL:
                { ref var d = ref f[ins.A]; d.Int64 = checked(f[ins.B].Int64 + f[ins.C].Int64); d.Tag = SlotTag.Int64; break; }
            case Op.AddOvfUnI:
                { ref var d = ref f[ins.A]; d.Value = (int)checked(unchecked((uint)f[ins.B].Value) + unchecked((uint)f[ins.C].Value)); d.Tag = SlotTag.Int32; break; }
            case Op.AddOvfUnL:
                { ref var d = ref f[ins.A]; d.Int64 = (long)checked(unchecked((ulong)f[ins.B].Int64) + unchecked((ulong)f[ins.C].Int64)); d.Tag = SlotTag.Int64; break; }
            case Op.SubOvfI:
                { ref var d = ref f[ins.A]; d.Value = checked(f[ins.B].Value - f[ins.C].Value); d.Tag = SlotTag.Int32; break; }
            case Op.SubOvfL:
                { ref var d = ref f[ins.A]; d.Int64 = checked(f[ins.B].Int64 - f[ins.C].Int64); d.Tag = SlotTag.Int64; break; }
            case Op.SubOvfUnI:
                { ref var d = ref f[ins.A]; d.Value = (int)checked(unchecked((uint)f[ins.B].Value) - unchecked((uint)f[ins.C].Value)); d.Tag = SlotTag.Int32; break; }
            case Op.SubOvfUnL:
                { ref var d = ref f[ins.A]; d.Int64 = (long)checked(unchecked((ulong)f[ins.B].Int64) - unchecked((ulong)f[ins.C].Int64)); d.Tag = SlotTag.Int64; break; }
            case Op.MulOvfI:
                { ref var d = ref f[ins.A]; d.Value = checked(f[ins.B].Value * f[ins.C].Value); d.Tag = SlotTag.Int32; break; }
            case Op.MulOvfL:
                { ref var d = ref f[ins.A]; d.Int64 = checked(f[ins.B].Int64 * f[ins.C].Int64); d.Tag = SlotTag.Int64; break; }
            case Op.MulOvfUnI:
                { ref var d = ref f[ins.A]; d.Value = (int)checked(unchecked((uint)f[ins.B].Value) * unchecked((uint)f[ins.C].Value)); d.Tag = SlotTag.Int32; break; }
            case Op.MulOvfUnL:
                { ref var d = ref f[ins.A]; d.Int64 = (long)checked(unchecked((ulong)f[ins.B].Int64) * unchecked((ulong)f[ins.C].Int64)); d.Tag = SlotTag.Int64; break; }
            case Op.CeqF:
                SetBool(ref f[ins.A], f[ins.B].Float == f[ins.C].Float); break;
            case Op.CgtUnI:
                SetBool(ref f[ins.A], (uint)f[ins.B].Value > (uint)f[ins.C].Value); break;
            case Op.CgtUnL:
                SetBool(ref f[ins.A], (ulong)f[ins.B].Int64 > (ulong)f[ins.C].Int64); break;
            case Op.CgtUnF:
                SetBool(ref f[ins.A], !(f[ins.B].Float <= f[ins.C].Float)); break;
            case Op.CgtUnD:
                SetBool(ref f[ins.A], !(f[ins.B].Double <= f[ins.C].Double)); break;
            case Op.CgtUnO:
                SetBool(ref f[ins.A], !RefEquals(b + ins.B, b + ins.C)); break;
            case Op.CltUnI:
                SetBool(ref f[ins.A], (uint)f[ins.B].Value < (uint)f[ins.C].Value); break;
            case Op.CltUnL:
                SetBool(ref f[ins.A], (ulong)f[ins.B].Int64 < (ulong)f[ins.C].Int64); break;
            case Op.CltUnF:
                SetBool(ref f[ins.A], !(f[ins.B].Float >= f[ins.C].Float)); break;
            case Op.CltUnD:
                SetBool(ref f[ins.A], !(f[ins.B].Double >= f[ins.C].Double)); break;

            // ---- fields, the step limit, class constructors before static fields ----
            case Op.LdFldStruct:
            {
                var o = (SlotStore?)Unsafe.Add(ref O0, b + ins.B) ?? throw new NullReferenceException();
                CopyToTemp(o, ins.D, (int)ins.Imm, b + ins.C, b + ins.A);
                break;
            }
            case Op.LdFldPtrStruct:
            {
                var (st, at) = Pointers.Target(Stack, b + ins.B);
                CopyToTemp(st, at - ins.D, (int)ins.Imm, b + ins.C, b + ins.A);
                break;
            }
            case Op.StFldStruct:
            {
                var o = (SlotStore?)Unsafe.Add(ref O0, b + ins.A) ?? throw new NullReferenceException();
                var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                var size = (int)ins.Imm;
                SlotStore.Copy(ss, sa - size + 1, o, ins.D - size + 1, size);
                break;
            }
            case Op.StFldPtrStruct:
            {
                var (st, at) = Pointers.Target(Stack, b + ins.A);
                var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                var size = (int)ins.Imm;
                SlotStore.Copy(ss, sa - size + 1, st, at - ins.D - size + 1, size);
                Pointers.Written(st);
                break;
            }
            case Op.LdFlda:
            {
                var o = (SlotStore?)Unsafe.Add(ref O0, b + ins.B) ?? throw new NullReferenceException();
                Pointers.SetSlotReference(Stack, b + ins.A, o, ins.D);
                break;
            }
            case Op.LdFldaPtr:
            {
                var (st, at) = Pointers.Target(Stack, b + ins.B);
                Pointers.SetSlotReference(Stack, b + ins.A, st, at - ins.D);
                break;
            }
            case Op.Step:
                if (--stepsLeft < 0) throw new ScriptStepLimitException($"interpreted code on this thread used up its limit of {Domain.StepLimit} steps");
                break;
            case Op.InitStatics:
            {
                var t = (ScriptType)ins.Operand!;
                if (t.StaticState != 2) EnsureStatics(t);
                if (t.StaticState == 2) ins.Op = Op.Nop;
                break;
            }
            case Op.LdSFldStruct:
                CopyToTemp(((ScriptType)ins.Operand!).Statics, ins.D, (int)ins.Imm, b + ins.C, b + ins.A);
                break;
            case Op.StSFldStruct:
            {
                var st = ((ScriptType)ins.Operand!).Statics;
                var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                var size = (int)ins.Imm;
                SlotStore.Copy(ss, sa - size + 1, st, ins.D - size + 1, size);
                break;
            }
            case Op.LdSFlda:
                Pointers.SetSlotReference(Stack, b + ins.A, ((ScriptType)ins.Operand!).Statics, ins.D);
                break;
            case Op.LdFldNative:
                NativeFields.Load(this, (FieldSite)ins.Operand!, b, ins.A, ins.B, ins.C); break;
            case Op.StFldNative:
                NativeFields.Store(this, (FieldSite)ins.Operand!, b, ins.A, ins.B); break;
            case Op.LdFldaNative:
                NativeFields.Address(this, (NativeField)ins.Operand!, b, ins.A, ins.B); break;

            // ---- calls and delegates ----
            case Op.NewObjNative:
                ((NativeCallSite)ins.Operand!).Invoke(this, b, b + ins.A);
                break;
            case Op.CheckNull:
                if (!IsNonNull(b + ins.A)) throw new NullReferenceException();
                break;
            case Op.LdFtn:
                Marshal.SetObject(Stack, b + ins.A, ins.Operand); break;
            case Op.LdVirtFtn:
            {
                var site = (VirtualSite)ins.Operand!;
                var self = Unsafe.Add(ref O0, b + ins.B) ?? throw new NullReferenceException();
                IMethod m = site.Declared;
                if (self is ScriptObject so && so.Type.ResolveVirtual(site.Declared) is { } impl) m = impl;
                Marshal.SetObject(Stack, b + ins.A, m);
                break;
            }
            case Op.NewDelegate:
                Delegates.Create(this, (IType)ins.Operand!, b + ins.A); break;

            // ---- objects ----
            case Op.Box:
                Boxes.Box(Stack, b + ins.B, (IType)ins.Operand!, b + ins.A); break;
            case Op.UnboxAny:
                Boxes.UnboxAny(Stack, b + ins.B, (IType)ins.Operand!, b + ins.A, b + ins.C); break;
            case Op.Unbox:
                Boxes.Unbox(Stack, b + ins.B, (IType)ins.Operand!, b + ins.A, b + ins.C); break;
            case Op.InitObjPtr:
                Boxes.InitObj(Stack, b + ins.A, (IType)ins.Operand!); break;
            case Op.SizeOf:
            {
                ref var d = ref f[ins.A];
                d.Tag = SlotTag.Int32;
                d.Value = Casts.SizeOf((IType)ins.Operand!);
                break;
            }

            // ---- arrays and unmanaged pointers ----
            // Elements of the less common primitive arrays, each read or written as exactly its array
            // type; any other array, or null, takes the general path.
            case Op.LdElemI1:
            {
                if (Exactly<sbyte>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Value = a[f[ins.C].Value]; d.Tag = SlotTag.Int32; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemU1:
            {
                if (Exactly<byte>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Value = a[f[ins.C].Value]; d.Tag = SlotTag.Int32; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemI2:
            {
                if (Exactly<short>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Value = a[f[ins.C].Value]; d.Tag = SlotTag.Int32; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemU2:
            {
                if (Exactly<ushort>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Value = a[f[ins.C].Value]; d.Tag = SlotTag.Int32; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemChar:
            {
                if (Exactly<char>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Value = a[f[ins.C].Value]; d.Tag = SlotTag.Int32; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemU4:
            {
                if (Exactly<uint>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Value = (int)a[f[ins.C].Value]; d.Tag = SlotTag.Int32; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemI8:
            {
                if (Exactly<long>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Int64 = a[f[ins.C].Value]; d.Tag = SlotTag.Int64; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemU8:
            {
                if (Exactly<ulong>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Int64 = (long)a[f[ins.C].Value]; d.Tag = SlotTag.Int64; }
                else LoadElement(in ins);
                break;
            }
            case Op.LdElemR4:
            {
                if (Exactly<float>(Unsafe.Add(ref O0, b + ins.B)) is { } a) { ref var d = ref f[ins.A]; d.Float = a[f[ins.C].Value]; d.Tag = SlotTag.Float; }
                else LoadElement(in ins);
                break;
            }
            case Op.StElemI1:
            {
                if (Exactly<sbyte>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (sbyte)f[ins.C].Value;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemU1:
            {
                if (Exactly<byte>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (byte)f[ins.C].Value;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemI2:
            {
                if (Exactly<short>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (short)f[ins.C].Value;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemU2:
            {
                if (Exactly<ushort>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (ushort)f[ins.C].Value;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemChar:
            {
                if (Exactly<char>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (char)f[ins.C].Value;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemU4:
            {
                if (Exactly<uint>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (uint)f[ins.C].Value;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemI8:
            {
                if (Exactly<long>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = f[ins.C].Int64;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemU8:
            {
                if (Exactly<ulong>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = (ulong)f[ins.C].Int64;
                else StoreElement(in ins);
                break;
            }
            case Op.StElemR4:
            {
                if (Exactly<float>(Unsafe.Add(ref O0, b + ins.A)) is { } a) a[f[ins.B].Value] = f[ins.C].Float;
                else StoreElement(in ins);
                break;
            }
            // A whole loop of constant stores into a bool[] (a sieve's multiples), here rather than
            // an instruction an element; the index is written back when it ends or leaves the array.
            case Op.StElemBoolImmLoop:
            {
                ref var step = ref Unsafe.Add(ref ins, 1);
                ref var test = ref Unsafe.Add(ref ins, 2);
                if (Exactly<bool>(Unsafe.Add(ref O0, b + ins.A)) is { } a)
                {
                    ref var index = ref f[ins.B];
                    var m = index.Value;
                    var by = step.Op == Op.AddImmI ? (int)step.Imm : f[step.C].Value;
                    var bound = test.Op == Op.BltImmI ? test.D : test.Op == Op.BltI ? f[test.B].Value : a.Length;
                    var value = ins.Imm != 0;
                    while ((uint)m < (uint)a.Length)
                    {
                        a[m] = value;
                        m += by;
                        if (m >= bound)
                        {
                            index.Value = m;
                            ins = ref test;
                            return;
                        }
                    }
                    index.Value = m;
                }
                var store = ins with { Op = Op.StElemBoolImm };
                StoreElement(in store);
                break;
            }
            case Op.NewArr:
                Arrays.New(Stack, b + ins.A, b + ins.B, (IType)ins.Operand!, ins.D); break;
            case Op.LdElem:
                Arrays.Load(Stack, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!, b + ins.A); break;
            case Op.StElem:
                Arrays.Store(Stack, b + ins.A, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!); break;
            case Op.LdElemStruct:
            {
                var arr = (Array?)Unsafe.Add(ref O0, b + ins.B) ?? throw new NullReferenceException();
                if (arr is object?[] a)
                {
                    // An element native code left empty reads as the default value.
                    var box = (SlotStore?)(ScriptObject?)a[f[ins.C].Value] ?? ((ScriptType)ins.Operand!).DefaultValue;
                    CopyToTemp(box, box.Slots.Length - 1, ins.D, b + (int)ins.Imm, b + ins.A);
                }
                else
                {
                    // An array of a bound native struct: copy the element into the temporary storage.
                    var t = (NativeType)ins.Operand!;
                    var h = b + (int)ins.Imm;
                    StorageInit.Clear(Stack, h, t);
                    t.Binder!.CopyBoxedToStack(arr.GetValue(f[ins.C].Value)!, Stack, h);
                    Pointers.SetSlotReference(Stack, b + ins.A, Stack, h);
                }
                break;
            }
            case Op.StElemStruct:
            {
                var arr = (Array?)Unsafe.Add(ref O0, b + ins.A) ?? throw new NullReferenceException();
                var i = f[ins.B].Value;
                var (ss, sa) = Pointers.Target(Stack, b + ins.C);
                if (arr is object?[] a) a[i] = ScriptObject.Box((ScriptType)ins.Operand!, ss, sa);
                else arr.SetValue(Marshal.BoxStruct((IType)ins.Operand!, ss, sa), i);
                break;
            }
            case Op.LdElema:
                Arrays.Address(Stack, b + ins.B, b + ins.C, (IType)ins.Operand!, b + ins.A, ins.D != 0); break;
            case Op.PtrFromRef:
                UnmanagedPointers.FromReference(Stack, b + ins.B, b + ins.A); break;
            case Op.PtrAdd:
                UnmanagedPointers.Add(Stack, b + ins.A, b + ins.B, b + ins.C, (ins.D & 1) != 0, (ins.D & 2) != 0); break;
            case Op.PtrAddress:
                UnmanagedPointers.ToAddress(Stack, b + ins.A, b + ins.B); break;
            case Op.RecordElements:
                if (Unsafe.Add(ref O0, b + ins.A) is Array made) ArrayElements.RecordMade(made, (IType)ins.Operand!);
                break;
            case Op.StElemRefChecked:
                ArrayElements.Store((Array?)Unsafe.Add(ref O0, b + ins.A) ?? throw new NullReferenceException(), f[ins.B].Value, Unsafe.Add(ref O0, b + ins.C)); break;
            case Op.LdElemaInd:
                Arrays.Address(Stack, b + ins.B, b + ins.C, (IType)ins.Operand!, b + ins.A);
                Pointers.Load(Stack, b + ins.A, (IType)ins.Operand!, Stack, b + ins.A + 1);
                break;

            // ---- loads and stores through pointers ----
            case Op.LdInd:
                Pointers.Load(Stack, b + ins.B, (IType)ins.Operand!, Stack, b + ins.A); break;
            case Op.StInd:
                Pointers.Store(Stack, b + ins.A, (IType)ins.Operand!, Stack, b + ins.B); break;
            case Op.StIndStruct:
            {
                var (ds, dt) = Pointers.Target(Stack, b + ins.A);
                var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                SlotStore.Copy(ss, sa - ins.D + 1, ds, dt - ins.D + 1, ins.D);
                Pointers.Written(ds);
                break;
            }

            // ---- exceptions; multi-dimensional arrays; delegate calls of the general form ----
            case Op.Throw:
            {
                if (ins.A < 0) throw new InvalidProgramException($"execution ran past the end of {cm.Method}");
                var o = Unsafe.Add(ref O0, b + ins.A);
                var thrown = o switch
                {
                    Exception e => e,
                    ScriptObject so when so.NativeObject is Exception ne => ne,
                    null => new NullReferenceException(),
                    _ => new InvalidProgramException($"throw of a non-exception {Errors.TypeName(o)}"),
                };
                InterpretedStackTrace.Thrown(thrown);
                throw thrown;
            }
            case Op.Rethrow:
            {
                var e = Unsafe.Add(ref O0, b + ins.A) as Exception ?? throw new InvalidProgramException("rethrow without a caught exception");
                ExceptionDispatchInfo.Capture(e).Throw();
                break;
            }
            case Op.NewMdArr:
                Arrays.NewMulti(Stack, b + ins.A, ins.D, (NativeType)ins.Operand!); break;

            case Op.CallDelegate:
            {
                var site = (DelegateSite)ins.Operand!;
                var at = b + ins.A;
                var d = O[at] ?? throw new NullReferenceException();
                Top = Math.Max(Top, at + ins.D + 1);
                Delegates.InvokeFromSlots(this, site, d, at);
                Top = b + cm.FrameSize;
                break;
            }
            default:
                throw new InvalidProgramException($"internal instruction {ins.Op} is not implemented");
        }
    }

    /// <summary>
    /// A new object and the field stores after it that fill it (<see cref="Op.NewScriptObject"/> with D set):
    /// one dispatch for a constructor that only stores its arguments. Returns how many stores it did.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe int InitObject(ref Instr ins, Slot* f, ref object? fo)
    {
        var obj = ScriptObject.AllocateInstance(Unsafe.As<ScriptType>(ins.Operand!));
        f[ins.A].Tag = SlotTag.Object;
        Unsafe.Add(ref fo, ins.A) = obj;
        var slots = obj.Slots;
        // The slot store checks the index; the object list is as long.
        ref var objects = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(obj.Objects);
        for (var i = 1; i <= ins.D; i++)
        {
            ref var store = ref Unsafe.Add(ref ins, i);
            slots[store.D] = f[store.B];
            if (store.Op == Op.StFld) Unsafe.Add(ref objects, store.D) = Unsafe.Add(ref fo, store.B);
        }
        return ins.D;
    }

    /// <summary>
    /// obj.a[i] += x on int[] fields (<see cref="Op.LdFldElemAddI"/>, <see cref="Op.LdFldElemAddFldElemI4"/>):
    /// the update and its result when every object, array and index is as the fused form needs, and
    /// otherwise the field load alone; returns how many of the following instructions it did.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe int UpdateFieldElement(ref Instr ins, Slot* f, ref object? fo)
    {
        var obj = Unsafe.Add(ref fo, ins.B);
        var o = obj is ScriptObject so ? so : (SlotStore?)obj ?? throw new NullReferenceException();
        if (ins.Op == Op.LdFldStElemBoolImm) return StoreFieldFlag(ref ins, o, f, ref fo);
        if (o.Objects[ins.D] is not { } ea || ea.GetType() != typeof(int[])) return LoadField(ref ins, o, f, ref fo);
        var ia = Unsafe.As<int[]>(ea);
        var i = f[Unsafe.Add(ref ins, 1).C].Value;
        if ((uint)i >= (uint)ia.Length) return LoadField(ref ins, o, f, ref fo);
        int x, skip;
        if (ins.Op == Op.LdFldElemAddI)
        {
            ref var add = ref Unsafe.Add(ref ins, 2);
            x = add.Op == Op.AddImmI ? (int)add.Imm : f[add.C].Value;
            skip = 3;
        }
        else
        {
            ref var other = ref Unsafe.Add(ref ins, 2);
            if (Unsafe.Add(ref fo, other.B) is not ScriptObject so2 || so2.Objects[other.D] is not { } eb || eb.GetType() != typeof(int[])) return LoadField(ref ins, o, f, ref fo);
            var ib = Unsafe.As<int[]>(eb);
            var j = f[Unsafe.Add(ref ins, 3).C].Value;
            if ((uint)j >= (uint)ib.Length) return LoadField(ref ins, o, f, ref fo);
            x = ib[j];
            skip = 5;
        }
        var v = ia[i] + x;
        ia[i] = v;
        ref var d = ref f[Unsafe.Add(ref ins, skip - 1).A];
        d.Value = v;
        d.Tag = SlotTag.Int32;
        return skip;
    }

    /// <summary>
    /// A constant stored into an element of the bool[] in a field (<see cref="Op.LdFldStElemBoolImm"/>):
    /// done here when the array is exactly a bool[] and the index within it, otherwise the field load
    /// alone, so that the store fails on its own with its IL offset; returns how many of the
    /// following instructions it did.
    /// </summary>
    private static unsafe int StoreFieldFlag(ref Instr ins, SlotStore o, Slot* f, ref object? fo)
    {
        ref var next = ref Unsafe.Add(ref ins, 1);
        var array = o.Objects[ins.D];
        var at = f[next.B].Value;
        if (array?.GetType() != typeof(bool[]) || (uint)at >= (uint)Unsafe.As<bool[]>(array).Length) return LoadField(ref ins, o, f, ref fo);
        Unsafe.As<bool[]>(array)[at] = next.Imm != 0;
        return 1;
    }

    /// <summary>The field load alone: the instructions after it then run on their own.</summary>
    private static unsafe int LoadField(ref Instr ins, SlotStore o, Slot* f, ref object? fo)
    {
        f[ins.A] = o.Slots[ins.D];
        Unsafe.Add(ref fo, ins.A) = o.Objects[ins.D];
        return 0;
    }

    private void ShiftArguments(int nb, int count)
    {
        var S = Stack.Slots;
        var O = Stack.Objects;
        for (var k = count - 1; k >= 0; k--)
        {
            S[nb + k + 1] = S[nb + k];
            O[nb + k + 1] = O[nb + k];
        }
    }

    /// <summary>
    /// Enters the parts of a combined interpreted delegate (an event's handlers) as interpreted frames,
    /// so that they run one after the other in this loop: the last part takes the delegate's slot at
    /// <paramref name="at"/> with the caller's arguments (its result is the call's), each earlier part
    /// gets a copy of the arguments in a frame above the next one's, and every part but the first
    /// waits as a frame record that starts at its first instruction (IP 0) when the part before it
    /// returns. Returns the first part's method (its frame the last entered), or null, having changed
    /// nothing, when a part needs the general path: a native method, a nested combination, a struct
    /// parameter (each part gets its own copy there), a class constructor still to run.
    /// </summary>
    private unsafe CompiledMethod? EnterParts(ScriptDelegate combined, int at, int argc, int returnIp)
    {
        if (combined.InvocationList is not { } parts) return null;
        var plan = combined.Parts;
        if (plan == null)
        {
            if (combined.PartsState == 0) combined.PartsState = PlainParts(parts, argc) ? 1 : 2;
            if (combined.PartsState != 1 || (plan = combined.Parts = PartsCall.For(parts)) == null) return null;
        }
        var calls = plan.Calls;
        var last = calls.Length - 1;
        if ((uint)(at + plan.Size) >= (uint)stackLimit || fp + calls.Length > frameLimit) throw Overflow();
        ref var o = ref ObjectsBase;
        // Every part but the last gets its receiver and a copy of the arguments in its own frame.
        for (var k = 0; k < last; k++)
        {
            var b = at + plan.Offsets[k];
            var first = PlaceReceiver(calls[k].Receiver, plan.Targets[k], b);
            for (var i = 0; i < argc; i++)
            {
                stackBase[first + i] = stackBase[at + 1 + i];
                Unsafe.Add(ref o, first + i) = Unsafe.Add(ref o, at + 1 + i);
            }
        }
        // The last part finds the arguments in place: its receiver goes over the delegate, or a static method's arguments move down over it.
        if (PlaceReceiver(calls[last].Receiver, plan.Targets[last], at) == at)
            for (var i = 0; i < argc; i++)
            {
                stackBase[at + i] = stackBase[at + 1 + i];
                Unsafe.Add(ref o, at + i) = Unsafe.Add(ref o, at + 1 + i);
            }
        // The frames as EnterFrame makes them, the limits checked above for all of them.
        for (var k = last; k >= 0; k--)
        {
            var cm = calls[k].Callee;
            var b = at + plan.Offsets[k];
            var p = stackBase + b + cm.ClearStart;
            for (var i = 0; i < cm.ClearCount; i++) p[i] = default;
            if (cm.PrepareLocals) PrepareLocals(cm, b);
        }
        Top = at + plan.Size;
        frames[fp++] = new Frame { Method = curMethod, Base = curBase, Ip = returnIp };
        for (var k = last; k > 0; k--) frames[fp++] = new Frame { Method = calls[k].Callee.Id, Base = at + plan.Offsets[k], Ip = 0 };
        return calls[0].Callee;
    }

    /// <summary>Puts a part's receiver at <paramref name="b"/>; returns the slot of its first argument.</summary>
    private unsafe int PlaceReceiver(DelegateCall.Receivers receiver, object? target, int b)
    {
        switch (receiver)
        {
            case DelegateCall.Receivers.Object:
                stackBase[b].Tag = SlotTag.Object;
                Unsafe.Add(ref ObjectsBase, b) = target;
                return b + 1;
            case DelegateCall.Receivers.Struct:
                var box = (ScriptObject)target!;
                Pointers.SetSlotReference(Stack, b, box, box.Header);
                return b + 1;
            default:
                return b;
        }
    }

    private static bool PlainParts(ScriptDelegate[] parts, int argc)
    {
        foreach (var part in parts)
        {
            if (part.InvocationList != null || part.Method is not ScriptMethod sm || sm.Parameters.Length != argc) return false;
            foreach (var p in sm.Parameters) if (p.Kind is ValueKind.Struct or ValueKind.NativeStruct) return false;
        }
        return true;
    }

    /// <summary>castclass and isinst in general: native objects and types, the adaptor that stands for an interpreted instance.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TypeTest(ref Instr ins, int b)
    {
        var o = Stack.Objects[b + ins.B];
        var type = (IType)ins.Operand!;
        // Native code may hand back the adaptor that stands for an interpreted instance.
        if (o is Host.IScriptAdaptor ad && type is ScriptType) o = ad.Instance;
        var ok = o != null && Casts.IsInstance(o, type);
        if (ins.Op == Op.CastClass && o != null && !ok) throw Errors.InvalidCast(o, type);
        Marshal.SetObject(Stack, b + ins.A, ok || ins.Op == Op.CastClass ? o : null);
    }

    /// <summary>Puts a delegate's target (or, for a static method, nothing) where the call's receiver goes.</summary>
    private CompiledMethod PrepareDelegateCall(ScriptDelegate sd, ScriptMethod sm, int nb, int argc)
    {
        var call = sd.Call ?? DelegateCall.For(sd, sm);
        // A static method's class constructor runs before its first call, as a direct call's does.
        if (call.Statics is { StaticState: not 2 } statics) EnsureStatics(statics);
        var S = Stack.Slots;
        var O = Stack.Objects;
        switch (call.Receiver)
        {
            case DelegateCall.Receivers.None:
                for (var k = 0; k < argc; k++) { S[nb + k] = S[nb + k + 1]; O[nb + k] = O[nb + k + 1]; }
                break;
            case DelegateCall.Receivers.Struct:
                var box = (ScriptObject)sd.Target!;
                Pointers.SetSlotReference(Stack, nb, box, box.Header);
                break;
            default:
                S[nb].Tag = SlotTag.Object;
                O[nb] = sd.Target;
                break;
        }
        return call.Callee;
    }

    /// <summary>A virtual call that does not reach interpreted code: a native receiver, or a native method not overridden.</summary>
    private void VirtualFallback(VirtualSite site, int nb)
    {
        if (site.Guard != null) return;
        var self = Stack.Objects[nb];
        if (self is ScriptObject so)
        {
            if (site.Declared is ScriptMethod missing) throw new MissingMethodException($"{so.Type.FullName} does not implement {missing}");
        }
        else if (self == null) throw new NullReferenceException();
        else if (site.Declared is ScriptMethod sm2)
            throw new InvalidCastException($"a native {self.GetType().FullName} cannot run interpreted {sm2}");
        site.Native!.Invoke(this, nb, nb);
    }

    /// <summary>What interpreted code sees of a caught exception: the interpreted instance behind a native one.</summary>
    internal static object ExceptionValue(Exception e) => e is ScriptException se ? se.Instance : e;

    /// <summary>
    /// The store of a field access whose object is not an interpreted instance (static storage), or the
    /// fault of a null one: out of the loop, which keeps its temporaries for the JIT's inlining.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static SlotStore StoreOf(object? obj) => (SlotStore?)obj ?? throw new NullReferenceException();

    /// <summary>The array when it is exactly a <typeparamref name="T"/>[] (not another array seen as one, nor null), else null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T[]? Exactly<T>(object? array) => array != null && array.GetType() == typeof(T[]) ? Unsafe.As<T[]>(array) : null;

    /// <summary>The general path of a typed element load (A = B[C]): an array of another type, or null.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void LoadElement(in Instr ins) => Arrays.Load(Stack, curBase + ins.B, curBase + ins.C, ins.D, (IType)ins.Operand!, curBase + ins.A);

    /// <summary>
    /// The general path of a typed element store (A[B] = C, or A[B] = Imm for the form with a constant,
    /// which loads it into C first): an array of another type, or null.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StoreElement(in Instr ins)
    {
        if (ins.Op == Op.StElemBoolImm)
        {
            ref var v = ref Stack.Slots[curBase + ins.C];
            v.Tag = SlotTag.Int32;
            v.Value = (int)ins.Imm;
        }
        Arrays.Store(Stack, curBase + ins.A, curBase + ins.B, curBase + ins.C, ins.D, (IType)ins.Operand!);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SlotTag KindTag(int kind) => (ValueKind)kind switch
    {
        ValueKind.Int64 => SlotTag.Int64,
        ValueKind.Float => SlotTag.Float,
        ValueKind.Double => SlotTag.Double,
        _ => SlotTag.Int32,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetBool(ref Slot d, bool v)
    {
        d.Tag = SlotTag.Int32;
        d.Value = v ? 1 : 0;
    }

    private bool RefEquals(int x, int y)
    {
        var sx = Stack.Slots[x];
        var sy = Stack.Slots[y];
        if (sx.Tag == SlotTag.SlotReference || sy.Tag == SlotTag.SlotReference)
            return sx.Tag == sy.Tag && sx.Value == sy.Value && ReferenceEquals(Stack.Objects[x], Stack.Objects[y]);
        return ReferenceEquals(Stack.Objects[x], Stack.Objects[y]);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool IsNonNull(int x) => Stack.Objects[x] != null || Stack.Slots[x].Tag is SlotTag.SlotReference;

    /// <summary>
    /// The header index of the storage <paramref name="p"/> points to, <paramref name="offset"/> slots
    /// down, when that is stack storage of <paramref name="size"/> slots of a struct without
    /// references; otherwise -1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int StackStruct(in Slot p, object? store, int offset, int size, ref object? O0)
    {
        var h = p.Value - offset;
        if (p.Tag != SlotTag.SlotReference || !ReferenceEquals(store, Stack) || (uint)h >= (uint)stackLimit || h < size - 1) return -1;
        return Unsafe.Add(ref O0, h) is ScriptType { HasReferences: false } ? h : -1;
    }

    /// <summary>Copies struct storage between two places in one frame, header to header, with the object entries.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe void CopyFrameStruct(Slot* f, ref object? fo, int to, int from, int size)
    {
        var at = from - size + 1;
        var dst = to - size + 1;
        new Span<Slot>(f + at, size).CopyTo(new Span<Slot>(f + dst, size));
        System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.Add(ref fo, at), size)
            .CopyTo(System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.Add(ref fo, dst), size));
    }

    /// <summary>Copies reference-free struct storage on the stack, header to header; the type entry of the destination header is set as <see cref="SlotStore.Copy"/> sets it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void CopySlots(Slot* S0, int from, int to, int size, ref object? O0)
    {
        new Span<Slot>(S0 + from - size + 1, size).CopyTo(new Span<Slot>(S0 + to - size + 1, size));
        ref var header = ref Unsafe.Add(ref O0, to);
        var type = Unsafe.Add(ref O0, from);
        if (!ReferenceEquals(header, type)) header = type;
    }

    /// <summary>Copies reference-free struct storage on the stack into the temporary at <paramref name="temp"/> and points <paramref name="dst"/> at it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void ToTemp(Slot* S0, int from, int size, int temp, Slot* dst, ref object? dstObject, ref object? O0)
    {
        CopySlots(S0, from, temp, size, ref O0);
        dst->Tag = SlotTag.SlotReference;
        dst->Value = temp;
        if (!ReferenceEquals(dstObject, Stack)) dstObject = Stack;
    }

    /// <summary>
    /// An element store into an array of an interpreted struct: a new box, since native code may hold
    /// the old one (a copy of the array shares its boxes). A <c>ScriptObject[]</c> takes the box without
    /// the covariant store check.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void StoreStructElement(ScriptObject[] boxes, int i, int ptr, ScriptType type)
    {
        if ((uint)i >= (uint)boxes.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var (store, header) = Pointers.Target(Stack, ptr);
        boxes[i] = ScriptObject.Box(type, store, header);
    }

    /// <summary>Copies the struct that the pointer at <paramref name="ptr"/> refers to, wherever it lies, into the temporary at <paramref name="tempHeader"/> and points <paramref name="dst"/> at it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private unsafe void StructToTemp(int ptr, int size, int tempHeader, int dst)
    {
        ref var p = ref stackBase[ptr];
        ref var objects = ref ObjectsBase;
        if (p.Tag == SlotTag.SlotReference && p.Value >= size - 1)
        {
            var store = Unsafe.Add(ref objects, ptr);
            // The common case, a struct without references in an interpreted object (a field, an array
            // element's box): its component slots and the header's type entry are all there is to copy.
            if (store is ScriptObject so && (uint)p.Value < (uint)so.Slots.Length && so.Objects[p.Value] is ScriptType { HasReferences: false } type)
            {
                SlotsToTemp(ref so.Slots[p.Value - size + 1], size, type, tempHeader, dst);
                return;
            }
            // A native struct on the stack that its binder keeps as value words (an argument of the
            // binders' arithmetic): as free of references as an interpreted one.
            if (ReferenceEquals(store, Stack) && (uint)p.Value < (uint)stackLimit && Unsafe.Add(ref objects, p.Value) is NativeType { Binder: not null } bound)
            {
                SlotsToTemp(ref stackBase[p.Value - size + 1], size, bound, tempHeader, dst);
                return;
            }
        }
        var (st, at) = Pointers.Target(Stack, ptr);
        CopyToTemp(st, at, size, tempHeader, dst);
    }

    /// <summary>
    /// Copies <paramref name="size"/> reference-free slots into the temporary at <paramref name="tempHeader"/>
    /// and points <paramref name="dst"/> at it. The temporary's type entry and the pointer's store
    /// are mostly in place from the last copy: compared first, so that the stores and their write
    /// barriers are skipped.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void SlotsToTemp(ref Slot from, int size, IType type, int tempHeader, int dst)
    {
        var to = stackBase + tempHeader - size + 1;
        for (var k = 0; k < size; k++) to[k] = Unsafe.Add(ref from, k);
        ref var objects = ref ObjectsBase;
        ref var header = ref Unsafe.Add(ref objects, tempHeader);
        if (!ReferenceEquals(header, type)) header = type;
        var d = stackBase + dst;
        d->Tag = SlotTag.SlotReference;
        d->Value = tempHeader;
        ref var store = ref Unsafe.Add(ref objects, dst);
        if (!ReferenceEquals(store, Stack)) store = Stack;
    }

    private void CopyToTemp(SlotStore from, int header, int size, int tempHeader, int dst)
    {
        SlotStore.Copy(from, header - size + 1, Stack, tempHeader - size + 1, size);
        Pointers.SetSlotReference(Stack, dst, Stack, tempHeader);
    }
}
