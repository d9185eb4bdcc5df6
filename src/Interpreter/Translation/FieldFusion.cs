using Interpreter.Code;

namespace Interpreter.Translation;

/// <summary>
/// Field loads joined with the instruction after them in the finished code: two scalar field loads
/// in a row (<c>a.X - b.X</c>), and a reference field load followed by a branch on whether it is
/// null (<c>for (; node != null; node = node.Next)</c>). The first becomes the form that also does
/// the second and skips it; the second stays in place for code that jumps to it, and runs on its
/// own where the fused form leaves it (so that it fails at its own IL offset).
/// </summary>
internal static class FieldFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 1 < code.Length; i++)
        {
            ref var c = ref code[i];
            var next = code[i + 1];
            if (c.Op == Op.LdFldScalar && next.Op == Op.LdFldScalar) c.Op = Op.LdFldScalarPair;
            else if (c.Op == Op.LdFld && next.Op is Op.BrTrueO or Op.BrFalseO && next.A == c.A)
                c.Op = next.Op == Op.BrTrueO ? Op.LdFldBrTrueO : Op.LdFldBrFalseO;
        }
    }
}
