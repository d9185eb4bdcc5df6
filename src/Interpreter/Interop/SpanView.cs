using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A span as interpreted code holds it when it is not a whole array (a whole array is held as the
/// array itself): part of an array, or a buffer in struct storage.
/// </summary>
internal abstract class SpanView
{
    public abstract int Length { get; }

    /// <summary>Makes <paramref name="slot"/> a pointer to element <paramref name="index"/>, of type <paramref name="element"/>.</summary>
    public abstract void Point(SlotStore s, int slot, int index, IType element);

    public abstract object? Get(int index);

    public abstract void Set(int index, object? value);

    /// <summary>The elements from <paramref name="start"/> on, <paramref name="length"/> of them (bounds already checked).</summary>
    public abstract SpanView Slice(int start, int length);

    public abstract Array ToArray();

    /// <summary>The view of a span held either way.</summary>
    public static SpanView Of(object span) => span as SpanView ?? new ArraySpan((Array)span, 0, ((Array)span).Length);

    public static int LengthOf(object span) => span is SpanView v ? v.Length : ((Array)span).Length;

    public static void PointIntoArray(SlotStore s, int slot, Array array, int index, IType element)
    {
        if ((uint)index >= (uint)array.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (element is ScriptType { Kind: ValueKind.Struct } st && array is object?[] boxes)
        {
            // An interpreted struct element's box is its storage, as for the element's address.
            var box = (ScriptObject?)boxes[index] ?? Arrays.DefaultBox(boxes, index, st);
            Pointers.SetSlotReference(s, slot, box, box.Header);
            return;
        }
        s.Slots[slot].Tag = SlotTag.ArrayElementReference;
        s.Slots[slot].Value = index;
        s.Objects[slot] = array;
    }

    protected void Check(int index)
    {
        if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
    }
}

/// <summary>Elements <c>start</c> to <c>start + length</c> of an array.</summary>
internal sealed class ArraySpan(Array array, int start, int length) : SpanView
{
    public override int Length => length;

    public override void Point(SlotStore s, int slot, int index, IType element)
    {
        Check(index);
        PointIntoArray(s, slot, array, start + index, element);
    }

    public override object? Get(int index)
    {
        Check(index);
        return array.GetValue(start + index);
    }

    public override void Set(int index, object? value)
    {
        Check(index);
        array.SetValue(value, start + index);
    }

    public override SpanView Slice(int from, int count) => new ArraySpan(array, start + from, count);

    public override Array ToArray()
    {
        var copy = Array.CreateInstance(array.GetType().GetElementType()!, length);
        Array.Copy(array, start, copy, 0, length);
        return copy;
    }
}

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
