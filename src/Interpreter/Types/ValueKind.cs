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
