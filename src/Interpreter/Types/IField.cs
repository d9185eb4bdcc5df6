namespace Interpreter.Types;

/// <summary>A field as the interpreter sees it.</summary>
public interface IField
{
    string Name { get; }
    IType DeclaringType { get; }
    IType FieldType { get; }
    bool IsStatic { get; }
}
