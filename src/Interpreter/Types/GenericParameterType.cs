namespace Interpreter.Types;

/// <summary>
/// A method type parameter in the signature of a generic method definition. One instance per
/// position, so that the same signature of two definitions (an override and its base) binds to the
/// same types, also where a parameter is wrapped (<c>T?</c>).
/// </summary>
public sealed class GenericParameterType : IType
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, GenericParameterType> shared = new();

    private GenericParameterType(int index) => Index = index;

    public static GenericParameterType Of(int index) => shared.GetOrAdd(index, i => new GenericParameterType(i));

    public int Index { get; }
    public string FullName => "!!" + Index;
    public string Name => FullName;
    public bool IsInterpreted => false;
    public bool IsValueType => false;
    public ValueKind Kind => ValueKind.Object;
    public Type ClrType => typeof(object);
    public int StorageSize => 1;
    public bool IsAssignableFrom(IType other) => false;
}
