namespace Interpreter.Code;

/// <summary>
/// Internal instructions. Each op's line above it says what its operands hold: A, B, C and D are
/// 32-bit, Imm 64-bit, Operand a resolved member. "sA" is the frame slot whose index is in A;
/// "struct sC" is struct storage in the frame whose header slot is C. <see cref="OpInfo"/> states
/// the same for the translator's passes and the listing; the two must agree.
/// </summary>
internal enum Op : ushort
{
    // nothing
    Nop,
    // sA = sB, the scalar part only
    Mov,
    // sA = sB, a Mov followed by another Mov (next), which it then does too and skips (two arguments put in place)
    MovPair,
    // sA = sB, scalar and object entry
    MovRef,
    // sA = Imm as the value kind in D (0: int32); LdcI8: all 64 bits of Imm (a double's bits)
    LdcI4, LdcI8,
    // sA = null
    LdNull,
    // sA = the string in Operand
    LdStr,
    // sA = the runtime handle of the member in Operand
    LdToken,

    // StructToTemp: copies the struct that the pointer sB reaches (D slots) to struct sC, sA = a pointer to it
    StructToTemp,
    // the struct behind pointer sB (D slots) copied to the storage behind pointer sA
    StructStore,
    // struct sC set to the default of the type in Operand, sA = a pointer to it
    StructInit,
    // sA = a copy of the box in sA (a boxed native struct), in place
    CloneBox,

    // arithmetic, sA = sB op sC; suffix I (int32), L (int64), F (float), D (double)
    AddI, AddL, AddF, AddD, SubI, SubL, SubF, SubD, MulI, MulL, MulF, MulD,
    DivI, DivL, DivF, DivD, DivUnI, DivUnL, RemI, RemL, RemF, RemD, RemUnI, RemUnL,
    AndI, AndL, OrI, OrL, XorI, XorL, ShlI, ShlL, ShrI, ShrL, ShrUnI, ShrUnL,
    // sA = op sB
    NegI, NegL, NegF, NegD, NotI, NotL,
    // sA = the square root of sB, a double (Math.Sqrt)
    SqrtD,
    // sA = sB op sC, failing on overflow
    AddOvfI, AddOvfL, AddOvfUnI, AddOvfUnL, SubOvfI, SubOvfL, SubOvfUnI, SubOvfUnL, MulOvfI, MulOvfL, MulOvfUnI, MulOvfUnL,
    // sA = sB op Imm, an int32 constant
    AddImmI, MulImmI, AndImmI, OrImmI, XorImmI, ShlImmI, ShrImmI, ShrUnImmI, DivImmI, RemImmI, RemUnImmI,
    // sA = sB op Imm, a constant of the other kinds (Imm holds its bits)
    AddImmL, MulImmL, XorImmL, AddImmF, MulImmF, AddImmD, MulImmD,
    // sA = sB*sC + sD*sx + sy*sz on floats, x, y and z packed in Imm (PackedSlots): the dot product of three components
    Dot3F,
    // sA = sB + sC, int64 plus an int32 widened on the fly (conv.i8 or conv.u8 folded into the add)
    AddLI, AddLU,
    // sA = sB ^ (sB << Imm), sA = sB ^ (sB >>> Imm)
    XorShlImmI, XorShrUnImmI,
    // sA = sB converted: D holds the ConvCode in its low byte and the value kind of sB above it
    Conv,
    // sA = sB converted between int32 (I, U unsigned), int64 (L), float (F) and double (D)
    ConvIToL, ConvUToL, ConvIToD,
    ConvIToF, ConvFToI, ConvDToI, ConvDToL, ConvFToD, ConvDToF,
    // sA = (sB op sC) ? 1 : 0; O compares references
    CeqI, CeqL, CeqF, CeqD, CeqO, CgtI, CgtL, CgtF, CgtD, CgtUnI, CgtUnL, CgtUnF, CgtUnD, CgtUnO,
    CltI, CltL, CltF, CltD, CltUnI, CltUnL, CltUnF, CltUnD,

