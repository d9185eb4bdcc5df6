namespace Interpreter.Code;

/// <summary>Three frame slots in one 64-bit immediate, 21 bits each (an operand of <see cref="OperandUse.Packed"/> use).</summary>
internal static class PackedSlots
{
    public const int Count = 3;
    private const int Bits = 21;
    private const long Mask = (1L << Bits) - 1;

    /// <summary>Whether slot index <paramref name="s"/> fits in its 21 bits (a translator's placeholder for an evaluation slot does not).</summary>
    public static bool Fits(long s) => (ulong)s <= Mask;

    public static long Pack(long x, long y, long z) =>
        Fits(x) && Fits(y) && Fits(z) ? x | (y << Bits) | (z << (2 * Bits)) : throw new ArgumentOutOfRangeException(nameof(x), $"slots {x}, {y}, {z} do not fit in {Bits} bits each");

    public static int At(long packed, int k) => (int)((packed >> (Bits * k)) & Mask);
}
