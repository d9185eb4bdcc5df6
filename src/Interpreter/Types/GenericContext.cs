namespace Interpreter.Types;

/// <summary>The type arguments in force where a signature is resolved.</summary>
public readonly record struct GenericContext(IType[]? TypeArguments, IType[]? MethodArguments)
{
    public static readonly GenericContext Empty = new(null, null);
    public bool IsEmpty => TypeArguments == null && MethodArguments == null;
}
