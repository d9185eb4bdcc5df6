namespace Interpreter.Code;

/// <summary>Three frame slots in one 64-bit immediate, 21 bits each (an operand of <see cref="OperandUse.Packed"/> use).</summary>
internal static class PackedSlots
{
    public const int Count = 3;
    private const int Bits = 21;
    private const long Mask = (1L << Bits) - 1;

    public static long Pack(long x, long y, long z) => x | (y << Bits) | (z << (2 * Bits));

    public static int At(long packed, int k) => (int)((packed >> (Bits * k)) & Mask);
}
