namespace Interpreter.Types;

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
