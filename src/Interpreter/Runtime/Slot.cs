using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Interpreter.Runtime;

/// <summary>What a slot holds; the value words are read according to it.</summary>
public enum SlotTag : int
{
    /// <summary>Nothing written yet (reads as zero or null).</summary>
    Empty = 0,
    Int32,
    Int64,
    Float,
    Double,
    /// <summary>A reference: the object is the entry of the store's object list at the slot's own position.</summary>
    Object,
    /// <summary>The header of value-type storage; its components lie below it.</summary>
    ValueTypeHeader,
    /// <summary>A pointer to another slot: the store is the object entry, the slot index is <see cref="Slot.Value"/>.</summary>
    SlotReference,
    /// <summary>A pointer to an element of a native array: the array is the object entry, the index is the value word.</summary>
    ArrayElementReference,
    /// <summary>A pointer to a field of a native object, a native static field or an element of a multi-dimensional array: the object entry says which.</summary>
    NativeFieldReference,
    /// <summary>An unmanaged pointer into a pinned block: the block is the object entry, the byte offset the 64-bit value.</summary>
    BytePointer,
}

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
