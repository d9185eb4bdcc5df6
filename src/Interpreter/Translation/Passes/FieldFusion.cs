using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A reference field load followed by a branch on whether it is null, in the finished code
/// (<c>for (; node != null; node = node.Next)</c>): the load becomes the form that also branches and
/// skips the branch, which stays in place for code that jumps to it. An int32 field loaded, added a
/// constant to and stored back (<c>Count++</c>) becomes one instruction in the same way. And
/// <c>t = a?.Field</c> as one instruction (<see cref="Op.LdFldOrNull"/>) in place of its test.
/// </summary>
internal static class FieldFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 1 < code.Length; i++)
        {
            ref var c = ref code[i];
            var next = code[i + 1];
            if (c.Op == Op.LdFld && next.Op is Op.BrTrueO or Op.BrFalseO && next.A == c.A)
                c.Op = next.Op == Op.BrTrueO ? Op.LdFldBrTrueO : Op.LdFldBrFalseO;
            else if (c.Op == Op.LdFldScalar && c.A != c.B && i + 2 < code.Length && next is { Op: Op.AddImmI } add && add.A == c.A && add.B == c.A
                && code[i + 2] is { Op: Op.StFldScalar } store && store.A == c.B && store.B == c.A && store.D == c.D)
                c.Op = Op.LdFldAddImmI;
        }
        for (var i = 0; i + 3 < code.Length; i++)
            if (NullConditional(code, i))
            {
                ref var test = ref code[i];
                var load = code[i + 3];
                test = new Instr { Op = Op.LdFldOrNull, A = load.A, B = load.B, D = load.D, Imm = i + 4 };
            }
    }

    /// <summary>
    /// Whether <paramref name="at"/> starts the compiler's layout of <c>t = a?.Field</c>:
    /// <c>BrTrueO a -> at + 3</c>, <c>t = null</c>, a jump over the load to <c>at + 4</c>, <c>t = a.Field</c>.
    /// </summary>
    private static bool NullConditional(Instr[] code, int at)
    {
        var (test, none, jump, load) = (code[at], code[at + 1], code[at + 2], code[at + 3]);
        return test.Op == Op.BrTrueO && test.Imm == at + 3
            && none.Op == Op.LdNull && jump.Op == Op.Br && jump.Imm == at + 4
            && load.Op == Op.LdFld && load.A == none.A && load.B == test.A;
    }
}
