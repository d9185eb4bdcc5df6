using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// The jumps of a body still being translated, as a pass over its code sees them: those whose
/// target is an IL offset resolved only at the end (the body's fixups), those to the end of an
/// inlined body, and the instruction index of each IL offset translated so far.
/// </summary>
internal sealed class PendingJumps(List<Instr> code, List<(int Index, int Target)> fixups, List<int> returnJumps, Dictionary<int, int> ilToIndex)
{
    /// <summary>Where the jump at <paramref name="i"/> lands; -1 when not known yet (a later point).</summary>
    public int TargetOf(int i)
    {
        if (IlTargetOf(i) is { } il) return ilToIndex.TryGetValue(il, out var t) ? t : -1;
        return returnJumps.Contains(i) ? -1 : (int)code[i].Imm;
    }

    /// <summary>The IL target of the unresolved jump at <paramref name="i"/>, or null.</summary>
    public int? IlTargetOf(int i)
    {
        foreach (var (index, il) in fixups)
            if (index == i) return il;
        return null;
    }

    public bool TryIndexOf(int il, out int index) => ilToIndex.TryGetValue(il, out index);

    /// <summary>The jump now at <paramref name="i"/> goes to IL offset <paramref name="il"/>, resolved at the end.</summary>
    public void SetIlTarget(int i, int il)
    {
        for (var k = 0; k < fixups.Count; k++)
            if (fixups[k].Index == i) { fixups[k] = (i, il); return; }
        fixups.Add((i, il));
    }
}
