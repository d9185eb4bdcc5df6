namespace Engine.Core;

/// <summary>
/// A list whose entries keep their slot while it is walked: removal empties the slot, and the holes
/// are closed by <see cref="Compact"/> after the walk. Add and remove are O(1) and allocate nothing
/// once the list has grown.
/// </summary>
internal sealed class SlotList
{
    private Component?[] items = new Component?[16];
    private int holes;

    /// <summary>Number of slots in use, holes included.</summary>
    public int Slots { get; private set; }

    public int Count => Slots - holes;

    public Component? this[int slot] => items[slot];

    public int Add(Component component)
    {
        if (Slots == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[Slots] = component;
        return Slots++;
    }

    public void Remove(int slot)
    {
        if (items[slot] != null)
        {
            items[slot] = null;
            holes++;
        }
    }

    /// <summary>Closes the holes, keeping order, and tells each moved entry its new slot.</summary>
    public void Compact(Action<Component, int> moved)
    {
        if (holes == 0)
        {
            return;
        }
        int write = 0;
        for (int read = 0; read < Slots; read++)
        {
            Component? c = items[read];
            if (c == null)
            {
                continue;
            }
            if (write != read)
            {
                items[write] = c;
                moved(c, write);
            }
            write++;
        }
        Array.Clear(items, write, Slots - write);
        Slots = write;
        holes = 0;
    }
}
