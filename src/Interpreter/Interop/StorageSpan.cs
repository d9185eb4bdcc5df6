using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A buffer in struct storage: element k lies 1 + k element sizes below the header.</summary>
internal sealed class StorageSpan(SlotStore store, int header, int length, IType element) : SpanView
{
    public override int Length => length;

    private int ElementHeader(int index) => ElementHeader(header, element, index);

    /// <summary>The header of element <paramref name="index"/> of a buffer whose header is <paramref name="header"/>.</summary>
    public static int ElementHeader(int header, IType element, int index) => header - 1 - index * element.StorageSize;

    public override void Point(SlotStore s, int slot, int index, IType element)
    {
        Check(index);
        Pointers.SetSlotReference(s, slot, store, ElementHeader(index));
    }

    public override object? Get(int index)
    {
        Check(index);
        return Marshal.ToObject(store, ElementHeader(index), element);
    }

    public override void Set(int index, object? value)
    {
        Check(index);
        Marshal.FromObject(value, element, store, ElementHeader(index));
    }

    public override SpanView Slice(int start, int count) => new StorageSpan(store, header - start * element.StorageSize, count, element);

    public override Array ToArray()
    {
        var array = Array.CreateInstance(element.ClrType, length);
        for (var i = 0; i < length; i++) array.SetValue(Get(i), i);
        return array;
    }
}