    // jump to Imm
    Br,
    // LdcBr: sA = B, a constant of the value kind in D, then jump to Imm; MovBr: sA = sB (scalar), then jump to Imm
    LdcBr, MovBr,
    // jump to Imm when sA is (not) zero or null
    BrTrueI, BrTrueL, BrTrueO, BrFalseI, BrFalseL, BrFalseO,
    // jump to Imm when sA op sB
    BeqI, BeqL, BeqF, BeqD, BeqO, BneI, BneL, BneF, BneD, BneO,
    BltI, BltL, BltF, BltD, BltUnI, BltUnL, BltUnF, BltUnD,
    BleI, BleL, BleF, BleD, BleUnI, BleUnL, BleUnF, BleUnD,
    BgtI, BgtL, BgtF, BgtD, BgtUnI, BgtUnL, BgtUnF, BgtUnD,
    BgeI, BgeL, BgeF, BgeD, BgeUnI, BgeUnL, BgeUnF, BgeUnD,
    // jump to Imm when sA op D, an int32 constant; the And forms when sA & D is (not) zero
    BltImmI, BleImmI, BgtImmI, BgeImmI, BeqImmI, BneImmI, BrTrueAndImmI, BrFalseAndImmI,
    // jump to Imm when the int32 field at offset C of the object in sA op D, a constant
    BgeImmFld, BltImmFld,
    // jump to the index sA of the int[] of targets in Operand; past its end, go on
    Switch,
    // BltLen: jump to Imm when sA < length of the array in sB
    BltLen,
    // sA = the field at offset D of the object in sB, when the BltLen after it tests that array: then does the BltLen too and skips it
    LdFldBltLen,
    // jump to Imm when sA < length of the string in sB
    BltStrLen,

    // fields: D is the field's slot offset in the object (in sB for loads, sA for stores) or, for Ptr forms, below the header that the pointer reaches
    // sA = the field; the Scalar forms (int32, int64, float, double fields) leave sA's object entry alone
    LdFld, LdFldScalar, LdFldPtr,
    // obj.f += constant on an int32 field: LdFldScalar (sA, sB, D) when the AddImmI of sA into sA and the StFldScalar of sA into the same field follow it; does both and skips them
    LdFldAddImmI,
    // the field = sB; StFldImm: the field = Imm, an int32 constant
    StFld, StFldScalar, StFldImm, StFldPtr,
    // sA = the scalar component D below the header pointer sB reaches; the component = sB, through pointer sA
    LdFldPtrScalar, StFldPtrScalar,
    // sA = a pointer to struct sC, a copy of the struct field (Imm slots, header at offset D) of the object in sB, or behind pointer sB
    LdFldStruct, LdFldPtrStruct,
    // the struct field (Imm slots, header at offset D) of the object in sA, or behind pointer sA, = the struct behind pointer sB
    StFldStruct, StFldPtrStruct,
    // sA = a pointer to the field at offset D of the object in sB, or below the header pointer sB reaches
    LdFlda, LdFldaPtr,
    // static fields of the type in Operand, at offset D: sA = the field, the field = sB
    LdSFld, StSFld,
    // sA = a pointer to struct sC, a copy of the struct static field (Imm slots, header at D); the field = the struct behind pointer sB
    LdSFldStruct, StSFldStruct,
    // sA = a pointer to the static field at offset D
    LdSFlda,
    // runs the class constructor of the type in Operand if it has not run, then becomes a Nop
    InitStatics,
    // native fields (the FieldSite or NativeField in Operand): sA = the field of the object in sB (-1: static; C: struct storage for a struct value);
    // the field of the object in sA (-1: static) = sB; sA = the field's address
    LdFldNative, StFldNative, LdFldaNative,

