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

    private SlotStore(Slot[] slots, object?[] objects)
    {
        Slots = slots;
        Objects = objects;
    }

    /// <summary>A store whose slots stay at a fixed address (the interpreter stack).</summary>
    internal static SlotStore Pinned(int size) => new(GC.AllocateArray<Slot>(size, pinned: true), new object?[size]);

    /// <summary>Copies <paramref name="count"/> slots with their objects.</summary>
    public static void Copy(SlotStore from, int fromIndex, SlotStore to, int toIndex, int count)
    {
        // A struct without references (an interpreted one, or a native one its binder keeps as value
        // words): its component slots and its header's type entry are all there is.
        if (count > 1 && from.Objects[fromIndex + count - 1] is var type && type is Types.ScriptType { HasReferences: false } or Types.NativeType { Binder: not null })
        {
            from.Slots.AsSpan(fromIndex, count).CopyTo(to.Slots.AsSpan(toIndex, count));
            to.Objects[toIndex + count - 1] = type;
            return;
        }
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
