using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter.Runtime;

/// <summary>
/// One stack slot: a type tag, a 32-bit value word and a second word. 64-bit values use both words
/// (value word low). Object references are not stored in the slot itself but in the managed-object
/// list of the slot's store, at the slot's position.
/// </summary>
/// <remarks>
/// 16 bytes, the value words at offset 8, so a 64-bit value is 8-byte aligned and a whole-slot copy
/// is one 16-byte move that contains it. In a 12-byte slot the value lay across the 8-byte and 4-byte
/// halves of the copy, and reading it right after a copy had to wait for both stores to retire
/// (a third of the time of a loop over double fields).
/// </remarks>
[StructLayout(LayoutKind.Explicit, Size = 16)]
public struct Slot
{
    [FieldOffset(0)] public SlotTag Tag;
    [FieldOffset(8)] public int Value;
    [FieldOffset(12)] public int Value2;

    public long Int64
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => Unsafe.As<int, long>(ref Unsafe.AsRef(in Value));
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Unsafe.As<int, long>(ref Value) = value;
    }

    public float Float
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => BitConverter.Int32BitsToSingle(Value);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Value = BitConverter.SingleToInt32Bits(value);
    }

    public double Double
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly get => BitConverter.Int64BitsToDouble(Int64);
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        set => Int64 = BitConverter.DoubleToInt64Bits(value);
    }

    public override readonly string ToString() => $"{Tag}:{Value}:{Value2}";
}
