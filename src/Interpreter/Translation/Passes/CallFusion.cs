using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A reference move followed by a call (mostly the receiver put in place, <c>this.Step(n - 1)</c>):
/// the move becomes the form that goes on into the call without a dispatch of its own. The call
/// stays in place for code that jumps to it. Two scalar moves in a row (the arguments after the
/// receiver) become one dispatch in the same way.
/// </summary>
internal static class CallFusion
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 1 < code.Length; i++)
        {
            ref var c = ref code[i];
            // Not a move that the instruction before does itself and skips (a frameless getter's store).
            if (c.Op == Op.Mov && code[i + 1].Op == Op.Mov && (i == 0 || !OpInfo.Of(code[i - 1].Op).UsesNext)) c.Op = Op.MovPair;
            if (c.Op != Op.MovRef) continue;
            if (code[i + 1].Op == Op.Call) c.Op = Op.MovRefCall;
            else if (code[i + 1].Op == Op.CallVirt) c.Op = Op.MovRefCallVirt;
        }
    }
}
