namespace Interpreter.Types;

/// <summary>A managed pointer (or unmanaged pointer, handled alike) to a value of <see cref="Element"/>.</summary>
public sealed class ByRefType(IType element) : IType
{
    public IType Element { get; } = element;
    public string FullName => Element.FullName + "&";
    public string Name => Element.Name + "&";
    public bool IsInterpreted => false;
    public bool IsValueType => false;
    public ValueKind Kind => ValueKind.ByRef;
    public Type ClrType => Element.ClrType.MakeByRefType();
    public int StorageSize => 1;
    public bool IsAssignableFrom(IType other) => other is ByRefType r && r.Element == Element;
    public override string ToString() => FullName;
}
