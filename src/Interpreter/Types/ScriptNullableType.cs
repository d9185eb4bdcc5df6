/*
 * Describes a nullable over an interpreted type as one slot that native code sees as object;
 * assignability is by identity, so a given nullable must be represented by a single instance to be
 * assignable to itself.
 */
namespace Interpreter.Types;

/// <summary>A nullable interpreted struct: held as the boxed struct or null.</summary>
public sealed class ScriptNullableType(IType underlying) : IType
{
    public IType Underlying { get; } = underlying;
    public string FullName => "System.Nullable`1[" + Underlying.FullName + "]";
    public string Name => "Nullable`1";
    public bool IsInterpreted => true;
    public bool IsValueType => true;
    public ValueKind Kind => ValueKind.Nullable;
    public Type ClrType => typeof(object);
    public int StorageSize => 1;
    public bool IsAssignableFrom(IType other) => other == this;
    public override string ToString() => FullName;
}
