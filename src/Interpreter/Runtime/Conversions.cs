using Interpreter.Code;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>The conv.* family: D holds the source stack kind (high byte) and the target code.</summary>
internal static class Conversions
{
    /// <summary>
    /// With d = 0x0305 the source kind is 3 and the code is 5. src is passed by value, so dst may
    /// refer to the slot it was read from. Kinds without a case of their own are read as 64-bit
    /// integers.
    /// </summary>
    public static void Convert(ref Slot dst, Slot src, int d)
    {
        var kind = (ValueKind)(d >> 8);
        var code = (ConvCode)(d & 0xFF);
        switch (kind)
        {
            case ValueKind.Int32: FromInt(ref dst, src.Value, code); return;
            case ValueKind.Int64: FromLong(ref dst, src.Int64, code); return;
            case ValueKind.Float: FromDouble(ref dst, src.Float, code, true); return;
            case ValueKind.Double: FromDouble(ref dst, src.Double, code, false); return;
            default: FromLong(ref dst, src.Int64, code); return;
        }
    }

    /// <summary>
    /// Integer results go through these two helpers, so that the tag always names the field that
    /// was written.
    /// </summary>
    private static void I(ref Slot d, int v) { d.Tag = SlotTag.Int32; d.Value = v; }
    private static void L(ref Slot d, long v) { d.Tag = SlotTag.Int64; d.Int64 = v; }

    private static void FromInt(ref Slot d, int v, ConvCode c)
    {
        switch (c)
        {
            // The narrowing cast drops the high bits and the result is widened again by the sign
            // of the target type: 200 becomes -56 as I1, while -1 becomes 255 as U1.
            case ConvCode.I1: I(ref d, (sbyte)v); return;
            case ConvCode.U1: I(ref d, (byte)v); return;
            case ConvCode.I2: I(ref d, (short)v); return;
            case ConvCode.U2: I(ref d, (ushort)v); return;
            case ConvCode.I4: case ConvCode.U4: I(ref d, v); return;
            case ConvCode.I8: L(ref d, v); return;
            // The step through uint fills the upper half with zeros: -1 becomes 4294967295 here
            // but stays -1 for I8.
            case ConvCode.U8: L(ref d, (uint)v); return;
            case ConvCode.R4: d.Tag = SlotTag.Float; d.Float = v; return;
            case ConvCode.R8: d.Tag = SlotTag.Double; d.Double = v; return;
            case ConvCode.RUn: d.Tag = SlotTag.Double; d.Double = (uint)v; return;
            case ConvCode.OvfI1: I(ref d, checked((sbyte)v)); return;
            case ConvCode.OvfU1: I(ref d, checked((byte)v)); return;
            case ConvCode.OvfI2: I(ref d, checked((short)v)); return;
            case ConvCode.OvfU2: I(ref d, checked((ushort)v)); return;
            case ConvCode.OvfI4: I(ref d, v); return;
            // Only negatives can fail, as every non-negative int fits a uint. The outer cast just
            // puts the bits back into the signed field.
            case ConvCode.OvfU4: I(ref d, (int)checked((uint)v)); return;
            case ConvCode.OvfI8: L(ref d, v); return;
            case ConvCode.OvfU8: L(ref d, (long)checked((ulong)v)); return;
            // From here the source counts as unsigned, so -1 means 4294967295 and throws for each
            // target up to I4. U4 holds every such value, so its bits are kept unchecked, and the
            // 64-bit targets only need zero extension.
            case ConvCode.OvfUnI1: I(ref d, checked((sbyte)(uint)v)); return;
            case ConvCode.OvfUnU1: I(ref d, checked((byte)(uint)v)); return;
            case ConvCode.OvfUnI2: I(ref d, checked((short)(uint)v)); return;
            case ConvCode.OvfUnU2: I(ref d, checked((ushort)(uint)v)); return;
            case ConvCode.OvfUnI4: I(ref d, checked((int)(uint)v)); return;
            case ConvCode.OvfUnU4: I(ref d, v); return;
            case ConvCode.OvfUnI8: case ConvCode.OvfUnU8: L(ref d, (uint)v); return;
        }
    }

