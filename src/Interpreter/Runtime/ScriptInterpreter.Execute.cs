using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Interpreter.Interop;
using Interpreter.Translation;
using Interpreter.Types;

namespace Interpreter.Runtime;

public sealed partial class ScriptInterpreter
{
    /// <summary>Runs <paramref name="entry"/> with its arguments at slot <paramref name="at"/>; the result is left there.</summary>
    internal void Execute(CompiledMethod entry, int at)
    {
        if (++nesting > 200) { nesting--; throw Overflow(); }
        var entryFp = fp;
        var savedTop = Top;
        var cm = entry;
        var b = at;
        var ip = 0;
        Exception? leaving = null;
        try
        {
            EnterFrame(cm, at);
        run:
            try
            {
                Loop(ref cm, ref b, ref ip, entryFp);
                return;
            }
            catch (FinallyExit fe)
            {
                leaving = fe.Exception;
            }
            catch (Exception ex)
            {
                if (Dispatch(ex, ip - 1, 0, entryFp, ref cm, ref b, ref ip)) goto run;
                leaving = ex;
            }
        }
        finally
        {
            fp = entryFp;
            Top = savedTop;
            nesting--;
        }
        ExceptionDispatchInfo.Capture(leaving).Throw();
    }

    /// <summary>Raised inside the loop when an exception that a finally block interrupted leaves this run.</summary>
    private sealed class FinallyExit(Exception e) : Exception
    {
        public Exception Exception { get; } = e;
    }

