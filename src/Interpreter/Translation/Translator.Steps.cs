using System.Reflection.Metadata;
using Interpreter.Code;

namespace Interpreter.Translation;

internal sealed partial class Translator
{
    /// <summary>IL offsets that a jump from the same place or later reaches: where each iteration of a loop begins.</summary>
    private HashSet<int>? loopHeads;

    /// <summary>
    /// Where the domain limits steps: a step at the method's entry and at every loop head, so that
    /// code that never ends runs out of steps. Without a limit the code has none.
    /// </summary>
    private void StepAt(List<ILInstruction> instrs, int offset)
    {
        if (domain.StepLimit <= 0) return;
        if (loopHeads == null)
        {
            loopHeads = [];
            foreach (var i in instrs)
            {
                if (ILReader.IsBranch(i.Code) && (int)i.Int <= i.Offset) loopHeads.Add((int)i.Int);
                if (i.Code == ILOpCode.Switch) foreach (var t in i.Targets!) if (t <= i.Offset) loopHeads.Add(t);
            }
            if (parent == null) Emit(new Instr { Op = Op.Step });
        }
        if (loopHeads.Contains(offset)) Emit(new Instr { Op = Op.Step });
    }
}
