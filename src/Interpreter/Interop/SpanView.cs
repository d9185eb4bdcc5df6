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
