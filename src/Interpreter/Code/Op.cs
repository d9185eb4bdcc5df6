namespace Interpreter.Code;

/// <summary>
/// Internal instructions. Operands A, B, C are frame-relative slot indices; D is a small integer
/// (field offset, size, kind); Imm a constant or a jump target; Operand a resolved member.
/// </summary>
internal enum Op : ushort
{
    Nop,
    // moves and constants
    Mov, MovRef, LdcI4, LdcI8, LdNull, LdStr, LdToken,
    // struct values
    StructToTemp, StructStore, StructInit, CloneBox,
    // arithmetic: suffix I (int32), L (int64), F (float), D (double)
    AddI, AddL, AddF, AddD, SubI, SubL, SubF, SubD, MulI, MulL, MulF, MulD,
    DivI, DivL, DivF, DivD, DivUnI, DivUnL, RemI, RemL, RemF, RemD, RemUnI, RemUnL,
    AndI, AndL, OrI, OrL, XorI, XorL, ShlI, ShlL, ShrI, ShrL, ShrUnI, ShrUnL,
    NegI, NegL, NegF, NegD, NotI, NotL,
    AddOvfI, AddOvfL, AddOvfUnI, AddOvfUnL, SubOvfI, SubOvfL, SubOvfUnI, SubOvfUnL, MulOvfI, MulOvfL, MulOvfUnI, MulOvfUnL,
    AddImmI, MulImmI, AndImmI, OrImmI, XorImmI, ShlImmI, ShrImmI, ShrUnImmI, DivImmI, RemImmI, RemUnImmI,
    // a constant of the other kinds as the right operand (Imm holds its bits)
    AddImmL, MulImmL, XorImmL, AddImmF, MulImmF, AddImmD, MulImmD,
    // a*b + c*d + e*f on floats (A = B*C + D*d + e*f, slots d, e, f packed in Imm), the dot product of three components
    Dot3F,
    // int64 plus an int32 operand widened on the fly (conv.i8 or conv.u8 folded into the add)
    AddLI, AddLU,
    // x ^ (x << Imm), x ^ (x >>> Imm)
    XorShlImmI, XorShrUnImmI,
    Conv, ConvIToL, ConvUToL, ConvIToD,
    // the common conversions between int32, float and double (I int32, F float, D double)
    ConvIToF, ConvFToI, ConvDToI, ConvDToL, ConvFToD, ConvDToF,
    // comparisons producing 0/1
    CeqI, CeqL, CeqF, CeqD, CeqO, CgtI, CgtL, CgtF, CgtD, CgtUnI, CgtUnL, CgtUnF, CgtUnD, CgtUnO,
    CltI, CltL, CltF, CltD, CltUnI, CltUnL, CltUnF, CltUnD,
    // branches (Imm = target)
    Br,
    // a constant (B, of kind D) or a move from B into A, then a jump to Imm
    LdcBr, MovBr, BrTrueI, BrTrueL, BrTrueO, BrFalseI, BrFalseL, BrFalseO,
    BeqI, BeqL, BeqF, BeqD, BeqO, BneI, BneL, BneF, BneD, BneO,
    BltI, BltL, BltF, BltD, BltUnI, BltUnL, BltUnF, BltUnD,
    BleI, BleL, BleF, BleD, BleUnI, BleUnL, BleUnF, BleUnD,
    BgtI, BgtL, BgtF, BgtD, BgtUnI, BgtUnL, BgtUnF, BgtUnD,
    BgeI, BgeL, BgeF, BgeD, BgeUnI, BgeUnL, BgeUnF, BgeUnD,
    BltImmI, BleImmI, BgtImmI, BgeImmI, BeqImmI, BneImmI, BrTrueAndImmI, BrFalseAndImmI,
    // a field of an object (C = its offset) against a constant
    BgeImmFld, BltImmFld, Switch,
    // i < a.Length (A = i, B = the array); LdFldBltLen: the ldfld of the array, when BltLen follows it
    BltLen, LdFldBltLen,
    // i < s.Length on a string (A = i, B = the string)
    BltStrLen,
    // fields (the Scalar forms for int32, int64, float and double fields leave the object entries alone)
    LdFld, LdFldScalar, LdFldPtr, StFld, StFldScalar, StFldImm, StFldPtr, LdFldPtrScalar, StFldPtrScalar, LdFldStruct, LdFldPtrStruct, StFldStruct, StFldPtrStruct,
    LdFlda, LdFldaPtr, LdSFld, StSFld, LdSFldStruct, StSFldStruct, LdSFlda, InitStatics,
    LdFldNative, StFldNative, LdFldaNative,
    // calls
    // GuardDelegate: when the delegate in B is a single one over the method in Operand, its target goes to A and the code continues at Imm
    Call, CallVirt, CallNative, CallDelegate, GuardDelegate, NewObj, NewStruct,
    // an interpreted object allocated for a constructor translated into the caller
    NewScriptObject, NewObjNative, Ret, RetImm, RetVoid, CallRedirect,
    // string.Length (A = B.Length) and the string indexer (A = B[C]): the native calls of character loops
    StrLength, StrChar,
    LdFtn, LdVirtFtn, NewDelegate,
    // objects
    Box, UnboxAny, Unbox, CastClass, IsInst, InitObjPtr, SizeOf,
    // if (x is T t): IsInst, then a jump to Imm when the result is null
    IsInstBrFalse,
    // arrays
    NewArr, LdLen, LdElem, StElem, LdElemRef, StElemRef, LdElemI4, StElemI4, StElemI4Const, LdElemR8, StElemR8, LdElemStruct, StElemStruct, LdElema, LdElemaInd,
    // a field load fused with the element access that follows it (which runs on its own when the fused form does not apply)
    LdFldElemI4, LdFldElemaInd,
    // this.a[i] += x on an int[] field: LdFldElemaInd when the add (AddImmI or AddI, x in C) and the StInd follow it
    LdFldElemAddI,
    // obj.a[i] += obj2.b[j] on int[] fields: LdFldElemaInd when LdFldElemI4, the AddI and the StInd follow it
    LdFldElemAddFldElemI4,
    // pointers
    LdLoca, LdInd, StInd, LdIndStruct, StIndStruct,
    // exceptions
    Throw, Rethrow, CallFinally, EndFinally, EndFilter,
    // multi-dimensional arrays and misc
    NewMdArr,
    // a call translated into the caller still fails on a null receiver
    CheckNull,
    // a struct copied between two places in one frame
    StructCopy,
    // one step of ScriptDomain.StepLimit: at method entry and loop heads, only where a limit is set
    Step,
    // a reference element store that checks the value against the element type the array was made with (A[B] = C)
    StElemRefChecked,
    // an array a native call returned in A is one of the interpreted element type in Operand, unless it is known already
    RecordElements,
    // unmanaged pointers: A = B as a pointer (conv.u of a reference); A = B + C bytes (D: 1 subtract, 2 C is an int32); A = B as a number
    PtrFromRef, PtrAdd, PtrAddress,
    // A = B[C] and A[B] = C on an array of exactly the element type in the name (Bool bool, I1 sbyte, U1 byte,
    // I2 short, U2 ushort, Char char, U4 uint, I8 long, U8 ulong, R4 float); any other array, or null, takes
    // the general path of LdElem / StElem (D the instruction's element code, Operand its element type)
    LdElemBool, LdElemI1, LdElemU1, LdElemI2, LdElemU2, LdElemChar, LdElemU4, LdElemI8, LdElemU8, LdElemR4,
    StElemBool, StElemI1, StElemU1, StElemI2, StElemU2, StElemChar, StElemU4, StElemI8, StElemU8, StElemR4,
    // A[B] = Imm into a bool[] (C the slot the constant is loaded into for the general path)
    StElemBoolImm,
    // LdFld that also does the BrTrueO / BrFalseO after it on the loaded reference (A), jumping to that branch's target
    LdFldBrTrueO, LdFldBrFalseO,
}
