using System.Runtime.CompilerServices;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// An instance of an interpreted class, or a boxed interpreted struct or enum. The one native type that
/// stands for every interpreted instance where native code must hold it.
/// </summary>
public sealed class ScriptObject : SlotStore, IComparable
{
    private ScriptObject(ScriptType type, int size) : base(size) => Type = type;

    public ScriptType Type { get; }

    /// <summary>
    /// What few instances have, in one field: the native counterpart alone, or, once a native delegate
    /// has been made over the instance, a <see cref="Rare"/> that holds it and the delegates.
    /// </summary>
    private object? rare;

    /// <summary>The native counterpart made by a cross-binding adaptor, or null.</summary>
    public object? NativeObject
    {
        get => rare is Rare r ? r.Native : rare;
        set
        {
            while (true)
            {
                var current = Volatile.Read(ref rare);
                if (current is Rare r)
                {
                    r.Native = value;
                    return;
                }
                if (Interlocked.CompareExchange(ref rare, value, current) == current) return;
            }
        }
    }

    /// <summary>The native delegates made with this instance as their target, or null.</summary>
    internal Interop.MadeDelegate? MadeDelegates => rare is Rare r ? Volatile.Read(ref r.Delegates) : null;

    /// <summary>The list <see cref="MadeDelegates"/> reads, to add to.</summary>
    internal ref Interop.MadeDelegate? MadeDelegatesList
    {
        get
        {
            while (true)
            {
                var current = Volatile.Read(ref rare);
                if (current is Rare r) return ref r.Delegates;
                var made = new Rare { Native = current };
                if (Interlocked.CompareExchange(ref rare, made, current) == current) return ref made.Delegates;
            }
        }
    }

    /// <summary>Index of the header slot when this boxes a struct.</summary>
    internal int Header => Slots.Length - 1;

    internal static ScriptObject Allocate(ScriptType type)
    {
        if (!type.Allocation.IsStructBox) return AllocateInstance(type);
        var obj = new ScriptObject(type, type.Allocation.Size);
        StorageInit.PrepareStruct(obj, obj.Header, type);
        return obj;
    }

    /// <summary>A new instance of a class, or a boxed enum: <see cref="Allocate"/> without the struct box case.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static ScriptObject AllocateInstance(ScriptType type)
    {
        var plan = type.Allocation;
        var obj = new ScriptObject(type, plan.Size);
        if (plan.PreparesFields) StorageInit.PrepareFields(obj, type);
        return obj;
    }

    /// <summary>A box holding a copy of the struct whose header is at <paramref name="header"/> in <paramref name="from"/>.</summary>
    internal static ScriptObject Box(ScriptType type, SlotStore from, int header)
    {
        var size = type.StorageSize;
        var obj = new ScriptObject(type, size);
        Copy(from, header - size + 1, obj, 0, size);
        return obj;
    }

    internal static ScriptObject BoxEnum(ScriptType type, in Slot value)
    {
        var obj = new ScriptObject(type, 1);
        obj.Slots[0] = value;
        return obj;
    }

    public override string ToString() => ScriptRuntime.ToStringOf(this);
    public override bool Equals(object? obj) => ScriptRuntime.EqualsOf(this, obj);
    public override int GetHashCode() => ScriptRuntime.HashOf(this);

    /// <summary>Native sorting (the default comparer) reaches the instance's own CompareTo through this.</summary>
    public int CompareTo(object? obj) => ScriptRuntime.CompareOf(this, obj);

    private sealed class Rare
    {
        public object? Native;
        public Interop.MadeDelegate? Delegates;
    }
}
