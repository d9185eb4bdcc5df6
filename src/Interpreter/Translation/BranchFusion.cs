using Interpreter.Code;

namespace Interpreter.Translation;

/// <summary>
/// A load followed by a branch on the value it loaded, in the finished code: a reference field
/// load and its null test (<c>for (; node != null; node = node.Next)</c>), a <c>bool[]</c> element
/// and the branch on it (<c>if (!free[row])</c>). The load becomes the form that also branches and
/// skips the branch, which stays in place for code that jumps to it (and for the general path of
/// an element load, which leaves the branch to run on its own).
/// </summary>
internal static class BranchFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 1 < code.Length; i++)
        {
            ref var c = ref code[i];
            var next = code[i + 1];
            if (next.A != c.A) continue;
            if (c.Op == Op.LdFld && next.Op is Op.BrTrueO or Op.BrFalseO)
                c.Op = next.Op == Op.BrTrueO ? Op.LdFldBrTrueO : Op.LdFldBrFalseO;
            else if (c.Op == Op.LdElemBool && next.Op is Op.BrTrueI or Op.BrFalseI)
                c.Op = next.Op == Op.BrTrueI ? Op.LdElemBoolBrTrue : Op.LdElemBoolBrFalse;
        }
    }
}
