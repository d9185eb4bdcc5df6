/*
 * Pairs each listed conditional jump with the one taken in exactly the opposite cases, through a
 * fixed lookup that keeps no state. Both ops of a pair have the same operand layout in OpInfo, so
 * an instruction can change its op and keep its operands.
 */
namespace Interpreter.Code;

/// <summary>The compare-and-jump that jumps exactly when another does not (a float compare inverts to its unordered form, which jumps on NaN).</summary>
internal static class InverseJump
{
    /// <summary>
    /// Null means that no inverse is listed, which includes jumps such as BeqF, BltLen and
    /// IsInstBrFalse, so a caller must handle it. With sA = NaN and sB = 1, BltF does not jump and
    /// BgeUnF does, while BgeF would not.
    /// </summary>
    public static Op? Of(Op op) => op switch
    {
        Op.BltF => Op.BgeUnF, Op.BgeUnF => Op.BltF, Op.BleF => Op.BgtUnF, Op.BgtUnF => Op.BleF,
        Op.BgtF => Op.BleUnF, Op.BleUnF => Op.BgtF, Op.BgeF => Op.BltUnF, Op.BltUnF => Op.BgeF,
        Op.BltD => Op.BgeUnD, Op.BgeUnD => Op.BltD, Op.BleD => Op.BgtUnD, Op.BgtUnD => Op.BleD,
        Op.BgtD => Op.BleUnD, Op.BleUnD => Op.BgtD, Op.BgeD => Op.BltUnD, Op.BltUnD => Op.BgeD,
        Op.BltI => Op.BgeI, Op.BgeI => Op.BltI, Op.BleI => Op.BgtI, Op.BgtI => Op.BleI,
        Op.BltImmI => Op.BgeImmI, Op.BgeImmI => Op.BltImmI, Op.BleImmI => Op.BgtImmI, Op.BgtImmI => Op.BleImmI,
        Op.BltL => Op.BgeL, Op.BgeL => Op.BltL, Op.BleL => Op.BgtL, Op.BgtL => Op.BleL,
        Op.BltUnI => Op.BgeUnI, Op.BgeUnI => Op.BltUnI, Op.BleUnI => Op.BgtUnI, Op.BgtUnI => Op.BleUnI,
        Op.BltUnL => Op.BgeUnL, Op.BgeUnL => Op.BltUnL, Op.BleUnL => Op.BgtUnL, Op.BgtUnL => Op.BleUnL,
        Op.BeqI => Op.BneI, Op.BneI => Op.BeqI, Op.BeqL => Op.BneL, Op.BneL => Op.BeqL, Op.BeqO => Op.BneO, Op.BneO => Op.BeqO,
        Op.BeqImmI => Op.BneImmI, Op.BneImmI => Op.BeqImmI,
        Op.BrTrueI => Op.BrFalseI, Op.BrFalseI => Op.BrTrueI, Op.BrTrueL => Op.BrFalseL, Op.BrFalseL => Op.BrTrueL,
        Op.BrTrueO => Op.BrFalseO, Op.BrFalseO => Op.BrTrueO,
        Op.BrTrueAndImmI => Op.BrFalseAndImmI, Op.BrFalseAndImmI => Op.BrTrueAndImmI,
        Op.BgeImmFld => Op.BltImmFld, Op.BltImmFld => Op.BgeImmFld,
        _ => null,
    };
}
