using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// The storage a pointer to an element of a native array of a bound struct refers to, so that the
/// pointer is followed like any pointer to struct storage. Following it reads the element again;
/// a write through it is passed on to the element, so the pointer behaves as a reference into the
/// array does natively.
/// </summary>
internal sealed class BoundElement : SlotStore
{
    private readonly Array array;
    private readonly int index;
    private readonly NativeType type;

    public BoundElement(Array array, int index, NativeType type) : base(type.StorageSize)
    {
        this.array = array;
        this.index = index;
        this.type = type;
        Header = type.StorageSize - 1;
    }

    /// <summary>The header slot of the element's storage.</summary>
    public int Header { get; }

    /// <summary>Copies the array's element into the storage.</summary>
    public void Refresh()
    {
        StorageInit.Clear(this, Header, type);
        type.Binder!.CopyBoxedToStack(array.GetValue(index)!, this, Header);
    }

    /// <summary>Copies the storage back into the array's element.</summary>
    public void WriteBack() => array.SetValue(type.Binder!.BoxedFromStack(this, Header), index);
}
