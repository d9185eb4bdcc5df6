using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A constant load or a move followed by an unconditional jump (how the arms of a conditional
/// expression end) becomes one instruction that does both. The jump stays in place for code that
/// jumps to it, and for a call that does the move itself and skips it (a `CallVirt` with C set).
/// </summary>
internal static class JumpFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 1 < code.Length; i++)
        {
            if (code[i + 1].Op != Op.Br) continue;
            ref var c = ref code[i];
            var target = code[i + 1].Imm;
            if (c.Op == Op.LdcI4) c = new Instr { Op = Op.LdcBr, A = c.A, B = (int)c.Imm, D = c.D, Imm = target };
            else if (c.Op == Op.Mov) c = new Instr { Op = Op.MovBr, A = c.A, B = c.B, Imm = target };
        }
    }
}
