namespace Interpreter.Types;

/// <summary>A method type parameter in the signature of a generic method definition.</summary>
public sealed class GenericParameterType(int index) : IType
{
    public int Index { get; } = index;
    public string FullName => "!!" + Index;
    public string Name => FullName;
    public bool IsInterpreted => false;
    public bool IsValueType => false;
    public ValueKind Kind => ValueKind.Object;
    public Type ClrType => typeof(object);
    public int StorageSize => 1;
    public bool IsAssignableFrom(IType other) => false;
}
