namespace Interpreter.Types;

/// <summary>How a value of a type lives in a slot.</summary>
public enum ValueKind
{
    Void,
    Int32,
    Int64,
    Float,
    Double,
    /// <summary>A reference in the store's object list.</summary>
    Object,
    /// <summary>An interpreted struct: value-type storage, the slot points to its header.</summary>
    Struct,
    /// <summary>A native struct other than a primitive: a boxed copy in the object list, copied on load.</summary>
    NativeStruct,
    /// <summary>A nullable value: the boxed underlying value, or null.</summary>
    Nullable,
    /// <summary>A managed pointer.</summary>
    ByRef,
}

/// <summary>A type as the interpreter sees it: an interpreted type of the module or a native type.</summary>
public interface IType
{
    string FullName { get; }
    string Name { get; }
    bool IsInterpreted { get; }
    bool IsValueType { get; }
    ValueKind Kind { get; }

    /// <summary>The native type that stands for values of this type in native code.</summary>
    Type ClrType { get; }

    /// <summary>Slots a value occupies in storage: 1, or header plus components for an interpreted struct.</summary>
    int StorageSize { get; }

    /// <summary>Whether a value of <paramref name="other"/> can be stored where this type is expected.</summary>
    bool IsAssignableFrom(IType other);
}