    // calls: the receiver and arguments lie from sA on, and the result is left in sA
    // Call: the interpreted method in Operand, D = 1 when the receiver must be checked for null;
    // CallVirt: the VirtualSite in Operand, C = 1 when the Mov after it stores the result of a field getter it runs without a frame, which it then does and skips
    // CallNative: the NativeCallSite in Operand; CallDelegate: the delegate in sA, D = its arguments + 1 (the DelegateSite in Operand)
    // GuardDelegate: when the delegate in sB is a single one over the method in Operand, sA = its target and jump to Imm
    // NewObj: the constructor in Operand, D arguments moved up one for the new object; NewStruct: the same for a struct in struct sC
    Call, CallVirt, CallNative, CallDelegate, GuardDelegate, NewObj, NewStruct,
    // sA = a new object of the interpreted class in Operand, for a constructor translated into the caller; D > 0 when the
    // D field stores (StFld / StFldScalar into sA) after it fill the new object: then it does them too and skips them
    NewScriptObject,
    // NewObjNative: a native constructor (NativeCallSite in Operand) from sA on; Ret: return sA; RetImm: return Imm, an int32; RetVoid: return
    // CallRedirect: the RedirectSite in Operand over D arguments from sA on, C = 1 when it stands for a constructor (newobj)
    NewObjNative, Ret, RetImm, RetVoid, CallRedirect,
    // sA = length of the string in sB; sA = the character sC of the string in sB (the native calls of character loops)
    StrLength, StrChar,
    // sA = the method in Operand; sA = the override for the object in sB of the VirtualSite's method; a delegate of the type in Operand from the target and method in sA, sA+1
    LdFtn, LdVirtFtn, NewDelegate,

    // objects, of the type in Operand: sA = sB boxed (its value kind in D); sA = sB unboxed (a struct to struct sC; UnboxAny: value kind in D);
    // sA = sB cast, failing; sA = sB or null; the storage behind pointer sA set to the default; sA = the type's size
    Box, UnboxAny, Unbox, CastClass, IsInst, InitObjPtr, SizeOf,
    // if (x is T t): sA = sB as the type in Operand, then jump to Imm when that is null
    IsInstBrFalse,

    // arrays of the element type in Operand; D: its TypeCode for primitive elements
    // sA = new array of sB elements (the value kind of sB in D); sA = the length of the array in sB
    NewArr, LdLen,
    // sA = sB[sC] and sA[sB] = sC; the I4, R8 and Ref forms for int32, double and reference elements;
    // StElemI4Const: sA = Imm, the index, and when the StElemI4 after it stores into an int[] that holds it, the store too, skipping it
    // LdElemStruct: sA = a pointer to struct s(Imm), a copy of element sC of array sB (D slots); StElemStruct: sA[sB] = the struct behind pointer sC (D slots)
    // LdElema: sA = a pointer to sB[sC] (D = 1 when the array's type is known exact); LdElemaInd: sA = that pointer and sA+1 = the element (a[i] op= x)
    LdElem, StElem, LdElemRef, StElemRef, LdElemI4, StElemI4, StElemI4Const, LdElemR8, StElemR8, LdElemStruct, StElemStruct, LdElema, LdElemaInd,
    // sA = the field at offset D of the object in sB, fused with the element access after it (LdElemI4, LdElemaInd), which runs on its own when the fused form does not apply
    LdFldElemI4, LdFldElemaInd,
    // the same for a bool[] field and the LdElemBool after it
    LdFldElemBool,
    // sA = the field at offset D of the object in sB, fused with the StElemBoolImm after it that stores into the bool[] it holds
    LdFldStElemBoolImm,
    // this.a[i] += x on an int[] field: LdFldElemaInd (sA, sB, D) when the add (AddImmI or AddI, x in C) and the StInd follow it
    LdFldElemAddI,
    // obj.a[i] += obj2.b[j] on int[] fields: LdFldElemaInd (sA, sB, D) when LdFldElemI4, the AddI and the StInd follow it
    LdFldElemAddFldElemI4,

