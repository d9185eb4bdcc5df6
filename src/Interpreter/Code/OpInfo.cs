/*
 * Describes every op by the use of its five operand fields and a set of traits, held in a table
 * indexed by the op's number. Build fills the table once, when the type is initialized, from a few
 * shared templates and one-off entries, and Of looks an op up. InstrSlots derives the slots read,
 * written or renamed from these entries, and Listing prints operands by them. An entry speaks for
 * the op, not for one instruction, so it has to cover whatever any instruction with that op may
 * do.
 */
using static Interpreter.Code.OperandUse;
using T = Interpreter.Code.OpTraits;

namespace Interpreter.Code;

/// <summary>
/// What each operand field of an op holds and what else the op may do: the one place the
/// translator's passes and the listing learn which slots an instruction reads and writes, whether
/// it can fail, and where it may continue.
/// </summary>
internal readonly record struct OpInfo(OperandUse A, OperandUse B = None, OperandUse C = None, OperandUse D = None, OperandUse Imm = None, OpTraits Traits = default)
{
    public bool Throws => (Traits & T.Throws) != 0;

    /// <summary>May continue at the instruction index in Imm.</summary>
    public bool IsJump => Imm == Target;

    /// <summary>
    /// Set where execution does not simply go on at the next instruction, as after Br, Ret or
    /// Throw. Conditional jumps leave it unset because they can fall through.
    /// </summary>
    public bool EndsBlock => (Traits & T.EndsBlock) != 0;

    /// <summary>
    /// The op may also do the work of instructions after it and skip them, so those must stay
    /// directly behind it. Its entry lists its own operands only; the slots of the others come from
    /// their own entries.
    /// </summary>
    public bool UsesNext => (Traits & T.UsesNext) != 0;

    /// <summary>
    /// Marks ops that read what a pointer in one of their slots reaches, which may be a slot no
    /// operand names. StInd and StFldPtr, which only write through their pointer, do not carry it,
    /// so its absence does not rule out such a write.
    /// </summary>
    public bool ThroughPointer => (Traits & T.ThroughPointer) != 0;

    /// <summary>
    /// Not enough on its own to make an op Pure: DivI is Plain but can fail, and LdLoca is Plain
    /// but takes an address.
    /// </summary>
    public bool Plain => (Traits & T.Plain) != 0;

    /// <summary>
    /// Cannot fail and touches no slot but those its operands name, none through a pointer or an
    /// address taken: a straight-line computation, or a jump that writes nothing.
    /// </summary>
    public bool Pure => !Throws && !UsesNext && !ThroughPointer && (Plain && !Uses(Address) || IsJump && !Uses(Out) || this == Nothing);

    /// <summary>
    /// Compares for the exact use, so asking for Out does not find InOut or OutPair.
    /// </summary>
    private bool Uses(OperandUse use) => A == use || B == use || C == use || D == use || Imm == use;

    /// <summary>
    /// Must stay above Table: static fields are initialized in textual order, and Build already
    /// reads this one for Nop. Pure compares with it by value, which lets Nop count as pure without
    /// the Plain trait.
    /// </summary>
    private static readonly OpInfo Nothing = new(None);

    /// <summary>
    /// The range check turns a number that is no op into an exception naming the value.
    /// </summary>
    public static OpInfo Of(Op op) => (uint)op < (uint)Table.Length ? Table[(int)op] : throw new ArgumentOutOfRangeException(nameof(op), op, "no such op");

    /// <summary>Every op's entry, indexed by op; <see cref="Build"/> fails on an op without one.</summary>
    internal static readonly OpInfo[] Table = Build();

    /// <summary>
    /// A failure in here surfaces as a TypeInitializationException at the first use of the type, so
    /// a missing or doubled entry shows up at once, whichever op was asked for.
    /// </summary>
    private static OpInfo[] Build()
    {
        var binary = new OpInfo(Out, In, In, Traits: T.Plain);
        var binaryThrows = binary with { Traits = T.Plain | T.Throws };
        var unary = new OpInfo(Out, In, Traits: T.Plain);
        var immediate = new OpInfo(Out, In, Imm: Const, Traits: T.Plain);
        var compareJump = new OpInfo(In, In, Imm: Target);
        var testJump = new OpInfo(In, Imm: Target);
        var constantJump = new OpInfo(In, D: Const, Imm: Target);
        var load = new OpInfo(Out, In, Traits: T.Throws);
        var fieldLoad = new OpInfo(Out, In, D: Offset, Traits: T.Throws);
        var fieldStore = new OpInfo(In, In, D: Offset, Traits: T.Throws);
        var elementLoad = new OpInfo(Out, In, In, Element, Traits: T.Throws);
        var elementStore = new OpInfo(In, In, In, Element, Traits: T.Throws);
        var fusedFieldElement = new OpInfo(Out, In, D: Offset, Traits: T.Throws | T.UsesNext);
        // Args names only the first slot, sA, which InstrSlots counts as both read and written
        // because the result replaces the first argument. Further arguments in sA+1 and up are not
        // visible through the entry.
        var call = new OpInfo(Args, Traits: T.Throws);
        var entries = new Dictionary<Op, OpInfo>();
        void Set(OpInfo info, params Op[] ops)
        {
            foreach (var op in ops)
                if (!entries.TryAdd(op, info)) throw new InvalidOperationException($"op {op} has two entries");
        }

        Set(Nothing, Op.Nop);
        Set(new(Out, In, Traits: T.Plain), Op.Mov);
        Set(new(Out, In, Traits: T.UsesNext), Op.MovPair);
        Set(new(Out, In), Op.MovRef);
        Set(new(Out, D: Kind, Imm: Const, Traits: T.Plain), Op.LdcI4, Op.LdcI8);
        Set(new(Out), Op.LdNull, Op.LdStr, Op.LdToken, Op.LdFtn, Op.SizeOf);
        Set(new(Out, D: Count, Traits: T.UsesNext), Op.NewScriptObject);
        Set(new(Out, In, StorageOut, Size, Traits: T.Throws | T.ThroughPointer), Op.StructToTemp);
        Set(new(In, In, D: Size, Traits: T.Throws | T.ThroughPointer), Op.StructStore);
        Set(new(Out, C: StorageOut), Op.StructInit);
        Set(new(InOut), Op.CloneBox);

        // Float division and remainder belong here, as they give infinity or NaN where the integer
        // forms throw.
        Set(binary, Op.AddI, Op.AddL, Op.AddF, Op.AddD, Op.SubI, Op.SubL, Op.SubF, Op.SubD, Op.MulI, Op.MulL, Op.MulF, Op.MulD,
            Op.DivF, Op.DivD, Op.RemF, Op.RemD, Op.AndI, Op.AndL, Op.OrI, Op.OrL, Op.XorI, Op.XorL,
            Op.ShlI, Op.ShlL, Op.ShrI, Op.ShrL, Op.ShrUnI, Op.ShrUnL, Op.AddLI, Op.AddLU);
        Set(binaryThrows, Op.DivI, Op.DivL, Op.DivUnI, Op.DivUnL, Op.RemI, Op.RemL, Op.RemUnI, Op.RemUnL,
            Op.AddOvfI, Op.AddOvfL, Op.AddOvfUnI, Op.AddOvfUnL, Op.SubOvfI, Op.SubOvfL, Op.SubOvfUnI, Op.SubOvfUnL,
            Op.MulOvfI, Op.MulOvfL, Op.MulOvfUnI, Op.MulOvfUnL);
        Set(unary, Op.SqrtD, Op.NegI, Op.NegL, Op.NegF, Op.NegD, Op.NotI, Op.NotL,
            Op.ConvIToL, Op.ConvUToL, Op.ConvIToD, Op.ConvIToF, Op.ConvFToI, Op.ConvDToI, Op.ConvDToL, Op.ConvFToD, Op.ConvDToF);
        Set(immediate, Op.AddImmI, Op.MulImmI, Op.AndImmI, Op.OrImmI, Op.XorImmI, Op.ShlImmI, Op.ShrImmI, Op.ShrUnImmI,
            Op.AddImmL, Op.MulImmL, Op.XorImmL, Op.AddImmF, Op.MulImmF, Op.AddImmD, Op.MulImmD, Op.XorShlImmI, Op.XorShrUnImmI);
        // Throws depends on the op and not on the constant, so a DivImmI by 4 counts as one that
        // can fail, just like one by 0.
        Set(immediate with { Traits = T.Plain | T.Throws }, Op.DivImmI, Op.RemImmI, Op.RemUnImmI);
        // Reads six slots, three of them packed in Imm, so a pass that looks only at A to D misses
        // half.
        Set(new(Out, In, In, In, Packed, T.Plain), Op.Dot3F);
        Set(new(Out, In, D: Conversion, Traits: T.Plain | T.Throws), Op.Conv);
        Set(binary, Op.CeqI, Op.CeqL, Op.CeqF, Op.CeqD, Op.CeqO, Op.CgtI, Op.CgtL, Op.CgtF, Op.CgtD,
            Op.CgtUnI, Op.CgtUnL, Op.CgtUnF, Op.CgtUnD, Op.CgtUnO, Op.CltI, Op.CltL, Op.CltF, Op.CltD, Op.CltUnI, Op.CltUnL, Op.CltUnF, Op.CltUnD);

        Set(new(None, Imm: Target, Traits: T.EndsBlock), Op.Br);
        // The constant sits in B because Imm is taken by the target.
        Set(new(Out, Const, D: Kind, Imm: Target, Traits: T.EndsBlock), Op.LdcBr);
        Set(new(Out, In, Imm: Target, Traits: T.EndsBlock), Op.MovBr);
        Set(testJump, Op.BrTrueI, Op.BrTrueL, Op.BrTrueO, Op.BrFalseI, Op.BrFalseL, Op.BrFalseO);
        Set(compareJump, Op.BeqI, Op.BeqL, Op.BeqF, Op.BeqD, Op.BeqO, Op.BneI, Op.BneL, Op.BneF, Op.BneD, Op.BneO,
            Op.BltI, Op.BltL, Op.BltF, Op.BltD, Op.BltUnI, Op.BltUnL, Op.BltUnF, Op.BltUnD,
            Op.BleI, Op.BleL, Op.BleF, Op.BleD, Op.BleUnI, Op.BleUnL, Op.BleUnF, Op.BleUnD,
            Op.BgtI, Op.BgtL, Op.BgtF, Op.BgtD, Op.BgtUnI, Op.BgtUnL, Op.BgtUnF, Op.BgtUnD,
            Op.BgeI, Op.BgeL, Op.BgeF, Op.BgeD, Op.BgeUnI, Op.BgeUnL, Op.BgeUnF, Op.BgeUnD);
        Set(constantJump, Op.BltImmI, Op.BleImmI, Op.BgtImmI, Op.BgeImmI, Op.BeqImmI, Op.BneImmI, Op.BrTrueAndImmI, Op.BrFalseAndImmI);
        Set(new(In, C: Offset, D: Const, Imm: Target, Traits: T.Throws), Op.BgeImmFld, Op.BltImmFld);
        // The targets are in the int[] in Operand, so IsJump is false and TableJump marks the op
        // instead. It does not end the block, since an index past the table goes on to the next
        // instruction.
        Set(new(In, Traits: T.TableJump), Op.Switch);
        Set(compareJump with { Traits = T.Throws }, Op.BltLen, Op.BltStrLen);
        // Where such an op includes a jump, the target is in the Imm of the jump instruction after
        // it, so IsJump is false here.
        Set(fusedFieldElement, Op.LdFldBltLen, Op.LdFldBrTrueO, Op.LdFldBrFalseO, Op.LdFldAddImmI);
        Set(new(Out, In, Traits: T.Throws | T.UsesNext), Op.MovRefCall, Op.MovRefCallVirt);
        // Ends the block because it never falls through: with Imm = 12 it goes on at 12, or at the
        // field load at 11 for an object it does not handle itself. That load must stay right
        // before the target.
        Set(new(Out, In, D: Offset, Imm: Target, Traits: T.EndsBlock), Op.LdFldOrNull);

        Set(fieldLoad, Op.LdFld, Op.LdFldScalar, Op.LdFlda, Op.LdFldaPtr);
        Set(fieldLoad with { Traits = T.Throws | T.ThroughPointer }, Op.LdFldPtr);
        Set(fieldLoad with { Traits = T.Throws | T.ThroughPointer | T.Plain }, Op.LdFldPtrScalar);
        Set(fieldStore, Op.StFld, Op.StFldScalar, Op.StFldPtr, Op.StFldPtrScalar);
        Set(new(In, D: Offset, Imm: Const, Traits: T.Throws), Op.StFldImm);
        Set(new(Out, In, StorageOut, Offset, Size, T.Throws), Op.LdFldStruct);
        Set(new(Out, In, StorageOut, Offset, Size, T.Throws | T.ThroughPointer), Op.LdFldPtrStruct);
        Set(new(In, In, D: Offset, Imm: Size, Traits: T.Throws | T.ThroughPointer), Op.StFldStruct, Op.StFldPtrStruct);
        Set(new(Out, D: Offset), Op.LdSFld, Op.LdSFlda);
        Set(new(None, In, D: Offset), Op.StSFld);
        Set(new(Out, C: StorageOut, D: Offset, Imm: Size), Op.LdSFldStruct);
        Set(new(None, In, D: Offset, Imm: Size, Traits: T.ThroughPointer), Op.StSFldStruct);
        Set(new(None, Traits: T.Throws), Op.InitStatics, Op.Step);
        // For a static field B is -1 but still listed as In, as is A of StFldNative, so a
        // predicate or map given to InstrSlots receives -1 and must cope with it.
        Set(new(Out, In, StorageOut, Traits: T.Throws), Op.LdFldNative);
        Set(new(In, In, Traits: T.Throws), Op.StFldNative);
        Set(load, Op.LdFldaNative);

        Set(call with { D = Flag }, Op.Call);
        Set(call with { C = Flag, Traits = T.Throws | T.UsesNext }, Op.CallVirt);
        Set(call, Op.CallNative, Op.NewObjNative, Op.NewDelegate);
        Set(call with { D = Count }, Op.CallDelegate, Op.NewObj, Op.NewMdArr);
        // Out also covers a slot written only on one path: sA is set just when the jump is taken.
        Set(new(Out, In, Imm: Target), Op.GuardDelegate);
        Set(call with { C = StorageOut, D = Count }, Op.NewStruct);
        Set(new(In, Traits: T.EndsBlock), Op.Ret);
        Set(new(None, Imm: Const, Traits: T.EndsBlock), Op.RetImm);
        Set(new(None, Traits: T.EndsBlock), Op.RetVoid);
        Set(call with { C = Flag, D = Count }, Op.CallRedirect, Op.BoundScalar);
        Set(call with { B = StorageOut, C = Flag, D = Count, Imm = Size }, Op.CallRedirectInto, Op.BoundFloat);
        Set(load, Op.StrLength, Op.LdVirtFtn, Op.CastClass, Op.LdLen);
        Set(new(Out, In, In, Traits: T.Throws), Op.StrChar);

        Set(new(Out, In, D: Kind, Traits: T.Throws | T.ThroughPointer), Op.Box);
        Set(new(Out, In, StorageOut, Kind, Traits: T.Throws), Op.UnboxAny);
        Set(new(Out, In, StorageOut, Traits: T.Throws), Op.Unbox);
        Set(new(Out, In), Op.IsInst);
        Set(new(In, Traits: T.Throws), Op.InitObjPtr, Op.CheckNull);
        Set(new(Out, In, Imm: Target), Op.IsInstBrFalse);

        Set(new(Out, In, D: Kind, Traits: T.Throws), Op.NewArr);
        Set(elementLoad, Op.LdElem, Op.LdElemI4, Op.LdElemR8, Op.LdElemBool, Op.LdElemI1, Op.LdElemU1, Op.LdElemI2, Op.LdElemU2,
            Op.LdElemChar, Op.LdElemU4, Op.LdElemI8, Op.LdElemU8, Op.LdElemR4);
        Set(elementStore, Op.StElem, Op.StElemI4, Op.StElemR8, Op.StElemBool, Op.StElemI1, Op.StElemU1, Op.StElemI2, Op.StElemU2,
            Op.StElemChar, Op.StElemU4, Op.StElemI8, Op.StElemU8, Op.StElemR4);
        // C is a spare slot that only the general path writes, with the constant; it is listed as
        // Out so that passes do not take it to be untouched.
        Set(new(In, In, Out, Element, Const, T.Throws), Op.StElemBoolImm);
        Set(new(In, InOut, Out, Element, Const, T.Throws | T.UsesNext), Op.StElemBoolImmLoop);
        Set(new(Out, In, In, Traits: T.Throws), Op.LdElemRef);
        Set(new(In, In, In, Traits: T.Throws), Op.StElemRef, Op.StElemRefChecked);
        Set(new(Out, Imm: Const, Traits: T.UsesNext), Op.StElemI4Const);
        // C already holds the index, so the header slot of the copy is in Imm.
        Set(new(Out, In, In, Size, StorageOut, T.Throws), Op.LdElemStruct);
        Set(new(In, In, In, Size, Traits: T.Throws | T.ThroughPointer), Op.StElemStruct);
        Set(new(Out, In, In, Flag, Traits: T.Throws | T.Plain), Op.LdElema);
        // With A = 7 this writes the pointer to s7 and the element to s8.
        Set(new(OutPair, In, In, Traits: T.Throws), Op.LdElemaInd);
        Set(fusedFieldElement, Op.LdFldElemI4, Op.LdFldElemaInd, Op.LdFldElemBool, Op.LdFldStElemBoolImm, Op.LdFldElemAddI, Op.LdFldElemAddFldElemI4);

        // Address keeps this op from being Pure: once the pointer exists, the slot can be read or
        // written by instructions that do not name it.
        Set(new(Out, Address, Traits: T.Plain), Op.LdLoca);
        Set(new(Out, In, D: Kind, Traits: T.Throws | T.ThroughPointer), Op.LdInd);
        Set(new(In, In, D: Kind, Traits: T.Throws), Op.StInd);
        Set(new(Out, In, StorageOut, Size, Traits: T.Throws | T.ThroughPointer | T.Plain), Op.LdIndStruct);
        Set(new(In, In, D: Size, Traits: T.Throws | T.ThroughPointer), Op.StIndStruct);

        Set(new(In, Traits: T.Throws | T.EndsBlock), Op.Throw, Op.Rethrow);
        Set(new(Out, Imm: Target, Traits: T.EndsBlock), Op.CallFinally);
        // Where it continues is read from the state slot at run time, so there is no Target to
        // list.
        Set(new(In, D: HandlerIndex, Traits: T.Throws | T.EndsBlock), Op.EndFinally);
        Set(new(In, In, D: HandlerIndex, Traits: T.Throws | T.EndsBlock), Op.EndFilter);
        Set(new(StorageOut, StorageIn, D: Size), Op.StructCopy);
        Set(new(In), Op.RecordElements);
        Set(new(Out, In, Traits: T.Throws), Op.PtrFromRef, Op.PtrAddress);
        Set(new(Out, In, In, Flag, Traits: T.Throws), Op.PtrAdd);

        var ops = Enum.GetValues<Op>();
        var table = new OpInfo[ops.Length];
        // Indexing by value works because Op numbers its members from 0 without gaps; an explicit
        // value in the enum could fall outside the table.
        foreach (var op in ops)
            table[(int)op] = entries.TryGetValue(op, out var info) ? info : throw new InvalidOperationException($"op {op} has no entry");
        return table;
    }
}
