using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A loop whose whole body stores a constant into a bool[] at its index, in the finished code
/// (<c>for (m = n + n; m &lt; size; m += n) composite[m] = true;</c>): the store, the step of the
/// index and the compare that jumps back to the store. The store becomes the form that runs the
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
            if (store.Op == Op.StElemBoolImm && store.A != index && steps && test.Op == Op.BltImmI && test.A == index && test.Imm == i)
                store.Op = Op.StElemBoolImmLoop;
        }
    }
}