    // pointers, to values of the type in Operand (value kind or size in D): sA = a pointer to sB (a slot or struct sB); sA = *sB; *sA = sB;
    // sA = a pointer to struct sC, a copy of the struct behind pointer sB (D slots); the struct behind pointer sA = the one behind pointer sB (D slots)
    LdLoca, LdInd, StInd, LdIndStruct, StIndStruct,

    // exceptions: throw sA (-1: execution ran past the end); rethrow the exception caught in state slot sA;
    // CallFinally: sA = the next index, then jump to the finally at Imm; EndFinally: continue where state slot sA says, for handler D;
    // EndFilter: the filter's result in sA, the exception in state slot sB, for handler D
    Throw, Rethrow, CallFinally, EndFinally, EndFilter,
    // sA = a new multi-dimensional array of the type in Operand, D lengths from sA on
    NewMdArr,
    // fails when sA is null: a call translated into the caller still fails on a null receiver
    CheckNull,
    // struct sA = struct sB (D slots), both storage in this frame
    StructCopy,
    // one step of ScriptDomain.StepLimit: at method entry and loop heads, only where a limit is set
    Step,
    // sA[sB] = sC, a reference checked against the element type the array was made with
    StElemRefChecked,
    // the array a native call returned in sA is one of the interpreted element type in Operand, unless it is known already
    RecordElements,
    // unmanaged pointers: sA = sB as a pointer (conv.u of a reference); sA = sB + sC bytes (D & 1: subtract, D & 2: sC is an int32); sA = sB as a number
    PtrFromRef, PtrAdd, PtrAddress,
    // sA = sB[sC] on an array of exactly the element type in the name (Bool bool, read as its byte; I1 sbyte; U1 byte;
    // I2 short; U2 ushort; Char char; U4 uint; I8 long; U8 ulong; R4 float); any other array, or null, takes LdElem's
    // general path (D the instruction's element code, Operand its element type)
    LdElemBool, LdElemI1, LdElemU1, LdElemI2, LdElemU2, LdElemChar, LdElemU4, LdElemI8, LdElemU8, LdElemR4,
    // sA[sB] = sC in the same way (StElem's general path)
    StElemBool, StElemI1, StElemU1, StElemI2, StElemU2, StElemChar, StElemU4, StElemI8, StElemU8, StElemR4,
    // sA[sB] = Imm, a constant, into a bool[]; the general path loads it into sC first
    StElemBoolImm,
    // sA = the field at offset D of the object in sB, when the BrTrueO / BrFalseO after it tests sA: then does that jump too and skips it
    LdFldBrTrueO, LdFldBrFalseO,
    // sA = the field at offset D of the object in sB, or null when sB is null (sB?.Field), then on at Imm: the BrTrueO sB -> Imm - 1
    // of that sequence, whose null load, jump and field load (at Imm - 1, where any other object goes on) stay in place
    LdFldOrNull,
    // sA = sB, a reference move (MovRef) followed by the Call / CallVirt after it, which it then runs with no dispatch of its own
    MovRefCall, MovRefCallVirt,
    // CallRedirect whose bound result (Imm slots) goes to struct sB, which sA then points to
    CallRedirectInto,
    // CallRedirectInto of a bound operation (BoundOperationSite in Operand) that the executor runs on the operands' storage itself;
    // C = 1: the result is a local's storage that nothing reads through sA, so sA gets no pointer to it
    BoundFloat,
    // CallRedirect of a bound operation with a float result (BoundOperationSite in Operand), which goes to sA
    BoundScalar,
    // StElemBoolImm at the head of a loop of itself, the step of its index sB after it (AddImmI, or AddI by another slot) and the
    // BltImmI, BltI or BltLen (of the same array) back to it: runs the whole loop and goes on after that compare; an array other than a bool[], or an index outside it, leaves the store to run on its own.
    // Last, and run in Cold: placed after StElemBoolImm, the renumbering moved the main loop's dispatch and slowed workloads that never run it
    StElemBoolImmLoop,
}
