using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A loop whose whole body stores a constant into a bool[] at its index, in the finished code
/// (<c>for (m = n + n; m &lt; size; m += n) composite[m] = true;</c>, <c>for (i = 0; i &lt;
/// seen.Length; i++) seen[i] = false;</c>): the store, the step of the index and the compare that
/// jumps back to the store, against a constant, a variable or the array's own length. The store becomes the form that runs the
/// whole loop; the step and the compare stay in place for the loop's entry, which jumps to the
/// compare first.
/// </summary>
internal static class StoreLoops
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 2 < code.Length; i++)
        {
            ref var store = ref code[i];
            var step = code[i + 1];
            var test = code[i + 2];
            var index = store.B;
            var steps = step.A == index && step.B == index && (step.Op == Op.AddImmI || step.Op == Op.AddI && step.C != index);
            // The bound does not change in the loop: a constant, the array's length, or a slot the loop does not write.
            var bound = test.Op == Op.BltImmI || test.Op == Op.BltLen && test.B == store.A || test.Op == Op.BltI && test.B != index && test.B != store.C;
            if (store.Op == Op.StElemBoolImm && store.A != index && steps && bound && test.A == index && test.Imm == i)
                store.Op = Op.StElemBoolImmLoop;
        }
    }
}
