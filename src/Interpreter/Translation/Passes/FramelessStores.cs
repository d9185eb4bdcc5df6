using Interpreter.Code;

namespace Interpreter.Translation.Passes;

/// <summary>
/// A virtual call followed by the move of its result: where the call reaches a field getter that runs
/// without a frame, it does the move too and skips it (<c>CallVirt</c> with C set).
/// </summary>
internal static class FramelessStores
{
    public static void Apply(Instr[] code)
    {
        for (var i = 0; i + 1 < code.Length; i++)
            if (code[i].Op == Op.CallVirt && code[i + 1] is { Op: Op.Mov } store && store.B == code[i].A)
                code[i].C = 1;
    }
}
