using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A new object followed by the field stores of a constructor translated into the caller, in the
/// finished code (<c>new Pair(x, y)</c>): the allocation becomes the form that also does the stores
/// and skips them; they stay in place for code that jumps to one of them.
/// </summary>
internal static class ObjectInitFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i < code.Length; i++)
        {
            ref var c = ref code[i];
            if (c.Op != Op.NewScriptObject) continue;
            var n = 0;
            while (i + n + 1 < code.Length && code[i + n + 1] is { Op: Op.StFld or Op.StFldScalar } store && store.A == c.A) n++;
            if (n == 0) continue;
            c.Op = Op.NewScriptObjectInit;
            c.D = n;
        }
    }
}
