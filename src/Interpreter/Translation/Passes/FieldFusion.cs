using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A reference field load followed by a branch on whether it is null, in the finished code
/// (<c>for (; node != null; node = node.Next)</c>): the load becomes the form that also branches and
/// skips the branch, which stays in place for code that jumps to it. An int32 field loaded, added a
/// constant to and stored back (<c>Count++</c>) becomes one instruction in the same way.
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
    }
}
