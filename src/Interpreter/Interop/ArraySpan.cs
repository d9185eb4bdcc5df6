/*
 * Presents a stretch of an array as a SpanView without copying it: indices count from the view's
 * start, and reads and writes go to the array itself.
 */
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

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

    /// <summary>
    /// Offsets add up on the same array: slicing a view with start 2 from 3 gives start 5, and
    /// writes through either view show in both.
    /// </summary>
    public override SpanView Slice(int from, int count) => new ArraySpan(array, start + from, count);

    public override Array ToArray()
    {
        var copy = Array.CreateInstance(array.GetType().GetElementType()!, length);
        Array.Copy(array, start, copy, 0, length);
        return copy;
    }
}
