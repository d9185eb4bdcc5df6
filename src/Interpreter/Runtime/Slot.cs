using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter.Runtime;

/// <summary>
/// One stack slot: a type tag, a 32-bit value word and a second word. 64-bit values use both words
/// (value word low). Object references are not stored in the slot itself but in the managed-object
/// list of the slot's store, at the slot's position.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct Slot
{
    public SlotTag Tag;
    public int Value;
    public int Value2;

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
