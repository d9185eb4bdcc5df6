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
