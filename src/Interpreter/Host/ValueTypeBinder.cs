using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Host;

/// <summary>
/// Keeps values of one native struct unboxed in interpreter storage: a header slot with one slot per
/// component below it (component k at k slots below the header). The binder copies a native value to
/// storage and back, and registers redirections that do the type's arithmetic on storage directly.
/// </summary>
public abstract class ValueTypeBinder
{
    public ScriptDomain Domain { get; private set; } = null!;

    /// <summary>The bound native value type.</summary>
    public Type BoundType { get; private set; } = null!;

    /// <summary>The domain's type for the bound native type.</summary>
    public IType DomainType { get; private set; } = null!;

    /// <summary>Slots below the header: the type's instance fields, in declaration order.</summary>
    public int ComponentCount { get; private set; }

    internal void Attach(ScriptDomain domain, Type type)
    {
        Domain = domain;
        BoundType = type;
        ComponentCount = type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic).Length;
        DomainType = domain.GetNativeType(type);
    }

    /// <summary>Writes a boxed value's components into storage whose header is at <paramref name="header"/>.</summary>
    public abstract void CopyBoxedToStack(object value, SlotStore store, int header);

    /// <summary>Reads storage back into a boxed value.</summary>
    public abstract object BoxedFromStack(SlotStore store, int header);

    /// <summary>Registers the redirections that work on storage (called once, at registration).</summary>
    public virtual void RegisterRedirections(ScriptDomain domain)
    {
    }
}

/// <summary>A binder for <typeparamref name="T"/> with typed copy operations.</summary>
public abstract class ValueTypeBinder<T> : ValueTypeBinder where T : struct
{
    /// <summary>Writes the components' value words, component k at k below the header; tags are left alone.</summary>
    public abstract void CopyValueTypeToStack(ref T value, SlotStore store, int header);

    /// <summary>Reads the components back from storage.</summary>
    public abstract void AssignFromStack(ref T value, SlotStore store, int header);

    public sealed override void CopyBoxedToStack(object value, SlotStore store, int header)
    {
        var v = (T)value;
        CopyValueTypeToStack(ref v, store, header);
    }

    public sealed override object BoxedFromStack(SlotStore store, int header)
    {
        var v = default(T);
        AssignFromStack(ref v, store, header);
        return v;
    }

    /// <summary>
    /// The value an argument slot denotes: value-type storage it refers to (following a reference to
    /// another slot first), or a boxed value (an invalid cast if it holds another type).
    /// </summary>
    public T Read(ScriptInterpreter interp, int slot)
    {
        var store = interp.Stack;
        ref var s = ref store.Slots[slot];
        if (s.Tag == SlotTag.SlotReference && store.Objects[slot] is SlotStore target)
        {
            var idx = s.Value;
            if (target is BoundElement element) element.Refresh();
            if (target.Slots[idx].Tag == SlotTag.SlotReference && target.Objects[idx] is SlotStore inner)
            {
                target = inner;
                idx = target.Slots[idx].Value;
            }
            var v = default(T);
            AssignFromStack(ref v, target, idx);
            return v;
        }
        return (T)(store.Objects[slot] ?? throw new NullReferenceException());
    }

    /// <summary>
    /// Writes a result value into the slot: into the caller's storage for it (the variable it is
    /// stored to, a temporary) where the call has one, or else into fresh storage of the bound type.
    /// </summary>
    public void Write(ScriptInterpreter interp, int slot, T value)
    {
        SlotStore store;
        if (interp.TakeResultStorage(slot, out var header)) store = interp.Stack;
        else header = interp.AllocateScratch(ComponentCount + 1, out store);
        Interop.Pointers.SetSlotReference(interp.Stack, slot, store, header);
        store.Slots[header].Tag = SlotTag.ValueTypeHeader;
        // A variable's storage has its type already, and storing it again would cost a write barrier.
        if (!ReferenceEquals(store.Objects[header], DomainType)) store.Objects[header] = DomainType;
        CopyValueTypeToStack(ref value, store, header);
    }
}
