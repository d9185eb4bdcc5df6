/*
 * Translates IL, one instruction at a time, into the interpreter's own slot-based Instr code.
 * TranslateOne switches on the opcode, pops operand entries from a translation-time model of the
 * evaluation stack, appends to code and pushes an entry for the result; int32 constants stay as
 * entries with nothing emitted. Forward and backward jumps go into fixups or switchFixups by IL
 * offset. Fields carry state from one instruction to the next: readonlyPrefix and constrained hold
 * a prefix, skip passes over IL already fused, and dead says control does not fall through.
 * Instructions must therefore arrive in IL order.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using ImmutableArrayRegions = System.Collections.Immutable.ImmutableArray<System.Reflection.Metadata.ExceptionRegion>;
using Interpreter.Code;
using Interpreter.Interop;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Translation;

internal sealed partial class Translator
{
    /// <summary>
    /// handlerSlots runs parallel to regions: index h names the same exception region in both. A
    /// case either returns once the stack model matches the IL stack after the instruction, or
    /// throws through Bad.
    /// </summary>
    private void TranslateOne(ILInstruction ins, int[] handlerSlots, ImmutableArrayRegions regions)
    {
        var c = ins.Code;
        VerifyControl(ins);
        switch (c)
        {
            // These opcodes leave neither code nor state behind; the volatile, tail and unaligned
            // prefixes are accepted and have no effect on the instruction that follows them.
            case ILOpCode.Nop: case ILOpCode.Break: case ILOpCode.Volatile: case ILOpCode.Tail: case ILOpCode.Unaligned:
                return;
            case ILOpCode.Readonly:
                // The flag outlives this call and is consumed by the ldelema case, which clears
                // it.
                readonlyPrefix = true;
                return;
            case ILOpCode.Constrained:
                // Held for the call that follows; the call case clears it afterwards so that it
                // cannot apply to a later call.
                constrained = module.ResolveType(Token(ins), ctx);
                return;

            case ILOpCode.Ldarg_0: LoadVar(0); return;
            case ILOpCode.Ldarg_1: LoadVar(1); return;
            case ILOpCode.Ldarg_2: LoadVar(2); return;
            case ILOpCode.Ldarg_3: LoadVar(3); return;
            case ILOpCode.Ldarg: case ILOpCode.Ldarg_s: LoadVar((int)ins.Int); return;
            // Arguments and locals share one numbering, with locals after the arguments. In a
            // method with two argument slots, ldloc.1 loads variable 3 and ldarg.1 loads variable
            // 1.
            case ILOpCode.Ldloc_0: LoadVar(argSlots.Length); return;
            case ILOpCode.Ldloc_1: LoadVar(argSlots.Length + 1); return;
            case ILOpCode.Ldloc_2: LoadVar(argSlots.Length + 2); return;
            case ILOpCode.Ldloc_3: LoadVar(argSlots.Length + 3); return;
            case ILOpCode.Ldloc: case ILOpCode.Ldloc_s: LoadVar(argSlots.Length + (int)ins.Int); return;
            case ILOpCode.Starg: case ILOpCode.Starg_s: StoreVar((int)ins.Int); return;
            case ILOpCode.Stloc_0: StoreVar(argSlots.Length); return;
            case ILOpCode.Stloc_1: StoreVar(argSlots.Length + 1); return;
            case ILOpCode.Stloc_2: StoreVar(argSlots.Length + 2); return;
            case ILOpCode.Stloc_3: StoreVar(argSlots.Length + 3); return;
            case ILOpCode.Stloc: case ILOpCode.Stloc_s: StoreVar(argSlots.Length + (int)ins.Int); return;
            case ILOpCode.Ldarga: case ILOpCode.Ldarga_s: LoadVarAddress((int)ins.Int); return;
            case ILOpCode.Ldloca: case ILOpCode.Ldloca_s: LoadVarAddress(argSlots.Length + (int)ins.Int); return;

            case ILOpCode.Ldc_i4_m1: case ILOpCode.Ldc_i4_0: case ILOpCode.Ldc_i4_1: case ILOpCode.Ldc_i4_2: case ILOpCode.Ldc_i4_3:
            case ILOpCode.Ldc_i4_4: case ILOpCode.Ldc_i4_5: case ILOpCode.Ldc_i4_6: case ILOpCode.Ldc_i4_7: case ILOpCode.Ldc_i4_8:
                // The opcodes are consecutive, with ldc.i4.m1 just before ldc.i4.0, so the
                // difference is the constant itself: -1 for ldc.i4.m1 and 8 for ldc.i4.8.
                Const(tInt, (int)c - (int)ILOpCode.Ldc_i4_0); return;
            case ILOpCode.Ldc_i4: case ILOpCode.Ldc_i4_s: Const(tInt, (int)ins.Int); return;
            case ILOpCode.Ldc_i8: Const(tLong, ins.Int); return;
            // Floating-point constants travel as their bit patterns, because Const takes a long;
            // converting the number itself would lose the fraction.
            case ILOpCode.Ldc_r4: Const(tFloat, BitConverter.SingleToInt32Bits((float)ins.Float)); return;
            case ILOpCode.Ldc_r8: Const(tDouble, BitConverter.DoubleToInt64Bits(ins.Float)); return;
            case ILOpCode.Ldnull:
            {
                var i = Emit(new Instr { Op = Op.LdNull, A = NextEval });
                PushResult(tObject, i);
                return;
            }
            case ILOpCode.Ldstr:
            {
                // The top byte of a token is its kind, and a user string handle wants only the
                // heap offset: 0x70000001 becomes 1.
                var s = module.GetUserString(MetadataTokens.UserStringHandle(ins.Token & 0xFFFFFF));
                var i = Emit(new Instr { Op = Op.LdStr, A = NextEval, Operand = s });
                PushResult(tString, i);
                return;
            }
            case ILOpCode.Dup:
            {
                var e = Peek();
                if (e.IsConst)
                {
                    // A constant needs no instruction for its copy, only an entry that names the
                    // slot of its new stack position.
                    stack.Add(e with { Slot = NextEval });
                    return;
                }
                // The copy has no producer, so no later step can redirect the instruction that
                // wrote the original on the copy's behalf. Variables may stay lazy too; entries of
                // other kinds, such as multi-slot values, are materialized into a place of their
                // own.
                stack.Add(e with { Producer = -1 });
                // A scalar or reference result is read from its slot by both entries: nothing writes
                // that slot while the copy above it is on the stack.
                if (e.Kind != EntryKind.Variable && !(e.Kind == EntryKind.Value && OneSlot(e.Type)))
                    Materialize(stack.Count - 1);
                return;
            }
            case ILOpCode.Pop: PopRaw(); return;

            // Plain arithmetic is emitted only when TryPointerArithmetic declines the operands.
            // Its flag is true for a subtraction, false for an addition.
            case ILOpCode.Add: if (!TryPointerArithmetic(false)) EmitBinary(Op.AddI, Op.AddL, Op.AddF, Op.AddD); return;
            case ILOpCode.Sub: if (!TryPointerArithmetic(true)) EmitBinary(Op.SubI, Op.SubL, Op.SubF, Op.SubD); return;
            case ILOpCode.Mul: EmitBinary(Op.MulI, Op.MulL, Op.MulF, Op.MulD); return;
            case ILOpCode.Div: EmitBinary(Op.DivI, Op.DivL, Op.DivF, Op.DivD); return;
            case ILOpCode.Rem: EmitBinary(Op.RemI, Op.RemL, Op.RemF, Op.RemD); return;
            case ILOpCode.Div_un: EmitIntBinary(Op.DivUnI, Op.DivUnL); return;
            case ILOpCode.Rem_un: EmitIntBinary(Op.RemUnI, Op.RemUnL); return;
            case ILOpCode.And: EmitIntBinary(Op.AndI, Op.AndL); return;
            case ILOpCode.Or: EmitIntBinary(Op.OrI, Op.OrL); return;
            case ILOpCode.Xor: EmitIntBinary(Op.XorI, Op.XorL); return;
            case ILOpCode.Shl: EmitShift(Op.ShlI, Op.ShlL); return;
            case ILOpCode.Shr: EmitShift(Op.ShrI, Op.ShrL); return;
            case ILOpCode.Shr_un: EmitShift(Op.ShrUnI, Op.ShrUnL); return;
            case ILOpCode.Add_ovf: EmitIntBinary(Op.AddOvfI, Op.AddOvfL); return;
            case ILOpCode.Add_ovf_un: EmitIntBinary(Op.AddOvfUnI, Op.AddOvfUnL); return;
            case ILOpCode.Sub_ovf: EmitIntBinary(Op.SubOvfI, Op.SubOvfL); return;
            case ILOpCode.Sub_ovf_un: EmitIntBinary(Op.SubOvfUnI, Op.SubOvfUnL); return;
            case ILOpCode.Mul_ovf: EmitIntBinary(Op.MulOvfI, Op.MulOvfL); return;
            case ILOpCode.Mul_ovf_un: EmitIntBinary(Op.MulOvfUnI, Op.MulOvfUnL); return;
            case ILOpCode.Neg:
            {
                var a = Pop();
                var k = StackKind(a.Type);
                // The opcode depends on the operand's stack kind, not its declared type, and the
                // result gets the numeric type of that same kind, since neg does not change it.
                var i = Emit(new Instr { Op = ByKind(k, Op.NegI, Op.NegL, Op.NegF, Op.NegD), A = NextEval, B = a.Slot });
                PushResult(NumericType(k), i);
                return;
            }
            case ILOpCode.Not:
            {
                var a = Pop();
                var k = StackKind(a.Type);
                // Only integers are valid here, so whatever is not int32 takes the 64-bit form.
                var i = Emit(new Instr { Op = k == ValueKind.Int32 ? Op.NotI : Op.NotL, A = NextEval, B = a.Slot });
                PushResult(NumericType(k), i);
                return;
            }

            case ILOpCode.Conv_i1: Convert(ConvCode.I1, tInt); return;
            case ILOpCode.Conv_u1: Convert(ConvCode.U1, tInt); return;
            case ILOpCode.Conv_i2: Convert(ConvCode.I2, tInt); return;
            case ILOpCode.Conv_u2: Convert(ConvCode.U2, tInt); return;
            case ILOpCode.Conv_i4: Convert(ConvCode.I4, tInt); return;
            case ILOpCode.Conv_u4: Convert(ConvCode.U4, tInt); return;
            // Native integers are handled as 64-bit values, so conv.i shares the conversion code
            // of conv.i8. The result type still differs: Convert looks for tNint to recognise a
            // conversion to a pointer.
            case ILOpCode.Conv_i8: case ILOpCode.Conv_i: Convert(ConvCode.I8, c == ILOpCode.Conv_i ? tNint : tLong); return;
            case ILOpCode.Conv_u8: case ILOpCode.Conv_u: Convert(ConvCode.U8, c == ILOpCode.Conv_u ? tNint : tLong); return;
            case ILOpCode.Conv_r4: Convert(ConvCode.R4, tFloat); return;
            case ILOpCode.Conv_r8: Convert(ConvCode.R8, tDouble); return;
            case ILOpCode.Conv_r_un: Convert(ConvCode.RUn, tDouble); return;
            case ILOpCode.Conv_ovf_i1: Convert(ConvCode.OvfI1, tInt); return;
            case ILOpCode.Conv_ovf_u1: Convert(ConvCode.OvfU1, tInt); return;
            case ILOpCode.Conv_ovf_i2: Convert(ConvCode.OvfI2, tInt); return;
            case ILOpCode.Conv_ovf_u2: Convert(ConvCode.OvfU2, tInt); return;
            case ILOpCode.Conv_ovf_i4: Convert(ConvCode.OvfI4, tInt); return;
            case ILOpCode.Conv_ovf_u4: Convert(ConvCode.OvfU4, tInt); return;
            // Unlike conv.i, the checked native conversions are typed tLong, so Convert does not
            // take its pointer paths for them.
            case ILOpCode.Conv_ovf_i8: case ILOpCode.Conv_ovf_i: Convert(ConvCode.OvfI8, tLong); return;
            case ILOpCode.Conv_ovf_u8: case ILOpCode.Conv_ovf_u: Convert(ConvCode.OvfU8, tLong); return;
            case ILOpCode.Conv_ovf_i1_un: Convert(ConvCode.OvfUnI1, tInt); return;
            case ILOpCode.Conv_ovf_u1_un: Convert(ConvCode.OvfUnU1, tInt); return;
            case ILOpCode.Conv_ovf_i2_un: Convert(ConvCode.OvfUnI2, tInt); return;
            case ILOpCode.Conv_ovf_u2_un: Convert(ConvCode.OvfUnU2, tInt); return;
            case ILOpCode.Conv_ovf_i4_un: Convert(ConvCode.OvfUnI4, tInt); return;
            case ILOpCode.Conv_ovf_u4_un: Convert(ConvCode.OvfUnU4, tInt); return;
            case ILOpCode.Conv_ovf_i8_un: case ILOpCode.Conv_ovf_i_un: Convert(ConvCode.OvfUnI8, tLong); return;
            case ILOpCode.Conv_ovf_u8_un: case ILOpCode.Conv_ovf_u_un: Convert(ConvCode.OvfUnU8, tLong); return;

            // The last argument is the form for references. Only ceq and cgt.un have one, the
            // latter because IL uses it to test a reference against null; the ordered comparisons
            // pass null.
            case ILOpCode.Ceq: EmitCompare(Op.CeqI, Op.CeqL, Op.CeqF, Op.CeqD, Op.CeqO); return;
            case ILOpCode.Cgt: EmitCompare(Op.CgtI, Op.CgtL, Op.CgtF, Op.CgtD, null); return;
            case ILOpCode.Cgt_un: EmitCompare(Op.CgtUnI, Op.CgtUnL, Op.CgtUnF, Op.CgtUnD, Op.CgtUnO); return;
            case ILOpCode.Clt: EmitCompare(Op.CltI, Op.CltL, Op.CltF, Op.CltD, null); return;
            case ILOpCode.Clt_un: EmitCompare(Op.CltUnI, Op.CltUnL, Op.CltUnF, Op.CltUnD, null); return;

            case ILOpCode.Br: case ILOpCode.Br_s:
            {
                // Values left on the stack must be where the target expects them before control
                // goes there, whichever path arrives, so this comes before the jump is emitted or
                // folded.
                MaterializeForJoin((int)ins.Int);
                var inverted = InvertBranchOverJump();
                // A result of zero or more is the index of an earlier conditional branch that now
                // does this jump's work. It gets this target, and no Br is emitted: a branch over
                // a jump to X becomes one opposite branch to X.
                if (inverted >= 0)
                {
                    fixups.Add((inverted, (int)ins.Int));
                    JoinAt((int)ins.Int);
                }
                else Branch(new Instr { Op = Op.Br }, (int)ins.Int);
                dead = true;
                return;
            }
            case ILOpCode.Brtrue: case ILOpCode.Brtrue_s: case ILOpCode.Brfalse: case ILOpCode.Brfalse_s:
            {
                var cond = Pop();
                // Testing a reference to a location for null needs its address as a value, so the
                // entry is turned into one first.
                if (StackKind(cond.Type) == ValueKind.ByRef) cond = AsAddress(cond, stack.Count);
                // The condition is already popped, so this settles only the entries below it. If
                // it emits code, that code becomes the last instruction and the fusions below,
                // which inspect code[^1], do not apply.
                MaterializeAll();
                var t = c is ILOpCode.Brtrue or ILOpCode.Brtrue_s;
                var op = StackKind(cond.Type) switch
                {
                    ValueKind.Int32 => t ? Op.BrTrueI : Op.BrFalseI,
                    ValueKind.Int64 => t ? Op.BrTrueL : Op.BrFalseL,
                    ValueKind.Object or ValueKind.ByRef => t ? Op.BrTrueO : Op.BrFalseO,
                    _ => throw Bad("branch on a floating-point value"),
                };
                // Fusing is allowed only if the last instruction is the type test that wrote this
                // condition and no jump lands between the two. If lastJoin equalled code.Count,
                // another path could arrive at the branch with its own value in the slot, and the
                // fused test would ignore it.
                if (op == Op.BrFalseO && code.Count > 0 && code[^1] is { Op: Op.IsInst } test && test.A == cond.Slot && root.lastJoin < code.Count)
                {
                    // if (x is T t): the type test jumps itself when x is not a T.
                    code[^1] = test with { Op = Op.IsInstBrFalse };
                    fixups.Add((code.Count - 1, (int)ins.Int));
                    JoinAt((int)ins.Int);
                    return;
                }
                if (op is Op.BrTrueI or Op.BrFalseI && JustProduced(cond, Op.AndImmI))
                {
                    // if ((x & mask) != 0): the branch tests the bits itself.
                    var and = code[^1];
                    // The AND is replaced in place, so its result is no longer written; that is
                    // fine because the condition has been popped. A becomes the AND's input and D
                    // its mask, which fits an int because the operation is 32-bit.
                    code[^1] = new Instr { Op = op == Op.BrTrueI ? Op.BrTrueAndImmI : Op.BrFalseAndImmI, A = and.B, D = (int)and.Imm };
                    fixups.Add((code.Count - 1, (int)ins.Int));
                    JoinAt((int)ins.Int);
                    lastConditional = (code.Count - 1, bodyNext - 1);
                    return;
                }
                Branch(new Instr { Op = op, A = cond.Slot }, (int)ins.Int);
                if (op is Op.BrTrueI or Op.BrFalseI) ThreadGuardedResult(code.Count - 1, cond);
                return;
            }
            // For equality branches the last argument compares references; ordered branches pass
            // null there, as references have no order.
            case ILOpCode.Beq: case ILOpCode.Beq_s: EmitCondBranch((int)ins.Int, Op.BeqI, Op.BeqL, Op.BeqF, Op.BeqD, Op.BeqO); return;
            case ILOpCode.Bne_un: case ILOpCode.Bne_un_s: EmitCondBranch((int)ins.Int, Op.BneI, Op.BneL, Op.BneF, Op.BneD, Op.BneO); return;
            case ILOpCode.Blt: case ILOpCode.Blt_s: EmitCondBranch((int)ins.Int, Op.BltI, Op.BltL, Op.BltF, Op.BltD, null); return;
            case ILOpCode.Blt_un: case ILOpCode.Blt_un_s: EmitCondBranch((int)ins.Int, Op.BltUnI, Op.BltUnL, Op.BltUnF, Op.BltUnD, null); return;
            case ILOpCode.Ble: case ILOpCode.Ble_s: EmitCondBranch((int)ins.Int, Op.BleI, Op.BleL, Op.BleF, Op.BleD, null); return;
            case ILOpCode.Ble_un: case ILOpCode.Ble_un_s: EmitCondBranch((int)ins.Int, Op.BleUnI, Op.BleUnL, Op.BleUnF, Op.BleUnD, null); return;
            case ILOpCode.Bgt: case ILOpCode.Bgt_s: EmitCondBranch((int)ins.Int, Op.BgtI, Op.BgtL, Op.BgtF, Op.BgtD, null); return;
            // On references bgt.un stands for a comparison with null, where "greater than null"
            // means the same as "not equal", so the BneO opcode serves.
            case ILOpCode.Bgt_un: case ILOpCode.Bgt_un_s: EmitCondBranch((int)ins.Int, Op.BgtUnI, Op.BgtUnL, Op.BgtUnF, Op.BgtUnD, Op.BneO); return;
            case ILOpCode.Bge: case ILOpCode.Bge_s: EmitCondBranch((int)ins.Int, Op.BgeI, Op.BgeL, Op.BgeF, Op.BgeD, null); return;
            case ILOpCode.Bge_un: case ILOpCode.Bge_un_s: EmitCondBranch((int)ins.Int, Op.BgeUnI, Op.BgeUnL, Op.BgeUnF, Op.BgeUnD, null); return;
            case ILOpCode.Switch:
            {
                var v = Pop();
                MaterializeAll();
                var idx = Emit(new Instr { Op = Op.Switch, A = v.Slot });
                // A switch has many targets and so uses its own fixup list. Each target is also
                // registered as a join. dead stays unset, because a value outside the table
                // continues with the next instruction.
                switchFixups.Add((idx, ins.Targets!));
                foreach (var t in ins.Targets!) JoinAt(t);
                return;
            }

            // The order of the three ret cases matters. An inlined body with a result slot is
            // handled first, then any other body translated inside a parent, and only a method
            // translated on its own emits a real return.
            case ILOpCode.Ret when inlineResultSlot >= 0:
                InlineReturn();
                return;
            case ILOpCode.Ret when parent != null:
                // No return instruction is emitted here: the value is handed over as an entry in
                // inlineResult, possibly not yet materialized, or as null for a void method.
                inlineResult = method.ReturnType.Kind != ValueKind.Void ? PopLazy() : null;
                dead = true;
                return;
            case ILOpCode.Ret:
                // An int32 constant goes straight into the instruction, which saves loading it
                // into a slot. PopRaw is used because Pop may emit that load.
                if (method.ReturnType.Kind == ValueKind.Int32 && stack.Count > 0 && stack[^1].IsConst)
                    Emit(new Instr { Op = Op.RetImm, Imm = PopRaw().ConstValue });
                else if (method.ReturnType.Kind != ValueKind.Void)
                {
                    var r = Pop();
                    Emit(new Instr { Op = Op.Ret, A = r.Slot });
                }
                else Emit(new Instr { Op = Op.RetVoid });
                // Checked after the return value has been taken, so any entry still here is
                // surplus and the IL is malformed.
                if (stack.Count != 0) throw Bad("evaluation stack not empty at return");
                dead = true;
                return;

            case ILOpCode.Ldfld: LoadField(Token(ins), false); return;
            case ILOpCode.Ldflda: LoadField(Token(ins), true); return;
            case ILOpCode.Stfld: StoreField(Token(ins)); return;
            case ILOpCode.Ldsfld: LoadStatic(Token(ins), false); return;
            // The static's address is loaded in the ordinary way only if TryDataAddress has not
            // already dealt with the field.
            case ILOpCode.Ldsflda: if (!TryDataAddress(Token(ins))) LoadStatic(Token(ins), true); return;
            case ILOpCode.Cpblk: case ILOpCode.Initblk:
            {
                // The routine reads its three operands from consecutive slots, so they must all be
                // materialized before the call. With five entries on the stack depth is 2, and the
                // operands sit at stack positions 2, 3 and 4. Nothing is pushed, as neither
                // instruction has a result.
                var depth = stack.Count - 3;
                MaterializeFrom(depth);
                Emit(new Instr { Op = Op.CallRedirect, A = Eval(depth), D = 3, Operand = new RedirectSite(c == ILOpCode.Cpblk ? UnmanagedPointers.CopyBlock : UnmanagedPointers.InitBlock, method) });
                for (var i = 0; i < 3; i++) Pop();
                return;
            }
            case ILOpCode.Stsfld: StoreStatic(Token(ins)); return;

            case ILOpCode.Call: case ILOpCode.Callvirt:
                currentToken = Token(ins);
                Call(module.ResolveMethod(Token(ins), ctx), c == ILOpCode.Callvirt);
                constrained = null;
                return;
            case ILOpCode.Newobj: currentToken = Token(ins); NewObject(module.ResolveMethod(Token(ins), ctx)); return;
            case ILOpCode.Ldftn:
            {
                var m = module.ResolveMethod(Token(ins), ctx);
                var i = Emit(new Instr { Op = Op.LdFtn, A = NextEval, Operand = m });
                PushResult(tNint, i);
                return;
            }
            case ILOpCode.Ldvirtftn:
            {
                var m = module.ResolveMethod(Token(ins), ctx);
                var o = Pop();
                // The object is an operand because the method that ldvirtftn yields depends on its
                // run-time type; ldftn above needs only the method.
                var i = Emit(new Instr { Op = Op.LdVirtFtn, A = NextEval, B = o.Slot, Operand = new VirtualSite(m) });
                PushResult(tNint, i);
                return;
            }

            case ILOpCode.Box: BoxValue(module.ResolveType(Token(ins), ctx)); return;
            case ILOpCode.Unbox_any: UnboxAny(module.ResolveType(Token(ins), ctx)); return;
            case ILOpCode.Unbox:
            {
                var t = module.ResolveType(Token(ins), ctx);
                var o = Pop();
                // Reserves an extra slot for the instruction's own use, passed in C. The result is
                // pushed without a producer, so the instruction's destination cannot be redirected
                // later.
                var temp = nextSlot++;
                Emit(new Instr { Op = Op.Unbox, A = NextEval, B = o.Slot, C = temp, Operand = t });
                PushResult(domain.GetByRefType(t));
                return;
            }
            case ILOpCode.Castclass: case ILOpCode.Isinst:
            {
                var t = module.ResolveType(Token(ins), ctx);
                var o = Pop();
                var i = Emit(new Instr { Op = c == ILOpCode.Castclass ? Op.CastClass : Op.IsInst, A = NextEval, B = o.Slot, Operand = t });
                // isinst yields either null or an object, and for a value type that object is the
                // boxed form rather than a t, so its entry is typed only as object.
                PushResult(c == ILOpCode.Castclass ? t : tObject, i);
                return;
            }

            case ILOpCode.Newarr:
            {
                var t = module.ResolveType(Token(ins), ctx);
                var n = Pop();
                // IL allows the length to be an int32 or a native integer; D records which, so the
                // instruction knows how to read the slot.
                var i = Emit(new Instr { Op = Op.NewArr, A = NextEval, B = n.Slot, D = (int)StackKind(n.Type), Operand = t });
                PushResult(domain.GetArrayType(t, 1), i);
                return;
            }
            case ILOpCode.Ldlen:
            {
                var a = Pop();
                var i = Emit(new Instr { Op = Op.LdLen, A = NextEval, B = a.Slot });
                // Typing the length as int32 lets the conv.i4 that usually follows ldlen disappear
                // in FoldIntConversion.
                PushResult(tInt, i);
                return;
            }
            case ILOpCode.Ldelem_i1: LoadElement(Native(typeof(sbyte))); return;
            case ILOpCode.Ldelem_u1: LoadElement(Native(typeof(byte))); return;
            case ILOpCode.Ldelem_i2: LoadElement(Native(typeof(short))); return;
            case ILOpCode.Ldelem_u2: LoadElement(Native(typeof(ushort))); return;
            case ILOpCode.Ldelem_i4: LoadElement(tInt); return;
            case ILOpCode.Ldelem_u4: LoadElement(Native(typeof(uint))); return;
            case ILOpCode.Ldelem_i8: LoadElement(tLong); return;
            case ILOpCode.Ldelem_i: LoadElement(tNint); return;
            case ILOpCode.Ldelem_r4: LoadElement(tFloat); return;
            case ILOpCode.Ldelem_r8: LoadElement(tDouble); return;
            // The null means that the instruction names no element type, unlike the typed forms
            // around it.
            case ILOpCode.Ldelem_ref: LoadElement(null); return;
            case ILOpCode.Ldelem: LoadElement(module.ResolveType(Token(ins), ctx)); return;
            case ILOpCode.Stelem_i1: StoreElement(Native(typeof(sbyte))); return;
            case ILOpCode.Stelem_i2: StoreElement(Native(typeof(short))); return;
            case ILOpCode.Stelem_i4: StoreElement(tInt); return;
            case ILOpCode.Stelem_i8: StoreElement(tLong); return;
            case ILOpCode.Stelem_i: StoreElement(tNint); return;
            case ILOpCode.Stelem_r4: StoreElement(tFloat); return;
            case ILOpCode.Stelem_r8: StoreElement(tDouble); return;
            case ILOpCode.Stelem_ref: StoreElement(null); return;
            case ILOpCode.Stelem: StoreElement(module.ResolveType(Token(ins), ctx)); return;
            case ILOpCode.Ldelema:
            {
                var t = module.ResolveType(Token(ins), ctx);
                // The index was pushed last, so it comes off before the array.
                var idx = Pop();
                var arr = Pop();
                // The runtime checks that an array seen through a base element type is one of exactly that type.
                var exact = t.Kind == ValueKind.Object && !readonlyPrefix;
                // The prefix covers a single ldelema; left set, it would also drop the exact type
                // check from the next one.
                readonlyPrefix = false;
                // Applies when the next two IL instructions are a dup and an indirect load of
                // exactly this element type, as for a[i] += 1 on an int array. A uint array does
                // not match, because ScalarLoadType has no entry for ldind.u4. Cases needing the
                // exact type check keep the general form.
                if (!exact && Ahead(1) is { Code: ILOpCode.Dup } && Ahead(2) is { } load && ReferenceEquals(ScalarLoadType(load.Code), t))
                {
                    // ldelema; dup; ldind (a[i] op= x): the element's address and, in the next slot, its value.
                    var fromField = JustProduced(arr, Op.LdFld);
                    // fromField had to be worked out before this line, since JustProduced is asked
                    // about the latest instruction and this one takes that place.
                    Emit(new Instr { Op = Op.LdElemaInd, A = NextEval, B = arr.Slot, C = idx.Slot, Operand = t });
                    if (fromField) FuseWithFieldLoad(Op.LdFldElemaInd);
                    PushResult(domain.GetByRefType(t));
                    // No producer to retarget: the instruction writes the address too.
                    PushResult(t);
                    // The dup and the load are covered by the fused instruction; translating them
                    // as well would push their results a second time.
                    skip = 2;
                    return;
                }
                var i = Emit(new Instr { Op = Op.LdElema, A = NextEval, B = arr.Slot, C = idx.Slot, D = exact ? 1 : 0, Operand = t });
                PushResult(domain.GetByRefType(t), i);
                return;
            }

            case ILOpCode.Ldind_i1: LoadIndirect(Native(typeof(sbyte))); return;
            case ILOpCode.Ldind_u1: LoadIndirect(Native(typeof(byte))); return;
            case ILOpCode.Ldind_i2: LoadIndirect(Native(typeof(short))); return;
            case ILOpCode.Ldind_u2: LoadIndirect(Native(typeof(ushort))); return;
            case ILOpCode.Ldind_i4: LoadIndirect(tInt); return;
            case ILOpCode.Ldind_u4: LoadIndirect(Native(typeof(uint))); return;
            case ILOpCode.Ldind_i8: LoadIndirect(tLong); return;
            case ILOpCode.Ldind_i: LoadIndirect(tNint); return;
            case ILOpCode.Ldind_r4: LoadIndirect(tFloat); return;
            case ILOpCode.Ldind_r8: LoadIndirect(tDouble); return;
            case ILOpCode.Ldind_ref: LoadIndirect(null); return;
            case ILOpCode.Ldobj: LoadIndirect(module.ResolveType(Token(ins), ctx)); return;
            case ILOpCode.Stind_i1: StoreIndirect(Native(typeof(sbyte))); return;
            case ILOpCode.Stind_i2: StoreIndirect(Native(typeof(short))); return;
            case ILOpCode.Stind_i4: StoreIndirect(tInt); return;
            case ILOpCode.Stind_i8: StoreIndirect(tLong); return;
            case ILOpCode.Stind_i: StoreIndirect(tNint); return;
            case ILOpCode.Stind_r4: StoreIndirect(tFloat); return;
            case ILOpCode.Stind_r8: StoreIndirect(tDouble); return;
            case ILOpCode.Stind_ref: StoreIndirect(null); return;
            case ILOpCode.Stobj: StoreIndirect(module.ResolveType(Token(ins), ctx)); return;
            case ILOpCode.Initobj:
            {
                var t = module.ResolveType(Token(ins), ctx);
                var p = PopLazy();
                // The write destroys what was there, so entries that depend on the old contents
                // must be dealt with first. Storage names the highest slot of the range: with h =
                // 10 and a size of 3, slots 8 to 10 are affected. When the target is not known,
                // all exposed storage is treated as written.
                if (p.Storage is { } h) Clobber(h - t.StorageSize + 1, h);
                else ClobberExposed();
                p = WithPointer(p);
                Emit(new Instr { Op = Op.InitObjPtr, A = p.Slot, Operand = t });
                return;
            }
            case ILOpCode.Cpobj:
            {
                var t = module.ResolveType(Token(ins), ctx);
                var src = Pop();
                var dst = Pop();
                ClobberExposed();
                var tmp = NextEval;
                Emit(new Instr { Op = t.Kind == ValueKind.Struct ? Op.LdIndStruct : Op.LdInd, A = tmp, B = src.Slot, C = t.Kind == ValueKind.Struct ? AllocTemp(t.StorageSize) : 0, D = t.StorageSize, Operand = t });
                Emit(new Instr { Op = t.Kind == ValueKind.Struct ? Op.StIndStruct : Op.StInd, A = dst.Slot, B = tmp, D = t.StorageSize, Operand = t });
                return;
            }
            case ILOpCode.Ldtoken:
            {
                // The token is resolved now, so at run time the instruction only has to deliver
                // its operand.
                var i = Emit(new Instr { Op = Op.LdToken, A = NextEval, Operand = ResolveToken(Token(ins)) });
                PushResult(tObject, i);
                return;
            }
            case ILOpCode.Localloc:
            {
                // A pointer to a zeroed block (a span constructor takes its elements); the routine
                // that makes it gets the method being translated as its method.
                var depth = stack.Count - 1;
                // The size operand and the result use the same position: the call reads
                // Eval(depth), and after the pop the pointer is pushed there.
                MaterializeFrom(depth);
                Emit(new Instr { Op = Op.CallRedirect, A = Eval(depth), D = 1, Operand = new RedirectSite(UnmanagedPointers.Localloc, method) });
                Pop();
                PushResult(domain.GetByRefType(Native(typeof(byte))));
                return;
            }
            case ILOpCode.Sizeof:
            {
                var t = module.ResolveType(Token(ins), ctx);
                var i = Emit(new Instr { Op = Op.SizeOf, A = NextEval, Operand = t });
                PushResult(tInt, i);
                return;
            }

            case ILOpCode.Throw:
            {
                var e = Pop();
                Emit(new Instr { Op = Op.Throw, A = e.Slot });
                // Throwing discards the rest of the evaluation stack, and nothing falls through to
                // the next instruction.
                stack.Clear();
                dead = true;
                return;
            }
            case ILOpCode.Rethrow:
            {
                // The exception to throw again belongs to the closest enclosing catch, and its
                // handler slot is where the instruction finds it.
                var h = InnermostCatch(regions, ins.Offset) ?? throw Bad("rethrow outside a catch handler");
                Emit(new Instr { Op = Op.Rethrow, A = handlerSlots[h] });
                stack.Clear();
                dead = true;
                return;
            }
            case ILOpCode.Leave: case ILOpCode.Leave_s:
            {
                // IL defines leave as emptying the evaluation stack, so pending entries are
                // dropped without being materialized.
                stack.Clear();
                var target = (int)ins.Int;
                // Calls each finally whose try block is left, then jumps. For a try at offsets 5
                // to 14, a leave at 10 to target 30 calls the handler, while one to target 12 does
                // not. Metadata lists inner regions before outer ones, so table order runs the
                // inner finally first. Fault handlers are passed over because they run only for
                // exceptions.
                for (var h = 0; h < regions.Length; h++)
                {
                    var r = regions[h];
                    if (r.Kind != ExceptionRegionKind.Finally) continue;
                    var inTry = ins.Offset >= r.TryOffset && ins.Offset < r.TryOffset + r.TryLength;
                    var targetInTry = target >= r.TryOffset && target < r.TryOffset + r.TryLength;
                    if (inTry && !targetInTry)
                    {
                        // The handler's endfinally uses the same slot, handlerSlots[h], which ties
                        // the call and its end together.
                        var idx = Emit(new Instr { Op = Op.CallFinally, A = handlerSlots[h] });
                        fixups.Add((idx, r.HandlerOffset));
                    }
                }
                Branch(new Instr { Op = Op.Br }, target);
                dead = true;
                return;
            }
            case ILOpCode.Endfinally:
            {
                // endfinally and endfault are one opcode, so a fault handler is looked for when no
                // finally encloses the instruction.
                var h = InnermostHandler(regions, ins.Offset, ExceptionRegionKind.Finally) ?? InnermostHandler(regions, ins.Offset, ExceptionRegionKind.Fault)
                    ?? throw Bad("endfinally outside a finally handler");
                Emit(new Instr { Op = Op.EndFinally, A = handlerSlots[h], D = h });
                stack.Clear();
                dead = true;
                return;
            }
            case ILOpCode.Endfilter:
            {
                var v = Pop();
                var h = -1;
                // Filter code lies directly before its handler, so the range tested is from
                // FilterOffset up to, but not including, HandlerOffset. The helpers below test
                // handler bodies only and would not find it.
                for (var k = 0; k < regions.Length; k++)
                    if (regions[k].Kind == ExceptionRegionKind.Filter && ins.Offset >= regions[k].FilterOffset && ins.Offset < regions[k].HandlerOffset) h = k;
                if (h < 0) throw Bad("endfilter outside a filter");
                Emit(new Instr { Op = Op.EndFilter, A = v.Slot, B = handlerSlots[h], D = h });
                stack.Clear();
                dead = true;
                return;
            }
        }
        // Every case above returns or throws, so only opcodes without a case, such as calli, get
        // here. The enum name is turned into IL spelling for the message.
        throw Bad($"unsupported instruction {c.ToString().ToLowerInvariant().Replace('_', '.')}");
    }

    /// <summary>
    /// Returns the first region whose handler body holds the offset, or null. The first is the
    /// innermost because metadata orders nested regions that way. Filter regions count too, since
    /// their handlers also run with a caught exception; the filter code itself lies outside the
    /// tested range.
    /// </summary>
    private static int? InnermostCatch(ImmutableArrayRegions regions, int offset)
    {
        for (var h = 0; h < regions.Length; h++)
        {
            var r = regions[h];
            if (r.Kind is ExceptionRegionKind.Catch or ExceptionRegionKind.Filter && offset >= r.HandlerOffset && offset < r.HandlerOffset + r.HandlerLength)
                return h;
        }
        return null;
    }

    /// <summary>
    /// Same search as InnermostCatch, for one exact kind. The end is exclusive: a handler at 20
    /// with length 5 covers offsets 20 to 24.
    /// </summary>
    private static int? InnermostHandler(ImmutableArrayRegions regions, int offset, ExceptionRegionKind kind)
    {
        for (var h = 0; h < regions.Length; h++)
        {
            var r = regions[h];
            if (r.Kind == kind && offset >= r.HandlerOffset && offset < r.HandlerOffset + r.HandlerLength) return h;
        }
        return null;
    }

    /// <summary>
    /// Turns the field load before the element access just emitted into a form that also does the
    /// access, skipping it; where that form does not apply it loads the field only, and the access
    /// runs on its own, failing at its own IL offset.
    /// </summary>
    private void FuseWithFieldLoad(Op fused)
    {
        // The element access has just been appended, so the field load is second from the end;
        // callers must have confirmed that with JustProduced before emitting the access. Only the
        // opcode changes, and the access stays in place after it for the fallback.
        var f = code[^2];
        f.Op = fused;
        code[^2] = f;
    }

    /// <summary>The element type of the scalar indirect loads that have a fused element form.</summary>
    private IType? ScalarLoadType(ILOpCode c) => c switch
    {
        ILOpCode.Ldind_i4 => tInt,
        ILOpCode.Ldind_i8 => tLong,
        ILOpCode.Ldind_r4 => tFloat,
        ILOpCode.Ldind_r8 => tDouble,
        _ => null,
    };

    private static EntityHandle Token(ILInstruction ins)
    {
        var h = MetadataTokens.EntityHandle(ins.Token);
        return h;
    }

    private NativeType Native(Type t) => domain.GetNativeType(t);

    private void Const(IType type, long value)
    {
        // An int32 constant becomes a stack entry without any instruction, so later steps can fold
        // it, return it as an immediate or drop it at no cost. Other types are loaded into a slot
        // at once.
        if (type == tInt)
        {
            stack.Add(Entry.Constant(NextEval, type, (int)value));
            return;
        }
        // Imm holds raw bits, and the opcode picks their width: 64 bits for long and double,
        // otherwise 32. Loading 1.0f passes 0x3F800000. D tells which kind of value the bits form.
        var i = Emit(new Instr { Op = type.Kind is ValueKind.Int64 or ValueKind.Double ? Op.LdcI8 : Op.LdcI4, A = NextEval, Imm = value, D = (int)type.Kind });
        PushResult(type, i);
    }

    /// <summary>
    /// Tries the special cases before the general one, and the order counts: they look at the entry
    /// with Peek, while the general path pops it, which may emit code. Pointer conversions come
    /// first because a reference or string reaching the general path is handled as a number or
    /// rejected.
    /// </summary>
    private void Convert(ConvCode code, IType result)
    {
        var toPointer = result == tNint && code is ConvCode.I8 or ConvCode.U8;
        if (toPointer && code == ConvCode.U8 && Peek() is { IsConst: true, ConstValue: 0 })
        {
            // The null pointer (fixed over a null or empty array or string), typed as a pointer where paths with a pointer join it.
            PopRaw();
            // Built as a 64-bit zero by hand, since Const would type it as a number and not as a
            // pointer.
            var z = Emit(new Instr { Op = Op.LdcI8, A = NextEval, Imm = 0, D = (int)ValueKind.Int64 });
            PushResult(domain.GetByRefType(Native(typeof(byte))), z);
            return;
        }
        // conv.i or conv.u on a reference or a string is how IL takes the address of pinned data,
        // so the value becomes a pointer and not an integer.
        if (toPointer && (StackKind(Peek().Type) == ValueKind.ByRef || Peek().Type == tString))
        {
            PointerFrom(Pop());
            return;
        }
        if (StackKind(Peek().Type) == ValueKind.Int32 && FoldIntConversion(code, result)) return;
        var a = Pop();
        // A reference converted to anything but a native integer is first reduced to its numeric
        // address. The kind is read again afterwards because the entry's type has changed.
        if (StackKind(a.Type) == ValueKind.ByRef) a = AsAddress(a, stack.Count);
        var k = StackKind(a.Type);
        if (k is ValueKind.Object) throw Bad("conversion of a reference");
        // Frequent pairs of source kind and conversion have their own opcode. The rest, including
        // all checked and small-integer conversions, go through the generic Conv, which works from
        // D.
        var op = (k, code) switch
        {
            (ValueKind.Int32, ConvCode.I8) => Op.ConvIToL,
            (ValueKind.Int32, ConvCode.U8) => Op.ConvUToL,
            (ValueKind.Int32, ConvCode.R8) => Op.ConvIToD,
            (ValueKind.Int32, ConvCode.R4) => Op.ConvIToF,
            (ValueKind.Float, ConvCode.I4) => Op.ConvFToI,
            (ValueKind.Float, ConvCode.R8) => Op.ConvFToD,
            (ValueKind.Double, ConvCode.I4) => Op.ConvDToI,
            (ValueKind.Double, ConvCode.I8) => Op.ConvDToL,
            (ValueKind.Double, ConvCode.R4) => Op.ConvDToF,
            _ => Op.Conv,
        };
        // D packs the source kind above the low byte and the conversion code in it, so the code
        // must stay below 256. A kind of 2 with a code of 5, for instance, would give 0x205.
        var i = Emit(new Instr { Op = op, A = NextEval, B = a.Slot, D = ((int)k << 8) | (int)code });
        PushResult(result, i);
    }

    /// <summary>
    /// conv.i4 and conv.u4 of an int32 change nothing; a conversion of an int32 constant is a
    /// constant of the target type.
    /// </summary>
    private bool FoldIntConversion(ConvCode code, IType result)
    {
        if (code is ConvCode.I4 or ConvCode.U4)
        {
            // Only the entry's type changes; slot, constant and producer are kept and nothing is
            // emitted. This relies on the caller having checked that the top entry is an int32.
            stack.Add(PopRaw() with { Type = result });
            return true;
        }
        // Constants converted to small integers are left to the general path, since their result
        // type is int32. Checked conversions to long pass this test but end in the default branch
        // below.
        if (!stack[^1].IsConst || !(result == tLong || result == tFloat || result == tDouble)) return false;
        var v = stack[^1].ConstValue;
        switch (code)
        {
            // Each case pops for itself, so the default branch returns false with the stack
            // untouched and Convert can carry on with the same entry.
            case ConvCode.I8: PopRaw(); Const(tLong, v); return true;
            // The cast to uint gives zero extension where conv.i8 extends the sign: from -1,
            // conv.i8 makes -1 and conv.u8 makes 4294967295.
            case ConvCode.U8: PopRaw(); Const(tLong, (uint)v); return true;
            // The integer is converted to a float first and then taken as bits, so 3 is stored as
            // 0x40400000.
            case ConvCode.R4: PopRaw(); Const(tFloat, BitConverter.SingleToInt32Bits(v)); return true;
            case ConvCode.R8: PopRaw(); Const(tDouble, BitConverter.DoubleToInt64Bits(v)); return true;
            default: return false;
        }
    }

    /// <summary>
    /// The kind of object returned follows the kind of token: field data, a field, a method or a
    /// type. Whoever consumes the LdToken operand has to tell them apart by type.
    /// </summary>
    private object ResolveToken(EntityHandle h)
    {
        switch (h.Kind)
        {
            case HandleKind.FieldDefinition:
            {
                var fd = module.Reader.GetFieldDefinition((FieldDefinitionHandle)h);
                // A field defined in this module yields the data stored for it in the image, which
                // is what array initialisers load through ldtoken, and not the field itself.
                return new FieldData(module.FieldRvaData(fd));
            }
            case HandleKind.MethodDefinition: case HandleKind.MethodSpecification:
                return module.ResolveMethod(h, ctx);
            case HandleKind.MemberReference:
                var mr = module.Reader.GetMemberReference((MemberReferenceHandle)h);
                // A member reference can name a field or a method under the same handle kind, so
                // its signature decides which resolver to use.
                return mr.GetKind() == MemberReferenceKind.Field ? module.ResolveField(h, ctx) : module.ResolveMethod(h, ctx);
            default:
                return module.ResolveType(h, ctx);
        }
    }
}