    private void Loop(ref CompiledMethod cm, ref int b, ref int ip, int entryFp)
    {
        var S = Stack.Slots;
        var O = Stack.Objects;
        var code = cm.Code;
        while (true)
        {
            ref var ins = ref code[ip++];
            switch (ins.Op)
            {
                case Op.Nop: break;
                case Op.Mov: S[b + ins.A] = S[b + ins.B]; break;
                case Op.MovRef: S[b + ins.A] = S[b + ins.B]; O[b + ins.A] = O[b + ins.B]; break;
                case Op.LdcI4: { ref var d = ref S[b + ins.A]; d.Tag = (SlotTag)ins.D == 0 ? SlotTag.Int32 : KindTag(ins.D); d.Value = (int)ins.Imm; break; }
                case Op.LdcI8: { ref var d = ref S[b + ins.A]; d.Tag = KindTag(ins.D); d.Int64 = ins.Imm; break; }
                case Op.LdNull: S[b + ins.A].Tag = SlotTag.Object; O[b + ins.A] = null; break;
                case Op.LdStr: S[b + ins.A].Tag = SlotTag.Object; O[b + ins.A] = ins.Operand; break;
                case Op.LdToken: Marshal.SetObject(Stack, b + ins.A, ins.Operand); break;

                case Op.StructToTemp:
                {
                    var (st, at) = Pointers.Target(Stack, b + ins.B);
                    var size = ins.D;
                    var h = b + ins.C;
                    SlotStore.Copy(st, at - size + 1, Stack, h - size + 1, size);
                    Pointers.SetSlotReference(Stack, b + ins.A, Stack, h);
                    break;
                }
                case Op.StructStore:
                {
                    var (ds, dt) = Pointers.Target(Stack, b + ins.A);
                    var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                    var size = ins.D;
                    SlotStore.Copy(ss, sa - size + 1, ds, dt - size + 1, size);
                    break;
                }
                case Op.CloneBox:
                {
                    var o = O[b + ins.A];
                    if (o != null) O[b + ins.A] = Boxes.Clone(o);
                    break;
                }

                // ---- arithmetic ----
                case Op.AddI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value + S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.AddL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 + S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.AddF: { ref var d = ref S[b + ins.A]; d.Float = S[b + ins.B].Float + S[b + ins.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.AddD: { ref var d = ref S[b + ins.A]; d.Double = S[b + ins.B].Double + S[b + ins.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.SubI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value - S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.SubL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 - S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.SubF: { ref var d = ref S[b + ins.A]; d.Float = S[b + ins.B].Float - S[b + ins.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.SubD: { ref var d = ref S[b + ins.A]; d.Double = S[b + ins.B].Double - S[b + ins.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.MulI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value * S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.MulL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 * S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.MulF: { ref var d = ref S[b + ins.A]; d.Float = S[b + ins.B].Float * S[b + ins.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.MulD: { ref var d = ref S[b + ins.A]; d.Double = S[b + ins.B].Double * S[b + ins.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.DivI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value / S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.DivL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 / S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.DivF: { ref var d = ref S[b + ins.A]; d.Float = S[b + ins.B].Float / S[b + ins.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.DivD: { ref var d = ref S[b + ins.A]; d.Double = S[b + ins.B].Double / S[b + ins.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.DivUnI: { ref var d = ref S[b + ins.A]; d.Value = (int)((uint)S[b + ins.B].Value / (uint)S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.DivUnL: { ref var d = ref S[b + ins.A]; d.Int64 = (long)((ulong)S[b + ins.B].Int64 / (ulong)S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.RemI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value % S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.RemL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 % S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.RemF: { ref var d = ref S[b + ins.A]; d.Float = S[b + ins.B].Float % S[b + ins.C].Float; d.Tag = SlotTag.Float; break; }
                case Op.RemD: { ref var d = ref S[b + ins.A]; d.Double = S[b + ins.B].Double % S[b + ins.C].Double; d.Tag = SlotTag.Double; break; }
                case Op.RemUnI: { ref var d = ref S[b + ins.A]; d.Value = (int)((uint)S[b + ins.B].Value % (uint)S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.RemUnL: { ref var d = ref S[b + ins.A]; d.Int64 = (long)((ulong)S[b + ins.B].Int64 % (ulong)S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.AndI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value & S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.AndL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 & S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.OrI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value | S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.OrL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 | S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.XorI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value ^ S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.XorL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 ^ S[b + ins.C].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.ShlI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value << S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.ShlL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 << S[b + ins.C].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ShrI: { ref var d = ref S[b + ins.A]; d.Value = S[b + ins.B].Value >> S[b + ins.C].Value; d.Tag = SlotTag.Int32; break; }
                case Op.ShrL: { ref var d = ref S[b + ins.A]; d.Int64 = S[b + ins.B].Int64 >> S[b + ins.C].Value; d.Tag = SlotTag.Int64; break; }
                case Op.ShrUnI: { ref var d = ref S[b + ins.A]; d.Value = (int)((uint)S[b + ins.B].Value >> S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.ShrUnL: { ref var d = ref S[b + ins.A]; d.Int64 = (long)((ulong)S[b + ins.B].Int64 >> S[b + ins.C].Value); d.Tag = SlotTag.Int64; break; }
                case Op.NegI: { ref var d = ref S[b + ins.A]; d.Value = -S[b + ins.B].Value; d.Tag = SlotTag.Int32; break; }
                case Op.NegL: { ref var d = ref S[b + ins.A]; d.Int64 = -S[b + ins.B].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.NegF: { ref var d = ref S[b + ins.A]; d.Float = -S[b + ins.B].Float; d.Tag = SlotTag.Float; break; }
                case Op.NegD: { ref var d = ref S[b + ins.A]; d.Double = -S[b + ins.B].Double; d.Tag = SlotTag.Double; break; }
                case Op.NotI: { ref var d = ref S[b + ins.A]; d.Value = ~S[b + ins.B].Value; d.Tag = SlotTag.Int32; break; }
                case Op.NotL: { ref var d = ref S[b + ins.A]; d.Int64 = ~S[b + ins.B].Int64; d.Tag = SlotTag.Int64; break; }
                case Op.AddOvfI: { ref var d = ref S[b + ins.A]; d.Value = checked(S[b + ins.B].Value + S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.AddOvfL: { ref var d = ref S[b + ins.A]; d.Int64 = checked(S[b + ins.B].Int64 + S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.AddOvfUnI: { ref var d = ref S[b + ins.A]; d.Value = (int)checked((uint)S[b + ins.B].Value + (uint)S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.AddOvfUnL: { ref var d = ref S[b + ins.A]; d.Int64 = (long)checked((ulong)S[b + ins.B].Int64 + (ulong)S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.SubOvfI: { ref var d = ref S[b + ins.A]; d.Value = checked(S[b + ins.B].Value - S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.SubOvfL: { ref var d = ref S[b + ins.A]; d.Int64 = checked(S[b + ins.B].Int64 - S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.SubOvfUnI: { ref var d = ref S[b + ins.A]; d.Value = (int)checked((uint)S[b + ins.B].Value - (uint)S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.SubOvfUnL: { ref var d = ref S[b + ins.A]; d.Int64 = (long)checked((ulong)S[b + ins.B].Int64 - (ulong)S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.MulOvfI: { ref var d = ref S[b + ins.A]; d.Value = checked(S[b + ins.B].Value * S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.MulOvfL: { ref var d = ref S[b + ins.A]; d.Int64 = checked(S[b + ins.B].Int64 * S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.MulOvfUnI: { ref var d = ref S[b + ins.A]; d.Value = (int)checked((uint)S[b + ins.B].Value * (uint)S[b + ins.C].Value); d.Tag = SlotTag.Int32; break; }
                case Op.MulOvfUnL: { ref var d = ref S[b + ins.A]; d.Int64 = (long)checked((ulong)S[b + ins.B].Int64 * (ulong)S[b + ins.C].Int64); d.Tag = SlotTag.Int64; break; }
                case Op.Conv: Conversions.Convert(ref S[b + ins.A], S[b + ins.B], ins.D); break;

                // ---- comparisons ----
                case Op.CeqI: SetBool(ref S[b + ins.A], S[b + ins.B].Value == S[b + ins.C].Value); break;
                case Op.CeqL: SetBool(ref S[b + ins.A], S[b + ins.B].Int64 == S[b + ins.C].Int64); break;
                case Op.CeqF: SetBool(ref S[b + ins.A], S[b + ins.B].Float == S[b + ins.C].Float); break;
                case Op.CeqD: SetBool(ref S[b + ins.A], S[b + ins.B].Double == S[b + ins.C].Double); break;
                case Op.CeqO: SetBool(ref S[b + ins.A], RefEquals(b + ins.B, b + ins.C)); break;
                case Op.CgtI: SetBool(ref S[b + ins.A], S[b + ins.B].Value > S[b + ins.C].Value); break;
                case Op.CgtL: SetBool(ref S[b + ins.A], S[b + ins.B].Int64 > S[b + ins.C].Int64); break;
                case Op.CgtF: SetBool(ref S[b + ins.A], S[b + ins.B].Float > S[b + ins.C].Float); break;
                case Op.CgtD: SetBool(ref S[b + ins.A], S[b + ins.B].Double > S[b + ins.C].Double); break;
                case Op.CgtUnI: SetBool(ref S[b + ins.A], (uint)S[b + ins.B].Value > (uint)S[b + ins.C].Value); break;
                case Op.CgtUnL: SetBool(ref S[b + ins.A], (ulong)S[b + ins.B].Int64 > (ulong)S[b + ins.C].Int64); break;
                case Op.CgtUnF: SetBool(ref S[b + ins.A], !(S[b + ins.B].Float <= S[b + ins.C].Float)); break;
                case Op.CgtUnD: SetBool(ref S[b + ins.A], !(S[b + ins.B].Double <= S[b + ins.C].Double)); break;
                case Op.CgtUnO: SetBool(ref S[b + ins.A], !RefEquals(b + ins.B, b + ins.C)); break;
                case Op.CltI: SetBool(ref S[b + ins.A], S[b + ins.B].Value < S[b + ins.C].Value); break;
                case Op.CltL: SetBool(ref S[b + ins.A], S[b + ins.B].Int64 < S[b + ins.C].Int64); break;
                case Op.CltF: SetBool(ref S[b + ins.A], S[b + ins.B].Float < S[b + ins.C].Float); break;
                case Op.CltD: SetBool(ref S[b + ins.A], S[b + ins.B].Double < S[b + ins.C].Double); break;
                case Op.CltUnI: SetBool(ref S[b + ins.A], (uint)S[b + ins.B].Value < (uint)S[b + ins.C].Value); break;
                case Op.CltUnL: SetBool(ref S[b + ins.A], (ulong)S[b + ins.B].Int64 < (ulong)S[b + ins.C].Int64); break;
                case Op.CltUnF: SetBool(ref S[b + ins.A], !(S[b + ins.B].Float >= S[b + ins.C].Float)); break;
                case Op.CltUnD: SetBool(ref S[b + ins.A], !(S[b + ins.B].Double >= S[b + ins.C].Double)); break;

                // ---- branches ----
                case Op.Br: ip = (int)ins.Imm; break;
                case Op.BrTrueI: if (S[b + ins.A].Value != 0) ip = (int)ins.Imm; break;
                case Op.BrTrueL: if (S[b + ins.A].Int64 != 0) ip = (int)ins.Imm; break;
                case Op.BrTrueO: if (IsNonNull(b + ins.A)) ip = (int)ins.Imm; break;
                case Op.BrFalseI: if (S[b + ins.A].Value == 0) ip = (int)ins.Imm; break;
                case Op.BrFalseL: if (S[b + ins.A].Int64 == 0) ip = (int)ins.Imm; break;
                case Op.BrFalseO: if (!IsNonNull(b + ins.A)) ip = (int)ins.Imm; break;
                case Op.BeqI: if (S[b + ins.A].Value == S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BeqL: if (S[b + ins.A].Int64 == S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BeqF: if (S[b + ins.A].Float == S[b + ins.B].Float) ip = (int)ins.Imm; break;
                case Op.BeqD: if (S[b + ins.A].Double == S[b + ins.B].Double) ip = (int)ins.Imm; break;
                case Op.BeqO: if (RefEquals(b + ins.A, b + ins.B)) ip = (int)ins.Imm; break;
                case Op.BneI: if (S[b + ins.A].Value != S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BneL: if (S[b + ins.A].Int64 != S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BneF: if (!(S[b + ins.A].Float == S[b + ins.B].Float)) ip = (int)ins.Imm; break;
                case Op.BneD: if (!(S[b + ins.A].Double == S[b + ins.B].Double)) ip = (int)ins.Imm; break;
                case Op.BneO: if (!RefEquals(b + ins.A, b + ins.B)) ip = (int)ins.Imm; break;
                case Op.BltI: if (S[b + ins.A].Value < S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BltL: if (S[b + ins.A].Int64 < S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BltF: if (S[b + ins.A].Float < S[b + ins.B].Float) ip = (int)ins.Imm; break;
                case Op.BltD: if (S[b + ins.A].Double < S[b + ins.B].Double) ip = (int)ins.Imm; break;
                case Op.BltUnI: if ((uint)S[b + ins.A].Value < (uint)S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BltUnL: if ((ulong)S[b + ins.A].Int64 < (ulong)S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BltUnF: if (!(S[b + ins.A].Float >= S[b + ins.B].Float)) ip = (int)ins.Imm; break;
                case Op.BltUnD: if (!(S[b + ins.A].Double >= S[b + ins.B].Double)) ip = (int)ins.Imm; break;
                case Op.BleI: if (S[b + ins.A].Value <= S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BleL: if (S[b + ins.A].Int64 <= S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BleF: if (S[b + ins.A].Float <= S[b + ins.B].Float) ip = (int)ins.Imm; break;
                case Op.BleD: if (S[b + ins.A].Double <= S[b + ins.B].Double) ip = (int)ins.Imm; break;
                case Op.BleUnI: if ((uint)S[b + ins.A].Value <= (uint)S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BleUnL: if ((ulong)S[b + ins.A].Int64 <= (ulong)S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BleUnF: if (!(S[b + ins.A].Float > S[b + ins.B].Float)) ip = (int)ins.Imm; break;
                case Op.BleUnD: if (!(S[b + ins.A].Double > S[b + ins.B].Double)) ip = (int)ins.Imm; break;
                case Op.BgtI: if (S[b + ins.A].Value > S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BgtL: if (S[b + ins.A].Int64 > S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BgtF: if (S[b + ins.A].Float > S[b + ins.B].Float) ip = (int)ins.Imm; break;
                case Op.BgtD: if (S[b + ins.A].Double > S[b + ins.B].Double) ip = (int)ins.Imm; break;
                case Op.BgtUnI: if ((uint)S[b + ins.A].Value > (uint)S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BgtUnL: if ((ulong)S[b + ins.A].Int64 > (ulong)S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BgtUnF: if (!(S[b + ins.A].Float <= S[b + ins.B].Float)) ip = (int)ins.Imm; break;
                case Op.BgtUnD: if (!(S[b + ins.A].Double <= S[b + ins.B].Double)) ip = (int)ins.Imm; break;
                case Op.BgeI: if (S[b + ins.A].Value >= S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BgeL: if (S[b + ins.A].Int64 >= S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BgeF: if (S[b + ins.A].Float >= S[b + ins.B].Float) ip = (int)ins.Imm; break;
                case Op.BgeD: if (S[b + ins.A].Double >= S[b + ins.B].Double) ip = (int)ins.Imm; break;
                case Op.BgeUnI: if ((uint)S[b + ins.A].Value >= (uint)S[b + ins.B].Value) ip = (int)ins.Imm; break;
                case Op.BgeUnL: if ((ulong)S[b + ins.A].Int64 >= (ulong)S[b + ins.B].Int64) ip = (int)ins.Imm; break;
                case Op.BgeUnF: if (!(S[b + ins.A].Float < S[b + ins.B].Float)) ip = (int)ins.Imm; break;
                case Op.BgeUnD: if (!(S[b + ins.A].Double < S[b + ins.B].Double)) ip = (int)ins.Imm; break;
                case Op.Switch:
                {
                    var targets = (int[])ins.Operand!;
                    var v = (uint)S[b + ins.A].Value;
                    if (v < (uint)targets.Length) ip = targets[v];
                    break;
                }

                // ---- fields ----
                case Op.LdFld:
                {
                    var o = (SlotStore?)O[b + ins.B] ?? throw new NullReferenceException();
                    S[b + ins.A] = o.Slots[ins.D];
                    O[b + ins.A] = o.Objects[ins.D];
                    break;
                }
                case Op.StFld:
                {
                    var o = (SlotStore?)O[b + ins.A] ?? throw new NullReferenceException();
                    o.Slots[ins.D] = S[b + ins.B];
                    o.Objects[ins.D] = O[b + ins.B];
                    break;
                }
                case Op.LdFldPtr:
                {
                    var (st, at) = Pointers.Target(Stack, b + ins.B);
                    var i = at - ins.D;
                    S[b + ins.A] = st.Slots[i];
                    O[b + ins.A] = st.Objects[i];
                    break;
                }
                case Op.StFldPtr:
                {
                    var (st, at) = Pointers.Target(Stack, b + ins.A);
                    var i = at - ins.D;
                    st.Slots[i] = S[b + ins.B];
                    st.Objects[i] = O[b + ins.B];
                    break;
                }
                case Op.LdFldStruct:
                {
                    var o = (SlotStore?)O[b + ins.B] ?? throw new NullReferenceException();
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
                    var o = (SlotStore?)O[b + ins.A] ?? throw new NullReferenceException();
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
                    break;
                }
                case Op.LdFlda:
                {
                    var o = (SlotStore?)O[b + ins.B] ?? throw new NullReferenceException();
                    Pointers.SetSlotReference(Stack, b + ins.A, o, ins.D);
                    break;
                }
                case Op.LdFldaPtr:
                {
                    var (st, at) = Pointers.Target(Stack, b + ins.B);
                    Pointers.SetSlotReference(Stack, b + ins.A, st, at - ins.D);
                    break;
                }
                case Op.InitStatics:
                {
                    var t = (ScriptType)ins.Operand!;
                    if (t.StaticState != 2) EnsureStatics(t);
                    if (t.StaticState == 2) ins.Op = Op.Nop;
                    break;
                }
                case Op.LdSFld:
                {
                    var st = ((ScriptType)ins.Operand!).Statics;
                    S[b + ins.A] = st.Slots[ins.D];
                    O[b + ins.A] = st.Objects[ins.D];
                    break;
                }
                case Op.StSFld:
                {
                    var st = ((ScriptType)ins.Operand!).Statics;
                    st.Slots[ins.D] = S[b + ins.B];
                    st.Objects[ins.D] = O[b + ins.B];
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
                case Op.LdFldNative: NativeFields.Load(this, (FieldSite)ins.Operand!, b, ins.A, ins.B, ins.C); break;
                case Op.StFldNative: NativeFields.Store(this, (FieldSite)ins.Operand!, b, ins.A, ins.B); break;
                case Op.LdFldaNative: NativeFields.Address(this, (NativeField)ins.Operand!, b, ins.A, ins.B); break;

                // ---- calls ----
                case Op.Call:
                {
                    var callee = (ScriptMethod)ins.Operand!;
                    var nb = b + ins.A;
                    if (ins.D != 0 && O[nb] == null && S[nb].Tag != SlotTag.SlotReference) throw new NullReferenceException();
                    var target = callee.Compiled;
                    frames[fp++] = new Frame { Method = cm, Base = b, Ip = ip };
                    EnterFrame(target, nb);
                    cm = target;
                    code = cm.Code;
                    b = nb;
                    ip = 0;
                    break;
                }
                case Op.CallVirt:
                {
                    var site = (VirtualSite)ins.Operand!;
                    var nb = b + ins.A;
                    var self = O[nb];
                    if (self is ScriptObject so)
                    {
                        IMethod? impl;
                        var cache = site.Cache;
                        if (cache != null && cache.Type == so.Type) impl = cache.Target;
                        else
                        {
                            impl = so.Type.ResolveVirtual(site.Declared);
                            site.Cache = new VirtualSite.Entry(so.Type, impl);
                        }
                        if (impl is ScriptMethod sm)
                        {
                            if (sm.Declaring.Kind == ValueKind.Struct) Pointers.SetSlotReference(Stack, nb, so, so.Header);
                            var target = sm.Compiled;
                            frames[fp++] = new Frame { Method = cm, Base = b, Ip = ip };
                            EnterFrame(target, nb);
                            cm = target;
                            code = cm.Code;
                            b = nb;
                            ip = 0;
                            break;
                        }
                        if (site.Declared is ScriptMethod missing) throw new MissingMethodException($"{so.Type.FullName} does not implement {missing}");
                    }
                    else if (self == null) throw new NullReferenceException();
                    else if (site.Declared is ScriptMethod sm2)
                        throw new InvalidCastException($"a native {self.GetType().FullName} cannot run interpreted {sm2}");
                    site.Native!.Invoke(this, nb, false);
                    break;
                }
                case Op.CallNative:
                    ((NativeCallSite)ins.Operand!).Invoke(this, b + ins.A, ins.D != 0);
                    break;
                case Op.CallRedirect:
                {
                    var site = (RedirectSite)ins.Operand!;
                    var at = b + ins.A;
                    Top = Math.Max(Top, at + ins.D + 1);
                    site.Redirection(this, at + ins.D, O, site.Method, ins.C != 0);
                    Top = b + cm.FrameSize;
                    break;
                }
                case Op.CallDelegate:
                {
                    var site = (DelegateSite)ins.Operand!;
                    var nb = b + ins.A;
                    var d = O[nb] ?? throw new NullReferenceException();
                    if (d is ScriptDelegate sd && sd.InvocationList == null && sd.Method is ScriptMethod sm)
                    {
                        var argc = ins.D - 1;
                        if (sm.IsStatic)
                        {
                            for (var k = 0; k < argc; k++) { S[nb + k] = S[nb + k + 1]; O[nb + k] = O[nb + k + 1]; }
                        }
                        else if (sm.Declaring.Kind == ValueKind.Struct && sd.Target is ScriptObject box)
                            Pointers.SetSlotReference(Stack, nb, box, box.Header);
                        else Marshal.SetObject(Stack, nb, sd.Target);
                        if (!sm.IsStatic && sm.IsVirtual && sd.Target is ScriptObject vt && vt.Type.ResolveVirtual(sm) is ScriptMethod vimpl) sm = vimpl;
                        var target = sm.Compiled;
                        frames[fp++] = new Frame { Method = cm, Base = b, Ip = ip };
                        EnterFrame(target, nb);
                        cm = target;
                        code = cm.Code;
                        b = nb;
                        ip = 0;
                        break;
                    }
                    Top = Math.Max(Top, nb + ins.D + 1);
                    Delegates.InvokeFromSlots(this, site, d, nb);
                    Top = b + cm.FrameSize;
                    break;
                }
                case Op.NewObj:
                {
                    var ctor = (ScriptMethod)ins.Operand!;
                    var nb = b + ins.A;
                    for (var k = ins.D - 1; k >= 0; k--) { S[nb + k + 1] = S[nb + k]; O[nb + k + 1] = O[nb + k]; }
                    var obj = ScriptObject.Allocate(ctor.Declaring);
                    if (ctor.Declaring.NativeBase != null) Adaptors.Attach(this, obj);
                    Marshal.SetObject(Stack, nb, obj);
                    var target = ctor.Compiled;
                    frames[fp++] = new Frame { Method = cm, Base = b, Ip = ip };
                    EnterFrame(target, nb);
                    cm = target;
                    code = cm.Code;
                    b = nb;
                    ip = 0;
                    // The constructor returns nothing; its receiver slot keeps the new object as the result.
                    break;
                }
                case Op.NewStruct:
                {
                    var ctor = (ScriptMethod)ins.Operand!;
                    var nb = b + ins.A;
                    for (var k = ins.D - 1; k >= 0; k--) { S[nb + k + 1] = S[nb + k]; O[nb + k + 1] = O[nb + k]; }
                    StorageInit.Clear(Stack, b + ins.C, ctor.Declaring);
                    Pointers.SetSlotReference(Stack, nb, Stack, b + ins.C);
                    var target = ctor.Compiled;
                    frames[fp++] = new Frame { Method = cm, Base = b, Ip = ip };
                    EnterFrame(target, nb);
                    cm = target;
                    code = cm.Code;
                    b = nb;
                    ip = 0;
                    break;
                }
                case Op.NewObjNative:
                    ((NativeCallSite)ins.Operand!).Invoke(this, b + ins.A, false);
                    break;
                case Op.Ret:
                    S[b] = S[b + ins.A];
                    O[b] = O[b + ins.A];
                    goto case Op.RetVoid;
                case Op.RetVoid:
                {
                    if (fp == entryFp) return;
                    var f = frames[--fp];
                    cm = f.Method;
                    code = cm.Code;
                    b = f.Base;
                    ip = f.Ip;
                    Top = b + cm.FrameSize;
                    break;
                }
                case Op.LdFtn: Marshal.SetObject(Stack, b + ins.A, ins.Operand); break;
                case Op.LdVirtFtn:
                {
                    var site = (VirtualSite)ins.Operand!;
                    var self = O[b + ins.B] ?? throw new NullReferenceException();
                    IMethod m = site.Declared;
                    if (self is ScriptObject so && so.Type.ResolveVirtual(site.Declared) is { } impl) m = impl;
                    Marshal.SetObject(Stack, b + ins.A, m);
                    break;
                }
                case Op.NewDelegate: Delegates.Create(this, (IType)ins.Operand!, b + ins.A); break;

                // ---- objects ----
                case Op.Box: Boxes.Box(Stack, b + ins.B, (IType)ins.Operand!, b + ins.A); break;
                case Op.UnboxAny: Boxes.UnboxAny(Stack, b + ins.B, (IType)ins.Operand!, b + ins.A, b + ins.C); break;
                case Op.Unbox: Boxes.Unbox(Stack, b + ins.B, (IType)ins.Operand!, b + ins.A, b + ins.C); break;
                case Op.CastClass:
                {
                    var o = O[b + ins.B];
                    if (o != null && !Casts.IsInstance(o, (IType)ins.Operand!)) throw Errors.InvalidCast(o, (IType)ins.Operand!);
                    Marshal.SetObject(Stack, b + ins.A, o);
                    break;
                }
                case Op.IsInst:
                {
                    var o = O[b + ins.B];
                    Marshal.SetObject(Stack, b + ins.A, o != null && Casts.IsInstance(o, (IType)ins.Operand!) ? o : null);
                    break;
                }
                case Op.InitObjPtr: Boxes.InitObj(Stack, b + ins.A, (IType)ins.Operand!); break;
                case Op.SizeOf:
                {
                    ref var d = ref S[b + ins.A];
                    d.Tag = SlotTag.Int32;
                    d.Value = Casts.SizeOf((IType)ins.Operand!);
                    break;
                }

                // ---- arrays ----
                case Op.NewArr: Arrays.New(Stack, b + ins.A, b + ins.B, (IType)ins.Operand!, ins.D); break;
                case Op.LdLen:
                {
                    var a = (Array?)O[b + ins.B] ?? throw new NullReferenceException();
                    ref var d = ref S[b + ins.A];
                    d.Tag = SlotTag.Int32;
                    d.Value = a.Length;
                    break;
                }
                case Op.LdElemI4:
                {
                    var a = O[b + ins.B];
                    ref var d = ref S[b + ins.A];
                    d.Value = a is int[] ia ? ia[S[b + ins.C].Value] : Arrays.LoadInt32(a, S[b + ins.C].Value);
                    d.Tag = SlotTag.Int32;
                    break;
                }
                case Op.StElemI4:
                {
                    var a = O[b + ins.A];
                    if (a is int[] ia) ia[S[b + ins.B].Value] = S[b + ins.C].Value;
                    else Arrays.Store(Stack, b + ins.A, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!);
                    break;
                }
                case Op.LdElemR8:
                {
                    var a = O[b + ins.B];
                    if (a is double[] da) { ref var d = ref S[b + ins.A]; d.Double = da[S[b + ins.C].Value]; d.Tag = SlotTag.Double; }
                    else Arrays.Load(Stack, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!, b + ins.A);
                    break;
                }
                case Op.StElemR8:
                {
                    var a = O[b + ins.A];
                    if (a is double[] da) da[S[b + ins.B].Value] = S[b + ins.C].Double;
                    else Arrays.Store(Stack, b + ins.A, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!);
                    break;
                }
                case Op.LdElem: Arrays.Load(Stack, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!, b + ins.A); break;
                case Op.StElem: Arrays.Store(Stack, b + ins.A, b + ins.B, b + ins.C, ins.D, (IType)ins.Operand!); break;
                case Op.LdElemRef:
                {
                    var a = (object?[]?)O[b + ins.B] ?? throw new NullReferenceException();
                    var v = a[S[b + ins.C].Value];
                    S[b + ins.A].Tag = SlotTag.Object;
                    O[b + ins.A] = v;
                    break;
                }
                case Op.StElemRef:
                {
                    var a = (Array?)O[b + ins.A] ?? throw new NullReferenceException();
                    Arrays.StoreRef(a, S[b + ins.B].Value, O[b + ins.C]);
                    break;
                }
                case Op.LdElemStruct:
                {
                    var a = (object?[]?)O[b + ins.B] ?? throw new NullReferenceException();
                    var box = (ScriptObject)a[S[b + ins.C].Value]!;
                    CopyToTemp(box, box.Header, ins.D, b + (int)ins.Imm, b + ins.A);
                    break;
                }
                case Op.StElemStruct:
                {
                    var a = (object?[]?)O[b + ins.A] ?? throw new NullReferenceException();
                    var i = S[b + ins.B].Value;
                    var (ss, sa) = Pointers.Target(Stack, b + ins.C);
                    a[i] = ScriptObject.Box((ScriptType)ins.Operand!, ss, sa);
                    break;
                }
                case Op.LdElema: Arrays.Address(Stack, b + ins.B, b + ins.C, (IType)ins.Operand!, b + ins.A); break;

                // ---- pointers ----
                case Op.LdLoca: Pointers.SetSlotReference(Stack, b + ins.A, Stack, b + ins.B); break;
                case Op.LdInd: Pointers.Load(Stack, b + ins.B, (IType)ins.Operand!, Stack, b + ins.A); break;
                case Op.StInd: Pointers.Store(Stack, b + ins.A, (IType)ins.Operand!, Stack, b + ins.B); break;
                case Op.LdIndStruct:
                {
                    var (st, at) = Pointers.Target(Stack, b + ins.B);
                    CopyToTemp(st, at, ins.D, b + ins.C, b + ins.A);
                    break;
                }
                case Op.StIndStruct:
                {
                    var (ds, dt) = Pointers.Target(Stack, b + ins.A);
                    var (ss, sa) = Pointers.Target(Stack, b + ins.B);
                    SlotStore.Copy(ss, sa - ins.D + 1, ds, dt - ins.D + 1, ins.D);
                    break;
                }

                // ---- exceptions ----
                case Op.Throw:
                {
                    if (ins.A < 0) throw new InvalidProgramException($"execution ran past the end of {cm.Method}");
                    var o = O[b + ins.A];
                    throw o switch
                    {
                        Exception e => e,
                        ScriptObject so when so.NativeObject is Exception ne => ne,
                        null => new NullReferenceException(),
                        _ => new InvalidProgramException($"throw of a non-exception {Errors.TypeName(o)}"),
                    };
                }
                case Op.Rethrow:
                {
                    var e = O[b + ins.A] as Exception ?? throw new InvalidProgramException("rethrow without a caught exception");
                    ExceptionDispatchInfo.Capture(e).Throw();
                    break;
                }
                case Op.CallFinally:
                    S[b + ins.A].Value = ip;
                    ip = (int)ins.Imm;
                    break;
                case Op.EndFinally:
                {
                    ref var st = ref S[b + ins.A];
                    if (st.Value >= 0) { ip = st.Value; break; }
                    var e = (Exception)O[b + ins.A]!;
                    var faultIp = st.Value2;
                    if (!Dispatch(e, faultIp, ins.D + 1, entryFp, ref cm, ref b, ref ip)) throw new FinallyExit(e);
                    code = cm.Code;
                    break;
                }
                case Op.EndFilter:
                {
                    var e = (Exception)O[b + ins.B]!;
                    var h = cm.Handlers[ins.D];
                    if (S[b + ins.A].Value != 0)
                    {
                        Marshal.SetObject(Stack, b + cm.EvalBase, ExceptionValue(e));
                        ip = h.HandlerStart;
                        break;
                    }
                    if (!Dispatch(e, S[b + ins.B].Value2, ins.D + 1, entryFp, ref cm, ref b, ref ip)) throw new FinallyExit(e);
                    code = cm.Code;
                    break;
                }
                case Op.NewMdArr: Arrays.NewMulti(Stack, b + ins.A, ins.D, (Type)ins.Operand!); break;
                default:
                    throw new InvalidProgramException($"internal instruction {ins.Op} is not implemented");
            }
        }
    }

    /// <summary>What interpreted code sees of a caught exception: the interpreted instance behind a native one.</summary>
    internal static object ExceptionValue(Exception e) => e is ScriptException se ? se.Instance : e;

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

    private void CopyToTemp(SlotStore from, int header, int size, int tempHeader, int dst)
    {
        SlotStore.Copy(from, header - size + 1, Stack, tempHeader - size + 1, size);
        Pointers.SetSlotReference(Stack, dst, Stack, tempHeader);
    }
}
