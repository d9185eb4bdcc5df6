namespace Interpreter.Types;

/// <summary>A method as the interpreter sees it: interpreted or native.</summary>
public interface IMethod
{
    string Name { get; }
    IType DeclaringType { get; }
    IType[] Parameters { get; }
    IType ReturnType { get; }
    bool IsStatic { get; }
    bool IsVirtual { get; }
    bool IsConstructor { get; }
    IType[] GenericArguments { get; }
}
