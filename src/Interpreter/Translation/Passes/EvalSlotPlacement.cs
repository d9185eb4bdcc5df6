using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// Evaluation slots are numbered from a mark while a body is translated, since where they start (past
/// every local, struct storage and temporary) is known only at its end: placing them moves every slot
/// operand from the mark on to the frame's evaluation region.
/// </summary>
internal readonly struct EvalSlotPlacement(int mark, int evalBase)
{
    public int Place(int slot) => slot >= mark ? slot - mark + evalBase : slot;

    public void Apply(Instr[] code)
    {
        for (var i = 0; i < code.Length; i++) code[i] = code[i].MapSlots(Place);
    }
}
