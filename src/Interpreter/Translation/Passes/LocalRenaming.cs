using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// Renames an inlined body's local to the slot its value ends in (a component of the struct the
/// body constructs into its caller's storage), so that the move between them goes. Works on the
/// body's code from <paramref name="codeStart"/> on, as emitted so far; <paramref name="lastJoin"/> is
/// the last index other paths may jump to.
/// </summary>
internal sealed class LocalRenaming(List<Instr> code, int codeStart, int lastJoin, PendingJumps jumps)
{
    /// <summary>
    /// Renames local slot <paramref name="s"/> to <paramref name="to"/> in the code before the move
    /// <paramref name="w"/> of one to the other, when every path to the move writes <paramref name="s"/>
    /// first, nothing before the move reads <paramref name="to"/> after the first write of
    /// <paramref name="s"/>, and nothing can fail in between (so no handler sees the early writes).
    /// </summary>
    public bool TryRename(int s, int to, int w)
    {
        var lo = -1;
        for (var i = codeStart; i < w && lo < 0; i++)
        {
            var c = code[i];
            if (!c.Names(s)) continue;
            // The first instruction naming s must write it without reading it.
            if (!c.Writes(s) || c.Reads(s)) return false;
            lo = i;
        }
        if (lo < 0 || lastJoin > w) return false;
        var edges = new List<(int From, int To)>();
        for (var i = codeStart; i < w; i++)
        {
            if (!OpInfo.Of(code[i].Op).IsJump) continue;
            var t = jumps.TargetOf(i);
            if (i >= lo && (t <= lo || t > w)) return false;
            edges.Add((i, t));
        }
        for (var i = lo; i < w; i++)
        {
            var c = code[i];
            if (!OpInfo.Of(c.Op).Pure || i > lo && c.Names(to)) return false;
        }
        for (var i = w + 1; i < code.Count; i++)
            if (code[i].Names(s)) return false;
        // Every path into the move has written s. All jumps go forward, so in code order: a point
        // is written when every way into it (falling through, jumps) comes from a written point.
        var written = new bool[w - lo + 1];
        var reached = false;
        for (var i = lo; i <= w; i++)
        {
            var all = i > lo;
            if (i > lo && !OpInfo.Of(code[i - 1].Op).EndsBlock && !written[i - 1 - lo]) all = false;
            foreach (var (from, target) in edges)
                if (target == i && (from < lo || !written[from - lo])) all = false;
            if (i == w) reached = all;
            written[i - lo] = all || i < w && code[i].Writes(s);
        }
        if (!reached) return false;
        for (var i = lo; i < w; i++) code[i] = code[i].MapSlots(x => x == s ? to : x);
        for (var i = lo; i + 1 < w; i++)
        {
            var c = code[i];
            if (c.Op != Op.Mov || c.A != c.B || code[i + 1].Op != Op.Br || InvertOverArm(i, w)) continue;
            // The move now does nothing: the jump after it takes its place.
            code[i] = code[i + 1];
            if (jumps.IlTargetOf(i + 1) is { } il) jumps.SetIlTarget(i, il);
        }
        return true;
    }

    /// <summary>
    /// A move that does nothing at <paramref name="i"/>, with a jump after it, right after a
    /// compare-and-jump over both to an arm of one instruction and a jump (<c>x = c ? a : x</c>
    /// with x renamed): the compare is inverted to jump where the move's jump goes, and the arm
    /// moves up in place of the move and its jump, so the path that keeps the value runs one
    /// instruction fewer and the other as many as before.
    /// </summary>
    private bool InvertOverArm(int i, int w)
    {
        if (i - 1 < codeStart || i + 3 >= w || InverseJump.Of(code[i - 1].Op) is not { } inverse) return false;
        if (jumps.IlTargetOf(i - 1) is not { } over || jumps.IlTargetOf(i + 1) is not { } skip || jumps.IlTargetOf(i + 3) is not { } after) return false;
        var arm = OpInfo.Of(code[i + 2].Op);
        if (!jumps.TryIndexOf(over, out var armAt) || armAt != i + 2 || !arm.Pure || arm.IsJump || code[i + 3].Op != Op.Br) return false;
        // Nothing else may land on the instructions that move or go out of use.
        for (var j = codeStart; j < code.Count; j++)
            if (j != i - 1 && OpInfo.Of(code[j].Op).IsJump && jumps.TargetOf(j) is var t && t >= i && t <= i + 3) return false;
        var compare = code[i - 1];
        compare.Op = inverse;
        code[i - 1] = compare;
        code[i] = code[i + 2];
        code[i + 1] = code[i + 3];
        jumps.SetIlTarget(i - 1, skip);
        jumps.SetIlTarget(i + 1, after);
        return true;
    }
}
