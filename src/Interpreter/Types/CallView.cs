namespace Interpreter.Types;

/// <summary>
/// A native method as one call site sees it: parameter, result and generic argument types as the
/// interpreted code names them (interpreted types stay interpreted). Handed to redirections.
/// </summary>
public sealed class CallView(NativeMethod method, IType[] parameters, IType returnType, IType[]? genericArguments, IType? declaringType) : IMethod
{
    public NativeMethod Native { get; } = method;
    public string Name => Native.Name;
    public IType DeclaringType { get; } = declaringType ?? method.DeclaringType;
    public IType[] Parameters { get; } = parameters;
    public IType ReturnType { get; } = returnType;
    public bool IsStatic => Native.IsStatic;
    public bool IsVirtual => Native.IsVirtual;
    public bool IsConstructor => Native.IsConstructor;
    public IType[] GenericArguments { get; } = genericArguments is { Length: > 0 } g ? g : method.GenericArguments;
    public override string ToString() => Native.ToString();
}
