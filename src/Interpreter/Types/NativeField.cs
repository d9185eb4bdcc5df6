namespace Interpreter.Types;

/// <summary>A field of a native type.</summary>
public sealed class NativeField(NativeType declaringType, System.Reflection.FieldInfo field, IType fieldType) : IField
{
    public System.Reflection.FieldInfo Field { get; } = field;
    public string Name => Field.Name;
    public IType DeclaringType { get; } = declaringType;
    public IType FieldType { get; } = fieldType;
    public bool IsStatic => Field.IsStatic;
    public override string ToString() => DeclaringType.FullName + "::" + Name;
}
