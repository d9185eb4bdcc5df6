using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// Jumps emitted before their target was translated hold its IL offset on the side; once the body is
/// done, each gets the index of the instruction the offset became (a switch, its table of them).
/// </summary>
internal static class JumpResolution
{
    /// <summary>Resolves the jumps of one body: a method's finished code, or a callee's inlined into its caller's code (still growing).</summary>
    public static void Apply(IList<Instr> code, IEnumerable<(int Index, int Target)> jumps, IEnumerable<(int Index, int[] Targets)> switches, Func<int, int> indexOf)
    {
        foreach (var (index, target) in jumps) code[index] = code[index] with { Imm = indexOf(target) };
        foreach (var (index, targets) in switches) code[index] = code[index] with { Operand = targets.Select(indexOf).ToArray() };
    }
}
