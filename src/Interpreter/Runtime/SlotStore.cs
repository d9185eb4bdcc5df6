namespace Interpreter.Runtime;

/// <summary>
/// A run of slots with their managed-object list: the interpreter stack, an interpreted object's
/// fields, a type's static fields. Entry i of <see cref="Objects"/> belongs to slot i.
/// </summary>
public class SlotStore
{
    public Slot[] Slots;
    public object?[] Objects;

    public SlotStore(int size)
    {
        Slots = size == 0 ? [] : new Slot[size];
        Objects = size == 0 ? [] : new object?[size];
    }

    /// <summary>Copies <paramref name="count"/> slots with their objects.</summary>
    public static void Copy(SlotStore from, int fromIndex, SlotStore to, int toIndex, int count)
    {
        if (count == 1)
        {
            to.Slots[toIndex] = from.Slots[fromIndex];
            to.Objects[toIndex] = from.Objects[fromIndex];
            return;
        }
        Array.Copy(from.Slots, fromIndex, to.Slots, toIndex, count);
        Array.Copy(from.Objects, fromIndex, to.Objects, toIndex, count);
    }
}
