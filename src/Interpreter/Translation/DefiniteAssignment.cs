using System.Reflection.Metadata;

namespace Interpreter.Translation;

/// <summary>
/// Which locals of a body some path may read before it writes them: those need the zero a frame's
/// locals start with, which an inlined body's locals in its caller's frame do not get. An address
/// taken (`ldloca`) counts as a read, unless `initobj` writes through it at once.
/// </summary>
internal static class DefiniteAssignment
{
    /// <summary>Locals past this many are always counted as read unwritten (the analysis keeps one bit per local).</summary>
    private const int MaxLocals = 64;

    /// <summary>For each of <paramref name="localCount"/> locals, whether it may be read before it is written.</summary>
    public static bool[] MayReadUnwritten(List<ILInstruction> instrs, int localCount)
    {
        var result = new bool[localCount];
        var index = new Dictionary<int, int>(instrs.Count);
        for (var i = 0; i < instrs.Count; i++) index[instrs[i].Offset] = i;

        // The locals written on every path to each instruction; an instruction not reached yet has all.
        var written = new ulong[instrs.Count];
        var reached = new bool[instrs.Count];
        var work = new Stack<int>();
        if (instrs.Count > 0) { reached[0] = true; work.Push(0); }
        while (work.Count > 0)
        {
            var i = work.Pop();
            var ins = instrs[i];
            var state = written[i];
            var local = LocalOf(ins);
            if (local >= 0)
            {
                var bit = local < MaxLocals ? 1UL << local : 0;
                // `ldloca` then `initobj` (a default value made in place) writes the local.
                if (IsWrite(ins.Code) || IsAddress(ins.Code) && i + 1 < instrs.Count && instrs[i + 1].Code == ILOpCode.Initobj) state |= bit;
                else if ((state & bit) == 0 && local < localCount) result[local] = true;
            }
            foreach (var next in Successors(ins))
            {
                if (!index.TryGetValue(next, out var n))
                {
                    // A jump into no instruction: the translator refuses the body; count every local as unwritten here.
                    Array.Fill(result, true);
                    return result;
                }
                var merged = reached[n] ? written[n] & state : state;
                if (reached[n] && merged == written[n]) continue;
                reached[n] = true;
                written[n] = merged;
                work.Push(n);
            }
        }
        for (var k = MaxLocals; k < localCount; k++) result[k] = true;
        return result;
    }

    /// <summary>The local an ldloc, stloc or ldloca names, or -1.</summary>
    internal static int LocalOf(ILInstruction ins) => ins.Code switch
    {
        ILOpCode.Ldloc_0 or ILOpCode.Stloc_0 => 0,
        ILOpCode.Ldloc_1 or ILOpCode.Stloc_1 => 1,
        ILOpCode.Ldloc_2 or ILOpCode.Stloc_2 => 2,
        ILOpCode.Ldloc_3 or ILOpCode.Stloc_3 => 3,
        ILOpCode.Ldloc or ILOpCode.Ldloc_s or ILOpCode.Stloc or ILOpCode.Stloc_s or ILOpCode.Ldloca or ILOpCode.Ldloca_s => (int)ins.Int,
        _ => -1,
    };

    private static bool IsWrite(ILOpCode c) => c is ILOpCode.Stloc_0 or ILOpCode.Stloc_1 or ILOpCode.Stloc_2 or ILOpCode.Stloc_3
        or ILOpCode.Stloc or ILOpCode.Stloc_s;

    private static bool IsAddress(ILOpCode c) => c is ILOpCode.Ldloca or ILOpCode.Ldloca_s;

    private static IEnumerable<int> Successors(ILInstruction ins)
    {
        if (ILReader.IsBranch(ins.Code)) yield return (int)ins.Int;
        if (ins.Targets != null) foreach (var t in ins.Targets) yield return t;
        if (ins.Code is not (ILOpCode.Br or ILOpCode.Br_s or ILOpCode.Leave or ILOpCode.Leave_s or ILOpCode.Ret or ILOpCode.Throw
            or ILOpCode.Rethrow or ILOpCode.Jmp or ILOpCode.Endfinally or ILOpCode.Endfilter))
            yield return ins.Next;
    }
}
