namespace Interpreter.Code;

/// <summary>
/// The frame slots an instruction's operands name, as <see cref="OpInfo"/> tells for its op: of struct
/// storage its header slot, of a call's arguments the first one (the slot the operand holds).
/// </summary>
internal static class InstrSlots
{
    /// <summary>Whether the instruction reads a slot that <paramref name="slot"/> accepts (taking a slot's address counts as reading it).</summary>
    public static bool ReadsAny(this in Instr c, Func<int, bool> slot)
    {
        var info = OpInfo.Of(c.Op);
        return Read(info.A) && slot(c.A) || Read(info.B) && slot(c.B) || Read(info.C) && slot(c.C) || Read(info.D) && slot(c.D)
            || info.Imm == OperandUse.Packed && (slot(PackedSlots.At(c.Imm, 0)) || slot(PackedSlots.At(c.Imm, 1)) || slot(PackedSlots.At(c.Imm, 2)))
            || Read(info.Imm) && slot((int)c.Imm);
    }

    public static bool Reads(this in Instr c, int s) => c.ReadsAny(x => x == s);

    /// <summary>Whether the instruction writes a slot that <paramref name="slot"/> accepts (of struct storage, its header).</summary>
    public static bool WritesAny(this in Instr c, Func<int, bool> slot)
    {
        var info = OpInfo.Of(c.Op);
        return Written(info.A, c.A, slot) || Written(info.B, c.B, slot) || Written(info.C, c.C, slot) || Written(info.D, c.D, slot)
            || Written(info.Imm, (int)c.Imm, slot);
    }

    public static bool Writes(this in Instr c, int s) => c.WritesAny(x => x == s);

    /// <summary>Whether any operand of the instruction is slot <paramref name="s"/>.</summary>
    public static bool Names(this in Instr c, int s) => c.Reads(s) || c.Writes(s);

    /// <summary>The instruction with every slot operand passed through <paramref name="map"/>.</summary>
    public static Instr MapSlots(this Instr c, Func<int, int> map)
    {
        var info = OpInfo.Of(c.Op);
        if (IsSlot(info.A)) c.A = map(c.A);
        if (IsSlot(info.B)) c.B = map(c.B);
        if (IsSlot(info.C)) c.C = map(c.C);
        if (IsSlot(info.D)) c.D = map(c.D);
        if (info.Imm == OperandUse.Packed) c.Imm = PackedSlots.Pack(map(PackedSlots.At(c.Imm, 0)), map(PackedSlots.At(c.Imm, 1)), map(PackedSlots.At(c.Imm, 2)));
        else if (IsSlot(info.Imm)) c.Imm = map((int)c.Imm);
        return c;
    }

    private static bool Read(OperandUse use) => use is OperandUse.In or OperandUse.InOut or OperandUse.Args or OperandUse.StorageIn or OperandUse.Address;

    private static bool Written(OperandUse use, int value, Func<int, bool> slot) => use switch
    {
        OperandUse.Out or OperandUse.InOut or OperandUse.Args or OperandUse.StorageOut => slot(value),
        OperandUse.OutPair => slot(value) || slot(value + 1),
        _ => false,
    };

    private static bool IsSlot(OperandUse use) => use is OperandUse.In or OperandUse.Out or OperandUse.OutPair or OperandUse.InOut or OperandUse.Args
        or OperandUse.StorageIn or OperandUse.StorageOut or OperandUse.Address;
}