    private static void FromLong(ref Slot d, long v, ConvCode c)
    {
        switch (c)
        {
            case ConvCode.I1: I(ref d, (sbyte)v); return;
            case ConvCode.U1: I(ref d, (byte)v); return;
            case ConvCode.I2: I(ref d, (short)v); return;
            case ConvCode.U2: I(ref d, (ushort)v); return;
            // Signed and unsigned targets keep the same low 32 bits: 4294967297 becomes 1 in both.
            case ConvCode.I4: case ConvCode.U4: I(ref d, (int)v); return;
            case ConvCode.I8: case ConvCode.U8: L(ref d, v); return;
            case ConvCode.R4: d.Tag = SlotTag.Float; d.Float = v; return;
            case ConvCode.R8: d.Tag = SlotTag.Double; d.Double = v; return;
            // Reading the bits as ulong makes -1 about 1.8E19 and not -1.0.
            case ConvCode.RUn: d.Tag = SlotTag.Double; d.Double = (ulong)v; return;
            case ConvCode.OvfI1: I(ref d, checked((sbyte)v)); return;
            case ConvCode.OvfU1: I(ref d, checked((byte)v)); return;
            case ConvCode.OvfI2: I(ref d, checked((short)v)); return;
            case ConvCode.OvfU2: I(ref d, checked((ushort)v)); return;
            case ConvCode.OvfI4: I(ref d, checked((int)v)); return;
            // The range is checked as uint before the bits are stored as int: 4294967295 passes
            // and is held as -1, whereas a source of -1 throws.
            case ConvCode.OvfU4: I(ref d, (int)checked((uint)v)); return;
            case ConvCode.OvfI8: L(ref d, v); return;
            case ConvCode.OvfU8: L(ref d, (long)checked((ulong)v)); return;
            case ConvCode.OvfUnI1: I(ref d, checked((sbyte)(ulong)v)); return;
            case ConvCode.OvfUnU1: I(ref d, checked((byte)(ulong)v)); return;
            case ConvCode.OvfUnI2: I(ref d, checked((short)(ulong)v)); return;
            case ConvCode.OvfUnU2: I(ref d, checked((ushort)(ulong)v)); return;
            case ConvCode.OvfUnI4: I(ref d, checked((int)(ulong)v)); return;
            case ConvCode.OvfUnU4: I(ref d, (int)checked((uint)(ulong)v)); return;
            // A set top bit means a value of at least 2^63, which a signed 64-bit result cannot
            // hold, so every negative v throws. The unsigned target below takes all bit patterns.
            case ConvCode.OvfUnI8: L(ref d, checked((long)(ulong)v)); return;
            case ConvCode.OvfUnU8: L(ref d, v); return;
        }
    }

    /// <summary>
    /// Serves both floating kinds, since a float widens to double exactly; single records that the
    /// source was a float. Integer targets drop the fraction toward zero.
    /// </summary>
    private static void FromDouble(ref Slot d, double v, ConvCode c, bool single)
    {
        switch (c)
        {
            case ConvCode.I1: I(ref d, (sbyte)v); return;
            case ConvCode.U1: I(ref d, (byte)v); return;
            case ConvCode.I2: I(ref d, (short)v); return;
            case ConvCode.U2: I(ref d, (ushort)v); return;
            case ConvCode.I4: I(ref d, (int)v); return;
            // Converting to uint first keeps values above the int range: 3000000000.0 is stored as
            // the bits of -1294967296.
            case ConvCode.U4: I(ref d, (int)(uint)v); return;
            case ConvCode.I8: L(ref d, (long)v); return;
            case ConvCode.U8: L(ref d, (long)(ulong)v); return;
            case ConvCode.R4: d.Tag = SlotTag.Float; d.Float = (float)v; return;
            case ConvCode.R8: case ConvCode.RUn: d.Tag = SlotTag.Double; d.Double = single ? (float)v : v; return;
            // A floating source carries its own sign, so the OvfUn codes act like the Ovf ones.
            // The check applies after truncation: 255.9 fits U1 as 255 and -0.5 gives 0, but 256.0
            // and NaN throw.
            case ConvCode.OvfI1: case ConvCode.OvfUnI1: I(ref d, checked((sbyte)v)); return;
            case ConvCode.OvfU1: case ConvCode.OvfUnU1: I(ref d, checked((byte)v)); return;
            case ConvCode.OvfI2: case ConvCode.OvfUnI2: I(ref d, checked((short)v)); return;
            case ConvCode.OvfU2: case ConvCode.OvfUnU2: I(ref d, checked((ushort)v)); return;
            case ConvCode.OvfI4: case ConvCode.OvfUnI4: I(ref d, checked((int)v)); return;
            case ConvCode.OvfU4: case ConvCode.OvfUnU4: I(ref d, (int)checked((uint)v)); return;
            case ConvCode.OvfI8: case ConvCode.OvfUnI8: L(ref d, checked((long)v)); return;
            case ConvCode.OvfU8: case ConvCode.OvfUnU8: L(ref d, (long)checked((ulong)v)); return;
        }
    }
}
