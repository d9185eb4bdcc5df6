namespace Interpreter.Types;

/// <summary>A type of the running process.</summary>
public sealed class NativeType : IType
{
    internal NativeType(Type type)
    {
        Type = type;
        kind = KindOf(type);
    }

    public Type Type { get; }
    public string FullName => Type.FullName ?? Type.Name;
    public string Name => Type.Name;
    public bool IsInterpreted => false;
    public bool IsValueType => Type.IsValueType;
    public ValueKind Kind => Binder != null ? ValueKind.Struct : kind;
    private readonly ValueKind kind;
    public Type ClrType => Type;
    /// <summary>
    /// A bound struct takes a header slot plus its components, so three components give 4. Layouts
    /// that include this size must be computed after Binder is set.
    /// </summary>
    public int StorageSize => Binder != null ? Binder.ComponentCount + 1 : 1;

    /// <summary>The host's binder when values of this native struct live in interpreter storage.</summary>
    public Host.ValueTypeBinder? Binder { get; internal set; }

    /// <summary>For <c>Nullable&lt;T&gt;</c>: the same domain's type of T, so a binder registered for T applies to it.</summary>
    internal NativeType? NullableUnderlying { get; init; }

    /// <summary>For arrays of interpreted elements: the interpreted element type (the native type holds objects).</summary>
    public IType? ScriptElement { get; internal init; }

    public bool IsAssignableFrom(IType other) => other switch
    {
        NativeType n => Type.IsAssignableFrom(n.Type),
        ScriptType s => s.IsSubtypeOfNative(Type),
        _ => false,
    };

    internal static ValueKind KindOf(Type t)
    {
        // Void must be tested first: reflection reports it as a value type, so it would otherwise
        // end up as NativeStruct.
        if (t == typeof(void)) return ValueKind.Void;
        if (t.IsByRef || t.IsPointer) return ValueKind.ByRef;
        // An enum is classified by its underlying type: one over byte gives Int32, one over long
        // gives Int64.
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (!t.IsValueType) return ValueKind.Object;
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: case TypeCode.Char: case TypeCode.SByte: case TypeCode.Byte:
            case TypeCode.Int16: case TypeCode.UInt16: case TypeCode.Int32: case TypeCode.UInt32:
                return ValueKind.Int32;
            case TypeCode.Int64: case TypeCode.UInt64:
                return ValueKind.Int64;
            case TypeCode.Single: return ValueKind.Float;
            case TypeCode.Double: return ValueKind.Double;
        }
        if (t == typeof(IntPtr) || t == typeof(UIntPtr)) return ValueKind.Int64;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return ValueKind.Nullable;
        return ValueKind.NativeStruct;
    }

    public override string ToString() => FullName;
}
