using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A branch (<c>BrTrueI</c> or <c>BrFalseI</c>) on a value that some paths into it set to a constant
/// just before: each of those constant loads becomes a jump straight to where the branch would go.
/// </summary>
internal static class ConstantBranches
{
    public static void Apply(Instr[] code, IEnumerable<(int Branch, List<int> Loads)> branches)
    {
        foreach (var (branch, loads) in branches)
        {
            var b = code[branch];
            foreach (var i in loads)
            {
                var taken = (code[i].Imm != 0) == (b.Op == Op.BrTrueI);
                code[i] = new Instr { Op = Op.Br, Imm = taken ? b.Imm : branch + 1 };
            }
        }
    }
}
