using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A new object followed by the field stores of a constructor translated into the caller, in the
/// finished code (<c>new Pair(x, y)</c>): the allocation counts them (D) and then does them too and
/// skips them; they stay in place for code that jumps to one of them.
/// </summary>
internal static class ObjectInitFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i < code.Length; i++)
        {
            ref var c = ref code[i];
            if (c.Op != Op.NewScriptObject || c.D != 0) continue;
            var n = 0;
            while (i + n + 1 < code.Length && code[i + n + 1] is { Op: Op.StFld or Op.StFldScalar } store && store.A == c.A) n++;
            if (n == 0) continue;
            c.D = n;
        }
    }
}
